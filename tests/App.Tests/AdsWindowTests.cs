using System.Text.Json.Nodes;

namespace Vorbix.App.Tests;

/// <summary>The desktop ad overlay in a real window: a rewarded ad watched to the end, then closed by the mouse.</summary>
public sealed class AdsWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vorbix-ads-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private string PathOf(string name) => Path.Combine(dir, name);

    [SkippableFact]
    public void RewardedAdCountsDownGrantsTheRewardAndClosesOnTheCloseButton()
    {
        // A window run of a set number of frames steps 1/60 s a frame: frame 420 is past the 0.5 s load and the 5 s countdown.
        // The close button is at the top right; the mouse counts from the bottom-left.
        File.WriteAllText(PathOf("input.txt"), """
            420 mouse move 1150 670
            421 mouse down 0
            423 mouse up 0
            """);
        var r = AppProcess.RunWindowed("--scene", "AdsTest", "--frames", "460", "--input", PathOf("input.txt"),
            "--dump", PathOf("dump.json"), "--data-dir", PathOf("data"));
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[Backend] glyph missing", r.Output);

        var ads = JsonNode.Parse(File.ReadAllText(PathOf("dump.json")))!["ads"]!;
        Assert.True((bool)ads["requested"]!);
        Assert.Equal(1, (int)ads["rewardCount"]!);
        Assert.Equal("", (string?)ads["showing"]);
        Assert.Equal(1f, (float)ads["adTimeFactor"]!);
        Assert.False((bool)ads["audioPaused"]!);
    }
}
