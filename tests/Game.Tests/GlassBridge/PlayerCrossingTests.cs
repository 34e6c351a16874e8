using System.Numerics;
using Vorbix.Engine;
using Vorbix.Game.Scenes;

namespace Vorbix.Game.Tests.GlassBridge;

/// <summary>The player's own jump from the start platform onto the first row: the keys, the gap and the glass.</summary>
[Collection("GameStatics")]
public sealed class PlayerCrossingTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AJumpOverTheGapLandsOnTheLeftPanelWhichHoldsOrBreaks(bool leftBreaks)
    {
        using var w = new GlassBridgeWorld();
        var m = w.Manager;
        w.PastCountdown();
        m.CancelInvoke(); // the runners stay put
        var left = m.savesGlassPlatforms[0];
        var right = m.savesGlassPlatforms[1];
        left.ResetPlatform();
        right.ResetPlatform();
        (leftBreaks ? left : right).SetPlatformDestroy();
        var start = new GameObject("Edge").transform;
        start.position = new Vector3(-GlassBridgeBuilder.PanelX, 0.05f, -1.5f);
        w.Player.MoveCharacter(start);
        w.Player.playerController!.deviceType = true;

        // Run at the gap, jump at the edge, let go of the key once over the panel.
        bool jumped = false;
        for (int f = 0; f < 120 && w.Player.transform.position.Z < GlassBridgeBuilder.RowZ(0) - 0.2f; f++)
        {
            var frame = new InputFrame();
            frame.HeldKeys.Add(KeyCode.W);
            if (!jumped && w.Player.transform.position.Z > -0.6f)
            {
                frame.PressedKeys.Add(KeyCode.Space);
                frame.HeldKeys.Add(KeyCode.Space);
                jumped = true;
            }
            w.Ads.H.Feed(frame);
            w.Ads.H.StepFrames(1);
        }
        Assert.True(jumped);
        for (int f = 0; f < 90; f++)
        {
            w.Ads.H.Feed(new InputFrame());
            w.Ads.H.StepFrames(1);
        }

        Assert.True(left.platformUsed);
        Assert.Equal(2, m.idPairPanels);
        if (leftBreaks)
        {
            Assert.False(left.model!.activeSelf);
            Assert.True(w.Ads.H.StepUntil(() => w.Player.isKill, 3f, "the player falls into the drop"));
            Assert.True(w.Canvas.skip_Panel!.activeSelf);
        }
        else
        {
            Assert.True(left.platformMarker);
            Assert.False(w.Player.isKill);
            Assert.InRange(w.Player.transform.position.Y, -0.1f, 0.2f);
            Assert.Same(left, m.glassPlatforms[1]);
        }
    }
}
