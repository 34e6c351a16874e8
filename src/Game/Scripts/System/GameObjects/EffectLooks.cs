using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// The particle effects of the maps and weapons: bright additive glows and sparks, blended smoke, tumbling chips. Each
/// is a few dozen particles at most, held in the system's own pool; the parts of one effect play together. The lowest
/// quality level thins them all and leaves out the parts marked extra (smoke, shells, idle twinkles, glitter).
/// </summary>
public static class EffectLooks
{
    private static readonly Color Brass = Color.FromBytes(222, 178, 70);
    private static readonly Color FireWhite = Color.FromBytes(255, 240, 190);
    private static readonly Color Ember = new(1f, 0.45f, 0.15f, 0f);
    private static readonly Color Dust = Color.FromBytes(150, 140, 128, 150);

    /// <summary>A system on its own object under <paramref name="parent"/>, its cone about <paramref name="aim"/> (local; up by default).</summary>
    public static ParticleSystem New(Transform parent, string name, ParticleLook look, Vector3? aim = null)
    {
        var holder = new GameObject(name);
        holder.transform.SetParent(parent, false);
        if (aim is { } dir) holder.transform.localRotation = MathUtil.FromToRotation(Vector3.UnitY, Vector3.Normalize(dir));
        var ps = holder.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.look = look;
        ps.additive = look is ParticleLook.Dot or ParticleLook.Spark;
        ps.maxParticles = 64;
        return ps;
    }

    private static ParticleSystem Burst(this ParticleSystem ps, int count, float lifetime, float duration = 0.05f)
    {
        ps.bursts.Add(new ParticleBurst(0f, count));
        ps.startLifetime = lifetime;
        ps.duration = duration;
        // Room for a few bursts in flight at once (a gun firing fast).
        ps.maxParticles = Math.Max(8, count * 4);
        return ps;
    }

    // One still glow at the start of an effect that shrinks or swells as it fades.
    private static ParticleSystem Flash(Transform parent, string name, Color color, float size, float endSize, float lifetime)
    {
        var flash = New(parent, name, ParticleLook.Dot).Burst(1, lifetime);
        flash.startColor = color;
        flash.startSize = size;
        flash.endSize = endSize;
        flash.startSpeed = 0f;
        return flash;
    }

    // Thin fast streaks that cool from their colour to embers.
    private static ParticleSystem Sparks(Transform parent, string name, int count, float lifetime, Color color, float size, float speed, Vector3? aim = null)
    {
        var sparks = New(parent, name, ParticleLook.Spark, aim).Burst(count, lifetime);
        sparks.startColor = color;
        sparks.endTint = Ember;
        sparks.startSize = size;
        sparks.startSpeed = speed;
        sparks.speedSpread = 0.6f;
        return sparks;
    }

    private static ParticleSystem With(this ParticleSystem ps, ParticleSystem part)
    {
        ps.playWith.Add(part);
        return ps;
    }

    /// <summary>The colour at full brightness: its strongest channel raised to one, the hue kept.</summary>
    public static Color Bright(Color color)
    {
        float top = MathF.Max(color.r, MathF.Max(color.g, color.b));
        return top <= 0f ? Color.white : new Color(color.r / top, color.g / top, color.b / top, color.a);
    }

    /// <summary>The flash at a muzzle (along the spawn point's forward): a hot glow and a few fast sparks.</summary>
    public static ParticleSystem MuzzleFlash(Transform spawn)
    {
        var flash = New(spawn, "Muzzle", ParticleLook.Dot, Vector3.UnitZ).Burst(5, 0.07f);
        flash.startColor = FireWhite;
        flash.endTint = Ember;
        flash.startSize = 0.55f;
        flash.sizeSpread = 0.5f;
        flash.endSize = 0.6f;
        flash.startSpeed = 1.5f;
        flash.speedSpread = 1f;
        flash.coneAngle = 20f;
        flash.lifetimeSpread = 0.4f;
        var sparks = Sparks(flash.transform, "MuzzleSparks", 4, 0.09f, Color.FromBytes(255, 214, 120), 0.035f, 10f);
        sparks.coneAngle = 14f;
        sparks.streak = 0.02f;
        return flash.With(sparks);
    }

