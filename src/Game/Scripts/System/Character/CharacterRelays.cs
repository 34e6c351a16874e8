using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>Turns the model's combat and movement clip events into calls on the character.</summary>
public class CharacterAnimation : MonoBehaviour
{
    public AttackShoot? attackShoot;
    public AttackCloseIn? attackCloseIn;
    public Character? character;

    public void ResumeMove()
    {
        if (character != null) character!.ResumeMove();
    }

    public void SingleShoot()
    {
        if (attackShoot != null) attackShoot!.SingleShoot();
    }

    /// <summary>A reload clip that ends after a weapon switch cancelled the reload refills nothing.</summary>
    public void ReloadEnd()
    {
        if (character != null && character!.reload) character.Reload(false);
    }

    public void CloseInAttack(int id)
    {
        if (attackCloseIn != null) attackCloseIn!.CloseInAttack(id);
    }
}

/// <summary>Footstep and jump sounds of a character model.</summary>
public class CharacterAudio : MonoBehaviour
{
    public AudioSource? step_audioSource;
    public AudioClip[] step_audioClip = [];
    public AudioSource? jump_audioSource;
    public AudioClip[] jump_audioClip = [];

    public void SoundStep() => PlayRandom(step_audioSource, step_audioClip);

    public void SoundJump() => PlayRandom(jump_audioSource, jump_audioClip);

    private static void PlayRandom(AudioSource? source, AudioClip[] clips)
    {
        if (source == null || clips.Length == 0) return;
        source!.clip = clips[GameRandom.Range(0, clips.Length)];
        source.Play();
    }
}
