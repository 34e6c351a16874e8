/*
 * Turns pointer events into an input vector whose length is at most about 1. Pressing moves the
 * container under the finger and stores that point as the centre, dragging measures the offset
 * from it, and lifting hides the images, clears the input and raises OnTap. Start must run before
 * the first reset, because it records the resting position. Attach builds the same hierarchy in
 * code for a touch area that has none.
 */
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.Events;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>
/// The floating movement stick: it appears where the finger lands, follows the drag up to its rim and goes back to its
/// resting place when the finger lifts.
/// </summary>
public class JoystickComponentCtrl : JoystickCtrl
{
    public RectTransform? Container;
    public Image[] backgroundImages = [];
    public Image[] handleImages = [];
    public UnityEvent OnTap = new();
    public Vector2 _joystickCenter;
    public Vector3 _containerDefaultPosition;

    protected override void Start()
    {
        if (Container != null) _containerDefaultPosition = Container.position;
        ShowImages(false);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        ShowImages(true);
        if (Container != null) Container.position = new Vector3(eventData.position, 0f);
        if (handle != null) handle.anchoredPosition = Vector2.Zero;
        // OnDrag measures from this point, so a press by itself leaves the input unchanged.
        _joystickCenter = eventData.position;
    }

    public override void OnDrag(PointerEventData eventData)
    {
        var offset = eventData.position - _joystickCenter;
        float r = background != null ? background.rect.width * 0.5f : 0f;
        // A missing background or one of zero width gives no radius, and dividing by it would
        // spoil the vector.
        if (r <= 0f)
        {
            inputVector = Vector2.Zero;
            return;
        }
        // Inside the rim the input is proportional, beyond it only the direction counts. With
        // width 200 the radius is 100: offset (50, 0) gives (0.5, 0), and (300, 400) gives (0.6,
        // 0.8).
        inputVector = offset.Length() <= r ? offset / r : Vector2.Normalize(offset);
        if (handle != null) handle.anchoredPosition = inputVector * r * handleLimit;
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        ShowImages(false);
        ResetJoystick();
        // Raised on every lift, after a drag as well as a short tap, and by then inputVector is
        // already zero.
        OnTap.Invoke();
    }

    /// <summary>Back to rest with no input; the images stay as they are.</summary>
    public void ResetJoystick()
    {
        if (Container != null) Container.position = _containerDefaultPosition;
        if (handle != null) handle.anchoredPosition = Vector2.Zero;
        inputVector = Vector2.Zero;
    }

    public void JoystickEnable(bool value) => gameObject.SetActive(value);

    /// <summary>Turns a touch area into a floating stick with a background of <paramref name="diameter"/> pixels.</summary>
    public static JoystickComponentCtrl Attach(GameObject area, float diameter = 200f)
    {
        var stick = area.AddComponent<JoystickComponentCtrl>();
        // The area's own image catches the touches; the two images made below have raycasts off so
        // they do not cover it.
        if (area.GetComponent<Image>() is { } zone) zone.raycastTarget = true;
        var container = NewNode(area.transform, "Container", new Vector2(diameter, diameter));
        var background = NewNode(container, "Background", new Vector2(diameter, diameter)).gameObject.AddComponent<Image>();
        background.color = new Color(1f, 1f, 1f, 0.25f);
        background.raycastTarget = false;
        // The handle is 0.4 of the background: 80 pixels for the default 200.
        var handle = NewNode(background.transform, "Handle", new Vector2(diameter * 0.4f, diameter * 0.4f)).gameObject.AddComponent<Image>();
        handle.color = new Color(1f, 1f, 1f, 0.6f);
        handle.raycastTarget = false;
        stick.Container = container;
        stick.background = background.rectTransform;
        stick.handle = handle.rectTransform;
        stick.backgroundImages = [background];
        stick.handleImages = [handle];
        return stick;
    }

    private static RectTransform NewNode(Transform parent, string name, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        return rt;
    }

    private void ShowImages(bool value)
    {
        foreach (var i in backgroundImages)
            if (i != null) i.enabled = value;
        foreach (var i in handleImages)
            if (i != null) i.enabled = value;
    }
}
