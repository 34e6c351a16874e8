namespace Vorbix.Engine;

/// <summary>
/// A controller with its names resolved to indices once, so that evaluating transitions each frame compares numbers
/// instead of looking parameters and states up by name.
/// </summary>
internal sealed class AnimatorPlan
{
    public readonly Dictionary<string, int> ParameterIndex = new(StringComparer.Ordinal);
    public readonly AnimatorControllerParameterType[] Types;
    public readonly AnimatorLayerPlan[] Layers;

    public AnimatorPlan(AnimatorController controller)
    {
        var ps = controller.Parameters;
        Types = new AnimatorControllerParameterType[ps.Count];
        for (int i = 0; i < ps.Count; i++)
        {
            ParameterIndex[ps[i].Name] = i;
            Types[i] = ps[i].Type;
        }
        Layers = new AnimatorLayerPlan[controller.Layers.Count];
        for (int i = 0; i < Layers.Length; i++) Layers[i] = new AnimatorLayerPlan(controller.Layers[i], this);
    }

    /// <summary>The index of a parameter of this type, or -1.</summary>
    public int Find(string name, AnimatorControllerParameterType type)
        => ParameterIndex.TryGetValue(name, out int i) && Types[i] == type ? i : -1;
}

internal sealed class AnimatorLayerPlan
{
    public readonly AnimatorLayer Data;
    public readonly AnimatorState[] States;
    public readonly int DefaultState;
    /// <summary>Per state, the float parameter its blend follows, or -1 (no blend, or a blend on a parameter that is not a float).</summary>
    public readonly int[] BlendParameter;
    /// <summary>Transitions from any state, then per state its own, each in declared order.</summary>
    public readonly AnimatorTransitionPlan[] FromAny;
    public readonly AnimatorTransitionPlan[][] FromState;

    public AnimatorLayerPlan(AnimatorLayer layer, AnimatorPlan plan)
    {
        Data = layer;
        States = [.. layer.States];
        DefaultState = StateIndex(layer.DefaultState);
        BlendParameter = new int[States.Length];
        for (int i = 0; i < States.Length; i++)
            BlendParameter[i] = States[i].Blend is { } b ? plan.Find(b.Parameter, AnimatorControllerParameterType.Float) : -1;
        var any = new List<AnimatorTransitionPlan>();
        var own = new List<AnimatorTransitionPlan>[States.Length];
        for (int i = 0; i < own.Length; i++) own[i] = new();
        foreach (var t in layer.Transitions)
        {
            var compiled = new AnimatorTransitionPlan(t, StateIndex(t.To), plan);
            if (t.From is null) any.Add(compiled);
            else own[StateIndex(t.From)].Add(compiled);
        }
        FromAny = [.. any];
        FromState = Array.ConvertAll(own, l => l.ToArray());
    }

    /// <summary>The index of the state with this name, or -1.</summary>
    public int StateIndex(string name)
    {
        for (int i = 0; i < States.Length; i++)
            if (States[i].Name == name) return i;
        return -1;
    }
}

internal sealed class AnimatorTransitionPlan(AnimatorTransition t, int to, AnimatorPlan plan)
{
    public readonly int To = to;
    public readonly bool FromAny = t.From is null;
    public readonly bool CanTransitionToSelf = t.CanTransitionToSelf;
    public readonly bool HasExitTime = t.HasExitTime;
    public readonly float ExitTime = t.ExitTime;
    public readonly AnimatorConditionPlan[] Conditions = [.. t.Conditions.Select(c =>
    {
        int p = plan.ParameterIndex[c.Parameter];
        return new AnimatorConditionPlan(p, plan.Types[p], c.Mode, c.Threshold);
    })];
}

internal readonly record struct AnimatorConditionPlan(int Parameter, AnimatorControllerParameterType Type, AnimatorConditionMode Mode, float Threshold);
