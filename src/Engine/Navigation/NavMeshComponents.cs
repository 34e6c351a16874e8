using System.Numerics;

namespace Vorbix.Engine;

/// <summary>Marks an object's box as bake input: walkable (its top face, when flat enough) or an obstacle.</summary>
public sealed class NavMeshSourceTag : Component
{
    public Vector3 center = Vector3.Zero;
    public Vector3 size = Vector3.One;
    public NavMeshSourceKind kind = NavMeshSourceKind.Walkable;
    public int area;

    public NavMeshBuildSource ToSource()
        => new(transform.TransformPoint(center), transform.rotation, size * transform.lossyScale, kind, area);
}

public enum CollectObjects
{
    /// <summary>Every tagged object of the engine.</summary>
    All,
    /// <summary>This object and its children.</summary>
    Children,
}

/// <summary>Bakes a mesh from tagged boxes (and any source providers) and keeps it in the engine's navigation world while enabled.</summary>
public sealed class NavMeshSurface : MonoBehaviour
{
    public float agentRadius = 0.5f;
    public float agentHeight = 2f;
    public float agentSlope = 45f;
    public float agentClimb = 0.4f;
    public CollectObjects collectObjects = CollectObjects.All;
    public bool buildOnAwake = true;
    /// <summary>Sources given directly, besides the tagged objects.</summary>
    public readonly List<NavMeshBuildSource> extraSources = new();

    public NavMeshData? navMeshData { get; private set; }

    public NavMeshBuildSettings settings => new()
    {
        agentRadius = agentRadius,
        agentHeight = agentHeight,
        agentSlope = agentSlope,
        agentClimb = agentClimb,
    };

    protected internal override void Awake()
    {
        if (buildOnAwake) BuildNavMesh();
    }

    protected internal override void OnEnable()
    {
        if (navMeshData is not null) NavMeshWorld.Current.AddData(navMeshData);
    }

    protected internal override void OnDisable() => RemoveData();

    protected internal override void OnDestroy() => RemoveData();

    public List<NavMeshBuildSource> CollectSources()
    {
        var tags = collectObjects == CollectObjects.Children
            ? gameObject.GetComponentsInChildren<NavMeshSourceTag>()
            : EngineObject.FindObjectsOfType<NavMeshSourceTag>();
        var list = tags.Select(t => t.ToSource()).ToList();
        list.AddRange(extraSources);
        list.AddRange(NavMeshWorld.Current.ProvidedSources());
        return list;
    }

    public void BuildNavMesh()
    {
        var world = NavMeshWorld.Current;
        if (navMeshData is not null) world.RemoveData(navMeshData);
        navMeshData = NavMeshData.Bake(CollectSources(), settings);
        if (isActiveAndEnabled) world.AddData(navMeshData);
    }

    public void AddData()
    {
        if (navMeshData is not null) NavMeshWorld.Current.AddData(navMeshData);
    }

    public void RemoveData()
    {
        if (navMeshData is not null && EngineRuntime.HasCurrent) NavMeshWorld.Current.RemoveData(navMeshData);
    }
}

/// <summary>
/// A two-way (unless told otherwise) jump between two mesh points given in this object's space. Agents path across it
/// and cross it themselves, or wait on it when their automatic traversal is off.
/// </summary>
public sealed class NavMeshLink : MonoBehaviour
{
    internal const float EndSnap = 1f;

    private Vector3 start = new(0, 0, -2.5f);
    private Vector3 end = new(0, 0, 2.5f);
    private bool twoWay = true;

    /// <summary>Multiplies the crossing's length in path costs; negative means 1.</summary>
    public float costModifier = -1f;
    public int area = 2;

    /// <summary>True when both ends were found on the mesh at the last query.</summary>
    public bool connected { get; internal set; }

    public Vector3 startPoint
    {
        get => start;
        set
        {
            start = value;
            Changed();
        }
    }

    public Vector3 endPoint
    {
        get => end;
        set
        {
            end = value;
            Changed();
        }
    }

    public bool bidirectional
    {
        get => twoWay;
        set
        {
            twoWay = value;
            Changed();
        }
    }

    /// <summary>Call after moving the link's object so the ends are found again.</summary>
    public void UpdateLink() => Changed();

    internal (Vector3 start, Vector3 end) WorldEnds() => (transform.TransformPoint(start), transform.TransformPoint(end));

    private void Changed()
    {
        if (isActiveAndEnabled) NavMeshWorld.Current.LinkMoved();
    }

    protected internal override void OnEnable() => NavMeshWorld.Current.AddLink(this);

    protected internal override void OnDisable() => NavMeshWorld.Current.RemoveLink(this);
}

public enum NavMeshObstacleShape
{
    Box,
}

/// <summary>A box that, while carving, cuts its footprint (grown by the agent radius) out of the mesh.</summary>
public sealed class NavMeshObstacle : MonoBehaviour
{
    private bool carve;

    public NavMeshObstacleShape shape = NavMeshObstacleShape.Box;
    public Vector3 center = Vector3.Zero;
    public Vector3 size = Vector3.One;
    /// <summary>How far a carving obstacle moves before it cuts again.</summary>
    public float carvingMoveThreshold = 0.1f;

    internal object? carvedFootprint;
    private NavMeshBuildSource carvedBox;

    public bool carving
    {
        get => carve;
        set
        {
            if (carve == value) return;
            carve = value;
            if (isActiveAndEnabled) NavMeshWorld.Current.MarkDirty();
        }
    }

    internal NavMeshBuildSource WorldBox()
        => new(transform.TransformPoint(center), transform.rotation, size * transform.lossyScale, NavMeshSourceKind.Obstacle);

    internal void NoteCarved(NavMeshBuildSource box)
    {
        carvedBox = box;
        carvedFootprint = box;
    }

    internal bool MovedSinceCarve()
    {
        if (carvedFootprint is null) return false; // not cut yet: the pending rebuild will use the new pose
        var now = WorldBox();
        return Vector3.Distance(now.position, carvedBox.position) > carvingMoveThreshold
            || MathUtil.Angle(now.rotation, carvedBox.rotation) > 1f || now.size != carvedBox.size;
    }

    protected internal override void OnEnable() => NavMeshWorld.Current.AddObstacle(this);

    protected internal override void OnDisable() => NavMeshWorld.Current.RemoveObstacle(this);
}
