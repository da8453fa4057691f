namespace DrivingSchool.Engine;

/// <summary>
/// The engine's single clock. Everything that waits (routines, delayed calls, tweens) reads it, never
/// the wall clock, so a headless run with a fixed frame step is exactly repeatable.
/// </summary>
public sealed class GameClock
{
    /// <summary>The fixed physics step, in scaled seconds.</summary>
    public const float DefaultFixedStep = 0.02f;

    float _timeScale = 1f;

    /// <summary>Multiplier from real to game time. Pause uses 0.001, never 0, so the game still crawls.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame (after the catch-up cap).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the engine started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Scaled seconds of one physics step.</summary>
    public float FixedDeltaTime { get; set; } = DefaultFixedStep;

    /// <summary>
    /// The longest real frame the game will simulate; a slower frame (a debugger stop, a load hitch) is
    /// cut to this so the physics does not try to catch up through dozens of steps.
    /// </summary>
    public float MaxDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled seconds at the start of the physics step in progress (or the last one).</summary>
    public double FixedTime { get; internal set; }

    internal double FixedAccumulator;

    /// <summary>Set by a scene switch: the next frame's real time is mostly the switch's own work, not play.</summary>
    internal bool AfterSwitch;

    internal void Advance(double realSeconds)
    {
        if (double.IsNaN(realSeconds) || realSeconds < 0) realSeconds = 0;
        float real = (float)Math.Min(realSeconds, MaxDeltaTime);
        if (AfterSwitch)
        {
            // The frame that woke a new scene runs no longer than the frame before it (or one physics
            // step): the new scene's first frame does not catch up on the switch with a burst of steps.
            AfterSwitch = false;
            real = Math.Min(real, Math.Max(UnscaledDeltaTime, FixedDeltaTime));
        }
        FrameCount++;
        UnscaledDeltaTime = real;
        DeltaTime = real * _timeScale;
        UnscaledTime += real;
        Time += DeltaTime;
        FixedAccumulator += DeltaTime;
    }
}
