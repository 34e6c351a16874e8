/*
 * Shows or hides the result screen's double button on request, and does nothing when no button is
 * assigned.
 */
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>The match result screen.</summary>
[Stub("the match result work completes the class")]
public class ResultGameTab : MonoBehaviour
{
    public GameObject? doubleButton;

    [Stub]
    public void SetDoubleButtonEnable(bool value)
    {
        if (doubleButton != null) doubleButton!.SetActive(value);
    }
}
