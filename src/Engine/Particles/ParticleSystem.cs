using System.Numerics;

namespace DrivingSchool.Engine;

/// <summary>How the backend blends a particle system's quads into the frame.</summary>
public enum ParticleBlend
{
    /// <summary>Colours add up towards white: flames, sparks.</summary>
    Additive,

    /// <summary>Ordinary see-through blending: water, smoke.</summary>
    Alpha,
}

/// <summary>One live particle of a <see cref="ParticleSystem"/>, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>The system's start colour when the particle was born.</summary>
    public Rgba Color;

    public float Age;
    public float Lifetime;

    /// <summary>Share of its life used up, 0..1.</summary>
    public readonly float LifeShare => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>Where a particle met a collider during the system's last step.</summary>
public readonly record struct ParticleCollisionEvent(Vector3 Intersection, Vector3 Normal, Vector3 Velocity, Collider? Other)
{
    /// <summary>The object of the collider that was hit; null for an empty slot.</summary>
    public SceneObject? OtherObject => Other?.Object;
}

/// <summary>
/// A fountain of small quads from its object's position, sent along the object's forward axis within a
/// cone. Particles live in a pool of fixed <see cref="Capacity"/> and are stepped once per frame with
/// the frame time; nothing is allocated per frame. With <see cref="Collides"/> each particle's move of
/// the step is cast as a segment against the physics colliders; a particle that meets one dies there and
/// leaves a collision event, and once per step each behaviour on this object hears
/// <see cref="Behaviour.OnParticleCollision"/> once for every other object that was hit.
/// </summary>
/// <remarks>
/// The random source is seeded from the engine's seed and the object's path (or <see cref="Seed"/>), so
/// the same scene stepped with the same frame times makes the same particles.
/// </remarks>
public sealed partial class ParticleSystem : Behaviour
{
    /// <summary>The most collision events one step keeps; later hits still kill their particles.</summary>
    public const int MaxCollisionEvents = 256;

    Particle[] _pool = new Particle[200];
    int _count;
    float _emitDebt;
    bool _playing;
    Random? _random;
    readonly ParticleCollisionEvent[] _events = new ParticleCollisionEvent[MaxCollisionEvents];
    int _eventCount;
    int _capacity = 200;

