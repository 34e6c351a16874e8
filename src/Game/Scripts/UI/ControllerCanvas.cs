using System.Globalization;
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>The in-match interface: controls, the panels modes switch, counters, menus, effects and the ways out of a match.</summary>
public partial class ControllerCanvas : ISettings
{
    public const string OfflineFlagKey = "GameModeType";
    public const string FirstStartGamePlayerKey = "FirstStartGamePlayer";
    public const string NicknameKey = "Nickname";
    public const string MenuScene = "MainMenu";

    [Optional("only glass bridge and red light, green light count down the start")]
    public GameObject? startTimer_Panel;
    [Optional("only modes where a fallen player comes back count down the respawn")]
    public GameObject? respawnTimer_Panel;
    public GameObject? gameTimer_Panel;
    [Optional("only the maze and murderer post a game message")]
    public GameObject? gameMessage_Panel;
    public GameObject? controller_Panel;
    [Optional("only parkour ranks the race")]
    public GameObject? racePosition_Panel;
    public GameObject? shooter_Panel;
    [Optional("only a mode with a boost manager shows the boost cards")]
    public GameObject? boost_Panel;
    [Optional("the item menu belongs to the sandbox and weapon-free modes; the shooter modes have none")]
    public GameObject? sandboxMenu_Panel;
    public GameObject? chat_Panel;
    [Optional("only the team battles and the maze keep a score")]
    public GameObject? score_Panel;
    [Optional("only glass bridge and red light, green light offer a skip to the end")]
    public GameObject? skip_Panel;
    public GameObject? pause_Panel, sandboxSettings_Panel, leaderboard_Panel;
    [Optional("only the team battles and the maze show a podium")]
    public GameObject? podium_Panel;
    [Optional("only the team battles and the maze show a podium")]
    public GameObject? winPodium_Panel;
    [Optional("only the team battles and the maze show a podium")]
    public GameObject? losePodium_Panel;
    [Optional("sandbox never ends and deathmatch ends on its own leaderboard")]
    public GameObject? gameResult_Panel;
    [Optional("only the team battles and the maze name their mode on screen")]
    public GameObject? gameModeName_Panel;
    [Optional("only deathmatch sets a kill target")]
    public GameObject? infoGameMode_Panel;
    public GameObject? language_Panel;
    [Optional("only the team battles and the maze guide a first game")]
    public GameObject? guide_Panel;
    public GameObject? gameGroup, loadGroup;
    [Optional("no mode ends on the award screen")]
    public GameObject? gameEnd_Panel;
    [Optional("no mode ends on the award screen")]
    public GameObject? gameEndAward_UnderPanel;
    [Optional("no mode ends on the award screen")]
    public GameObject? gameEndNotAward_UnderPanel;
    [Optional("no mode ends on the award screen")]
    public GameObject? gameEndCheater_UnderPanel;

    [Optional("only glass bridge and red light, green light count down the start")]
    public Text? timerStartGame;
    public Text? timerGame;
    [Optional("only modes where a fallen player comes back count down the respawn")]
    public LocalizeStringEvent? respawnTimer_Text;
    public int respawnTime;

    public Button? jump_Button, swapFaceMode_Button, sandboxSettings_Button, chat_Button;
    [Optional("only the maze offers a hint")]
    public Button? hint_Button;
    public Button? leaderboard_Button;
    public GameObject? move_Joystick;

    [Optional("only parkour ranks the race")]
    public Text? racePosition_Text;
    public Text? killCount_Text, assistCount_Text, remainingCount_Text, ammoCount_Text;
    [Optional("the maze and parkour have no grenades")]
    public Text?[] grenadeCount_Text = [];

    public Image? reloadIndicator, damageScreenEffect_Image;
    [Optional("only the maze monster's chase darkens the screen edges")]
    public Image? vinietScreenEffect_Image;
    public Image? damageDirect_Image, hitEffect_Image, attackButton_Image;
    public Animator? damageScreenEffect_Animator;
    [Optional("only the maze monster's chase darkens the screen edges")]
    public Animator? vinietScreenEffect_Animator;
    public Animator? damageDirect_Animator, hitEffect_Animator;

