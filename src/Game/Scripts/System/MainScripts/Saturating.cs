namespace Vorbix.Game;

/// <summary>Balance and counter arithmetic that stops at the ends of int instead of wrapping to the other sign.</summary>
public static class Saturating
{
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    public static int Sub(int a, int b) => (int)Math.Clamp((long)a - b, int.MinValue, int.MaxValue);
}
