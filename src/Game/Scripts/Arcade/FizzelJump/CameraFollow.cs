using System.Globalization;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>The jump game's camera, which only ever rises with the player, and the game's frame: score, pause, payout.</summary>
public class CameraFollow : MiniGameFrameController
{
    public const int GameNumber = 1;
    public const string ScoreKey = "MiniGame1Score";
    public const string BestScoreKey = "MiniGame1BestScore";
    public const string GemsKey = "GemsFiizzelJump";
    public const string CoinsKey = "CoinsFiizzelJump";
    public const string LifetimeGemsKey = "NumberOfGems";
    public const string LifetimeCoinsKey = "NumberOfCoins";

    public BrawlersListSO? brawlersListSO;
    public Transform? doodlePos;
    public AudioSource? myFx;
    public GameObject? player;
    public GameObject? pauseMenuLocal;
    public GameObject? deathMenuLocal;
    public Text? coinsTextLocalDeadMenu;
    public Text? scoreTextMenu;
    public Text? bestScoreTextMenu;
    public Text? gemsTextMenu;
    public Text? coinsTextMenu;
    public bool gameOverCalled;

    protected override void Start()
    {
        if (player != null)
            MiniGameFrame.ApplyFigure(player!.GetComponentInChildren<SpriteRenderer>(true), MiniGameFrame.FigureGuarded(brawlersListSO));
        MiniGameFrame.FirstRunInfo(GameNumber, pauseButton, canvasScore, menuInfo);
        PlayerPrefs.SetInt(GemsKey, 0);
        PlayerPrefs.SetInt(CoinsKey, 0);
        PlayerPrefs.SetInt(ScoreKey, 0);
        SetText(bestScoreTextMenu, PlayerPrefs.GetInt(BestScoreKey));
        MiniGameFrame.SwapBanner(BannerConfig.gameplay);
    }

    protected override void Update()
    {
        if (doodlePos == null) return;
        var p = transform.position;
        float y = doodlePos!.position.Y;
        if (y > p.Y) transform.position = p with { Y = y };
    }

    /// <summary>One point for a platform moved back above the view; every 5th pays a coin, every 10th a gem instead.</summary>
    public void StatsRenewal()
    {
        int score = PlayerPrefs.GetInt(ScoreKey) + 1;
        PlayerPrefs.SetInt(ScoreKey, score);
        if (score >= PlayerPrefs.GetInt(BestScoreKey)) PlayerPrefs.SetInt(BestScoreKey, score);
        if (score % 10 == 0)
        {
            Add(LifetimeGemsKey);
            Add(GemsKey);
        }
        else if (score % 5 == 0)
        {
            Add(LifetimeCoinsKey);
            Add(CoinsKey);
        }
        SetText(gemsTextMenu, PlayerPrefs.GetInt(GemsKey));
        SetText(coinsTextMenu, PlayerPrefs.GetInt(CoinsKey));
        SetText(bestScoreTextMenu, PlayerPrefs.GetInt(BestScoreKey));
        SetText(scoreTextMenu, score);
    }

    /// <summary>Once per scene: the death menu with the run's numbers, and the run paid into the arcade save.</summary>
    public void GameOver()
    {
        if (gameOverCalled) return;
        gameOverCalled = true;
        Time.timeScale = 1f;
        if (audioSources != null) audioSources!.volume = MiniGameFrame.DeathMusicVolume;
        MiniGameFrame.ShowDeathMenu(canvasScore, pauseButton, deathMenuLocal,
            scoreTextLocalDeadMenu, PlayerPrefs.GetInt(ScoreKey),
            gemsTextLocalDeadMenu, PlayerPrefs.GetInt(GemsKey),
            coinsTextLocalDeadMenu, PlayerPrefs.GetInt(CoinsKey));
        AllScript.CoinsSummarize(PlayerPrefs.GetInt(CoinsKey));
        AllScript.GemsSummarize(PlayerPrefs.GetInt(GemsKey));
    }

    public void PauseGameOn() => MiniGameFrame.PauseOn(audioSources, pauseMenuLocal);

    public void PauseGameOff() => MiniGameFrame.PauseOff(audioSources);

    public void RepeatLevel() => MiniGameFrame.RepeatLevel();

    public void Load() => StartCoroutine(MiniGameFrame.Load(player, true));

    public void BackToMainMenu() => MiniGameFrame.BackToMainMenu(true);

    public void audioStupidBrundel()
    {
        if (myFx != null) myFx!.Play();
    }

    private static void Add(string key) => PlayerPrefs.SetInt(key, PlayerPrefs.GetInt(key) + 1);

    private static void SetText(Text? t, int value)
    {
        if (t != null) t!.text = value.ToString(CultureInfo.InvariantCulture);
    }
}