    public GameObject? health_Display, kills_Image, assist_Image, remainingPlayers_Image;
    public Slider? healt_Slider;

    public Button? reload_Button, swapWeapon_Button;
    [Optional("the maze and parkour have no grenades")]
    public Button?[] grenade_Button = [];
    public Button? attack_Button;

    [Optional("only a mode with a boost manager shows the boost cards")]
    public Text? boostCard_ValueCounter;
    [Optional("only the team battles and the maze keep a score")]
    public Text? blueScore_Text;
    [Optional("only the team battles and the maze keep a score")]
    public Text? redScore_Text;
    [Optional("only the team battles and the maze keep a score")]
    public Text? timerScore_Text;
    [Optional("no mode ends on the award screen")]
    public Text? awardCount;
    [Optional("only the team battles and the maze show a podium")]
    public GameObject? winPodium_Text;
    [Optional("only the team battles and the maze show a podium")]
    public GameObject? losePodium_Text;

    [Optional("sandbox never ends and deathmatch ends on its own leaderboard")]
    public ResultGameTab? resultGameTab;
    [Optional("sandbox never ends and deathmatch ends on its own leaderboard")]
    public GameObject? doubleButton_ResultGame;
    public GameObject? restartButton_ResultGame;
    [Optional("sandbox never ends and deathmatch ends on its own leaderboard")]
    public GameObject? cursorIcon_ResultGame;

    [Optional("only the team battles and the maze name their mode on screen")]
    public LocalizeStringEvent? gameModeName_Local;
    [Optional("only deathmatch sets a kill target")]
    public GameObject? targetKill_Panel;
    [Optional("only deathmatch sets a kill target")]
    public Text? targetKill_Text;
    [Optional("only the maze and murderer post a game message")]
    public LocalizeStringEvent? gameMessage_Local;
    [Optional("only the maze and murderer post a game message")]
    public Text? gameMessage_Text;
    public Text? sessionInfo_Text;
    [Optional("the dark card behind the session line, shown with it; a canvas without one shows the line alone")]
    public GameObject? sessionInfo_Panel;
    public Button? backMainMenu_Button;
    public HoldButton? sessionPasswordReveal_Button;

    public AudioSource? audioSource;
    public AudioClip?[] audioClip = [];

    public SettingsCanvas? settingsCanvas;
    public LanguageDropdown? firstLanguageDropdown;

    public float startTime;
    public bool movieMode;
    public Player? player;
    public GameManager? gameManager;

    private bool exitStarted;
    private string sessionId = "";
    private string sessionPassword = "";

    public GameManager? GameManager => gameManager;

    public ResultGameTab? ResultGameTab => resultGameTab;

    public SettingsCanvas? SettingsCanvas => settingsCanvas;

    public bool MovieMode { get => movieMode; set => movieMode = value; }

    /// <summary>Whether an exit (to the menu, repeat or kick) has begun; later exits do nothing.</summary>
    public bool ExitStarted => exitStarted;

    public static bool IsOffline => PlayerPrefs.HasKey(OfflineFlagKey);

    public void Initial(GameManager gameManager, Player? player)
    {
        startTime = Time.time;
        this.gameManager = gameManager;
        this.player = player;
        if (healt_Slider != null && player != null)
        {
            healt_Slider!.maxValue = player!.Health;
            healt_Slider.value = healt_Slider.maxValue;
        }
        if (settingsCanvas != null) settingsCanvas!.InitilSettings(this);
        if (chat_Button != null) chat_Button!.gameObject.SetActive(!IsOffline);
        // Repeating reloads the scene without leaving the server: only an offline match can do it.
        if (!IsOffline && restartButton_ResultGame != null) restartButton_ResultGame!.SetActive(false);
        if (!PlayerPrefs.HasKey(FirstStartGamePlayerKey))
        {
            if (doubleButton_ResultGame != null) doubleButton_ResultGame!.SetActive(false);
            if (restartButton_ResultGame != null) restartButton_ResultGame!.SetActive(false);
        }
    }

