using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>The maze's frame: figure picture, first-run info, pause, retry, the way back and the death menu.</summary>
public class FizzelManCamera : MiniGameFrameController
{
    public const int GameNumber = 3;
    public const string SceneName = "FizzelMan";

    public GameObject? pauseMenu;
    public GameObject? deathMenu;
    public AudioSource? myFx;
    public GameObject? player;
    public GameObject? swipeDetection;
    public BrawlersListSO? brawlersListSO;

    /// <summary>The lives row's icon: it shows the figure's own picture.</summary>
    public Image? livesIcon;

    protected override void Start()
    {
        if (player != null && brawlersListSO != null)
        {
            var picture = player!.GetComponent<SpriteRenderer>();
            string? shape = picture != null ? picture!.sprite : null;
            MiniGameFrame.ApplyFigure(picture, MiniGameFrame.FigureDirect(brawlersListSO!));
            // A brawler without art of its own tints the figure's disc instead of turning it into a square.
            if (picture != null && picture!.sprite == null) picture.sprite = shape;
            ShowLivesIcon(picture);
        }
        if (swipeDetection != null) swipeDetection!.SetActive(true);
        PlayerPrefs.SetInt(GameManagerFizzelMan.GemsKey, 0);
        MiniGameFrame.FirstRunInfo(GameNumber, pauseButton, canvasScore, menuInfo);
        audioSources = GetComponent<AudioSource>();
    }

    private void ShowLivesIcon(SpriteRenderer? picture)
    {
        if (livesIcon == null)
        {
            Debug.LogWarning($"[FizzelManCamera] {gameObject.name}: livesIcon is empty");
            return;
        }
        if (picture == null || picture!.sprite == null) return;
        livesIcon!.sprite = ArcadeArt.Picture(picture!.sprite!);
        livesIcon!.color = picture!.color;
    }

    public void PauseGameOn() => MiniGameFrame.PauseOn(audioSources, pauseMenu);

    public void PauseGameOff() => MiniGameFrame.PauseOff(audioSources);

    public void RepeatLevel() => MiniGameFrame.RepeatLevel();

    /// <summary>Back to the hub through an async load; the figure stays on screen meanwhile.</summary>
    public void Load() => StartCoroutine(MiniGameFrame.Load(null, true));

    public void BackToMainMenu() => MiniGameFrame.BackToMainMenu(false);

    public void audioStupidBrundel()
    {
        if (myFx != null) myFx!.Play();
    }

    /// <summary>The frame's part of the game over: advert request, hidden controls and the death menu (gems only).</summary>
    public void GameOver(int score, int gems)
    {
        MiniGameFrame.RequestInterstitial();
        if (pauseButton != null) pauseButton!.SetActive(false);
        if (swipeDetection != null) swipeDetection!.SetActive(false);
        MiniGameFrame.ShowDeathMenu(canvasScore, pauseButton, deathMenu, scoreTextLocalDeadMenu, score, gemsTextLocalDeadMenu, gems, null, 0);
    }
}
