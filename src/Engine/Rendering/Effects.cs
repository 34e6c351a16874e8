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

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float size;
    public Color color;
    public float age;
    public float lifetime;
}

/// <summary>A burst of particles at a time into the cycle.</summary>
public readonly record struct ParticleBurst(float time, int count);

/// <summary>
/// Simple particles: bursts and a steady rate while playing, each flying off at a start speed in a random direction of
/// a cone around the object's up, falling with a gravity factor, fading out over its lifetime. The backend draws them
/// as small cubes.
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

    private readonly List<Particle> particles = new();
    private float cycleTime;
    private float rateCarry;
    private int nextBurst;
    private bool emitting;
    private uint seed = 2463534242u;

    public bool isPlaying { get; private set; }
    public bool isEmitting => isPlaying && emitting;
    public int particleCount => particles.Count;
    public IReadOnlyList<Particle> Particles => particles;

    protected internal override void Awake()
    {
        seed ^= (uint)gameObject.GetHashCode() | 1u;
        if (playOnAwake) Play();
    }

    public void Play()
    {
        if (isPlaying && emitting) return;
        isPlaying = true;
        emitting = true;
        cycleTime = 0f;
        rateCarry = 0f;
        nextBurst = 0;
        EmitBursts();
    }

    /// <summary>Stops emitting; the particles in flight live out their lifetime.</summary>
    public void Stop()
    {
        emitting = false;
        if (particles.Count == 0) isPlaying = false;
    }

    public void Clear() => particles.Clear();

    public void Emit(int count)
    {
        for (int i = 0; i < count && particles.Count < maxParticles; i++) particles.Add(Spawn());
    }

    protected internal override void Update() => Simulate(Time.deltaTime);

    /// <summary>Advances the particles by dt seconds.</summary>
    public void Simulate(float dt)
    {
        if (!isPlaying || dt <= 0f) return;
        var gravity = new Vector3(0, -9.81f * gravityModifier, 0);
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles.RemoveAt(i);
                continue;
            }
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            p.color.a = startColor.a * (1f - p.age / p.lifetime);
            particles[i] = p;
        }
        if (emitting)
        {
            cycleTime += dt;
            rateCarry += rateOverTime * dt;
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
        while (nextBurst < bursts.Count && bursts[nextBurst].time <= cycleTime) Emit(bursts[nextBurst++].count);
    }

    private Particle Spawn()
    {
        // A uniform direction on the cap of the cone about the object's up.
        float cosMax = MathF.Cos(Math.Clamp(coneAngle, 0f, 180f) * MathF.PI / 180f);
        float z = 1f - Next() * (1f - cosMax);
        float phi = Next() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var local = new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
        var dir = Vector3.Transform(local, transform.rotation);
        return new Particle
        {
            position = transform.position,
            velocity = dir * startSpeed,
            size = startSize,
            color = startColor,
            lifetime = MathF.Max(startLifetime, 0.01f),
        };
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
