/*
 * Feeds finger contacts and mouse frames to a real button and counts its clicks in a list. A
 * finger presses when its id first appears in a frame and releases when the id is gone from a
 * later one.
 */
using System.Numerics;
using Vorbix.Engine.UI;
using UiB = Vorbix.Engine.UI.Widgets.Ui;

namespace Vorbix.Engine.Tests.UI;

/// <summary>Fingers on the touch screen press buttons like the mouse; the mouse standing in for a finger counts once.</summary>
public sealed class TouchPointerTests : IDisposable
{
    private readonly UiWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Anchored to the bottom-left corner, so x and y are the button's centre in pixels at scale 1.
    /// The returned list fills later, as clicks arrive.
    /// </summary>
    private List<string> ButtonAt(float x, float y)
    {
        var log = new List<string>();
        var b = UiB.Button(UiWorld.Canvas().transform, "ok", () => log.Add("click"));
        var rt = (RectTransform)b.transform;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.sizeDelta = new Vector2(200, 60);
        rt.anchoredPosition = new Vector2(x, y);
        return log;
    }

    /// <summary>
    /// The arguments are the complete set of contacts for one frame, fed before Idle runs the tick
    /// that reads them.
    /// </summary>
    private void Touch(params (int id, float x, float y)[] fingers)
    {
        var d = new DeviceFrame();
        foreach (var (id, x, y) in fingers) d.Contacts.Add((id, new Vector2(x, y)));
        w.Rt.Devices.Feed(d);
        w.Idle();
    }

    [Fact]
    public void ATapOnAButtonClicksItAndASecondFingerElsewhereDoesNot()
    {
        var log = ButtonAt(300, 300);
        w.Idle();
        Touch((3, 300, 300));
        Touch((3, 300, 300), (4, 900, 500));
        // Finger 3 is missing now, so it lifts over the button and clicks, while finger 4 stays
        // down elsewhere.
        Touch((4, 900, 500));
        Touch();
        Assert.Equal(["click"], log);
        Assert.False(w.Events.IsPointerOverGameObject(4));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMouseClickCountsOnceWhetherOrNotTheMouseActsAsAFinger(bool mouseAsTouch)
    {
        var log = ButtonAt(300, 300);
        w.Rt.Devices.MouseActsAsTouch = mouseAsTouch;
        w.Idle();
        w.Click(new Vector2(300, 300));
        Assert.Equal(["click"], log);
    }
}
