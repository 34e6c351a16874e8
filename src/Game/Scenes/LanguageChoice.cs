using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

/// <summary>The language choice the settings panel and the menu's first-run panel share.</summary>
internal static class LanguageChoice
{
    /// <summary>A titled row with the dropdown of the available languages; a choice applies and is remembered at once.</summary>
    public static LanguageDropdown Row(Transform parent, float width)
    {
        var row = Ui.Node(parent, "LanguageRow", new Vector2(width, UiTheme.RowHeight));
        var group = Ui.HorizontalGroup(row, 12, 0, TextAnchor.MiddleLeft);
        group.childForceExpandWidth = false;
        row.gameObject.AddComponent<LayoutElement>().preferredHeight = UiTheme.RowHeight;
        UiIcons.InRow(row, IconKeys.Language, 32);
        var title = Ui.Label(row, "", UiTheme.SmallFontSize);
        title.gameObject.AddComponent<LayoutElement>().preferredWidth = width * 0.4f - 44;
        InfoDialog.Localize(title, "language");
        return Dropdown(row, width * 0.5f);
    }

    public static LanguageDropdown Dropdown(Transform parent, float width)
    {
        var d = Ui.Dropdown(parent, []);
        d.gameObject.name = "LanguageDropdown";
        ((RectTransform)d.transform).sizeDelta = new Vector2(width, UiTheme.RowHeight);
        var element = d.GetComponent<LayoutElement>() ?? d.gameObject.AddComponent<LayoutElement>();
        element!.preferredWidth = width;
        var choice = d.gameObject.AddComponent<LanguageDropdown>();
        choice.dropdown = d;
        return choice;
    }
}
