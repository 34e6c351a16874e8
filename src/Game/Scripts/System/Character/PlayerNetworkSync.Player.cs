/*
 * Holds a flag and three overridable send methods marked Stub; the bodies here are empty, so they
 * write nothing to a socket.
 */
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>What the local player sends through its synchronisation.</summary>
public partial class PlayerNetworkSync
{
    [Stub]
    public bool initialPlayerNetwork;

    [Stub]
    public virtual void SendAction(PlayerActionEnum action)
    {
    }

    [Stub]
    public virtual void SendWeapon(int idWeapon)
    {
    }

    [Stub]
    public virtual void SendOtherAnimation(int animationId)
    {
    }
}
