using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>The boost cards of a match.</summary>
[Stub("the match boosts work completes the class")]
public class BoostManager : MonoBehaviour
{
    public GameManager? gameManager;

    [Stub]
    public void Initial(GameManager gameManager) => this.gameManager = gameManager;
}
