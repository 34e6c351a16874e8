/*
 * Builds the online lobby as live UI objects: a hidden screen with quick join, connect and create
 * columns, a paged session list over them, and two overlays for loading and server messages. The
 * public BuildLobby creates the UdpMenu and SessionListManager components first, then passes them
 * to the builders below, which store their controls in the components' fields and wire clicks to
 * their methods. The private overload adds the Back button and the opener on the mode screen.
 * Texts go through LobbyText or LobbyLabel, which bind them to the localization table. Panels are
 * hidden only once they are filled.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

/// <summary>The pieces of the online lobby a scene holds: the lobby, the session list and the lobby's screen.</summary>
public sealed record LobbyParts(UdpMenu Menu, SessionListManager List, GameObject Screen);

public static partial class MainMenuBuilder
{
    /// <summary>
    /// Localization table in which LobbyText and LobbyRefs look up their keys; a key missing from
    /// it affects the labels built here.
    /// </summary>
    public const string LobbyTable = "Lobby";

    /// <summary>The row colours of the session list: room, filling, full.</summary>
    public static readonly Color[] SessionRowColors =
    [
        Color.FromBytes(90, 220, 110),
        Color.FromBytes(255, 176, 32),
        Color.FromBytes(235, 80, 70),
    ];

    /// <summary>
    /// The main panel and the session list are inset from this size by 16 at each side, 80 at the
    /// bottom and 64 at the top, which leaves 1168 by 456. The fixed widths and heights in
    /// BuildSessionList rely on that area, so change them together.
    /// </summary>
    private static readonly Vector2 LobbySize = new(1200, 600);

    /// <summary>The boxes over the dimmed screen are opaque, so that the lobby behind does not show through their text.</summary>
    private static readonly Color OverlayBoxColor = Color.FromBytes(44, 50, 70);

    /// <summary>The lobby reached from the mode screen's "Online lobby" button; its loading and console overlays serve every online launch.</summary>
    private static void BuildLobby(Transform root, MenuManager menu, PlayerLevel level, GameModesConfig modes)
    {
        // The result can be null when the scene has no client; the overload takes a nullable
        // client, and the screen is built all the same.
        var client = EngineObject.FindObjectOfType<UdpClientManager>();
        var parts = BuildLobby(root, client, menu.characterCustom, level, modes);
        var screen = parts.Screen;
        var back = LobbyLabel(Ui.Button(screen.transform, "Back", () =>
        {
            // Hiding the screen alone would leave the list panel's own active flag set, so an open
            // list would be showing again at the next visit.
            parts.List.SessionListClose();
            screen.SetActive(false);
            menu.OpenGameMode_Panel(true);
        }, "LobbyBackButton"), "back");
        ((RectTransform)back.transform).Anchor(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(200, 56));
        // Only the opener depends on the mode panel. The screen, its overlays and the Back button
        // exist by now, so other online launches still have them when the panel is missing.
        if (menu.gameMode_Panel == null) return;
        var open = LobbyLabel(Ui.Button(menu.gameMode_Panel!.transform, "Online lobby", () =>
        {
            // The click runs long after the build, so the panel is tested again here. Hiding it
            // pairs with the Back button, which opens it again.
            if (menu.gameMode_Panel != null) menu.gameMode_Panel!.SetActive(false);
            screen.SetActive(true);
            menu.SoundEffect(0);
        }, "OnlineLobbyButton"), "online_lobby");
        open.GetComponent<Image>()!.color = Color.FromBytes(60, 180, 90);
        ((RectTransform)open.transform).Anchor(new Vector2(1, 0), new Vector2(-12, 12), new Vector2(260, 56));
    }

    /// <summary>
    /// The lobby's screen (hidden), its loading panel and message console (full-screen overlays on <paramref name="root"/>),
    /// and the two components on an always-active object, so that the list keeps refreshing while it is open.
    /// </summary>
    public static LobbyParts BuildLobby(Transform root, UdpClientManager? client, CharacterCustom? custom, PlayerLevel? level, GameModesConfig modes)
    {
        // The host is not parented to the screen, so hiding the screen does not deactivate the two
        // components.
        var host = new GameObject("OnlineLobby");
        var lobby = host.AddComponent<UdpMenu>();
        var list = host.AddComponent<SessionListManager>();
        lobby.udpClientManager = client;
        lobby.characterCustom = custom;
        lobby.playerLevel = level;
        lobby.gameModesConfig = modes;
        list.udpClientManager = client;
        list.gameModesConfig = modes;

        var screen = Ui.Node(root, "LobbyPanel").Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -30), LobbySize);
        Ui.Surface(screen.gameObject, UiTheme.PanelColor);
        var title = LobbyText(Ui.Label(screen, "Online play", UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "LobbyTitle"), "lobby_title");
        title.rectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(600, 48));

        // The three forms share one parent, so the list can treat them as a single panel through
        // gameModes_Panel.
        var main = Ui.Node(screen, "LobbyMainPanel");
        main.Stretch();
        // The bottom 80 leaves room for the Back button, which spans 12 to 68 from the screen's
        // bottom edge; the top 64 clears the title, which ends at 8 + 48 = 56.
        main.offsetMin = new Vector2(16, 80);
        main.offsetMax = new Vector2(-16, -64);
        var columns = Ui.HorizontalGroup(main, 16, 0, TextAnchor.UpperCenter);
        columns.childForceExpandHeight = true;
        BuildQuickJoin(main, lobby, list, modes);
        BuildConnectForm(main, lobby);
        BuildCreateForm(main, lobby);
        list.gameModes_Panel = main.gameObject;

        // Built after the columns and given the same rectangle, the list is a later sibling and so
        // covers them when shown.
        BuildSessionList(screen, list);
        screen.gameObject.SetActive(false);

        // Both overlays are children of the root, not of the screen: they can show while the lobby
        // is closed, and as later siblings they lie over it.
        BuildLoadingPanel(root, lobby);
        BuildConsole(root, lobby);
        RegisterLobbyDump(lobby, list);
        return new LobbyParts(lobby, list, screen.gameObject);
    }

    /// <summary>The lobby's state for the App's --dump: the list's page and rows as shown, the forms' labels.</summary>
    private static void RegisterLobbyDump(UdpMenu lobby, SessionListManager list)
    {
        // Gives a text only if it is visible with all its parents, so a label that keeps an old
        // string while its panel is hidden is reported as null.
        static string? Shown(Text? t) => t != null && t!.gameObject.activeInHierarchy ? t.text : null;
        // The callback is only registered here and reads the fields at each dump, so it reports
        // the state of that moment and not of the build.
        EngineRuntime.Current.Dumps.Register("lobby", () =>
        {
            // The registration lives in the engine runtime and holds these two components, so they
            // are tested at each call before their fields are read.
            if (list == null || lobby == null) return null;
            return new JsonObject
            {
                ["listOpen"] = list.sessionList_Panel != null && list.sessionList_Panel!.activeInHierarchy,
                ["sessions"] = list.AllSessions.Count,
                ["page"] = Shown(list.pageNumber_Text),
                ["rows"] = new JsonArray(list.sessinListRows.Where(r => r != null && r!.gameObject.activeInHierarchy)
                    .Select(r => (JsonNode?)new JsonObject
                    {
                        ["id"] = r!.sessionId,
                        ["players"] = r.playersCount_Text != null ? r.playersCount_Text!.text : null,
                        ["mode"] = r.sessionMode_Text != null ? r.sessionMode_Text!.text : null,
                        ["map"] = r.sceneName_Text != null ? r.sceneName_Text!.text : null,
                        ["clickable"] = r.sessionRow_Button != null && r.sessionRow_Button!.interactable,
                    }).ToArray()),
                ["status"] = lobby.loadOnline_Panel != null && lobby.loadOnline_Panel!.activeInHierarchy && lobby.loadOnline_Local != null
                    ? Shown(lobby.loadOnline_Local!.GetComponent<Text>()) : null,
                ["console"] = Shown(lobby.onlineDebug_Text),
                ["connectError"] = lobby.sessionDebug_Connect_Local != null ? Shown(lobby.sessionDebug_Connect_Local!.GetComponent<Text>()) : null,
                ["createError"] = lobby.sessionDebug_Create_Local != null ? Shown(lobby.sessionDebug_Create_Local!.GetComponent<Text>()) : null,
            };
        });
    }

    /// <summary>
    /// Makes the card shared by the three forms: a surface, an even share of the width and a
    /// localized heading. It returns the column, and callers add their controls under it, top to
    /// bottom in the order of creation.
    /// </summary>
    private static RectTransform LobbyColumn(Transform parent, string name, string titleKey, string title)
    {
        var column = Ui.Node(parent, name);
        Ui.Surface(column.gameObject, UiTheme.PanelLightColor);
        // The three columns share the width evenly, whatever their texts: a longer title or an error shown under a form
        // does not shift them.
        column.gameObject.AddComponent<LayoutElement>().preferredWidth = 0;
        var v = Ui.VerticalGroup(column, 10, 14);
        // Spare height stays below the controls; otherwise fields and buttons would stretch to
        // fill the column.
        v.childForceExpandHeight = false;
        LobbyText(Ui.Label(column, title, UiTheme.FontSize, TextAnchor.MiddleCenter, name + "Title"), titleKey).color = UiTheme.AccentColor;
        return column;
    }

    /// <summary>
    /// Adds one button for each online mode of the table, in table order and two to a row, then the
    /// button that requests the public session list.
    /// </summary>
    private static void BuildQuickJoin(Transform parent, UdpMenu lobby, SessionListManager list, GameModesConfig modes)
    {
        var column = LobbyColumn(parent, "QuickJoinColumn", "quick_join", "Quick join");
        var grid = Ui.Node(column, "QuickJoinModes");
        var g = grid.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(170, 48);
        g.spacing = new Vector2(8, 8);
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        g.constraintCount = 2;
        g.childAlignment = TextAnchor.UpperCenter;
        int count = 0;
        foreach (var m in modes.modes)
        {
            // Empty table entries and offline modes get no button and are not counted, so they
            // take no space in the grid.
            if (m is null || !m.online) continue;
            // Declared inside the loop, so each button's click keeps its own mode name.
            var mode = m.modeName;
            var b = Ui.Button(grid, "", () => lobby.ConnectGlobalSession(mode), "QuickJoin " + mode);
            b.GetComponentInChildren<Text>()!.fontSize = UiTheme.SmallFontSize;
            // The button is created with an empty text; its caption comes from the mode entry here
            // and not from the lobby's table.
            ModeNames.ShowMode(b.GetComponentInChildren<Text>()!, m, online: false, soon: false);
            count++;
        }
        // Rounds up so that an odd last button gets its row: 5 modes give (5 + 1) / 2 = 3 rows,
        // and none gives 0.
        int rows = (count + 1) / 2;
        // Each row counts 56, the 48 cell and the 8 spacing. Three rows reserve 168, one spacing
        // more than the 160 they fill, which also sets the next button apart. The figure must
        // follow cellSize and spacing.
        grid.gameObject.AddComponent<LayoutElement>().preferredHeight = rows * 56;
        var sessions = LobbyLabel(Ui.Button(column, "Public sessions", list.RequestSessions, "PublicSessionsButton"), "public_sessions");
        sessions.GetComponent<Image>()!.color = Color.FromBytes(60, 180, 90);
    }

    /// <summary>
    /// Makes a text field limited to the lobby's maximum length, with a localized placeholder. The
    /// listener drops the typed value, so the callback has to read the fields itself; this lets
    /// both fields of a form share one check.
    /// </summary>
    private static InputField LobbyField(Transform parent, string name, string placeholderKey, Action onChanged)
    {
        var field = Ui.InputField(parent, "", null, UdpMenu.MaxFieldLength);
        field.gameObject.name = name;
        LobbyText(field.transform.Find("Placeholder")!.GetComponent<Text>()!, placeholderKey);
        field.onValueChanged.AddListener(_ => onChanged());
        return field;
    }

    /// <summary>
    /// Makes a hidden red line for a form's errors. It has no string reference yet: the form keeps
    /// a LobbyRefs array beside it to supply the messages, and the label must be activated to be
    /// seen.
    /// </summary>
    private static LocalizeStringEvent ErrorLabel(Transform parent, string name)
    {
        var label = Ui.Label(parent, "", UiTheme.SmallFontSize, TextAnchor.MiddleCenter, name);
        label.color = Color.FromBytes(255, 110, 100);
        var l = label.gameObject.AddComponent<LocalizeStringEvent>();
        // The localized string arrives through this callback; without it the component would have
        // nowhere to write its text.
        l.OnUpdateString = s => label.text = s;
        label.gameObject.SetActive(false);
        return l;
    }

    /// <summary>
    /// Keeps the order of the keys, so a message's index is its place in the call; reordering the
    /// arguments changes which message an index gives.
    /// </summary>
    private static LocalizedString[] LobbyRefs(params string[] keys) => keys.Select(k => new LocalizedString(LobbyTable, k)).ToArray();

    /// <summary>
    /// Fills the column for joining by id and password. The controls are handed to the lobby
    /// component, which reads them and does the joining.
    /// </summary>
    private static void BuildConnectForm(Transform parent, UdpMenu lobby)
    {
        var column = LobbyColumn(parent, "ConnectColumn", "join_by_id", "Join a private session");
        lobby.sessionId_Connect_InputField = LobbyField(column, "ConnectIdField", "session_id", lobby.CheckedConnectField);
        lobby.sessionPassword_Connect_InputField = LobbyField(column, "ConnectPasswordField", "password", lobby.CheckedConnectField);
        lobby.sessionConnect_Button = LobbyLabel(Ui.Button(column, "Join", lobby.ConnectCustomSession, "ConnectButton"), "connect");
        // Both fields are empty at first, so the button starts disabled; a change in either one
        // calls CheckedConnectField.
        lobby.sessionConnect_Button.interactable = false;
        lobby.sessionDebug_Connect_Local = ErrorLabel(column, "ConnectErrorText");
        // By index: 0 is the id error, 1 the password error, 2 the full session.
        lobby.sessionDebug_Connect_Ref = LobbyRefs("errorId", "errorPassword", "sessionIsFull");
    }

    /// <summary>
    /// Fills the column for creating a session: mode, map, id, optional password. Both dropdowns
    /// start without options, since ChoiceRow passes an empty list; the choices have to be filled
    /// in through the lobby component.
    /// </summary>
    private static void BuildCreateForm(Transform parent, UdpMenu lobby)
    {
        var column = LobbyColumn(parent, "CreateColumn", "create_session", "Create a session");
        var (modeLabel, modeChoice) = ChoiceRow(column, "CreateModeRow", "mode", "Mode");
        // ChoiceRow gives its parts generic names, so they are renamed here to tell the mode row's
        // controls from the map row's in the hierarchy.
        modeLabel.gameObject.name = "CreateModeText";
        modeChoice.gameObject.name = "CreateModeDropdown";
        lobby.sessionMode_Create_Dropdown = modeChoice;
        var (mapLabel, mapChoice) = ChoiceRow(column, "CreateMapRow", "map", "Map");
        mapLabel.gameObject.name = "SelectedMapText";
        mapChoice.gameObject.name = "CreateMapDropdown";
        // This is the label to the left of the map dropdown, not the caption inside it, so the
        // lobby can reach the label and the dropdown separately.
        lobby.selectedMapDropdown_Text = mapLabel;
        lobby.sessionMap_Create_Dropdown = mapChoice;

        lobby.sessionId_Create_InputField = LobbyField(column, "CreateIdField", "session_id", lobby.CheckedCreateField);
        lobby.sessionPassword_Create_InputField = LobbyField(column, "CreatePasswordField", "password_optional", lobby.CheckedCreateField);
        lobby.sessionCreate_Button = LobbyLabel(Ui.Button(column, "Create", lobby.CreateCustomSession, "CreateButton"), "create");
        // Disabled at the start as in the connect form; edits to the id or password call
        // CheckedCreateField.
        lobby.sessionCreate_Button.interactable = false;
        lobby.sessionDebug_Create_Local = ErrorLabel(column, "CreateErrorText");
        lobby.sessionDebug_Create_Ref = LobbyRefs("idBusy");
    }

    /// <summary>A label and a choice beside it, placed by anchors so that either can hide without moving the other.</summary>
    private static (Text label, Dropdown choice) ChoiceRow(Transform column, string name, string key, string title)
    {
        var row = Ui.Node(column, name, new Vector2(360, UiTheme.RowHeight));
        row.gameObject.AddComponent<LayoutElement>().preferredHeight = UiTheme.RowHeight;
        var label = LobbyText(Ui.Label(row, title, UiTheme.SmallFontSize, TextAnchor.MiddleLeft), key);
        // The label takes the left 30% of the row and the dropdown the rest: in a row 360 wide,
        // 108 and 252. Zero offsets make each rectangle match its anchors exactly, so the two meet
        // without overlapping.
        label.rectTransform.anchorMin = new Vector2(0, 0);
        label.rectTransform.anchorMax = new Vector2(0.3f, 1);
        label.rectTransform.offsetMin = label.rectTransform.offsetMax = Vector2.Zero;
        var choice = Ui.Dropdown(row, []);
        // Mode and map names are long: the smaller type keeps each option on one line of the narrow column.
        choice.itemFontSize = UiTheme.SmallFontSize;
        choice.itemHeight = 40;
        // The closed dropdown's caption is a separate text from its option items, so it needs the
        // small size as well.
        if (choice.captionText != null) choice.captionText!.fontSize = UiTheme.SmallFontSize;
        var rt = choice.rectTransform;
        rt.anchorMin = new Vector2(0.3f, 0);
        rt.anchorMax = new Vector2(1, 1);
        rt.offsetMin = rt.offsetMax = Vector2.Zero;
        return (label, choice);
    }

    /// <summary>
    /// Builds the list panel in three bands of its 456 height: the header from 6 to 36 below the
    /// top, the rows from 40 to 390, and the navigation from 6 to 58 above the bottom, which is 398
    /// to 450 from the top. Making a band taller means moving its neighbours.
    /// </summary>
    private static void BuildSessionList(Transform screen, SessionListManager list)
    {
        var panel = Ui.Node(screen, "SessionListPanel");
        panel.Stretch();
        panel.offsetMin = new Vector2(16, 80);
        panel.offsetMax = new Vector2(-16, -64);
        Ui.Surface(panel.gameObject, UiTheme.PanelLightColor);
        list.sessionList_Panel = panel.gameObject;

        var header = Ui.Node(panel, "SessionListHeader").Anchor(new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(1140, 30));
        // The header uses the same cell layout and the same 1140 width as the rows, so titles
        // stand over their columns. Its picture is not needed and stays disabled.
        RowCells(header, out var hId, out var hMode, out var hMap, out var hPlayers, out _);
        foreach (var (t, key) in new[] { (hId, "column_session"), (hMode, "column_mode"), (hMap, "column_map"), (hPlayers, "column_players") })
        {
            LobbyText(t, key);
            t.color = UiTheme.MutedTextColor;
        }

        // Ten rows of 32 with nine gaps of 3 take 347 of the 350 height, so an eleventh row would
        // not fit.
        var rows = Ui.Node(panel, "SessionRows").Anchor(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(1140, 350));
        var v = Ui.VerticalGroup(rows, 3, 0);
        v.childForceExpandHeight = false;
        // The rows are created once and kept in a fixed array, index 0 at the top. The array size
        // and the loop bound must stay equal, or slots are left null or written past the end.
        list.sessinListRows = new SessinListRow?[10];
        for (int i = 0; i < 10; i++)
        {
            var row = BuildSessionRow(rows, i);
            row.sessionListManager = list;
            list.sessinListRows[i] = row;
            // Rows start hidden, so empty ones do not show before there are sessions to put in
            // them.
            row.gameObject.SetActive(false);
        }

        var nav = Ui.Node(panel, "SessionListNav").Anchor(new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(1140, 52));
        Ui.HorizontalGroup(nav, 12, 0);
        list.prev_Button = Ui.Button(nav, "<", list.OnClickPrev, "PrevPageButton");
        // The starting text only holds the place; the list component gets the label and can
        // rewrite it as the page changes.
        list.pageNumber_Text = Ui.Label(nav, "1/1", UiTheme.FontSize, TextAnchor.MiddleCenter, "PageNumberText");
        list.next_Button = Ui.Button(nav, ">", list.OnClickNext, "NextPageButton");
        LobbyLabel(Ui.Button(nav, "Close", list.SessionListClose, "SessionListCloseButton"), "close");
        panel.gameObject.SetActive(false);
    }

    /// <summary>The cells of a list row, left to right: map picture, id, mode, map name, players.</summary>
    private static void RowCells(RectTransform row, out Text id, out Text mode, out Text map, out Text players, out Image picture)
    {
        picture = Ui.Image(row, null, new Vector2(48, 28), Color.white, "MapImage");
        picture.rectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(8, 0));
        // An image without a picture draws as a plain block of its colour, here white, so it stays
        // off until a map picture is set.
        picture.enabled = false;
        Text Cell(string name, float x, float width, TextAnchor align)
        {
            var t = Ui.Label(row, "", UiTheme.SmallFontSize, align, name);
            t.rectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(width, 32));
            return t;
        }
        // Offsets run from the row's left edge and leave gaps of 10 between the texts: id 80 to
        // 410, mode 420 to 680, map 690 to 970, players 980 to 1130, inside the row's 1140.
        // Widening one cell means shifting those after it.
        id = Cell("SessionIdText", 80, 330, TextAnchor.MiddleLeft);
        mode = Cell("SessionModeText", 420, 260, TextAnchor.MiddleLeft);
        map = Cell("SceneNameText", 690, 280, TextAnchor.MiddleLeft);
        players = Cell("PlayersCountText", 980, 150, TextAnchor.MiddleCenter);
    }

    /// <summary>
    /// Makes the whole row one button and hands its cells to the SessinListRow component on the
    /// same object. The index goes only into the object's name; the caller sets the list manager
    /// and the place in the array.
    /// </summary>
    private static SessinListRow BuildSessionRow(Transform parent, int index)
    {
        var rt = Ui.Node(parent, "SessionRow" + index, new Vector2(1140, 32));
        // The parent's vertical layout sizes its children, so the row states its height here as
        // well as in its own size.
        rt.gameObject.AddComponent<LayoutElement>().preferredHeight = 32;
        var back = rt.gameObject.AddComponent<Image>();
        back.color = UiTheme.PanelColor;
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = back;
        var row = rt.gameObject.AddComponent<SessinListRow>();
        RowCells(rt, out var id, out var mode, out var map, out var players, out var picture);
        row.sessionId_Text = id;
        row.sessionMode_Text = mode;
        row.sceneName_Text = map;
        row.playersCount_Text = players;
        row.sessionMap_Image = picture;
        row.sessionRow_Button = button;
        // ToArray gives each row its own copy, so a change to one row's colours does not reach the
        // shared array or the other rows.
        row.sessionRow_Colors = SessionRowColors.ToArray();
        button.onClick.AddListener(row.SessionSelect);
        return row;
    }

    /// <summary>
    /// Builds the overlay shown while an online launch is in progress. Its status line is localized
    /// by hand instead of through LobbyText, because the lobby needs the component itself to switch
    /// between messages.
    /// </summary>
    private static void BuildLoadingPanel(Transform root, UdpMenu lobby)
    {
        var panel = Ui.Panel(root, Color.FromBytes(10, 12, 20, 235), "LoadOnlinePanel");
        var box = Ui.Node(panel.transform, "Box").Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 170));
        Ui.Surface(box.gameObject, OverlayBoxColor);
        Ui.VerticalGroup(box, 16, 20);
        // The box fits the status line and the button, with no empty band under them.
        box.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var status = Ui.Label(box, "", UiTheme.FontSize, TextAnchor.MiddleCenter, "LoadOnlineStatusText");
        var local = status.gameObject.AddComponent<LocalizeStringEvent>();
        // Off while the callback and the reference are set, so that when it is enabled both are in
        // place.
        local.enabled = false;
        local.OnUpdateString = s => status.text = s;
        // Index 0 is the connection request and 1 the scene loading; the line starts on 0.
        lobby.loadOnline_Ref = LobbyRefs("Connectionrequest", "Loadingscene");
        local.StringReference = lobby.loadOnline_Ref[0];
        local.enabled = true;
        lobby.loadOnline_Local = local;
        // Cancel goes to the lobby component and does not hide the panel from here.
        LobbyLabel(Ui.Button(box, "Cancel", lobby.StopOnline, "StopOnlineButton"), "cancel");
        lobby.loadOnline_Panel = panel.gameObject;
        panel.gameObject.SetActive(false);
    }

    /// <summary>
    /// Builds the message box that the lobby writes server texts to. The lobby gets the text and
    /// the panel through its fields, while the OK button hides the panel directly without telling
    /// the lobby.
    /// </summary>
    private static void BuildConsole(Transform root, UdpMenu lobby)
    {
        var panel = Ui.Panel(root, Color.FromBytes(0, 0, 0, 170), "OnlineDebugPanel");
        var box = Ui.Node(panel.transform, "Box").Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 300));
        Ui.Surface(box.gameObject, OverlayBoxColor);
        var text = Ui.Label(box, "", UiTheme.SmallFontSize, TextAnchor.MiddleCenter, "OnlineDebugText");
        text.rectTransform.Stretch();
        // The bottom inset of 80 keeps long messages off the OK button, which reaches 16 + 56 =
        // 72. In the 720 by 300 box the text has 680 by 200.
        text.rectTransform.offsetMin = new Vector2(20, 80);
        text.rectTransform.offsetMax = new Vector2(-20, -20);
        // Server texts carry addresses and ids: shown literally.
        text.plainText = true;
        lobby.onlineDebug_Text = text;
        var ok = LobbyLabel(Ui.Button(box, "OK", () => panel.gameObject.SetActive(false), "OnlineDebugCloseButton"), "ok");
        ((RectTransform)ok.transform).Anchor(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(200, 56));
        lobby.onlineDebug_Panel = panel.gameObject;
        panel.gameObject.SetActive(false);
    }

    /// <summary>
    /// Binds a text to a key of the lobby's table and returns the same text, so calls can be
    /// chained. The text given at creation stays until the localized one replaces it through the
    /// callback.
    /// </summary>
    private static Text LobbyText(Text text, string key)
    {
        var l = text.gameObject.AddComponent<LocalizeStringEvent>();
        // Callback and reference are set while the component is off, so it does not start half
        // configured.
        l.enabled = false;
        l.OnUpdateString = t => text.text = t;
        l.StringReference = new LocalizedString(LobbyTable, key);
        l.enabled = true;
        return text;
    }

    private static Button LobbyLabel(Button button, string key)
    {
        // The argument true also finds a text on an inactive child, so a button can be labelled
        // while it is hidden.
        LobbyText(button.GetComponentInChildren<Text>(true)!, key);
        return button;
    }
}
