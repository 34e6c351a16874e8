/*
 * Holds an empty hook for refreshing the loot boxes' display.
 */
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>Loot boxes.</summary>
[Stub("the loot boxes fill this in")]
public class Box : MonoBehaviour
{
    public void RenewalBoxInfo() { }
}
