namespace Vorbix.Game;

/// <summary>
/// An enum value's name, looked up rather than formatted: formatting boxes the value, and the animation parameters
/// named after weapon enums are set at every attack and reload.
/// </summary>
public static class EnumName<T> where T : struct, Enum
{
    private static readonly Dictionary<T, string> Names = Enum.GetValues<T>().Distinct().ToDictionary(v => v, v => v.ToString());

    public static string Of(T value) => Names.TryGetValue(value, out var name) ? name : value.ToString();
}
