namespace DrivingSchool.Platform.Vehicles;

/// <summary>
/// The driver's pedals, wheel and handbrake, set by an input each frame and read by the vehicle at
/// every physics step. Values are clamped to their ranges.
/// </summary>
public sealed class VehicleControls
{
    float _throttle;
    float _brake;
    float _steer;

    /// <summary>Accelerator, 0..1.</summary>
    public float Throttle
    {
        get => _throttle;
        set => _throttle = Clamp01(value);
    }

    /// <summary>The brake pedal, 0..1; held at a standstill it selects reverse and then drives backwards.</summary>
    public float Brake
    {
        get => _brake;
        set => _brake = Clamp01(value);
    }

    /// <summary>The same pedal as <see cref="Brake"/>, by the name it goes by while reversing.</summary>
    public float Reverse
    {
        get => _brake;
        set => Brake = value;
    }

    /// <summary>Steering, −1 (full left) .. 1 (full right), as a share of the lock available at the current speed.</summary>
    public float Steer
    {
        get => _steer;
        set => _steer = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
    }

    public bool Handbrake { get; set; }

    public void Set(float throttle, float brake, float steer, bool handbrake)
    {
        Throttle = throttle;
        Brake = brake;
        Steer = steer;
        Handbrake = handbrake;
    }

    public void Clear() => Set(0f, 0f, 0f, false);

    static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
