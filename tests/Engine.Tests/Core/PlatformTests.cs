/*
 * Checks what a game can learn of its surroundings: the data folder, the wall clock, random
 * numbers, device facts, and the notices for focus, pause and quit. Application, GameClock,
 * GameRandom, Screen and SystemInfo are static and answer from the harness's engine, so a
 * SceneHarness must be built before they are read. DataFolder and SeededRandom need no engine and
 * are called directly.
 */
using System.Numerics;
using Vorbix.Fixtures;

namespace Vorbix.Engine.Tests.Core;

public sealed class PlatformTests
{
    /// <summary>
    /// Null, empty and blank values all count as not set. With neither source given, the user
    /// folder is used with VorbixParty appended.
    /// </summary>
    [Theory]
    [InlineData("override", "env", "override")]
    [InlineData(null, "env", "env")]
    [InlineData("  ", "env", "env")]
    [InlineData(null, null, "user/VorbixParty")]
    [InlineData(null, "", "user/VorbixParty")]
    public void The_data_folder_is_the_override_else_the_environment_else_the_user_folder(string? over, string? env, string expected)
    {
        var root = Path.Combine(Path.GetTempPath(), "vorbix-dirs-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Moves a real name under the temporary root but passes blank values through
            // untouched. Combined with the root, "  " would become a usable path and the fallback
            // would go untested.
            string? Under(string? p) => string.IsNullOrWhiteSpace(p) ? p : Path.Combine(root, p);
            var dir = DataFolder.Resolve(Under(over), Under(env), Path.Combine(root, "user"));
            Assert.Equal(Path.Combine(root, expected), dir);
            // Nothing in the test creates root, so Resolve has to make the folder along with its
            // missing parents.
            Assert.True(Directory.Exists(dir));
        }
        finally
        {
            // Directory.Delete throws on a missing folder, which would hide the real failure if
            // Resolve had created nothing.
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }

    [Fact]
    public void The_engine_exposes_its_data_folder_as_the_persistent_path()
    {
        using var h = new SceneHarness();
        Assert.Equal(h.DataFolder, Application.persistentDataPath);
    }

    [Fact]
    public void The_fake_clock_gives_utc_and_local_time_with_its_offset()
    {
        using var h = new SceneHarness(utcStart: new DateTime(2026, 3, 1, 23, 30, 0, DateTimeKind.Utc));
        // 23:30 UTC plus three hours is 02:30 on the next day, so a daily feature sees different
        // dates in the two clocks.
        h.Clock.Offset = TimeSpan.FromHours(3);
        Assert.Equal(new DateTime(2026, 3, 1, 23, 30, 0), GameClock.UtcNow);
        // Checked separately because DateTime equality compares the ticks and ignores the Kind.
        Assert.Equal(DateTimeKind.Utc, GameClock.UtcNow.Kind);
        Assert.Equal(new DateTime(2026, 3, 2, 2, 30, 0), GameClock.Now); // the local day has already turned
        h.Clock.Advance(TimeSpan.FromMinutes(45));
        Assert.Equal(new DateTime(2026, 3, 2, 0, 15, 0), GameClock.UtcNow);
        h.StepFrames(60);
        Assert.Equal(new DateTime(2026, 3, 2, 0, 15, 0), GameClock.UtcNow); // frames never move the wall clock
    }

    [Fact]
    public void Seeded_random_repeats_for_a_seed_and_keeps_to_its_ranges()
    {
        var a = new SeededRandom(17);
        var b = new SeededRandom(17);
        var c = new SeededRandom(18);
        var seqA = Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)).ToArray();
        Assert.Equal(seqA, Enumerable.Range(0, 50).Select(_ => b.Range(0, 1000)));
        Assert.NotEqual(seqA, Enumerable.Range(0, 50).Select(_ => c.Range(0, 1000)));

