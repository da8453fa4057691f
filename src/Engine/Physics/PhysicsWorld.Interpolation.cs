using System.Numerics;
using Jitter2.Dynamics;

namespace DrivingSchool.Engine;

/// <summary>
/// Drawing moving bodies smoothly between physics steps.
/// </summary>
/// <remarks>
/// Physics moves bodies in steps of 0.02 s while frames come at the display rate, so a body left at its
/// stepped pose would be drawn jumping. Instead, for every awake dynamic body with
/// <see cref="RigidBody.Interpolate"/> on:
/// <list type="bullet">
/// <item>each physics step remembers the body's pose going into the solver (after any teleport);</item>
/// <item>at the very end of a frame, after every callback and the end-of-frame teardown, the object's
/// transform is set to the pose blended between that remembered pose and the pose after the step, by
/// the fraction of a step the clock has run past the last one (rotations slerped). The drawn pose shows
/// the body as it was one step before the frame's time, so it trails the true pose by up to one step
/// of motion;</item>
/// <item>at the start of the next frame, before any game code runs, and before any physics step, the
/// transform goes back to the true pose.</item>
/// </list>
/// So game code inside a frame (scene start, clicks, fixed steps, per-frame and after-frame steps,
/// routines, tweens) always reads and writes true poses, and rays and triggers always work on true
/// poses, since they query the physics world. Only between frames, while the host draws, does the
/// transform hold the drawn pose. A transform that was changed between frames, after the drawn pose was
/// written, is a teleport: it is left as code set it, the drawn pose is dropped, and the body moves
/// there before the next step. A body moved by code during a frame is drawn where code put it.
/// Code that reads a transform between frames (a host, a test) sees the drawn pose; the body's own
/// position is <see cref="RigidBody.WorldCenterOfMass"/>. Code that must line up with the drawing
/// inside a frame, such as a camera fixed to a body, reads <see cref="RigidBody.DrawnPose"/>.
/// </remarks>
public sealed partial class PhysicsWorld
{
    int _drawnCount;

    /// <summary>Bodies whose transform holds a drawn pose right now (between frames).</summary>
    public int DrawnPoseCount => _drawnCount;

    /// <summary>Every step, before the solver: the near end of the blend.</summary>
    void RememberStepStart()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var e = _bodies[i];
            e.StepStartPosition = e.Body.Position;
            e.StepStartRotation = ToN(e.Body.Orientation);
            e.HasStepStart = true;
        }
    }

    /// <summary>
    /// Sets the transform of every blended body to its pose <paramref name="alpha"/> (0..1) of the way
    /// through the last physics step. The engine calls it at the end of every frame.
    /// </summary>
    internal void WriteDrawnPoses(float alpha)
    {
        RestoreTruePoses();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var e = _bodies[i];
            if (!TryBlend(e, alpha, out var position, out var rotation)) continue;
            var t = e.Behaviour.Transform;
            e.TrueLocalPosition = t.LocalPosition;
            e.TrueLocalRotation = t.LocalRotation;
            t.Rotation = rotation;
            t.Position = position;
            e.DrawnPose = t.LocalToWorld;
            e.Drawn = true;
            _drawnCount++;
        }
    }

    /// <summary>How far the clock has run into the next physics step, 0..1: the blend of the drawn poses.</summary>
    public float InterpolationFraction
    {
        get
        {
            var clock = _engine.Time;
            float step = clock.FixedDeltaTime;
            return step > 0 ? Math.Clamp((float)(clock.FixedAccumulator / step), 0f, 1f) : 1f;
        }
    }

    /// <summary>The world pose the body's object is drawn at when this frame ends, unless code moves it first.</summary>
    internal (Vector3 Position, Quaternion Rotation) DrawnPoseOf(RigidBody rb)
    {
        var t = rb.Transform;
        if (rb.Entry is { } e && !e.Drawn && TryBlend(e, InterpolationFraction, out var position, out var rotation)) return (position, rotation);
        return (t.Position, t.Rotation);
    }

    /// <summary>The object's pose <paramref name="alpha"/> of the way through the last step, if the body is blended.</summary>
    static bool TryBlend(BodyEntry e, float alpha, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = default;
        var rb = e.Behaviour;
        var body = e.Body;
        if (!rb.Interpolate || !e.HasStepStart || body.MotionType != MotionType.Dynamic || !body.IsActive) return false;
        // Moved by code since the last step: it is drawn where code put it.
        if (rb.Transform.LocalToWorld != e.LastPose) return false;
        var endPosition = (Vector3)body.Position;
        var endRotation = ToN(body.Orientation);
        if (endPosition == e.StepStartPosition && endRotation == e.StepStartRotation) return false;
        rotation = Quaternion.Slerp(e.StepStartRotation, endRotation, alpha);
        position = Vector3.Lerp(e.StepStartPosition, endPosition, alpha) - Vector3.Transform(e.ComOffset, rotation);
        return true;
    }

    /// <summary>Puts every body drawn at a blended pose back at its true pose. The engine calls it at the start of every frame.</summary>
    internal void RestoreTruePoses()
    {
        if (_drawnCount == 0) return;
        // Last written first: a body placed under another blended one finds its drawn pose intact.
        for (int i = _bodies.Count - 1; i >= 0; i--)
            if (_bodies[i].Drawn) Restore(_bodies[i]);
        _drawnCount = 0;
    }

    void Restore(BodyEntry e)
    {
        e.Drawn = false;
        var t = e.Behaviour.Transform;
        // Changed since the drawn pose was written: a teleport, which the next step's pull carries out.
        if (t.LocalToWorld != e.DrawnPose) return;
        t.LocalPosition = e.TrueLocalPosition;
        t.LocalRotation = e.TrueLocalRotation;
        // The round trip may differ from the step's matrix in the last bit; that is not a move by code.
        e.TakePose();
    }

    /// <summary>A body leaving the world between frames leaves its object at the true pose.</summary>
    void RestoreLeaving(BodyEntry e)
    {
        if (!e.Drawn) return;
        Restore(e);
        _drawnCount--;
    }
}
