using System.Text.RegularExpressions;

namespace Vorbix.App.Tests;

public sealed class CheckScenesTests
{
    [Fact]
    public void TheCheckRunsWithoutADisplayPrintsOneLinePerFindingThenItsSummaryAndFailsOnAny()
    {
        var r = AppProcess.RunWithoutDisplay("--check-scenes", "--scene", "MainMenu", "--frames", "30");
        var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var summary = Regex.Match(lines[^1], @"^1 scenes checked, (\d+) findings$");
        Assert.True(summary.Success, r.Output);
        var findings = lines[..^1];
        Assert.Equal(int.Parse(summary.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), findings.Length);
        Assert.All(findings, f => Assert.Matches(@"^(MainMenu|DontDestroyOnLoad|Localization) \| [^|]+ \| [^|]+ \| [^|]+$", f));
        // The menu still has gaps other work owns, so the run fails.
        Assert.NotEmpty(findings);
        Assert.True(r.ExitCode == 1, r.Output);
    }
}
