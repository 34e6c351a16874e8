using Vorbix.Engine;

namespace Vorbix.Game.Tests.Arcade;

/// <summary>What the player sees of the maze's states: frightened ghosts, their warning flash, and the player's death.</summary>
[Collection("GameStatics")]
public class MazePictureTests
{
    /// <summary>The pictures a ghost shows: each drawn renderer and its colour (the sprites turn with the way it goes).</summary>
    private static string Look(Ghost g) => string.Join(" | ", g.GetComponentsInChildren<SpriteRenderer>(true)
        .Where(r => r.enabled && r.gameObject.activeInHierarchy)
        .Select(r => $"{r.gameObject.name}:{r.color}"));

    /// <summary>The maze with its ghosts standing, so nobody catches anyone by accident.</summary>
    private static MazeWorld StillMaze()
    {
        var w = new MazeWorld();
        w.Load();
        foreach (var g in w.Ghosts) g.movement!.speed = 0;
        return w;
    }

    [Fact]
    public void A_frightened_ghost_looks_unlike_a_hunting_one_flashes_in_the_second_half_and_looks_itself_again_after()
    {
        using var w = StillMaze();
        var rules = w.Rules;
        var blinky = w.Ghost("Blinky");
        string hunting = Look(blinky);
        var looks = w.Ghosts.ToDictionary(g => g, Look);

        var power = rules.pellets!.GetComponentsInChildren<PowerPellet>()[0];
        rules.PowerPelletEaten(power);
        w.H.StepFrames(1);
        foreach (var g in w.Ghosts) Assert.NotEqual(looks[g], Look(g));
        var fright = blinky.frightened!;
        Assert.True(fright.blue!.enabled);
        Assert.False(fright.body!.enabled);

        // the first half stays blue
        var seen = new HashSet<string>();
        for (int i = 0; i < 60 * 3.8f; i++)
        {
            w.H.StepFrames(1);
            seen.Add(Look(blinky));
        }
        Assert.Single(seen);
        // the second half takes turns with the white picture
        seen.Clear();
        for (int i = 0; i < 60 * 3; i++)
        {
            w.H.StepFrames(1);
            seen.Add(Look(blinky));
        }
        Assert.Equal(2, seen.Count);
        Assert.Contains(seen, l => l.Contains("White", StringComparison.Ordinal));

        w.H.Step(1.5f);
        Assert.False(fright.enabled);
        Assert.Equal(hunting, Look(blinky));
    }

    [Fact]
    public void An_eaten_ghost_shows_only_its_eyes_until_the_fright_ends()
    {
        using var w = StillMaze();
        var rules = w.Rules;
        var blinky = w.Ghost("Blinky");
        rules.PowerPelletEaten(rules.pellets!.GetComponentsInChildren<PowerPellet>()[0]);
        w.H.StepFrames(1);

        // the player runs into it
        w.Player.transform.position = blinky.transform.position + new System.Numerics.Vector3(-1.2f, 0, 0);
        w.Player.movement!.SetDirection(MazeDirection.Right, true);
        Assert.True(w.H.StepUntil(() => blinky.frightened!.eaten, 2f, "eaten"));
        w.H.StepFrames(1);
        Assert.StartsWith("Eyes:", Look(blinky), StringComparison.Ordinal);
        Assert.DoesNotContain("|", Look(blinky), StringComparison.Ordinal);
    }

    [Fact]
    public void The_players_death_plays_its_picture_for_the_3_seconds_before_the_next_round()
    {
        using var w = StillMaze();
        var player = w.Player;
        var death = player.deathSequence!;

        w.Rules.FizzelManEaten();
        w.H.StepFrames(1);

        var picture = death.spriteRenderer!;
        Assert.True(picture.enabled && picture.gameObject.activeInHierarchy, "the death shows a picture");
        Assert.Equal((player.spriteRenderer!.sprite, player.spriteRenderer.color), (picture.sprite, picture.color));
        float size = death.transform.localScale.X;
        w.H.Step(1.2f);
        Assert.True(picture.enabled);
        Assert.True(death.transform.localScale.X < size, "the death picture shrinks as it plays");
        Assert.True(death.transform.localScale.X > 0f);

        Assert.True(w.H.StepUntil(() => player.enabled, 2f, "the next round"));
        Assert.False(picture.enabled);
        Assert.True(player.spriteRenderer.enabled);
        Assert.Equal(1f, death.transform.localScale.X);
    }
}