    /// <summary>Most particles alive at once; changing it empties the pool.</summary>
    public int Capacity
    {
        get => _capacity;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "a particle system holds at least one particle");
            if (value == _capacity) return;
            _capacity = value;
            _pool = new Particle[value];
            _count = 0;
        }
    }

    /// <summary>Colour, alpha included, given to each new particle.</summary>
    public Rgba StartColor { get; set; } = Rgba.White;

    /// <summary>New particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Speed of a new particle, m/s.</summary>
    public float StartSpeed { get; set; } = 5f;

    /// <summary>Half-angle of the cone new particles leave in, degrees around the forward axis.</summary>
    public float Spread { get; set; } = 15f;

    /// <summary>Radius of the ball new particles start in, metres.</summary>
    public float StartRadius { get; set; }

    /// <summary>Share of the physics gravity that pulls the particles (0 = none, negative = rising).</summary>
    public float GravityScale { get; set; }

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; set; } = 1f;

    /// <summary>Quad size at birth and at the end of life, metres; it runs linearly between.</summary>
    public float StartSize { get; set; } = 0.2f;

    public float EndSize { get; set; } = 0.2f;

    /// <summary>Alpha at the end of life as a share of the birth alpha.</summary>
    public float EndAlpha { get; set; } = 1f;

    public ParticleBlend Blend { get; set; } = ParticleBlend.Alpha;

    /// <summary>Starts playing when the scene starts.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>Particles are stopped by colliders and report it.</summary>
    public bool Collides { get; set; }

    /// <summary>Layers the particles collide with.</summary>
    public int CollisionLayers { get; set; } = PhysicsWorld.DefaultRaycastLayers;

    /// <summary>Seed of this system's random source; 0 derives it from the engine's seed and the object's path.</summary>
    public int Seed { get; set; }

    /// <summary>True between <see cref="Play"/> and <see cref="Stop"/>: new particles are being made.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => _count;

    /// <summary>The live particles, for drawing.</summary>
    public ReadOnlySpan<Particle> Particles => _pool.AsSpan(0, _count);

    /// <summary>Starts making particles.</summary>
    public void Play() => _playing = true;

    /// <summary>Stops making particles; those alive live out their lives.</summary>
    public void Stop() => _playing = false;

    /// <summary>Removes every live particle.</summary>
    public void Clear()
    {
        _count = 0;
        _emitDebt = 0;
    }

    /// <summary>Size of a particle at a share of its life.</summary>
    public float SizeAt(float lifeShare) => StartSize + (EndSize - StartSize) * lifeShare;

    /// <summary>Colour of a particle at a share of its life (its birth colour with the alpha faded towards <see cref="EndAlpha"/>).</summary>
    public Rgba ColorOf(in Particle p) => p.Color.WithAlpha(p.Color.A * (1f + (EndAlpha - 1f) * p.LifeShare));

    protected internal override void OnSceneStart()
    {
        if (PlayOnStart) _playing = true;
    }

    protected internal override void OnFrame() => Simulate(Engine.Time.DeltaTime);

    protected internal override void OnCopied(Behaviour original)
    {
        _pool = new Particle[_capacity];
        _count = 0;
        _random = null;
    }

    /// <summary>Advances the system by <paramref name="seconds"/>; the engine calls it every frame.</summary>
    public void Simulate(float seconds)
    {
        _eventCount = 0;
        if (!(seconds > 0)) return;
        _random ??= new Random(Seed != 0 ? Seed : StableSeed(Engine.RandomSeed, Object.Path));
        Age(seconds);
        if (_playing) Emit(seconds);
        if (_eventCount > 0) Report();
    }

    void Age(float dt)
    {
        var gravity = Engine.Physics.Gravity * GravityScale;
        var physics = Engine.Physics;
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                RemoveAt(i);
                continue;
            }
            var from = p.Position;
            p.Velocity += gravity * dt;
            var move = p.Velocity * dt;
            float length = move.Length();
            if (Collides && length > 1e-6f && physics.Raycast(from, move, length, out var hit, CollisionLayers))
            {
                if (_eventCount < _events.Length)
                    _events[_eventCount++] = new ParticleCollisionEvent(hit.Point, hit.Normal, p.Velocity, hit.Collider);
                RemoveAt(i);
                continue;
            }
            p.Position = from + move;
            i++;
        }
    }

    void RemoveAt(int i) => _pool[i] = _pool[--_count];

    void Emit(float dt)
    {
        _emitDebt += Math.Max(0f, EmissionRate) * dt;
        int due = (int)_emitDebt;
        if (due <= 0) return;
        _emitDebt -= due;
        var rotation = Transform.Rotation;
        var origin = Transform.Position;
        float cosSpread = MathF.Cos(Math.Clamp(Spread, 0f, 180f) * Rotations.DegToRad);
        var random = _random!;
        for (int n = 0; n < due && _count < _pool.Length; n++)
        {
            // A direction inside the cone around local forward (-Z), spread evenly over the cap.
            float cos = 1f - (float)random.NextDouble() * (1f - cosSpread);
            float sin = MathF.Sqrt(Math.Max(0f, 1f - cos * cos));
            float turn = (float)random.NextDouble() * MathF.Tau;
            var local = new Vector3(sin * MathF.Cos(turn), sin * MathF.Sin(turn), -cos);
            var dir = Vector3.Transform(local, rotation);
            var offset = StartRadius > 0 ? RandomInBall(random) * StartRadius : Vector3.Zero;
            _pool[_count++] = new Particle
            {
                Position = origin + offset,
                Velocity = dir * StartSpeed,
                Color = StartColor,
                Age = 0f,
                Lifetime = Math.Max(1e-3f, Lifetime),
            };
        }
        if (_count >= _pool.Length) _emitDebt = 0;
    }

    static Vector3 RandomInBall(Random random)
    {
        for (int tries = 0; tries < 8; tries++)
        {
            var v = new Vector3((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }

    /// <summary>A seed that is the same in every run (string hashes are not).</summary>
    static int StableSeed(int engineSeed, string path)
    {
        uint h = 2166136261u ^ (uint)engineSeed;
        foreach (char c in path) h = (h ^ c) * 16777619u;
        return (int)(h & 0x7FFFFFFF) | 1;
    }
}
