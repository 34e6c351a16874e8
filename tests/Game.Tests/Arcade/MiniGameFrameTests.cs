using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Fixtures;
using Vorbix.Game.Scenes;

namespace Vorbix.Game.Tests.Arcade;

[Collection("GameStatics")]
public class MiniGameFrameTests
{
    [Theory]
    [InlineData(1, null, 0, false)]
    [InlineData(1, "infoMiniGame1", 0, false)]
    [InlineData(1, "infoMiniGame1", 1, true)]
    [InlineData(1, "infoMiniGame1", 2, false)]
    [InlineData(3, "infoMiniGame1", 1, false)]
    [InlineData(5, "infoMiniGame5", 1, true)]
    public void The_info_panel_shows_once_per_game_number_and_holds_time_until_closed(int n, string? key, int value, bool seen)
    {
        using var w = new ArcadeWorld();
        if (key != null) w.Prefs.SetInt(key, value);
        var pause = new GameObject("PauseButton");
        var score = new GameObject("ScoreCanvas");
        var info = new GameObject("InfoPanel");

        Assert.Equal(seen, MiniGameFrame.FirstRunInfo(n, pause, score, info));

        Assert.Equal(1, w.Prefs.GetInt("infoMiniGame" + n));
        Assert.Equal(seen ? 1f : 0f, Time.timeScale);
        Assert.Equal((seen, seen, !seen), (pause.activeSelf, score.activeSelf, info.activeSelf));
        MiniGameFrame.InfoOff();
        Assert.Equal(1f, Time.timeScale);
        // the next run of that game starts at once
        Assert.True(MiniGameFrame.FirstRunInfo(n, null, null, null));
    }

    [Fact]
    public void Pause_stops_time_and_music_and_shows_the_menu_resume_undoes_it()
    {
        using var w = new ArcadeWorld();
        var music = new GameObject("Music").AddComponent<AudioSource>();
        music.clip = MiniGameSceneParts.Tune();
        music.loop = true;
        music.Play();
        var menu = new GameObject("PauseMenu");
        menu.SetActive(false);

        MiniGameFrame.PauseOn(music, menu);
        Assert.Equal((false, 0f, true), (music.isPlaying, Time.timeScale, menu.activeSelf));

        MiniGameFrame.PauseOff(music);
        Assert.Equal((true, 1f, true), (music.isPlaying, Time.timeScale, menu.activeSelf));

        MiniGameFrame.PauseOn(music, menu);
        MiniGameFrame.PauseOff(music, menu);
        Assert.Equal((true, 1f, false), (music.isPlaying, Time.timeScale, menu.activeSelf));

        // scenes without music or menu still pause time
        MiniGameFrame.PauseOn(null, null);
        Assert.Equal(0f, Time.timeScale);
        MiniGameFrame.PauseOff(null);
        Assert.Equal(1f, Time.timeScale);
    }

    public static TheoryData<string, string> GamesInBothLanguages()
    {
        var data = new TheoryData<string, string>();
        foreach (var scene in new[] { FizzelJumpBuilder.Name, FizzelRunBuilder.Name, FizzelManBuilder.Name, ZelvoBirdBuilder.Name, FizzelPongBuilder.Name })
            foreach (var lang in new[] { "en", "ru" })
                data.Add(scene, lang);
        return data;
    }

