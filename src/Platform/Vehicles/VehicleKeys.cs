namespace DrivingSchool.Platform.Vehicles;

/// <summary>One driving control with its keys and gamepad input, for a help overlay.</summary>
/// <param name="Action">What the control does, as the overlay shows it.</param>
/// <param name="Keys">Keyboard keys, the first the main one.</param>
/// <param name="Gamepad">The gamepad input in words.</param>
public sealed record VehicleKeyBinding(string Action, Key[] Keys, string Gamepad);

/// <summary>
/// The standard keyboard and gamepad layout for driving: what <see cref="VehicleBindings"/> starts
/// with and goes back to on reset. The player's own layout, which the car, the camera rig and the HUD
/// read, is <see cref="VehicleBindings.Current"/>.
/// </summary>
public static class VehicleKeys
{
    public static readonly Key[] Accelerate = [Key.W, Key.Up];

    /// <summary>Brake; held at a standstill it selects reverse and then drives backwards.</summary>
    public static readonly Key[] BrakeReverse = [Key.S, Key.Down];

    public static readonly Key[] SteerLeft = [Key.A, Key.Left];

    public static readonly Key[] SteerRight = [Key.D, Key.Right];

    public const Key Handbrake = Key.Space;

    public const Key Horn = Key.H;

    /// <summary>Starts or stops the engine.</summary>
    public const Key EngineStartStop = Key.E;

    public const Key HeadLights = Key.L;

    /// <summary>Left indicator on or off (the "&lt;" key).</summary>
    public const Key IndicatorLeft = Key.Comma;

    /// <summary>Right indicator on or off (the "&gt;" key).</summary>
    public const Key IndicatorRight = Key.Period;

    /// <summary>Both indicators at once.</summary>
    public const Key HazardLights = Key.X;

    /// <summary>Next camera view.</summary>
    public const Key Camera = Key.C;

    public const GamepadAxis GamepadAccelerate = GamepadAxis.RightTrigger;
    public const GamepadAxis GamepadBrakeReverse = GamepadAxis.LeftTrigger;
    public const GamepadAxis GamepadSteer = GamepadAxis.LeftX;
    public const GamepadButton GamepadHandbrake = GamepadButton.South;
    public const GamepadButton GamepadHorn = GamepadButton.West;
    public const GamepadButton GamepadEngine = GamepadButton.Start;
    public const GamepadButton GamepadHeadLights = GamepadButton.DpadUp;
    public const GamepadButton GamepadIndicatorLeft = GamepadButton.LeftShoulder;
    public const GamepadButton GamepadIndicatorRight = GamepadButton.RightShoulder;
    public const GamepadButton GamepadCamera = GamepadButton.North;

    /// <summary>Every driving control in the order a help overlay lists them.</summary>
    public static IReadOnlyList<VehicleKeyBinding> All { get; } =
    [
        new("Accelerate", Accelerate, "right trigger"),
        new("Brake / reverse", BrakeReverse, "left trigger"),
        new("Steer left", SteerLeft, "left stick"),
        new("Steer right", SteerRight, "left stick"),
        new("Handbrake", [Handbrake], "A"),
        new("Horn", [Horn], "X"),
        new("Engine start / stop", [EngineStartStop], "Start"),
        new("Headlights", [HeadLights], "D-pad up"),
        new("Left indicator", [IndicatorLeft], "left bumper"),
        new("Right indicator", [IndicatorRight], "right bumper"),
        new("Hazard lights", [HazardLights], "both bumpers"),
        new("Camera", [Camera], "Y"),
    ];

    /// <summary>Whether any of the keys is held.</summary>
    public static bool AnyHeld(InputState input, Key[] keys)
    {
        foreach (var k in keys)
            if (input.KeyHeld(k))
                return true;
        return false;
    }
}