    // ---------------- panel switches ----------------

    private static void Show(GameObject? go, bool value)
    {
        if (go != null) go!.SetActive(value);
    }

    private static void Show(Component? c, bool value)
    {
        if (c != null) c!.gameObject.SetActive(value);
    }

    private static void ShowOrLog(GameObject? go, bool value, string name)
    {
        if (go == null) Debug.LogError("[ControllerCanvas] " + name + " is NULL");
        else go!.SetActive(value);
    }

    public void ControllerPanelEnable(bool value) => Show(controller_Panel, value);
    public void StartTimerPanelEnable(bool value) => Show(startTimer_Panel, value);
    public void GameTimerPanelEnable(bool value) => Show(gameTimer_Panel, value);
    public void SkipPanelEnable(bool value) => Show(skip_Panel, value);
    public void ShooterPanelEnable(bool value) => Show(shooter_Panel, value);
    public void ScorePanelEnable(bool value) => Show(score_Panel, value);
    public void GameModeNameEnable(bool value) => Show(gameModeName_Panel, value);
    public void GameMessageEnable(bool value) => Show(gameMessage_Panel, value);
    public void RacePositionEnable(bool value) => Show(racePosition_Panel, value);
    public void BoostPanelEnable(bool value) => Show(boost_Panel, value);
    public void RespawnTimerPanelEnable(bool value) => Show(respawnTimer_Panel, value);
    public void HintButtonEnable(bool value) => Show(hint_Button, value);
    public void LanguagePanelEnable(bool value) => Show(language_Panel, value);
    public void GuidePanelEnable(bool value) => Show(guide_Panel, value);
    public void EnableKillsImage(bool value) => Show(kills_Image, value);
    public void EnableassistImage(bool value) => Show(assist_Image, value);
    public void EnableRemainingPlayersImage(bool value) => Show(remainingPlayers_Image, value);
    public void EnableCursoreResultGameImage(bool value) => Show(cursorIcon_ResultGame, value);
    public void EnablePauseButtonBackMainMenu(bool value) => Show(backMainMenu_Button, value);
    public bool AmmoCountEnable { set => Show(ammoCount_Text, value); }
    public bool ReloadButtonEnable { set => Show(reload_Button, value); }
    public void LeaderboardButtonEnable(bool value) => ShowOrLog(leaderboard_Button != null ? leaderboard_Button!.gameObject : null, value, "leaderboard_Button");
    public void LeaderboardPanelEnable(bool value) => ShowOrLog(leaderboard_Panel, value, "leaderboard_Panel");
    public void InfoGameModePanelEnable(bool value) => ShowOrLog(infoGameMode_Panel, value, "infoGameMode_Panel");
    public void TargetKillPanelEnable(bool value) => ShowOrLog(targetKill_Panel, value, "targetKill_Panel");
    public bool SandboxSettingsEnable { set => ShowOrLog(sandboxSettings_Button != null ? sandboxSettings_Button!.gameObject : null, value, "sandboxSettings_Button"); }

    public void GameResultPanelEnable(bool value)
    {
        Show(gameResult_Panel, value);
        BannerAdEnable(value);
        ApplyEndScreenRule();
    }

    public void PodiumPanel(bool value, bool win)
    {
        Show(podium_Panel, value);
        Show(win ? winPodium_Text : losePodium_Text, true);
        ApplyEndScreenRule();
    }

    public void PoidumStatusPanel(bool win) => Show(win ? winPodium_Panel : losePodium_Panel, true);

