using System.Numerics;

namespace Vorbix.Engine.UI;

/// <summary>An axis-aligned rectangle; y grows upwards like the rest of the UI space.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 min => new(x, y);
    public readonly Vector2 max => new(x + width, y + height);
    public readonly Vector2 size => new(width, height);
    public readonly Vector2 center => new(x + width / 2, y + height / 2);
    public readonly Vector2 position => new(x, y);

    public readonly bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    public readonly bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    public static Rect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.min, b.min);
        var max = Vector2.Max(min, Vector2.Min(a.max, b.max));
        return MinMax(min, max);
    }

    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => FormattableString.Invariant($"(x:{x:F2}, y:{y:F2}, width:{width:F2}, height:{height:F2})");
}

/// <summary>
/// A transform laid out inside its parent's rectangle by anchors, pivot and offsets. Units are canvas units with y up;
/// the root canvas maps them to screen pixels through its scale factor.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 anchorMinValue = new(0.5f, 0.5f);
    private Vector2 anchorMaxValue = new(0.5f, 0.5f);
    private Vector2 pivotValue = new(0.5f, 0.5f);
    private Vector2 sizeDeltaValue = new(100, 100);
    private Vector2 anchoredPositionValue;
    private Vector3 syncedLocal;
    private Transform? syncedParent;
    private bool synced;

    /// <summary>Set on the topmost rect transform of a tree when something its layout reads changed.</summary>
    internal bool layoutDirty = true;

    public Vector2 anchorMin { get => anchorMinValue; set => SetLaidOut(ref anchorMinValue, value); }
    public Vector2 anchorMax { get => anchorMaxValue; set => SetLaidOut(ref anchorMaxValue, value); }
    public Vector2 pivot { get => pivotValue; set => SetLaidOut(ref pivotValue, value); }

    public Vector2 sizeDelta { get => sizeDeltaValue; set => SetLaidOut(ref sizeDeltaValue, value); }

    private void SetLaidOut(ref Vector2 field, Vector2 value) => LayoutSignal.Set(this, ref field, value);

    public Vector2 anchoredPosition
    {
        get
        {
            PickUpDirectMoves();
            return anchoredPositionValue;
        }
        set
        {
            PickUpDirectMoves();
            SetLaidOut(ref anchoredPositionValue, value);
            SyncLocalPosition();
        }
    }

    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDeltaValue * pivotValue;
        set
        {
            var offset = value - offsetMin;
            SetLaidOut(ref sizeDeltaValue, sizeDeltaValue - offset);
            anchoredPosition += offset * (Vector2.One - pivotValue);
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDeltaValue * (Vector2.One - pivotValue);
        set
        {
            var offset = value - offsetMax;
            SetLaidOut(ref sizeDeltaValue, sizeDeltaValue + offset);
            anchoredPosition += offset * pivotValue;
        }
    }

    /// <summary>The rectangle in this transform's own space: the pivot is the origin.</summary>
    public Rect rect
    {
        get
        {
            var size = ComputedSize();
            return new Rect(-pivotValue * size, size);
        }
    }

    /// <summary>Size as given by the parent's rectangle and the anchors; a root uses its size delta.</summary>
    internal Vector2 ComputedSize()
    {
        // Remembered until the shape of some tree changes: layout, hit-testing and drawing ask for it at every level.
        int at = LayoutSignal.Geometry;
        if (sizeAt == at) return sizeValue;
        var size = parent is RectTransform p ? p.ComputedSize() * (anchorMaxValue - anchorMinValue) + sizeDeltaValue : sizeDeltaValue;
        sizeValue = size;
        sizeAt = at;
        return size;
    }

    private Vector2 sizeValue;
    private int sizeAt = -1;

    // The root canvas above, remembered the same way.
    internal Canvas? rootCanvasValue;
    internal int rootCanvasAt = -1;

    /// <summary>Where the pivot sits in the parent's space.</summary>
    internal Vector2 PivotInParent()
    {
        PickUpDirectMoves();
        if (parent is not RectTransform p) return new Vector2(localPosition.X, localPosition.Y);
        var pr = p.rect;
        var anchorRef = pr.min + pr.size * Vector2.Lerp(anchorMinValue, anchorMaxValue, pivotValue);
        return anchorRef + anchoredPositionValue;
    }

    // Game code sometimes moves UI by position or localPosition; keep anchoredPosition in step with such moves.
    private void PickUpDirectMoves()
    {
        if (!synced || parent is not RectTransform p) return;
        // Re-parented keeping the local values: the anchored position stays. Re-parented keeping the world position
        // (localPosition rewritten): the anchored position follows, as below.
        bool reparented = !ReferenceEquals(syncedParent, p);
        syncedParent = p;
        if (localPosition.X == syncedLocal.X && localPosition.Y == syncedLocal.Y)
        {
            if (reparented) synced = false;
            return;
        }
        var pr = p.rect;
        var anchorRef = pr.min + pr.size * Vector2.Lerp(anchorMinValue, anchorMaxValue, pivotValue);
        anchoredPositionValue = new Vector2(localPosition.X, localPosition.Y) - anchorRef;
        // Not a change to lay out again for: placed again, the object would stay where it was moved to. (A layout
        // group that owns the object places it back at its next layout.)
        syncedLocal = localPosition;
    }

    /// <summary>Writes the anchored layout into localPosition so the plain transform maths agrees with the layout.</summary>
    internal void SyncLocalPosition()
    {
        if (parent is RectTransform p) SyncLocalPosition(p, p.ComputedSize());
    }

    /// <summary>The same, with the parent's size already worked out (a layout pass places all its children at once).</summary>
    internal void SyncLocalPosition(RectTransform p, Vector2 parentSize)
    {
        if (!ReferenceEquals(parent, p)) return;
        PickUpDirectMoves();
        var anchorRef = -p.pivotValue * parentSize + parentSize * Vector2.Lerp(anchorMinValue, anchorMaxValue, pivotValue);
        var at = anchorRef + anchoredPositionValue;
        localPosition = new Vector3(at.X, at.Y, localPosition.Z);
        syncedLocal = localPosition;
        syncedParent = p;
        synced = true;
    }

    /// <summary>Corners in world space (screen pixels, y up, for a screen-space canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed", nameof(corners));
        var r = rect;
        var c = Canvas.FindRootCanvas(this);
        if (c is not null && c.renderMode != RenderMode.WorldSpace)
        {
            var m = UIGeometry.ScreenMatrix(this);
            corners[0] = new Vector3(Vector2.Transform(r.min, m), 0);
            corners[1] = new Vector3(Vector2.Transform(new Vector2(r.xMin, r.yMax), m), 0);
            corners[2] = new Vector3(Vector2.Transform(r.max, m), 0);
            corners[3] = new Vector3(Vector2.Transform(new Vector2(r.xMax, r.yMin), m), 0);
            return;
        }
        corners[0] = TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        corners[1] = TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        corners[2] = TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        corners[3] = TransformPoint(new Vector3(r.xMax, r.yMin, 0));
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Sets the size along one axis, keeping anchors: the size delta absorbs the anchored part.</summary>
    public void SetSizeWithCurrentAnchors(RectTransform.Axis axis, float size)
    {
        int i = (int)axis;
        var parentSize = parent is RectTransform p ? p.ComputedSize() : Vector2.Zero;
        var sd = sizeDeltaValue;
        float anchored = (i == 0 ? parentSize.X * (anchorMaxValue.X - anchorMinValue.X) : parentSize.Y * (anchorMaxValue.Y - anchorMinValue.Y));
        if (i == 0) sd.X = size - anchored;
        else sd.Y = size - anchored;
        SetLaidOut(ref sizeDeltaValue, sd);
    }

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>Fills the parent: anchors at the corners, no offsets.</summary>
    public void Stretch()
    {
        SetLaidOut(ref anchorMinValue, Vector2.Zero);
        SetLaidOut(ref anchorMaxValue, Vector2.One);
        SetLaidOut(ref sizeDeltaValue, Vector2.Zero);
        anchoredPosition = Vector2.Zero;
    }
}
