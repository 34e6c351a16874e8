using Vorbix.Engine;
using Vorbix.Game.Tests.Arcade;

namespace Vorbix.Game.Tests.Audio;

/// <summary>The arcade games' sounds on the shipped scenes, read from the recording audio output.</summary>
[Collection("GameStatics")]
public sealed class ArcadeSoundTests
{
    private static AudioLog Record(Vorbix.Fixtures.SceneHarness h)
    {
        var log = new AudioLog(h.Runtime);
        AudioSystem.For(h.Runtime).Output = log;
        return log;
    }

    private static void AssertHeard(AudioLog log, params string[] clips)
    {
        string heard = string.Join(", ", log.Started.Select(e => e.Clip).Distinct());
        foreach (var c in clips) Assert.True(log.Started.Any(e => e.Clip == c && e.Volume > 0f), c + " was not heard; heard: " + heard);
    }

    [Fact]
    public void TheBirdFlapsScoresAndEndsWithTheGameOverSoundOverTheMiniGameMusic()
    {
        using var b = new BirdWorld(before: w => Record(w.H));
        var log = (AudioLog)AudioSystem.For(b.H.Runtime).Output!;
        for (int i = 0; i < 60 * 20 && b.W.Prefs.GetInt(GameManagerZelvoBird.ScoreKey) < 2; i++) b.Frame(flap: BirdGameTests.Autopilot(b));
        Assert.True(b.H.StepUntil(() => b.Gm.gameOverCalled, 8f, "game over"));
        b.H.StepFrames(1);
        AssertHeard(log, "music_arcade", "music_minigame", "bird_flap", "score", "game_over");
        Assert.Single(log.Started, e => e.Clip == "game_over");
    }

    [Fact]
    public void TheJumpFigureBouncesOnPlatformsAndItsFallSoundsTheGameOver()
    {
        using var j = new JumpWorld();
        var log = Record(j.W.H);
        j.Start();
        j.Climb(3);
        j.Fall();
        j.W.H.StepFrames(2);
        AssertHeard(log, "music_minigame", "jump_bounce", "game_over");
    }

    [Fact]
    public void ThePongBallIsHeardOnThePaddlesAndAPointSoundsTheScore()
    {
        using var p = new PongWorld(before: w => Record(w.H));
        var log = (AudioLog)AudioSystem.For(p.H.Runtime).Output!;
        Assert.True(p.H.StepUntil(() => p.Gm.playerScore + p.Gm.computerScore > 0, 60f, "a point"));
        p.H.StepFrames(1);
        AssertHeard(log, "pong_hit", "pong_score");
    }

    [Fact]
    public void AChestLandsCreaksOpenThenTheBrawlersFanfarePlaysAndTheHubMusicDucksMeanwhile()
    {
        using var w = new ArcadeWorld();
        var log = Record(w.H);
        var hub = w.Hub();
        w.Data.gems = 60;
        hub.chestPanels[1].OpenChest();
        w.H.StepFrames(1);
        var music = Assert.Single(log.Live, v => v.Clip == "music_arcade");
        Assert.Equal(0.02f, music.Volume, 3);
        w.H.StepFrames(40);
        hub.chest!.Open();
        w.H.StepFrames(60);
        hub.chest!.Open();
        w.H.StepFrames(60);
        string fanfare = "drop_" + Chest.TierOf(hub.chest.dropChance);
        AssertHeard(log, "arcade_drop", "arcade_open", fanfare);
        Assert.Equal(["arcade_drop", "arcade_open", fanfare], log.Started.Where(e => e.Path.StartsWith("ArcadeCanvas/ChestScreen", StringComparison.Ordinal)).Select(e => e.Clip));
    }

    [Fact]
    public void TheJokeButtonOfAMiniGamePlaysItsJokeSound()
    {
        using var b = new BirdWorld(before: w => Record(w.H));
        var log = (AudioLog)AudioSystem.For(b.H.Runtime).Output!;
        b.Gm.audioStupidBrundel();
        AssertHeard(log, "joke");
    }
}
