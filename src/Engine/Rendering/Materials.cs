using System.Numerics;

namespace Vorbix.Engine;

/// <summary>
/// One more primitive of a mesh: drawn with the renderer's material of its submesh slot, placed on one of the renderer's
/// bones (or the renderer's own object when the bone is missing).
/// </summary>
public readonly record struct MeshPart(PrimitiveShape shape, Vector3 size, Vector3 offset, int submesh = 0, int bone = -1);

/// <summary>
/// A shape to draw: one of the primitives, placed and sized inside its renderer's object, plus optional extra parts
/// (submesh 1 of a character part is its skin).
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, PrimitiveShape shape, Vector3? size = null, Vector3? offset = null)
    {
        this.name = name;
        this.shape = shape;
        this.size = size ?? Vector3.One;
        this.offset = offset ?? Vector3.Zero;
    }

    public string name;
    public PrimitiveShape shape;

    /// <summary>Scale of the primitive's unit size.</summary>
    public Vector3 size;

    /// <summary>Position of the primitive in the renderer's local space.</summary>
    public Vector3 offset;

    /// <summary>Submesh slot and bone of the first primitive.</summary>
    public int submesh;
    public int bone = -1;

    public readonly List<MeshPart> extraParts = new();

    /// <summary>How many parts <see cref="Part"/> numbers: the first primitive and the extra parts.</summary>
    public int partCount => 1 + extraParts.Count;

    /// <summary>Part <paramref name="index"/>: 0 is the first primitive, then the extra parts (no iterator, for the draw loop).</summary>
    public MeshPart Part(int index) => index == 0 ? new MeshPart(shape, size, offset, submesh, bone) : extraParts[index - 1];

    /// <summary>The first primitive, then the extra parts.</summary>
    public IEnumerable<MeshPart> Parts()
    {
        yield return new MeshPart(shape, size, offset, submesh, bone);
        foreach (var p in extraParts) yield return p;
    }

    /// <summary>Number of material slots the parts use.</summary>
    public int subMeshCount
    {
        get
        {
            int n = submesh + 1;
            foreach (var p in extraParts) n = Math.Max(n, p.submesh + 1);
            return n;
        }
    }
}

/// <summary>Surface look: a colour and an emission colour. Renderers tint their own copies, never a shared one.</summary>
public sealed class Material
{
    public Material(string name, Color color)
    {
        this.name = name;
        this.color = color;
    }

    public Material(Material source)
    {
        name = source.name;
        color = source.color;
        emissionColor = source.emissionColor;
        surface = source.surface;
    }

    public string name;
    public Color color;
    public Color emissionColor = Color.black;

    /// <summary>The detail drawn over the colour.</summary>
    public SurfaceKind surface;

    public void SetColor(string property, Color value)
    {
        if (property == "_EmissionColor") emissionColor = value;
        else color = value;
    }

    public Color GetColor(string property) => property == "_EmissionColor" ? emissionColor : color;
}
