using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

public static partial class MainMenuBuilder
{
    /// <summary>
    /// The way into the arcade section, under the top bar on the right, beside the main page's column: the quest
    /// button sits above that column and would cover a button at the column's edge.
    /// </summary>
    private static void BuildArcadeEntry(Transform root, MenuManager menu)
    {
        var button = Ui.Button(root, ArcadeText.Get("arcade"), () => SceneManager.LoadScene(ArcadeLoadSceneBuilder.Name), "ArcadeButton");
        ((RectTransform)button.transform).Anchor(new Vector2(1, 1), new Vector2(-356, -96), new Vector2(200, 64));
        button.GetComponent<Image>()!.color = Color.FromBytes(150, 80, 220);
        // Shown with the main page only, like the character's buttons.
        if (menu.character_Panel != null) button.transform.SetParent(menu.character_Panel!.transform, false);
    }
}
