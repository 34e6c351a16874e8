/*
 * Sends bots across the arena's navigation mesh and checks the route as well as the arrival. A
 * typical test places a bot, steps one frame, gives a goal through Walk and steps until a
 * condition holds or time runs out, keeping an extreme coordinate that shows which way the bot
 * went. Cross does the same for a jump over the link, counting frames and height. The link tests
 * rely on two mover flags: isJump lasts for the flight, while onNavMeshLink stays set through the
 * pause after landing. The sampling test queries the mesh without a bot.
 */
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Fixtures;

namespace Vorbix.Game.Tests.Bots;

/// <summary>Bots walking the real navigation mesh through their mover: walls, the ramp, the jump link, carving.</summary>
[Collection("GameStatics")]
public sealed class BotMovementTests : IDisposable
{
    /// <summary>
    /// Each case gets its own arena, so a disabled link or a carved mesh does not reach the next
    /// one.
    /// </summary>
    private readonly BotWorld w = BotWorld.Arena();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Ignores height: a point on the floor directly below the platform goal is at distance 0, so
    /// tests that care about the level check Y separately.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    /// <summary>
    /// The goal is given before the move state is set. The area test makes the second call itself,
    /// because its goal goes through MoveToArea.
    /// </summary>
    private void Walk(Enemy bot, Vector3 goal)
    {
        bot.enemyMoveTo!.MoveToTarget(goal);
        bot.enemyMoveTo.AgentMoveState(false);
    }

    [Fact]
    public void A_bot_walks_around_the_wall_to_the_far_side()
    {
        var bot = w.Bot("Walker", 0, new Vector3(-5, 0, 0));
        w.h.StepFrames(1);
        Walk(bot, new Vector3(5, 0, 0));
        // The straight line between the two points stays at z 0, so only a detour around the
        // wall's end raises this to 5 or more.
        float maxAbsZ = 0;
        w.h.StepUntil(() =>
        {
            maxAbsZ = MathF.Max(maxAbsZ, MathF.Abs(bot.transform.position.Z));
            return Flat(bot.transform.position, new Vector3(5, 0, 0)) < 0.5f;
        }, 20f, "bot reaches the far side");
        Assert.True(maxAbsZ >= 5f, $"the bot went through the wall (max |z| {maxAbsZ})");
    }

    [Fact]
    public void With_the_link_off_a_bot_climbs_the_ramp_onto_the_platform()
    {
        // Without the link the bot cannot jump up, so the route has to use the ramp.
        w.arena!.link.enabled = false;
        var bot = w.Bot("Climber", 0, new Vector3(10, 0, -8));
        w.h.StepFrames(1);
        Walk(bot, NavArena.PlatformTop);
        // Only updated at heights between 0.5 and 1.5, halfway up to the platform at 2. If the bot
        // never passes there, the start value remains and the range check fails.
        float minZ = float.MaxValue;
        w.h.StepUntil(() =>
        {
            var p = bot.transform.position;
            if (p.Y > 0.5f && p.Y < 1.5f) minZ = MathF.Min(minZ, p.Z); // on the slope
            return Flat(p, NavArena.PlatformTop) < 0.5f && MathF.Abs(p.Y - 2f) < 0.1f;
        }, 20f, "bot stands on the platform");
        Assert.InRange(minZ, NavArena.RampFootZ, 7f);
        Assert.False(bot.enemyMoveTo!.onNavMeshLink);
    }

