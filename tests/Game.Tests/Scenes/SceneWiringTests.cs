using System.Text.RegularExpressions;
using Vorbix.Engine.Diagnostics;
using Vorbix.Game.Scenes;

namespace Vorbix.Game.Tests.Scenes;

/// <summary>
/// A finding that another piece of open work will fix: "scene | path | member | problem => owner", where a '*' stands for
/// any text (one line for the same gap on every copy of an object).
/// </summary>
public sealed record AcceptedFinding(string Pattern, string Owner, int Line)
{
    private readonly Regex rx = new("^" + string.Join(".*", Pattern.Split('*').Select(Regex.Escape)) + "$", RegexOptions.CultureInvariant);

    public bool Matches(SceneFinding f) => rx.IsMatch(f.ToString());

    public const string FileName = "accepted-scene-findings.txt";

    public static List<AcceptedFinding> Load(string path)
    {
        var list = new List<AcceptedFinding>();
        var lines = File.ReadAllLines(path);
        for (int i = 0; i < lines.Length; i++)
        {
            var l = lines[i].Trim();
            if (l.Length == 0 || l.StartsWith('#')) continue;
            int arrow = l.LastIndexOf(" => ", StringComparison.Ordinal);
            if (arrow < 0) throw new InvalidDataException($"{FileName}:{i + 1}: no ' => owner' in '{l}'");
            list.Add(new AcceptedFinding(l[..arrow].Trim(), l[(arrow + 4)..].Trim(), i + 1));
        }
        return list;
    }
}

[Collection("GameStatics")]
public sealed class SceneWiringTests
{
    /// <summary>The open pieces of work a finding may wait for, by title.</summary>
    public static readonly IReadOnlySet<string> OpenOwners = new HashSet<string>(StringComparer.Ordinal)
    {
        "The game looks finished: lit, shaded maps and characters, one interface theme with icons, no placeholder left",
    };

    private static string AcceptedPath => Path.Combine(AppContext.BaseDirectory, "Fixtures", AcceptedFinding.FileName);

    [Fact]
    public void EveryShippedSceneIsWiredSaveTheGapsOpenWorkOwns()
    {
        var accepted = AcceptedFinding.Load(AcceptedPath);
        var findings = SceneCheckRun.Run();
        var used = new HashSet<AcceptedFinding>();
        var open = new List<SceneFinding>();
        foreach (var f in findings)
        {
            var a = accepted.FirstOrDefault(x => x.Matches(f));
            if (a is null) open.Add(f);
            else used.Add(a);
        }
        var stale = accepted.Where(a => !used.Contains(a)).Select(a => $"line {a.Line}: {a.Pattern} (no longer found: remove it)").ToList();
        // Fix a new gap, or accept it for the open work that owns it with one of these lines.
        var lines = open.Select(f => $"{f.Scene} | * | {f.Member} | {f.Problem} => OWNER").Distinct().ToList();
        Assert.True(open.Count == 0 && stale.Count == 0,
            $"{open.Count} findings not on the accepted list:\n{string.Join("\n", open)}\nas accepted lines:\n{string.Join("\n", lines)}\n" +
            $"{stale.Count} accepted lines found nothing:\n{string.Join("\n", stale)}");
    }

    [Fact]
    public void EveryAcceptedLineNamesAnOpenOwner()
    {
        var bad = AcceptedFinding.Load(AcceptedPath).Where(a => !OpenOwners.Contains(a.Owner)).Select(a => $"line {a.Line}: '{a.Owner}'").ToList();
        Assert.True(bad.Count == 0, "owners that are not open work:\n" + string.Join("\n", bad));
    }

    [Fact]
    public void EveryRegisteredSceneIsShippedOrMarkedTestOnly()
    {
        var shipped = SceneCatalog.Shipped;
        Assert.Contains(LoadSceneBuilder.Name, shipped);
        Assert.Contains(MainMenuBuilder.Name, shipped);
        Assert.DoesNotContain(shipped, SceneCatalog.TestOnly.Contains);
        // Every scene a mode of the menu launches offline is one the check covers.
        foreach (var scene in GameModesConfig.LoadDefault().modes.Where(m => m.offline).SelectMany(m => m.sceneNames))
            Assert.Contains(scene, shipped);
    }
}
