/*
 * Checks paths over the navigation mesh of the yard that ContainersBuilder builds. One test asks
 * for a path between spawn slots and up to the stack top; the other measures how near a path
 * passes to each crate before and after it is destroyed. Both collect failures in a list, so one
 * run names them all.
 */
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Fixtures;
using Vorbix.Game.Scenes;

namespace Vorbix.Game.Tests.TeamBattle;

/// <summary>The baked yard of the real "Containers" builder joins every spawn slot to every other and to the stack top.</summary>
[Collection("GameStatics")]
public sealed class ContainersNavigationTests : IDisposable
{
    private readonly SceneHarness h;

    public ContainersNavigationTests()
    {
        // Statics are cleared before the harness exists and again after it is disposed, so neither
        // test inherits state or leaves any behind.
        GameStatics.ResetAll();
        h = new SceneHarness();
    }

    public void Dispose()
    {
        h.Dispose();
        GameStatics.ResetAll();
    }

    [Fact]
    public void EverySpawnSlotReachesEveryOtherAndTheStackTop()
    {
        Game.TeamBattle gm = null!;
        h.Load(ContainersBuilder.Name, () => gm = ContainersBuilder.Build());
        var slots = gm.spawnPositions.SelectMany(s => s.spawnPosition).Select(t => t!.position).ToList();
        Assert.Equal(10, slots.Count);
        // The stack's roof beside the box on it: the end of the ramp and the corner at the jump link.
        var tops = new[] { new Vector3(0, 2.5f, -1.8f), new Vector3(2.4f, 2.5f, 1.8f), new Vector3(-2.4f, 2.5f, 1.8f) };
        var failed = new List<string>();
        var path = new NavMeshPath();
        foreach (var from in slots)
            foreach (var to in slots.Where(s => s != from).Concat(tops))
            {
                // The same path object is refilled on each call, so status and corners must be
                // read before the next one. Ten slots at distinct positions give 10 x (9 + 3) =
                // 120 paths.
                NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
                // A complete status is not enough: the last corner must also lie within 0.5 m of
                // the goal.
                if (path.status != NavMeshPathStatus.PathComplete) failed.Add($"{from} -> {to}: {path.status}");
                else if (Vector3.Distance(path.corners[^1], to) > 0.5f) failed.Add($"{from} -> {to}: ends at {path.corners[^1]}");
            }
        Assert.True(failed.Count == 0, string.Join("\n", failed));
    }

    [Fact]
    public void A_path_goes_around_each_crate_while_it_stands_and_through_where_it_stood_once_broken()
    {
        h.Load(ContainersBuilder.Name, () => ContainersBuilder.Build());
        h.StepFrames(2);
        var crates = EngineObject.FindObjectsOfType<DestructObject>();
        Assert.NotEmpty(crates);
        var path = new NavMeshPath();
        var failed = new List<string>();
        foreach (var crate in crates)
        {
            var at = crate.transform.position;
            // Across the crate along whichever axis has open yard on both sides.
            var across = new[] { Vector3.UnitX, Vector3.UnitZ }.Select(d => d * 2.2f)
                .FirstOrDefault(d => NavMesh.SamplePosition(at - d, out var a, 0.05f, NavMesh.AllAreas) && NavMesh.SamplePosition(at + d, out var b, 0.05f, NavMesh.AllAreas));
            // A zero vector means neither axis qualified, since a real candidate is 2.2 long.
            if (across == default)
            {
                failed.Add($"{crate.name} at {at}: no open yard on both sides");
                continue;
            }
            float standing = Nearest(at - across, at + across);
            // The path is measured before and one frame after the break, between the same two
            // points, so only the crate differs.
            crate.Destruct();
            h.StepFrames(1);
            float broken = Nearest(at - across, at + across);
            if (standing < 0.6f || broken > 0.1f) failed.Add($"{crate.name} at {at}: path passes {standing:F2} m from it standing, {broken:F2} m broken");
        }
        Assert.True(failed.Count == 0, string.Join("\n", failed));

        // How close the path between two points on the ground passes to the crate's centre between them.
        float Nearest(Vector3 from, Vector3 to)
        {
            Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
            Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
            var centre = (from + to) / 2f;
            // Takes the smallest distance over the segments between neighbouring corners, with
            // height dropped.
            float best = float.MaxValue;
            for (int i = 1; i < path.corners.Length; i++)
                best = MathF.Min(best, DistanceToSegment(Flat(centre), Flat(path.corners[i - 1]), Flat(path.corners[i])));
            return best;
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // t is the place of the nearest point along the segment, clamped to its ends; a segment of
        // almost no length counts as its start. For p (0,0), a (-1,1), b (3,1), t is 4/16 = 0.25,
        // the point is (0,1) and the distance 1.
        float t = ab.LengthSquared() < 1e-8f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
