using Vorbix.Engine;
using Vorbix.Engine.Rendering;

namespace Vorbix.Game;

/// <summary>A signed distance in pixels from a shape's edge at (x, y): negative inside.</summary>
public delegate float Shape(float x, float y);

/// <summary>
/// A small paint box for the arcade's pictures: shapes given by their distance to the edge, blended with smooth edges,
/// filled flat, with a vertical gradient, or shaded as a lit blob with an outline and a highlight. Coordinates are
/// pixels from the top-left.
/// </summary>
public sealed class Painter
{
    public int Width { get; }
    public int Height { get; }
    private readonly float[] px;

    public Painter(int width, int height)
    {
        Width = width;
        Height = height;
        px = new float[width * height * 4];
    }

    public static Shape Circle(float cx, float cy, float r) => (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>An ellipse (the distance is scaled to the nearer radius, close enough for edges a pixel wide).</summary>
    public static Shape Ellipse(float cx, float cy, float rx, float ry)
    {
        float m = MathF.Min(rx, ry);
        return (x, y) =>
        {
            float dx = (x - cx) / rx, dy = (y - cy) / ry;
            return (MathF.Sqrt(dx * dx + dy * dy) - 1f) * m;
        };
    }

    public static Shape RoundRect(float x0, float y0, float x1, float y1, float radius)
    {
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2, hx = (x1 - x0) / 2 - radius, hy = (y1 - y0) / 2 - radius;
        return (x, y) =>
        {
            float qx = MathF.Abs(x - cx) - hx, qy = MathF.Abs(y - cy) - hy;
            float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
        };
    }

    /// <summary>A convex or concave polygon; points in order.</summary>
    public static Shape Polygon(params (float X, float Y)[] p) => (x, y) =>
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
        {
            float ex = p[i].X - p[j].X, ey = p[i].Y - p[j].Y, wx = x - p[j].X, wy = y - p[j].Y;
            float t = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0, 1);
            float dx = wx - ex * t, dy = wy - ey * t;
            d = MathF.Min(d, dx * dx + dy * dy);
            if ((p[i].Y > y) != (p[j].Y > y) && x < ex * (y - p[j].Y) / ey + p[j].X) inside = !inside;
        }
        return inside ? -MathF.Sqrt(d) : MathF.Sqrt(d);
    };

    public static Shape Union(Shape a, Shape b) => (x, y) => MathF.Min(a(x, y), b(x, y));

    public static Shape Cut(Shape a, Shape b) => (x, y) => MathF.Max(a(x, y), -b(x, y));

    public static Shape Intersect(Shape a, Shape b) => (x, y) => MathF.Max(a(x, y), b(x, y));

    public static Shape Grow(Shape a, float by) => (x, y) => a(x, y) - by;

    /// <summary>Fills a shape with one colour.</summary>
    public Painter Fill(Shape s, Color c) => Gradient(s, c, c, 0, Height);

    /// <summary>Fills a shape with a colour running from <paramref name="top"/> at y0 to <paramref name="bottom"/> at y1.</summary>
    public Painter Gradient(Shape s, Color top, Color bottom, float y0, float y1)
    {
        for (int y = 0; y < Height; y++)
        {
            float t = Math.Clamp((y + 0.5f - y0) / MathF.Max(y1 - y0, 1e-3f), 0, 1);
            var c = Color.Lerp(top, bottom, t);
            for (int x = 0; x < Width; x++)
            {
                float cover = Math.Clamp(0.5f - s(x + 0.5f, y + 0.5f), 0, 1);
                if (cover > 0) Blend(x, y, c, cover);
            }
        }
        return this;
    }

    /// <summary>
    /// A lit blob: a dark outline, the colour lighter at the top and darker at the bottom, and a soft highlight at the
    /// upper left, all inside the shape.
    /// </summary>
    public Painter Blob(Shape s, Color c, float outline, float y0, float y1)
    {
        if (outline > 0) Fill(Grow(s, outline), Shade(c, 0.35f));
        Gradient(s, Shade(c, 1.25f), Shade(c, 0.75f), y0, y1);
        float h = (y1 - y0);
        var shine = Intersect(s, Ellipse(Width * 0.38f, y0 + h * 0.28f, Width * 0.2f, h * 0.14f));
        return Fill(shine, new Color(1, 1, 1, 0.35f));
    }

    /// <summary>The colour made lighter (factor above 1, towards white) or darker (below 1).</summary>
    public static Color Shade(Color c, float f) => f >= 1
        ? new Color(c.r + (1 - c.r) * (f - 1), c.g + (1 - c.g) * (f - 1), c.b + (1 - c.b) * (f - 1), c.a)
        : new Color(c.r * f, c.g * f, c.b * f, c.a);

    private void Blend(int x, int y, Color c, float cover)
    {
        int i = (y * Width + x) * 4;
        float a = c.a * cover, keep = 1 - a;
        float outA = a + px[i + 3] * keep;
        if (outA <= 0) return;
        px[i] = (c.r * a + px[i] * px[i + 3] * keep) / outA;
        px[i + 1] = (c.g * a + px[i + 1] * px[i + 3] * keep) / outA;
        px[i + 2] = (c.b * a + px[i + 2] * px[i + 3] * keep) / outA;
        px[i + 3] = outA;
    }

    public PixelImage ToImage()
    {
        var bytes = new byte[px.Length];
        for (int i = 0; i < px.Length; i++) bytes[i] = (byte)MathF.Round(Math.Clamp(px[i], 0, 1) * 255);
        return new PixelImage(Width, Height, bytes);
    }
}
