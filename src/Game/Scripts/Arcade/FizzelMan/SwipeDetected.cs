using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>The screen area that turns a drag into a turn: the drag's first movement picks the direction.</summary>
public class SwipeDetected : MonoBehaviour, IBeginDragHandler
{
    public FizzelMan? fizzelMan;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (fizzelMan == null) return;
        var move = eventData.position - eventData.pressPosition;
        Swipe(move.X, move.Y);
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
