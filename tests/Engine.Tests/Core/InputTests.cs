/*
 * Checks how snapshots of raw input turn into the down, held and up answers of the static Input
 * class. Frame builds a snapshot, Feed hands it over, and the next stepped frame makes it visible,
 * so each Feed must come before its StepFrames. HeldKeys tells what is down at the snapshot,
 * PressedKeys what was pressed since the last one. The answers depend on the preceding frame too,
 * so the order of the snapshots within a test matters.
 */
using System.Numerics;
using Vorbix.Fixtures;

namespace Vorbix.Engine.Tests.Core;

public sealed class InputTests
{
    /// <summary>
    /// Omitted arguments mean nothing held and nothing typed, so a bare Frame() releases whatever
    /// was down. Only button 0 can be set.
    /// </summary>
    private static InputFrame Frame(KeyCode[]? held = null, KeyCode[]? pressed = null, bool left = false, bool leftPressed = false,
        Vector2 mouse = default, Vector2 wheel = default, string text = "")
    {
        var f = new InputFrame { MousePosition = mouse, MouseWheel = wheel, Text = text };
        foreach (var k in held ?? []) f.HeldKeys.Add(k);
        foreach (var k in pressed ?? []) f.PressedKeys.Add(k);
        f.MouseButtons[0] = left;
        f.MousePressed[0] = leftPressed;
        return f;
    }

    /// <summary>
    /// Reads the keys during Update and so records what a behaviour sees in the middle of a frame,
    /// as down/held/up.
    /// </summary>
    private sealed class Reader : MonoBehaviour
    {
        public readonly List<string> Seen = new();

        protected internal override void Update()
            => Seen.Add($"{Input.GetKeyDown(KeyCode.Space)}/{Input.GetKey(KeyCode.Space)}/{Input.GetKeyUp(KeyCode.Space)}");
    }

    [Fact]
    public void Down_held_and_up_are_derived_across_frames()
    {
        using var h = new SceneHarness();
        var r = new GameObject("r").AddComponent<Reader>();
        h.StepFrames(1);
        r.Seen.Clear();
        KeyCode[] space = [KeyCode.Space];
        // Two frames held and two released: down shows only in the first and up only in the third,
        // so each edge lasts one frame.
        foreach (var f in new[] { Frame(space), Frame(space), Frame(), Frame() })
        {
            h.Feed(f);
            h.StepFrames(1);
        }
        Assert.Equal(["True/True/False", "False/True/False", "False/False/True", "False/False/False"], r.Seen);
    }

    [Fact]
    public void A_key_pressed_and_released_within_one_frame_counts_as_down_and_up()
    {
        using var h = new SceneHarness();
        // E is pressed but not held: it went down and up between two snapshots. Without
        // PressedKeys the tap would be lost.
        h.Feed(Frame(pressed: [KeyCode.E]));
        h.StepFrames(1);
        Assert.True(Input.GetKeyDown(KeyCode.E));
        Assert.True(Input.GetKeyUp(KeyCode.E));
        Assert.False(Input.GetKey(KeyCode.E));
        Assert.True(Input.anyKeyDown);
        h.Feed(Frame());
        h.StepFrames(1);
        Assert.False(Input.GetKeyDown(KeyCode.E));
        Assert.False(Input.GetKeyUp(KeyCode.E));
    }

    [Fact]
    public void A_frame_with_nothing_fed_keeps_holds_and_clears_edges()
    {
        using var h = new SceneHarness();
        h.Feed(Frame([KeyCode.W], left: true, wheel: new Vector2(0, 1), text: "w"));
        h.StepFrames(1);
        // Nothing is fed here, so the last snapshot's holds stay, while the down edges, the wheel
        // and the text do not repeat.
        h.StepFrames(1);
        Assert.True(Input.GetKey(KeyCode.W));
        Assert.False(Input.GetKeyDown(KeyCode.W));
        Assert.True(Input.GetMouseButton(0));
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.Equal(Vector2.Zero, Input.mouseScrollDelta);
        Assert.Equal("", Input.inputString);
    }

    [Fact]
    public void Mouse_buttons_position_wheel_and_typed_text()
    {
        using var h = new SceneHarness();
        h.Feed(Frame(left: true, mouse: new Vector2(100, 200), wheel: new Vector2(0, -1), text: "Привет, ёж!"));
        h.StepFrames(1);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        Assert.False(Input.GetMouseButton(1));
        // An index beyond the buttons in use answers false and does not throw.
        Assert.False(Input.GetMouseButton(7));
        Assert.Equal(new Vector3(100, 200, 0), Input.mousePosition);
        Assert.Equal(new Vector2(0, -1), Input.mouseScrollDelta);
        Assert.Equal("Привет, ёж!", Input.inputString);

        // The button is absent from this snapshot, which counts as its release. The mouse delta is
        // (110 - 100, 190 - 200) = (10, -10).
        h.Feed(Frame(mouse: new Vector2(110, 190)));
        h.StepFrames(1);
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal(new Vector2(10, -10), h.Runtime.Input.MouseDelta);
        Assert.Equal("", Input.inputString);

        // A click within one frame follows the same rule as a tapped key: down and up together,
        // never held.
        h.Feed(Frame(leftPressed: true, mouse: new Vector2(110, 190)));
        h.StepFrames(1);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
    }
}