    /// <summary>One brass shell thrown out to the right of the weapon, tumbling down.</summary>
    public static ParticleSystem Shells(Transform weapon)
    {
        var ps = New(weapon, "Shells", ParticleLook.Chip, new Vector3(1f, 0.8f, -0.2f)).Burst(1, 0.7f);
        ps.startColor = Brass;
        ps.endTint = new Color(0.8f, 0.8f, 0.8f, 0f);
        ps.startSize = 0.06f;
        ps.startSpeed = 2.2f;
        ps.speedSpread = 0.3f;
        ps.coneAngle = 20f;
        ps.gravityModifier = 1f;
        ps.spin = 900f;
        ps.maxParticles = 12;
        ps.extra = true;
        return ps;
    }

    /// <summary>Sparks thrown back from where a bullet hits (against its flight), with a short flash.</summary>
    public static ParticleSystem HitSparks(Transform bullet)
    {
        var sparks = Sparks(bullet, "HitPuff", 10, 0.3f, Color.FromBytes(255, 226, 150), 0.035f, 6f, aim: -Vector3.UnitZ);
        sparks.lifetimeSpread = 0.5f;
        sparks.coneAngle = 65f;
        sparks.gravityModifier = 0.8f;
        sparks.drag = 2f;
        return sparks.With(Flash(sparks.transform, "HitFlash", FireWhite, 0.45f, 0.3f, 0.07f));
    }

    /// <summary>A little dust and chips off the surface, out along the mark's facing, each time the mark appears.</summary>
    public static ParticleSystem ImpactDust(Transform mark)
    {
        var dust = New(mark, "Dust", ParticleLook.Smoke, -Vector3.UnitZ).Burst(3, 0.6f);
        dust.playOnAwake = true;
        dust.startColor = Dust;
        dust.startSize = 0.18f;
        dust.endSize = 2.5f;
        dust.sizeSpread = 0.4f;
        dust.startSpeed = 0.8f;
        dust.speedSpread = 0.7f;
        dust.coneAngle = 35f;
        dust.drag = 3f;
        dust.extra = true;
        return dust;
    }

    /// <summary>The faint smoke a grenade trails in flight.</summary>
    public static ParticleSystem GrenadeTrail(Transform grenade)
    {
        var ps = New(grenade, "Trail", ParticleLook.Smoke);
        ps.loop = true;
        ps.duration = 1f;
        ps.rateOverTime = 30f;
        ps.startLifetime = 0.5f;
        ps.startColor = Color.FromBytes(210, 210, 210, 110);
        ps.startSize = 0.12f;
        ps.endSize = 3f;
        ps.startSpeed = 0.2f;
        ps.maxParticles = 24;
        ps.extra = true;
        return ps;
    }

    /// <summary>A grenade's blast: a fireball, sparks flung wide and a smoke cloud that rises and spreads, all above the ground it lies on.</summary>
    public static ParticleSystem GrenadeBlast(Transform grenade)
    {
        var fire = Fireball(grenade, "Blast", 16, 1.6f);
        var sparks = Sparks(fire.transform, "BlastSparks", 30, 0.6f, Color.FromBytes(255, 200, 110), 0.07f, 14f).Upward(85f, 0.3f);
        sparks.lifetimeSpread = 0.5f;
        sparks.gravityModifier = 1f;
        sparks.drag = 1.5f;
        var smoke = New(fire.transform, "BlastSmoke", ParticleLook.Smoke).Burst(12, 0.9f).Upward(70f, 0.9f);
        smoke.startColor = Color.FromBytes(120, 112, 104, 200);
        smoke.endTint = new Color(1.2f, 1.2f, 1.2f, 0f);
        smoke.lifetimeSpread = 0.3f;
        smoke.startSize = 1.4f;
        smoke.endSize = 2.4f;
        smoke.sizeSpread = 0.4f;
        smoke.startSpeed = 3f;
        smoke.speedSpread = 0.7f;
        smoke.spawnRadius = 0.5f;
        smoke.gravityModifier = -0.15f;
        smoke.drag = 2.5f;
        smoke.extra = true;
        return fire.With(sparks).With(smoke);
    }

