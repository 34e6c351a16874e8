using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game.Tests.Bots;

/// <summary>The three-point curve of jump links.</summary>
public sealed class SplineTests : IDisposable
{
    private readonly EngineRuntime rt = new(new EngineOptions { EchoLog = false, Prefs = new MemoryPreferenceStore(), DataFolder = Path.GetTempPath(), Seed = 1 });

    public void Dispose() => rt.Dispose();

    [Theory]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 2f, 2f)]
    [InlineData(1f, 4f, 0f)]
    [InlineData(2f, 4f, 0f)]
    public void The_curve_is_a_quadratic_bezier_clamped_to_its_ends(float t, float x, float y)
    {
        var p = Spline.CalculatePosition(t, Vector3.Zero, new Vector3(4, 0, 0), new Vector3(2, 4, 0));
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
    }

    [Fact]
    public void Custom_forms_replace_one_end_and_set_points_moves_all_three()
    {
        var go = new GameObject("Link");
        var s = go.AddComponent<Spline>();
        Transform Point(Vector3 p)
        {
            var t = new GameObject("P").transform;
            t.SetParent(go.transform);
            t.position = p;
            return t;
        }
        s._start = Point(Vector3.Zero);
        s._middle = Point(new Vector3(2, 4, 0));
        s._end = Point(new Vector3(4, 0, 0));
        Assert.Equal(new Vector3(-2, 0, 0), s.CalculatePositionCustomStart(0f, new Vector3(-2, 0, 0)));
        Assert.Equal(new Vector3(4, 0, 0), s.CalculatePositionCustomStart(1f, new Vector3(-2, 0, 0)));
        Assert.Equal(new Vector3(9, 9, 9), s.CalculatePositionCustomEnd(1f, new Vector3(9, 9, 9)));
        Assert.Equal(Vector3.Zero, s.CalculatePositionCustomEnd(0f, new Vector3(9, 9, 9)));
        s.SetPoints(new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(1, 2, 0));
        Assert.Equal(new Vector3(1, 1, 0), s.CalculatePosition(0.5f));
        Assert.Equal(new Vector3(1, 2, 0), s.CalculatePosition(1f));
    }
}
