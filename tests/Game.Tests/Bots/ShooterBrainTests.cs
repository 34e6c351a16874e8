using System.Numerics;
using Vorbix.Engine;
using static Vorbix.Game.AICharacter;

namespace Vorbix.Game.Tests.Bots;

/// <summary>The shooter brain on an open field: when it chases, shoots, strafes, retreats and throws.</summary>
[Collection("GameStatics")]
public sealed class ShooterBrainTests
{
    /// <summary>A brained bot at the origin and an immortal target <paramref name="distance"/> away along +x.</summary>
    private static (BotWorld w, Enemy bot, Enemy target) Duel(float distance, bool wall = false, bool still = false, WeaponListSO? weapons = null, float shift = 0f)
    {
        var w = BotWorld.Field(wall);
        var bot = w.Bot("Hunter", 0, new Vector3(shift - distance / 2, 0, 0), brain: true, weaponList: weapons);
        var target = w.Bot("Target", 1, new Vector3(shift + distance / 2, 0, 0));
        target.godMode = true;
        bot.godMode = true;
        bot.grenadeCount = [0]; // no grenades unless a test wants them
        if (still) bot.agent!.speed = 0f;
        w.h.StepFrames(1);
        bot.aICharacter!.SetTarget(target);
        return (w, bot, target);
    }

    [Theory]
    [InlineData(41f, false, AIState.Chasing, false)]
    [InlineData(40f, false, AIState.Attacking, true)]
    [InlineData(39f, false, AIState.Attacking, true)]
    [InlineData(30f, true, AIState.Chasing, false)]
    public void Range_and_sight_decide_between_chasing_and_shooting(float distance, bool wall, AIState expected, bool shooting)
    {
        var (w, bot, _) = Duel(distance, wall, still: true);
        using var _w = w;
        w.h.StepFrames(3);
        var brain = bot.aICharacter!;
        Assert.Equal(expected, brain.state);
        Assert.Equal(shooting, brain.isAttacking);
        Assert.Equal(shooting, bot.isAttack);
        if (!shooting) Assert.True(brain.isUpdateDestination, "a chase runs the path updates");
    }

    [Fact]
    public void A_chaser_closes_in_and_opens_fire_when_in_range()
    {
        var (w, bot, target) = Duel(41f);
        using var _w = w;
        w.h.StepUntil(() => bot.aICharacter!.state == AIState.Attacking, 5f, "bot starts shooting");
        Assert.InRange(Vector3.Distance(bot.transform.position, target.transform.position), 39.5f, 40.001f);
        Assert.True(bot.agent!.hasPath, "beyond 20 it keeps closing in while shooting");
    }

