using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// The designs of every clip the game plays, by key: effects as synthesizer layers, music as sequenced loops. Clips
/// are made on first use and kept (see <see cref="SoundBank"/>).
/// </summary>
public static class GameSounds
{
    private static SfxLayer L(SfxWave wave, float freq, float sustain, float decay, float volume) => new()
    {
        Wave = wave,
        Frequency = freq,
        Sustain = sustain,
        Decay = decay,
        Volume = volume,
    };

    // A gunshot: a bright noise crack, a low body thump and a short filtered tail.
    private static AudioClip Gun(string key, float crack, float body, float tail, float weight, int seed) => Sfx.Make(key, 0.7f,
        L(SfxWave.Noise, crack, 0.01f, 0.06f * weight, 0.55f) with { HighPass = 700f, Seed = seed, Punch = 0.6f },
        L(SfxWave.Sine, body, 0.01f, 0.09f * weight, 0.6f) with { Slide = -5f, MinFrequency = 40f },
        L(SfxWave.Noise, crack * 0.3f, 0.02f, tail, 0.25f) with { LowPass = 2200f, LowPassSweep = -2f, Seed = seed + 1, Delay = 0.01f });

    private static AudioClip Blip(string key, float freq, float slide, float sustain, float decay, float volume = 0.35f, SfxWave wave = SfxWave.Square)
        => Sfx.Make(key, L(wave, freq, sustain, decay, volume) with { Slide = slide, Duty = 0.3f, LowPass = 5000f });

    // Two or three notes in a row (interface cues, jingles): the note list is semitones above the root.
    private static AudioClip Notes(string key, float root, float noteTime, float volume, SfxWave wave, params int[] semis)
    {
        var layers = new SfxLayer[semis.Length];
        for (int i = 0; i < semis.Length; i++)
        {
            bool last = i == semis.Length - 1;
            var note = L(wave, root * MathF.Pow(2f, semis[i] / 12f), noteTime * 0.5f, noteTime * (last ? 3f : 1.2f), volume);
            layers[i] = note with { Delay = i * noteTime, Duty = 0.35f, LowPass = 4500f, VibratoDepth = last ? 0.01f : 0f };
        }
        return Sfx.Make(key, layers);
    }

    private static AudioClip Step(string key, int seed, float tone) => Sfx.Make(key,
        L(SfxWave.Noise, 600f * tone, 0.005f, 0.05f, 0.35f) with { LowPass = 1400f * tone, HighPass = 120f, Seed = seed },
        L(SfxWave.Sine, 90f * tone, 0.005f, 0.04f, 0.3f) with { Slide = -3f });

    /// <summary>Every key of the library.</summary>
    public static readonly IReadOnlyList<string> Keys =
    [
        "shot", "shot_pistol", "shot_rifleGun", "shot_heavy", "sniper", "shot_red_blaster", "shot_water", "shot_rpg", "bullet", "hit",
        "hitmarker", "hurt", "punch", "swing", "explosion", "bounce", "step", "step2", "step3", "land", "jump", "reload", "equip",
        "throw", "death", "pickup", "pickup_coin", "jump_pad", "break", "glass",
        "ui_click", "ui_open", "ui_close", "ui_message", "ui_purchase", "ui_reward", "ui_error", "countdown_tick", "countdown_go",
        "round_start", "round_end", "win", "loss", "firework1", "firework2", "wheel_tick", "wheel_drop", "box_shake", "box_pop",
        "box_reveal", "drop_usual", "drop_epic", "drop_legendary",
        "doll_green", "doll_red", "doll_song", "monster_spotted", "monster_chase", "monster_close",
        "arcade_click", "arcade_loading", "arcade_open", "arcade_drop", "jump_bounce", "runner_jump", "coin", "maze_eat", "pong_hit",
        "pong_score", "bird_flap", "score", "game_over", "joke",
        "music_menu", "music_match", "music_arcade", "music_minigame", "music_backrooms",
    ];

