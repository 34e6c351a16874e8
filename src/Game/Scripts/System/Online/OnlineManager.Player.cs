using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>What the local player reports through the online hub.</summary>
public partial class OnlineManager
{
    /// <summary>Damage from a local source (a bot, a trap) to the local player.</summary>
    [Stub]
    public virtual void SendLocalDamage(int damage, bool isKill, string damageAnim, string playerId)
    {
    }
}
