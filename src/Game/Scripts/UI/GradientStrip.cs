using System.Collections.Concurrent;
using Vorbix.Engine;
using Vorbix.Engine.Rendering;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>
/// A colour gradient painted as a left-to-right strip, so the slider that picks a colour from it shows every colour it
/// can pick, painted from the same gradient rather than from a picture that could drift from it.
/// </summary>
public static class GradientStrip
{
    public const string Prefix = "generated/gradient/";
    public const int Width = 256, Height = 8;

    private static readonly ConcurrentDictionary<string, Gradient> gradients = new(StringComparer.Ordinal);

    static GradientStrip() => GeneratedTextures.Register(Prefix, name => gradients.TryGetValue(name, out var g) ? Paint(g) : null);

    /// <summary>The strip of this gradient under this name; a later call with the same name repaints nothing.</summary>
    public static Sprite For(string name, Gradient gradient)
    {
        gradients.TryAdd(name, gradient);
        return new Sprite(Prefix + name);
    }

    public static PixelImage Paint(Gradient gradient)
    {
        var rgba = new byte[Width * Height * 4];
        for (int x = 0; x < Width; x++)
        {
            var c = gradient.Evaluate(x / (float)(Width - 1));
            for (int y = 0; y < Height; y++)
            {
                int i = (y * Width + x) * 4;
                rgba[i] = Byte(c.r);
                rgba[i + 1] = Byte(c.g);
                rgba[i + 2] = Byte(c.b);
                rgba[i + 3] = 255;
            }
        }
        return new PixelImage(Width, Height, rgba);
    }

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
