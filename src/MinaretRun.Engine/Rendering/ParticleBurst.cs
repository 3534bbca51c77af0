using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Rendering;

/// <summary>One particle in world space. A negative <see cref="Age"/> is a particle waiting to be born.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;

    public readonly bool IsAlive => Age >= 0f && Age < Lifetime;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// A small particle effect: a burst of <see cref="Count"/> particles flung from the object's position,
/// or, when <see cref="Loop"/> is set, a steady spray that keeps about that many alive. Particles are
/// simulated in managed code before every drawn frame (scaled time, world space; headless runs, which
/// never draw, skip them); the window draws them as camera-facing sprites. Showing the object plays it again
/// when <see cref="PlayOnEnable"/> is set (hide then show restarts it); hiding clears it.
/// </summary>
public sealed class ParticleBurst : Behaviour, ISlotted
{
    private Particle[] _particles = new Particle[DefaultCount];
    private int _count = DefaultCount;
    private RenderingSystem? _system;
    private uint _random = 1;
    private int _slot = -1;

    int ISlotted.Slot { get => _slot; set => _slot = value; }

    private const int DefaultCount = 20;

    /// <summary>Particles per burst, or kept alive by a loop. The slots are made when this is set, with the scene or the instance, not on the first show mid-race.</summary>
    public int Count
    {
        get => _count;
        set
        {
            _count = value;
            if (_particles.Length != Math.Max(0, value)) _particles = new Particle[Math.Max(0, value)];
        }
    }

    public float LifetimeSeconds { get; set; } = 1f;

    /// <summary>Launch speed in world units per second.</summary>
    public float Speed { get; set; } = 4f;

    /// <summary>0 gives every particle <see cref="Speed"/>; 1 lets it drop anywhere down to 0.</summary>
    public float SpeedRandomness { get; set; } = 0.5f;

    /// <summary>Half-angle of the launch cone around the object's up axis, in degrees; 180 sprays every way.</summary>
    public float ConeAngleDegrees { get; set; } = 180f;

    /// <summary>Downward acceleration in world units per second squared.</summary>
    public float Gravity { get; set; }

    /// <summary>Sprite size in world units at birth and at death.</summary>
    public float Size { get; set; } = 0.2f;

    public float EndSize { get; set; } = 0.05f;

    public Color Color { get; set; } = Color.White;

    /// <summary>Colour at death; by default the start colour fully faded.</summary>
    public Color? EndColor { get; set; }

    public bool Loop { get; set; }

    public bool PlayOnEnable { get; set; } = true;

    public bool IsEmitting { get; private set; }

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => IsEmitting || AliveCount > 0;

    public int AliveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _particles.Length; i++) if (_particles[i].IsAlive) n++;
            return n;
        }
    }

    /// <summary>Every slot, alive or not; check <see cref="Particle.IsAlive"/>.</summary>
    public ReadOnlySpan<Particle> Particles => _particles;

    /// <summary>Starts again from nothing: a burst now, or a loop whose particles are born over one lifetime.</summary>
    public void Play()
    {
        if (_particles.Length != Math.Max(0, Count)) _particles = new Particle[Math.Max(0, Count)];
        IsEmitting = true;
        float life = MathF.Max(LifetimeSeconds, 1e-3f);
        for (int i = 0; i < _particles.Length; i++)
        {
            _particles[i].Lifetime = life;
            _particles[i].Age = Loop ? -NextFloat() * life : 0f;
            if (!Loop) Spawn(ref _particles[i]);
        }
        if (!Loop) IsEmitting = false;
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles vanish too, otherwise they finish their lives.</summary>
    public void Stop(bool clear = true)
    {
        IsEmitting = false;
        if (!clear) return;
        for (int i = 0; i < _particles.Length; i++) _particles[i].Age = _particles[i].Lifetime;
    }

    public Color ColorOf(in Particle p) => Color.Lerp(Color, EndColor ?? Color.WithAlpha(0f), p.NormalizedAge);

    public float SizeOf(in Particle p) => Size + (EndSize - Size) * p.NormalizedAge;

    protected internal override void OnCreate()
    {
        _random = (_system ??= RenderingSystem.For(World)).NextEffectSeed();
        Array.Clear(_particles);
    }

    protected internal override void OnEnable()
    {
        (_system ??= RenderingSystem.For(World)).Add(this);
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        _system?.Remove(this);
    }

    // Nothing but the drawing reads the particles, and they draw from their own stream: drawn frames only.
    protected internal override void OnBeforeDraw() => Simulate(Time.DeltaTime);

    private void Simulate(float dt)
    {
        if (dt <= 0f) return;
        var gravity = new Vector3(0f, -Gravity * dt, 0f);
        for (int i = 0; i < _particles.Length; i++)
        {
            ref Particle p = ref _particles[i];
            if (p.Age >= p.Lifetime)
            {
                if (!IsEmitting || !Loop) continue;
                p.Age -= p.Lifetime;
                Spawn(ref p);
                continue;
            }
            if (p.Age < 0f)
            {
                p.Age += dt;
                if (!IsEmitting) p.Age = p.Lifetime;
                else if (p.Age >= 0f) Spawn(ref p);
                continue;
            }
            p.Age += dt;
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
        }
    }

    private void Spawn(ref Particle p)
    {
        if (p.Age < 0f || p.Age >= p.Lifetime) p.Age = 0f;
        p.Lifetime = MathF.Max(LifetimeSeconds, 1e-3f);
        p.Position = Transform.Position;
        p.Velocity = LaunchDirection() * (Speed * (1f - Math.Clamp(SpeedRandomness, 0f, 1f) * NextFloat()));
    }

    /// <summary>A direction spread evenly over the cap of the launch cone around the object's up.</summary>
    private Vector3 LaunchDirection()
    {
        float cosMax = MathF.Cos(Math.Clamp(ConeAngleDegrees, 0f, 180f) * Mathx.Deg2Rad);
        float cos = 1f - NextFloat() * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        (float sinPhi, float cosPhi) = MathF.SinCos(NextFloat() * 2f * MathF.PI);
        var local = new Vector3(sin * cosPhi, cos, sin * sinPhi);
        return Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>xorshift32: a private stream, so effects never shift the game's own random draws.</summary>
    private float NextFloat()
    {
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) / 16777216f;
    }
}
