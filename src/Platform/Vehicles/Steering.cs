namespace DrivingSchool.Platform.Vehicles;

/// <summary>
/// How the steering wheel follows the driver: the lock shrinks with speed, the wheel turns in at a
/// limited rate and comes back to centre on its own, easing out as it arrives.
/// </summary>
internal static class Steering
{
    /// <summary>Road speed (m/s) at which the available lock has fallen to half.</summary>
    public const float LockFadeSpeed = 12f;

    /// <summary>Share of the lock that is left at any speed.</summary>
    public const float LeastLockShare = 0.05f;

    /// <summary>Share of full lock per second when turning in at walking pace.</summary>
    public const float TurnRate = 2.4f;

    /// <summary>Share of full lock per second when the wheel comes back to centre.</summary>
    public const float ReturnRate = 3.2f;

    /// <summary>How quickly the last part of a movement eases out, per second.</summary>
    const float Settle = 20f;

    /// <summary>
    /// Degrees of lock available at a road speed: full lock when parking, and at speed about what the
    /// tyres can turn with, so full steering on the keys runs near the limit of grip rather than past it.
    /// </summary>
    public static float LockAt(float lockDegrees, float speed)
    {
        float s = speed / LockFadeSpeed;
        return lockDegrees * Math.Max(1f / (1f + s * s), LeastLockShare);
    }

    /// <summary>Moves the steering share (−1..1) one step towards the driver's <paramref name="target"/>.</summary>
    /// <param name="sensitivity">Scales how quickly the wheel turns in (1 the standard feel).</param>
    /// <param name="speedSensitive">Whether turning in slows down with speed; off, it turns at the walking-pace rate.</param>
    public static float Ease(float current, float target, float dt, float speed, float sensitivity = 1f, bool speedSensitive = true)
    {
        float delta = target - current;
        if (delta == 0f || dt <= 0f)
            return current;
        bool returning = MathF.Abs(target) < MathF.Abs(current) || target * current < 0f;
        float rate = returning
            ? ReturnRate + 0.04f * Math.Min(speed, 40f)
            : sensitivity * TurnRate / (speedSensitive ? 1f + Math.Max(0f, speed) / 30f : 1f);
        float eased = delta * (1f - MathF.Exp(-Settle * dt));
        float limit = rate * dt;
        float step = Math.Clamp(eased, -limit, limit);
        // The exponential tail never quite arrives; snap once the rest is invisible.
        if (MathF.Abs(delta - step) < 1e-3f)
            step = delta;
        return current + step;
    }
}

/// <summary>
/// The sideways grip of a tyre against its slip angle: rising steeply to a peak at
/// <see cref="PeakSlipDegrees"/>, then falling off to <see cref="SlidingShare"/> as it slides.
/// </summary>
internal static class TyreCurve
{
    public const float PeakSlipDegrees = 8f;

    /// <summary>Share of peak grip left once the tyre slides well past its peak.</summary>
    public const float SlidingShare = 0.75f;

    static readonly float s_peakSlip = PeakSlipDegrees * MathF.PI / 180f;

    /// <summary>Share of the peak sideways grip (0..1) at a slip angle in radians (either sign).</summary>
    public static float Lateral(float slipRadians)
    {
        float x = MathF.Abs(slipRadians) / s_peakSlip;
        if (x <= 1f)
            return x * (2f - x);
        float fall = Math.Min((x - 1f) / 2f, 1f);
        return 1f - (1f - SlidingShare) * fall * (2f - fall);
    }
}
