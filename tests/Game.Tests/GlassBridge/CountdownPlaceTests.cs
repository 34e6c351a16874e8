using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game.Tests.GlassBridge;

/// <summary>The start countdown's big number leaves the clock board at the bridge's end in view, at every screen shape.</summary>
[Collection("GameStatics")]
public sealed class CountdownPlaceTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void The_countdown_hides_no_part_of_the_clock_board(int width, int height)
    {
        using var w = new GlassBridgeWorld();
        w.Ads.H.Runtime.ScreenWidth = width;
        w.Ads.H.Runtime.ScreenHeight = height;
        w.Ads.H.StepFrames(10);
        var countdown = w.Canvas.startTimer_Panel!;
        Assert.True(countdown.activeInHierarchy, "the countdown runs at the start");
        // it takes the round clock's place at the top while that is hidden
        Assert.False(w.Canvas.gameTimer_Panel!.activeInHierarchy, "the round clock shows during the countdown");
        UISystem.Current.UpdateLayout();

        var number = UIGeometry.ScreenRect((RectTransform)countdown.transform);
        var cam = Camera.main!;
        var board = GameObject.Find("TimerBoard")!.transform;
        // the board's framed face and its cap: every corner of each part, projected
        var corners = board.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.gameObject.name is "Frame" or "Cap" or "Face")
            .SelectMany(r => Corners(r.transform))
            .Select(p => cam.WorldToScreenPoint(p)).ToList();
        Assert.All(corners, p => Assert.True(p.Z > 0, "the board is in front of the camera"));
        var seen = Rect.MinMax(new Vector2(corners.Min(p => p.X), corners.Min(p => p.Y)), new Vector2(corners.Max(p => p.X), corners.Max(p => p.Y)));
        Assert.True(seen.xMin >= 0 && seen.xMax <= width && seen.yMin >= 0 && seen.yMax <= height, $"the board {seen} is off the {width}x{height} screen");
        bool overlaps = number.xMin < seen.xMax && number.xMax > seen.xMin && number.yMin < seen.yMax && number.yMax > seen.yMin;
        Assert.False(overlaps, $"the countdown {number} lies over the clock board {seen}");
        Assert.True(number.yMax <= height, $"the countdown {number} runs off the top of the screen");
    }

    private static IEnumerable<Vector3> Corners(Transform part)
    {
        var mesh = part.GetComponent<MeshRenderer>()!.sharedMesh;
        var (size, offset) = (mesh?.size ?? Vector3.One, mesh?.offset ?? Vector3.Zero);
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f) * size + offset;
            yield return Vector3.Transform(local, part.localToWorldMatrix);
        }
    }
}
