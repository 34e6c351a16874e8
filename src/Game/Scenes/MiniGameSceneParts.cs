using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

/// <summary>
/// The pieces every arcade mini-game scene is made of. Each game wires the buttons to its own controller; the parts
/// already do what is pure scene data (the close and resume buttons hide their panel, the death menu stops time at the
/// end of its appear animation; a game that keeps time running switches <see cref="DeathMenuPause"/> off).
/// </summary>
public sealed record MiniGameUi
{
    public required Camera Camera { get; init; }
    public required Canvas Canvas { get; init; }
    public required GameObject ScoreCanvas { get; init; }
    public required Text ScoreText { get; init; }
    public required Text BestScoreText { get; init; }
    public required Text GemsText { get; init; }
    public required Text CoinsText { get; init; }
    public required Button PauseButton { get; init; }
    public required GameObject PauseMenu { get; init; }
    public required Button ResumeButton { get; init; }
    public required Button PauseRetryButton { get; init; }
    public required Button PauseHomeButton { get; init; }
    public required GameObject DeathMenu { get; init; }
    public required Text DeathScoreText { get; init; }
    public required Text DeathGemsText { get; init; }
    public required Text DeathCoinsText { get; init; }
    public required Button DeathRetryButton { get; init; }
    public required Button DeathHomeButton { get; init; }
    public required DeathMenuPause DeathMenuPause { get; init; }
    public required GameObject InfoPanel { get; init; }
    public required Text InfoText { get; init; }
    public required Button InfoCloseButton { get; init; }
    public required AudioSource Music { get; init; }
}

public static class MiniGameSceneParts
{
    public static readonly Color GemColor = Color.FromBytes(90, 220, 255);
    public static readonly Color CoinColor = Color.FromBytes(255, 205, 60);
    private static readonly Color Dim = Color.FromBytes(8, 8, 16, 200);
    /// <summary>The height of one caption-and-number row of the score canvas and the death box.</summary>
    public const float RowStep = 46;

    /// <summary>The first-run rules box: its top edge above the screen's middle and its width.</summary>
    private const float InfoTop = 170;
    private const float InfoWidth = 760;

    /// <summary>The main camera looking down +z at (x, y), <paramref name="halfHeight"/> world units above and below.</summary>
    public static Camera OrthographicCamera(float halfHeight, Color background, Vector2 centre = default)
    {
        var go = new GameObject("Main Camera", typeof(Camera)) { tag = Camera.MainCameraTag };
        go.transform.position = new Vector3(centre.X, centre.Y, -10f);
        var cam = go.GetComponent<Camera>()!;
        cam.orthographic = true;
        cam.orthographicSize = halfHeight;
        cam.backgroundColor = background;
        return cam;
    }