    public static AudioClip? Make(string key) => key switch
    {
        // weapons, by kind of bullet
        "shot" or "shot_pistol" => Gun(key, 5000f, 180f, 0.12f, 1f, 3),
        "shot_rifleGun" => Gun(key, 6500f, 140f, 0.1f, 0.8f, 5),
        "shot_heavy" or "sniper" => Gun(key, 4000f, 110f, 0.45f, 2.2f, 7),
        "shot_red_blaster" => Sfx.Make(key,
            L(SfxWave.Square, 1400f, 0.02f, 0.16f, 0.3f) with { Slide = -4.5f, Duty = 0.2f, DutySweep = 1.5f, LowPass = 5000f },
            L(SfxWave.Saw, 700f, 0.01f, 0.12f, 0.18f) with { Slide = -4f, LowPass = 3000f }),
        "shot_water" => Sfx.Make(key,
            L(SfxWave.Noise, 2500f, 0.03f, 0.12f, 0.3f) with { LowPass = 1800f, LowPassSweep = 1.5f, Resonance = 0.6f, Seed = 9 },
            L(SfxWave.Sine, 500f, 0.01f, 0.08f, 0.25f) with { Slide = 3f }),
        "shot_rpg" => Sfx.Make(key,
            L(SfxWave.Noise, 900f, 0.05f, 0.35f, 0.5f) with { LowPass = 1500f, LowPassSweep = -1.5f, Seed = 13 },
            L(SfxWave.Sine, 120f, 0.02f, 0.25f, 0.55f) with { Slide = -2f }),
        "bullet" => Sfx.Make(key, L(SfxWave.Noise, 7000f, 0.01f, 0.07f, 0.2f) with { HighPass = 2500f, Seed = 15 }),
        "hit" => Sfx.Make(key,
            L(SfxWave.Noise, 1800f, 0.005f, 0.06f, 0.5f) with { LowPass = 2500f, Seed = 17 },
            L(SfxWave.Sine, 160f, 0.01f, 0.08f, 0.55f) with { Slide = -3f }),
        "hitmarker" => Sfx.Make(key, L(SfxWave.Square, 1800f, 0.01f, 0.05f, 0.22f) with { Duty = 0.5f, LowPass = 6000f },
            L(SfxWave.Sine, 2700f, 0.005f, 0.05f, 0.15f) with { Delay = 0.01f }),
        "hurt" => Sfx.Make(key,
            L(SfxWave.Saw, 330f, 0.03f, 0.15f, 0.3f) with { Slide = -2.5f, LowPass = 1500f, VibratoDepth = 0.04f, VibratoSpeed = 20f },
            L(SfxWave.Noise, 800f, 0.01f, 0.08f, 0.25f) with { LowPass = 1800f, Seed = 19 }),
        "punch" => Sfx.Make(key,
            L(SfxWave.Sine, 140f, 0.01f, 0.12f, 0.7f) with { Slide = -4f, MinFrequency = 45f, Punch = 0.5f },
            L(SfxWave.Noise, 1200f, 0.005f, 0.05f, 0.4f) with { LowPass = 2000f, Seed = 21 }),
        "swing" => Sfx.Make(key, L(SfxWave.Noise, 3000f, 0.06f, 0.1f, 0.9f) with { LowPass = 600f, LowPassSweep = 3f, Resonance = 0.5f, Attack = 0.04f, Seed = 23 }),
        "explosion" => Sfx.Make(key, 0.85f,
            L(SfxWave.Noise, 300f, 0.08f, 0.9f, 0.7f) with { LowPass = 2500f, LowPassSweep = -2f, Punch = 0.8f, Seed = 25 },
            L(SfxWave.Sine, 70f, 0.05f, 0.6f, 0.7f) with { Slide = -1.5f, MinFrequency = 30f },
            L(SfxWave.Noise, 4000f, 0.01f, 0.2f, 0.3f) with { HighPass = 1500f, Seed = 26 }),
        "bounce" => Sfx.Make(key, L(SfxWave.Triangle, 900f, 0.005f, 0.08f, 0.35f) with { Slide = -1f },
            L(SfxWave.Noise, 5000f, 0.002f, 0.02f, 0.15f) with { HighPass = 3000f, Seed = 27 }),
        "step" => Step(key, 29, 1f),
        "step2" => Step(key, 59, 1.15f),
        "step3" => Step(key, 61, 0.88f),
        "land" => Step(key, 31, 0.7f),
        "jump" => Sfx.Make(key, L(SfxWave.Noise, 900f, 0.02f, 0.08f, 0.2f) with { LowPass = 1200f, Seed = 33 },
            L(SfxWave.Sine, 220f, 0.02f, 0.08f, 0.2f) with { Slide = 2f }),
        "reload" => Sfx.Make(key,
            L(SfxWave.Noise, 3500f, 0.005f, 0.04f, 0.35f) with { HighPass = 1200f, Seed = 35 },
            L(SfxWave.Square, 900f, 0.005f, 0.03f, 0.15f) with { Delay = 0.005f, LowPass = 3000f },
            L(SfxWave.Noise, 2800f, 0.005f, 0.06f, 0.4f) with { HighPass = 900f, Seed = 36, Delay = 0.28f },
            L(SfxWave.Square, 600f, 0.01f, 0.04f, 0.18f) with { Delay = 0.29f, LowPass = 2500f }),
        "equip" => Sfx.Make(key, L(SfxWave.Noise, 4000f, 0.005f, 0.05f, 0.3f) with { HighPass = 1500f, Seed = 37 },
            L(SfxWave.Triangle, 1200f, 0.01f, 0.06f, 0.2f) with { Delay = 0.03f }),
        "throw" => Sfx.Make(key, L(SfxWave.Noise, 2500f, 0.05f, 0.12f, 0.9f) with { LowPass = 800f, LowPassSweep = 2.5f, Attack = 0.03f, Seed = 39 }),
        "death" => Sfx.Make(key, L(SfxWave.Saw, 300f, 0.05f, 0.5f, 0.3f) with { Slide = -1.8f, LowPass = 1400f, VibratoDepth = 0.03f, VibratoSpeed = 9f },
            L(SfxWave.Sine, 110f, 0.02f, 0.3f, 0.3f) with { Slide = -1f }),
        "pickup" => Notes(key, 880f, 0.05f, 0.22f, SfxWave.Square, 0, 7, 12),
        "pickup_coin" => Sfx.Make(key, L(SfxWave.Square, 988f, 0.04f, 0.2f, 0.25f) with { ArpMultiplier = 1.335f, ArpTime = 0.05f, Duty = 0.5f, LowPass = 6000f }),
        "jump_pad" => Sfx.Make(key, L(SfxWave.Sine, 200f, 0.1f, 0.2f, 0.45f) with { Slide = 3.5f, VibratoDepth = 0.05f, VibratoSpeed = 18f },
            L(SfxWave.Noise, 1500f, 0.05f, 0.15f, 0.15f) with { LowPass = 800f, LowPassSweep = 3f, Seed = 41 }),
        "break" => Sfx.Make(key, L(SfxWave.Noise, 1200f, 0.02f, 0.3f, 0.5f) with { LowPass = 3000f, LowPassSweep = -1.5f, Seed = 43 },
            L(SfxWave.Square, 150f, 0.02f, 0.15f, 0.25f) with { Slide = -2f, LowPass = 800f }),
        "glass" => Sfx.Make(key,
            L(SfxWave.Noise, 8000f, 0.01f, 0.4f, 0.4f) with { HighPass = 2500f, Seed = 45 },
            L(SfxWave.Sine, 2400f, 0.005f, 0.3f, 0.15f) with { VibratoDepth = 0.02f, VibratoSpeed = 30f },
            L(SfxWave.Sine, 3700f, 0.005f, 0.25f, 0.12f) with { Delay = 0.03f }),

        // interface
        "ui_click" => Sfx.Make(key, L(SfxWave.Square, 1100f, 0.004f, 0.035f, 0.2f) with { Duty = 0.5f, LowPass = 5000f, Slide = -1f }),
        "ui_open" => Blip(key, 500f, 3f, 0.04f, 0.1f, 0.25f, SfxWave.Triangle),
        "ui_close" => Blip(key, 900f, -3f, 0.04f, 0.1f, 0.25f, SfxWave.Triangle),
        "ui_message" => Notes(key, 660f, 0.07f, 0.2f, SfxWave.Triangle, 0, 5),
        "ui_purchase" => Notes(key, 784f, 0.06f, 0.2f, SfxWave.Square, 0, 4, 7, 12),
        "ui_reward" => Notes(key, 523f, 0.08f, 0.2f, SfxWave.Square, 0, 4, 7, 12, 16),
        "ui_error" => Sfx.Make(key, L(SfxWave.Square, 180f, 0.08f, 0.08f, 0.25f) with { Duty = 0.5f, LowPass = 1500f },
            L(SfxWave.Square, 150f, 0.1f, 0.1f, 0.25f) with { Duty = 0.5f, LowPass = 1500f, Delay = 0.13f }),
        "countdown_tick" => Blip(key, 880f, 0f, 0.05f, 0.1f, 0.3f, SfxWave.Sine),
        "countdown_go" => Sfx.Make(key, L(SfxWave.Square, 1320f, 0.25f, 0.3f, 0.25f) with { Duty = 0.4f, LowPass = 4000f, VibratoDepth = 0.01f }),
        "round_start" => Notes(key, 392f, 0.1f, 0.22f, SfxWave.Square, 0, 5, 7, 12),
        "round_end" => Notes(key, 523f, 0.12f, 0.22f, SfxWave.Square, 12, 7, 4, 0),
        "win" => Notes(key, 523f, 0.12f, 0.24f, SfxWave.Square, 0, 4, 7, 12, 7, 12, 16),
        "loss" => Notes(key, 392f, 0.2f, 0.24f, SfxWave.Triangle, 7, 6, 5, 0),
        "firework1" or "firework2" => Firework(key, key == "firework1" ? 47 : 53),
        "wheel_tick" => Sfx.Make(key, L(SfxWave.Square, 2200f, 0.002f, 0.02f, 0.18f) with { LowPass = 5000f }),
        "wheel_drop" => Notes(key, 659f, 0.09f, 0.22f, SfxWave.Square, 0, 4, 7, 12),
        "box_shake" => Sfx.Make(key, L(SfxWave.Noise, 1500f, 0.2f, 0.1f, 0.8f) with { LowPass = 1200f, TremoloDepth = 0.9f, TremoloSpeed = 14f, Seed = 49 }),
        "box_pop" => Sfx.Make(key, L(SfxWave.Sine, 300f, 0.02f, 0.15f, 0.5f) with { Slide = 4f },
            L(SfxWave.Noise, 3000f, 0.01f, 0.12f, 0.3f) with { HighPass = 1000f, Seed = 51 }),
        "box_reveal" => Notes(key, 587f, 0.07f, 0.2f, SfxWave.Triangle, 0, 7, 12),
        "drop_usual" => Notes(key, 523f, 0.08f, 0.2f, SfxWave.Triangle, 0, 7),
        "drop_epic" => Notes(key, 587f, 0.08f, 0.22f, SfxWave.Square, 0, 4, 7, 12),
        "drop_legendary" => Notes(key, 659f, 0.09f, 0.22f, SfxWave.Square, 0, 4, 7, 11, 12, 16, 19),

        // red light / green light and the monster
        "doll_green" => Notes(key, 784f, 0.12f, 0.2f, SfxWave.Triangle, 0, 7),
        "doll_red" => Sfx.Make(key, L(SfxWave.Saw, 180f, 0.35f, 0.3f, 0.3f) with { LowPass = 900f, VibratoDepth = 0.02f, VibratoSpeed = 4f }),
        "doll_song" => MusicSequencer.Render(DollSong) is var song ? new AudioClip(key, song.Samples, song.frequency) : null,
        "monster_spotted" => Sfx.Make(key,
            L(SfxWave.Saw, 90f, 0.4f, 0.6f, 0.4f) with { Slide = 0.5f, LowPass = 700f, Resonance = 0.5f, VibratoDepth = 0.08f, VibratoSpeed = 11f, Attack = 0.05f },
            L(SfxWave.Noise, 400f, 0.4f, 0.5f, 0.35f) with { LowPass = 900f, Seed = 55, Attack = 0.05f }),
        "monster_chase" => MonsterChase(key),
        "monster_close" => Sfx.Make(key, L(SfxWave.Saw, 70f, 0.3f, 0.4f, 0.35f) with { LowPass = 500f, TremoloDepth = 0.6f, TremoloSpeed = 7f, Attack = 0.1f }),

        // arcade
        "arcade_click" => Sfx.Make(key, L(SfxWave.Square, 1500f, 0.005f, 0.04f, 0.2f) with { Duty = 0.25f, LowPass = 6000f }),
        "arcade_loading" => Notes(key, 523f, 0.09f, 0.2f, SfxWave.Square, 0, 4, 7, 12),
        "arcade_open" => Notes(key, 440f, 0.07f, 0.2f, SfxWave.Square, 0, 5, 9),
        "arcade_drop" => Notes(key, 659f, 0.08f, 0.2f, SfxWave.Square, 0, 7, 12, 19),
        "jump_bounce" => Sfx.Make(key, L(SfxWave.Square, 300f, 0.02f, 0.12f, 0.22f) with { Slide = 3.5f, Duty = 0.3f, LowPass = 4000f }),
        "runner_jump" => Sfx.Make(key, L(SfxWave.Square, 400f, 0.03f, 0.1f, 0.2f) with { Slide = 2.5f, Duty = 0.4f, LowPass = 4000f }),
        "coin" => Sfx.Make(key, L(SfxWave.Square, 1318f, 0.03f, 0.18f, 0.2f) with { ArpMultiplier = 1.5f, ArpTime = 0.05f, Duty = 0.5f, LowPass = 7000f }),
        "maze_eat" => Sfx.Make(key, L(SfxWave.Triangle, 500f, 0.03f, 0.04f, 0.3f) with { Slide = 4f }),
        "pong_hit" => Sfx.Make(key, L(SfxWave.Square, 660f, 0.03f, 0.04f, 0.22f) with { Duty = 0.5f, LowPass = 4000f }),
        "pong_score" => Notes(key, 880f, 0.06f, 0.2f, SfxWave.Square, 0, 12),
        "bird_flap" => Sfx.Make(key, L(SfxWave.Noise, 1200f, 0.02f, 0.06f, 0.25f) with { LowPass = 1500f, LowPassSweep = 3f, Seed = 57 },
            L(SfxWave.Triangle, 500f, 0.01f, 0.05f, 0.15f) with { Slide = 3f }),
        "score" => Notes(key, 1046f, 0.05f, 0.18f, SfxWave.Square, 0, 7),
        "game_over" => Notes(key, 392f, 0.16f, 0.24f, SfxWave.Square, 7, 3, 0, -12),
        "joke" => Sfx.Make(key, L(SfxWave.Saw, 220f, 0.3f, 0.3f, 0.3f) with { Slide = -0.8f, LowPass = 1600f, VibratoDepth = 0.08f, VibratoSpeed = 7f },
            L(SfxWave.Square, 110f, 0.3f, 0.3f, 0.15f) with { Slide = -0.8f, LowPass = 900f, Delay = 0.05f }),

        // music
        "music_menu" => MusicSequencer.Render(MenuSong),
        "music_match" => MusicSequencer.Render(MatchSong),
        "music_arcade" => MusicSequencer.Render(ArcadeSong),
        "music_minigame" => MusicSequencer.Render(MiniGameSong),
        "music_backrooms" => MusicSequencer.Render(BackroomsSong),
        _ => null,
    };

