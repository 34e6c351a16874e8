using System.Text.Json.Nodes;

namespace Vorbix.App.Tests;

/// <summary>
/// The test match's interface in the window, in both languages at both sizes: the controls and counters, then the
/// pause menu opened by a click on its button. The shots stay in a temporary folder for a look by eye.
/// </summary>
public sealed class FrameWindowTests
{
    public static readonly string ShotsDir = Path.Combine(Path.GetTempPath(), "vorbix-frame-shots-" + Environment.ProcessId);

    public static TheoryData<string, int, int> Cases() => new()
    {
        { "ru", 1280, 720 },
        { "en", 1280, 720 },
        { "ru", 1920, 1080 },
        { "en", 1920, 1080 },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void TheFrameTestInterfaceDrawsAndThePauseButtonOpensThePauseMenu(string language, int width, int height)
    {
        Directory.CreateDirectory(ShotsDir);
        var dir = Directory.CreateTempSubdirectory("vorbix-frame-").FullName;
        try
        {
            string size = $"{width}x{height}";
            string hud = Path.Combine(ShotsDir, $"frame-{language}-{size}.png");
            var r = AppProcess.RunWindowed("--scene", "FrameTest", "--frames", "20", "--window-size", size, "--pref", "Language=" + language,
                "--screenshot", hud, "--data-dir", Path.Combine(dir, "d1"));
            Assert.True(r.ExitCode == 0, r.Output);
            Assert.DoesNotContain("[Backend] glyph missing", r.Output);
            var png = Png.Decode(File.ReadAllBytes(hud));
            Assert.Equal((width, height), (png.Width, png.Height));

            // The pause button sits at the top right, 24 + 60 canvas units from the right and 24 + 32 from the top.
            float scale = width / 1280f;
            int x = (int)(width - 84 * scale), y = (int)(height - 56 * scale);
            // The match locks the cursor for looking; K frees it for clicking the interface.
            File.WriteAllText(Path.Combine(dir, "input.txt"), $"6 key press K\n10 mouse move {x} {y}\n12 mouse down 0\n14 mouse up 0\n");
            string pause = Path.Combine(ShotsDir, $"frame-{language}-{size}-pause.png");
            r = AppProcess.RunWindowed("--scene", "FrameTest", "--frames", "30", "--window-size", size, "--pref", "Language=" + language,
                "--input", Path.Combine(dir, "input.txt"), "--screenshot", pause, "--dump", Path.Combine(dir, "dump.json"),
                "--data-dir", Path.Combine(dir, "d2"));
            Assert.True(r.ExitCode == 0, r.Output);
            Assert.DoesNotContain("[Backend] glyph missing", r.Output);
            var dump = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "dump.json")))!;
            Assert.True(Find(dump["objects"]!.AsArray(), "PausePanel")?["active"]?.GetValue<bool>() == true, "the pause menu did not open");
            Assert.Equal(language, (string?)dump["prefs"]!["Language"]);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static JsonNode? Find(JsonArray objects, string name)
    {
        foreach (var o in objects)
        {
            if ((string?)o!["name"] == name) return o;
            if (o["children"] is JsonArray c && Find(c, name) is { } hit) return hit;
        }
        return null;
    }
}
