using System.Runtime.CompilerServices;

namespace Vorbix.Engine;

/// <summary>
/// A sky drawn behind everything a perspective camera sees: a vertical gradient from the zenith colour to the horizon
/// colour above the horizon line, and from the horizon colour to the ground colour below it.
/// </summary>
public sealed class SkyMaterial
{
    public SkyMaterial(string name, Color topColor, Color horizonColor, Color groundColor)
    {
        this.name = name;
        this.topColor = topColor;
        this.horizonColor = horizonColor;
        this.groundColor = groundColor;
    }

    public string name;
    public Color topColor;
    public Color horizonColor;
    public Color groundColor;

    /// <summary>Below the horizon the ground colour is reached this many degrees down.</summary>
    public const float GroundFadeDegrees = 20f;

    /// <summary>How far above the horizon the top colour is reached: a backdrop seen by a level camera sets its screen's top.</summary>
    public float topElevation = 90f;

    /// <summary>
    /// Whether the sky's colours light the scene (ambient and fog). A backdrop sky does not: the scene is lit by the
    /// camera's background colour, as it is without a sky.
    /// </summary>
    public bool lightsScene = true;

    /// <summary>The colour seen looking <paramref name="elevationDegrees"/> above (positive) or below the horizon.</summary>
    public Color Evaluate(float elevationDegrees)
    {
        if (elevationDegrees >= 0) return Color.Lerp(horizonColor, topColor, Math.Clamp(elevationDegrees / MathF.Max(topElevation, 1e-3f), 0f, 1f));
        return Color.Lerp(horizonColor, groundColor, Math.Clamp(-elevationDegrees / GroundFadeDegrees, 0f, 1f));
    }

    public override string ToString() => name;
}

/// <summary>Scene-wide render state. Each scene starts without a sky: the camera's background colour shows.</summary>
public static class RenderSettings
{
    private sealed class State
    {
        public SkyMaterial? skybox;
    }

    // Keyed by the scene object, so a new scene (or a reload) starts clean without any reset call.
    private static readonly ConditionalWeakTable<Scene, State> states = new();

    /// <summary>The active scene's sky, or none.</summary>
    public static SkyMaterial? skybox
    {
        get => EngineRuntime.HasCurrent && states.TryGetValue(SceneManager.GetActiveScene(), out var s) ? s.skybox : null;
        set => states.GetOrCreateValue(SceneManager.GetActiveScene()).skybox = value;
    }
}
