/*
 * Exercises the preference stores, in memory and as a JSON file, together with the atomic file
 * writer and the engine loop that saves them. The tests on the file store set values, save, then
 * construct a second store on the same path: loading happens in the constructor, so a new instance
 * shows what really reached the disk. Damaged files are therefore written before the store is
 * built. Tests that expect log entries open a SceneHarness before the action that logs.
 */
using Vorbix.Fixtures;

namespace Vorbix.Engine.Tests.Core;

public sealed class PreferenceTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so tests running at the same time cannot
    /// see or delete one another's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "vorbix-prefs-" + Guid.NewGuid().ToString("N"));

    public PreferenceTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// Recursive, because tests leave further files and even a nested folder behind. xUnit calls
    /// this after the test body, when a harness declared there with using is already disposed.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, true);

    private string FilePath => Path.Combine(dir, "preferences.json");

    public static TheoryData<string> Stores => new() { "memory", "file" };

    /// <summary>
    /// Any kind but "memory" gives the file store, so a new entry in Stores needs a case here or it
    /// silently tests the file store again.
    /// </summary>
    private IPreferenceStore Make(string kind) => kind == "memory" ? new MemoryPreferenceStore() : new JsonFilePreferenceStore(FilePath);

    [Theory]
    [MemberData(nameof(Stores))]
    public void Values_keep_their_kind_and_defaults_apply_to_missing_or_other_kinds(string kind)
    {
        var s = Make(kind);
        s.SetInt("coins", 5);
        s.SetFloat("volume", 0.75f);
        s.SetString("nick", "Игрок");
        Assert.Equal(5, s.GetInt("coins"));
        Assert.Equal(0.75f, s.GetFloat("volume"));
        Assert.Equal("Игрок", s.GetString("nick"));
        Assert.Equal(9, s.GetInt("missing", 9));
        Assert.Equal(3, s.GetInt("volume", 3)); // a float is not read as an int
        Assert.Equal("d", s.GetString("coins", "d"));
        Assert.True(s.HasKey("coins"));

        s.DeleteKey("coins");
        Assert.False(s.HasKey("coins"));
        s.DeleteAll();
        Assert.False(s.HasKey("nick"));
    }

    [Fact]
    public void The_file_survives_a_reload_with_the_value_kinds_intact()
    {
        var s = new JsonFilePreferenceStore(FilePath);
        s.SetInt("i", -7);
        // 2f has no fraction and "123" looks like a number; a format that stored bare values could
        // bring either back as an int. The snapshot is compared as boxed objects, where 2f and 2
        // are unequal, so a changed kind fails the test.
        s.SetFloat("whole", 2f);
        s.SetFloat("f", 0.1f);
        s.SetString("digits", "123");
        s.SetString("quote", "a \"b\" \\ c\nd");
        s.Save();

        var back = new JsonFilePreferenceStore(FilePath);
        Assert.Equal(new Dictionary<string, object>
        {
            ["i"] = -7,
            ["whole"] = 2f,
            ["f"] = 0.1f,
            ["digits"] = "123",
            ["quote"] = "a \"b\" \\ c\nd",
        }, back.Snapshot());
    }

    [Fact]
    public void Saving_writes_through_a_temporary_file_and_leaves_none_behind()
    {
        var s = new JsonFilePreferenceStore(FilePath);
        s.SetInt("a", 1);
        s.Save();
        s.SetInt("a", 2);
        s.Save();
        Assert.Equal(["preferences.json"], Directory.GetFiles(dir).Select(Path.GetFileName));
        Assert.Equal(2, new JsonFilePreferenceStore(FilePath).GetInt("a"));
    }

    [Fact]
    public void AtomicFile_keeps_the_old_file_when_the_write_fails()
    {
        var path = Path.Combine(dir, "profile.dat");
        AtomicFile.WriteAllText(path, "old");
        var blocker = Path.Combine(dir, "sub");
        Directory.CreateDirectory(Path.Combine(blocker, "x"));
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(blocker, "new")); // the target is a folder: the move fails
        Assert.Equal("old", File.ReadAllText(path));
        Assert.DoesNotContain(Directory.GetFiles(dir), f => f.EndsWith(".tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    public void A_damaged_file_is_kept_under_a_bad_name_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(FilePath, content);
        using var h = new SceneHarness();
        var s = new JsonFilePreferenceStore(FilePath);
        Assert.Empty(s.Snapshot());
        Assert.False(File.Exists(FilePath));
        Assert.Equal(content, File.ReadAllText(FilePath + ".bad"));
        h.ExpectLog(LogType.Error, "preferences.json.bad");

        File.WriteAllText(FilePath, content);
        _ = new JsonFilePreferenceStore(FilePath);
        Assert.True(File.Exists(FilePath + ".bad.2"), "an earlier bad copy is not overwritten");
    }

    [Fact]
    public void The_loop_saves_changes_at_the_end_of_a_frame_and_quit_saves()
    {
        using var h = new SceneHarness();
        h.StepFrames(1);
        int saves = h.Prefs.SaveCount;
        h.StepFrames(2);
        Assert.Equal(saves, h.Prefs.SaveCount); // nothing changed: nothing written
        PlayerPrefs.SetInt("k", 1);
        h.StepFrames(1);
        Assert.Equal(saves + 1, h.Prefs.SaveCount);
        Application.Quit();
        // No value changed after the last frame's save, so the second extra save comes from
        // quitting itself and not from a pending change.
        Assert.Equal(saves + 2, h.Prefs.SaveCount);
        Assert.Equal(1, PlayerPrefs.GetInt("k"));
    }

    private sealed class FailingStore : MemoryPreferenceStore
    {
        protected override void Persist() => throw new IOException("disk full");
    }

    [Fact]
    public void A_failing_save_is_logged_and_the_loop_goes_on()
    {
        using var h = new SceneHarness();
        h.Runtime.Prefs = new FailingStore();
        PlayerPrefs.SetInt("k", 1);
        h.StepFrames(2);
        h.ExpectLog(LogType.Exception, "disk full");
        // A fresh harness starts at frame 0, so 2 shows that both frames were counted despite the
        // exception; the value below is still served from memory.
        Assert.Equal(2, Time.frameCount);
        Assert.Equal(1, PlayerPrefs.GetInt("k"));
    }

    // file content, keys that still load from it
    public static TheoryData<string, string, string[]> DamagedFiles => new()
    {
        { "duplicate key", "{\"a\": {\"int\": 1}, \"a\": {\"int\": 2}}", [] },
        { "float above the float range", "{\"ok\": {\"int\": 3}, \"vol\": {\"float\": 1e308}}", ["ok"] },
        { "float below the float range", "{\"ok\": {\"int\": 3}, \"vol\": {\"float\": -1e39}}", ["ok"] },
        { "wrong value types", "{\"ok\": {\"string\": \"s\"}, \"n\": {\"int\": \"7\"}, \"b\": {\"int\": true}, \"x\": 5, \"big\": {\"int\": 99999999999}}", ["ok"] },
        { "truncated", "{\"ok\": {\"int\": 3}, \"n\": {\"in", [] },
        { "deep nesting", new string('[', 5000) + new string(']', 5000), [] },
        { "deep nesting inside an entry", "{\"ok\": {\"int\": 3}, \"d\": " + new string('[', 500) + new string(']', 500) + "}", [] },
        { "lone surrogate", "{\"ok\": {\"int\": 3}, \"s\": {\"string\": \"\\ud800\"}}", ["ok"] },
        { "not UTF-8", "\u00ff\u00fe{", [] },
    };

    /// <summary>
    /// The expected keys depend on how far parsing gets. When the document parses, a bad entry is
    /// dropped alone: 1e308 exceeds what a float holds, so "vol" goes and "ok" stays. When the
    /// document as a whole is rejected, as with truncated text, nothing is kept.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_file_that_does_not_load_cleanly_is_kept_aside_and_the_store_can_still_save(string why, string content, string[] kept)
    {
        // A string cannot carry invalid UTF-8: encoding the row's text would give the valid bytes
        // C3 BF C3 BE 7B, so this row swaps in FF FE 7B by hand.
        var bytes = why == "not UTF-8" ? new byte[] { 0xFF, 0xFE, 0x7B } : System.Text.Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(FilePath, bytes);
        using var h = new SceneHarness();
        var s = new JsonFilePreferenceStore(FilePath);

        Assert.Equal(kept, s.Snapshot().Keys.Order());
        Assert.Equal(bytes, File.ReadAllBytes(FilePath + ".bad"));
        h.ExpectLog(LogType.Error, "preferences.json.bad");

        s.SetFloat("zz", 1.5f);
        s.Save();
        var back = new JsonFilePreferenceStore(FilePath);
        Assert.Equal(1.5f, back.GetFloat("zz"));
        Assert.Equal([.. kept, "zz"], back.Snapshot().Keys.Order());
        Assert.False(File.Exists(FilePath + ".bad.2"), why + ": the rewritten file loads cleanly");
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    public void A_value_that_cannot_be_stored_is_refused_with_a_warning(float value)
    {
        using var h = new SceneHarness();
        var s = new JsonFilePreferenceStore(FilePath);
        s.SetFloat("vol", 0.5f);
        s.SetFloat("vol", value);
        s.SetString("name", "a\ud800b");
        s.SetInt("key\udc00", 1);
        Assert.Equal(0.5f, s.GetFloat("vol"));
        Assert.False(s.HasKey("name"));
        s.Save();
        Assert.Equal(0.5f, new JsonFilePreferenceStore(FilePath).GetFloat("vol"));
        // One warning per refused call: the non-finite float, the unpaired surrogate in a value,
        // and the one in a key.
        Assert.Equal(3, h.Logs.Count(e => e.Type == LogType.Warning && e.Message.Contains("not stored", StringComparison.Ordinal)));
    }

    /// <summary>
    /// One failure is followed by a successful read that loads 1. With ReadAttempts failures the
    /// tries are used up, and the lookup falls back to the default 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(AtomicFile.ReadAttempts, 0)]
    public void A_locked_file_is_read_again_and_never_set_aside(int failures, int loaded)
    {
        File.WriteAllText(FilePath, "{\"a\": {\"int\": 1}}");
        // Mimics a temporary file left by an interrupted write; building the store must remove it,
        // even when the main file cannot be read.
        var orphan = Path.Combine(dir, ".preferences.json." + Guid.NewGuid().ToString("N") + ".tmp");
        File.WriteAllText(orphan, "half");
        using var h = new SceneHarness();
        int tries = 0;
        // Failures alternate by count: try 1 yields an IOException, try 2 an
        // UnauthorizedAccessException, and so on up to the limit; null lets the read go ahead.
        AtomicFile.ReadFault.Value = _ => ++tries <= failures ? (tries % 2 == 0 ? new UnauthorizedAccessException("denied") : new IOException("locked")) : null;
        var s = new JsonFilePreferenceStore(FilePath);
        AtomicFile.ReadFault.Value = null;

        Assert.Equal(loaded, s.GetInt("a"));
        // A file that could not be read is not known to be damaged, so it stays under its own name
        // for a later start.
        Assert.False(File.Exists(FilePath + ".bad"));
        Assert.True(File.Exists(FilePath));
        Assert.False(File.Exists(orphan));
    }
}
