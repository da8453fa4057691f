using System.Numerics;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Platform.Traffic;

/// <summary>
/// A car of the city traffic. It drives a dynamic <see cref="RigidBody"/> with a box collider by a
/// cheap model of its own: steers toward a point ahead on its lane, pulls its speed toward a target
/// the way an engine and brakes would, loses sideways speed like tyres gripping the road, and stays
/// upright. It follows its lane, picks a random way through each crossing, keeps its distance, stops
/// for lights, signs, crossing traffic and the player, and is pushed like any solid vehicle when hit.
/// </summary>
/// <remarks>
/// The body has no gravity: the car holds its box at least <see cref="RoadClearance"/> above the road, so
/// only its own tyre model grips (a box rubbing the ground would brake on the ground's friction).
/// Optional wheel pivots named as on the player's vehicles ("Wheel RL", "Wheel FL", "Wheel RR",
/// "Wheel FR") spin with the speed. A car pushed far off its lane, turned over or stuck at a dead
/// end raises <see cref="NeedsRecycle"/>; the spawner then moves it elsewhere.
/// </remarks>
public sealed partial class TrafficCar : Behaviour
{
    /// <summary>The tag of every traffic car's object: the player's collisions look for it.</summary>
    public const string CarTag = "TrafficCar";

    /// <summary>Bumper-to-bumper distance kept to a standing car ahead, metres.</summary>
    public const float StandingGap = 2.5f;

    const float Headway = 1.1f;
    const float LookAheadRange = 40f;
    const float StopSignWait = 1.5f;
    const float GiveWayPatience = 5f;
    const float StuckTime = 60f;

    /// <summary>Speed over a give-way line, m/s, when nobody has to be let through.</summary>
    const float CautiousSpeed = 6f;

    RigidBody? _body;
    Lane? _lane;
    Lane? _next;
    float _distance;
    float _stopWait;
    bool _stopDone;
    bool _goOnYellow;
    float _giveWayWait;
    float _offLaneTime;
    float _deadEndTime;
    float _stillTime;
    float _boxBottom;
    TrafficCar? _blocker;
    Vector3 _position;
    Vector3 _forward = Axes.Forward;
    long _serial;
    bool _measured;
    Transform?[]? _wheels;
    Quaternion[]? _wheelRest;
    float _spin;

    /// <summary>The lanes this car drives on; set by <see cref="Place"/>.</summary>
    public RoadNetwork? Network { get; private set; }

    /// <summary>The lane the car follows now.</summary>
    public Lane? Lane => _lane;

    /// <summary>Metres along <see cref="Lane"/> of the car's centre.</summary>
    public float Distance => _distance;

    /// <summary>Where the car goes from the end of its lane (a connector, or the street after one).</summary>
    public Lane? NextLane => _next;

    /// <summary>Share of the speed limit this driver cruises at (1 = the limit).</summary>
    public float CruiseFactor { get; set; } = 1f;

    /// <summary>Comfortable acceleration, m/s².</summary>
    public float Acceleration { get; set; } = 2.5f;

    /// <summary>Comfortable braking the driver plans with, m/s².</summary>
    public float Braking { get; set; } = 3.5f;

    /// <summary>Hardest braking, m/s².</summary>
    public float MaxBraking { get; set; } = 8f;

    /// <summary>Sideways speed the tyres can take away per second, m/s².</summary>
    public float Grip { get; set; } = 9f;

    public float WheelRadius { get; set; } = 0.34f;

    /// <summary>Stands still on its lane (a broken-down car); the traffic behind queues up.</summary>
    public bool Halted { get; set; }

    /// <summary>Signed speed along the car's forward axis, m/s.</summary>
    public float Speed { get; private set; }

    /// <summary>The speed the driver aims for now, m/s.</summary>
    public float TargetSpeed { get; private set; }

    /// <summary>Held back at a stop line by a light, a sign or traffic with priority.</summary>
    public bool IsWaitingAtLine { get; private set; }

    /// <summary>Pushed far off its lane, turned over or at a dead end: the spawner should move it.</summary>
    public bool NeedsRecycle { get; private set; }

    /// <summary>Half the length and width of the car body, metres (from its box collider).</summary>
    public float HalfLength { get; private set; } = 2.1f;

    public float HalfWidth { get; private set; } = 0.9f;

    /// <summary>
    /// Puts the car on a lane, standing and facing along it; it joins the network's traffic. Place an
    /// inactive car before activating it, or an active one before its first physics step.
    /// </summary>
    public void Place(RoadNetwork network, LanePosition at, float speed = 0f)
    {
        ArgumentNullException.ThrowIfNull(network);
        ArgumentNullException.ThrowIfNull(at.Lane);
        Measure();
        if (IsLive)
            Leave();
        Network = network;
        _lane = at.Lane;
        _distance = Math.Clamp(at.Distance, 0f, at.Lane.Length);
        _next = ChooseNext(at.Lane);
        ResetApproach();
        NeedsRecycle = false;
        _offLaneTime = 0f;
        _deadEndTime = 0f;
        _stillTime = 0f;
        var dir = at.Lane.DirectionAt(_distance);
        var point = at.Lane.PointAt(_distance);
        point.Y = RideHeight(at.Lane);
        Transform.Position = point;
        Transform.Rotation = Rotations.LookRotation(dir, Axes.Up);
        _position = point;
        _forward = dir;
        Speed = speed;
        if (_body is not null || (_body = GetBehaviour<RigidBody>()) is not null)
        {
            _body.UseGravity = false;
            _body.Velocity = dir * speed;
            _body.AngularVelocity = Vector3.Zero;
        }
        if (IsLive)
            Join();
    }

