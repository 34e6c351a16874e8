using System.Globalization;
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>
/// The bird mini-game: play and pause, the score with its gems and coins, game over with the payout, the respawn offer,
/// and the shared mini-game frame.
/// </summary>
public class GameManagerZelvoBird : MiniGameFrameController
{
    public const int GameNumber = 4;
    public const string SceneName = "ZelvoBird";
    public const string ScoreKey = "ZelvoBirdScore";
    public const string BestScoreKey = "ZelvoBirdBestScore";
    public const float GameOverMusicVolume = 0.02f;

    public AudioSource? myFx;
    public GameObject? pauseMenuLocal;
    public GameObject? deathMenuLocal;
    public Text? coinsTextLocalDeadMenu;
    public Text? scoreTextMenu;
    public Text? bestScoreTextMenu;
    public Text? gemsTextMenu;
    public Text? coinsTextMenu;

    public GameObject? respawnRewardMenu;
    public GameObject? bird;
    public BrawlersListSO? brawlersListSO;
    public int gems;
    public int coins;
    public PlayerZelvoBird? player;
    public bool gameOverCalled;

    // What earlier game overs of this run already paid: a run continued by a respawn pays only what it adds.
    private int gemsPaid;
    private int coinsPaid;

    protected override void Awake()
    {
        Application.targetFrameRate = 60;
        player = FindObjectOfType<PlayerZelvoBird>();
    }

    protected override void Start()
    {
        var figure = MiniGameFrame.FigureGuarded(brawlersListSO, birdRule: true);
        MiniGameFrame.ApplyFigure(player != null ? player!.spriteRenderer : null, figure);

        int last = PlayerPrefs.GetInt(ScoreKey);
        if (PlayerPrefs.GetInt(BestScoreKey) < last) PlayerPrefs.SetInt(BestScoreKey, last);
        if (scoreTextMenu != null) scoreTextMenu!.text = "0";
        gems = 0;
        coins = 0;
        PlayerPrefs.SetInt(ScoreKey, 0);
        SetText(bestScoreTextMenu, PlayerPrefs.GetInt(BestScoreKey));

        if (MiniGameFrame.FirstRunInfo(GameNumber, pauseButton, canvasScore, menuInfo)) Play();

        MiniGameFrame.SwapBanner(BannerConfig.gameplay);
    }

    public void Play()
    {
        Time.timeScale = 1f;
        if (player != null) player!.enabled = true;
        foreach (var pipes in FindObjectsOfType<PipesZelvoBird>()) Destroy(pipes.gameObject);
    }

    public void Pause()
    {
        Time.timeScale = 0f;
        if (player != null) player!.enabled = false;
    }

    public void IncreaseScore()
    {
        int score = PlayerPrefs.GetInt(ScoreKey) + 1;
        PlayerPrefs.SetInt(ScoreKey, score);
        SetText(scoreTextMenu, score);
        if (score % 10 == 0) gems++;
        else if (score % 5 == 0) coins++;
        SetText(gemsTextMenu, gems);
        SetText(coinsTextMenu, coins);
    }

    public void GameOver()
    {
        if (gameOverCalled) return;
        gameOverCalled = true;
        SetBirdBody(false);
        if (player != null) player!.enabled = false;

        MiniGameFrame.RequestInterstitial();
        MiniGameFrame.ShowDeathMenu(canvasScore, pauseButton, deathMenuLocal, scoreTextLocalDeadMenu, PlayerPrefs.GetInt(ScoreKey),
            gemsTextLocalDeadMenu, gems, coinsTextLocalDeadMenu, coins);
        AllScript.GemsSummarize(gems - gemsPaid);
        AllScript.CoinsSummarize(coins - coinsPaid);
        gemsPaid = gems;
        coinsPaid = coins;
        if (audioSources != null) audioSources!.volume = GameOverMusicVolume;
        Pause();
    }

    public void OfferRespawn()
    {
        Time.timeScale = 0f;
        if (respawnRewardMenu != null) respawnRewardMenu!.SetActive(true);
    }

    /// <summary>Continues the run: the score, gems and coins go on from where the bird fell.</summary>
    public void Respawn()
    {
        gameOverCalled = false;
        SetBirdBody(true);
        Play();
        if (bird != null) bird!.transform.position = Vector3.Zero;
        if (respawnRewardMenu != null) respawnRewardMenu!.SetActive(false);
    }

    public void EnterGameOver()
    {
        if (respawnRewardMenu != null) respawnRewardMenu!.SetActive(false);
        GameOver();
    }

    private void SetBirdBody(bool on)
    {
        if (bird == null) return;
        var collider = bird!.GetComponent<Collider2D>();
        if (collider != null) collider!.enabled = on;
        var body = bird!.GetComponent<Rigidbody2D>();
        if (body != null) body!.simulated = on;
    }

    // ---------------- the frame ----------------

    public void InfoOff() => MiniGameFrame.InfoOff();

    public void PauseGameOn()
    {
        MiniGameFrame.PauseOn(audioSources, null);
        if (player != null) player!.enabled = false;
        if (pauseMenuLocal != null) pauseMenuLocal!.SetActive(true);
    }

    public void PauseGameOff()
    {
        MiniGameFrame.PauseOff(audioSources);
        if (player != null) player!.enabled = true;
    }

    public void RepeatLevel() => MiniGameFrame.RepeatLevel();

    public void Load()
    {
        if (player != null) player!.enabled = false;
        StartCoroutine(MiniGameFrame.Load(bird, true));
    }

    public void audioStupidBrundel()
    {
        if (myFx != null) myFx!.Play();
    }

    private static void SetText(Text? text, int value)
    {
        if (text != null) text!.text = value.ToString(CultureInfo.InvariantCulture);
    }
}