    [Theory]
    [MemberData(nameof(GamesInBothLanguages))]
    public void The_info_box_fits_its_rules_and_its_play_button_stands_centred_under_it(string scene, string lang)
    {
        using var w = new ArcadeWorld();
        w.Prefs.SetString("Nickname_zelvo", "Arcader");
        w.Prefs.SetString(LanguageHelper.LanguagePrefKey, lang);
        w.H.Load(scene);
        w.H.StepFrames(2);

        var boxTransform = (RectTransform)GameObject.Find("InfoBox")!.transform;
        var box = UIGeometry.ScreenRect(boxTransform);
        var play = UIGeometry.ScreenRect((RectTransform)GameObject.Find("InfoCloseButton")!.transform);
        Assert.Equal(box.center.X, play.center.X, 1f);
        Assert.True(play.yMax <= box.yMin, $"the button ({play}) runs into the box ({box})");
        Assert.True(play.yMin >= 0, $"the button ({play}) runs off the screen");
        Looks.BoxFit.AssertNoEmptyBand(boxTransform, 30);
        // every line of the rules is inside the box at the full size
        var rules = GameObject.Find("InfoText")!.GetComponent<Text>()!;
        Assert.Equal(rules.preferredHeight, rules.rectTransform.rect.height, 1f);
    }

    [Fact]
    public void The_death_menu_replaces_the_score_canvas_and_shows_the_runs_numbers()
    {
        using var w = new ArcadeWorld();
        var ui = MiniGameSceneParts.Interface("FizzelJump", MiniGameSceneParts.OrthographicCamera(5, Color.black));

        MiniGameFrame.ShowDeathMenu(ui.ScoreCanvas, ui.PauseButton.gameObject, ui.DeathMenu, ui.DeathScoreText, 27,
            ui.DeathGemsText, 2, ui.DeathCoinsText, 3);

        Assert.False(ui.ScoreCanvas.activeSelf);
        Assert.False(ui.PauseButton.gameObject.activeSelf);
        Assert.True(ui.DeathMenu.activeSelf);
        Assert.Equal(("27", "2", "3"), (ui.DeathScoreText.text, ui.DeathGemsText.text, ui.DeathCoinsText.text));
    }

    [Fact]
    public void Both_menus_retry_and_home_buttons_lead_to_the_same_steps()
    {
        using var w = new ArcadeWorld();
        var ui = MiniGameSceneParts.Interface("FizzelPong", MiniGameSceneParts.OrthographicCamera(5, Color.black));
        var calls = new List<string>();
        MiniGameSceneParts.BindButtons(ui, () => calls.Add("pauseOn"), () => calls.Add("pauseOff"), () => calls.Add("retry"),
            () => calls.Add("home"), () => calls.Add("info"));

        foreach (var b in new[] { ui.PauseButton, ui.ResumeButton, ui.PauseRetryButton, ui.PauseHomeButton, ui.DeathRetryButton,
                     ui.DeathHomeButton, ui.InfoCloseButton })
            b.onClick.Invoke();

        Assert.Equal(["pauseOn", "pauseOff", "retry", "home", "retry", "home", "info"], calls);
    }