    [Fact]
    public void At_15_units_the_bot_strafes_10_to_14_units_to_alternating_sides_every_1_25_s_facing_the_target()
    {
        var (w, bot, target) = Duel(15f, weapons: BotWorld.RifleMagazine(10000));
        using var _w = w;
        var agent = bot.agent!;
        var dodges = new List<(int frame, Vector3 from, Vector3 to)>();
        var last = agent.destination;
        for (int i = 0; i < 60 * 6; i++)
        {
            var before = bot.transform.position;
            w.h.StepFrames(1);
            if (agent.hasPath && agent.destination != last)
            {
                dodges.Add((w.Rt.Time.frameCount, before, agent.destination));
                last = agent.destination;
            }
        }
        Assert.Equal(AIState.Attacking, bot.aICharacter!.state);
        Assert.True(bot.aICharacter.isAttacking);
        Assert.InRange(dodges.Count, 4, 5);
        int? side = null;
        for (int i = 0; i < dodges.Count; i++)
        {
            var (frame, from, to) = dodges[i];
            var step = to - from;
            var line = Vector3.Normalize(target.transform.position - from);
            Assert.InRange(new Vector2(step.X, step.Z).Length(), 9.9f, 14.1f);
            Assert.True(MathF.Abs(Vector3.Dot(Vector3.Normalize(step), line)) < 0.05f, "a dodge goes across the line of fire");
            int s = MathF.Sign(Vector3.Cross(line, step).Y);
            if (side is { } prev) Assert.Equal(-prev, s);
            side = s;
            if (i > 0) Assert.InRange(frame - dodges[i - 1].frame, 74, 76);
        }
        var toTarget = target.transform.position - bot.transform.position;
        toTarget.Y = 0;
        var fwd = bot.transform.forward;
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z)), Vector3.Normalize(toTarget)) > 0.9f, "faces the target while strafing");
    }

    [Fact]
    public void An_empty_magazine_sends_the_bot_50_units_away_and_after_the_reload_it_chases_the_same_target()
    {
        var (w, bot, target) = Duel(30f, weapons: BotWorld.RifleMagazine(3), shift: 30f);
        using var _w = w;
        var brain = bot.aICharacter!;
        w.h.StepUntil(() => brain.state == AIState.Reloading, 5f, "bot reloads");
        Assert.False(brain.isAttacking);
        Assert.True(brain.currentTarget == null);
        Assert.False(brain.isUpdateDestination);
        Assert.False(brain.isUpdateMoveAround);
        var from = bot.transform.position;
        var expected = from + Vector3.Normalize(from - target.transform.position) * 50f;
        Assert.True(Vector3.Distance(bot.agent!.destination, expected) < 1.5f, $"retreat to {bot.agent.destination}, expected {expected}");
        w.h.StepUntil(() => brain.state != AIState.Reloading, 3f, "reload ends");
        Assert.Equal(AIState.Chasing, brain.state);
        Assert.Same(target.transform, brain.currentTarget);
        Assert.False(bot.reload);
        w.h.StepUntil(() => brain.state == AIState.Attacking && brain.isAttacking, 5f, "bot shoots again");
    }

    [Fact]
    public void When_the_target_dies_the_bot_takes_the_nearest_enemy_at_the_next_scan()
    {
        var (w, bot, target) = Duel(30f);
        using var _w = w;
        var near = w.Bot("Near", 1, new Vector3(-15, 0, 20));
        var far = w.Bot("Far", 1, new Vector3(-15, 0, -40));
        w.manager.giveTargets = false;
        w.h.StepUntil(() => bot.aICharacter!.state == AIState.Attacking, 2f, "bot shoots");
        target.godMode = false;
        target.Kill(bot, "gunshot");
        w.h.StepUntil(() => bot.aICharacter!.state == AIState.Searching, 0.2f, "bot searches");
        w.h.StepUntil(() => bot.aICharacter!.targetCharacter == near, 1.1f, "the nearer enemy is taken within a second");
        Assert.NotEqual(AIState.Searching, bot.aICharacter!.state);
        Assert.True(far.GetLifeStatus());
    }

    [Fact]
    public void Without_enemies_in_range_the_manager_is_asked_every_1_5_s()
    {
        var (w, bot, target) = Duel(30f);
        using var _w = w;
        w.manager.giveTargets = false;
        w.h.StepUntil(() => bot.aICharacter!.state == AIState.Attacking, 2f, "bot shoots");
        target.godMode = false;
        target.Kill(bot, "gunshot");
        w.h.StepFrames(2);
        int asked = w.manager.targetRequests;
        w.h.Step(4.4f);
        Assert.Equal(asked + 2, w.manager.targetRequests); // at 1.5 s and 3 s
        w.h.ExpectLog(LogType.Log, "The End");
        w.manager.giveTargets = true;
        var other = w.Bot("Late", 1, new Vector3(50, 0, 50)); // beyond the scan
        w.h.StepUntil(() => bot.aICharacter!.targetCharacter == other, 1.6f, "the manager's answer is taken");
        Assert.Equal(AIState.Chasing, bot.aICharacter!.state);
    }

    [Fact]
    public void Three_grenades_are_thrown_3_to_9_s_apart_then_none_until_the_respawn()
    {
        var (w, bot, _) = Duel(60f, still: true);
        using var _w = w;
        bot.grenadeCount[0] = 3;
        bot.aICharacter!.Respawn(); // restarts the grenade timer with grenades in hand
        var throws = new List<int> { w.Rt.Time.frameCount };
        int left = 3;
        for (int i = 0; i < 60 * 40; i++)
        {
            w.h.StepFrames(1);
            if (bot.grenadeCount[0] < left)
            {
                left = bot.grenadeCount[0];
                throws.Add(w.Rt.Time.frameCount);
            }
        }
        Assert.Equal(4, throws.Count); // the timer's start and three throws
        for (int i = 1; i < throws.Count; i++)
        {
            int gap = throws[i] - throws[i - 1];
            Assert.InRange(gap, 3 * 60 - 1, 9 * 60 + 1);
            Assert.True(gap % 60 <= 1 || gap % 60 >= 59, $"a whole number of seconds: {gap} frames");
        }
        bot.grenadeCount[0] = 3;
        w.h.Step(12f);
        Assert.Equal(3, bot.grenadeCount[0]);
        bot.aICharacter.Respawn();
        w.h.Step(2.9f);
        Assert.Equal(3, bot.grenadeCount[0]);
        w.h.Step(6.2f);
        Assert.InRange(bot.grenadeCount[0], 1, 2);
    }

    [Fact]
    public void A_standing_target_does_not_move_the_chase_path()
    {
        var (w, bot, target) = Duel(30f, wall: true);
        using var _w = w;
        w.h.Step(0.5f);
        var brain = bot.aICharacter!;
        Assert.Equal(AIState.Chasing, brain.state);
        Assert.Equal(target.transform.position, brain.lastTargetPosition);
    }

    [Fact]
    public void Disabling_the_brain_stops_its_routines_and_clears_their_flags()
    {
        var (w, bot, _) = Duel(30f, wall: true);
        using var _w = w;
        w.h.StepFrames(3);
        var brain = bot.aICharacter!;
        Assert.True(brain.isUpdateDestination);
        brain.enabled = false;
        Assert.False(brain.isUpdateDestination);
        Assert.False(brain.isRequest);
        Assert.Equal(0f, bot.animator!.GetFloat("speed"));
    }

    [Fact]
    public void A_bot_back_in_close_range_after_a_chase_strafes_again()
    {
        var (w, bot, target) = Duel(15f, weapons: BotWorld.RifleMagazine(10000));
        using var _w = w;
        var brain = bot.aICharacter!;
        w.h.StepUntil(() => brain.isUpdateMoveAround, 1f, "bot strafes");
        // The target steps out of range; the chase keeps the current path while the target stands where it was seen.
        var far = bot.transform.position + new Vector3(45, 0, 0);
        Place(target, far);
        brain.lastTargetPosition = far;
        w.h.Step(1.5f);
        Assert.Equal(AIState.Chasing, brain.state);
        Assert.False(brain.isUpdateMoveAround, "the strafing routine ended with its state");
        Place(target, bot.transform.position + new Vector3(15, 0, 0));
        w.h.StepUntil(() => brain.state == AIState.Attacking, 1f, "bot shoots again");
        var before = bot.agent!.destination;
        w.h.StepUntil(() => bot.agent.hasPath && bot.agent.destination != before, 1.3f, "bot strafes again");
        Assert.True(brain.isUpdateMoveAround);
    }

    private static void Place(Enemy e, Vector3 p)
    {
        var spot = new GameObject("Spot").transform;
        spot.position = p;
        e.MoveCharacter(spot);
    }
}
