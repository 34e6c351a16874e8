using System.Numerics;

namespace Vorbix.Engine.Raylib;

/// <summary>
/// World placements of the frame's transforms, each worked out once: a transform's own getters walk up its parents at
/// every call, and a dressed character asks for the same bones a few dozen times a frame. The arithmetic is the
/// transform's own, step for step, so the numbers are the same.
/// </summary>
internal sealed class FramePoses
{
    private readonly Dictionary<Transform, (Vector3 position, Quaternion rotation, Vector3 scale)> poses = new();

    /// <summary>Forgets the placements; called before each frame's scene is drawn.</summary>
    public void Clear() => poses.Clear();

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
        var (position, rotation, scale) = Pose(t);
        return Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
    }

    /// <summary>What <see cref="MeshRenderer.PartSpace"/> gives, from the frame's placements.</summary>
    public Matrix4x4 PartSpace(MeshRenderer r, in MeshPart part)
    {
        var b = part.bone >= 0 && part.bone < r.bones.Length ? r.bones[part.bone] : null;
        return WorldMatrix(b == null ? r.transform : b);
    }
}
