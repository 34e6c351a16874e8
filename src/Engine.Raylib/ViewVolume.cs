using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vorbix.Engine.Raylib;

/// <summary>
/// What a camera sees, in the game's axes: whether a bounding sphere can show at all (frustum culling, draw distance
/// included) and how many pixels high it would be on screen (to pick a mesh's detail).
/// </summary>
internal readonly struct ViewVolume
{
    private readonly Vector3 position;
    private readonly Quaternion inverseRotation;
    private readonly bool orthographic;
    private readonly float near, far;
    private readonly float halfWidth, halfHeight; // orthographic: half the view in world units
    private readonly float cosH, sinH, cosV, sinV; // perspective: the side planes' normals
    private readonly float pixelsPerUnit; // perspective: at distance 1; orthographic: everywhere

    public ViewVolume(Camera cam, int width, int height, float near, float far)
    {
        position = cam.transform.position;
        inverseRotation = Quaternion.Inverse(cam.transform.rotation);
        orthographic = cam.orthographic;
        this.near = near;
        this.far = far;
        float aspect = height > 0 ? (float)width / height : 1f;
        if (orthographic)
        {
            halfHeight = MathF.Max(MathF.Abs(cam.orthographicSize), 1e-5f);
            halfWidth = halfHeight * aspect;
            pixelsPerUnit = height * 0.5f / halfHeight;
            cosH = sinH = cosV = sinV = 0;
        }
        else
        {
            float tanV = MathF.Tan(Math.Clamp(cam.fieldOfView, 1e-3f, 179f) * MathUtil.Deg2Rad * 0.5f);
            float tanH = tanV * aspect;
            cosV = 1f / MathF.Sqrt(1f + tanV * tanV);
            sinV = tanV * cosV;
            cosH = 1f / MathF.Sqrt(1f + tanH * tanH);
            sinH = tanH * cosH;
            pixelsPerUnit = height * 0.5f / tanV;
            halfWidth = halfHeight = 0;
        }
    }

    /// <summary>An orthographic box of <paramref name="halfSize"/> either side, looking along the rotation's forward.</summary>
    public ViewVolume(Vector3 position, Quaternion rotation, float halfSize, float near, float far, float pixelsPerUnit)
    {
        this.position = position;
        inverseRotation = Quaternion.Inverse(rotation);
        orthographic = true;
        this.near = near;
        this.far = far;
        halfWidth = halfHeight = halfSize;
        this.pixelsPerUnit = pixelsPerUnit;
        cosH = sinH = cosV = sinV = 0;
    }

    /// <summary>
    /// Whether a sphere at <paramref name="center"/> of <paramref name="radius"/> may show; when it may,
    /// <paramref name="pixels"/> is about its radius on screen.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Sees(Vector3 center, float radius, out float pixels)
    {
        var p = Vector3.Transform(center - position, inverseRotation);
        pixels = 0f;
        if (p.Z + radius < near || p.Z - radius > far) return false;
        if (orthographic)
        {
            if (MathF.Abs(p.X) - radius > halfWidth || MathF.Abs(p.Y) - radius > halfHeight) return false;
            pixels = radius * pixelsPerUnit;
            return true;
        }
        // Distances to the four side planes, each through the eye: outside by more than the radius is out of view.
        if (MathF.Abs(p.X) * cosH - p.Z * sinH > radius) return false;
        if (MathF.Abs(p.Y) * cosV - p.Z * sinV > radius) return false;
        pixels = radius * pixelsPerUnit / MathF.Max(p.Z, near);
        return true;
    }

    /// <summary>
    /// The share of the bounding radius that is the radius of a primitive's curve, which its detail is chosen by: a
    /// cylinder's bounding sphere spans its length, its curve only its girth.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float RoundShare(PrimitiveShape shape, in Matrix4x4 m)
    {
        if (shape != PrimitiveShape.Capsule && shape != PrimitiveShape.Cylinder) return 1f;
        float sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        float all = MathF.Max(sx, MathF.Max(sy, sz));
        if (all <= 0f) return 1f;
        // A capsule's ends stretch with its height: their curve is as large as its largest scale.
        if (shape == PrimitiveShape.Capsule) return 0.5f;
        return 0.5f * MathF.Sqrt(MathF.Max(sx, sz) / all) / 1.118034f;
    }

    /// <summary>The radius of a primitive's bounding sphere through a game-space world matrix (row vectors).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float BoundingRadius(PrimitiveShape shape, in Matrix4x4 m)
    {
        float sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        float scale = MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
        return scale * shape switch
        {
            PrimitiveShape.Box => 0.8660254f, // half the unit cube's diagonal
            PrimitiveShape.Sphere => 0.5f,
            PrimitiveShape.Capsule => 1f,
            PrimitiveShape.Cylinder => 1.118034f, // half of a 1 x 2 box's diagonal in its section
            PrimitiveShape.Plane => 7.0710678f,
            _ => 1f,
        };
    }
}
