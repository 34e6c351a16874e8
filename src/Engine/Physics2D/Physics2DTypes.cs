using System.Numerics;

namespace Vorbix.Engine;

public enum RigidbodyType2D
{
    Dynamic,
    Kinematic,
    Static,
}

public enum ForceMode2D
{
    Force,
    Impulse,
}

/// <summary>One point of a 2D contact; the normal points away from the other collider, toward the receiver.</summary>
public readonly struct ContactPoint2D
{
    internal ContactPoint2D(Vector2 point, Vector2 normal, Collider2D collider, Collider2D otherCollider)
    {
        this.point = point;
        this.normal = normal;
        this.collider = collider;
        this.otherCollider = otherCollider;
    }

    public Vector2 point { get; }
    public Vector2 normal { get; }

    /// <summary>The incoming collider (the other side).</summary>
    public Collider2D collider { get; }

    /// <summary>The receiver's own collider.</summary>
    public Collider2D otherCollider { get; }
}

/// <summary>
/// A 2D contact as seen by one side: <see cref="collider"/> is the incoming one, <see cref="otherCollider"/> the
/// receiver's own. <see cref="relativeVelocity"/> is the incoming body's velocity minus the receiver's, taken as the
/// contact began (a body landing on the ground sees it pointing up).
/// </summary>
public sealed class Collision2D
{
    internal Collision2D(Collider2D incoming, Collider2D own, Vector2 relativeVelocity, ContactPoint2D[] contacts)
    {
        collider = incoming;
        otherCollider = own;
        this.relativeVelocity = relativeVelocity;
        this.contacts = contacts;
    }

    public Collider2D collider { get; }
    public Collider2D otherCollider { get; }
    public Rigidbody2D? rigidbody => collider.attachedRigidbody;
    public Rigidbody2D? otherRigidbody => otherCollider.attachedRigidbody;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Vector2 relativeVelocity { get; }
    public ContactPoint2D[] contacts { get; }
    public int contactCount => contacts.Length;

    public ContactPoint2D GetContact(int index) => contacts[index];
}

/// <summary>A 2D query hit; converts to false when nothing was hit.</summary>
public struct RaycastHit2D
{
    internal Collider2D? colliderRef;

    public Vector2 point;
    public Vector2 normal;
    public float distance;
    public float fraction;

    public readonly Collider2D? collider => colliderRef;
    public readonly Rigidbody2D? rigidbody => colliderRef == null ? null : colliderRef.attachedRigidbody;
    public readonly Transform? transform => colliderRef == null ? null : colliderRef.transform;

    public static implicit operator bool(RaycastHit2D hit) => hit.colliderRef is not null;
}
