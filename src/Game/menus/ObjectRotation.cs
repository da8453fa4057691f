using DrivingSchool.Engine;

namespace DrivingSchool.Game.menus;

/// <summary>A constant spin: every frame the object turns <see cref="speed"/> degrees a second about each chosen local axis, x then y then z.</summary>
public sealed class ObjectRotation : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float speed = 30f;

    public bool x;
    public bool y = true;
    public bool z;

    protected override void OnFrame()
    {
        float degrees = speed * Engine.Time.DeltaTime;
        if (x) Transform.Rotate(Axes.Right, degrees);
        if (y) Transform.Rotate(Axes.Up, degrees);
        if (z) Transform.Rotate(Axes.Forward, -degrees);
    }
}
