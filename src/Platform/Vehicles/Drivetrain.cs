namespace DrivingSchool.Platform.Vehicles;

/// <summary>
/// Engine and automatic gearbox of one vehicle: turns the pedals and the road speed into a pull at
/// the driven wheels, a braking demand, the selected gear and the revs. Knows nothing of wheels or
/// bodies, so it can be stepped on its own.
/// </summary>
/// <remarks>
/// The engine's torque is a gentle curve over the rev range (strongest at 45 % of the red line) whose
/// power peaks at the red line. Gear <c>g</c> reaches the red line at <see cref="RedlineSpeed"/>(g);
/// first gear is chosen so that it pulls <see cref="VehicleTuning.MaxEngineForce"/> from rest, top gear so
/// that the speed where pull and air drag would balance falls at 92 % of the red line. That speed lies
/// 10 % above <see cref="VehicleTuning.TopSpeedKmh"/>, where a governor eases the pull off, so the
/// vehicle still gains speed briskly near its top speed and then holds it. The gears between are
/// spaced evenly by ratio.
/// The pedals follow the automatic's two-pedal habit: holding the brake at a standstill selects
/// reverse, after which the brake pedal drives backwards and the accelerator brakes; holding the
/// accelerator at a standstill selects drive again.
/// </remarks>
internal sealed class Drivetrain
{
    /// <summary>Rolling resistance coefficient of the tyres.</summary>
    public const float RollingCoefficient = 0.012f;

    /// <summary>Below this road speed (m/s) the vehicle counts as standing.</summary>
    public const float StandstillSpeed = 0.4f;

    /// <summary>Seconds a pedal must be held at a standstill to change between drive and reverse.</summary>
    public const float DirectionChangeHold = 0.3f;

    const float TopSpeedRevShare = 0.92f;
    const float FreeRunningShare = 1.1f;
    const float GovernorBand = 0.015f;
    const float UpshiftRevShare = 0.93f;
    const float DownshiftRevShare = 0.6f;
    const float KickdownRevShare = 0.8f;
    const float RevLimiterBand = 0.04f;
    static readonly float s_peakPowerShare = TorqueShare(1f);

    readonly float[] _redline;
    readonly float _maxForce;
    readonly float _power;
    readonly float _shiftSeconds;
    readonly float _reverseTop;
    readonly float _idleRpm;
    readonly float _maxRpm;
    readonly float _topSpeed;
    float _pedalHeld;
    float _shiftTimer;

    public Drivetrain(VehicleTuning tuning, float gravity)
    {
        int gears = Math.Max(1, tuning.Gears);
        _redline = new float[gears];
        _maxForce = tuning.MaxEngineForce;
        _power = tuning.EnginePowerKw * 1000f;
        _shiftSeconds = Math.Max(0f, tuning.ShiftSeconds);
        _reverseTop = tuning.ReverseTopSpeedKmh / 3.6f;
        _idleRpm = tuning.IdleRpm;
        _maxRpm = tuning.MaxRpm;

        _topSpeed = tuning.TopSpeedKmh / 3.6f;
        float free = _topSpeed * FreeRunningShare;
        float last = free / TopSpeedRevShare;
        float first = Math.Min(last, _power * TorqueShare(0f) / (s_peakPowerShare * _maxForce));
        float step = gears > 1 ? MathF.Pow(last / first, 1f / (gears - 1)) : 1f;
        for (int g = 0; g < gears; g++)
            _redline[g] = first * MathF.Pow(step, g);
        _redline[gears - 1] = last;
        GearStep = step;

        RollingForce = RollingCoefficient * tuning.Mass * gravity;
        float pullAtTop = PullInGear(free, gears);
        DragCoefficient = Math.Max(0.05f, (pullAtTop - RollingForce) / (free * free));
    }

    /// <summary>Newtons per (m/s)² of air drag.</summary>
    public float DragCoefficient { get; }

    /// <summary>Newtons of rolling resistance of the whole vehicle on the flat.</summary>
    public float RollingForce { get; }

    /// <summary>Ratio between the red-line speeds of neighbouring gears.</summary>
    public float GearStep { get; }

    public int ForwardGears => _redline.Length;

    /// <summary>−1 reverse, 0 neutral (engine off), 1.. forward gears.</summary>
    public int Gear { get; private set; }

    /// <summary>True while the gearbox is between two gears and passes no pull.</summary>
    public bool Shifting => _shiftTimer > 0f;

    /// <summary>Revs the engine is turning at (before any smoothing for display).</summary>
    public float Rpm { get; private set; }

    /// <summary>Pull at the driven wheels along the vehicle's forward axis, newtons (negative backwards).</summary>
    public float DriveForce { get; private set; }

    /// <summary>How hard the foot brake acts, 0..1.</summary>
    public float BrakeDemand { get; private set; }

    /// <summary>Road speed (m/s) at which gear <paramref name="gear"/> (1-based) reaches the red line.</summary>
    public float RedlineSpeed(int gear) => _redline[Math.Clamp(gear, 1, _redline.Length) - 1];

