using System.Numerics;
using Vorbix.Engine;
using Vorbix.Fixtures;
using Vorbix.Game;

namespace Vorbix.Game.Tests.PlayerTests;

[Collection("GameStatics")]
public sealed class CameraTests
{
    /// <summary>A rig at (0, 1, 0) with its camera resting 3 units behind, and a wall behind it when asked.</summary>
    private static (SceneHarness h, CameraController rig, Transform cam, GameObject? wall) Rig(float? wallBehind, string layer = "Default")
    {
        var h = new SceneHarness();
        CameraController rig = null!;
        GameObject? wall = null;
        h.Load("Rig", () =>
        {
            var pivot = new GameObject("Pivot");
            pivot.transform.position = new Vector3(0, 1, 0);
            rig = pivot.AddComponent<CameraController>();
            var arm = new GameObject("Arm");
            arm.transform.SetParent(pivot.transform, false);
            rig.t_camera = arm.transform;
            rig.Initial(new Vector3(0, 0, -3));
            if (wallBehind is { } d)
            {
                wall = new GameObject("Wall") { layer = LayerMask.NameToLayer(layer) };
                wall.transform.position = new Vector3(0, 1, -d - 0.5f);
                wall.AddComponent<BoxCollider>().size = new Vector3(10, 10, 1);
            }
        });
        h.StepFrames(2);
        return (h, rig, rig.t_camera!, wall);
    }

    [Theory]
    [InlineData(1f, -0.9f)]
    [InlineData(0.4f, -0.5f)]
    [InlineData(2.5f, -2.4f)]
    public void AWallPullsTheCameraInFrontOfItButNeverCloserThanTheSpacing(float wallBehind, float z)
    {
        var (h, _, cam, _) = Rig(wallBehind);
        using (h) Assert.Equal(z, cam.localPosition.Z, 2);
    }

    [Theory]
    [InlineData("Character")]
    [InlineData("CameraZoomIgnore")]
    [InlineData("Projectile")]
    [InlineData("TechnicalObject")]
    [InlineData("Grenade")]
    public void TheWallTestPassesThroughCharactersAndHelpers(string layer)
    {
        var (h, _, cam, _) = Rig(1f, layer);
        using (h) Assert.Equal(-3f, cam.localPosition.Z, 2);
    }

    [Fact]
    public void WithoutTheWallTheCameraEasesBackAtFivePerSecond()
    {
        var (h, _, cam, wall) = Rig(1f);
        using (h)
        {
            EngineObject.Destroy(wall!);
            h.StepFrames(1);
            float z0 = cam.localPosition.Z;
            h.StepFrames(1);
            float z1 = cam.localPosition.Z;
            Assert.Equal((z0 - -3f) * (1f - 5f / 60f), z1 - -3f, 3);
            h.Step(3f);
            Assert.Equal(-3f, cam.localPosition.Z, 2);
        }
    }

    [Fact]
    public void AShakeJittersOnTopOfThePullAndComesToRest()
    {
        using var w = new PlayerWorld();
        var shake = w.Player.cameraShake!;
        var rest = shake.transform.localPosition;
        shake.AddShake(0.5f);
        w.Frame();
        Assert.NotEqual(rest, shake.transform.localPosition);
        Assert.True(Vector3.Distance(rest, shake.transform.localPosition) <= 0.5f);
        Assert.True(w.H.StepUntilWith(w, () => shake.shakeMagnitude == 0f, 5f));
        Assert.Equal(rest, shake.transform.localPosition);
    }

    [Theory]
    [InlineData(10f, 20f, 0.5f, 0.25f)]
    [InlineData(0f, 20f, 0.5f, 0.5f)]
    [InlineData(25f, 20f, 0.5f, 0f)]
    [InlineData(0f, 0f, 0.5f, 0f)]
    [InlineData(0f, -1f, 0.5f, 0f)]
    public void ABlastShakesByItsNearness(float distance, float radius, float intensity, float added)
    {
        using var w = new PlayerWorld();
        var shake = w.Player.cameraShake!;
        shake.shakeMagnitude = 0f;
        w.Player.CameraShake(w.Player.transform.position + new Vector3(distance, 0, 0), radius, intensity);
        Assert.Equal(added, shake.shakeMagnitude, 4);
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(0, true, true)]
    [InlineData(1, false, true)]
    public void ThePostProcessingLayerStaysOnWhileEitherBoostRunsOrTheSettingAsks(int setting, bool bothFirst, bool onAfterOneEnds)
    {
        using var w = new PlayerWorld();
        w.H.Prefs.SetInt("postProcessing", setting);
        var rig = w.Player.cameraController!;
        w.Player.BoostState(0, true);
        if (bothFirst) w.Player.BoostState(1, true);
        Assert.True(rig.PostProcessing);
        Assert.Equal(120f, w.Player.playerCamera!.fieldOfView);
        w.Player.BoostState(0, false);
        Assert.Equal(onAfterOneEnds, rig.PostProcessing);
        Assert.Equal(60f, w.Player.playerCamera!.fieldOfView);
        Assert.True(rig.postProcessVolume!.profile.TryGetSettings<DepthOfField>(out var dof));
        Assert.Equal(bothFirst, dof.active);
    }

    [Fact]
    public void TheFollowCameraGlidesAfterItsTarget()
    {
        using var h = new SceneHarness();
        CameraMove follow = null!;
        Transform target = null!;
        h.Load("Follow", () =>
        {
            target = new GameObject("Target").transform;
            follow = new GameObject("Follow").AddComponent<CameraMove>();
            follow.t_camera = new GameObject("Cam").transform;
            follow.t_camera.SetParent(follow.transform, false);
        });
        follow.SetData(target, new Vector3(0, 2, -4));
        Assert.Equal(new Vector3(0, 2, -4), follow.t_camera!.localPosition);
        target.position = new Vector3(10, 0, 0);
        h.StepFrames(1);
        Assert.Equal(10f * 25f / 60f, follow.transform.position.X, 3);
        follow.RenewalData(target);
        Assert.Equal(Vector3.Zero, follow.t_camera.localPosition);
    }
}
