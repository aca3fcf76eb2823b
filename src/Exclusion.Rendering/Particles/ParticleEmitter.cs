using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Rendering;

/// <summary>Where new particles start and which way they fly.</summary>
public enum EmitterShape
{
    /// <summary>From a disc of <see cref="ParticleEmitter.radius"/> across the emit direction, within <see cref="ParticleEmitter.coneAngle"/> of it.</summary>
    Cone,
    /// <summary>From inside a ball of <see cref="ParticleEmitter.radius"/>, outwards in every direction.</summary>
    Sphere,
    /// <summary>From anywhere in a box of <see cref="ParticleEmitter.boxSize"/>, within the cone around the emit direction (rain over an area).</summary>
    Box,
}

/// <summary>Whether live particles stay where they were emitted or travel with the emitter.</summary>
public enum ParticleSpace { World, Local }

/// <summary>How particles mix with what is behind them: light that adds up (sparks, fire) or soft matter that covers (smoke, dust).</summary>
public enum ParticleBlend { Alpha, Additive }

/// <summary>A number of particles emitted at once when the cycle's clock passes <see cref="time"/>.</summary>
public struct ParticleBurst
{
    public float time;
    public int count;

    public ParticleBurst(float time, int count)
    {
        this.time = time;
        this.count = count;
    }
}

/// <summary>One live particle. Positions and velocities are in world space, or in the emitter's local space for <see cref="ParticleSpace.Local"/>.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    /// <summary>The size drawn at birth, before the size-over-life factor.</summary>
    public float StartSize;

    /// <summary>0 at birth, 1 at the end of life.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// A particle effect: emits particles at a rate and in bursts over a cycle of <see cref="duration"/>
/// seconds (repeating when <see cref="looping"/>), moves them under gravity and drag, and lets them
/// die at the end of their lifetime. Size and colour run from their start to their end value over
/// each particle's life. Live particles sit in a fixed pool of <see cref="maxParticles"/>; a full
/// pool drops new ones. <see cref="ParticleSystem"/> steps every enabled emitter once per frame with
/// the game's time, so a paused game freezes them, and each emitter draws from its own seeded random
/// stream, so the same run gives the same particles.
/// </summary>
public sealed class ParticleEmitter : Component
{
    // ---- the cycle ---------------------------------------------------------------------
    /// <summary>Starts playing whenever the component becomes enabled.</summary>
    public bool playOnAwake = true;
    public bool looping = true;
    /// <summary>Length of one emission cycle in seconds.</summary>
    public float duration = 5f;
    /// <summary>Particles per second while emitting.</summary>
    public float emissionRate = 10f;
    /// <summary>Extra particles emitted at moments of each cycle.</summary>
    public List<ParticleBurst> bursts = new();
    public int maxParticles = 256;

    // ---- each particle at birth ------------------------------------------------------------
    /// <summary>Lifetime in seconds, drawn uniformly between X and Y.</summary>
    public Vector2 lifetime = new(1f, 1f);
    /// <summary>Speed along the emit direction in units per second, between X and Y.</summary>
    public Vector2 startSpeed = new(1f, 1f);
    /// <summary>Size in world units, between X and Y.</summary>
    public Vector2 startSize = new(0.2f, 0.2f);
    public EmitterShape shape = EmitterShape.Cone;
    /// <summary>The emitter's local axis that particles fly along (up by default).</summary>
    public Vector3 direction = Vector3.UnitY;
    /// <summary>Half angle in degrees of the cone around <see cref="direction"/> (0 = straight along it).</summary>
    public float coneAngle = 25f;
    /// <summary>Radius of the cone's base disc, or of the sphere.</summary>
    public float radius = 0.1f;
    public Vector3 boxSize = Vector3.One;