    private static AudioClip Firework(string key, int seed) => Sfx.Make(key,
        L(SfxWave.Sine, 400f, 0.05f, 0.4f, 0.2f) with { Slide = 3f, Attack = 0.3f },
        L(SfxWave.Noise, 500f, 0.05f, 0.8f, 0.55f) with { Delay = 0.7f, LowPass = 3000f, LowPassSweep = -1.5f, Punch = 1f, Seed = seed },
        L(SfxWave.Noise, 7000f, 0.3f, 0.6f, 0.2f) with { Delay = 0.8f, HighPass = 3500f, TremoloDepth = 0.9f, TremoloSpeed = 25f, Seed = seed + 1 });

    // A heartbeat under a low growl, to loop while the monster hunts.
    private static AudioClip MonsterChase(string key)
    {
        var beats = new List<SfxLayer>();
        for (int i = 0; i < 4; i++)
        {
            beats.Add(L(SfxWave.Sine, 70f, 0.02f, 0.15f, 0.6f) with { Slide = -1.5f, Delay = i * 0.5f });
            beats.Add(L(SfxWave.Sine, 60f, 0.02f, 0.18f, 0.45f) with { Slide = -1.5f, Delay = i * 0.5f + 0.18f });
        }
        beats.Add(L(SfxWave.Saw, 55f, 1.8f, 0.15f, 0.12f) with { LowPass = 400f, TremoloDepth = 0.5f, TremoloSpeed = 3f, Attack = 0.05f });
        return Sfx.Make(key, beats.ToArray());
    }

