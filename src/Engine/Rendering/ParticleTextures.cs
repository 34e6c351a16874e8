namespace Vorbix.Engine.Rendering;

/// <summary>
/// The white pictures particles are drawn with, tinted by each particle's colour: painted in code once, under the
/// "fx/particle/" keys of <see cref="GeneratedTextures"/>.
/// </summary>
public static class ParticleTextures
{
    private const string Prefix = "fx/particle/";
    private const int Side = 64;
    private static readonly string[] keys = [Prefix + "dot", Prefix + "spark", Prefix + "smoke", Prefix + "chip"];

    static ParticleTextures() => GeneratedTextures.Register(Prefix, Paint);

    /// <summary>The texture key of a look.</summary>
    public static string Key(ParticleLook look) => keys[(int)look];

    private static PixelImage? Paint(string name) => name switch
    {
        "dot" => Draw(Dot),
        "spark" => Draw(Spark),
        "smoke" => Draw(Smoke),
        "chip" => Draw(Chip),
        _ => null,
    };

    private static PixelImage Draw(Func<float, float, (float light, float alpha)> shade)
    {
        var rgba = new byte[Side * Side * 4];
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
            {
                // Centred coordinates -1..1 through the pixel's middle.
                float u = (x + 0.5f) / Side * 2f - 1f, v = (y + 0.5f) / Side * 2f - 1f;
                var (light, alpha) = shade(u, v);
                int i = (y * Side + x) * 4;
                byte l = (byte)Math.Clamp((int)(light * 255f + 0.5f), 0, 255);
                rgba[i] = rgba[i + 1] = rgba[i + 2] = l;
                rgba[i + 3] = (byte)Math.Clamp((int)(alpha * 255f + 0.5f), 0, 255);
            }
        return new PixelImage(Side, Side, rgba);
    }

    // A hot middle inside a wide soft halo, clear at the rim.
    private static (float, float) Dot(float u, float v)
    {
        float r = MathF.Sqrt(u * u + v * v);
        if (r >= 1f) return (1f, 0f);
        float halo = (1f - r) * (1f - r);
        float core = MathF.Exp(-r * r * 18f);
        return (1f, Math.Clamp(halo * 0.7f + core, 0f, 1f));
    }

    // Along u from the tail (-1) to the head (+1): thin across, brightest just behind the head.
    private static (float, float) Spark(float u, float v)
    {
        float across = MathF.Exp(-v * v * 30f);
        float t = (u + 1f) / 2f;
        float along = t < 0.85f ? MathF.Pow(t / 0.85f, 1.5f) : (1f - t) / 0.15f;
        return (1f, Math.Clamp(across * along, 0f, 1f));
    }

    // A lumpy cloud: a few overlapping lobes and some grain inside a soft round edge.
    private static (float, float) Smoke(float u, float v)
    {
        float r = MathF.Sqrt(u * u + v * v);
        if (r >= 1f) return (1f, 0f);
        float lobes = 0.5f + 0.25f * MathF.Sin(u * 5.1f + 1.3f) * MathF.Cos(v * 4.3f - 0.7f) + 0.15f * MathF.Sin((u + v) * 9.7f);
        float edge = 1f - Smooth(0.35f, 1f, r);
        float light = 0.8f + 0.2f * (-v * 0.5f + 0.5f);
        return (light, Math.Clamp(edge * (0.55f + 0.45f * lobes), 0f, 1f));
    }

    // A rounded square, lit a little from the top-left, with a crisp but smoothed edge.
    private static (float, float) Chip(float u, float v)
    {
        float d = MathF.Max(MathF.Abs(u), MathF.Abs(v));
        float alpha = 1f - Smooth(0.82f, 0.95f, d);
        float light = 0.85f + 0.15f * (-(u + v) * 0.5f);
        return (light, alpha);
    }

    private static float Smooth(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
