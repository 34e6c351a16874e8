using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>The in-match online hub.</summary>
[Stub("the online play work completes the class")]
public class OnlineManager : MonoBehaviour
{
    public GameManager? gameManager;

    [Stub]
    public void Initial(GameManager gameManager) => this.gameManager = gameManager;
}

/// <summary>The game-server client.</summary>
[Stub("the online play work completes the class")]
public class UdpClientManager : MonoBehaviour
{
    public int LeaveCalls { get; private set; }

    [Stub]
    public void LeaveServer() => LeaveCalls++;
}
