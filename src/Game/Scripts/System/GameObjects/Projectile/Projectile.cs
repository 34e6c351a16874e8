using System.Collections;
using System.Numerics;
using ObjectsPool;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>A pooled physical bullet: launched with a force toward the aim point, done at its first hit or its time-out.</summary>
public class Projectile : MonoBehaviour
{
    public float lifeTime = 2f;
    public float particleTime = 1f;
    public GameObject? mainProjectileObject;
    public Rigidbody? rb;
    public Collider? collider;
    public AudioSource? audioSource;
    public ParticleSystem? particleDestroy;
    public int hitDamage;
    public bool isDestroy;
    public float spreadAngle;
    public float force;
    public Action? colissionAct;
    public ForceMode forceMode = ForceMode.Impulse;
    [Optional("the shooter sets it when it fires")]
    public Character? owner;
    [Optional("the shooter sets it when it fires")]
    public PoolBase<ProjectileImpact>? impactPool;
    [Optional("set at each launch from the firing weapon's sounds")]
    public AudioClip? targetImpact_audioClip;
    [Optional("taken from the impact pool when the bullet hits")]
    public ProjectileImpact? impact;
    [Optional("the shooter sets it when it fires")]
    public Transform? target;
    [Optional("the shooter sets it when it fires")]
    public Transform? spawnPosition;

    // Where the bullet was at the previous physics step: the path since then is swept so fast flights do not tunnel.
    private Vector3 lastPosition;
    private bool flying;

    // Fired and waiting for the next physics step to take off. Shots come often: the wait for the step and the timed
    // ends of a flight are a flag and delayed calls, not routines, whose handles and states every shot would make.
    private bool launchPending;

    /// <summary>The direction the flight took one physics step after the shot.</summary>
    public Vector3 LaunchDirection { get; private set; }

    private const float SweepSkin = 0.15f;

    // Shots come often: the call back to the pool is made once, not at every shot.
    private PoolBase<Projectile>? returnPool;
    private Action? returnToPool;

    /// <summary>The call that hands this bullet back to <paramref name="pool"/>, made once per pool.</summary>
    public Action ReturnTo(PoolBase<Projectile> pool) => KeptReturn(ref returnPool, ref returnToPool, pool, this);

    internal static Action KeptReturn<T>(ref PoolBase<T>? keptPool, ref Action? kept, PoolBase<T> pool, T item) where T : class
    {
        if (kept is null || !ReferenceEquals(pool, keptPool))
        {
            keptPool = pool;
            kept = ReturnCall(pool, item);
        }
        return kept;
    }

    // Its own method: a closure's captures are made where its variables come into scope, so inline they would cost
    // every call, not only the first.
    private static Action ReturnCall<T>(PoolBase<T> pool, T item) where T : class => () => pool.Return(item);

    internal static WaitForSeconds Wait(ref WaitForSeconds? kept, float seconds)
        => kept is not null && kept.Seconds == seconds ? kept : kept = new WaitForSeconds(seconds);

    private static readonly int s_sweepMask = ~LayerMask.GetMask("Projectile", "Grenade");

