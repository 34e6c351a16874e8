/*
 * Damages valid profile, arcade and preferences files at random and loads them, one kind per
 * round, until the time is up. The seeds are built once; each round Mutate alters a copy, the
 * result is written where the loader expects it, and the state and file left behind are checked.
 * The loop runs on its own thread and shares round, kind, input and escaped with the test thread,
 * which joins it and reports. One Random drives all choices in sequence, so repeating a failing
 * round means replaying the rounds before it from the same seed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Vorbix.Engine;
using Vorbix.Engine.Serialization;

namespace Vorbix.Game.Tests.Profile;

/// <summary>
/// Mutated profile, arcade and preferences files fed to the real loaders: nothing escapes, nothing hangs, and what is
/// left behind loads cleanly. A few seconds by default; VORBIX_FUZZ_SECONDS runs longer and VORBIX_FUZZ_SEED picks
/// another sequence (a failure names the seed and the round, and keeps the input).
/// </summary>
[Collection("GameStatics")]
public sealed class SaveFileFuzzTests
{
    /// <summary>
    /// Text that is missing, not a number, too large for an int, zero or negative gives the
    /// fallback, so a seed of 0 cannot be chosen.
    /// </summary>
    private static int Setting(string name, int fallback)
        => int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;

    /// <summary>
    /// The undamaged values already meet the checks made after loading: no negative counts, and a
    /// loot total of 40 against a count of 30.
    /// </summary>
    private static byte[] ProfileSeed() => NrbfRecord.Serialize(new SaveData
    {
        rodevudCount = 1234,
        count_wins = 5,
        count_kills = 77,
        noAds = true,
        productInventory = new() { ["hat_cap"] = true, ["body_robot"] = false, ["bundle_knight"] = true },
        giftCodes = new() { ["CODE1"] = true },
        eventLootCount = 30,
        eventLootTotal = 40,
        wheelTicketCount = 2,
    }, DataManager.LibraryName);

    private static byte[] ArcadeSeed() => NrbfRecord.Serialize(new SaveData_FizzelZelvo
    {
        gems = 50,
        coins = 900,
        brawlers = new() { ["zelvo"] = true, ["fizzel"] = false },
        backgrounds = new() { [0] = true, [1] = false },
        fizzelPass = Enumerable.Range(0, 20).ToDictionary(i => i, i => i < 3),
    }, DataManager.LibraryName);

    /// <summary>
    /// The Cyrillic letters take two bytes each in UTF-8, so one cut or changed byte can leave an
    /// invalid sequence. DailyTaskSave nests JSON inside an escaped string.
    /// </summary>
    private static byte[] PrefsSeed() => Encoding.UTF8.GetBytes(
        "{\"FirstLaunch\": {\"int\": 1}, \"quality\": {\"int\": 2}, \"volume\": {\"float\": 0.75}, \"Nickname\": {\"string\": \"Игрок \\\"1\\\"\"}," +
        " \"CR_StartTicks\": {\"string\": \"639087552000000000\"}, \"DailyTaskSave\": {\"string\": \"{\\\"activeTasks\\\":[]}\"}}");

    /// <summary>
    /// Inserted whole, because random bytes would rarely form them: numbers outside the int or
    /// float range, a lone surrogate escape, a repeated key, and bytes that break UTF-8.
    /// </summary>
    private static readonly byte[][] Tokens =
    [
        "{"u8.ToArray(), "}"u8.ToArray(), "["u8.ToArray(), "\""u8.ToArray(), ":"u8.ToArray(), ","u8.ToArray(), "1e308"u8.ToArray(),
        "-1e39"u8.ToArray(), "NaN"u8.ToArray(), "99999999999"u8.ToArray(), "\\ud800"u8.ToArray(), "{\"int\":"u8.ToArray(),
        "\"FirstLaunch\": {\"int\": 1},"u8.ToArray(), [0xFF], [0x00], [0xC3],
    ];

    /// <summary>
    /// Applies one to four changes to a copy, so the seed arrays stay intact for later rounds. When
    /// a guarded case finds the data too short, the switch falls to the default and inserts a token
    /// instead. The result may be empty.
    /// </summary>
    private static byte[] Mutate(byte[] seed, byte[] other, Random r)
    {
        var d = new List<byte>(seed);
        int rounds = 1 + r.Next(4);
        for (int k = 0; k < rounds; k++)
        {
            int at = d.Count == 0 ? 0 : r.Next(d.Count);
            switch (r.Next(9))
            {
                case 0 when d.Count > 0: d[at] ^= (byte)(1 << r.Next(8)); break;
                case 1 when d.Count > 0: d[at] = (byte)r.Next(256); break;
                case 2: d.RemoveRange(at, Math.Min(d.Count - at, r.Next(1, 9))); break;
                case 3: d.InsertRange(at, Enumerable.Range(0, r.Next(1, 9)).Select(_ => (byte)r.Next(256))); break;
                case 4: d.RemoveRange(at, d.Count - at); break; // cut short
                case 5 when d.Count > 4:
                    {
                        // a 32-bit value at a random place set to an edge
                        int p = r.Next(d.Count - 3);
                        // The position leaves room for four bytes: with 5 bytes p is 0 or 1. The
                        // value goes in lowest byte first, so 1 << 30 becomes 00 00 00 40.
                        int v = new[] { int.MaxValue, int.MinValue, -1, 0, 1 << 30 }[r.Next(5)];
                        for (int b = 0; b < 4; b++) d[p + b] = (byte)(v >> (8 * b));
                        break;
                    }
                case 6 when d.Count > 8:
                    {
                        // Repeats 1 to 64 bytes of the data elsewhere, cut to what remains after
                        // the start position.
                        int len = r.Next(1, Math.Min(64, d.Count - at) + 1);
                        d.InsertRange(r.Next(d.Count), d.GetRange(at, Math.Min(len, d.Count - at)));
                        break;
                    }
                case 7:
                    {
                        // splice: the head of this file, the tail of another
                        int cut = r.Next(other.Length + 1);
                        // With cut equal to other.Length nothing is added and this is a plain
                        // truncation; with at and cut both 0 the whole other file takes the place
                        // of this one.
                        d.RemoveRange(at, d.Count - at);
                        d.AddRange(other.AsSpan(cut).ToArray());
                        break;
                    }
                default: d.InsertRange(at, Tokens[r.Next(Tokens.Length)]); break;
            }
        }
        return d.ToArray();
    }

    private static void RemoveKept(string folder)
    {
        foreach (var f in Directory.GetFiles(folder))
            if (f.Contains(".bad", StringComparison.Ordinal) || f.EndsWith(".tmp", StringComparison.Ordinal)) File.Delete(f);
    }

    [Fact]
    public void Mutated_save_files_never_escape_the_loaders_nor_hang_them_and_leave_files_that_load_cleanly()
    {
        int seconds = Setting("VORBIX_FUZZ_SECONDS", 3);
        int seed = Setting("VORBIX_FUZZ_SEED", 20261227);
        var profileSeed = ProfileSeed();
        var arcadeSeed = ArcadeSeed();
        var prefsSeed = PrefsSeed();

        using var w = new ProfileWorld();
        // The arcade object and the profile live through the whole run, so each load starts from
        // the state an earlier one left.
        var arcade = new GameObject("Arcade").AddComponent<DataManagerFizzelZelvo>();
        var prefsPath = Path.Combine(w.Folder, "preferences.json");
        var r = new Random(seed);
        int round = 0;
        byte[] input = [];
        string kind = "";
        Exception? escaped = null;
        var clock = Stopwatch.StartNew();

        // On a thread of its own so that a hang fails the test instead of stalling the run.
        var runner = new Thread(() =>
        {
            try
            {
                while (clock.Elapsed < TimeSpan.FromSeconds(seconds))
                {
                    round++;
                    // The counter is raised first, so the order is arcade, preferences, profile,
                    // and then again.
                    kind = (round % 3) switch { 0 => "profile", 1 => "arcade", _ => "preferences" };
                    RemoveKept(w.Folder);
                    switch (kind)
                    {
                        case "profile":
                            input = Mutate(profileSeed, arcadeSeed, r);
                            File.WriteAllBytes(w.FilePath, input);
                            w.Prefs.SetInt(DataManager.FirstLaunchKey, 1);
                            w.Data.RunFirstLaunchSequence();
                            // What the loader left is a profile that loads as it is.
                            Assert.Equal(w.Data.rodevudCount, NrbfRecord.Deserialize<SaveData>(File.ReadAllBytes(w.FilePath)).rodevudCount);
                            // A changed sign bit can still decode as a well-formed file, so
                            // loading without an exception is not enough: the values must also be
                            // in range.
                            Assert.True(w.Data.rodevudCount >= 0 && w.Data.wheelTicketCount >= 0 && w.Data.eventLootTotal >= w.Data.eventLootCount);
                            break;
                        case "arcade":
                            input = Mutate(arcadeSeed, profileSeed, r);
                            File.WriteAllBytes(arcade.path, input);
                            arcade.LoadGame();
                            var back = NrbfRecord.Deserialize<SaveData_FizzelZelvo>(File.ReadAllBytes(arcade.path));
                            Assert.Equal(arcade.gems, back.gems);
                            Assert.True(arcade.gems >= 0 && arcade.coins >= 0);
                            break;
                        default:
                            input = Mutate(prefsSeed, profileSeed, r);
                            File.WriteAllBytes(prefsPath, input);
                            var store = new JsonFilePreferenceStore(prefsPath);
                            store.SetInt("after", round);
                            store.Save();
                            // Opening the damaged input may have put a .bad file aside. Clearing
                            // it here means that one found after the reopening below comes from
                            // the file this store has just written.
                            RemoveKept(w.Folder);
                            // The round number differs every time, so a value surviving from an
                            // earlier round cannot pass.
                            Assert.Equal(round, new JsonFilePreferenceStore(prefsPath).GetInt("after"));
                            Assert.False(File.Exists(prefsPath + ".bad"), "the store wrote a file it cannot read back");
                            break;
                    }
                }
            }
            catch (Exception e)
            {
                // An exception leaving a thread would end the test process, so it is handed over,
                // failed assertions included.
                escaped = e;
            }
        })
        { IsBackground = true, Name = "save-file-fuzz" };
        runner.Start();
        // The loop looks at the clock only between rounds; the extra 60 seconds let a slow round
        // finish before it counts as hung.
        bool finished = runner.Join(TimeSpan.FromSeconds(seconds + 60));

        string where = $"seed {seed}, round {round} ({kind})";
        if (!finished || escaped is not null)
        {
            // Kept outside the world's folder, which Dispose deletes.
            var keep = Path.Combine(Path.GetTempPath(), $"vorbix-fuzz-{seed}-{round}-{kind}.bin");
            File.WriteAllBytes(keep, input);
            where += ", input kept as " + keep;
        }
        Assert.True(finished, "a loader hung: " + where);
        Assert.True(escaped is null, where + ": " + escaped);
        // Exceptions that the engine caught and logged count as failures too.
        Assert.DoesNotContain(w.Rt.Log.Entries, e => e.Type == LogType.Exception);
        // Keeps a run that hardly did anything from passing: 31 rounds mean at least ten of each
        // kind.
        Assert.True(round > 30, "too few rounds: " + round);
    }
}
