namespace DrivingSchool.Platform.Vehicles;

/// <summary>
/// The one gate the player's driving input passes, whatever the device: while it is closed the
/// vehicle reads neither the keyboard, the gamepad nor the on-screen controls (the pedals are let go
/// and the switches ignored). One per engine; the scene that locks its controls hands over the test.
/// </summary>
public sealed class DriverInputGate
{
    static readonly EngineLocal<DriverInputGate> s_current = new();

    /// <summary>The gate of the engine that runs on this thread (created open on first use).</summary>
    public static DriverInputGate Current => s_current.Value ??= new DriverInputGate();

    /// <summary>Answers true while the controls are locked; asked every frame. Null keeps the gate open.</summary>
    public Func<bool>? LockedWhen { get; set; }

    /// <summary>Whether the player's input reaches the vehicle now.</summary>
    public bool IsOpen => LockedWhen is not { } locked || !locked();
}
