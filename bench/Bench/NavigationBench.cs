using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorbix.Engine;

namespace Vorbix.Bench;

/// <summary>Fifty agents walking one mesh: the cost of a frame, and of one path query.</summary>
[MemoryDiagnoser]
public class NavigationBench
{
    private EngineRuntime rt = null!;
    private readonly List<NavMeshAgent> agents = new();
    private readonly NavMeshPath path = new();

    [GlobalSetup]
    public void Setup()
    {
        rt = new EngineRuntime(new EngineOptions { EchoLog = false, Prefs = new MemoryPreferenceStore(), DataFolder = Path.GetTempPath(), Seed = 1 });
        var sources = new List<NavMeshBuildSource> { NavMeshBuildSource.Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40)) };
        for (int i = 0; i < 6; i++)
            sources.Add(NavMeshBuildSource.Box(new Vector3(-12 + i * 5, 1, (i % 2 == 0 ? 4 : -4)), new Vector3(1, 2, 14), NavMeshSourceKind.Obstacle));
        NavMeshWorld.For(rt).AddData(NavMeshData.Bake(sources, new NavMeshBuildSettings()));
        for (int i = 0; i < 50; i++)
        {
            var go = new GameObject("Bot" + i);
            go.transform.position = new Vector3(-18 + (i % 10) * 0.8f, 0, -15 + (i / 10) * 6);
            agents.Add(go.AddComponent<NavMeshAgent>());
        }
        rt.Tick(1f / 60);
    }

    [GlobalCleanup]
    public void Cleanup() => rt.Dispose();

    [Benchmark]
    public void FrameWithFiftyAgents()
    {
        foreach (var a in agents)
            if (!a.hasPath && !a.pathPending) a.SetDestination(a.transform.position.X < 0 ? new Vector3(18, 0, 15) : new Vector3(-18, 0, -15));
        rt.Tick(1f / 60);
    }

    [Benchmark]
    public bool PathAcrossTheWalls() => NavMesh.CalculatePath(new Vector3(-18, 0, -15), new Vector3(18, 0, 15), NavMesh.AllAreas, path);
}
