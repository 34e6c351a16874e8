using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>The shooter bot and scripted non-player characters.</summary>
[Stub("the bot body work completes the class")]
public class Enemy : Character
{
    /// <summary>A bot dies when its health runs out.</summary>
    [Stub]
    public override void RefreshHealth(Character? damageSender, int damage, string damageAnim)
    {
        if (health <= 0) Kill(damageSender, damageAnim);
    }
}
