using Vorbix.Engine;

namespace Vorbix.Game.Tests.Arcade;

/// <summary>Score, best, the gem rule, ghost points, lives and the board refill.</summary>
[Collection("GameStatics")]
public class MazeRulesTests
{
    private static Pellet[] SmallPellets(MazeWorld w) => w.Rules.pellets!.GetComponentsInChildren<Pellet>(true).Where(p => p is not PowerPellet).ToArray();

    [Theory]
    // score before, pellets then eaten, ghosts then eaten (10 points each at multiplier 1), gems expected
    [InlineData(0, 40, 0, 1)]
    [InlineData(0, 39, 0, 0)]
    [InlineData(0, 80, 0, 2)]
    [InlineData(35, 0, 1, 0)] // 35 -> 45 jumps over 40
    [InlineData(30, 0, 1, 1)] // 30 -> 40 lands on it
    [InlineData(79, 1, 0, 1)]
    public void A_gem_is_earned_for_each_score_that_lands_on_a_multiple_of_40(int start, int pellets, int ghosts, int gems)
    {
        using var w = new MazeWorld();
        w.Load();
        w.NoGhosts();
        var rules = w.Rules;
        rules.SetScore(start);
        foreach (var p in SmallPellets(w).Take(pellets)) rules.PelletEaten(p);
        for (int i = 0; i < ghosts; i++)
        {
            rules.GhostEaten(w.Ghosts[0]);
            rules.ghostMultiplier = 1;
        }

        Assert.Equal(start + pellets + 10 * ghosts, rules.score);
        Assert.Equal(gems, w.Prefs.GetInt("FizzelManGems"));
        Assert.Equal(rules.score, w.Prefs.GetInt("MiniGame3Score"));
        Assert.Equal(rules.score.ToString(System.Globalization.CultureInfo.InvariantCulture), rules.scoreText!.text);
        if (gems > 0) Assert.Equal(gems.ToString(System.Globalization.CultureInfo.InvariantCulture), rules.gemsText!.text);
    }

    [Fact]
    public void The_best_score_follows_the_score_once_reached_and_survives_the_next_run()
    {
        using var w = new MazeWorld();
        w.Prefs.SetInt("MiniGame3BestScore", 5);
        w.Prefs.SetInt("MiniGame3Score", 77);
        w.Prefs.SetInt("FizzelManGems", 3);
        w.Load();
        w.NoGhosts();
        var rules = w.Rules;
        Assert.Equal((0, 0), (w.Prefs.GetInt("MiniGame3Score"), w.Prefs.GetInt("FizzelManGems")));
        Assert.Equal("5", rules.bestScoreText!.text);

        var pellets = SmallPellets(w);
        for (int i = 0; i < 4; i++) rules.PelletEaten(pellets[i]);
        Assert.Equal(5, w.Prefs.GetInt("MiniGame3BestScore"));
        rules.PelletEaten(pellets[4]);
        rules.PelletEaten(pellets[5]);
        Assert.Equal(6, w.Prefs.GetInt("MiniGame3BestScore"));
        Assert.Equal("6", rules.bestScoreText.text);

        w.Load();
        Assert.Equal(6, w.Prefs.GetInt("MiniGame3BestScore"));
        Assert.Equal(0, w.Prefs.GetInt("MiniGame3Score"));
        Assert.Equal("6", w.Rules.bestScoreText!.text);
        Assert.Equal("0", w.Rules.scoreText!.text);
    }

    [Fact]
    public void Ghosts_score_10_20_30_within_one_fright_and_10_again_after_it_and_a_second_pellet_restarts_both_timers()
    {
        using var w = new MazeWorld();
        w.Load();
        w.NoGhosts();
        var rules = w.Rules;
        var power = rules.pellets!.GetComponentsInChildren<PowerPellet>();
        var g = w.Ghosts[0];
        int Eat()
        {
            int before = rules.score;
            rules.GhostEaten(g);
            return rules.score - before;
        }

        rules.PowerPelletEaten(power[0]);
        Assert.Equal(1, rules.score);
        Assert.Equal([10, 20], new[] { Eat(), Eat() });
        w.H.Step(5f);
        rules.PowerPelletEaten(power[1]); // the first fright would end at 8 s
        w.H.Step(4f);
        Assert.All(w.Ghosts, x => Assert.True(x.frightened!.enabled));
        Assert.Equal(30, Eat());
        w.H.Step(4.2f);
        Assert.All(w.Ghosts, x => Assert.False(x.frightened!.enabled));
        Assert.Equal(1, rules.ghostMultiplier);
        Assert.Equal(10, Eat());
    }

    [Fact]
    public void A_cleared_board_fills_again_and_the_round_goes_on()
    {
        using var w = new MazeWorld();
        w.Load();
        w.NoGhosts();
        var rules = w.Rules;
        var all = rules.pellets!.GetComponentsInChildren<Pellet>(true);
        w.H.Step(0.5f);
        var playerAt = MazeWorld.XY(w.Player);
        foreach (var p in all.Skip(1))
            if (p.gameObject.activeSelf) rules.PelletEaten(p);
        Assert.Single(all, p => p.gameObject.activeSelf);
        rules.PelletEaten(all[0]);

        Assert.All(all, p => Assert.True(p.gameObject.activeSelf));
        Assert.Equal(all.Sum(p => p.points), rules.score);
        Assert.Equal(3, rules.lives);
        Assert.Equal(playerAt, MazeWorld.XY(w.Player));
    }

    [Fact]
    public void A_caught_player_dies_loses_a_life_and_comes_back_with_the_ghosts_after_3_seconds()
    {
        using var w = new MazeWorld();
        w.Load();
        var rules = w.Rules;
        var player = w.Player;
        var start = player.movement!.startingPosition;
        foreach (var g in w.Ghosts) g.movement!.speed = 0; // nobody catches anyone by accident
        w.H.Step(2f);
        rules.SetScore(80);
        int score = rules.score;
        var blinky = w.Ghost("Blinky");
        var pinky = w.Ghost("Pinky");
        Assert.False(pinky.home!.enabled);

        rules.FizzelManEaten();

        Assert.Equal(2, rules.lives);
        Assert.Equal("2", rules.livesText!.text);
        Assert.False(player.enabled);
        Assert.False(player.spriteRenderer!.enabled);
        Assert.False(player.collider!.enabled);
        Assert.False(player.movement.enabled);
        Assert.True(player.deathSequence!.enabled);
        rules.FizzelManEaten(); // a second contact while dying changes nothing
        Assert.Equal(2, rules.lives);

        w.H.Step(2.9f);
        Assert.False(player.enabled);
        Assert.True(w.H.StepUntil(() => player.enabled, 0.2f));
        Assert.True(player.spriteRenderer.enabled);
        Assert.True(player.collider.enabled);
        Assert.True(player.movement.enabled);
        Assert.False(player.deathSequence.enabled);
        Assert.False(player.deathSequence.spriteRenderer!.enabled);
        Assert.True(System.Numerics.Vector2.Distance(MazeWorld.XY(start), MazeWorld.XY(player)) < 0.2f);
        Assert.True(System.Numerics.Vector2.Distance(MazeWorld.XY(blinky.movement!.startingPosition), MazeWorld.XY(blinky)) < 0.01f, $"Blinky at {MazeWorld.XY(blinky)}");
        Assert.True(pinky.home.enabled, "a ghost that starts at home is back in the house");
        Assert.Equal((score, 2, 1), (rules.score, rules.lives, w.Prefs.GetInt("FizzelManGems")));
    }
}
