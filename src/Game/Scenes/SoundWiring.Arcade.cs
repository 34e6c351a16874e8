/*
 * Plays arcade sounds by watching game state: each public method creates one sound object for its
 * game and chains conditions and values onto it as lambdas. The lambdas read the live objects,
 * static counters or saved preferences when they are evaluated, not when they are wired. Call a
 * game's method once per built scene, since each call creates another object with its own set of
 * cues.
 */
using Vorbix.Engine;

namespace Vorbix.Game.Scenes;

/// <summary>The arcade games' action and game-over sounds, cued from each game's own state.</summary>
public static partial class SoundWiring
{
    private static SoundCues Cues(string scene)
    {
        var go = new GameObject(scene + "Sounds");
        var cues = go.AddComponent<SoundCues>();
        cues.source = go.AddComponent<AudioSource>();
        return cues;
    }

    /// <summary>
    /// Widens the stored integer to float for use as a cue value; above 16,777,216 a step of one
    /// can be lost.
    /// </summary>
    private static float Pref(string key) => PlayerPrefs.GetInt(key);

    /// <summary>
    /// Gems and coins are summed into one value, so a gain in either raises it and both share the
    /// coin sound.
    /// </summary>
    public static void FizzelJump(CameraFollow follow, Doodle player) => Cues("FizzelJump")
        .OnRise(() => player != null && player.DoodleRigid != null && player.DoodleRigid!.velocity.Y > 1f, "jump_bounce", 0.8f)
        .OnIncrease(() => Pref(CameraFollow.GemsKey) + Pref(CameraFollow.CoinsKey), "coin")
        .OnRise(() => follow != null && follow.gameOverCalled, "game_over");

    public static void FizzelRun(PlayerFizzelRun player) => Cues("FizzelRun")
        .OnIncrease(() => player != null && player.playerRigid != null ? player.playerRigid!.velocity.Y : 0f, "runner_jump", 0.8f, threshold: 3f)
        .OnIncrease(() => PlayerFizzelRun.gems + PlayerFizzelRun.coins, "coin")
        .OnRise(() => player != null && player.gameOverCalled, "game_over");

    /// <summary>
    /// Lives are negated because the cue reacts to increases: going from 3 lives to 2 moves the
    /// value from -3 to -2.
    /// </summary>
    public static void FizzelMan(GameManagerFizzelMan rules) => Cues("FizzelMan")
        .OnIncrease(() => rules != null ? rules.score : 0, "maze_eat", 0.7f)
        .OnIncrease(() => rules != null ? rules.score : 0, "score", 1f, threshold: 100f)
        .OnIncrease(() => rules != null ? -rules.lives : 0, "hurt")
        .OnRise(() => rules != null && rules.IsGameOver, "game_over");

    /// <summary>
    /// Two opposite conditions cover both directions: a bounce from -5 to 5 makes the first true,
    /// and the way back the second. Between -0.1 and 0.1 neither holds, so a resting ball meets no
    /// hit condition.
    /// </summary>
    public static void FizzelPong(GameManagerFizzelPong gm, BallFizzelPong ball) => Cues("FizzelPong")
        .OnRise(() => ball != null && ball.rigidbody != null && ball.rigidbody!.velocity.X > 0.1f, "pong_hit")
        .OnRise(() => ball != null && ball.rigidbody != null && ball.rigidbody!.velocity.X < -0.1f, "pong_hit")
        .OnIncrease(() => gm != null ? gm.playerScore + gm.computerScore : 0, "pong_score")
        .OnRise(() => gm != null && gm.gameOver, "game_over");

    public static void ZelvoBird(GameManagerZelvoBird gm, PlayerZelvoBird bird) => Cues("ZelvoBird")
        .OnIncrease(() => bird != null ? bird.direction.Y : 0f, "bird_flap", 1f, threshold: 2f)
        .OnIncrease(() => Pref(GameManagerZelvoBird.ScoreKey), "score")
        .OnRise(() => gm != null && gm.gameOverCalled, "game_over");
}
