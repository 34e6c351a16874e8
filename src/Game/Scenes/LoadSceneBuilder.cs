using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

/// <summary>The first scene: the start-up services and the loading screen that brings up the menu.</summary>
public static class LoadSceneBuilder
{
    public const string Name = "LoadScene";

    public static void Build()
    {
        BuildServices();
        BuildLoadingScreen();
    }

    public static SceneLoader BuildLoadingScreen(string sceneToLoad = MainMenuPlaceholder.Name)
    {
        var cam = new GameObject("Main Camera", typeof(Camera)) { tag = Camera.MainCameraTag };
        cam.GetComponent<Camera>()!.backgroundColor = Color.FromBytes(40, 52, 78);

        var canvas = Ui.Canvas("LoadingCanvas");
        canvas.gameObject.SetActive(false);
        Ui.Panel(canvas.transform, Color.FromBytes(40, 52, 78), "Background");
        var title = Ui.Label(canvas.transform, "", UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "Title");
        // Picture, title, bar and percentage stand as one group around the middle of the screen.
        title.rectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -75), new Vector2(800, 60));
        InfoDialog.Localize(title, "loading");
        var bar = Ui.Slider(canvas.transform, 0, 1, 0);
        bar.interactable = false;
        // A bar that only shows progress: no knob to drag at its end.
        bar.handleRect!.gameObject.SetActive(false);
        ((RectTransform)bar.transform).Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -135), new Vector2(640, 28));
        var percent = Ui.Label(canvas.transform, "0%", UiTheme.FontSize, TextAnchor.MiddleCenter, "Percent");
        percent.rectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -182), new Vector2(200, 40));
        var loader = canvas.gameObject.AddComponent<SceneLoader>();
        loader.sceneToLoad = sceneToLoad;
        loader.progressBar = bar;
        loader.progressText = percent;
        // The pictures change on a card of the theme (a rendered picture has square corners of its own), above the
        // title and the bar and clear of the title under it.
        var card = Ui.Node(canvas.transform, "PictureCard", new Vector2(240, 240));
        card.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 90));
        Ui.Surface(card.gameObject, UiTheme.PanelColor);
        var picture = Ui.Image(card, RenderCacheStudio.LoadingPicture(0), new Vector2(220, 220), Color.white, "Picture");
        picture.rectTransform.Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero);
        loader.backgroundImage = picture;
        loader.backgroundSprites = Enumerable.Range(0, RenderCacheStudio.LoadingPictures).Select(i => (Sprite?)new Sprite(RenderCacheStudio.LoadingPicture(i))).ToArray();
        canvas.gameObject.SetActive(true);
        return loader;
    }

    /// <summary>The start-up services kept across scenes; a copy met at a later load destroys itself.</summary>
    public static void BuildServices()
    {
        GameLocalization.EnsureLoaded();
        new GameObject("AnalyticsInitializer", typeof(AnalyticsInitializer));
        new GameObject("AnalyticsManager", typeof(AnalyticsManager));
        InfoDialog.Build();
    }
}

/// <summary>Stands in for the main menu until the menu scene is built: it says so.</summary>
public static class MainMenuPlaceholder
{
    public const string Name = "MainMenu";

    public static void Build()
    {
        var cam = new GameObject("Main Camera", typeof(Camera)) { tag = Camera.MainCameraTag };
        cam.GetComponent<Camera>()!.backgroundColor = Color.FromBytes(30, 36, 52);
        var canvas = Ui.Canvas("MenuCanvas");
        var label = Ui.Label(canvas.transform, "", UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "Placeholder");
        label.rectTransform.Stretch();
        InfoDialog.Localize(label, "main_menu_placeholder");
    }
}
