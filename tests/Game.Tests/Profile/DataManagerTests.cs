/*
 * Checks how the player profile is created, loaded, repaired and saved as a file, together with
 * the preference key that marks a first launch. Most tests prepare a file or preferences in a
 * ProfileWorld, call RunFirstLaunchSequence, and compare the live values, the file read back, any
 * copy set aside and the log. Tests about a later start open a second world on the same folder and
 * preference store. The rule behind many of them is that a player's data is never silently lost or
 * overwritten.
 */
using Vorbix.Engine;
using Vorbix.Engine.Serialization;

namespace Vorbix.Game.Tests.Profile;

/// <summary>
/// These tests share static events and a static read fault hook, so they must not run in parallel
/// with each other.
/// </summary>
[Collection("GameStatics")]
public class DataManagerTests
{
    /// <summary>
    /// The order counts as well as the content, because tests compare this list with the
    /// dictionary's keys in sequence.
    /// </summary>
    private static readonly string[] SeededNames =
    [
        "body_basic", "body_robot", "legs_basic", // every body item
        "hat_cap", "hat_crown", "glasses_round",  // accessories without the first (empty) item of each list
        "skin_pale", "skin_green",                // skin colours
        "bundle_knight",                          // bundle skins
    ];

    [Fact]
    public void First_launch_creates_the_starting_profile_file()
    {
        using var w = new ProfileWorld();
        Assert.Equal(Path.Combine(w.Folder, "GameData.dat"), w.Data.path);

        w.Data.RunFirstLaunchSequence();

        var f = w.ReadFile();
        Assert.Equal(250, f.rodevudCount);
        Assert.Equal(0, f.count_wins + f.count_games + f.count_beaksSpent + f.count_kills + f.eventLootCount + f.eventLootTotal + f.wheelTicketCount);
        Assert.False(f.noAds);
        Assert.Equal(0L, f.firstLaunchDate.Ticks);
        Assert.Equal(SeededNames, f.productInventory!.Keys);
        // A new profile lists each product as false, meaning not yet owned. SetProductInventory
        // later turns an entry to true.
        Assert.All(f.productInventory.Values, Assert.False);
        Assert.Empty(f.nonConsumProduct!);
        Assert.Empty(f.giftCodes!);
        // The key tells the next start that the starting profile has already been made.
        Assert.Equal(1, w.Prefs.GetInt("FirstLaunch"));
        Assert.Contains("First | 9", w.Logs(LogType.Log));
        Assert.Empty(w.Logs(LogType.Error));
    }

    [Fact]
    public void A_later_start_loads_what_was_last_saved_and_announces_the_tickets_once()
    {
        var prefs = new MemoryPreferenceStore();
        // Closed by hand further down and not with using, because the second world needs the
        // folder and its file to survive.
        var first = new ProfileWorld(prefs: prefs);
        var folder = first.Folder;
        first.Data.RunFirstLaunchSequence();
        // The starting 250 plus 5 gives the 255 expected after the restart.
        MenuManager.RodevudSummarize(5);
        MenuManager.SetProductInventory("hat_cap");
        MenuManager.GameStats(GameStat.kill, 3);
        first.DisposeKeepingFolder();

        using var second = new ProfileWorld(folder, prefs);
        int announced = 0;
        DataManager.OnWheelTicketsChanged += () => announced++;
        second.Data.RunFirstLaunchSequence();

        Assert.Equal(255, second.Data.rodevudCount);
        Assert.Equal(3, second.Data.count_kills);
        Assert.True(second.Data.productInventory!["hat_cap"]);
        Assert.Equal(1, announced);
        // This log line belongs to the creation of a starting profile, so its absence shows that
        // the saved one was loaded and not replaced.
        Assert.DoesNotContain(second.Logs(LogType.Log), m => m.StartsWith("First |", StringComparison.Ordinal));
    }

