/*
 * Runs navigation agents through a shared test arena, frame by frame, and checks how they plan,
 * walk, cross the jump link, react to obstacles and stop. Each test spawns agents with
 * NavArena.SpawnAgent, ticks, gives a destination or a path and then steps until the agent has
 * neither a pending nor a current path, which is how arrival is recognised. The runtime, the arena
 * and the list of logged errors are fields created anew for each case. The later tests cover
 * rebaking the surface, fifty agents at once and planning without allocations.
 */
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Fixtures;

namespace Vorbix.Engine.Tests.Navigation;

/// <summary>Agents walking the test arena frame by frame.</summary>
public sealed class NavMeshAgentTests : IDisposable
{
    private const float Dt = 1f / 60f;

    private readonly EngineRuntime rt = new(new EngineOptions
    {
        EchoLog = false,
        Prefs = new MemoryPreferenceStore(),
        DataFolder = Path.Combine(Path.GetTempPath(), "vorbix-navagent-" + Guid.NewGuid().ToString("N")),
    });

    private readonly NavArena arena;
    /// <summary>
    /// Holds the errors and exceptions logged during the test; warnings are left out. Tests that
    /// end with Assert.Empty on it also fail on a problem the engine logged but did not throw.
    /// </summary>
    private readonly List<string> errors = new();

