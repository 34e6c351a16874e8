using System.Numerics;

namespace Vorbix.Engine;

/// <summary>A shape to draw: one of the primitives, placed and sized inside its renderer's object.</summary>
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
    }

    public string name;
    public Color color;
    public Color emissionColor = Color.black;

    public void SetColor(string property, Color value)
    {
        if (property == "_EmissionColor") emissionColor = value;
        else color = value;
    }

    public Color GetColor(string property) => property == "_EmissionColor" ? emissionColor : color;
}
