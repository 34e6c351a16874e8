namespace Vorbix.Engine;

/// <summary>A glow around the bright parts of the picture.</summary>
public sealed class Bloom : PostProcessEffectSettings
{
    /// <summary>How much of the glow is added, 0..2.</summary>
    public float intensity = 0.25f;

    /// <summary>Luminance (0..1) above which a pixel glows.</summary>
    public float threshold = 0.9f;
}

/// <summary>The picture's colour: saturation and contrast around mid grey, and a warm or cool cast.</summary>
public sealed class ColorGrading : PostProcessEffectSettings
{
    public float saturation = 1.06f;
    public float contrast = 1.04f;

    /// <summary>Above 0 warmer (more red, less blue), below 0 cooler.</summary>
    public float warmth = 0.02f;
}

/// <summary>The grading pass a backend applies to a camera's picture.</summary>
public readonly record struct GradeSettings(float Bloom, float Threshold, float Saturation, float Contrast, float Warmth);

public static class PostProcessGrade
{
    /// <summary>
    /// The bloom and colour grading of the enabled volumes for the camera, or none when the camera has no enabled layer
    /// or no volume carries either (the last enabled volume of each kind wins).
    /// </summary>
    public static GradeSettings? For(Camera camera)
    {
        var layer = camera.GetComponent<PostProcessLayer>();
        if (layer is null || !layer.enabledFlag || !camera.gameObject.activeInHierarchy) return null;
        Bloom? bloom = null;
        ColorGrading? grading = null;
        foreach (var v in EngineRuntime.Current.Components.volumes)
        {
            if (!ComponentRegistry.Live(v)) continue;
            if (v.profile.TryGetSettings<Bloom>(out var b) && b.active) bloom = b;
            if (v.profile.TryGetSettings<ColorGrading>(out var g) && g.active) grading = g;
        }
        if (bloom is null && grading is null) return null;
        return new GradeSettings(bloom?.intensity ?? 0f, bloom?.threshold ?? 1f, grading?.saturation ?? 1f, grading?.contrast ?? 1f, grading?.warmth ?? 0f);
    }
}
