/*
 * Checks jumping, falling and walking by pressing keys in a PlayerWorld and stepping 1/60 s
 * frames. Results are read from the player's position, from the jump state of the movement
 * component and from the action list of the recording sync, whose order shows what would be
 * announced to the server. HarnessSteps adds a wait for events whose exact frame is not fixed, and
 * other player tests use it too.
 */
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Game;

namespace Vorbix.Game.Tests.PlayerTests;

[Collection("GameStatics")]
public sealed class PlayerMovementTests
{
    /// <summary>
    /// The expected speed is the square root of 2 x height x the size of gravity: for 2 and -20
    /// that is the root of 80, 8.944. A zero height gives zero speed.
    /// </summary>
    [Theory]
    [InlineData(2f, -20f, 8.944f)]
    [InlineData(1.5f, -9.81f, 5.42494f)]
    [InlineData(0f, -20f, 0f)]
    public void TakeOffSpeedReachesTheJumpHeight(float height, float gravity, float expected)
        => Assert.Equal(expected, PlayerController.TakeOffSpeed(height, gravity), 3);

    [Fact]
    public void AJumpPeaksAtItsHeight()
    {
        using var w = new PlayerWorld();
        w.Move.jumpHeight = 2f;
        w.Move.gravity = -20f;
        w.Frames(10);
        float ground = w.Player.transform.position.Y;
        w.Frame(KeyCode.Space);
        float peak = ground;
        // At 8.944 units per second against 20 the rise lasts about 0.45 s, or 27 frames, so 40
        // frames include the top. The range below leaves room for stepping in whole frames.
        for (int i = 0; i < 40; i++)
        {
            w.Frame();
            peak = MathF.Max(peak, w.Player.transform.position.Y);
        }
        Assert.InRange(peak - ground, 1.8f, 2.1f);
    }

    /// <summary>
    /// Without the boost a press in the air adds nothing. With it one more jump is allowed, and a
    /// third press is ignored in both the sent actions and jumpCount.
    /// </summary>
    [Theory]
    [InlineData(false, 2, 1)]
    [InlineData(false, 3, 1)]
    [InlineData(true, 2, 2)]
    [InlineData(true, 3, 2)]
    public void ASecondJumpInTheAirNeedsTheBoost(bool boost, int presses, int jumps)
    {
        using var w = new PlayerWorld();
        w.Move.SetDoubleJump = boost;
        w.Frames(5);
        for (int i = 0; i < presses; i++)
        {
            w.Frame(KeyCode.Space);
            // Six frames are 0.1 s, so the next press comes while the player is still in the air.
            w.Frames(6);
        }
        Assert.Equal(jumps, w.Sync.Actions.Count(a => a == PlayerActionEnum.Jump));
        Assert.Equal(jumps, w.Move.jumpCount);
    }

    [Fact]
    public void AShortHopLandsWithJumpEndAndTheNextJumpWorksAgain()
    {
        using var w = new PlayerWorld();
        w.Frames(5);
        w.Frame(KeyCode.Space);
        w.Frames(90);
        // A short hop reports no FallStart, only the jump and its landing. The landing also sets
        // jumpCount back to 0, which lets the next press jump again.
        Assert.Equal([PlayerActionEnum.Jump, PlayerActionEnum.JumpEnd], w.Sync.Actions);
        Assert.False(w.Move.isJump || w.Move.isFalling);
        Assert.Equal(0, w.Move.jumpCount);
        w.Frame(KeyCode.Space);
        Assert.Equal(PlayerActionEnum.Jump, w.Sync.Actions[^1]);
    }

    [Fact]
    public void WalkingOffAHighLedgeAnnouncesTheFallAndStillAllowsOneJump()
    {
        // A tower 30 units high; the player walks off its edge.
        using var w = new PlayerWorld(scenery: () =>
        {
            var tower = new GameObject("Tower");
            // The box is 1 unit thick, so its top lies at height 30, where the player is put
            // below. It reaches 2 units from the origin to each side.
            tower.transform.position = new Vector3(0, 30f - 0.5f, 0);
            tower.AddComponent<BoxCollider>().size = new Vector3(4, 1, 4);
        });
        w.Player.transform.position = new Vector3(0, 30f, 0);
        w.Frames(5);
        w.Hold(KeyCode.W);
        w.Frames(30);
        w.Release(KeyCode.W);
        Assert.Empty(w.Sync.Actions);
        Assert.True(w.H.StepUntilWith(w, () => w.Move.isFalling, 3f));
        Assert.Equal([PlayerActionEnum.FallStart], w.Sync.Actions);
        // Falling off the edge does not use up the jump, so Space in mid-air still gives the first
        // one without the boost.
        Assert.Equal(0, w.Move.jumpCount);
        w.Frame(KeyCode.Space);
        Assert.Equal(1, w.Move.jumpCount);
        Assert.True(w.H.StepUntilWith(w, () => w.Sync.Actions.Contains(PlayerActionEnum.JumpEnd), 6f));
        Assert.Equal([PlayerActionEnum.FallStart, PlayerActionEnum.Jump, PlayerActionEnum.JumpEnd], w.Sync.Actions);
    }

    /// <summary>
    /// Sixty frames at speed 6 cover 6 units. On a diagonal each axis gets 6 x 0.7071, about 4.24,
    /// so two keys together are no faster than one.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyCode.W }, 0f, 1f)]
    [InlineData(new[] { KeyCode.D }, 1f, 0f)]
    [InlineData(new[] { KeyCode.W, KeyCode.D }, 0.7071f, 0.7071f)]
    [InlineData(new[] { KeyCode.S, KeyCode.A }, -0.7071f, -0.7071f)]
    public void KeysWalkAtTheSameSpeedInEveryDirection(KeyCode[] keys, float x, float z)
    {
        using var w = new PlayerWorld();
        w.Move.speed = 6f;
        w.Frames(5);
        var start = w.Player.transform.position;
        foreach (var k in keys) w.Hold(k);
        w.Frames(60);
        var moved = w.Player.transform.position - start;
        Assert.Equal(6f * x, moved.X, 1);
        Assert.Equal(6f * z, moved.Z, 1);
    }

    [Fact]
    public void KeysDoNothingWhileDeadOrAfterTheMatchEnded()
    {
        using var w = new PlayerWorld();
        w.Frames(3);
        int grenades = w.Player.grenadeCount[0];
        w.Player.PlayerEnable(false);
        w.Hold(KeyCode.W);
        w.Frame(KeyCode.F, KeyCode.G, KeyCode.Space);
        // The world starts in face mode 1, and a working F key would have moved it to 2.
        Assert.Equal(1, w.Player.faceMode);
        Assert.Equal(grenades, w.Player.grenadeCount[0]);
        Assert.Empty(w.Sync.Actions);

        w.Player.PlayerEnable(true);
        w.Player.Kill(null, "gunshot");
        w.Frame(KeyCode.F, KeyCode.G);
        Assert.Equal(1, w.Player.faceMode);
        Assert.Equal(grenades, w.Player.grenadeCount[0]);
    }
}

internal static class HarnessSteps
{
    /// <summary>Steps empty-input frames through the world until the condition holds or the time runs out.</summary>
    public static bool StepUntilWith(this Vorbix.Fixtures.SceneHarness h, PlayerWorld w, Func<bool> condition, float seconds)
    {
        // The condition is tested before each frame, so one that already holds costs no time, and
        // once more after the last frame. Two seconds allow at most 120 frames. Stepping through
        // the world keeps its held keys, mouse button and fingers applied.
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            if (condition()) return true;
            w.Frame();
        }
        return condition();
    }
}
