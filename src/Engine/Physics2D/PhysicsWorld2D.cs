using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Vorbix.Engine;

/// <summary>
/// The 2D physics of one engine: an Aether world, the 2D colliders and bodies that feed it, its own layer matrix, and the
/// 2D trigger and collision callbacks. Stepped at the fixed rate next to the 3D world, before fixed-step callbacks.
/// </summary>
public sealed class PhysicsWorld2D : IEngineSystem, IDisposable
{
    /// <summary>The 2D world of <paramref name="rt"/>, created and hooked into its loop on first use.</summary>
    public static PhysicsWorld2D For(EngineRuntime rt) => rt.SystemFor(static r => new PhysicsWorld2D(r));

    internal static PhysicsWorld2D Current => For(EngineRuntime.Current);

    private const float FarAway = 1e5f;

    internal readonly World world;
    private readonly EngineRuntime rt;
    private readonly List<Collider2D> colliders = new();
    private readonly List<Rigidbody2D> rigidbodies = new();
    private readonly uint[] ignoreRows = new uint[LayerTable.Count];
    private bool disposed;
    private bool dirty = true;
    private int syncedFrame = -1;

    private Dictionary<(Collider2D, Collider2D), ContactRecord> contactsNow = new();
    private Dictionary<(Collider2D, Collider2D), ContactRecord> contactsPrev = new();
    private List<(Collider2D, Collider2D)> orderNow = new();
    private List<(Collider2D, Collider2D)> orderPrev = new();
    private HashSet<(Collider2D, Collider2D)> triggersPrev = new();
    private List<(Collider2D, Collider2D)> triggerOrderPrev = new();

    // One-way verdicts by (platform, other): true = passes through. Kept while the shapes touch.
    private readonly Dictionary<(Collider2D, Collider2D), bool> oneWay = new();
    private readonly HashSet<(Collider2D, Collider2D)> oneWayTouching = new();


    private PhysicsWorld2D(EngineRuntime rt)
    {
        this.rt = rt;
        world = new World(new AVector2(0f, -9.81f));
        world.ContactManager.ContactFilter = (fa, fb) => fa.Tag is not Collider2D a || fb.Tag is not Collider2D b || LayersCollide(a, b);
        world.ContactManager.PreSolve = PreSolve;
        collect = f =>
        {
            found.Add(f);
            return true;
        };
    }

    public Vector2 Gravity
    {
        get => ToN(world.Gravity);
        set => world.Gravity = ToA(value);
    }

    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Whether a query that starts inside a collider reports it (at distance 0).</summary>
    public bool QueriesStartInColliders { get; set; } = true;

    internal static AVector2 ToA(Vector2 v) => new(v.X, v.Y);

    internal static Vector2 ToN(AVector2 v) => new(v.X, v.Y);

    internal static Vector2 XY(Vector3 v) => new(v.X, v.Y);

