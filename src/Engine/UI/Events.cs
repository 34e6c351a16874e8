/*
 * Defines the data that pointer and selection events carry, the interfaces components implement to
 * receive them, and the code that delivers them. ExecuteEvents looks for active components with a
 * given interface, on one object or up through its parents, and passes each to the caller's
 * delegate. EventTrigger implements the pointer interfaces and forwards each event to the
 * callbacks registered for its kind.
 */
using System.Numerics;
using Vorbix.Engine.Events;

namespace Vorbix.Engine.UI;

public class BaseEventData
{
    /// <summary>
    /// Nothing resets it, so a reused event object stays used. ExecuteEvents doesn't read it, so
    /// later handlers still run.
    /// </summary>
    public bool used { get; private set; }

    public void Use() => used = true;

    /// <summary>
    /// Looked up at each read, so it can change between two handlers of the same event.
    /// </summary>
    public GameObject? selectedObject => EventSystem.current.currentSelectedGameObject;
}

public class PointerEventData : BaseEventData
{
    public enum InputButton
    {
        Left,
        Right,
        Middle,
    }

    /// <summary>-1 for the mouse, the touch id otherwise.</summary>
    public int pointerId;

    /// <summary>Screen pixels, origin at the bottom-left, like mouse input.</summary>
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public InputButton button;
    public int clickCount;
    public bool dragging;
    public bool useDragThreshold = true;
    public bool eligibleForClick;
    public GameObject? pointerEnter;
    public GameObject? pointerPress;
    public GameObject? rawPointerPress;
    public GameObject? pointerDrag;
    public GameObject? pointerCurrentRaycast;
}

/// <summary>
/// Empty; it constrains the type parameters of ExecuteEvents, so a new handler interface must
/// extend it to be dispatched there.
/// </summary>
public interface IEventSystemHandler
{
}

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}

public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(BaseEventData eventData);
}

public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(BaseEventData eventData);
}

public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}

/// <summary>
/// Each value matches one interface EventTrigger implements; a new one also needs that interface
/// and a method that calls Fire.
/// </summary>
public enum EventTriggerType
{
    PointerEnter,
    PointerExit,
    PointerDown,
    PointerUp,
    PointerClick,
    BeginDrag,
    Drag,
    EndDrag,
    Scroll,
}

/// <summary>Callbacks by pointer event kind, for objects that have no component of their own to implement the handlers.</summary>
public class EventTrigger : MonoBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public sealed class TriggerEvent : UnityEvent<BaseEventData>
    {
    }

    public sealed class Entry
    {
        public EventTriggerType eventID;
        public TriggerEvent callback = new();
    }

    public List<Entry> triggers = new();

    public void AddListener(EventTriggerType type, Action<BaseEventData> action)
    {
        // A second listener for the same kind joins the first matching entry. Entries put into
        // triggers directly may repeat a kind, and Fire then calls them all.
        var e = triggers.FirstOrDefault(t => t.eventID == type);
        if (e is null)
        {
            e = new Entry { eventID = type };
            triggers.Add(e);
        }
        e.callback.AddListener(action);
    }

    private void Fire(EventTriggerType type, BaseEventData data)
    {
        // Runs over a copy, because a callback that adds or removes an entry would otherwise break
        // the enumeration; an added entry first fires at the next event.
        foreach (var t in triggers.ToArray())
            if (t.eventID == type) t.callback.Invoke(data);
    }

    /// <summary>
    /// Implementing these interfaces makes the object a handler for each kind even with no
    /// triggers, so GetEventHandler stops here and doesn't reach an ancestor.
    /// </summary>
    public void OnPointerEnter(PointerEventData e) => Fire(EventTriggerType.PointerEnter, e);
    public void OnPointerExit(PointerEventData e) => Fire(EventTriggerType.PointerExit, e);
    public void OnPointerDown(PointerEventData e) => Fire(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Fire(EventTriggerType.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => Fire(EventTriggerType.PointerClick, e);
    public void OnBeginDrag(PointerEventData e) => Fire(EventTriggerType.BeginDrag, e);
    public void OnDrag(PointerEventData e) => Fire(EventTriggerType.Drag, e);
    public void OnEndDrag(PointerEventData e) => Fire(EventTriggerType.EndDrag, e);
    public void OnScroll(PointerEventData e) => Fire(EventTriggerType.Scroll, e);
}

/// <summary>Finds handlers up the hierarchy and calls them, logging what throws.</summary>
public static class ExecuteEvents
{
    /// <summary>The nearest object, from <paramref name="go"/> upwards, with an active handler of type T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        // Starts at go itself, then climbs: a click on a plain child of a Dropdown finds the
        // Dropdown's object. A null go gives null.
        for (var t = go == null ? null : go.transform; t is not null; t = t.parent)
            if (HasHandler<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    public static bool HasHandler<T>(GameObject go) where T : class, IEventSystemHandler
    {
        // Must use the same test as Execute, or GetEventHandler could return an object on which
        // nothing is called. Components that aren't Behaviours count as active.
        foreach (var c in go.GetComponents<T>())
            if (c is not Behaviour b || b.isActiveAndEnabled) return true;
        return false;
    }

    public static bool Execute<T>(GameObject? go, Action<T> call) where T : class, IEventSystemHandler
    {
        if (go == null) return false;
        bool any = false;
        foreach (var c in go!.GetComponents<T>())
        {
            // Tested just before each call, so a handler can disable a later one on the same
            // object.
            if (c is Behaviour b && !b.isActiveAndEnabled) continue;
            // Set before the call, so a handler that throws still counts as found, and the loop
            // goes on to the next.
            any = true;
            try { call(c); }
            catch (Exception e) { Debug.LogException(e); }
        }
        return any;
    }

    public static GameObject? ExecuteHierarchy<T>(GameObject? go, Action<T> call) where T : class, IEventSystemHandler
    {
        var h = GetEventHandler<T>(go);
        if (h is null) return null;
        // Handlers on ancestors above h aren't called, even if h's own handler throws.
        Execute(h, call);
        return h;
    }
}
