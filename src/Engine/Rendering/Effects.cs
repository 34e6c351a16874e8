using System.Numerics;

namespace Vorbix.Engine;

/// <summary>Which part of an outlined object shows its outline.</summary>
public enum OutlineMode
{
    /// <summary>Where the object itself is seen.</summary>
    OutlineVisible,

    /// <summary>Also through whatever stands in front of it (a silhouette behind walls).</summary>
    OutlineAll,
}

/// <summary>
/// An outline around every mesh renderer under this object, drawn by the backend as a slightly larger shell in the
/// outline colour. Disabled, nothing is drawn.
/// </summary>
public sealed class Outline : Behaviour
{
    public Color OutlineColor = Color.white;

    /// <summary>Width in hundredths of the part's size.</summary>
    public float OutlineWidth = 4f;

    public OutlineMode OutlineMode = OutlineMode.OutlineVisible;
}

/// <summary>How the backend draws a system's particles.</summary>
public enum ParticleLook
{
    /// <summary>A soft round glow facing the camera.</summary>
    Dot,

    /// <summary>A thin streak drawn along the particle's flight, longer the faster it flies.</summary>
    Spark,

    /// <summary>A soft cloudy puff facing the camera.</summary>
    Smoke,

    /// <summary>A small flat bit that tumbles as it flies: shells, shards, confetti, debris.</summary>
    Chip,
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float size;
    public Color color;
    public float age;
    public float lifetime;

    /// <summary>The size and colour it was born with; <see cref="size"/> and <see cref="color"/> change over its life.</summary>
    public float startSize;
    public Color startColor;

    /// <summary>Turn of a chip about its facing axis, degrees, and its turning speed in degrees a second.</summary>
    public float rotation;
    public float spinSpeed;
}

/// <summary>A burst of particles at a time into the cycle.</summary>
public readonly record struct ParticleBurst(float time, int count);

/// <summary>
/// Simple particles: bursts and a steady rate while playing, each flying off at a start speed in a random direction of
/// a cone around the object's up, slowed by drag, falling with a gravity factor, its size and colour moving from the
/// start toward the end values over its lifetime. A system that plays on awake starts again whenever its object is
/// shown again (a pooled object), from where the object then stands. The particles live in one list sized once to
/// <see cref="maxParticles"/>: nothing is allocated while they fly.
/// </summary>
public sealed class ParticleSystem : MonoBehaviour
{
    public float duration = 1f;
    public bool loop;
    public bool playOnAwake = true;
    public float startLifetime = 1f;
    public float startSpeed = 3f;
    public float startSize = 0.1f;
    public Color startColor = Color.white;
    public float gravityModifier;

    /// <summary>Half-angle of the emission cone about the object's up, degrees; 180 is every direction.</summary>
    public float coneAngle = 180f;
    public float rateOverTime;
    public int maxParticles = 200;
    public List<ParticleBurst> bursts = new();

    public ParticleLook look = ParticleLook.Dot;

    /// <summary>Glows add their light to what is behind them; smoke and chips are blended over it.</summary>
    public bool additive = true;

    /// <summary>Colour at the end of a particle's life, as a tint of the colour it was born with; the default fades it out.</summary>
    public Color endTint = new(1f, 1f, 1f, 0f);

    /// <summary>Size at the end of a particle's life, as a factor of its start size.</summary>
    public float endSize = 1f;

    /// <summary>How far below the start value each particle's speed, size and lifetime may fall at random, 0..1.</summary>
    public float speedSpread;
    public float sizeSpread;
    public float lifetimeSpread;

    /// <summary>Share of its speed a particle loses each second (air resistance).</summary>
    public float drag;

    /// <summary>Particles are born anywhere in a ball of this radius around the object.</summary>
    public float spawnRadius;

    /// <summary>Where the particles are born from the object, in world axes (a blast centred above the ground).</summary>
    public Vector3 spawnOffset;

    /// <summary>The cone is about the world's up however the object has turned (a grenade that rolled).</summary>
    public bool worldAligned;

    /// <summary>When set, each particle takes one of these colours instead of <see cref="startColor"/>.</summary>
    public Color[]? palette;

    /// <summary>Top turning speed of a chip, degrees a second, either way.</summary>
    public float spin;

    /// <summary>Seconds of flight a spark's streak shows behind it.</summary>
    public float streak = 0.03f;

    /// <summary>Systems started, stopped and cleared with this one: the parts of one effect (flash, sparks, smoke).</summary>
    [Optional("most effects are one system")]
    public List<ParticleSystem> playWith = new();

    /// <summary>A soft extra the lowest quality level leaves out (see <see cref="ParticleQuality"/>).</summary>
    public bool extra;

    private bool Skipped => extra && !ParticleQuality.Extras(ParticleQuality.Level);

    private readonly List<Particle> particles = new();
    private float cycleTime;
    private float rateCarry;
    private int nextBurst;
    private bool emitting;
    private bool startPending;
    private uint seed = 2463534242u;

    public bool isPlaying { get; private set; }
    public bool isEmitting => isPlaying && emitting;
    public int particleCount => particles.Count;
    public IReadOnlyList<Particle> Particles => particles;

    protected internal override void Awake() => seed ^= (uint)gameObject.GetHashCode() | 1u;

    // Bursts due at the start wait for the first step, so a pooled object placed after it was shown emits where it
    // now stands.
    protected internal override void OnEnable()
    {
        if (!playOnAwake || Skipped) return;
        Begin();
        startPending = true;
    }

    // Particles left from before the object was hidden would reappear where it used to be.
    protected internal override void OnDisable()
    {
        particles.Clear();
        isPlaying = false;
        emitting = false;
    }

