/*
 * Builds the daily quest panel, its rows and the button that opens it, and makes sure the quest
 * manager exists. BuildQuests gets the manager from EnsureQuestManager, lays out the panel and
 * fills the fields of its EveryDayTaskPanel component, including BuildQuestRow as the row factory.
 * The panel starts hidden; QuestsButton opens it through OpenQuests_Panel, which finds it under
 * the same root by QuestPanelName. The manager stands outside that root, so a later build makes a
 * new panel but takes the existing manager.
 */
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

public static partial class MainMenuBuilder
{
    /// <summary>
    /// Names the panel when it is built and finds it again on a click, so both uses must share this
    /// constant.
    /// </summary>
    public const string QuestPanelName = "EveryDayTaskPanel";
    public const string QuestManagerName = "EveryDayTaskManager";

    private static readonly Color QuestGreen = Color.FromBytes(60, 180, 90);
    private static readonly Color QuestPurple = Color.FromBytes(150, 90, 220);

    /// <summary>The kept quest manager, made at the first menu load.</summary>
    internal static EveryDayTaskManager EnsureQuestManager()
    {
        // An existing manager is returned untouched: its catalogue isn't loaded again, so the
        // database is set only on the instance created below.
        if (EveryDayTaskManager.Instance != null) return EveryDayTaskManager.Instance!;
        // Inactive until its catalogue is set: outside a scene build its creation step would run at once.
        var go = new GameObject(QuestManagerName);
        go.SetActive(false);
        var manager = go.AddComponent<EveryDayTaskManager>();
        manager.database = TaskDatabase.LoadDefault();
        go.SetActive(true);
        return manager;
    }

    /// <summary>The kept quest manager (made at the first menu load) and the quest panel with its row template.</summary>
    internal static void BuildQuests(Transform root, MenuManager? menu)
    {
        var manager = EnsureQuestManager();

        var panel = Ui.Panel(root, Color.FromBytes(0, 0, 0, 170), QuestPanelName).rectTransform;
        var quests = panel.gameObject.AddComponent<EveryDayTaskPanel>();
        quests.taskManager = manager;
        // The inner width is 1040 - 2 * 16 = 1008, the width given to the header and the banner
        // below.
        var box = Ui.Node(panel, "Box").Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(1040, 600));
        Ui.Surface(box.gameObject, UiTheme.PanelColor);
        var column = Ui.VerticalGroup(box, 10, 16);
        // Children keep their preferred heights instead of sharing the spare space. Of the 568
        // inside the padding, the banner (40), the list (440) and two gaps of 10 take 500, which
        // leaves 68 for the header.
        column.childForceExpandHeight = false;

        var header = Ui.Node(box, "Header", new Vector2(1008, UiTheme.ButtonHeight));
        header.gameObject.AddComponent<LayoutElement>().preferredHeight = UiTheme.ButtonHeight;
        var headerRow = Ui.HorizontalGroup(header, 12, 0, TextAnchor.MiddleLeft);
        // The title and the timer take 420 + 12 + 430 = 862 of the 1008. The close button covers
        // the last 140, from 868 on, so widening either one by more than 6 runs under it.
        headerRow.childForceExpandWidth = false;
        var phase = Ui.Label(header, "", UiTheme.TitleFontSize, TextAnchor.MiddleLeft, "PhaseText");
        phase.gameObject.AddComponent<LayoutElement>().preferredWidth = 420;
        // The binding itself is kept, not just the label, so the panel can switch the title to
        // another key. It starts on the starter phase's title.
        var phaseText = Bind(phase);
        phaseText.StringReference = new LocalizedString(MenuText.Table, EveryDayTaskPanel.StarterTitleKey);
        quests.phaseText = phaseText;

        // The three parts need 170 + 110 + 130 and two gaps of 8, which is 426 of the 430.
        var timer = Ui.Node(header, "TimerDescription", new Vector2(430, UiTheme.ButtonHeight));
        timer.gameObject.AddComponent<LayoutElement>().preferredWidth = 430;
        var timerRow = Ui.HorizontalGroup(timer, 8, 0, TextAnchor.MiddleRight);
        timerRow.childForceExpandWidth = false;
        var timerLabel = Ui.Label(timer, "", UiTheme.SmallFontSize, TextAnchor.MiddleRight, "TimerLabel");
        timerLabel.gameObject.AddComponent<LayoutElement>().preferredWidth = 170;
        PopupText(timerLabel, "quests.timer_description");
        quests.timerText = Ui.Label(timer, "00:00:00", UiTheme.FontSize, TextAnchor.MiddleCenter, "TimerText");
        quests.timerText.color = UiTheme.AccentColor;
        quests.timerText.gameObject.AddComponent<LayoutElement>().preferredWidth = 110;
        var extend = MenuLabel(Ui.Button(timer, "+1 hour", quests.OnExtendTimerClicked, "ExtendTimerButton"), "quests.extend");
        extend.GetComponent<LayoutElement>()!.preferredWidth = 130;
        // Starts hidden; the panel holds the button in extendTimerButton and can show it from
        // there.
        extend.gameObject.SetActive(false);
        quests.extendTimerButton = extend;
        // The whole timer group is handed over, so hiding this one object takes the label, the
        // time and the extend button with it.
        quests.timerDescription = timer.gameObject;

