using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

public static partial class MainMenuBuilder
{
    /// <summary>The way into the arcade section: the top of the main page's left column.</summary>
    private static void BuildArcadeEntry(Transform root, MenuManager menu)
    {
        var button = Ui.Button(root, ArcadeText.Get("arcade"), () => SceneManager.LoadScene(ArcadeLoadSceneBuilder.Name), "ArcadeButton");
        ((RectTransform)button.transform).Anchor(new Vector2(0, 0.5f), new Vector2(24, 240), new Vector2(200, 64));
        button.GetComponent<Image>()!.color = Color.FromBytes(150, 80, 220);
        // Shown with the main page only, like the character's buttons.
        if (menu.character_Panel != null) button.transform.SetParent(menu.character_Panel!.transform, false);
    }
}
