using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>The screen area that turns a drag into a turn: the drag's first movement picks the direction.</summary>
public class SwipeDetected : MonoBehaviour, IBeginDragHandler, IDragHandler
{
    public FizzelMan? fizzelMan;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (fizzelMan == null) return;
        var move = eventData.position - eventData.pressPosition;
        Swipe(move.X, move.Y);
    }

    // Only the drag's first movement counts; being a drag handler is what makes the area receive drags at all.
    public void OnDrag(PointerEventData eventData)
    {
    }

    public void Swipe(float dx, float dy)
    {
        if (fizzelMan == null) return;
        if (MathF.Abs(dx) > MathF.Abs(dy))
        {
            if (dx > 0) fizzelMan!.right();
            else fizzelMan!.left();
        }
        else if (dy > 0) fizzelMan!.up();
        else fizzelMan!.down();
    }
}
