using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>The runner's camera: the figure's picture, the pause without a menu, retry, the way back and the joke sound.</summary>
public class FizzelRunCamera : MonoBehaviour
{
    public const string SceneName = "FizzelRun";

    public AudioSource? myFx;
    public AudioSource? audioSources;
    public GameObject? player;
    public BrawlersListSO? brawlersListSO;

    protected override void Start()
    {
        if (player == null || brawlersListSO == null) return;
        MiniGameFrame.ApplyFigure(player!.GetComponent<SpriteRenderer>(), MiniGameFrame.FigureDirect(brawlersListSO!));
    }

    /// <summary>Music paused and time stopped; the menu is the player's to show.</summary>
    public void PauseGameOn() => MiniGameFrame.PauseOn(audioSources, null);

    public void PauseGameOff() => MiniGameFrame.PauseOff(audioSources);

    public void RepeatLevel() => MiniGameFrame.RepeatLevel();

    public void Load() => StartCoroutine(MiniGameFrame.Load(player, hideBanner: true));

    public void audioStupidBrundel()
    {
        if (myFx != null) myFx!.Play();
    }
}
