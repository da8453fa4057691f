namespace DrivingSchool.Platform.Vehicles;

/// <summary>The on-screen driving controls the player can choose between ("Controls" 0..3).</summary>
public enum ControlScheme
{
    TouchButtons = 0,
    SteeringWheel = 1,
    Joystick = 2,
    Tilt = 3,
}

/// <summary>
/// What the on-screen controls of the HUD currently hold, one per engine. The HUD writes it every
/// frame; the vehicle's driver input merges it with keyboard and gamepad. The scheme, once set,
/// lasts for the rest of the run.
/// </summary>
public sealed class MobileInput
{
    static readonly EngineLocal<MobileInput> s_current = new();

    /// <summary>The on-screen input of the engine that runs on this thread (created on first use).</summary>
    public static MobileInput Current => s_current.Value ??= new MobileInput();

    public ControlScheme Scheme { get; set; } = ControlScheme.TouchButtons;

    /// <summary>Gas pedal held (touch buttons, or the joystick pushed forward).</summary>
    public bool Gas { get; set; }

    public bool Brake { get; set; }

    public bool Handbrake { get; set; }

    /// <summary>Left or right arrow held (touch buttons scheme).</summary>
    public bool SteerLeft { get; set; }

    public bool SteerRight { get; set; }

    /// <summary>−1..1 from the steering wheel, the joystick or the tilt; 0 when none is held.</summary>
    public float SteerAxis { get; set; }

    /// <summary>−1..1 from the joystick's vertical axis (forward is +1); 0 otherwise.</summary>
    public float PedalAxis { get; set; }

    public void Release()
    {
        Gas = Brake = Handbrake = SteerLeft = SteerRight = false;
        SteerAxis = PedalAxis = 0f;
    }
}
