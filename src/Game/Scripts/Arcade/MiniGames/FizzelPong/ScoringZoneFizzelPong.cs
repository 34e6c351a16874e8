using Vorbix.Engine;
using Vorbix.Engine.Events;

namespace Vorbix.Game;

/// <summary>The goal behind a paddle: the ball reaching it scores for the other side.</summary>
public class ScoringZoneFizzelPong : MonoBehaviour
{
    public GameManagerFizzelPong? gameManager;

    /// <summary>True: the ball here is the computer's point; false: the player's.</summary>
    public bool leftOrRight;

    /// <summary>Listeners set in the scene; the zone does not raise it itself.</summary>
    public UnityEvent scoreTrigger = new();

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.gameObject.GetComponent<BallFizzelPong>() == null || gameManager == null) return;
        if (leftOrRight) gameManager!.ComputerScores();
        else gameManager!.PlayerScores();
    }
}
