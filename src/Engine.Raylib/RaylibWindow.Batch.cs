using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Vorbix.Engine.Raylib;

using Mesh = Raylib_cs.Mesh;

/// <summary>
/// The opaque shapes of the scene pass go into batches (one per program and emission colour) instead of a draw call each;
/// the batches are drawn before anything whose order matters: see-through shapes, shadows, outlines.
/// </summary>
public sealed unsafe partial class RaylibWindow
{
    private readonly List<MeshBatch> batchPool = new();
    private readonly List<MeshBatch> openBatches = new();
    private int batchesUsed;
    private bool batching;

    /// <summary>From here until <see cref="EndBatching"/>, shapes that can be batched are.</summary>
    private void BeginBatching()
    {
        batchesUsed = 0;
        openBatches.Clear();
        batching = options.Batching;
    }

    private void EndBatching()
    {
        FlushBatches();
        batching = false;
    }

    /// <summary>True when the shape went into a batch: an opaque colour, while batching.</summary>
    private bool Batched(in Mesh shape, in Matrix4x4 rowVectorWorld)
    {
        if (!batching || drawnProgram >= SingleCount) return false;
        var colour = material.Maps[(int)MaterialMapIndex.Diffuse].Color;
        if (colour.A != 255) return false;
        int k = shape.TriangleCount * 3;
        int program = drawnProgram + SingleCount;
        MeshBatch? batch = null;
        foreach (var b in openBatches)
            if (b.Program == program && b.Emission == emission)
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
            batch.Begin(program, emission);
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
        Submit(mesh, Matrix4x4.Identity);
    }

    private void UnloadBatches()
    {
        foreach (var b in batchPool) b.Unload();
        batchPool.Clear();
    }
}