    public static readonly Song MenuSong = new()
    {
        Name = "music_menu",
        Bpm = 112f,
        Chords = ["C", "G", "Am", "F", "C", "G", "F", "G"],
        Melody = "E5:2 G5:2 A5:2 G5:2 E5:4 D5:2 C5:2 D5:2 E5:2 G5:4 D5:4 r:4 "
            + "C5:2 E5:2 A5:4 G5:2 E5:2 C5:4 A4:2 C5:2 F5:4 E5:2 D5:2 C5:4 "
            + "E5:2 G5:2 A5:2 G5:2 E5:4 D5:2 C5:2 D5:2 E5:2 G5:4 B5:4 r:4 "
            + "A5:2 G5:2 F5:4 E5:2 D5:2 C5:4 D5:2 E5:2 D5:4 B4:4 r:4",
        Bass = "R...R.O.R...F.O.",
        Arp = "0.1.2.1.0.1.2.3.",
        Kick = "x.......x.x.....",
        Snare = "....x.......x...",
        Hat = "..x...x...x...x.",
        Repeats = 2,
        Gain = 0.7f,
    };

    public static readonly Song MatchSong = new()
    {
        Name = "music_match",
        Bpm = 138f,
        Chords = ["Am", "F", "C", "G", "Am", "F", "G", "E"],
        Melody = "A4:2 C5:2 E5:2 A5:4 G5:2 E5:4 F5:2 E5:2 C5:2 A4:4 C5:2 F5:4 "
            + "E5:2 G5:2 C6:4 B5:2 G5:2 E5:4 D5:2 G5:2 B5:4 A5:2 G5:2 D5:4 "
            + "A4:2 C5:2 E5:2 A5:4 G5:2 E5:4 F5:2 A5:2 C6:4 A5:2 F5:2 C5:4 "
            + "B4:2 D5:2 G5:4 F5:2 D5:2 B4:4 G#4:2 B4:2 E5:4 G#5:4 r:4",
        Bass = "R.R.R.RRR.R.F.O.",
        Arp = "0.2.1.2.0.2.1.3.",
        Kick = "x...x...x...x...",
        Snare = "....x.......x..o",
        Hat = "x.x.x.x.x.x.x.xx",
        Lead = MusicSequencer.SquareLead with { Duty = 0.5f, LowPass = 2600f, Volume = 0.18f },
        Repeats = 2,
        Gain = 0.7f,
    };

