using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>The popups shown at menu start.</summary>
[Stub("the launch popups fill this in")]
public class PromoPanelManager : MonoBehaviour
{
    public void InitialPromoPanel() { }
}
