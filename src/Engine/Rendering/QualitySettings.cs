namespace Vorbix.Engine;

/// <summary>One render quality level: what the backend draws at it.</summary>
public sealed record QualityLevel(string Name, int ShadowResolution, int AntiAliasing, float DrawDistance);

/// <summary>The three render quality levels (0 lowest) and the level in force; the backend applies them.</summary>
public static class QualitySettings
{
    public static readonly IReadOnlyList<QualityLevel> Levels =
    [
        new("Low", 0, 0, 60f),
        // No shadow map at the default level: on a software renderer it costs more than the rest of the frame.
        new("Medium", 0, 2, 120f),
        // 1024 texels over the shadow map's 30 m: edges soft, and a quarter of the fill of 2048.
        new("High", 1024, 4, 250f),
    ];

    public static string[] names => Levels.Select(l => l.Name).ToArray();

    public static int GetQualityLevel() => EngineRuntime.Current.QualityLevel;

    /// <summary>Sets the level, clamped to the levels that exist.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
        => EngineRuntime.Current.QualityLevel = Math.Clamp(index, 0, Levels.Count - 1);

    public static QualityLevel Current => Levels[GetQualityLevel()];
}
