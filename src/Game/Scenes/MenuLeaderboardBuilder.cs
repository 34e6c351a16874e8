using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

/// <summary>The menu's leaderboard: its client, the panel with tabs, rows and own row, and the menu button that opens it.</summary>
public static class MenuLeaderboardBuilder
{
    public const float RowHeight = 44f;
    private static readonly Color RowBack = Color.FromBytes(255, 255, 255, 14);

    public static LeaderboardPanel Build(Transform root, MenuManager menu)
    {
        var clientGo = new GameObject("LeaderboardClient");
        var client = clientGo.AddComponent<LeaderboardClient>();
        client.udpClientManager = EngineObject.FindObjectOfType<UdpClientManager>();

        // A dimmed backdrop over the whole menu, so the menu's own buttons stay out of reach while it is open.
        var backdrop = Ui.Panel(root, Color.FromBytes(0, 0, 0, 170), "LeaderboardPanel").rectTransform;
        var board = backdrop.gameObject.AddComponent<LeaderboardPanel>();
        var panel = Ui.Node(backdrop, "Box").Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(900, 610));
        Ui.Surface(panel.gameObject, UiTheme.PanelColor);
        board.leaderboardClient = client;

        var title = Ui.Label(panel, "Leaderboards", UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "Title");
        title.rectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(600, 48));
        Localize(title, "leaderboard_title");

        var tabs = Ui.Node(panel, "Tabs").Anchor(new Vector2(0.5f, 1), new Vector2(0, -62), new Vector2(860, 52));
        Ui.HorizontalGroup(tabs, 10, 0);
        string[] keys = ["lb_kills", "lb_wins", "lb_event"];
        string[] titles = ["Kills", "Wins", "Event"];
        Action[] shows = [board.ShowKills, board.ShowWins, board.ShowEventCurrency];
        for (int i = 0; i < keys.Length; i++)
        {
            var tab = Ui.Button(tabs, titles[i], shows[i], "Tab" + i);
            Localize(tab.GetComponentInChildren<Text>(true)!, keys[i]);
            board.tab_Buttons[i] = tab;
        }

        var scroll = Ui.ScrollList(panel, out var content);
        ((RectTransform)scroll.transform).Anchor(new Vector2(0.5f, 1), new Vector2(0, -124), new Vector2(860, 320));
        scroll.gameObject.name = "Rows";
        board.cellsParent = content;
        board.rowTemplate = BuildRow;

        // Over the empty list (offline, or a board nobody is on yet), instead of a blank box.
        var note = Ui.Node(panel, "EmptyNote").Anchor(new Vector2(0.5f, 1), new Vector2(0, -224), new Vector2(600, 120));
        Ui.Surface(note.gameObject, UiTheme.PanelLightColor);
        board.emptyNote_Text = Ui.Label(note, "", UiTheme.FontSize, TextAnchor.MiddleCenter, "Text");
        board.emptyNote_Text.rectTransform.Stretch();
        board.emptyNote_Text.rectTransform.sizeDelta = new Vector2(-2 * UiTheme.Padding, 0);
        board.emptyNote_Text.color = UiTheme.MutedTextColor;
        board.emptyNote_Root = note.gameObject;
        board.unavailable_Ref = MenuText.Text("lb_unavailable");
        board.empty_Ref = MenuText.Text("lb_empty");
        note.gameObject.SetActive(false);

        var mine = Ui.Node(panel, "MyRow").Anchor(new Vector2(0.5f, 1), new Vector2(0, -452), new Vector2(860, RowHeight));
        var mineCell = BuildRow();
        mineCell.name = "MyCell";
        mineCell.transform.SetParent(mine, false);
        ((RectTransform)mineCell.transform).Stretch();
        board.myRow = mineCell.GetComponent<LeaderboardCell>();
        board.myRow_Root = mine.gameObject;
        mine.gameObject.SetActive(false);

        board.resetTimer_Text = Ui.Label(panel, "", UiTheme.SmallFontSize, TextAnchor.MiddleLeft, "ResetTimer");
        board.resetTimer_Text.rectTransform.Anchor(new Vector2(0, 0), new Vector2(24, 76), new Vector2(420, 32));
        board.resetTimer_Text.color = UiTheme.MutedTextColor;
        board.resetTimer_Text.gameObject.SetActive(false);
        board.resetTimer_Ref = MenuText.Text("lb_reset_in");

        var refresh = Ui.Button(panel, "Refresh", board.RefreshCurrent, "RefreshButton");
        Localize(refresh.GetComponentInChildren<Text>(true)!, "lb_refresh");
        ((RectTransform)refresh.transform).Anchor(new Vector2(0, 0), new Vector2(24, 12), new Vector2(220, 56));
        var close = Ui.Button(panel, "Back", () => menu.OpenLeaderboard_Panel(false), "CloseLeaderboardButton");
        Localize(close.GetComponentInChildren<Text>(true)!, "back");
        ((RectTransform)close.transform).Anchor(new Vector2(1, 0), new Vector2(-24, 12), new Vector2(220, 56));

        menu.leaderboard_Panel = backdrop.gameObject;
        backdrop.gameObject.SetActive(false);

        if (menu.character_Panel != null)
        {
            // In the left column of the main page, under the boxes: it shows and hides with the character.
            var open = Ui.Button(menu.character_Panel!.transform, "Leaderboard", () => menu.OpenLeaderboard_Panel(true), "LeaderboardButton");
            Localize(open.GetComponentInChildren<Text>(true)!, "leaderboard");
            ((RectTransform)open.transform).Anchor(new Vector2(0, 0.5f), new Vector2(24, 6), new Vector2(200, UiTheme.ButtonHeight));
        }
        return board;
    }

    /// <summary>One leaderboard row: place (picture or number), level picture and number, nickname, value with its icon.</summary>
    public static GameObject BuildRow()
    {
        var rt = Ui.Node(null, "LeaderboardCell", new Vector2(860, RowHeight));
        rt.gameObject.AddComponent<LayoutElement>().preferredHeight = RowHeight;
        var back = rt.gameObject.AddComponent<Image>();
        back.color = RowBack;
        back.raycastTarget = false;
        var cell = rt.gameObject.AddComponent<LeaderboardCell>();
        cell.background_Image = back;

        cell.place_Text = Ui.Label(rt, "", UiTheme.FontSize, TextAnchor.MiddleCenter, "Place");
        cell.place_Text.rectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(64, RowHeight));
        cell.place_Image = Ui.Image(rt, null, new Vector2(36, 36), Color.white, "PlaceIcon");
        cell.place_Image.rectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(22, 0));
        cell.place_Image.gameObject.SetActive(false);
        cell.placeIcons = MenuPictures.PlaceIcons();

        cell.level_Image = Ui.Image(rt, "LevelIcons/0", new Vector2(34, 34), Color.white, "LevelIcon");
        cell.level_Image.rectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(84, 0));
        cell.level_Text = Ui.Label(rt, "", UiTheme.SmallFontSize, TextAnchor.MiddleCenter, "Level");
        cell.level_Text.rectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(120, 0), new Vector2(44, RowHeight));
        cell.level_Text.color = UiTheme.AccentColor;
        cell.levelIcons = Enumerable.Range(0, 4).Select(i => (Sprite?)new Sprite("LevelIcons/" + i)).ToArray();

        var nick = Ui.PlainLabel(rt, "", UiTheme.FontSize, TextAnchor.MiddleLeft);
        nick.gameObject.name = "Nickname";
        nick.rectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(176, 0), new Vector2(440, RowHeight));
        nick.horizontalOverflow = HorizontalWrapMode.Overflow;
        cell.nickname_Text = nick;

        cell.value_Image = Ui.Image(rt, null, new Vector2(30, 30), Color.white, "ValueIcon");
        cell.value_Image.rectTransform.Anchor(new Vector2(1, 0.5f), new Vector2(-190, 0));
        cell.value_Image.gameObject.SetActive(false);
        cell.categoryIcons = MenuPictures.CategoryIcons();
        cell.value_Text = Ui.Label(rt, "", UiTheme.FontSize, TextAnchor.MiddleRight, "Value");
        cell.value_Text.rectTransform.Anchor(new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(170, RowHeight));
        return rt.gameObject;
    }

    /// <summary>The label follows the menu's string table.</summary>
    private static void Localize(Text text, string key)
    {
        var l = text.gameObject.AddComponent<LocalizeStringEvent>();
        l.enabled = false;
        l.OnUpdateString = t => text.text = t;
        l.StringReference = new LocalizedString(MenuText.Table, key);
        l.enabled = true;
    }
}
