using System.Numerics;

namespace Vorbix.Engine;

/// <summary>The built-in shapes. Unit sizes match the usual editor primitives, scaled by the transform.</summary>
public enum PrimitiveShape
{
    /// <summary>1 x 1 x 1.</summary>
    Box,

    /// <summary>Diameter 1.</summary>
    Sphere,

    /// <summary>Diameter 1, height 2 along Y (hemispheres included).</summary>
    Capsule,

    /// <summary>Diameter 1, height 2 along Y.</summary>
    Cylinder,

    /// <summary>10 x 10 in the XZ plane, facing +Y.</summary>
    Plane,
}

/// <summary>Something the backend draws in the 3D pass, while it is enabled and its object is active.</summary>
public abstract class Renderer : Behaviour
{
}

/// <summary>
/// A primitive shape drawn in a flat colour with the scene's light, or, when it has a <see cref="mesh"/>, that mesh's
/// parts drawn with the material of their submesh slot (a part whose slot has no material is not drawn). Plain data:
/// the backend reads it.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public PrimitiveShape shape = PrimitiveShape.Box;
    public Color color = Color.white;

    /// <summary>The detail drawn over <see cref="color"/> (a mesh's parts take their material's).</summary>
    public SurfaceKind surface;

    /// <summary>Drawn instead of <see cref="shape"/> when set; none draws nothing when <see cref="useMesh"/> is set.</summary>
    [Optional("a primitive draws its shape without one")]
    public Mesh? mesh;

    /// <summary>A slot renderer keeps its mesh form even while its mesh is none (an empty slot draws nothing).</summary>
    public bool useMesh;

    /// <summary>Material per submesh slot; a missing entry draws nothing.</summary>
    [Optional("the renderer's colour draws without materials")]
    public Material?[] materials = [];

    /// <summary>Objects the mesh parts hang on, by the parts' bone index (like a skinned mesh's bones).</summary>
    [Optional("only parts that hang on other objects have bones")]
    public Transform?[] bones = [];

    public Mesh? sharedMesh
    {
        get => mesh;
        set
        {
            mesh = value;
            useMesh = true;
        }
    }

    /// <summary>Slot 0's material.</summary>
    public Material? sharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            // Clearing the only slot leaves no material rather than an empty slot.
            if (value is null && materials.Length <= 1)
            {
                materials = [];
                return;
            }
            if (materials.Length == 0) materials = new Material?[1];
            materials[0] = value;
        }
    }

    /// <summary>Sets one material slot, growing the array when needed; empty slots at the end are dropped.</summary>
    public void SetMaterial(int slot, Material? value)
    {
        if (slot < 0) return;
        if (value is null && slot >= materials.Length) return;
        if (slot >= materials.Length) Array.Resize(ref materials, slot + 1);
        materials[slot] = value;
        int n = materials.Length;
        while (n > 0 && materials[n - 1] is null) n--;
        if (n < materials.Length) Array.Resize(ref materials, n);
    }

    public Material? GetMaterial(int slot) => slot >= 0 && slot < materials.Length ? materials[slot] : null;

    /// <summary>The local-to-world matrix a mesh part is drawn with (the part's own offset and size not included).</summary>
    public Matrix4x4 PartSpace(in MeshPart part)
    {
        var b = part.bone >= 0 && part.bone < bones.Length ? bones[part.bone] : null;
        return b == null ? transform.localToWorldMatrix : b.localToWorldMatrix;
    }

    /// <summary>The shape's size in the object's local space before scaling.</summary>
    public static Vector3 UnitSize(PrimitiveShape s) => s switch
    {
        PrimitiveShape.Box => Vector3.One,
        PrimitiveShape.Sphere => Vector3.One,
        PrimitiveShape.Capsule => new Vector3(1, 2, 1),
        PrimitiveShape.Cylinder => new Vector3(1, 2, 1),
        PrimitiveShape.Plane => new Vector3(10, 0, 10),
        _ => Vector3.One,
    };

    /// <summary>An object with a renderer of that shape, like an editor's "create primitive".</summary>
    public static GameObject CreatePrimitive(PrimitiveShape shape, string? name = null, Color? color = null)
    {
        var go = new GameObject(name ?? shape.ToString());
        var r = go.AddComponent<MeshRenderer>();
        r.shape = shape;
        if (color is { } c) r.color = c;
        return go;
    }
}

public enum LightType
{
    Directional,
}

/// <summary>A light; a directional one shines along its transform's forward.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;

    public Vector3 direction => transform.forward;

    /// <summary>The first enabled light in the loaded scenes, or none.</summary>
    public static Light? Main()
        => ComponentRegistry.FirstInSceneOrder(EngineRuntime.Current.Components.lights, static _ => true);
}

/// <summary>A ray: an origin and a unit direction.</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}
