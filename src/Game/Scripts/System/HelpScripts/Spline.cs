using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>A three-point curve (start, control, end) that bots follow across jump links.</summary>
public class Spline : MonoBehaviour
{
    public Transform? _start;
    public Transform? _middle;
    public Transform? _end;
    public bool showGizmos;

    /// <summary>The quadratic Bézier point at <paramref name="value01"/> (clamped to [0, 1]).</summary>
    public static Vector3 CalculatePosition(float value01, Vector3 startPos, Vector3 endPos, Vector3 midPos)
    {
        float t = Math.Clamp(value01, 0f, 1f);
        var a = startPos + (midPos - startPos) * t;
        var b = midPos + (endPos - midPos) * t;
        return a + (b - a) * t;
    }

    public Vector3 CalculatePosition(float interpolationAmount01)
        => CalculatePosition(interpolationAmount01, Point(_start), Point(_end), Point(_middle));

    /// <summary>From <paramref name="startPosition"/> to the curve's end, bent through its control point.</summary>
    public Vector3 CalculatePositionCustomStart(float interpolationAmount01, Vector3 startPosition)
        => CalculatePosition(interpolationAmount01, startPosition, Point(_end), Point(_middle));

    /// <summary>From the curve's start to <paramref name="endPosition"/>, bent through its control point.</summary>
    public Vector3 CalculatePositionCustomEnd(float interpolationAmount01, Vector3 endPosition)
        => CalculatePosition(interpolationAmount01, Point(_start), endPosition, Point(_middle));

    public void SetPoints(Vector3 startPoint, Vector3 midPointPosition, Vector3 endPoint)
    {
        if (_start == null || _middle == null || _end == null) return;
        _start.position = startPoint;
        _middle.position = midPointPosition;
        _end.position = endPoint;
    }

    private Vector3 Point(Transform? t) => t != null ? t.position : transform.position;
}

/// <summary>Editor settings of a link's curve; nothing of it runs in a game.</summary>
public class NavMeshLinkSpline : MonoBehaviour
{
    public bool _splineVisualization;
    public NavMeshLink? _navMeshLinkData;
    public float _heightOffset = 1f;
    public float _placementOffset = 0.5f;
}
