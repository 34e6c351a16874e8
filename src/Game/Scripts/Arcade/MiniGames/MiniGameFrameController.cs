using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>
/// The frame fields every arcade mini-game's controller has: the music, the pause button, the first-run info panel,
/// the score canvas and the death menu's score and gems. The scene builders fill them in one place; what only some
/// games have (the menus, coins, the in-game texts) stays on those games' controllers.
/// </summary>
public abstract class MiniGameFrameController : MonoBehaviour
{
    public AudioSource? audioSources;
    public GameObject? pauseButton;
    public GameObject? menuInfo;
    public GameObject? canvasScore;
    public Text? scoreTextLocalDeadMenu;
    public Text? gemsTextLocalDeadMenu;
}
