using System.Text.RegularExpressions;

namespace Vorbix.App.Tests;

public sealed class CheckScenesTests
{
    [Theory]
    // The shipped menu is fully wired; the bots' test scene leaves the match interface out, so it has gaps.
    [InlineData("MainMenu", false)]
    [InlineData("BotsTest", true)]
    public void TheCheckRunsWithoutADisplayPrintsOneLinePerFindingThenItsSummaryAndFailsOnAny(string scene, bool gaps)
    {
        var r = AppProcess.RunWithoutDisplay("--check-scenes", "--scene", scene, "--frames", "30");
        var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var summary = Regex.Match(lines[^1], @"^1 scenes checked, (\d+) findings$");
        Assert.True(summary.Success, r.Output);
        var findings = lines[..^1];
        Assert.Equal(int.Parse(summary.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), findings.Length);
        Assert.All(findings, f => Assert.Matches(@"^(" + scene + @"|DontDestroyOnLoad|Localization) \| [^|]+ \| [^|]+ \| [^|]+$", f));
        Assert.Equal(gaps, findings.Length > 0);
        Assert.True(r.ExitCode == (gaps ? 1 : 0), r.Output);
    }
}
