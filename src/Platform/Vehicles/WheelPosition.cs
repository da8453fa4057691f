namespace DrivingSchool.Platform.Vehicles;

/// <summary>The four wheels, in the order the per-wheel arrays of a vehicle use.</summary>
public enum WheelPosition
{
    RearLeft,
    FrontLeft,
    RearRight,
    FrontRight,
}

/// <summary>Which wheels the engine turns.</summary>
public enum DrivenAxle
{
    Front,
    Rear,
    All,
}

internal static class Wheels
{
    public const int Count = 4;

    public static bool IsFront(int wheel) => wheel is (int)WheelPosition.FrontLeft or (int)WheelPosition.FrontRight;

    public static bool IsLeft(int wheel) => wheel is (int)WheelPosition.FrontLeft or (int)WheelPosition.RearLeft;

    /// <summary>The wheel on the other side of the same axle.</summary>
    public static int Opposite(int wheel) => wheel switch
    {
        (int)WheelPosition.RearLeft => (int)WheelPosition.RearRight,
        (int)WheelPosition.RearRight => (int)WheelPosition.RearLeft,
        (int)WheelPosition.FrontLeft => (int)WheelPosition.FrontRight,
        _ => (int)WheelPosition.FrontLeft,
    };

    public static bool IsDriven(DrivenAxle axle, int wheel) => axle switch
    {
        DrivenAxle.Front => IsFront(wheel),
        DrivenAxle.Rear => !IsFront(wheel),
        _ => true,
    };
}