    public virtual void Launch(Transform spawnPosition, Transform target, Action colissionAct, Character? owner, PoolBase<ProjectileImpact>? impactPool,
        AudioClip? shot_audioClip, AudioClip? targetImpact_audioClip, int hitDamage, float force, float spreadAngle)
    {
        this.spawnPosition = spawnPosition;
        this.target = target;
        this.colissionAct = colissionAct;
        this.owner = owner;
        this.impactPool = impactPool;
        if (audioSource != null && shot_audioClip is not null) audioSource!.PlayOneShot(shot_audioClip, 0.5f);
        this.targetImpact_audioClip = targetImpact_audioClip;
        this.hitDamage = hitDamage;
        this.spreadAngle = spreadAngle;
        this.force = force;
        flying = false;
        if (rb != null)
        {
            rb!.isKinematic = false;
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
        transform.position = spawnPosition.position;
        if (rb != null) rb!.position = spawnPosition.position;
        launchPending = true;
    }

    /// <summary>The take-off, at the first physics step after the shot: aimed, pushed, its collider on.</summary>
    public void ActiveProjectile()
    {
        launchPending = false;
        var from = spawnPosition != null ? spawnPosition!.position : transform.position;
        var to = target != null ? target!.position : from;
        var d = to - from;
        var direction = d.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(d);
        direction = ApplySpread(direction);
        // A zero direction keeps the current facing.
        if (direction.LengthSquared() > 0f) transform.rotation = MathUtil.LookRotation(direction);
        LaunchDirection = transform.forward;
        if (rb != null)
        {
            rb!.rotation = transform.rotation;
            rb.AddForce(transform.forward * force, forceMode);
        }
        if (collider != null) collider!.enabled = true;
        if (mainProjectileObject != null) mainProjectileObject!.SetActive(true);
        isDestroy = false;
        lastPosition = transform.position;
        flying = true;
    }

    /// <summary>Turns the direction by up to <see cref="spreadAngle"/> degrees about a random axis; a zero axis turns nothing.</summary>
    public Vector3 ApplySpread(Vector3 direction)
    {
        float angle = GameRandom.Range(-spreadAngle, spreadAngle);
        var axis = GameRandom.insideUnitSphere;
        if (axis.LengthSquared() < 1e-12f || angle == 0f) return direction;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * MathF.PI / 180f);
        return Vector3.Transform(direction, q);
    }

    /// <summary>The end of the flight's life time.</summary>
    public virtual void DestroyBullet()
    {
    }

    public virtual void BulletBoom()
    {
        flying = false;
        if (rb != null)
        {
            rb!.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
            rb.useGravity = false;
            rb.isKinematic = true;
        }
        if (mainProjectileObject != null) mainProjectileObject!.SetActive(false);
    }

    public virtual void BulletParticleDestroy()
    {
        if (particleDestroy != null) particleDestroy!.Play();
    }

    /// <summary>The end of the hit's particles: the bullet goes back.</summary>
    public void BulletDisable() => colissionAct?.Invoke();

    // Switched off (back in its pool, or its scene closing): what it waited for is off too, as routines would be.
    protected override void OnDisable()
    {
        launchPending = false;
        CancelInvoke();
    }

    /// <summary>The bullet's first contact with something other than its owner.</summary>
    protected virtual void OnHit(Collider other, Vector3 point, Vector3 normal)
    {
    }

    protected bool IsOwners(Collider other)
    {
        if (owner == null) return false;
        var c = other.GetComponentInParent<Character>(true);
        return c != null && ReferenceEquals(c, owner);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!flying || IsOwners(collision.collider)) return;
        var point = collision.contactCount > 0 ? collision.GetContact(0).point : transform.position;
        var normal = collision.contactCount > 0 ? collision.GetContact(0).normal : -transform.forward;
        OnHit(collision.collider, point, normal);
    }

    // Catches what the bullet overlaps: the swept path names the face it crossed; without one (a target standing at
    // the muzzle) the overlap itself is the hit.
    protected override void OnTriggerEnter(Collider other)
    {
        if (!flying || other.isTrigger || IsOwners(other)) return;
        if (((1 << other.gameObject.layer) & s_sweepMask) == 0) return;
        if (SweepHit()) return;
        OnHit(other, other.ClosestPoint(transform.position), -transform.forward);
    }

    protected override void FixedUpdate()
    {
        if (launchPending)
        {
            ActiveProjectile();
            return;
        }
        if (!flying) return;
        SweepHit();
        lastPosition = transform.position;
    }

    private bool SweepHit()
    {
        var from = lastPosition;
        // Reach a skin past the body: a fast bullet may stop or stand just short of a face.
        var to = transform.position + LaunchDirection * SweepSkin;
        for (int pass = 0; pass < 4; pass++)
        {
            if (!Physics.SweepSegment(from, to, 0f, out var hit, s_sweepMask)) return false;
            var dir = Vector3.Normalize(to - from);
            if (IsOwners(hit.collider))
            {
                from = hit.point + dir * 0.01f;
                continue;
            }
            var normal = Vector3.Dot(hit.normal, dir) > 0f ? -hit.normal : hit.normal;
            transform.position = hit.point;
            OnHit(hit.collider, hit.point, normal);
            return true;
        }
        return false;
    }
}

