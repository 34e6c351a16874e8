using Vorbix.Engine;
using Vorbix.Game.Scenes;
using Vorbix.Game.Tests.Ads;
using Vorbix.Game.Tests.Menu;
using Vorbix.Game.Tests.TeamBattle;

namespace Vorbix.Game.Tests.Audio;

/// <summary>What the shipped scenes make heard, read from the recording audio output.</summary>
[Collection("GameStatics")]
public sealed class GameSoundTests
{
    private static AudioLog Record(EngineRuntime rt)
    {
        var log = new AudioLog(rt);
        AudioSystem.For(rt).Output = log;
        return log;
    }

    private static string Heard(AudioLog log) => string.Join(", ", log.Started.Select(e => e.Clip).Distinct());

    [Fact]
    public void TheMenuStartsItsLoopingMusicAtTheMenuLevel()
    {
        using var w = new MenuWorld();
        var log = Record(w.H.Runtime);
        var menu = w.StartMenu();
        var music = Assert.Single(log.Started, e => e.Clip == "music_menu");
        Assert.True(music.Loop);
        Assert.Equal(SoundWiring.MusicVolume, music.Volume, 3);
        Assert.EndsWith("/MenuMusic", music.Path);
        Assert.True(menu.menuMusic_AudioSource!.isPlaying);
        Assert.Equal(AudioClipKind.Music, menu.menuMusic_AudioSource.clip!.kind);

        // The confirmation dialog sounds as it opens, and the settings' controls click through the menu.
        EngineObject.FindObjectsOfType<Message>(true).Single().gameObject.SetActive(true);
        menu.settingsCanvas!.SoundEffect(2);
        Assert.Equal(["ui_message", "ui_click"], log.Started.Skip(1).Select(e => e.Clip));
    }

    [Fact]
    public void AJumpPadSoundsWhenThePlayerStepsOnIt()
    {
        using var w = new Vorbix.Game.Tests.PlayerTests.PlayerWorld(scenery: () => PickupPrefabs.JumpPad(new System.Numerics.Vector3(0, -0.05f, 0), height: 4f));
        var log = Record(w.H.Runtime);
        // Thrown up, the player lands on the pad again and is thrown again.
        Assert.True(w.H.StepUntil(() => w.Player.transform.position.Y > 3f, 3f, "thrown up"));
        Assert.True(w.H.StepUntil(() => log.Started.Any(e => e.Clip == "jump_pad"), 5f, "the pad's sound"));
        Assert.Equal("JumpPad", log.Started.First(e => e.Clip == "jump_pad").Path);
    }

    [Fact]
    public void TheMusicSwitchSilencesTheMusicComesBackAndIsKeptAcrossARestart()
    {
        string prefsFile = Path.Combine(Path.GetTempPath(), "vorbix-music-switch-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            using (var w = new MenuWorld())
            {
                w.H.Runtime.Prefs = new JsonFilePreferenceStore(prefsFile);
                var log = Record(w.H.Runtime);
                var menu = w.StartMenu();
                menu.mainMenu_Panel!.transform.Find("SettingsButton")!.GetComponent<Engine.UI.Button>()!.onClick.Invoke();
                w.H.StepFrames(1);
                var toggle = menu.settingsCanvas!.menuMusic_Toggle!;
                Assert.True(toggle.isOn);
                toggle.isOn = false;
                w.H.StepFrames(1);
                Assert.DoesNotContain(log.Live, v => v.Clip == "music_menu" && v.Volume > 0f);
                toggle.isOn = true;
                w.H.StepFrames(1);
                Assert.Contains(log.Live, v => v.Clip == "music_menu" && v.Volume > 0f);
                toggle.isOn = false;
                w.H.StepFrames(1);
                w.H.Runtime.Quit();
            }
            using (var again = new MenuWorld())
            {
                again.H.Runtime.Prefs = new JsonFilePreferenceStore(prefsFile);
                var log = Record(again.H.Runtime);
                var menu = again.StartMenu();
                again.H.StepFrames(30);
                Assert.False(menu.settingsCanvas!.menuMusic_Toggle!.isOn);
                Assert.DoesNotContain(log.Started, e => e.Clip == "music_menu" && e.Volume > 0f);
                Assert.DoesNotContain(log.Live, v => v.Clip == "music_menu" && v.Volume > 0f);
                // Effects still sound with the music off.
                menu.SoundEffect(0);
                Assert.Contains(log.Started, e => e.Clip == "ui_open" && e.Volume > 0f);
            }
        }
        finally
        {
            File.Delete(prefsFile);
        }
    }

    [Fact]
    public void ATeamBattlePlaysShotsStepsAndHitsInTheFightAndItsResultAtTheEnd()
    {
        using var w = new TeamBattleWorld(gameTime: 25);
        var log = Record(w.Ads.H.Runtime);
        Assert.True(w.Ads.H.StepUntil(() => w.Manager.teamList.Count > 0, 5f, "teams"));
        Assert.Contains(log.Started, e => e.Clip == "music_match");
        Assert.True(w.Ads.H.StepUntil(() => w.Manager.gameEnd, 60f, "round end"));
        w.Ads.H.StepFrames(2);
        string heard = Heard(log);
        Assert.Contains(log.Started, e => e.Clip.StartsWith("shot_", StringComparison.Ordinal));
        Assert.Contains(log.Started, e => e.Clip.StartsWith("step", StringComparison.Ordinal));
        Assert.True(log.Started.Any(e => e.Clip is "hit" or "hitmarker" or "hurt" or "punch"), "no hit among: " + heard);
        Assert.Single(log.Started, e => e.Clip == "round_start");
        Assert.InRange(log.Started.Count(e => e.Clip == "countdown_tick"), 5, 10);
        var result = Assert.Single(log.Started, e => e.Clip is "win" or "loss");
        Assert.Equal(w.Manager.playerWin ? "win" : "loss", result.Clip);
        Assert.True(w.Ads.H.StepUntil(() => log.Started.Any(e => e.Clip.StartsWith("firework", StringComparison.Ordinal)), 8f, "fireworks"), heard);
    }

    [Fact]
    public void AFullScreenAdHoldsTheMatchSoundsAndTheMusicGoesOnAfterIt()
    {
        using var w = new TeamBattleWorld(gameTime: 60);
        var log = Record(w.Ads.H.Runtime);
        w.StartRound();
        var music = Assert.Single(log.Live, v => v.Clip == "music_match");
        var musicSource = EngineObject.FindObjectsOfType<AudioSource>().Single(s => s.clip != null && s.clip!.name == "music_match");
        w.Ads.Sdk.FireInterstitialLoaded(AdsWorld.Inter);
        w.AdManager.ShowInterstitialAd(null);
        w.Ads.H.StepFrames(1);
        Assert.True(log.IsPaused);
        float at = musicSource.time;
        w.Ads.H.StepFrames(120);
        // Every voice is held by the output's pause, and the sources' clocks stand still.
        Assert.True(log.IsPaused);
        Assert.Equal(at, musicSource.time);
        w.Ads.Sdk.FireInterstitialHidden(AdsWorld.Inter);
        w.Ads.H.StepFrames(1);
        Assert.False(log.IsPaused);
        Assert.Equal(["pause", "resume"], log.Entries.Where(e => e.Clip == "").Select(e => e.Event));
        Assert.Contains(music, log.Live);
        Assert.False(music.Paused);
        Assert.True(music.Volume > 0f);
        w.Ads.H.StepFrames(60);
        Assert.True(musicSource.time > at, "the music goes on after the ad");
    }
}