    /// <summary>The angle about Z (radians, counter-clockwise) of a rotation.</summary>
    internal static float ZAngle(Quaternion q)
    {
        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X);
    }

    internal void MarkDirty() => dirty = true;

    // ---------------- layers ----------------

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (a is < 0 or >= LayerTable.Count || b is < 0 or >= LayerTable.Count)
            throw new ArgumentOutOfRangeException(nameof(a), "Layer numbers must be between 0 and 31");
        if (ignore)
        {
            ignoreRows[a] |= 1u << b;
            ignoreRows[b] |= 1u << a;
        }
        else
        {
            ignoreRows[a] &= ~(1u << b);
            ignoreRows[b] &= ~(1u << a);
        }
        foreach (var c in colliders) Refilter(c.fixture);
    }

    public bool GetIgnoreLayerCollision(int a, int b)
        => a is >= 0 and < LayerTable.Count && b is >= 0 and < LayerTable.Count && (ignoreRows[a] & (1u << b)) != 0;

    public int GetLayerCollisionMask(int layer) => layer is >= 0 and < LayerTable.Count ? (int)~ignoreRows[layer] : ~0;

    // Changing a fixture's filter makes the world look at its contacts again.
    private static void Refilter(Fixture? f)
    {
        if (f is null) return;
        var with = f.CollidesWith;
        f.CollidesWith = with == Category.None ? Category.All : Category.None;
        f.CollidesWith = with;
    }

    private bool LayersCollide(Collider2D a, Collider2D b) => !GetIgnoreLayerCollision(a.gameObject.layer, b.gameObject.layer);

    // ---------------- registry and sync ----------------

    internal void Register(Collider2D c)
    {
        colliders.Add(c);
        dirty = true;
    }

    internal void Register(Rigidbody2D rb)
    {
        rigidbodies.Add(rb);
        dirty = true;
    }

    /// <summary>
    /// When set, every query first brings moved transforms into the world. Otherwise queries see the poses as of the
    /// last step, the first query of the frame, or <see cref="SyncTransforms"/>; added, removed, disabled and
    /// deactivated colliders are always seen at once.
    /// </summary>
    public bool AutoSyncTransforms { get; set; }

    internal void SyncForQuery()
    {
        if (AutoSyncTransforms || dirty || syncedFrame != rt.Time.frameCount) SyncTransforms();
    }

    /// <summary>Brings the world in line with the objects: new, removed, switched and moved colliders and bodies.</summary>
    public void SyncTransforms()
    {
        if (disposed) return;
        dirty = false;
        syncedFrame = rt.Time.frameCount;
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            if (!rb.WantsWorld)
            {
                if (rb.body is not null) RemoveBody(rb);
                if (rb.destroyed) rigidbodies.RemoveAt(i--);
                continue;
            }
            if (rb.body is null) CreateBody(rb);
            else PushPose(rb);
        }

        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var rbAbove = c.WantsWorld ? c.attachedRigidbody : null;
            // A collider under a body that is out of the world (not simulated, inactive) is out with it.
            bool wants = c.WantsWorld && (rbAbove is null || rbAbove.body is not null);
            if (!wants)
            {
                Detach(c);
                if (c.destroyed) colliders.RemoveAt(i--);
                continue;
            }
            var key = KeyOf(c, rbAbove);
            bool placed = c.fixture is not null && c.key.Near(key)
                          && (rbAbove is null ? c.ownsBody : !c.ownsBody && ReferenceEquals(c.ownerRb, rbAbove) && ReferenceEquals(c.fbody, rbAbove.body));
            if (!placed)
            {
                Detach(c);
                Attach(c, rbAbove, key);
            }
            else if (c.ownsBody)
            {
                PushPose(c);
            }
            if (c.appliedLayer != c.gameObject.layer)
            {
                c.appliedLayer = c.gameObject.layer;
                Refilter(c.fixture);
            }
        }

        foreach (var rb in rigidbodies)
        {
            if (rb.body is null || !rb.massDirty) continue;
            rb.massDirty = false;
            ApplyMass(rb);
        }
    }

    private static ShapeKey2D KeyOf(Collider2D c, Rigidbody2D? rb)
    {
        var scale = c.Scale2;
        if (rb is null || ReferenceEquals(rb.gameObject, c.gameObject))
        {
            // A mirrored object (negative scale) mirrors the offset too.
            var s = c.transform.lossyScale;
            return c.MakeKey(scale, c.offset * new Vector2(s.X, s.Y), 0f);
        }
        // A child collider: its centre and angle in the body's frame.
        var rbt = rb.transform;
        float rbAngle = ZAngle(rbt.rotation);
        var d = c.WorldCenter - XY(rbt.position);
        float cos = MathF.Cos(-rbAngle), sin = MathF.Sin(-rbAngle);
        var local = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        return c.MakeKey(scale, local, ZAngle(c.transform.rotation) - rbAngle);
    }

    private void Attach(Collider2D c, Rigidbody2D? rb, ShapeKey2D key)
    {
        Body b;
        if (rb is not null)
        {
            b = rb.body!;
            c.ownsBody = false;
            c.ownerRb = rb;
            rb.massDirty = true;
        }
        else
        {
            var t = c.transform;
            b = world.CreateBody(ToA(XY(t.position)), ZAngle(t.rotation), BodyType.Static);
            b.Tag = c;
            c.ownsBody = true;
            c.ownerRb = null;
            c.pushedPos = XY(t.position);
            c.pushedAngle = ZAngle(t.rotation);
        }
        var f = b.CreateFixture(c.BuildShape(key));
        f.Tag = c;
        f.IsSensor = key.Sensor;
        f.Friction = c.sharedMaterial?.friction ?? 0.4f;
        f.Restitution = c.sharedMaterial?.bounciness ?? 0f;
        c.fixture = f;
        c.fbody = b;
        c.key = key;
        c.appliedLayer = c.gameObject.layer;
    }

    private void Detach(Collider2D c)
    {
        if (c.fixture is null) return;
        if (c.ownsBody)
        {
            if (c.fbody is not null && c.fbody.World is not null) world.Remove(c.fbody);
        }
        else if (c.ownerRb is not null && c.fbody is not null && ReferenceEquals(c.ownerRb.body, c.fbody))
        {
            c.fbody.Remove(c.fixture);
            c.ownerRb.massDirty = true;
        }
        c.fixture = null;
        c.fbody = null;
        c.ownerRb = null;
        c.ownsBody = false;
    }

    private void CreateBody(Rigidbody2D rb)
    {
        var t = rb.transform;
        var b = world.CreateBody(ToA(XY(t.position)), ZAngle(t.rotation), BodyType.Dynamic);
        b.Tag = rb;
        b.SleepingAllowed = false;
        b.IgnoreGravity = true; // gravity is applied per body, scaled
        rb.body = b;
        rb.pushedPos = XY(t.position);
        rb.pushedAngle = ZAngle(t.rotation);
        ApplySettings(rb);
        b.LinearVelocity = ToA(rb.StoredVelocity);
        b.AngularVelocity = rb.StoredAngularRadians;
        rb.massDirty = true;
    }

    private void RemoveBody(Rigidbody2D rb)
    {
        rb.StoreState();
        var b = rb.body!;
        foreach (var c in colliders)
        {
            if (!ReferenceEquals(c.fbody, b)) continue;
            c.fixture = null;
            c.fbody = null;
            c.ownerRb = null;
        }
        if (b.World is not null) world.Remove(b);
        rb.body = null;
    }

    internal void ApplySettings(Rigidbody2D rb)
    {
        var b = rb.body;
        if (b is null) return;
        var wanted = rb.bodyType switch
        {
            RigidbodyType2D.Kinematic => BodyType.Kinematic,
            RigidbodyType2D.Static => BodyType.Static,
            _ => BodyType.Dynamic,
        };
        if (b.BodyType != wanted) b.BodyType = wanted;
        b.FixedRotation = rb.freezeRotation;
        rb.massDirty = true;
    }

    // The body's mass is the one set on it, spread over its solid shapes by area, so rotation inertia follows the shapes.
    private static void ApplyMass(Rigidbody2D rb)
    {
        var b = rb.body!;
        if (b.BodyType != BodyType.Dynamic) return;
        float area = 0f;
        foreach (var f in b.FixtureList)
            if (!f.IsSensor) area += AreaOf(f.Shape);
        foreach (var f in b.FixtureList)
            f.Shape.Density = f.IsSensor || area <= 0f ? 0f : rb.mass / area;
        b.ResetMassData();
        if (area <= 0f) b.Mass = rb.mass;
        b.FixedRotation = rb.freezeRotation;
    }

    private static float AreaOf(Shape s) => s switch
    {
        CircleShape c => MathF.PI * c.Radius * c.Radius,
        PolygonShape p => MathF.Abs(p.Vertices.GetArea()),
        _ => 0f,
    };

    internal void PushPose(Rigidbody2D rb)
    {
        var b = rb.body;
        if (b is null) return;
        var t = rb.transform;
        var p = XY(t.position);
        float a = ZAngle(t.rotation);
        if (Vector2.DistanceSquared(p, rb.pushedPos) < 1e-12f && MathF.Abs(a - rb.pushedAngle) < 1e-6f) return;
        b.SetTransform(ToA(p), a);
        rb.pushedPos = p;
        rb.pushedAngle = a;
    }

    private static void PushPose(Collider2D c)
    {
        var b = c.fbody!;
        var t = c.transform;
        var p = XY(t.position);
        float a = ZAngle(t.rotation);
        if (Vector2.DistanceSquared(p, c.pushedPos) < 1e-12f && MathF.Abs(a - c.pushedAngle) < 1e-6f) return;
        b.SetTransform(ToA(p), a);
        c.pushedPos = p;
        c.pushedAngle = a;
    }

    internal IReadOnlyList<Collider2D> Colliders => colliders;

    internal int BodyCount => world.BodyList.Count;

    // ---------------- the step ----------------

    void IEngineSystem.OnFixedStep(float dt) => Step(dt);

    internal void Step(float dt)
    {
        if (disposed) return;
        SyncTransforms();
        var g = ToN(world.Gravity);
        foreach (var rb in rigidbodies)
        {
            var b = rb.body;
            if (b is null) continue;
            if (b.BodyType == BodyType.Dynamic)
            {
                var v = ToN(b.LinearVelocity) + g * rb.gravityScale * dt + rb.pendingDv;
                b.LinearVelocity = ToA(v);
                b.LinearDamping = MathF.Max(rb.drag, 0f);
                b.AngularDamping = MathF.Max(rb.angularDrag, 0f);
            }
            else if (b.BodyType == BodyType.Kinematic)
            {
                rb.StoreState();
                if (rb.moveTarget is { } target) b.LinearVelocity = ToA((target - ToN(b.Position)) / dt);
                if (rb.rotateTarget is { } angle) b.AngularVelocity = (angle - b.Rotation) / dt;
            }
            if (rb.freezeRotation) b.AngularVelocity = 0f;
            rb.pendingDv = Vector2.Zero;
            rb.stepStartVelocity = ToN(b.LinearVelocity);
        }

        world.Step(dt);

        foreach (var rb in rigidbodies)
        {
            var b = rb.body;
            if (b is null || b.BodyType == BodyType.Static) continue;
            if (b.BodyType == BodyType.Kinematic && (rb.moveTarget is not null || rb.rotateTarget is not null))
            {
                // Land exactly on the target, then keep the body's own velocity.
                var p = rb.moveTarget ?? ToN(b.Position);
                float a = rb.rotateTarget ?? b.Rotation;
                b.SetTransform(ToA(p), a);
                b.LinearVelocity = ToA(rb.StoredVelocity);
                b.AngularVelocity = rb.StoredAngularRadians;
                rb.moveTarget = null;
                rb.rotateTarget = null;
            }
            var t = rb.transform;
            var pos = ToN(b.Position);
            var old = t.position;
            t.position = new Vector3(pos.X, pos.Y, old.Z);
            if (MathF.Abs(b.Rotation - rb.pushedAngle) > 1e-6f)
                t.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, b.Rotation);
            rb.pushedPos = XY(t.position);
            rb.pushedAngle = b.Rotation;
        }

        CollectContacts();
        DispatchCollisions();
        DispatchTriggers();
    }

    // ---------------- one-way platforms ----------------

    private static PlatformEffector2D? OneWayOf(Collider2D c)
    {
        if (!c.usedByEffector) return null;
        var e = c.gameObject.GetComponent<PlatformEffector2D>();
        return e is not null && e.isActiveAndEnabled && e.useOneWay ? e : null;
    }

    private void PreSolve(Contact contact, ref Manifold oldManifold)
    {
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b) return;
        var ea = OneWayOf(a);
        var eb = ea is null ? OneWayOf(b) : null;
        if (ea is null && eb is null) return;
        var platform = ea is not null ? a : b;
        var other = ea is not null ? b : a;
        var key = (platform, other);
        oneWayTouching.Add(key);
        if (!oneWay.TryGetValue(key, out bool passes))
        {
            contact.GetWorldManifold(out var n, out _);
            // The manifold normal points from A to B; make it point from the platform to the other shape.
            var normal = ToN(n);
            if (!ReferenceEquals(platform, a)) normal = -normal;
            var up = XY(Vector3.Transform(Vector3.UnitY, platform.transform.rotation));
            float arc = Math.Clamp((ea ?? OneWayOf(b))!.surfaceArc, 0f, 360f);
            float limit = MathF.Cos(arc * 0.5f * MathUtil.Deg2Rad);
            var vOther = other.fbody is { } ob ? ToN(ob.LinearVelocity) : Vector2.Zero;
            var vPlatform = platform.fbody is { } pb ? ToN(pb.LinearVelocity) : Vector2.Zero;
            bool fromSolidSide = Vector2.Dot(normal, up) > MathF.Max(limit, 1e-3f);
            bool movingAway = Vector2.Dot(vOther - vPlatform, up) > 1e-3f;
            passes = !fromSolidSide || movingAway;
            oneWay[key] = passes;
        }
        if (passes) contact.Enabled = false;
    }

    // ---------------- contacts and callbacks ----------------

    private void CollectContacts()
    {
        (contactsPrev, contactsNow) = (contactsNow, contactsPrev);
        (orderPrev, orderNow) = (orderNow, orderPrev);
        // Records of ended contacts go back to the pool once their exits are sent.
        contactsNow.Clear();
        orderNow.Clear();

        foreach (var contact in world.ContactList)
        {
            if (!contact.IsTouching || !contact.Enabled) continue;
            var fa = contact.FixtureA;
            var fb = contact.FixtureB;
            if (fa.IsSensor || fb.IsSensor) continue;
            if (fa.Tag is not Collider2D ca || fb.Tag is not Collider2D cb) continue;
            bool swap = ca.seq > cb.seq;
            var first = swap ? cb : ca;
            var second = swap ? ca : cb;
            var key = (first, second);
            if (contactsNow.ContainsKey(key)) continue;
            contact.GetWorldManifold(out var n, out var pts);
            bool began = !contactsPrev.TryGetValue(key, out var rec);
            rec ??= pool.Count > 0 ? pool.Pop() : new ContactRecord();
            rec.A = first;
            rec.B = second;
            var normal = ToN(n);
            rec.NormalAtoB = swap ? -normal : normal;
            rec.Count = Math.Clamp(contact.Manifold.PointCount, 0, 2);
            rec.P0 = ToN(pts[0]);
            rec.P1 = ToN(pts[1]);
            if (began) rec.RelativeAtBegin = StartVelocity(second) - StartVelocity(first);
            contactsNow[key] = rec;
            orderNow.Add(key);
        }

        // A one-way verdict lasts while the shapes touch.
        if (oneWay.Count > 0)
        {
            foreach (var k in oneWay.Keys.ToArray())
                if (!oneWayTouching.Contains(k) || !StillTouching(k.Item1, k.Item2)) oneWay.Remove(k);
        }
        oneWayTouching.Clear();
    }

    private readonly Stack<ContactRecord> pool = new();

    private sealed class ContactRecord
    {
        public Collider2D A = null!;
        public Collider2D B = null!;
        public Vector2 RelativeAtBegin; // velocity of B minus A as the contact began
        public Vector2 NormalAtoB;
        public int Count;
        public Vector2 P0, P1;

        public ContactPoint2D[] Points(Collider2D receiver, Collider2D other, Vector2 normal)
        {
            if (Count == 0) return [];
            var list = new ContactPoint2D[Count];
            list[0] = new ContactPoint2D(P0, normal, other, receiver);
            if (Count > 1) list[1] = new ContactPoint2D(P1, normal, other, receiver);
            return list;
        }
    }

    private static bool StillTouching(Collider2D a, Collider2D b)
    {
        if (a.fixture is null || b.fixture is null) return false;
        for (var e = a.fixture.Body.ContactList; e is not null; e = e.Next)
        {
            var ce = e.Contact;
            if (ce is null) continue;
            if ((ReferenceEquals(ce.FixtureA, a.fixture) && ReferenceEquals(ce.FixtureB, b.fixture))
                || (ReferenceEquals(ce.FixtureA, b.fixture) && ReferenceEquals(ce.FixtureB, a.fixture)))
                return ce.IsTouching;
        }
        return false;
    }

    private static Vector2 StartVelocity(Collider2D c)
    {
        var rb = c.ownerRb;
        return rb is not null && rb.body is not null ? rb.stepStartVelocity : Vector2.Zero;
    }

    private static Vector2 CurrentVelocity(Collider2D c)
    {
        var rb = c.ownerRb;
        return rb is not null && rb.body is not null ? ToN(rb.body.LinearVelocity) : Vector2.Zero;
    }

    private enum Phase
    {
        Enter,
        Stay,
        Exit,
    }

    private void DispatchCollisions()
    {
        foreach (var key in orderPrev)
        {
            if (contactsNow.ContainsKey(key)) continue;
            var rec = contactsPrev[key];
            var rel = CurrentVelocity(rec.B) - CurrentVelocity(rec.A);
            if (Receivers(rec.A)) SendCollision(Phase.Exit, new Collision2D(rec.B, rec.A, rel, []));
            if (Receivers(rec.B)) SendCollision(Phase.Exit, new Collision2D(rec.A, rec.B, -rel, []));
            pool.Push(rec);
        }
        foreach (var key in orderNow)
        {
            var rec = contactsNow[key];
            var phase = contactsPrev.ContainsKey(key) ? Phase.Stay : Phase.Enter;
            var rel = phase == Phase.Stay ? CurrentVelocity(rec.B) - CurrentVelocity(rec.A) : rec.RelativeAtBegin;
            if (Receivers(rec.A)) SendCollision(phase, new Collision2D(rec.B, rec.A, rel, rec.Points(rec.A, rec.B, -rec.NormalAtoB)));
            if (Receivers(rec.B)) SendCollision(phase, new Collision2D(rec.A, rec.B, -rel, rec.Points(rec.B, rec.A, rec.NormalAtoB)));
        }
    }

    private void SendCollision(Phase phase, Collision2D c)
    {
        var list = receivers.ToArray();
        foreach (var mb in list)
        {
            if (!mb.isActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Enter: mb.OnCollisionEnter2D(c); break;
                    case Phase.Stay: mb.OnCollisionStay2D(c); break;
                    default: mb.OnCollisionExit2D(c); break;
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private void SendTrigger(Phase phase, Collider2D other)
    {
        var list = receivers.ToArray();
        foreach (var mb in list)
        {
            if (!mb.isActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Enter: mb.OnTriggerEnter2D(other); break;
                    case Phase.Stay: mb.OnTriggerStay2D(other); break;
                    default: mb.OnTriggerExit2D(other); break;
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private void Trigger(Phase phase, Collider2D a, Collider2D b)
    {
        if (Receivers(a)) SendTrigger(phase, b);
        if (Receivers(b)) SendTrigger(phase, a);
    }

    private readonly List<MonoBehaviour> receivers = new();

    /// <summary>
    /// The scripts that hear about <paramref name="c"/>: those on its object and, when it hangs under a body, on the
    /// body's object. An object on its way out hears nothing more, as if already gone.
    /// </summary>
    private bool Receivers(Collider2D c)
    {
        receivers.Clear();
        if (!c.HasOwner) return false;
        var go = c.gameObject;
        if (go.destroyed || go.pendingDestroy) return false;
        Add(go);
        var rb = c.ownerRb ?? go.GetComponentInParent<Rigidbody2D>(true);
        if (rb is not null && !rb.destroyed && !ReferenceEquals(rb.gameObject, go) && !rb.gameObject.pendingDestroy) Add(rb.gameObject);
        return receivers.Count > 0;
    }

    private void Add(GameObject go)
    {
        foreach (var comp in go.components)
            if (comp is MonoBehaviour mb && !mb.destroyed && mb.isActiveAndEnabled) receivers.Add(mb);
    }

    private HashSet<(Collider2D, Collider2D)> triggersSwap = new();
    private List<(Collider2D, Collider2D)> triggerOrderSwap = new();
    private readonly List<Fixture> found = new();
    private readonly QueryReportFixtureDelegate collect;
    private readonly List<Collider2D> triggerColliders = new();

    private void DispatchTriggers()
    {
        var now = triggersSwap;
        var order = triggerOrderSwap;
        now.Clear();
        order.Clear();
        triggerColliders.Clear();
        foreach (var c in colliders)
            if (c.isTrigger && c.fixture is not null) triggerColliders.Add(c);
        foreach (var t in triggerColliders)
        {
            var tf = t.fixture!;
            // The fixture's stored box lags behind a trigger that moves itself; take it from where the body is now.
            tf.Body.GetTransform(out var xf);
            tf.Shape.ComputeAABB(out var box, ref xf, 0);
            found.Clear();
            world.QueryAABB(collect, ref box);
            foreach (var f in found)
            {
                if (f.Tag is not Collider2D o || ReferenceEquals(o, t) || o.fixture is null) continue;
                if (!TriggerEligible(t, o)) continue;
                var key = t.seq < o.seq ? (t, o) : (o, t);
                if (now.Contains(key)) continue;
                if (!Overlaps(tf, f)) continue;
                now.Add(key);
                order.Add(key);
            }
        }

        var prev = triggersPrev;
        var prevOrder = triggerOrderPrev;
        triggersPrev = now;
        triggerOrderPrev = order;
        triggersSwap = prev;
        triggerOrderSwap = prevOrder;

        foreach (var (a, b) in prevOrder)
            if (!now.Contains((a, b))) Trigger(Phase.Exit, a, b);
        foreach (var (a, b) in order)
            Trigger(prev.Contains((a, b)) ? Phase.Stay : Phase.Enter, a, b);
    }

    // A trigger reports what a body carries: at least one side has a Rigidbody2D, and they are not on the same body.
    private bool TriggerEligible(Collider2D t, Collider2D o)
    {
        if (t.ownerRb is not null && ReferenceEquals(t.ownerRb, o.ownerRb)) return false;
        if (t.ownerRb is null && o.ownerRb is null) return false;
        return LayersCollide(t, o);
    }

    private static bool Overlaps(Fixture a, Fixture b)
    {
        a.Body.GetTransform(out var xa);
        b.Body.GetTransform(out var xb);
        return nkast.Aether.Physics2D.Collision.Collision.TestOverlap(a.Shape, 0, b.Shape, 0, ref xa, ref xb);
    }

    // ---------------- queries ----------------

    private bool Accepts(Fixture f, int mask, out Collider2D c)
    {
        c = null!;
        if (f.Tag is not Collider2D col || !col.WantsWorld) return false;
        if (col.isTrigger && !QueriesHitTriggers) return false;
        if ((mask & (1 << col.gameObject.layer)) == 0) return false;
        c = col;
        return true;
    }

    internal bool Raycast(Vector2 origin, Vector2 direction, float distance, int mask, out RaycastHit2D hit)
    {
        hit = default;
        SyncForQuery();
        float len = direction.Length();
        if (len < 1e-9f || !float.IsFinite(len) || distance < 0f) return false;
        var d = direction / len;
        float reach = float.IsFinite(distance) ? MathF.Min(distance, FarAway) : FarAway;

        if (QueriesStartInColliders)
        {
            Collider2D? inside = null;
            var p = ToA(origin);
            QueryAround(origin, 1e-4f, f =>
            {
                if (Accepts(f, mask, out var c) && f.TestPoint(ref p) && (inside is null || c.seq < inside.seq)) inside = c;
            });
            if (inside is not null)
            {
                hit = new RaycastHit2D { colliderRef = inside, point = origin, normal = -d, distance = 0f, fraction = 0f };
                return true;
            }
        }
        if (reach <= 0f) return false;

        Collider2D? best = null;
        float bestFraction = float.MaxValue;
        Vector2 bestPoint = default, bestNormal = default;
        world.RayCast((f, point, normal, fraction) =>
        {
            if (!Accepts(f, mask, out var c)) return -1f;
            if (fraction < bestFraction || (fraction == bestFraction && best is not null && c.seq < best.seq))
            {
                best = c;
                bestFraction = fraction;
                bestPoint = ToN(point);
                bestNormal = ToN(normal);
            }
            return fraction;
        }, ToA(origin), ToA(origin + d * reach));
        if (best is null) return false;
        hit = new RaycastHit2D
        {
            colliderRef = best,
            point = bestPoint,
            normal = bestNormal,
            distance = bestFraction * reach,
            fraction = bestFraction,
        };
        return true;
    }

    private void QueryAround(Vector2 center, float half, Action<Fixture> each)
    {
        var box = new AABB(ToA(center - new Vector2(half)), ToA(center + new Vector2(half)));
        var list = new List<Fixture>();
        world.QueryAABB(f =>
        {
            list.Add(f);
            return true;
        }, ref box);
        foreach (var f in list) each(f);
    }

    internal Collider2D[] Overlap(Shape shape, Vector2 center, float angle, float reach, int mask)
    {
        SyncForQuery();
        var xq = new ATransform(ToA(center), angle);
        var found = new List<Collider2D>();
        QueryAround(center, reach, f =>
        {
            if (!Accepts(f, mask, out var c) || found.Contains(c)) return;
            f.Body.GetTransform(out var xf);
            if (nkast.Aether.Physics2D.Collision.Collision.TestOverlap(shape, 0, f.Shape, 0, ref xq, ref xf)) found.Add(c);
        });
        return found.OrderBy(c => c.seq).ToArray();
    }

    internal bool OverlapPoint(Collider2D c, Vector2 point)
    {
        SyncForQuery();
        if (c.fixture is null) return false;
        var p = ToA(point);
        return c.fixture.TestPoint(ref p);
    }

    internal Collider2D[] OverlapPointAll(Vector2 point, int mask)
    {
        SyncForQuery();
        var p = ToA(point);
        var found = new List<Collider2D>();
        QueryAround(point, 1e-4f, f =>
        {
            if (Accepts(f, mask, out var c) && !found.Contains(c) && f.TestPoint(ref p)) found.Add(c);
        });
        return found.OrderBy(c => c.seq).ToArray();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world.Clear();
    }
}
