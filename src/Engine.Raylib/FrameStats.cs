using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Vorbix.Engine.Raylib;

/// <summary>
/// The window's own timing of each frame: the engine's tick, the draw (building and submitting the picture) and the
/// present (swapping buffers, which is where a software renderer finishes its work). The first frames, which load
/// resources and compile shaders, are left out of the summary. Beside the wall-clock times it counts the processor
/// time the frames took, on the drawing thread and on all threads (a software renderer's own included): on a shared
/// machine those move far less with the load than the frame rate does.
/// </summary>
internal sealed partial class FrameStats
{
    private const int Skipped = 30;
    private readonly List<(double tick, double draw, double present)> frames = new(4096);
    private long meshes, triangles, rebuilt, rebuiltCorners;
    private long start;
    private double tick, draw;

    public void BeginTick() => start = Stopwatch.GetTimestamp();

    public void EndTick()
    {
        tick = Ms(Stopwatch.GetTimestamp() - start);
        start = Stopwatch.GetTimestamp();
    }

    public void EndDraw()
    {
        draw = Ms(Stopwatch.GetTimestamp() - start);
        start = Stopwatch.GetTimestamp();
    }

    public void EndPresent()
    {
        frames.Add((tick, draw, Ms(Stopwatch.GetTimestamp() - start)));
        if (frames.Count == Skipped) cpuFrom = (ThreadCpuMs(), Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds);
    }

    private (double thread, double process) cpuFrom = (double.NaN, double.NaN);

    private string CpuLine()
    {
        int counted = frames.Count - Skipped;
        if (double.IsNaN(cpuFrom.thread) || counted <= 0) return "[FrameStats] cpu     not counted";
        double thread = (ThreadCpuMs() - cpuFrom.thread) / counted;
        double all = (Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds - cpuFrom.process) / counted;
        return string.Create(CultureInfo.InvariantCulture, $"[FrameStats] cpu     {thread:F3} ms a frame on the drawing thread, {all:F3} ms on all threads");
    }

    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    // The calling thread's own processor time; NaN where the clock is not there.
    private static double ThreadCpuMs()
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        const int ThreadCpuClock = 3;
        return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : double.NaN;
    }

    /// <summary>A mesh submitted to the GPU this frame, of that many triangles.</summary>
    public void CountMesh(int triangleCount)
    {
        meshes++;
        triangles += triangleCount;
    }

    /// <summary>A batch sent again this frame, of which that many corners were worked out again.</summary>
    public void CountRebuilt(int corners)
    {
        rebuilt++;
        rebuiltCorners += corners;
    }

    private static double Ms(long t) => t * 1000.0 / Stopwatch.Frequency;

    /// <summary>One line per measure: mean, median and worst in milliseconds, and the frame rate of the whole frame.</summary>
    public string Summary(string renderer, bool multisampled, int width, int height)
    {
        var kept = frames.Count > Skipped * 2 ? frames.Skip(Skipped).ToList() : frames;
        string Line(string name, Func<(double tick, double draw, double present), double> pick)
        {
            var v = kept.Select(pick).OrderBy(x => x).ToArray();
            if (v.Length == 0) return $"[FrameStats] {name}: no frames";
            return string.Create(CultureInfo.InvariantCulture,
                $"[FrameStats] {name,-7} mean {v.Average(),7:F3} ms  median {v[v.Length / 2],7:F3} ms  worst {v[^1],7:F3} ms");
        }
        var total = kept.Select(f => f.tick + f.draw + f.present).DefaultIfEmpty(0).Average();
        int n = Math.Max(frames.Count, 1);
        return string.Join(Environment.NewLine,
            string.Create(CultureInfo.InvariantCulture,
                $"[FrameStats] {kept.Count} frames at {width}x{height}, renderer \"{renderer}\", multisampling {(multisampled ? "4x" : "off")}: {(total > 0 ? 1000.0 / total : 0):F1} fps"),
            Line("tick", f => f.tick),
            Line("draw", f => f.draw),
            Line("present", f => f.present),
            Line("frame", f => f.tick + f.draw + f.present),
            CpuLine(),
            $"[FrameStats] meshes  {meshes / n} a frame, {triangles / n} triangles a frame",
            string.Create(CultureInfo.InvariantCulture, $"[FrameStats] batches rebuilt {(double)rebuilt / n:F2} a frame, {rebuiltCorners / n} corners worked out again a frame"));
    }
}
