namespace Vorbix.App.Tests;

/// <summary>The App's sound: the audio log headless and in the window, and the library written as WAV files.</summary>
public sealed class AudioRunTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vorbix-audio-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private string PathOf(string name) => Path.Combine(dir, name);

    private string[] LogLines() => File.ReadAllLines(PathOf("audio.log"));

    [Theory]
    [InlineData(0, "0.1")]
    [InlineData(1, "0")]
    public void AHeadlessMenuRunLogsItsMusicAtTheLevelTheMusicSwitchGives(int musicOff, string volume)
    {
        var r = AppProcess.RunWithoutDisplay("--headless", "--scene", "MainMenu", "--frames", "30", "--pref", "Nickname=Tester",
            "--pref", "FirstStartGamePlayer=1", "--pref", "GranvelMenuMusic=" + musicOff, "--audio-log", PathOf("audio.log"),
            "--data-dir", PathOf("data"));
        Assert.True(r.ExitCode == 0, r.Output);
        var music = LogLines().Select(l => l.Split('\t')).Single(f => f[1] == "music_menu");
        Assert.Equal(4, music.Length);
        Assert.True(int.TryParse(music[0], out _), music[0]);
        Assert.EndsWith("/MenuMusic", music[2]);
        Assert.Equal(volume, music[3]);
    }

    [SkippableFact]
    public void TheWindowOpensTheSoundDeviceOrWarnsOnceAndRunsSilentToTheEnd()
    {
        var r = AppProcess.RunWindowed("--frames", "600", "--audio-log", PathOf("audio.log"), "--data-dir", PathOf("data"));
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[exception]", r.Output);
        int warnings = r.Output.Split('\n').Count(l => l.Contains("[Audio] no sound device", StringComparison.Ordinal));
        Assert.InRange(warnings, 0, 1);
        Assert.Contains(LogLines(), l => l.Split('\t')[1] == "music_menu");
    }

    [Fact]
    public void TheSoundLibraryIsWrittenAsWavFiles()
    {
        var r = AppProcess.RunWithoutDisplay("--sounds", PathOf("wav"));
        Assert.True(r.ExitCode == 0, r.Output);
        var files = Directory.GetFiles(PathOf("wav"), "*.wav");
        Assert.Contains(PathOf(Path.Combine("wav", "music_menu.wav")), files);
        Assert.True(files.Length >= 60, files.Length + " files");
        Assert.All(files, f => Assert.True(new FileInfo(f).Length > 1000, f));
    }
}
