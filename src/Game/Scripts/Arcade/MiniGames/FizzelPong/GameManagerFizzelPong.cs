using System.Globalization;
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>
/// The pong mini-game: scores, rounds, the run's gems and coins, and the shared mini-game frame (info, pause, retry,
/// way back, game over at the computer's tenth point).
/// </summary>
public class GameManagerFizzelPong : MiniGameFrameController
{
    public const int GameNumber = 5;
    public const string SceneName = "FizzelPong";
    public const string ScoreKey = "FizzelPongScore";
    public const string BestScoreKey = "FizzelPongBestScore";
    public const int ComputerWinningScore = 10;
    public const float GameOverMusicVolume = 0.02f;

    /// <summary>Test tool: the computer starts each game with this many points (never written by the game).</summary>
    public const string TestComputerStartKey = "FizzelPongComputerStartScore";

    public BallFizzelPong? ball;
    public PaddleFizzelPong? playerPaddle;
    public PlayerPaddleFizzelPong? _playerPaddle;
    public PaddleFizzelPong? computerPaddle;
    public int playerScore;
    public int computerScore;
    public Text? playerScoreText;
    public Text? computerScoreText;
    public Transform? paddle_one;
    public Transform? paddle_two;
    public Transform? wall_left;
    public Transform? wall_right;
    public GameObject? ball_obj;

    public AudioSource? myFx;
    public GameObject? pauseMenuLocal;
    public GameObject? deathMenuLocal;
    public Text? coinsTextLocalDeadMenu;
    public Text? bestScoreTextMenu;
    public Text? gemsTextMenu;
    public Text? coinsTextMenu;

    public BrawlersListSO? brawlersListSO;
    public int gems;
    public int coins;

    /// <summary>Set once the computer's tenth point ended the game (the way tests and dumps see it).</summary>
    public bool gameOver;

    protected override void Start()
    {
        if (ball_obj != null && brawlersListSO != null)
            MiniGameFrame.ApplyFigure(ball_obj!.GetComponent<SpriteRenderer>(), MiniGameFrame.FigureDirect(brawlersListSO!));
        MiniGameFrame.FirstRunInfo(GameNumber, pauseButton, canvasScore, menuInfo);

        int last = PlayerPrefs.GetInt(ScoreKey);
        if (PlayerPrefs.GetInt(BestScoreKey) < last) PlayerPrefs.SetInt(BestScoreKey, last);
        gems = 0;
        coins = 0;
        PlayerPrefs.SetInt(ScoreKey, 0);
        SetText(bestScoreTextMenu, PlayerPrefs.GetInt(BestScoreKey));

        NewGame();

        if (Application.platform == RuntimePlatform.IPhonePlayer && Screen.width <= 2777)
        {
            Place(paddle_one, -5f);
            Place(paddle_two, 5f);
            Place(wall_left, -7.5f);
            Place(wall_right, 7.5f);
        }
    }

    private static void Place(Transform? t, float x)
    {
        if (t != null) t!.position = new Vector3(x, 0, 0);
    }

    public void NewGame()
    {
        SetPlayerScore(0);
        SetComputerScore(PlayerPrefs.GetInt(TestComputerStartKey, 0));
        StartRound();
    }

    public void StartRound()
    {
        if (playerPaddle != null) playerPaddle!.ResetPosition();
        if (computerPaddle != null) computerPaddle!.ResetPosition();
        if (ball != null)
        {
            ball!.ResetPosition();
            ball!.AddStartingForce();
        }
    }

    public void PlayerScores()
    {
        SetPlayerScore(playerScore + 1);
        StartRound();
    }

    public void ComputerScores()
    {
        SetComputerScore(computerScore + 1);
        StartRound();
    }

    /// <summary>A player point: every 4th pays a gem, every other even one a coin; the best follows the score up.</summary>
    private void SetPlayerScore(int score)
    {
        playerScore = score;
        PlayerPrefs.SetInt(ScoreKey, score);
        if (score != 0 && score % 4 == 0) gems++;
        else if (score != 0 && score % 2 == 0) coins++;
        if (PlayerPrefs.GetInt(BestScoreKey) < score)
        {
            PlayerPrefs.SetInt(BestScoreKey, score);
            SetText(bestScoreTextMenu, score); // the live best must not lag behind the score it just took
        }
        SetText(gemsTextMenu, gems);
        SetText(coinsTextMenu, coins);
        SetText(playerScoreText, score);
    }

    private void SetComputerScore(int score)
    {
        if (score >= ComputerWinningScore) GameOver();
        computerScore = score;
        SetText(computerScoreText, score);
    }

    public void GameOver()
    {
        if (gameOver) return;
        gameOver = true;
        MiniGameFrame.RequestInterstitial();
        MiniGameFrame.ShowDeathMenu(canvasScore, pauseButton, deathMenuLocal, scoreTextLocalDeadMenu, PlayerPrefs.GetInt(ScoreKey),
            gemsTextLocalDeadMenu, gems, coinsTextLocalDeadMenu, coins);
        AllScript.GemsSummarize(gems);
        AllScript.CoinsSummarize(coins);
        if (audioSources != null) audioSources!.volume = GameOverMusicVolume;
        Time.timeScale = 0f;
    }

    // ---------------- the frame ----------------

    public void InfoOff() => MiniGameFrame.InfoOff();

    public void PauseGameOn() => MiniGameFrame.PauseOn(audioSources, pauseMenuLocal);

    public void PauseGameOff() => MiniGameFrame.PauseOff(audioSources, pauseMenuLocal);

    public void RepeatLevel() => MiniGameFrame.RepeatLevel();

    /// <summary>Back to the hub: the ball goes out of sight first; the banner is left as it is.</summary>
    public void Load() => StartCoroutine(MiniGameFrame.Load(ball_obj, false));

    public void audioStupidBrundel()
    {
        if (myFx != null) myFx!.Play();
    }

    private static void SetText(Text? text, int value)
    {
        if (text != null) text!.text = value.ToString(CultureInfo.InvariantCulture);
    }
}
