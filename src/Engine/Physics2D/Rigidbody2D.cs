using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Vorbix.Engine;

/// <summary>
/// Puts the 2D colliders of its object (and of children without a body of their own) under simulation in the XY plane.
/// Angles are degrees, counter-clockwise, about Z.
/// </summary>
public sealed class Rigidbody2D : Component
{
    internal readonly PhysicsWorld2D world;
    internal readonly int seq;
    internal Body? body;
    internal Vector2 pushedPos;
    internal float pushedAngle;
    internal bool massDirty = true;
    internal Vector2 pendingDv;
    internal Vector2? moveTarget;
    internal float? rotateTarget;
    internal Vector2 stepStartVelocity;

    private RigidbodyType2D type = RigidbodyType2D.Dynamic;
    private float massValue = 1f;
    private bool simulatedFlag = true;
    private bool fixedRotation;
    private Vector2 linear;
    private float angular;

    public float gravityScale = 1f;
    public float drag;
    public float angularDrag = 0.05f;

    public Rigidbody2D()
    {
        var rt = EngineRuntime.Current;
        world = PhysicsWorld2D.For(rt);
        seq = rt.NextSeq();
        world.Register(this);
    }

    internal bool WantsWorld => !destroyed && !pendingDestroy && HasOwner && simulatedFlag && gameObject.activeInHierarchy;

    public RigidbodyType2D bodyType
    {
        get => type;
        set
        {
            if (type == value) return;
            type = value;
            massDirty = true;
            world.ApplySettings(this);
        }
    }

    public bool isKinematic
    {
        get => type == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    public float mass
    {
        get => massValue;
        set
        {
            massValue = Math.Max(value, 1e-4f);
            massDirty = true;
        }
    }

    /// <summary>Off: the body and its colliders leave the world (no contacts, no queries) until it is on again.</summary>
    public bool simulated
    {
        get => simulatedFlag;
        set
        {
            if (simulatedFlag == value) return;
            simulatedFlag = value;
            world.MarkDirty();
        }
    }

    public bool freezeRotation
    {
        get => fixedRotation;
        set
        {
            fixedRotation = value;
            world.ApplySettings(this);
        }
    }

    public Vector2 velocity
    {
        get => body is not null ? PhysicsWorld2D.ToN(body.LinearVelocity) : linear;
        set
        {
            linear = value;
            if (body is not null) body.LinearVelocity = PhysicsWorld2D.ToA(value);
        }
    }

    public Vector2 linearVelocity
    {
        get => velocity;
        set => velocity = value;
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float angularVelocity
    {
        get => body is not null ? body.AngularVelocity * MathUtil.Rad2Deg : angular;
        set
        {
            angular = value;
            if (body is not null) body.AngularVelocity = value * MathUtil.Deg2Rad;
        }
    }

    /// <summary>The body's position; setting it teleports the body and its transform.</summary>
    public Vector2 position
    {
        get => body is not null ? PhysicsWorld2D.ToN(body.Position) : PhysicsWorld2D.XY(transform.position);
        set
        {
            var p = transform.position;
            transform.position = new Vector3(value.X, value.Y, p.Z);
            moveTarget = null;
            world.PushPose(this);
        }
    }

    /// <summary>Degrees about Z.</summary>
    public float rotation
    {
        get => body is not null ? body.Rotation * MathUtil.Rad2Deg : PhysicsWorld2D.ZAngle(transform.rotation) * MathUtil.Rad2Deg;
        set
        {
            transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathUtil.Deg2Rad);
            rotateTarget = null;
            world.PushPose(this);
        }
    }

    /// <summary>Kinematic bodies travel there during the next step, pushing dynamic ones in the way; others teleport.</summary>
    public void MovePosition(Vector2 target)
    {
        if (type == RigidbodyType2D.Kinematic) moveTarget = target;
        else position = target;
    }

    public void MoveRotation(float degrees)
    {
        if (type == RigidbodyType2D.Kinematic) rotateTarget = degrees * MathUtil.Deg2Rad;
        else rotation = degrees;
    }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (type != RigidbodyType2D.Dynamic) return;
        pendingDv += mode == ForceMode2D.Impulse ? force / massValue : force / massValue * TimeState.FixedDelta;
    }

    public void Sleep() { }

    public void WakeUp() { }

    public bool IsSleeping() => false;

    internal void StoreState()
    {
        if (body is null) return;
        linear = PhysicsWorld2D.ToN(body.LinearVelocity);
        angular = body.AngularVelocity * MathUtil.Rad2Deg;
    }

    internal Vector2 StoredVelocity => linear;

    internal float StoredAngularRadians => angular * MathUtil.Deg2Rad;
}
