using System.Numerics;
using Vorbix.App;
using Vorbix.Engine;

namespace Vorbix.App.Tests;

public sealed class InputScriptTests
{
    private static List<InputFrame> Play(string script, int frames)
    {
        var s = InputScript.Parse(script);
        var list = new List<InputFrame>();
        for (int f = 1; f <= frames; f++)
        {
            var frame = new InputFrame();
            s.Apply(f, frame);
            list.Add(frame);
        }
        return list;
    }

    [Fact]
    public void KeysAndButtonsStayHeldUntilReleasedWhileOneFrameEventsLastOneFrame()
    {
        var f = Play("""
            # walk forward, click, type
            2 key down W
            2 key down leftshift
            4 key up W
            3 key press space
            3 mouse move 640 360.5
            3 mouse down left
            5 mouse up 0
            5 mouse click right
            6 wheel 0 -1
            6 text Привет\nмир \\ ok
            7 text a
            7 text b
            """, 8);
        Assert.Empty(f[0].HeldKeys);
        Assert.Equal([KeyCode.W, KeyCode.LeftShift], f[1].HeldKeys.Order());
        Assert.Contains(KeyCode.W, f[2].HeldKeys);
        Assert.Equal([KeyCode.LeftShift], f[3].HeldKeys);
        Assert.Equal([KeyCode.Space], f[2].PressedKeys);
        Assert.Empty(f[3].PressedKeys);
        Assert.Equal(new Vector2(640, 360.5f), f[7].MousePosition);
        Assert.Equal([false, false, true, true, false, false], f.Take(6).Select(x => x.MouseButtons[0]));
        Assert.True(f[4].MousePressed[1]);
        Assert.False(f[5].MousePressed[1]);
        Assert.Equal(new Vector2(0, -1), f[5].MouseWheel);
        Assert.Equal(Vector2.Zero, f[6].MouseWheel);
        Assert.Equal("Привет\nмир \\ ok", f[5].Text);
        Assert.Equal("ab", f[6].Text);
        Assert.Equal("", f[7].Text);
    }

    [Fact]
    public void TouchesAreFingersOnTheScreenAndScriptJoinsTheWindowInput()
    {
        var s0 = InputScript.Parse("""
            1 touch down 0 100 200
            2 touch move 0 110 210
            2 touch down 3 5 5
            3 touch up 0 120 220
            """);
        Assert.True(s0.UsesTouches);
        var seen = new List<string>();
        for (int f = 1; f <= 4; f++)
        {
            var input = new InputFrame();
            var device = new DeviceFrame();
            s0.Apply(f, input, device);
            Assert.False(input.MouseButtons[0]);
            seen.Add(string.Join(" ", device.Contacts.Select(c => $"{c.id}@{c.position.X},{c.position.Y}")));
        }
        Assert.Equal(["0@100,200", "0@110,210 3@5,5", "3@5,5", "3@5,5"], seen);
        Assert.False(InputScript.Parse("1 key down W").UsesTouches);

        // Into a frame read from the window: the script adds, and its mouse wins once it has moved the mouse.
        var s = InputScript.Parse("1 key down A\n2 mouse move 5 6\n");
        var live = new InputFrame { MousePosition = new Vector2(50, 60), Text = "x" };
        live.HeldKeys.Add(KeyCode.D);
        s.Apply(1, live);
        Assert.Equal([KeyCode.A, KeyCode.D], live.HeldKeys.Order());
        Assert.Equal(new Vector2(50, 60), live.MousePosition);
        var live2 = new InputFrame { MousePosition = new Vector2(50, 60) };
        s.Apply(2, live2);
        Assert.Equal(new Vector2(5, 6), live2.MousePosition);
    }

    [Fact]
    public void EventsOfOneFrameKeepTheirOrderAndLateFramesCatchUp()
    {
        var s = InputScript.Parse("5 key down Q\n1 key down Q\n1 key up Q\n");
        var frame = new InputFrame();
        s.Apply(1, frame);
        Assert.Empty(frame.HeldKeys);
        var later = new InputFrame();
        s.Apply(9, later); // frame 5's event has not been lost
        Assert.Equal([KeyCode.Q], later.HeldKeys);
    }

