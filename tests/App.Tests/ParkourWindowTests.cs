using System.Text.Json.Nodes;

namespace Vorbix.App.Tests;

/// <summary>The parkour race in the window with the keyboard: the last stretch from the third checkpoint to the finish and its result.</summary>
public sealed class ParkourWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vorbix-parkour-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [SkippableFact]
    public void TheLastStretchIsJumpedWithTheKeysAndTheFinishShowsTheResult()
    {
        string data = Path.Combine(dir, "data"), input = Path.Combine(dir, "input.txt"), dump = Path.Combine(dir, "dump.json");
        string startShot = Path.Combine(dir, "parkour-course.png"), jumpShot = Path.Combine(dir, "parkour-jump.png"), resultShot = Path.Combine(dir, "parkour-result.png");
        // Frames are fixed 1/60 s: forward from the checkpoint, a jump up onto the step, a jump across to the finish pad.
        File.WriteAllText(input, $"""
            8 shot {startShot}
            10 key down W
            25 key press Space
            40 shot {jumpShot}
            75 key press Space
            110 key up W
            260 shot {resultShot}
            """);
        var r = AppProcess.RunWindowed("--scene", "Parkour", "--frames", "270", "--input", input, "--dump", dump,
            "--pref", "FirstStartGamePlayer=1", "--pref", "Language=en", "--pref", "ParkourStartCheckpoint=2", "--pref", "CharacterFaceMode=2", "--data-dir", data);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[error]", r.Output);
        Assert.DoesNotContain("[Backend] glyph missing", r.Output);
        string[] shots = [startShot, jumpShot, resultShot];
        foreach (var shot in shots) Assert.True(File.Exists(shot), shot + " was not written\n" + r.Output);
        var keep = Environment.GetEnvironmentVariable("VORBIX_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            foreach (var shot in shots) File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), true);
        }

        var parkour = JsonNode.Parse(File.ReadAllText(dump))!["parkour"]!;
        Assert.False((bool)parkour["online"]!);
        Assert.True((bool)parkour["finished"]!, parkour.ToJsonString());
        Assert.True((bool)parkour["resultShown"]!, parkour.ToJsonString());
        Assert.Equal(200, (int)parkour["totalAward"]!);
        Assert.True((float)parkour["player"]![1]! > 4f, "the player is not on the finish pad: " + parkour.ToJsonString());

        // The sky over the course at the top of the race picture; the dark result box across the middle at the end.
        var course = Png.Decode(File.ReadAllBytes(startShot));
        var (sr, sg, sb) = course[course.Width / 2, course.Height / 10];
        Assert.True(sb > 180 && sb > sr, $"no sky above the course ({sr},{sg},{sb})");
        var result = Png.Decode(File.ReadAllBytes(resultShot));
        var (rr, rg, rb) = result[result.Width / 2, result.Height / 2];
        Assert.True(Math.Max(rr, Math.Max(rg, rb)) < 90, $"no result box in the middle ({rr},{rg},{rb})");
    }
}
