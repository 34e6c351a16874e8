namespace Vorbix.Engine;

public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop, string? Tag)
{
    public bool IsName(string name) => Name == name;

    public bool IsTag(string tag) => Tag == tag;
}

/// <summary>
/// Runs an <see cref="AnimatorController"/>: parameters, one current state per layer, transitions, and clip events that
/// call methods by name on the object's components. Evaluated once a frame after routines, before late-frame callbacks.
/// </summary>
public sealed class Animator : MonoBehaviour
{
    private AnimatorController? controller;
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floatVelocity = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    private LayerRun[] layers = [];

    public float speed = 1f;

    /// <summary>When false (the default), switching the animator off and on restarts every layer at its default state.</summary>
    public bool keepAnimatorStateOnDisable;

    private sealed class LayerRun
    {
        public required AnimatorLayer Data;
        public required AnimatorState State;
        public float Time; // seconds into the state's timeline
        public bool JustEntered = true;
        public float Weight;
    }

    public AnimatorController? runtimeAnimatorController
    {
        get => controller;
        set
        {
            controller = value;
            Rebind();
        }
    }

    public int layerCount => layers.Length;

    public bool hasBoundPlayables => controller is not null;

    public void Rebind()
    {
        floats.Clear();
        floatVelocity.Clear();
        ints.Clear();
        bools.Clear();
        triggers.Clear();
        if (controller is null)
        {
            layers = [];
            return;
        }
        foreach (var p in controller.Parameters)
        {
            switch (p.Type)
            {
                case AnimatorControllerParameterType.Float: floats[p.Name] = p.DefaultFloat; break;
                case AnimatorControllerParameterType.Int: ints[p.Name] = p.DefaultInt; break;
                case AnimatorControllerParameterType.Bool: bools[p.Name] = p.DefaultBool; break;
            }
        }
        layers = controller.Layers.Select(l => new LayerRun
        {
            Data = l,
            State = l.States.First(s => s.Name == l.DefaultState),
            Weight = l.DefaultWeight,
        }).ToArray();
    }

    private void ResetStates()
    {
        foreach (var l in layers)
        {
            l.State = l.Data.States.First(s => s.Name == l.Data.DefaultState);
            l.Time = 0;
            l.JustEntered = true;
        }
    }

    protected internal override void OnEnable() => AnimationSystem.For(EngineRuntime.Current).Add(this);

    protected internal override void OnDisable()
    {
        AnimationSystem.For(EngineRuntime.Current).Remove(this);
        if (!keepAnimatorStateOnDisable) ResetStates();
    }

    // ---- parameters ----

    public void SetFloat(string name, float value)
    {
        if (Known(name, AnimatorControllerParameterType.Float)) floats[name] = value;
    }

