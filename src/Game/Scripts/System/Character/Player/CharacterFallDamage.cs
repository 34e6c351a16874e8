using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>Fall-damage settings, switched on while the player is airborne. They have no effect.</summary>
public class CharacterFallDamage : MonoBehaviour
{
    public float minFallHeight = 3f;
    public float maxFallHeight = 10f;
    public float maxDamage = 50f;
    public float detectedFrequency = 0.1f;
}