    [Fact]
    public void Load_hides_the_figure_restores_time_and_waits_for_the_hub_to_load()
    {
        using var w = new ArcadeWorld();
        w.Prefs.SetString("Nickname_zelvo", "Arcader");
        GameObject figure = null!;
        w.H.Load("TestGame", () => figure = new GameObject("Figure"));
        w.H.StepFrames(1);
        Time.timeScale = 0f;

        var load = MiniGameFrame.Load(figure, hideBanner: true);
        Assert.True(load.MoveNext());

        Assert.False(figure.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        // the load runs in the background: the game's scene stays until it is done
        w.H.StepFrames(1);
        Assert.Equal("TestGame", w.H.Runtime.Scenes.ActiveScene.name);
        int frames = 1;
        while (load.MoveNext())
        {
            w.H.StepFrames(1);
            Assert.True(++frames < 300, "the hub never finished loading");
        }
        Assert.Equal(MiniGameFrame.HubScene, w.H.Runtime.Scenes.ActiveScene.name);
        Assert.True(figure == null);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Back_to_the_hub_and_retry_load_their_scenes_at_once(bool back)
    {
        using var w = new ArcadeWorld();
        w.Prefs.SetString("Nickname_zelvo", "Arcader");
        w.H.Load("TestGame", () => new GameObject("Figure"));
        w.H.StepFrames(1);
        Time.timeScale = 0f;

        if (back) MiniGameFrame.BackToMainMenu(hideBanner: true);
        else MiniGameFrame.RepeatLevel();
        w.H.StepFrames(1);

        Assert.Equal(back ? "Zelvo_MainMenu" : "TestGame", w.H.Runtime.Scenes.ActiveScene.name);
        if (back) Assert.Equal(1f, Time.timeScale);
    }

    // ---------------- the figure's picture ----------------

    /// <summary>General list g0..g2; chest 0 holds a0, a1; chest 1 holds b0.</summary>
    private static BrawlersListSO Catalogue()
    {
        var list = new BrawlersListSO();
        foreach (var id in new[] { "g0", "g1", "g2" }) list.otherBrawlerList.Add(new BrawlerItemSO { nameID = id, sprite = "pic_" + id });
        var a = new BrawlerChest();
        a.brawlerList.Add(new BrawlerItemSO { nameID = "a0" });
        a.brawlerList.Add(new BrawlerItemSO { nameID = "a1" });
        var b = new BrawlerChest();
        b.brawlerList.Add(new BrawlerItemSO { nameID = "b0" });
        list.brawlerChest.Add(a);
        list.brawlerChest.Add(b);
        return list;
    }

    [Theory]
    [InlineData(null, null, "a0", "a0", "a0")]
    [InlineData(-1, 2, "g2", "g2", "g2")]
    [InlineData(1, 0, "b0", "b0", "b0")]
    [InlineData(0, 1, "a1", "a1", "a1")]
    [InlineData(0, 2, "g2", "g0", null)]
    [InlineData(0, -1, "g0", "g0", null)]
    [InlineData(2, 1, "g1", "g1", null)]
    [InlineData(-2, 1, "g1", "g1", null)]
    [InlineData(-1, 3, "g0", "g0", null)]
    [InlineData(-1, -1, "g0", "g0", null)]
    public void The_figure_shows_the_selected_brawler_in_both_forms(int? chest, int? brawler, string guarded, string bird, string? direct)
    {
        using var w = new ArcadeWorld();
        if (chest is { } c) w.Prefs.SetInt("ChestID", c);
        if (brawler is { } b) w.Prefs.SetInt("BrawlerID", b);
        var list = Catalogue();

        Assert.Equal(guarded, MiniGameFrame.FigureGuarded(list)!.nameID);
        Assert.Equal(bird, MiniGameFrame.FigureGuarded(list, birdRule: true)!.nameID);
        Assert.Equal(direct, MiniGameFrame.FigureDirect(list)?.nameID);
        // the stored pair is never repaired here: that is the hub's job
        Assert.Equal(chest ?? 0, w.Prefs.GetInt("ChestID"));
    }

    [Fact]
    public void Without_a_general_list_a_bad_pair_gives_no_picture_and_the_figure_keeps_its_look()
    {
        using var w = new ArcadeWorld();
        w.Prefs.SetInt("ChestID", 0);
        w.Prefs.SetInt("BrawlerID", 5);
        var list = Catalogue();
        list.otherBrawlerList.Clear();
        var r = new GameObject("Figure").AddComponent<SpriteRenderer>();
        r.color = Color.red;

        MiniGameFrame.ApplyFigure(r, MiniGameFrame.FigureGuarded(list));
        MiniGameFrame.ApplyFigure(null, list.brawlerChest[0].brawlerList[0]);

        Assert.Null(MiniGameFrame.FigureGuarded(null));
        Assert.Equal(Color.red, r.color);
        Assert.Null(r.sprite);

        var pick = new BrawlerItemSO { nameID = "x", sprite = "pic_x", color = Color.green };
        MiniGameFrame.ApplyFigure(r, pick);
        Assert.Equal(("pic_x", Color.green), (r.sprite, r.color));
    }
}
