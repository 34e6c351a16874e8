namespace Vorbix.Engine;

/// <summary>Lower values start (and update) first; 0 is the default.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>Marks a member written only so that a caller compiles; a later piece of work completes it.</summary>
[AttributeUsage(AttributeTargets.All, AllowMultiple = false, Inherited = false)]
public sealed class StubAttribute(string? note = null) : Attribute
{
    public string? Note { get; } = note;
}

/// <summary>A static method run once when the application loads, before the first scene.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RuntimeInitializeOnLoadAttribute : Attribute;

/// <summary>Editor-only hint kept for readability of serialized fields.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;
