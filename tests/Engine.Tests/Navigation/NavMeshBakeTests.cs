using System.Numerics;
using Vorbix.Engine;
using Vorbix.Fixtures;

namespace Vorbix.Engine.Tests.Navigation;

/// <summary>Mesh bake and queries, on meshes baked straight from source boxes.</summary>
public sealed class NavMeshBakeTests : IDisposable
{
    private readonly EngineRuntime rt = new(new EngineOptions
    {
        EchoLog = false,
        Prefs = new MemoryPreferenceStore(),
        DataFolder = Path.Combine(Path.GetTempPath(), "vorbix-navbake-" + Guid.NewGuid().ToString("N")),
    });

    public void Dispose()
    {
        rt.Dispose();
        try { Directory.Delete(rt.DataFolder, true); } catch (IOException) { }
    }

    private void Use(IEnumerable<NavMeshBuildSource> sources)
        => NavMeshWorld.For(rt).AddData(NavMeshData.Bake(sources, NavArena.Settings));

    /// <summary>Horizontal distance from a point to the wall's box.</summary>
    private static float WallGap(Vector3 p)
    {
        var half = NavArena.WallSize / 2;
        float dx = MathF.Max(0, MathF.Abs(p.X - NavArena.WallCenter.X) - half.X);
        float dz = MathF.Max(0, MathF.Abs(p.Z - NavArena.WallCenter.Z) - half.Z);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private static IEnumerable<Vector3> Along(Vector3[] corners, float step = 0.05f)
    {
        for (int i = 0; i + 1 < corners.Length; i++)
        {
            int n = Math.Max(1, (int)(Vector3.Distance(corners[i], corners[i + 1]) / step));
            for (int k = 0; k <= n; k++) yield return Vector3.Lerp(corners[i], corners[i + 1], k / (float)n);
        }
    }

    [Fact]
    public void PathAroundWallIsCompleteAndHugsTheGrownEdge()
    {
        Use(NavArena.Sources());
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 1), new Vector3(5, 0, -1), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        var c = path.corners;
        Assert.True(c.Length >= 4, $"corners: {string.Join(" ", c)}");
        Assert.True(Vector3.Distance(new Vector3(-5, 0, 1), c[0]) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(5, 0, -1), c[^1]) < 1e-4f);
        // Turning corners sit on the wall's edge grown by the radius, and no stretch cuts into it.
        foreach (var corner in c[1..^1]) Assert.InRange(WallGap(corner), NavArena.Radius - 0.03f, NavArena.Radius + 0.05f);
        foreach (var p in Along(c)) Assert.True(WallGap(p) >= NavArena.Radius - 0.03f, $"{p} cuts into the wall");
        // Around one end of the wall, not a detour: the shortest way is under 2 * sqrt(5.5^2 + 5^2) plus a little.
        float length = 0;
        for (int i = 0; i + 1 < c.Length; i++) length += Vector3.Distance(c[i], c[i + 1]);
        Assert.InRange(length, 14f, 16f);
    }

    public static TheoryData<string, Vector3, Vector3> OffMeshGoals => new()
    {
        // Inside the wall: the path ends on its grown edge.
        { "inside wall", new Vector3(-0.2f, 0, 0), new Vector3(-0.5f - NavArena.Radius, 0, 0) },
        // Past the floor's edge: the path ends on the floor's edge less the radius.
        { "past floor edge", new Vector3(-45, 0, -3), new Vector3(-NavArena.FloorSize / 2 + NavArena.Radius, 0, -3) },
    };

    [Theory]
    [MemberData(nameof(OffMeshGoals))]
    public void GoalOffTheMeshGivesPartialPathToTheNearestPoint(string _, Vector3 goal, Vector3 expectedEnd)
    {
        Use(NavArena.Sources());
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-8, 0, -3), goal, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Assert.True(Vector3.Distance(path.corners[^1], expectedEnd) < 0.1f, $"ends at {path.corners[^1]}");
    }

    [Fact]
    public void UnreachableGoalIsPartialAndAStartOffTheMeshGivesNoPath()
    {
        var sources = NavArena.Sources();
        sources.Add(NavMeshBuildSource.Box(new Vector3(50, -0.5f, 0), new Vector3(6, 1, 6))); // an island
        Use(sources);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, -8), new Vector3(50, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Assert.InRange(path.corners[^1].X, 19f, 19.6f); // the floor's edge nearest the island

        Assert.False(NavMesh.CalculatePath(new Vector3(0, 30, 0), new Vector3(-5, 0, -8), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
        Assert.Empty(path.corners);
    }

    [Theory]
    [InlineData(true, 0f, NavMeshPathStatus.PathComplete)]
    [InlineData(false, 0f, NavMeshPathStatus.PathPartial)]
    [InlineData(true, 0.3f, NavMeshPathStatus.PathComplete)] // a step at the top within the step height
    [InlineData(true, 0.6f, NavMeshPathStatus.PathPartial)]  // too high a step
    public void RampJoinsFloorAndPlatform(bool withRamp, float step, NavMeshPathStatus expected)
    {
        var sources = NavArena.Sources();
        float top = 2f + step;
        sources[1] = NavMeshBuildSource.Box(new Vector3(10, top / 2, 10), new Vector3(6, top, 6));
        if (!withRamp) sources.RemoveAt(2);
        Use(sources);
        var path = new NavMeshPath();
        var goal = new Vector3(10, top, 10);
        Assert.True(NavMesh.CalculatePath(new Vector3(10, 0, -10), goal, NavMesh.AllAreas, path));
        Assert.Equal(expected, path.status);
        if (expected != NavMeshPathStatus.PathComplete) return;
        Assert.Equal(top, path.corners[^1].Y, 3);
        // The walker's points climb the ramp: every point between foot and top lies on its face.
        float tan = MathF.Tan(NavArena.RampDegrees * MathF.PI / 180f);
        var onRamp = path.waypoints.Select(w => w.position).Where(p => p.Z > NavArena.RampFootZ + 0.01f && p.Z < 7f - 0.01f).ToList();
        foreach (var p in onRamp)
        {
            Assert.InRange(p.X, 8.5f, 11.5f);
            Assert.Equal((p.Z - NavArena.RampFootZ) * tan, p.Y, 2);
        }
        Assert.Contains(path.waypoints, w => MathF.Abs(w.position.Z - NavArena.RampFootZ) < 0.05f && MathF.Abs(w.position.Y) < 0.02f);
    }

    [Theory]
    [InlineData(0f)] // tiles that meet edge to edge
    [InlineData(2f)] // tiles that overlap
    public void FloorLaidFromTilesIsOneWalkableArea(float overlap)
    {
        // A: x in [-10, overlap], z in [-5, 5]; B: x in [0, 10], z in [-2, 8].
        Use([
            NavMeshBuildSource.Box(new Vector3((-10f + overlap) / 2f, -0.5f, 0), new Vector3(10f + overlap, 1, 10)),
            NavMeshBuildSource.Box(new Vector3(5f, -0.5f, 3), new Vector3(10f, 1, 10)),
        ]);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-8, 0, 0), new Vector3(8, 0, 2), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.Equal(2, path.corners.Length);
    }

    [Theory]
    [InlineData(0.3f, NavMeshPathStatus.PathComplete)]
    [InlineData(0.5f, NavMeshPathStatus.PathPartial)] // each riser is over the step height
    public void StairsJoinWhenEachStepIsWithinTheStepHeight(float riser, NavMeshPathStatus expected)
    {
        // A narrow flight against the edge of a wide floor: the floor keeps its full extent only where the flight meets it.
        var boxes = new List<NavMeshBuildSource> { NavMeshBuildSource.Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 10)) };
        for (int i = 1; i <= 5; i++) // treads 3 wide and 1 deep along +z from z = 5, each one riser higher
            boxes.Add(NavMeshBuildSource.Box(new Vector3(0, i * riser / 2f, 4.5f + i), new Vector3(3, i * riser, 1)));
        Use(boxes);
        var path = new NavMeshPath();
        var top = new Vector3(0, 5 * riser, 9.3f);
        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, 0), top, NavMesh.AllAreas, path));
        Assert.Equal(expected, path.status);
        if (expected == NavMeshPathStatus.PathComplete) Assert.True(Vector3.Distance(path.corners[^1], top) < 1e-3f);
    }

    [Fact]
    public void BoxSteeperThanTheSlopeLimitIsNotWalkable()
    {
        var steep = new NavMeshBuildSource(new Vector3(0, 2, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.05f), new Vector3(3, 0.2f, 6), NavMeshSourceKind.Walkable);
        NavMeshWorld.For(rt).AddData(NavMeshData.Bake([steep], NavArena.Settings));
        Assert.False(NavMesh.SamplePosition(new Vector3(0, 2, 0), out _, 5f, NavMesh.AllAreas));
    }

    public static TheoryData<Vector3, float, bool, Vector3> Samples => new()
    {
        { new Vector3(-5, 0.3f, -5), 0.5f, true, new Vector3(-5, 0, -5) },
        { new Vector3(-5, 0.3f, -5), 0.2f, false, default },
        // The wall's middle lies a radius plus half its thickness from the nearest mesh point.
        { new Vector3(0, 0, 0), 0.9f, false, default },
        { new Vector3(0, 0, 0), 1.1f, true, new Vector3(-1, 0, 0) },
        // On the platform, not the floor under it.
        { new Vector3(10, 2.2f, 10), 0.5f, true, new Vector3(10, 2, 10) },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void SamplePositionFindsTheNearestPointWithinTheDistance(Vector3 at, float maxDistance, bool found, Vector3 expected)
    {
        Use(NavArena.Sources());
        Assert.Equal(found, NavMesh.SamplePosition(at, out var hit, maxDistance, NavMesh.AllAreas));
        Assert.Equal(found, hit.hit);
        if (!found) return;
        Assert.Equal(expected.Y, hit.position.Y, 3);
        Assert.Equal(Math.Abs(expected.X), Math.Abs(hit.position.X), 1);
        Assert.Equal(expected.Z, hit.position.Z, 1);
        Assert.InRange(hit.distance, 0, maxDistance);
    }

    [Fact]
    public void EachEngineHasItsOwnMesh()
    {
        Use(NavArena.Sources());
        using var other = new EngineRuntime(new EngineOptions { EchoLog = false, Prefs = new MemoryPreferenceStore(), DataFolder = rt.DataFolder });
        Assert.False(NavMesh.SamplePosition(new Vector3(-5, 0, -5), out _, 1f, NavMesh.AllAreas));
        rt.MakeCurrent();
        Assert.True(NavMesh.SamplePosition(new Vector3(-5, 0, -5), out _, 1f, NavMesh.AllAreas));
    }
}
