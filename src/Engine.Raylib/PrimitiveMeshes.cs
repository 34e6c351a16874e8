using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vorbix.Engine.Raylib;

using Mesh = Raylib_cs.Mesh;

/// <summary>
/// The round primitives at a few levels of detail, picked by how large they show on screen: a sphere a few pixels
/// across needs a few dozen triangles, not the thousand of one that fills the view. The quality level shifts the
/// choice (lower levels take the coarser meshes sooner). Every mesh is indexed, its corners shared between the
/// triangles that meet there: a software renderer shades each corner once instead of once per triangle.
/// </summary>
internal sealed unsafe class PrimitiveMeshes
{
    // Radius on screen in pixels up to which a level serves; the last serves everything larger.
    // The coarsest serves the limbs, hands and heads of far figures, a few pixels across: a finer outline does not show
    // there, while each of their triangles costs a software renderer as much to set up as a large one.
    private static readonly float[] Reach = [3f, 8f, 20f, 45f, 100f];
    private static readonly (int rings, int slices)[] SphereDetail = [(4, 6), (5, 8), (8, 10), (11, 14), (15, 18), (20, 22)];
    private static readonly int[] CylinderDetail = [6, 8, 10, 14, 18, 22];

    private readonly Mesh[] spheres = new Mesh[SphereDetail.Length];
    private readonly Mesh[] cylinders = new Mesh[CylinderDetail.Length];
    private readonly Mesh[] capsuleBodies = new Mesh[CylinderDetail.Length];
    private readonly Mesh[] domes = new Mesh[SphereDetail.Length];

    public Mesh Cube { get; private set; }
    public Mesh Plane { get; private set; }

    public void Load()
    {
        Cube = Indexed(RL.GenMeshCube(1, 1, 1));
        Plane = Indexed(RL.GenMeshPlane(10, 10, 1, 1));
        for (int i = 0; i < SphereDetail.Length; i++)
        {
            spheres[i] = Indexed(RL.GenMeshSphere(0.5f, SphereDetail[i].rings, SphereDetail[i].slices));
            cylinders[i] = Upload(Tube(CylinderDetail[i], 2f, caps: true));
            // Inside the ends' half spheres: no caps, and a little into them, so no pixel of the seam stays open.
            capsuleBodies[i] = Upload(Tube(CylinderDetail[i], 1f, caps: false, overlap: 0.01f));
            // A capsule's ends: half spheres (flat side down, no cap), half the triangles of whole spheres.
            domes[i] = Indexed(RL.GenMeshHemiSphere(0.5f, Math.Max(3, SphereDetail[i].rings / 2 + 1), CylinderDetail[i]));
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

    /// <summary>
    /// The generated mesh with equal corners (same position and normal) merged and drawn through indices, uploaded; the
    /// generated one is unloaded. Its arrays stay in memory for the batches to copy from.
    /// </summary>
    private static Mesh Indexed(Mesh generated)
    {
        var welded = Weld(generated);
        RL.UnloadMesh(generated);
        return Upload(welded);
    }

    private static Mesh Upload((Vector3[] positions, Vector3[] normals, ushort[] indices) shape)
    {
        var (positions, normals, indices) = shape;
        var mesh = new Mesh(positions.Length, indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        positions.CopyTo(mesh.VerticesAs<Vector3>());
        normals.CopyTo(mesh.NormalsAs<Vector3>());
        indices.CopyTo(mesh.IndicesAs<ushort>());
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static (Vector3[] positions, Vector3[] normals, ushort[] indices) Weld(Mesh m)
    {
        var p = new ReadOnlySpan<Vector3>(m.Vertices, m.VertexCount);
        var n = new ReadOnlySpan<Vector3>(m.Normals, m.VertexCount);
        int count = m.Indices != null ? m.TriangleCount * 3 : m.VertexCount;
        var corners = new int[count];
        for (int i = 0; i < count; i++) corners[i] = m.Indices != null ? m.Indices[i] : i;
        return Weld(p, n, corners);
    }

    /// <summary>
    /// A cylinder of diameter 1 from y = 0 up to <paramref name="height"/> (its side longer by <paramref name="overlap"/>
    /// at each end): the side in one band (its normals do not
    /// change along the height, so more bands would shade the same), and flat ends when asked for.
    /// </summary>
    public static (Vector3[] positions, Vector3[] normals, ushort[] indices) Tube(int slices, float height, bool caps, float overlap = 0f)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<ushort>();
        for (int i = 0; i <= slices; i++)
        {
            float a = i * MathF.Tau / slices;
            var rim = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            p.Add(rim * 0.5f - new Vector3(0, overlap, 0));
            p.Add(rim * 0.5f + new Vector3(0, height + overlap, 0));
            n.Add(rim);
            n.Add(rim);
        }
        for (int i = 0; i < slices; i++)
        {
            // Counter-clockwise seen from outside.
            ushort b0 = (ushort)(2 * i), t0 = (ushort)(b0 + 1), b1 = (ushort)(b0 + 2), t1 = (ushort)(b0 + 3);
            idx.AddRange([b0, t0, b1, b1, t0, t1]);
        }
        if (caps)
        {
            foreach (var (y, up) in new[] { (0f, false), (height, true) })
            {
                ushort first = (ushort)p.Count;
                for (int i = 0; i < slices; i++)
                {
                    float a = i * MathF.Tau / slices;
                    p.Add(new Vector3(MathF.Cos(a) * 0.5f, y, MathF.Sin(a) * 0.5f));
                    n.Add(up ? Vector3.UnitY : -Vector3.UnitY);
                }
                for (int i = 1; i + 1 < slices; i++)
                {
                    ushort v0 = first, vi = (ushort)(first + i), vj = (ushort)(first + i + 1);
                    if (up) idx.AddRange([v0, vj, vi]);
                    else idx.AddRange([v0, vi, vj]);
                }
            }
        }
        return (p.ToArray(), n.ToArray(), idx.ToArray());
    }

    /// <summary>Triangle corners (indices into the positions and normals) as one entry per distinct corner and indices into those.</summary>
    public static (Vector3[] positions, Vector3[] normals, ushort[] indices) Weld(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<int> corners)
    {
        var seen = new Dictionary<(Vector3, Vector3), ushort>();
        var outP = new List<Vector3>();
        var outN = new List<Vector3>();
        var indices = new ushort[corners.Length];
        for (int i = 0; i < corners.Length; i++)
        {
            var key = (positions[corners[i]], normals[corners[i]]);
            if (!seen.TryGetValue(key, out var index))
            {
                if (outP.Count > ushort.MaxValue) throw new InvalidOperationException("a primitive mesh has more corners than 16-bit indices reach");
                index = (ushort)outP.Count;
                seen.Add(key, index);
                outP.Add(key.Item1);
                outN.Add(key.Item2);
            }
            indices[i] = index;
        }
        return (outP.ToArray(), outN.ToArray(), indices);
    }
}
