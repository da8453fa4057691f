using System.Numerics;

namespace DrivingSchool.Platform.Vehicles;

// The physics step: suspension rays, tyre forces, drive, brakes and drag.
public sealed partial class VehicleController
{
    /// <summary>Share of the foot brake on the front axle.</summary>
    const float FrontBrakeShare = 0.6f;

    /// <summary>Rebound is damped harder than bump, so a drop settles without bouncing back up.</summary>
    const float ReboundDamping = 1.6f;

    /// <summary>Sideways grip left to the rear tyres while the handbrake locks them.</summary>
    const float LockedRearGrip = 0.55f;

    /// <summary>Below this road speed (m/s) the slip angle is taken against this speed instead, so it stays calm at a standstill.</summary>
    const float SlipReferenceSpeed = 1f;

    /// <summary>Layers the wheel rays see; rays skip the vehicle's own body.</summary>
    public int WheelRayLayers { get; set; } = PhysicsWorld.DefaultRaycastLayers;

    void OnBeforePhysicsStep(float dt)
    {
        var body = _body;
        if (body == null || body.IsDestroyed || _replaying || dt <= 0f)
            return;
        var drivetrain = Drivetrain;
        var tuning = _tuning;
        var w = _wheels;
        var tr = Transform;
        var rotation = tr.Rotation;
        var up = Vector3.Transform(Axes.Up, rotation);
        var forward = Vector3.Transform(Axes.Forward, rotation);
        var gravity = Engine.Physics.Gravity;
        var velocity = body.Velocity;
        float forwardSpeed = Vector3.Dot(velocity, forward);

        float throttle = _controls.Throttle;
        float brake = _controls.Brake;
        bool handbrake = _controls.Handbrake;
        bool kinematic = body.IsKinematic;

        drivetrain.Step(dt, _engineRunning, forwardSpeed, throttle, brake);
        Gear = drivetrain.Gear;
        float rpmTarget = _engineRunning ? drivetrain.Rpm : 0f;
        EngineRpm += (rpmTarget - EngineRpm) * (1f - MathF.Exp(-10f * dt));
        _footBraking = drivetrain.BrakeDemand > 0.05f;
        IsBraking = _footBraking || handbrake;

        // The driver eases the wheel (keys ease in and out, a stick or the autopilot steer as they
        // please); the rack only limits how fast it turns.
        _steerShare = Steering.Rack(_steerShare, _controls.Steer, dt);
        SteerAngle = _steerShare * Steering.LockAt(tuning.SteerLockDegrees, MathF.Abs(forwardSpeed));
        SetWheelSteer(SteerAngle);

        float travel = tuning.SuspensionTravel;
        float radius = tuning.WheelRadius;
        float quarterMass = tuning.Mass * 0.25f;

        // Suspension: one ray per wheel from the top of its travel.
        for (int i = 0; i < Wheels.Count; i++)
        {
            var mount = tr.TransformPoint(w.Rest[i] + Axes.Up * (travel * 0.5f));
            w.Mount[i] = mount;
            RayHit rayHit = default;
            bool hit = Engine.Physics.Raycast(mount, -up, travel + radius, out rayHit, WheelRayLayers, false, body);
            w.Grounded[i] = hit;
            if (hit)
            {
                w.Extension[i] = rayHit.Distance - radius;
                w.Point[i] = rayHit.Point;
                w.Normal[i] = rayHit.Normal.LengthSquared() > 1e-6f ? Vector3.Normalize(rayHit.Normal) : up;
            }
            else
            {
                // In the air the wheel drops to the end of its travel, quickly but not in one jump.
                w.Extension[i] = Math.Min(travel, w.Extension[i] + 2f * dt);
            }
        }

        for (int i = 0; i < Wheels.Count; i++)
        {
            w.Load[i] = 0f;
            if (!w.Grounded[i])
                continue;
            float e = w.Extension[i];
            float compression = travel * 0.5f - e;
            float spring = w.StaticLoad[i] + tuning.SpringRate * compression;
            if (e < 0f)
                spring += tuning.SpringRate * 4f * -e;
            float closing = Vector3.Dot(body.GetPointVelocity(w.Mount[i]), w.Normal[i]);
            float damper = -tuning.Damping * closing * (closing > 0f ? ReboundDamping : 1f);
            int other = Wheels.Opposite(i);
            float antiRoll = w.Grounded[other] ? tuning.AntiRollRate * (w.Extension[other] - e) : 0f;
            w.Load[i] = Math.Max(0f, spring + damper + antiRoll);
        }

        float brakeDemand = drivetrain.BrakeDemand;
        int drivenOnGround = 0;
        int onGround = 0;
        int braking = 0;
        for (int i = 0; i < Wheels.Count; i++)
        {
            if (!w.Grounded[i])
                continue;
            onGround++;
            if (Wheels.IsDriven(tuning.DrivenAxle, i))
                drivenOnGround++;
            if (brakeDemand > 0f || (handbrake && !Wheels.IsFront(i)))
                braking++;
        }
        float drivePerWheel = drivenOnGround > 0 ? drivetrain.DriveForce / drivenOnGround : 0f;
        // The share of the vehicle each wheel has to stop or hold on its own.
        float sideMass = onGround > 0 ? tuning.Mass / onGround : 0f;
        float holdMass = braking > 0 ? tuning.Mass / braking : 0f;

        // Tyres: every wheel from the same starting motion, then all impulses at once.
        for (int i = 0; i < Wheels.Count; i++)
        {
            w.Impulse[i] = Vector3.Zero;
            w.SideImpulse[i] = Vector3.Zero;
            bool front = Wheels.IsFront(i);
            bool locked = !front && handbrake;
            if (!w.Grounded[i])
            {
                bool spinning = Wheels.IsDriven(tuning.DrivenAxle, i) && _engineRunning && throttle > 0f;
                w.SpinRate[i] = locked ? 0f : w.SpinRate[i] * MathF.Exp(-0.5f * dt) - (spinning ? throttle * 20f * dt : 0f);
                w.Spin[i] += w.SpinRate[i] * dt;
                continue;
            }
            var n = w.Normal[i];
            var wheelForward = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, -w.Steer[i] * Rotations.DegToRad));
            var f = wheelForward - n * Vector3.Dot(wheelForward, n);
            f = f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : forward;
            var side = Vector3.Cross(f, n);
            var pointVelocity = body.GetPointVelocity(w.Point[i]);
            float along = Vector3.Dot(pointVelocity, f);
            float across = Vector3.Dot(pointVelocity, side);
            float grip = tuning.Grip * w.Load[i];

