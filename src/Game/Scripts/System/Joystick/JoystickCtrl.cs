using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>An on-screen stick: a background, a handle and the input it reports. The base does nothing with pointers.</summary>
public class JoystickCtrl : MonoBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public RectTransform? background;
    public RectTransform? handle;
    public float handleLimit = 1f;
    public Vector2 inputVector;

    public float Horizontal => inputVector.X;

    public float Vertical => inputVector.Y;

    public Vector2 Direction => new(Horizontal, Vertical);

    public virtual void OnPointerDown(PointerEventData eventData) { }

    public virtual void OnDrag(PointerEventData eventData) { }

    public virtual void OnPointerUp(PointerEventData eventData) { }
}
