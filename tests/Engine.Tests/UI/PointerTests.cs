/*
 * Drives the mouse and numbered touches over buttons, canvas groups and canvases, and checks which
 * object is hit, which handlers run and which colour state results. Mouse tests pass a position
 * and a button state to w.Frame, while touch tests queue events by pointer id and let w.Idle run
 * the frame that handles them. Pointer positions count y from the bottom of the screen and draw
 * commands from the top, so the same spot has two y values on the 720 high screen. Several tests
 * also read the draw commands, to show that what is drawn last is what gets hit.
 */
using System.Numerics;
using Vorbix.Engine.Rendering;
using Vorbix.Engine.UI;
using UiB = Vorbix.Engine.UI.Widgets.Ui;

namespace Vorbix.Engine.Tests.UI;

public sealed class PointerTests : IDisposable
{
    private readonly UiWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Anchors the button to its parent's bottom left corner, so x and y are screen positions as
    /// long as the parent fills the screen. Each call returns a log of its own, which gains the
    /// button's name on a click.
    /// </summary>
    private (Button button, List<string> log) ButtonAt(Transform parent, float x, float y, string name = "ok")
    {
        var log = new List<string>();
        var b = UiB.Button(parent, name, () => log.Add(name));
        var rt = (RectTransform)b.transform;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.sizeDelta = new Vector2(200, 60);
        rt.anchoredPosition = new Vector2(x, y);
        return (b, log);
    }

    [Fact]
    public void Click_fires_once_and_not_when_released_elsewhere_or_not_interactable()
    {
        var c = UiWorld.Canvas();
        var (b, log) = ButtonAt(c.transform, 300, 300);
        w.Click(b);
        Assert.Equal(["ok"], log);

        // Pressed on the button, released off it: no click.
        w.Frame(new Vector2(300, 300), true);
        // The pointer moves off while still held, and the release comes in a frame of its own, so
        // press and release happen over different places.
        w.Frame(new Vector2(700, 300), true);
        w.Frame(new Vector2(700, 300));
        Assert.Single(log);

        b.interactable = false;
        w.Click(b);
        Assert.Single(log);
        // Brings the button's state and tint up to date before they are read.
        w.Ui.UpdateLayout();
        Assert.Equal(SelectionState.Disabled, b.currentSelectionState);
        Assert.Equal(b.colors.disabledColor, b.targetGraphic!.stateTint);
    }

    [Fact]
    public void Colour_states_follow_hover_and_press()
    {
        var c = UiWorld.Canvas();
        var (b, _) = ButtonAt(c.transform, 300, 300);
        // Starts well away from the button, so that Normal is seen before the hover.
        w.Frame(new Vector2(900, 600));
        Assert.Equal(SelectionState.Normal, b.currentSelectionState);
        w.Frame(new Vector2(300, 300));
        Assert.Equal(SelectionState.Highlighted, b.currentSelectionState);
        w.Frame(new Vector2(300, 300), true);
        Assert.Equal(SelectionState.Pressed, b.currentSelectionState);
    }

    [Theory]
    [InlineData(true, true, false)]  // a blocking overlay swallows the click
    [InlineData(false, true, true)]  // a click-through overlay lets it pass
    [InlineData(false, false, false)] // a non-interactable group disables the button under it
    public void Canvas_groups_block_pass_or_disable(bool overlayBlocks, bool buttonGroupInteractable, bool clicked)
    {
        var c = UiWorld.Canvas();
        var group = UiB.Node(c.transform, "group").gameObject.AddComponent<CanvasGroup>();
        // The group fills the canvas, which keeps the button inside it at (300, 300) on the
        // screen.
        group.rectTransform.Stretch();
        group.interactable = buttonGroupInteractable;
        var (b, log) = ButtonAt(group.transform, 300, 300);
        // Added after the group, the overlay lies above the button and meets the pointer first. In
        // the third case it lets the click through, so the missing click is due to the button's
        // own group.
        var overlay = UiB.Panel(c.transform, new Color(0, 0, 0, 0.5f), "overlay");
        var og = overlay.gameObject.AddComponent<CanvasGroup>();
        og.blocksRaycasts = overlayBlocks;
        w.Click(b);
        Assert.Equal(clicked, log.Count == 1);
    }

