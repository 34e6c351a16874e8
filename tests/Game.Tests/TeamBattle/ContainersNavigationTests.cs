using System.Numerics;
using Vorbix.Engine;
using Vorbix.Fixtures;
using Vorbix.Game.Scenes;

namespace Vorbix.Game.Tests.TeamBattle;

/// <summary>The baked yard of the real "Containers" builder joins every spawn slot to every other and to the stack top.</summary>
[Collection("GameStatics")]
public sealed class ContainersNavigationTests : IDisposable
{
    private readonly SceneHarness h;

    public ContainersNavigationTests()
    {
        GameStatics.ResetAll();
        h = new SceneHarness();
    }

    public void Dispose()
    {
        h.Dispose();
        GameStatics.ResetAll();
    }

    [Fact]
    public void EverySpawnSlotReachesEveryOtherAndTheStackTop()
    {
        Game.TeamBattle gm = null!;
        h.Load(ContainersBuilder.Name, () => gm = ContainersBuilder.Build());
        var slots = gm.spawnPositions.SelectMany(s => s.spawnPosition).Select(t => t!.position).ToList();
        Assert.Equal(10, slots.Count);
        // The stack's roof beside the box on it: the end of the ramp and the corner at the jump link.
        var tops = new[] { new Vector3(0, 2.5f, -1.8f), new Vector3(2.4f, 2.5f, 1.8f), new Vector3(-2.4f, 2.5f, 1.8f) };
        var failed = new List<string>();
        var path = new NavMeshPath();
        foreach (var from in slots)
            foreach (var to in slots.Where(s => s != from).Concat(tops))
            {
                NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
                if (path.status != NavMeshPathStatus.PathComplete) failed.Add($"{from} -> {to}: {path.status}");
                else if (Vector3.Distance(path.corners[^1], to) > 0.5f) failed.Add($"{from} -> {to}: ends at {path.corners[^1]}");
            }
        Assert.True(failed.Count == 0, string.Join("\n", failed));
    }
}
