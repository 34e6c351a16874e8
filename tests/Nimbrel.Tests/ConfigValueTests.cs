/*
 * Checks how NimbrelConfig reads typed values out of JSON text. A Try getter returns false and an
 * empty value on a mismatch, while an OrDefault getter returns the caller's fallback. Most tests
 * look up keys of one shared sample; the rest map objects onto Pacing, feed in text that cannot be
 * parsed, or pass a configuration through System.Text.Json.
 */
using Vorbix.Engine;

namespace NimbrelSdk.Tests;

[Collection("GameStatics")]
public sealed class ConfigValueTests
{
    /// <summary>
    /// Twelve entries covering the value kinds and near misses. `bad` is no number, yet the whole
    /// text still parses, because bare values are judged only when a getter reads them.
    /// </summary>
    private const string Sample = "{\"n\":5,\"s\":\"a\\nb\",\"b\":true,\"o\":{ \"x\" : 1 },\"f\":1e3,\"d\":5.0,\"sb\":\"true\",\"l\":9000000000,\"w\":\" 7 \",\"neg\":-3,\"bad\":1.2.3,\"no\":false}";

    /// <summary>
    /// The initial values differ from the type defaults where it matters, so a test can tell a
    /// field that was left alone from one that was reset.
    /// </summary>
    public sealed class Pacing
    {
        public int minutes = 1;
        public string name = "keep";
        public bool endOnly;
    }

    [Fact]
    public void TypedGettersReadTheirKinds()
    {
        var c = NimbrelConfig.FromJson(Sample);
        Assert.Equal(5, c.GetIntOrDefault("n", -1));
        Assert.True(c.TryGetString("s", out var s));
        Assert.Equal("a\nb", s);
        Assert.True(c.GetBoolOrDefault("b", false));
        // The fallback is the opposite of the stored value, so false can only come from the
        // configuration.
        Assert.False(c.GetBoolOrDefault("no", true));
        Assert.True(c.TryGetValueAsJson("o", out var o));
        // The object comes back as the exact slice of the source, inner spaces included.
        Assert.Equal("{ \"x\" : 1 }", o);
        Assert.Equal(1000f, c.GetFloatOrDefault("f", 0f));
        Assert.Equal(1000.0, c.GetDoubleOrDefault("f", 0));
        Assert.Equal(9000000000L, c.GetLongOrDefault("l", 0));
        Assert.Equal(-3, c.GetIntOrDefault("neg", 0));
        Assert.Equal(Sample, c.ToString());
        Assert.Equal(12, c.Keys.Count());
    }

    /// <summary>
    /// No conversion is attempted: 5.0 and 1e3 fail although they are whole, " 7 " fails as a
    /// string, and 9000000000 exceeds the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("s")]
    [InlineData("f")]
    [InlineData("d")]
    [InlineData("l")]
    [InlineData("w")]
    [InlineData("o")]
    [InlineData("missing")]
    public void IntFailsOnOtherKindsAndTexts(string key)
    {
        var c = NimbrelConfig.FromJson(Sample);
        Assert.False(c.TryGetInt(key, out var v));
        Assert.Equal(0, v);
        Assert.Equal(-1, c.GetIntOrDefault(key, -1));
    }

    [Theory]
    [InlineData("sb")]
    [InlineData("n")]
    [InlineData("missing")]
    public void BoolNeedsTheBareLiteral(string key)
    {
        var c = NimbrelConfig.FromJson(Sample);
        Assert.False(c.TryGetBool(key, out var v));
        Assert.False(v);
        Assert.True(c.GetBoolOrDefault(key, true));
    }

    [Fact]
    public void StringAndFloatFailuresGiveTheirDefaults()
    {
        var c = NimbrelConfig.FromJson(Sample);
        Assert.False(c.TryGetString("n", out var s));
        Assert.Equal("", s);
        Assert.Equal("dflt", c.GetStringOrDefault("b", "dflt"));
        Assert.False(c.TryGetFloat("bad", out var f));
        Assert.Equal(0f, f);
        Assert.False(c.TryGetValueAsJson("missing", out var j));
        Assert.Equal("", j);
    }

    [Fact]
    public void ValuesReadAsRecords()
    {
        // `pacing` leaves out `name`, which keeps its initial value, and its unknown `extra` is
        // ignored. `broken` has text where an int is due, so the read fails with null instead of a
        // half-filled object.
        var c = NimbrelConfig.FromJson("{\"pacing\":{\"minutes\":4,\"endOnly\":true,\"extra\":0},\"broken\":{\"minutes\":\"x\"},\"minutes\":7}");
        Assert.True(c.TryGetValueAsObject<Pacing>("pacing", out var p));
        Assert.Equal((4, "keep", true), (p.minutes, p.name, p.endOnly));
        Assert.False(c.TryGetValueAsObject<Pacing>("broken", out var broken));
        Assert.Null(broken);
        Assert.Equal(7, c.AsObject<Pacing>().minutes);

        var target = new Pacing { name = "mine" };
        // Overwrites only fields present at the top level: `minutes` becomes 7, while `name` has
        // no key there and stays "mine".
        c.OverwriteObject(target);
        Assert.Equal((7, "mine"), (target.minutes, target.name));
    }

    [Fact]
    public void UnparsableTextGivesAnEmptyConfigurationAndAWarning()
    {
        // The runtime is there to collect the log: bad text must produce a warning and an empty
        // configuration, not an exception.
        using var rt = new EngineRuntime(new EngineOptions { EchoLog = false, Prefs = new MemoryPreferenceStore(), DataFolder = Path.GetTempPath() });
        var c = NimbrelConfig.FromJson("{\"n\":5");
        Assert.Contains(rt.Log.Entries, e => e.Type == LogType.Warning && e.Message == "[Nimbrel] Failed to parse json config");
        Assert.Empty(c.Keys);
        Assert.Equal("", c.ToString());
        Assert.Equal(-1, c.GetIntOrDefault("n", -1));
        Assert.Empty(NimbrelConfig.FromJson("").Keys);
        Assert.Empty(NimbrelConfig.FromJson(null).Keys);
    }

    [Fact]
    public void IndexIsRebuiltAfterObjectDeserialization()
    {
        var json = System.Text.Json.JsonSerializer.Serialize(NimbrelConfig.FromJson("{\"n\":5}"));
        // This instance comes from the deserializer, so the lookup shows that the keys are usable
        // on that path too.
        var back = System.Text.Json.JsonSerializer.Deserialize<NimbrelConfig>(json)!;
        Assert.Equal(5, back.GetIntOrDefault("n", 0));
    }
}
