using System.Numerics;
using Vorbix.Engine;
using Vorbix.Game.Scenes;

namespace Vorbix.Game.Tests.Arcade;

/// <summary>Ghost behaviours: junction choices, the scatter/chase rhythm, the house and its exit glide, fright and being eaten.</summary>
[Collection("GameStatics")]
public class MazeGhostTests
{
    private static Vector2 Dir(char c) => c switch
    {
        'U' => MazeDirection.Up,
        'D' => MazeDirection.Down,
        'L' => MazeDirection.Left,
        _ => MazeDirection.Right,
    };

    [Theory]
    // mode, target, exits in node order, expected
    [InlineData("chase", 0, 50, "UDLR", 'U')]
    [InlineData("chase", 0, -50, "UDLR", 'D')]
    [InlineData("chase", -50, 0, "UL", 'L')] // the way back is not excluded
    [InlineData("chase", 0, 0, "DLR", 'D')] // a tie keeps the first exit
    [InlineData("frightened", 0, 50, "UDLR", 'D')]
    [InlineData("frightened", 50, 0, "ULR", 'L')]
    [InlineData("frightened", 0, 0, "RUD", 'R')] // a tie keeps the first exit
    [InlineData("chase+frightened", 0, 50, "UDLR", 'D')] // fright overrides the hunt
    public void At_a_junction_the_hunt_takes_the_nearest_exit_and_the_fright_the_farthest(string mode, float tx, float ty, string exits, char expected)
    {
        using var f = new OpenField();
        var g = f.Ghost;
        g.transform.position = Vector3.Zero;
        f.Target.position = new Vector3(tx, ty, 0);
        if (mode.Contains("chase")) g.scatter!.Disable(); // the hunt takes over
        if (mode.Contains("frightened")) g.frightened!.Enable(100f);
        Assert.Equal(mode.Contains("chase"), g.chase!.enabled);
        g.movement!.SetDirection(MazeDirection.Right, true);

        g.AtNode(OpenField.NodeWith(exits.Select(Dir).ToArray()));

        Assert.Equal(Dir(expected), g.movement.direction);
    }

    [Theory]
    [InlineData("LUD", "UD")]
    [InlineData("LR", "R")]
    [InlineData("L", "L")] // a dead end turns it round
    public void Roaming_never_turns_back_while_the_junction_has_another_exit(string exits, string allowed)
    {
        var seen = new HashSet<char>();
        for (int seed = 1; seed <= 30; seed++)
        {
            using var f = new OpenField(seed);
            var g = f.Ghost;
            Assert.True(g.scatter!.enabled);
            g.movement!.SetDirection(MazeDirection.Right, true);
            g.AtNode(OpenField.NodeWith(exits.Select(Dir).ToArray()));
            char took = "UDLR".First(c => MazeDirection.Same(Dir(c), g.movement.direction));
            seen.Add(took);
        }
        Assert.Equal(allowed.OrderBy(c => c), seen.OrderBy(c => c));
    }

    [Fact]
    public void Roaming_and_hunting_take_turns_by_their_durations_and_never_overlap()
    {
        using var w = new MazeWorld();
        w.Load();
        w.Player.gameObject.SetActive(false);
        var g = w.Ghost("Blinky");
        Assert.Null(g.initialBehavior);
        (bool scatter, bool chase) Mode() => (g.scatter!.enabled, g.chase!.enabled);

        Assert.Equal((true, false), Mode());
        w.H.Step(6.9f);
        Assert.Equal((true, false), Mode());
        w.H.Step(0.2f);
        Assert.Equal((false, true), Mode());
        w.H.Step(19.8f);
        Assert.Equal((false, true), Mode());
        w.H.Step(0.2f);
        Assert.Equal((true, false), Mode());
    }

    [Fact]
    public void A_ghost_that_starts_at_home_bounces_there_then_glides_through_the_door_in_one_second()
    {
        using var w = new MazeWorld();
        w.Load();
        w.Player.gameObject.SetActive(false);
        var g = w.Ghost("Clyde");
        var inside = g.home!.inside!.position;
        var outside = g.home.outside!.position;
        Assert.True(g.home.enabled);
        Assert.Equal(8f, g.home.duration);

        // In the house it runs up and down, turning at the walls.
        var heights = new List<float>();
        for (int i = 0; i < 60 * 7; i++)
        {
            w.Frames(1);
            heights.Add(g.transform.position.Y);
        }
        Assert.True(g.home.enabled);
        Assert.True(heights.Max() - heights.Min() > 1.5f, "it should bounce inside the house");
        Assert.InRange(heights.Min(), inside.Y - 1.5f, inside.Y + 1.5f);
        Assert.InRange(heights.Max(), inside.Y - 1.5f, inside.Y + 1.5f);

        Assert.True(w.H.StepUntil(() => !g.home.enabled, 1.2f));
        var body = g.GetComponent<Rigidbody2D>()!;
        Assert.Equal(RigidbodyType2D.Kinematic, body.bodyType);
        Assert.False(g.movement!.enabled);

        w.H.Step(0.5f);
        Assert.True(Vector2.Distance(MazeWorld.XY(inside), MazeWorld.XY(g)) < 0.15f, "half-way it is at the house's middle");
        w.H.Step(0.4f);
        Assert.False(g.movement.enabled);
        Assert.True(w.H.StepUntil(() => g.movement.enabled, 0.2f));
        Assert.True(Vector2.Distance(MazeWorld.XY(outside), MazeWorld.XY(g)) < 0.01f);
        Assert.Equal(RigidbodyType2D.Dynamic, body.bodyType);
        Assert.True(MazeDirection.Same(g.movement.direction, MazeDirection.Left) || MazeDirection.Same(g.movement.direction, MazeDirection.Right));
        Assert.Equal(Vector2.Zero, g.movement.nextDirection);

        // and from there it runs on its own, at full speed
        w.H.StepFrames(2);
        Assert.Equal(8f, body.velocity.Length(), 3);
    }

