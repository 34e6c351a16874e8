using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Fixtures;
using Vorbix.Game.Scenes;
using Vorbix.Game.Tests.Backrooms;
using Vorbix.Game.Tests.CaptureTheFlag;
using Vorbix.Game.Tests.DeathmatchMode;

namespace Vorbix.Game.Tests.Frame;

/// <summary>The goal message a mode shows at its first match, met with a mouse and keyboard.</summary>
[Collection("GameStatics")]
public sealed class GoalDialogDesktopTests
{
    private sealed record Match(IDisposable World, SceneHarness H, ControllerCanvas Canvas, Player Player) : IDisposable
    {
        public Vector2 Mouse = new(540, 960);

        public void Frame(bool button = false, params KeyCode[] keys)
        {
            var f = new InputFrame { MousePosition = Mouse };
            f.MouseButtons[0] = button;
            foreach (var k in keys) f.HeldKeys.Add(k);
            H.Feed(f);
            H.Runtime.Tick(SceneHarness.FrameDelta);
        }

        public void Dispose() => World.Dispose();
    }

    private static Match Open(string scene)
    {
        switch (scene)
        {
            case BackroomsBuilder.Name:
                var b = new BackroomsWorld(introShown: false);
                return new Match(b, b.H, b.Canvas, b.Player);
            case DeathmatchBuilder.Name:
                var d = new DeathmatchWorld(introShown: false);
                return new Match(d, d.H, d.Canvas, d.Manager.player!);
            default:
                var c = new CaptureTheFlagWorld(introShown: false);
                return new Match(c, c.H, c.Canvas, c.Manager.player!);
        }
    }

    [Theory]
    [InlineData(BackroomsBuilder.Name)]
    [InlineData(DeathmatchBuilder.Name)]
    [InlineData(CaptureTheFlagBuilder.Name)]
    public void TheGoalFreesTheCursorEscLeavesItUpAndAClickOnOkLocksTheCursorWithoutFiring(string scene)
    {
        using var m = Open(scene);
        var dialog = InfoDialog.Instance!;
        m.Frame();
        Assert.True(dialog.IsShown);
        Assert.False(Cursor.lockedNow);
        Assert.True(Cursor.visibleNow);

        // Escape neither closes the goal nor opens the pause menu under it.
        m.Frame(keys: KeyCode.Escape);
        m.Frame();
        Assert.True(dialog.IsShown);
        Assert.False(m.Canvas.pause_Panel!.activeSelf);
        Assert.False(m.Canvas.AnyMenuOpen);
        Assert.False(Cursor.lockedNow);

        // The goal's keys wait too: no item menu, no scene look, no grenade while it is up.
        int grenades = m.Player.grenadeCount[0];
        m.Frame(keys: [KeyCode.I, KeyCode.P, KeyCode.G]);
        m.Frame();
        Assert.False(m.Canvas.AnyMenuOpen);
        Assert.Equal(grenades, m.Player.grenadeCount[0]);

        UISystem.Current.UpdateLayout();
        m.Mouse = UIGeometry.ScreenCenter((RectTransform)dialog.okButton!.transform);
        m.Frame();
        m.Frame(button: true);
        m.Frame();
        // The click on OK closed the goal and fired nothing; the cursor is locked for play again.
        Assert.False(dialog.IsShown);
        Assert.False(m.Player.isAttack);
        Assert.True(Cursor.lockedNow);
        Assert.False(Cursor.visibleNow);

        // Back in play the keys act again: Escape pauses and frees the cursor.
        m.Frame(keys: KeyCode.Escape);
        m.Frame();
        Assert.True(m.Canvas.pause_Panel.activeSelf);
        Assert.False(Cursor.lockedNow);
    }
}
