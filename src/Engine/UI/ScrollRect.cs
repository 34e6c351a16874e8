using System.Numerics;
using Vorbix.Engine.Events;

namespace Vorbix.Engine.UI;

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging and the wheel. Put a RectMask2D (or Mask) on the viewport
/// to clip what lies outside it.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler,
    ILayoutSelfController
{
    public enum MovementType
    {
        Unrestricted,
        Elastic,
        Clamped,
    }

    public sealed class ScrollRectEvent : UnityEvent<Vector2>
    {
    }

    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Clamped;
    public float scrollSensitivity = 20f;
    public bool inertia;
    public ScrollRectEvent onValueChanged = new();

    private Vector2 dragStartPointer;
    private Vector2 dragStartContent;
    private Vector2 lastReported = new(float.NaN, float.NaN);

    private RectTransform View => viewport != null ? viewport! : rectTransform;

    /// <summary>Content rectangle in the viewport's local space.</summary>
    private Rect ContentInView()
    {
        var c = content!;
        var m = UIGeometry.ScreenMatrix(c);
        if (!UIGeometry.ScreenPointToLocal(View, Vector2.Transform(c.rect.min, m), out var a)) return default;
        UIGeometry.ScreenPointToLocal(View, Vector2.Transform(c.rect.max, m), out var b);
        return Rect.MinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>How far the content sticks out of the viewport (when positive) along each axis.</summary>
    private Vector2 Overflow()
    {
        var v = View.rect;
        var c = ContentInView();
        return new Vector2(c.width - v.width, c.height - v.height);
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            horizontalNormalizedPosition = value.X;
            verticalNormalizedPosition = value.Y;
        }
    }

    /// <summary>0 at the left edge, 1 at the right.</summary>
    public float horizontalNormalizedPosition
    {
        get
        {
            if (content == null) return 0;
            var o = Overflow().X;
            if (o <= 0) return 0;
            return Math.Clamp((View.rect.xMin - ContentInView().xMin) / o, 0f, 1f);
        }
        set => SetNormalized(0, value);
    }

    /// <summary>0 at the bottom, 1 at the top.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            if (content == null) return 0;
            var o = Overflow().Y;
            if (o <= 0) return 1;
            return Math.Clamp((View.rect.yMin - ContentInView().yMin) / o, 0f, 1f);
        }
        set => SetNormalized(1, value);
    }

    private void SetNormalized(int axis, float n)
    {
        if (content == null) return;
        var o = Overflow();
        var v = View.rect;
        var c = ContentInView();
        var delta = Vector2.Zero;
        if (axis == 0 && o.X > 0) delta.X = (v.xMin - n * o.X) - c.xMin;
        if (axis == 1 && o.Y > 0) delta.Y = (v.yMin - n * o.Y) - c.yMin;
        content!.anchoredPosition += delta;
        Report();
    }

    private void MoveContentTo(Vector2 anchored)
    {
        var c = content!;
        var p = c.anchoredPosition;
        if (!horizontal) anchored.X = p.X;
        if (!vertical) anchored.Y = p.Y;
        c.anchoredPosition = anchored;
        if (movementType != MovementType.Unrestricted) Clamp();
        Report();
    }

    private void Clamp()
    {
        var v = View.rect;
        var c = ContentInView();
        var d = Vector2.Zero;
        // The content may not leave a gap at either edge; smaller content sticks to the top-left.
        if (c.width <= v.width) d.X = v.xMin - c.xMin;
        else if (c.xMin > v.xMin) d.X = v.xMin - c.xMin;
        else if (c.xMax < v.xMax) d.X = v.xMax - c.xMax;
        if (c.height <= v.height) d.Y = v.yMax - c.yMax;
        else if (c.yMax < v.yMax) d.Y = v.yMax - c.yMax;
        else if (c.yMin > v.yMin) d.Y = v.yMin - c.yMin;
        if (d != Vector2.Zero) content!.anchoredPosition += d;
    }

    private void Report()
    {
        var n = normalizedPosition;
        if (n == lastReported) return;
        lastReported = n;
        onValueChanged.Invoke(n);
    }

    void ILayoutSelfController.LayoutSelf()
    {
        if (content != null && movementType != MovementType.Unrestricted) Clamp();
    }

    /// <summary>Screen pixels to content units: drags move the content by what the pointer moved under it.</summary>
    private Vector2 ToLocalDelta(Vector2 screenDelta)
    {
        var m = UIGeometry.ScreenMatrix(content!.parent ?? content);
        if (!System.Numerics.Matrix3x2.Invert(m, out var inv)) return screenDelta;
        return Vector2.TransformNormal(screenDelta, inv);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) { }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (content == null || !IsActive()) return;
        dragStartPointer = eventData.pressPosition; // the content keeps up with the pointer, threshold included
        dragStartContent = content!.anchoredPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (content == null || !IsActive()) return;
        MoveContentTo(dragStartContent + ToLocalDelta(eventData.position - dragStartPointer));
    }

    public void OnEndDrag(PointerEventData eventData) { }

    public void OnScroll(PointerEventData eventData)
    {
        if (content == null || !IsActive()) return;
        var d = eventData.scrollDelta;
        // Wheel up shows what is above: the content moves down.
        var delta = vertical ? new Vector2(0, -d.Y) : new Vector2(d.Y, 0);
        if (horizontal && vertical) delta.X = d.X;
        MoveContentTo(content!.anchoredPosition + delta * scrollSensitivity);
    }
}
