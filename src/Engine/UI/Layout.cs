/*
 * Measures the children of UI containers and writes their positions and sizes, in rows, columns or
 * grids. Sizes come from LayoutUtility, which asks a LayoutElement first, then a nested group,
 * then a text, so measuring can descend through the tree. Arrange reads the group's own rectangle,
 * so that must be settled before the children are placed. Setters report changes through
 * SetLaidOut or LayoutSignal instead of placing anything themselves. ContentSizeFitter works the
 * other way round and fits an object's own rectangle to the sizes measured.
 */
using System.Numerics;

namespace Vorbix.Engine.UI;

/// <summary>Run once per layout pass on each active object, after its layout groups.</summary>
internal interface ILayoutSelfController
{
    void LayoutSelf();
}

public sealed class RectOffset
{
    private int leftValue, rightValue, topValue, bottomValue;

    // The group whose padding this is; a change re-lays out its tree (every tree when it pads more than one group).
    private Component? owner;
    private bool shared;

    public int left { get => leftValue; set => Set(ref leftValue, value); }
    public int right { get => rightValue; set => Set(ref rightValue, value); }
    public int top { get => topValue; set => Set(ref topValue, value); }
    public int bottom { get => bottomValue; set => Set(ref bottomValue, value); }

    /// <summary>
    /// An equal value is ignored and causes no new layout. Padding without an owner can't tell
    /// which tree it affects, so it signals all of them, as shared padding does.
    /// </summary>
    private void Set(ref int field, int value)
    {
        if (field == value) return;
        field = value;
        if (owner is not null && !shared) LayoutSignal.Touch(owner);
        else LayoutSignal.All();
    }

    /// <summary>
    /// Called by a group when it takes this padding. Once a second group has taken it, the shared
    /// mark stays for good, even if one of them later drops it.
    /// </summary>
    internal void Own(Component c)
    {
        if (owner is not null && !ReferenceEquals(owner, c)) shared = true;
        owner = c;
    }

    public RectOffset() { }

    /// <summary>
    /// Writes the fields directly, because the setters would signal every tree for padding that no
    /// group uses yet.
    /// </summary>
    public RectOffset(int left, int right, int top, int bottom)
    {
        leftValue = left;
        rightValue = right;
        topValue = top;
        bottomValue = bottom;
    }

    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Overrides what a layout group reads from an element.</summary>
public class LayoutElement : UIBehaviour
{
    private bool ignoreLayoutValue;
    public bool ignoreLayout { get => ignoreLayoutValue; set => SetLaidOut(ref ignoreLayoutValue, value); }
    /// <summary>
    /// Negative means not set, here and in the other sizes below, so that zero remains a real
    /// setting: a preferred width of 0 overrides the content's need, while -1 lets it through.
    /// </summary>
    private float minWidthValue = -1;
    public float minWidth { get => minWidthValue; set => SetLaidOut(ref minWidthValue, value); }
    private float minHeightValue = -1;
    public float minHeight { get => minHeightValue; set => SetLaidOut(ref minHeightValue, value); }
    private float preferredWidthValue = -1;
    public float preferredWidth { get => preferredWidthValue; set => SetLaidOut(ref preferredWidthValue, value); }
    private float preferredHeightValue = -1;
    public float preferredHeight { get => preferredHeightValue; set => SetLaidOut(ref preferredHeightValue, value); }
    private float flexibleWidthValue = -1;
    public float flexibleWidth { get => flexibleWidthValue; set => SetLaidOut(ref flexibleWidthValue, value); }
    private float flexibleHeightValue = -1;
    public float flexibleHeight { get => flexibleHeightValue; set => SetLaidOut(ref flexibleHeightValue, value); }
}

public static class LayoutUtility
{
    /// <summary>
    /// A disabled element counts as absent, so its sizes and its ignoreLayout both stop applying.
    /// </summary>
    private static LayoutElement? Element(RectTransform t)
    {
        var e = t.gameObject.GetComponent<LayoutElement>();
        return e is not null && e.enabled ? e : null;
    }

    internal static bool Ignored(RectTransform t) => Element(t) is { ignoreLayout: true };

    /// <summary>
    /// Axis 0 is width and any other value height. Only a layout element can give a minimum; groups
    /// and texts add none, so the result is 0 without one.
    /// </summary>
    public static float GetMinSize(RectTransform t, int axis)
    {
        var e = Element(t);
        float v = axis == 0 ? e?.minWidth ?? -1 : e?.minHeight ?? -1;
        return v >= 0 ? v : 0;
    }

