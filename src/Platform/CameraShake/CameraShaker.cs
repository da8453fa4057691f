using System.Numerics;
using DrivingSchool.Engine;

namespace DrivingSchool.Platform.CameraShake;

/// <summary>
/// Shakes the camera it sits on: every <see cref="ShakeOnce"/> adds a short wobble of position and a
/// little rotation made of smooth noise, faded in and out; several running shakes add up.
/// </summary>
/// <remarks>
/// Place it on the camera object and let whatever places the camera (the follow camera, a vehicle's
/// camera rig) move a parent of it. While a shake runs the shaker owns its object's local placement:
/// each after-frame step it sets the local position and rotation to the pose they had when the shake
/// began plus the current offset, and puts that pose back exactly when the last shake ends. The
/// parent's placement and the child's offset are separate transforms, so the follow camera never
/// fights the shake and the order of the two after-frame steps does not matter: the drawn camera is
/// always this frame's parent placement with this frame's offset on top.
/// </remarks>
public sealed class CameraShaker : Behaviour
{
    static readonly EngineLocal<CameraShaker> s_instance = new();

    readonly List<CameraShakeInstance> _shakes = new();
    Vector3 _restPosition;
    Quaternion _restRotation = Quaternion.Identity;

    /// <summary>The shaker created last; the one <c>ShakeOnce</c> callers reach for.</summary>
    public static CameraShaker? Instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    /// <summary>World units of offset per unit of shake strength, along the camera's right, up and back axes.</summary>
    public Vector3 positionInfluence = new(0.15f, 0.15f, 0.15f);

    /// <summary>Degrees of pitch, yaw and roll per unit of shake strength.</summary>
    public Vector3 rotationInfluence = new(1f, 1f, 1f);

    /// <summary>The shakes still running, oldest first.</summary>
    public IReadOnlyList<CameraShakeInstance> Shakes => _shakes;

    /// <summary>The position offset applied in the last after-frame step, in the camera's own axes.</summary>
    public Vector3 PositionOffset { get; private set; }

    /// <summary>The rotation offset applied in the last after-frame step, as pitch, yaw and roll in degrees.</summary>
    public Vector3 RotationOffset { get; private set; }

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnDisabled() => StopAll();

    /// <summary>
    /// Starts a shake of strength <paramref name="magnitude"/> whose noise runs at
    /// <paramref name="roughness"/> wobbles per second; its strength rises from 0 over
    /// <paramref name="fadeInTime"/> seconds, then falls back to 0 over <paramref name="fadeOutTime"/>.
    /// </summary>
    public CameraShakeInstance ShakeOnce(float magnitude, float roughness, float fadeInTime, float fadeOutTime)
    {
        RequireFinite(magnitude, nameof(magnitude));
        RequireFinite(roughness, nameof(roughness));
        RequireFinite(fadeInTime, nameof(fadeInTime));
        RequireFinite(fadeOutTime, nameof(fadeOutTime));
        if (_shakes.Count == 0)
        {
            _restPosition = Transform.LocalPosition;
            _restRotation = Transform.LocalRotation;
        }
        var shake = new CameraShakeInstance(magnitude, roughness, fadeInTime, fadeOutTime, Engine.Random.Next());
        _shakes.Add(shake);
        return shake;
    }

    /// <summary>Ends every shake at once and puts the camera back where it rests.</summary>
    public void StopAll()
    {
        if (_shakes.Count == 0) return;
        _shakes.Clear();
        Apply(Vector3.Zero, Vector3.Zero);
    }

    protected override void OnAfterFrame()
    {
        if (_shakes.Count == 0) return;
        float dt = Engine.Time.DeltaTime;
        var position = Vector3.Zero;
        var rotation = Vector3.Zero;
        for (int i = _shakes.Count - 1; i >= 0; i--)
        {
            var shake = _shakes[i];
            shake.Advance(dt);
            if (shake.IsFinished)
            {
                _shakes.RemoveAt(i);
                continue;
            }
            var (p, r) = shake.Sample();
            position += p;
            rotation += r;
        }
        Apply(position * positionInfluence, rotation * rotationInfluence);
    }

    static void RequireFinite(float value, string name)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(name, value, "a shake needs finite numbers");
    }

    void Apply(Vector3 position, Vector3 rotation)
    {
        PositionOffset = position;
        RotationOffset = rotation;
        Transform.LocalPosition = _restPosition + Vector3.Transform(position, _restRotation);
        Transform.LocalRotation = _restRotation * Rotations.FromEulerDegrees(rotation);
    }
}

/// <summary>One running shake of a <see cref="CameraShaker"/>.</summary>
public sealed class CameraShakeInstance
{
    readonly int _seed;
    float _tick;

    internal CameraShakeInstance(float magnitude, float roughness, float fadeInTime, float fadeOutTime, int seed)
    {
        Magnitude = magnitude;
        Roughness = roughness;
        FadeInTime = Math.Max(0f, fadeInTime);
        FadeOutTime = Math.Max(0f, fadeOutTime);
        _seed = seed;
    }

    public float Magnitude { get; }

    public float Roughness { get; }

    public float FadeInTime { get; }

    public float FadeOutTime { get; }

    /// <summary>Scaled seconds since the shake began.</summary>
    public float Age { get; private set; }

    /// <summary>0..1: rises linearly over the fade-in, then falls linearly over the fade-out.</summary>
    public float Envelope
    {
        get
        {
            if (Age < FadeInTime) return Age / FadeInTime;
            float fading = Age - FadeInTime;
            return FadeOutTime > 0f ? Math.Clamp(1f - fading / FadeOutTime, 0f, 1f) : 0f;
        }
    }

    public bool IsFinished => Age >= FadeInTime + FadeOutTime;

    internal void Advance(float dt)
    {
        Age += dt;
        _tick += dt * Roughness;
    }

    /// <summary>This shake's share of the offset now: noise in −1..1 per axis times strength and envelope.</summary>
    internal (Vector3 Position, Vector3 Rotation) Sample()
    {
        float strength = Magnitude * Envelope;
        var position = new Vector3(Noise(0), Noise(1), Noise(2));
        var rotation = new Vector3(Noise(3), Noise(4), Noise(5));
        return (position * strength, rotation * strength);
    }

    // Six independent streams, each shifted by a sixth of a cell so their zeros never line up.
    float Noise(int stream) => SmoothNoise.Sample(unchecked(_seed + stream * 7919), _tick + stream / 6f);
}
