using System.Numerics;

namespace Vorbix.Engine;

public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InBack, OutBack, InOutBack,
}

public enum LoopType
{
    Restart,
    Yoyo,
}

public static class Easing
{
    private const float Back = 1.70158f;
    private const float BackInOut = Back * 1.525f;

    /// <summary>The eased fraction for t in [0, 1].</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1f - MathF.Pow(1f - t, 4f);
            case Ease.InOutQuart: return t < 0.5f ? 8f * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 4f) / 2f;
            case Ease.InBack: return (Back + 1f) * t * t * t - Back * t * t;
            case Ease.OutBack: return 1f + (Back + 1f) * MathF.Pow(t - 1f, 3f) + Back * MathF.Pow(t - 1f, 2f);
            case Ease.InOutBack:
                return t < 0.5f
                    ? MathF.Pow(2f * t, 2f) * ((BackInOut + 1f) * 2f * t - BackInOut) / 2f
                    : (MathF.Pow(2f * t - 2f, 2f) * ((BackInOut + 1f) * (t * 2f - 2f) + BackInOut) + 2f) / 2f;
            default: return t;
        }
    }
}

/// <summary>
/// An animation of a value over time. Created by the factory methods on <see cref="Tweens"/> and the extensions,
/// configured fluently, run by the engine's tween pass after routines.
/// </summary>
public class Tween
{
    internal float duration;
    internal float elapsed;
    internal Ease ease = Ease.OutQuad;
    internal int loops = 1;
    internal LoopType loopType = LoopType.Restart;
    internal bool unscaled;
    internal EngineObject? link;
    internal bool started;
    internal Action<float>? apply; // eased fraction -> value
    internal Action? onStart;
    internal Action? prepare; // reads start values when the tween first runs
    internal Action? onComplete;
    internal Action? onKill;
    internal bool inSequence;
    internal float delay;
    internal float delaySet; // the delay asked for, for a restart
    internal bool running; // in the runner's list
    private int plays; // counts restarts, so one made by the tween's own completion survives it

    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; internal set; }
    public float Duration => duration;

    /// <summary>Total length including loops; infinite loops count as one.</summary>
    internal float FullDuration => duration * Math.Max(1, loops);

    public Tween SetEase(Ease e)
    {
        ease = e;
        return this;
    }

    /// <summary>Loops: -1 repeats forever.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        loops = count;
        loopType = type;
        return this;
    }

    /// <summary>Runs on unscaled time when true (menus during a paused game).</summary>
    public Tween SetUpdate(bool unscaledTime)
    {
        unscaled = unscaledTime;
        return this;
    }

    /// <summary>Binds the tween to an object: it is killed when the object is destroyed.</summary>
    public Tween SetLink(EngineObject target)
    {
        link = target;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        delay = delaySet = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>
    /// Plays the tween again from its start (its delay, start values and callbacks), whether it is running, complete
    /// or killed: something shown again and again keeps one tween instead of making new ones.
    /// </summary>
    public Tween Restart()
    {
        if (this is Sequence || inSequence) throw new InvalidOperationException("A sequence, or a tween inside one, cannot be restarted");
        plays++;
        elapsed = 0f;
        delay = delaySet;
        started = false;
        IsComplete = false;
        IsActive = true;
        EngineRuntime.Current.Tweens.Add(this);
        return this;
    }

    public Tween OnStart(Action a)
    {
        onStart += a;
        return this;
    }

    public Tween OnComplete(Action a)
    {
        onComplete += a;
        return this;
    }

    public Tween OnKill(Action a)
    {
        onKill += a;
        return this;
    }

    /// <summary>Stops the tween; with complete, it first jumps to its end value and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            EnsureStarted();
            Goto(FullDurationFinite());
            int play = plays;
            Finish();
            if (play != plays) return;
        }
        IsActive = false;
        SafeCall(onKill);
    }

    public void Complete() => Kill(true);

    private float FullDurationFinite() => loops < 0 ? duration : FullDuration;

    internal void EnsureStarted()
    {
        if (started) return;
        started = true;
        try { Prepare(); }
        catch (Exception e) { Debug.LogException(e); }
        SafeCall(onStart);
    }

    /// <summary>Reads the start values when the tween first runs.</summary>
    private protected virtual void Prepare() => prepare?.Invoke();

    /// <summary>Sets the value for an eased fraction.</summary>
    private protected virtual void Apply(float k) => apply?.Invoke(k);

    /// <summary>Moves to an absolute time inside the tween (loops included).</summary>
    internal virtual void Goto(float t)
    {
        if (duration <= 0f)
        {
            Apply(Easing.Evaluate(ease, 1f));
            return;
        }
        int cycle = (int)MathF.Floor(t / duration);
        float local = t - cycle * duration;
        bool finished = loops >= 0 && t >= FullDuration - 1e-6f;
        if (finished)
        {
            cycle = Math.Max(0, loops - 1);
            local = duration;
        }
        float frac = local / duration;
        if (loopType == LoopType.Yoyo && cycle % 2 == 1) frac = 1f - frac;
        try { Apply(Easing.Evaluate(ease, frac)); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Advances by dt; returns true while still running.</summary>
    internal bool Step(float dt)
    {
        if (!IsActive) return false;
        if (link is not null && link.destroyed)
        {
            IsActive = false;
            return false;
        }
        if (delay > 0f)
        {
            delay -= dt;
            if (delay > 0f) return true;
            dt = -delay;
            delay = 0f;
        }
        EnsureStarted();
        elapsed += dt;
        Goto(elapsed);
        if (loops >= 0 && elapsed >= FullDuration - 1e-6f)
        {
            int play = plays;
            Finish();
            if (play != plays) return true;
            IsActive = false;
            return false;
        }
        return true;
    }

    internal void Finish()
    {
        if (IsComplete) return;
        IsComplete = true;
        SafeCall(onComplete);
    }

    private static void SafeCall(Action? a)
    {
        if (a is not null) Safe(a);
    }

    private static void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>Tweens placed on a timeline: Append runs after what is there, Join runs with the last appended.</summary>
public sealed class Sequence : Tween
{
    private readonly List<(float at, Tween tween)> items = new();
    private readonly List<(float at, Action callback)> callbacks = new();
    private float end;
    private float lastStart;
    private float lastTime = -1f;

    internal Sequence() => ease = Ease.Linear;

    public Sequence Append(Tween t)
    {
        Take(t);
        lastStart = end;
        items.Add((end, t));
        end += t.delay + t.FullDuration;
        duration = end;
        return this;
    }

    public Sequence Join(Tween t)
    {
        Take(t);
        items.Add((lastStart, t));
        end = Math.Max(end, lastStart + t.delay + t.FullDuration);
        duration = end;
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        lastStart = end;
        end += Math.Max(0f, seconds);
        duration = end;
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        callbacks.Add((end, callback));
        return this;
    }

    private void Take(Tween t)
    {
        t.inSequence = true;
        EngineRuntime.Current.Tweens.Detach(t);
    }

    internal override void Goto(float t)
    {
        if (duration <= 0f && items.Count == 0)
        {
            FireCallbacks(lastTime, float.MaxValue);
            lastTime = 0f;
            return;
        }
        float local = duration > 0 ? t % duration : 0f;
        bool finished = loops >= 0 && t >= FullDuration - 1e-6f;
        if (finished) local = duration;
        float prev = lastTime;
        foreach (var (at, tw) in items)
        {
            float inner = local - at - tw.delay;
            if (inner < 0f && !tw.started) continue;
            tw.EnsureStarted();
            float clamped = Math.Clamp(inner, 0f, tw.FullDuration);
            tw.Goto(clamped);
            if (clamped >= tw.FullDuration - 1e-6f) tw.Finish();
        }
        FireCallbacks(prev, local);
        lastTime = local;
    }

    private void FireCallbacks(float prev, float now)
    {
        foreach (var (at, cb) in callbacks)
        {
            if (at > prev && at <= now + 1e-6f || (prev < 0 && at <= now + 1e-6f && at >= 0))
            {
                try { cb(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
    }
}

/// <summary>Runs every live tween once a frame, after routines.</summary>
public sealed class TweenRunner : IEngineSystem
{
    private readonly List<Tween> active = new();

    public int Count => active.Count;

    internal void Add(Tween t)
    {
        if (t.running) return;
        t.running = true;
        active.Add(t);
    }

    internal void Detach(Tween t) => Drop(t);

    private void Drop(Tween t)
    {
        if (!t.running) return;
        t.running = false;
        active.Remove(t);
    }

    public void OnAfterRoutines(float dt, float unscaledDt)
    {
        if (active.Count == 0) return;
        using var copy = new PooledCopy<Tween>(active);
        foreach (var t in copy.Items)
        {
            if (!t.Step(t.unscaled ? unscaledDt : dt)) Drop(t);
        }
    }

    /// <summary>Kills every tween linked to the object.</summary>
    public int Kill(EngineObject target, bool complete = false)
    {
        int n = 0;
        using var copy = new PooledCopy<Tween>(active);
        foreach (var t in copy.Items)
        {
            if (!ReferenceEquals(t.link, target)) continue;
            t.Kill(complete);
            if (!t.IsActive) Drop(t); // its completion may have restarted it
            n++;
        }
        return n;
    }
}

/// <summary>Tween factory.</summary>
public static class Tweens
{
    private static TweenRunner Runner => EngineRuntime.Current.Tweens;

    private static T Start<T>(T t) where T : Tween
    {
        Runner.Add(t);
        return t;
    }

    /// <summary>A float from a getter toward an end value.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => Start(new FloatTween(getter, setter, endValue) { duration = duration });

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => Start(new Vector3Tween(getter, setter, endValue) { duration = duration });

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => Start(new Vector2Tween(getter, setter, endValue) { duration = duration });

    /// <summary>A plain value from start to end, handed to <paramref name="onUpdate"/>.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onUpdate)
        => Start(new PlainTween(from, to, onUpdate) { duration = duration });

    public static Sequence Sequence() => Start(new Sequence());

    public static Tween Delay(float seconds, Action callback)
    {
        var t = new Tween { duration = seconds, ease = Ease.Linear };
        t.OnComplete(callback);
        return Start(t);
    }

    public static int Kill(EngineObject target, bool complete = false) => Runner.Kill(target, complete);

    // ---- transform shortcuts ----

    public static Tween TweenMove(this Transform tr, Vector3 end, float duration)
        => Start(new TransformTween(tr, TransformTween.Kind.Move, end) { duration = duration }).SetLink(tr.gameObject);

    public static Tween TweenLocalMove(this Transform tr, Vector3 end, float duration)
        => Start(new TransformTween(tr, TransformTween.Kind.LocalMove, end) { duration = duration }).SetLink(tr.gameObject);

    public static Tween TweenMoveY(this Transform tr, float endY, float duration)
        => Start(new TransformTween(tr, TransformTween.Kind.MoveY, new Vector3(0, endY, 0)) { duration = duration }).SetLink(tr.gameObject);

    public static Tween TweenScale(this Transform tr, Vector3 end, float duration)
        => Start(new TransformTween(tr, TransformTween.Kind.Scale, end) { duration = duration }).SetLink(tr.gameObject);

    public static Tween TweenScale(this Transform tr, float end, float duration) => tr.TweenScale(new Vector3(end), duration);

    /// <summary>Rotates by Euler angles interpolated as numbers, so 720 degrees turns twice.</summary>
    public static Tween TweenRotate(this Transform tr, Vector3 endEuler, float duration, bool local = true)
        => Start(new TransformTween(tr, local ? TransformTween.Kind.LocalRotate : TransformTween.Kind.Rotate, endEuler) { duration = duration }).SetLink(tr.gameObject);
}

