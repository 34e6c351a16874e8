using System.Collections.Concurrent;

namespace Vorbix.Engine.Rendering;

/// <summary>A picture made in code: <see cref="Width"/> × <see cref="Height"/> pixels, RGBA bytes, rows from the top.</summary>
public sealed class PixelImage
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public PixelImage(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"{width}x{height} needs {width * height * 4} bytes, got {rgba.Length}");
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    /// <summary>The pixel at (x, y) from the top-left.</summary>
    public Color At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }
}

/// <summary>
/// Texture keys the game paints itself instead of loading a file: a maker owns every key under its prefix. The backend
/// asks here before it looks for a file and uploads the picture once; each picture is painted once and kept.
/// </summary>
public static class GeneratedTextures
{
    private static readonly ConcurrentDictionary<string, Func<string, PixelImage?>> makers = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, PixelImage?> painted = new(StringComparer.Ordinal);

    /// <summary>Hands every key that starts with <paramref name="prefix"/> to <paramref name="make"/> (given the rest of the key).</summary>
    public static void Register(string prefix, Func<string, PixelImage?> make) => makers[prefix] = make;

    /// <summary>Whether a maker owns the key (whatever it paints for it).</summary>
    public static bool Owns(string key) => MakerOf(key, out _) is not null;

    /// <summary>The key's picture, painted on the first request; null when no maker owns the key or it paints nothing.</summary>
    public static PixelImage? Get(string key)
    {
        if (painted.TryGetValue(key, out var done)) return done;
        var make = MakerOf(key, out string rest);
        if (make is null) return null;
        return painted.GetOrAdd(key, _ => make(rest));
    }

    private static Func<string, PixelImage?>? MakerOf(string key, out string rest)
    {
        foreach (var (prefix, make) in makers)
            if (key.StartsWith(prefix, StringComparison.Ordinal))
            {
                rest = key[prefix.Length..];
                return make;
            }
        rest = "";
        return null;
    }
}
