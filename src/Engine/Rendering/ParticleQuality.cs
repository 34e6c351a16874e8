namespace Vorbix.Engine;

/// <summary>
/// What the quality levels keep of the particle effects: the lowest level thins every burst and steady rate and leaves
/// out the soft extras (lingering smoke, idle twinkles, spent shells), which cost fill on a slow renderer.
/// </summary>
public static class ParticleQuality
{
    /// <summary>Share of each burst and rate emitted at the lowest level.</summary>
    public const float LowestShare = 0.4f;

    /// <summary>How many of <paramref name="count"/> particles a burst emits at <paramref name="level"/>; never none of some.</summary>
    public static int Thin(int count, int level)
        => level > 0 || count <= 0 ? count : Math.Max(1, (int)MathF.Round(count * LowestShare));

    /// <summary>The share of a steady rate emitted at <paramref name="level"/>.</summary>
    public static float RateShare(int level) => level > 0 ? 1f : LowestShare;

    /// <summary>Whether the soft extras play at <paramref name="level"/>.</summary>
    public static bool Extras(int level) => level > 0;

    /// <summary>The level in force, or the highest when no engine runs.</summary>
    public static int Level => EngineRuntime.HasCurrent ? EngineRuntime.Current.QualityLevel : QualitySettings.Levels.Count - 1;
}
