/*
 * Checks that uid, configuration text and metrics persist in the preferences under keys ending in
 * the app id, and that NimbrelObjectEnable shows or hides its object by a configuration key. The
 * storage tests create PlayerPrefsNimbrelStorage directly, while the harness supplies the
 * preference store it works on; a second instance with the same id then reads what the first
 * wrote. The object tests run a client, which passes stored or received configurations to the
 * component.
 */
using Vorbix.Engine;

namespace NimbrelSdk.Tests;

[Collection("GameStatics")]
public sealed class StorageTests : IDisposable
{
    private readonly ClientHarness h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public void NothingStoredReadsAsEmpty()
    {
        var s = new PlayerPrefsNimbrelStorage("A1");
        // Starts with an entry so that a count of 0 proves loading clears the buffer even when
        // nothing is stored.
        var buffer = MetricsContainer.Parse("x 1\n");
        s.LoadMetricsReplacingInto(buffer);
        Assert.Equal(("", "", 0), (s.GetUid(), s.GetJsonConfig(), buffer.Count));
    }

    [Fact]
    public void RoundTripUnderKeysEndingInTheAppId()
    {
        var s = new PlayerPrefsNimbrelStorage("A1");
        s.SetUid("u-9");
        s.SetJsonConfig("{\"k\":\"v\"}");
        var m = new MetricsContainer();
        // The quote and the line break would damage the line-based text form if they were not
        // escaped.
        m.Increment("ev", 2.5f, [new Label("why", "a \"b\"\nc")]);
        m.Increment("_s", 1f);
        s.SaveMetrics(m);

        Assert.Equal(["xp-config-A1", "xp-metrics-A1", "xp-uid-A1"], h.Prefs.Snapshot().Keys.Order());
        Assert.Equal("u-9", h.Prefs.GetString("xp-uid-A1"));

        var again = new PlayerPrefsNimbrelStorage("A1");
        // `stale` must be gone after loading: stored metrics replace the buffer and are not merged
        // into it.
        var back = MetricsContainer.Parse("stale 5\n");
        again.LoadMetricsReplacingInto(back);
        Assert.Equal(m.ToString(), back.ToString());
        Assert.Equal(("u-9", "{\"k\":\"v\"}"), (again.GetUid(), again.GetJsonConfig()));
        // The storage only sets values and leaves saving the preferences to its caller, as the
        // explicit Save in the next test shows.
        Assert.Equal(0, h.Prefs.SaveCount);
    }

    [Fact]
    public void SurvivesTheJsonPreferenceFile()
    {
        var path = Path.Combine(h.Rt.DataFolder, "preferences.json");
        var file = new JsonFilePreferenceStore(path);
        h.Rt.Prefs = file;
        new PlayerPrefsNimbrelStorage("A1").SaveMetrics(MetricsContainer.Parse("ev{l=\"a b\"} 0.25\n"));
        file.Save();
        // A new store on the same path has to read the file, so the result cannot come from the
        // first store's memory.
        h.Rt.Prefs = new JsonFilePreferenceStore(path);
        var back = new MetricsContainer();
        new PlayerPrefsNimbrelStorage("A1").LoadMetricsReplacingInto(back);
        Assert.Equal("ev{l=\"a b\"} 0.25\n", back.ToString());
    }

    [Fact]
    public void AppIdsKeepSeparateStateAndClearRemovesOnlyItsOwn()
    {
        var a = new PlayerPrefsNimbrelStorage("A1");
        var b = new PlayerPrefsNimbrelStorage("B2");
        a.SetUid("ua");
        b.SetUid("ub");
        a.SetJsonConfig("{\"a\":1}");
        a.SaveMetrics(MetricsContainer.Parse("a 1\n"));
        b.SaveMetrics(MetricsContainer.Parse("b 1\n"));

        Assert.Equal(("ua", "ub", ""), (a.GetUid(), b.GetUid(), b.GetJsonConfig()));
        a.ClearUid();
        Assert.Equal("", a.GetUid());
        Assert.Equal("{\"a\":1}", a.GetJsonConfig());

        a.Clear();
        // No configuration was ever written for B2, so its metrics and uid are all that remain.
        Assert.Equal(["xp-metrics-B2", "xp-uid-B2"], h.Prefs.Snapshot().Keys.Order());
    }
}

[Collection("GameStatics")]
public sealed class ObjectEnableTests : IDisposable
{
    private readonly ClientHarness h = new();

    public void Dispose() => h.Dispose();

    private GameObject Build(string key)
    {
        using (h.Rt.Construct())
        {
            var go = new GameObject("banner-offer");
            go.AddComponent<NimbrelObjectEnable>().ConfigKey = key;
            return go;
        }
    }

    /// <summary>
    /// Only the bare literal true shows the object: the string "true", the number 1 and a missing
    /// key all hide it.
    /// </summary>
    [Theory]
    [InlineData("{\"show\":true}", true)]
    [InlineData("{\"show\":false}", false)]
    [InlineData("{\"show\":\"true\"}", false)]
    [InlineData("{\"show\":1}", false)]
    [InlineData("{\"other\":true}", false)]
    public void VisibleExactlyWhenTheKeyIsTrue(string config, bool visible)
    {
        h.Prefs.SetString("xp-config-" + ClientHarness.AppId, config);
        // The reply never arrives, so the stored text is the only configuration the object can
        // react to.
        h.Http.NextHeld();
        h.Initialize();
        var go = Build("show");
        Assert.Equal(visible, go.activeSelf);
    }

    /// <summary>
    /// The object stays visible while there is no configuration at all, then hides once one arrives
    /// without its key.
    /// </summary>
    [Fact]
    public void FollowsLaterConfigurationsAndStopsWatchingWhenDestroyed()
    {
        var held = h.Http.NextHeld();
        var go = Build("show");
        Assert.True(go.activeSelf);
        // A first launch has no configuration to hand out yet.
        h.Initialize();
        Assert.True(go.activeSelf);

        held.SetResult(ScriptedHandler.Reply(null, System.Net.HttpStatusCode.OK, "{\"unrelated\":true}", "u-1"));
        Assert.True(h.StepUntil(() => !go.activeSelf));

        // The object is inactive by now, yet destroying it must still remove its listener from the
        // client.
        EngineObject.Destroy(go);
        h.Frames(1);
        Assert.Equal(0, h.Client.ListenerCount);
    }
}
