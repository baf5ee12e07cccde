using System.Numerics;

namespace Spinwell.Platform;

/// <summary>Where a burst's particles head off to.</summary>
public enum EmitShape
{
    /// <summary>Every direction.</summary>
    Sphere,
    /// <summary>Within <see cref="ParticleEffect.spreadDegrees"/> of the object's up axis.</summary>
    Cone,
    /// <summary>Outwards in the object's x-z plane, a little up.</summary>
    Ring,
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float life;
    public float size;
    public Color color;
    public float spin;
}

/// <summary>
/// A burst of particles, simulated on game time after the frame's updates and drawn as soft quads.
/// Particles live in world space, so a burst stays where it was played while its object moves on.
/// Draws come from a random source of its own: effects never shift the game's seeded sequence.
/// Storage is fixed at <see cref="capacity"/>; playing never allocates.
/// </summary>
public sealed class ParticleEffect : Behaviour, ILateUpdate
{
    private Particle[] particles = [];
    private int count;
    private GameRandom? random;

    public int capacity = 64;
    public int burstCount = 24;
    public float minLifetime = 0.4f, maxLifetime = 0.8f;
    public float minSpeed = 1.5f, maxSpeed = 3.5f;
    public float startSize = 0.12f, endSize = 0f;
    /// <summary>Each particle picks one of these at random; white when empty.</summary>
    public Color[] colors = [Color.White];
    /// <summary>Fades to transparent over its life when true.</summary>
    public bool fadeOut = true;
    public Vector3 gravity = new(0f, -6f, 0f);
    /// <summary>Fraction of the velocity kept per second (1 keeps all).</summary>
    public float drag = 0.35f;
    public EmitShape shape = EmitShape.Sphere;
    public float spreadDegrees = 35f;
    /// <summary>Emission starts this far from the centre.</summary>
    public float radius = 0.05f;
    /// <summary>Additive glow when drawn (sparks), else alpha-blended (confetti).</summary>
    public bool additive = true;
    /// <summary>Drawn as small flat squares that tumble instead of round glows.</summary>
    public bool squares;

    public ReadOnlySpan<Particle> Live => particles.AsSpan(0, count);
    public bool IsAlive => count > 0;
    /// <summary>Bursts played since creation (tests read this).</summary>
    public int PlayCount { get; private set; }

    protected internal override void Awake()
    {
        particles = new Particle[Math.Max(1, capacity)];
        random = new GameRandom(Engine.Random.Seed ^ 0x5DEECE66DUL ^ (ulong)SceneObject.Name.Length * 7919UL);
    }

    /// <summary>Emits one burst at the object's current world position.</summary>
    public void Play()
    {
        PlayCount++;
        if (particles.Length == 0) Awake();
        var rng = random!;
        var origin = SceneObject.Position;
        var rotation = SceneObject.Rotation;
        for (int i = 0; i < burstCount; i++)
        {
            if (count == particles.Length) break;
            Vector3 dir = shape switch
            {
                EmitShape.Cone => ConeDirection(rng),
                EmitShape.Ring => RingDirection(rng),
                _ => SphereDirection(rng),
            };
            dir = Vector3.Transform(dir, rotation);
            ref var p = ref particles[count++];
            p.position = origin + dir * radius;
            p.velocity = dir * rng.Range(minSpeed, maxSpeed);
            p.age = 0f;
            p.life = rng.Range(minLifetime, maxLifetime);
            p.size = startSize;
            p.color = colors.Length == 0 ? Color.White : colors[rng.Range(0, colors.Length)];
            p.spin = rng.Range(0f, 360f);
        }
    }

    public void Stop() => count = 0;

    public void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (count == 0 || dt <= 0f) return;
        float keep = MathF.Pow(Math.Clamp(drag, 0f, 1f), dt);
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            var p = particles[i];
            p.age += dt;
            if (p.age >= p.life) continue;
            p.velocity = p.velocity * keep + gravity * dt;
            p.position += p.velocity * dt;
            float f = p.age / p.life;
            p.size = startSize + (endSize - startSize) * f;
            p.spin += 360f * dt;
            particles[w++] = p;
        }
        count = w;
    }

    /// <summary>A particle's colour now, with its fade applied.</summary>
    public Color ColorOf(in Particle p) =>
        fadeOut ? p.color.WithAlpha(p.color.a * (1f - p.age / p.life)) : p.color;

    protected internal override void OnDisable() => count = 0;

    private static Vector3 SphereDirection(GameRandom rng)
    {
        var v = rng.InsideUnitSphere();
        return v.LengthSquared() < 1e-6f ? Vector3.UnitY : Vector3.Normalize(v);
    }

    private Vector3 ConeDirection(GameRandom rng)
    {
        float spread = spreadDegrees * (MathF.PI / 180f);
        float theta = rng.Range(0f, spread);
        float phi = rng.Range(0f, MathF.Tau);
        return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
    }

    private static Vector3 RingDirection(GameRandom rng)
    {
        float phi = rng.Range(0f, MathF.Tau);
        return Vector3.Normalize(new Vector3(MathF.Cos(phi), rng.Range(0.1f, 0.4f), MathF.Sin(phi)));
    }
}
