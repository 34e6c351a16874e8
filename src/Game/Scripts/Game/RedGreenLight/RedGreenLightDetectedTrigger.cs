using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// A volume of the red light, green light field. Detecting (the doll's gaze and the end-of-time volume), it hands every
/// character it meets to the manager; otherwise it is the finish line, which only the local player crosses.
/// </summary>
public class RedGreenLightDetectedTrigger : MonoBehaviour
{
    public bool detected = true;
    public RedGreenLight? redGreenLight;

    protected override void OnTriggerEnter(Collider other)
    {
        if (redGreenLight == null) return;
        var character = other.gameObject.GetComponent<Character>();
        if (detected)
        {
            redGreenLight!.CheckVelocity(character);
            return;
        }
        if (character == null || !ReferenceEquals(character, redGreenLight!.player)) return;
        redGreenLight.PlayerWin();
        gameObject.SetActive(false);
    }
}