    [Fact]
    public void Hit_test_prefers_higher_sorting_order_then_later_siblings()
    {
        var back = UiWorld.Canvas(5, "back");
        var front = UiWorld.Canvas(10, "front");
        var (low, lowLog) = ButtonAt(back.transform, 300, 300, "low");
        var (high, highLog) = ButtonAt(front.transform, 300, 300, "high");
        var (later, laterLog) = ButtonAt(front.transform, 300, 300, "later");
        var p = new Vector2(300, 300);

        // All three buttons share one spot. The front canvas wins with 10 against 5, and within it
        // the later sibling wins.
        Assert.Equal(later.gameObject, w.Events.WidgetAt(p));
        later.transform.SetAsFirstSibling();
        Assert.Equal(high.gameObject, w.Events.WidgetAt(p));
        // Now 0 against 5, so the back canvas is on top and its button takes the hit and the
        // click.
        front.sortingOrder = 0;
        Assert.Equal(low.gameObject, w.Events.WidgetAt(p));
        w.Click(p);
        Assert.Equal(["low"], lowLog);
        Assert.Empty(highLog);
        Assert.Empty(laterLog);

        // Draw order agrees with hit order: the top canvas is drawn last.
        var rects = w.Ui.Render(1280, 720).Commands.Where(k => k.Kind == DrawCommandKind.Rect).ToList();
        // The mouse still rests on the low button after the click, so its colour is the button
        // colour times the highlight tint.
        Assert.Equal(Vorbix.Engine.UI.Widgets.UiTheme.ButtonColor * low.colors.highlightedColor, rects[^1].Color);
    }

    [Fact]
    public void Pointer_over_ui_is_reported_per_pointer()
    {
        var c = UiWorld.Canvas();
        ButtonAt(c.transform, 300, 300);
        w.Frame(new Vector2(300, 300));
        Assert.True(w.Events.IsPointerOverGameObject());
        w.Frame(new Vector2(900, 600));
        Assert.False(w.Events.IsPointerOverGameObject());

        // Pointer 3 is a touch with a state separate from the mouse, and id 4, which never went
        // down, must report nothing.
        w.Events.PointerDown(3, new Vector2(310, 290));
        w.Idle();
        Assert.True(w.Events.IsPointerOverGameObject(3));
        Assert.False(w.Events.IsPointerOverGameObject(4));
        w.Events.PointerUp(3, new Vector2(310, 290));
        w.Idle();
        Assert.True(w.Events.IsPointerOverGameObject(3)); // still, in the frame the finger lifts
        w.Idle();
        Assert.False(w.Events.IsPointerOverGameObject(3));
    }

    [Fact]
    public void Touches_click_independently_of_the_mouse()
    {
        var c = UiWorld.Canvas();
        var (a, aLog) = ButtonAt(c.transform, 300, 300, "a");
        var (b, bLog) = ButtonAt(c.transform, 800, 300, "b");
        // Both fingers go down before the same frame. Finger 1 lifts where it pressed and clicks
        // b, while finger 0 moves 300 up and lifts off a, which must not click.
        w.Events.PointerDown(0, new Vector2(300, 300));
        w.Events.PointerDown(1, new Vector2(800, 300));
        w.Idle();
        w.Events.PointerUp(1, new Vector2(800, 300));
        w.Events.PointerMove(0, new Vector2(300, 600)); // finger 0 slides off
        w.Idle();
        w.Events.PointerUp(0, new Vector2(300, 600));
        w.Idle();
        Assert.Empty(aLog);
        Assert.Equal(["b"], bLog);
        Assert.False(w.Events.IsPointerOverGameObject(1));
        Assert.Equal(SelectionState.Selected, b.currentSelectionState); // selected by the tap, but no hover left behind
        Assert.NotNull(a);
        Assert.NotNull(b);
    }

