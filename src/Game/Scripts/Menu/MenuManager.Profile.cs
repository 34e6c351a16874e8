/*
 * Reads and changes the player's saved counters and owned products through static methods, so
 * callers need no menu object. Each operation first asks Profile for the shared dataManager; when
 * there is none, an error is logged and the operation returns 0 or false, or does nothing. Changes
 * go to the DataManager in memory first and then through its SaveGame. The coin methods do not
 * redraw the menu's labels, so a caller in the menu must refresh them itself.
 */
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>Program-wide profile operations: each change is saved at once. They work in every scene.</summary>
public partial class MenuManager : ISettings
{
    /// <summary>The process-wide profile; set when the menu scene starts.</summary>
    public static DataManager? dataManager;

    /// <summary>
    /// When true, Initial overwrites the profile's balances with fixed amounts and marks the
    /// version label.
    /// </summary>
    public static bool testVersion;

    /// <summary>Scene name to the mode name used in analytics event names.</summary>
    public static readonly Dictionary<string, string> MapToMode = new()
    {
        ["Backrooms"] = "Backrooms",
        ["Backrooms_2"] = "Backrooms_2",
        ["Containers"] = "4vs4",
        ["Parkour"] = "Parkour",
        ["Zelvo_LoadScene"] = "FizzelZelvo",
        ["Zelvo_MainMenu"] = "FizzelZelvo",
        ["Sandbox"] = "Sandbox",
        ["RedGreenLight"] = "RedGreenLight",
        ["GlassBridge"] = "GlassBridge",
        ["Murderer"] = "Murderer",
        ["OnlineSandbox"] = "AllvsAll",
        ["Train_AllvsAll"] = "AllvsAll",
        ["Online_Parkour"] = "Parkour",
    };

    /// <summary>The profile, or null with an error naming the operation that needed it.</summary>
    private static DataManager? Profile(string operation)
    {
        if (dataManager == null)
        {
            Debug.LogError("[MenuManager] dataManager is null in " + operation);
            return null;
        }
        return dataManager;
    }

    /// <summary>
    /// Returns 0 without a profile too, so the result alone does not tell an empty balance from an
    /// unset profile.
    /// </summary>
    public static int GetRodevuds() => Profile(nameof(GetRodevuds)) is { } dm ? dm.rodevudCount : 0;

    public static void RodevudSummarize(int value)
    {
        if (Profile(nameof(RodevudSummarize)) is not { } dm) return;
        dm.rodevudCount = Saturating.Add(dm.rodevudCount, value);
        dm.SaveGame();
    }

    /// <summary>
    /// The balance is not compared with the price here and no result comes back, so a caller that
    /// must refuse a purchase checks GetRodevuds first.
    /// </summary>
    public static void RodevudSubtract(int value)
    {
        if (Profile(nameof(RodevudSubtract)) is not { } dm) return;
        dm.rodevudCount = Saturating.Sub(dm.rodevudCount, value);
        dm.SaveGame();
    }

    /// <summary>
    /// The flag picks the direction: with a balance of 100 and a count of 25, true gives 125 and
    /// false gives 75.
    /// </summary>
    public static void EditRodevudCount(int count, bool act)
    {
        if (Profile(nameof(EditRodevudCount)) is not { } dm) return;
        if (act) dm.rodevudCount = Saturating.Add(dm.rodevudCount, count);
        else dm.rodevudCount = Saturating.Sub(dm.rodevudCount, count);
        dm.SaveGame();
    }

    public static int GetWheelTickets() => Profile(nameof(GetWheelTickets)) is { } dm ? dm.wheelTicketCount : 0;

    public static void WheelTicketSummarize(int value)
    {
        if (Profile(nameof(WheelTicketSummarize)) is not { } dm) return;
        // Zero and negative amounts end here without a save, so this method cannot be used to take
        // tickets away.
        if (value <= 0) return;
        dm.AddWheelTickets(value);
        dm.SaveGame();
    }

    /// <summary>
    /// True means the spend was accepted and SaveGame was called; on a refusal nothing is saved, so
    /// grant the prize only on true.
    /// </summary>
    public static bool WheelTicketSubtract(int value)
    {
        if (Profile(nameof(WheelTicketSubtract)) is not { } dm) return false;
        if (!dm.SpendWheelTickets(value)) return false;
        dm.SaveGame();
        return true;
    }

    public static bool NoAds() => Profile(nameof(NoAds)) is { } dm && dm.noAds;

    /// <summary>
    /// An unknown product counts as not owned and logs a warning, while a known product stored as
    /// false returns false silently.
    /// </summary>
    public static bool GetProductInventory(string value)
    {
        if (Profile(nameof(GetProductInventory)) is not { } dm) return false;
        if (dm.productInventory is null)
        {
            Debug.LogError("GetProductInventory: productInventory is NULL");
            return false;
        }
        if (dm.productInventory.TryGetValue(value, out var owned)) return owned;
        Debug.LogWarning("Product '" + value + "' not found in inventory dictionary. Returning false.");
        return false;
    }

    public static void SetProductInventory(string value)
    {
        if (Profile(nameof(SetProductInventory)) is not { } dm) return;
        dm.productInventory ??= new Dictionary<string, bool>();
        dm.productInventory[value] = true;
        dm.SaveGame();
    }

    /// <summary>
    /// A failure is reported to analytics and does not reach the caller, so collecting loot cannot
    /// interrupt play.
    /// </summary>
    public static void EventLootCollected()
    {
        if (Profile(nameof(EventLootCollected)) is not { } dm) return;
        try
        {
            dm.AddEventLoot(1);
            dm.SaveGame();
        }
        catch (Exception e)
        {
            AnalyticsInitializer.SafeLogException(e);
        }
    }

    /// <summary>
    /// Adds to the counter rather than replacing it. If the save fails, the error is logged and the
    /// raised counter stays in memory for a later save.
    /// </summary>
    public static void GameStats(GameStat stat, int value)
    {
        if (Profile(nameof(GameStats)) is not { } dm) return;
        switch (stat)
        {
            case GameStat.win: dm.count_wins = Saturating.Add(dm.count_wins, value); break;
            case GameStat.game: dm.count_games = Saturating.Add(dm.count_games, value); break;
            case GameStat.beaksSpent: dm.count_beaksSpent = Saturating.Add(dm.count_beaksSpent, value); break;
            case GameStat.kill: dm.count_kills = Saturating.Add(dm.count_kills, value); break;
        }
        try
        {
            dm.SaveGame();
        }
        catch (Exception e)
        {
            AnalyticsInitializer.SafeLogException(e);
        }
    }

    /// <summary>
    /// Clearing the profile matters because Awake publishes a new DataManager only while this field
    /// is null.
    /// </summary>
    internal static void ResetStatics()
    {
        dataManager = null;
        testVersion = false;
    }
}