    public NavMeshAgentTests()
    {
        // Subscribed before the arena is built, so errors logged during its construction are
        // collected too.
        rt.Log.MessageReceived += (text, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception) errors.Add(text);
        };
        arena = NavArena.Build(rt);
    }

    public void Dispose()
    {
        rt.Dispose();
        try { Directory.Delete(rt.DataFolder, true); } catch (IOException) { }
    }

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) rt.Tick(Dt);
    }

    /// <summary>Steps until the condition holds; <paramref name="each"/> sees every frame.</summary>
    private bool StepUntil(Func<bool> condition, float seconds, Action? each = null)
    {
        // The time limit is turned into a number of frames, so 20 seconds is about 1200 ticks
        // whatever the real speed of the machine.
        for (int i = 0; i < (int)(seconds / Dt); i++)
        {
            rt.Tick(Dt);
            // Called after the tick and before the condition, so the callback also sees the frame
            // in which the wait ends.
            each?.Invoke();
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>
    /// Distance on the ground plane; height is ignored.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    [Fact]
    public void AgentWalksAroundTheWallAndArrives()
    {
        var agent = NavArena.SpawnAgent(new Vector3(-5, 0, 2));
        Step();
        Assert.True(agent.isOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(5, 0, 2)));
        // The plan is not ready when SetDestination returns. Waits therefore test pathPending as
        // well as hasPath, or an agent still waiting for its plan would look like one that has
        // arrived.
        Assert.True(agent.pathPending);
        float minGap = float.MaxValue;
        bool moved = false;
        Assert.True(StepUntil(() => !agent.pathPending && !agent.hasPath, 20f, () =>
        {
            var p = agent.transform.position;
            // While the agent is level with the wall, this measures how far it is beyond the
            // wall's end at z = 5 or -5. At z = 5.6 the gap is 0.6; a negative gap would mean it
            // went through the wall.
            if (MathF.Abs(p.X) < 0.5f) minGap = MathF.Min(minGap, MathF.Abs(p.Z) - 5f);
            moved |= agent.velocity.Length() > 1f;
        }));
        Assert.True(moved);
        Assert.True(minGap >= NavArena.Radius - 0.05f, $"passed {minGap} from the wall's end");
        Assert.True(Flat(agent.transform.position, new Vector3(5, 0, 2)) < 0.01f);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.Equal(0f, agent.remainingDistance);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);
        Assert.Empty(errors);
    }

    [Theory]
    [InlineData(17f, 10f, true)]    // beside the link: the jump is far shorter
    [InlineData(10f, -10f, false)]  // in front of the ramp: walking up is shorter
    public void JumpLinkIsTakenWhenShorterAndReported(float x, float z, bool viaLink)
    {
        var agent = NavArena.SpawnAgent(new Vector3(x, 0, z));
        Step();
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(agent.transform.position, NavArena.PlatformTop, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // A path over the link has a corner at each of its ends, while a path up the ramp has
        // neither.
        Assert.Equal(viaLink, path.corners.Any(c => Vector3.Distance(c, NavArena.LinkStartWorld) < 0.01f));
        Assert.Equal(viaLink, path.corners.Any(c => Vector3.Distance(c, NavArena.LinkEndWorld) < 0.01f));

        agent.SetDestination(NavArena.PlatformTop);
        OffMeshLinkData seen = default;
        Assert.True(StepUntil(() => !agent.pathPending && !agent.hasPath, 20f, () =>
        {
            // Only the first valid data is kept, because the agent is off the link again by the
            // time the wait ends. If no link was used, seen keeps its default and is not valid.
            if (agent.isOnOffMeshLink && !seen.valid) seen = agent.currentOffMeshLinkData;
        }));
        Assert.False(agent.isOnOffMeshLink);
        Assert.True(Vector3.Distance(agent.transform.position, NavArena.PlatformTop) < 0.01f);
        Assert.Equal(viaLink, seen.valid);
        if (!viaLink) return;
        Assert.True(seen.owner == arena.link);
        Assert.True(Vector3.Distance(seen.startPos, NavArena.LinkStartWorld) < 0.01f);
        Assert.True(Vector3.Distance(seen.endPos, NavArena.LinkEndWorld) < 0.01f);
    }

    [Fact]
    public void TwoWayLinkIsCrossedDownwardsWithItsEndsSwapped()
    {
        var agent = NavArena.SpawnAgent(NavArena.PlatformTop);
        Step();
        agent.SetDestination(new Vector3(17, 0, 10));
        OffMeshLinkData seen = default;
        Assert.True(StepUntil(() => !agent.pathPending && !agent.hasPath, 20f, () =>
        {
            if (agent.isOnOffMeshLink && !seen.valid) seen = agent.currentOffMeshLinkData;
        }));
        Assert.True(seen.valid);
        // The start and end follow the direction of travel: going down, the crossing starts at the
        // link's upper end.
        Assert.True(Vector3.Distance(seen.startPos, NavArena.LinkEndWorld) < 0.01f);
        Assert.True(Vector3.Distance(seen.endPos, NavArena.LinkStartWorld) < 0.01f);
        Assert.True(Flat(agent.transform.position, new Vector3(17, 0, 10)) < 0.01f);
    }

    [Fact]
    public void ManualTraversalWaitsOnTheLinkUntilCompleted()
    {
        var agent = NavArena.SpawnAgent(new Vector3(17, 0, 10));
        // With automatic crossing off, the agent halts at the start of the link until
        // CompleteOffMeshLink is called.
        agent.autoTraverseOffMeshLink = false;
        Step();
        agent.SetDestination(NavArena.PlatformTop);
        Assert.True(StepUntil(() => agent.isOnOffMeshLink, 10f));
        // Two seconds of waiting show that the agent does not cross by itself or slide away.
        Step(120);
        Assert.True(agent.isOnOffMeshLink);
        Assert.True(Vector3.Distance(agent.transform.position, NavArena.LinkStartWorld) < 0.01f);
        Assert.Equal(Vector3.Zero, agent.velocity);

        // A scripted jump moves the object; completing the link lands the agent at the far end and it walks on.
        agent.transform.position = (NavArena.LinkStartWorld + NavArena.LinkEndWorld) / 2 + Vector3.UnitY;
        // Moving the object by hand does not end the crossing; only the call below does.
        Step(10);
        Assert.True(agent.isOnOffMeshLink);
        agent.CompleteOffMeshLink();
        Assert.False(agent.isOnOffMeshLink);
        Assert.True(Vector3.Distance(agent.transform.position, NavArena.LinkEndWorld) < 0.01f);
        Assert.True(StepUntil(() => !agent.hasPath, 10f));
        Assert.True(Vector3.Distance(agent.transform.position, NavArena.PlatformTop) < 0.01f);
    }

    [Fact]
    public void WithoutTheLinkTheAgentClimbsTheRamp()
    {
        // The agent starts where the jump would be the shorter way, so taking the ramp is due to
        // the disabled link alone.
        arena.link.enabled = false;
        var agent = NavArena.SpawnAgent(new Vector3(17, 0, 10));
        Step();
        agent.SetDestination(NavArena.PlatformTop);
        bool onRamp = false, linked = false;
        Assert.True(StepUntil(() => !agent.pathPending && !agent.hasPath, 30f, () =>
        {
            var p = agent.transform.position;
            // Counts only points well inside the slope, between the ground at height 0 and the
            // platform at height 2, so walking on either flat part does not set the flag.
            onRamp |= p.Z > NavArena.RampFootZ + 1 && p.Z < 6 && p.Y > 0.3f && p.Y < 1.7f;
            linked |= agent.isOnOffMeshLink;
        }));
        Assert.True(onRamp);
        Assert.False(linked);
        Assert.True(Vector3.Distance(agent.transform.position, NavArena.PlatformTop) < 0.01f);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);
    }

    /// <summary>
    /// Without carving the obstacle does not block the agent, which walks straight through it. That
    /// case shows the detour comes from the carving.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CarvingAnObstacleOnThePathMakesTheAgentReplan(bool carve)
    {
        var block = new GameObject("Crate");
        block.transform.position = new Vector3(0, 1, -10);
        var obstacle = block.AddComponent<NavMeshObstacle>();
        obstacle.size = new Vector3(2, 2, 6); // x in [-1, 1], z in [-13, -7]
        var agent = NavArena.SpawnAgent(new Vector3(-10, 0, -10));
        Step();
        agent.SetDestination(new Vector3(10, 0, -10));
        Step(30);
        Assert.True(agent.hasPath);
        // Carving is switched on when the agent already has a path, so it must notice that its
        // plan is out of date.
        obstacle.carving = carve;
        bool entered = false;
        Assert.True(StepUntil(() => !agent.pathPending && !agent.hasPath, 30f, () =>
        {
            var p = agent.transform.position;
            // These are the distances from the agent to the crate's rectangle along each axis,
            // zero within its extent. At (0, -6.5) dx is 0 and dz is 3.5 - 3 = 0.5. An agent
            // closer than its radius, less a small tolerance, has entered the crate.
            float dx = MathF.Max(0, MathF.Abs(p.X) - 1f), dz = MathF.Max(0, MathF.Abs(p.Z + 10f) - 3f);
            entered |= MathF.Sqrt(dx * dx + dz * dz) < NavArena.Radius - 0.05f;
        }));
        Assert.Equal(!carve, entered);
        Assert.True(Flat(agent.transform.position, new Vector3(10, 0, -10)) < 0.01f);
    }

    [Fact]
    public void StopHoldsThroughNewDestinationsAndIsFreedByAPathOrByEnabling()
    {
        var agent = NavArena.SpawnAgent(new Vector3(-10, 0, -10));
        Step();
        agent.isStopped = true;
        agent.SetDestination(new Vector3(10, 0, -10));
        // A stopped agent still plans: it gets a path but does not move, and a new destination
        // does not release it.
        Step(60);
        Assert.True(agent.isStopped);
        Assert.True(agent.hasPath);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.True(Flat(agent.transform.position, new Vector3(-10, 0, -10)) < 0.01f);

        var path = new NavMeshPath();
        Assert.True(agent.CalculatePath(new Vector3(-10, 0, 10), path));
        // Handing over a finished path does release the stop, unlike SetDestination.
        Assert.True(agent.SetPath(path));
        Assert.False(agent.isStopped);
        Step(30);
        Assert.True(agent.velocity.Length() > 0.5f);

        agent.isStopped = true;
        // Switching the agent off clears its velocity, and switching it on again clears the stop
        // and puts it back on the mesh.
        agent.enabled = false;
        Assert.Equal(Vector3.Zero, agent.velocity);
        agent.enabled = true;
        Assert.False(agent.isStopped);
        Assert.True(agent.isOnNavMesh);
    }

    [Fact]
    public void DisabledAgentReportsNoLinkAndNoVelocity()
    {
        var agent = NavArena.SpawnAgent(new Vector3(17, 0, 10));
        agent.autoTraverseOffMeshLink = false;
        Step();
        agent.SetDestination(NavArena.PlatformTop);
        Assert.True(StepUntil(() => agent.isOnOffMeshLink, 10f));
        // Disabled in the middle of a crossing, so there is link data and a path that must be
        // dropped.
        agent.enabled = false;
        Assert.False(agent.isOnOffMeshLink);
        Assert.False(agent.currentOffMeshLinkData.valid);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.False(agent.hasPath);
        Assert.False(agent.isOnNavMesh);
    }

    [Fact]
    public void WarpPlacesTheAgentOnTheMeshAndDropsItsPath()
    {
        var agent = NavArena.SpawnAgent(new Vector3(-10, 0, -10));
        Step();
        agent.SetDestination(new Vector3(10, 0, -10));
        Step(10);
        // The requested point is half a unit above the platform; the agent lands on the mesh at
        // height 2. A point far from the mesh is refused with false.
        Assert.True(agent.Warp(new Vector3(10, 2.5f, 11)));
        Assert.False(agent.hasPath);
        Assert.True(Vector3.Distance(agent.transform.position, new Vector3(10, 2, 11)) < 0.01f);
        Assert.False(agent.Warp(new Vector3(100, 0, 100)));
    }

    [Fact]
    public void FiftyAgentsShareTheMeshAndAllArrive()
    {
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 50; i++)
        {
            // Places the agents in ten columns and five rows. Agent 37 is in column 7, row 3, at x
            // = -12 + 6.3 = -5.7 and z = -12 + 3.6 = -8.4.
            var a = NavArena.SpawnAgent(new Vector3(-12 + (i % 10) * 0.9f, 0, -12 + (i / 10) * 1.2f), "Bot" + i);
            agents.Add(a);
        }
        Step();
        foreach (var a in agents) a.SetDestination(new Vector3(4, 0, 10));
        Assert.True(StepUntil(() => agents.All(a => !a.pathPending && !a.hasPath), 30f));
        // All fifty end within a centimetre of the same point, so agents must not push each other
        // aside there.
        Assert.All(agents, a => Assert.True(Flat(a.transform.position, new Vector3(4, 0, 10)) < 0.01f));
        Assert.Empty(errors);
    }

    [Fact]
    public void SurfaceBakesProvidedSourcesAndLeavesTheWorldWhenDisabled()
    {
        var probe = new Vector3(-10, 0, 12);
        Assert.True(NavMesh.SamplePosition(probe, out _, 0.1f, NavMesh.AllAreas));
        // A collider layer hands in a crate; the next bake cuts it out.
        NavMeshWorld.For(rt).AddSourceProvider(() => [NavMeshBuildSource.Box(new Vector3(-10, 0.5f, 12), Vector3.One, NavMeshSourceKind.Obstacle)]);
        // The new source takes effect with this bake, not when the provider is added.
        arena.surface.BuildNavMesh();
        // The nearest mesh is between 0.9 and 1.1 away: half the crate, 0.5, plus the margin the
        // bake keeps around obstacles.
        Assert.False(NavMesh.SamplePosition(probe, out _, 0.9f, NavMesh.AllAreas));
        Assert.True(NavMesh.SamplePosition(probe, out var edge, 1.1f, NavMesh.AllAreas));
        Assert.Equal(1f, Flat(edge.position, probe), 1);

        // A disabled surface takes its mesh out of the world, so even a wide search finds nothing.
        // Enabling it brings the mesh back without the test baking again.
        arena.surface.enabled = false;
        Assert.False(NavMesh.SamplePosition(probe, out _, 5f, NavMesh.AllAreas));
        arena.surface.enabled = true;
        Assert.True(NavMesh.SamplePosition(probe, out _, 1.1f, NavMesh.AllAreas));
    }

    [Fact]
    public void Agents_planning_again_and_again_and_following_given_paths_allocate_nothing()
    {
        var walker = NavArena.SpawnAgent(new Vector3(-10, 0, -10));
        var follower = NavArena.SpawnAgent(new Vector3(10, 0, -10));
        // One path object is reused for every plan, since creating one per frame would itself
        // allocate.
        var given = new NavMeshPath();
        void Frame(int i)
        {
            // Across the wall and back: each plan has corners, so the path buffers are really filled.
            walker.SetDestination(i % 2 == 0 ? new Vector3(10, 0, 10) : new Vector3(-10, 0, 10));
            NavMesh.CalculatePath(follower.transform.position, i % 2 == 0 ? new Vector3(-10, 0, 10) : new Vector3(10, 0, 10), NavMesh.AllAreas, given);
            follower.SetPath(given);
            Step();
        }
        // Warm-up frames let the buffers grow to their working size before anything is measured.
        for (int i = 0; i < 30; i++) Frame(i);
        Assert.True(walker.hasPath && follower.hasPath);
        // The counter covers the current thread only, so work on other threads does not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Empty(errors);
    }
}