    /// <summary>What the element would like to be along an axis: a layout element's setting, else its group's or text's need.</summary>
    public static float GetPreferredSize(RectTransform t, int axis)
    {
        var e = Element(t);
        float v = axis == 0 ? e?.preferredWidth ?? -1 : e?.preferredHeight ?? -1;
        // An explicit size wins over the content but is still raised to the minimum: preferred 50
        // with minimum 80 gives 80.
        if (v >= 0) return Math.Max(v, GetMinSize(t, axis));
        // Takes the first live, enabled group on the object. Its PreferredSize may call back here
        // for its children, which is how nested groups are measured from the inside out.
        LayoutGroup? g = null;
        foreach (var c in t.gameObject.components)
            if (c is LayoutGroup { destroyed: false, enabled: true } lg)
            {
                g = lg;
                break;
            }
        if (g is not null) return Math.Max(g.PreferredSize(axis), GetMinSize(t, axis));
        // Reached only when there is no usable group, so a text beside a group doesn't affect the
        // size.
        var text = t.gameObject.GetComponent<Text>();
        if (text is not null && text.enabled)
            return Math.Max(axis == 0 ? text.preferredWidth : text.preferredHeight, GetMinSize(t, axis));
        return GetMinSize(t, axis);
    }

    /// <summary>
    /// A weight for sharing spare space rather than a length; 0, also the result when unset, takes
    /// no share.
    /// </summary>
    public static float GetFlexibleSize(RectTransform t, int axis)
    {
        var e = Element(t);
        float v = axis == 0 ? e?.flexibleWidth ?? -1 : e?.flexibleHeight ?? -1;
        return v >= 0 ? v : 0;
    }

    public static float GetPreferredWidth(RectTransform t) => GetPreferredSize(t, 0);
    public static float GetPreferredHeight(RectTransform t) => GetPreferredSize(t, 1);
}

/// <summary>Places active children in sibling order inside the padding; sets their anchors to the top-left.</summary>
public abstract class LayoutGroup : UIBehaviour
{
    private RectOffset paddingValue = new();

    public RectOffset padding
    {
        get => paddingValue;
        set
        {
            if (ReferenceEquals(paddingValue, value)) return;
            paddingValue = value;
            // Ownership is taken before the signal so that later edits to the new padding find
            // their way to this group.
            value.Own(this);
            LayoutSignal.Touch(this);
        }
    }

    /// <summary>
    /// Without an owner, each edit of the default padding would lay out every tree.
    /// </summary>
    protected LayoutGroup() => paddingValue.Own(this);
    private TextAnchor childAlignmentValue = TextAnchor.UpperLeft;
    /// <summary>
    /// AlignFactor splits the number into column (remainder by 3) and row (division by 3): 5 gives
    /// 1 across and 0.5 down.
    /// </summary>
    public TextAnchor childAlignment { get => childAlignmentValue; set => SetLaidOut(ref childAlignmentValue, value); }

    protected List<RectTransform> Children() => Children(new List<RectTransform>());

    // Lists reused by each group's own measuring and placing, so a layout pass makes no garbage.
    private protected readonly List<RectTransform> measured = new();
    /// <summary>
    /// Separate from the measuring list, so that a PreferredSize call can't refill the list Arrange
    /// is walking.
    /// </summary>
    private protected readonly List<RectTransform> placed = new();

    /// <summary>The laid-out children into <paramref name="l"/> (cleared first).</summary>
    protected List<RectTransform> Children(List<RectTransform> l)
    {
        l.Clear();
        var children = transform.children;
        // Skips children that are switched off themselves, that aren't RectTransforms, or whose
        // layout element opts out; the rest keep sibling order.
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform r && r.gameObject.activeSelf && !LayoutUtility.Ignored(r)) l.Add(r);
        return l;
    }

    /// <summary>
    /// Places the children within the group's present size and must not be relied on to change that
    /// size.
    /// </summary>
    internal abstract void Arrange();

    /// <summary>
    /// The space the content needs along an axis, padding included. The element's minimum is
    /// applied by the caller, LayoutUtility.GetPreferredSize.
    /// </summary>
    internal abstract float PreferredSize(int axis);

    /// <summary>0 for start, 0.5 for middle, 1 for end, along an axis (x: left to right, y: top to bottom).</summary>
    protected float AlignFactor(int axis)
        => axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;