    /// <summary>Moves the float toward <paramref name="value"/> with a damping time, over one time step.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        if (!Known(name, AnimatorControllerParameterType.Float)) return;
        if (dampTime <= 0f || deltaTime <= 0f)
        {
            if (deltaTime > 0f || dampTime <= 0f) floats[name] = value;
            return;
        }
        float v = floatVelocity.GetValueOrDefault(name);
        floats[name] = MathUtil.SmoothDamp(floats[name], value, ref v, dampTime, deltaTime);
        floatVelocity[name] = v;
    }

    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    public void SetInteger(string name, int value)
    {
        if (Known(name, AnimatorControllerParameterType.Int)) ints[name] = value;
    }

    public int GetInteger(string name) => ints.GetValueOrDefault(name);

    public void SetBool(string name, bool value)
    {
        if (Known(name, AnimatorControllerParameterType.Bool)) bools[name] = value;
    }

    public bool GetBool(string name) => bools.GetValueOrDefault(name);

    public void SetTrigger(string name)
    {
        if (Known(name, AnimatorControllerParameterType.Trigger)) triggers.Add(name);
    }

    public void ResetTrigger(string name) => triggers.Remove(name);

    public bool IsTriggerSet(string name) => triggers.Contains(name);

    private bool Known(string name, AnimatorControllerParameterType type)
    {
        if (controller is null) return false;
        var ps = controller.Parameters;
        for (int i = 0; i < ps.Count; i++)
            if (ps[i].Name == name && ps[i].Type == type) return true;
        Debug.LogWarning($"Parameter '{name}' does not exist.");
        return false;
    }

    // ---- layers and states ----

    public void SetLayerWeight(int layer, float weight)
    {
        if (layer >= 0 && layer < layers.Length) layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    public float GetLayerWeight(int layer) => layer >= 0 && layer < layers.Length ? layers[layer].Weight : 0f;

    public int GetLayerIndex(string name) => Array.FindIndex(layers, l => l.Data.Name == name);

    /// <summary>Jumps to a state: on the given layer, or the first layer that has it when layer is -1.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        for (int i = 0; i < layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var s = layers[i].Data.States.FirstOrDefault(st => st.Name == stateName);
            if (s is null) continue;
            Enter(layers[i], s, float.IsFinite(normalizedTime) ? normalizedTime : 0f);
            return;
        }
        Debug.LogWarning($"Animator.Play: state '{stateName}' could not be found.");
    }

    public void CrossFade(string stateName, float duration, int layer = -1) => Play(stateName, layer);

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (layer < 0 || layer >= layers.Length) return default;
        var l = layers[layer];
        float len = StateLength(l.State);
        return new AnimatorStateInfo(l.State.Name, len > 0 ? l.Time / len : 0f, len, StateLoops(l.State), l.State.Tag);
    }

    private void Enter(LayerRun l, AnimatorState s, float normalizedTime)
    {
        l.State = s;
        l.Time = normalizedTime * StateLength(s);
        l.JustEntered = true;
    }

    private AnimationClip? PacingClip(AnimatorState s)
    {
        if (s.Clip is not null) return s.Clip;
        if (s.Blend is not { Children.Count: > 0 } b) return null;
        float v = GetFloat(b.Parameter);
        var children = b.Children;
        var best = children[0];
        for (int i = 1; i < children.Count; i++)
            if (MathF.Abs(children[i].Threshold - v) < MathF.Abs(best.Threshold - v)) best = children[i];
        return best.Clip;
    }

    private float StateLength(AnimatorState s) => PacingClip(s)?.Length ?? 0f;

    private bool StateLoops(AnimatorState s) => PacingClip(s)?.Loop ?? false;

    // ---- evaluation ----

    internal void Evaluate(float dt)
    {
        if (controller is null) return;
        foreach (var l in layers.AsSpan())
        {
            CheckTransitions(l);
            Advance(l, dt * speed * l.State.Speed);
        }
    }

    private void CheckTransitions(LayerRun l)
    {
        // Transitions from any state win over the current state's own, as declared.
        var all = l.Data.Transitions;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < all.Count; i++)
            {
                var t = all[i];
                if (pass == 0 ? t.From is not null : t.From != l.State.Name) continue;
                if (TryTake(l, t)) return;
            }
    }

    private bool TryTake(LayerRun l, AnimatorTransition t)
    {
        if (t.From is null && !t.CanTransitionToSelf && t.To == l.State.Name) return false;
        if (t.HasExitTime)
        {
            float len = StateLength(l.State);
            if (len > 0 && l.Time / len < t.ExitTime) return false;
        }
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
            if (!Holds(conditions[i])) return false;
        for (int i = 0; i < conditions.Count; i++)
            if (IsTrigger(conditions[i].Parameter)) triggers.Remove(conditions[i].Parameter);
        Enter(l, StateNamed(l.Data, t.To)!, 0f);
        return true;
    }

    private static AnimatorState? StateNamed(AnimatorLayer layer, string name)
    {
        var states = layer.States;
        for (int i = 0; i < states.Count; i++)
            if (states[i].Name == name) return states[i];
        return null;
    }

    private AnimatorParameter? Parameter(string name)
    {
        var ps = controller!.Parameters;
        for (int i = 0; i < ps.Count; i++)
            if (ps[i].Name == name) return ps[i];
        return null;
    }

    private bool IsTrigger(string name) => Parameter(name) is { Type: AnimatorControllerParameterType.Trigger };

    private bool Holds(AnimatorCondition c)
    {
        var p = Parameter(c.Parameter);
        if (p is null) return false;
        switch (p.Type)
        {
            case AnimatorControllerParameterType.Trigger:
                return c.Mode == AnimatorConditionMode.If ? triggers.Contains(p.Name) : !triggers.Contains(p.Name);
            case AnimatorControllerParameterType.Bool:
                bool b = GetBool(p.Name);
                return c.Mode == AnimatorConditionMode.If ? b : c.Mode == AnimatorConditionMode.IfNot && !b;
            default:
                float v = p.Type == AnimatorControllerParameterType.Int ? GetInteger(p.Name) : GetFloat(p.Name);
                return c.Mode switch
                {
                    AnimatorConditionMode.Greater => v > c.Threshold,
                    AnimatorConditionMode.Less => v < c.Threshold,
                    AnimatorConditionMode.Equals => v == c.Threshold,
                    AnimatorConditionMode.NotEqual => v != c.Threshold,
                    _ => false,
                };
        }
    }

    private void Advance(LayerRun l, float step)
    {
        var clip = PacingClip(l.State);
        float from = l.Time;
        bool inclusiveStart = l.JustEntered;
        l.JustEntered = false;
        var state = l.State;
        if (clip is null || clip.Length <= 0f)
        {
            l.Time += step;
            return;
        }
        float to = from + step;
        if (!clip.Loop) to = MathF.Min(to, clip.Length);
        l.Time = to;
        if (clip.EventList.Count == 0 || (to <= from && !inclusiveStart)) return;
        FireEvents(clip, from, to, inclusiveStart, l, state);
    }

    private void FireEvents(AnimationClip clip, float from, float to, bool inclusiveStart, LayerRun l, AnimatorState state)
    {
        float len = clip.Length;
        // Walk each cycle the step crosses; an event fires once per crossing of its time.
        int firstCycle = (int)MathF.Floor(from / len);
        int lastCycle = clip.Loop ? (int)MathF.Floor(to / len) : 0;
        var events = EventsInTimeOrder(clip);
        for (int cycle = firstCycle; cycle <= lastCycle; cycle++)
        {
            foreach (var e in events)
            {
                float t = cycle * len + e.Time;
                bool after = inclusiveStart ? t >= from : t > from;
                if (!after || t > to) continue;
                if (destroyed || !ReferenceEquals(l.State, state)) return; // an event changed the state
                Send(e);
            }
        }
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<AnimationClip, AnimationEvent[]> s_sortedEvents = new();

    // A stable sort, the same order as sorting at each step, done once per clip.
    private static AnimationEvent[] EventsInTimeOrder(AnimationClip clip)
        => s_sortedEvents.GetValue(clip, static c => c.EventList.OrderBy(e => e.Time).ToArray());

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), (System.Reflection.MethodInfo? m, bool withInt)> s_receivers = new();

    // The receiver of an event name on a component type: a method taking an int wins over one taking nothing.
    private static (System.Reflection.MethodInfo? m, bool withInt) Receiver(Type type, string name)
        => s_receivers.GetOrAdd((type, name), static key =>
        {
            var (t, n) = key;
            if (MethodLookup.Find(t, n, 1) is { } withArg && withArg.GetParameters()[0].ParameterType == typeof(int)) return (withArg, true);
            var m = MethodLookup.Find(t, n, 0);
            return (m, m is not null && m.GetParameters().Length == 1);
        });

    private void Send(AnimationEvent e)
    {
        bool received = false;
        // The components as they stand when the event fires (a receiver may add or remove some).
        using var comps = new PooledCopy<Component>(gameObject.components);
        foreach (var comp in comps.Items)
        {
            if (comp is not MonoBehaviour { destroyed: false } c) continue;
            var (m, withInt) = Receiver(c.GetType(), e.FunctionName);
            if (m is null) continue;
            received = true;
            var args = withInt ? new object[] { e.IntParameter ?? 0 } : null;
            try
            {
                m.Invoke(c, args);
            }
            catch (System.Reflection.TargetInvocationException ex)
            {
                Debug.LogException(ex.InnerException ?? ex);
            }
        }
        if (!received) Debug.LogError($"AnimationEvent '{e.FunctionName}' on animator '{gameObject.name}' has no receiver!");
    }

    /// <summary>Event function names of the controller that no component on this object can receive.</summary>
    public IEnumerable<string> MissingEventReceivers()
    {
        if (controller is null) yield break;
        var comps = gameObject.GetComponents<MonoBehaviour>();
        foreach (var name in controller.AllEvents().Select(e => e.FunctionName).Distinct())
            if (!comps.Any(c => MethodLookup.Exists(c.GetType(), name, 0) || MethodLookup.Exists(c.GetType(), name, 1)))
                yield return name;
    }
}