        var r = new SeededRandom(1);
        // The upper bound of an integer range is excluded, so Range(3, 6) gives 3, 4 and 5. With
        // 2,000 draws, missing one of them by chance is practically impossible.
        var ints = Enumerable.Range(0, 2000).Select(_ => r.Range(3, 6)).ToHashSet();
        Assert.Equal([3, 4, 5], ints.Order());
        Assert.Equal(4, r.Range(4, 4));
        // An empty or reversed range returns its first argument and does not throw.
        Assert.Equal(4, r.Range(4, 2));
        for (int i = 0; i < 2000; i++)
        {
            Assert.InRange(r.Range(-2f, 2f), -2f, 2f);
            Assert.InRange(r.Range(5f, 5f), 5f, 5f);
            Assert.InRange(r.InsideUnitSphere().Length(), 0f, 1f);
        }
    }

    [Fact]
    public void Game_random_goes_through_the_engine_seed()
    {
        // Builds and disposes its own harness per call, so both runs start afresh from the seed.
        // ToArray is needed because the query is lazy and would otherwise draw only after the
        // harness is gone.
        int[] Draw()
        {
            using var h = new SceneHarness(seed: 99);
            return Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0, 100)).ToArray();
        }
        Assert.Equal(Draw(), Draw());
        using var h = new SceneHarness(seed: 99);
        Assert.InRange(GameRandom.insideUnitCircle.Length(), 0f, 1f);
        Assert.InRange(GameRandom.value, 0f, 1f);
    }

    [Fact]
    public void Application_and_device_facts_come_from_the_engine()
    {
        var facts = new AppFacts
        {
            Platform = RuntimePlatform.Android,
            AppVersion = "2.4.1",
            PackageId = "com.example.party",
            DeviceModel = "Phone X",
            DeviceType = DeviceType.Handheld,
            DeviceUniqueIdentifier = "dev-1",
            ScreenWidth = 1920,
            ScreenHeight = 1080,
        };
        using var h = new SceneHarness(facts: facts);
        Assert.Equal(RuntimePlatform.Android, Application.platform);
        Assert.True(Application.isMobilePlatform);
        Assert.Equal("2.4.1", Application.version);
        Assert.Equal("com.example.party", Application.identifier);
        Assert.Equal("Phone X", SystemInfo.deviceModel);
        Assert.Equal(DeviceType.Handheld, SystemInfo.deviceType);
        Assert.Equal("dev-1", SystemInfo.deviceUniqueIdentifier);
        Assert.Equal((1920, 1080), (Screen.width, Screen.height));
        // Screen reads the runtime's current size, so a resize shows at once although the facts
        // passed in stay as they were.
        h.Runtime.ScreenWidth = 800;
        Assert.Equal(800, Screen.width);
        // Two separate calls must agree, so the desktop identifier cannot be a fresh random value
        // per call.
        Assert.Equal(AppFacts.Desktop().DeviceUniqueIdentifier, AppFacts.Desktop().DeviceUniqueIdentifier);
    }

    private sealed class Listener : MonoBehaviour
    {
        public readonly List<string> Notes = new();

        protected internal override void OnApplicationFocus(bool hasFocus) => Notes.Add("focus " + hasFocus);
        protected internal override void OnApplicationPause(bool paused) => Notes.Add("pause " + paused);
        protected internal override void OnApplicationQuit() => Notes.Add("quit");
    }

    /// <summary>
    /// A disabled component and an inactive object are two different ways of being out of play, and
    /// both must keep the notices away.
    /// </summary>
    [Fact]
    public void Focus_pause_and_quit_notices_reach_active_behaviours_only()
    {
        using var h = new SceneHarness();
        var active = new GameObject("a").AddComponent<Listener>();
        var disabled = new GameObject("d").AddComponent<Listener>();
        disabled.enabled = false;
        var inactive = new GameObject("i").AddComponent<Listener>();
        inactive.gameObject.SetActive(false);
        int quitting = 0;
        Application.quitting += () => quitting++;

        h.Runtime.NotifyFocus(false);
        Assert.False(Application.isFocused);
        h.Runtime.NotifyPause(true);
        Application.Quit();
        // A repeated Quit must neither send OnApplicationQuit again nor raise quitting a second
        // time. Quitting is only requested, so the objects can still be inspected afterwards.
        Application.Quit();
        Assert.Equal(["focus False", "pause True", "quit"], active.Notes);
        Assert.Empty(disabled.Notes);
        Assert.Empty(inactive.Notes);
        Assert.Equal(1, quitting);
        Assert.True(h.Runtime.QuitRequested);
    }

    /// <summary>
    /// SetBackground takes the current state, not an event, so a host may call it in each frame.
    /// Only a change sends OnApplicationPause: the five calls here give two notes.
    /// </summary>
    [Fact]
    public void Going_to_the_background_and_back_sends_one_pause_and_one_resume()
    {
        using var h = new SceneHarness();
        var l = new GameObject("a").AddComponent<Listener>();
        h.Runtime.SetBackground(false); // already in front: nothing
        h.Runtime.SetBackground(true);
        h.Runtime.SetBackground(true); // the window stays minimised frame after frame
        Assert.True(h.Runtime.IsPaused);
        h.Runtime.SetBackground(false);
        h.Runtime.SetBackground(false);
        Assert.Equal(["pause True", "pause False"], l.Notes);
        Assert.False(h.Runtime.IsPaused);
    }
}
