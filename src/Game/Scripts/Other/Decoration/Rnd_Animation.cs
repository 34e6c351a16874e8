using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>Starts a looping animation at a random point, so identical props do not move in step.</summary>
public class Rnd_Animation : MonoBehaviour
{
    public Animator? anim;
    public float offsetAnim;
    public string titleAnim = "";

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        offsetAnim = GameRandom.Range(0f, 1f);
        if (anim != null) anim!.Play(titleAnim, 0, offsetAnim);
    }
}
