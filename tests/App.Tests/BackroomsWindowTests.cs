using System.Text.Json.Nodes;
using Vorbix.Game;

namespace Vorbix.App.Tests;

/// <summary>
/// The maze escape in the window, on both maps: the player walks a corridor with the monster a few steps away, the
/// monster catches it, and the defeat is paid on the result screen.
/// </summary>
public sealed class BackroomsWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vorbix-backrooms-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [SkippableTheory]
    [InlineData("Backrooms")]
    [InlineData("Backrooms_2")]
    public void TheMonsterCatchesThePlayerInTheMazeAndTheDefeatIsPaidOnTheResultScreen(string scene)
    {
        string input = Path.Combine(dir, "input.txt"), dump = Path.Combine(dir, "dump.json");
        string mid = Path.Combine(dir, scene + "-match.png"), result = Path.Combine(dir, scene + "-result.png");
        File.WriteAllText(input, $"""
            10 key down W
            30 key up W
            100 shot {mid}
            110 ui wait MenuButton
            120 shot {result}
            121 quit
            """);
        var r = AppProcess.RunWindowed("--scene", scene, "--frames", "4000", "--input", input, "--dump", dump,
            "--pref", "FirstStartGamePlayer=1", "--pref", "Language=en", "--pref", "CharacterFaceMode=2",
            "--pref", Backrooms.IntroShownKey + "=1", "--pref", Backrooms.MonsterNearKey + "=1", "--data-dir", Path.Combine(dir, "data"),
            // A green shirt and trousers (the middle of the outfit colour scale), which nothing in the maze has.
            "--pref", "Torso_color=0.5", "--pref", "Legs_color=0.5");
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[error]", r.Output);
        Assert.DoesNotContain("[Backend] glyph missing", r.Output);
        foreach (var shot in new[] { mid, result }) Assert.True(File.Exists(shot), shot + " was not written\n" + r.Output);
        var keep = Environment.GetEnvironmentVariable("VORBIX_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            foreach (var shot in new[] { mid, result }) File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), true);
        }

        var br = JsonNode.Parse(File.ReadAllText(dump))!["backrooms"]!;
        Assert.Equal(scene, (string)br["scene"]!);
        Assert.False((bool)br["online"]!);
        Assert.True((bool)br["resultShown"]!, br.ToJsonString());
        Assert.False((bool)br["isWinner"]!);
        Assert.Equal(15, (int)br["totalAward"]!);
        Assert.True((int)br["health"]! <= 0);

        // Mid-match the player in green stands in the lower middle of the picture, the monster's black one near it.
        var png = Png.Decode(File.ReadAllBytes(mid));
        int green = 0, black = 0;
        for (int y = png.Height / 2; y < png.Height; y += 2)
            for (int x = png.Width / 3; x < png.Width * 2 / 3; x += 2)
            {
                var (r8, g8, b8) = png[x, y];
                if (g8 > r8 + 40 && g8 > b8 + 40) green++;
                if (Math.Max(r8, Math.Max(g8, b8)) < 40) black++;
            }
        Assert.True(green > 100, $"the player is not in view ({green} green samples)");
        Assert.True(black > 300, $"the monster is not in view ({black} dark samples)");

        // The result box covers the middle of the picture.
        var end = Png.Decode(File.ReadAllBytes(result));
        var (er, eg, eb) = end[end.Width / 2, end.Height / 2];
        Assert.True(Math.Max(er, Math.Max(eg, eb)) < 70, $"no result box in the middle ({er},{eg},{eb})");
    }
}