    [Fact]
    public void The_file_holds_the_record_layout_other_readers_expect()
    {
        using var w = new ProfileWorld();
        w.Data.RunFirstLaunchSequence();

        // read independently of our own reader
        var root = System.Formats.Nrbf.NrbfDecoder.DecodeClassRecord(File.OpenRead(w.FilePath));
        Assert.Equal("SaveData", root.TypeName.FullName);
        Assert.Equal("Vorbix.Game", root.TypeName.AssemblyName!.Name);
        Assert.Equal(new Version(0, 0, 0, 0), root.TypeName.AssemblyName.Version);
        // Both the names and their order are part of the layout, so renaming or moving a field of
        // SaveData breaks this test and the other readers.
        Assert.Equal(
            [
                "rodevudCount", "count_wins", "count_games", "count_beaksSpent", "noAds", "firstLaunchDate", "productInventory",
                "nonConsumProduct", "giftCodes", "eventLootCount", "count_kills", "eventLootTotal", "wheelTicketCount",
            ],
            root.MemberNames);
        Assert.Equal(250, root.GetInt32("rodevudCount"));
        Assert.Equal(0L, root.GetDateTime("firstLaunchDate").Ticks);
        var inventory = root.GetClassRecord("productInventory")!;
        Assert.Equal("System.Collections.Generic.Dictionary`2", inventory.TypeName.GetGenericTypeDefinition().FullName);
        Assert.Equal(["Version", "Comparer", "HashSize", "KeyValuePairs"], inventory.MemberNames);
        // An empty dictionary is written without the KeyValuePairs member, as the platform's own
        // Dictionary does. The inventory above has entries and therefore four members.
        Assert.Equal(["Version", "Comparer", "HashSize"], root.GetClassRecord("giftCodes")!.MemberNames);
    }

    [Fact]
    public void The_platforms_own_file_loads_into_the_profile()
    {
        using var w = new ProfileWorld();
        File.Copy(ProfileWorld.FixturePath("GameData.reference.dat"), w.FilePath);
        w.Prefs.SetInt("FirstLaunch", 1);

        w.Data.RunFirstLaunchSequence();

        Assert.Equal(250, w.Data.rodevudCount);
        // The file comes from a fixture and not from this project's writer, so it tests the reader
        // alone, including a dictionary with both truth values.
        Assert.Equal(new Dictionary<string, bool> { ["a"] = false, ["b"] = true }, w.Data.productInventory);
        Assert.Empty(w.Logs(LogType.Error));
    }

    [Fact]
    public void Load_repairs_the_event_total_and_fills_missing_dictionaries_then_saves()
    {
        using var w = new ProfileWorld();
        // The total may not be lower than the current count, so 2 is raised to 5. The null
        // dictionaries become empty ones.
        w.WriteFile(new SaveData { eventLootCount = 5, eventLootTotal = 2, giftCodes = null, productInventory = null, nonConsumProduct = null });
        w.Prefs.SetInt("FirstLaunch", 1);

        w.Data.LoadGame();

        var f = w.ReadFile();
        Assert.Equal(5, f.eventLootTotal);
        Assert.NotNull(f.giftCodes);
        Assert.NotNull(f.productInventory);
        Assert.NotNull(f.nonConsumProduct);
        // All the repairs are stored with a single save.
        Assert.Equal(1, w.Data.SaveCount);
        // An unknown product name counts as not owned and does not throw.
        Assert.False(MenuManager.GetProductInventory("x"));
    }

    [Fact]
    public void No_file_although_launched_before_logs_and_keeps_the_live_values()
    {
        using var w = new ProfileWorld();
        w.Prefs.SetInt("FirstLaunch", 1);
        // A value that neither a load nor a new profile would produce, so finding it afterwards
        // shows that nothing touched the live data.
        w.Data.rodevudCount = 42;

        w.Data.RunFirstLaunchSequence();

        Assert.Contains("There is no save data!", w.Logs(LogType.Error));
        Assert.Equal(42, w.Data.rodevudCount);
        // A missing file is reported but not created here, since the key says that a profile once
        // existed.
        Assert.False(File.Exists(w.FilePath));
    }

