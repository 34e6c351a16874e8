using System.Numerics;

namespace Vorbix.Game;

/// <summary>What bullets, grenade blasts and melee volumes deliver damage to.</summary>
public interface IDamageable
{
    /// <summary><paramref name="damageDirect"/> is the world position the hit came from, not a direction.</summary>
    void RecieveDamage(Character? damageSender, Vector3 damageDirect, int damage, string damageAnim, string damageSenderOnlineId);

    Character? GetCharacter();
}
