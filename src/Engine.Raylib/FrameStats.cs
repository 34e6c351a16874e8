using System.Diagnostics;
using System.Globalization;

namespace Vorbix.Engine.Raylib;

/// <summary>
/// The window's own timing of each frame: the engine's tick, the draw (building and submitting the picture) and the
/// present (swapping buffers, which is where a software renderer finishes its work). The first frames, which load
/// resources and compile shaders, are left out of the summary.
/// </summary>
internal sealed class FrameStats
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

    public void EndPresent() => frames.Add((tick, draw, Ms(Stopwatch.GetTimestamp() - start)));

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
            $"[FrameStats] meshes  {meshes / n} a frame, {triangles / n} triangles a frame",
            string.Create(CultureInfo.InvariantCulture, $"[FrameStats] batches rebuilt {(double)rebuilt / n:F2} a frame, {rebuiltCorners / n} corners worked out again a frame"));
    }
}
