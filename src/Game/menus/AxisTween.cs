using System.Numerics;
using DrivingSchool.Engine;

namespace DrivingSchool.Game.menus;

/// <summary>
/// What the decoration behaviours share: an endless ping-pong tween of one named axis ("x", "y" or "z")
/// of the object's local position or local angles, started when the scene starts. A user-interface
/// object moves its anchored position instead of its local position.
/// </summary>
public abstract class AxisTween : Behaviour
{
    /// <summary>The axis to drive: "x", "y" or "z" (any case).</summary>
    public string axis = "y";

    /// <summary>The target on that axis: a local coordinate, or an angle in degrees.</summary>
    public float value;

    /// <summary>Seconds of one way of the ping-pong.</summary>
    public float time = 1f;

    /// <summary>Seconds before the first move.</summary>
    public float delay;

    public Ease easeType = Ease.InOutSine;

    /// <summary>The running tween; null before the scene starts or when the settings were unusable.</summary>
    public Tween? Running { get; private set; }

    /// <summary>True for a turn, false for a move.</summary>
    private protected abstract bool Turns { get; }

    private protected virtual float Seconds => time;

    private protected virtual float Delay => delay;

    private protected virtual Ease Curve => easeType;

    protected override void OnSceneStart()
    {
        int index = AxisIndex(axis);
        if (index < 0 || !float.IsFinite(value) || !float.IsFinite(Seconds) || Seconds < 0 || !float.IsFinite(Delay) || Delay < 0)
        {
            Engine.Log.Error($"{GetType().Name} on '{Object.Path}': axis \"{axis}\", value {value}, time {Seconds} and delay {Delay} do not make a tween; it stays still");
            return;
        }
        Tween tween;
        if (Turns)
            tween = Engine.Tweens.Rotate(Object, With(Transform.LocalEulerAngles, index, value), Seconds);
        else if (Object.Rect is { } rect)
            tween = Engine.Tweens.MoveAnchored(Object, With(new Vector3(rect.AnchoredPosition, 0f), index, value), Seconds);
        else
            tween = Engine.Tweens.MoveLocal(Object, With(Transform.LocalPosition, index, value), Seconds);
        Running = tween.SetEase(Curve).SetLoop(LoopMode.PingPong).SetDelay(Delay);
    }

    /// <summary>0, 1 or 2 for "x", "y", "z" (any case); -1 for anything else.</summary>
    public static int AxisIndex(string? name) => name?.Trim().ToLowerInvariant() switch
    {
        "x" => 0,
        "y" => 1,
        "z" => 2,
        _ => -1,
    };

    static Vector3 With(Vector3 v, int index, float at) => index switch
    {
        0 => v with { X = at },
        1 => v with { Y = at },
        _ => v with { Z = at },
    };
}

/// <summary>Swings the object's local angle about one axis to a target and back, for ever.</summary>
public sealed class HorizontalRotation : AxisTween
{
    private protected override bool Turns => true;
}

/// <summary>Moves the object along one local axis to a target and back, for ever (a move, whatever the name says).</summary>
public sealed class VerticalRotation : AxisTween
{
    private protected override bool Turns => false;
}

/// <summary>Moves the object along one local axis to a target and back, for ever.</summary>
public sealed class HorizontalMovement : AxisTween
{
    private protected override bool Turns => false;
}

/// <summary>Moves the object along one local axis to a target and back, for ever.</summary>
public sealed class VerticalMovement : AxisTween
{
    private protected override bool Turns => false;
}

/// <summary>
/// The plain bob: moves the object along one local axis to <see cref="AxisTween.value"/> and back for
/// ever, linearly, in <see cref="DefaultSeconds"/> each way and without delay (its time, delay and
/// ease fields are not used).
/// </summary>
public sealed class AnimationScript : AxisTween
{
    public const float DefaultSeconds = 1f;

    private protected override bool Turns => false;

    private protected override float Seconds => DefaultSeconds;

    private protected override float Delay => 0f;

    private protected override Ease Curve => Ease.Linear;
}
