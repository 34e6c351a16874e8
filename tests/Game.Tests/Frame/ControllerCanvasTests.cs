using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game.Tests.Frame;

[Collection("GameStatics")]
public sealed class ControllerCanvasTests
{
    public static TheoryData<string, bool, bool, bool> MenuCases()
    {
        var data = new TheoryData<string, bool, bool, bool>();
        foreach (var menu in new[] { "Pause", "Chat", "SandboxMenu", "SandboxSettings", "BoostMenu" })
            foreach (bool canShowBanner in new[] { false, true })
                foreach (bool movie in new[] { false, true })
                    data.Add(menu, canShowBanner, movie, true);
        return data;
    }

    // menu -> (hides the game group, turns the look off, moves the banner unless in movie mode, banner at all)
    private static readonly Dictionary<string, (bool hidesGroup, bool look, bool banner, bool bannerOnlyOutsideMovie)> Rules = new()
    {
        ["Pause"] = (true, true, true, false),
        ["Chat"] = (false, true, true, false),
        ["SandboxMenu"] = (false, true, true, false),
        ["SandboxSettings"] = (true, true, true, true),
        ["BoostMenu"] = (false, false, false, false),
    };

    private static GameObject Panel(ControllerCanvas cc, string menu) => menu switch
    {
        "Pause" => cc.pause_Panel!,
        "Chat" => cc.chat_Panel!,
        "SandboxMenu" => cc.sandboxMenu_Panel!,
        "SandboxSettings" => cc.sandboxSettings_Panel!,
        _ => cc.boost_Panel!,
    };

    private static void Menu(ControllerCanvas cc, string menu, bool open)
    {
        switch (menu)
        {
            case "Pause": cc.Pause(open); break;
            case "Chat": cc.Chat(open); break;
            case "SandboxMenu": cc.SandboxMenu(open); break;
            case "SandboxSettings": cc.SandboxSettings(open); break;
            default: cc.BoostMenu(open); break;
        }
    }

    [Theory]
    [MemberData(nameof(MenuCases))]
    public void MenusFollowTheirRowOfTheTable(string menu, bool canShowBanner, bool movieMode, bool _)
    {
        using var w = new FrameWorld();
        var cc = w.Canvas;
        // The scene holds only the pause panel; the other menus get a plain panel each.
        cc.chat_Panel = new GameObject("chat");
        cc.sandboxMenu_Panel = new GameObject("sandboxMenu");
        cc.sandboxSettings_Panel = new GameObject("sandboxSettings");
        cc.boost_Panel = new GameObject("boost");
        foreach (var m in Rules.Keys) Panel(cc, m).SetActive(false);
        w.Manager.canShowBanner = canShowBanner;
        cc.MovieMode = movieMode;
        var rule = Rules[menu];
        bool bannerMoves = rule.banner && !(rule.bannerOnlyOutsideMovie && movieMode);
        var player = w.Manager.player!;

        w.AdManager.SwapBannerPosition(BannerConfig.gameplay);
        w.Ads.Sdk.Calls.Clear();
        Menu(cc, menu, true);
        Assert.True(Panel(cc, menu).activeSelf);
        Assert.Equal(!rule.hidesGroup, cc.gameGroup!.activeSelf);
        Assert.Equal(!rule.look, player.playerRotate!.enabled);
        Assert.True(player.pCInputHandler!.cursorEnabled);
        Assert.Equal(bannerMoves ? BannerConfig.otherMenu : BannerConfig.gameplay, w.AdManager.currentBannerConfig);

        w.Ads.Sdk.Calls.Clear();
        Menu(cc, menu, false);
        Assert.False(Panel(cc, menu).activeSelf);
        Assert.True(cc.gameGroup.activeSelf);
        Assert.True(player.playerRotate.enabled);
        Assert.False(player.pCInputHandler.cursorEnabled);
        if (!bannerMoves) Assert.Empty(w.Ads.Sdk.Calls);
        else if (canShowBanner) Assert.Equal(BannerConfig.gameplay, w.AdManager.currentBannerConfig);
        else Assert.Equal(1, w.Ads.Sdk.Count("HideBanner"));
    }

    [Fact]
    public void WiringSetsTheHealthBarPassesTheSettingsAndHidesTheChatOfflineAndTheResultButtonsInTheGuideGame()
    {
        using var w = new FrameWorld(offline: true);
        var cc = w.Canvas;
        Assert.Equal(w.Manager.player!.Health, (int)cc.healt_Slider!.maxValue);
        Assert.Equal(cc.healt_Slider.maxValue, cc.healt_Slider.value);
        Assert.Same(cc, cc.settingsCanvas!.settings);
        Assert.True(cc.settingsCanvas.isInitial);
        // No "FirstStartGamePlayer": the repeat button is hidden.
        Assert.False(cc.restartButton_ResultGame!.activeSelf);
        Assert.Equal(1, MenuManager.dataManager!.count_games);
    }

    private sealed class FirstGameManager : GameManager
    {
        public int FirstGames;

        public override void StartFirstGame() => FirstGames++;
    }

    [Fact]
    public void TheFirstLanguageChoiceIsAppliedReportedAndStartsTheFirstGame()
    {
        using var w = new FrameWorld();
        var cc = w.Canvas;
        var manager = new GameObject("first", typeof(FirstGameManager)).GetComponent<FirstGameManager>()!;
        cc.gameManager = manager;
        cc.LanguagePanelEnable(true);
        var dropdown = cc.firstLanguageDropdown!.dropdown!;
        Assert.Equal(["English", "Русский"], dropdown.options.Select(o => o.text));
        dropdown.SetValueWithoutNotify(1);
        cc.ConfirmFirstLanguage();
        Assert.Equal("ru", PlayerPrefs.GetString("Language"));
        Assert.Equal("ru", LocalizationSettings.SelectedLocale!.Identifier.Code);
        Assert.Equal(["FTUE_language"], w.Events);
        Assert.Equal(1, manager.FirstGames);
    }