    // ---- over life -------------------------------------------------------------------------
    /// <summary>Factor on the start size at birth (X) and at death (Y), linear in between.</summary>
    public Vector2 sizeOverLife = new(1f, 1f);
    public Color startColor = Color.White;
    public Color endColor = new(1f, 1f, 1f, 0f);
    /// <summary>Share of the life over which a particle fades in from transparent (smoke that does not pop).</summary>
    public float fadeIn;
    /// <summary>Acceleration in world units per second squared, in world space (negative Y falls).</summary>
    public Vector3 gravity;
    /// <summary>Share of the velocity lost per second (air resistance).</summary>
    public float drag;
    public ParticleSpace space = ParticleSpace.World;

    // ---- drawing ----------------------------------------------------------------------------
    public ParticleBlend blend = ParticleBlend.Alpha;
    /// <summary>Billboards stretch along their motion by this many seconds of travel (streaks of sparks and rain); 0 = round.</summary>
    public float velocityStretch;
    /// <summary>Seed of this emitter's random stream; 0 takes one from the world's generator when the emitter wakes.</summary>
    public int randomSeed;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private GameRandom? _random;
    private float _cycleTime;
    private float _rateCarry;
    private bool _playing, _emitting;
    internal int RegistryIndex = -1;

    /// <summary>Live particles, oldest order not kept (dead ones are swapped out).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);
    public int ParticleCount => _count;
    /// <summary>Playing: emitting, or letting the particles of a stopped emitter finish.</summary>
    public bool IsPlaying => _playing;
    public bool IsEmitting => _emitting;
    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => _cycleTime;

    protected override void Awake() => EnsureRandom();

    protected override void OnEnable()
    {
        ParticleSystem.For(W).Add(this);
        if (playOnAwake) Play();
    }

    protected override void OnDisable()
    {
        World?.GetService<ParticleSystem>()?.Remove(this);
        Clear();
    }

    /// <summary>Starts a fresh cycle. A playing emitter keeps going; one that was told to stop starts emitting again.</summary>
    public void Play()
    {
        if (_emitting) return;
        _playing = _emitting = true;
        _cycleTime = 0;
        _rateCarry = 0;
    }

    /// <summary>Stops emitting; the live particles finish their lives.</summary>
    public void Stop() => _emitting = false;

    /// <summary>Stops at once: no more emission and no live particles.</summary>
    public void Clear()
    {
        _emitting = _playing = false;
        _count = 0;
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        EnsurePool();
        for (int i = 0; i < count; i++) Spawn();
        if (_count > 0) _playing = true;
    }