    /// <summary>Puts a child at (x, y) from the parent's top-left (y downwards) with the given size.</summary>
    protected void Place(RectTransform child, float x, float y, float w, float h)
    {
        // Both anchors on one point make sizeDelta the actual size; with stretched anchors it
        // would be added to the parent's extent.
        child.anchorMin = child.anchorMax = new Vector2(0, 1);
        child.sizeDelta = new Vector2(w, h);
        var p = child.pivot;
        // Converts a top-left corner to a pivot position, with y negated because it points up
        // here. A 100 by 40 child at (10, 20) with a centred pivot gets (60, -40).
        child.anchoredPosition = new Vector2(x + p.X * w, -(y + (1 - p.Y) * h));
    }

    protected Vector2 Size => rectTransform.rect.size;

    protected internal override void OnEnable() { }
}

public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float spacingValue;
    public float spacing { get => spacingValue; set => SetLaidOut(ref spacingValue, value); }
    /// <summary>
    /// When off, the child keeps its own width and is only positioned, though the slot reserved for
    /// it may still grow.
    /// </summary>
    private bool childControlWidthValue = true;
    public bool childControlWidth { get => childControlWidthValue; set => SetLaidOut(ref childControlWidthValue, value); }
    private bool childControlHeightValue = true;
    public bool childControlHeight { get => childControlHeightValue; set => SetLaidOut(ref childControlHeightValue, value); }
    private bool childForceExpandWidthValue = true;
    public bool childForceExpandWidth { get => childForceExpandWidthValue; set => SetLaidOut(ref childForceExpandWidthValue, value); }
    private bool childForceExpandHeightValue = true;
    public bool childForceExpandHeight { get => childForceExpandHeightValue; set => SetLaidOut(ref childForceExpandHeightValue, value); }
    private bool reverseArrangementValue;
    public bool reverseArrangement { get => reverseArrangementValue; set => SetLaidOut(ref reverseArrangementValue, value); }

    /// <summary>
    /// Must be 0 (horizontal) or 1 (vertical), since Arrange takes the other axis as 1 minus this.
    /// </summary>
    protected abstract int MainAxis { get; }

    private bool Control(int axis) => axis == 0 ? childControlWidth : childControlHeight;
    private bool Expand(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;

    /// <summary>
    /// The size before any spare space is shared out: the preferred one if the group controls this
    /// axis, else the child's current rectangle.
    /// </summary>
    private float ChildSize(RectTransform c, int axis)
        => Control(axis) ? LayoutUtility.GetPreferredSize(c, axis) : (axis == 0 ? c.rect.width : c.rect.height);

    internal override float PreferredSize(int axis)
    {
        var kids = Children(measured);
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        if (axis == MainAxis)
        {
            double sum = 0; // summed as Enumerable.Sum does, in double
            foreach (var c in kids) sum += ChildSize(c, axis);
            // Spacing lies only between children: 50, 30 and 20 with spacing 10 and padding 5 on
            // both sides need 10 + 100 + 20 = 130.
            return pad + (float)sum + spacing * Math.Max(0, kids.Count - 1);
        }
        // Across the main axis the largest child decides. An empty group must start from 0, or
        // negative infinity would become its size.
        float max = kids.Count == 0 ? 0 : float.NegativeInfinity;
        foreach (var c in kids) max = Math.Max(max, ChildSize(c, axis));
        return pad + max;
    }

    /// <summary>
    /// Scratch space for Arrange: sizes holds each child's own length along the main axis, slots
    /// the length reserved for it. They grow together and don't shrink, so entries past the current
    /// child count are stale and must not be read.
    /// </summary>
    private float[] sizes = [], slots = [];

    private static float Sum(float[] values, int n)
    {
        double sum = 0; // as Enumerable.Sum does
        for (int i = 0; i < n; i++) sum += values[i];
        return (float)sum;
    }

    internal override void Arrange()
    {
        var kids = Children(placed);
        // Reverses only the scratch list, which is refilled on each call, so the sibling order is
        // untouched.
        if (reverseArrangement) kids.Reverse();
        int main = MainAxis, cross = 1 - main;
        var size = Size;
        float innerMain = (main == 0 ? size.X - padding.horizontal : size.Y - padding.vertical);
        float innerCross = (cross == 0 ? size.X - padding.horizontal : size.Y - padding.vertical);

        int n = kids.Count;
        if (sizes.Length < n)
        {
            sizes = new float[n];
            slots = new float[n];
        }
        for (int i = 0; i < n; i++) sizes[i] = ChildSize(kids[i], main);
        float used = Sum(sizes, n) + spacing * Math.Max(0, kids.Count - 1);
        // May be negative. The children then keep their sizes and run past the end, as nothing
        // here shrinks them.
        float extra = innerMain - used;
        Array.Copy(sizes, slots, n);
        if (extra > 0 && kids.Count > 0)
        {
            double flex = 0;
            foreach (var c in kids) flex += LayoutUtility.GetFlexibleSize(c, main);
            float totalFlex = (float)flex;
            for (int i = 0; i < kids.Count; i++)
            {
                // Forced expansion splits the spare space evenly and disregards the weights. With
                // 300 inside, children of 50 and 100 and spacing 10, 140 is spare: forced, each
                // slot gains 70; with weights 1 and 3 they gain 35 and 105.
                float share = Expand(main) ? extra / kids.Count
                    : totalFlex > 0 ? extra * LayoutUtility.GetFlexibleSize(kids[i], main) / totalFlex : 0;
                slots[i] += share;
                // An uncontrolled child keeps its size inside the larger slot and is aligned there
                // below.
                if (Control(main)) sizes[i] += share;
            }
            used = Sum(slots, n) + spacing * Math.Max(0, kids.Count - 1);
        }
        // Alignment moves the whole run only when space is left over: 140 spare and centred starts
        // 70 in. An overflowing run starts at the padding edge.
        float start = (main == 0 ? padding.left : padding.top) + Math.Max(0, innerMain - used) * AlignFactor(main);

        float pos = start;
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            float cs;
            if (Control(cross))
            {
                float pref = LayoutUtility.GetPreferredSize(c, cross);
                bool flexible = Expand(cross) || LayoutUtility.GetFlexibleSize(c, cross) > 0;
                // A child that doesn't stretch is capped at the inner size, but never below its
                // minimum: preferred 80, inner 60 and minimum 70 give 70.
                cs = flexible ? innerCross : Math.Max(LayoutUtility.GetMinSize(c, cross), Math.Min(pref, innerCross));
            }
            else cs = cross == 0 ? c.rect.width : c.rect.height;
            // Not clamped at zero, so an oversized child spills according to the alignment: 70 in
            // 60, centred, starts 5 before the padding edge.
            float crossStart = (cross == 0 ? padding.left : padding.top) + (innerCross - cs) * AlignFactor(cross);
            // Aligns the child within its slot: 50 in a slot of 120, centred, starts 35 in. A
            // controlled child fills its slot, so the offset is zero.
            float mainPos = pos + (slots[i] - sizes[i]) * AlignFactor(main);
            if (main == 0) Place(c, mainPos, crossStart, sizes[i], cs);
            else Place(c, crossStart, mainPos, cs, sizes[i]);
            // Advances by the slot, not the child's size, or later children would slide into the
            // space reserved for this one.
            pos += slots[i] + spacing;
        }
    }
}