    // A ball of fire glows that swells as it burns from yellow-white to a dark red, lifted off the ground.
    private static ParticleSystem Fireball(Transform parent, string name, int count, float size)
    {
        var fire = New(parent, name, ParticleLook.Dot).Burst(count, 0.5f).Upward(75f, 0.6f);
        fire.startColor = Color.FromBytes(255, 196, 96, 200);
        fire.endTint = new Color(0.9f, 0.3f, 0.12f, 0f);
        fire.startSize = size;
        fire.sizeSpread = 0.5f;
        fire.endSize = 1.8f;
        fire.startSpeed = 3.5f;
        fire.speedSpread = 0.8f;
        fire.lifetimeSpread = 0.4f;
        fire.spawnRadius = 0.45f;
        fire.gravityModifier = -0.1f;
        fire.drag = 3f;
        return fire;
    }

    // Thrown up from a point a little above the object, whichever way the object has turned.
    private static ParticleSystem Upward(this ParticleSystem ps, float cone, float lift)
    {
        ps.worldAligned = true;
        ps.coneAngle = cone;
        ps.spawnOffset = new Vector3(0, lift, 0);
        return ps;
    }

    /// <summary>The glints of a pickup being taken: a flash and a ring of sparkles rising in its colour.</summary>
    public static ParticleSystem Collect(Transform pickup, Color color)
    {
        var glints = Sparks(pickup, "CollectEffect", 18, 0.55f, Color.Lerp(color, Color.white, 0.4f), 0.06f, 4f);
        glints.transform.localPosition = new Vector3(0, 0.5f, 0);
        glints.endTint = new Color(1f, 1f, 1f, 0f);
        glints.lifetimeSpread = 0.4f;
        glints.coneAngle = 70f;
        glints.drag = 3f;
        glints.gravityModifier = -0.1f;
        return glints.With(Flash(glints.transform, "CollectFlash", Color.Lerp(color, Color.white, 0.6f), 1.4f, 0.2f, 0.25f));
    }

    /// <summary>Small twinkles around a pickup while it waits to be taken; they go with its model.</summary>
    public static ParticleSystem Glint(Transform model, Color color)
    {
        var ps = New(model, "Glint", ParticleLook.Dot);
        ps.playOnAwake = true;
        ps.loop = true;
        ps.duration = 1f;
        ps.rateOverTime = 6f;
        ps.startLifetime = 0.6f;
        ps.startColor = Color.Lerp(color, Color.white, 0.7f);
        ps.endTint = new Color(1f, 1f, 1f, 0f);
        ps.startSize = 0.4f;
        ps.sizeSpread = 0.6f;
        ps.endSize = 0.1f;
        ps.startSpeed = 0.3f;
        ps.spawnRadius = 0.6f;
        ps.maxParticles = 8;
        ps.extra = true;
        return ps;
    }

    /// <summary>Splinters and dust as a prop breaks (gone within a second, before the prop is switched off).</summary>
    public static ParticleSystem Debris(Transform prop, Color color)
    {
        var chips = New(prop, "DebrisEffect", ParticleLook.Chip).Burst(20, 0.9f);
        chips.transform.localPosition = new Vector3(0, 0.5f, 0);
        chips.startColor = color;
        chips.startSize = 0.16f;
        chips.sizeSpread = 0.6f;
        chips.startSpeed = 5f;
        chips.speedSpread = 0.6f;
        chips.coneAngle = 80f;
        chips.spawnRadius = 0.4f;
        chips.gravityModifier = 1.2f;
        chips.spin = 600f;
        chips.endTint = Color.white;
        var dust = New(chips.transform, "DebrisDust", ParticleLook.Smoke).Burst(8, 0.9f);
        dust.startColor = Dust;
        dust.startSize = 0.6f;
        dust.endSize = 2.2f;
        dust.startSpeed = 1.2f;
        dust.spawnRadius = 0.4f;
        dust.drag = 2f;
        dust.extra = true;
        return chips.With(dust);
    }

