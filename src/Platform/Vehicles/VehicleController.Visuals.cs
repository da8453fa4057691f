/*
 * Turns the state left by the physics step into what is seen: lamp groups switched on or off and
 * wheel pivots placed by suspension, steering and spin. FindLights fills the group fields that
 * UpdateLights then switches. The recorder reads wheels through ReadWheel; on playback it sets
 * Replaying, which makes the physics step return early, and writes recorded values into the same
 * wheel arrays and properties, so the drawing code works alike for driving and replay.
 */
using System.Numerics;

namespace DrivingSchool.Platform.Vehicles;

// What the player sees move: wheel pivots and light groups; and the hooks the drive recorder uses.
public sealed partial class VehicleController
{
    /// <summary>Blinks per second of the indicators.</summary>
    public const float IndicatorRate = 1.5f;

    /// <summary>
    /// Set by the physics step when the drivetrain's brake demand exceeds 0.05; the handbrake alone
    /// leaves it false, so it does not light the brake lamps.
    /// </summary>
    bool _footBraking;
    SceneObject? _headLightGroup;
    SceneObject? _brakeLightGroup;
    SceneObject? _reverseLightGroup;
    SceneObject? _indicatorLeftGroup;
    SceneObject? _indicatorRightGroup;

    /// <summary>True during the lit half of an indicator blink.</summary>
    public bool IndicatorLit => (Engine.Time.Time * IndicatorRate) % 1.0 < 0.5;

    void FindLights()
    {
        _headLightGroup = FindChild(Object, "Head Lights");
        _brakeLightGroup = FindChild(Object, "Brake Lights");
        _reverseLightGroup = FindChild(Object, "Reverse Lights");
        _indicatorLeftGroup = FindChild(Object, "Indicator Left");
        _indicatorRightGroup = FindChild(Object, "Indicator Right");
    }

    void UpdateLights()
    {
        // Read once so that both sides blink together when both indicators are on.
        bool lit = IndicatorLit;
        _headLightGroup?.SetActive(HeadLights);
        _brakeLightGroup?.SetActive(_footBraking);
        _reverseLightGroup?.SetActive(Gear < 0);
        _indicatorLeftGroup?.SetActive(LeftIndicator && lit);
        _indicatorRightGroup?.SetActive(RightIndicator && lit);
    }

    void UpdateWheelPivots()
    {
        var w = _wheels;
        float half = _tuning.SuspensionTravel * 0.5f;
        var root = Transform;
        for (int i = 0; i < Wheels.Count; i++)
        {
            var pivot = w.Pivots[i];
            if (pivot == null || pivot.Object.IsDestroyed)
                continue;
            // Extension runs from 0 at full compression, so with 0.2 of travel an extension of
            // 0.05 lifts the wheel 0.05 above its rest point and 0.2 drops it 0.1 below.
            var local = w.Rest[i] + Axes.Up * (half - w.Extension[i]);
            // Applied right to left: rest pose, roll about the axle, then steering, so the axle
            // turns with the steered wheel. Steer is negated because positive means right, while a
            // positive turn about up goes left.
            var turn = Quaternion.CreateFromAxisAngle(Axes.Up, -w.Steer[i] * Rotations.DegToRad)
                * Quaternion.CreateFromAxisAngle(Axes.Right, w.Spin[i] % (2f * MathF.PI))
                * w.RestRotation[i];
            // The pose is in the vehicle root's space, so it is a local pose only for a direct
            // child; under another parent it goes through world space.
            if (pivot.Parent == root)
            {
                pivot.LocalPosition = local;
                pivot.LocalRotation = turn;
            }
            else
            {
                pivot.Position = root.TransformPoint(local);
                pivot.Rotation = root.Rotation * turn;
            }
        }
    }

    // ---- drive recorder ------------------------------------------------------------------------------

    /// <summary>Copies one wheel's suspension, steering and spin for a recording.</summary>
    internal void ReadWheel(int wheel, out float extension, out float steer, out float spin, out bool grounded)
    {
        extension = _wheels.Extension[wheel];
        steer = _wheels.Steer[wheel];
        spin = _wheels.Spin[wheel];
        grounded = _wheels.Grounded[wheel];
    }

    /// <summary>While replaying, the controller applies no forces and shows what the recording says.</summary>
    internal bool Replaying
    {
        get => _replaying;
        set
        {
            _replaying = value;
            if (!value)
                return;
            // The physics step no longer refreshes loads during a replay, so the last driven ones
            // would otherwise linger.
            for (int i = 0; i < Wheels.Count; i++)
                _wheels.Load[i] = 0f;
        }
    }

    internal void ShowReplayed(Vector3 velocity, float rpm, int gear, float steer)
    {
        SpeedKmh = velocity.Length() * 3.6f;
        // Uses the vehicle's rotation at the time of the call, so the replayed pose must be set
        // first; negative means rolling backwards.
        SignedForwardSpeed = Vector3.Dot(velocity, Transform.Forward);
        EngineRpm = rpm;
        Gear = gear;
        SteerAngle = steer;
    }

    internal void ShowReplayedWheel(int wheel, float extension, float steer, float spin, bool grounded)
    {
        _wheels.Extension[wheel] = extension;
        _wheels.Steer[wheel] = steer;
        _wheels.Spin[wheel] = spin;
        _wheels.Grounded[wheel] = grounded;
    }
}
