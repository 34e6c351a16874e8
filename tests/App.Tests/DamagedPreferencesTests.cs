namespace Vorbix.App.Tests;

/// <summary>The game starts over a preferences file that does not load cleanly, keeps it aside and saves again.</summary>
public sealed class DamagedPreferencesTests : WindowTestFolders
{
    public DamagedPreferencesTests()
        : base("prefs")
    {
    }

    public static TheoryData<string, string> Files => new()
    {
        { "duplicate key", "{\"Nickname\": {\"string\": \"a\"}, \"Nickname\": {\"string\": \"b\"}}" },
        { "huge float", "{\"FirstStartGamePlayer\": {\"int\": 1}, \"volume\": {\"float\": 1e308}, \"low\": {\"float\": -1e39}}" },
        { "wrong types", "{\"FirstLaunch\": {\"int\": \"1\"}, \"quality\": {\"float\": \"x\"}, \"n\": [1, 2]}" },
        { "truncated", "{\"FirstLaunch\": {\"int\": 1}, \"Nick" },
        { "deep nesting", new string('{', 3000) },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_game_starts_with_the_file_set_aside_and_saves_new_preferences(string why, string content)
    {
        Directory.CreateDirectory(Data);
        var prefs = Path.Combine(Data, "preferences.json");
        File.WriteAllText(prefs, content);

        var r = AppProcess.RunWithoutDisplay("--headless", "--scene", "MainMenu", "--frames", "20", "--data-dir", Data, "--pref", "Scale=9.9e99");

        Assert.True(r.ExitCode == 0, why + ": " + r.Output);
        Assert.DoesNotContain("[exception]", r.Output);
        Assert.Equal(content, File.ReadAllText(prefs + ".bad"));
        Assert.Contains("preferences.json.bad", r.Output);
        Assert.Contains("'Scale' not stored", r.Output);
        // The store wrote a clean file the next start reads without setting anything aside.
        Assert.Contains("\"FirstLaunch\"", File.ReadAllText(prefs));
        var again = AppProcess.RunWithoutDisplay("--headless", "--scene", "MainMenu", "--frames", "5", "--data-dir", Data);
        Assert.True(again.ExitCode == 0, again.Output);
        Assert.False(File.Exists(prefs + ".bad.2"), again.Output);
    }
}
