using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// Plays a game's action sounds by watching its state once a frame (after the game's own callbacks): a flag that turns
/// on, a count that goes up. The game's rules stay free of sound code; what to watch is set where the scene is built.
/// </summary>
public sealed class SoundCues : MonoBehaviour
{
    /// <summary>Where the cues sound; its clip is the first cue's.</summary>
    public AudioSource? source;

    private sealed class Cue(Func<float> read, AudioClip clip, float volume, float threshold)
    {
        public readonly Func<float> Read = read;
        public readonly AudioClip Clip = clip;
        public readonly float Volume = volume;
        public readonly float Threshold = threshold;
        public float Last = float.NaN;
    }

    private readonly List<Cue> cues = new();

    /// <summary>Plays the clip each time the condition turns true.</summary>
    public SoundCues OnRise(Func<bool> when, string key, float volume = 1f) => Add(() => when() ? 1f : 0f, key, volume, 0.5f);

    /// <summary>Plays the clip each time the value goes up (by more than the threshold).</summary>
    public SoundCues OnIncrease(Func<float> value, string key, float volume = 1f, float threshold = 0f) => Add(value, key, volume, threshold);

    private SoundCues Add(Func<float> read, string key, float volume, float threshold)
    {
        var clip = SoundBank.Get(key) ?? throw new ArgumentException("no sound " + key, nameof(key));
        cues.Add(new Cue(read, clip, volume, threshold));
        if (source != null && source!.clip is null) source!.clip = clip;
        return this;
    }

    protected override void LateUpdate()
    {
        if (source == null) return;
        foreach (var c in cues)
        {
            float v = c.Read();
            if (!float.IsNaN(c.Last) && v > c.Last + c.Threshold) source!.PlayOneShot(c.Clip, c.Volume);
            c.Last = v;
        }
    }
}

/// <summary>A jump pad's sound when the local player steps on it (the pad throws no one else).</summary>
public sealed class JumpPadSound : MonoBehaviour
{
    public AudioSource? source;

    protected override void OnTriggerEnter(Collider other)
    {
        // Only the local player's class answers the pad's throw.
        if (source != null && other.gameObject.GetComponent<Player>() != null) source!.Play();
    }
}
