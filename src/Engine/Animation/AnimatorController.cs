namespace Vorbix.Engine;

public enum AnimatorControllerParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    Trigger = 9,
}

public sealed record AnimatorParameter(string Name, AnimatorControllerParameterType Type, float DefaultFloat = 0f, int DefaultInt = 0, bool DefaultBool = false);

/// <summary>A named moment of a clip that calls a method by name on the animator's object (optionally with an int).</summary>
public sealed record AnimationEvent(float Time, string FunctionName, int? IntParameter = null);

/// <summary>A clip as timeline data: its length, whether it loops, and its events.</summary>
public sealed record AnimationClip(string Name, float Length, bool Loop = false, IReadOnlyList<AnimationEvent>? Events = null)
{
    public IReadOnlyList<AnimationEvent> EventList => Events ?? [];
}

/// <summary>A 1D blend of clips on a float parameter; the child nearest the parameter sets the pace and fires the events.</summary>
public sealed record BlendTree1D(string Parameter, IReadOnlyList<(float Threshold, AnimationClip Clip)> Children);

public enum AnimatorConditionMode
{
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);

/// <summary>A state transition. From any state when <see cref="From"/> is null.</summary>
public sealed record AnimatorTransition(
    string? From,
    string To,
    IReadOnlyList<AnimatorCondition> Conditions,
    bool HasExitTime = false,
    float ExitTime = 1f,
    bool CanTransitionToSelf = false);

public sealed record AnimatorState(string Name, AnimationClip? Clip = null, BlendTree1D? Blend = null, float Speed = 1f, string? Tag = null);

public sealed record AnimatorLayer(
    string Name,
    string DefaultState,
    IReadOnlyList<AnimatorState> States,
    IReadOnlyList<AnimatorTransition> Transitions,
    float DefaultWeight = 1f);

/// <summary>The data an <see cref="Animator"/> runs: parameters and layers of states and transitions.</summary>
public sealed class AnimatorController
{
    public AnimatorController(string name, IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimatorLayer> layers)
    {
        Name = name;
        Parameters = parameters;
        Layers = layers;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in parameters)
            if (!seen.Add(p.Name)) throw new ArgumentException($"Animator '{name}': parameter '{p.Name}' is declared twice");
        foreach (var layer in layers)
        {
            var states = layer.States.Select(s => s.Name).ToHashSet(StringComparer.Ordinal);
            if (states.Count != layer.States.Count) throw new ArgumentException($"Animator '{name}': layer '{layer.Name}' repeats a state name");
            if (!states.Contains(layer.DefaultState)) throw new ArgumentException($"Animator '{name}': layer '{layer.Name}' has no default state '{layer.DefaultState}'");
            foreach (var t in layer.Transitions)
            {
                if (!states.Contains(t.To) || (t.From is not null && !states.Contains(t.From)))
                    throw new ArgumentException($"Animator '{name}': transition {t.From ?? "Any"} -> {t.To} names a missing state");
                foreach (var c in t.Conditions)
                    if (!seen.Contains(c.Parameter))
                        throw new ArgumentException($"Animator '{name}': transition {t.From ?? "Any"} -> {t.To} uses unknown parameter '{c.Parameter}'");
            }
            foreach (var s in layer.States)
                if (s.Blend is { } b && !seen.Contains(b.Parameter))
                    throw new ArgumentException($"Animator '{name}': blend state '{s.Name}' uses unknown parameter '{b.Parameter}'");
        }
        Plan = new AnimatorPlan(this);
    }

    internal AnimatorPlan Plan { get; }

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters { get; }
    public IReadOnlyList<AnimatorLayer> Layers { get; }

    /// <summary>Every event function name used by any clip (for checking that receivers exist).</summary>
    public IEnumerable<AnimationEvent> AllEvents()
        => Layers.SelectMany(l => l.States)
            .SelectMany(s => s.Clip is { } c ? [c] : s.Blend?.Children.Select(ch => ch.Clip) ?? [])
            .SelectMany(c => c.EventList);
}
