using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// Takes the clip events of the shared character animations on the menu's preview character, which never fights
/// and stands on its turntable, so every event is received and none does anything.
/// </summary>
public class PreviewAnimationEvents : MonoBehaviour
{
    public void SingleShoot()
    {
    }

    public void ReloadEnd()
    {
    }

    public void CloseInAttack(int id)
    {
    }

    public void SoundStep()
    {
    }
}