    public void GameEndPanelEnable(bool value, string award)
    {
        Show(gameEnd_Panel, value);
        switch (award)
        {
            case "win": Show(gameEndAward_UnderPanel, true); break;
            case "lose": Show(gameEndNotAward_UnderPanel, true); break;
            case "cheater": Show(gameEndCheater_UnderPanel, true); break;
        }
    }

    public void EnablePeacefulShooterMode()
    {
        if (shooter_Panel == null) return;
        shooter_Panel!.SetActive(true);
        foreach (var child in shooter_Panel.transform.Children.ToList()) child.gameObject.SetActive(false);
        Show(health_Display, true);
    }

    // ---------------- counters and texts ----------------

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static void Set(Text? t, string value)
    {
        if (t != null) t!.text = value;
    }

    public int SetKillCount { set => Set(killCount_Text, Num(value)); }
    public int SetTargetKill { set => Set(targetKill_Text, Num(value)); }
    public int SetAssistCount { set => Set(assistCount_Text, Num(value)); }
    public int SetBlueScore { set => Set(blueScore_Text, Num(value)); }
    public int SetRedScore { set => Set(redScore_Text, Num(value)); }
    public string SetAwardCount { set => Set(awardCount, "+" + value); }
    public string SetTimerStartGame { set => Set(timerStartGame, value); }
    public string SetTimerGame { set => Set(timerGame, value); }
    public string SetTimerScore { set => Set(timerScore_Text, value); }
    public string SetRemainingCount { set => Set(remainingCount_Text, value); }
    public string SetRacePosition { set => Set(racePosition_Text, value); }
    public string SetBoostCardValueCounter { set => Set(boostCard_ValueCounter, value); }

    public Color SetTimerColor
    {
        set
        {
            if (timerScore_Text != null) timerScore_Text!.color = value;
        }
    }

    public LocalizedString SetGameModeNameLocal { set => Rebind(gameModeName_Local, value); }

    public void GameMessage(LocalizedString value) => Rebind(gameMessage_Local, value);

    private static void Rebind(LocalizeStringEvent? l, LocalizedString s)
    {
        if (l == null) return;
        bool was = l!.enabled;
        l.enabled = false;
        l.StringReference = s;
        l.enabled = was;
    }

    public int SetHealthValue
    {
        set
        {
            if (healt_Slider != null) healt_Slider!.value = value;
        }
    }

    public int SetHealthMaxValue
    {
        set
        {
            if (healt_Slider != null) healt_Slider!.maxValue = value;
        }
    }

    public float SetReloadIndicator
    {
        get => reloadIndicator != null ? reloadIndicator!.fillAmount : 0f;
        set
        {
            if (reloadIndicator != null) reloadIndicator!.fillAmount = value;
        }
    }

    public void RenewalAmmoCount(int ammo, int max) => Set(ammoCount_Text, Num(ammo) + "/" + Num(max));

    public void RenewalGrenadeCount(int id, int count)
    {
        if (id < 0 || id >= grenade_Button.Length) return;
        if (count <= 0)
        {
            Show(grenade_Button[id], false);
            return;
        }
        if (id < grenadeCount_Text.Length) Set(grenadeCount_Text[id], Num(count));
        Show(grenade_Button[id], true);
    }

    public Sprite SetAttackButtonSprite
    {
        set
        {
            if (attackButton_Image != null) attackButton_Image!.sprite = value;
        }
    }

    public void SetRespawnTime(int value)
    {
        respawnTime = value;
        if (respawnTimer_Text == null) return;
        respawnTimer_Text!.StringReference.Arguments["respawnTime"] = value;
        respawnTimer_Text.enabled = false;
        respawnTimer_Text.enabled = true;
    }