    [Fact]
    public void SettingsReachThePlayersCameraLookAndPostProcessingThroughTheManager()
    {
        using var w = new FrameWorld();
        var cc = w.Canvas;
        var player = w.Manager.player!;
        cc.CameraDistance(300);
        cc.CameraSensitivity(5);
        cc.PostProcessing(true);
        Assert.Equal(300, player.GetComponentInChildren<Camera>()!.farClipPlane);
        Assert.Equal(13, player.playerRotate!.cameraSensitivity);
        Assert.True(player.cameraController!.PostProcessing);

        cc.pause_Panel!.SetActive(false);
        cc.settingsCanvas!.gameObject.SetActive(true);
        cc.settingsCanvas.CloseSettings();
        Assert.True(cc.pause_Panel.activeSelf);
        Assert.False(cc.settingsCanvas.gameObject.activeSelf);
    }

    [Fact]
    public void CountersGrenadesPodiumAndGameEndPanels()
    {
        using var w = new FrameWorld();
        var cc = w.Canvas;
        cc.SetKillCount = 12;
        cc.RenewalAmmoCount(7, 30);
        Assert.Equal(("12", "7/30"), (cc.killCount_Text!.text, cc.ammoCount_Text!.text));

        cc.RenewalGrenadeCount(0, 0);
        Assert.False(cc.grenade_Button[0]!.gameObject.activeSelf);
        cc.RenewalGrenadeCount(0, 2);
        Assert.True(cc.grenade_Button[0]!.gameObject.activeSelf);
        Assert.Equal("2", cc.grenadeCount_Text[0]!.text);

        cc.podium_Panel = new GameObject("podium");
        cc.winPodium_Text = new GameObject("win");
        cc.losePodium_Text = new GameObject("lose");
        cc.winPodium_Text.SetActive(false);
        cc.losePodium_Text.SetActive(false);
        cc.PodiumPanel(true, true);
        cc.PodiumPanel(true, false);
        Assert.True(cc.winPodium_Text.activeSelf && cc.losePodium_Text.activeSelf);

        cc.gameEnd_Panel = new GameObject("end");
        cc.gameEndAward_UnderPanel = new GameObject("award");
        cc.gameEndAward_UnderPanel.SetActive(false);
        cc.GameEndPanelEnable(true, "draw");
        Assert.True(cc.gameEnd_Panel.activeSelf);
        Assert.False(cc.gameEndAward_UnderPanel.activeSelf);

        cc.leaderboard_Panel = null;
        cc.LeaderboardPanelEnable(true);
        w.Ads.H.ExpectLog(LogType.Error, "[ControllerCanvas] leaderboard_Panel is NULL");
    }

    [Fact]
    public void SessionInfoShowsTheIdAsPlainTextAndMasksThePasswordUntilHeld()
    {
        using var w = new FrameWorld(offline: false);
        var cc = w.Canvas;
        cc.SetSessionInfo("<color=red>x</color>", "");
        var runs = cc.sessionInfo_Text!.Runs;
        Assert.Contains(runs, r => r.Text.Contains("<color=red>x</color>"));
        Assert.Single(string.Concat(runs.Select(r => r.Text)).Split('\n'));
        Assert.False(cc.sessionPasswordReveal_Button!.gameObject.activeSelf);

        cc.SetSessionInfo("room1", "s3cret");
        string shown = string.Concat(cc.sessionInfo_Text.Runs.Select(r => r.Text));
        Assert.Equal(2, shown.Split('\n').Length);
        Assert.DoesNotContain("s3cret", shown);
        Assert.Contains("••••••", shown);
        Assert.True(cc.sessionPasswordReveal_Button.gameObject.activeSelf);

        cc.sessionPasswordReveal_Button.onHold.Invoke(true);
        Assert.Contains("s3cret", string.Concat(cc.sessionInfo_Text.Runs.Select(r => r.Text)));
        cc.sessionPasswordReveal_Button.onHold.Invoke(false);
        Assert.DoesNotContain("s3cret", string.Concat(cc.sessionInfo_Text.Runs.Select(r => r.Text)));
        Assert.DoesNotContain(w.Ads.H.Logs, e => e.Message.Contains("s3cret"));
    }

    [Fact]
    public void BoostsMultiplyTheCurrentValuesAndTheDoubleRewardOnlyHidesTheButton()
    {
        using var w = new FrameWorld();
        var pc = w.Manager.player!.playerController!;
        float speed = pc.Speed, jump = pc.JumpHeight;
        w.Manager.UseBoost(Boost.speed);
        w.Manager.UseBoost(Boost.speed);
        w.Manager.UseBoost(Boost.tallVorbixVisible);
        w.Manager.UseBoost(Boost.doubleJump);
        Assert.Equal(speed * 2.25f, pc.Speed, 4);
        Assert.Equal(jump, pc.JumpHeight);
        Assert.True(pc.allowDoubleJump);

        var tab = new GameObject("result", typeof(ResultGameTab)).GetComponent<ResultGameTab>()!;
        tab.doubleButton = new GameObject("double");
        w.Canvas.resultGameTab = tab;
        int rodevuds = MenuManager.GetRodevuds();
        w.Manager.RewardDoubleGameResult();
        Assert.False(tab.doubleButton.activeSelf);
        Assert.Equal(rodevuds, MenuManager.GetRodevuds());
    }
}