    /// <summary>A glass panel breaking: glittering shards that fall through, and the glint of the break.</summary>
    public static ParticleSystem Shatter(Transform panel, Color glass, int shards)
    {
        var ps = New(panel, "Shatter", ParticleLook.Chip).Burst(shards, 1.4f);
        ps.startColor = Color.Lerp(glass, Color.white, 0.35f) with { a = 0.85f };
        ps.endTint = new Color(1f, 1f, 1f, 0f);
        ps.startSize = 0.22f;
        ps.sizeSpread = 0.6f;
        ps.startSpeed = 2.5f;
        ps.speedSpread = 0.8f;
        ps.spawnRadius = 0.7f;
        ps.gravityModifier = 1f;
        ps.spin = 500f;
        var glint = Sparks(ps.transform, "ShatterGlint", 14, 0.5f, Color.FromBytes(220, 245, 255), 0.05f, 4f);
        glint.endTint = new Color(1f, 1f, 1f, 0f);
        glint.spawnRadius = 0.5f;
        glint.gravityModifier = 0.5f;
        return ps.With(glint);
    }

    /// <summary>A panel blown apart: a fireball and sparks over its shards.</summary>
    public static ParticleSystem PanelBlast(Transform panel, Color glass)
    {
        var fire = Fireball(panel, "Explosion", 14, 1.4f);
        var sparks = Sparks(fire.transform, "ExplosionSparks", 24, 0.7f, Color.FromBytes(255, 190, 100), 0.07f, 11f).Upward(80f, 0.3f);
        sparks.gravityModifier = 1f;
        sparks.drag = 1.5f;
        return fire.With(sparks).With(Shatter(fire.transform, glass, 24));
    }

    /// <summary>One firework shell bursting: a sphere of streaks in a colour that sag, slow and burn out to embers.</summary>
    public static ParticleSystem Firework(Transform parent, Color color)
    {
        color = Bright(color);
        var ps = New(parent, "FireworkBurst", ParticleLook.Spark).Burst(70, 1.4f);
        ps.startColor = color with { a = 0.85f };
        ps.endTint = new Color(1f, 0.6f, 0.35f, 0f);
        ps.startSize = 0.1f;
        ps.startSpeed = 7f;
        ps.speedSpread = 0.25f;
        ps.lifetimeSpread = 0.35f;
        ps.gravityModifier = 0.3f;
        ps.drag = 1.6f;
        ps.streak = 0.06f;
        var core = Flash(ps.transform, "FireworkFlash", Color.Lerp(color, Color.white, 0.3f) with { a = 0.7f }, 3f, 0.3f, 0.3f);
        var glitter = New(ps.transform, "FireworkGlitter", ParticleLook.Dot).Burst(30, 1.8f);
        glitter.startColor = Color.Lerp(color, Color.white, 0.2f) with { a = 0.8f };
        glitter.startSize = 0.22f;
        glitter.sizeSpread = 0.5f;
        glitter.endSize = 0.3f;
        glitter.startSpeed = 4f;
        glitter.speedSpread = 0.6f;
        glitter.lifetimeSpread = 0.5f;
        glitter.gravityModifier = 0.2f;
        glitter.drag = 1.5f;
        glitter.extra = true;
        return ps.With(core).With(glitter);
    }

    /// <summary>Confetti drifting down over an area while its object is shown: flat bits in the given colours, fluttering.</summary>
    public static ParticleSystem Confetti(Transform parent, Color[] colours, float radius)
    {
        var ps = New(parent, "Confetti", ParticleLook.Chip);
        ps.playOnAwake = true;
        ps.loop = true;
        ps.duration = 1f;
        ps.rateOverTime = 30f;
        ps.bursts.Add(new ParticleBurst(0f, 40));
        ps.startLifetime = 4f;
        ps.lifetimeSpread = 0.3f;
        ps.palette = colours;
        ps.endTint = new Color(1f, 1f, 1f, 0.6f);
        ps.startSize = 0.16f;
        ps.sizeSpread = 0.3f;
        ps.startSpeed = 1f;
        ps.speedSpread = 1f;
        ps.spawnRadius = radius;
        ps.gravityModifier = 0.12f;
        ps.drag = 1.2f;
        ps.spin = 400f;
        ps.maxParticles = 200;
        return ps;
    }
}
