using System.Numerics;

namespace DrivingSchool.Platform.Vehicles;

/// <summary>
/// A driver that follows a line on the ground: steers by pure pursuit of a point ahead on the line,
/// keeps a speed planned from the line's bends and its end (where it stops with the vehicle's centre
/// on the last point), and obeys the limits its owner sets each frame (<see cref="SpeedCap"/>,
/// <see cref="StopAt"/>, <see cref="MinSpeed"/>). Fed to a <see cref="VehicleController"/> as its
/// <see cref="VehicleController.DriverInput"/>.
/// </summary>
public sealed class RouteDriver : IVehicleInput
{
    readonly GroundPath _path;
    readonly float[] _planned;
    float _progress;
    float _steer;

    /// <param name="points">The line, on the ground, at least two points; driven from the first to the last.</param>
    public RouteDriver(IReadOnlyList<Vector3> points, float cruiseSpeed = 13f, float cornerAcceleration = 2.2f, float braking = 2.5f)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count < 2)
            throw new ArgumentException("a route needs at least two points", nameof(points));
        if (cruiseSpeed <= 0f || cornerAcceleration <= 0f || braking <= 0f)
            throw new ArgumentOutOfRangeException(nameof(cruiseSpeed), "speeds and accelerations must be positive");
        var flat = new Vector3[points.Count];
        for (int i = 0; i < flat.Length; i++)
            flat[i] = points[i] with { Y = 0f };
        _path = new GroundPath(flat);
        CruiseSpeed = cruiseSpeed;
        Braking = braking;
        _planned = Plan(_path, cruiseSpeed, cornerAcceleration, braking);
    }

    public float CruiseSpeed { get; }

    /// <summary>The deceleration the plan counts on, m/s².</summary>
    public float Braking { get; }

    public float Length => _path.Length;

    /// <summary>The line as driven, on the ground, with its distances along.</summary>
    public GroundPath Path => _path;

    /// <summary>Metres along the line to the point nearest the vehicle's centre.</summary>
    public float Progress => _progress;

    /// <summary>Sideways distance of the vehicle's centre from the line, metres, in the last frame.</summary>
    public float Offset { get; private set; }

    /// <summary>Highest speed allowed now, m/s (set each frame by whoever watches the road).</summary>
    public float SpeedCap { get; set; } = float.PositiveInfinity;

    /// <summary>Metres along the line where the vehicle's centre must come to a stop; infinite for none.</summary>
    public float StopAt { get; set; } = float.PositiveInfinity;

    /// <summary>Speed to keep at least, m/s, unless a cap or a stop asks for less (a speed check ahead).</summary>
    public float MinSpeed { get; set; }

    /// <summary>The speed aimed for in the last frame, m/s.</summary>
    public float TargetSpeed { get; private set; }

    /// <summary>At the end of the line and standing still.</summary>
    public bool Arrived { get; private set; }

    /// <summary>The planned speed (bends and the end only) at a distance along the line, m/s.</summary>
    public float PlannedSpeedAt(float distance)
    {
        int i = _path.SegmentAt(distance, out float t);
        return _planned[i] + (_planned[i + 1] - _planned[i]) * t;
    }

    /// <summary>The point <paramref name="distance"/> metres along the line; past its end, straight on along the last direction.</summary>
    public Vector3 PointAt(float distance)
    {
        if (distance >= Length)
        {
            var last = _path.End;
            var dir = last - _path.Points[^2];
            float len = dir.Length();
            return len > 1e-6f ? last + dir / len * (distance - Length) : last;
        }
        if (distance <= 0f)
            return _path.Start;
        return _path.PointAt(distance);
    }

    /// <summary>Unit direction of the line around <paramref name="distance"/> metres along it, on the ground.</summary>
    public Vector3 DirectionAt(float distance)
    {
        var d = PointAt(distance + 1f) - PointAt(distance - 1f);
        d.Y = 0f;
        return d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.Zero;
    }

    /// <summary>Where a point lies along the line near the vehicle: metres along and sideways distance; searches <paramref name="ahead"/> metres from the vehicle on.</summary>
    public float Locate(Vector3 position, float from, float ahead, out float sideways)
    {
        float along = _path.ProjectAhead(position, from, ahead, out float distanceSquared);
        sideways = MathF.Sqrt(distanceSquared);
        return along;
    }

    public void Update(VehicleController vehicle, float deltaTime)
    {
        var tuning = vehicle.Tuning;
        var transform = vehicle.Transform;
        var position = transform.Position with { Y = 0f };
        var forward = transform.Forward with { Y = 0f };
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Axes.Forward;
        var right = Vector3.Cross(forward, Axes.Up);
        float speed = vehicle.SignedForwardSpeed;

        Track(position);

        // Steering: the rear axle chases a point ahead on the line.
        float wheelBase = tuning.WheelBase;
        var rear = position - forward * (wheelBase * 0.5f);
        float lookAhead = Math.Clamp(2.5f + 0.45f * MathF.Abs(speed), 3.5f, 12f) + wheelBase * 0.5f;
        var aim = PointAt(_progress + lookAhead) - rear;
        aim.Y = 0f;
        float distance = aim.Length();
        float steer = 0f;
        if (distance > 1e-3f)
        {
            float sin = Vector3.Dot(aim / distance, right);
            float curvature = 2f * sin / distance;
            float angle = MathF.Atan(curvature * wheelBase) * 180f / MathF.PI;
            float lockNow = Steering.LockAt(tuning.SteerLockDegrees, MathF.Abs(speed));
            steer = lockNow > 1e-3f ? angle / lockNow : 0f;
        }

        // Speed: the plan, the owner's limits and the stop at the end.
        float target = MathF.Min(PlannedSpeedAt(_progress), SpeedCap);
        target = MathF.Max(target, MathF.Min(MinSpeed, SpeedCap));
        target = MathF.Min(target, StopSpeed(Length - _progress));
        if (StopAt < float.PositiveInfinity)
            target = MathF.Min(target, StopSpeed(StopAt - _progress));
        TargetSpeed = target;

        float throttle = 0f, brake = 0f;
        bool handbrake = false;
        float error = target - speed;
        if (target < 0.15f && MathF.Abs(speed) < 1.2f)
        {
            // Holding still: the foot brake at a standstill would select reverse.
            handbrake = true;
        }
        else if (error > 0.1f)
        {
            throttle = Math.Clamp(0.2f + 0.35f * error, 0f, 1f);
        }
        else if (error < -0.4f)
        {
            if (speed > 1.5f)
                brake = Math.Clamp(0.1f - 0.4f * error, 0f, 1f);
            else
                handbrake = true;
        }
        // A steady hand on the wheel: the aim point moves on every frame, the wheel follows smoothly.
        _steer = Steering.Ease(_steer, Math.Clamp(steer, -1f, 1f), deltaTime, MathF.Abs(speed));
        vehicle.Controls.Set(throttle, brake, _steer, handbrake);
        Arrived = Length - _progress < 0.6f && MathF.Abs(speed) < 0.2f;
    }

    /// <summary>Speed from which the vehicle stops in <paramref name="distance"/> metres, gently at the last metres.</summary>
    float StopSpeed(float distance)
    {
        if (distance <= 0.05f)
            return 0f;
        return MathF.Min(MathF.Sqrt(2f * Braking * distance), 0.6f + 0.9f * distance);
    }

    void Track(Vector3 position)
    {
        // Searches a little behind and ahead of the last place, so a loop of the line is never skipped to.
        float from = MathF.Max(0f, _progress - 3f);
        _progress = Locate(position, from, 15f, out float sideways);
        Offset = sideways;
    }

    /// <summary>Speed at each point: no faster than the bend allows, slowing in time for slower points ahead, 0 at the end.</summary>
    static float[] Plan(GroundPath path, float cruise, float corner, float braking)
    {
        int n = path.Count;
        var points = path.Points;
        var v = new float[n];
        for (int i = 0; i < n; i++)
        {
            float k = 0f;
            // The bend over a few metres either side, so the points' spacing does not matter.
            int a = i, b = i;
            while (a > 0 && path.AlongAt(i) - path.AlongAt(a) < 3f) a--;
            while (b < n - 1 && path.AlongAt(b) - path.AlongAt(i) < 3f) b++;
            if (a < i && b > i)
                k = Curvature(points[a], points[i], points[b]);
            v[i] = k > 1e-4f ? MathF.Min(cruise, MathF.Sqrt(corner / k)) : cruise;
        }
        v[n - 1] = 0f;
        for (int i = n - 2; i >= 0; i--)
            v[i] = MathF.Min(v[i], MathF.Sqrt(v[i + 1] * v[i + 1] + 2f * braking * (path.AlongAt(i + 1) - path.AlongAt(i))));
        return v;
    }

    /// <summary>1 / radius of the circle through three points on the ground.</summary>
    static float Curvature(Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var bc = new Vector2(c.X - b.X, c.Z - b.Z);
        var ac = new Vector2(c.X - a.X, c.Z - a.Z);
        float cross = MathF.Abs(ab.X * bc.Y - ab.Y * bc.X);
        float denom = ab.Length() * bc.Length() * ac.Length();
        return denom > 1e-6f ? 2f * cross / denom : 0f;
    }
}
