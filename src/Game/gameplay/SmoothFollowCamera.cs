using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Platform;

namespace DrivingSchool.Game.gameplay;

/// <summary>
/// A follow camera that trails its target from behind and above, turning and climbing after it with
/// damping. It runs in the after-frame step, once everything that moves the target has moved it.
/// </summary>
/// <remarks>
/// To shake this camera, put the camera shaker on a child object carrying the camera view: this
/// behaviour places its own object and the shaker only offsets the child, so the two never fight.
/// </remarks>
public sealed class SmoothFollowCamera : Behaviour
{
    static readonly EngineLocal<SmoothFollowCamera> s_instance = new();

    /// <summary>The live follow camera, the one created last; empty once its scene has gone.</summary>
    public static SmoothFollowCamera? instance => s_instance.Value is { IsDestroyed: false } c ? c : null;

    /// <summary>What the camera follows; it stays where it is while this is empty or its object is gone.</summary>
    public Transform? target;

    /// <summary>Horizontal distance behind the target, in world units.</summary>
    public float distance = 6f;

    /// <summary>Height above the target, in world units.</summary>
    public float height = 1.5f;

    /// <summary>How fast the camera's height follows, per second.</summary>
    public float heightDamping = 2f;

    /// <summary>How fast the camera's heading follows, per second.</summary>
    public float rotationDamping = 3f;

    protected override void OnCreated() => s_instance.Value = this;

    protected override void OnAfterFrame()
    {
        // A target whose object has been destroyed counts as no target.
        if (target == null || target.Object.IsDestroyed) return;
        float dt = Engine.Time.DeltaTime;

        float wantedHeading = target.EulerAngles.Y;
        var targetPosition = target.Position;
        float wantedHeight = targetPosition.Y + height;

        float currentHeading = Transform.EulerAngles.Y;
        float currentHeight = Transform.Position.Y;

        float heading = Headings.Lerp(currentHeading, wantedHeading, rotationDamping * dt);
        float newHeight = Lerp(currentHeight, wantedHeight, heightDamping * dt);

        var behind = Vector3.Transform(Axes.Forward, Rotations.FromEulerDegrees(0f, heading, 0f)) * distance;
        var position = targetPosition - behind;
        position.Y = newHeight;
        Transform.Position = position;
        Transform.LookAt(targetPosition);
    }

    static float Lerp(float from, float to, float t) => from + (to - from) * Math.Clamp(t, 0f, 1f);
}
