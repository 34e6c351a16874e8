using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Vorbix.Engine.Raylib;

using Material = Raylib_cs.Material;
using Mesh = Raylib_cs.Mesh;

/// <summary>
/// The frame's blob shadows as one mesh: each a fan of a dark middle, an inner ring at half strength and a clear rim,
/// its corners shared between the triangles that meet there (a corner call a vertex through the immediate mode cost
/// more than all the rest of the shadows). Drawn with the default shader and texture, as the immediate mode draws.
/// </summary>
internal sealed unsafe class BlobShadowMesh
{
    private const int Shadows = 256; // a full mesh is drawn and started again
    private readonly int rim;
    private readonly int corners, indicesEach;
    private Mesh mesh;
    private Material material;
    private int count;

    public BlobShadowMesh(int rimCorners)
    {
        rim = rimCorners;
        corners = 1 + 2 * rim;
        indicesEach = rim * 9;
    }

    /// <summary>Starts the frame's shadows.</summary>
    public void Begin() => count = 0;

    /// <summary>
    /// One shadow at <paramref name="centre"/> (Raylib's axes) with the rim's unit directions, its outer radius and its
    /// middle's darkness.
    /// </summary>
    public void Add(Vector3 centre, ReadOnlySpan<Vector3> directions, float radius, byte middle)
    {
        if (mesh.VboId == null) Create();
        if (count == Shadows) Draw();
        int first = count * corners;
        var at = new Span<Vector3>(mesh.Vertices, Shadows * corners).Slice(first, corners);
        var colours = new Span<RColor>(mesh.Colors, Shadows * corners).Slice(first, corners);
        at[0] = centre;
        colours[0] = new RColor((byte)0, (byte)0, (byte)0, middle);
        var half = new RColor((byte)0, (byte)0, (byte)0, (byte)(middle / 2));
        var clear = new RColor(0, 0, 0, 0);
        for (int i = 0; i < rim; i++)
        {
            at[1 + i] = centre + directions[i] * (radius * 0.6f);
            colours[1 + i] = half;
            at[1 + rim + i] = centre + directions[i] * radius;
            colours[1 + rim + i] = clear;
        }
        count++;
    }

    /// <summary>Draws the shadows added since <see cref="Begin"/> or the last draw.</summary>
    public void Draw()
    {
        if (count == 0) return;
        int n = count * corners;
        RL.UpdateMeshBuffer(mesh, Mesh.VboIdIndexVertices, mesh.Vertices, n * sizeof(Vector3), 0);
        RL.UpdateMeshBuffer(mesh, Mesh.VboIdIndexColors, mesh.Colors, n * 4, 0);
        var drawn = mesh;
        drawn.VertexCount = n;
        drawn.TriangleCount = count * indicesEach / 3;
        RL.DrawMesh(drawn, material, Matrix4x4.Identity);
        count = 0;
    }

    // The corners' order is fixed, so the triangles are written once: per rim step, the middle to the inner ring, then
    // the band from the inner ring to the rim as two triangles.
    private void Create()
    {
        mesh = new Mesh(Shadows * corners, Shadows * indicesEach / 3);
        mesh.AllocVertices();
        mesh.AllocColors();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        new Span<Vector2>(mesh.TexCoords, Shadows * corners).Fill(new Vector2(0.5f, 0.5f));
        var idx = new Span<ushort>(mesh.Indices, Shadows * indicesEach);
        for (int s = 0; s < Shadows; s++)
        {
            int o = s * corners, w = s * indicesEach;
            for (int i = 0; i < rim; i++)
            {
                int j = (i + 1) % rim;
                int in0 = o + 1 + i, in1 = o + 1 + j, out0 = o + 1 + rim + i, out1 = o + 1 + rim + j;
                ReadOnlySpan<int> tri = [o, in0, in1, in0, out0, out1, in0, out1, in1];
                for (int t = 0; t < tri.Length; t++) idx[w + i * 9 + t] = (ushort)tri[t];
            }
        }
        RL.UploadMesh(ref mesh, true);
        material = RL.LoadMaterialDefault();
    }

    public void Unload()
    {
        if (mesh.VboId == null) return;
        RL.UnloadMesh(mesh);
        RL.UnloadMaterial(material);
        mesh = default;
    }
}
