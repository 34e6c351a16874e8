/*
 * Walks by reflection through three assemblies, each found through one type it contains, and
 * gathers what still carries StubAttribute. RemainingStubs produces the names lazily, and the test
 * sorts them ordinally and prints them. Leftover stubs do not fail the run.
 */
using System.Reflection;
using Vorbix.Engine;
using Xunit.Abstractions;

namespace Vorbix.Game.Tests;

/// <summary>Lists the members still marked as stubs, so unfinished work stays visible in every test run.</summary>
public sealed class StubReportTests(ITestOutputHelper output)
{
    private static readonly Assembly[] Assemblies =
    [
        typeof(EngineRuntime).Assembly,
        typeof(AnalyticsInitializer).Assembly,
        typeof(Vorbix.Services.Ads.IAdMediationSdk).Assembly,
    ];

    internal static IEnumerable<string> RemainingStubs()
    {
        // DeclaredOnly keeps an inherited member from being listed again under each derived type.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var a in Assemblies)
            foreach (var t in a.GetTypes())
            {
                if (t.GetCustomAttribute<StubAttribute>() is not null) yield return t.FullName!;
                foreach (var m in t.GetMembers(all))
                    if (m.GetCustomAttribute<StubAttribute>() is not null) yield return $"{t.FullName}.{m.Name}";
            }
    }

    [Fact]
    public void ReportRemainingStubs()
    {
        var stubs = RemainingStubs().Order(StringComparer.Ordinal).ToList();
        output.WriteLine(stubs.Count == 0 ? "No stub marks remain." : "Stub marks remaining:\n  " + string.Join("\n  ", stubs));
        // Holds for an empty list too; only a blank name could fail it.
        Assert.All(stubs, s => Assert.False(string.IsNullOrWhiteSpace(s)));
    }
}