    /// <summary>Least gap kept between the bottom of the car's box and the road, metres.</summary>
    public const float RoadClearance = 0.03f;

    void Measure()
    {
        if (_measured)
            return;
        _measured = true;
        _body ??= GetBehaviour<RigidBody>();
        if (_body is not null)
            _body.UseGravity = false;
        var box = Object.GetBehaviourInChildren<BoxCollider>(includeInactive: true);
        if (box is null)
            return;
        var size = box.Size * box.Transform.LossyScale;
        HalfLength = MathF.Max(0.5f, size.Z * 0.5f);
        HalfWidth = MathF.Max(0.3f, size.X * 0.5f);
        // Lowest point of the box in the car's space (a box on a child counts from the child's place).
        var bottom = box.Transform.TransformPoint(box.Center - Axes.Up * (box.Size.Y * 0.5f));
        _boxBottom = Transform.InverseTransformPoint(bottom).Y;
    }

    /// <summary>Height of the car's origin (its wheels' contact) that keeps its box clear of the road.</summary>
    float RideHeight(Lane lane) => lane.Start.Y + MathF.Max(0f, RoadClearance - _boxBottom);

    protected override void OnCreated()
    {
        Measure();
        _wheels = new Transform?[VehicleController.WheelNames.Length];
        _wheelRest = new Quaternion[_wheels.Length];
        for (int i = 0; i < _wheels.Length; i++)
        {
            var wheel = Object.Find(VehicleController.WheelNames[i]);
            _wheels[i] = wheel?.Transform;
            _wheelRest[i] = wheel?.Transform.LocalRotation ?? Quaternion.Identity;
        }
    }

    protected override void OnCopied(Behaviour original)
    {
        _wheels = null;
        _wheelRest = null;
        _measured = false;
        _body = null;
        Network = null;
        _lane = null;
        _next = null;
    }

    protected override void OnEnabled() => Join();

    protected override void OnDisabled() => Leave();

    protected override void OnFrame()
    {
        if (_wheels is null || _wheelRest is null)
            return;
        _spin = (_spin + Speed * Engine.Time.DeltaTime / MathF.Max(WheelRadius, 0.05f)) % (MathF.PI * 2f);
        var roll = Quaternion.CreateFromAxisAngle(Axes.Right, -_spin);
        for (int i = 0; i < _wheels.Length; i++)
        {
            if (_wheels[i] is { } w)
                w.LocalRotation = _wheelRest[i] * roll;
        }
    }

    protected override void OnFixedStep()
    {
        if (Network is null || _lane is null)
            return;
        _body ??= GetBehaviour<RigidBody>();
        if (_body is null || _body.IsKinematic)
            return;
        Drive(Engine.Time.FixedDeltaTime);
    }

    /// <summary>One step of the driver alone, without the physics step around it (the cost benchmark).</summary>
    internal void DriveOnce(float dt)
    {
        if (Network is not null && _lane is not null && _body is { IsKinematic: false })
            Drive(dt);
    }

    void Join()
    {
        if (Network is null || _lane is null)
            return;
        if (!Network.Cars.Contains(this))
        {
            Network.Cars.Add(this);
            _serial = ++Network.Joined;
        }
        if (!_lane.Cars.Contains(this))
            _lane.Cars.Add(this);
    }

    void Leave()
    {
        Network?.Cars.Remove(this);
        _lane?.Cars.Remove(this);
    }

    void ResetApproach()
    {
        _stopWait = 0f;
        _stopDone = false;
        _goOnYellow = false;
        _giveWayWait = 0f;
    }

    void MoveTo(Lane lane, float distance)
    {
        _lane?.Cars.Remove(this);
        _lane = lane;
        _distance = distance;
        lane.Cars.Add(this);
        ResetApproach();
        _next = ChooseNext(lane);
    }

    /// <summary>Makes the car take this way from the end of its lane (tests, scripted scenes).</summary>
    internal void SetNext(Lane next)
    {
        if (_lane is null || !Contains(_lane.Next, next))
            throw new ArgumentException("the car's lane does not lead there", nameof(next));
        _next = next;
    }

    static bool Contains(IReadOnlyList<Lane> lanes, Lane lane)
    {
        foreach (var l in lanes)
        {
            if (l == lane)
                return true;
        }
        return false;
    }

    Lane? ChooseNext(Lane lane)
    {
        var next = lane.Next;
        if (next.Count == 0)
            return null;
        return next.Count == 1 ? next[0] : next[Engine.Random.Next(next.Count)];
    }
}
