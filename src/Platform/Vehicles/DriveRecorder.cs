using System.Numerics;

namespace DrivingSchool.Platform.Vehicles;

/// <summary>
/// Records a drive and plays it back. Sits on the vehicle's root beside its
/// <see cref="VehicleController"/>. While recording it keeps the vehicle's pose, motion and wheels
/// of every physics step in a buffer made once (<see cref="CapacitySeconds"/> long; recording stops
/// by itself when it is full). Playback holds the body kinematic and puts it through the recorded
/// poses; at the end, or on <see cref="Stop"/>, physics takes over again with the motion of the last
/// pose shown. A replayed vehicle is placed, not driven: it moves other bodies out of its way but
/// does not shove them as a driven one would.
/// </summary>
public sealed class DriveRecorder : Behaviour
{
    /// <summary>Length of the buffer, seconds of driving.</summary>
    public const float CapacitySeconds = 180f;

    Frame[] _frames = [];
    float[] _wheels = [];
    int _count;
    int _playhead;
    bool _wasKinematic;

    /// <summary>One recorded physics step of the vehicle.</summary>
    struct Frame
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Velocity;
        public Vector3 AngularVelocity;
        public float Rpm;
        public float Steer;
        public int Gear;
        public int GroundedMask;
    }

    const int WheelFloats = 3;

    public bool IsRecording { get; private set; }

    public bool IsPlaying { get; private set; }

    public bool HasRecording => _count > 0;

    /// <summary>Seconds recorded.</summary>
    public float RecordedSeconds => _count * Engine.Time.FixedDeltaTime;

    /// <summary>How far playback has come, seconds from the start of the recording.</summary>
    public float PlaybackSeconds => _playhead * Engine.Time.FixedDeltaTime;

    /// <summary>Raised when playback reaches the end and physics takes over.</summary>
    public event Action? PlaybackFinished;

    VehicleController? Vehicle => GetBehaviour<VehicleController>();

    RigidBody? Body => GetBehaviour<RigidBody>();

    /// <summary>Starts a new recording (the old one is dropped); stops a playback first.</summary>
    public void Record()
    {
        if (IsPlaying)
            Stop();
        EnsureBuffer();
        _count = 0;
        IsRecording = true;
    }

    /// <summary>Plays the recording from its start; false when there is nothing recorded.</summary>
    public bool Play()
    {
        if (_count == 0)
            return false;
        IsRecording = false;
        if (!IsPlaying && Body is { } body)
        {
            _wasKinematic = body.IsKinematic;
            body.IsKinematic = true;
        }
        HoldBody();
        if (Vehicle is { } vehicle)
            vehicle.Replaying = true;
        _playhead = 0;
        IsPlaying = true;
        Show(0);
        return true;
    }

    /// <summary>Ends recording or playback; after a playback the body moves by physics again.</summary>
    public void Stop()
    {
        IsRecording = false;
        if (!IsPlaying)
            return;
        IsPlaying = false;
        int last = Math.Clamp(_playhead, 0, _count - 1);
        if (Vehicle is { } vehicle)
            vehicle.Replaying = false;
        if (Body is { } body)
        {
            body.IsKinematic = _wasKinematic;
            if (!_wasKinematic && _count > 0)
            {
                body.Velocity = _frames[last].Velocity;
                body.AngularVelocity = _frames[last].AngularVelocity;
            }
        }
    }

    /// <summary>Drops the recording.</summary>
    public void Clear()
    {
        Stop();
        _count = 0;
    }

    protected override void OnFixedStep()
    {
        if (IsRecording)
            Capture();
        else if (IsPlaying)
            Advance();
    }

    protected override void OnDisabled() => Stop();

    protected override void OnCopied(Behaviour original)
    {
        _frames = [];
        _wheels = [];
        _count = 0;
        _playhead = 0;
        IsRecording = false;
        IsPlaying = false;
        PlaybackFinished = null;
    }

    /// <summary>A kinematic body would also move by its own velocity; the recording alone moves it.</summary>
    void HoldBody()
    {
        if (Body is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }

    void EnsureBuffer()
    {
        int capacity = (int)MathF.Ceiling(CapacitySeconds / Math.Max(Engine.Time.FixedDeltaTime, 1e-3f));
        if (_frames.Length == capacity)
            return;
        _frames = new Frame[capacity];
        _wheels = new float[capacity * Wheels.Count * WheelFloats];
    }

    void Capture()
    {
        if (_count >= _frames.Length)
        {
            IsRecording = false;
            return;
        }
        ref var f = ref _frames[_count];
        f.Position = Transform.Position;
        f.Rotation = Transform.Rotation;
        var body = Body;
        f.Velocity = body?.Velocity ?? Vector3.Zero;
        f.AngularVelocity = body?.AngularVelocity ?? Vector3.Zero;
        f.GroundedMask = 0;
        if (Vehicle is { } vehicle)
        {
            f.Rpm = vehicle.EngineRpm;
            f.Steer = vehicle.SteerAngle;
            f.Gear = vehicle.Gear;
            int at = _count * Wheels.Count * WheelFloats;
            for (int i = 0; i < Wheels.Count; i++)
            {
                vehicle.ReadWheel(i, out _wheels[at], out _wheels[at + 1], out _wheels[at + 2], out bool grounded);
                if (grounded)
                    f.GroundedMask |= 1 << i;
                at += WheelFloats;
            }
        }
        _count++;
    }

    void Advance()
    {
        if (_playhead + 1 >= _count)
        {
            Stop();
            PlaybackFinished?.Invoke();
            return;
        }
        _playhead++;
        Show(_playhead);
    }

    void Show(int index)
    {
        ref var f = ref _frames[index];
        Transform.Position = f.Position;
        Transform.Rotation = f.Rotation;
        HoldBody();
        if (Vehicle is not { } vehicle)
            return;
        vehicle.ShowReplayed(f.Velocity, f.Rpm, f.Gear, f.Steer);
        int at = index * Wheels.Count * WheelFloats;
        for (int i = 0; i < Wheels.Count; i++)
        {
            vehicle.ShowReplayedWheel(i, _wheels[at], _wheels[at + 1], _wheels[at + 2], (f.GroundedMask & (1 << i)) != 0);
            at += WheelFloats;
        }
    }
}
