using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>Hides its object a moment after it is shown: the checkpoint notice closes itself.</summary>
public class TimedHide : MonoBehaviour
{
    public float seconds = 2f;

    protected override void OnEnable()
    {
        CancelInvoke(nameof(Hide));
        Invoke(nameof(Hide), seconds);
    }

    public void Hide() => gameObject.SetActive(false);
}
