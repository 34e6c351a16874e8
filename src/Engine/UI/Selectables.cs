/*
 * Gives buttons, toggles and sliders their interaction state, look and events. The handlers in
 * Selectable record flags and press times, then call LayoutSignal.Touch; a later layout pass runs
 * LayoutSelf, which turns them into a tint and press scale on the target graphic. Toggle and
 * Slider keep their value behind a private Set that drops unchanged values, updates the visuals
 * and then raises the event. Toggle and ToggleGroup call into each other, so membership and the on
 * flag must be written before others are turned off.
 */
using System.Numerics;
using Vorbix.Engine.Events;

namespace Vorbix.Engine.UI;

public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    /// <summary>
    /// Start from this block when changing a few colours: a default ColorBlock has a
    /// colorMultiplier of 0, and StateColor multiplies every state's colour by it.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>A control that reacts to pointers: interactable flag, colour states on its target graphic.</summary>
public class Selectable : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler, ILayoutSelfController
{
    private bool interactableValue = true;
    protected bool isPointerInside;
    protected bool isPointerDown;
    protected bool hasSelection;

    private ColorBlock colorsValue = ColorBlock.defaultColorBlock;
    private float pressDepthValue;

    /// <summary>
    /// ColorBlock is a struct, so the getter hands out a copy: change the copy and assign the whole
    /// block back.
    /// </summary>
    public ColorBlock colors { get => colorsValue; set => SetLaidOut(ref colorsValue, value); }
    public Graphic? targetGraphic;

    /// <summary>How far the target graphic shrinks while pressed (0 none); it eases in and back over <see cref="PressSeconds"/>.</summary>
    public float pressDepth { get => pressDepthValue; set => SetLaidOut(ref pressDepthValue, value); }

    public const float PressSeconds = 0.08f;
    /// <summary>
    /// Negative infinity makes the elapsed time infinite, so the ease in LayoutSelf counts as
    /// finished (k = 1) and a control that was never pressed is drawn at full scale.
    /// </summary>
    private float pressChangedAt = float.NegativeInfinity;

    public bool interactable
    {
        get => interactableValue;
        set => SetLaidOut(ref interactableValue, value);
    }

    public Image? image
    {
        get => targetGraphic as Image;
        set => targetGraphic = value;
    }

    protected internal override void Awake()
    {
        // A graphic assigned before Awake is kept.
        if (targetGraphic == null) targetGraphic = GetComponent<Graphic>();
    }

    protected internal override void OnDisable()
    {
        // Without this reset, a control disabled while hovered or held would still count as
        // highlighted or pressed when enabled again. The selection flag is left alone.
        isPointerInside = false;
        isPointerDown = false;
        LayoutSignal.Touch(this);
    }

    /// <summary>Interactable itself and not inside a non-interactable canvas group.</summary>
    public bool IsInteractable() => interactableValue && CanvasGroup.Interactable(transform);