    [Fact]
    public void A_profile_file_without_the_first_launch_key_is_loaded_not_replaced()
    {
        // The preference key is left unset on purpose. The existing file outranks the missing key,
        // and the key is then written to match.
        using var w = new ProfileWorld();
        w.WriteFile(new SaveData { rodevudCount = 777, productInventory = new() { ["hat_cap"] = true } });

        w.Data.RunFirstLaunchSequence();

        Assert.Equal(777, w.ReadFile().rodevudCount);
        Assert.True(w.Data.productInventory!["hat_cap"]);
        Assert.Equal(1, w.Prefs.GetInt("FirstLaunch"));
        Assert.DoesNotContain(w.Logs(LogType.Log), m => m.StartsWith("First |", StringComparison.Ordinal));
    }

    public static TheoryData<string, byte[]> UnreadableFiles()
    {
        var good = NrbfRecord.Serialize(new SaveData { rodevudCount = 9 }, "Vorbix.Game");
        // Cloned so that flipping bytes leaves the good record whole for the truncated case.
        var damaged = (byte[])good.Clone();
        // XOR with a value other than zero changes each of these 20 bytes, so the length stays the
        // same while the content is broken.
        for (int i = 40; i < 60; i++) damaged[i] ^= 0x5A;
        return new()
        {
            { "truncated", good[..(good.Length / 2)] },
            { "damaged", damaged },
            { "empty", [] },
            { "another format", "{\"rodevudCount\":9}"u8.ToArray() },
            { "another record", NrbfRecord.Serialize(new DataManagerTestsOther(), "x") },
        };
    }

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_kept_aside_and_the_game_starts_with_a_new_profile(string why, byte[] content)
    {
        using var w = new ProfileWorld();
        File.WriteAllBytes(w.FilePath, content);
        w.Prefs.SetInt("FirstLaunch", 1);

        w.Data.RunFirstLaunchSequence();

        // The unreadable bytes must survive unchanged under the new name, before the fresh profile
        // takes the old one.
        Assert.Equal(content, File.ReadAllBytes(w.FilePath + ".bad"));
        Assert.Equal(250, w.ReadFile().rodevudCount);
        Assert.Equal(SeededNames, w.Data.productInventory!.Keys);
        Assert.Single(w.Logs(LogType.Error), m => m.Contains("GameData.dat could not be read", StringComparison.Ordinal));
        Assert.Equal(1, w.Prefs.GetInt("FirstLaunch"));
        // Exactly one error in total, so setting the file aside causes no follow-up errors. The
        // case name serves as the failure message.
        Assert.True(w.Logs(LogType.Error).Length == 1, why);
    }

    [Fact]
    public void Values_out_of_range_are_repaired_at_load_with_the_original_kept()
    {
        using var w = new ProfileWorld();
        w.WriteFile(new SaveData { rodevudCount = -40, count_kills = -1, wheelTicketCount = 3, eventLootCount = 5, eventLootTotal = -9 });
        var original = File.ReadAllBytes(w.FilePath);
        w.Prefs.SetInt("FirstLaunch", 1);

        w.Data.RunFirstLaunchSequence();

        var f = w.ReadFile();
        // Negative counts become 0 and the valid 3 and 5 stay. The total of -9 is raised to the
        // loot count, 5.
        Assert.Equal((0, 0, 3, 5, 5), (f.rodevudCount, f.count_kills, f.wheelTicketCount, f.eventLootCount, f.eventLootTotal));
        Assert.Equal(original, File.ReadAllBytes(w.FilePath + ".bad"));
        // The warning has to name the field, its old value and the copy, so that the loss can be
        // traced.
        Assert.Contains(w.Logs(LogType.Warning), m => m.Contains("rodevudCount -40", StringComparison.Ordinal) && m.Contains("GameData.dat.bad", StringComparison.Ordinal));

        // A clean file loads without a copy.
        w.Data.LoadGame();
        Assert.False(File.Exists(w.FilePath + ".bad.2"));
    }

