using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game.Scenes;

/// <summary>Map pieces the scene builders share: solid boxes that feed the navigation bake, and jump links with their curve.</summary>
public static class LevelParts
{
    public static void Block(GameObject root, string name, Vector3 center, Vector3 size, Quaternion rotation, NavMeshSourceKind kind, string layer, Color color, SurfaceKind surface = SurfaceKind.Plain)
    {
        var go = MeshRenderer.CreatePrimitive(PrimitiveShape.Box, name, color);
        go.GetComponent<MeshRenderer>()!.surface = surface;
        go.layer = LayerMask.NameToLayer(layer);
        go.transform.SetParent(root.transform);
        go.transform.position = center;
        go.transform.rotation = rotation;
        go.transform.localScale = size;
        go.AddComponent<NavMeshSourceTag>().kind = kind;
        go.AddComponent<BoxCollider>();
    }

    /// <summary>A shape for show only (no collider), placed in <paramref name="parent"/>'s space.</summary>
    public static GameObject Part(Transform parent, string name, PrimitiveShape shape, Vector3 localPosition, Vector3 scale, Color color)
    {
        var go = MeshRenderer.CreatePrimitive(shape, name, color);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        go.transform.localScale = scale;
        return go;
    }

    /// <summary>A two-way jump link with its curve: start, a point 2 above the middle, end.</summary>
    public static void Link(GameObject root, Vector3 position, Vector3 start, Vector3 end)
    {
        var go = new GameObject("JumpLink");
        go.transform.SetParent(root.transform);
        go.transform.position = position;
        var link = go.AddComponent<NavMeshLink>();
        link.startPoint = start;
        link.endPoint = end;
        var spline = go.AddComponent<Spline>();
        Transform Point(string n, Vector3 local)
        {
            var p = new GameObject(n);
            p.transform.SetParent(go.transform, false);
            p.transform.localPosition = local;
            return p.transform;
        }
        spline._start = Point("Start", start);
        spline._middle = Point("Middle", (start + end) / 2 + new Vector3(0, 2, 0));
        spline._end = Point("End", end);
    }
}
