/*
 * Parks the mouse on one pixel and changes the interface beneath it, to check both halves of the
 * raycast cache. An untouched interface must cost no further casts, while a widget that appears,
 * moves, is covered or is switched off must change the hover target by the next frame. Settling
 * frames come first in each test, so that casts caused by building the widgets are not mistaken
 * for later ones.
 */
using System.Numerics;
using Vorbix.Engine.UI;
using UiB = Vorbix.Engine.UI.Widgets.Ui;

namespace Vorbix.Engine.Tests.UI;

/// <summary>A pointer that does not move is not cast again until the interface under it changes.</summary>
public sealed class StillPointerTests : IDisposable
{
    private readonly UiWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The middle of the 1280x720 screen, where a centred button lies.
    /// </summary>
    private static readonly Vector2 At = new(640, 360);

    [Fact]
    public void A_still_pointer_over_a_still_interface_is_not_cast_again()
    {
        var canvas = UiWorld.Canvas();
        var button = UiB.Button(canvas.transform, "Go");
        w.Frame(At);
        w.Idle(3);
        int casts = w.Ui.Raycasts;

        w.Idle(10);

        Assert.Equal(casts, w.Ui.Raycasts);
        // The target may be a child of the button, such as its label, so it is resolved to the
        // object that handles the click.
        Assert.Equal(button.gameObject, w.Events.PointerTarget(EventSystem.MousePointerId) is { } t ? ExecuteEvents.GetEventHandler<IPointerClickHandler>(t) : null);
        w.Frame(At + new Vector2(1, 0));
        // Moving by a single pixel is enough for a new cast, and one frame makes exactly one.
        Assert.Equal(casts + 1, w.Ui.Raycasts);
    }

    public static TheoryData<string, bool> Openings => new()
    {
        { "panel shown", true },
        { "button made", true },
        { "button slid in", true },
        { "cover shown over it", false },
        { "button switched off", false },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void A_click_lands_on_what_the_interface_put_under_a_still_pointer(string opening, bool lands)
    {
        var canvas = UiWorld.Canvas();
        int clicks = 0;
        var panel = UiB.Node(canvas.transform, "panel", new Vector2(600, 400));
        // Stays null until Make runs, which in the "button made" case is only after the pointer
        // has settled; the hover check below allows for that.
        Button? button = null;
        void Make() => button = UiB.Button(panel, "Go", () => clicks++);
        // Sorting order 5 puts this canvas above the default 0, so its panel takes the pointer
        // once it is active.
        var cover = UiWorld.Canvas(5, "Cover");
        var blocker = UiB.Panel(cover.transform, tween: false);
        blocker.gameObject.SetActive(false);
        switch (opening)
        {
            case "panel shown" or "cover shown over it" or "button switched off":
                Make();
                if (opening == "panel shown") panel.gameObject.SetActive(false);
                break;
            case "button slid in":
                Make();
                ((RectTransform)button!.transform).anchoredPosition = new Vector2(-2000, 0);
                break;
        }
        w.Frame(At);
        w.Idle(3);

        switch (opening)
        {
            case "panel shown": panel.gameObject.SetActive(true); break;
            case "button made": Make(); break;
            case "button slid in": ((RectTransform)button!.transform).anchoredPosition = Vector2.Zero; break;
            case "cover shown over it": blocker.gameObject.SetActive(true); break;
            case "button switched off": button!.gameObject.SetActive(false); break;
        }
        // Idle repeats the last mouse position, so only the change in the interface can cause a
        // new hover.
        w.Idle();
        bool hovered = w.Events.PointerTarget(EventSystem.MousePointerId) is { } t && button != null
            && ExecuteEvents.GetEventHandler<IPointerClickHandler>(t) == button.gameObject;
        Assert.Equal(lands, hovered);
        w.Frame(At, true);
        w.Frame(At, false);

        Assert.Equal(lands ? 1 : 0, clicks);
    }
}
