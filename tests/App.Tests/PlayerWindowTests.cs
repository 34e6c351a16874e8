using System.Text;
using System.Text.Json.Nodes;

namespace Vorbix.App.Tests;

/// <summary>The local player in the window, driven by keys and the mouse: walk, jump onto the crate, turn, shoot.</summary>
public sealed class PlayerWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vorbix-player-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>W from frame 10 to 45 with a jump at 20, a 1280-pixel sweep to the right over frames 60-79, fire 90-130.</summary>
    public static string Script()
    {
        var s = new StringBuilder();
        s.AppendLine("1 mouse move 640 360");
        s.AppendLine("10 key down W");
        s.AppendLine("20 key press Space");
        s.AppendLine("45 key up W");
        for (int i = 0; i < 20; i++) s.AppendLine($"{60 + i} mouse move {640 + 64 * (i + 1)} 360");
        s.AppendLine("90 mouse down 0");
        s.AppendLine("130 mouse up 0");
        return s.ToString();
    }

    [SkippableFact]
    public void ThePlayerWalksJumpsOntoTheCrateTurnsAndShoots()
    {
        string input = Path.Combine(dir, "input.txt"), shot = Path.Combine(dir, "player.png"), dump = Path.Combine(dir, "dump.json");
        File.WriteAllText(input, Script());
        var r = AppProcess.RunWindowed("--scene", "PlayerTest", "--frames", "150", "--input", input, "--screenshot", shot,
            "--dump", dump, "--pref", "CharacterFaceMode=1", "--data-dir", Path.Combine(dir, "data"));
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[error]", r.Output.Replace("[error] [DataManager] no product catalogue", ""));
        Assert.DoesNotContain("[Backend] glyph missing", r.Output);
        var keep = Environment.GetEnvironmentVariable("VORBIX_KEEP_SHOT");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, keep, true);

        var player = JsonNode.Parse(File.ReadAllText(dump))!["player"]!;
        var pos = player["position"]!.AsArray().Select(n => (float)n!).ToArray();
        // On top of the crate: 2.5 x 2.5 centred at (0, 4), 0.8 high.
        Assert.True(MathF.Abs(pos[0]) < 1.25f && MathF.Abs(pos[2] - 4f) < 1.25f, $"not over the crate: {string.Join(", ", pos)}");
        Assert.InRange(pos[1], 0.75f, 0.9f);
        Assert.True((bool)player["grounded"]!);
        Assert.InRange((float)player["yaw"]!, 170f, 190f);
        Assert.True((int)player["bulletsLaunched"]! >= 1, "no bullet was launched");
        Assert.True((bool)player["cursorLocked"]!);

        // Turned round, the view is on the red target wall (its face turned from the sun, a darker red).
        var png = Png.Decode(File.ReadAllBytes(shot));
        int red = 0;
        for (int y = 0; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
            {
                var (r8, g8, b8) = png[x, y];
                if (r8 > 50 && r8 > 2 * g8 && r8 > 2 * b8) red++;
            }
        Assert.True(red > 2000, $"the target wall is not in view ({red} red samples)");
    }
}
