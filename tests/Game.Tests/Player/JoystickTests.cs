/*
 * Drives the floating joystick with simulated finger contacts and checks the direction it reports,
 * when it shows and where it rests. BuildStick assembles the widget during a scene load, and Touch
 * feeds one contact frame and steps once, so a run of Touch calls forms a press, a drag and a
 * lift. The last test uses PlayerWorld instead: there the stick is handed to the movement code and
 * the player's position shows the result.
 */
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;
using Vorbix.Fixtures;
using Vorbix.Game;

namespace Vorbix.Game.Tests.PlayerTests;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which the shared static
/// game state requires.
/// </summary>
[Collection("GameStatics")]
public sealed class JoystickTests
{
    /// <summary>A left-half touch area with the floating stick, radius 100 pixels, resting at (200, 200).</summary>
    private static JoystickComponentCtrl BuildStick(out RectTransform container, out Image background)
    {
        var canvas = Ui.Canvas("Controls");
        var area = Ui.Image(canvas.transform, null, new Vector2(640, 720), new Color(0, 0, 0, 0), "MoveArea");
        // Anchors from (0, 0) to (0.5, 1) with a zero sizeDelta make the area the left half of its
        // parent, whatever size was passed above.
        area.rectTransform.anchorMin = Vector2.Zero;
        area.rectTransform.anchorMax = new Vector2(0.5f, 1f);
        area.rectTransform.sizeDelta = Vector2.Zero;
        area.rectTransform.anchoredPosition = Vector2.Zero;
        area.raycastTarget = true;
        var stick = area.gameObject.AddComponent<JoystickComponentCtrl>();
        container = Ui.Node(area.transform, "Container", new Vector2(200, 200));
        // The area's centre is (320, 360), so the offset gives 320 - 120 = 200 and 360 - 160 =
        // 200.
        container.anchoredPosition = new Vector2(-120, -160); // rests at (200, 200) on the screen
        background = Ui.Image(container, null, new Vector2(200, 200), Color.gray, "Background");
        // The images take no raycasts, so a touch on them still lands on the area that carries the
        // stick component.
        background.raycastTarget = false;
        var handle = Ui.Image(background.transform, null, new Vector2(80, 80), Color.white, "Handle");
        handle.raycastTarget = false;
        stick.Container = container;
        stick.background = background.rectTransform;
        stick.handle = handle.rectTransform;
        stick.backgroundImages = [background];
        stick.handleImages = [handle];
        return stick;
    }

    private static void Touch(SceneHarness h, Vector2? at)
    {
        // A null position leaves the frame without contacts, which lifts the finger. The fixed id
        // 1 makes successive calls the same finger.
        var d = new DeviceFrame();
        if (at is { } p) d.Contacts.Add((1, p));
        h.Runtime.Devices.Feed(d);
        h.StepFrames(1);
    }

    /// <summary>
    /// The offset (300, 400) has length 500, five times the radius, so it is cut to length one and
    /// keeps its direction: (0.6, 0.8). The offset (50, 0) stays inside and gives 50 / 100 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(50f, 0f, 0.5f, 0f)]
    [InlineData(0f, -100f, 0f, -1f)]
    [InlineData(300f, 400f, 0.6f, 0.8f)]
    public void ADragGivesTheOffsetOverTheRadiusAndNeverMoreThanOne(float dx, float dy, float x, float y)
    {
        using var h = new SceneHarness(facts: new AppFacts { DeviceType = DeviceType.Handheld });
        JoystickComponentCtrl stick = null!;
        RectTransform container = null!;
        Image background = null!;
        int taps = 0;
        h.Load("Stick", () =>
        {
            stick = BuildStick(out container, out background);
            stick.OnTap.AddListener(() => taps++);
        });
        h.StepFrames(1);
        Assert.False(background.enabled);
        Assert.Equal(new Vector3(200, 200, 0), stick._containerDefaultPosition);

        var down = new Vector2(300, 400);
        Touch(h, down);
        Assert.True(background.enabled);
        Assert.Equal(down, new Vector2(container.position.X, container.position.Y));
        Touch(h, down + new Vector2(dx, dy) * 0.5f);
        Touch(h, down + new Vector2(dx, dy));
        Assert.Equal(x, stick.Horizontal, 3);
        Assert.Equal(y, stick.Vertical, 3);
        Assert.True(stick.Direction.Length() <= 1.0001f);

        Touch(h, null);
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.False(background.enabled);
        Assert.Equal(new Vector2(200, 200), new Vector2(container.position.X, container.position.Y));
        Assert.Equal(1, taps);
    }

    [Fact]
    public void ATouchOnTheRightHalfLeavesTheStickAlone()
    {
        using var h = new SceneHarness(facts: new AppFacts { DeviceType = DeviceType.Handheld });
        JoystickComponentCtrl stick = null!;
        Image background = null!;
        h.Load("Stick", () => stick = BuildStick(out _, out background));
        h.StepFrames(1);
        Touch(h, new Vector2(900, 300));
        Touch(h, new Vector2(1000, 300));
        Assert.False(background.enabled);
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    [Fact]
    public void TheStickWalksThePlayerOnATouchDevice()
    {
        JoystickComponentCtrl stick = null!;
        using var w = new PlayerWorld(desktop: false, scenery: () => stick = BuildStick(out _, out _));
        w.Move.SetData(stick);
        w.Move.speed = 6f;
        var start = w.Player.transform.position;
        w.Finger(1, new Vector2(300, 300));
        w.Frame();
        // 200 pixels up is twice the radius, so the stick is fully deflected. Then 30 frames are
        // 0.5 s, and 0.5 x 6 gives 3 units along Z.
        w.Finger(1, new Vector2(300, 500));
        w.Frames(30);
        Assert.Equal(3f, w.Player.transform.position.Z - start.Z, 0);
        w.Finger(1, null);
        w.Frame();
        var stopped = w.Player.transform.position;
        w.Frames(10);
        Assert.Equal(stopped.Z, w.Player.transform.position.Z, 3);
    }
}
