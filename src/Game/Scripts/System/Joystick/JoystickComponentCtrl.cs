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
        _joystickCenter = eventData.position;
    }

    public override void OnDrag(PointerEventData eventData)
    {
        var offset = eventData.position - _joystickCenter;
        float r = background != null ? background.rect.width * 0.5f : 0f;
        if (r <= 0f)
        {
            inputVector = Vector2.Zero;
            return;
        }
        inputVector = offset.Length() <= r ? offset / r : Vector2.Normalize(offset);
        if (handle != null) handle.anchoredPosition = inputVector * r * handleLimit;
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        ShowImages(false);
        ResetJoystick();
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

    private void ShowImages(bool value)
    {
        foreach (var i in backgroundImages)
            if (i != null) i.enabled = value;
        foreach (var i in handleImages)
            if (i != null) i.enabled = value;
    }
}
