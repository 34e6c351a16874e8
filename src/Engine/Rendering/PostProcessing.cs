namespace Vorbix.Engine;

/// <summary>On a camera: while enabled, the active effects of the scene's enabled volumes are applied to its picture.</summary>
public sealed class PostProcessLayer : Behaviour
{
}

/// <summary>A set of screen effects; global, so it applies wherever the camera is.</summary>
public sealed class PostProcessVolume : Behaviour
{
    public PostProcessProfile profile = new();

    /// <summary>
    /// What the backend applies to the camera's picture: the strongest active chromatic aberration and depth of field of
    /// the enabled volumes, or none when the camera has no enabled layer or nothing is active.
    /// </summary>
    public static (float aberration, float blur)? EffectsFor(Camera camera)
    {
        var layer = camera.GetComponent<PostProcessLayer>();
        if (layer is null || !layer.enabledFlag || !camera.gameObject.activeInHierarchy) return null;
        float aberration = 0f, blur = 0f;
        foreach (var v in EngineRuntime.Current.Components.volumes)
        {
            if (!ComponentRegistry.Live(v)) continue;
            if (v.profile.TryGetSettings<ChromaticAberration>(out var ca) && ca.active) aberration = MathF.Max(aberration, ca.intensity);
            if (v.profile.TryGetSettings<DepthOfField>(out var dof) && dof.active) blur = MathF.Max(blur, dof.blurSize);
        }
        return aberration > 0f || blur > 0f ? (aberration, blur) : null;
    }

    /// <summary>The enabled volumes of the loaded scenes.</summary>
    public static IEnumerable<PostProcessVolume> Active()
    {
        foreach (var v in EngineRuntime.Current.FindObjectsOfType<PostProcessVolume>(false))
            if (v.enabledFlag) yield return v;
    }
}

/// <summary>The effects of a volume, at most one of each kind.</summary>
public sealed class PostProcessProfile
{
    public List<PostProcessEffectSettings> settings = new();

    public bool TryGetSettings<T>(out T outSetting) where T : PostProcessEffectSettings
    {
        foreach (var s in settings)
            if (s is T t)
            {
                outSetting = t;
                return true;
            }
        outSetting = null!;
        return false;
    }

    public T AddSettings<T>() where T : PostProcessEffectSettings, new()
    {
        if (TryGetSettings<T>(out var existing)) return existing;
        var s = new T();
        settings.Add(s);
        return s;
    }
}

public abstract class PostProcessEffectSettings
{
    public bool active = true;
}

/// <summary>Colour fringes that grow toward the screen's edges.</summary>
public sealed class ChromaticAberration : PostProcessEffectSettings
{
    /// <summary>0..1.</summary>
    public float intensity = 1f;
}

/// <summary>Blurs the picture away from the point of focus (the screen's centre).</summary>
public sealed class DepthOfField : PostProcessEffectSettings
{
    /// <summary>Blur radius in pixels at the screen's edge.</summary>
    public float blurSize = 6f;
}
