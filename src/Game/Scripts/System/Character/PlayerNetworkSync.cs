using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>The networked local player's synchronisation with the game server.</summary>
[Stub("the online play work completes the synchronisation")]
public class PlayerNetworkSync : MonoBehaviour
{
    [Stub]
    public string playerId = "";
}