        var close = MenuLabel(Ui.Button(header, "Close", () => panel.gameObject.SetActive(false), "CloseQuestsButton"), "close");
        // Out of the header's row layout, which would otherwise place it after the timer and
        // override the anchor set next.
        close.GetComponent<LayoutElement>()!.ignoreLayout = true;
        ((RectTransform)close.transform).Anchor(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(140, UiTheme.ButtonHeight));

        var banner = Ui.Node(box, "StarterBanner", new Vector2(1008, 40));
        banner.gameObject.AddComponent<Image>().color = QuestPurple;
        banner.gameObject.AddComponent<LayoutElement>().preferredHeight = 40;
        var description = Ui.Label(banner, "", UiTheme.SmallFontSize, TextAnchor.MiddleCenter, "StartDescription");
        // The banner has no layout group, so the label must be stretched by hand to fill it.
        description.rectTransform.Stretch();
        PopupText(description, "quests.starter_banner");
        quests.starterBanner = banner.gameObject;
        quests.startDescription = description.gameObject;

        var scroll = Ui.ScrollList(box, out var content);
        scroll.gameObject.name = "QuestList";
        var listSize = scroll.GetComponent<LayoutElement>()!;
        listSize.preferredHeight = 440;
        listSize.flexibleHeight = 1; // takes the banner's place in the daily phase
        quests.contentParent = content;
        // The method is passed, not a finished row, so each call gives a separate row with its own
        // component and buttons.
        quests.rowTemplate = BuildQuestRow;
        // Hidden only after all fields of the panel component are set, so its first opening finds
        // them filled.
        panel.gameObject.SetActive(false);
        _ = menu;
    }

    /// <summary>The main page's quest button, above the column in the panel's free top space: the column keeps its places.</summary>
    private static void QuestsButton(RectTransform panel, Transform root)
    {
        // The panel is looked up at the click, not here, so this button may be built before
        // BuildQuests has run.
        var button = MenuLabel(Ui.Button(panel, "Quests", () => OpenQuests_Panel(root), "QuestsButton"), "quests");
        button.GetComponent<Image>()!.color = QuestPurple;
        // Leaves the column's layout, so the other buttons don't shift and the anchor below
        // decides its place.
        button.GetComponent<LayoutElement>()!.ignoreLayout = true;
        ((RectTransform)button.transform).Anchor(new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(320, 56));
    }

    /// <summary>Opens the quest panel (the main page's button).</summary>
    private static void OpenQuests_Panel(Transform root)
    {
        // Relies on Find returning a direct child of root even while it is inactive, as the panel
        // is before it opens. With no such child the click does nothing.
        var panel = root.Find(QuestPanelName);
        if (panel != null) panel!.gameObject.SetActive(true);
    }

    /// <summary>One quest row: icon, title and progress, reward, and a place where the panel of the quest's state shows.</summary>
    public static GameObject BuildQuestRow()
    {
        // Made without a parent; whoever calls this places the row. The parts need 64 + 470 + 120
        // + 280 and three gaps of 12, which is 970 of the 980 inside the padding, so a wider part
        // must take its room from another.
        var rt = Ui.Node(null, "QuestRow", new Vector2(1000, 88));
        Ui.Surface(rt.gameObject, UiTheme.PanelLightColor);
        rt.gameObject.AddComponent<LayoutElement>().preferredHeight = 88;
        var line = Ui.HorizontalGroup(rt, 12, 10, TextAnchor.MiddleLeft);
        line.childForceExpandWidth = false;
        var row = rt.gameObject.AddComponent<EveryDayTaskRow>();

        row.taskIconImage = Ui.Image(rt, null, new Vector2(64, 64), EveryDayTaskRow.NoIconColor, "TaskIcon");
        row.taskIconImage.gameObject.AddComponent<LayoutElement>().preferredWidth = 64;

        // Title and progress line stack to 32 + 4 + 28 = 64 within the 68.
        var info = Ui.Node(rt, "Info", new Vector2(470, 68));
        info.gameObject.AddComponent<LayoutElement>().preferredWidth = 470;
        var infoColumn = Ui.VerticalGroup(info, 4, 0, TextAnchor.MiddleLeft);
        infoColumn.childForceExpandHeight = false;
        var title = Ui.Label(info, "", UiTheme.FontSize, TextAnchor.MiddleLeft, "Title");
        title.gameObject.AddComponent<LayoutElement>().preferredHeight = 32;
        // Keeps the binding without a key here, since the title differs from quest to quest.
        row.titleText = Bind(title);
        var progressLine = Ui.Node(info, "Progress", new Vector2(470, 28));
        progressLine.gameObject.AddComponent<LayoutElement>().preferredHeight = 28;
        var progressRow = Ui.HorizontalGroup(progressLine, 8, 0, TextAnchor.MiddleLeft);
        progressRow.childForceExpandWidth = false;
        // A slider used as a progress bar: it takes no input and its handle is hidden. With the
        // text beside it the line needs 340 + 8 + 120 = 468 of 470.
        var slider = Ui.Slider(progressLine, 0, 1, 0, null, true);
        slider.interactable = false;
        slider.GetComponent<LayoutElement>()!.preferredWidth = 340;
        slider.handleRect!.gameObject.SetActive(false);
        row.progressSlider = slider;
        row.progressText = Ui.Label(progressLine, "0 / 1", UiTheme.SmallFontSize, TextAnchor.MiddleLeft, "ProgressText");
        row.progressText.gameObject.AddComponent<LayoutElement>().preferredWidth = 120;

        var reward = Ui.Node(rt, "Reward", new Vector2(120, 68));
        reward.gameObject.AddComponent<LayoutElement>().preferredWidth = 120;
        var rewardRow = Ui.HorizontalGroup(reward, 6, 0, TextAnchor.MiddleLeft);
        rewardRow.childForceExpandWidth = false;
        // With both expansions off the icon stays a 28 by 28 square instead of being stretched to
        // the line's height.
        rewardRow.childForceExpandHeight = false;
        row.rewardIcon = Ui.Image(reward, null, new Vector2(28, 28), UiTheme.AccentColor, "RewardIcon");
        var coin = row.rewardIcon.gameObject.AddComponent<LayoutElement>();
        coin.preferredWidth = 28;
        coin.preferredHeight = 28;
        row.rewardText = Ui.Label(reward, "0", UiTheme.FontSize, TextAnchor.MiddleLeft, "RewardText");
        row.rewardText.color = UiTheme.AccentColor;
        row.rewardText.gameObject.AddComponent<LayoutElement>().preferredWidth = 80;

        // Has no layout group on purpose of stacking: the three state panels each stretch over
        // this same area, so they would overlap if more than one were active.
        var states = Ui.Node(rt, "States", new Vector2(280, 68));
        states.gameObject.AddComponent<LayoutElement>().preferredWidth = 280;
        row.activePanel = StatePanel(states, "ActivePanel");
        // The action is null for the row's three buttons; they are stored in its fields so that
        // their clicks can be attached once the row has a quest.
        row.rerollButton = MenuLabel(Ui.Button(row.activePanel.transform, "Replace", null, "RerollButton"), "quests.reroll");
        row.rerollButton.GetComponent<Image>()!.color = QuestPurple;
        row.completedPanel = StatePanel(states, "CompletedPanel");
        row.claimButton = MenuLabel(Ui.Button(row.completedPanel.transform, "Claim", null, "ClaimButton"), "quests.claim");
        row.claimButton.GetComponent<Image>()!.color = QuestGreen;
        row.doubleButton = MenuLabel(Ui.Button(row.completedPanel.transform, "x2", null, "DoubleButton"), "quests.double");
        row.doubleButton.GetComponent<Image>()!.color = QuestPurple;
        row.claimedPanel = StatePanel(states, "ClaimedPanel");
        var done = Ui.Label(row.claimedPanel.transform, "", UiTheme.FontSize, TextAnchor.MiddleCenter, "ClaimedText");
        done.color = QuestGreen;
        PopupText(done, "quests.claimed");
        return rt.gameObject;
    }

    /// <summary>
    /// Returns the panel inactive, so a new row shows no state until one of its panels is switched
    /// on. The buttons put in it stand side by side, 8 apart.
    /// </summary>
    private static GameObject StatePanel(Transform parent, string name)
    {
        var rt = Ui.Node(parent, name);
        rt.Stretch();
        Ui.HorizontalGroup(rt, 8, 0);
        rt.gameObject.SetActive(false);
        return rt.gameObject;
    }
}
