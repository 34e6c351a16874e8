using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Engine.Tests.Physics2DLayer;

public sealed class OrthographicCameraTests : Physics2DFixture
{
    private Camera Ortho(Vector3 position, float size)
    {
        rt.ScreenWidth = 1280;
        rt.ScreenHeight = 720;
        var go = new GameObject("Main Camera", typeof(Camera)) { tag = Camera.MainCameraTag };
        go.transform.position = position;
        var cam = go.GetComponent<Camera>()!;
        cam.orthographic = true;
        cam.orthographicSize = size;
        return cam;
    }

    public static TheoryData<float, float, float, float, float> Points => new()
    {
        // world x, y, z (depth in front of the camera at z = -10), camera x, size
        { 0f, 0f, 0f, 0f, 5f },
        { 3.5f, -2.25f, 0f, 0f, 5f },
        { -8.8f, 4.9f, 20f, 0f, 5f },
        { 12f, 1f, 0f, 10f, 2.5f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void ScreenAndWorldPointsRoundTrip(float x, float y, float z, float camX, float size)
    {
        var cam = Ortho(new Vector3(camX, 0, -10), size);
        var world = new Vector3(x, y, z);
        var screen = cam.WorldToScreenPoint(world);
        // 720 pixels show twice the size; the camera's x, y is the centre; z is the depth in front of it.
        float k = 360f / size;
        Assert.Equal(640f + (x - camX) * k, screen.X, 3);
        Assert.Equal(360f + y * k, screen.Y, 3);
        Assert.Equal(z + 10f, screen.Z, 4);

        var back = cam.ScreenToWorldPoint(screen);
        Assert.Equal(x, back.X, 3);
        Assert.Equal(y, back.Y, 3);
        Assert.Equal(z, back.Z, 3);
    }

    [Fact]
    public void ViewportCornersAreTheViewsEdgesAtAnyDepth()
    {
        var cam = Ortho(new Vector3(1, 2, -10), 5);
        foreach (float depth in new[] { 1f, 10f, 50f })
        {
            var bottomLeft = cam.ViewportToWorldPoint(new Vector3(0, 0, depth));
            var topRight = cam.ViewportToWorldPoint(new Vector3(1, 1, depth));
            Assert.Equal(new Vector3(1 - 5f * 1280 / 720, 2 - 5, -10 + depth), bottomLeft, new Vector3Comparer(1e-3f));
            Assert.Equal(new Vector3(1 + 5f * 1280 / 720, 2 + 5, -10 + depth), topRight, new Vector3Comparer(1e-3f));
        }
        Assert.Equal(new Vector3(0.5f, 0.5f, 10f), cam.WorldToViewportPoint(new Vector3(1, 2, 0)), new Vector3Comparer(1e-4f));

        // The same camera made perspective: the corners spread with depth.
        cam.orthographic = false;
        Assert.NotEqual(cam.ViewportToWorldPoint(new Vector3(0, 0, 1)).X, cam.ViewportToWorldPoint(new Vector3(0, 0, 50)).X, 1);
    }

    [Fact]
    public void SpritesDrawBySortingOrderThenCreationAndOnlyWhenShown()
    {
        SpriteRenderer Make(string name, int order)
        {
            var r = new GameObject(name).AddComponent<SpriteRenderer>();
            r.sortingOrder = order;
            return r;
        }
        Make("A", 2);
        Make("B", 0);
        Make("C", 2);
        Make("D", -1);
        Make("Off", 0).enabled = false;
        Make("Hidden", 0).gameObject.SetActive(false);
        var parent = new GameObject("Parent");
        var child = Make("Child", 1);
        child.transform.SetParent(parent.transform);
        parent.SetActive(false);
        Assert.Equal(["D", "B", "A", "C"], SpriteRenderer.InDrawOrder().Select(r => r.gameObject.name));

        parent.SetActive(true);
        Assert.Equal(["D", "B", "Child", "A", "C"], SpriteRenderer.InDrawOrder().Select(r => r.gameObject.name));
    }

    [Fact]
    public void SpriteCornersFollowPositionRotationAndScale()
    {
        var r = new GameObject("S").AddComponent<SpriteRenderer>();
        r.size = new Vector2(2, 1);
        r.transform.position = new Vector3(3, 4, 0);
        r.transform.localScale = new Vector3(2, 2, 1);
        r.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var c = r.WorldCorners();
        // Bottom-left (-1, -0.5) scaled to (-2, -1), turned a quarter counter-clockwise to (1, -2).
        Assert.Equal(new Vector3(4, 2, 0), c[0], new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(4, 6, 0), c[1], new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(3, 4, 0), r.bounds.center, new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(2, 4, 0), r.bounds.size, new Vector3Comparer(1e-4f));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}
