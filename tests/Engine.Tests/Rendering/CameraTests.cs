using System.Numerics;

namespace Vorbix.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly EngineRuntime rt = new(new EngineOptions
    {
        EchoLog = false,
        Prefs = new MemoryPreferenceStore(),
        DataFolder = Path.Combine(Path.GetTempPath(), "vorbix-camera-" + Guid.NewGuid().ToString("N")),
    });

    public CameraTests()
    {
        rt.ScreenWidth = 1280;
        rt.ScreenHeight = 720;
    }

    public void Dispose()
    {
        rt.Dispose();
        try { Directory.Delete(rt.DataFolder, true); } catch (IOException) { }
    }

    private static Camera Cam(string name, string tag = "Untagged", Vector3 position = default, Vector3 euler = default)
    {
        var go = new GameObject(name, typeof(Camera)) { tag = tag };
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        return go.GetComponent<Camera>()!;
    }

    [Fact]
    public void MainIsTheEnabledTaggedCameraElseTheFirstEnabledOne()
    {
        Assert.True(Camera.main == null);
        var first = Cam("first");
        var tagged = Cam("tagged", Camera.MainCameraTag);
        Assert.Same(tagged, Camera.main);

        tagged.enabled = false;
        Assert.Same(first, Camera.main);

        tagged.enabled = true;
        tagged.gameObject.SetActive(false);
        Assert.Same(first, Camera.main);

        first.gameObject.SetActive(false);
        Assert.True(Camera.main == null);
    }

    [Fact]
    public void OfSeveralTaggedCamerasMainIsTheFirstInSceneOrderNotTheFirstMade()
    {
        var firstRoot = new GameObject("first root");
        var secondRoot = new GameObject("second root");
        var madeFirst = Cam("made first", Camera.MainCameraTag);
        madeFirst.transform.SetParent(secondRoot.transform);
        var madeLater = Cam("made later", Camera.MainCameraTag);
        madeLater.transform.SetParent(firstRoot.transform);
        Assert.Same(madeLater, Camera.main);

        EngineObject.Destroy(madeLater.gameObject);
        Assert.Same(madeLater, Camera.main); // destruction waits for the end of the frame
        rt.Tick(1f / 60);
        Assert.Same(madeFirst, Camera.main);
    }

    public static TheoryData<Vector3, Vector3, Vector3, string> Directions => new()
    {
        // camera position, camera euler, world point, where it shows
        { Vector3.Zero, Vector3.Zero, new(0, 0, 10), "centre" },
        { Vector3.Zero, Vector3.Zero, new(3, 0, 10), "right" },
        { Vector3.Zero, Vector3.Zero, new(-3, 0, 10), "left" },
        { Vector3.Zero, Vector3.Zero, new(0, 3, 10), "above" },
        { Vector3.Zero, new(0, 90, 0), new(10, 0, -3), "right" }, // looking along +X, the right hand is -Z
        { Vector3.Zero, new(0, 180, 0), new(3, 0, -10), "left" },
        { Vector3.Zero, new(30, 0, 0), new(0, 0, 10), "above" }, // pitched down, straight ahead rises on screen
        { new(5, 2, 0), Vector3.Zero, new(5, 2, 4), "centre" },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void WorldToScreenFollowsTheGameAxes(Vector3 camPos, Vector3 euler, Vector3 point, string where)
    {
        var cam = Cam("c", Camera.MainCameraTag, camPos, euler);
        var s = cam.WorldToScreenPoint(point);
        Assert.True(s.Z > 0, "in front");
        switch (where)
        {
            case "centre":
                Assert.Equal(640, s.X, 2);
                Assert.Equal(360, s.Y, 2);
                break;
            case "right":
                Assert.True(s.X > 700, $"x {s.X}");
                Assert.Equal(360, s.Y, 2);
                break;
            case "left":
                Assert.True(s.X < 580, $"x {s.X}");
                break;
            case "above": // origin at the bottom-left: up is a larger y
                Assert.True(s.Y > 400, $"y {s.Y}");
                Assert.Equal(640, s.X, 2);
                break;
        }
    }

    [Fact]
    public void StrafingRightMovesTheWorldLeftAndTheFieldOfViewIsVertical()
    {
        var cam = Cam("c", Camera.MainCameraTag);
        cam.fieldOfView = 60;
        var point = new Vector3(0, 0, 10);
        float before = cam.WorldToScreenPoint(point).X;
        cam.transform.Translate(Vector3.UnitX);
        Assert.True(cam.WorldToScreenPoint(point).X < before);

        cam.transform.position = Vector3.Zero;
        var top = cam.WorldToScreenPoint(new Vector3(0, MathF.Tan(30 * MathUtil.Deg2Rad) * 10, 10));
        Assert.Equal(720, top.Y, 2);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0, "behind the camera");
    }

    [Theory]
    [InlineData(640, 360)]
    [InlineData(0, 0)]
    [InlineData(1280, 720)]
    [InlineData(100, 650)]
    public void ScreenPointToRayInvertsWorldToScreen(float x, float y)
    {
        var cam = Cam("c", Camera.MainCameraTag, new Vector3(1, 4, -6), new Vector3(25, -40, 0));
        cam.fieldOfView = 50;
        var ray = cam.ScreenPointToRay(new Vector3(x, y, 0));
        Assert.Equal(1f, ray.direction.Length(), 3);
        Assert.Equal(cam.transform.position, ray.origin);
        var back = cam.WorldToScreenPoint(ray.GetPoint(12f));
        Assert.Equal(x, back.X, 1);
        Assert.Equal(y, back.Y, 1);
        var world = cam.ScreenToWorldPoint(new Vector3(x, y, 7f));
        Assert.Equal(7f, cam.WorldToScreenPoint(world).Z, 2);
    }

    [Fact]
    public void PrimitivesAndLightsArePlainData()
    {
        var box = MeshRenderer.CreatePrimitive(PrimitiveShape.Capsule, "cap", Color.red);
        var r = box.GetComponent<MeshRenderer>()!;
        Assert.Equal(PrimitiveShape.Capsule, r.shape);
        Assert.Equal(Color.red, r.color);
        Assert.True(r.isActiveAndEnabled);
        box.SetActive(false);
        Assert.False(r.isActiveAndEnabled);

        Assert.True(Light.Main() == null);
        var sun = new GameObject("sun", typeof(Light));
        sun.transform.eulerAngles = new Vector3(90, 0, 0);
        Assert.Same(sun.GetComponent<Light>(), Light.Main());
        Assert.Equal(-1f, Light.Main()!.direction.Y, 3);
    }
}
