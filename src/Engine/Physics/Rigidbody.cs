using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Vorbix.Engine;

/// <summary>
/// Puts the colliders of its object (and of children without a rigidbody of their own) under simulation.
/// Dynamic by default; kinematic bodies move only when told to and push dynamic ones.
/// </summary>
public sealed class Rigidbody : Component
{
    internal readonly PhysicsWorld world;
    internal readonly int seq;
    internal RigidBody? jbody;
    // Its body while it is switched off, kept for its return.
    internal RigidBody? parkedBody;
    internal Vector3 pushedPos;
    internal Quaternion pushedRot;
    internal bool shapesChanged;

    // Smallest size across its solid colliders: moving more than half of it in a step turns on continuous detection.
    internal float smallestSize = float.MaxValue;

    // Flying on its own (see PhysicsWorld's flight): its Jitter2 body is static, and its velocities are the stored
    // ones below, with the velocity change prepared for its next step.
    internal bool freeFlight;
    internal Vector3 flightDv;

    private float massValue = 1f;
    private bool kinematic;
    private bool gravity = true;
    private Vector3 linear;
    private Vector3 angular;
    private RigidbodyConstraints constraintFlags;
    internal Vector3 pendingDv;
    internal Vector3? moveTarget;
    internal Quaternion? rotateTarget;

    public float drag;
    public float angularDrag = 0.05f;
    public CollisionDetectionMode collisionDetectionMode = CollisionDetectionMode.Discrete;
    public RigidbodyInterpolation interpolation = RigidbodyInterpolation.None;
    public bool detectCollisions = true;

    public Rigidbody()
    {
        var rt = EngineRuntime.Current;
        world = PhysicsWorld.For(rt);
        seq = rt.NextSeq();
        world.Register(this);
    }

    internal bool WantsWorld => !destroyed && !pendingDestroy && HasOwner && gameObject.activeInHierarchy;

    public float mass
    {
        get => massValue;
        set
        {
            massValue = Math.Max(value, 1e-7f);
            shapesChanged = true;
        }
    }

    public bool isKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            kinematic = value;
            if (jbody is not null) world.ApplySettings(this);
        }
    }

    public bool useGravity
    {
        get => gravity;
        set
        {
            gravity = value;
            if (jbody is not null) jbody.AffectedByGravity = value;
        }
    }

    public RigidbodyConstraints constraints
    {
        get => constraintFlags;
        set
        {
            constraintFlags = value;
            if (jbody is not null) world.ApplySettings(this);
        }
    }

    public bool freezeRotation
    {
        get => (constraintFlags & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? constraintFlags | RigidbodyConstraints.FreezeRotation : constraintFlags & ~RigidbodyConstraints.FreezeRotation;
    }

    public Vector3 velocity
    {
        get => jbody is not null && !freeFlight ? jbody.Velocity.UnsafeAs<Vector3>() : linear;
        set
        {
            linear = value;
            if (jbody is null) return;
            // Locked axes lose their part, as the Jitter2 body's own setter does.
            if (freeFlight) linear = PhysicsWorld.Allowed(value, jbody.AllowedMotion, false);
            else jbody.Velocity = JVector.UnsafeFrom(value);
        }
    }

    public Vector3 linearVelocity
    {
        get => velocity;
        set => velocity = value;
    }

    public Vector3 angularVelocity
    {
        get => jbody is not null && !freeFlight ? jbody.AngularVelocity.UnsafeAs<Vector3>() : angular;
        set
        {
            angular = value;
            if (jbody is null) return;
            if (freeFlight) angular = PhysicsWorld.Allowed(value, jbody.AllowedMotion, true);
            else jbody.AngularVelocity = JVector.UnsafeFrom(value);
        }
    }

    /// <summary>The body's position; setting it teleports the body and its transform.</summary>
    public Vector3 position
    {
        get => jbody is not null ? jbody.Position.UnsafeAs<Vector3>() : transform.position;
        set
        {
            transform.position = value;
            moveTarget = null;
            world.PushPose(this);
        }
    }

    public Quaternion rotation
    {
        get => jbody is not null ? jbody.Orientation.UnsafeAs<Quaternion>() : transform.rotation;
        set
        {
            transform.rotation = value;
            rotateTarget = null;
            world.PushPose(this);
        }
    }

    public Vector3 worldCenterOfMass => position;

    /// <summary>Kinematic bodies travel there during the next step (pushing what is in the way); dynamic ones teleport.</summary>
    public void MovePosition(Vector3 target)
    {
        if (kinematic) moveTarget = target;
        else position = target;
    }

    public void MoveRotation(Quaternion target)
    {
        if (kinematic) rotateTarget = target;
        else rotation = target;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (kinematic) return;
        float dt = TimeState.FixedDelta;
        pendingDv += mode switch
        {
            ForceMode.Force => force / massValue * dt,
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / massValue,
            _ => force,
        };
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(force), mode);

    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var from = explosionPosition - Vector3.UnitY * upwardsModifier;
        var d = position - from;
        float dist = d.Length();
        if (explosionRadius > 0 && dist > explosionRadius) return;
        float falloff = explosionRadius > 0 ? 1f - dist / explosionRadius : 1f;
        var dir = dist > 1e-5f ? d / dist : Vector3.UnitY;
        AddForce(dir * explosionForce * falloff, mode);
    }

    public void Sleep() { }

    public void WakeUp() { }

    public bool IsSleeping() => false;

    /// <summary>Sweeps this body's colliders along <paramref name="direction"/> and reports the first thing they would hit.</summary>
    public bool SweepTest(Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => world.SweepBody(this, direction, maxDistance, queryTriggerInteraction, out hitInfo);

    internal void StoreState()
    {
        if (jbody is null || freeFlight) return;
        linear = jbody.Velocity.UnsafeAs<Vector3>();
        angular = jbody.AngularVelocity.UnsafeAs<Vector3>();
    }

    internal void SetFlightState(Vector3 velocity, Vector3 angularVelocity)
    {
        linear = velocity;
        angular = angularVelocity;
    }

    internal Vector3 StoredVelocity => linear;

    internal Vector3 StoredAngular => angular;
}
