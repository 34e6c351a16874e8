using System.Collections.Concurrent;
using System.Reflection;

namespace Vorbix.Engine;

/// <summary>Finds methods called by name (delayed calls, routines, clip events, button bindings).</summary>
public static class MethodLookup
{
    private static readonly ConcurrentDictionary<(Type, string, int), MethodInfo?> Cache = new();

    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>The most derived instance method of that name taking <paramref name="parameterCount"/> arguments.</summary>
    public static MethodInfo? Find(Type type, string name, int parameterCount)
        => Cache.GetOrAdd((type, name, parameterCount), key =>
        {
            for (var t = key.Item1; t is not null; t = t.BaseType)
            {
                var m = t.GetMethods(Flags | BindingFlags.DeclaredOnly)
                    .FirstOrDefault(mi => mi.Name == key.Item2 && mi.GetParameters().Length == key.Item3 && !mi.IsGenericMethodDefinition);
                if (m is not null) return m; // invoking a virtual method dispatches to the override
            }
            return null;
        });

    public static bool Exists(Type type, string name, int parameterCount = 0) => Find(type, name, parameterCount) is not null;
}
