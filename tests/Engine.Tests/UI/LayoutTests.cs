/*
 * Compares the rectangles that layout groups, grids and the size fitter produce with positions
 * worked out by hand. Most tests place a panel whose bottom left corner is at (100, 100), add
 * children and read their screen rectangles, with y counted from the bottom. The last test reads
 * draw commands instead, where y counts from the top of a 720 high screen. Because the expected
 * numbers are absolute, a change to the panel's corner shifts nearly all of them.
 */
using System.Numerics;
using Vorbix.Engine.Rendering;
using Vorbix.Engine.UI;
using UiB = Vorbix.Engine.UI.Widgets.Ui;

namespace Vorbix.Engine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly UiWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Box takes a centre, so half the size is added to put the bottom left corner at (100, 100). A
    /// 300x400 panel is centred at (250, 300) and reaches x = 400 and y = 500.
    /// </summary>
    private RectTransform Panel(float width, float height)
    {
        var c = UiWorld.Canvas();
        return UiWorld.Box(c.transform, "panel", 100 + width / 2, 100 + height / 2, width, height);
    }

    private static RectTransform Child(RectTransform parent, string name, float w, float h) => UiB.Node(parent, name, new Vector2(w, h));

    /// <summary>A 400x400 panel with a grid of 50x40 cells, three to a row, 10 apart across and 5 down.</summary>
    private (RectTransform Panel, GridLayoutGroup Grid) ThreeColumnGrid()
    {
        var p = Panel(400, 400);
        var g = p.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(50, 40);
        g.spacing = new Vector2(10, 5);
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        g.constraintCount = 3;
        return (p, g);
    }

    [Fact]
    public void Vertical_group_stacks_in_sibling_order_with_padding_and_spacing_and_skips_inactive_children()
    {
        var p = Panel(300, 400); // top edge at y = 500
        var g = p.gameObject.AddComponent<VerticalLayoutGroup>();
        g.padding = new RectOffset(10, 10, 20, 0);
        g.spacing = 5;
        g.childControlWidth = true;
        // Widths come from the group and heights from the children: 300 less 10 on either side
        // leaves 280, from x = 110 to 390, while the heights stay 30, 40 and 60.
        g.childControlHeight = false;
        g.childForceExpandWidth = true;
        g.childForceExpandHeight = false;
        var a = Child(p, "a", 50, 40);
        var b = Child(p, "b", 50, 60);
        var hidden = Child(p, "hidden", 50, 1000);
        hidden.gameObject.SetActive(false);
        var c = Child(p, "c", 50, 30);
        c.SetSiblingIndex(0); // c now comes first

        // Down from 500: the padding of 20 puts the top of c at 480, a starts 30 + 5 lower at 445,
        // and b 40 + 5 lower at 400. The hidden child, 1000 high, takes neither height nor
        // spacing.
        Assert.Equal(Rect.MinMax(new Vector2(110, 450), new Vector2(390, 480)), w.ScreenRect(c));
        Assert.Equal(Rect.MinMax(new Vector2(110, 405), new Vector2(390, 445)), w.ScreenRect(a));
        Assert.Equal(Rect.MinMax(new Vector2(110, 340), new Vector2(390, 400)), w.ScreenRect(b));
        Assert.Equal(20 + 30 + 5 + 40 + 5 + 60, LayoutUtility.GetPreferredHeight(p));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 100f)]
    [InlineData(TextAnchor.UpperCenter, 160f)]
    [InlineData(TextAnchor.UpperRight, 220f)]
    public void Horizontal_group_aligns_fixed_size_children_along_the_row(TextAnchor alignment, float firstX)
    {
        var p = Panel(300, 100);
        var g = p.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.childControlWidth = g.childControlHeight = false;
        g.childForceExpandWidth = false;
        g.childForceExpandHeight = false;
        g.spacing = 10;
        g.childAlignment = alignment;
        var a = Child(p, "a", 50, 20);
        var b = Child(p, "b", 120, 20);
        // The row is 50 + 10 + 120 = 180 wide, which leaves 120 of the panel's 300. The first
        // child starts after none, half or all of it: 100, 160 or 220.
        Assert.Equal(firstX, w.ScreenRect(a).xMin, 3);
        Assert.Equal(firstX + 60, w.ScreenRect(b).xMin, 3);
        Assert.Equal(200f, w.ScreenRect(a).yMax, 3); // top row
    }

    [Fact]
    public void Horizontal_group_controlling_size_shares_the_spare_width_evenly()
    {
        var p = Panel(320, 60);
        var g = p.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.childControlWidth = g.childControlHeight = true;
        g.childForceExpandWidth = g.childForceExpandHeight = true;
        g.spacing = 20;
        var a = Child(p, "a", 10, 10);
        var b = Child(p, "b", 10, 10);
        // Only a states a preferred width. The size of 10 that b was built with does not count
        // once the group controls widths.
        a.gameObject.AddComponent<LayoutElement>().preferredWidth = 100;
        // After the spacing, 300 is left. Less the preferred 100 for a and 0 for b, the spare 200
        // is split in two: a gets 100 + 100 and b gets 100, starting at 100 + 200 + 20 = 320.
        Assert.Equal(Rect.MinMax(new Vector2(100, 100), new Vector2(100 + 200, 160)), w.ScreenRect(a));
        Assert.Equal(Rect.MinMax(new Vector2(320, 100), new Vector2(420, 160)), w.ScreenRect(b));
    }

    [Fact]
    public void Grid_fills_rows_with_a_fixed_column_count()
    {
        var (p, g) = ThreeColumnGrid();
        g.padding = new RectOffset(4, 0, 6, 0);
        // The cells are built 1x1, so the 50x40 rectangles below can only come from the grid's
        // cellSize.
        var cells = Enumerable.Range(0, 5).Select(i => Child(p, "cell" + i, 1, 1)).ToArray();
        // Row 0: x 104, 164, 224; row 1 under it. Top edge is y = 500.
        Assert.Equal(Rect.MinMax(new Vector2(104, 454), new Vector2(154, 494)), w.ScreenRect(cells[0]));
        Assert.Equal(Rect.MinMax(new Vector2(224, 454), new Vector2(274, 494)), w.ScreenRect(cells[2]));
        // Index 4 is the second cell of the second row: x = 104 + 60 = 164, and its top is 494 -
        // 40 - 5 = 449.
        Assert.Equal(Rect.MinMax(new Vector2(164, 409), new Vector2(214, 449)), w.ScreenRect(cells[4]));
    }

    [Theory]
    [InlineData(2, 145)] // two cells of three columns: centred by the two, (400 - 110) / 2 in from the left
    [InlineData(3, 115)]
    [InlineData(5, 115)] // a full row sets the width
    public void A_centred_grid_centres_the_cells_it_holds(int count, float firstX)
    {
        var (p, g) = ThreeColumnGrid();
        g.childAlignment = TextAnchor.UpperCenter;
        var cells = Enumerable.Range(0, count).Select(i => Child(p, "cell" + i, 1, 1)).ToArray();
        // The expected offset counts from the panel's left edge, which is at 100. Three columns
        // take 3 * 50 + 2 * 10 = 170, hence (400 - 170) / 2 = 115.
        Assert.Equal(100 + firstX, w.ScreenRect(cells[0]).xMin, 3);
    }

    [Fact]
    public void Content_size_fitter_grows_a_list_to_its_rows()
    {
        var c = UiWorld.Canvas();
        var scroll = UiB.ScrollList(c.transform, out var content);
        for (int i = 0; i < 4; i++) UiB.Button(content, "Row " + i);
        w.Ui.UpdateLayout();
        // Four buttons with three gaps between them, each gap half the theme's spacing.
        float expected = 4 * Vorbix.Engine.UI.Widgets.UiTheme.ButtonHeight + 3 * Vorbix.Engine.UI.Widgets.UiTheme.Spacing / 2;
        Assert.Equal(expected, content.rect.height, 3);
        Assert.NotNull(scroll);
    }

    [Fact]
    public void Wrapped_label_height_comes_from_the_width_the_group_gives_it_in_the_same_pass()
    {
        var p = Panel(600, 400);
        UiB.VerticalGroup(p, 0, 0);
        var label = UiB.Label(p, "Hello World", 20); // built 300 wide, where it fits on one line either way
        label.rectTransform.sizeDelta = new Vector2(50, 20); // too narrow until the group widens it
        var below = UiB.Button(p, "below");
        // One layout, as the first frame a panel is shown: the button sits one line under the panel's top (y 220 from the top).
        var button = w.Ui.Render(1280, 720).Commands.First(k => k.Kind == DrawCommandKind.Rect && k.Color == Vorbix.Engine.UI.Widgets.UiTheme.ButtonColor);
        // The button is found by its colour. A label measured at its old width of 50 would wrap
        // and push the button below 240.
        Assert.Equal(220f + 20, button.Position.Y, 3);
        Assert.Single(label.Lines);
        Assert.NotNull(below);
    }
}
