/*
 * Tests how the arcade profile is written, read back, repaired and replaced on disk. Most tests
 * start the hub once to create the file, change the file or the live data, then start the hub
 * again or save, and compare memory, file and log. Beside the save file a ".tmp" file is used
 * while writing, and a ".bad" file keeps content that could not be used as it was. A preference
 * key marks that a profile has been created, but the file itself decides what is loaded.
 */
using System.Formats.Nrbf;
using Vorbix.Engine;

namespace Vorbix.Game.Tests.Arcade;

[Collection("GameStatics")]
public class ArcadeSaveTests
{
    /// <summary>
    /// The ids are in catalogue order, and a new profile's keys are compared with them in that same
    /// order.
    /// </summary>
    private static readonly string[] CatalogueIds = BrawlersListSO.CreateDefault().AllBrawlers().Select(b => b.nameID).ToArray();

    [Fact]
    public void The_first_hub_start_writes_a_new_profile_in_the_record_layout_other_readers_expect()
    {
        using var w = new ArcadeWorld();
        w.Hub();

        Assert.Equal(1, w.Prefs.GetInt("FizzelZelvoData"));
        // read independently of our own reader
        using var stream = File.OpenRead(w.FilePath);
        var root = NrbfDecoder.DecodeClassRecord(stream);
        Assert.Equal("SaveData_FizzelZelvo", root.TypeName.FullName);
        Assert.Equal("Vorbix.Game", root.TypeName.AssemblyName!.Name);
        // Names and order are the file's layout. Renaming or moving a saved field breaks this
        // check and readers that expect the old layout.
        Assert.Equal(
            ["gems", "coins", "countOpenChests", "countCoinsEarned", "countGemsEarned", "countAdsViewed", "brawlers", "giftCodes", "backgrounds", "fizzelPass"],
            root.MemberNames);
        Assert.Equal(50, root.GetInt32("gems"));
        foreach (var count in new[] { "coins", "countOpenChests", "countCoinsEarned", "countGemsEarned", "countAdsViewed" })
            Assert.Equal(0, root.GetInt32(count));
        var brawlers = root.GetClassRecord("brawlers")!;
        Assert.Equal(["Version", "Comparer", "HashSize", "KeyValuePairs"], brawlers.MemberNames);
        Assert.Contains("System.String", brawlers.TypeName.FullName, StringComparison.Ordinal);
        Assert.Contains("System.Int32", root.GetClassRecord("fizzelPass")!.TypeName.FullName, StringComparison.Ordinal);
        // An empty dictionary is written without its "KeyValuePairs" member, so a reader must cope
        // with three members here and four for the brawlers.
        Assert.Equal(["Version", "Comparer", "HashSize"], root.GetClassRecord("giftCodes")!.MemberNames);

        var f = w.ReadFile();
        Assert.Equal(CatalogueIds, f.brawlers!.Keys);
        Assert.All(f.brawlers.Values, Assert.False);
        Assert.Equal(Enumerable.Range(0, BackgroundSO.CreateDefault().backgroundsList.Count), f.backgrounds!.Keys);
        Assert.Equal(Enumerable.Range(0, 20), f.fizzelPass!.Keys);
        Assert.All(f.fizzelPass.Values, Assert.False);
        Assert.Empty(f.giftCodes!);
        Assert.Empty(w.Logs(LogType.Error));
    }

    [Fact]
    public void What_was_saved_comes_back_at_the_next_hub_start_and_gift_codes_pass_through()
    {
        using var w = new ArcadeWorld();
        w.Hub();
        w.Data.giftCodes["WELCOME"] = true;
        w.Data.brawlers[CatalogueIds[5]] = true;
        w.Data.backgrounds[2] = true;
        w.Data.fizzelPass[7] = true;
        w.Data.countOpenChests = 4;
        w.Data.countAdsViewed = 3;
        // Only the two Summarize calls save. The fields set directly above reach the file because
        // each save writes the whole profile.
        AllScript.CoinsSummarize(70);
        AllScript.GemsSummarize(12);

        // a new hub start reloads the file into the live fields
        w.Data.gems = w.Data.coins = -1;
        // Memory is spoiled without saving, so the right values can come back only from the file.
        w.Data.brawlers = new();
        w.Hub();

        var d = w.Data;
        // Gems are the starting 50 + 12 = 62, while the lifetime count holds only the 12 earned.
        // Coins start at 0, so both coin numbers are 70.
        Assert.Equal((62, 70, 4, 70, 12, 3), (d.gems, d.coins, d.countOpenChests, d.countCoinsEarned, d.countGemsEarned, d.countAdsViewed));
        Assert.True(d.giftCodes["WELCOME"]);
        Assert.True(d.brawlers[CatalogueIds[5]]);
        Assert.Equal(CatalogueIds.Length, d.brawlers.Count);
        Assert.True(d.backgrounds[2]);
        Assert.True(d.fizzelPass[7]);
        Assert.False(File.Exists(w.FilePath + ".tmp"));
    }