            float slip = MathF.Atan2(across, Math.Max(MathF.Abs(along), SlipReferenceSpeed));
            float sideGrip = grip * TyreCurve.Lateral(slip) * (locked && MathF.Abs(along) > 1f ? LockedRearGrip : 1f);
            float sideNeeded = -sideMass * (across / dt + Vector3.Dot(gravity, side));
            float fy = Math.Clamp(sideNeeded, -sideGrip, sideGrip);

            float fx = Wheels.IsDriven(tuning.DrivenAxle, i) ? drivePerWheel : 0f;
            float rollingLimit = Drivetrain.RollingCoefficient * w.Load[i];
            fx += Math.Clamp(-quarterMass * along / dt, -rollingLimit, rollingLimit);
            float brakeForce = brakeDemand * tuning.BrakeForce * 0.5f * (front ? FrontBrakeShare : 1f - FrontBrakeShare);
            if (locked)
                brakeForce += tuning.HandbrakeForce * 0.5f;
            if (brakeForce > 0f)
            {
                // Brakes hold against the slope too, so a braked vehicle stands still instead of creeping.
                float stop = -holdMass * (along / dt + Vector3.Dot(gravity, f));
                fx += Math.Clamp(stop - fx, -brakeForce, brakeForce);
            }

            float total = MathF.Sqrt(fx * fx + fy * fy);
            if (total > grip && total > 0f)
            {
                float scale = grip / total;
                fx *= scale;
                fy *= scale;
            }

            w.SpinRate[i] = locked ? 0f : -along / radius;
            w.Spin[i] += w.SpinRate[i] * dt;
            var axle = w.Point[i] + n * radius;
            w.Impulse[i] = (n * w.Load[i] + f * fx) * dt;
            w.ImpulseAt[i] = w.Point[i];
            w.SideImpulse[i] = side * (fy * dt);
            w.SideImpulseAt[i] = axle;
        }

        if (kinematic)
            return;
        for (int i = 0; i < Wheels.Count; i++)
        {
            if (!w.Grounded[i])
                continue;
            body.ApplyImpulse(w.Impulse[i], w.ImpulseAt[i]);
            body.ApplyImpulse(w.SideImpulse[i], w.SideImpulseAt[i]);
        }

        float speed = velocity.Length();
        if (speed > 0.01f)
            body.ApplyImpulse(-velocity * (drivetrain.DragCoefficient * speed * dt), body.WorldCenterOfMass);
    }

    /// <summary>Sets the front wheels' road angles for a steering angle, the inner wheel turning tighter.</summary>
    void SetWheelSteer(float angle)
    {
        var w = _wheels;
        int fl = (int)WheelPosition.FrontLeft;
        int fr = (int)WheelPosition.FrontRight;
        if (MathF.Abs(angle) < 0.01f)
        {
            w.Steer[fl] = w.Steer[fr] = angle;
            return;
        }
        float wheelBase = MathF.Abs(w.Rest[(int)WheelPosition.RearLeft].Z - w.Rest[fl].Z);
        float track = MathF.Abs(w.Rest[fr].X - w.Rest[fl].X);
        float radius = wheelBase / MathF.Tan(MathF.Abs(angle) * Rotations.DegToRad);
        float inner = MathF.Atan(wheelBase / Math.Max(radius - track * 0.5f, 0.1f)) * Rotations.RadToDeg;
        float outer = MathF.Atan(wheelBase / (radius + track * 0.5f)) * Rotations.RadToDeg;
        float sign = MathF.Sign(angle);
        // Turning right, the right wheel is the inner one.
        w.Steer[fr] = sign * (angle > 0f ? inner : outer);
        w.Steer[fl] = sign * (angle > 0f ? outer : inner);
    }
}
