using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Vorbix.Engine.Raylib;

using Mesh = Raylib_cs.Mesh;

/// <summary>
/// The opaque plain shapes of the scene pass go into batches (one per emission colour) instead of a draw call each;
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

    /// <summary>True when the shape went into a batch: the plain program, an opaque colour, while batching.</summary>
    private bool Batched(in Mesh shape, in Matrix4x4 rowVectorWorld)
    {
        if (!batching || drawnProgram != 0) return false;
        var colour = material.Maps[(int)MaterialMapIndex.Diffuse].Color;
        if (colour.A != 255) return false;
        int k = shape.TriangleCount * 3;
        MeshBatch? batch = null;
        foreach (var b in openBatches)
            if (b.Emission == emission)
            {
                batch = b;
                break;
            }
        if (batch is not null && !batch.Fits(shape.VertexCount, k))
        {
            DrawBatch(batch);
            openBatches.Remove(batch);
            batch = null;
            RestoreColours(colour, emission);
        }
        if (batch is null)
        {
            if (batchesUsed == batchPool.Count) batchPool.Add(new MeshBatch());
            batch = batchPool[batchesUsed++];
            batch.Begin(emission);
            openBatches.Add(batch);
        }
        batch.Add(shape, rowVectorWorld, colour);
        return true;
    }

    /// <summary>Draws the open batches; called before a draw that must come after them.</summary>
    private void FlushBatches()
    {
        if (openBatches.Count == 0) return;
        var diffuse = material.Maps[(int)MaterialMapIndex.Diffuse].Color;
        var e = emission;
        int program = drawnProgram;
        foreach (var b in openBatches) DrawBatch(b);
        openBatches.Clear();
        UseProgram(program);
        RestoreColours(diffuse, e);
    }

    // The colours of the shape being drawn when a batch went out in the middle of it.
    private void RestoreColours(RColor diffuse, Vector3 e)
    {
        material.Maps[(int)MaterialMapIndex.Diffuse].Color = diffuse;
        emission = e;
        RL.SetShaderValue(shader, locEmission, e, ShaderUniformDataType.Vec3);
    }

    private void DrawBatch(MeshBatch b)
    {
        if (b.IndexCount == 0) return;
        material.Maps[(int)MaterialMapIndex.Diffuse].Color = RColor.White;
        emission = b.Emission;
        if (drawnProgram != 0) UseProgram(0);
        else RL.SetShaderValue(shader, locEmission, emission, ShaderUniformDataType.Vec3);
        var mesh = b.Upload();
        Submit(mesh, Matrix4x4.Identity);
    }

    private void UnloadBatches()
    {
        foreach (var b in batchPool) b.Unload();
        batchPool.Clear();
    }
}
