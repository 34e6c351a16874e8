/*
 * Builds the social tasks list: a hidden panel, the button that opens it, and the TaskManager that
 * holds the tasks. BuildTasks turns the menu's configured links into TaskData entries and passes
 * BuildTaskRow to the manager as its row factory. The menu must already have its links and its
 * character_Panel, since both are read here without a check.
 */
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

public static partial class MainMenuBuilder
{
    /// <summary>The link tasks: a button in the left column and a list panel over the menu.</summary>
    private static TaskManager BuildTasks(Transform root, MenuManager menu)
    {
        // The dimmed backdrop is what opening and closing switch; the box and everything in it
        // follow as its children.
        var backdrop = Ui.Panel(root, Color.FromBytes(0, 0, 0, 170), "SocialTasksPanel").rectTransform;
        var panel = Ui.Node(backdrop, "Box").Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 500));
        Ui.Surface(panel.gameObject, Color.FromBytes(24, 28, 40));
        var title = Ui.Label(panel, "", UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "Title");
        title.rectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(780, 60));
        PopupText(title, "tasks");
        // A plain column without scrolling. Three rows need 3 * 88 + 2 * 12 = 288 of the 320, and
        // a fourth would run over the back button.
        var content = Ui.Node(panel, "Tasks").Anchor(new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(780, 320));
        Ui.VerticalGroup(content, 12, 0);
        var close = MenuLabel(Ui.Button(panel, "Back", () => backdrop.gameObject.SetActive(false), "CloseTasksButton"), "back");
        ((RectTransform)close.transform).Anchor(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(220, 56));

        // On the hub, so the rows are ready before the panel first opens.
        var tasks = menu.gameObject.AddComponent<TaskManager>();
        tasks.menuManager = menu;
        tasks.contentParent = content;
        tasks.rowTemplate = BuildTaskRow;
        // Keeps the configured order. The task key picks both the picture and the text, so a task
        // "abc" needs the entry "task_abc" in the menu's text table. ToList builds the entries
        // now, so links added to the configuration later don't appear.
        tasks.tasks = menu.links.socialTasks.Select(t => new TaskData
        {
            taskKey = t.taskKey,
            link = t.link,
            reward = t.reward,
            localizedText = new LocalizedString(MenuText.Table, "task_" + t.taskKey),
            taskSprite = MenuPictures.Task(t.taskKey),
        }).ToList();
        backdrop.gameObject.SetActive(false);

        var open = MenuLabel(Ui.Button(menu.character_Panel!.transform, "Tasks", () => backdrop.gameObject.SetActive(true), "TasksButton"), "tasks");
        ((RectTransform)open.transform).Anchor(new Vector2(0, 0.5f), new Vector2(24, -150), new Vector2(200, UiTheme.ButtonHeight));
        // Returned with its fields set, so the caller can link it to the rest of the menu.
        return tasks;
    }

    /// <summary>
    /// Makes one row without a parent, to be filled by the manager's side. The parts are anchored
    /// by hand, not by a layout group: picture 16 to 76, title 88 to 388, reward 390 to 490, and
    /// the buttons from 514 on.
    /// </summary>
    private static GameObject BuildTaskRow()
    {
        var row = Ui.Node(null, "TaskRow", new Vector2(780, 88));
        Ui.Surface(row.gameObject, UiTheme.PanelLightColor);
        row.gameObject.AddComponent<LayoutElement>().preferredHeight = 88;
        var r = row.gameObject.AddComponent<TaskRow>();
        r.taskImage = Ui.Image(row, null, new Vector2(60, 60), Color.white, "Picture");
        r.taskImage.rectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(16, 0));
        var title = Ui.Label(row, "", UiTheme.FontSize, TextAnchor.MiddleLeft, "Title");
        title.rectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(88, 0), new Vector2(300, 80));
        r.titleText = Bind(title);
        r.rewardText = Ui.Label(row, "0", UiTheme.FontSize, TextAnchor.MiddleRight, "Reward");
        r.rewardText.rectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(390, 0), new Vector2(100, 80));
        r.rewardText.color = UiTheme.AccentColor;
        // The reward is coins: the coin beside the amount, as on the quests' rows.
        UiIcons.BeforeAmount(r.rewardText, IconKeys.Coin, 28);
        // Makes a button of this row, anchored to its right edge, so x is negative and counts
        // inwards. It gets no click action here; the row component keeps the button for that.
        Button Action(string key, string name, float x, float width, Color colour)
        {
            var b = MenuLabel(Ui.Button(row, "", null, name), key);
            ((RectTransform)b.transform).Anchor(new Vector2(1, 0.5f), new Vector2(x, 0), new Vector2(width, 60));
            b.GetComponent<Image>()!.color = colour;
            return b;
        }
        // Go fills the same stretch as claim and double together: 120 + 10 + 120 = 250. The double
        // button's x follows from this, -16 - 120 - 10 = -146. The received text lies over the
        // same area, so the row has to show only what fits the task's state.
        r.startTask_Button = Action("task_go", "StartTaskButton", -16, 250, UiTheme.ButtonColor);
        r.claim_Button = Action("task_claim", "ClaimTaskButton", -16, 120, Color.FromBytes(60, 180, 90));
        r.increase_Button = Action("task_double", "DoubleTaskButton", -146, 120, Color.FromBytes(200, 120, 255));
        var received = Ui.Label(row, "", UiTheme.FontSize, TextAnchor.MiddleRight, "Received");
        received.rectTransform.Anchor(new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(250, 60));
        received.color = UiTheme.MutedTextColor;
        PopupText(received, "task_received");
        // Stored as an object, not as a label, because the row only has to switch it on or off;
        // its text is already bound.
        r.received = received.gameObject;
        return row.gameObject;
    }
}