    public static readonly Song ArcadeSong = new()
    {
        Name = "music_arcade",
        Bpm = 126f,
        Chords = ["F", "Dm", "Bb", "C", "F", "Dm", "Bb", "C"],
        Melody = "C5:2 F5:2 A5:2 F5:2 C6:4 A5:4 D5:2 F5:2 A5:2 D6:2 C6:4 A5:4 "
            + "Bb4:2 D5:2 F5:2 Bb5:2 A5:4 G5:4 C5:2 E5:2 G5:2 C6:2 Bb5:4 G5:4 "
            + "A5:4 C6:2 A5:2 F5:4 C5:4 D5:4 F5:2 A5:2 G5:8 "
            + "F5:2 G5:2 A5:2 Bb5:2 A5:4 F5:4 E5:2 G5:2 C6:4 r:8",
        Bass = "R.O.R.O.R.O.F.O.",
        Arp = "0123012301230123",
        Kick = "x.....x.x.......",
        Snare = "....x.......x...",
        Hat = "x.xxx.xxx.xxx.xx",
        ArpVoice = MusicSequencer.PluckArp with { Wave = SfxWave.Square, Duty = 0.125f, LowPass = 3500f, Volume = 0.07f, Decay = 0.08f },
        Gain = 0.7f,
    };

