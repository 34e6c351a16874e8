/*
 * Builds the whole in-match interface in code and stores each widget in a field of one
 * ControllerCanvas, whose methods the buttons call. Build creates the canvas, keeps its root
 * inactive while its helpers add their sections, then activates and returns it. Widgets under the
 * game group vanish together with it, while the pause, settings, chat, scoreboard and loading
 * panels hang on the root and are switched on their own. BuildResultPanel is a separate step that
 * needs an existing ControllerCanvas, and BuildSettings can also be called alone for a settings
 * screen elsewhere. Small helpers at the end create localized labels, buttons and toggles for the
 * sections.
 */
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

/// <summary>The in-match interface, built with the shared widgets: controls, counters, the pause menu and settings.</summary>
public static class MatchInterfaceBuilder
{
    /// <summary>
    /// Fractions of the parent: x runs from 0 at the left to 1 at the right, y from 0 at the bottom
    /// to 1 at the top. Offsets follow the same directions, so moving inward from the top right
    /// corner takes a negative x and a negative y.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), Top = new(0.5f, 1), BottomRight = new(1, 0), BottomLeft = new(0, 0), Centre = new(0.5f, 0.5f);

    public static ControllerCanvas Build()
    {
        var canvas = Ui.Canvas("ControllerCanvas", 10);
        var root = canvas.transform;
        // Stays inactive until the last step of this method, so the canvas first becomes active
        // with its references in place. Activating it earlier would expose it with fields still
        // empty.
        root.gameObject.SetActive(false);
        var cc = root.gameObject.AddComponent<ControllerCanvas>();
        SoundWiring.MatchInterface(cc);

        // The parent of what is seen during play. Put a widget here if it should disappear with
        // the play view, and on the root if it must be able to show without it.
        var gameGroup = Group(root, "GameGroup");
        cc.gameGroup = gameGroup.gameObject;

        // Top bar: health on the left, counters in the middle, pause on the right.
        var shooter = Group(gameGroup, "ShooterPanel");
        cc.shooter_Panel = shooter.gameObject;
        var health = Ui.Node(shooter, "HealthDisplay").Anchor(TopLeft, new Vector2(24, -24), new Vector2(320, 56));
        cc.health_Display = health.gameObject;
        Ui.VerticalGroup(health, spacing: 4, padding: 0);
        Localized(Ui.Label(health, "", UiTheme.SmallFontSize), "health");
        var slider = Ui.Slider(health, 0, 100, 100);
        // The player must not be able to drag the health value; it changes only when code sets the
        // slider.
        slider.interactable = false;
        slider.GetComponent<LayoutElement>()!.preferredHeight = 20;
        // A bar that only shows a value: no knob to drag at its end.
        slider.handleRect!.gameObject.SetActive(false);
        cc.healt_Slider = slider;

        var counters = Ui.Node(shooter, "Counters").Anchor(Top, new Vector2(0, -20), new Vector2(560, 56));
        Ui.HorizontalGroup(counters, padding: 0);
        // The out arguments write straight into the canvas, which C# allows for fields but not for
        // properties. The returned object is the whole cell, so hiding it removes caption and
        // number together.
        cc.kills_Image = Counter(counters, "kills", out cc.killCount_Text);
        cc.assist_Image = Counter(counters, "assists", out cc.assistCount_Text);
        cc.remainingPlayers_Image = Counter(counters, "remaining", out cc.remainingCount_Text);
        // Only a mode that counts survivors shows it.
        cc.remainingPlayers_Image.SetActive(false);

        BuildCrosshair(shooter);

        // The button area starts 24 above the bottom edge and is 220 tall, so it ends at 244; the
        // offset of 300 keeps the ammo count above it.
        var ammo = Ui.Label(shooter, "30/30", UiTheme.TitleFontSize, TextAnchor.MiddleRight, "AmmoCount");
        ammo.rectTransform.Anchor(BottomRight, new Vector2(-24, 300), new Vector2(240, 56));
        cc.ammoCount_Text = ammo;

        // The counters start 20 below the top and are 56 tall, ending at 76, so an offset of 84
        // leaves a gap of 8 under them.
        var timer = Ui.Node(gameGroup, "GameTimerPanel").Anchor(Top, new Vector2(0, -84), new Vector2(200, 48));
        cc.gameTimer_Panel = timer.gameObject;
        Ui.Panel(timer, UiTheme.PanelColor, "Back");
        cc.timerGame = Ui.Label(timer, "02:00", UiTheme.FontSize, TextAnchor.MiddleCenter, "TimerGame");
        cc.timerGame.rectTransform.Stretch();

        // Opens the pause panel through the canvas; the panel's resume button makes the same call
        // with false.
        var pauseButton = Ui.IconButton(gameGroup, IconKeys.Pause, () => cc.Pause(true), "PauseButton");
        ((RectTransform)pauseButton.transform).Anchor(TopRight, new Vector2(-24, -24), new Vector2(88, UiTheme.ButtonHeight));
        pauseButton.GetComponent<LayoutElement>()!.minWidth = 64;
        // Shown only online (Initial hides it offline).
        var chatButton = LocalizedButton(gameGroup, "chat", () => cc.Chat(true));
        // Left edge, over the item menu's and the scene look's buttons; the top bar is full.
        ((RectTransform)chatButton.transform).Anchor(new Vector2(0, 0.5f), new Vector2(24, 120), new Vector2(180, UiTheme.ButtonHeight));
        cc.chat_Button = chatButton;

        // Controls: buttons at the bottom right, joystick area at the bottom left.
        var controller = Group(gameGroup, "ControllerPanel");
        cc.controller_Panel = controller.gameObject;
        var joystick = Ui.Image(controller, null, new Vector2(220, 220), new Color(1, 1, 1, 0.15f), "MoveJoystick");
        joystick.rectTransform.Anchor(BottomLeft, new Vector2(48, 48));
        cc.move_Joystick = joystick.gameObject;
        var buttons = Ui.Node(controller, "Buttons").Anchor(BottomRight, new Vector2(-24, 24), new Vector2(460, 220));
        var grid = buttons.gameObject.AddComponent<GridLayoutGroup>();
        // Two cells take 440 of the area's 460 width, which leaves 20 for the gap between them. A
        // wider cell or a spacing above 20 would no longer fit two buttons side by side.
        grid.cellSize = new Vector2(220, UiTheme.ButtonHeight);
        grid.spacing = new Vector2(UiTheme.Spacing, UiTheme.Spacing);
        grid.childAlignment = TextAnchor.LowerRight;
        cc.reload_Button = LocalizedButton(buttons, "reload", cc.Reload);
        cc.swapWeapon_Button = LocalizedButton(buttons, "swap_weapon", cc.SwapWeapon);
        // There is one grenade kind, in slot 0. The button array, the count array and the argument
        // of the call must agree on that index, so a second kind needs an entry in both arrays and
        // its own number here.
        var grenade = LocalizedButton(buttons, "grenade", () => cc.GrenadeTrow(0));
        cc.grenade_Button = [grenade];
        var grenadeCount = Ui.Label(grenade.transform, "3", UiTheme.SmallFontSize, TextAnchor.UpperRight, "Count");
        grenadeCount.rectTransform.Anchor(TopRight, new Vector2(-6, -2), new Vector2(40, 24));
        cc.grenadeCount_Text = [grenadeCount];
        cc.jump_Button = LocalizedButton(buttons, "jump", cc.Jump);
        cc.swapFaceMode_Button = LocalizedButton(buttons, "swap_view", cc.SwapFaceMode);
        // The trigger fires while it is held: pressed on pointer down, released on pointer up.
        var attack = Hold(LocalizedButton(buttons, "attack", null));
        // The button was created without a click action, because Hold destroys it and a listener
        // on it would be lost. Presses reach the canvas only through this hold event.
        attack.onHold.AddListener(cc.Attack);
        cc.attack_Button = attack;
        cc.attackButton_Image = Ui.Image(attack.transform, "Hud/attack_gun", new Vector2(40, 40), Color.white, "AttackPicture");
        cc.attackButton_Image.rectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(10, 0));
        // The picture lies over the button, so it must not catch the pointer, or a press on it
        // could miss the button beneath.
        cc.attackButton_Image.raycastTarget = false;

