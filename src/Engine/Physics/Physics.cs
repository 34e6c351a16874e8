/*
 * Offers scene queries and physics settings as static calls and forwards them to the world of the
 * current engine runtime, holding no state of its own. The overloads differ in how they take the
 * ray and whether they hand back the hit; they meet in a few methods of the world, which normalise
 * the direction and sync moved transforms when needed. Segment tests are first turned into a
 * direction and a length here. Default layer masks differ between queries, so check them when
 * adding an overload.
 */
using System.Numerics;

namespace Vorbix.Engine;

/// <summary>Scene queries and settings of the current engine's physics world.</summary>
public static class Physics
{
    /// <summary>
    /// Bit 2 is the layer LayerTable names "Ignore Raycast", so the mask is 4.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>
    /// All bits but bit 2, which as a signed int is -5. Casts and CheckSphere leave that layer out
    /// unless the caller passes a mask.
    /// </summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    /// <summary>
    /// All 32 bits set, which is -1. The overlap queries that return colliders default to it and so
    /// find layer 2 as well.
    /// </summary>
    public const int AllLayers = ~0;

    /// <summary>
    /// Looked up at each use and not cached, so a call follows the runtime that is current at that
    /// moment; the first use for a runtime creates its world.
    /// </summary>
    private static PhysicsWorld W => PhysicsWorld.Current;

    public static Vector3 gravity
    {
        get => W.Gravity;
        set => W.Gravity = value;
    }

    /// <summary>Whether queries that say UseGlobal report triggers.</summary>
    public static bool queriesHitTriggers
    {
        get => W.QueriesHitTriggers;
        set => W.QueriesHitTriggers = value;
    }

    /// <summary>
    /// Throws for a layer outside 0 to 31, while the getter below answers false for one.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);

    public static int GetLayerCollisionMask(int layer) => W.GetLayerCollisionMask(layer);

    /// <summary>
    /// Needed when transforms moved after the frame's first query, autoSyncTransforms is off, and
    /// the next query must see the new poses.
    /// </summary>
    public static void SyncTransforms() => W.SyncTransforms();

    /// <summary>Whether every query first applies moved transforms (off: once per frame and step, or on <see cref="SyncTransforms"/>).</summary>
    public static bool autoSyncTransforms
    {
        get => W.AutoSyncTransforms;
        set => W.AutoSyncTransforms = value;
    }

    // ---- raycasts ----

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(origin, direction, maxDistance, layerMask, queryTriggerInteraction, out _);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(origin, direction, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction, out _);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);

    /// <summary>Every hit along the ray, nearest first (equal distances in creation order).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Casts along end - start with the segment's length as the range, so nothing beyond end is
    /// reported: (0,0,0) to (3,0,4) is a cast of length 5.
    /// </summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        float len = d.Length();
        // Points closer than a millionth of a unit give no usable direction, so the answer is no
        // hit.
        if (len < 1e-6f)
        {
            hitInfo = default;
            return false;
        }
        // d goes in unnormalised: the world scales it to unit length itself, so len is a distance
        // in world units.
        return W.Raycast(start, d, len, layerMask, queryTriggerInteraction, out hitInfo);
    }

    // ---- sphere casts ----

    /// <summary>Sweeps a sphere; colliders it already overlaps at the start are not reported.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.SphereCast(origin, radius, direction, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.SphereCast(ray.origin, radius, ray.direction, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);

    public static bool SphereCast(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.SphereCast(ray.origin, radius, ray.direction, maxDistance, layerMask, queryTriggerInteraction, out _);

    /// <summary>
    /// Ordered as RaycastAll orders its hits, by distance and then creation.
    /// </summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.SphereCastAll(origin, radius, direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Swept test for a fast small projectile moving from <paramref name="from"/> to <paramref name="to"/> in one step:
    /// a ray when <paramref name="radius"/> is zero, a sphere sweep otherwise.
    /// </summary>
    public static bool SweepSegment(Vector3 from, Vector3 to, float radius, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.Ignore)
    {
        var d = to - from;
        float len = d.Length();
        // Set before the early return, so a step too short to sweep hands back an empty hit.
        hitInfo = default;
        if (len < 1e-6f) return false;
        // A radius of zero or less must go to the ray test, because the sphere sweep would raise
        // it to 0.0001.
        return radius <= 0f
            ? W.Raycast(from, d, len, layerMask, queryTriggerInteraction, out hitInfo)
            : W.SphereCast(from, radius, d, len, layerMask, queryTriggerInteraction, out hitInfo);
    }

    // ---- overlaps ----

    /// <summary>Colliders touching the sphere, nearest surface first (equal distances in creation order).</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.OverlapSphere(position, radius, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Returns how many entries were written. When more colliders touch than fit, the nearest are
    /// kept; entries past the count keep their old contents.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.OverlapSphere(position, radius, layerMask, queryTriggerInteraction, results);

    /// <summary>
    /// Answers from the length of the OverlapSphere result, so it costs as much as that query.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.OverlapSphere(position, radius, layerMask, queryTriggerInteraction).Length > 0;

    /// <summary>
    /// Turns a vector with no usable direction into Vector3.Zero, which the casts take as "no hit".
    /// (0,3,4) has length 5 and gives (0,0.6,0.8).
    /// </summary>
    internal static Vector3 SafeNormalize(Vector3 v)
    {
        float l = v.Length();
        // A NaN length fails the first comparison and one that overflowed to infinity fails the
        // second, so neither is divided by.
        return l > 1e-9f && float.IsFinite(l) ? v / l : Vector3.Zero;
    }
}
