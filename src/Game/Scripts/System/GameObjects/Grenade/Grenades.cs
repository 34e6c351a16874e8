/*
 * Throws pooled grenades and runs each one from the hand to the blast and back to its pool.
 * GrenadeThrow.Throw takes a grenade from the pool of the requested kind and calls Launch with a
 * callback that returns it. Launch clears what the previous throw left behind, then
 * ActiveProjectile waits for a physics step before pushing the body. GrenadeFragment adds a fuse:
 * BoomDelay leads to GrenadeBoom, which turns the flight collider into a blast trigger, and
 * OnTriggerEnter deals the damage. GrenadeDisable finally invokes the callback, about 3 s after
 * the throw with the default times.
 */
using System.Collections;
using System.Numerics;
using ObjectsPool;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>Throws pooled grenades from the hand toward the character's aim point.</summary>
public class GrenadeThrow : MonoBehaviour
{
    public Transform? aimTarget;
    public Transform? spawnPosition;
    [Optional("handed over by the match when it takes the character on; a pooled avatar gets it when a player takes it")]
    public ScenePoolObjects? poolObjects;
    public Character? character;
    [Optional("set at run time when a grenade kind is chosen")]
    public PoolBase<Grenade>? currentGrenadePool;

    public ScenePoolObjects? SetScenePoolObjects
    {
        set => poolObjects = value;
    }

    /// <summary>
    /// A missing pool holder or an unknown id throws inside the try, so it ends up in the log and
    /// the caller sees no exception.
    /// </summary>
    public void Throw(int id)
    {
        try
        {
            if (poolObjects == null) throw new InvalidOperationException("GrenadeThrow: ScenePoolObjects not set");
            var pool = poolObjects!.GetGrenadePool(id) ?? throw new InvalidOperationException($"GrenadeThrow: no grenade pool {id}");
            currentGrenadePool = pool;
            var grenade = pool.Get();
            var from = spawnPosition != null ? spawnPosition! : transform;
            var to = aimTarget != null ? aimTarget! : transform;
            // The closure holds the local pool, not currentGrenadePool, so the grenade goes back
            // where it came from even if another kind is thrown before it explodes.
            grenade.Launch(from, to, () => pool.Return(grenade), character);
        }
        catch (Exception e)
        {
            AnalyticsInitializer.SafeLogException(e);
        }
    }
}

/// <summary>A pooled grenade: thrown a little above the aim line, falling under extra gravity.</summary>
public class Grenade : MonoBehaviour
{
    public int hitDamage = 100;
    public float damageRadius = 3.7f;
    public float force = 10f;
    public float gravityMultiplier = 3f;
    public float lifeTime = 2f;
    public float particleTime = 1f;
    public GameObject? mainGrenadeObject;
    public Rigidbody? rb;
    public ParticleSystem? grenadeEffect_ParticleSystem;
    public AudioSource? boom_audioSource;
    public AudioSource? collision_audioSource;
    public AudioClip[] collision_audioClips = [];
    public SphereCollider? collider;
    /// <summary>
    /// Targets already hit by the current throw. Launch empties it, because the same instance is
    /// thrown again and again.
    /// </summary>
    public List<IDamageable> damaged = new();
    /// <summary>
    /// Flight radius, read in Awake before a blast can widen the collider to damageRadius;
    /// ActiveProjectile puts it back for the next flight.
    /// </summary>
    public float defaultRadius;
    public bool isDestroy;
    public Action? colissionAct;
    public ForceMode forceMode = ForceMode.Impulse;
    [Optional("the thrower sets it when it throws")]
    public Character? owner;
    [Optional("the thrower sets it when it throws")]
    public Transform? target;
    [Optional("the thrower sets it when it throws")]
    public Transform? spawnPosition;

    /// <summary>
    /// True from the push in ActiveProjectile until GrenadeBoom; it gates the extra gravity and the
    /// bounce sounds.
    /// </summary>
    protected bool inFlight;
    // Made once, not at every throw.
    protected WaitForSeconds? lifeWait;
    private WaitForSeconds? particleWait;

    protected override void Awake()
    {
        if (collider != null) defaultRadius = collider!.radius;
    }

    public virtual void Launch(Transform spawnPosition, Transform target, Action colissionAct, Character? owner)
    {
        damaged.Clear();
        this.spawnPosition = spawnPosition;
        this.target = target;
        this.colissionAct = colissionAct;
        this.owner = owner;
        if (collider != null)
        {
            collider!.isTrigger = false;
            // The collider stays off until ActiveProjectile enables it, so moving the grenade to
            // the hand causes no contacts.
            collider.enabled = false;
        }
        if (rb != null)
        {
            // GrenadeBoom left the body kinematic; without this reset a reused grenade would
            // ignore the push.
            rb!.isKinematic = false;
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
            rb.useGravity = false;
        }
        transform.position = spawnPosition.position;
        if (rb != null) rb!.position = spawnPosition.position;
        StartCoroutine(nameof(ActiveProjectile));
        if (grenadeEffect_ParticleSystem != null) grenadeEffect_ParticleSystem!.Play();
    }