    /// <summary>
    /// The whole interface of a mini-game: score canvas, pause button and menu, death menu, first-run info panel and the
    /// music source. <paramref name="scene"/> names the info text ("info_" + scene in the arcade table).
    /// </summary>
    public static MiniGameUi Interface(string scene, Camera camera)
    {
        GameLocalization.EnsureLoaded();
        var canvas = Ui.Canvas("MiniGameCanvas", 10);
        var root = canvas.transform;

        // Score canvas: the run's score, best score, gems and coins.
        var score = Ui.Node(root, "ScoreCanvas").Anchor(new Vector2(0, 1), new Vector2(16, -16), new Vector2(300, 200));
        // Nearly opaque: the clouds passing behind showed through the numbers.
        Ui.Surface(score.gameObject, Color.FromBytes(10, 12, 24, 225));
        var scoreText = Row(score, "Score", ArcadeText.Get("score"), 0, null);
        var bestText = Row(score, "BestScore", ArcadeText.Get("best_score"), 1, null);
        var gemsText = Row(score, "Gems", ArcadeText.Get("gems"), 2, ArcadeArt.Gem);
        var coinsText = Row(score, "Coins", ArcadeText.Get("coins"), 3, ArcadeArt.Coin);

        var pause = Ui.Button(root, "\u275A\u275A", null, "PauseButton");
        ((RectTransform)pause.transform).Anchor(new Vector2(1, 1), new Vector2(-16, -16), new Vector2(72, 72));

        // Pause menu.
        var pauseMenu = Menu(root, "PauseMenu", ArcadeText.Get("pause"), 76, out _);
        var resume = MenuButton(pauseMenu, ArcadeText.Get("resume"), "ResumeButton", 0);
        var pauseRetry = MenuButton(pauseMenu, ArcadeText.Get("retry"), "RetryButton", 1);
        var pauseHome = MenuButton(pauseMenu, ArcadeText.Get("to_hub"), "HomeButton", 2);
        resume.onClick.AddListener(() => pauseMenu.SetActive(false));

        // Death menu: the run's score, gems and coins.
        var deathMenu = Menu(root, "DeathMenu", ArcadeText.Get("game_over"), 212, out var deathBox);
        var deathScore = Row(deathBox, "DeathScore", ArcadeText.Get("score"), 1, null);
        var deathGems = Row(deathBox, "DeathGems", ArcadeText.Get("gems"), 2, ArcadeArt.Gem);
        var deathCoins = Row(deathBox, "DeathCoins", ArcadeText.Get("coins"), 3, ArcadeArt.Coin);
        var deathRetry = MenuButton(deathMenu, ArcadeText.Get("retry"), "RetryButton", 0);
        var deathHome = MenuButton(deathMenu, ArcadeText.Get("to_hub"), "HomeButton", 1);
        var deathPause = deathMenu.AddComponent<DeathMenuPause>();
        deathPause.box = deathBox;

        // First-run info panel.
        var info = Ui.Panel(root, Color.FromBytes(10, 12, 24, 235), "InfoPanel");
        // The rules box is as tall as its title and text, and the Play button follows its bottom: a game's rules run
        // from three lines to six. The column's top stays put.
        var infoColumn = Ui.Node(info.transform, "InfoColumn").Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, InfoTop));
        infoColumn.pivot = new Vector2(0.5f, 1);
        Ui.VerticalGroup(infoColumn, 24, 0).childForceExpandWidth = false;
        var columnFit = infoColumn.gameObject.AddComponent<ContentSizeFitter>();
        columnFit.horizontalFit = columnFit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var infoBox = Ui.Node(infoColumn, "InfoBox");
        Ui.Surface(infoBox.gameObject, UiTheme.PanelColor);
        Ui.VerticalGroup(infoBox, 12, 16).padding = new RectOffset(30, 30, 16, 24);
        infoBox.gameObject.AddComponent<LayoutElement>().preferredWidth = InfoWidth;
        var title = Ui.Label(infoBox, ArcadeText.Get("game_" + scene), UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "InfoTitle");
        title.gameObject.AddComponent<LayoutElement>().preferredHeight = 56;
        var infoText = Ui.Label(infoBox, ArcadeText.Get("info_" + scene), UiTheme.FontSize, TextAnchor.UpperCenter, "InfoText");
        var close = Ui.Button(infoColumn, ArcadeText.Get("play"), null, "InfoCloseButton");
        var closeSize = close.GetComponent<LayoutElement>()!;
        closeSize.preferredWidth = 320;
        closeSize.preferredHeight = 72;
        close.GetComponent<Image>()!.color = Color.FromBytes(60, 180, 90);
        close.onClick.AddListener(() =>
        {
            info.gameObject.SetActive(false);
            score.gameObject.SetActive(true);
            pause.gameObject.SetActive(true);
        });

        pauseMenu.SetActive(false);
        deathMenu.SetActive(false);
        info.gameObject.SetActive(false);

        var musicGo = new GameObject("Music");
        SoundWiring.HookSettings(EngineRuntime.Current);
        var music = musicGo.AddComponent<AudioSource>();
        music.clip = Tune();
        music.loop = true;
        music.volume = 0.1f;
        music.playOnAwake = true;

        return new MiniGameUi
        {
            Camera = camera,
            Canvas = canvas,
            ScoreCanvas = score.gameObject,
            ScoreText = scoreText,
            BestScoreText = bestText,
            GemsText = gemsText,
            CoinsText = coinsText,
            PauseButton = pause,
            PauseMenu = pauseMenu,
            ResumeButton = resume,
            PauseRetryButton = pauseRetry,
            PauseHomeButton = pauseHome,
            DeathMenu = deathMenu,
            DeathScoreText = deathScore,
            DeathGemsText = deathGems,
            DeathCoinsText = deathCoins,
            DeathRetryButton = deathRetry,
            DeathHomeButton = deathHome,
            DeathMenuPause = deathPause,
            InfoPanel = info.gameObject,
            InfoText = infoText,
            InfoCloseButton = close,
            Music = music,
        };
    }

    /// <summary>Hands the frame fields every controller has their parts of the interface.</summary>
    public static void BindFrame(MiniGameFrameController c, MiniGameUi ui)
    {
        c.audioSources = ui.Music;
        c.pauseButton = ui.PauseButton.gameObject;
        c.menuInfo = ui.InfoPanel;
        c.canvasScore = ui.ScoreCanvas;
        c.scoreTextLocalDeadMenu = ui.DeathScoreText;
        c.gemsTextLocalDeadMenu = ui.DeathGemsText;
    }

    /// <summary>
    /// The buttons of a game whose pause and death menus do the same: retry plays again, home goes back to the hub,
    /// closing the info panel calls <paramref name="infoClose"/>.
    /// </summary>
    public static void BindButtons(MiniGameUi ui, Action pauseOn, Action pauseOff, Action retry, Action home, Action infoClose)
    {
        ui.PauseButton.onClick.AddListener(pauseOn);
        ui.ResumeButton.onClick.AddListener(pauseOff);
        ui.PauseRetryButton.onClick.AddListener(retry);
        ui.PauseHomeButton.onClick.AddListener(home);
        ui.DeathRetryButton.onClick.AddListener(retry);
        ui.DeathHomeButton.onClick.AddListener(home);
        ui.InfoCloseButton.onClick.AddListener(infoClose);
    }

    /// <summary>A caption and its number on one line; the number is the returned text.</summary>
    private static Text Row(RectTransform parent, string name, string caption, int index, string? icon)
    {
        float y = -16 - index * RowStep;
        float x = 16;
        if (icon != null)
        {
            var img = Ui.Image(parent, icon, new Vector2(26, 26), Color.white, name + "Icon");
            img.rectTransform.Anchor(new Vector2(0, 1), new Vector2(x, y - 8), new Vector2(26, 26));
            x += 36;
        }
        var label = Ui.Label(parent, caption, UiTheme.FontSize, TextAnchor.MiddleLeft, name + "Caption");
        label.rectTransform.Anchor(new Vector2(0, 1), new Vector2(x, y), new Vector2(150, 42));
        var value = Ui.Label(parent, "0", UiTheme.FontSize, TextAnchor.MiddleRight, name + "Text");
        value.rectTransform.Anchor(new Vector2(1, 1), new Vector2(-16, y), new Vector2(110, 42));
        return value;
    }

    /// <summary>A dimmed full-screen menu: a box of <paramref name="height"/> whose bottom sits just above the centre.</summary>
    private static GameObject Menu(Transform root, string name, string title, float height, out RectTransform box)
    {
        var panel = Ui.Panel(root, Dim, name);
        box = Ui.Node(panel.transform, name + "Box").Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 40 + height / 2), new Vector2(460, height));
        Ui.Surface(box.gameObject, UiTheme.PanelColor);
        var t = Ui.Label(box, title, UiTheme.TitleFontSize, TextAnchor.MiddleCenter, name + "Title");
        t.rectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(440, 56));
        return panel.gameObject;
    }

    /// <summary>A button directly under its menu (so "DeathMenu/RetryButton" finds it), stacked under the box.</summary>
    private static Button MenuButton(GameObject menu, string text, string name, int index)
    {
        var b = Ui.Button(menu.transform, text, null, name);
        ((RectTransform)b.transform).Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -10 - index * 84), new Vector2(360, 68));
        return b;
    }

    /// <summary>A soft looping arpeggio for the mini-games' music source.</summary>
    public static AudioClip Tune() => SoundBank.Get("music_minigame")!;
}

/// <summary>The death menu's appear animation; at its end time stands still behind the menu.</summary>
public class DeathMenuPause : MonoBehaviour
{
    public const float AppearSeconds = 0.35f;

    public RectTransform? box;

    protected override void OnEnable()
    {
        if (box == null) return;
        box!.localScale = new Vector3(0.6f, 0.6f, 1f);
        box!.TweenScale(new Vector3(1f, 1f, 1f), AppearSeconds).SetUpdate(true).SetEase(Ease.OutBack).OnComplete(pause);
    }

    public void pause() => Time.timeScale = 0f;
}
