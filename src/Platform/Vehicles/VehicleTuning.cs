using System.Numerics;

namespace DrivingSchool.Platform.Vehicles;

/// <summary>
/// The numbers that make one vehicle drive the way it does. The defaults are a small front-wheel-drive
/// car; <see cref="SportsCar"/>, <see cref="Bus"/> and <see cref="Truck"/> give the other classes of
/// the garage. Spring and damper figures are per wheel.
/// </summary>
/// <remarks>
/// Lengths are in the vehicle's own space: its origin sits on the ground between the axles, forward is
/// −Z, and <see cref="WheelBase"/> and <see cref="TrackWidth"/> place the wheels symmetrically about it.
/// Air drag is not a setting: it follows from <see cref="EnginePowerKw"/> and <see cref="TopSpeedKmh"/>,
/// so the vehicle's top speed on the flat is the one written here.
/// </remarks>
public sealed class VehicleTuning
{
    /// <summary>Kilograms.</summary>
    public float Mass { get; set; } = 1200f;

    /// <summary>Peak power at the wheels, kilowatts; above the speed where it runs out of force, it limits the pull.</summary>
    public float EnginePowerKw { get; set; } = 75f;

    /// <summary>Newtons at the wheels in first gear: the pull at low speed.</summary>
    public float MaxEngineForce { get; set; } = 4200f;

    public float TopSpeedKmh { get; set; } = 175f;

    /// <summary>Forward gears of the automatic gearbox.</summary>
    public int Gears { get; set; } = 5;

    public DrivenAxle DrivenAxle { get; set; } = DrivenAxle.Front;

    /// <summary>Steering angle of the front wheels at full lock, at walking pace; it shrinks with speed.</summary>
    public float SteerLockDegrees { get; set; } = 35f;

    /// <summary>Newtons of the foot brake, all four wheels together.</summary>
    public float BrakeForce { get; set; } = 8000f;

    /// <summary>Newtons of the handbrake, on the rear wheels.</summary>
    public float HandbrakeForce { get; set; } = 5000f;

    /// <summary>Tyre grip multiplier: 1 is a road car on dry tarmac.</summary>
    public float Grip { get; set; } = 1f;

    /// <summary>Height of the centre of mass above the ground, metres.</summary>
    public float CenterOfMassHeight { get; set; } = 0.5f;

    public float WheelRadius { get; set; } = 0.31f;

    /// <summary>Metres the wheel can move up and down.</summary>
    public float SuspensionTravel { get; set; } = 0.2f;

    /// <summary>Spring stiffness of one wheel, newtons per metre.</summary>
    public float SpringRate { get; set; } = 35000f;

    /// <summary>Damper of one wheel, newton-seconds per metre.</summary>
    public float Damping { get; set; } = 3200f;

    /// <summary>Stiffness of the anti-roll bar of each axle, newtons per metre of difference between its two springs.</summary>
    public float AntiRollRate { get; set; } = 20000f;

    /// <summary>Width, height and length of the body's box, metres.</summary>
    public Vector3 ChassisSize { get; set; } = new(1.75f, 1.3f, 4.0f);

    /// <summary>Distance between the front and rear axles, metres.</summary>
    public float WheelBase { get; set; } = 2.5f;

    /// <summary>Distance between the left and right wheels, metres.</summary>
    public float TrackWidth { get; set; } = 1.5f;

    public float ReverseTopSpeedKmh { get; set; } = 25f;

    /// <summary>Red line of the rev counter.</summary>
    public float MaxRpm { get; set; } = 6500f;

    public float IdleRpm { get; set; } = 800f;

    /// <summary>Seconds the automatic gearbox takes to change up a gear, with no pull meanwhile.</summary>
    public float ShiftSeconds { get; set; } = 0.25f;

    /// <summary>A small front-wheel-drive hatchback: the default values.</summary>
    public static VehicleTuning SmallCar() => new();

    /// <summary>A light rear-wheel-drive coupé with wide tyres and stiff springs.</summary>
    public static VehicleTuning SportsCar() => new()
    {
        Mass = 1400f,
        EnginePowerKw = 300f,
        MaxEngineForce = 9500f,
        TopSpeedKmh = 280f,
        Gears = 6,
        DrivenAxle = DrivenAxle.Rear,
        SteerLockDegrees = 32f,
        BrakeForce = 13000f,
        HandbrakeForce = 6000f,
        Grip = 1.25f,
        CenterOfMassHeight = 0.42f,
        WheelRadius = 0.33f,
        SuspensionTravel = 0.15f,
        SpringRate = 60000f,
        Damping = 5000f,
        AntiRollRate = 40000f,
        ChassisSize = new Vector3(1.9f, 1.15f, 4.4f),
        WheelBase = 2.6f,
        TrackWidth = 1.6f,
        ReverseTopSpeedKmh = 30f,
        MaxRpm = 7800f,
        IdleRpm = 900f,
        ShiftSeconds = 0.15f,
    };

