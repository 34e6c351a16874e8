using System.Numerics;

namespace Vorbix.Engine.Raylib;

/// <summary>
/// Sprites in drawing order regrouped into runs of one texture each, drawn run after run: a sprite joins an earlier
/// run of its texture when no sprite it overlaps on screen lies in a later run, so wherever two sprites overlap they
/// still draw in their order and the picture is the same, while a maze of walls and dots takes a few draw calls
/// instead of one per texture change.
/// </summary>
internal sealed class SpriteRuns
{
    public sealed class Run
    {
        public uint Texture { get; internal set; }

        /// <summary>Indices of the sprites, in the order they were added.</summary>
        public List<int> Sprites { get; } = new();
    }

    // Runs looked back through for one of the sprite's texture; past them it starts a run of its own, which is
    // always in order. Keeps a crowd of textures from costing a scan of all sprites each.
    private const int LookBack = 64;

    private readonly List<Run> runs = new();
    private readonly Stack<Run> spare = new();
    private readonly List<(Vector2 min, Vector2 max)> bounds = new();

    public IReadOnlyList<Run> Runs => runs;

    /// <summary>When false every sprite keeps its place: only neighbours of one texture share a run.</summary>
    public bool Regroup { get; set; } = true;

    public void Clear()
    {
        foreach (var r in runs)
        {
            r.Sprites.Clear();
            spare.Push(r);
        }
        runs.Clear();
        bounds.Clear();
    }

    /// <summary>The next sprite in drawing order: its texture and its bounds on the view plane.</summary>
    public void Add(uint texture, Vector2 min, Vector2 max)
    {
        // Grown a little: quads that only touch, or seem apart by a rounding, count as overlapping.
        var margin = new Vector2(1e-3f) + Vector2.Max(Vector2.Abs(min), Vector2.Abs(max)) * 1e-5f;
        min -= margin;
        max += margin;
        int index = bounds.Count;
        bounds.Add((min, max));
        int target = -1;
        int last = runs.Count - 1;
        if (!Regroup)
        {
            if (last >= 0 && runs[last].Texture == texture) target = last;
        }
        else
        {
            for (int r = last; r >= 0 && last - r < LookBack; r--)
            {
                if (runs[r].Texture == texture) target = r;
                if (Overlaps(runs[r], min, max)) break;
            }
        }
        if (target < 0)
        {
            var run = spare.Count > 0 ? spare.Pop() : new Run();
            run.Texture = texture;
            runs.Add(run);
            target = runs.Count - 1;
        }
        runs[target].Sprites.Add(index);
    }

    private bool Overlaps(Run run, Vector2 min, Vector2 max)
    {
        foreach (int i in run.Sprites)
        {
            var (bMin, bMax) = bounds[i];
            if (min.X <= bMax.X && bMin.X <= max.X && min.Y <= bMax.Y && bMin.Y <= max.Y) return true;
        }
        return false;
    }
}
