using System.Numerics;

namespace DrivingSchool.Platform.Vehicles;

/// <summary>
/// Drives a vehicle: a chassis rigid body on four ray-cast wheels with engine, automatic gearbox,
/// brakes, handbrake and steering. Sits on the vehicle's root object next to its
/// <see cref="RigidBody"/> and chassis collider.
/// </summary>
/// <remarks>
/// The vehicle's model follows fixed child names: wheel pivots "Wheel RL", "Wheel FL", "Wheel RR",
/// "Wheel FR" (placed at the wheel centres at rest; the controller moves them with the suspension,
/// spins them about their X axis and steers the front ones about Y); light groups "Head Lights",
/// "Brake Lights", "Reverse Lights", "Indicator Left", "Indicator Right" (switched on and off by the
/// controller); "Camera Target" (what cameras follow; the root when missing); camera views
/// "View Chase", "View Close", "View Cockpit", "View Top" (empty objects whose placement is a
/// camera position; defaults from the chassis size when missing).
/// The controller adds a child "Vehicle Sounds" with the engine, horn and starter sound sources.
/// The wheel forces are worked out at the start of every physics step, before the solver, from the
/// controls the driver input wrote in the last per-frame step. Without a wheel pivot the wheel sits
/// where <see cref="VehicleTuning.WheelBase"/> and <see cref="VehicleTuning.TrackWidth"/> put it.
/// </remarks>
public sealed partial class VehicleController : Behaviour
{
    public static readonly string[] WheelNames = ["Wheel RL", "Wheel FL", "Wheel RR", "Wheel FR"];

    static readonly EngineLocal<VehicleController> s_player = new();

    bool _engineRunning;
    VehicleTuning _tuning = new();
    VehicleControls _controls = new();
    WheelSet _wheels = new();
    Drivetrain? _drivetrain;
    RigidBody? _body;
    Action<float>? _stepHandler;
    Transform? _cameraTarget;
    VehicleSounds? _sounds;
    float _steerShare;
    float _hornUntil = -1f;
    bool _replaying;
    bool _created;

    /// <summary>The vehicle the player drives now, if any (set by whoever places it).</summary>
    public static VehicleController? Player => s_player.Value is { IsDestroyed: false } v ? v : null;

    /// <summary>Makes this the player's vehicle: the HUD, cameras and rule checks follow it.</summary>
    public void RegisterAsPlayer() => s_player.Value = this;

