using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>A full-screen panel that hides the panels it covers each time it is shown; whoever closes it shows them again.</summary>
public class CoverPanel : MonoBehaviour
{
    public GameObject?[] covered = [];

    protected override void OnEnable()
    {
        foreach (var go in covered)
            if (go != null) go!.SetActive(false);
    }
}