        // On a dim backing that hugs the text: white type alone was lost on the light floors (parkour's tiles).
        var hintsBack = Ui.Node(controller, "KeyHints");
        // The pivot sits in the same corner as the anchors, so when the size fitter widens the
        // backing for longer text it grows left and up and stays on screen.
        hintsBack.anchorMin = hintsBack.anchorMax = hintsBack.pivot = BottomRight;
        hintsBack.anchoredPosition = new Vector2(-16, 16);
        Ui.Surface(hintsBack.gameObject, new Color(0.06f, 0.07f, 0.12f, 0.6f)).raycastTarget = false;
        Ui.HorizontalGroup(hintsBack, 0, 8);
        var hintsFit = hintsBack.gameObject.AddComponent<ContentSizeFitter>();
        hintsFit.horizontalFit = hintsFit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var keyHints = Ui.Label(hintsBack, "", UiTheme.SmallFontSize, TextAnchor.LowerRight, "KeyHintsText");
        keyHints.color = new Color(1, 1, 1, 0.9f);
        keyHints.raycastTarget = false;
        Localized(keyHints, "key_hints");
        TouchControlsGate.Attach(root.gameObject, hintsBack.gameObject, joystick.gameObject, buttons.gameObject);

        // Ui.Bar returns the filling part, whose parent is the bar as a whole. Position and
        // visibility therefore go to the parent, while the canvas keeps the filling to show
        // progress.
        var reloadIndicator = Ui.Bar(controller, 0f, UiTheme.AccentColor);
        ((RectTransform)reloadIndicator.transform.parent!).Anchor(Centre, new Vector2(0, -60), new Vector2(160, 10));
        cc.reloadIndicator = reloadIndicator;
        cc.reloadBar = reloadIndicator.transform.parent!.gameObject;
        cc.reloadBar.SetActive(false);