    public static readonly Song MiniGameSong = new()
    {
        Name = "music_minigame",
        Bpm = 150f,
        Chords = ["C", "Am", "Dm", "G", "C", "Am", "F", "G"],
        Melody = "G5:2 E5:2 G5:2 C6:2 B5:2 G5:2 E5:4 A5:2 E5:2 A5:2 C6:2 B5:4 A5:4 "
            + "F5:2 D5:2 F5:2 A5:2 G5:2 F5:2 D5:4 G5:2 B5:2 D6:2 B5:2 G5:8 "
            + "E5:2 G5:2 C6:2 G5:2 E5:2 C5:2 E5:4 A5:2 C6:2 E6:2 C6:2 A5:8 "
            + "F5:2 A5:2 C6:2 A5:2 G5:2 F5:2 E5:2 D5:2 C5:8 r:8",
        Bass = "R.R.O.R.R.R.O.F.",
        Arp = "0.1.2.1.0.1.2.1.",
        Kick = "x...x...x...x...",
        Snare = "....x.......x...",
        Hat = "..x...x...x...x.",
        Lead = MusicSequencer.SquareLead with { Duty = 0.125f, Volume = 0.18f },
        Gain = 0.7f,
    };

    /// <summary>The backrooms: a slow minor drone with a far-off pulse, no tune to hum.</summary>
    public static readonly Song BackroomsSong = new()
    {
        Name = "music_backrooms",
        Bpm = 66f,
        Chords = ["Am", "F", "Dm", "E", "Am", "F", "Bb", "E"],
        Bass = "R...............",
        Arp = "0.......2...1...",
        Kick = "x.......x.......",
        BassVoice = MusicSequencer.SawBass with { LowPass = 380f, Attack = 0.3f, Decay = 0.8f, Volume = 0.3f, VibratoDepth = 0.004f, VibratoSpeed = 0.4f },
        ArpVoice = MusicSequencer.PluckArp with { Wave = SfxWave.Sine, Attack = 0.2f, Decay = 1.2f, DecayCurve = 1.5f, Volume = 0.12f },
        ArpOctave = 3,
        Gain = 0.6f,
    };

    /// <summary>The doll's song: a sing-song phrase of about four and a half seconds.</summary>
    public static readonly Song DollSong = new()
    {
        Name = "doll_song",
        Bpm = 107f,
        Chords = ["C", "G"],
        Melody = "G5:4 E5:2 E5:2 G5:2 E5:2 C5:4 D5:4 E5:2 G5:2 E5:4 r:4",
        Bass = "R.......F.......",
        Lead = MusicSequencer.SquareLead with { Wave = SfxWave.Triangle, Volume = 0.3f },
        Gain = 0.6f,
    };
}