public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}

public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}

/// <summary>Fills cells row by row (or column by column) from the top-left.</summary>
public class GridLayoutGroup : LayoutGroup
{
    public enum Constraint
    {
        Flexible,
        FixedColumnCount,
        FixedRowCount,
    }

    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    private Vector2 cellSizeValue = new(100, 100);
    public Vector2 cellSize { get => cellSizeValue; set => SetLaidOut(ref cellSizeValue, value); }
    private Vector2 spacingValue;
    public Vector2 spacing { get => spacingValue; set => SetLaidOut(ref spacingValue, value); }
    private Axis startAxisValue = Axis.Horizontal;
    public Axis startAxis { get => startAxisValue; set => SetLaidOut(ref startAxisValue, value); }
    private Constraint constraintValue = Constraint.Flexible;
    public Constraint constraint { get => constraintValue; set => SetLaidOut(ref constraintValue, value); }
    /// <summary>
    /// Used only with the two fixed constraints, where values below 1 count as 1.
    /// </summary>
    private int constraintCountValue = 2;
    public int constraintCount { get => constraintCountValue; set => SetLaidOut(ref constraintCountValue, value); }

    /// <summary>
    /// Finds how many columns and rows n children need. The fixed or fitted count comes first and
    /// the other is divided rounding up: 7 children in 3 columns take (7 + 2) / 3 = 3 rows.
    /// </summary>
    private (int cols, int rows) Grid(int n, Vector2 size)
    {
        if (n == 0) return (0, 0);
        int cols, rows;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                cols = Math.Max(1, constraintCount);
                rows = (n + cols - 1) / cols;
                break;
            case Constraint.FixedRowCount:
                rows = Math.Max(1, constraintCount);
                cols = (n + rows - 1) / rows;
                break;
            default:
                if (startAxis == Axis.Horizontal)
                {
                    // The last column needs no spacing after it, so one spacing is added to the
                    // width: 320 wide with cells of 100 and spacing 10 gives 330 / 110 = 3
                    // columns. The 0.001 keeps rounding from losing a column that fits exactly,
                    // and at least one column is used however narrow the group is.
                    cols = Math.Max(1, (int)MathF.Floor((size.X - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                    // Columns beyond the number of children would stay empty and inflate the
                    // preferred width.
                    cols = Math.Min(cols, n);
                    rows = (n + cols - 1) / cols;
                }
                else
                {
                    rows = Math.Max(1, (int)MathF.Floor((size.Y - padding.vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
                    rows = Math.Min(rows, n);
                    cols = (n + rows - 1) / rows;
                }
                break;
        }
        return (cols, rows);
    }

    internal override float PreferredSize(int axis)
    {
        // With the flexible constraint the count depends on the group's current size, so the
        // preferred height of a row-wise grid is right only once its width has been set.
        var (cols, rows) = Grid(Children(measured).Count, Size);
        return axis == 0
            ? padding.horizontal + cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X
            : padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
    }

    internal override void Arrange()
    {
        var kids = Children(placed);
        var size = Size;
        var (cols, rows) = Grid(kids.Count, size);
        // Aligned by the cells in use, as Unity does: two cards of a three-column grid sit centred, not left of centre.
        int usedCols = Math.Max(1, Math.Min(cols, kids.Count)), usedRows = Math.Max(1, Math.Min(rows, kids.Count));
        float w = usedCols * cellSize.X + Math.Max(0, usedCols - 1) * spacing.X;
        float h = usedRows * cellSize.Y + Math.Max(0, usedRows - 1) * spacing.Y;
        // For two 100-wide cells with spacing 10, w is 210, so 400 inside and centred leaves 95 on
        // the left.
        float x0 = padding.left + (size.X - padding.horizontal - w) * AlignFactor(0);
        float y0 = padding.top + (size.Y - padding.vertical - h) * AlignFactor(1);
        for (int i = 0; i < kids.Count; i++)
        {
            // Child 5 goes to column 2, row 1 when filling rows of three, and to column 1, row 2
            // when filling columns of three. Both divisors are at least 1 here, since Grid returns
            // zeros only when there are no children.
            int col = startAxis == Axis.Horizontal ? i % cols : i / rows;
            int row = startAxis == Axis.Horizontal ? i / cols : i % rows;
            Place(kids[i], x0 + col * (cellSize.X + spacing.X), y0 + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
    }
}

/// <summary>Sizes its own rectangle to the preferred size of its content.</summary>
public class ContentSizeFitter : UIBehaviour
{
    public enum FitMode
    {
        Unconstrained,
        MinSize,
        PreferredSize,
    }

    private FitMode horizontalFitValue = FitMode.Unconstrained;
    public FitMode horizontalFit { get => horizontalFitValue; set => SetLaidOut(ref horizontalFitValue, value); }
    private FitMode verticalFitValue = FitMode.Unconstrained;
    public FitMode verticalFit { get => verticalFitValue; set => SetLaidOut(ref verticalFitValue, value); }

    /// <summary>
    /// Width is fitted before height because the height may depend on it, as it does for a grid
    /// that fits its columns to the width. MinSize without a layout element minimum gives 0.
    /// </summary>
    internal void Apply()
    {
        var t = rectTransform;
        if (horizontalFit != FitMode.Unconstrained)
            t.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal,
                horizontalFit == FitMode.MinSize ? LayoutUtility.GetMinSize(t, 0) : LayoutUtility.GetPreferredSize(t, 0));
        if (verticalFit != FitMode.Unconstrained)
            t.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical,
                verticalFit == FitMode.MinSize ? LayoutUtility.GetMinSize(t, 1) : LayoutUtility.GetPreferredSize(t, 1));
    }
}
