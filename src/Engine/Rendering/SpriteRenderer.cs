using System.Numerics;

namespace Vorbix.Engine;

/// <summary>
/// A flat picture in the XY plane at its transform (position, Z rotation, scale), drawn by an orthographic main camera.
/// Sprites draw by <see cref="sortingOrder"/>, then in creation order. Plain data: the backend reads it.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    internal readonly int seq;

    /// <summary>Texture asset key (resolved like the overlay's textures); none draws a plain quad in <see cref="color"/>.</summary>
    public string? sprite;

    public Color color = Color.white;
    public bool flipX;
    public bool flipY;

    /// <summary>Width and height in world units before the transform's scale.</summary>
    public Vector2 size = Vector2.One;

    public int sortingOrder;

    public SpriteRenderer() => seq = EngineRuntime.Current.NextSeq();

    /// <summary>The four corners in world space (bottom-left, bottom-right, top-right, top-left).</summary>
    public Vector3[] WorldCorners()
    {
        var corners = new Vector3[4];
        WorldCorners(corners);
        return corners;
    }

    /// <summary>The same four corners into <paramref name="corners"/> (at least four long), for a caller that draws every frame.</summary>
    public void WorldCorners(Span<Vector3> corners)
    {
        var m = transform.localToWorldMatrix;
        var h = size * 0.5f;
        corners[0] = Vector3.Transform(new Vector3(-h.X, -h.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(h.X, -h.Y, 0), m);
        corners[2] = Vector3.Transform(new Vector3(h.X, h.Y, 0), m);
        corners[3] = Vector3.Transform(new Vector3(-h.X, h.Y, 0), m);
    }

    /// <summary>World-space axis-aligned bounds of the quad (zero depth).</summary>
    public Bounds bounds
    {
        get
        {
            var c = WorldCorners();
            var min = Vector3.Min(Vector3.Min(c[0], c[1]), Vector3.Min(c[2], c[3]));
            var max = Vector3.Max(Vector3.Max(c[0], c[1]), Vector3.Max(c[2], c[3]));
            var b = new Bounds();
            b.SetMinMax(min, max);
            return b;
        }
    }

    /// <summary>The visible sprites of the loaded scenes in drawing order.</summary>
    public static List<SpriteRenderer> InDrawOrder()
    {
        var list = new List<SpriteRenderer>();
        InDrawOrder(list);
        return list;
    }

    /// <summary>The same sprites into <paramref name="list"/>, cleared first.</summary>
    public static void InDrawOrder(List<SpriteRenderer> list)
    {
        list.Clear();
        foreach (var r in EngineRuntime.Current.Components.sprites)
            if (ComponentRegistry.Live(r)) list.Add(r);
        list.Sort(static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.seq.CompareTo(b.seq));
    }
}