    /// <summary>
    /// Nesting allows a second class named SaveData, and the record is read by that name although
    /// its members differ.
    /// </summary>
    private static class Newer
    {
        // The profile as a later version might write it: one member more, one fewer.
        public class SaveData
        {
            public int rodevudCount;
            /// <summary>
            /// Unknown to the current profile. Fields such as count_wins and giftCodes are left out
            /// here, which gives the missing members.
            /// </summary>
            public int seasonRank = 12;
            public Dictionary<string, bool>? productInventory = new();
            public int wheelTicketCount;
        }
    }

    [Fact]
    public void A_file_with_an_extra_member_and_a_missing_one_loads_its_known_values()
    {
        using var w = new ProfileWorld();
        File.WriteAllBytes(w.FilePath, NrbfRecord.Serialize(new Newer.SaveData { rodevudCount = 321, wheelTicketCount = 4, productInventory = new() { ["hat_cap"] = true } }, "Vorbix.Game"));
        w.Prefs.SetInt("FirstLaunch", 1);

        w.Data.RunFirstLaunchSequence();

        Assert.Equal((321, 4), (w.Data.rodevudCount, w.Data.wheelTicketCount));
        Assert.True(w.Data.productInventory!["hat_cap"]);
        // A dictionary absent from the file is filled in, so callers never meet null.
        Assert.NotNull(w.Data.giftCodes);
        // A difference in members counts as another version and not as damage. The known values
        // are kept and only warnings are logged.
        Assert.False(File.Exists(w.FilePath + ".bad"));
        Assert.Contains(w.Logs(LogType.Warning), m => m.Contains("unknown member seasonRank", StringComparison.Ordinal));
        Assert.Contains(w.Logs(LogType.Warning), m => m.Contains("member count_wins missing", StringComparison.Ordinal));
        Assert.Equal(321, w.ReadFile().rodevudCount);
    }

