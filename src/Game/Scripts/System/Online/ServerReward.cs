using System.Globalization;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// Amounts of currency a game server names. Only a whole number from <see cref="Min"/> to <see cref="Max"/> is paid;
/// anything else is refused with a warning, so no message can wrap the balance or take currency away.
/// </summary>
public static class ServerReward
{
    public const int Min = 1;

    /// <summary>No match pays more than this, in one message or in all of them together.</summary>
    public const int Max = 10_000;

    public static bool InRange(long value) => value is >= Min and <= Max;

    /// <summary>The reward in a message's text; false (with a warning naming the mode and the action) when it is no payable amount.</summary>
    public static bool TryRead(string mode, string action, string? text, out int reward)
    {
        reward = 0;
        // The number parser ignores trailing NUL characters; a text holding one is no amount.
        if (text is null || text.Contains('\0') || !int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var value))
        {
            Refused(mode, action, text);
            return false;
        }
        if (!Check(mode, action, value)) return false;
        reward = value;
        return true;
    }

    /// <summary>True when the amount is payable; otherwise a warning and false.</summary>
    public static bool Check(string mode, string action, long value)
    {
        if (InRange(value)) return true;
        Refused(mode, action, value.ToString(CultureInfo.InvariantCulture));
        return false;
    }

    private static void Refused(string mode, string action, string? text)
    {
        var shown = text is null ? "none" : text.Length > 32 ? text[..32] + "..." : text;
        Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[{0}] {1}: refusing reward '{2}' (only {3} to {4} is paid)", mode, action, shown, Min, Max));
    }

    /// <summary>Pays a checked amount into the profile and tells the listeners.</summary>
    public static void Pay(int reward)
    {
        MenuManager.RodevudSummarize(reward);
        GameEvents.RaiseHardCurrencyCollected(reward);
    }
}
