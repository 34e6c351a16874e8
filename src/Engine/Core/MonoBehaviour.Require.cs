namespace Vorbix.Engine;

public abstract partial class MonoBehaviour
{
    private HashSet<string>? missingReported;

    /// <summary>
    /// Whether a reference this component needs is there. The first time one is not, a warning names the object and the
    /// field, so a gap in the scene shows in the log instead of a feature that quietly does nothing.
    /// </summary>
    protected bool Require([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] object? reference, string field)
    {
        if (Life.IsAlive(reference)) return true;
        if ((missingReported ??= new HashSet<string>(StringComparer.Ordinal)).Add(field))
            Debug.LogWarning(MissingMessage(this, field));
        return false;
    }

    /// <summary>Like <see cref="Require"/> for a list: missing or empty counts as not there.</summary>
    protected bool RequireAny<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] IReadOnlyCollection<T>? references, string field)
        => Require(references is { Count: > 0 } ? references : null, field);

    public static string MissingMessage(Component c, string field)
        => $"[Wiring] '{Diagnostics.SceneCheck.PathOf(c.gameObject)}': {c.GetType().Name}.{field} is not set; what needs it is skipped";
}
