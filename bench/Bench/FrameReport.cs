using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Vorbix.Engine;
using Vorbix.Game;
using Vorbix.Game.Scenes;

namespace Vorbix.Bench;

/// <summary>
/// Headless frame timing of whole scenes and of bot fights: mean, median and worst frame and bytes allocated per frame,
/// after a warm-up. Each case runs in a child process of its own, so the game's static state and the JIT start fresh.
/// <code>dotnet run -c Release --project bench/Bench -- --frames-report [--frames N] [--warmup N] [--warmup-seconds S]</code>
/// One case: <c>--frames-case scene:Containers</c> or <c>--frames-case bots:32</c>; <c>--alloc-types</c> adds what was
/// allocated by type, <c>--alloc-sites [--alloc-depth N]</c> the same by the code that allocated it, <c>--worst-frames</c> the five slowest frames. The last column, cpu, is the mean processor time
/// of the engine's thread per frame.
/// <para>
/// The frame loop itself allocates nothing (a test holds it to that), and so do the events that make up most of a
/// match: shots, hits, their damage numbers, bullets and wall marks going back to their pools, bots starting and
/// stopping their attacks, clip events, delayed calls and the match clock's ticks (a test holds shots and hits in
/// the Containers match to that). A pooled bullet keeps its physics body and shape between shots; routines started by
/// name are called through a call compiled once. What a frame still allocates comes from rarer events
/// (<c>--alloc-sites</c> names them), in order of weight:
/// </para>
/// <list type="bullet">
/// <item>A crate breaking or a carving obstacle moving: the navigation mesh patch around it, triangulated again (a
/// few milliseconds and 2-3 MB a time, about once a minute in Containers while crates remain; the rest of the
/// mesh keeps its triangles). Between them a steady match makes some 60-90 bytes a frame, from the items below.</item>
/// <item>A bot changing what it does (chasing, dodging, retreating to reload, looking for a new target): the routine
/// of its new state, started by name, costs its handle (one object, which its caller may keep to stop or wait on it,
/// so it cannot be reused) and the routine's own state. A death and a respawn do the same for the respawn countdown,
/// a grenade for its flight and fuse.</item>
/// <item>A contact callback that takes a collision: the collision and its contact points, which the callee may
/// keep.</item>
/// <item>A text whose value changes (a kill in the feed, a count, a name): its lines and segments, measured once per
/// change. The match clock's texts are written once per second shown, so only a process's first match makes them (the
/// bench's own rounds, a million seconds long, show a new second each time: one short string a second).</item>
/// <item>Rarer still: a mark parented to a surface growing that surface's child list, a log line written to the crash
/// journal, a damage number made when its pool runs dry, a method looked up and compiled the first time it is called by
/// name, an ad's revenue records.</item>
/// </list>
/// <para>The waits, pool calls, sound keys, ammunition keys, animation parameter names, event listener snapshots and
/// damage texts of shots and hits are made once and reused; a locked cursor makes nothing per frame.</para>
/// <para>Agents plan into and follow one path each, reused: taking a path allocates nothing.</para>
/// </summary>
public static class FrameReport
{
    public static readonly string[] Cases =
    [
        "scene:" + ContainersBuilder.Name,
        "scene:" + RedGreenLightBuilder.Name,
        "scene:" + MainMenuBuilder.Name,
        "scene:" + FizzelJumpBuilder.Name,
        "bots:8",
        "bots:32",
        "bots:128",
    ];

    public static int Run(string[] args)
    {
        int frames = IntArg(args, "--frames", 3000);
        int warmup = IntArg(args, "--warmup", 900);
        int warmupSeconds = IntArg(args, "--warmup-seconds", 6);
        int caseAt = Array.IndexOf(args, "--frames-case");
        if (caseAt >= 0) return RunCase(args[caseAt + 1], frames, warmup, warmupSeconds, args);

        Console.WriteLine($"frames {frames} after {warmup} warm-up frames and at least {warmupSeconds} s; times in ms per frame; bytes allocated per frame on the engine's thread");
        Console.WriteLine("(bytes left in a match come from rarer events: navigation patches, bots' state routines, collisions, changed texts)");
        Console.WriteLine($"{"case",-24} {"mean",8} {"median",8} {"p99",8} {"worst",8} {"x real",8} {"bytes/f",10} {"gen0",6} {"cpu",8}");
        foreach (var c in Cases)
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
            if (Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal)) psi.ArgumentList.Add(typeof(FrameReport).Assembly.Location);
            foreach (var a in new[] { "--frames-case", c, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--warmup", warmup.ToString(CultureInfo.InvariantCulture), "--warmup-seconds", warmupSeconds.ToString(CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var line = output.Split('\n').LastOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal));
            Console.WriteLine(line is null ? $"{c,-24} failed (exit {p.ExitCode})" : $"{c,-24} {line["RESULT ".Length..]}");
        }
        return 0;
    }

