using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>The fall-out volume under a map: a falling character is handed to the mode.</summary>
public class FloorTrigger : MonoBehaviour
{
    public GameManager? gameManager;

    public void InitialTrigger(GameManager gameManager) => this.gameManager = gameManager;

    protected override void OnTriggerEnter(Collider other)
    {
        var character = other.gameObject.GetComponent<Character>();
        if (character == null || gameManager == null) return;
        gameManager!.FloorTriggerPlayer(character!);
    }
}

/// <summary>A marker scenes may carry; no behaviour.</summary>
public class UniversalTrigger : MonoBehaviour
{
}

/// <summary>The editor-set bot nicknames.</summary>
public sealed class NamesNPC
{
    public List<string> names = new();
}
