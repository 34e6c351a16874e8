using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;
using Vorbix.Fixtures;

namespace Vorbix.Game.Tests.Menu;

/// <summary>The menu character's framings, turning and zoom.</summary>
public sealed class TurntableTests : IDisposable
{
    private readonly SceneHarness h = new();
    private CharacterPositioner table = null!;
    private Camera cam = null!;
    private Transform character = null!;
    private Animator animator = null!;

    public TurntableTests()
    {
        h.Load("Turntable", () =>
        {
            var c = new GameObject("Camera", typeof(Camera));
            c.transform.position = new Vector3(0, 1.3f, -3.5f);
            cam = c.GetComponent<Camera>()!;
            cam.fieldOfView = 50f;
            var model = CharacterModel.Build("Preview");
            character = model.transform;
            animator = model.GetComponent<Animator>()!;
            animator.runtimeAnimatorController = CharacterAnimatorData.Controller;
            var canvas = Ui.Canvas("Canvas");
            ((RectTransform)Ui.Button(canvas.transform, "Button", null, "Button").transform)
                .Anchor(new Vector2(0, 0), new Vector2(100, 100), new Vector2(200, 200));
            table = new GameObject("Hub").AddComponent<CharacterPositioner>();
            table.characterTransform = character;
            table.mainCamera = cam;
            table.displayModel_Animator = animator;
            table.countMenuTrick = 3;
            table.cameraPosY = 1.3f;
        });
        h.StepFrames(2);
    }

    public void Dispose() => h.Dispose();

    private void Fingers(params (int id, Vector2 at)[] fingers)
    {
        var d = new DeviceFrame();
        foreach (var f in fingers) d.Contacts.Add(f);
        h.Runtime.Devices.Feed(d);
        h.StepFrames(1);
    }

    private float ViewportX => cam.WorldToScreenPoint(character.position).X / cam.pixelWidth;

    [Fact]
    public void TheMainPageCentresTheCharacterAndTheShopPushesItToTheRight()
    {
        Assert.Equal(0.5f, ViewportX, 0.01f);
        Assert.Equal(150f, character.eulerAngles.Y, 0.5f);
        Assert.Equal(60f, cam.fieldOfView);
        Assert.Equal(50f, table.currentFOV);
        h.StepFrames(1);
        Assert.Equal("menuDance", animator.GetCurrentAnimatorStateInfo(0).Name);

        table.CameraMove(1);
        Assert.Equal(CharacterPositioner.ShopViewportX, ViewportX, 0.01f);
        Assert.Equal(215f, character.eulerAngles.Y, 0.5f);
        Assert.False(table.mainMenu);

        // Another position keeps the last framing, and counts as off the main page.
        table.CameraMove(7);
        Assert.Equal(CharacterPositioner.ShopViewportX, ViewportX, 0.01f);
        Assert.False(table.mainMenu);
    }

    [Fact]
    public void OneFingerTurnsTheCharacterUnlessTheDragIsOnTheInterface()
    {
        float yaw = character.eulerAngles.Y;
        Fingers((0, new Vector2(700, 400)));
        Fingers((0, new Vector2(710, 400)));
        Assert.Equal(yaw - 10 * 8 * SceneHarness.FrameDelta, character.eulerAngles.Y, 0.01f);
        Fingers();

        yaw = character.eulerAngles.Y;
        Fingers((1, new Vector2(150, 150)));
        Fingers((1, new Vector2(190, 150)));
        Assert.Equal(yaw, character.eulerAngles.Y, 0.01f);
    }

    [Theory]
    [InlineData(1, 100f, 75f, 40f)]    // spreading zooms in, down to 40
    [InlineData(1, 5000f, -75f, 80f)]  // pinching widens, up to 80
    [InlineData(0, 100f, 75f, 60f)]    // the main page does not zoom
    public void TwoFingersZoomOnlyInTheShop(int page, float half, float step, float fov)
    {
        table.CameraMove(page);
        for (int i = 0; i <= 60; i++, half += step) Fingers((0, new Vector2(640 - half, 400)), (1, new Vector2(640 + half, 400)));
        Assert.Equal(fov, cam.fieldOfView, 0.01f);
        if (page == 1)
        {
            // A new framing resets the view but the zoom goes on from where it was.
            table.CameraMove(1);
            Assert.Equal(60f, cam.fieldOfView);
            Assert.Equal(fov, table.currentFOV, 0.01f);
        }
    }
}
