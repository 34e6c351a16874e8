/*
 * Builds pooled combat objects in code instead of loading them. Find maps a template name to a
 * factory, and the caller runs that factory to get an object. Each builder switches its object off
 * first, then adds components and visuals and wires them into the script that drives them, so the
 * object comes back complete but inactive.
 */
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>The templates of the scene pools: a bullet and an impact mark per bullet type, the fragmentation grenade.</summary>
public static class CombatPrefabs
{
    /// <summary>
    /// Indexed by the numeric value of BulletsType, so value 1 gives (255, 170, 40). A new bullet
    /// type needs an entry here, or Bullet throws for values past 4.
    /// </summary>
    private static readonly Color[] s_bulletColors =
    [
        Color.FromBytes(255, 214, 64), Color.FromBytes(255, 170, 40), Color.FromBytes(255, 90, 40),
        Color.FromBytes(255, 40, 40), Color.FromBytes(80, 170, 255),
    ];

    /// <summary>
    /// Names must match exactly, case included: "Bullet." or "Impact." followed by the enum
    /// member's name. Nothing is built until the returned function is called, and an unknown name
    /// gives null.
    /// </summary>
    public static Func<GameObject>? Find(string name)
    {
        foreach (var t in Enum.GetValues<BulletsType>())
        {
            var type = t;
            if (name == "Bullet." + t) return () => Bullet(type);
            if (name == "Impact." + t) return () => Impact(type);
        }
        return name == "Grenade.fragment" ? Grenade : null;
    }

    public static GameObject Bullet(BulletsType type)
    {
        var go = new GameObject("Bullet." + type) { layer = LayerMask.NameToLayer("Projectile") };
        // Switched off before the components go on, so the references below are in place before
        // anything activates the bullet.
        go.SetActive(false);
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.mass = 1f;
        rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        var col = go.AddComponent<SphereCollider>();
        col.radius = 0.05f;
        // A trigger: the bullet passes its owner and finds its hit by the swept path, never bouncing off anything.
        col.isTrigger = true;
        col.enabled = false;
        var audio = go.AddComponent<AudioSource>();
        var p = go.AddComponent<ProjectileSingle>();
        var mesh = MeshRenderer.CreatePrimitive(PrimitiveShape.Box, "Tracer", s_bulletColors[(int)type]);
        mesh.transform.SetParent(go.transform, false);
        // Long on local Z, so the tracer reads as a streak along the bullet's forward axis.
        mesh.transform.localScale = new Vector3(0.07f, 0.07f, 0.6f);
        // Built as a child that does not play on awake; it stays idle until something starts it
        // through particleDestroy.
        var puff = EffectLooks.HitSparks(go.transform);
        p.mainProjectileObject = mesh;
        p.rb = rb;
        p.collider = col;
        p.audioSource = audio;
        audio.spatialBlend = 1f;
        p.particleDestroy = puff;
        return go;
    }

    public static GameObject Impact(BulletsType type)
    {
        var go = new GameObject("Impact." + type);
        go.SetActive(false);
        // A round scorch lying flat on the surface (the mark faces along the surface's normal).
        var scorch = MeshRenderer.CreatePrimitive(PrimitiveShape.Cylinder, "Scorch", Color.FromBytes(26, 22, 20));
        scorch.transform.SetParent(go.transform, false);
        // The quarter turn about X lays the cylinder's axis along local Z, and the 0.004 scale on
        // that axis makes it a thin disc.
        scorch.transform.localRotation = MathUtil.Euler(90, 0, 0);
        scorch.transform.localScale = new Vector3(0.1f, 0.004f, 0.1f);
        go.AddComponent<ProjectileImpact>();
        // The result needs no field, because the dust plays by itself when the mark is activated.
        EffectLooks.ImpactDust(go.transform);
        return go;
    }

    public static GameObject Grenade()
    {
        var go = new GameObject("Grenade.fragment") { layer = LayerMask.NameToLayer("Grenade") };
        go.SetActive(false);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 0.4f;
        rb.useGravity = false;
        var col = go.AddComponent<SphereCollider>();
        col.radius = 0.12f;
        col.enabled = false;
        var boom = go.AddComponent<AudioSource>();
        boom.clip = SoundBank.Get("explosion");
        var bounce = go.AddComponent<AudioSource>();
        var g = go.AddComponent<GrenadeFragment>();
        var body = MeshRenderer.CreatePrimitive(PrimitiveShape.Sphere, "Body", Color.FromBytes(60, 90, 50));
        body.transform.SetParent(go.transform, false);
        // Twice the collider's radius of 0.12, so resize the two together.
        body.transform.localScale = new Vector3(0.24f);
        g.mainGrenadeObject = body;
        g.rb = rb;
        g.collider = col;
        // Copied from the collider after its radius is set, so the script keeps the starting size
        // of 0.12.
        g.defaultRadius = col.radius;
        g.boom_audioSource = boom;
        g.collision_audioSource = bounce;
        g.collision_audioClips = [SoundBank.Get("bounce")!];
        g.grenadeEffect_ParticleSystem = EffectLooks.GrenadeTrail(go.transform);
        g.particleBoom = EffectLooks.GrenadeBlast(go.transform);
        // Comes after both audio sources have been added to the object it is given.
        Scenes.SoundWiring.Spatial(go);
        return go;
    }
}
