namespace Vorbix.Engine;

/// <summary>
/// A reference field that may stay empty, with the reason. The scene check reports every other empty reference.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class OptionalAttribute(string reason) : Attribute
{
    public string Reason { get; } = reason;
}
