using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>A character's label: name, health and, on the victory podium, its score.</summary>
[Stub("the character bar work completes the label")]
public class CharacterBar : MonoBehaviour
{
    /// <summary>The local player's podium label.</summary>
    [Stub]
    public void EnablePodiumLabel(Transform podiumCamera, int countKill, int countAssist, string nickName, bool mvpPlayer)
    {
    }
}
