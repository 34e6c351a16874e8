using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Vorbix.Engine;

/// <summary>
/// A 2D shape on an object. Without a <see cref="Rigidbody2D"/> above it, it is static and follows its transform.
/// </summary>
public abstract class Collider2D : Behaviour
{
    internal readonly PhysicsWorld2D world;
    internal readonly int seq;
    internal Fixture? fixture;
    internal Body? fbody;
    internal Rigidbody2D? ownerRb;
    internal bool ownsBody;
    internal ShapeKey2D key;
    internal int appliedLayer;
    internal Vector2 pushedPos;
    internal float pushedAngle;

    public bool isTrigger;

    /// <summary>Centre of the shape in the object's local space (scaled with it).</summary>
    public Vector2 offset;

    /// <summary>Whether a <see cref="PlatformEffector2D"/> on the same object rules this collider's contacts.</summary>
    public bool usedByEffector;

    /// <summary>Friction and bounciness of the surface; none: friction 0.4, no bounce.</summary>
    public PhysicsMaterial2D? sharedMaterial;

    protected Collider2D()
    {
        var rt = EngineRuntime.Current;
        world = PhysicsWorld2D.For(rt);
        seq = rt.NextSeq();
        world.Register(this);
    }

    /// <summary>The body that moves this collider, if any (on this object or a parent).</summary>
    public Rigidbody2D? attachedRigidbody
    {
        get
        {
            if (destroyed || !HasOwner) return null;
            var rb = gameObject.GetComponentInParent<Rigidbody2D>(true);
            return rb is not null && !rb.destroyed ? rb : null;
        }
    }

    /// <summary>World-space axis-aligned bounds (zero depth, at the object's z).</summary>
    public Bounds bounds
    {
        get
        {
            var (min, max) = WorldBox();
            var c = (min + max) * 0.5f;
            var s = max - min;
            return new Bounds(new Vector3(c.X, c.Y, transform.position.Z), new Vector3(s.X, s.Y, 0f));
        }
    }

    /// <summary>Whether the world point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 point) => world.OverlapPoint(this, point);

    internal bool WantsWorld => !destroyed && !pendingDestroy && HasOwner && enabledFlag && gameObject.activeInHierarchy;

    internal Vector2 Scale2
    {
        get
        {
            var s = transform.lossyScale;
            return new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    /// <summary>Shape size after scale, offset and angle in the frame of the body it sits on.</summary>
    internal abstract ShapeKey2D MakeKey(Vector2 scale, Vector2 bodyOffset, float bodyAngle);

    internal abstract Shape BuildShape(in ShapeKey2D k);

    internal abstract (Vector2 min, Vector2 max) WorldBox();

    internal Vector2 WorldCenter => PhysicsWorld2D.XY(transform.TransformPoint(new Vector3(offset, 0f)));
}

/// <summary>Everything that decides a 2D shape; a change rebuilds it.</summary>
internal readonly record struct ShapeKey2D(int Kind, Vector2 Size, Vector2 Offset, float Angle, bool Sensor)
{
    public bool Near(in ShapeKey2D o)
        => Kind == o.Kind && Sensor == o.Sensor && Vector2.DistanceSquared(Size, o.Size) < 1e-10f
           && Vector2.DistanceSquared(Offset, o.Offset) < 1e-10f && MathF.Abs(Angle - o.Angle) < 1e-5f;
}

public class BoxCollider2D : Collider2D
{
    /// <summary>Width and height in local units.</summary>
    public Vector2 size = Vector2.One;

    internal override ShapeKey2D MakeKey(Vector2 scale, Vector2 bodyOffset, float bodyAngle)
        => new(1, Vector2.Abs(size * scale), bodyOffset, bodyAngle, isTrigger);

    internal override Shape BuildShape(in ShapeKey2D k)
    {
        var verts = PolygonTools.CreateRectangle(MathF.Max(k.Size.X, 2e-3f) * 0.5f, MathF.Max(k.Size.Y, 2e-3f) * 0.5f,
            PhysicsWorld2D.ToA(k.Offset), k.Angle);
        return new PolygonShape(verts, 1f);
    }

    internal override (Vector2 min, Vector2 max) WorldBox()
    {
        var h = size * 0.5f;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in new[] { new Vector2(-h.X, -h.Y), new Vector2(h.X, -h.Y), new Vector2(h.X, h.Y), new Vector2(-h.X, h.Y) })
        {
            var p = PhysicsWorld2D.XY(transform.TransformPoint(new Vector3(offset + corner, 0f)));
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max);
    }
}

public class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    internal float WorldRadius
    {
        get
        {
            var s = Scale2;
            return MathF.Abs(radius) * MathF.Max(s.X, s.Y);
        }
    }

    internal override ShapeKey2D MakeKey(Vector2 scale, Vector2 bodyOffset, float bodyAngle)
        => new(2, new Vector2(MathF.Abs(radius) * MathF.Max(scale.X, scale.Y), 0f), bodyOffset, 0f, isTrigger);

    internal override Shape BuildShape(in ShapeKey2D k)
        => new CircleShape(MathF.Max(k.Size.X, 1e-3f), 1f) { Position = PhysicsWorld2D.ToA(k.Offset) };

    internal override (Vector2 min, Vector2 max) WorldBox()
    {
        var c = WorldCenter;
        var r = new Vector2(WorldRadius);
        return (c - r, c + r);
    }
}

/// <summary>
/// Makes the colliders of its object that are <see cref="Collider2D.usedByEffector"/> one-way: a body coming from below
/// (or from the side) passes through, one landing from above is held. A contact keeps its verdict until the shapes part.
/// </summary>
public sealed class PlatformEffector2D : Behaviour
{
    public bool useOneWay = true;

    /// <summary>Width of the solid side, in degrees, centred on the object's up.</summary>
    public float surfaceArc = 180f;
}
