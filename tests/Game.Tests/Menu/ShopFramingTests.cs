using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game.Tests.Menu;

/// <summary>The menu character seen beside the open shop: whole on the screen and clear of the shop's buttons.</summary>
[Collection("GameStatics")]
public sealed class ShopFramingTests : IDisposable
{
    private readonly MenuWorld w = new();

    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void TheTurntableAndTheCharacterStayOnTheScreenRightOfTheShopButtons(int width, int height)
    {
        w.H.Runtime.ScreenWidth = width;
        w.H.Runtime.ScreenHeight = height;
        var menu = w.StartMenu();
        menu.OpenProducts_Panel(true);
        w.H.StepFrames(30);

        var cam = Camera.main!;
        float buttonsRight = UIGeometry.ScreenRect((RectTransform)GameObject.Find("CloseShopButton")!.transform).xMax;
        var podium = GameObject.Find("Podium")!.transform;
        var bones = GameObject.Find("PreviewCharacter")!.GetComponentsInChildren<Transform>()
            .Where(t => CharacterModel.BoneIndex(t.name) >= 0).ToList();
        float radius = podium.lossyScale.X / 2;
        // Bone points, so a hand's own girth needs room inside the edge.
        float inset = width * 0.02f;
        // Through the dance: its arms swing wider than the standing pose.
        for (int sample = 0; sample < 10; sample++)
        {
            var points = bones.Select(t => (what: t.name, at: t.position)).ToList();
            for (int i = 0; i < 16; i++)
            {
                float a = i * MathF.Tau / 16;
                points.Add(("turntable rim", podium.position + new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius)));
            }
            foreach (var (what, at) in points)
            {
                var s = cam.WorldToScreenPoint(at);
                Assert.True(s.X > buttonsRight && s.X < width - inset,
                    $"{what} at x {s.X:0} of {width} (frame {sample * 20}), the shop's buttons end at {buttonsRight:0}");
                Assert.InRange(s.Y, inset, height - inset);
            }
            w.H.StepFrames(20);
        }
    }
}
