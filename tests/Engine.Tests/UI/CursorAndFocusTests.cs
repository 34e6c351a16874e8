using System.Numerics;
using Vorbix.Engine.UI;
using UiB = Vorbix.Engine.UI.Widgets.Ui;

namespace Vorbix.Engine.Tests.UI;

/// <summary>The pointer of a locked cursor, the keys of a focused text field and the cursor across scene loads.</summary>
public sealed class CursorAndFocusTests : IDisposable
{
    private readonly UiWorld w = new();

    public void Dispose() => w.Dispose();

    private (Button button, List<string> log) CentreButton()
    {
        var log = new List<string>();
        var b = UiB.Button(UiWorld.Canvas().transform, "ok", () => log.Add("click"));
        ((RectTransform)b.transform).sizeDelta = new Vector2(300, 120);
        return (b, log);
    }

    [Fact]
    public void ALockedCursorPressesAndHoversNothingAndAHeldFreeOneClicks()
    {
        var (b, log) = CentreButton();
        Cursor.lockState = CursorLockMode.Locked;
        // The locked pointer sits at the screen centre, right on the button.
        w.Click(b);
        Assert.Empty(log);
        Assert.False(w.Events.IsPointerOverGameObject());

        // Locked while the button is held: the press is dropped without a click.
        Cursor.lockState = CursorLockMode.None;
        w.Frame(new Vector2(640, 360));
        w.Frame(new Vector2(640, 360), true);
        Cursor.lockState = CursorLockMode.Locked;
        w.Frame(new Vector2(640, 360), true);
        w.Frame(new Vector2(640, 360));
        Assert.Empty(log);

        // An overlay that needs the pointer holds it free without touching the game's choice.
        Cursor.heldFree = true;
        Assert.False(Cursor.lockedNow);
        Assert.True(Cursor.visibleNow);
        w.Click(b);
        Assert.Equal(["click"], log);
        Cursor.heldFree = false;
        Assert.True(Cursor.lockedNow);
    }

    [Fact]
    public void WhileATextFieldHasTheFocusGameKeysAndKeyAxesReportNothing()
    {
        var field = UiB.InputField(UiWorld.Canvas().transform, "", null, 40);
        w.Click(field);
        Assert.True(Input.TypingInTextField);
        var f = new InputFrame { Text = "hi wasd" };
        foreach (var k in new[] { KeyCode.W, KeyCode.A, KeyCode.Space }) f.HeldKeys.Add(k);
        f.MousePosition = w.Mouse;
        w.Rt.Input.Feed(f);
        w.Rt.Tick(1f / 60f);
        Assert.Equal("hi wasd", field.text);
        Assert.False(Input.GetKey(KeyCode.W));
        Assert.False(Input.GetKeyDown(KeyCode.Space));
        Assert.Equal(0f, Input.GetAxisRaw("Vertical"));
        Assert.Equal("", Input.inputString);
        Assert.True(w.Rt.Input.GetKey(KeyCode.W)); // the UI itself still reads them

        // Focus gone: the held keys are the game's again.
        field.DeactivateInputField();
        Assert.False(Input.TypingInTextField);
        Assert.True(Input.GetKey(KeyCode.W));
        Assert.Equal(1f, Input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void EverySceneLoadStartsWithTheCursorShownAndFreeAndATouchIsRemembered()
    {
        w.Rt.Scenes.Register("Next", () => new GameObject("next"));
        Cursor.lockState = CursorLockMode.Locked;
        Cursor.visible = false;
        w.Rt.Scenes.LoadNow("Next");
        Assert.False(Cursor.lockedNow);
        Assert.True(Cursor.visibleNow);

        Assert.False(Input.touchControlsWanted); // a desktop before any finger
        var d = new DeviceFrame();
        d.Contacts.Add((3, new Vector2(10, 10)));
        w.Rt.Devices.Feed(d);
        w.Idle();
        w.Rt.Devices.Feed(new DeviceFrame());
        w.Idle();
        Assert.True(Input.touchControlsWanted);
    }
}
