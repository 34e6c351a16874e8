/*
 * Checks that carving a hole into a large navigation mesh retriangulates only a patch, and that
 * paths stay free of needless corners before, during and after. The constructor bakes one flat
 * ground and adds it to the runtime's NavMeshWorld. The tests then plan paths through the static
 * NavMesh class and compare the world's two triangulation counters with earlier readings.
 */
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Fixtures;

namespace Vorbix.Engine.Tests.Navigation;

/// <summary>A large ground with carving on it: straight paths stay straight, and a carve redoes only the triangles around it.</summary>
public sealed class NavCarvePatchTests : IDisposable
{
    private readonly EngineRuntime rt = new(new EngineOptions
    {
        EchoLog = false,
        Prefs = new MemoryPreferenceStore(),
        DataFolder = Path.Combine(Path.GetTempPath(), "vorbix-navpatch-" + Guid.NewGuid().ToString("N")),
    });

    public NavCarvePatchTests()
    {
        // The box is 1 high and centred at y = -0.5, so its top is at y = 0, the height the paths
        // use. It reaches 24 units from the origin on each side.
        NavMeshWorld.For(rt).AddData(NavMeshData.Bake([NavMeshBuildSource.Box(new Vector3(0, -0.5f, 0), new Vector3(48, 1, 48))], NavArena.Settings));
    }

    public void Dispose()
    {
        rt.Dispose();
        try { Directory.Delete(rt.DataFolder, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(-20f, -20f, 20f, 20f)] // along the ground's diagonal, on the triangles' shared edge
    [InlineData(-20f, 5f, 20f, 5f)]
    [InlineData(0f, -20f, 0f, 20f)]
    public void An_open_ground_gives_a_straight_path(float x0, float z0, float x1, float z1)
    {
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(x0, 0, z0), new Vector3(x1, 0, z1), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // Two corners are just the start and the end, so any bend in the path fails the test and
        // its corners are printed.
        Assert.True(path.corners.Length == 2, string.Join(" ", path.corners));
    }

    [Theory]
    [InlineData(6f, 6f)]
    [InlineData(0f, 0f)]
    [InlineData(-10f, 21f)] // its footprint reaches past the ground's edge
    public void A_carve_that_comes_and_goes_triangulates_a_patch_around_it_not_the_ground(float x, float z)
    {
        var w = NavMeshWorld.For(rt);
        var path = new NavMeshPath();
        // Start and end lie 4 units on either side of the crate's centre, so the crate sits right
        // on the straight line between them.
        var from = new Vector3(x - 4, 0, z);
        var to = new Vector3(x + 4, 0, z);
        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        // The counters are read after a first query, so work done to answer that one is not
        // charged to the carve.
        var (whole, patches) = w.Triangulations;

        var crate = new GameObject("Crate");
        crate.transform.position = new Vector3(x, 0.5f, z);
        var obstacle = crate.AddComponent<NavMeshObstacle>();
        obstacle.carving = true;
        // No frame is ticked after carving is switched on, so the query itself must already see
        // the hole.
        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.True(path.corners.Length > 2, "the path goes around the crate");
        // Adding the hole costs one patch and no new triangulation of the whole ground.
        Assert.Equal((whole, patches + 1), w.Triangulations);

        obstacle.carving = false;
        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.True(path.corners.Length == 2, string.Join(" ", path.corners));
        // Filling the hole is a second patch, hence two more than at the start.
        Assert.Equal((whole, patches + 2), w.Triangulations);

        // Paths that only pass by the patch's seams are straight as well.
        Assert.True(NavMesh.CalculatePath(new Vector3(x - 3, 0, z - 3), new Vector3(x + 3.5f, 0, z + 2), NavMesh.AllAreas, path));
        Assert.True(path.corners.Length == 2, string.Join(" ", path.corners));
    }
}
