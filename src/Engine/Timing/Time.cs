namespace Vorbix.Engine;

/// <summary>Frame timing of one engine. Full-screen ads pause through their own factor, never by overwriting the game's scale.</summary>
public sealed class TimeState
{
    public const float FixedDelta = 0.02f;
    public const float MaximumDelta = 1f / 3f;

    public float gameTimeScale = 1f;
    public float adTimeFactor = 1f;
    public float deltaTime;
    public float unscaledDeltaTime;
    public float time;
    public float unscaledTime;
    public double realtimeSinceStartup;
    public int frameCount;
    public float fixedTime;
    public bool inFixedStep;
    internal float fixedAccumulator;

    public float EffectiveScale => gameTimeScale * adTimeFactor;
}

public static class Time
{
    private static TimeState T => EngineRuntime.Current.Time;

    public static float deltaTime => T.inFixedStep ? TimeState.FixedDelta : T.deltaTime;
    public static float unscaledDeltaTime => T.unscaledDeltaTime;
    public static float fixedDeltaTime => TimeState.FixedDelta;
    public static float time => T.inFixedStep ? T.fixedTime : T.time;
    public static float unscaledTime => T.unscaledTime;
    public static float fixedTime => T.fixedTime;
    public static float realtimeSinceStartup => (float)T.realtimeSinceStartup;
    public static double realtimeSinceStartupAsDouble => T.realtimeSinceStartup;
    public static int frameCount => T.frameCount;

    /// <summary>Reads the effective scale (game x ad pause); writes the game's own.</summary>
    public static float timeScale
    {
        get => T.EffectiveScale;
        set => T.gameTimeScale = Math.Max(0f, value);
    }

    /// <summary>The ad overlay's pause factor: 0 while a full-screen ad shows, 1 otherwise.</summary>
    public static float adTimeFactor
    {
        get => T.adTimeFactor;
        set => T.adTimeFactor = Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>The global audio pause flag that full-screen ads set.</summary>
public static class AudioListener
{
    public static bool pause
    {
        get => EngineRuntime.Current.AudioPaused;
        set => EngineRuntime.Current.AudioPaused = value;
    }

    public static float volume
    {
        get => EngineRuntime.Current.AudioVolume;
        set => EngineRuntime.Current.AudioVolume = Math.Clamp(value, 0f, 1f);
    }
}
