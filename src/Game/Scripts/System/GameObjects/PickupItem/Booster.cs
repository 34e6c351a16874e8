using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>A jump pad: a character entering it is thrown up by <see cref="value"/> units (only the local player reacts).</summary>
public class Booster : MonoBehaviour
{
    public enum BoosterType
    {
        Jump = 0,
    }

    public BoosterType pickupType;
    public float value = 4f;

    public void Jump(Character character)
    {
        if (character == null) return;
        if (pickupType == BoosterType.Jump) character.JumpBooster(value);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var character = other.gameObject.GetComponent<Character>();
        if (character != null) Jump(character!);
    }
}
