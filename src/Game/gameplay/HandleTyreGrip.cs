using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.gameplay;

/// <summary>
/// Makes a vehicle hold the road harder than its tyres alone: while a wheel is down, and for 0.3 s
/// after the last one left the ground, it pushes against sideways sliding and presses the vehicle
/// onto the road in proportion to its speed; after longer in the air it pulls the vehicle down with
/// twice its weight. Sits on the vehicle's root, beside its <see cref="VehicleController"/> and
/// <see cref="RigidBody"/>.
/// </summary>
/// <remarks>
/// The wheels are counted once per frame and the forces added once per physics step, so a physics
/// step between two frames uses the earlier frame's count. Forces are scaled by the physics step
/// length, the frame time of a physics step.
/// </remarks>
public sealed class HandleTyreGrip : Behaviour
{
    public const float GripFactor = -140f;
    public const float DownforceFactor = -55000f;
    public const float AirTimeLimit = 0.3f;
    public const float AirbornePull = 2f;

    /// <summary>The grip of the default small car; <see cref="TireGripFor"/> scales it to other vehicles.</summary>
    public const float DefaultTireGrip = 100f;

    static readonly WheelPosition[] s_wheels = [WheelPosition.RearLeft, WheelPosition.FrontLeft, WheelPosition.RearRight, WheelPosition.FrontRight];

    /// <summary>Strength of the sideways grip; each vehicle template sets its own.</summary>
    public float tireGrip = DefaultTireGrip;

    /// <summary>Speed along the vehicle's forward axis in the last physics step, m/s; negative backwards.</summary>
    public float zVel;

    float xVel;
    float airTime;
    int tiresOnGround;
    VehicleController? _controller;
    RigidBody? _body;

    /// <summary>Replaces the controller's ground contact (tests, or a vehicle without one).</summary>
    internal Func<WheelPosition, bool>? WheelGrounded { get; set; }

    /// <summary>Speed along the vehicle's right axis in the last physics step, m/s.</summary>
    public float SidewaysSpeed => xVel;

    /// <summary>Seconds since no wheel touched the ground.</summary>
    public float AirTime => airTime;

    /// <summary>Wheels on the ground at the last count.</summary>
    public int TiresOnGround => tiresOnGround;

    /// <summary>The sum of the forces added in the last physics step, newtons, in world axes.</summary>
    public Vector3 LastForce { get; private set; }

    /// <summary>
    /// A <see cref="tireGrip"/> for a vehicle of these numbers: the default grip scaled by the
    /// vehicle's mass against the small car's and by its tyre grip, so every vehicle loses its
    /// sideways slide at the same rate.
    /// </summary>
    public static float TireGripFor(VehicleTuning vehicle)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        float reference = VehicleTuning.SmallCar().Mass;
        return DefaultTireGrip * Math.Max(0f, vehicle.Grip) * Math.Max(0f, vehicle.Mass) / reference;
    }

    protected override void OnSceneStart()
    {
        zVel = 0f;
        xVel = 0f;
        airTime = 0f;
        tiresOnGround = 0;
    }

    protected override void OnFrame()
    {
        tiresOnGround = 0;
        for (int i = 0; i < s_wheels.Length; i++)
        {
            if (IsGrounded(s_wheels[i]))
            {
                airTime = 0f;
                tiresOnGround++;
            }
        }
        if (tiresOnGround == 0) airTime += Engine.Time.DeltaTime;
    }

    protected override void OnFixedStep()
    {
        LastForce = Vector3.Zero;
        if (_body is not { IsDestroyed: false }) _body = Object.GetBehaviour<RigidBody>();
        var body = _body;
        if (body == null) return;
        float dt = Engine.Time.FixedDeltaTime;

        // The vehicle's own axes: right is +X, forward is -Z.
        var local = Transform.InverseTransformDirection(body.Velocity);
        xVel = local.X;
        zVel = -local.Z;

        var force = Vector3.Zero;
        if (tiresOnGround > 0 || airTime < AirTimeLimit)
        {
            force += Transform.Right * (xVel * (tireGrip * GripFactor) * dt);
            force += Transform.Up * (MathF.Abs(zVel) * DownforceFactor * dt);
        }
        else if (airTime > AirTimeLimit)
        {
            force += Engine.Physics.Gravity * body.Mass * AirbornePull;
        }
        if (force == Vector3.Zero) return;
        body.AddForce(force);
        LastForce = force;
    }

    bool IsGrounded(WheelPosition wheel)
    {
        if (WheelGrounded is { } query) return query(wheel);
        if (_controller is not { IsDestroyed: false }) _controller = Object.GetBehaviour<VehicleController>();
        return _controller != null && _controller.IsWheelGrounded(wheel);
    }
}
