using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>A set of clips; each use plays one drawn uniformly from the set.</summary>
public class SoundsSO
{
    public AudioClip[] audioClips = [];

    public AudioClip? RandomClip() => audioClips.Length == 0 ? null : audioClips[GameRandom.Range(0, audioClips.Length)];
}

/// <summary>The game's synthesized clips by key (weapon records name their sounds by these keys).</summary>
public static class SoundBank
{
    private static readonly Dictionary<string, AudioClip> s_clips = new(StringComparer.Ordinal);

    public static AudioClip? Get(string key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        lock (s_clips)
        {
            if (s_clips.TryGetValue(key, out var clip)) return clip;
            clip = Make(key);
            if (clip is not null) s_clips[key] = clip;
            return clip;
        }
    }

    private static AudioClip? Make(string key) => key switch
    {
        "shot" => SoundSynth.Shot("shot"),
        "shot_heavy" => SoundSynth.Shot("shot_heavy"),
        "bullet" => SoundSynth.Tone("bullet", 900f, 0.04f),
        "hit" => SoundSynth.Hit("hit"),
        "punch" => SoundSynth.Hit("punch"),
        "swing" => SoundSynth.Tone("swing", 180f, 0.1f),
        "explosion" => SoundSynth.Explosion("explosion"),
        "bounce" => SoundSynth.Bounce("bounce"),
        "step" => SoundSynth.Step("step"),
        "jump" => SoundSynth.Jump("jump"),
        "reload" => SoundSynth.Tone("reload", 400f, 0.2f),
        "equip" => SoundSynth.Tone("equip", 600f, 0.08f),
        "throw" => SoundSynth.Tone("throw", 250f, 0.1f),
        "death" => SoundSynth.Tone("death", 140f, 0.4f),
        "land" => SoundSynth.Step("land"),
        _ => null,
    };

    public static SoundsSO Set(params string[] keys)
        => new() { audioClips = keys.Select(Get).Where(c => c is not null).Select(c => c!).ToArray() };
}