    /// <summary>
    /// The session line. The id comes from other players and is shown as a plain run; the password is masked until
    /// the reveal control is held, and never logged.
    /// </summary>
    public void SetSessionInfo(string id, string? password)
    {
        sessionId = id ?? "";
        sessionPassword = password ?? "";
        RenderSessionInfo(false);
        if (sessionInfo_Text != null) sessionInfo_Text!.gameObject.SetActive(true);
        if (sessionInfo_Panel != null) sessionInfo_Panel!.SetActive(true);
        Show(sessionPasswordReveal_Button, sessionPassword.Length > 0);
        if (sessionPasswordReveal_Button != null)
        {
            sessionPasswordReveal_Button!.onHold.RemoveAllListeners();
            sessionPasswordReveal_Button.onHold.AddListener(RenderSessionInfo);
        }
    }

    public static readonly Color SessionLabelColor = Color.FromBytes(0x74, 0xc9, 0xcc);

    public void RenderSessionInfo(bool revealPassword)
    {
        if (sessionInfo_Text == null) return;
        var runs = new List<TextRun>
        {
            new(GameLocalization.Text("session_id"), SessionLabelColor),
            new(" " + sessionId),
        };
        if (sessionPassword.Length > 0)
        {
            runs.Add(new TextRun("\n" + GameLocalization.Text("session_password"), SessionLabelColor));
            runs.Add(new TextRun(" " + (revealPassword ? sessionPassword : new string('•', sessionPassword.Length))));
        }
        sessionInfo_Text!.SetRuns(runs);
    }

    public void SoundEffect(int id)
    {
        if (audioSource == null || id < 0 || id >= audioClip.Length) return;
        audioSource!.clip = audioClip[id];
        audioSource.Play();
    }

    // ---------------- controls ----------------

    public void Attack(bool value)
    {
        if (player != null) player!.SetAttack(value);
    }

    public void Reload()
    {
        if (player == null) return;
        player!.Reload(true);
        GameEvents.RaiseReload(1);
    }

    public void GrenadeTrow(int id)
    {
        if (player != null) player!.GrenadeTrow(id);
    }

    public void Jump()
    {
        if (player != null) player!.Jump();
    }

    public void SwapWeapon()
    {
        if (player != null) player!.SwapWeapon();
    }

    public void SwapFaceMode()
    {
        if (player != null) player!.SwapFaceMode();
    }

    public void Hint()
    {
        if (gameManager != null) gameManager!.Hint();
    }

    public void SkipToEndGame()
    {
        if (gameManager != null) gameManager!.SkipToEndGame();
    }

    public void DobuleResultGame()
    {
        if (gameManager != null) gameManager!.DoubleGameResult();
    }

    public void EndGuide()
    {
        if (gameManager != null) gameManager!.EndGuide();
    }

    public void ConfirmFirstLanguage()
    {
        if (firstLanguageDropdown != null) firstLanguageDropdown!.ApplySelectedLanguage();
        SendAnalytics("FTUE_language");
        if (gameManager != null) gameManager!.StartFirstGame();
    }

    public void AfterVictoryPodium()
    {
        Show(podium_Panel, false);
        Show(gameResult_Panel, true);
        BannerAdEnable(true);
    }

    public void BannerAdEnable(int position)
    {
        if (AdManager.Instance != null) AdManager.Instance!.SwapBannerPosition((BannerConfig)position);
    }

    // ---------------- menus ----------------

    public void Pause(bool value) => Menu(pause_Panel, value, hidesGameGroup: true, look: true, banner: true);

    public void Chat(bool value) => Menu(chat_Panel, value, hidesGameGroup: false, look: true, banner: true);

    public void SandboxMenu(bool value) => Menu(sandboxMenu_Panel, value, hidesGameGroup: false, look: true, banner: true);

    public void SandboxSettings(bool value) => Menu(sandboxSettings_Panel, value, hidesGameGroup: true, look: true, banner: !movieMode);

    public void BoostMenu(bool value) => Menu(boost_Panel, value, hidesGameGroup: false, look: false, banner: false);

