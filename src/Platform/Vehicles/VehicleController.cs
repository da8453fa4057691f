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
/// </remarks>
public sealed class VehicleController : Behaviour
{
    public static readonly string[] WheelNames = ["Wheel RL", "Wheel FL", "Wheel RR", "Wheel FR"];

    static readonly EngineLocal<VehicleController> s_player = new();

    bool _engineRunning;

    /// <summary>The vehicle the player drives now, if any (set by whoever places it).</summary>
    public static VehicleController? Player => s_player.Value is { IsDestroyed: false } v ? v : null;

    /// <summary>Makes this the player's vehicle: the HUD, cameras and rule checks follow it.</summary>
    public void RegisterAsPlayer() => s_player.Value = this;

    public VehicleSpec Spec { get; set; } = new();

    public VehicleControls Controls { get; } = new();

    /// <summary>When false the driver's input is not read; whoever drives sets <see cref="Controls"/>.</summary>
    public bool InputEnabled { get; set; } = true;

    public bool EngineRunning => _engineRunning;

    /// <summary>Raised with the new state whenever the engine starts or stops.</summary>
    public event Action<bool>? EngineChanged;

    public void StartEngine() => SetEngine(true);

    public void StopEngine() => SetEngine(false);

    public void ToggleEngine() => SetEngine(!_engineRunning);

    /// <summary>Switches the engine off at once, without the switch-off sound.</summary>
    public void KillEngine() => SetEngine(false);

    /// <summary>Speed over the ground, km/h, as the speedometer shows it.</summary>
    public float SpeedKmh { get; private set; }

    /// <summary>Metres per second along the vehicle's forward axis; negative while rolling backwards.</summary>
    public float SignedForwardSpeed { get; private set; }

    /// <summary>−1 reverse, 0 neutral, 1.. the forward gears.</summary>
    public int Gear { get; private set; }

    public float EngineRpm { get; private set; }

    public float MaxRpm => Spec.MaxRpm;

    public bool IsWheelGrounded(WheelPosition wheel) => _grounded[(int)wheel];

    public int GroundedWheelCount
    {
        get
        {
            int n = 0;
            foreach (bool g in _grounded)
                n += g ? 1 : 0;
            return n;
        }
    }

    readonly bool[] _grounded = new bool[4];

    public bool LeftIndicator { get; set; }

    public bool RightIndicator { get; set; }

    public bool HeadLights { get; set; }

    public bool HornSounding { get; private set; }

    /// <summary>Sounds the horn for a short beep.</summary>
    public void SoundHorn() => HornSounding = true;

    /// <summary>What cameras follow.</summary>
    public Transform CameraTarget => Object.Find("Camera Target")?.Transform ?? Transform;

    public RigidBody? Body => Object.GetBehaviour<RigidBody>();

    public Vector3 Velocity => Body?.Velocity ?? Vector3.Zero;

    void SetEngine(bool on)
    {
        if (_engineRunning == on)
            return;
        _engineRunning = on;
        EngineChanged?.Invoke(on);
    }
}
