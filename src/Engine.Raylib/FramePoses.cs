using System.Numerics;
using System.Runtime.InteropServices;

namespace Vorbix.Engine.Raylib;

/// <summary>
/// World placements of the frame's transforms, each worked out once: a transform's own getters walk up its parents at
/// every call, and a dressed character asks for the same bones a few dozen times a frame. The arithmetic is the
/// transform's own, step for step, so the numbers are the same.
/// </summary>
internal sealed class FramePoses
{
    private readonly Dictionary<Transform, (Vector3 position, Quaternion rotation, Vector3 scale)> poses = new();

    // The matrices built from those placements: a moving renderer's parts are asked for twice (whether it stood still,
    // then to draw it).
    private readonly Dictionary<Transform, Matrix4x4> matrices = new();

    /// <summary>Forgets the placements; called before each frame's scene is drawn.</summary>
    public void Clear()
    {
        poses.Clear();
        matrices.Clear();
    }

    private (Vector3 position, Quaternion rotation, Vector3 scale) Pose(Transform t)
    {
        var parent = t.parentRef;
        if (parent is null) return (t.localPosition, t.localRotation, t.localScale);
        if (poses.TryGetValue(t, out var known)) return known;
        var (pp, pr, ps) = Pose(parent);
        var pose = (pp + Vector3.Transform(t.localPosition * ps, pr), Quaternion.Normalize(pr * t.localRotation), ps * t.localScale);
        poses[t] = pose;
        return pose;
    }

    /// <summary>What <see cref="Transform.localToWorldMatrix"/> gives, from the frame's placements.</summary>
    public Matrix4x4 WorldMatrix(Transform t)
    {
        // Like the placements, only a child's is kept: a root's is read from the transform as it is.
        if (t.parentRef is null) return Matrix(Pose(t));
        ref var known = ref CollectionsMarshal.GetValueRefOrAddDefault(matrices, t, out bool exists);
        if (!exists) known = Matrix(Pose(t));
        return known;
    }

    private static Matrix4x4 Matrix((Vector3 position, Quaternion rotation, Vector3 scale) pose)
        => Matrix4x4.CreateScale(pose.scale) * Matrix4x4.CreateFromQuaternion(pose.rotation) * Matrix4x4.CreateTranslation(pose.position);

    /// <summary>What <see cref="MeshRenderer.PartSpace"/> gives, from the frame's placements.</summary>
    public Matrix4x4 PartSpace(MeshRenderer r, in MeshPart part)
    {
        var b = part.bone >= 0 && part.bone < r.bones.Length ? r.bones[part.bone] : null;
        return WorldMatrix(b == null ? r.transform : b);
    }
}
