using Vorbix.Fixtures;

namespace Vorbix.Engine.Tests.Core;

public sealed class PreferenceTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "vorbix-prefs-" + Guid.NewGuid().ToString("N"));

    public PreferenceTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    private string FilePath => Path.Combine(dir, "preferences.json");

    public static TheoryData<string> Stores => new() { "memory", "file" };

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
        Assert.Equal(2, Time.frameCount);
        Assert.Equal(1, PlayerPrefs.GetInt("k"));
    }
}