        // A dark card as wide as the line: its teal label is unreadable on a bright sky by itself.
        var sessionPanel = Ui.Node(gameGroup, "SessionInfoPanel").Anchor(TopLeft, new Vector2(24, -100), new Vector2(420, 32));
        Ui.Surface(sessionPanel.gameObject, new Color(0, 0, 0, 0.5f));
        Ui.HorizontalGroup(sessionPanel, 0, 6, TextAnchor.UpperLeft);
        // The fitter replaces the 420 by 32 given above with the size the text asks for, so the
        // card follows the length of the line.
        var fit = sessionPanel.gameObject.AddComponent<ContentSizeFitter>();
        fit.horizontalFit = fit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var session = Ui.Label(sessionPanel, "", UiTheme.SmallFontSize, TextAnchor.UpperLeft, "SessionInfo");
        // Shows the line literally, so characters in it that look like markup are not interpreted.
        session.plainText = true;
        // The label and its card are both switched off, so both have to be switched on before the
        // text can be seen; activating the card alone shows an empty backing.
        session.gameObject.SetActive(false);
        sessionPanel.gameObject.SetActive(false);
        cc.sessionInfo_Text = session;
        cc.sessionInfo_Panel = sessionPanel.gameObject;
        var reveal = Ui.Button(gameGroup, "", null, "RevealPassword");
        ((RectTransform)reveal.transform).Anchor(TopLeft, new Vector2(24, -160), new Vector2(300, 40));
        Localized(reveal.GetComponentInChildren<Text>(true)!, "hold_to_reveal").GetComponent<Text>()!.fontSize = UiTheme.SmallFontSize;
        // Hold destroys the plain button and returns its replacement on the same object. Placing
        // and labelling through the old reference must come before this call, and only the new one
        // may be used after it.
        var hold = Hold(reveal);
        hold.gameObject.SetActive(false);
        cc.sessionPasswordReveal_Button = hold;

        // Panels put on the root lie in the order they are created, later ones over earlier ones,
        // so swapping these calls can change what covers what.
        BuildEffects(cc, gameGroup);
        BuildFeeds(cc, gameGroup, root);
        BuildScoreboard(cc, gameGroup, root);
        BuildFirstLanguage(cc, root);
        BuildPause(cc, root);
        // The music switch also mutes the match music, so the match offers it too.
        cc.settingsCanvas = BuildSettings(root, menuMusic: true);
        SceneLookBuilder.Build(cc, gameGroup, root);

        // Made after the other sections so that it covers them while a match loads. It starts
        // hidden, and the canvas switches it through loadGroup.
        var load = Ui.Panel(root, new Color(0, 0, 0, 0.85f), "LoadGroup");
        Localized(Ui.Label(load.transform, "", UiTheme.TitleFontSize, TextAnchor.MiddleCenter), "loading").GetComponent<Text>()!.rectTransform.Stretch();
        load.gameObject.SetActive(false);
        cc.loadGroup = load.gameObject;

