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
    public void MalformedLinesNameTheLineAndTheFault(string script, string message)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(script));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void AMissingFileIsAUsageError()
        => Assert.Throws<UsageException>(() => InputScript.Load(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "none.txt")));
}
