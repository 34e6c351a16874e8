/*
 * Checks how command-line arguments become typed options, how the headless frame rate drives game
 * time, and how texts are gathered from JSON assets. Most tests call the static parser directly
 * and compare the returned options or expect a UsageException. The frame-rate test goes further
 * and passes parsed options to a real headless run. The asset test works on a temporary folder
 * that it deletes afterwards.
 */
using Vorbix.App;

namespace Vorbix.App.Tests;

public sealed class AppOptionsTests
{
    [Fact]
    public void ParsesEveryOption()
    {
        var o = AppOptions.Parse(
        [
            "--headless", "--frames", "30", "--scene", "MainMenu", "--pref", "Level=3", "--pref", "Volume=0.5",
            "--pref", "Name=Вася=1", "--input", "in.txt", "--dump", "d.json", "--data-dir", "/tmp/x", "--seed", "-7",
            "--fps", "144",
        ]);
        Assert.True(o.Headless);
        Assert.Equal(30, o.Frames);
        Assert.Equal("MainMenu", o.Scene);
        Assert.Equal(["Level", "Volume", "Name"], o.Prefs.Select(p => p.Key));
        // Only the first equals sign separates key from value, so "Name=Вася=1" gives key "Name"
        // and value "Вася=1".
        Assert.Equal("Вася=1", o.Prefs[2].Value);
        Assert.Equal("in.txt", o.InputFile);
        Assert.Equal("d.json", o.DumpFile);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal(-7, o.Seed);
        Assert.Equal(144, o.Fps);

        var sized = AppOptions.Parse(["--window-size", "1920x1080"]);
        Assert.Equal((1920, 1080), (sized.WindowWidth, sized.WindowHeight));
        Assert.True(AppOptions.Parse(["--draw-navmesh"]).DrawNavMesh);
        var check = AppOptions.Parse(["--check-scenes", "--scene", "Parkour"]);
        // SceneGiven tells an explicit --scene from the default, which Scene alone can't show
        // because it falls back to "LoadScene".
        Assert.True(check.CheckScenes && check.SceneGiven);
        Assert.False(AppOptions.Parse(["--check-scenes"]).SceneGiven);

        var defaults = AppOptions.Parse([]);
        Assert.False(defaults.Headless);
        Assert.False(defaults.DrawNavMesh);
        Assert.Null(defaults.Frames);
        Assert.Equal(60, defaults.Fps);
        Assert.Equal("LoadScene", defaults.Scene);
        Assert.Equal((1280, 720), (defaults.WindowWidth, defaults.WindowHeight));
    }

    /// <summary>
    /// Whole numbers become int and plain decimals float, even "3." with nothing after the point.
    /// Everything else stays a string: exponents, two points, an empty value, and 99999999999,
    /// which exceeds the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("k=12", 12)]
    [InlineData("k=-4", -4)]
    [InlineData("k=1.5", 1.5f)]
    [InlineData("k=-0.25", -0.25f)]
    [InlineData("k=3.", 3f)]
    [InlineData("k=abc", "abc")]
    [InlineData("k=", "")]
    [InlineData("k=1e5", "1e5")]
    [InlineData("k=99999999999", "99999999999")]
    [InlineData("k=1.2.3", "1.2.3")]
    public void PreferenceValuesAreTyped(string arg, object expected)
    {
        var (_, value) = AppOptions.ParsePref(arg);
        // The boxed type is checked as well as the value, so "3." has to arrive as a float and not
        // as the int 3.
        Assert.Equal(expected.GetType(), value.GetType());
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// Some cases are well formed but break a rule between options: --fps 120 fails without
    /// --headless, and --screenshot fails both alone and in a headless run. An option name is also
    /// refused as a value, as in "--scene --headless", although "--seed -7" is accepted.
    /// </summary>
    [Theory]
    [InlineData("--nope")]
    [InlineData("headless")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--seed", "x")]
    [InlineData("--pref", "novalue")]
    [InlineData("--pref", "=1")]
    [InlineData("--scene", "--headless")]
    [InlineData("--screenshot", "a.png")]
    [InlineData("--headless", "--frames", "5", "--screenshot", "a.png")]
    [InlineData("--headless", "--fps", "0")]
    [InlineData("--headless", "--fps", "1001")]
    [InlineData("--headless", "--fps", "2.5")]
    [InlineData("--fps", "120")]
    public void MalformedArgumentsAreUsageErrors(params string[] args)
        => Assert.Throws<UsageException>(() => AppOptions.Parse(args));

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void EachHeadlessFrameAdvancesOneFpsthOfASecond(int fps)
    {
        // Asking for twice as many frames as the rate makes each case last two seconds: 60 frames
        // at 30, 288 at 144.
        var o = AppOptions.Parse(["--headless", "--fps", fps.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", (fps * 2).ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        using var rt = new Vorbix.Engine.EngineRuntime(new Vorbix.Engine.EngineOptions { EchoLog = false, Prefs = new Vorbix.Engine.MemoryPreferenceStore() });
        GameApp.RunHeadless(rt, o, null);
        Assert.Equal(fps * 2, rt.Time.frameCount);
        // Compared to three decimals, since 1/fps has no exact binary form and the summed steps
        // may drift slightly.
        Assert.Equal(2.0, rt.Time.time, 3);
    }
}

public sealed class AssetTextsTests
{
    [Fact]
    public void EveryStringOfEveryJsonAssetIsCollectedCommentsAndAll()
    {
        var dir = Directory.CreateTempSubdirectory("vorbix-assets-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Localization"));
            // The comment and the trailing comma are not strict JSON, so the reader has to
            // tolerate both. The nested object inside the array checks that the search goes below
            // the top level.
            File.WriteAllText(Path.Combine(dir, "Localization", "ru.json"), """
                // the menu
                { "menu.play": "Играть", "list": ["Ёлка", 3, { "deep": "Щука" }], }
                """);
            // A malformed file beside the good one must not stop the collection.
            File.WriteAllText(Path.Combine(dir, "broken.json"), "{ not json");
            // ToList finishes any lazy reading here, before the folder is deleted.
            var texts = AssetTexts.All(dir).ToList();
            Assert.Contains("Играть", texts);
            Assert.Contains("Ёлка", texts);
            Assert.Contains("Щука", texts);
            // Property names are collected too, not just values.
            Assert.Contains("menu.play", texts);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
