using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Fixtures;

/// <summary>
/// A small navigation arena: a 40 x 40 floor (top at y 0), a wall across the middle and a shorter one in the west, a
/// platform (top at y 2) reached by a ramp on its -z side and by a two-way jump link on its +x side. Build it inside a
/// running engine.
/// </summary>
public sealed class NavArena
{
    public const float Radius = 0.5f;
    public const float RampDegrees = 20f;
    public const float FloorSize = 40f; // x, z in [-20, 20]

    // Wall: x in [-0.5, 0.5], z in [-5, 5], 2 high.
    public static readonly Vector3 WallCenter = new(0, 1, 0);
    public static readonly Vector3 WallSize = new(1, 2, 10);

    // Side wall: x in [-14.5, -13.5], z in [4, 12].
    public static readonly Vector3 SideWallCenter = new(-14, 1, 8);
    public static readonly Vector3 SideWallSize = new(1, 2, 8);

    // Platform: x, z in [7, 13], top at y 2.
    public static readonly Vector3 PlatformCenter = new(10, 1, 10);
    public static readonly Vector3 PlatformSize = new(6, 2, 6);
    public static readonly Vector3 PlatformTop = new(10, 2, 10);

    // The link's object stands at the platform's +x edge; its ends are in its own space.
    public static readonly Vector3 LinkObjectPosition = new(13, 1, 10);
    public static readonly Vector3 LinkStartLocal = new(1.5f, -1, 0);  // on the floor, (14.5, 0, 10)
    public static readonly Vector3 LinkEndLocal = new(-1, 1, 0);       // on the platform, (12, 2, 10)

    public static Vector3 LinkStartWorld => LinkObjectPosition + LinkStartLocal;
    public static Vector3 LinkEndWorld => LinkObjectPosition + LinkEndLocal;

    /// <summary>Foot of the ramp on the floor (z where its top face meets y 0).</summary>
    public static float RampFootZ => 7f - 2f / MathF.Tan(RampDegrees * MathF.PI / 180f);

    public required GameObject root;
    public required NavMeshSurface surface;
    public required GameObject wall;
    public required GameObject sideWall;
    public required GameObject platform;
    public required GameObject ramp;
    public required NavMeshLink link;

    public static NavMeshBuildSettings Settings => new() { agentRadius = Radius, agentHeight = 2f, agentSlope = 45f, agentClimb = 0.4f };

    /// <summary>The arena's boxes as bake input, for tests that bake without objects.</summary>
    public static List<NavMeshBuildSource> Sources(bool withWall = true)
    {
        var list = new List<NavMeshBuildSource>
        {
            NavMeshBuildSource.Box(new Vector3(0, -0.5f, 0), new Vector3(FloorSize, 1, FloorSize)),
            NavMeshBuildSource.Box(PlatformCenter, PlatformSize),
            RampSource(),
        };
        if (withWall) list.Add(NavMeshBuildSource.Box(WallCenter, WallSize, NavMeshSourceKind.Obstacle));
        if (withWall) list.Add(NavMeshBuildSource.Box(SideWallCenter, SideWallSize, NavMeshSourceKind.Obstacle));
        return list;
    }

    private static NavMeshBuildSource RampSource()
    {
        float th = RampDegrees * MathF.PI / 180f;
        const float thickness = 0.2f;
        float run = 2f / MathF.Tan(th);
        float length = 2f / MathF.Sin(th);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -th);
        var normal = Vector3.Transform(Vector3.UnitY, rot);
        var topCenter = new Vector3(10, 1, 7 - run / 2);
        return new NavMeshBuildSource(topCenter - normal * thickness / 2, rot, new Vector3(3, thickness, length), NavMeshSourceKind.Walkable);
    }

    public static NavArena Build(EngineRuntime rt)
    {
        using (rt.Construct())
        {
            var root = new GameObject("NavArena");
            var surface = root.AddComponent<NavMeshSurface>();
            surface.collectObjects = CollectObjects.Children;
            surface.agentRadius = Radius;

            var s = Sources();
            Box("Floor", s[0], root);
            var platform = Box("Platform", s[1], root);
            var ramp = Box("Ramp", s[2], root);
            var wall = Box("Wall", s[3], root);
            var sideWall = Box("SideWall", s[4], root);

            var linkGo = new GameObject("JumpLink");
            linkGo.transform.SetParent(root.transform);
            linkGo.transform.position = LinkObjectPosition;
            var link = linkGo.AddComponent<NavMeshLink>();
            link.startPoint = LinkStartLocal;
            link.endPoint = LinkEndLocal;
            return new NavArena { root = root, surface = surface, wall = wall, sideWall = sideWall, platform = platform, ramp = ramp, link = link };
        }
    }

    private static GameObject Box(string name, NavMeshBuildSource src, GameObject root)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform);
        go.transform.position = src.position;
        go.transform.rotation = src.rotation;
        var tag = go.AddComponent<NavMeshSourceTag>();
        tag.size = src.size;
        tag.kind = src.kind;
        return go;
    }

    public static NavMeshAgent SpawnAgent(Vector3 position, string name = "Agent")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        return go.AddComponent<NavMeshAgent>();
    }
}
