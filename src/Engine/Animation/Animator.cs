/*
 * Plays timeline data rather than poses: it steps a time value through the current state of each
 * layer, takes transitions between states, and calls component methods named by clip events.
 * AnimationSystem keeps the enabled animators and, after routines, calls Evaluate on a snapshot of
 * them. Evaluate handles the layers in order, checking transitions before advancing time, and
 * Advance hands the span it covered to FireEvents, which calls Send for each event inside it.
 * Parameters live in arrays indexed as in the controller's plan, shared by every layer. Assigning
 * a controller runs Rebind, which sizes those arrays and builds the layers.
 */
namespace Vorbix.Engine;

/// <summary>
/// NormalizedTime counts whole cycles for a looping clip, because the layer's time is not wrapped:
/// 2.5 means halfway through the third pass. It is 0 when the state has no clip length.
/// </summary>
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
    // Parameter values by the controller's parameter index; a trigger is set when its flag is.
    private float[] floats = [];
    /// <summary>
    /// The velocity SmoothDamp carries from one damped SetFloat to the next, one slot per
    /// parameter.
    /// </summary>
    private float[] floatVelocity = [];
    private int[] ints = [];
    /// <summary>
    /// Bools and triggers share this array without clashing, since a parameter's index is unique
    /// across types.
    /// </summary>
    private bool[] flags = [];
    private LayerRun[] layers = [];

    public float speed = 1f;

    /// <summary>When false (the default), switching the animator off and on restarts every layer at its default state.</summary>
    public bool keepAnimatorStateOnDisable;

    private sealed class LayerRun
    {
        public required AnimatorLayerPlan Plan;
        /// <summary>
        /// Also indexes the plan's FromState and BlendParameter, so it must be a valid state index.
        /// </summary>
        public required int StateIndex;
        public AnimatorLayer Data => Plan.Data;
        public AnimatorState State => Plan.States[StateIndex];
        /// <summary>
        /// Keeps growing past the clip's length when the clip loops; FireEvents divides it by the
        /// length to find the cycle. Advance caps it at the length for other clips.
        /// </summary>
        public float Time; // seconds into the state's timeline
        /// <summary>
        /// Lets the first step after an entry include events at exactly the start time, such as one
        /// at 0, which the normal open start would skip.
        /// </summary>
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

    /// <summary>
    /// Starts from scratch: parameter values go back to their defaults, and layers to their default
    /// states and weights. Assigning the controller already in use does this too.
    /// </summary>
    public void Rebind()
    {
        var ps = controller?.Parameters ?? [];
        floats = new float[ps.Count];
        floatVelocity = new float[ps.Count];
        ints = new int[ps.Count];
        flags = new bool[ps.Count];
        if (controller is null)
        {
            layers = [];
            return;
        }
        for (int i = 0; i < ps.Count; i++)
        {
            var p = ps[i];
            // Triggers need no case, as the new flags array already leaves them unset.
            switch (p.Type)
            {
                case AnimatorControllerParameterType.Float: floats[i] = p.DefaultFloat; break;
                case AnimatorControllerParameterType.Int: ints[i] = p.DefaultInt; break;
                case AnimatorControllerParameterType.Bool: flags[i] = p.DefaultBool; break;
            }
        }
        layers = Array.ConvertAll(controller.Plan.Layers, l => new LayerRun
        {
            Plan = l,
            StateIndex = l.DefaultState,
            Weight = l.Data.DefaultWeight,
        });
    }

    /// <summary>
    /// Leaves parameters and layer weights as they are; only the place in each state machine is
    /// reset.
    /// </summary>
    private void ResetStates()
    {
        foreach (var l in layers)
        {
            l.StateIndex = l.Plan.DefaultState;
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
        int i = Known(name, AnimatorControllerParameterType.Float);
        if (i >= 0) floats[i] = value;
    }

    /// <summary>Moves the float toward <paramref name="value"/> with a damping time, over one time step.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        int i = Known(name, AnimatorControllerParameterType.Float);
        if (i < 0) return;
        if (dampTime <= 0f || deltaTime <= 0f)
        {
            // Without damping the value is set at once, even for a zero time step. With damping
            // and no time passed, the float stays as it is.
            if (deltaTime > 0f || dampTime <= 0f) floats[i] = value;
            return;
        }
        floats[i] = MathUtil.SmoothDamp(floats[i], value, ref floatVelocity[i], dampTime, deltaTime);
    }

    /// <summary>
    /// The getters go through Find, so an unknown name or wrong type reads as 0 or false without
    /// the warning that setters give.
    /// </summary>
    public float GetFloat(string name) => Find(name, AnimatorControllerParameterType.Float) is var i and >= 0 ? floats[i] : 0f;

    public void SetInteger(string name, int value)
    {
        int i = Known(name, AnimatorControllerParameterType.Int);
        if (i >= 0) ints[i] = value;
    }

    public int GetInteger(string name) => Find(name, AnimatorControllerParameterType.Int) is var i and >= 0 ? ints[i] : 0;

    public void SetBool(string name, bool value)
    {
        int i = Known(name, AnimatorControllerParameterType.Bool);
        if (i >= 0) flags[i] = value;
    }

    public bool GetBool(string name) => Find(name, AnimatorControllerParameterType.Bool) is var i and >= 0 && flags[i];

    public void SetTrigger(string name)
    {
        int i = Known(name, AnimatorControllerParameterType.Trigger);
        if (i >= 0) flags[i] = true;
    }

    public void ResetTrigger(string name)
    {
        int i = Find(name, AnimatorControllerParameterType.Trigger);
        if (i >= 0) flags[i] = false;
    }

    public bool IsTriggerSet(string name) => Find(name, AnimatorControllerParameterType.Trigger) is var i and >= 0 && flags[i];

    private int Find(string name, AnimatorControllerParameterType type) => controller?.Plan.Find(name, type) ?? -1;

    // The parameter's index, or -1 with a warning when the controller has no parameter of that name and type.
    private int Known(string name, AnimatorControllerParameterType type)
    {
        // With no controller the setters do nothing and log nothing.
        if (controller is null) return -1;
        int i = controller.Plan.Find(name, type);
        if (i < 0) Debug.LogWarning($"Parameter '{name}' does not exist.");
        return i;
    }

    // ---- layers and states ----

    public void SetLayerWeight(int layer, float weight)
    {
        if (layer >= 0 && layer < layers.Length) layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    public float GetLayerWeight(int layer) => layer >= 0 && layer < layers.Length ? layers[layer].Weight : 0f;

    public int GetLayerIndex(string name)
    {
        for (int i = 0; i < layers.Length; i++)
            if (layers[i].Data.Name == name) return i;
        return -1;
    }

    /// <summary>Jumps to a state: on the given layer, or the first layer that has it when layer is -1.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        for (int i = 0; i < layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            int s = layers[i].Plan.StateIndex(stateName);
            if (s < 0) continue;
            // A NaN or infinite time would stay in the layer's clock and spoil each later
            // comparison, so it becomes 0. Playing the state already current restarts it.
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
        // For a blend, the length is that of the child nearest the parameter now, so the
        // normalized time can jump when the parameter moves to another child.
        var clip = PacingClip(l);
        float len = clip?.Length ?? 0f;
        return new AnimatorStateInfo(l.State.Name, len > 0 ? l.Time / len : 0f, len, clip?.Loop ?? false, l.State.Tag);
    }

    private void Enter(LayerRun l, int state, float normalizedTime)
    {
        // Must come before the time is computed, because StateLength reads the length of whichever
        // state the index points to. Entering a 2 second clip at 0.5 then gives a time of 1
        // second.
        l.StateIndex = state;
        l.Time = normalizedTime * StateLength(l);
        l.JustEntered = true;
    }

    /// <summary>
    /// A state's own clip wins over its blend. With thresholds 0, 2 and 5 and a value of 3, the
    /// distances are 3, 1 and 2, so the second child is chosen; on a tie the earlier child stays,
    /// since the comparison is strict.
    /// </summary>
    private AnimationClip? PacingClip(LayerRun l)
    {
        var s = l.State;
        if (s.Clip is not null) return s.Clip;
        if (s.Blend is not { Children.Count: > 0 } b) return null;
        int p = l.Plan.BlendParameter[l.StateIndex];
        // A blend whose parameter is not a float has index -1 and is treated as if the value were
        // 0.
        float v = p >= 0 ? floats[p] : 0f;
        var children = b.Children;
        var best = children[0];
        for (int i = 1; i < children.Count; i++)
            if (MathF.Abs(children[i].Threshold - v) < MathF.Abs(best.Threshold - v)) best = children[i];
        return best.Clip;
    }

    private float StateLength(LayerRun l) => PacingClip(l)?.Length ?? 0f;

    // ---- evaluation ----

    internal void Evaluate(float dt)
    {
        if (controller is null) return;
        foreach (var l in layers.AsSpan())
        {
            // Runs first so that a state entered now also gets this frame's step, at its own
            // Speed. A trigger used up by one layer is already clear when the next layer is
            // checked.
            CheckTransitions(l);
            Advance(l, dt * speed * l.State.Speed);
        }
    }

    /// <summary>
    /// Takes at most one transition per call, the first in declared order that passes.
    /// </summary>
    private void CheckTransitions(LayerRun l)
    {
        // Transitions from any state win over the current state's own, as declared.
        foreach (var t in l.Plan.FromAny)
            if (TryTake(l, t)) return;
        foreach (var t in l.Plan.FromState[l.StateIndex])
            if (TryTake(l, t)) return;
    }

    private bool TryTake(LayerRun l, AnimatorTransitionPlan t)
    {
        // Without this, an any-state transition whose bool stays true would re-enter its target
        // every frame and hold it at time 0.
        if (t.FromAny && !t.CanTransitionToSelf && t.To == l.StateIndex) return false;
        if (t.HasExitTime)
        {
            float len = StateLength(l);
            // An exit time of 0.75 on a 2 second clip passes from 1.5 seconds on. A state with no
            // length has nothing to wait for, so its exit time counts as reached.
            if (len > 0 && l.Time / len < t.ExitTime) return false;
        }
        var conditions = t.Conditions;
        // All conditions must hold; an empty list passes.
        for (int i = 0; i < conditions.Length; i++)
            if (!Holds(conditions[i])) return false;
        // Triggers are cleared only once the whole transition is accepted, so one that fails on
        // another condition leaves them set for a later transition or frame.
        for (int i = 0; i < conditions.Length; i++)
            if (conditions[i].Type == AnimatorControllerParameterType.Trigger) flags[conditions[i].Parameter] = false;
        Enter(l, t.To, 0f);
        return true;
    }

    private bool Holds(in AnimatorConditionPlan c)
    {
        int p = c.Parameter;
        switch (c.Type)
        {
            case AnimatorControllerParameterType.Trigger:
                return c.Mode == AnimatorConditionMode.If ? flags[p] : !flags[p];
            case AnimatorControllerParameterType.Bool:
                bool b = flags[p];
                // A bool answers only to If and IfNot; the numeric modes give false.
                return c.Mode == AnimatorConditionMode.If ? b : c.Mode == AnimatorConditionMode.IfNot && !b;
            default:
                // Ints are compared as floats, which is exact for magnitudes up to 16,777,216.
                float v = c.Type == AnimatorControllerParameterType.Int ? ints[p] : floats[p];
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
        var clip = PacingClip(l);
        float from = l.Time;
        bool inclusiveStart = l.JustEntered;
        // Cleared before events fire, because an event may call Play, which sets it again for the
        // new state.
        l.JustEntered = false;
        var state = l.State;
        if (clip is null || clip.Length <= 0f)
        {
            // Time still runs without a clip, but no events fire and the normalized time stays 0.
            l.Time += step;
            return;
        }
        float to = from + step;
        // A finished clip stays at its length, so later steps cover no time and its last events do
        // not repeat.
        if (!clip.Loop) to = MathF.Min(to, clip.Length);
        // Stored before events fire, so that a Play made by an event is not overwritten.
        l.Time = to;
        if (clip.EventList.Count == 0 || (to <= from && !inclusiveStart)) return;
        FireEvents(clip, from, to, inclusiveStart, l, state);
    }

    /// <summary>
    /// Fires events in the span after from, up to and including to, so consecutive steps neither
    /// skip nor repeat one. With length 1, a step from 0.9 to 2.1 and an event at 0.5, cycles 0 to
    /// 2 give times 0.5, 1.5 and 2.5, and only 1.5 fires.
    /// </summary>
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

    /// <summary>
    /// Keyed by clip instance and holding it weakly, so the cache does not keep unused clips alive.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<AnimationClip, AnimationEvent[]> s_sortedEvents = new();

    // A stable sort, the same order as sorting at each step, done once per clip.
    private static AnimationEvent[] EventsInTimeOrder(AnimationClip clip)
        => s_sortedEvents.GetValue(clip, static c => c.EventList.OrderBy(e => e.Time).ToArray());

    /// <summary>
    /// Misses are cached too, so a component type without the method is looked up once, not at each
    /// event.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), (System.Reflection.MethodInfo? m, bool withInt)> s_receivers = new();

    // The receiver of an event name on a component type: a method taking an int wins over one taking nothing.
    private static (System.Reflection.MethodInfo? m, bool withInt) Receiver(Type type, string name)
        => s_receivers.GetOrAdd((type, name), static key =>
        {
            var (t, n) = key;
            if (MethodLookup.Find(t, n, 1) is { } withArg && withArg.GetParameters()[0].ParameterType == typeof(int)) return (withArg, true);
            var m = MethodLookup.Find(t, n, 0);
            // The call shape comes from the method actually found, so Send passes an int exactly
            // when it takes one argument.
            return (m, m is not null && m.GetParameters().Length == 1);
        });

    private void Send(AnimationEvent e)
    {
        bool received = false;
        // The components as they stand when the event fires (a receiver may add or remove some).
        using var comps = new PooledCopy<Component>(gameObject.components);
        foreach (var comp in comps.Items)
        {
            // An earlier receiver may have destroyed a component still in the copy, so this is
            // checked just before each call.
            if (comp is not MonoBehaviour { destroyed: false } c) continue;
            var (m, withInt) = Receiver(c.GetType(), e.FunctionName);
            if (m is null) continue;
            // Set before the call, so a receiver that throws still counts and only its exception
            // is logged; the remaining components still get the event.
            received = true;
            try
            {
                if (withInt) CompiledCalls.WithInt(m)(c, e.IntParameter ?? 0);
                else CompiledCalls.Action(m)(c);
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
            }
        }
        if (!received) Debug.LogError($"AnimationEvent '{e.FunctionName}' on animator '{gameObject.name}' has no receiver!");
    }

    /// <summary>Event function names of the controller that no component on this object can receive.</summary>
    public IEnumerable<string> MissingEventReceivers()
    {
        // As an iterator, this runs only when enumerated, and looks at the components present
        // then.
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

    /// <summary>
    /// Creates and registers the system on first use, so animators share one list per runtime.
    /// </summary>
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
        // A second entry would evaluate the animator twice a frame and double its speed.
        if (!animators.Contains(a)) animators.Add(a);
    }

    internal void Remove(Animator a) => animators.Remove(a);

    public void OnAfterRoutines(float dt, float unscaledDt)
    {
        // A pooled copy: an animator's events may switch animators on and off.
        using var copy = new PooledCopy<Animator>(animators);
        foreach (var a in copy.Items)
        {
            // Checked at each turn, since an earlier animator's events may have destroyed this one
            // or switched it off. One switched on during the pass is not in the copy and waits for
            // the next frame.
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

/// <summary>
/// The constructor arguments only seed the mutable fields. A layer starts at full weight even when
/// inactive, as the two are set separately.
/// </summary>
public sealed class RigLayer(string name, bool active = false)
{
    public string name = name;
    public bool active = active;
    public float weight = 1f;
}