    public SelectionState currentSelectionState
    {
        // The first match wins, so the order is the priority. A held control stays Pressed when
        // the pointer leaves it, because OnPointerExit clears just the inside flag.
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (isPointerInside) return SelectionState.Highlighted;
            if (hasSelection) return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    protected Color StateColor(SelectionState s) => (s switch
    {
        SelectionState.Disabled => colors.disabledColor,
        SelectionState.Pressed => colors.pressedColor,
        SelectionState.Highlighted => colors.highlightedColor,
        SelectionState.Selected => colors.selectedColor,
        _ => colors.normalColor,
    }) * colors.colorMultiplier;

    void ILayoutSelfController.LayoutSelf()
    {
        if (targetGraphic == null) return;
        var state = currentSelectionState;
        targetGraphic!.stateTint = StateColor(state);
        if (pressDepth <= 0f) return;
        // A function of time since the last change, so layout passes that run twice in a frame agree.
        float k = Math.Clamp((Time.unscaledTime - pressChangedAt) / PressSeconds, 0f, 1f);
        // While pressed the graphic shrinks as k grows; otherwise it grows back. With pressDepth
        // 0.1, 0.04 s after a press k is 0.5 and the scale 0.95; from 0.08 s on it is 0.9. After a
        // release it ends at 1.
        targetGraphic.pressScale = 1f - pressDepth * (state == SelectionState.Pressed ? k : 1f - k);
        // The press eases over several frames: each of them is laid out again.
        if (k < 1f) LayoutSignal.Touch(this);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        LayoutSignal.Touch(this);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        LayoutSignal.Touch(this);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        isPointerDown = true;
        pressChangedAt = Time.unscaledTime;
        LayoutSignal.Touch(this);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Restarts the ease only if the press was accepted; one refused by OnPointerDown has
        // nothing to ease back from. The flag is cleared without asking IsInteractable, so a
        // control switched off while held does not stay pressed.
        if (isPointerDown) pressChangedAt = Time.unscaledTime;
        isPointerDown = false;
        LayoutSignal.Touch(this);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        LayoutSignal.Touch(this);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        LayoutSignal.Touch(this);
    }

    /// <summary>
    /// Does not touch hasSelection itself; that flag follows OnSelect and OnDeselect.
    /// </summary>
    public void Select() => EventSystem.current.SetSelectedGameObject(gameObject);
}

public class Button : Selectable, IPointerClickHandler
{
    public sealed class ButtonClickedEvent : UnityEvent
    {
    }

    public ButtonClickedEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }
}

public class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> toggles = new();

    public bool allowSwitchOff;

    internal void Add(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Remove(Toggle t) => toggles.Remove(t);

    internal void TurnOffOthers(Toggle on)
    {
        // Walks a copy because setting isOn raises onValueChanged, and a handler may move toggles
        // in or out of the group, which would break enumeration of the live list.
        foreach (var t in toggles.ToArray())
            if (t != on && t.isOn) t.isOn = false;
    }

    public bool AnyTogglesOn() => toggles.Any(t => t.isOn);

    /// <summary>
    /// Active here means on, whether or not the toggle is enabled. The query is lazy over the live
    /// list, so call ToArray before changing membership inside a loop.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.isOn);

    public void SetAllTogglesOff()
    {
        foreach (var t in toggles.ToArray()) t.SetIsOnWithoutNotify(false);
    }
}

public class Toggle : Selectable, IPointerClickHandler
{
    public sealed class ToggleEvent : UnityEvent<bool>
    {
    }

    private bool on;
    private ToggleGroup? groupValue;

    public ToggleEvent onValueChanged = new();

    /// <summary>The checkmark: shown while on.</summary>
    public Graphic? graphic;

    public ToggleGroup? group
    {
        get => groupValue;
        set
        {
            if (groupValue != null) groupValue!.Remove(this);
            groupValue = value;
            if (value != null)
            {
                // Join before turning the others off: each of them may go off only if it finds
                // another member on. If A is on and B joins while on, A finds B in the list and
                // gives way.
                value!.Add(this);
                if (on) value.TurnOffOthers(this);
            }
        }
    }

    public bool isOn
    {
        get => on;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (on == value) return;
        // The rule holds only while the group itself is active and enabled.
        if (!value && groupValue != null && !groupValue!.allowSwitchOff && !groupValue.ActiveToggles().Any(t => t != this) && groupValue.isActiveAndEnabled)
            return; // a group that must keep one on does not let the last one go
        // Must be set before TurnOffOthers, since the others look for a member that is on before
        // they let go. They go off through isOn, so their events fire before this toggle's own,
        // and even when notify is false.
        on = value;
        if (on && groupValue != null) groupValue!.TurnOffOthers(this);
        if (graphic != null) graphic!.enabled = on;
        if (notify) onValueChanged.Invoke(on);
    }

    protected internal override void OnEnable()
    {
        // Set returns early on an unchanged value, so a toggle that starts off gets its checkmark
        // hidden here.
        if (graphic != null) graphic!.enabled = on;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }
}

