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

    private static AudioClip? Make(string key) => GameSounds.Make(key);

    /// <summary>
    /// The weapon's clip i: the records name a generic "shot", which each kind of bullet sounds in its own way.
    /// </summary>
    public static AudioClip? ForWeapon(WeaponSO so, int i)
    {
        if (i < 0 || i >= so.audioClips.Length) return null;
        string key = so.audioClips[i];
        if (key == "shot" && Get(ShotKey(so.bulletsType)) is { } kind) return kind;
        return Get(key);
    }

    // Every shot asks for its kind's key: each is made once. Keyed by number: an enum key is boxed to be hashed
    // until the JIT has optimised the lookup.
    private static readonly Dictionary<int, string> s_shotKeys = new();

    private static string ShotKey(BulletsType type)
    {
        lock (s_shotKeys)
        {
            if (!s_shotKeys.TryGetValue((int)type, out var key)) s_shotKeys[(int)type] = key = "shot_" + type;
            return key;
        }
    }

    public static SoundsSO Set(params string[] keys)
        => new() { audioClips = keys.Select(Get).Where(c => c is not null).Select(c => c!).ToArray() };
}
