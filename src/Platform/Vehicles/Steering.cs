namespace DrivingSchool.Platform.Vehicles;

/// <summary>
/// How the steering wheel follows the driver: the lock shrinks with speed; keys and buttons ease the
/// wheel in and out at a rate that slows with speed (<see cref="KeyEase"/>); the rack itself turns no
/// faster than <see cref="RackRate"/>, whatever asks it.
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

    /// <summary>Share of full lock per second the rack can turn at most: a stick flicked across still takes a moment.</summary>
    public const float RackRate = 8f;

    /// <summary>Seconds from centre to full lock on a key, at a standstill.</summary>
    public const float KeyTurnSecondsAtRest = 0.25f;

    /// <summary>Seconds from centre to full lock on a key at <see cref="KeyReferenceSpeed"/>.</summary>
    public const float KeyTurnSecondsAtSpeed = 0.6f;

    /// <summary>Road speed (m/s) of <see cref="KeyTurnSecondsAtSpeed"/>: 60 km/h.</summary>
    public const float KeyReferenceSpeed = 60f / 3.6f;

    /// <summary>The slowest a key ever turns the wheel in, seconds to full lock, however fast the car.</summary>
    public const float KeyTurnSecondsMost = 0.8f;

    /// <summary>A let-go key brings the wheel back this much faster than it turned in.</summary>
    public const float KeyReturnFaster = 1.8f;

    /// <summary>
    /// Degrees of lock available at a road speed: full lock when parking, and at speed about what the
    /// tyres can turn with, so full steering on the keys runs near the limit of grip rather than past it.
    /// </summary>
    public static float LockAt(float lockDegrees, float speed)
    {
        float s = speed / LockFadeSpeed;
        return lockDegrees * Math.Max(1f / (1f + s * s), LeastLockShare);
    }

    /// <summary>
    /// Moves the steering share (−1..1) one step towards <paramref name="target"/> with a steady hand:
    /// limited in rate, slower at speed, easing out as it arrives. The route driver steers this way.
    /// </summary>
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

    /// <summary>
    /// Seconds a held key takes from centre to full lock at a road speed (m/s), before the sensitivity.
    /// Quick only when (nearly) standing, for turning the wheel before moving off; from a crawl on it
    /// rises steeply (with the cube root of the speed), so at parking and town speeds a tap of the key
    /// stays a small turn of the wheel.
    /// </summary>
    public static float KeyTurnSeconds(float speed, bool speedSensitive = true)
    {
        if (!speedSensitive || !(speed > 0f))
            return KeyTurnSecondsAtRest;
        float t = KeyTurnSecondsAtRest + (KeyTurnSecondsAtSpeed - KeyTurnSecondsAtRest) * MathF.Cbrt(speed / KeyReferenceSpeed);
        return Math.Min(t, KeyTurnSecondsMost);
    }

    /// <summary>
    /// Moves the share (−1..1) that keys or on-screen arrows steer with one step towards what they
    /// hold (<paramref name="target"/>: −1, 0 or 1), at a steady rate: a short tap turns the wheel a
    /// little, a held key reaches full lock in <see cref="KeyTurnSeconds"/>. A let-go or reversed key
    /// comes back through centre <see cref="KeyReturnFaster"/> times as fast, then turns in again.
    /// </summary>
    /// <param name="sensitivity">Divides the times (2 turns twice as fast).</param>
    /// <param name="speedSensitive">Whether turning slows with speed; off, the standstill time holds at any speed.</param>
    public static float KeyEase(float current, float target, float dt, float speed, float sensitivity = 1f, bool speedSensitive = true)
    {
        target = Math.Clamp(target, -1f, 1f);
        if (!(dt > 0f) || current == target)
            return current;
        float turnRate = Math.Max(sensitivity, 0.01f) / KeyTurnSeconds(MathF.Abs(speed), speedSensitive);
        float returnRate = turnRate * KeyReturnFaster;
        float time = dt;
        bool returning = MathF.Abs(target) < MathF.Abs(current) || target * current < 0f;
        if (returning)
        {
            // Back towards centre (or to the smaller target on the same side) at the return rate ...
            float stop = target * current > 0f ? target : 0f;
            float need = MathF.Abs(current - stop) / returnRate;
            if (need >= time)
                return current + MathF.Sign(stop - current) * returnRate * time;
            current = stop;
            time -= need;
        }
        // ... and out from there at the turning rate.
        float step = turnRate * time;
        return MathF.Abs(target - current) <= step ? target : current + MathF.Sign(target - current) * step;
    }

    /// <summary>The rack's own limit: one step of at most <see cref="RackRate"/> towards <paramref name="target"/>.</summary>
    public static float Rack(float current, float target, float dt)
    {
        if (!(dt > 0f))
            return current;
        float step = RackRate * dt;
        return Math.Clamp(target, current - step, current + step);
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