    /// <summary>Frames from the take-off to the landing, and the height at the middle of the flight.</summary>
    private (int frames, float peak) Cross(Enemy bot, Vector3 goal)
    {
        var mover = bot.enemyMoveTo!;
        Walk(bot, goal);
        w.h.StepUntil(() => mover.isJump, 20f, "bot takes off");
        int frames = 0;
        float peak = float.MinValue;
        // Counting starts when the flag is first seen and ends when it clears. The 200 frame limit
        // makes an endless flight fail rather than hang the run.
        while (mover.isJump)
        {
            w.h.StepFrames(1);
            frames++;
            peak = MathF.Max(peak, bot.transform.position.Y);
            Assert.True(frames < 200, "the crossing never ended");
        }
        return (frames, peak);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_link_crossing_follows_the_curve_in_0_8_s_both_ways(bool up)
    {
        // Up: from the floor by the link to the platform. Down: the other way, crossing from the link's end to its start.
        var start = up ? new Vector3(17, 0, 10) : new Vector3(10, 2, 10);
        var goal = up ? new Vector3(10, 2, 10) : new Vector3(17, 0, 10);
        var bot = w.Bot("Jumper", 0, start);
        w.h.StepFrames(1);
        var (frames, peak) = Cross(bot, goal);
        // On a quadratic curve with heights 0, 3 and 2 the height is 6t - 4t², at most 2.25 at t =
        // 0.75, so the 2.2 limit below is close to the true top.
        Assert.InRange(frames, 47, 49); // 0.8 s at 60 frames per second
        // The curve's control point stands 2 above the link's middle (y 1): a straight line would stay below 2.
        Assert.True(peak > 2.2f, $"peak {peak}");
        var landing = up ? NavArena.LinkEndWorld : NavArena.LinkStartWorld;
        Assert.True(Vector3.Distance(bot.transform.position, landing) < 0.6f, $"landed at {bot.transform.position}");
        // The mover keeps the link flag during the pause, and the walk to the goal goes on only
        // after it.
        w.h.StepUntil(() => !bot.enemyMoveTo!.onNavMeshLink, 1f, "post-jump pause ends");
        w.h.StepUntil(() => Flat(bot.transform.position, goal) < 0.5f, 10f, "bot walks on to the goal");
    }

    [Fact]
    public void A_bot_faces_the_far_end_while_in_the_air()
    {
        var bot = w.Bot("Jumper", 0, new Vector3(17, 0, 10));
        w.h.StepFrames(1);
        Walk(bot, new Vector3(10, 2, 10));
        w.h.StepUntil(() => bot.enemyMoveTo!.isJump, 20f, "bot takes off");
        // At 0.6 s of a 0.8 s flight the bot has had time to turn and is still in the air. Both
        // directions are flattened, so only the heading counts; 0.95 allows about 18 degrees.
        w.h.Step(0.6f);
        var toEnd = NavArena.LinkEndWorld - bot.transform.position;
        toEnd.Y = 0;
        var fwd = bot.transform.forward;
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z)), Vector3.Normalize(toEnd)) > 0.95f);
    }

    [Fact]
    public void A_destination_given_in_the_air_is_applied_after_the_landing_pause()
    {
        var bot = w.Bot("Jumper", 0, new Vector3(17, 0, 10));
        var mover = bot.enemyMoveTo!;
        w.h.StepFrames(1);
        Walk(bot, new Vector3(10, 2, 10));
        w.h.StepUntil(() => mover.isJump, 20f, "bot takes off");
        var later = new Vector3(8, 2, 8);
        mover.MoveToTarget(later);
        // During the flight the agent must keep its old destination; the mover holds the new one
        // back until the pause is over.
        Assert.NotEqual(later, bot.agent!.destination);
        w.h.StepUntil(() => !mover.isJump, 2f, "bot lands");
        Assert.True(mover.onNavMeshLink, "the landing pause follows the landing");
        // Landing alone does not apply the stored point: isJump is already false here, but
        // onNavMeshLink is still set.
        Assert.NotEqual(later, bot.agent.destination);
        w.h.StepUntil(() => !mover.onNavMeshLink, 1f, "pause ends");
        Assert.Equal(later, bot.agent.destination);
        w.h.StepUntil(() => Flat(bot.transform.position, later) < 0.5f, 10f, "bot walks to the later point");
    }

    [Fact]
    public void An_area_destination_is_the_nearest_mesh_point_inside_it()
    {
        var bot = w.Bot("Walker", 0, new Vector3(-10, 0, -10));
        w.h.StepFrames(1);
        var zone = new GameObject("Zone");
        zone.transform.position = new Vector3(-10, 0.5f, 15);
        var area = zone.AddComponent<BoxCollider>();
        // The zone covers x from -12 to -8 and z from 13 to 17. The bot comes from z -10, so the
        // nearest point inside is on the edge at z 13.
        area.size = new Vector3(4, 1, 4);
        area.isTrigger = true;
        bot.enemyMoveTo!.MoveToArea(area);
        bot.enemyMoveTo.AgentMoveState(false);
        // Low speed alone would also match the bot before it sets off, so z must be past 10 and
        // the path computed.
        w.h.StepUntil(() => !bot.agent!.pathPending && bot.transform.position.Z > 10 && bot.agent.velocity.Length() < 0.01f, 20f, "bot arrives");
        var p = bot.transform.position;
        Assert.InRange(p.Z, 12.5f, 13.5f); // the zone's near edge
        Assert.InRange(p.X, -12.1f, -7.9f);
    }

    [Fact]
    public void Sampling_finds_the_mesh_beside_the_wall_and_nothing_far_off_it()
    {
        // The origin lies inside the wall, so the nearest mesh point has to be off to one side.
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0, 0), out var hit, 2f, NavMesh.AllAreas));
        Assert.True(MathF.Abs(hit.position.X) >= 0.99f, $"sampled inside the wall's footprint: {hit.position}");
        // One unit above the platform is within the search radius of 2, so the sample drops to
        // height 2; x 40 below is too far from any mesh.
        Assert.True(NavMesh.SamplePosition(new Vector3(10, 3, 10), out hit, 2f, NavMesh.AllAreas));
        Assert.Equal(2f, hit.position.Y, 2);
        Assert.False(NavMesh.SamplePosition(new Vector3(40, 0, 0), out _, 2f, NavMesh.AllAreas));
    }

    [Fact]
    public void A_carving_obstacle_forces_a_detour()
    {
        var from = new Vector3(-10, 0, -12);
        var to = new Vector3(10, 0, -12);
        var open = new NavMeshPath();
        // The route is complete before the crate exists, so the later detour can be put down to
        // the crate.
        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, open));
        Assert.Equal(NavMeshPathStatus.PathComplete, open.status);

        // Closes the floor south of the wall except a gap at z in [-8, -5].
        var block = new GameObject("Crate");
        block.transform.position = new Vector3(0, 1, -14);
        var obstacle = block.AddComponent<NavMeshObstacle>();
        // Centred on z -14 and 12 long, the crate covers z from -20 to -8, right across the
        // straight route at z -12.
        obstacle.size = new Vector3(1, 2, 12);
        obstacle.carving = true;
        var bot = w.Bot("Walker", 0, from);
        w.h.StepFrames(1);
        Walk(bot, to);
        float maxZ = float.MinValue;
        w.h.StepUntil(() =>
        {
            // Recorded only within 1 unit of the crate's line at x 0, where z shows whether the
            // bot used the gap.
            if (MathF.Abs(bot.transform.position.X) < 1f) maxZ = MathF.Max(maxZ, bot.transform.position.Z);
            return Flat(bot.transform.position, to) < 0.5f;
        }, 30f, "bot reaches the far side");
        Assert.InRange(maxZ, -8.5f, -4.5f);
    }
}
