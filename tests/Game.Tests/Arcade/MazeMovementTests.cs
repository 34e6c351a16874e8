using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Game.Scenes;

namespace Vorbix.Game.Tests.Arcade;

/// <summary>The player's steering: keys, swipes, buttons, turns that wait for the junction, the side tunnel.</summary>
[Collection("GameStatics")]
public class MazeMovementTests
{
    private static Vector2 Dir(char c) => c switch
    {
        'U' => MazeDirection.Up,
        'D' => MazeDirection.Down,
        'L' => MazeDirection.Left,
        _ => MazeDirection.Right,
    };

    [Theory]
    [InlineData(KeyCode.S, 6, 'D')]
    [InlineData(KeyCode.DownArrow, 6, 'D')]
    [InlineData(KeyCode.W, 8, 'U')]
    [InlineData(KeyCode.UpArrow, 8, 'U')]
    public void A_turn_pressed_before_a_junction_waits_and_is_taken_at_the_first_one_that_opens_that_way(KeyCode key, int col, char dir)
    {
        using var w = new MazeWorld();
        w.Load();
        w.NoGhosts();
        var m = w.Player.movement!;
        Assert.True(MazeDirection.Same(m.direction, MazeDirection.Left));

        w.Press(key);
        Assert.True(MazeDirection.Same(m.nextDirection, Dir(dir)), "the wall beside the start holds the turn back");
        Assert.True(MazeDirection.Same(m.direction, MazeDirection.Left));
        Assert.True(w.H.StepUntil(() => MazeDirection.Same(m.direction, Dir(dir)), 2f));

        float x = FizzelManBuilder.Cell(col, 17).X;
        Assert.InRange(w.Player.transform.position.X, x - 0.15f, x + 0.15f);
        Assert.Equal(Vector2.Zero, m.nextDirection);
        w.H.Step(0.3f);
        Assert.InRange(w.Player.transform.position.X, x - 0.15f, x + 0.15f);
        Assert.True(MathF.Abs(w.Player.transform.position.Y - FizzelManBuilder.Cell(col, 17).Y) > 1.5f, "it runs the new way");
    }

    [Fact]
    public void A_figure_pressed_into_a_wall_stops_at_its_face_and_can_still_turn_there()
    {
        using var w = new MazeWorld();
        w.Load();
        w.NoGhosts();
        var m = w.Player.movement!;
        w.H.Step(1.5f); // left to the corner at column 4
        var corner = FizzelManBuilder.Cell(4, 17);
        Assert.InRange(w.Player.transform.position.X, corner.X - 0.1f, corner.X + 0.1f);

        w.Press(KeyCode.W);
        Assert.True(MazeDirection.Same(m.direction, MazeDirection.Up));
    }

    [Theory]
    // keys pressed in one frame: the first of up, down, left, right wins
    [InlineData("W", 'U')]
    [InlineData("UpArrow", 'U')]
    [InlineData("S", 'D')]
    [InlineData("DownArrow", 'D')]
    [InlineData("A", 'L')]
    [InlineData("LeftArrow", 'L')]
    [InlineData("D", 'R')]
    [InlineData("RightArrow", 'R')]
    [InlineData("S,W", 'U')]
    [InlineData("A,DownArrow", 'D')]
    [InlineData("RightArrow,A", 'L')]
    public void Keys_turn_the_player_and_it_faces_where_it_runs(string keys, char expected)
    {
        using var f = new OpenField();
        var m = f.Player.movement!;
        m.SetDirection(expected == 'R' ? MazeDirection.Down : MazeDirection.Right, true);
        var frame = new InputFrame();
        foreach (var k in keys.Split(',')) frame.PressedKeys.Add(Enum.Parse<KeyCode>(k));
        f.H.Feed(frame);
        f.H.StepFrames(1);

        Assert.Equal(Dir(expected), m.direction);
        var facing = Vector3.Transform(Vector3.UnitX, f.Player.transform.rotation);
        Assert.True(Vector2.Distance(Dir(expected), new Vector2(facing.X, facing.Y)) < 1e-4f, $"facing {facing}");
    }

    [Theory]
    [InlineData(1, 'U')]
    [InlineData(2, 'D')]
    [InlineData(3, 'L')]
    [InlineData(4, 'R')]
    [InlineData(0, 'R')]
    [InlineData(5, 'R')]
    public void The_turn_buttons_call_control_with_1_up_2_down_3_left_4_right(int id, char expected)
    {
        using var f = new OpenField();
        f.Player.control(id);
        Assert.Equal(Dir(expected), f.Player.movement!.direction);
    }

    [Theory]
    [InlineData(30, 5, 'R')]
    [InlineData(-30, 5, 'L')]
    [InlineData(5, 30, 'U')]
    [InlineData(5, -30, 'D')]
    [InlineData(20, 20, 'U')] // a diagonal counts as vertical
    [InlineData(-20, -20, 'D')]
    public void A_swipe_turns_by_the_larger_part_of_its_first_movement(float dx, float dy, char expected)
    {
        using var f = new OpenField();
        f.Player.movement!.SetDirection(MazeDirection.Left, true);
        var swipe = new GameObject("Swipe").AddComponent<SwipeDetected>();
        swipe.fizzelMan = f.Player;
        swipe.OnBeginDrag(new PointerEventData { pressPosition = new Vector2(400, 300), position = new Vector2(400 + dx, 300 + dy) });
        Assert.Equal(Dir(expected), f.Player.movement.direction);
    }

    [Fact]
    public void A_drag_over_the_swipe_area_in_the_scene_turns_the_player()
    {
        using var w = new MazeWorld();
        w.Load();
        w.NoGhosts();
        // press in the middle of the screen and drag upward; the player is between junctions, so the turn is queued
        void Mouse(Vector2 at, bool held, bool pressed = false)
        {
            var frame = new InputFrame { MousePosition = at };
            frame.MouseButtons[0] = held;
            frame.MousePressed[0] = pressed;
            w.H.Feed(frame);
            w.H.StepFrames(1);
        }
        var centre = new Vector2(Screen.width / 2f, Screen.height / 3f);
        Mouse(centre, false);
        Mouse(centre, true, true);
        Mouse(centre + new Vector2(4, 30), true);
        Mouse(centre + new Vector2(8, 60), true);
        Mouse(centre + new Vector2(8, 60), false);
        Assert.True(MazeDirection.Same(w.Player.movement!.nextDirection, MazeDirection.Up) || MazeDirection.Same(w.Player.movement.direction, MazeDirection.Up));
    }

    [Fact]
    public void A_figure_entering_a_side_tunnel_comes_out_at_the_other_end_at_that_ends_height()
    {
        using var w = new MazeWorld();
        w.Load();
        w.NoGhosts();
        var m = w.Player.movement!;
        MazeWorld.Place(m, 2, 9, MazeDirection.Left);
        var exit = EngineObject.FindObjectsOfType<Passage>().First(p => p.transform.position.X < 0).connection!;

        Assert.True(w.H.StepUntil(() => w.Player.transform.position.X > 0, 1f, "through the tunnel"));

        Assert.Equal(exit.position.Y, w.Player.transform.position.Y, 3);
        Assert.InRange(w.Player.transform.position.X, exit.position.X - 0.2f, exit.position.X + 0.01f);
        Assert.True(MazeDirection.Same(m.direction, MazeDirection.Left));
        w.H.Step(0.5f);
        Assert.InRange(w.Player.transform.position.X, 3f, 7f); // and runs on into the maze
    }
}
