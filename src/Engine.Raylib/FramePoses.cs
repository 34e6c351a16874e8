using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vorbix.Engine.Raylib;

/// <summary>
/// World placements of the frame's transforms, each worked out once: a transform's own getters walk up its parents at
/// every call, and a dressed character asks for the same bones a few dozen times a frame. The arithmetic is the
/// transform's own, step for step, so the numbers are the same.
/// </summary>
internal sealed class FramePoses
{
    private struct Known
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;
        public bool HasPose;

        // Built from the placement when first asked for: a moving renderer's parts are asked for twice (whether it
        // stood still, then to draw it).
        public Matrix4x4 Matrix;
        public bool HasMatrix;
    }

    // Keyed by reference: the engine's objects compare through an overridden equality that costs more than the lookup.
    private readonly Dictionary<Transform, Known> known = new(ReferenceEqualityComparer.Instance);

    /// <summary>Forgets the placements; called before each frame's scene is drawn.</summary>
    public void Clear() => known.Clear();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private (Vector3 position, Quaternion rotation, Vector3 scale) Pose(Transform t)
    {
        var parent = t.parentRef;
        if (parent is null) return (t.localPosition, t.localRotation, t.localScale);
        if (known.TryGetValue(t, out var k) && k.HasPose) return (k.Position, k.Rotation, k.Scale);
        var (pp, pr, ps) = Pose(parent);
        var pose = (pp + Vector3.Transform(t.localPosition * ps, pr), Quaternion.Normalize(pr * t.localRotation), ps * t.localScale);
        ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(known, t, out _);
        (entry.Position, entry.Rotation, entry.Scale) = pose;
        entry.HasPose = true;
        return pose;
    }

    /// <summary>What <see cref="Transform.localToWorldMatrix"/> gives, from the frame's placements.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Matrix4x4 WorldMatrix(Transform t)
    {
        // Like the placements, only a child's is kept: a root's is read from the transform as it is.
        if (t.parentRef is null) return Matrix(Pose(t));
        if (known.TryGetValue(t, out var k) && k.HasMatrix) return k.Matrix;
        var m = Matrix(Pose(t));
        ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(known, t, out _);
        entry.Matrix = m;
        entry.HasMatrix = true;
        return m;
    }

    // Scale, then rotation, then translation, as the transform's own matrix is made, without the two products: the
    // rotation's rows scaled and the translation put in the last row give the same numbers.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Matrix4x4 Matrix((Vector3 position, Quaternion rotation, Vector3 scale) pose)
    {
        var m = Matrix4x4.CreateFromQuaternion(pose.rotation);
        var s = pose.scale;
        m.M11 *= s.X;
        m.M12 *= s.X;
        m.M13 *= s.X;
        m.M21 *= s.Y;
        m.M22 *= s.Y;
        m.M23 *= s.Y;
        m.M31 *= s.Z;
        m.M32 *= s.Z;
        m.M33 *= s.Z;
        m.M41 = pose.position.X;
        m.M42 = pose.position.Y;
        m.M43 = pose.position.Z;
        return m;
    }

    /// <summary>What <see cref="MeshRenderer.PartSpace"/> gives, from the frame's placements.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Matrix4x4 PartSpace(MeshRenderer r, in MeshPart part)
    {
        var b = part.bone >= 0 && part.bone < r.bones.Length ? r.bones[part.bone] : null;
        return WorldMatrix(b == null ? r.transform : b);
    }
}