    public void Play()
    {
        foreach (var other in playWith) other.Play();
        if (Skipped || (isPlaying && emitting && !startPending)) return;
        Begin();
        EmitBursts();
    }

    private void Begin()
    {
        if (!isPlaying) ParticleRunner.For(EngineRuntime.Current).Add(this);
        isPlaying = true;
        emitting = true;
        startPending = false;
        cycleTime = 0f;
        rateCarry = 0f;
        nextBurst = 0;
    }

    /// <summary>Stops emitting; the particles in flight live out their lifetime.</summary>
    public void Stop()
    {
        foreach (var other in playWith) other.Stop();
        emitting = false;
        if (particles.Count == 0) isPlaying = false;
    }

    public void Clear()
    {
        foreach (var other in playWith) other.Clear();
        particles.Clear();
    }

    public void Emit(int count)
    {
        if (particles.Capacity < maxParticles) particles.Capacity = maxParticles;
        for (int i = 0; i < count && particles.Count < maxParticles; i++) particles.Add(Spawn());
    }

    // No per-frame callback: a pool holds thousands of idle systems, and only the playing ones are stepped (by the
    // runner below), after the frame's updates and routines have started what they start.
    internal bool SteppedByRunner;

    /// <summary>Advances the particles by dt seconds.</summary>
    public void Simulate(float dt)
    {
        if (!isPlaying || dt <= 0f) return;
        if (Skipped)
        {
            // The level was lowered while it played.
            particles.Clear();
            isPlaying = false;
            return;
        }
        if (startPending)
        {
            startPending = false;
            EmitBursts();
        }
        var gravity = new Vector3(0, -9.81f * gravityModifier, 0);
        float keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                // Order does not matter: the last one takes the gap, nothing shifts.
                particles[i] = particles[^1];
                particles.RemoveAt(particles.Count - 1);
                continue;
            }
            p.velocity = p.velocity * keep + gravity * dt;
            p.position += p.velocity * dt;
            p.rotation += p.spinSpeed * dt;
            float t = p.age / p.lifetime;
            p.color = Color.Lerp(p.startColor, p.startColor * endTint, t);
            p.size = p.startSize * (1f + (endSize - 1f) * t);
            particles[i] = p;
        }
        if (emitting)
        {
            cycleTime += dt;
            rateCarry += rateOverTime * ParticleQuality.RateShare(ParticleQuality.Level) * dt;
            int n = (int)rateCarry;
            rateCarry -= n;
            Emit(n);
            EmitBursts();
            if (cycleTime >= duration)
            {
                if (loop)
                {
                    cycleTime -= duration;
                    nextBurst = 0;
                    EmitBursts();
                }
                else emitting = false;
            }
        }
        if (!emitting && particles.Count == 0) isPlaying = false;
    }

    private void EmitBursts()
    {
        int level = ParticleQuality.Level;
        while (nextBurst < bursts.Count && bursts[nextBurst].time <= cycleTime) Emit(ParticleQuality.Thin(bursts[nextBurst++].count, level));
    }

    private Particle Spawn()
    {
        // A uniform direction on the cap of the cone about the object's up.
        float cosMax = MathF.Cos(Math.Clamp(coneAngle, 0f, 180f) * MathF.PI / 180f);
        float z = 1f - Next() * (1f - cosMax);
        float phi = Next() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var local = new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
        var dir = worldAligned ? local : Vector3.Transform(local, transform.rotation);
        var at = transform.position + spawnOffset;
        if (spawnRadius > 0f) at += InBall() * spawnRadius;
        var colour = palette is { Length: > 0 } ? palette[(int)(Next() * palette.Length) % palette.Length] : startColor;
        float size = startSize * Spread(sizeSpread);
        return new Particle
        {
            position = at,
            velocity = dir * (startSpeed * Spread(speedSpread)),
            size = size,
            startSize = size,
            color = colour,
            startColor = colour,
            lifetime = MathF.Max(startLifetime * Spread(lifetimeSpread), 0.01f),
            rotation = Next() * 360f,
            spinSpeed = (Next() * 2f - 1f) * spin,
        };
    }

    private float Spread(float spread) => spread <= 0f ? 1f : 1f - Math.Clamp(spread, 0f, 1f) * Next();

    private Vector3 InBall()
    {
        for (int i = 0; i < 8; i++)
        {
            var v = new Vector3(Next() * 2f - 1f, Next() * 2f - 1f, Next() * 2f - 1f);
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }

    // Own xorshift: particles must not draw on the game's random sequence.
    private float Next()
    {
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return (seed >> 8) / 16777216f;
    }
}

/// <summary>Steps the particle systems that are playing; an idle or hidden one costs nothing a frame.</summary>
internal sealed class ParticleRunner : IEngineSystem
{
    private readonly List<ParticleSystem> playing = new();

    public static ParticleRunner For(EngineRuntime rt) => rt.SystemFor(static _ => new ParticleRunner());

    public void Add(ParticleSystem ps)
    {
        if (ps.SteppedByRunner) return;
        ps.SteppedByRunner = true;
        playing.Add(ps);
    }

    public void OnAfterRoutines(float dt, float unscaledDt)
    {
        // A system started during this pass is stepped from the next frame, as it was by its own update.
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var ps = playing[i];
            if (ps.isPlaying && ps.isActiveAndEnabled && !ps.destroyed) ps.Simulate(dt);
            if (ps.isPlaying && !ps.destroyed) continue;
            ps.SteppedByRunner = false;
            playing[i] = playing[^1];
            playing.RemoveAt(playing.Count - 1);
        }
    }
}
