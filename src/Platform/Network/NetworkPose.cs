using System.Numerics;

namespace DrivingSchool.Platform.Network;

/// <summary>
/// Carries a networked body's pose across the room. On the owner's machine it sends the pose at a
/// fixed rate; on the others the copy's body turns kinematic and is driven by velocity towards the pose
/// its buffer gives a little in the past, so it pushes against what it meets as a solid body. The
/// physics does not blend kinematic bodies between its steps, so each frame the copy is also put at
/// the buffer's pose for the frame's own moment: it is drawn moving smoothly at any frame rate.
/// </summary>
public sealed class NetworkPose : Behaviour
{
    /// <summary>Poses sent per second.</summary>
    public const float SendRate = 20f;

    /// <summary>How far behind the newest sample a copy is drawn: two and a half send intervals, so one lost sample never leaves it without the next.</summary>
    public const double InterpolationDelay = 2.5 / SendRate;

    // How quickly the estimate of the sender's clock follows new samples; slow, so delay jitter is not drawn.
    const double ClockFollow = 0.1;

    readonly PoseBuffer _buffer = new();
    NetworkView? _view;
    RigidBody? _body;
    double _nextSend;
    double _clockOffset;
    bool _clockKnown;
    double _stepTime = double.NegativeInfinity;
    double _frameTime = double.NegativeInfinity;
    bool _madeKinematic;

    /// <summary>The samples this copy has taken.</summary>
    public PoseBuffer Buffer => _buffer;

    protected override void OnCreated()
    {
        _view = GetBehaviour<NetworkView>();
        _body = GetBehaviour<RigidBody>();
    }

    /// <summary>A pose of the owner's reached this copy.</summary>
    public void Receive(PoseSample pose)
    {
        if (!_buffer.Add(pose))
            return;
        double offset = pose.Time - Engine.Time.FixedTime;
        if (!_clockKnown)
        {
            _clockOffset = offset;
            _clockKnown = true;
            // The first pose puts the copy where the owner is.
            Transform.Position = pose.Position;
            Transform.Rotation = pose.Rotation;
        }
        else
        {
            _clockOffset += (offset - _clockOffset) * ClockFollow;
        }
    }

    protected override void OnFixedStep()
    {
        if (_view is not { Service: { } service, ViewId: not 0 })
            return;
        if (_view.IsMine)
        {
            SendWhenDue(service);
            return;
        }
        Follow();
    }

    void SendWhenDue(INetworkService service)
    {
        double now = Engine.Time.FixedTime;
        if (now < _nextSend)
            return;
        _nextSend = Math.Max(_nextSend + 1.0 / SendRate, now);
        var velocity = _body?.Velocity ?? Vector3.Zero;
        service.SendPose(_view!, new PoseSample(now, Transform.Position, Transform.Rotation, velocity));
    }

    void Follow()
    {
        if (_body != null && !_madeKinematic)
        {
            _body.IsKinematic = true;
            _body.UseGravity = false;
            _madeKinematic = true;
            // The owner drives it; this machine's keys never do.
            if (GetBehaviour<Vehicles.VehicleController>() is { } vehicle)
                vehicle.InputEnabled = false;
        }
        if (!_clockKnown)
            return;
        _stepTime = Later(Engine.Time.FixedTime, _stepTime);
        if (_buffer.At(_stepTime) is not { } target)
            return;
        float dt = Engine.Time.FixedDeltaTime;
        if (_body is null || dt <= 0f)
        {
            Transform.Position = target.Position;
            Transform.Rotation = target.Rotation;
            return;
        }
        // A kinematic body moved by its velocity pushes what it meets; a teleport would only separate.
        _body.Velocity = (target.Position - Transform.Position) / dt;
        _body.AngularVelocity = AngularVelocity(Transform.Rotation, target.Rotation, dt);
    }

    protected override void OnAfterFrame()
    {
        if (_view is not { Service: not null, ViewId: not 0 } || _view.IsMine || !_clockKnown)
            return;
        // The frame's clock runs ahead of the last step's by less than a step, on the same timeline.
        _frameTime = Later(Engine.Time.Time, _frameTime);
        if (_buffer.At(_frameTime) is not { } pose)
            return;
        Transform.Position = pose.Position;
        Transform.Rotation = pose.Rotation;
    }

    /// <summary>The sender's moment to show at local time <paramref name="now"/>; it never runs backwards, whatever the estimate of the sender's clock does.</summary>
    double Later(double now, double before) => Math.Max(now + _clockOffset - InterpolationDelay, before);

    static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (delta.W < 0f)
            delta = new Quaternion(-delta.X, -delta.Y, -delta.Z, -delta.W);
        float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-6f)
            return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
    }
}