    /// <summary>Back to neutral with the engine off.</summary>
    public void Reset()
    {
        Gear = 0;
        _pedalHeld = 0f;
        _shiftTimer = 0f;
        Rpm = 0f;
        DriveForce = 0f;
        BrakeDemand = 0f;
    }

    /// <summary>One step: <paramref name="forwardSpeed"/> is m/s along the vehicle's forward axis.</summary>
    public void Step(float dt, bool engineOn, float forwardSpeed, float throttle, float brake)
    {
        if (!engineOn)
        {
            Reset();
            BrakeDemand = brake;
            return;
        }

        if (Gear == 0)
            Gear = 1;
        bool standing = MathF.Abs(forwardSpeed) < StandstillSpeed;
        if (Gear > 0)
            StepForward(dt, forwardSpeed, throttle, brake, standing);
        else
            StepReverse(dt, forwardSpeed, throttle, brake, standing);
    }

    void StepForward(float dt, float speed, float throttle, float brake, bool standing)
    {
        if (standing && brake > 0.1f && throttle < 0.1f)
        {
            _pedalHeld += dt;
            if (_pedalHeld >= DirectionChangeHold)
            {
                _pedalHeld = 0f;
                _shiftTimer = 0f;
                Gear = -1;
                StepReverse(dt, speed, throttle, brake, standing);
                return;
            }
        }
        else
        {
            _pedalHeld = 0f;
        }

        float v = Math.Max(0f, speed);
        float share = v / RedlineSpeed(Gear);
        if (_shiftTimer > 0f)
        {
            _shiftTimer -= dt;
        }
        else if (Gear < _redline.Length && share > UpshiftRevShare)
        {
            Gear++;
            _shiftTimer = _shiftSeconds;
        }
        else if (Gear > 1 && (share * GearStep < DownshiftRevShare || (throttle > 0.8f && share * GearStep < KickdownRevShare)))
        {
            Gear--;
            _shiftTimer = _shiftSeconds * 0.5f;
        }

        share = v / RedlineSpeed(Gear);
        float governor = Math.Clamp(((1f + GovernorBand * 0.7f) * _topSpeed - v) / (GovernorBand * _topSpeed), 0f, 1f);
        DriveForce = _shiftTimer > 0f ? 0f : throttle * governor * PullInGear(v, Gear);
        BrakeDemand = brake;
        float rpm = share * _maxRpm;
        // Below the speed where first gear is fully engaged the converter lets the revs rise with the pedal.
        float launch = _idleRpm + throttle * (0.45f * _maxRpm - _idleRpm);
        Rpm = Math.Clamp(Math.Max(rpm, Gear == 1 ? launch : _idleRpm), _idleRpm, _maxRpm * (1f + RevLimiterBand));
    }

    void StepReverse(float dt, float speed, float throttle, float brake, bool standing)
    {
        if (standing && throttle > 0.1f && brake < 0.1f)
        {
            _pedalHeld += dt;
            if (_pedalHeld >= DirectionChangeHold)
            {
                _pedalHeld = 0f;
                Gear = 1;
                StepForward(dt, speed, throttle, brake, standing);
                return;
            }
        }
        else
        {
            _pedalHeld = 0f;
        }

        float back = Math.Max(0f, -speed);
        float fade = _reverseTop > 0f ? Math.Clamp(1f - back / _reverseTop, 0f, 1f) : 0f;
        DriveForce = -brake * _maxForce * 0.8f * MathF.Min(1f, fade * 4f);
        BrakeDemand = throttle;
        float share = _reverseTop > 0f ? back / (_reverseTop / TopSpeedRevShare) : 0f;
        float launch = _idleRpm + brake * (0.4f * _maxRpm - _idleRpm);
        Rpm = Math.Clamp(Math.Max(share * _maxRpm, launch), _idleRpm, _maxRpm);
    }

    /// <summary>Full-throttle pull (newtons) in a forward gear at a road speed.</summary>
    public float PullInGear(float speed, int gear)
    {
        float redline = RedlineSpeed(gear);
        float share = Math.Max(0f, speed) / redline;
        float limiter = Math.Clamp((1f + RevLimiterBand - share) / RevLimiterBand, 0f, 1f);
        // A single fixed ratio is an electric motor: full pull from standstill until its power runs
        // out, then constant power. Geared engines follow their torque curve in each gear.
        float pull = _redline.Length == 1
            ? _power / Math.Max(speed, 0.1f) * limiter
            : _power / redline * TorqueShare(Math.Min(share, 1f)) / s_peakPowerShare * limiter;
        return Math.Min(pull, _maxForce);
    }

    /// <summary>Engine torque as a share of its peak, over the rev range 0..1 of the red line.</summary>
    internal static float TorqueShare(float revShare)
    {
        float d = revShare - 0.45f;
        return 1f - 0.6f * d * d;
    }
}
