/*
 * Checks how mouse and finger movement turn the player's body and camera, and where the aim point
 * ends up. Most tests feed input through PlayerWorld and then read the body's heading, the camera
 * pitch or the look target after whole frames. The aim point rule is tested on its own with a bare
 * scene and a direct call to PlayerRotate.AimPoint.
 */
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Game;

namespace Vorbix.Game.Tests.PlayerTests;

[Collection("GameStatics")]
public sealed class PlayerLookTests
{
    /// <summary>
    /// Heading in degrees about the up axis: 0 faces +Z and 90 faces +X. Atan2 jumps between 180
    /// and -180 for a player facing -Z.
    /// </summary>
    private static float Yaw(Player p) => MathF.Atan2(p.transform.forward.X, p.transform.forward.Z) * MathUtil.Rad2Deg;

    [Fact]
    public void A1280PixelMouseSweepTurnsTheBodyAbout180Degrees()
    {
        using var w = new PlayerWorld();
        w.Frame();
        // 640 pixels in 20 frames, then 640 more: the total counts, not the pace.
        for (int i = 0; i < 20; i++) w.Frame(new Vector2(32, 0));
        Assert.Equal(90f, Yaw(w.Player), 1);
        // Another 10 x 64 = 640 pixels at twice the pace. The absolute value is compared because
        // half a turn may read as 180 or -180.
        for (int i = 0; i < 10; i++) w.Frame(new Vector2(64, 0));
        Assert.Equal(180f, MathF.Abs(Yaw(w.Player)), 1);
    }

    /// <summary>
    /// The large sweeps run into the limits, -45 up and 50 down. The 100 pixel case stays between
    /// them: 100 x 0.0527 x 8 x 20 / 60 is about 14.05 degrees, negative because moving the mouse
    /// up lowers the pitch value.
    /// </summary>
    [Theory]
    [InlineData(5000f, -45f)]
    [InlineData(-5000f, 50f)]
    [InlineData(100f, -100f * 0.0527f * 8f * 20f / 60f)]
    public void MouseUpAndDownPitchTheCameraWithinItsLimits(float mouseY, float pitch)
    {
        using var w = new PlayerWorld();
        w.Frame();
        w.Frame(new Vector2(0, mouseY));
        Assert.Equal(pitch, w.Look.cameraPitch, 1);
        var forward = w.Look.camera_Transform!.forward;
        // Negative pitch looks up.
        Assert.Equal(MathF.Sign(-pitch), MathF.Sign(forward.Y));
    }

    [Fact]
    public void TheRightHalfFingerOwnsTheLookUntilItLifts()
    {
        using var w = new PlayerWorld(desktop: false);
        w.Look.cameraSensitivity = 60f;
        // A left-half finger never turns the view.
        w.Finger(1, new Vector2(200, 300));
        w.Frame();
        w.Finger(1, new Vector2(400, 300));
        w.Frame();
        // -1 means that no finger owns the look.
        Assert.Equal(-1, w.Look.rightFingerId);
        Assert.Equal(0f, Yaw(w.Player), 3);

        w.Finger(2, new Vector2(900, 300));
        w.Frame();
        Assert.Equal(2, w.Look.rightFingerId);
        w.Finger(2, new Vector2(930, 300));
        w.Frame();
        // 30 pixels x sensitivity 60 x 1/60 s.
        Assert.Equal(30f, Yaw(w.Player), 1);

        // A second right-half finger is ignored while the first holds.
        w.Finger(3, new Vector2(1000, 300));
        w.Frame();
        w.Finger(3, new Vector2(1100, 300));
        w.Frame();
        Assert.Equal(2, w.Look.rightFingerId);
        Assert.Equal(30f, Yaw(w.Player), 1);

        w.Finger(2, null);
        w.Frame();
        // Finger 3 is still down here but does not inherit the look when finger 2 lifts. A new
        // touch, finger 4 below, takes it.
        Assert.Equal(-1, w.Look.rightFingerId);
        w.Finger(3, null);
        w.Frame();
        w.Finger(4, new Vector2(1000, 300));
        w.Frame();
        Assert.Equal(4, w.Look.rightFingerId);
    }

    /// <summary>
    /// The ray is 30 units long and hits nearer than 10 are passed over. So 6 and 9.9 give the
    /// ray's end at 30, 15 gives the wall itself, and no wall gives 30 again.
    /// </summary>
    [Theory]
    [InlineData(6f, 30f)]
    [InlineData(9.9f, 30f)]
    [InlineData(15f, 15f)]
    [InlineData(null, 30f)]
    public void TheAimPointIsTheHitWhenFarEnoughElseTheRaysEnd(float? wallAt, float expected)
    {
        if (wallAt is { } d)
        {
            using var h = new Vorbix.Fixtures.SceneHarness();
            h.Load("Aim", () =>
            {
                var wall = new GameObject("Wall");
                // The box is 1 unit thick, so a centre at d + 0.5 puts its near face at distance
                // d.
                wall.transform.position = new Vector3(0, 0, d + 0.5f);
                wall.AddComponent<BoxCollider>().size = new Vector3(10, 10, 1);
            });
            h.StepFrames(1);
            var p = PlayerRotate.AimPoint(Vector3.Zero, Vector3.UnitZ, Physics.DefaultRaycastLayers, 30f, 10f);
            Assert.Equal(expected, p.Z, 3);
        }
        else
        {
            using var h = new Vorbix.Fixtures.SceneHarness();
            h.Load("Aim", () => { });
            Assert.Equal(expected, PlayerRotate.AimPoint(Vector3.Zero, Vector3.UnitZ, Physics.DefaultRaycastLayers, 30f, 10f).Z, 3);
        }
    }

    [Fact]
    public void TheAimPointGlidesAt50UnitsPerSecondAndLagsATurn()
    {
        using var w = new PlayerWorld();
        // One second of still frames lets the point settle 30 units ahead of the eye before the
        // turn.
        w.Frames(60);
        var target = w.Look.target!;
        var eye = w.Look.innerCamera_Transform!;
        Assert.True(Vector3.Distance(target.position, eye.position + eye.forward * 30f) < 0.01f);
        var before = target.position;
        // Half a turn in one frame: the point may move only 50/60 units.
        w.Frame(new Vector2(1280, 0));
        Assert.Equal(50f / 60f, Vector3.Distance(before, target.position), 2);
        // From 30 units ahead to 30 behind is about 60 units, which takes about 1.2 s at 50 units
        // per second, inside the 2 s allowed.
        Assert.True(w.H.StepUntilWith(w, () => Vector3.Distance(target.position, eye.position + eye.forward * 30f) < 0.01f, 2f));
    }
}
