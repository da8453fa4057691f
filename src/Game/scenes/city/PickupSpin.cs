using DrivingSchool.Engine;

namespace DrivingSchool.Game.scenes.city;

/// <summary>Turns a pickup slowly about the up axis and lets it bob, so it catches the eye.</summary>
public sealed class PickupSpin : Behaviour
{
    float _baseY = float.NaN;
    float _t;

    public float DegreesPerSecond { get; set; } = 120f;

    /// <summary>Half the height of the bob, metres.</summary>
    public float Bob { get; set; } = 0.15f;

    protected override void OnFrame()
    {
        var t = Transform;
        if (float.IsNaN(_baseY))
            _baseY = t.LocalPosition.Y;
        float dt = Engine.Time.DeltaTime;
        _t += dt;
        t.Rotate(Axes.Up, DegreesPerSecond * dt);
        var p = t.LocalPosition;
        t.LocalPosition = p with { Y = _baseY + MathF.Sin(_t * 2.5f) * Bob };
    }
}
