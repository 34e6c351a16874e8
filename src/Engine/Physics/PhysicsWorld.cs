/*
 * Keeps a Jitter2 simulation in line with the engine's colliders and rigidbodies, steps it,
 * reports contacts and answers queries. Registering an object just lists it and marks the world
 * dirty; SyncTransforms later creates, moves or removes its Jitter2 side, bodies before colliders.
 * A step syncs, hands over velocities, runs Jitter2 (whose filters record the contacts), writes
 * poses back to the transforms, and then sends collision and trigger callbacks by comparing this
 * step's pairs with the last step's. Raycasts, sphere casts and overlaps sync first when needed,
 * then search Jitter2's tree through a shared filter. Scratch lists and filter settings are shared
 * fields, so the class relies on one query finishing before the next begins.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Vorbix.Engine;

/// <summary>
/// The 3D physics of one engine: a Jitter2 world, the colliders and rigidbodies that feed it, the layer matrix,
/// and the trigger and collision callbacks. Stepped at the fixed rate before fixed-step callbacks.
/// </summary>
public sealed partial class PhysicsWorld : IEngineSystem, IDisposable
{
    /// <summary>The physics world of <paramref name="rt"/>, created and hooked into its loop on first use.</summary>
    public static PhysicsWorld For(EngineRuntime rt) => rt.SystemFor(static r => new PhysicsWorld(r));

    /// <summary>
    /// Resolved anew at each access, so it follows a change of the current runtime.
    /// </summary>
    internal static PhysicsWorld Current => For(EngineRuntime.Current);

    /// <summary>
    /// The range used in place of an infinite one, since the tree is given a finite distance.
    /// </summary>
    private const float FarAway = 1e7f;
    /// <summary>
    /// Pairs up to this far apart still count as touching: a penetration of -0.005 is recorded, one
    /// of -0.02 is not.
    /// </summary>
    private const float ContactTolerance = 0.01f;

    internal readonly World world;
    private readonly List<Collider> colliders = new();
    private readonly List<Rigidbody> rigidbodies = new();
    /// <summary>
    /// Leads from a Jitter2 shape back to its collider, by reference. Attach adds the entry; Detach
    /// and RemoveBody take it out. A shape without an entry is turned away by the query filter, so
    /// the map must change together with jshape.
    /// </summary>
    private readonly Dictionary<RigidBodyShape, Collider> byShape = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Bit b of row a is set when layers a and b ignore each other. Both rows are written together,
    /// so reading one of them is enough.
    /// </summary>
    private readonly uint[] ignoreRows = new uint[LayerTable.Count];
    /// <summary>
    /// Scratch for tree box queries, shared by the trigger walk, Depenetrate and the overlap
    /// queries. Each clears it first, so none of them may start while another is still going
    /// through it.
    /// </summary>
    private readonly List<IDynamicTreeProxy> candidates = new();
    private bool disposed;

    /// <summary>
    /// Contact pairs of the running step and of the one before, keyed with the lower seq first.
    /// Enter, stay and exit come from comparing the two.
    /// </summary>
    private Dictionary<(Collider, Collider), ContactRecord> contactsNow = new();
    private Dictionary<(Collider, Collider), ContactRecord> contactsPrev = new();
    private readonly Stack<ContactRecord> spareRecords = new();
    /// <summary>
    /// The order in which pairs were first recorded. Callbacks follow this list, because a
    /// Dictionary promises no enumeration order.
    /// </summary>
    private readonly List<(Collider, Collider)> contactOrderNow = new();
    private List<(Collider, Collider)> contactOrderPrev = new();
    private HashSet<(Collider, Collider)> triggersPrev = new();
    private List<(Collider, Collider)> triggerOrderPrev = new();
    private HashSet<(Collider, Collider)> triggersSpare = new();
    private List<(Collider, Collider)> triggerOrderSpare = new();

    /// <summary>
    /// One touching pair during one step. A is the collider with the lower seq, and the normals are
    /// stored pointing toward A. Instances are recycled through spareRecords, so they must not be
    /// held past the dispatch of the following step.
    /// </summary>
    private sealed class ContactRecord
    {
        public Collider A = null!;
        public Collider B = null!;
        public Vector3 VelocityA;
        public Vector3 VelocityB;
        public readonly List<(Vector3 point, Vector3 normalTowardA, float separation)> Points = new();
    }

    private readonly EngineRuntime rt;
    /// <summary>
    /// No frame matches -1, so the first query syncs whatever the frame count is.
    /// </summary>
    private int syncedFrame = -1;
    private bool dirty = true;

    private PhysicsWorld(EngineRuntime rt)
    {
        this.rt = rt;
        // With deactivation off a resting body stays in the simulation, so its contacts are
        // recorded again at each step and CollisionStay goes on.
        world = new World
        {
            AllowDeactivation = false,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        // One object serves both phases: its broad-phase side drops pairs early, and its
        // narrow-phase side also records the contacts.
        var filters = new Filters(this);
        world.BroadPhaseFilter = filters;
        world.NarrowPhaseFilter = filters;
    }

    public Vector3 Gravity
    {
        // UnsafeAs and UnsafeFrom reinterpret the three components in place, which relies on both
        // vector types having the same layout.
        get => world.Gravity.UnsafeAs<Vector3>();
        set => world.Gravity = JVector.UnsafeFrom(value);
    }

    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// When set, every query first brings moved transforms into the simulation. Otherwise queries see the poses
    /// as of the last step, the first query of the frame, or <see cref="SyncTransforms"/>; new colliders and
    /// disabled, deactivated or destroyed ones are always seen at once.
    /// </summary>
    public bool AutoSyncTransforms { get; set; }

    internal void SyncForQuery()
    {
        // Within a frame already synced, a query skips the sync unless something was registered
        // since, so a transform moved in between is seen at its old pose.
        if (AutoSyncTransforms || dirty || syncedFrame != rt.Time.frameCount) SyncTransforms();
    }

    // ---------------- layers ----------------

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        // Checked because the shifts below would wrap: bit 33 would land on bit 1.
        if (a is < 0 or >= LayerTable.Count || b is < 0 or >= LayerTable.Count)
            throw new ArgumentOutOfRangeException(nameof(a), "Layer numbers must be between 0 and 31");
        if (ignore)
        {
            // Both rows are written to keep the matrix symmetric: ignoring 8 and 10 sets bit 10 in
            // row 8 and bit 8 in row 10.
            ignoreRows[a] |= 1u << b;
            ignoreRows[b] |= 1u << a;
        }
        else
        {
            ignoreRows[a] &= ~(1u << b);
            ignoreRows[b] &= ~(1u << a);
        }
    }

    /// <summary>
    /// A layer out of range counts as not ignored, so such a pair may collide.
    /// </summary>
    public bool GetIgnoreLayerCollision(int a, int b)
        => a is >= 0 and < LayerTable.Count && b is >= 0 and < LayerTable.Count && (ignoreRows[a] & (1u << b)) != 0;

    /// <summary>Layers that collide with <paramref name="layer"/>.</summary>
    public int GetLayerCollisionMask(int layer) => layer is >= 0 and < LayerTable.Count ? (int)~ignoreRows[layer] : ~0;

    private bool LayersCollide(Collider a, Collider b) => !GetIgnoreLayerCollision(a.gameObject.layer, b.gameObject.layer);

    // ---------------- registry and sync ----------------

    internal void Register(Collider c)
    {
        colliders.Add(c);
        // Nothing enters the simulation yet; the flag makes the next query sync even if this frame
        // already did.
        dirty = true;
    }

    internal void Register(Rigidbody rb)
    {
        rigidbodies.Add(rb);
        dirty = true;
    }

    /// <summary>Brings the simulation in line with the objects: new, removed, switched and moved colliders and bodies.</summary>
    public void SyncTransforms()
    {
        if (disposed) return;
        // Cleared before the walks, so an object registered while they run marks the world dirty
        // again.
        dirty = false;
        syncedFrame = rt.Time.frameCount;
        // Bodies come first, because the collider pass below attaches each collider to the jbody
        // its rigidbody has by then, or to a body of its own if there is none.
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            if (!rb.WantsWorld)
            {
                // A switched-off rigidbody loses its body but stays in the list, so it can return;
                // one that was destroyed also leaves the list.
                if (rb.jbody is not null) RemoveBody(rb);
                if (rb.destroyed)
                {
                    DropParked(rb);
                    // The next body slides into this index, so i steps back to keep it from being
                    // skipped.
                    rigidbodies.RemoveAt(i--);
                }
                continue;
            }
            if (rb.jbody is null) CreateBody(rb);
            else PushPose(rb);
        }

        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.WantsWorld)
            {
                Detach(c);
                if (c.destroyed) colliders.RemoveAt(i--);
                continue;
            }
            // A character controller gets a body of its own even when a rigidbody sits above it.
            var rb = c is CharacterController ? null : ActiveBodyOf(c);
            var key = KeyOf(c, rb);
            // Still right when the shape exists, its key (size, offset, rotation) is unchanged and
            // it hangs on the same owner. A collider moved under a rigidbody fails the last part,
            // since it still owns its body, and is attached again.
            bool placed = c.jshape is not null && c.key == key && (rb is null ? c.ownsBody : !c.ownsBody && ReferenceEquals(c.ownerRb, rb));
            if (!placed)
            {
                Detach(c);
                Attach(c, rb, key);
            }
            else if (c.ownsBody)
            {
                // Colliders on a rigidbody need no push, because their shapes move with its body.
                PushPose(c);
            }
        }

        // Runs after the collider pass, when the shapes of each body are final. Bodies whose
        // shapes did not change are skipped.
        foreach (var rb in rigidbodies)
        {
            if (rb.jbody is null || !rb.shapesChanged) continue;
            rb.shapesChanged = false;
            // The body's own shapes lead to its colliders: a bullet fired must not cost a walk over every collider.
            float smallest = float.MaxValue;
            var shapes = rb.jbody.Shapes;
            for (int i = 0; i < shapes.Count; i++)
            {
                // Triggers do not count toward the size, so a body with nothing but triggers, or
                // with no shapes, keeps float.MaxValue. FliesFree tests for that value.
                if (!byShape.TryGetValue(shapes[i], out var c) || !ReferenceEquals(c.ownerRb, rb) || c.isTrigger) continue;
                var k = c.key;
                smallest = MathF.Min(smallest, k.Kind == 1 ? MathF.Min(k.A.X, MathF.Min(k.A.Y, k.A.Z)) : 2f * k.B);
            }
            rb.smallestSize = smallest;
            // Must follow the assignment of smallestSize, which decides between free flight and a
            // dynamic body.
            SetMotion(rb);
            // Changing the shapes makes Jitter2 work out mass from them again, so the rigidbody's
            // own mass is put back.
            if (!rb.isKinematic) rb.jbody.SetMassInertia(rb.mass);
        }
    }

    /// <summary>
    /// Finds the nearest rigidbody on the object or above it, inactive ones included. If that one
    /// has no body now, the answer is null and the search does not go on to one higher up; the
    /// collider then gets a body of its own.
    /// </summary>
    private static Rigidbody? ActiveBodyOf(Collider c)
    {
        var rb = c.gameObject.GetComponentInParent<Rigidbody>(true);
        return rb is not null && rb.jbody is not null ? rb : null;
    }

    /// <summary>
    /// Describes the collider's shape and its place within the body that will carry it. Sync
    /// compares this with the stored key, so a change of size, scale or local placement rebuilds
    /// the shape, while plain movement of the body does not.
    /// </summary>
    private static ShapeKey KeyOf(Collider c, Rigidbody? rb)
    {
        var t = c.transform;
        var k = c.MakeKey(c is CharacterController ? Vector3.One : t.lossyScale);
        var center = c.LocalCenter;
        if (rb is null)
        {
            // The body takes the transform's position and rotation but knows no scale, so the
            // scale goes into the offset here.
            var offset = c is CharacterController ? center : center * t.lossyScale;
            return k with { Offset = offset };
        }
        // Pose relative to the body from local values only, so it stays bit-stable while the body moves.
        var pos = center;
        var rot = k.Rotation;
        var rbt = rb.transform;
        // Climbs from the collider to the body's object, applying scale, rotation and position at
        // each level. A child at (0,1,0) with scale 2, no rotation and center (0.5,0,0) gives
        // (1,1,0). The body's own scale is applied after the loop; on the same object the loop
        // does nothing.
        for (var x = t; x is not null && !ReferenceEquals(x, rbt); x = x.parent)
        {
            pos = x.localPosition + Vector3.Transform(pos * x.localScale, x.localRotation);
            rot = x.localRotation * rot;
        }
        return k with { Offset = pos * rbt.lossyScale, Rotation = rot };
    }

    private void Attach(Collider c, Rigidbody? rb, ShapeKey key)
    {
        // The last shape is used again when its key still matches, so switching a collider off and
        // on builds nothing new.
        var shape = SpareShape(c, key) ?? NewShape(c, key);
        if (rb is not null)
        {
            rb.jbody!.AddShape(shape);
            // Has the last pass of the sync work out size, motion and mass anew.
            rb.shapesChanged = true;
            c.jbody = rb.jbody;
            c.ownerRb = rb;
            c.ownsBody = false;
        }
        else
        {
            var b = world.CreateRigidBody();
            b.AddShape(shape);
            // A character controller's body is kinematic because it is moved from outside; other
            // colliders without a rigidbody stay static.
            b.MotionType = c is CharacterController ? MotionType.Kinematic : MotionType.Static;
            b.AffectedByGravity = false;
            // The tag tells SetPose a lone collider's static body from a flying rigidbody's, and
            // leads PlaceKinematic to the owning world.
            b.Tag = c;
            c.jbody = b;
            c.ownerRb = null;
            c.ownsBody = true;
            // NaN equals nothing, so the PushPose that follows cannot take the new body for one
            // already placed.
            c.pushedPos = new Vector3(float.NaN);
            PushPose(c);
        }
        c.jshape = shape;
        c.key = key;
        byShape[shape] = c;
    }

    /// <summary>
    /// Wraps the shape in a transform just when it is shifted or turned within its body, so a
    /// centered one goes in directly.
    /// </summary>
    private static RigidBodyShape NewShape(Collider c, in ShapeKey key)
    {
        var inner = c.BuildShape(key);
        return key.Offset == Vector3.Zero && key.Rotation == Quaternion.Identity
            ? inner
            : new TransformedShape(inner, JVector.UnsafeFrom(key.Offset), JMatrix.CreateFromQuaternion(JQuaternion.UnsafeFrom(Quaternion.Normalize(key.Rotation))));
    }

    /// <summary>
    /// Takes the collider out of the simulation and does nothing when it is not in. Its shape is
    /// kept as a spare for the next Attach.
    /// </summary>
    private void Detach(Collider c)
    {
        if (c.jshape is null) return;
        // Must come before jshape is cleared, as the shape is the key to the map.
        byShape.Remove(c.jshape);
        KeepShape(c, c.jshape);
        if (c.ownsBody)
        {
            // The body was made for this collider alone, so it goes with it.
            if (c.jbody is not null) world.Remove(c.jbody);
        }
        else if (c.ownerRb is not null && c.jbody is not null && ReferenceEquals(c.ownerRb.jbody, c.jbody))
        {
            // Reached when the rigidbody still has the body this collider hangs on. The body
            // stays, and the flag makes the sync recompute its size and mass.
            c.jbody.RemoveShape(c.jshape);
            c.ownerRb.shapesChanged = true;
        }
        c.jshape = null;
        c.jbody = null;
        c.ownerRb = null;
        c.ownsBody = false;
    }

    /// <summary>
    /// Gives a rigidbody its Jitter2 body and starts it with the velocities stored on it. Its
    /// shapes come afterwards, in the collider pass of the same sync.
    /// </summary>
    private void CreateBody(Rigidbody rb)
    {
        // A parked body from an earlier switch-off is taken first, which spares creating one.
        var b = Unpark(rb) ?? world.CreateRigidBody();
        b.Tag = rb;
        rb.jbody = b;
        // NaN forces the first push, even when a reused rigidbody stands where it was last placed.
        rb.pushedPos = new Vector3(float.NaN);
        PushPose(rb);
        // It starts in flight holding its stored state; its settings then make it what it is.
        if (b.MotionType != MotionType.Static) b.MotionType = MotionType.Static;
        // Must be set before ApplySettings: SetMotion reads the stored velocities of a flyer, and
        // those of the Jitter2 body otherwise.
        rb.freeFlight = true;
        rb.flightDv = Vector3.Zero;
        ApplySettings(rb);
        // Whichever way the settings went, the stored velocities go to the side that holds them
        // from now on: the Rigidbody while it flies, the Jitter2 body if not.
        if (rb.freeFlight)
        {
            rb.SetFlightState(Allowed(rb.StoredVelocity, b.AllowedMotion, false), Allowed(rb.StoredAngular, b.AllowedMotion, true));
        }
        else
        {
            b.Velocity = JVector.UnsafeFrom(rb.StoredVelocity);
            b.AngularVelocity = JVector.UnsafeFrom(rb.StoredAngular);
        }
        // smallestSize may date from before the shapes return, so the last pass of the sync
        // settles the motion again.
        rb.shapesChanged = true;
    }

    /// <summary>
    /// Takes a body out of play with its state saved for a later return. Its colliders are cut
    /// loose here, so the collider pass of the same sync can attach those still wanted elsewhere.
    /// </summary>
    private void RemoveBody(Rigidbody rb)
    {
        // Goes first, while jbody and the flight flag still tell where the velocities are held.
        rb.StoreState();
        var b = rb.jbody!;
        // The body's own shapes lead to its colliders: no walk over every collider of the world per body removed.
        var shapes = b.Shapes;
        // The shapes stay in the body's list during this loop, so the index is steady; Park or the
        // removal takes them out afterwards.
        for (int i = 0; i < shapes.Count; i++)
        {
            if (!byShape.TryGetValue(shapes[i], out var c) || !ReferenceEquals(c.jbody, b)) continue;
            byShape.Remove(shapes[i]);
            KeepShape(c, shapes[i]);
            c.jshape = null;
            c.jbody = null;
            c.ownerRb = null;
        }
        // A destroyed rigidbody will not return, so its body leaves the world; otherwise it is
        // parked for reuse.
        if (rb.destroyed) world.Remove(b);
        else Park(rb, b);
        rb.jbody = null;
        rb.freeFlight = false;
    }

    /// <summary>
    /// Carries the rigidbody's motion kind, gravity and frozen axes to its body. Without a body it
    /// does nothing, and CreateBody calls it once there is one.
    /// </summary>
    internal void ApplySettings(Rigidbody rb)
    {
        var b = rb.jbody;
        if (b is null) return;
        // A new motion type needs the mass set again, which the next sync does for bodies flagged
        // here.
        if (SetMotion(rb)) rb.shapesChanged = true;
        b.AffectedByGravity = rb.useGravity;
        var k = rb.constraints;
        // Starts with all six axes free and takes out the frozen ones; freezing position Y alone
        // leaves five.
        var m = MotionAxes.All;
        if ((k & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((k & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((k & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((k & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((k & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((k & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        if (b.AllowedMotion == m) return;
        b.AllowedMotion = m;
        // The Jitter2 body's setter takes the locked parts out of its velocities and pending change; a flyer's are its own.
        if (!rb.freeFlight) return;
        // A flyer's velocity and pending change live on the Rigidbody, so the newly locked parts
        // are zeroed here.
        rb.SetFlightState(Allowed(rb.StoredVelocity, m, false), Allowed(rb.StoredAngular, m, true));
        rb.flightDv = Allowed(rb.flightDv, m, false);
    }

    /// <summary>
    /// Moves the body to its transform's pose when that differs from the last pose pushed. Step
    /// stores the poses it writes as pushed, so the simulation's own movement is not sent back to
    /// it.
    /// </summary>
    internal void PushPose(Rigidbody rb)
    {
        var b = rb.jbody;
        if (b is null) return;
        var t = rb.transform;
        var p = t.position;
        var r = t.rotation;
        if (p == rb.pushedPos && r == rb.pushedRot) return;
        SetPose(b, p, r);
        rb.pushedPos = p;
        rb.pushedRot = r;
    }

    internal static void PushPose(Collider c)
    {
        var b = c.jbody!;
        var t = c.transform;
        var p = t.position;
        // A character controller's body stays unrotated, however its transform is turned.
        var r = c is CharacterController ? Quaternion.Identity : t.rotation;
        if (p == c.pushedPos && r == c.pushedRot) return;
        SetPose(b, p, r);
        c.pushedPos = p;
        c.pushedRot = r;
    }

    // Each of the two setters refits the body in the broad phase: only the half the body does not already hold is
    // set, and when both changed the position goes in raw (the setter does nothing else) so one refit covers both.
    private static void SetPose(RigidBody b, Vector3 p, Quaternion r)
    {
        bool moved = b.Position.UnsafeAs<Vector3>() != p;
        bool turned = b.Orientation.UnsafeAs<Quaternion>() != r;
        // A flyer's static body is placed the same way: the step moves it, not Jitter2.
        bool placed = b.MotionType == MotionType.Kinematic || (b.MotionType == MotionType.Static && b.Tag is Rigidbody);
        if (placed && (moved || turned))
        {
            PlaceKinematic(b, p, r);
            return;
        }
        if (moved && turned) b.Data.Position = JVector.UnsafeFrom(p);
        else if (moved) b.Position = JVector.UnsafeFrom(p);
        if (turned) b.Orientation = JQuaternion.UnsafeFrom(r);
    }

    /// <summary>
    /// Null for a proxy that is no body shape or is no longer registered; callers must allow for
    /// it.
    /// </summary>
    internal Collider? ColliderOf(IDynamicTreeProxy? proxy)
        => proxy is RigidBodyShape s && byShape.TryGetValue(s, out var c) ? c : null;

    internal IReadOnlyList<Collider> Colliders => colliders;

    // ---------------- the step ----------------

    void IEngineSystem.OnFixedStep(float dt) => Step(dt);

    // The share of its speed and spin a body loses in one step of its drag.
    private static (float linear, float angular) StepDamping(Rigidbody rb, float dt)
        => (Math.Clamp(rb.drag * dt, 0f, 1f), Math.Clamp(rb.angularDrag * dt, 0f, 1f));

    /// <summary>
    /// Advances the simulation by dt. The order matters: sync, velocities in, swap of the contact
    /// sets, the Jitter2 step that fills them, poses out, then callbacks, which therefore see the
    /// transforms after the step.
    /// </summary>
    internal void Step(float dt)
    {
        if (disposed) return;
        SyncBeforeStep();
        foreach (var rb in rigidbodies)
        {
            var b = rb.jbody;
            if (b is null) continue;
            if (rb.freeFlight)
            {
                // Flyers are moved here by hand, because Jitter2 holds them as static.
                Fly(rb, dt, StepDamping(rb, dt));
            }
            else if (!rb.isKinematic)
            {
                var v = b.Velocity.UnsafeAs<Vector3>() + rb.pendingDv;
                // Setting the velocity it already has changes nothing unless the body's motion is restricted.
                if (rb.pendingDv != Vector3.Zero || b.AllowedMotion != MotionAxes.All) b.Velocity = JVector.UnsafeFrom(v);
                // A drag of 0.5 with dt 0.02 takes 0.01, or 1%, of the speed in this step.
                var damping = StepDamping(rb, dt);
                if (b.Damping != damping) b.Damping = damping;
                // Only solid shapes make contacts: a body of triggers alone (a bullet) has nothing to sweep for.
                bool solid = rb.smallestSize < float.MaxValue;
                // Continuous detection is switched on by the body's mode, or when it would cross
                // more than half its smallest size in one step. At 30 units per second and dt 0.02
                // it covers 0.6, so a body 0.5 thick (half is 0.25) gets it.
                bool ccd = solid && (rb.collisionDetectionMode != CollisionDetectionMode.Discrete || v.Length() * dt > rb.smallestSize * 0.5f);
                if (b.EnableCcd != ccd) b.EnableCcd = ccd;
            }
            else
            {
                // The speed that covers the way to the target in this step, so contacts see the
                // body as moving: 0.1 units in 0.02 seconds is 5 per second. Without a target it
                // stands still.
                var v = rb.moveTarget is { } target ? (target - b.Position.UnsafeAs<Vector3>()) / dt : Vector3.Zero;
                if (b.Velocity.UnsafeAs<Vector3>() != v) b.Velocity = JVector.UnsafeFrom(v);
                if (b.AngularVelocity.UnsafeAs<Vector3>() != Vector3.Zero) b.AngularVelocity = JVector.Zero;
            }
            // Velocity changes gathered since the last step count once; left in place they would
            // be added again at each step.
            rb.pendingDv = Vector3.Zero;
        }

        (contactsPrev, contactsNow) = (contactsNow, contactsPrev);
        // The records of the step before last were dispatched long ago: they serve again.
        foreach (var old in contactsNow.Values)
        {
            // After the swap, contactsNow holds the pairs of the step before last. Points and
            // colliders are cleared, so a spare record carries nothing over and keeps no collider
            // alive.
            old.Points.Clear();
            old.A = old.B = null!;
            spareRecords.Push(old);
        }
        contactsNow.Clear();
        contactOrderPrev.Clear();
        // Copied and not swapped, so DispatchCollisions can walk last step's order while the
        // current list is filled anew.
        contactOrderPrev.AddRange(contactOrderNow);
        contactOrderNow.Clear();

        // The false keeps the step on this thread. Record writes to plain dictionaries and lists
        // without a lock, so a threaded step would corrupt them.
        world.Step(dt, false);

        foreach (var rb in rigidbodies)
        {
            var b = rb.jbody;
            if (b is null) continue;
            // A kinematic body is written back just when it had a target; otherwise its transform
            // leads and must not be overwritten.
            bool moved = !rb.isKinematic;
            if (rb.isKinematic)
            {
                if (rb.moveTarget is { } target)
                {
                    // Placed exactly on the target, whatever rounding the movement by velocity
                    // left.
                    b.Position = JVector.UnsafeFrom(target);
                    b.Velocity = JVector.Zero;
                    moved = true;
                }
                if (rb.rotateTarget is { } rot)
                {
                    b.Orientation = JQuaternion.UnsafeFrom(Quaternion.Normalize(rot));
                    moved = true;
                }
                // A target lasts for one step; without this the next step would aim at it again.
                rb.moveTarget = null;
                rb.rotateTarget = null;
            }
            if (!moved) continue;
            var t = rb.transform;
            t.position = b.Position.UnsafeAs<Vector3>();
            t.rotation = b.Orientation.UnsafeAs<Quaternion>();
            // Read back through the transform, as PushPose will read it, so the comparison there
            // finds no change and the pose is not pushed again.
            rb.pushedPos = t.position;
            rb.pushedRot = t.rotation;
        }

        DispatchCollisions();
        DispatchTriggers();
    }

    private sealed class Filters(PhysicsWorld w) : IBroadPhaseFilter, INarrowPhaseFilter
    {
        /// <summary>
        /// False drops the pair before its shapes are tested against each other. A shape that leads
        /// to no collider is let through.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = w.ColliderOf(proxyA);
            var b = w.ColliderOf(proxyB);
            return a is null || b is null || w.MakesContact(a, b);
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var a = w.ColliderOf(shapeA);
            var b = w.ColliderOf(shapeB);
            if (a is null || b is null) return true;
            if (!w.MakesContact(a, b)) return false;
            // The threshold governs the callbacks alone: a pair further apart is still passed on
            // to Jitter2, but not recorded as touching. The recorded point lies midway between the
            // two surface points.
            if (penetration >= -ContactTolerance)
                w.Record(a, b, shapeA, shapeB, (pointA.UnsafeAs<Vector3>() + pointB.UnsafeAs<Vector3>()) * 0.5f, normal.UnsafeAs<Vector3>(), penetration);
            return true;
        }
    }

    /// <summary>
    /// A solid contact needs two non-triggers, no owner with collisions switched off, and layers
    /// that do not ignore each other. Triggers are handled apart from this, in DispatchTriggers.
    /// </summary>
    private bool MakesContact(Collider a, Collider b)
    {
        if (a.isTrigger || b.isTrigger) return false;
        if (a.ownerRb is { detectCollisions: false } || b.ownerRb is { detectCollisions: false }) return false;
        return LayersCollide(a, b);
    }

    // normal points from a to b: the contact pushes b along it.
    private void Record(Collider a, Collider b, RigidBodyShape sa, RigidBodyShape sb, Vector3 point, Vector3 normal, float penetration)
    {
        // Ordering by seq gives a pair one key whichever way round Jitter2 names it, so this
        // step's key matches the last step's.
        bool swap = a.seq > b.seq;
        var first = swap ? b : a;
        var second = swap ? a : b;
        var key = (first, second);
        // Just the first contact of a pair in a step creates the record and reads the velocities;
        // later ones add points to it.
        if (!contactsNow.TryGetValue(key, out var rec))
        {
            rec = spareRecords.Count > 0 ? spareRecords.Pop() : new ContactRecord();
            rec.A = first;
            rec.B = second;
            var va = sa.RigidBody is { } ba ? ba.Velocity.UnsafeAs<Vector3>() : Vector3.Zero;
            var vb = sb.RigidBody is { } bb ? bb.Velocity.UnsafeAs<Vector3>() : Vector3.Zero;
            rec.VelocityA = swap ? vb : va;
            rec.VelocityB = swap ? va : vb;
            contactsNow[key] = rec;
            contactOrderNow.Add(key);
        }
        // Without a swap the first collider is a, and the normal leads away from it, so it is
        // turned round. Separation is the negated penetration: 0.02 deep gives -0.02.
        var towardFirst = swap ? normal : -normal;
        rec.Points.Add((point, Physics.SafeNormalize(towardFirst), -penetration));
    }

    // ---------------- callbacks ----------------

    private void DispatchCollisions()
    {
        // Exits go out before stays and enters. The old record is still intact here, because
        // recycling took the records of the step before it.
        foreach (var key in contactOrderPrev)
        {
            if (contactsNow.ContainsKey(key)) continue;
            var rec = contactsPrev[key];
            Send(rec, exit: true, PhysicsMessage.CollisionExit);
        }
        foreach (var key in contactOrderNow)
        {
            var rec = contactsNow[key];
            if (contactsPrev.ContainsKey(key)) Send(rec, false, PhysicsMessage.CollisionStay);
            else Send(rec, false, PhysicsMessage.CollisionEnter);
        }
    }

    private void Send(ContactRecord rec, bool exit, PhysicsMessage m)
    {
        // Each side's collision is made only when someone on that side listens.
        Collision? forA = null, forB = null;
        // Both sides are built before either is delivered, so A's callback cannot alter what B is
        // told. The velocity is the other's minus one's own: with A at (2,0,0) and B at rest, A
        // gets (-2,0,0) and B gets (2,0,0). An exit has no contact points.
        if (Listens(rec.A, m)) forA = new Collision(rec.B, rec.VelocityB - rec.VelocityA, exit ? [] : Contacts(rec, towardA: true));
        if (Listens(rec.B, m)) forB = new Collision(rec.A, rec.VelocityA - rec.VelocityB, exit ? [] : Contacts(rec, towardA: false));
        if (forA is not null) Deliver(rec.A, m, forA);
        if (forB is not null) Deliver(rec.B, m, forB);
    }

    // The contact points as one side sees them (its own collider first, the normal pointing at it).
    private static ContactPoint[] Contacts(ContactRecord rec, bool towardA)
    {
        var points = new ContactPoint[rec.Points.Count];
        for (int i = 0; i < points.Length; i++)
        {
            var p = rec.Points[i];
            points[i] = towardA
                ? new ContactPoint(p.point, p.normalTowardA, p.separation, rec.A, rec.B)
                : new ContactPoint(p.point, -p.normalTowardA, p.separation, rec.B, rec.A);
        }
        return points;
    }

    /// <summary>
    /// Finds the pairs now overlapping a trigger, compares them with the last step's, and tells
    /// both colliders about each change.
    /// </summary>
    private void DispatchTriggers()
    {
        // Two sets and two lists take turns as this step's and the last step's, so a step makes none. The walk
        // runs no game code (the callbacks come after it), so it needs no copy of the colliders.
        var now = triggersSpare;
        var order = triggerOrderSpare;
        now.Clear();
        order.Clear();
        for (int ci = 0; ci < colliders.Count; ci++)
        {
            var t = colliders[ci];
            if (!t.isTrigger || t.jshape is null || t.jbody is null) continue;
            candidates.Clear();
            var box = t.jshape.WorldBoundingBox;
            world.DynamicTree.Query(candidates, box);
            foreach (var proxy in candidates)
            {
                var o = ColliderOf(proxy);
                if (o is null || ReferenceEquals(o, t) || o.jbody is null || o.jshape is null) continue;
                if (!TriggerEligible(t, o)) continue;
                // The same pair has the same key whichever side finds it. Two overlapping triggers
                // find each other twice, and the test below drops the second find.
                var key = t.seq < o.seq ? (t, o) : (o, t);
                if (now.Contains(key)) continue;
                // The tree compares boxes only, so the shapes themselves are tested here, last
                // because it is the costliest test.
                if (!Touching(t, o)) continue;
                now.Add(key);
                order.Add(key);
            }
        }

        var prev = triggersPrev;
        var prevOrder = triggerOrderPrev;
        // The sets change places before any callback runs, so the state for the next step stands
        // even if game code interferes.
        triggersPrev = now;
        triggerOrderPrev = order;
        triggersSpare = prev;
        triggerOrderSpare = prevOrder;

        foreach (var (a, b) in prevOrder)
        {
            // A pair missing from the new set has ended, also when one collider was switched off
            // or removed; Deliver skips a side whose object is gone.
            if (now.Contains((a, b))) continue;
            Deliver(a, PhysicsMessage.TriggerExit, b);
            Deliver(b, PhysicsMessage.TriggerExit, a);
        }
        foreach (var (a, b) in order)
        {
            if (prev.Contains((a, b)))
            {
                Deliver(a, PhysicsMessage.TriggerStay, b);
                Deliver(b, PhysicsMessage.TriggerStay, a);
            }
            else
            {
                Deliver(a, PhysicsMessage.TriggerEnter, b);
                Deliver(b, PhysicsMessage.TriggerEnter, a);
            }
        }
    }

    // A trigger reports only things that move under physics: a rigidbody or a character controller on one side.
    private bool TriggerEligible(Collider t, Collider o)
    {
        // Colliders of one rigidbody do not trigger each other.
        if (t.ownerRb is not null && ReferenceEquals(t.ownerRb, o.ownerRb)) return false;
        bool moving = t.ownerRb is not null || t is CharacterController || o.ownerRb is not null || o is CharacterController;
        return moving && LayersCollide(t, o);
    }

    private static bool Touching(Collider a, Collider b)
    {
        var sa = a.jshape!;
        var sb = b.jshape!;
        var oa = a.jbody!.Orientation;
        var ob = b.jbody!.Orientation;
        var pa = a.jbody.Position;
        var pb = b.jbody.Position;
        // The body poses are enough, because an offset within the body is part of the shape
        // itself.
        return NarrowPhase.Overlap(sa, sb, oa, ob, pa, pb);
    }

    /// <summary>
    /// Sends to the collider's own object, then to the object of the nearest rigidbody above it.
    /// When both are the same object, it is told once.
    /// </summary>
    private static void Deliver(Collider c, PhysicsMessage m, object arg)
    {
        if (!c.HasOwner) return;
        var go = c.gameObject;
        if (go.destroyed) return;
        PhysicsMessages.Send(go, m, arg);
        // Looked up after the first send, so a change of parent made by that callback counts.
        var rb = go.GetComponentInParent<Rigidbody>(true);
        if (rb is not null && !ReferenceEquals(rb.gameObject, go)) PhysicsMessages.Send(rb.gameObject, m, arg);
    }

    // The collider's object, or the object of the rigidbody it belongs to.
    private static bool Listens(Collider c, PhysicsMessage m)
    {
        if (!c.HasOwner || c.gameObject.destroyed) return false;
        var go = c.gameObject;
        if (PhysicsMessages.Listens(go, m)) return true;
        var rb = go.GetComponentInParent<Rigidbody>(true);
        return rb is not null && !ReferenceEquals(rb.gameObject, go) && PhysicsMessages.Listens(rb.gameObject, m);
    }

    // ---------------- queries ----------------

    // One filter object per world whose settings each query sets before it runs: the tree calls it during the query
    // only, and nothing it calls queries again, so queries make no closure each.
    private int filterMask;
    private bool filterTriggers;
    private Collider? filterExclude;
    private Rigidbody? filterBody;
    private DynamicTree.RayCastFilterPre? rayFilter;
    private DynamicTree.SweepCastFilterPre? sweepFilter;

    private void SetFilter(int mask, bool triggers, Collider? exclude, Rigidbody? excludeBody)
    {
        filterMask = mask;
        filterTriggers = triggers;
        filterExclude = exclude;
        filterBody = excludeBody;
    }

    private bool FilterAccepts(IDynamicTreeProxy p) => Accepts(p, filterMask, filterTriggers, filterExclude, filterBody);

    /// <summary>
    /// Stores the query's settings and returns the shared delegate, which reads them at each test.
    /// The result holds for the query about to run; the next filter request overwrites the
    /// settings.
    /// </summary>
    private DynamicTree.RayCastFilterPre RayFilter(int mask, bool triggers, Collider? exclude, Rigidbody? excludeBody)
    {
        SetFilter(mask, triggers, exclude, excludeBody);
        return rayFilter ??= FilterAccepts;
    }

    private DynamicTree.SweepCastFilterPre SweepFilter(int mask, bool triggers, Collider? exclude, Rigidbody? excludeBody)
    {
        SetFilter(mask, triggers, exclude, excludeBody);
        return sweepFilter ??= FilterAccepts;
    }

    private bool Accepts(IDynamicTreeProxy proxy, int mask, bool triggers, Collider? exclude, Rigidbody? excludeBody)
    {
        var c = ColliderOf(proxy);
        // The cheap tests first: a query's mask turns away most of what it passes, and then the walk up the
        // object's parents for its active state is not needed.
        if (c is null || ReferenceEquals(c, exclude) || (c.isTrigger && !triggers)) return false;
        if (excludeBody is not null && ReferenceEquals(c.ownerRb, excludeBody)) return false;
        // A collider on layer 8 passes when bit 8 (256) of the mask is set.
        if (c.destroyed || !c.HasOwner || (mask & (1 << c.gameObject.layer)) == 0) return false;
        // A collider disabled since the last sync still has its shape in the tree; this test hides
        // it at once.
        return c.WantsWorld;
    }

    internal bool HitsTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    /// <summary>
    /// Infinity and NaN become FarAway, larger values are cut to it, and 50 stays 50.
    /// </summary>
    private static float Limit(float maxDistance) => float.IsFinite(maxDistance) ? MathF.Min(maxDistance, FarAway) : FarAway;

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, out RaycastHit hit,
        Collider? exclude = null)
    {
        hit = default;
        SyncForQuery();
        var d = Physics.SafeNormalize(direction);
        if (d == Vector3.Zero || maxDistance <= 0) return false;
        bool triggers = HitsTriggers(q);
        // The second filter turns away hits at distance zero, and the search goes on to what lies
        // further along the ray.
        if (!world.DynamicTree.RayCast(JVector.UnsafeFrom(origin), JVector.UnsafeFrom(d), Limit(maxDistance),
                RayFilter(mask, triggers, exclude, null), r => r.Lambda > 0f,
                out var proxy, out var normal, out var lambda))
            return false;
        hit = new RaycastHit
        {
            point = origin + d * lambda,
            normal = Physics.SafeNormalize(normal.UnsafeAs<Vector3>()),
            distance = lambda,
            colliderRef = ColliderOf(proxy),
        };
        return hit.colliderRef is not null;
    }

    /// <summary>
    /// Tests one collider alone. Layer mask, trigger setting and the Accepts filter play no part; a
    /// collider without a shape in the simulation gives no hit.
    /// </summary>
    internal bool RaycastOne(Collider only, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        SyncForQuery();
        var d = Physics.SafeNormalize(direction);
        if (d == Vector3.Zero || only.jshape is null) return false;
        var target = only.jshape;
        if (!world.DynamicTree.RayCast(JVector.UnsafeFrom(origin), JVector.UnsafeFrom(d), Limit(maxDistance),
                p => ReferenceEquals(p, target), r => r.Lambda > 0f, out _, out var normal, out var lambda))
            return false;
        hit = new RaycastHit { point = origin + d * lambda, normal = Physics.SafeNormalize(normal.UnsafeAs<Vector3>()), distance = lambda, colliderRef = only };
        return true;
    }

    /// <summary>
    /// Collects hits in the post filter and takes nothing from the cast's own result.
    /// </summary>
    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        SyncForQuery();
        var d = Physics.SafeNormalize(direction);
        if (d == Vector3.Zero || maxDistance <= 0) return [];
        bool triggers = HitsTriggers(q);
        var hits = new List<RaycastHit>();
        // The post filter keeps every hit and rejects it, so the walk goes on through the whole tree.
        world.DynamicTree.RayCast(JVector.UnsafeFrom(origin), JVector.UnsafeFrom(d), Limit(maxDistance),
            RayFilter(mask, triggers, null, null),
            r =>
            {
                var c = ColliderOf(r.Entity);
                if (r.Lambda > 0f && c is not null)
                    hits.Add(new RaycastHit { point = origin + d * r.Lambda, normal = Physics.SafeNormalize(r.Normal.UnsafeAs<Vector3>()), distance = r.Lambda, colliderRef = c });
                return false;
            },
            out _, out _, out _);
        return Sorted(hits);
    }

    /// <summary>
    /// The tree's visiting order is not meaningful, so hits are ordered by distance and ties by
    /// seq.
    /// </summary>
    private static RaycastHit[] Sorted(List<RaycastHit> hits)
        => hits.OrderBy(h => h.distance).ThenBy(h => h.colliderRef!.seq).ToArray();

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q,
        out RaycastHit hit, Collider? exclude = null)
    {
        hit = default;
        SyncForQuery();
        var d = Physics.SafeNormalize(direction);
        if (d == Vector3.Zero || maxDistance <= 0) return false;
        bool triggers = HitsTriggers(q);
        var o = JVector.UnsafeFrom(origin);
        var dir = JVector.UnsafeFrom(d);
        // Radii below 0.0001, zero and negative ones included, are raised to it, so the sweep has
        // a real sphere.
        if (!world.DynamicTree.SweepCastSphere(MathF.Max(radius, 1e-4f), o, dir, Limit(maxDistance),
                SweepFilter(mask, triggers, exclude, null), r => r.Lambda > 0f,
                out var proxy, out _, out var pointB, out var normal, out var lambda))
            return false;
        hit = SweepHit(proxy, pointB, normal, lambda);
        return hit.colliderRef is not null;
    }

    internal RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        SyncForQuery();
        var d = Physics.SafeNormalize(direction);
        if (d == Vector3.Zero || maxDistance <= 0) return [];
        bool triggers = HitsTriggers(q);
        var hits = new List<RaycastHit>();
        var o = JVector.UnsafeFrom(origin);
        var dir = JVector.UnsafeFrom(d);
        world.DynamicTree.SweepCastSphere(MathF.Max(radius, 1e-4f), o, dir, Limit(maxDistance),
            SweepFilter(mask, triggers, null, null),
            r =>
            {
                if (r.Lambda > 0f && ColliderOf(r.Entity) is not null) hits.Add(SweepHit(r.Entity, r.PointB, r.Normal, r.Lambda));
                // Rejecting each hit keeps the sweep going, as in RaycastAll.
                return false;
            },
            out _, out _, out _, out _, out _);
        return Sorted(hits);
    }

    // Sweep normals point toward what was hit; the surface normal is the opposite.
    private RaycastHit SweepHit(IDynamicTreeProxy? proxy, JVector pointB, JVector normal, float lambda) => new()
    {
        point = pointB.UnsafeAs<Vector3>(),
        normal = -Physics.SafeNormalize(normal.UnsafeAs<Vector3>()),
        distance = lambda,
        colliderRef = ColliderOf(proxy),
    };

    /// <summary>
    /// Sweeps an upright capsule against solid colliders. It does not sync first, so it sees poses
    /// as of the last sync, and maxDistance goes to Jitter2 unchanged.
    /// </summary>
    internal bool SweepCapsule(float radius, float halfLength, Vector3 center, Vector3 direction, float maxDistance, int mask,
        Collider exclude, out RaycastHit hit)
    {
        hit = default;
        var d = Physics.SafeNormalize(direction);
        if (d == Vector3.Zero || maxDistance <= 0) return false;
        var q = JQuaternion.Identity;
        var o = JVector.UnsafeFrom(center);
        var dir = JVector.UnsafeFrom(d);
        if (!world.DynamicTree.SweepCastCapsule(radius, halfLength, q, o, dir, maxDistance,
                SweepFilter(mask, false, exclude, null), r => r.Lambda > 0f,
                out var proxy, out _, out var pointB, out var normal, out var lambda))
            return false;
        hit = SweepHit(proxy, pointB, normal, lambda);
        return hit.colliderRef is not null;
    }

    /// <summary>
    /// Sweeps the body's solid colliders one after another and keeps the nearest hit. What it can
    /// hit follows the layer matrix for the body's own layer, and its own colliders are left out.
    /// </summary>
    internal bool SweepBody(Rigidbody rb, Vector3 direction, float maxDistance, QueryTriggerInteraction q, out RaycastHit hit)
    {
        hit = default;
        SyncForQuery();
        var b = rb.jbody;
        var d = Physics.SafeNormalize(direction);
        if (b is null || d == Vector3.Zero) return false;
        bool triggers = HitsTriggers(q);
        int mask = GetLayerCollisionMask(rb.gameObject.layer);
        var dir = JVector.UnsafeFrom(d);
        // Shrinks with each hit, so later colliders are swept no further than the nearest hit so
        // far, and on a tie the earlier one stays.
        float best = Limit(maxDistance);
        bool found = false;
        foreach (var c in colliders)
        {
            if (c.jshape is null || c.isTrigger || !ReferenceEquals(c.jbody, b)) continue;
            var shape = c.jshape;
            var pos = b.Position;
            var ori = b.Orientation;
            if (world.DynamicTree.SweepCast(shape, ori, pos, dir, best,
                    SweepFilter(mask, triggers, null, rb), r => r.Lambda > 0f,
                    out var proxy, out _, out var pointB, out var normal, out var lambda) && lambda < best)
            {
                best = lambda;
                hit = SweepHit(proxy, pointB, normal, lambda);
                found = hit.colliderRef is not null;
            }
        }
        return found;
    }

    /// <summary>Pushes a capsule out of the solid colliders it overlaps; returns the corrected center.</summary>
    internal Vector3 Depenetrate(CapsuleShape capsule, Vector3 center, int mask, Collider exclude)
    {
        // Half the capsule's full height plus a margin: radius 0.5 and length 1 give 1.02. The box
        // searched reaches that far each way.
        float reach = capsule.Radius + capsule.Length * 0.5f + 0.02f;
        // A push out of one collider may lead into another, so the search repeats, three times at
        // most, and ends early after a pass without a push.
        for (int pass = 0; pass < 3; pass++)
        {
            candidates.Clear();
            var box = new JBoundingBox(JVector.UnsafeFrom(center - new Vector3(reach)), JVector.UnsafeFrom(center + new Vector3(reach)));
            world.DynamicTree.Query(candidates, box);
            bool pushed = false;
            foreach (var p in candidates)
            {
                if (!Accepts(p, mask, false, exclude, null)) continue;
                var c = ColliderOf(p)!;
                if (c.jbody is null || c.jshape is null) continue;
                var ori = JQuaternion.Identity;
                // Taken anew for each candidate, because an earlier push in the same pass has
                // moved the center.
                var at = JVector.UnsafeFrom(center);
                if (!NarrowPhase.Collision(capsule, c.jshape, ori, c.jbody.Orientation, at, c.jbody.Position,
                        out _, out _, out var normal, out var penetration) || penetration <= 1e-4f)
                    continue;
                // The normal points from the capsule to the collider, so the way out is against
                // it. 0.005 is added as a gap: a depth of 0.02 moves the center by 0.025.
                center -= Physics.SafeNormalize(normal.UnsafeAs<Vector3>()) * (penetration + 0.005f);
                pushed = true;
            }
            if (!pushed) break;
        }
        return center;
    }

    internal Collider[] OverlapSphere(Vector3 position, float radius, int mask, QueryTriggerInteraction q)
    {
        var found = OverlapSorted(position, radius, mask, q);
        if (found.Count == 0) return [];
        var result = new Collider[found.Count];
        for (int i = 0; i < result.Length; i++) result[i] = found[i].c;
        // Empties the shared list, so it does not keep colliders alive between queries.
        found.Clear();
        return result;
    }

    /// <summary>Like <see cref="OverlapSphere"/> into a caller's array: how many it holds (at most its length).</summary>
    internal int OverlapSphere(Vector3 position, float radius, int mask, QueryTriggerInteraction q, Collider[] results)
    {
        var found = OverlapSorted(position, radius, mask, q);
        // The list is sorted, so the nearest colliders are the ones that fit.
        int n = Math.Min(found.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = found[i].c;
        found.Clear();
        return n;
    }

    // The touching colliders, nearest surface first, in a list reused by every overlap query.
    private List<(Collider c, float d)> OverlapSorted(Vector3 position, float radius, int mask, QueryTriggerInteraction q)
    {
        SyncForQuery();
        bool triggers = HitsTriggers(q);
        candidates.Clear();
        // The cube around the sphere finds too much. With radius 2, a collider whose closest point
        // is (1.8,1.8,0) away may come up, but its distance of about 2.55 drops it below.
        var box = new JBoundingBox(JVector.UnsafeFrom(position - new Vector3(radius)), JVector.UnsafeFrom(position + new Vector3(radius)));
        world.DynamicTree.Query(candidates, box);
        var found = overlapFound;
        found.Clear();
        foreach (var p in candidates)
        {
            if (!Accepts(p, mask, triggers, null, null)) continue;
            var c = ColliderOf(p)!;
            float dist = Vector3.Distance(position, c.ClosestPoint(position));
            if (dist <= radius) found.Add((c, dist));
        }
        // Sequence numbers are unique, so the order is total and the same as a stable sort's.
        if (found.Count > 1) found.Sort(static (x, y) => x.d != y.d ? x.d.CompareTo(y.d) : x.c.seq.CompareTo(y.c.seq));
        return found;
    }

    /// <summary>
    /// Refilled by each overlap query, so its contents must be copied out before the next one runs.
    /// </summary>
    private readonly List<(Collider c, float d)> overlapFound = new();

    public void Dispose()
    {
        if (disposed) return;
        // Set before the world goes, so a later Step, SyncTransforms or DropParked does not touch
        // it; a second Dispose returns at once.
        disposed = true;
        world.Dispose();
    }
}
