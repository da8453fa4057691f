namespace DrivingSchool.Engine;

/// <summary>
/// What a stepped routine yields to wait. Yielding null waits one frame. Every wait lasts at least
/// until the next frame, however short. Wait objects hold only their length, so they can be cached.
/// </summary>
public abstract class Wait
{
    /// <summary>One frame.</summary>
    public static readonly Wait Frame = new FrameWait();

    /// <summary>Scaled game seconds: slows with the time scale and stops at 0.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, scaled: true);

    /// <summary>Real seconds, unaffected by the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, scaled: false);

    /// <summary>Until the condition holds (checked once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition);

    private protected Wait()
    {
    }
}

internal sealed class FrameWait : Wait
{
}

internal sealed class SecondsWait(float seconds, bool scaled) : Wait
{
    public float Length { get; } = seconds;
    public bool Scaled { get; } = scaled;
}

internal sealed class ConditionWait(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}
