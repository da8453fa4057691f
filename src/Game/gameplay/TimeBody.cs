using DrivingSchool.Engine;

namespace DrivingSchool.Game.gameplay;

/// <summary>
/// Rewind for the player vehicle: every frame it records where the vehicle is, keeping a few seconds
/// of history, and on request plays that history back newest first, one sample per frame, with the
/// vehicle's physics suspended. The playback stops by itself at the oldest sample.
/// </summary>
/// <remarks>
/// The vehicle is always the one <see cref="GameManager"/> placed. Recording runs once per rendered
/// frame, not per physics step, so the stretch of road the history covers depends on the frame rate.
/// Without a vehicle (the multiplayer contest places none here) nothing is recorded or played back.
/// <see cref="StartRewind"/> and <see cref="StopRewind"/> suit both a tap and a held button.
/// </remarks>
public sealed class TimeBody : Behaviour
{
    /// <summary>Playback is running.</summary>
    public bool isRewinding;

    /// <summary>Seconds of history to keep, counted in physics steps.</summary>
    public float recordTime = 5f;

    /// <summary>The history, newest first.</summary>
    public List<PointInTime> pointsInTime = new();

    /// <summary>The vehicle recorded and rewound.</summary>
    static SceneObject? Vehicle => GameManager.instance?.player is { IsDestroyed: false } player ? player : null;

    static RigidBody? Body => Vehicle?.GetBehaviour<RigidBody>();

    /// <summary>Most samples kept before the oldest is dropped: the record time in physics steps, halves to even.</summary>
    public int Limit
    {
        get
        {
            float step = Engine.Time.FixedDeltaTime > 0f ? Engine.Time.FixedDeltaTime : GameClock.DefaultFixedStep;
            float steps = recordTime / step;
            if (float.IsNaN(steps) || steps <= 0f) return 0;
            return steps >= int.MaxValue ? int.MaxValue : (int)MathF.Round(steps, MidpointRounding.ToEven);
        }
    }

    protected override void OnSceneStart() => pointsInTime = new List<PointInTime>(Limit + 2);

    protected override void OnFrame()
    {
        if (Vehicle is not { } vehicle) return;
        if (isRewinding) Rewind(vehicle.Transform);
        else Record(vehicle.Transform);
    }

    /// <summary>Starts playing the history back; the vehicle stops being moved by physics.</summary>
    public void StartRewind()
    {
        isRewinding = true;
        if (Body is { } body)
        {
            body.IsKinematic = true;
            // A kinematic body still travels at its velocity; the playback alone moves it now.
            body.Velocity = default;
            body.AngularVelocity = default;
        }
    }

    /// <summary>Ends the playback; physics moves the vehicle again.</summary>
    public void StopRewind()
    {
        isRewinding = false;
        if (Body is { } body) body.IsKinematic = false;
    }

    void Record(Transform vehicle)
    {
        if (pointsInTime.Count > Limit) pointsInTime.RemoveAt(pointsInTime.Count - 1);
        pointsInTime.Insert(0, new PointInTime(vehicle.Position, vehicle.Rotation));
    }

    void Rewind(Transform vehicle)
    {
        if (pointsInTime.Count == 0)
        {
            StopRewind();
            return;
        }
        var point = pointsInTime[0];
        vehicle.Position = point.position;
        vehicle.Rotation = point.rotation;
        pointsInTime.RemoveAt(0);
    }
}