    /// <summary>
    /// One failure is fewer than the allowed attempts, so a retry succeeds. ReadAttempts failures
    /// use up all the tries of one load.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(AtomicFile.ReadAttempts)]
    public void A_read_that_fails_for_a_passing_reason_is_retried_and_never_sets_the_file_aside(int failures)
    {
        using var w = new ProfileWorld();
        w.WriteFile(new SaveData { rodevudCount = 900 });
        var original = File.ReadAllBytes(w.FilePath);
        w.Prefs.SetInt("FirstLaunch", 1);
        int tries = 0;
        // The path is compared first, so only reads of the profile count. With failures = 1 the
        // first try gets the exception and the second gets null, which lets the read go on.
        AtomicFile.ReadFault.Value = p => p == w.FilePath && ++tries <= failures ? new IOException("locked by another process") : null;
        try
        {
            w.Data.RunFirstLaunchSequence();
            // A change that would normally save. It gives 900 + 5 = 905 if the profile was read,
            // and must not reach the file if it was not.
            MenuManager.RodevudSummarize(5);
        }
        finally
        {
            // The hook is static, so it is cleared even when the test fails, or later tests would
            // meet the fault.
            AtomicFile.ReadFault.Value = null;
        }

        Assert.False(File.Exists(w.FilePath + ".bad"));
        if (failures < AtomicFile.ReadAttempts)
        {
            Assert.Equal(905, w.ReadFile().rodevudCount);
            Assert.Empty(w.Logs(LogType.Error));
        }
        else
        {
            // Never read, so never written over: the next start finds the player's profile as it was.
            Assert.Equal(original, File.ReadAllBytes(w.FilePath));
            Assert.Contains(w.Logs(LogType.Error), m => m.Contains("locked by another process", StringComparison.Ordinal));
            Assert.DoesNotContain(w.Logs(LogType.Log), m => m.StartsWith("First |", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_huge_file_is_not_read_whole_and_temporary_files_left_by_a_kill_are_removed()
    {
        using var w = new ProfileWorld();
        // SetLength gives the file its size of 300 MB without the test writing or holding the
        // content.
        using (var fs = new FileStream(w.FilePath, FileMode.CreateNew)) fs.SetLength(300L * 1024 * 1024);
        // The same name pattern as the temporary files of a save: a dot, the file name, a unique
        // part and .tmp.
        var orphan = Path.Combine(w.Folder, ".GameData.dat." + Guid.NewGuid().ToString("N") + ".tmp");
        File.WriteAllBytes(orphan, [1, 2, 3]);
        w.Prefs.SetInt("FirstLaunch", 1);
        // Counts this thread's allocations only, so work on other threads cannot disturb the limit
        // of 64 MB below.
        long before = GC.GetAllocatedBytesForCurrentThread();

        w.Data.RunFirstLaunchSequence();

        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64L * 1024 * 1024, "the file was read whole");
        // The whole oversized file is set aside at full length, although it was not loaded into
        // memory.
        Assert.Equal(300L * 1024 * 1024, new FileInfo(w.FilePath + ".bad").Length);
        Assert.Equal(250, w.ReadFile().rodevudCount);
        Assert.False(File.Exists(orphan));
    }

    [Fact]
    public void A_claim_whose_profile_write_never_happened_is_completed_at_the_next_start()
    {
        var prefs = new MemoryPreferenceStore();
        var first = new ProfileWorld(prefs: prefs);
        first.Data.RunFirstLaunchSequence();
        var real = first.Data.path;
        // The profile write fails after the marks were stored, as a crash between the two writes would leave it.
        Directory.CreateDirectory(real + ".blocked");
        first.Data.path = real + ".blocked";
        Assert.ThrowsAny<IOException>(() => RewardClaim.GrantThenMark(
            () =>
            {
                first.Data.rodevudCount += 40;
                first.Data.SaveGame();
            },
            () =>
            {
                PlayerPrefs.SetInt("Task_x_State", 3);
                PlayerPrefs.Save();
            }));
        // The state a crash would leave: the task is marked as claimed, yet the reward of 40 is
        // missing from the file. Without a completed claim the player would lose it.
        Assert.Equal(3, prefs.GetInt("Task_x_State"));
        Assert.Equal(250, first.ReadFile().rodevudCount);
        var folder = first.Folder;
        first.DisposeKeepingFolder();

        using var second = new ProfileWorld(folder, prefs);
        second.Data.RunFirstLaunchSequence();

        // The next start adds the missing 40 to the stored 250 and saves it. Removing the journal
        // key afterwards keeps a further start from granting it twice.
        Assert.Equal(290, second.Data.rodevudCount);
        Assert.Equal(290, second.ReadFile().rodevudCount);
        Assert.False(prefs.HasKey(RewardClaim.JournalKey));
        Assert.Contains(second.Logs(LogType.Warning), m => m.Contains("claim cut short was completed", StringComparison.Ordinal));

        // A claim that finished leaves nothing to complete.
        RewardClaim.GrantThenMark(() =>
        {
            second.Data.rodevudCount += 1;
            second.Data.SaveGame();
        });
        // The key is gone as soon as the claim succeeds, so the journal exists only while a claim
        // is open.
        Assert.False(prefs.HasKey(RewardClaim.JournalKey));
        Assert.Equal(291, second.ReadFile().rodevudCount);
    }

    [Fact]
    public void An_earlier_kept_file_is_never_overwritten()
    {
        using var w = new ProfileWorld();
        File.WriteAllBytes(w.FilePath + ".bad", [1]);
        File.WriteAllBytes(w.FilePath + ".bad.2", [2]);
        File.WriteAllBytes(w.FilePath, [3, 3]);
        w.Prefs.SetInt("FirstLaunch", 1);

        w.Data.RunFirstLaunchSequence();

        Assert.Equal([1], File.ReadAllBytes(w.FilePath + ".bad"));
        Assert.Equal([2], File.ReadAllBytes(w.FilePath + ".bad.2"));
        // The first free number is used, so with .bad and .bad.2 taken the unreadable file becomes
        // .bad.3.
        Assert.Equal([3, 3], File.ReadAllBytes(w.FilePath + ".bad.3"));
    }

    [Fact]
    public void A_save_replaces_the_file_whole_instead_of_rewriting_it_in_place()
    {
        using var w = new ProfileWorld();
        w.Data.RunFirstLaunchSequence();
        var before = File.ReadAllBytes(w.FilePath);

        // A reader that opened the old file keeps seeing the complete old profile: the new one was moved over it.
        using var held = new FileStream(w.FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        MenuManager.RodevudSummarize(1000);
        // The buffer is 16 bytes longer than the old file, so extra bytes would show up in the
        // comparison and not be cut off.
        var old = new byte[before.Length + 16];
        int n = held.Read(old, 0, old.Length);

        Assert.Equal(before, old[..n]);
        Assert.Equal(1250, w.ReadFile().rodevudCount);
        // The profile is the only file left, so a save cleans up its temporary file.
        Assert.Equal(["GameData.dat"], Directory.GetFiles(w.Folder).Select(Path.GetFileName));
    }

    [Fact]
    public void Wheel_tickets_and_event_loot_follow_their_rules()
    {
        using var w = new ProfileWorld();
        var d = w.Data;
        int events = 0;
        DataManager.OnWheelTicketsChanged += () => events++;

        d.AddWheelTickets(0);
        d.AddWheelTickets(-2);
        // Adding zero or a negative number is ignored and raises no event.
        Assert.Equal((0, 0), (d.wheelTicketCount, events));
        d.AddWheelTickets(3);
        Assert.Equal((3, 1), (d.wheelTicketCount, events));
        // Spending nothing succeeds, spending more than is there fails, and neither changes the
        // count or raises an event.
        Assert.True(d.SpendWheelTickets(0));
        Assert.False(d.SpendWheelTickets(4));
        Assert.Equal((3, 1), (d.wheelTicketCount, events));
        Assert.True(d.HasWheelTickets(3));
        Assert.False(d.HasWheelTickets(4));
        Assert.True(d.SpendWheelTickets(3));
        Assert.Equal((0, 2), (d.wheelTicketCount, events));

        d.AddEventLoot(0);
        d.AddEventLoot(-1);
        d.AddEventLoot(2);
        // Only the positive amount counts, and it raises the current count and the total alike.
        Assert.Equal((2, 2), (d.eventLootCount, d.eventLootTotal));
        // None of these methods saves, so a caller that wants the change kept must call SaveGame.
        Assert.Equal(0, d.SaveCount);
    }

    [Fact]
    public void A_duplicate_catalogue_name_is_rejected_by_the_data_check_and_entered_once()
    {
        var catalogue = ProfileWorld.SmallCatalogue();
        Assert.Empty(catalogue.CheckData());
        // The name already belongs to an accessory, so the duplicate crosses two different lists.
        catalogue.typeSkinColorList[0].meshList.Add(new CharacterMeshClass { name = "hat_cap" });
        Assert.Contains(catalogue.CheckData(), p => p.Contains("'hat_cap'", StringComparison.Ordinal));

        using var w = new ProfileWorld(catalogue: catalogue);
        w.Data.RunFirstLaunchSequence();
        // The first launch copes with the duplicate without throwing and the count stays at nine.
        Assert.Equal(SeededNames.Length, w.Data.productInventory!.Count);
    }
}

/// <summary>
/// It shares a member name with SaveData, so a reader that looked only at members would accept it.
/// The record's own type name has to be what rejects it.
/// </summary>
public class DataManagerTestsOther
{
    public int rodevudCount;
}
