namespace Vorbix.Engine;

/// <summary>One key of a gradient: a colour at a position 0..1.</summary>
public struct GradientColorKey
{
    public GradientColorKey(Color color, float time)
    {
        this.color = color;
        this.time = time;
    }

    public Color color;
    public float time;
}

/// <summary>A colour scale: keys by position, blended linearly between them, held beyond the first and the last.</summary>
[Serializable]
public sealed class Gradient
{
    public List<GradientColorKey> colorKeys = new();

    public Gradient()
    {
    }

    public Gradient(params GradientColorKey[] keys) => colorKeys.AddRange(keys);

    /// <summary>The colour at a position; a position outside 0..1 is held at the end, a non-finite one reads as 0.</summary>
    public Color Evaluate(float time)
    {
        if (colorKeys is not { Count: > 0 }) return Color.white;
        if (!float.IsFinite(time)) time = 0f;
        time = Math.Clamp(time, 0f, 1f);
        GradientColorKey? below = null, above = null;
        foreach (var k in colorKeys)
        {
            if (k.time <= time && (below is null || k.time >= below.Value.time)) below = k;
            if (k.time >= time && (above is null || k.time < above.Value.time)) above = k;
        }
        if (below is null) return above!.Value.color;
        if (above is null) return below.Value.color;
        float span = above.Value.time - below.Value.time;
        if (span <= 0f) return below.Value.color;
        return Color.Lerp(below.Value.color, above.Value.color, (time - below.Value.time) / span);
    }
}