    /// <summary>
    /// Opens or closes one menu. Menus nest: closing one over another leaves the game group, the look, the banner and
    /// the cursor as the menus still open want them. A mode without the menu's panel does nothing at all.
    /// </summary>
    private void Menu(GameObject? panel, bool open, bool hidesGameGroup, bool look, bool banner)
    {
        if (panel == null) return;
        if (open) openMenus[panel!] = new MenuRule(hidesGameGroup, look, banner);
        else openMenus.Remove(panel!);
        Show(panel, open);
        if (hidesGameGroup) RefreshGameGroup();
        if (look && player != null) player!.PlayerRotate(AnyOpen(m => m.Look));
        if (banner) BannerAdEnable(AnyOpen(m => m.Banner));
        try
        {
            if (player != null && player!.pCInputHandler != null) player.pCInputHandler!.ToggleCursor(openMenus.Count > 0);
        }
        catch (Exception e)
        {
            AnalyticsInitializer.SafeLogException(e);
        }
    }

    /// <summary>Open: the banner moves beside the menu; closed: back to gameplay once the mode has shown it, else hidden.</summary>
    public void BannerAdEnable(bool open)
    {
        var ads = AdManager.Instance;
        if (ads == null) return;
        try
        {
            if (open) ads!.SwapBannerPosition(BannerConfig.otherMenu);
            else if (gameManager != null && gameManager!.canShowBanner) ads!.SwapBannerPosition(BannerConfig.gameplay);
            else ads!.HideBanner();
        }
        catch (Exception e)
        {
            AnalyticsInitializer.SafeLogException(e);
        }
    }

    // ---------------- settings receiver ----------------

    public override void PostProcessing(bool value)
    {
        if (gameManager != null) gameManager!.PostProcessing(value);
    }

    public override void CameraSensitivity(int value)
    {
        if (gameManager != null) gameManager!.SetCameraSensitivity(value);
    }

    public override void CameraDistance(int value)
    {
        if (gameManager != null) gameManager!.SetCameraDistance(value);
    }

    public override void ISoundEffect(int value) => SoundEffect(value);

    public override void CloseSettings()
    {
        Show(pause_Panel, true);
        SoundEffect(1);
    }

    // ---------------- screen effects ----------------

    public void EnableDamageScreenEffect(bool value)
    {
        if (!Require(damageScreenEffect_Image, nameof(damageScreenEffect_Image))) return;
        if (!value)
        {
            Show(damageScreenEffect_Image, false);
            return;
        }
        Show(damageScreenEffect_Image, true);
        if (damageScreenEffect_Animator != null) damageScreenEffect_Animator!.SetTrigger("damageScreenEffect");
    }

    public void EnableVinietScreenEffect(bool value)
    {
        if (value)
        {
            if (vinietScreenEffect_Animator != null) vinietScreenEffect_Animator!.SetTrigger("screenEffectEnable");
            Show(vinietScreenEffect_Image, true);
        }
        else if (vinietScreenEffect_Animator != null) vinietScreenEffect_Animator!.SetTrigger("screenEffectDisable");
    }

    public void EnableDamageDirect(float angle, bool value)
    {
        if (!Require(damageDirect_Image, nameof(damageDirect_Image))) return;
        if (!value)
        {
            Show(damageDirect_Image, false);
            return;
        }
        Show(damageDirect_Image, true);
        damageDirect_Image!.rectTransform.localEulerAngles = new Vector3(0, 0, angle);
        if (damageDirect_Animator != null) damageDirect_Animator!.SetTrigger("damageDirect");
    }

    public void EnableHitEffect(bool value)
    {
        if (!Require(hitEffect_Image, nameof(hitEffect_Image))) return;
        if (!value)
        {
            Show(hitEffect_Image, false);
            return;
        }
        Show(hitEffect_Image, true);
        hitEffect_Image!.rectTransform.localEulerAngles = new Vector3(0, 0, GameRandom.Range(-180f, 180f));
        if (hitEffect_Animator != null) hitEffect_Animator!.SetTrigger("hitEffect");
    }
}