    /// <summary>
    /// An empty or missing file is only a warning, while unreadable content is an error. Null
    /// content means that the test prepares the case itself: "cut short" needs a real file to cut
    /// and "missing" needs none.
    /// </summary>
    public static TheoryData<string, byte[]?, LogType, string> DamagedFiles => new()
    {
        { "empty", [], LogType.Warning, "Save file is empty. Creating new data." },
        { "garbage", [1, 2, 3, 4, 5, 6, 7, 8], LogType.Error, "Failed to load save file: " },
        { "cut short", null, LogType.Error, "Failed to load save file: " },
        { "missing", null, LogType.Warning, "There is no save data! Recreating from scratch." },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_or_missing_file_gives_a_new_profile(string kind, byte[]? content, LogType type, string message)
    {
        using var w = new ArcadeWorld();
        w.Hub();
        // The 500 coins tell an old profile from a new one, which has 0.
        AllScript.CoinsSummarize(500);
        if (kind == "cut short")
        {
            var whole = File.ReadAllBytes(w.FilePath);
            // Half of a real save begins correctly and then breaks off, unlike the garbage row,
            // which is wrong from its first byte.
            content = whole[..(whole.Length / 2)];
        }
        if (content is null) File.Delete(w.FilePath);
        else File.WriteAllBytes(w.FilePath, content);

        w.Hub();

        var entry = w.H.ExpectLog(type, message);
        if (type == LogType.Error) Assert.EndsWith(". Creating new data.", entry.Message);
        var f = w.ReadFile();
        Assert.Equal((50, 0), (f.gems, f.coins));
        Assert.Equal(CatalogueIds, f.brawlers!.Keys);
        Assert.Equal((50, 0), (w.Data.gems, w.Data.coins));
        // an unreadable file is kept beside the new one, not deleted
        if (type == LogType.Error) Assert.Equal(content, File.ReadAllBytes(w.FilePath + ".bad"));
    }

    [Fact]
    public void Values_out_of_range_are_repaired_at_load_with_the_original_kept_and_a_left_over_temporary_file_removed()
    {
        using var w = new ArcadeWorld();
        w.Hub();
        // The values are changed in a copy read from the file and written back, so the live
        // profile knows nothing of them until the next start.
        var d = w.ReadFile();
        d.gems = -7;
        d.coins = 40;
        d.countOpenChests = -1;
        w.WriteFile(d);
        var original = File.ReadAllBytes(w.FilePath);
        File.WriteAllBytes(w.FilePath + ".tmp", [9, 9]);

        w.Hub();

        // Only the negative values are raised to 0; the valid 40 coins stay. One bad number does
        // not cost the player the whole profile.
        Assert.Equal((0, 40, 0), (w.Data.gems, w.Data.coins, w.Data.countOpenChests));
        Assert.Equal(0, w.ReadFile().gems);
        // The file is copied aside before the repair is written, so the negative numbers can still
        // be looked up.
        Assert.Equal(original, File.ReadAllBytes(w.FilePath + ".bad"));
        w.H.ExpectLog(LogType.Warning, "gems -7");
        Assert.False(File.Exists(w.FilePath + ".tmp"));
    }

    [Fact]
    public void A_file_that_stays_locked_is_neither_set_aside_nor_written_over()
    {
        using var w = new ArcadeWorld();
        w.Hub();
        AllScript.GemsSummarize(100);
        var saved = File.ReadAllBytes(w.FilePath);
        // The fault hits reads of this one path and lets others through. A file that cannot be
        // opened may still be good, so it must not be treated like a damaged one.
        AtomicFile.ReadFault.Value = p => p == w.FilePath ? new UnauthorizedAccessException("denied") : null;
        try
        {
            w.Hub();
        }
        finally
        {
            // Cleared in finally, so that a failing start does not leave the fault in place for
            // later reads.
            AtomicFile.ReadFault.Value = null;
        }
        // Earning coins normally rewrites the file. While its content could not be read, that
        // would replace the player's 150 gems with a new profile.
        AllScript.CoinsSummarize(5);

        Assert.Equal(saved, File.ReadAllBytes(w.FilePath));
        Assert.False(File.Exists(w.FilePath + ".bad"));
        w.H.AllowException("denied");
        w.Hub();
        // Once the file can be read again the saved 50 + 100 gems are back.
        Assert.Equal(150, w.Data.gems);
    }

    [Fact]
    public void A_file_whose_marker_key_was_lost_is_loaded_not_overwritten()
    {
        using var w = new ArcadeWorld();
        w.Hub();
        AllScript.GemsSummarize(100);
        // With the key gone the start looks like a first one, but a file that exists has to win
        // over the missing marker.
        w.Prefs.DeleteKey("FizzelZelvoData");

        w.Hub();

        Assert.Equal(150, w.Data.gems);
        Assert.Equal(1, w.Prefs.GetInt("FizzelZelvoData"));
    }

    [Fact]
    public void A_failed_save_reports_leaves_the_previous_file_and_no_temporary_file()
    {
        using var w = new ArcadeWorld();
        w.Hub();
        var before = File.ReadAllBytes(w.FilePath);
        // the temporary file cannot be created where a folder stands
        Directory.CreateDirectory(w.FilePath + ".tmp");
        w.Data.gems = 999;

        bool saved = w.Data.SaveGame();

        Assert.False(saved);
        w.H.ExpectLog(LogType.Error, "Failed to save game: ");
        // The new content goes to the temporary file first, so a failure there leaves the old save
        // whole. The 999 gems stay in memory for a later try.
        Assert.Equal(before, File.ReadAllBytes(w.FilePath));
        Assert.Equal(999, w.Data.gems);

        Directory.Delete(w.FilePath + ".tmp");
        Assert.True(w.Data.SaveGame());
        Assert.False(File.Exists(w.FilePath + ".tmp"));
        Assert.Equal(999, w.ReadFile().gems);
    }

    [Fact]
    public void A_new_profile_whose_save_fails_leaves_the_marker_unset()
    {
        using var w = new ArcadeWorld();
        // The folder stands in the way before the hub's first start, so the very first save fails.
        Directory.CreateDirectory(Path.Combine(w.H.DataFolder, "FizzelZelvoData.dat.tmp"));

        w.Hub();

        w.H.ExpectLog(LogType.Error, "Failed to save game: ");
        // The marker may be set only after a successful save; otherwise it would claim a profile
        // that is not on disk.
        Assert.False(w.Prefs.HasKey("FizzelZelvoData"));
    }

    [Fact]
    public void A_grown_catalogue_enters_the_new_brawler_locked_and_saves_once_and_a_start_with_nothing_new_does_not_save()
    {
        using var w = new ArcadeWorld();
        var hub = w.Hub();

        // With the file deleted, any save shows itself by creating it again. The first CheckData
        // finds nothing new and must leave it missing.
        File.Delete(w.FilePath);
        hub.CheckData();
        Assert.False(File.Exists(w.FilePath));

        hub.brawlersListSO!.brawlerChest[1].brawlerList.Add(new BrawlerItemSO { nameID = "ocean_new" });
        // Backgrounds are keyed by their index, so the count before adding is the key of the new
        // one.
        int grown = hub.backgroundSO!.backgroundsList.Count;
        hub.backgroundSO.backgroundsList.Add(new BackgroundItem { name = "black" });
        hub.CheckData();

        w.H.ExpectLog(LogType.Log, "New Brawler | ocean_new");
        w.H.ExpectLog(LogType.Log, "New BG | " + grown);
        var f = w.ReadFile();
        Assert.False(f.brawlers!["ocean_new"]);
        // A new id goes behind the ones already stored.
        Assert.Equal("ocean_new", f.brawlers.Keys.Last());
        Assert.False(f.backgrounds![grown]);
    }

    /// <summary>
    /// 0 is the edge case: the numbers do not change, yet the file deleted beforehand must be
    /// written again.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(35)]
    public void Earnings_add_to_balance_and_lifetime_count_and_always_rewrite_the_file(int value)
    {
        using var w = new ArcadeWorld();
        w.Hub();
        File.Delete(w.FilePath);

        AllScript.GemsSummarize(value);
        Assert.Equal((50 + value, value), (w.ReadFile().gems, w.ReadFile().countGemsEarned));
        File.Delete(w.FilePath);
        AllScript.CoinsSummarize(value);
        Assert.Equal((value, value), (w.ReadFile().coins, w.ReadFile().countCoinsEarned));
    }

    [Fact]
    public void The_arcade_profile_outlives_the_hub_scene()
    {
        using var w = new ArcadeWorld();
        w.Hub();
        var data = w.Data;

        // The new scene holds nothing of the arcade, so the profile must live on by itself and
        // still save the 40 coins.
        w.H.Load("MainMenuless", () => new GameObject("Nothing"));
        w.H.StepFrames(2);
        AllScript.CoinsSummarize(40);

        Assert.True(Life.IsAlive(data));
        Assert.Equal(40, w.ReadFile().coins);
    }
}