/// <summary>The bullet every gun fires.</summary>
public class ProjectileSingle : Projectile
{
    public override void Launch(Transform spawnPosition, Transform target, Action colissionAct, Character? owner, PoolBase<ProjectileImpact>? impactPool,
        AudioClip? shot_audioClip, AudioClip? targetImpact_audioClip, int hitDamage, float force, float spreadAngle)
    {
        base.Launch(spawnPosition, target, colissionAct, owner, impactPool, shot_audioClip, targetImpact_audioClip, hitDamage, force, spreadAngle);
        Invoke(nameof(DestroyBullet), lifeTime);
    }

    public override void DestroyBullet() => BulletBoom();

    public override void BulletBoom()
    {
        base.BulletBoom();
        if (collider != null) collider!.enabled = false;
        CancelInvoke(nameof(DestroyBullet));
        Invoke(nameof(BulletDisable), particleTime);
    }

    protected override void OnHit(Collider other, Vector3 point, Vector3 normal)
    {
        if (isDestroy) return;
        isDestroy = true;
        BulletBoom();
        BulletParticleDestroy();
        var damageable = other.gameObject.GetComponent<IDamageable>();
        if (damageable is not null && Life.IsAlive(damageable))
        {
            try
            {
                string onlineId = owner != null && owner!.playerNetworkSync != null ? owner.playerNetworkSync!.playerId : "";
                damageable.RecieveDamage(owner, transform.position, hitDamage, nameof(DamageAnim.gunshot), onlineId);
            }
            catch (Exception e)
            {
                Debug.LogError("ProjectileDamage network error: " + e.Message);
            }
            if (audioSource != null && targetImpact_audioClip is not null) audioSource!.PlayOneShot(targetImpact_audioClip, 0.075f);
        }
        else if (impactPool is not null)
        {
            var mark = impactPool.Get();
            mark.CreateImpact(mark.ReturnTo(impactPool), other, point, normal);
        }
    }
}

/// <summary>A mark left where a bullet hit a surface; it follows the object it sits on.</summary>
public class ProjectileImpact : MonoBehaviour
{
    public float offset = 0.01f;
    public float particleTime = 6f;
    public Action? endTime;
    private PoolBase<ProjectileImpact>? returnPool;
    private Action? returnToPool;

    /// <summary>The call that hands this mark back to <paramref name="pool"/>, made once per pool.</summary>
    public Action ReturnTo(PoolBase<ProjectileImpact> pool) => Projectile.KeptReturn(ref returnPool, ref returnToPool, pool, this);

    public void CreateImpact(Action endTime, Collision collision)
    {
        var c = collision.contactCount > 0 ? collision.GetContact(0) : default;
        CreateImpact(endTime, collision.collider, c.point, c.normal);
    }

    public void CreateImpact(Action endTime, Collider hit, Vector3 point, Vector3 normal)
    {
        this.endTime = endTime;
        var n = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
        transform.SetParent(null, true);
        transform.position = point + n * offset;
        transform.rotation = MathUtil.LookRotation(n, MathF.Abs(n.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        transform.SetParent(hit.transform, true);
        Invoke(nameof(BulletDisable), particleTime);
    }

    /// <summary>The mark's time is up: it goes back.</summary>
    public void BulletDisable() => endTime?.Invoke();

    // Switched off with what it sits on: its time stops, as a routine's would.
    protected override void OnDisable() => CancelInvoke();
}
