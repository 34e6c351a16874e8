using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

public static partial class MainMenuBuilder
{
    /// <summary>
    /// The buttons each panel's builder puts at the left edge of the main page go into one stacked column, top to
    /// bottom in the order they were placed, so a button that hides (nothing to claim, a closed event) leaves no gap.
    /// </summary>
    private static void StackLeftColumn(MenuManager menu)
    {
        var panel = menu.character_Panel!.transform;
        var column = (RectTransform)panel.Find("ColumnBackground")!;
        var buttons = Enumerable.Range(0, panel.childCount).Select(panel.GetChild).OfType<RectTransform>()
            .Where(t => t != column && t.gameObject.GetComponent<Button>() != null && t.anchorMin == new Vector2(0, 0.5f) && t.anchoredPosition.X == 24)
            .OrderByDescending(t => t.anchoredPosition.Y)
            .ToList();
        column.pivot = new Vector2(0, 1);
        column.anchoredPosition = new Vector2(12, 280);
        var stack = Ui.VerticalGroup(column, 14, 8, TextAnchor.UpperCenter);
        stack.childForceExpandWidth = true;
        column.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        foreach (var b in buttons)
        {
            b.SetParent(column, false);
            var e = b.gameObject.GetComponent<LayoutElement>() ?? b.gameObject.AddComponent<LayoutElement>();
            e.preferredHeight = UiTheme.ButtonHeight;
        }
    }
}
