/*
 * Checks the profile operations of MenuManager on a DataManager built by ProfileWorld, looking at
 * the values in memory, the file on disk, the save counter, the log and the wheel-ticket event.
 * The tables hold the operations as delegates, so a row touches nothing until its theory invokes
 * it, after the world has been built and published through MenuManager.dataManager. That reference
 * is static, so a test must create its world before it calls an operation and dispose it
 * afterwards. The State overloads flatten a live profile or a deserialized file into one string,
 * which lets one expected text cover both.
 */
using Vorbix.Engine;

namespace Vorbix.Game.Tests.Profile;

/// <summary>
/// xUnit does not run classes of one collection in parallel. SaveFileFuzzTests carries the same
/// name, because both replace MenuManager.dataManager and reset the same statics.
/// </summary>
[Collection("GameStatics")]
public class ProfileOperationsTests
{
    // The profile every row starts from.
    private const string Start = "r100 t2 w0 g0 b0 k0 e0/0 [a=False]";

    /// <summary>
    /// Inventory pairs appear in the order the dictionary enumerates them, so the expected texts
    /// depend on that order too. A null dictionary prints as [null] and an empty one as [], which
    /// keeps the two apart in a failure.
    /// </summary>
    private static string State(int r, int t, int w, int g, int b, int k, int e, int et, Dictionary<string, bool>? inv)
        => $"r{r} t{t} w{w} g{g} b{b} k{k} e{e}/{et} [{(inv is null ? "null" : string.Join(",", inv.Select(p => p.Key + "=" + p.Value)))}]";

    /// <summary>
    /// Eight ints in a row would compile in any order, so the sequence here has to match the
    /// SaveData overload and the letters in the text.
    /// </summary>
    private static string State(DataManager d)
        => State(d.rodevudCount, d.wheelTicketCount, d.count_wins, d.count_games, d.count_beaksSpent, d.count_kills, d.eventLootCount, d.eventLootTotal, d.productInventory);

    /// <summary>
    /// Gives the file's view of the same values: a change made in memory but left out of the save
    /// shows up as a different text.
    /// </summary>
    private static string State(SaveData d)
        => State(d.rodevudCount, d.wheelTicketCount, d.count_wins, d.count_games, d.count_beaksSpent, d.count_kills, d.eventLootCount, d.eventLootTotal, d.productInventory);

