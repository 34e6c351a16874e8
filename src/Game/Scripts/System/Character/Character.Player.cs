namespace Vorbix.Game;

public partial class Character
{
    /// <summary>Wires the local player to the match; other characters ignore it.</summary>
    public virtual void InitialPlayer(GameManager gameManager, ControllerCanvas? controllerCanvas, ScenePoolObjects? scenePoolObjects)
    {
    }
}
