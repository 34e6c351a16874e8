using System.Numerics;

namespace Vorbix.Engine;

public enum NavMeshSourceKind
{
    Walkable,
    Obstacle,
}

/// <summary>One input shape of a bake: an oriented box with its world pose and full size.</summary>
public readonly record struct NavMeshBuildSource(Vector3 position, Quaternion rotation, Vector3 size, NavMeshSourceKind kind, int area = 0)
{
    public static NavMeshBuildSource Box(Vector3 position, Vector3 size, NavMeshSourceKind kind = NavMeshSourceKind.Walkable)
        => new(position, Quaternion.Identity, size, kind);
}

/// <summary>The agent a mesh is baked for.</summary>
public sealed record NavMeshBuildSettings
{
    public float agentRadius { get; init; } = 0.5f;
    public float agentHeight { get; init; } = 2f;
    /// <summary>Steepest walkable slope, in degrees.</summary>
    public float agentSlope { get; init; } = 45f;
    /// <summary>Step height: surfaces whose edges meet within it are joined.</summary>
    public float agentClimb { get; init; } = 0.4f;
}

public enum NavMeshPathStatus
{
    PathComplete,
    PathPartial,
    PathInvalid,
}

public enum OffMeshLinkType
{
    LinkTypeManual,
    LinkTypeDropDown,
    LinkTypeJumpAcross,
}

public struct NavMeshHit
{
    public Vector3 position;
    public Vector3 normal;
    public float distance;
    public int mask;
    public bool hit;
}

/// <summary>The link an agent stands on, in the direction it crosses it.</summary>
public struct OffMeshLinkData
{
    public Vector3 startPos;
    public Vector3 endPos;
    public EngineObject? owner;
    public bool valid;
    public bool activated;
    public OffMeshLinkType linkType;
}

/// <summary>A computed path: corners from start to end, link ends included.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> cornerList = new();
    // What an agent follows: the corners plus points where the path crosses between surfaces,
    // and the index of the link crossed from each point (-1: walk on).
    internal readonly List<NavWaypoint> waypoints = new();

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public Vector3[] corners => cornerList.ToArray();

    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, cornerList.Count);
        for (int i = 0; i < n; i++) results[i] = cornerList[i];
        return n;
    }

    public void ClearCorners()
    {
        cornerList.Clear();
        waypoints.Clear();
        status = NavMeshPathStatus.PathInvalid;
    }

    internal void CopyFrom(NavMeshPath other)
    {
        cornerList.Clear();
        cornerList.AddRange(other.cornerList);
        waypoints.Clear();
        waypoints.AddRange(other.waypoints);
        status = other.status;
    }
}

internal readonly record struct NavWaypoint(Vector3 position, NavMeshLink? link);
