using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Vorbix.Engine;
using Vorbix.Game;
using Vorbix.Game.Scenes;

namespace Vorbix.Bench;

/// <summary>
/// The frame cost of a headless 4v4 match on "Containers" with the local player idle. BenchmarkDotNet reports the mean,
/// median and allocations per frame; the worst single frame is printed at the end, since the statistics hide spikes.
/// </summary>
[MemoryDiagnoser]
public class TeamBattleBench
{
    private EngineRuntime rt = null!;
    private string dataDir = null!;
    // Preallocated so the timing adds nothing to the allocations measured; later frames overwrite the oldest.
    private readonly long[] ticks = new long[1 << 20];
    private long frames, worst;

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Directory.CreateTempSubdirectory("vorbix-bench-tb-").FullName;
        rt = new EngineRuntime(new EngineOptions { EchoLog = false, Prefs = new MemoryPreferenceStore(), DataFolder = dataDir, Seed = 1 });
        rt.Prefs.SetInt("FirstStartGamePlayer", 1);
        rt.Prefs.SetString("Language", "en");
        // A round long enough that the match never ends while it is measured.
        rt.Prefs.SetInt(ContainersBuilder.RoundSecondsKey, 1_000_000);
        SceneCatalog.RegisterAll(rt.Scenes);
        GameBoot.PrepareDirectStart(ContainersBuilder.Name);
        rt.Scenes.LoadNow(ContainersBuilder.Name);
        // Past the intro and into the fight before measuring.
        for (int i = 0; i < 900; i++) rt.Tick(1f / 60);
    }

    [Benchmark]
    public void Frame()
    {
        long start = Stopwatch.GetTimestamp();
        rt.Tick(1f / 60);
        long t = Stopwatch.GetTimestamp() - start;
        ticks[frames++ & (ticks.Length - 1)] = t;
        if (t > worst) worst = t;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (frames > 0)
        {
            var kept = ticks.AsSpan(0, (int)Math.Min(frames, ticks.Length)).ToArray();
            Array.Sort(kept);
            double Us(long t) => t * 1_000_000.0 / Stopwatch.Frequency;
            Console.WriteLine($"// TeamBattle frames: {frames}, median {Us(kept[kept.Length / 2]):F1} us, worst {Us(worst):F1} us");
        }
        rt.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
