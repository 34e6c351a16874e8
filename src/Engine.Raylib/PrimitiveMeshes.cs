using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vorbix.Engine.Raylib;

using Mesh = Raylib_cs.Mesh;

/// <summary>
/// The round primitives at a few levels of detail, picked by how large they show on screen: a sphere a few pixels
/// across needs a few dozen triangles, not the thousand of one that fills the view. The quality level shifts the
/// choice (lower levels take the coarser meshes sooner).
/// </summary>
internal sealed class PrimitiveMeshes
{
    // Radius on screen in pixels up to which a level serves; the last serves everything larger.
    private static readonly float[] Reach = [5f, 14f, 36f, 90f];
    private static readonly (int rings, int slices)[] SphereDetail = [(5, 8), (8, 10), (11, 14), (15, 18), (20, 22)];
    private static readonly int[] CylinderDetail = [8, 10, 14, 18, 22];

    private readonly Mesh[] spheres = new Mesh[SphereDetail.Length];
    private readonly Mesh[] cylinders = new Mesh[CylinderDetail.Length];
    private readonly Mesh[] capsuleBodies = new Mesh[CylinderDetail.Length];
    private readonly Mesh[] domes = new Mesh[SphereDetail.Length];

    public Mesh Cube { get; private set; }
    public Mesh Plane { get; private set; }

    public void Load()
    {
        Cube = RL.GenMeshCube(1, 1, 1);
        Plane = RL.GenMeshPlane(10, 10, 1, 1);
        for (int i = 0; i < SphereDetail.Length; i++)
        {
            spheres[i] = RL.GenMeshSphere(0.5f, SphereDetail[i].rings, SphereDetail[i].slices);
            cylinders[i] = RL.GenMeshCylinder(0.5f, 2f, CylinderDetail[i]);
            capsuleBodies[i] = RL.GenMeshCylinder(0.5f, 1f, CylinderDetail[i]);
            // A capsule's ends: half spheres (flat side down, no cap), half the triangles of whole spheres.
            domes[i] = RL.GenMeshHemiSphere(0.5f, Math.Max(3, SphereDetail[i].rings / 2 + 1), CylinderDetail[i]);
        }
    }

    public void Unload()
    {
        RL.UnloadMesh(Cube);
        RL.UnloadMesh(Plane);
        foreach (var m in spheres) RL.UnloadMesh(m);
        foreach (var m in cylinders) RL.UnloadMesh(m);
        foreach (var m in capsuleBodies) RL.UnloadMesh(m);
        foreach (var m in domes) RL.UnloadMesh(m);
    }

    /// <summary>The level for a radius on screen: quality 0 halves the pixels it counts, 1 takes three quarters.</summary>
    public static int Level(float pixels, int quality)
    {
        float p = pixels * (quality <= 0 ? 0.5f : quality == 1 ? 0.75f : 1f);
        int level = 0;
        while (level < Reach.Length && p > Reach[level]) level++;
        return level;
    }

    public Mesh Sphere(int level) => spheres[level];

    public Mesh Cylinder(int level) => cylinders[level];

    public Mesh CapsuleBody(int level) => capsuleBodies[level];

    /// <summary>A half sphere of diameter 1, its dome up (+Y), its flat side at y = 0, open there.</summary>
    public Mesh Dome(int level) => domes[level];
}