        root.gameObject.SetActive(true);
        return cc;
    }

    /// <summary>Kill feed, info toasts, chat panel, notice and offer.</summary>
    private static void BuildFeeds(ControllerCanvas cc, Transform gameGroup, Transform root)
    {
        // The kill feed and the info toasts belong to the play view, so they hang on the game
        // group. Chat, notice and offer go on the root and can stay up when that group is hidden.
        cc.killTab = FeedPrefabs.KillTab(gameGroup, 4);
        // Narrow enough to clear the mode's hint banner under the top counters.
        ((RectTransform)cc.killTab.transform).Anchor(TopRight, new Vector2(-24, -96), new Vector2(380, 120));
        cc.gameInfo = FeedPrefabs.GameInfo(gameGroup, 3);
        ((RectTransform)cc.gameInfo.transform).Anchor(Centre, new Vector2(0, 160), new Vector2(300, 120));
        cc.chat = FeedPrefabs.Chat(root, cc, 6);
        ((RectTransform)cc.chat.transform).Anchor(BottomLeft, new Vector2(24, 300), new Vector2(480, 240));
        // Starts closed; the chat button of the top level opens it with Chat(true), and the button
        // added below closes it with Chat(false).
        cc.chat.gameObject.SetActive(false);
        cc.chat_Panel = cc.chat.gameObject;
        // The close button joins the row that holds the send controls. If the chat has no child of
        // that name, the chat is still built, only without this button.
        if (cc.chat.transform.Find("SendRow") is { } sendRow)
        {
            var close = Ui.Button(sendRow, "\u2715", () => cc.Chat(false), "ChatClose");
            close.GetComponent<LayoutElement>()!.preferredWidth = 56;
        }
        // Notice 0 of the shooter modes is the win reward, paid in coins.
        cc.notice = FeedPrefabs.Notice(root, [], [new Sprite(IconKeys.Coins)]);
        ((RectTransform)cc.notice.transform).Anchor(Centre, new Vector2(0, 60), new Vector2(420, 220));
        cc.offerMessage = FeedPrefabs.Offer(root);
        ((RectTransform)cc.offerMessage.transform).Anchor(Centre, Vector2.Zero, new Vector2(460, 260));
    }

    /// <summary>The per-player kill table of the online shooter modes: a button that opens and closes its panel.</summary>
    private static void BuildScoreboard(ControllerCanvas cc, Transform gameGroup, Transform root)
    {
        // Opaque: the players' plates and chat balloons in the world must not show through the rows.
        var c = UiTheme.PanelColor;
        // Taking just red, green and blue from the theme colour drops its transparency, which is
        // what makes the panel solid.
        var panel = Ui.Panel(root, new Color(c.r, c.g, c.b), "ScoreboardPanel");
        // A little low, clear of the deathmatch's hint banner above it.
        panel.rectTransform.Anchor(Centre, new Vector2(0, -12), new Vector2(560, 440));
        cc.leaderboard_Panel = panel.gameObject;
        Ui.VerticalGroup(panel.rectTransform, spacing: 4, padding: 16);
        Localized(Ui.Label(panel.transform, "", UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "Title"), "scoreboard");
        var rows = Ui.Node(panel.transform, "Rows");
        Ui.VerticalGroup(rows, spacing: 2, padding: 0);
        // The box is 440 tall with 16 of padding at each end, leaving 408. The rows take 340 and
        // the gap 4, so 64 remain for the title; raising this number squeezes the title.
        rows.gameObject.AddComponent<LayoutElement>().preferredHeight = 340;
        var board = panel.gameObject.AddComponent<DeathmatchLeaderboard>();
        board.cellsParent = rows;
        // The board receives a function instead of a ready object: each call builds another row
        // under the same container that cellsParent points to.
        board.cellPrefab = () => ScoreboardRow(rows);
        cc.deathmatchLeaderboard = board;
        panel.gameObject.SetActive(false);

        // The click asks for the opposite of the panel's present state, so one button both opens
        // and closes it, even after other code has switched the panel. The button sits left of the
        // pause button, which reaches 24 + 88 = 112 in from the right edge, so the offset of 156
        // leaves 44 between them.
        var button = Ui.Button(gameGroup, "scoreboard", () => cc.LeaderboardPanelEnable(!panel.gameObject.activeSelf), "ScoreboardButton");
        ((RectTransform)button.transform).Anchor(TopRight, new Vector2(-156, -24), new Vector2(160, UiTheme.ButtonHeight));
        Localized(button.GetComponentInChildren<Text>(true)!, "scoreboard");
        cc.leaderboard_Button = button;
        // Hidden by default, so a mode that wants the table has to switch the button on through
        // leaderboard_Button.
        button.gameObject.SetActive(false);
    }

    /// <summary>
    /// Makes one table row and fills in its cell component. The child count in the name is read
    /// before the row is attached, so the first row in an empty container is number 0.
    /// </summary>
    private static DeathmatchLeaderboardCell ScoreboardRow(Transform parent)
    {
        // Numbered as made, so a script can wait for the board to hold a second player.
        var row = Ui.Node(parent, "ScoreboardRow" + parent.childCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Ui.HorizontalGroup(row, padding: 0);
        row.gameObject.AddComponent<LayoutElement>().preferredHeight = UiTheme.RowHeight;
        var cell = row.gameObject.AddComponent<DeathmatchLeaderboardCell>();
        cell.level_Image = Ui.Image(row, "LevelIcons/0", new Vector2(28, 28), null, "LevelIcon");
        cell.level_Image.gameObject.AddComponent<LayoutElement>().preferredWidth = 28;
        // Four icons, numbered 0 to 3; the array index equals the number in the sprite name.
        cell.levelIcons = Enumerable.Range(0, 4).Select(i => new Sprite("LevelIcons/" + i)).ToArray();
        cell.level_Text = Ui.Label(row, "1", UiTheme.SmallFontSize, TextAnchor.MiddleLeft, "Level");
        cell.level_Text.gameObject.AddComponent<LayoutElement>().preferredWidth = 48;
        // Nicknames are typed by other players: never read as markup.
        cell.nickname_Text = Ui.Label(row, "", UiTheme.FontSize, TextAnchor.MiddleLeft, "Nickname");
        cell.nickname_Text.plainText = true;
        // The columns ask for 28 + 48 + 320 + 80 = 476. The panel offers 560 less 32 of padding,
        // 528, so 52 are left for the three gaps; widen the panel before widening a column.
        cell.nickname_Text.gameObject.AddComponent<LayoutElement>().preferredWidth = 320;
        cell.kills_Text = Ui.Label(row, "0", UiTheme.FontSize, TextAnchor.MiddleRight, "Kills");
        cell.kills_Text.gameObject.AddComponent<LayoutElement>().preferredWidth = 80;
        return cell;
    }

    private static void BuildPause(ControllerCanvas cc, Transform root)
    {
        var pause = Ui.Panel(root, new Color(0, 0, 0, 0.6f), "PausePanel");
        // The dim backdrop covers the screen and catches the pointer, so a press beside the box
        // does not reach the controls behind it.
        pause.raycastTarget = true;
        cc.pause_Panel = pause.gameObject;
        var box = Ui.Panel(pause.transform, UiTheme.PanelColor, "Box").rectTransform;
        box.Anchor(Centre, Vector2.Zero, new Vector2(520, 340));
        Ui.VerticalGroup(box, padding: 24);
        // The box fits its buttons: the repeat button shows only offline.
        box.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Localized(Ui.Label(box, "", UiTheme.TitleFontSize, TextAnchor.MiddleCenter), "pause");
        LocalizedButton(box, "resume", () => cc.Pause(false));
        // Swaps the pause panel for the settings screen. The lambda looks up settingsCanvas at the
        // moment of the click, which matters because Build assigns that field only after this
        // method has run; copying it into a local here would capture null.
        UiIcons.OnButton(LocalizedButton(box, "settings", () =>
        {
            Show(cc.pause_Panel, false);
            Show(cc.settingsCanvas != null ? cc.settingsCanvas!.gameObject : null, true);
        }), IconKeys.Settings);
        cc.backMainMenu_Button = LocalizedButton(box, "back_to_menu", cc.GoToMenu);
        // Kept as an object, not as a button, so the canvas can hide it whole; the box then
        // shrinks to the buttons that remain.
        cc.restartButton_ResultGame = LocalizedButton(box, "repeat", cc.Repeat).gameObject;
        pause.gameObject.SetActive(false);
    }

    /// <summary>The first guided game asks for the language before it starts.</summary>
    private static void BuildFirstLanguage(ControllerCanvas cc, Transform root)
    {
        var panel = Ui.Panel(root, new Color(0, 0, 0, 0.7f), "LanguagePanel");
        // Blocks the controls behind it, so the game cannot be operated past the question.
        panel.raycastTarget = true;
        cc.language_Panel = panel.gameObject;
        var box = Ui.Panel(panel.transform, UiTheme.PanelColor, "Box").rectTransform;
        box.Anchor(Centre, Vector2.Zero, new Vector2(520, 260));
        Ui.VerticalGroup(box, padding: 24);
        box.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Localized(Ui.Label(box, "", UiTheme.TitleFontSize, TextAnchor.MiddleCenter), "choose_language");
        var dropdown = Ui.Dropdown(box, []);
        cc.firstLanguageDropdown = dropdown.gameObject.AddComponent<LanguageDropdown>();
        cc.firstLanguageDropdown.dropdown = dropdown;
        // A picked language takes effect at once, so the player sees the panel in it, but the
        // dropdown is told not to store the choice. The confirm button then hands over to
        // ConfirmFirstLanguage.
        cc.firstLanguageDropdown.applyOnChange = true;
        cc.firstLanguageDropdown.persistOnChange = false;
        LocalizedButton(box, "confirm", cc.ConfirmFirstLanguage);
        panel.gameObject.SetActive(false);
    }

    /// <summary>A slider's caption row: its name and, beside it, the number it is set to.</summary>
    private static Text SliderCaption(Transform box, string name, string captionKey, string valueName)
    {
        var row = Ui.Node(box, name);
        // Without forced expansion the caption and the number share the row by their own widths
        // instead of being stretched to equal parts.
        Ui.HorizontalGroup(row, padding: 0, alignment: TextAnchor.MiddleLeft).childForceExpandWidth = false;
        // A caption line, not a control row: the box holds every setting at 1280x720.
        row.gameObject.AddComponent<LayoutElement>().preferredHeight = 30;
        Localized(Ui.Label(row, "", UiTheme.SmallFontSize), captionKey);
        // Only the number's label is returned, because the caption is already tied to its
        // localization key and needs no further care from the caller.
        return Ui.Label(row, "0", UiTheme.SmallFontSize, TextAnchor.MiddleRight, valueName);
    }

    /// <summary>The settings screen, hidden; the menu's copy also carries the menu-music switch.</summary>
    public static SettingsCanvas BuildSettings(Transform root, bool menuMusic = false)
    {
        var panel = Ui.Panel(root, new Color(0, 0, 0, 0.6f), "SettingsPanel");
        panel.raycastTarget = true;
        // Switched off before the SettingsCanvas is added, so that component does not run on an
        // active object while its slider and toggle fields are still empty.
        panel.gameObject.SetActive(false);
        var s = panel.gameObject.AddComponent<SettingsCanvas>();
        var box = Ui.Panel(panel.transform, UiTheme.PanelColor, "Box").rectTransform;
        // The menu's copy is taller: it sits below the menu's top bar instead of over its name and balance.
        box.Anchor(Centre, menuMusic ? new Vector2(0, -34) : Vector2.Zero, new Vector2(760, (menuMusic ? 580 : 540) + UiTheme.RowHeight));
        Ui.VerticalGroup(box, spacing: 6, padding: 20);
        Localized(Ui.Label(box, "", UiTheme.TitleFontSize, TextAnchor.MiddleCenter), "settings");
        // The row is as wide as the inside of the box: 760 less 20 of padding on each side.
        LanguageChoice.Row(box, 720);
        var sensitivityValue = SliderCaption(box, "SensitivityRow", "camera_sensitivity", "SensitivityValue");
        // The handler drops the new value, so ChangeCameraSensitivity gets no argument and has to
        // read the slider itself. The same holds for the distance slider below.
        s.cameraSensitivity_Slider = Ui.Slider(box, 0, 20, 0, _ => s.ChangeCameraSensitivity(), wholeNumbers: true);
        // Ties the number beside the caption to the slider. The distance row does without this
        // component, because its label is handed to SettingsCanvas as cameraDistance_Text.
        var shown = sensitivityValue.gameObject.AddComponent<SliderValueText>();
        shown.slider = s.cameraSensitivity_Slider;
        shown.text = sensitivityValue;
        s.cameraDistance_Text = SliderCaption(box, "DistanceRow", "camera_distance", "DistanceValue");
        s.cameraDistance_Slider = Ui.Slider(box, 50, 250, 100, _ => s.ChangeCameraDistance(), wholeNumbers: true);
        s.increaseCameraDistance_Toggle = LocalizedToggle(box, "double_distance", s.IncreaseCameraDistance);
        // Without the flag the toggle is not created and menuMusic_Toggle keeps its default, so
        // code that uses the field has to allow for its absence.
        if (menuMusic) s.menuMusic_Toggle = UiIcons.BesideToggle(LocalizedToggle(box, "menu_music", s.MenuMusicEnable), IconKeys.Sound);
        s.postProcessing_Toggle = LocalizedToggle(box, "post_processing", s.SelectPostProcessing);
        s.damageVisualization_Toggle = LocalizedToggle(box, "damage_numbers", s.SelectDamageVisualization);

        var quality = Ui.Node(box, "Quality");
        Ui.HorizontalGroup(quality, padding: 0);
        quality.gameObject.AddComponent<LayoutElement>().preferredHeight = UiTheme.RowHeight;
        // Membership in one group makes the three quality toggles exclusive: switching one on
        // switches the others off.
        var group = quality.gameObject.AddComponent<ToggleGroup>();
        string[] keys = ["quality_high", "quality_medium", "quality_low"];
        // The position in this array, the order of the keys and the number given to SelectQuality
        // are the same index: 0 for high, 1 for medium, 2 for low. Reordering the keys changes
        // what each number means.
        s.quality_Toggles = new Toggle?[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            // A copy per pass is needed because the lambda captures the variable, not its value.
            // With i itself, all three toggles would call SelectQuality(3) once the loop had
            // ended.
            int id = i;
            // Choosing one toggle also raises a change on the one that goes off. Reacting only to
            // the switch to on means that going from high to low calls SelectQuality(2) and not
            // SelectQuality(0) as well.
            var t = LocalizedToggle(quality, keys[i], () => s.SelectQuality(id), onlyWhenOn: true);
            t.group = group;
            s.quality_Toggles[i] = t;
        }

        var bottom = Ui.Node(box, "Bottom");
        Ui.HorizontalGroup(bottom, padding: 0);
        bottom.gameObject.AddComponent<LayoutElement>().preferredHeight = UiTheme.ButtonHeight;
        var fps = LocalizedButton(bottom, "fps", s.SelectFpsCount);
        // The value lies inside the button, stretched over it and aligned right, so it shares the
        // button with the caption; the negative offset below keeps it 10 away from the edge.
        s.fpsCount_Text = Ui.Label(fps.transform, "60", UiTheme.SmallFontSize, TextAnchor.MiddleRight, "FpsValue");
        s.fpsCount_Text.rectTransform.Stretch();
        s.fpsCount_Text.rectTransform.offsetMax = new Vector2(-10, 0);
        LocalizedButton(bottom, "close", s.CloseSettings);
        // Every switch and button of the panel clicks.
        foreach (var t in box.GetComponentsInChildren<Toggle>(true)) t.onValueChanged.AddListener(_ => s.SoundEffect(2));
        // The search runs once over what exists now, so it has to stay after the last control is
        // added; one added later would make no sound. Passing true includes inactive objects,
        // which is needed because the panel is switched off at this point.
        foreach (var b in box.GetComponentsInChildren<Button>(true)) b.onClick.AddListener(() => s.SoundEffect(2));
        return s;
    }

    /// <summary>The same control as a button that reports while it is held; the plain button is replaced.</summary>
    private static HoldButton Hold(Button button)
    {
        var go = button.gameObject;
        // Has to be read before the button is destroyed, so the replacement can tint the same
        // picture.
        var graphic = button.targetGraphic;
        // Removed at once instead of at the end of the frame, so the object does not carry two
        // button components when the new one is added.
        EngineObject.DestroyImmediate(button);
        var hold = go.AddComponent<HoldButton>();
        hold.targetGraphic = graphic;
        return hold;
    }

    /// <summary>A cross of four short bars and a dot at the screen centre, where the bullets fly.</summary>
    private static void BuildCrosshair(Transform parent)
    {
        var cross = Ui.Node(parent, "Crosshair").Anchor(Centre, Vector2.Zero, new Vector2(40, 40));
        var colour = new Color(1, 1, 1, 0.9f);
        (Vector2 at, Vector2 size)[] bars = [(new(0, 12), new(3, 10)), (new(0, -12), new(3, 10)), (new(12, 0), new(10, 3)), (new(-12, 0), new(10, 3)), (Vector2.Zero, new(4, 4))];
        // Each long bar is 10 long and centred 12 from the middle, so it covers 7 to 17. The dot
        // reaches 2, which leaves a clear ring of 5 around it, and the whole cross spans 34 of its
        // 40 unit node.
        foreach (var (at, size) in bars)
        {
            var bar = Ui.Image(cross, null, size, colour, "Bar");
            bar.rectTransform.Anchor(Centre, at);
            // The cross lies in the middle of the screen and must let the pointer through to
            // whatever is behind it.
            bar.raycastTarget = false;
        }
    }

    /// <summary>The damage flash, the arrow toward the hit and the hit marker, each hidden until its effect plays.</summary>
    private static void BuildEffects(ControllerCanvas cc, Transform gameGroup)
    {
        // Makes one effect picture with its fade animation. A null size means the picture fills
        // the screen; otherwise it is centred at the given size. The trigger is the name by which
        // the animation is started, so it must match the one used by the code that plays the
        // effect.
        Image Effect(string name, string sprite, Vector2? size, string trigger, float hold, float fade, out Animator animator)
        {
            var image = Ui.Image(gameGroup, sprite, size ?? Vector2.Zero, Color.white, name);
            if (size is null) image.rectTransform.Stretch();
            else image.rectTransform.Anchor(Centre, Vector2.Zero);
            image.raycastTarget = false;
            // Under the counters and controls, which stay readable through a hit.
            image.transform.SetAsFirstSibling();
            animator = UiFade.Attach(image.gameObject, trigger, hold, fade);
            image.gameObject.SetActive(false);
            return image;
        }
        // Each call moves its picture behind all its siblings, so the last one made ends up
        // lowest: the hit marker lies under the direction arrow, and the arrow under the damage
        // flash.
        cc.damageScreenEffect_Image = Effect("DamageScreenEffect", "Hud/damage_screen", null, "damageScreenEffect", 0.1f, 0.4f, out var damage);
        cc.damageScreenEffect_Animator = damage;
        cc.damageDirect_Image = Effect("DamageDirect", "Hud/damage_direction", new Vector2(320, 320), "damageDirect", 0.6f, 0.6f, out var direct);
        cc.damageDirect_Animator = direct;
        cc.hitEffect_Image = Effect("HitEffect", "Hud/hit_marker", new Vector2(44, 44), "hitEffect", 0.12f, 0.15f, out var hit);
        cc.hitEffect_Animator = hit;
    }

    /// <summary>
    /// An invisible container stretched over its parent, so children anchored to its corners land
    /// in the corners of the parent.
    /// </summary>
    private static RectTransform Group(Transform parent, string name)
    {
        var rt = Ui.Node(parent, name);
        rt.Stretch();
        return rt;
    }

    /// <summary>
    /// Caption and number are both stretched over the whole cell and kept apart only by alignment,
    /// left and right, each 10 from its edge. A long caption can therefore run into a long number,
    /// since no layout separates them.
    /// </summary>
    private static GameObject Counter(Transform parent, string key, out Text? value)
    {
        var cell = Ui.Node(parent, "Counter " + key);
        Ui.Panel(cell, UiTheme.PanelColor, "Back");
        var label = Ui.Label(cell, "", UiTheme.SmallFontSize, TextAnchor.MiddleLeft, "Label");
        label.rectTransform.Stretch();
        label.rectTransform.offsetMin = new Vector2(10, 0);
        Localized(label, key);
        value = Ui.Label(cell, "0", UiTheme.FontSize, TextAnchor.MiddleRight, "Value");
        value.rectTransform.Stretch();
        value.rectTransform.offsetMax = new Vector2(-10, 0);
        return cell.gameObject;
    }

    /// <summary>
    /// Returns the text it was given, so a label can be created, localized and used further in one
    /// expression.
    /// </summary>
    private static Text Localized(Text text, string key)
    {
        InfoDialog.Localize(text, key);
        return text;
    }

    /// <summary>
    /// The key serves three times: as the first caption, as the localization key and, after the
    /// word Button, as the object's name. Renaming a key therefore also renames the object that a
    /// search by name would look for. A null action makes a button that does nothing by itself.
    /// </summary>
    private static Button LocalizedButton(Transform parent, string key, Action? onClick)
    {
        var b = Ui.Button(parent, key, onClick, "Button " + key);
        InfoDialog.Localize(b.GetComponentInChildren<Text>(true)!, key);
        return b;
    }

    /// <summary>
    /// The toggle starts off, and the callback gets no value, so the handler must read the toggle's
    /// state itself. With onlyWhenOn set, switching off is ignored, which suits toggles in a group.
    /// </summary>
    private static Toggle LocalizedToggle(Transform parent, string key, Action onChanged, bool onlyWhenOn = false)
    {
        var t = Ui.Toggle(parent, key, false, on =>
        {
            if (!onlyWhenOn || on) onChanged();
        });
        InfoDialog.Localize(t.GetComponentInChildren<Text>(true)!, key);
        return t;
    }

    /// <summary>
    /// Accepts null and then does nothing, so a caller can pass a panel that may not have been
    /// built.
    /// </summary>
    private static void Show(GameObject? go, bool value)
    {
        if (go != null) go!.SetActive(value);
    }

    /// <summary>
    /// The result screen every match ends on: the status, up to <paramref name="cells"/> reward lines, the total and the
    /// double, repeat and menu buttons; hidden until the match shows it.
    /// </summary>
    public static ResultGameTab BuildResultPanel(Transform parent, ControllerCanvas cc, int cells)
    {
        var panel = Ui.Panel(parent, new Color(0, 0, 0, 0.7f), "GameResultPanel");
        panel.raycastTarget = true;
        cc.gameResult_Panel = panel.gameObject;
        var box = Ui.Panel(panel.transform, UiTheme.PanelColor, "Box").rectTransform;
        // The height of 0 is only a start; the size fitter added below sets it from the content,
        // while the width stays 560.
        box.Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 0));
        Ui.VerticalGroup(box, padding: 20);
        // The box fits the lines a result fills; the rest hide.
        box.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // The tab sits on the box, but the object to switch on is the dimmed panel around it,
        // which the canvas holds as gameResult_Panel.
        var tab = box.gameObject.AddComponent<ResultGameTab>();
        tab.statusText = Ui.Label(box, "", UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "Status");
        tab.statusLocalization = InfoDialog.Localize(tab.statusText, "victory");
        // Index 0 is victory and index 1 is defeat; the status line starts out tied to victory
        // until a result picks one of them.
        tab.statusLocalRefs = [new LocalizedString(GameLocalization.Table, "victory"), new LocalizedString(GameLocalization.Table, "defeat")];
        // A reason is known by its position here, and the icons below use the same positions:
        // index 3 gives the kill text and the kill picture. A new reason needs an entry in both
        // lists.
        string[] reasons = ["reward_win", "reward_lose", "reward_mvp", "reward_kill", "reward_assist", "reward_checkpoint", "reward_survival"];
        tab.reasonLocalRefs = reasons.Select(r => (LocalizedString?)new LocalizedString(GameLocalization.Table, r)).ToArray();
        // One drawn picture per reason, in the order of the reasons above.
        string[] reasonIcons = ["info/info_collectible", IconKeys.Coin, "mvp", "info/info_kill", "info/info_assist", IconKeys.Checkpoint, "info/info_health"];
        tab.reasonIcones = reasonIcons.Select(k => (Sprite?)new Sprite(k)).ToArray();
        // The number of lines is fixed here, so a result cannot show more reasons than this; 0
        // gives a panel without reward lines.
        var lines = new ResultGameCell?[cells];
        for (int i = 0; i < lines.Length; i++)
        {
            var row = Ui.Node(box, "Cell" + i);
            var rowGroup = Ui.HorizontalGroup(row, padding: 0);
            rowGroup.childForceExpandWidth = false;
            rowGroup.childForceExpandHeight = false;
            row.gameObject.AddComponent<LayoutElement>().preferredHeight = UiTheme.RowHeight;
            var cell = row.gameObject.AddComponent<ResultGameCell>();
            cell.reason_Image = Ui.Image(row, null, new Vector2(32, 32), Color.white, "ReasonIcon");
            var iconSize = cell.reason_Image.gameObject.AddComponent<LayoutElement>();
            iconSize.preferredWidth = iconSize.preferredHeight = 32;
            cell.reason_Text = Ui.Label(row, "", UiTheme.FontSize, TextAnchor.MiddleLeft, "Reason");
            cell.reason_Text.plainText = true;
            // Text and count have equal flexible shares. Of the 560 width, 40 go to padding and 32
            // to the icon, and the two split the remaining 488, less the gaps, between them.
            cell.reason_Text.gameObject.AddComponent<LayoutElement>().flexibleWidth = 1;
            cell.count_Text = Ui.Label(row, "0", UiTheme.FontSize, TextAnchor.MiddleRight, "Count");
            cell.count_Text.gameObject.AddComponent<LayoutElement>().flexibleWidth = 1;
            lines[i] = cell;
        }
        tab.resultGameCells = lines;
        tab.totalText = Ui.Label(box, "0", UiTheme.TitleFontSize, TextAnchor.MiddleRight, "Total");
        var buttons = Ui.Node(box, "Buttons");
        Ui.HorizontalGroup(buttons, padding: 0);
        buttons.gameObject.AddComponent<LayoutElement>().preferredHeight = UiTheme.ButtonHeight;
        var dbl = Ui.Button(buttons, "x2", cc.DobuleResultGame, "DoubleButton");
        InfoDialog.Localize(dbl.GetComponentInChildren<Text>(true)!, "double_reward");
        // The tab and the canvas both keep this same object, so either can hide it; replacing the
        // button means updating both fields.
        tab.double_Button = dbl.gameObject;
        cc.doubleButton_ResultGame = dbl.gameObject;
        var repeat = Ui.Button(buttons, "repeat", cc.Repeat, "RepeatButton");
        InfoDialog.Localize(repeat.GetComponentInChildren<Text>(true)!, "repeat");
        tab.repeatGame_Button = repeat.gameObject;
        var menu = Ui.Button(buttons, "back_to_menu", cc.GoToMenu, "MenuButton");
        InfoDialog.Localize(menu.GetComponentInChildren<Text>(true)!, "back_to_menu");
        // Points at the way back on a first guided game, which offers no repeat.
        var pointer = Ui.Image(menu.transform, null, new Vector2(24, 24), UiTheme.AccentColor, "CursorIcon");
        // A child of the menu button, set 36 above its top edge, so it follows the button when the
        // layout moves it.
        pointer.rectTransform.Anchor(Top, new Vector2(0, 36), new Vector2(24, 24));
        pointer.gameObject.SetActive(false);
        cc.cursorIcon_ResultGame = pointer.gameObject;
        cc.resultGameTab = tab;
        // Hidden only after everything is wired. The tab is returned as well as stored, so the
        // caller can fill it without going through the canvas.
        panel.gameObject.SetActive(false);
        return tab;
    }
}