    /// <summary>A twelve-metre city bus, rear-wheel drive.</summary>
    public static VehicleTuning Bus() => new()
    {
        Mass = 11000f,
        EnginePowerKw = 220f,
        MaxEngineForce = 30000f,
        TopSpeedKmh = 110f,
        Gears = 6,
        DrivenAxle = DrivenAxle.Rear,
        SteerLockDegrees = 38f,
        BrakeForce = 70000f,
        HandbrakeForce = 40000f,
        Grip = 0.95f,
        CenterOfMassHeight = 1.1f,
        WheelRadius = 0.5f,
        SuspensionTravel = 0.25f,
        SpringRate = 340000f,
        Damping = 24000f,
        AntiRollRate = 300000f,
        ChassisSize = new Vector3(2.5f, 2.9f, 11.5f),
        WheelBase = 6.0f,
        TrackWidth = 2.1f,
        ReverseTopSpeedKmh = 15f,
        MaxRpm = 2600f,
        IdleRpm = 600f,
        ShiftSeconds = 0.45f,
    };

    /// <summary>A rigid delivery truck, rear-wheel drive.</summary>
    public static VehicleTuning Truck() => new()
    {
        Mass = 9000f,
        EnginePowerKw = 190f,
        MaxEngineForce = 26000f,
        TopSpeedKmh = 115f,
        Gears = 8,
        DrivenAxle = DrivenAxle.Rear,
        SteerLockDegrees = 36f,
        BrakeForce = 60000f,
        HandbrakeForce = 35000f,
        Grip = 0.95f,
        CenterOfMassHeight = 1.2f,
        WheelRadius = 0.5f,
        SuspensionTravel = 0.25f,
        SpringRate = 280000f,
        Damping = 20000f,
        AntiRollRate = 250000f,
        ChassisSize = new Vector3(2.4f, 3.0f, 8.0f),
        WheelBase = 4.8f,
        TrackWidth = 2.0f,
        ReverseTopSpeedKmh = 15f,
        MaxRpm = 2800f,
        IdleRpm = 600f,
        ShiftSeconds = 0.45f,
    };

    /// <summary>What makes these numbers unusable for a vehicle, or null when they are fine.</summary>
    public string? Validate()
    {
        static bool Positive(float v) => v > 0f && float.IsFinite(v);
        static bool NotNegative(float v) => v >= 0f && float.IsFinite(v);
        if (!Positive(Mass)) return $"Mass must be positive (was {Mass})";
        if (!Positive(EnginePowerKw)) return $"EnginePowerKw must be positive (was {EnginePowerKw})";
        if (!Positive(MaxEngineForce)) return $"MaxEngineForce must be positive (was {MaxEngineForce})";
        if (!Positive(TopSpeedKmh)) return $"TopSpeedKmh must be positive (was {TopSpeedKmh})";
        if (Gears < 1) return $"Gears must be at least 1 (was {Gears})";
        if (!Positive(WheelRadius)) return $"WheelRadius must be positive (was {WheelRadius})";
        if (!Positive(SuspensionTravel)) return $"SuspensionTravel must be positive (was {SuspensionTravel})";
        if (!Positive(SpringRate)) return $"SpringRate must be positive (was {SpringRate})";
        if (!Positive(WheelBase) || !Positive(TrackWidth)) return $"WheelBase and TrackWidth must be positive (were {WheelBase}, {TrackWidth})";
        if (!Positive(MaxRpm) || !NotNegative(IdleRpm) || IdleRpm >= MaxRpm) return $"IdleRpm must lie below MaxRpm (were {IdleRpm}, {MaxRpm})";
        if (!NotNegative(Damping) || !NotNegative(AntiRollRate) || !NotNegative(BrakeForce) || !NotNegative(HandbrakeForce)
            || !NotNegative(Grip) || !NotNegative(SteerLockDegrees) || !NotNegative(ReverseTopSpeedKmh) || !NotNegative(ShiftSeconds)
            || !float.IsFinite(CenterOfMassHeight))
            return "damping, anti-roll, brakes, grip, steering lock, reverse speed and shift time must not be negative";
        return null;
    }

    /// <summary>A copy to change without touching the vehicles that share this one.</summary>
    public VehicleTuning Clone() => (VehicleTuning)MemberwiseClone();
}