    /// <summary>
    /// Calls without a return value yield null, so one theory can compare results for the whole
    /// table. Some rows fix easily missed behaviour: taking 150 from 100 rodevuds gives -50, with
    /// no floor at zero; adding 0 tickets does not save, while subtracting 0 returns true and saves
    /// without raising the event; an undefined GameStat changes no counter but still saves.
    /// </summary>
    public static TheoryData<string, Func<object?>, object?, string, bool, int> Operations => new()
    {
        // operation, call, result, state afterwards, saved, ticket events
        { "GetRodevuds", () => MenuManager.GetRodevuds(), 100, Start, false, 0 },
        { "RodevudSummarize 30", () => { MenuManager.RodevudSummarize(30); return null; }, null, "r130 t2 w0 g0 b0 k0 e0/0 [a=False]", true, 0 },
        { "RodevudSubtract past zero", () => { MenuManager.RodevudSubtract(150); return null; }, null, "r-50 t2 w0 g0 b0 k0 e0/0 [a=False]", true, 0 },
        { "EditRodevudCount add", () => { MenuManager.EditRodevudCount(10, true); return null; }, null, "r110 t2 w0 g0 b0 k0 e0/0 [a=False]", true, 0 },
        { "EditRodevudCount take", () => { MenuManager.EditRodevudCount(10, false); return null; }, null, "r90 t2 w0 g0 b0 k0 e0/0 [a=False]", true, 0 },
        { "GetWheelTickets", () => MenuManager.GetWheelTickets(), 2, Start, false, 0 },
        { "WheelTicketSummarize 3", () => { MenuManager.WheelTicketSummarize(3); return null; }, null, "r100 t5 w0 g0 b0 k0 e0/0 [a=False]", true, 1 },
        { "WheelTicketSummarize 0", () => { MenuManager.WheelTicketSummarize(0); return null; }, null, Start, false, 0 },
        { "WheelTicketSummarize -1", () => { MenuManager.WheelTicketSummarize(-1); return null; }, null, Start, false, 0 },
        { "WheelTicketSubtract too many", () => MenuManager.WheelTicketSubtract(3), false, Start, false, 0 },
        { "WheelTicketSubtract all", () => MenuManager.WheelTicketSubtract(2), true, "r100 t0 w0 g0 b0 k0 e0/0 [a=False]", true, 1 },
        { "WheelTicketSubtract 0", () => MenuManager.WheelTicketSubtract(0), true, Start, true, 0 },
        { "NoAds", () => MenuManager.NoAds(), false, Start, false, 0 },
        { "GetProductInventory known", () => MenuManager.GetProductInventory("a"), false, Start, false, 0 },
        { "GetProductInventory unknown", () => MenuManager.GetProductInventory("weapon_rifle"), false, Start, false, 0 },
        { "SetProductInventory known", () => { MenuManager.SetProductInventory("a"); return null; }, null, "r100 t2 w0 g0 b0 k0 e0/0 [a=True]", true, 0 },
        { "SetProductInventory new", () => { MenuManager.SetProductInventory("weapon_rifle"); return null; }, null, "r100 t2 w0 g0 b0 k0 e0/0 [a=False,weapon_rifle=True]", true, 0 },
        { "EventLootCollected", () => { MenuManager.EventLootCollected(); return null; }, null, "r100 t2 w0 g0 b0 k0 e1/1 [a=False]", true, 0 },
        { "GameStats win", () => { MenuManager.GameStats(GameStat.win, 2); return null; }, null, "r100 t2 w2 g0 b0 k0 e0/0 [a=False]", true, 0 },
        { "GameStats game", () => { MenuManager.GameStats(GameStat.game, 1); return null; }, null, "r100 t2 w0 g1 b0 k0 e0/0 [a=False]", true, 0 },
        { "GameStats beaksSpent", () => { MenuManager.GameStats(GameStat.beaksSpent, 75); return null; }, null, "r100 t2 w0 g0 b75 k0 e0/0 [a=False]", true, 0 },
        { "GameStats kill", () => { MenuManager.GameStats(GameStat.kill, 4); return null; }, null, "r100 t2 w0 g0 b0 k4 e0/0 [a=False]", true, 0 },
        { "GameStats other kind", () => { MenuManager.GameStats((GameStat)9, 4); return null; }, null, Start, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_changes_and_saves_what_it_should(string name, Func<object?> call, object? result, string after, bool saves, int ticketEvents)
    {
        using var w = new ProfileWorld();
        var d = w.Data;
        d.rodevudCount = 100;
        d.wheelTicketCount = 2;
        d.productInventory = new() { ["a"] = false };
        // Brings SaveCount to 1 and creates the file that the next line reads and that rows
        // without a save are compared with.
        d.SaveGame();
        var fileBefore = File.ReadAllBytes(w.FilePath);
        int events = 0;
        // Subscribed only after the setup, so the count covers nothing but the operation under
        // test.
        DataManager.OnWheelTicketsChanged += () => events++;

        Assert.Equal(result, call());

        Assert.Equal(after, State(d));
        // The setup save counts as one, so 2 means the operation saved exactly once; saving twice
        // would give 3 and fail.
        Assert.Equal(saves ? 2 : 1, d.SaveCount);
        // A saving row is read back through the deserializer, which proves the new values reached
        // the disk. For the other rows the bytes must be unchanged.
        if (saves) Assert.Equal(after, State(w.ReadFile()));
        else Assert.Equal(fileBefore, File.ReadAllBytes(w.FilePath));
        // Assert.True is used for its message argument, which puts the row's name into the
        // failure.
        Assert.True(ticketEvents == events, name);
    }

    /// <summary>
    /// The last column is both the expected value and the choice of starting value in the theory.
    /// EventLootCollected runs twice per row because it adds one at a time: from int.MaxValue - 1
    /// the first call reaches the limit and only the second tries to pass it.
    /// </summary>
    public static TheoryData<string, Action, Func<DataManager, int>, int> NearTheEnds => new()
    {
        { "RodevudSummarize", () => MenuManager.RodevudSummarize(int.MaxValue), d => d.rodevudCount, int.MaxValue },
        { "EditRodevudCount add", () => MenuManager.EditRodevudCount(10, true), d => d.rodevudCount, int.MaxValue },
        { "RodevudSubtract", () => MenuManager.RodevudSubtract(int.MaxValue), d => d.rodevudCount, int.MinValue },
        { "WheelTicketSummarize", () => MenuManager.WheelTicketSummarize(int.MaxValue), d => d.wheelTicketCount, int.MaxValue },
        { "EventLootCollected count", () => { MenuManager.EventLootCollected(); MenuManager.EventLootCollected(); }, d => d.eventLootCount, int.MaxValue },
        { "EventLootCollected total", () => { MenuManager.EventLootCollected(); MenuManager.EventLootCollected(); }, d => d.eventLootTotal, int.MaxValue },
        { "GameStats win", () => MenuManager.GameStats(GameStat.win, 5), d => d.count_wins, int.MaxValue },
        { "GameStats game", () => MenuManager.GameStats(GameStat.game, 5), d => d.count_games, int.MaxValue },
        { "GameStats beaksSpent", () => MenuManager.GameStats(GameStat.beaksSpent, 5), d => d.count_beaksSpent, int.MaxValue },
        { "GameStats kill", () => MenuManager.GameStats(GameStat.kill, 5), d => d.count_kills, int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(NearTheEnds))]
    public void Adds_stop_at_the_end_of_the_range_instead_of_wrapping(string name, Action call, Func<DataManager, int> read, int expected)
    {
        using var w = new ProfileWorld();
        var d = w.Data;
        // One below the top means that adding 5 must be clamped: 2147483646 + 5 would otherwise
        // wrap to -2147483645.
        int start = expected == int.MaxValue ? int.MaxValue - 1 : int.MinValue + 2;
        d.rodevudCount = d.wheelTicketCount = d.eventLootCount = d.eventLootTotal = start;
        d.count_wins = d.count_games = d.count_beaksSpent = d.count_kills = start;
        // The subtract row needs a start from which one int argument can pass the bottom: -5 -
        // 2147483647 is -2147483652, four below int.MinValue, and would wrap to 2147483644.
        if (expected == int.MinValue) d.rodevudCount = -5;

        call();

        Assert.True(expected == read(d), name + ": " + read(d));
    }

    /// <summary>
    /// A product stored as false and an unknown one both answer false, so the log is what tells
    /// them apart. A missing dictionary is reported as an error, a missing key only as a warning.
    /// </summary>
    [Fact]
    public void An_unknown_product_warns_and_is_not_added_until_set()
    {
        using var w = new ProfileWorld();
        w.Data.productInventory = new();
        Assert.False(MenuManager.GetProductInventory("weapon_rifle"));
        Assert.Contains("Product 'weapon_rifle' not found in inventory dictionary. Returning false.", w.Logs(LogType.Warning));
        // The lookup must not insert the key it failed to find.
        Assert.Empty(w.Data.productInventory);

        MenuManager.SetProductInventory("weapon_rifle");
        Assert.True(MenuManager.GetProductInventory("weapon_rifle"));

        w.Data.productInventory = null;
        Assert.False(MenuManager.GetProductInventory("weapon_rifle"));
        Assert.Contains("GetProductInventory: productInventory is NULL", w.Logs(LogType.Error));
    }

    /// <summary>
    /// The names must equal the method names, since the theory builds the expected log message from
    /// them. WheelTicketSubtract(0) is a telling argument: with a profile it returns true, so false
    /// can come only from the missing profile.
    /// </summary>
    public static TheoryData<string, Func<object?>, object?> WithoutProfile => new()
    {
        { "GetRodevuds", () => MenuManager.GetRodevuds(), 0 },
        { "RodevudSummarize", () => { MenuManager.RodevudSummarize(1); return null; }, null },
        { "RodevudSubtract", () => { MenuManager.RodevudSubtract(1); return null; }, null },
        { "EditRodevudCount", () => { MenuManager.EditRodevudCount(1, true); return null; }, null },
        { "GetWheelTickets", () => MenuManager.GetWheelTickets(), 0 },
        { "WheelTicketSummarize", () => { MenuManager.WheelTicketSummarize(1); return null; }, null },
        { "WheelTicketSubtract", () => MenuManager.WheelTicketSubtract(0), false },
        { "NoAds", () => MenuManager.NoAds(), false },
        { "GetProductInventory", () => MenuManager.GetProductInventory("a"), false },
        { "SetProductInventory", () => { MenuManager.SetProductInventory("a"); return null; }, null },
        { "EventLootCollected", () => { MenuManager.EventLootCollected(); return null; }, null },
        { "GameStats", () => { MenuManager.GameStats(GameStat.win, 1); return null; }, null },
    };

    [Theory]
    [MemberData(nameof(WithoutProfile))]
    public void Without_a_profile_each_operation_is_neutral_and_names_itself(string name, Func<object?> call, object? result)
    {
        using var w = new ProfileWorld();
        // Cleared after construction, because the constructor assigns it. The world still holds
        // the DataManager, so its SaveCount and file can show that nothing reached it.
        MenuManager.dataManager = null;

        Assert.Equal(result, call());

        // Comparing the whole array also demands that this is the only error logged.
        Assert.Equal(["[MenuManager] dataManager is null in " + name], w.Logs(LogType.Error));
        Assert.False(File.Exists(w.FilePath));
        Assert.Equal(0, w.Data.SaveCount);
    }

    /// <summary>
    /// The static field still refers to the destroyed component here, so the operation has to
    /// respect the engine's idea of a destroyed object. A new profile holds 0 rodevuds anyway,
    /// which makes the single logged error the real evidence.
    /// </summary>
    [Fact]
    public void A_destroyed_profile_object_counts_as_no_profile()
    {
        using var w = new ProfileWorld();
        EngineObject.DestroyImmediate(w.Data.gameObject);
        Assert.Equal(0, MenuManager.GetRodevuds());
        Assert.Single(w.Logs(LogType.Error));
    }

    [Fact]
    public void A_failing_save_is_caught_by_the_guarded_operations_only()
    {
        using var w = new ProfileWorld();
        // A folder where the file should be: every save fails.
        Directory.CreateDirectory(w.FilePath);

        MenuManager.EventLootCollected();
        MenuManager.GameStats(GameStat.win, 1);
        // The counters keep their new values although the save failed; nothing is rolled back.
        Assert.Equal((1, 1, 1), (w.Data.eventLootCount, w.Data.eventLootTotal, w.Data.count_wins));

        // This operation lets the exception through to its caller, yet the added 5 stays in memory
        // as well.
        Assert.ThrowsAny<IOException>(() => MenuManager.RodevudSummarize(5));
        Assert.Equal(5, w.Data.rodevudCount);
        // The only entry left is the blocking folder itself, so failed saves leave no partial or
        // temporary file behind.
        Assert.Single(Directory.GetFileSystemEntries(w.Folder));
    }

    [Fact]
    public void The_scene_to_mode_table_keeps_its_order()
    {
        // Joining key and value into text checks names, modes and positions together, so moving a
        // row fails even if lookups still work. Several scenes share a mode, such as OnlineSandbox
        // and Train_AllvsAll, so the table cannot be turned round into one scene per mode.
        Assert.Equal(
            [
                "Backrooms=Backrooms", "Backrooms_2=Backrooms_2", "Containers=4vs4", "Parkour=Parkour",
                "Zelvo_LoadScene=FizzelZelvo", "Zelvo_MainMenu=FizzelZelvo", "Sandbox=Sandbox", "RedGreenLight=RedGreenLight",
                "GlassBridge=GlassBridge", "Murderer=Murderer", "OnlineSandbox=AllvsAll", "Train_AllvsAll=AllvsAll", "Online_Parkour=Parkour",
            ],
            MenuManager.MapToMode.Select(p => p.Key + "=" + p.Value));
        Assert.False(MenuManager.testVersion);
    }
}
