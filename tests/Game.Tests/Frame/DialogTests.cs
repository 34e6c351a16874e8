using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;
using Vorbix.Fixtures;

namespace Vorbix.Game.Tests.Frame;

[Collection("GameStatics")]
public sealed class DialogTests : IDisposable
{
    private readonly SceneHarness h = new();

    public DialogTests()
    {
        GameStatics.ResetAll();
        GameLocalization.EnsureLoaded();
        LanguageHelper.SetLocale("en");
    }

    public void Dispose()
    {
        h.Dispose();
        GameStatics.ResetAll();
    }

    [Fact]
    public void TheMessageBoxIsKeptShowsLocalizedAndRawTextsAndRunsItsActionOnceOnClose()
    {
        h.Load("A", () => InfoDialog.Build());
        h.StepFrames(1);
        var d = InfoDialog.Instance!;
        Assert.False(d.IsShown);
        Assert.Equal(32000, d.canvas!.sortingOrder);

        int first = 0, second = 0;
        InfoDialog.Show("UI", "pause", "settings", () => first++);
        Assert.True(d.IsShown);
        Assert.Equal(("Pause", "Settings"), (d.titleText!.text, d.messageText!.text));
        int binds = d.BindCount;
        InfoDialog.Show("UI", "pause", "settings", () => second++);
        Assert.Equal(binds, d.BindCount);

        // A second dialog in a later scene destroys itself; the first keeps its action.
        h.Load("B", () => InfoDialog.Build());
        h.StepFrames(1);
        Assert.Same(d, InfoDialog.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<InfoDialog>());

        d.okButton!.onClick.Invoke();
        d.Close();
        Assert.Equal((0, 1), (first, second));
        Assert.False(d.IsShown);

        InfoDialog.ShowRaw("<b>Title</b>", "Message", null);
        Assert.Equal("<b>Title</b>", d.titleText.text);
        Assert.False(d.titleLocalizer!.enabled);
        LanguageHelper.SetLocale("ru");
        Assert.Equal("<b>Title</b>", d.titleText.text);
        InfoDialog.Show("UI", "pause", "settings", null);
        Assert.True(d.BindCount > binds);
        Assert.Equal("Пауза", d.titleText.text);
    }

    [Fact]
    public void WithoutADialogTheOperationsLogAndDoNothing()
    {
        bool ran = false;
        InfoDialog.Show("UI", "pause", "settings", () => ran = true);
        InfoDialog.ShowRaw("t", "m", () => ran = true);
        h.ExpectLog(LogType.Error, "[InfoDialog] Префаб не размещён на сцене.");
        Assert.False(ran);
    }

    [Theory]
    [InlineData(2, 3, true, 2)]
    [InlineData(2, 3, false, 0)]
    [InlineData(5, 3, true, 3)]
    public void APromptShowsAsManyButtonsAsItAndTheDialogAllow(int wanted, int onDialog, bool withSounds, int shown)
    {
        Message? m = null;
        var buttons = new List<Button>();
        h.Load("Menu", () =>
        {
            var canvas = Ui.Canvas();
            m = canvas.gameObject.AddComponent<Message>();
            m.messageTextEvent = Ui.Label(canvas.transform, "").gameObject.AddComponent<LocalizeStringEvent>();
            for (int i = 0; i < onDialog; i++) buttons.Add(Ui.Button(canvas.transform, "b" + i));
            m.buttons = buttons.ToArray<Button?>();
            m.buttonTextEvents = buttons.Select(b => b.GetComponentInChildren<Text>()!.gameObject.AddComponent<LocalizeStringEvent>()).ToArray<LocalizeStringEvent?>();
        });
        h.StepFrames(1);
        var order = new List<string>();
        var msg = new MessageClass
        {
            countButton = wanted,
            messageTextLocal = new LocalizedString("UI", "pause"),
            buttonTextLocals = Enumerable.Range(0, 5).Select(_ => new LocalizedString("UI", "ok")).ToList(),
            clickActions = Enumerable.Range(0, 5).Select(i => (Action)(() => order.Add("action " + i))).ToList(),
        };
        var sounds = withSounds ? Enumerable.Range(0, 5).Select(i => (Action)(() => order.Add("sound " + i))).ToList() : null;
        m!.Msg_Initial(msg, sounds);
        Assert.Equal(shown, buttons.Count(b => b.gameObject.activeSelf));
        if (shown == 0) return;
        buttons[0].onClick.Invoke();
        Assert.False(m.gameObject.activeSelf);
        Assert.Equal(["action 0", "sound 0"], order);
    }

    [Fact]
    public void TextTypedIntoAFieldIsKeptLiterally()
    {
        InputField? field = null;
        string? submitted = null;
        h.Load("Field", () =>
        {
            var canvas = Ui.Canvas();
            field = Ui.InputField(canvas.transform, "Nickname", s => submitted = s);
            ((RectTransform)field.transform).Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero);
        });
        h.StepFrames(1);
        var centre = new Vector2(Screen.width / 2f, Screen.height / 2f);
        var down = new InputFrame { MousePosition = centre };
        down.MouseButtons[0] = true;
        down.MousePressed[0] = true;
        h.Feed(down);
        h.StepFrames(1);
        h.Feed(new InputFrame { MousePosition = centre });
        h.StepFrames(1);
        Assert.True(field!.isFocused);
        h.Feed(new InputFrame { MousePosition = centre, Text = "<b>Вася</b>" });
        h.StepFrames(1);
        var enter = new InputFrame { MousePosition = centre };
        enter.HeldKeys.Add(KeyCode.Return);
        enter.PressedKeys.Add(KeyCode.Return);
        h.Feed(enter);
        h.StepFrames(1);
        Assert.Equal("<b>Вася</b>", field.text);
        Assert.Equal("<b>Вася</b>", submitted);
        Assert.Equal("<b>Вася</b>", string.Concat(field.textComponent!.Runs.Select(r => r.Text)));
    }
}
