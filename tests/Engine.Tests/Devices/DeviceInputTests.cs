/*
 * Feeds hand-made device reports to a live engine runtime and checks what the static Input class
 * then says about touches, held keys and mouse axes. Each test queues a report through
 * rt.Devices.Feed or rt.Input.Feed, ticks the runtime once and only then reads Input, because a
 * report shows up in the frame that follows it. xUnit creates a new instance of the class for each
 * test case, so the runtime field, and the frame history it builds up, belongs to a single case.
 */
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Engine.Tests.Devices;

public sealed class DeviceInputTests : IDisposable
{
    private readonly EngineRuntime rt = new(new EngineOptions
    {
        EchoLog = false,
        Prefs = new MemoryPreferenceStore(),
        DataFolder = Path.Combine(Path.GetTempPath(), "vorbix-dev-" + Guid.NewGuid().ToString("N")),
    });

    public void Dispose()
    {
        rt.Dispose();
        // DirectoryNotFoundException is an IOException, so a data folder that does not exist, or
        // is still in use, does not fail the test.
        try { Directory.Delete(rt.DataFolder, true); } catch (IOException) { }
    }

    private void Frame(params (int id, float x, float y)[] contacts)
    {
        // The report lists the fingers that are down now. A finger is lifted by leaving it out, so
        // Frame() with no arguments lifts them all.
        var f = new DeviceFrame();
        foreach (var (id, x, y) in contacts) f.Contacts.Add((id, new Vector2(x, y)));
        rt.Devices.Feed(f);
        rt.Tick(1f / 60f);
    }

    /// <summary>
    /// Touches are joined in index order, so comparing the string checks their order as well as
    /// their phases.
    /// </summary>
    private string Phases() => string.Join(" ", Enumerable.Range(0, Input.touchCount).Select(i => $"{Input.GetTouch(i).fingerId}:{Input.GetTouch(i).phase}"));

    [Fact]
    public void PhasesFollowFingerIdsAcrossFrames()
    {
        Frame((1, 10, 10));
        Assert.Equal("1:Began", Phases());
        Frame((1, 10, 10), (2, 900, 300));
        Assert.Equal("1:Stationary 2:Began", Phases());
        Frame((1, 14, 13), (2, 900, 300));
        Assert.Equal("1:Moved 2:Stationary", Phases());
        // The finger went from (10, 10) to (14, 13), hence (4, 3).
        Assert.Equal(new Vector2(4, 3), Input.GetTouch(0).deltaPosition);
        Frame((2, 900, 300));
        // The lifted finger now comes after the one still down, so finger 2 moves from index 1 to
        // index 0. Ids identify a finger across frames, indices do not.
        Assert.Equal("2:Stationary 1:Ended", Phases());
        Frame((2, 900, 300));
        Assert.Equal("2:Stationary", Phases()); // an ended finger is reported once
        Frame();
        Assert.Equal("2:Ended", Phases());
        Frame();
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void MouseActsAsFingerZeroOnlyWhenAsked()
    {
        var press = new InputFrame { MousePosition = new Vector2(100, 200) };
        press.MouseButtons[0] = true;
        rt.Input.Feed(press);
        rt.Tick(1f / 60f);
        Assert.Equal(0, Input.touchCount);

        Input.simulateTouchWithMouse = true;
        var hold = new InputFrame { MousePosition = new Vector2(120, 200) };
        hold.MouseButtons[0] = true;
        rt.Input.Feed(hold);
        rt.Tick(1f / 60f);
        // The button was already down before the switch was turned on, yet the finger still starts
        // with Began.
        Assert.Equal("0:Began", Phases());
        rt.Input.Feed(new InputFrame { MousePosition = new Vector2(120, 200) });
        rt.Tick(1f / 60f);
        Assert.Equal("0:Ended", Phases());
    }

    /// <summary>
    /// Opposite keys cancel: left and right together give 0, while the down arrow alone gives -1 on
    /// the vertical axis.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyCode.D }, 1f, 0f)]
    [InlineData(new[] { KeyCode.A, KeyCode.W }, -1f, 1f)]
    [InlineData(new[] { KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.DownArrow }, 0f, -1f)]
    public void RawKeyAxes(KeyCode[] held, float horizontal, float vertical)
    {
        var f = new InputFrame();
        foreach (var k in held) f.HeldKeys.Add(k);
        rt.Input.Feed(f);
        rt.Tick(1f / 60f);
        Assert.Equal(horizontal, Input.GetAxisRaw("Horizontal"));
        Assert.Equal(vertical, Input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void MouseAxesAreTheScaledMovementOfTheFrame()
    {
        rt.Devices.MouseAxisScale = 0.5f;
        rt.Input.Feed(new InputFrame { MousePosition = new Vector2(100, 100) });
        rt.Tick(1f / 60f);
        rt.Input.Feed(new InputFrame { MousePosition = new Vector2(110, 96) });
        rt.Tick(1f / 60f);
        // The movement is (110 - 100, 96 - 100) = (10, -4), and the scale of 0.5 makes it (5, -2).
        Assert.Equal(5f, Input.GetAxis("Mouse X"));
        Assert.Equal(-2f, Input.GetAxis("Mouse Y"));
        rt.Tick(1f / 60f); // no movement reported: the axes fall to zero
        Assert.Equal(0f, Input.GetAxisRaw("Mouse X"));
    }

    [Fact]
    public void SmoothedAxisEasesTowardTheKey()
    {
        Input.GetAxis("Horizontal");
        var f = new InputFrame();
        f.HeldKeys.Add(KeyCode.D);
        rt.Input.Feed(f);
        rt.Tick(1f / 60f);
        float first = Input.GetAxis("Horizontal");
        // After one frame the smoothed value has left 0 but is still far from the raw value of 1.
        Assert.InRange(first, 0.01f, 0.2f);
        // No new report is fed here, so the key stays held from the last one, and half a second is
        // enough to reach exactly 1.
        for (int i = 0; i < 30; i++) rt.Tick(1f / 60f);
        Assert.Equal(1f, Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void TheFirstMouseReportAndASystemWarpMoveNothing()
    {
        void Mouse(float x, bool warped = false)
        {
            rt.Input.Feed(new InputFrame { MousePosition = new Vector2(x, 0), MouseWarped = warped });
            rt.Tick(1f / 60f);
        }
        Mouse(640);
        Assert.Equal(0f, Input.GetAxisRaw("Mouse X"));
        Mouse(650);
        Assert.Equal(10f * rt.Devices.MouseAxisScale, Input.GetAxisRaw("Mouse X"), 5);
        // The jump from 650 to 100 is not counted as movement, but 100 becomes the new reference,
        // so the next report at 110 gives 10 and not -540.
        Mouse(100, warped: true);
        Assert.Equal(0f, Input.GetAxisRaw("Mouse X"));
        Mouse(110);
        Assert.Equal(10f * rt.Devices.MouseAxisScale, Input.GetAxisRaw("Mouse X"), 5);
    }
}