    /// <summary>
    /// The vehicle's numbers; setting them re-tunes the body, gearbox and wheels at once. Changed in
    /// place, springs, brakes, grip and steering follow at once, mass and engine figures only when the
    /// numbers are set again.
    /// </summary>
    /// <exception cref="ArgumentException">The numbers cannot make a vehicle (see <see cref="VehicleTuning.Validate"/>).</exception>
    public VehicleTuning Tuning
    {
        get => _tuning;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Validate() is { } problem)
                throw new ArgumentException($"vehicle tuning rejected: {problem}", nameof(value));
            _tuning = value;
            if (_created)
                Retune();
        }
    }

    public VehicleControls Controls => _controls;

    /// <summary>
    /// When false the driver's input is not read; whoever drives sets <see cref="Controls"/>. While a
    /// player vehicle is registered, only that vehicle reads the driver's input.
    /// </summary>
    public bool InputEnabled { get; set; } = true;

    /// <summary>Where the driver's controls come from while <see cref="InputEnabled"/>: keyboard, gamepad and the on-screen controls by default.</summary>
    public IVehicleInput? DriverInput { get; set; } = new KeyboardGamepadInput();

    /// <summary>Whether the vehicle makes its engine, horn and starter sounds.</summary>
    public bool SoundsEnabled { get; set; } = true;

    public bool EngineRunning => _engineRunning;

    /// <summary>Raised with the new state whenever the engine starts or stops.</summary>
    public event Action<bool>? EngineChanged;

    public void StartEngine() => SetEngine(true, withSound: true);

    public void StopEngine() => SetEngine(false, withSound: true);

    public void ToggleEngine() => SetEngine(!_engineRunning, withSound: true);

    /// <summary>Switches the engine off at once, without the switch-off sound.</summary>
    public void KillEngine() => SetEngine(false, withSound: false);

    /// <summary>Speed over the ground, km/h, as the speedometer shows it.</summary>
    public float SpeedKmh { get; private set; }

    /// <summary>Metres per second along the vehicle's forward axis; negative while rolling backwards.</summary>
    public float SignedForwardSpeed { get; private set; }

    /// <summary>−1 reverse, 0 neutral, 1.. the forward gears.</summary>
    public int Gear { get; private set; }

    public float EngineRpm { get; private set; }

    public float MaxRpm => _tuning.MaxRpm;

    /// <summary>Steering angle of the front axle, degrees, positive to the right.</summary>
    public float SteerAngle { get; private set; }

    /// <summary>True while the foot brake or the handbrake acts (the brake lights are lit for the foot brake).</summary>
    public bool IsBraking { get; private set; }

    /// <summary>True while reverse is selected.</summary>
    public bool IsReversing => Gear < 0;

    public bool IsWheelGrounded(WheelPosition wheel) => _wheels.Grounded[(int)wheel];

    public int GroundedWheelCount
    {
        get
        {
            int n = 0;
            foreach (bool g in _wheels.Grounded)
                n += g ? 1 : 0;
            return n;
        }
    }

    /// <summary>Newtons the wheel presses on the road with (0 in the air).</summary>
    public float WheelLoad(WheelPosition wheel) => _wheels.Load[(int)wheel];

    public bool LeftIndicator { get; set; }

    public bool RightIndicator { get; set; }

    public bool HeadLights { get; set; }

    /// <summary>True for the length of a horn beep.</summary>
    public bool HornSounding => _hornUntil >= 0f && Engine.Time.UnscaledTime < _hornUntil;

    /// <summary>Sounds the horn for a short beep.</summary>
    public void SoundHorn()
    {
        _sounds ??= VehicleSounds.Find(this);
        float length = _sounds?.PlayHorn(SoundsEnabled) ?? VehicleSounds.HornSeconds;
        _hornUntil = (float)Engine.Time.UnscaledTime + length;
    }

    /// <summary>What cameras follow.</summary>
    public Transform CameraTarget
    {
        get
        {
            if (_cameraTarget == null || _cameraTarget.Object.IsDestroyed)
                _cameraTarget = FindChild(Object, "Camera Target")?.Transform ?? Transform;
            return _cameraTarget;
        }
    }

    public RigidBody? Body => _body is { IsDestroyed: false } b ? b : Object.GetBehaviour<RigidBody>();

    public Vector3 Velocity => Body?.Velocity ?? Vector3.Zero;

    /// <summary>The gearbox, for readouts and tests; rebuilt whenever the vehicle's numbers change.</summary>
    internal Drivetrain Drivetrain => _drivetrain ??= new Drivetrain(_tuning, GravityStrength);

    float GravityStrength => _created ? Engine.Physics.Gravity.Length() : 9.81f;

    // ---- lifecycle -------------------------------------------------------------------------------

    protected override void OnCreated()
    {
        _created = true;
        _stepHandler = OnBeforePhysicsStep;
        Retune();
        _sounds = VehicleSounds.Find(this);
    }

    protected override void OnEnabled() => AttachBody();

    protected override void OnSceneStart()
    {
        // A model put together after the controller was added gets its pivots and lamps found here.
        if (_wheels.MissingPivots(Object))
            _wheels.Relayout(this);
        FindLights();
    }

    protected override void OnDisabled()
    {
        DetachBody();
        _sounds?.Silence();
    }

    protected override void OnCopied(Behaviour original)
    {
        var from = (VehicleController)original;
        _controls = new VehicleControls();
        _tuning = from._tuning.Clone();
        _wheels = from._wheels.Copy();
        _drivetrain = null;
        _body = null;
        _stepHandler = null;
        _cameraTarget = null;
        _sounds = null;
        EngineChanged = null;
        _engineRunning = false;
        _hornUntil = -1f;
        _replaying = false;
        _created = false;
        if (from.DriverInput is KeyboardGamepadInput)
            DriverInput = new KeyboardGamepadInput();
    }

    protected override void OnFrame()
    {
        if (_body == null || _body.IsDestroyed)
            AttachBody();
        float dt = Engine.Time.DeltaTime;
        if (InputEnabled && !_replaying && (Player is not { } player || player == this))
            DriverInput?.Update(this, dt);
        UpdateReadouts();
        UpdateWheelPivots();
        UpdateLights();
        _sounds?.Update(this, dt);
    }

    /// <summary>Hooks the wheel forces into the body's physics step (a body added after the controller is found on the next frame).</summary>
    void AttachBody()
    {
        var body = Object.GetBehaviour<RigidBody>();
        if (body == _body && body != null)
            return;
        DetachBody();
        _body = body;
        if (body == null || _stepHandler == null)
            return;
        body.BeforeStep += _stepHandler;
        TuneBody(body);
    }

    void DetachBody()
    {
        if (_body != null && _stepHandler != null)
            _body.BeforeStep -= _stepHandler;
        _body = null;
    }

    void TuneBody(RigidBody body)
    {
        body.Mass = _tuning.Mass;
        body.CenterOfMass = new Vector3(0f, _tuning.CenterOfMassHeight, 0f);
        body.AllowSleep = false;
        body.LinearDamping = 0f;
    }

    /// <summary>Applies the tuning to the body, the gearbox and the wheel layout.</summary>
    void Retune()
    {
        _drivetrain = new Drivetrain(_tuning, GravityStrength);
        if (_body is { IsDestroyed: false } body)
            TuneBody(body);
        _wheels.Layout(this);
        _wheels.FindPivots(Object);
        FindLights();
    }

    void SetEngine(bool on, bool withSound)
    {
        if (_engineRunning == on)
            return;
        _engineRunning = on;
        if (!on)
            Drivetrain.Reset();
        if (_created)
        {
            _sounds ??= VehicleSounds.Find(this);
            _sounds?.EngineSwitched(on, withSound && SoundsEnabled);
        }
        EngineChanged?.Invoke(on);
    }

    void UpdateReadouts()
    {
        if (_replaying)
            return;
        var v = Velocity;
        SpeedKmh = v.Length() * 3.6f;
        SignedForwardSpeed = Vector3.Dot(v, Transform.Forward);
    }

    /// <summary>A descendant by name, depth-first (wheel pivots and lights may sit in sub-groups of the model).</summary>
    internal static SceneObject? FindChild(SceneObject root, string name)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            var c = root.GetChild(i);
            if (c.Name == name && !c.IsDestroyed)
                return c;
        }
        for (int i = 0; i < root.ChildCount; i++)
            if (FindChild(root.GetChild(i), name) is { } deeper)
                return deeper;
        return null;
    }
}
