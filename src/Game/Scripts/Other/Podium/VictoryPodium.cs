/*
 * Shows the podium by switching its object on, and keeps one firework loop going per particle
 * system while it is shown. OnEnable starts the loops, and each pass ends by starting the next one
 * for the same index.
 */
using System.Collections;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>The winners' podium with its camera and looping fireworks.</summary>
public class VictoryPodium : MonoBehaviour
{
    public Transform?[] podiumPosition = [];
    public Transform? podiumCamera;
    public ParticleSystem?[] firewowks_ParticleSystem = [];
    public AudioSource?[] firewowks_AudioSource = [];
    public AudioClip?[] firewowks_AudioClip = [];

    public bool EnablePodium { set => gameObject.SetActive(value); }

    /// <summary>Routines stop with the object, so every showing starts the loops afresh.</summary>
    protected override void OnEnable()
    {
        for (int i = 0; i < firewowks_ParticleSystem.Length; i++) StartCoroutine(FireworkLoop(i));
    }

    /// <summary>
    /// A pass takes about 2 to 3 seconds: 0.5 to 1 before the burst and 1.5 to 2 after. Sound needs
    /// a source at the same index, while the clip is drawn from the whole set.
    /// </summary>
    private IEnumerator FireworkLoop(int i)
    {
        yield return new WaitForSeconds(GameRandom.Range(0.5f, 1f));
        var ps = firewowks_ParticleSystem[i];
        if (ps != null) ps!.Play();
        if (i < firewowks_AudioSource.Length && firewowks_AudioSource[i] != null && firewowks_AudioClip.Length > 0)
        {
            var source = firewowks_AudioSource[i]!;
            source.clip = firewowks_AudioClip[GameRandom.Range(0, firewowks_AudioClip.Length)];
            source.Play();
        }
        yield return new WaitForSeconds(GameRandom.Range(1.5f, 2f));
        StartCoroutine(FireworkLoop(i));
    }
}