    private static int RunCase(string name, int frames, int warmup, int warmupSeconds, string[] args)
    {
        Action tick;
        Action cleanup;
        if (name.StartsWith("bots:", StringComparison.Ordinal))
        {
            var b = new BotsBench { Agents = int.Parse(name[5..], CultureInfo.InvariantCulture) };
            b.Setup();
            tick = b.Frame;
            cleanup = b.Cleanup;
        }
        else
        {
            var dir = Directory.CreateTempSubdirectory("vorbix-frames-").FullName;
            var rt = StartScene(name[6..], dir);
            tick = () => rt.Tick(1f / 60);
            cleanup = () =>
            {
                rt.Dispose();
                try { Directory.Delete(dir, true); } catch (IOException) { }
            };
        }
        // The JIT moves hot code to its optimised tier on the clock, not by frames: a headless frame is so short that
        // 900 frames end long before that, and the figures would time unoptimised code a player never runs for long.
        var warmClock = Stopwatch.StartNew();
        int warmed = 0;
        for (; warmed < warmup || warmClock.Elapsed.TotalSeconds < warmupSeconds; warmed++) tick();

        using var types = args.Contains("--alloc-types") ? new AllocationTypes() : null;
        using var sites = args.Contains("--alloc-sites") ? new AllocationSites(IntArg(args, "--alloc-depth", 3)) : null;
        var times = new long[frames];
        long bytes = 0;
        int gen0 = GC.CollectionCount(0);
        double cpu0 = ThreadCpuMs();
        for (int i = 0; i < frames; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            tick();
            times[i] = Stopwatch.GetTimestamp() - t0;
            bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
        }
        double cpuPerFrame = (ThreadCpuMs() - cpu0) / frames;
        gen0 = GC.CollectionCount(0) - gen0;
        types?.Print();
        sites?.Print();
        if (args.Contains("--worst-frames"))
            foreach (var i in Enumerable.Range(0, frames).OrderByDescending(i => times[i]).Take(5))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame {warmed + i + 1}: {times[i] * 1000.0 / Stopwatch.Frequency:F2} ms"));
        cleanup();

        double Ms(long t) => t * 1000.0 / Stopwatch.Frequency;
        var sorted = (long[])times.Clone();
        Array.Sort(sorted);
        double mean = times.Average(t => Ms(t));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"RESULT {mean,8:F3} {Ms(sorted[frames / 2]),8:F3} {Ms(sorted[frames * 99 / 100]),8:F3} {Ms(sorted[^1]),8:F3} {1000.0 / 60 / mean,8:F1} {bytes / frames,10} {gen0,6} {cpuPerFrame,8:F3}"));
        return 0;
    }

    /// <summary>A scene as the App starts it with <c>--scene</c>, its rounds long enough never to end while measured.</summary>
    public static EngineRuntime StartScene(string scene, string dataDir)
    {
        var rt = new EngineRuntime(new EngineOptions { EchoLog = false, Prefs = new MemoryPreferenceStore(), DataFolder = dataDir, Seed = 1 });
        rt.Prefs.SetInt("FirstStartGamePlayer", 1);
        rt.Prefs.SetString("Language", "en");
        rt.Prefs.SetInt(ContainersBuilder.RoundSecondsKey, 1_000_000);
        rt.Prefs.SetInt(RedGreenLightBuilder.RoundSecondsKey, 1_000_000);
        SceneCatalog.RegisterAll(rt.Scenes);
        if (scene != LoadSceneBuilder.Name) GameBoot.PrepareDirectStart(scene);
        rt.Scenes.LoadNow(scene);
        // Headless, nobody closes a full-screen ad: the first one, some minutes into a match, would pause the game
        // for the rest of the run and the figures would time a still picture. The bench plays without ads.
        rt.Tick(1f / 60);
        if (AdManager.Instance is { } ads) ads.priorityPlayer = true;
        return rt;
    }

    // The engine thread's own processor time: on a shared machine, steadier than the wall clock, which also counts the
    // time the thread waited for a core. NaN where the thread clock is not available.
    private static double ThreadCpuMs()
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        return ClockGetTime(3 /* CLOCK_THREAD_CPUTIME_ID */, out var ts) == 0 ? ts.Seconds * 1000.0 + ts.Nanoseconds / 1e6 : double.NaN;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec ts);

    private static int IntArg(string[] args, string flag, int fallback)
    {
        int i = Array.IndexOf(args, flag);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    /// <summary>With <c>--alloc-types</c>: the runtime's allocation samples (one about every 100 KB) counted by type.</summary>
    private sealed class AllocationTypes : System.Diagnostics.Tracing.EventListener
    {
        private readonly Dictionary<string, int> counts = new();

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName != "GCAllocationTick_V4" || e.Payload is null) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            var type = i >= 0 ? e.Payload[i] as string ?? "?" : "?";
            lock (counts) counts[type] = counts.GetValueOrDefault(type) + 1;
        }

        public void Print()
        {
            lock (counts)
                foreach (var (type, n) in counts.OrderByDescending(kv => kv.Value).Take(25))
                    Console.WriteLine($"{n,6} {type}");
        }
    }
}