public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    public sealed class SliderEvent : UnityEvent<float>
    {
    }

    private float valueField;
    private float minField;
    private float maxField = 1f;

    public SliderEvent onValueChanged = new();
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public Direction direction = Direction.LeftToRight;
    public bool wholeNumbers;

    public float minValue
    {
        get => minField;
        set
        {
            minField = value;
            Set(valueField, false);
        }
    }

    /// <summary>
    /// Set the range before the value: with the default maximum of 1, assigning 50 stores 1, and
    /// raising the maximum to 100 afterwards leaves it at 1. Clamping to a new range raises no
    /// event.
    /// </summary>
    public float maxValue
    {
        get => maxField;
        set
        {
            maxField = value;
            Set(valueField, false);
        }
    }

    public float value
    {
        // Rounded on reading too, because switching wholeNumbers on does not rewrite the stored
        // value: 2.6 then reads as 3.
        get => wholeNumbers ? MathF.Round(valueField) : valueField;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // Equal ends would divide by zero, so they give 0. A minimum above the maximum works: from
        // 10 to 0, a value of 7.5 gives 0.25.
        get => maxField == minField ? 0 : Math.Clamp((value - minField) / (maxField - minField), 0f, 1f);
        set => this.value = float.Lerp(minField, maxField, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, so the ends are sorted first.
        float lo = Math.Min(minField, maxField), hi = Math.Max(minField, maxField);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        // Drag steps that land on the same value stop here: with whole numbers from 0 to 10,
        // positions 0.26 and 0.29 both give 3, and the event is raised once.
        if (v == valueField) return;
        valueField = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private bool Vertical => direction is Direction.BottomToTop or Direction.TopToBottom;
    private bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    internal void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Vertical ? 1 : 0;
        if (fillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // The fill grows from the end where the value is lowest: at n = 0.25, LeftToRight
            // spans 0 to 0.25 and RightToLeft 0.75 to 1.
            if (Reversed) SetAxis(ref min, axis, 1 - n);
            else SetAxis(ref max, axis, n);
            fillRect!.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float p = Reversed ? 1 - n : n;
            // Both anchors meet at one point along the axis, so the handle's length there comes
            // from its sizeDelta alone, while across the axis it stretches with its parent.
            SetAxis(ref min, axis, p);
            SetAxis(ref max, axis, p);
            handleRect!.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x;
        else v.Y = x;
    }

    /// <summary>
    /// Set skips the visuals when the value does not change, so a slider left at its initial value
    /// is placed here.
    /// </summary>
    protected internal override void Start() => UpdateVisuals();

    /// <summary>The rectangle the value is read across: the handle's area if there is one, else the slider itself.</summary>
    private RectTransform Track => handleRect != null && handleRect!.parent is RectTransform p ? p
        : fillRect != null && fillRect!.parent is RectTransform f ? f : rectTransform;

    private void UpdateDrag(PointerEventData e)
    {
        var track = Track;
        if (!UIGeometry.ScreenPointToLocal(track, e.position, out var local)) return;
        var r = track.rect;
        // Position as a fraction of the track: with xMin -100 and width 200, a local X of -50
        // gives 0.25, or 0.75 once reversed. The 1e-6 floor avoids dividing by zero on an empty
        // track, and a pointer beyond the ends is clamped.
        float n = Vertical ? (local.Y - r.yMin) / Math.Max(r.height, 1e-6f) : (local.X - r.xMin) / Math.Max(r.width, 1e-6f);
        n = Math.Clamp(n, 0f, 1f);
        normalizedValue = Reversed ? 1 - n : n;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // The base method may have refused the press, so the check is repeated before the value
        // jumps to the pointer.
        if (IsActive() && IsInteractable()) UpdateDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsActive() && IsInteractable()) UpdateDrag(eventData);
    }

    /// <summary>
    /// Without a threshold the handle follows the pointer from the first movement.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}
