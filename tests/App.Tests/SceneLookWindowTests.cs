namespace Vorbix.App.Tests;

/// <summary>The scene look panel over the obstacle course: opened from its button, a second sky picked, movie mode.</summary>
public sealed class SceneLookWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vorbix-looks-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [SkippableFact]
    public void TheSkyChangesFromThePanelAndMovieModeHidesTheInterface()
    {
        string data = Path.Combine(dir, "data"), input = Path.Combine(dir, "input.txt");
        string panelShot = Path.Combine(dir, "scene-look-panel.png"), skyShot = Path.Combine(dir, "scene-look-sunset.png"),
            movieShot = Path.Combine(dir, "scene-look-movie.png");
        // Frames are absolute; each `ui` step shifts the later ones by however long it waited. K frees the cursor the
        // match locks for looking, so the button can be clicked.
        File.WriteAllText(input, $"""
            28 key press K
            30 ui click SceneLookButton
            50 shot {panelShot}
            51 ui click SkyboxButton1
            55 ui click SceneSettingsClose
            75 shot {skyShot}
            76 key press K
            77 ui click SceneLookButton
            80 ui click MovieModeToggle
            84 ui click SceneSettingsClose
            104 shot {movieShot}
            105 quit
            """);
        var r = AppProcess.RunWindowed("--scene", "Parkour", "--frames", "4000", "--input", input,
            "--pref", "FirstStartGamePlayer=1", "--pref", "Language=en", "--pref", "CharacterFaceMode=2", "--data-dir", data);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[error]", r.Output);
        Assert.DoesNotContain("[Backend] glyph missing", r.Output);
        Assert.DoesNotContain("texture missing", r.Output);
        string[] shots = [panelShot, skyShot, movieShot];
        foreach (var shot in shots) Assert.True(File.Exists(shot), shot + " was not written\n" + r.Output);
        var keep = Environment.GetEnvironmentVariable("VORBIX_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            foreach (var shot in shots) File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), true);
        }

        // The scene's own blue sky at the top while the panel is open; the sunset's warm one after the pick.
        var panel = Png.Decode(File.ReadAllBytes(panelShot));
        var (pr, _, pb) = panel[panel.Width / 2, panel.Height / 20];
        Assert.True(pb > pr + 40, $"no blue sky with the panel open ({pr},{pb})");
        var sunset = Png.Decode(File.ReadAllBytes(skyShot));
        var (sr, _, sb) = sunset[sunset.Width / 2, sunset.Height / 20];
        Assert.True(sr > sb + 30, $"the sunset sky is not drawn ({sr},{sb})");
        // The panel sits at the left edge, clear of the banner at the right; in movie mode the pause button's corner shows only the sky.
        var (br, bg, bb) = panel[34, panel.Height / 3];
        Assert.True(Math.Max(br, Math.Max(bg, bb)) < 90, $"no panel at the left edge ({br},{bg},{bb})");
        // The sky is one colour across a row: the pause button stands out of it, until movie mode hides it.
        var movie = Png.Decode(File.ReadAllBytes(movieShot));
        int bx = sunset.Width - 60, by = sunset.Height / 20;
        Assert.NotEqual(sunset[sunset.Width / 2, by], sunset[bx, by]);
        Assert.Equal(movie[movie.Width / 2, by], movie[bx, by]);
    }
}