    /// <summary>Advances emission and every live particle by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (!_playing || !(dt > 0)) return;
        EnsurePool();
        Age(dt);
        if (_emitting) Advance(dt);
        if (!_emitting && _count == 0) _playing = false;
    }

    /// <summary>The size a particle is drawn at now.</summary>
    public float SizeOf(in Particle p)
    {
        var t = p.NormalizedAge;
        return p.StartSize * (sizeOverLife.X + (sizeOverLife.Y - sizeOverLife.X) * t);
    }

    /// <summary>The colour a particle is drawn in now, its fade-in included.</summary>
    public Color ColorOf(in Particle p)
    {
        var t = p.NormalizedAge;
        var c = Color.Lerp(startColor, endColor, t);
        if (fadeIn > 0 && t < fadeIn) c = c.WithAlpha(c.A * (t / fadeIn));
        return c;
    }

    /// <summary>Where a particle is in the world.</summary>
    public Vector3 WorldPosition(in Particle p) => space == ParticleSpace.Local ? Transform.TransformPoint(p.Position) : p.Position;

    /// <summary>A particle's velocity in the world.</summary>
    public Vector3 WorldVelocity(in Particle p) => space == ParticleSpace.Local ? Transform.TransformDirection(p.Velocity) : p.Velocity;

    private void Age(float dt)
    {
        var accel = space == ParticleSpace.Local ? Transform.InverseTransformDirection(gravity) : gravity;
        var keep = drag > 0 ? MathF.Max(0f, 1f - drag * dt) : 1f;
        var particles = _particles;
        for (int i = 0; i < _count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + accel * dt) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    /// <summary>Runs the cycle's clock forward: rate emission, bursts passed, the end of the cycle.</summary>
    private void Advance(float dt)
    {
        var length = MathF.Max(0.01f, duration);
        while (dt > 0 && _emitting)
        {
            var start = _cycleTime;
            var step = MathF.Min(dt, length - start);
            var end = start + step;
            EmitBursts(start, end);
            _rateCarry += MathF.Max(0f, emissionRate) * step;
            var n = (int)_rateCarry;
            _rateCarry -= n;
            for (int i = 0; i < n; i++) Spawn();
            dt -= step;
            _cycleTime = end;
            if (end < length) break;
            if (looping) _cycleTime = 0;
            else _emitting = false;
        }
    }

    /// <summary>Bursts whose moment lies in [start, end), so a burst at 0 fires on a cycle's first step and none fires twice.</summary>
    private void EmitBursts(float start, float end)
    {
        for (int b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            if (burst.time >= start && burst.time < end)
                for (int i = 0; i < burst.count; i++) Spawn();
        }
    }

    private void Spawn()
    {
        if (_count >= _particles.Length) return;
        var r = _random!;
        var axis = direction.LengthSquared() > 1e-8f ? Vector3.Normalize(direction) : Vector3.UnitY;
        Vector3 localPos, localDir;
        switch (shape)
        {
            case EmitterShape.Sphere:
                localDir = r.OnUnitSphere;
                localPos = localDir * (radius * MathF.Cbrt(r.Value));
                break;
            case EmitterShape.Box:
                localPos = new Vector3(r.Range(-0.5f, 0.5f) * boxSize.X, r.Range(-0.5f, 0.5f) * boxSize.Y, r.Range(-0.5f, 0.5f) * boxSize.Z);
                localDir = InCone(r, axis);
                break;
            default:
                var disc = r.InsideUnitCircle * radius;
                localPos = Across(axis, disc);
                localDir = InCone(r, axis);
                break;
        }
        var speed = r.Range(startSpeed.X, startSpeed.Y);
        ref var p = ref _particles[_count++];
        p.Age = 0;
        p.Lifetime = MathF.Max(1e-3f, r.Range(lifetime.X, lifetime.Y));
        p.StartSize = r.Range(startSize.X, startSize.Y);
        if (space == ParticleSpace.Local)
        {
            p.Position = localPos;
            p.Velocity = localDir * speed;
        }
        else
        {
            var t = Transform;
            p.Position = t.TransformPoint(localPos);
            p.Velocity = t.TransformDirection(localDir) * speed;
        }
    }

    /// <summary>A direction uniformly spread over the spherical cap within <see cref="coneAngle"/> of <paramref name="axis"/>.</summary>
    private Vector3 InCone(GameRandom r, Vector3 axis)
    {
        var half = Math.Clamp(coneAngle, 0f, 180f) * (MathF.PI / 180f);
        var cos = 1f - r.Value * (1f - MathF.Cos(half));
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        var phi = r.Value * MathF.Tau;
        return Across(axis, new Vector2(MathF.Cos(phi) * sin, MathF.Sin(phi) * sin)) + axis * cos;
    }

    /// <summary>A point of the plane across <paramref name="axis"/>, at 2D coordinates <paramref name="p"/>.</summary>
    private static Vector3 Across(Vector3 axis, Vector2 p)
    {
        var helper = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        var v = Vector3.Cross(axis, u);
        return u * p.X + v * p.Y;
    }

    private void EnsurePool()
    {
        EnsureRandom();
        var size = Math.Max(0, maxParticles);
        if (_particles.Length == size) return;
        // Only a changed limit reallocates; live particles that still fit are kept.
        var pool = new Particle[size];
        _count = Math.Min(_count, size);
        Array.Copy(_particles, pool, _count);
        _particles = pool;
    }

    private void EnsureRandom()
    {
        if (_random != null) return;
        var seed = randomSeed != 0 ? randomSeed : World?.Random.Range(1, int.MaxValue) ?? 1;
        _random = new GameRandom(seed);
    }
}
