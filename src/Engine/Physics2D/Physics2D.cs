using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Vorbix.Engine;

/// <summary>Queries and settings of the current engine's 2D world. Layer numbers are the 3D ones; the matrix is its own.</summary>
public static class Physics2D
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    private static PhysicsWorld2D W => PhysicsWorld2D.Current;

    public static Vector2 gravity
    {
        get => W.Gravity;
        set => W.Gravity = value;
    }

    public static bool queriesHitTriggers
    {
        get => W.QueriesHitTriggers;
        set => W.QueriesHitTriggers = value;
    }

    public static bool queriesStartInColliders
    {
        get => W.QueriesStartInColliders;
        set => W.QueriesStartInColliders = value;
    }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);

    public static int GetLayerCollisionMask(int layer) => W.GetLayerCollisionMask(layer);

    public static void SyncTransforms() => W.SyncTransforms();

    /// <summary>Whether every query first applies moved transforms (off: once per frame and step, or on <see cref="SyncTransforms"/>).</summary>
    public static bool autoSyncTransforms
    {
        get => W.AutoSyncTransforms;
        set => W.AutoSyncTransforms = value;
    }

    /// <summary>The nearest hit along the ray; converts to false when there is none.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        W.Raycast(origin, direction, distance, layerMask, out var hit);
        return hit;
    }

    public static RaycastHit2D Linecast(Vector2 start, Vector2 end, int layerMask = DefaultRaycastLayers)
    {
        var d = end - start;
        float len = d.Length();
        if (len < 1e-6f) return default;
        return Raycast(start, d, len, layerMask);
    }

    /// <summary>The first collider (in creation order) that overlaps the circle, or none.</summary>
    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = AllLayers)
        => OverlapCircleAll(point, radius, layerMask).FirstOrDefault();

    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = AllLayers)
    {
        float r = MathF.Max(radius, 1e-4f);
        return W.Overlap(new CircleShape(r, 0f), point, 0f, r, layerMask);
    }

    /// <summary>The first collider (in creation order) that overlaps the box (size, angle in degrees), or none.</summary>
    public static Collider2D? OverlapBox(Vector2 point, Vector2 size, float angle, int layerMask = AllLayers)
        => OverlapBoxAll(point, size, angle, layerMask).FirstOrDefault();

    public static Collider2D[] OverlapBoxAll(Vector2 point, Vector2 size, float angle, int layerMask = AllLayers)
    {
        var h = Vector2.Max(Vector2.Abs(size) * 0.5f, new Vector2(1e-4f));
        var shape = new PolygonShape(PolygonTools.CreateRectangle(h.X, h.Y), 0f);
        return W.Overlap(shape, point, angle * MathUtil.Deg2Rad, h.Length(), layerMask);
    }

    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers) => W.OverlapPointAll(point, layerMask).FirstOrDefault();
}
