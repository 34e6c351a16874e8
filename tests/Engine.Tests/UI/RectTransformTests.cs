/*
 * Checks how RectTransform turns anchors, pivots, offsets, rotation and parents into rectangles on
 * the screen. xUnit makes a new instance of the class for each test case, so each one starts with
 * its own UiWorld and builds its own canvas. A test changes a node, lets layout run, either
 * through UpdateLayout or inside ScreenRect, and then compares exact numbers. Unless a test
 * resizes the world the screen is 1280x720 and the canvas scale is 1, so canvas units and pixels
 * are the same numbers.
 */
using System.Numerics;
using Vorbix.Engine.UI;

namespace Vorbix.Engine.Tests.UI;

public sealed class RectTransformTests : IDisposable
{
    private readonly UiWorld w = new();

    public void Dispose() => w.Dispose();

    // Reference 1280x720: the smaller ratio wins, so the canvas always holds the whole reference and grows the other way.
    [Theory]
    [InlineData(1280, 720, 1.0f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(2560, 720, 1.0f)] // twice as wide: the canvas widens, nothing grows past the height
    [InlineData(1024, 768, 0.8f)] // narrower: scaled to the width, the canvas is taller than the reference
    public void Scaler_fits_the_reference_inside_the_screen(int sw, int sh, float expected)
    {
        w.Resize(sw, sh);
        var c = UiWorld.Canvas();
        w.Ui.UpdateLayout();
        Assert.Equal(expected, c.scaleFactor, 4);
        var root = c.rectTransform.rect;
        // The root is the screen measured in canvas units: 1024x768 takes min(0.8, 1.067) = 0.8
        // and becomes 1280x960.
        Assert.Equal(sw / expected, root.width, 2);
        Assert.Equal(sh / expected, root.height, 2);
        Assert.True(root.width >= 1280 - 0.01f && root.height >= 720 - 0.01f);
    }

    // A 200x50 box anchored to the top-right corner, pivot at its own top-right, 20 in and 10 down.
    [Theory]
    [InlineData(1280, 720, 1060, 660, 1260, 710)]
    [InlineData(1920, 1080, 1590, 990, 1890, 1065)]
    public void Corner_anchor_and_pivot_place_the_box_at_both_resolutions(int sw, int sh, float x0, float y0, float x1, float y1)
    {
        w.Resize(sw, sh);
        var c = UiWorld.Canvas();
        var box = Vorbix.Engine.UI.Widgets.Ui.Node(c.transform, "box", new Vector2(200, 50));
        box.anchorMin = box.anchorMax = new Vector2(1, 1);
        box.pivot = new Vector2(1, 1);
        box.anchoredPosition = new Vector2(-20, -10);
        w.Ui.UpdateLayout();

        var corners = new Vector3[4];
        box.GetWorldCorners(corners);
        // Corner 0 is the bottom-left and corner 2 the top-right, in pixels. At 1920x1080 the
        // scale is 1.5, so the right edge is 1920 - 20 * 1.5 = 1890 and the left edge 1890 - 200 *
        // 1.5 = 1590.
        Assert.Equal(new Vector3(x0, y0, 0), corners[0]);
        Assert.Equal(new Vector3(x1, y1, 0), corners[2]);
        // The plain transform maths agrees with the layout, for code that reads position.
        Assert.Equal(x1, box.position.X, 2);
        // The position is that of the pivot, here the top-right corner, not the centre of the box.
        Assert.Equal(y1, box.position.Y, 2);
    }

    [Fact]
    public void Stretched_box_with_offsets_follows_its_parent_and_offsets_round_trip()
    {
        var c = UiWorld.Canvas();
        var panel = UiWorld.Box(c.transform, "panel", 300, 200, 400, 200); // spans x 100..500, y 100..300
        var inner = Vorbix.Engine.UI.Widgets.Ui.Node(panel, "inner");
        inner.anchorMin = new Vector2(0, 0);
        inner.anchorMax = new Vector2(1, 0.5f);
        // The anchors span the panel's full width and lower half, x 100..500 and y 100..200. The
        // offsets then move those edges to x 110..470 and y 105..185.
        inner.offsetMin = new Vector2(10, 5);
        inner.offsetMax = new Vector2(-30, -15);
        Assert.Equal(new Vector2(10, 5), inner.offsetMin);
        Assert.Equal(new Vector2(-30, -15), inner.offsetMax);

        Assert.Equal(Rect.MinMax(new Vector2(110, 105), new Vector2(470, 185)), w.ScreenRect(inner));
        Assert.Equal(new Vector2(360, 80), inner.rect.size);

        panel.sizeDelta = new Vector2(200, 100); // the parent shrinks around its pivot: x 200..400, y 150..250
        Assert.Equal(Rect.MinMax(new Vector2(210, 155), new Vector2(370, 185)), w.ScreenRect(inner));
    }

    [Fact]
    public void Moving_by_position_updates_the_anchored_position()
    {
        var c = UiWorld.Canvas();
        var box = UiWorld.Box(c.transform, "box", 100, 100, 50, 50);
        w.Ui.UpdateLayout();
        box.position = new Vector3(640, 360, 0);
        // With the anchor at the canvas corner and a scale of 1, both positions are the same
        // numbers.
        Assert.Equal(new Vector2(640, 360), box.anchoredPosition);
        Assert.Equal(new Vector2(640, 360), w.ScreenRect(box).center);
    }

    [Fact]
    public void Rotated_image_is_hit_only_inside_its_turned_shape()
    {
        var c = UiWorld.Canvas();
        var bar = UiWorld.Box(c.transform, "bar", 640, 360, 200, 20);
        bar.gameObject.AddComponent<Image>();
        bar.localRotation = MathUtil.Euler(new Vector3(0, 0, 90));
        w.Ui.UpdateLayout();
        // Turned by 90 degrees, the bar covers x 630..650 and y 260..460. This point is inside
        // only after the turn, the next one only before it.
        Assert.Equal(bar.gameObject, w.Events.ObjectAt(new Vector2(640, 440)));
        Assert.Null(w.Events.ObjectAt(new Vector2(720, 360)));
        var cmd = Assert.Single(w.Ui.Render(1280, 720).Commands);
        // Draw commands measure y downwards, so a counter-clockwise turn comes out negative, while
        // the size stays that of the unturned box.
        Assert.Equal(-90f, cmd.Rotation, 3);
        Assert.Equal(new Vector2(200, 20), cmd.Size);
    }

    [Fact]
    public void Reparenting_keeps_the_anchored_position_or_the_screen_position_as_asked()
    {
        var c = UiWorld.Canvas();
        var a = UiWorld.Box(c.transform, "a", 200, 200, 100, 100);
        var b = UiWorld.Box(c.transform, "b", 800, 500, 100, 100);
        var item = UiWorld.Box(a, "item", 10, 20, 30, 30);
        w.Ui.UpdateLayout();
        var before = w.ScreenRect(item);

        item.SetParent(b, false);
        Assert.Equal(new Vector2(10, 20), item.anchoredPosition);
        // The lower left corner of a is (150, 150) and that of b (750, 450), so an unchanged
        // offset moves the item by (600, 300).
        Assert.Equal(before.center + new Vector2(600, 300), w.ScreenRect(item).center);

        item.SetParent(a, true);
        Assert.Equal(before.center + new Vector2(600, 300), w.ScreenRect(item).center);
        // Staying at (760, 470) on the screen while hanging from a corner at (150, 150) needs an
        // offset of (610, 320).
        Assert.Equal(new Vector2(610, 320), item.anchoredPosition);
    }
}
