using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Vorbix.Engine;

/// <summary>
/// Calls to methods found by name, compiled once per type and name: a reflected invoke costs its argument array
/// and the invoker's own objects at every call, and delayed calls and routines by name come at every shot.
/// </summary>
internal static class CompiledCalls
{
    private static readonly ConcurrentDictionary<MethodInfo, Func<MonoBehaviour, object?, IEnumerator>> Routines = new();
    private static readonly ConcurrentDictionary<MethodInfo, Action<MonoBehaviour>> Actions = new();
    private static readonly ConcurrentDictionary<MethodInfo, Action<MonoBehaviour, int>> IntActions = new();

    /// <summary>A call of <paramref name="m"/> (no parameter or one) that returns its enumerator.</summary>
    public static Func<MonoBehaviour, object?, IEnumerator> Routine(MethodInfo m) => Routines.GetOrAdd(m, static m =>
    {
        var self = Expression.Parameter(typeof(MonoBehaviour), "self");
        var arg = Expression.Parameter(typeof(object), "arg");
        var parameters = m.GetParameters();
        var call = Expression.Call(Expression.Convert(self, m.DeclaringType!), m,
            parameters.Length == 0 ? [] : [Expression.Convert(arg, parameters[0].ParameterType)]);
        return Expression.Lambda<Func<MonoBehaviour, object?, IEnumerator>>(Expression.Convert(call, typeof(IEnumerator)), self, arg).Compile();
    });

    /// <summary>A call of <paramref name="m"/> with its one int parameter, its result dropped.</summary>
    public static Action<MonoBehaviour, int> WithInt(MethodInfo m) => IntActions.GetOrAdd(m, static m =>
    {
        var self = Expression.Parameter(typeof(MonoBehaviour), "self");
        var arg = Expression.Parameter(typeof(int), "arg");
        return Expression.Lambda<Action<MonoBehaviour, int>>(Expression.Call(Expression.Convert(self, m.DeclaringType!), m, arg), self, arg).Compile();
    });

    /// <summary>A call of the parameterless <paramref name="m"/>, its result dropped.</summary>
    public static Action<MonoBehaviour> Action(MethodInfo m) => Actions.GetOrAdd(m, static m =>
    {
        var self = Expression.Parameter(typeof(MonoBehaviour), "self");
        return Expression.Lambda<Action<MonoBehaviour>>(Expression.Call(Expression.Convert(self, m.DeclaringType!), m), self).Compile();
    });
}