    [Theory]
    [InlineData("x key down W", "line 1")]
    [InlineData("1 key hold W", "down, up or press")]
    [InlineData("1 key down NoSuchKey", "unknown key")]
    [InlineData("1 key down 42", "unknown key")]
    [InlineData("# ok\n\n1 mouse move 1", "line 3")]
    [InlineData("1 mouse down 7", "mouse button")]
    [InlineData("1 mouse move a b", "not a number")]
    [InlineData("1 touch down x 1 2", "touch id")]
    [InlineData("1 jump", "unknown event")]
    [InlineData("1 text bad \\q", "escape")]
    [InlineData("1 ui click", "ui takes")]
    [InlineData("1 ui press Button", "ui takes")]
    [InlineData("1 shot", "file name")]
    public void MalformedLinesNameTheLineAndTheFault(string script, string message)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(script));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void AUiClickHoldsTheScriptUntilItsWidgetIsThereThenMovesPressesAndReleases()
    {
        var s = InputScript.Parse("""
            1 key down W
            2 ui click Menu/Play
            2 key up W
            4 mouse move 1 1
            """);
        Vector2? at = null;
        var frames = new List<InputFrame>();
        for (int f = 1; f <= 12; f++)
        {
            if (f == 5) at = new Vector2(100, 50); // the button shows up in frame 5
            var frame = new InputFrame();
            s.Apply(f, frame, null, path => path == "Menu/Play" ? at : null);
            frames.Add(frame);
        }
        // W stays held while the script waits and is let go in the frame the click ends (8): the widget must stay put
        // for a frame (6) before the pointer goes to it.
        Assert.All(frames.Take(7), f => Assert.Contains(KeyCode.W, f.HeldKeys));
        Assert.DoesNotContain(KeyCode.W, frames[7].HeldKeys);
        Assert.NotEqual(new Vector2(100, 50), frames[4].MousePosition);
        Assert.Equal(new Vector2(100, 50), frames[5].MousePosition);
        Assert.Equal([false, false, false, false, false, false, true, false, false], frames.Take(9).Select(f => f.MouseButtons[0]));
        // Frame 4's event comes 6 frames late: 3 frames of waiting, 1 of settling and 2 of the click.
        Assert.Equal(new Vector2(100, 50), frames[8].MousePosition);
        Assert.Equal(new Vector2(1, 1), frames[9].MousePosition);
        Assert.Null(s.TimedOut);
    }

    [Fact]
    public void AUiClickWaitsWhileItsWidgetIsStillMovingIntoPlace()
    {
        var s = InputScript.Parse("1 ui click Panel/Ok\n");
        // A panel shown in frame 1 is laid out in the middle first and reaches its place in frame 3.
        Vector2[] places = [new(640, 360), new(640, 361), new(200, 100), new(200, 100), new(200, 100), new(200, 100)];
        var pressedAt = new List<Vector2>();
        for (int f = 1; f <= places.Length; f++)
        {
            var frame = new InputFrame();
            s.Apply(f, frame, null, _ => places[f - 1]);
            if (frame.MouseButtons[0]) pressedAt.Add(frame.MousePosition);
        }
        Assert.Equal([new Vector2(200, 100)], pressedAt);
    }

    [Fact]
    public void AWidgetThatNeverShowsTimesOutAndAShotIsTakenOnce()
    {
        var s = InputScript.Parse("1 shot a.png\n1 ui wait Nowhere\n2 key down Q\n3 quit\n");
        s.Apply(1, new InputFrame(), null, _ => null);
        Assert.Equal("a.png", s.TakeShot());
        Assert.Null(s.TakeShot());
        int f = 2;
        for (; s.TimedOut is null && f < InputScript.UiTimeoutFrames + 10; f++) s.Apply(f, new InputFrame(), null, _ => null);
        Assert.Equal("Nowhere", s.TimedOut);
        Assert.Equal(InputScript.UiTimeoutFrames + 2, f);
        var next = new InputFrame();
        s.Apply(f, next, null, _ => null);
        Assert.Contains(KeyCode.Q, next.HeldKeys);
        Assert.False(s.QuitReached);
        s.Apply(f + 1, new InputFrame(), null, _ => null);
        Assert.True(s.QuitReached);
    }

    [Fact]
    public void AQuitAfterAWaitEndsTheRunOnlyOnceTheWaitIsOver()
    {
        var s = InputScript.Parse("1 ui wait Result\n2 quit\n");
        Vector2? at = null;
        int f = 1;
        for (; f <= 20 && !s.QuitReached; f++)
        {
            if (f == 10) at = new Vector2(5, 5);
            s.Apply(f, new InputFrame(), null, _ => at);
        }
        // Found in frame 10; the quit stamped one frame later follows in frame 11.
        Assert.True(s.QuitReached);
        Assert.Equal(12, f);
    }

    [Fact]
    public void AMissingFileIsAUsageError()
        => Assert.Throws<UsageException>(() => InputScript.Load(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "none.txt")));
}