    [Fact]
    public void A_power_pellet_frightens_every_ghost_at_half_speed_for_its_duration()
    {
        using var w = new MazeWorld();
        w.Load();
        w.NoGhosts();
        foreach (var g in w.Ghosts) g.gameObject.SetActive(true);
        var pellet = w.Rules.pellets!.GetComponentsInChildren<PowerPellet>()[0];

        w.Rules.PowerPelletEaten(pellet);

        Assert.All(w.Ghosts, g => Assert.True(g.frightened!.enabled));
        Assert.All(w.Ghosts, g => Assert.Equal(0.5f, g.movement!.speedMultiplier));
        Assert.All(w.Ghosts, g => Assert.False(g.frightened!.eaten));
        w.H.Step(7.9f);
        Assert.All(w.Ghosts, g => Assert.True(g.frightened!.enabled));
        w.H.Step(0.2f);
        Assert.All(w.Ghosts, g => Assert.False(g.frightened!.enabled));
        Assert.All(w.Ghosts, g => Assert.Equal(1f, g.movement!.speedMultiplier));
    }

    [Fact]
    public void A_frightened_ghost_the_player_runs_into_is_eaten_sent_home_and_comes_out_after_its_fright_time()
    {
        using var w = new MazeWorld();
        w.Load();
        var g = w.Ghost("Blinky");
        foreach (var other in w.Ghosts)
            if (other != g) other.gameObject.SetActive(false);
        var player = w.Player;
        var pellet = w.Rules.pellets!.GetComponentsInChildren<PowerPellet>()[0];
        w.Rules.PowerPelletEaten(pellet);
        int scoreBefore = w.Rules.score;

        // Head-on in the long bottom corridor.
        MazeWorld.Place(player.movement!, 11, 21, MazeDirection.Right);
        MazeWorld.Place(g.movement!, 16, 21, MazeDirection.Left);
        Assert.True(w.H.StepUntil(() => g.frightened!.eaten, 2f, "the ghost is eaten"));

        Assert.Equal(scoreBefore + 10 + PelletsBetween(w, 11, 16, 21), w.Rules.score);
        Assert.Equal(2, w.Rules.ghostMultiplier);
        Assert.True(Vector2.Distance(MazeWorld.XY(g.home!.inside!.position), MazeWorld.XY(g)) < 0.3f, $"it is put in the house, not at {MazeWorld.XY(g)}");
        Assert.True(g.home.enabled);
        Assert.True(g.frightened!.enabled, "the fright runs on");
        Assert.Equal(3, w.Rules.lives);

        // The house keeps it for the fright's own duration (8 s), then it glides out.
        w.H.Step(7.8f);
        Assert.True(g.home.enabled);
        Assert.True(w.H.StepUntil(() => !g.home.enabled, 0.4f));
        Assert.True(w.H.StepUntil(() => g.movement!.enabled, 1.1f));
        Assert.True(Vector2.Distance(MazeWorld.XY(g.home.outside!.position), MazeWorld.XY(g)) < 0.1f, $"out at the door, not at {MazeWorld.XY(g)}");
    }

    private static int PelletsBetween(MazeWorld w, int fromCol, int toCol, int row)
    {
        // pellets the player ate on its way, counted from the ones now hidden on that row
        int eaten = 0;
        for (int col = fromCol; col <= toCol; col++)
        {
            var p = w.Rules.pellets!.GetComponentsInChildren<Pellet>(true).FirstOrDefault(x => x.name.EndsWith($"_{row}_{col}", StringComparison.Ordinal));
            if (p != null && !p.gameObject.activeSelf) eaten++;
        }
        return eaten;
    }

    [Fact]
    public void Two_ghosts_meeting_head_on_both_turn_round()
    {
        using var w = new MazeWorld();
        w.Load();
        w.Player.gameObject.SetActive(false);
        var a = w.Ghost("Blinky");
        var b = w.Ghost("Pinky");
        foreach (var g in w.Ghosts)
            if (g != a && g != b) g.gameObject.SetActive(false);
        Assert.True(w.H.StepUntil(() => !b.home!.enabled && b.movement!.enabled, 3f));

        MazeWorld.Place(a.movement!, 11, 21, MazeDirection.Right);
        MazeWorld.Place(b.movement!, 16, 21, MazeDirection.Left);
        Assert.True(w.H.StepUntil(() => MazeDirection.Same(a.movement!.direction, MazeDirection.Left), 1f, "the first turns"));
        Assert.True(MazeDirection.Same(b.movement!.direction, MazeDirection.Right));
        Assert.Equal(3, w.Rules.lives);
        w.H.Step(0.2f);
        Assert.True(b.transform.position.X - a.transform.position.X > 1f, "they part again");
    }
}