/// <summary>Evaluates every enabled animator once a frame, after routines and before late-frame callbacks.</summary>
public sealed class AnimationSystem : IEngineSystem
{
    private readonly List<Animator> animators = new();

    public static AnimationSystem For(EngineRuntime rt)
    {
        var s = rt.GetSystem<AnimationSystem>();
        if (s is null)
        {
            s = new AnimationSystem();
            rt.AddSystem(s);
        }
        return s;
    }

    internal void Add(Animator a)
    {
        if (!animators.Contains(a)) animators.Add(a);
    }

    internal void Remove(Animator a) => animators.Remove(a);

    public void OnAfterRoutines(float dt, float unscaledDt)
    {
        // A pooled copy: an animator's events may switch animators on and off.
        using var copy = new PooledCopy<Animator>(animators);
        foreach (var a in copy.Items)
        {
            if (a.destroyed || !a.isActiveAndEnabled) continue;
            a.Evaluate(dt);
        }
    }
}

/// <summary>An ordered set of rig layers (pose overrides such as a weapon hold or the reload pose).</summary>
public sealed class RigBuilder : MonoBehaviour
{
    public List<RigLayer> layers = new();
}

public sealed class RigLayer(string name, bool active = false)
{
    public string name = name;
    public bool active = active;
    public float weight = 1f;
}
