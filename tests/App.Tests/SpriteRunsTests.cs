using System.Numerics;
using Vorbix.Engine.Raylib;

namespace Vorbix.App.Tests;

/// <summary>
/// Sprites regrouped by texture for drawing: wherever two overlap they still draw in their order, and apart they share
/// the runs of their textures.
/// </summary>
public sealed class SpriteRunsTests
{
    // Each sprite: texture, then its box on the view plane (x, y, width, height).
    public static TheoryData<string, (uint texture, float x, float y, float w, float h)[], bool, int> Cases => new()
    {
        { "apart, two textures in turn", [(1, 0, 0, 1, 1), (2, 2, 0, 1, 1), (1, 4, 0, 1, 1), (2, 6, 0, 1, 1)], true, 2 },
        { "a dot over a wall over a dot", [(1, 0, 0, 1, 1), (2, 0.5f, 0, 1, 1), (1, 1, 0, 1, 1)], true, 3 },
        { "walls that only touch", [(1, 0, 0, 1, 1), (2, 1, 0, 1, 1), (1, 2, 0, 1, 1)], true, 3 },
        { "a dot over an earlier dot only", [(1, 0, 0, 1, 1), (2, 5, 5, 1, 1), (1, 0.5f, 0.5f, 1, 1)], true, 2 },
        { "a maze row: walls, then dots between them", [(1, 0, 0, 1, 1), (3, 1.2f, 0, 1, 1), (1, 2.4f, 0, 1, 1), (2, 0.2f, 2, 0.3f, 0.3f), (2, 1.4f, 2, 0.3f, 0.3f), (2, 2.6f, 2, 0.3f, 0.3f)], true, 3 },
        { "kept in place when not regrouped", [(1, 0, 0, 1, 1), (2, 2, 0, 1, 1), (1, 4, 0, 1, 1), (1, 6, 0, 1, 1)], false, 3 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OverlappingSpritesKeepTheirOrderAndSpritesApartShareTheirTexturesRun(string name, (uint texture, float x, float y, float w, float h)[] sprites, bool regroup, int runs)
    {
        var planner = new SpriteRuns { Regroup = regroup };
        for (int pass = 0; pass < 2; pass++) // the second frame reuses the first one's runs
        {
            planner.Clear();
            foreach (var s in sprites) planner.Add(s.texture, new Vector2(s.x, s.y), new Vector2(s.x + s.w, s.y + s.h));
            Assert.Equal(runs, planner.Runs.Count);
            var drawnAt = new int[sprites.Length];
            int position = 0;
            foreach (var run in planner.Runs)
                foreach (int i in run.Sprites)
                {
                    Assert.Equal(sprites[i].texture, run.Texture);
                    drawnAt[i] = position++;
                }
            Assert.Equal(sprites.Length, position);
            for (int a = 0; a < sprites.Length; a++)
                for (int b = a + 1; b < sprites.Length; b++)
                {
                    var (p, q) = (sprites[a], sprites[b]);
                    bool overlap = p.x <= q.x + q.w && q.x <= p.x + p.w && p.y <= q.y + q.h && q.y <= p.y + p.h;
                    if (overlap || !regroup) Assert.True(drawnAt[a] < drawnAt[b], $"{name}: sprite {b} drew before sprite {a}");
                }
        }
    }
}
