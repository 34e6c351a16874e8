using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

/// <summary>The in-match scene look panel: its open button, the sky choices and the movie-mode switch.</summary>
public static class SceneLookBuilder
{
    /// <summary>The skies offered in every match, with their button pictures.</summary>
    public static SceneSettingsSO DefaultSkies()
    {
        (string name, Color top, Color horizon, Color ground)[] skies =
        [
            ("Day", Color.FromBytes(60, 120, 215), Color.FromBytes(175, 210, 240), Color.FromBytes(110, 140, 110)),
            ("Sunset", Color.FromBytes(60, 60, 140), Color.FromBytes(250, 160, 90), Color.FromBytes(90, 60, 70)),
            ("Night", Color.FromBytes(8, 10, 30), Color.FromBytes(50, 50, 100), Color.FromBytes(15, 15, 25)),
            ("Overcast", Color.FromBytes(130, 136, 146), Color.FromBytes(200, 204, 210), Color.FromBytes(110, 112, 116)),
        ];
        return new SceneSettingsSO
        {
            skyboxeSprites = skies.Select(s => (Sprite?)new Sprite("Skyboxes/" + s.name)).ToArray(),
            skyboxes = skies.Select(s => (SkyMaterial?)new SkyMaterial(s.name, s.top, s.horizon, s.ground)).ToArray(),
        };
    }

    /// <summary>
    /// Builds the button in the game group and the hidden panel at the right edge. The groups the movie mode fades are
    /// the game group and the interface's other top-level overlays built so far.
    /// </summary>
    public static SceneSettings Build(ControllerCanvas cc, Transform gameGroup, Transform root)
    {
        var open = Ui.Button(gameGroup, "scene_look", () => cc.SandboxSettings(true), "SceneLookButton");
        InfoDialog.Localize(open.GetComponentInChildren<Text>(true)!, "scene_look");
        // Left edge, under the item menu's button where a match has one.
        ((RectTransform)open.transform).Anchor(new Vector2(0, 0.5f), new Vector2(24, -40), new Vector2(180, UiTheme.ButtonHeight));
        cc.sandboxSettings_Button = open;

        var panel = Ui.Panel(root, UiTheme.PanelColor, "SceneSettingsPanel");
        panel.raycastTarget = true;
        // At the left edge, where the buttons it hides were: the match's ad banner sits at the right edge's middle.
        panel.rectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(460, 400));
        Ui.VerticalGroup(panel.rectTransform, padding: 20);
        panel.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        cc.sandboxSettings_Panel = panel.gameObject;
        var look = panel.gameObject.AddComponent<SceneSettings>();
        look.controllerCanvas = cc;
        look.sceneSettingsSO = DefaultSkies();
        look.sceneSettings_canvasGroup = panel.gameObject.AddComponent<CanvasGroup>();

        InfoDialog.Localize(Ui.Label(panel.transform, "", UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "Title"), "scene_look_title");
        InfoDialog.Localize(Ui.Label(panel.transform, "", UiTheme.SmallFontSize, TextAnchor.MiddleLeft, "SkyLabel"), "sky");
        var row = Ui.Node(panel.transform, "Skies");
        Ui.HorizontalGroup(row, padding: 0);
        row.gameObject.AddComponent<LayoutElement>().preferredHeight = 72;
        int count = look.sceneSettingsSO.skyboxes.Length;
        look.skyboxButtons = new SkyboxButton?[count];
        for (int i = 0; i < count; i++)
        {
            var image = Ui.Image(row, null, new Vector2(96, 64), Color.white, "SkyboxButton" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            image.raycastTarget = true;
            var sky = image.gameObject.AddComponent<SkyboxButton>();
            sky.image = image;
            var button = image.gameObject.AddComponent<Button>();
            button.targetGraphic = image;
            button.onClick.AddListener(sky.SelectSkybox);
            look.skyboxButtons[i] = sky;
        }

        var toggle = Ui.Toggle(panel.transform, "movie_mode", false, _ => look.MovieMode());
        toggle.gameObject.name = "MovieModeToggle";
        InfoDialog.Localize(toggle.GetComponentInChildren<Text>(true)!, "movie_mode");
        look.movieMode_Toggle = toggle;
        var close = Ui.Button(panel.transform, "close", () => cc.SandboxSettings(false), "SceneSettingsClose");
        InfoDialog.Localize(close.GetComponentInChildren<Text>(true)!, "close");

        var groups = new List<CanvasGroup?> { Group(gameGroup.gameObject) };
        foreach (var overlay in new Component?[] { cc.chat, cc.notice, cc.offerMessage })
            if (overlay != null) groups.Add(Group(overlay!.gameObject));
        if (cc.leaderboard_Panel != null) groups.Add(Group(cc.leaderboard_Panel!));
        look.canvasGroups = groups.ToArray();
        panel.gameObject.SetActive(false);
        return look;
    }

    private static CanvasGroup Group(GameObject go)
    {
        var group = go.GetComponent<CanvasGroup>();
        return group != null ? group! : go.AddComponent<CanvasGroup>();
    }
}
