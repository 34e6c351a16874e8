using System.Globalization;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>The maze's rules: score and best, gems on multiples of 40, lives, rounds, fright and game over.</summary>
public class GameManagerFizzelMan : MonoBehaviour
{
    public const string ScoreKey = "MiniGame3Score";
    public const string BestScoreKey = "MiniGame3BestScore";
    public const string GemsKey = "FizzelManGems";
    public const string FinishedGamesKey = "ZelvoMan";
    public const int GemEvery = 40;
    public const int StartLives = 3;
    public const float RespawnSeconds = 3f;

    public FizzelManCamera? fizzelManCamera;
    public Ghost[] ghosts = [];
    public FizzelMan? fizzelMan;
    public Transform? pellets;
    public Text? scoreText;
    public Text? bestScoreText;
    public Text? gemsText;
    public Text? livesText;
    public int ghostMultiplier = 1;
    public int score;
    public int lives;

    // Two contacts in one physics step must not end the game (and pay) twice.
    private bool gameOver;

    public bool IsGameOver => gameOver;

    protected override void Start()
    {
        if (fizzelMan != null && fizzelMan!.movement != null) fizzelMan.movement.enabled = true;
        NewGame();
        SetText(bestScoreText, PlayerPrefs.GetInt(BestScoreKey));
        PlayerPrefs.SetInt(ScoreKey, 0);
        SetText(scoreText, 0);
        MiniGameFrame.SwapBanner(BannerConfig.leftCenter);
    }

    private void NewGame()
    {
        SetScore(0);
        SetLives(StartLives);
        NewRound();
    }

    private void NewRound()
    {
        ShowAllPellets();
        ResetState();
    }

    /// <summary>Every ghost and the player back to their places (pellets, score and lives stay).</summary>
    public void ResetState()
    {
        foreach (var ghost in ghosts)
            if (ghost != null) ghost.ResetState();
        if (fizzelMan != null) fizzelMan!.ResetState();
    }

    private void ShowAllPellets()
    {
        if (pellets == null) return;
        for (int i = 0; i < pellets!.childCount; i++) pellets.GetChild(i).gameObject.SetActive(true);
    }

    private bool HasRemainingPellets()
    {
        if (pellets == null) return false;
        for (int i = 0; i < pellets!.childCount; i++)
            if (pellets.GetChild(i).gameObject.activeSelf) return true;
        return false;
    }

    public void SetScore(int s)
    {
        score = s;
        PlayerPrefs.SetInt(ScoreKey, s);
        if (s >= PlayerPrefs.GetInt(BestScoreKey)) PlayerPrefs.SetInt(BestScoreKey, s);
        SetText(bestScoreText, PlayerPrefs.GetInt(BestScoreKey));
        SetText(scoreText, s);
        if (s != 0 && s % GemEvery == 0)
        {
            PlayerPrefs.SetInt(GemsKey, PlayerPrefs.GetInt(GemsKey) + 1);
            SetText(gemsText, PlayerPrefs.GetInt(GemsKey));
        }
    }

    private void SetLives(int value)
    {
        lives = value;
        SetText(livesText, value);
    }

    public void PelletEaten(Pellet pellet)
    {
        pellet.gameObject.SetActive(false);
        SetScore(score + pellet.points);
        // A cleared board fills again and the round goes on.
        if (!HasRemainingPellets()) ShowAllPellets();
    }

    public void PowerPelletEaten(PowerPellet pellet)
    {
        foreach (var ghost in ghosts)
            if (ghost != null && ghost.frightened != null) ghost.frightened!.Enable(pellet.duration);
        PelletEaten(pellet);
        CancelInvoke(nameof(ResetGhostMultiplier));
        Invoke(nameof(ResetGhostMultiplier), pellet.duration);
    }

    public void GhostEaten(Ghost ghost)
    {
        SetScore(score + ghost.points * ghostMultiplier);
        ghostMultiplier++;
    }

    public void FizzelManEaten()
    {
        if (gameOver || fizzelMan == null || !fizzelMan!.enabled) return;
        if (lives <= 1)
        {
            GameOver();
            return;
        }
        fizzelMan.DeathSequence();
        SetLives(lives - 1);
        Invoke(nameof(ResetState), RespawnSeconds);
    }

    private void ResetGhostMultiplier() => ghostMultiplier = 1;

    private void GameOver()
    {
        gameOver = true;
        Time.timeScale = 0f;
        int gems = PlayerPrefs.GetInt(GemsKey);
        AllScript.GemsSummarize(gems);
        if (fizzelManCamera != null) fizzelManCamera!.GameOver(PlayerPrefs.GetInt(ScoreKey), gems);
        PlayerPrefs.SetInt(FinishedGamesKey, PlayerPrefs.GetInt(FinishedGamesKey) + 1);
    }

    private static void SetText(Text? t, int value)
    {
        if (t != null) t!.text = value.ToString(CultureInfo.InvariantCulture);
    }
}
