/*
 * Counts incoming damage down from health and, at zero or below, switches the prop off in two
 * stages: Destruct removes its presence at once, and ObjectDisable deactivates the object later.
 */
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>A prop that takes damage from anyone and vanishes at zero health.</summary>
public class DestructObject : MonoBehaviour, IDamageable
{
    public int health = 350;
    public float particleTime = 1f;
    public AudioSource? audioSource;
    public ParticleSystem? particleSystem;
    public NavMeshObstacle? navMeshObstacle;
    public Collider? collider;
    [Optional("a prop fixed in place has no body")]
    public Rigidbody? rigidbody;
    public GameObject? model;

    public void RecieveDamage(Character? damageSender, Vector3 damageDirect, int damage, string damageAnim, string damageSenderOnlineId)
    {
        health -= damage;
        if (health <= 0) Destruct();
    }

    public Character? GetCharacter() => null;

    public void Destruct()
    {
        if (audioSource != null) audioSource!.Play();
        if (particleSystem != null) particleSystem!.Play();
        // Collider, model and navigation carving go at once, so the prop stops blocking while its
        // effects are still playing.
        if (collider != null) collider!.enabled = false;
        if (model != null) model!.SetActive(false);
        if (navMeshObstacle != null) navMeshObstacle!.carving = false;
        if (rigidbody != null)
        {
            rigidbody!.useGravity = false;
            rigidbody.velocity = Vector3.Zero;
        }
        // Deactivating the whole object now would cut off the sound and particles, so it waits
        // particleTime seconds.
        Invoke(nameof(ObjectDisable), particleTime);
    }

    public void ObjectDisable() => gameObject.SetActive(false);
}
