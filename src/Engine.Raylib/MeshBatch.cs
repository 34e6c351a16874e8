using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Vorbix.Engine.Raylib;

using Mesh = Raylib_cs.Mesh;

/// <summary>
/// Many small shapes of one emission drawn as one mesh: each shape's corners are moved into the world on the CPU and
/// carry their colour and what the surface detail needs of their object's own space, so a crowd of dressed characters
/// costs a handful of draw calls instead of hundreds. The shapes are only noted as they come; when the batch is drawn
/// and they are the ones it held last frame, in the same places and colours, what the GPU holds is drawn again as it is.
/// </summary>
internal sealed unsafe class MeshBatch
{
    // One shape as added: which mesh (its corners, normals and indices; the corners tell meshes apart), where and in
    // what colour.
    private readonly record struct Entry(nint Vertices, nint Normals, nint Indices, int VertexCount, int IndexCount, Matrix4x4 Model, RColor Colour, bool ObjectSpace)
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool Same(in Entry o)
            => Vertices == o.Vertices && VertexCount == o.VertexCount && IndexCount == o.IndexCount && ObjectSpace == o.ObjectSpace
                && Colour.R == o.Colour.R && Colour.G == o.Colour.G && Colour.B == o.Colour.B && Colour.A == o.Colour.A
                && Model.Equals(o.Model);
    }

    /// <summary>Corners one batch holds: what 16-bit indices reach.</summary>
    public const int MaxVertices = ushort.MaxValue + 1;

    public const int MaxIndices = MaxVertices * 3;

    private Mesh mesh;
    private int vertices, indices;
    private bool withObjectSpace;
    private List<Entry> entries = new();
    private List<Entry> held = new(); // what the GPU buffers hold

    /// <summary>Whether the last <see cref="Upload"/> had to build the corners again.</summary>
    public bool Rebuilt { get; private set; }

    /// <summary>Whether the batch holds shapes that stood still over the last frames (see the window's batching).</summary>
    public bool Settled { get; private set; }

    public Vector3 Emission { get; private set; }

    /// <summary>The batched scene program the batch is drawn with.</summary>
    public int Program { get; private set; }

    public int VertexCount => vertices;

    public int IndexCount => indices;

    /// <summary>Whether a shape of that many corners and indices still fits.</summary>
    public bool Fits(int shapeVertices, int shapeIndices) => vertices + shapeVertices <= MaxVertices && indices + shapeIndices <= MaxIndices;

    public void Begin(int program, Vector3 emission, bool settled)
    {
        Program = program;
        Emission = emission;
        Settled = settled;
        vertices = indices = 0;
        entries.Clear();
    }

    /// <summary>
    /// A shape (an indexed mesh) through a Raylib-space model matrix (row vectors), in one colour; the object-space
    /// data only when the batch's program reads it (a surface detail or rounded edges).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(in Mesh shape, in Matrix4x4 model, RColor colour, bool objectSpace)
    {
        int n = shape.VertexCount, k = shape.TriangleCount * 3;
        entries.Add(new Entry((nint)shape.Vertices, (nint)shape.Normals, (nint)shape.Indices, n, k, model, colour, objectSpace));
        vertices += n;
        indices += k;
    }

    /// <summary>Corners the last <see cref="Upload"/> worked out again.</summary>
    public int Written { get; private set; }

    // The range of corners and of indices the last build wrote: all that has to go up to the GPU.
    private int dirtyVertexFrom, dirtyVertexTo, dirtyIndexFrom, dirtyIndexTo;

    // The shapes' corners into the CPU copy of the buffers. A shape that is the one held at its place, from the start
    // up to the first shape of another size, is there already: a moving character rebuilds only the parts that moved.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Build()
    {
        vertices = indices = 0;
        withObjectSpace = false;
        Written = 0;
        dirtyVertexFrom = dirtyIndexFrom = int.MaxValue;
        dirtyVertexTo = dirtyIndexTo = 0;
        bool aligned = true;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            withObjectSpace |= e.ObjectSpace;
            if (!(aligned && i < held.Count && e.Same(held[i])))
            {
                if (i >= held.Count || held[i].VertexCount != e.VertexCount || held[i].IndexCount != e.IndexCount) aligned = false;
                Write(e, vertices, indices);
                dirtyVertexFrom = Math.Min(dirtyVertexFrom, vertices);
                dirtyIndexFrom = Math.Min(dirtyIndexFrom, indices);
                dirtyVertexTo = vertices + e.VertexCount;
                dirtyIndexTo = indices + e.IndexCount;
                Written += e.VertexCount;
            }
            vertices += e.VertexCount;
            indices += e.IndexCount;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Write(in Entry shape, int vertex, int index)
    {
        int n = shape.VertexCount, k = shape.IndexCount;
        var model = shape.Model;
        var src = new ReadOnlySpan<Vector3>((void*)shape.Vertices, n);
        var srcN = new ReadOnlySpan<Vector3>((void*)shape.Normals, n);
        var dst = new Span<Vector3>(mesh.Vertices, MaxVertices).Slice(vertex, n);
        var dstN = new Span<Vector3>(mesh.Normals, MaxVertices).Slice(vertex, n);
        var dstC = new Span<RColor>(mesh.Colors, MaxVertices).Slice(vertex, n);
        Transform(src, srcN, model, dst, dstN);
        dstC.Fill(shape.Colour);
        if (shape.ObjectSpace) ObjectSpace(src, srcN, model, vertex);
        var srcI = new ReadOnlySpan<ushort>((void*)shape.Indices, k);
        var dstI = new Span<ushort>(mesh.Indices, MaxIndices).Slice(index, k);
        Offset(srcI, (ushort)vertex, dstI);
    }

    // What the surface detail reads in the object's own space: the place in world units, the half size, the normal.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ObjectSpace(ReadOnlySpan<Vector3> src, ReadOnlySpan<Vector3> srcN, in Matrix4x4 model, int vertex)
    {
        int n = src.Length;
        var scale = new Vector3(
            new Vector3(model.M11, model.M12, model.M13).Length(),
            new Vector3(model.M21, model.M22, model.M23).Length(),
            new Vector3(model.M31, model.M32, model.M33).Length());
        var half = scale * 0.5f;
        var place = new Span<Vector4>(mesh.Tangents, MaxVertices).Slice(vertex, n);
        var sizes = new Span<Vector2>(mesh.TexCoords, MaxVertices).Slice(vertex, n);
        var faces = new Span<Vector2>(mesh.TexCoords2, MaxVertices).Slice(vertex, n);
        for (int i = 0; i < n; i++)
        {
            place[i] = new Vector4(src[i] * scale, half.X);
            sizes[i] = new Vector2(half.Y, half.Z);
            faces[i] = new Vector2(srcN[i].X, srcN[i].Y); // the primitives' normals are unit already
        }
    }

    /// <summary>A shape's indices moved past the corners before it, many at a time (a round shape has six per corner).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Offset(ReadOnlySpan<ushort> source, ushort offset, Span<ushort> destination)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var by = new Vector<ushort>(offset);
            for (; i <= source.Length - Vector<ushort>.Count; i += Vector<ushort>.Count)
                (new Vector<ushort>(source[i..]) + by).CopyTo(destination[i..]);
        }
        for (; i < source.Length; i++) destination[i] = (ushort)(source[i] + offset);
    }

    /// <summary>Corners and normals through a model matrix (row vectors); normals through its inverse transpose, not normalised (the shader does).</summary>
    // The draw's per-shape and per-corner methods are optimised from their first call: the runtime would tier them up
    // only after a while, and a match's first seconds were drawn through unoptimised loops.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Transform(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, in Matrix4x4 model, Span<Vector3> outPositions, Span<Vector3> outNormals)
    {
        if (!Matrix4x4.Invert(model, out var inverse)) inverse = Matrix4x4.Identity;
        var normal = Matrix4x4.Transpose(inverse);
        // The rows held in registers, in the order and with the fused steps of Vector3.Transform and TransformNormal,
        // so the corners come out the same to the bit as through those calls, which reload the matrix at each corner.
        var x = Row(model.M11, model.M12, model.M13, model.M14);
        var y = Row(model.M21, model.M22, model.M23, model.M24);
        var z = Row(model.M31, model.M32, model.M33, model.M34);
        var w = Row(model.M41, model.M42, model.M43, model.M44);
        var nx = Row(normal.M11, normal.M12, normal.M13, normal.M14);
        var ny = Row(normal.M21, normal.M22, normal.M23, normal.M24);
        var nz = Row(normal.M31, normal.M32, normal.M33, normal.M34);
        int n = positions.Length;
        outPositions = outPositions[..n];
        outNormals = outNormals[..n];
        normals = normals[..n];
        for (int i = 0; i < n; i++)
        {
            var p = positions[i];
            var q = Vector4.MultiplyAddEstimate(z, new Vector4(p.Z), Vector4.MultiplyAddEstimate(y, new Vector4(p.Y), x * p.X)) + w;
            outPositions[i] = q.AsVector3();
            var d = normals[i];
            outNormals[i] = Vector4.MultiplyAddEstimate(nz, new Vector4(d.Z), Vector4.MultiplyAddEstimate(ny, new Vector4(d.Y), nx * d.X)).AsVector3();
        }
    }

    private static Vector4 Row(float a, float b, float c, float d) => new(a, b, c, d);

    /// <summary>
    /// Sends what was added to the GPU, unless the GPU holds it already, and returns the mesh to draw it with (identity
    /// model), valid until the next <see cref="Begin"/>.
    /// </summary>
    public Mesh Upload()
    {
        if (mesh.VboId == null) Create();
        Rebuilt = !Holds();
        if (Rebuilt)
        {
            Build();
            Send();
            (held, entries) = (entries, held);
            entries.Clear();
        }
        var drawn = mesh;
        drawn.VertexCount = vertices;
        drawn.TriangleCount = indices / 3;
        return drawn;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Holds()
    {
        if (held.Count != entries.Count) return false;
        var now = CollectionsMarshal.AsSpan(entries);
        var before = CollectionsMarshal.AsSpan(held);
        for (int i = 0; i < now.Length; i++)
            if (!now[i].Same(before[i])) return false;
        return true;
    }

    // Only the range the build wrote goes up; the rest of the GPU's copy is what the CPU's holds already.
    private void Send()
    {
        int from = dirtyVertexFrom, count = dirtyVertexTo - from;
        if (count > 0)
        {
            Update(Mesh.VboIdIndexVertices, mesh.Vertices, sizeof(Vector3), from, count);
            Update(Mesh.VboIdIndexNormals, mesh.Normals, sizeof(Vector3), from, count);
            Update(Mesh.VboIdIndexColors, mesh.Colors, sizeof(RColor), from, count);
            if (withObjectSpace)
            {
                Update(Mesh.VboIdIndexTangents, mesh.Tangents, sizeof(Vector4), from, count);
                Update(Mesh.VboIdIndexTexCoords, mesh.TexCoords, sizeof(Vector2), from, count);
                Update(Mesh.VboIdIndexTexCoords2, mesh.TexCoords2, sizeof(Vector2), from, count);
            }
        }
        if (dirtyIndexTo > dirtyIndexFrom)
            Update(Mesh.VboIdIndexIndices, mesh.Indices, sizeof(ushort), dirtyIndexFrom, dirtyIndexTo - dirtyIndexFrom);
    }

    private void Update(int buffer, void* data, int stride, int from, int count)
        => RL.UpdateMeshBuffer(mesh, buffer, (byte*)data + (long)from * stride, count * stride, from * stride);

    private void Create()
    {
        mesh = new Mesh(MaxVertices, MaxIndices / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocTangents();
        mesh.AllocTexCoords();
        mesh.AllocTexCoords2();
        mesh.AllocIndices();
        RL.UploadMesh(ref mesh, true);
    }

    public void Unload()
    {
        if (mesh.VboId != null) RL.UnloadMesh(mesh);
        mesh = default;
        held.Clear();
    }
}
