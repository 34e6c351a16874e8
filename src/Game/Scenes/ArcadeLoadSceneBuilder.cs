/*
 * Builds the loading scene in one call and leaves the running of it to a LoadingScreen component.
 * Build puts two panels on one canvas, the attention notice visible and the loading panel hidden,
 * then hands that component the panels, tip label, colours, tip keys, sound source and the next
 * scene's name. Build only creates and wires; it starts no timer and switches no panel.
 */
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

/// <summary>The arcade's loading scene: an attention notice and a tip, then the hub.</summary>
public static class ArcadeLoadSceneBuilder
{
    public const string Name = "Zelvo_LoadScene";

    public static void Build()
    {
        GameLocalization.EnsureLoaded();
        var cam = new GameObject("Main Camera", typeof(Camera)) { tag = Camera.MainCameraTag };
        cam.GetComponent<Camera>()!.backgroundColor = Color.FromBytes(24, 20, 40);

        var canvas = Ui.Canvas("ArcadeLoadingCanvas");
        var root = canvas.transform;
        var screen = canvas.gameObject.AddComponent<LoadingScreen>();

        var attention = Ui.Panel(root, Color.FromBytes(30, 24, 52), "AttentionCanvas");
        var title = Ui.Label(attention.transform, ArcadeText.Get("attention"), UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "AttentionTitle");
        title.rectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(900, 70));
        title.color = UiTheme.AccentColor;
        var body = Ui.Label(attention.transform, ArcadeText.Get("attention_text"), UiTheme.FontSize, TextAnchor.MiddleCenter, "AttentionText");
        body.rectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(1000, 80));
        // Starts blank: LoadingScreen gets this label together with the list of tips below.
        var tip = Ui.Label(attention.transform, "", UiTheme.FontSize, TextAnchor.MiddleCenter, "Recommendation");
        tip.rectTransform.Anchor(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(1100, 50));
        tip.color = UiTheme.MutedTextColor;

        var loading = Ui.Panel(root, Color.FromBytes(40, 30, 70), "LoadingCanvas");
        var label = Ui.Label(loading.transform, ArcadeText.Get("loading"), UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "LoadingText");
        label.rectTransform.Stretch();
        // Hidden so that the attention panel alone shows at first.
        loading.gameObject.SetActive(false);

        screen.loadLevel = ArcadeHubBuilder.Name;
        screen.bg = attention;
        // Entry 0 equals the colour the attention panel is built with, so beginning there causes
        // no visible jump.
        screen.bgUI = [Color.FromBytes(30, 24, 52), Color.FromBytes(20, 34, 56), Color.FromBytes(44, 24, 40)];
        screen.recommendationsText = tip;
        // Keys, not finished text, unlike the labels above, which are filled through ArcadeText.
        screen.recommendations = ["tip_0", "tip_1", "tip_2"];
        screen.attentionCanvas = attention.gameObject;
        screen.loadingCanvas = loading.gameObject;
        var audio = canvas.gameObject.AddComponent<AudioSource>();
        audio.clip = SoundBank.Get("arcade_loading");
        screen.audioSources = audio;
    }
}
