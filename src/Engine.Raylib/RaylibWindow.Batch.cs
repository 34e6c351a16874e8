using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Vorbix.Engine.Raylib;

using Mesh = Raylib_cs.Mesh;

/// <summary>
/// The opaque shapes of the scene pass go into batches (one per program and emission colour) instead of a draw call each;
/// the batches are drawn before anything whose order matters: see-through shapes, shadows, outlines. Shapes of
/// renderers that stood still over the last frames go into batches of their own, so that the map's batches are the same
/// frame after frame (and are not built again) while the characters and bullets that move rebuild only theirs.
/// </summary>
public sealed unsafe partial class RaylibWindow
{
    private readonly List<MeshBatch> batchPool = new();
    private readonly List<MeshBatch> openBatches = new();
    private int batchesUsed;
    private bool batching;

    // Frames a renderer must have stood still for its shapes to go into the settled batches.
    private const int SettleFrames = 3;

    // Per renderer, a sum over its parts' world placements, the frames it has stayed the same and the last frame it
    // was drawn in (one not drawn in the frame before starts again). By reference: see the frame's poses.
    private readonly Dictionary<MeshRenderer, (Vector4 sum, int still, int frame)> stillness = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> stale = new();
    private int batchFrame;
    private bool settled;

    /// <summary>From here until <see cref="EndBatching"/>, shapes that can be batched are.</summary>
    private void BeginBatching()
    {
        batchesUsed = 0;
        openBatches.Clear();
        batching = options.Batching;
        batchFrame++;
        DropStale();
    }

    // Renderers gone from the picture (destroyed, hidden for good) would stay in the table: now and then it keeps only
    // those drawn in the last frame, which are all the next frame can count on.
    private void DropStale()
    {
        if (stillness.Count < 64 || batchFrame % 256 != 0) return;
        foreach (var (r, s) in stillness)
            if (s.frame < batchFrame - 1) stale.Add(r);
        foreach (var r in stale) stillness.Remove(r);
        stale.Clear();
    }

    /// <summary>
    /// Notes where the renderer's parts are and whether they stood still over the last frames: its shapes go into the
    /// settled batches if so. Only which batch they join depends on it; a batch compares its shapes anyway.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Settle(MeshRenderer r, ReadOnlySpan<Matrix4x4> partWorlds)
    {
        if (!batching) return;
        var sum = Vector4.Zero;
        for (int i = 0; i < partWorlds.Length; i++) sum += Placement(partWorlds[i], i + 1f);
        ref var known = ref CollectionsMarshal.GetValueRefOrAddDefault(stillness, r, out bool exists);
        // Asked again in the same frame: the answer stands.
        if (!exists || known.frame != batchFrame)
        {
            int still = exists && known.frame == batchFrame - 1 && known.sum == sum ? known.still + 1 : 0;
            known = (sum, still, batchFrame);
        }
        settled = known.still >= SettleFrames;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector4 Placement(in Matrix4x4 m, float weight)
        => (new Vector4(m.M11, m.M12, m.M13, m.M21) + new Vector4(m.M22, m.M23, m.M31, m.M32) * 1.7f
            + new Vector4(m.M33, m.M41, m.M42, m.M43) * 2.3f) * weight;

    private void EndBatching()
    {
        FlushBatches();
        batching = false;
    }

    /// <summary>True when the shape went into a batch: an opaque colour, while batching.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Batched(in Mesh shape, in Matrix4x4 rowVectorWorld)
    {
        if (!batching || drawnProgram >= SingleCount) return false;
        var colour = material.Maps[(int)MaterialMapIndex.Diffuse].Color;
        if (colour.A != 255) return false;
        int k = shape.TriangleCount * 3;
        int program = drawnProgram + SingleCount;
        MeshBatch? batch = null;
        foreach (var b in openBatches)
            if (b.Program == program && b.Emission == emission && b.Settled == settled)
            {
                batch = b;
                break;
            }
        if (batch is not null && !batch.Fits(shape.VertexCount, k))
        {
            DrawKeepingState(batch);
            openBatches.Remove(batch);
            batch = null;
        }
        if (batch is null)
        {
            if (batchesUsed == batchPool.Count) batchPool.Add(new MeshBatch());
            batch = batchPool[batchesUsed++];
            batch.Begin(program, emission, settled);
            openBatches.Add(batch);
        }
        // The plain program without rounded edges reads nothing of the object's own space.
        batch.Add(shape, rowVectorWorld, colour, objectSpace: program != SingleCount);
        return true;
    }

    /// <summary>Draws the open batches; called before a draw that must come after them.</summary>
    private void FlushBatches()
    {
        if (openBatches.Count == 0) return;
        DrawKeepingState(null);
        openBatches.Clear();
    }

    // One batch, or all open ones, drawn in the middle of a shape: its program and colours stay as they were.
    private void DrawKeepingState(MeshBatch? only)
    {
        var diffuse = material.Maps[(int)MaterialMapIndex.Diffuse].Color;
        var e = emission;
        int program = drawnProgram;
        if (only is not null) DrawBatch(only);
        else foreach (var b in openBatches) DrawBatch(b);
        material.Maps[(int)MaterialMapIndex.Diffuse].Color = diffuse;
        emission = e;
        UseProgram(program); // sets the emission too
    }

    private void DrawBatch(MeshBatch b)
    {
        if (b.IndexCount == 0) return;
        material.Maps[(int)MaterialMapIndex.Diffuse].Color = RColor.White;
        emission = b.Emission;
        UseProgram(b.Program); // sets the emission too
        var mesh = b.Upload();
        if (b.Rebuilt) stats?.CountRebuilt(b.Written);
        Submit(mesh, Matrix4x4.Identity);
    }

    private void UnloadBatches()
    {
        foreach (var b in batchPool) b.Unload();
        batchPool.Clear();
    }
}
