using Vorbix.Engine;

namespace Vorbix.Game.Scenes;

/// <summary>
/// Gives the scenes' audio sources their clips, and hooks the settings' music switch into the mixer. The builders call
/// one of these per part they build.
/// </summary>
public static partial class SoundWiring
{
    /// <summary>Preference of the settings: 0 = music on, 1 = off. The mixer silences music clips while it is off.</summary>
    public const string MusicKey = SettingsCanvas.MenuMusicKey;

    /// <summary>Menu and match music level (the menu lowers it further while a box opens).</summary>
    public const float MusicVolume = 0.1f;

    private static AudioClip Clip(string key) => SoundBank.Get(key) ?? throw new InvalidOperationException("no sound " + key);

    private static AudioClip?[] Clips(params string[] keys) => keys.Select(k => (AudioClip?)Clip(k)).ToArray();

    /// <summary>The music switch of the settings reaches every music clip, in the menu and in a match.</summary>
    public static void HookSettings(EngineRuntime rt)
    {
        AudioSystem.For(rt).KindVolume = kind => kind == AudioClipKind.Music && rt.Prefs.GetInt(MusicKey, 0) != 0 ? 0f : 1f;
    }

    /// <summary>A looping music source on the object, started with the scene.</summary>
    public static AudioSource Music(GameObject on, string key, float volume = MusicVolume)
    {
        HookSettings(EngineRuntime.Current);
        var music = on.AddComponent<AudioSource>();
        music.clip = Clip(key);
        music.loop = true;
        music.volume = volume;
        music.playOnAwake = true;
        return music;
    }

    /// <summary>The menu's effects by index, its music and its confirmation dialog.</summary>
    public static void Menu(MenuManager menu, GameObject hub)
    {
        // 0 open, 1 close, 2 card, 3 colour saved, 4 (unused), 5 reset, 6 purchase, 7 refused, 8 okay / put on
        menu.menuAudio_AudioClip = Clips("ui_open", "ui_close", "ui_click", "box_reveal", "ui_click", "ui_click", "ui_purchase", "ui_error", "ui_reward");
        menu.menuMusic_AudioSource = Music(new GameObject("MenuMusic"), "music_menu");
        menu.menuMusic_AudioSource.transform.SetParent(hub.transform, false);
    }

    /// <summary>The message box: clip 0 when it opens, 1 for its buttons.</summary>
    public static void Prompt(Message message)
    {
        message.audioSource = message.gameObject.AddComponent<AudioSource>();
        message.audioClip = Clips("ui_message", "ui_click");
    }

    /// <summary>The match interface's sounds by index (1 closes the settings) and the match music.</summary>
    public static void MatchInterface(ControllerCanvas canvas)
    {
        canvas.audioSource = canvas.gameObject.AddComponent<AudioSource>();
        canvas.audioClip = Clips("ui_open", "ui_close", "ui_click", "countdown_tick", "countdown_go", "round_start", "round_end", "ui_purchase", "ui_reward");
        MatchMusic().transform.SetParent(canvas.transform, false);
    }

    /// <summary>Another loop for a match whose mood the usual one does not fit.</summary>
    public static void MatchMusic(ControllerCanvas canvas, string key)
    {
        var t = canvas.transform.Find("MatchMusic");
        var music = t == null ? null : t!.GetComponent<AudioSource>();
        if (music != null) music!.clip = Clip(key);
        else Debug.LogWarning("[SoundWiring] " + canvas.gameObject.name + " has no MatchMusic to play " + key);
    }

    /// <summary>Music for a match scene, on its own object.</summary>
    public static AudioSource MatchMusic() => Music(new GameObject("MatchMusic"), "music_match");

    /// <summary>The round's start, and a tick for each of its last five seconds.</summary>
    public static void RoundCues(TeamBattle battle)
    {
        var go = new GameObject("RoundSounds");
        var cues = go.AddComponent<SoundCues>();
        cues.source = go.AddComponent<AudioSource>();
        cues.OnRise(() => battle != null && battle.teamList.Count > 0, "round_start")
            .OnIncrease(() => LastSeconds(battle), "countdown_tick");
    }

    // Minus the seconds left while five or fewer remain (so each one that passes is a rise), far below otherwise.
    private static float LastSeconds(TeamBattle battle)
    {
        if (battle == null || battle.gameEnd || battle.controllerCanvas == null || battle.controllerCanvas!.timerGame == null) return -100f;
        // "m:ss", read in place: this runs every frame.
        var text = battle.controllerCanvas!.timerGame!.text.AsSpan();
        int colon = text.IndexOf(':');
        if (colon < 0 || text[(colon + 1)..].Contains(':')) return -100f;
        if (!int.TryParse(text[..colon], out int m) || !int.TryParse(text[(colon + 1)..], out int s)) return -100f;
        int left = m * 60 + s;
        return left is >= 1 and <= 5 ? -left : -100f;
    }

    /// <summary>Team battle's end: clip 0 on a win, 1 on a loss.</summary>
    public static void TeamBattleEnd(TeamBattle battle) => battle.gameEndResult_AudioClip = Clips("win", "loss");

    public static void Fireworks(VictoryPodium podium)
    {
        podium.firewowks_AudioClip = Clips("firework1", "firework2");
        foreach (var s in podium.firewowks_AudioSource)
            if (s != null) s!.volume = 0.7f;
    }

    /// <summary>Sounds that come from a place in the world fade with distance from the camera.</summary>
    public static void Spatial(GameObject root)
    {
        foreach (var s in root.GetComponentsInChildren<AudioSource>(true)) s.spatialBlend = 1f;
    }

    /// <summary>The player's hit marker and hurt sounds (heard as the player's own, not placed in the world).</summary>
    public static void Player(Player player)
    {
        if (player.impactTarget_AudioSource != null) player.impactTarget_AudioSource!.clip = Clip("hitmarker");
        if (player.damage_AudioSource != null) player.damage_AudioSource!.clip = Clip("hurt");
    }

    public static void Pickup(AudioSource source) => PlaceSound(source, "pickup");

    public static void JumpPad(GameObject pad)
    {
        var sound = pad.AddComponent<JumpPadSound>();
        sound.source = pad.AddComponent<AudioSource>();
        PlaceSound(sound.source, "jump_pad");
    }

    public static void PlaceSound(AudioSource source, string key)
    {
        source.clip = Clip(key);
        source.spatialBlend = 1f;
    }

    /// <summary>The backrooms monster: swing and punch up close, a roar when it spots a player, a heartbeat on the chase.</summary>
    public static void Monster(BotAI brain)
    {
        if (brain.closeIn_audioSource != null) PlaceSound(brain.closeIn_audioSource!, "monster_close");
        if (brain.closeInPunch_audioSource != null) PlaceSound(brain.closeInPunch_audioSource!, "punch");
        if (brain.spottedAudioSource != null) PlaceSound(brain.spottedAudioSource!, "monster_spotted");
        if (brain.chaseAudioSource != null)
        {
            brain.chaseAudioSource!.clip = Clip("monster_chase");
            brain.chaseAudioSource.loop = true;
        }
    }
}