    public IEnumerator ActiveProjectile()
    {
        yield return new WaitForFixedUpdate();
        var from = spawnPosition != null ? spawnPosition!.position : transform.position;
        var d = (target != null ? target!.position : from) - from;
        // When hand and target coincide, normalizing a zero vector would give NaN, so the old
        // rotation is kept.
        if (d.LengthSquared() > 1e-10f) transform.rotation = MathUtil.LookRotation(Vector3.Normalize(d));
        if (rb != null)
        {
            rb!.rotation = transform.rotation;
            rb.useGravity = true;
            rb.angularVelocity = new Vector3(0f, 0f, GameRandom.Range(-5f, 5f));
            // Adding 0.2 up to 1 forward lifts the throw about 11 degrees above the aim line. The
            // sum is normalized, so the launch speed equals force (10 units per second by
            // default), and VelocityChange makes it independent of mass.
            rb.AddForce(Vector3.Normalize(transform.forward + 0.2f * transform.up) * force, ForceMode.VelocityChange);
        }
        if (collider != null)
        {
            collider!.radius = defaultRadius;
            collider.isTrigger = false;
            collider.enabled = true;
        }
        if (mainGrenadeObject != null) mainGrenadeObject!.SetActive(true);
        isDestroy = false;
        inFlight = true;
    }

    protected override void FixedUpdate()
    {
        if (!inFlight || rb == null || rb!.isKinematic) return;
        // The body's own gravity already supplies one share, so a multiplier of 3 adds two more
        // here and a multiplier of 1 adds nothing.
        rb.AddForce((gravityMultiplier - 1f) * Physics.gravity, ForceMode.Acceleration);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!inFlight || collision_audioSource == null || collision_audioClips.Length == 0) return;
        collision_audioSource!.clip = collision_audioClips[GameRandom.Range(0, collision_audioClips.Length)];
        collision_audioSource.Play();
    }

    /// <summary>
    /// Ends after one frame without a blast; GrenadeFragment overrides it with the fuse.
    /// </summary>
    public virtual IEnumerator BoomDelay()
    {
        yield return null;
    }

    public virtual void GrenadeBoom()
    {
        inFlight = false;
        if (rb != null)
        {
            rb!.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
            rb.useGravity = false;
            // Kinematic holds the body at the blast point while the effects play and the blast
            // trigger is open.
            rb.isKinematic = true;
        }
        if (mainGrenadeObject != null) mainGrenadeObject!.SetActive(false);
        if (boom_audioSource != null) boom_audioSource!.Play();
    }

    /// <summary>
    /// Waits for the effects before handing the grenade back. In a fragment grenade particleTime
    /// has to outlast the 0.25 s blast window, or the pending collider switch-off could fall into
    /// the next flight.
    /// </summary>
    public IEnumerator GrenadeDisable()
    {
        yield return Projectile.Wait(ref particleWait, particleTime);
        colissionAct?.Invoke();
    }
}

/// <summary>The fragmentation grenade: a 2 s fuse, then a short-lived blast sphere that hits each target once.</summary>
public class GrenadeFragment : Grenade
{
    public ParticleSystem? particleBoom;
    public float explosionRadius = 20f;
    public float maxShakeIntensity = 0.5f;

    public override void Launch(Transform spawnPosition, Transform target, Action colissionAct, Character? owner)
    {
        base.Launch(spawnPosition, target, colissionAct, owner);
        // The fuse runs from the launch, not from the first impact: a collision only plays a
        // sound.
        StartCoroutine(nameof(BoomDelay));
    }

    public override IEnumerator BoomDelay()
    {
        yield return Projectile.Wait(ref lifeWait, lifeTime);
        GrenadeBoom();
    }

    public override void GrenadeBoom()
    {
        base.GrenadeBoom();
        // Ends a fuse that is still running when the blast is called directly, so one throw cannot
        // explode twice.
        StopCoroutine(nameof(BoomDelay));
        StartCoroutine(nameof(GrenadeDisable));
        if (collider != null)
        {
            // The same collider now serves as the blast sphere: as a trigger it reports overlaps
            // instead of pushing bodies away.
            collider!.isTrigger = true;
            collider.radius = damageRadius;
            collider.enabled = true;
        }
        else
        {
            Debug.LogWarning("[GrenadeFragment] Collider is null");
        }
        if (owner != null && owner!.gameManager != null && owner.gameManager!.player != null)
            owner.gameManager.player!.CameraShake(transform.position, explosionRadius, maxShakeIntensity);
        // The sphere stays open for 0.25 s, so a target that walks in during that time is hit as
        // well.
        Invoke(nameof(DelayDisableTriggger), 0.25f);
        if (particleBoom != null) particleBoom!.Play();
        else Debug.LogWarning("[GrenadeFragment] particleBoom is null");
        if (grenadeEffect_ParticleSystem != null) grenadeEffect_ParticleSystem!.Stop();
    }

    public void DelayDisableTriggger()
    {
        if (collider != null) collider!.enabled = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var damageable = other.gameObject.GetComponent<IDamageable>();
        // A target with several colliders, or one that leaves and re-enters the sphere, is hit
        // once per throw.
        if (damageable is null || !Life.IsAlive(damageable) || damaged.Contains(damageable)) return;
        damaged.Add(damageable);
        if (owner == null)
        {
            Debug.LogWarning("[GrenadeFragment] Owner is null on damage");
            return;
        }
        // Spreads the damage around hitDamage: 100 gives a value from 80 to 125, with the fraction
        // cut off.
        int damage = (int)GameRandom.Range(hitDamage / 1.25f, hitDamage * 1.25f);
        string onlineId = "";
        // A failure in one target's damage code is logged here and does not stop the blast from
        // reaching others; the target is already in damaged, so it is not tried again.
        try
        {
            if (owner!.playerNetworkSync != null) onlineId = owner.playerNetworkSync!.playerId;
            damageable.RecieveDamage(owner, transform.position, damage, nameof(DamageAnim.gunshot), onlineId);
        }
        catch (Exception e)
        {
            Debug.LogWarning("[GrenadeFragment] Network damage failed: " + e.Message);
        }
    }
}