    /// <summary>
    /// Logs the pointer and drag callbacks in the order they arrive, so a test can compare the
    /// whole sequence at once.
    /// </summary>
    private sealed class Recorder : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();

        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e) => Events.Add("drag");
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
    }

    [Fact]
    public void Handlers_on_a_parent_get_events_from_a_child_graphic_and_drags_start_past_the_threshold()
    {
        var c = UiWorld.Canvas();
        var box = UiWorld.Box(c.transform, "box", 300, 300, 200, 200);
        var rec = box.gameObject.AddComponent<Recorder>();
        // Placed at (100, 100) in a 200x200 box, the child sits at the box's centre, which is
        // (300, 300) on the screen. Its Image is what the pointer hits, and the Recorder on the
        // box gets the events.
        var child = UiWorld.Box(box, "child", 100, 100, 50, 50);
        child.gameObject.AddComponent<Image>();
        var at = new Vector2(300, 300);

        w.Click(at);
        Assert.Equal(["down", "up", "click"], rec.Events);

        rec.Events.Clear();
        w.Frame(at, true);
        w.Frame(at + new Vector2(5, 0), true); // under the threshold
        Assert.Equal(["down"], rec.Events);
        // A move of 5 was too short for a drag and 12 is enough, so begin and the first drag
        // arrive in the same frame.
        w.Frame(at + new Vector2(12, 0), true);
        w.Frame(at + new Vector2(12, 0));
        // The release is still over the child, so the click comes despite the drag, and the end of
        // the drag comes after it.
        Assert.Equal(["down", "begin", "drag", "up", "click", "end"], rec.Events);

        // A trigger on the child itself also gets the click, exactly once.
        var trigger = child.gameObject.AddComponent<EventTrigger>();
        int clicks = 0;
        trigger.AddListener(EventTriggerType.PointerClick, _ => clicks++);
        w.Click(at);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void World_space_canvas_is_drawn_and_hit_where_its_anchor_projects()
    {
        var head = new GameObject("head");
        head.transform.position = new Vector3(2, 1, 0);
        var canvas = UiB.WorldCanvas(head.transform);
        // Stands in for a camera: world (2, 1) lands on the screen at (200, 100), and a negative X
        // gives null, meaning there is no place on the screen.
        w.Ui.WorldToScreen = p => p.X < 0 ? null : new Vector3(p.X * 100, p.Y * 100, 5);
        var bar = UiB.Bar(canvas.transform, 0.25f);
        // Bar returns an inner part, so its parent is named here for the hit test below to
        // recognise.
        bar.transform.parent!.gameObject.name = "bar";
        var rects = w.Ui.Render(1280, 720).Commands.ToList();
        // Back of the bar centred at (200, 100) from the bottom, i.e. y 620 from the top; the fill covers a quarter.
        Assert.Equal(new Vector2(150, 614), rects[0].Position);
        // The back is 100x12, so a quarter of it is 25 wide and covers x from 150 to 175. The hit
        // test at x = 200 therefore lands beyond the fill, on the parent named above.
        Assert.Equal(new Vector2(25, 12), rects[1].Size);
        Assert.Equal("bar", w.Events.ObjectAt(new Vector2(200, 100))!.name);

        head.transform.position = new Vector3(-1, 1, 0);
        Assert.Empty(w.Ui.Render(1280, 720).Commands);

        // Without a mapping of its own, the canvas projects through the main camera and hides behind it.
        w.Ui.WorldToScreen = null;
        var cam = new GameObject("cam").AddComponent<Camera>();
        // The canvas looks for the main camera, which is found by this tag.
        cam.tag = Camera.MainCameraTag;
        head.transform.position = new Vector3(0, 0, 10);
        var list = w.Ui.Render(1280, 720).Commands;
        // Straight ahead of the camera the anchor falls on the screen's centre, (640, 360), and
        // the 100x12 bar starts half its size to the left and above. At z = -10 it is behind the
        // camera and nothing is drawn.
        Assert.Equal(new Vector2(640 - 50, 360 - 6), list[0].Position);
        head.transform.position = new Vector3(0, 0, -10);
        Assert.Empty(w.Ui.Render(1280, 720).Commands);
    }

    [Fact]
    public void Perspective_world_canvas_is_sized_as_a_card_in_the_world()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.tag = Camera.MainCameraTag;
        var head = new GameObject("head");
        var canvas = UiB.WorldCanvas(head.transform);
        canvas.perspective = true;
        canvas.transform.localScale = new Vector3(0.01f);
        UiB.Bar(canvas.transform, 1f);
        // Moves the head and draws again. The first command is the bar's back, so its width is the
        // width of the card in pixels.
        float Width(float distance)
        {
            head.transform.position = new Vector3(0, 0, distance);
            return w.Ui.Render(1280, 720).Commands.First().Size.X;
        }
        // A 100-unit canvas at scale 0.01 is one world unit wide: focal length / distance pixels.
        float focal = Screen.height / 2f / MathF.Tan(cam.fieldOfView / 2f * MathF.PI / 180f);
        Assert.Equal(focal / 5f, Width(5), 0.5f);
        Assert.Equal(focal / 10f, Width(10), 0.5f);
        // The parent's scale counts too (a bar that grows with distance).
        head.transform.localScale = new Vector3(2f);
        Assert.Equal(2 * focal / 10f, Width(10), 0.5f);
    }

    [Fact]
    public void Nested_canvas_overriding_sorting_draws_and_takes_pointers_in_its_own_order()
    {
        var low = UiWorld.Canvas(0, "low");
        var high = UiWorld.Canvas(5, "high");
        var (cover, coverLog) = ButtonAt(high.transform, 300, 300, "cover");
        var popup = UiB.Node(low.transform, "popup");
        popup.Stretch();
        var (inPopup, popupLog) = ButtonAt(popup, 300, 300, "popup");
        var nested = popup.gameObject.AddComponent<Canvas>();
        var p = new Vector2(300, 300);
        // Without overrideSorting the nested canvas keeps its parent's place at order 0, so the
        // cover at order 5 wins.
        Assert.Equal(cover.gameObject, w.Events.WidgetAt(p));

        nested.overrideSorting = true;
        // Order 10 now counts against the other canvases directly and lifts the popup above the
        // cover, although its parent stays at 0.
        nested.sortingOrder = 10;
        Assert.Equal(inPopup.gameObject, w.Events.WidgetAt(p));
        w.Click(p);
        Assert.Equal(["popup"], popupLog);
        Assert.Empty(coverLog);
        var rects = w.Ui.Render(1280, 720).Commands.Where(k => k.Kind == DrawCommandKind.Rect).ToList();
        Assert.Equal(2, rects.Count); // each button drawn once, the popup's last
        Assert.Equal(Vorbix.Engine.UI.Widgets.UiTheme.ButtonColor * inPopup.colors.highlightedColor, rects[^1].Color);
    }
}
