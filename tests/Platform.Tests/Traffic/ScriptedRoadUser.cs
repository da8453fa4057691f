using DrivingSchool.Platform.Traffic;

namespace DrivingSchool.Platform.Tests.Traffic;

/// <summary>
/// A road user that drives a straight line at a steady speed from the physics step it was made in,
/// whatever is in its way: the careful player who has the right of way and keeps going.
/// </summary>
public sealed class ScriptedRoadUser(GameEngine engine, Vector3 start, Vector3 direction, float speed, Vector3 size) : IRoadUser
{
    readonly double _from = engine.Time.FixedTime;

    public Vector3 Direction { get; } = direction;

    public float Speed { get; } = speed;

    public float HalfLength { get; } = size.Z / 2f;

    public float HalfWidth { get; } = size.X / 2f;

    public Vector3 Position => start + Direction * (Speed * (float)(engine.Time.FixedTime - _from));

    public bool TryGetState(out RoadUserState state)
    {
        state = new RoadUserState(Position, Direction, Direction * Speed, HalfLength, HalfWidth);
        return true;
    }

    /// <summary>Whether its body and the traffic car's overlap on the ground (two rectangles, by their separating axes).</summary>
    public bool Touches(TrafficCar car)
    {
        var carForward = car.Transform.Forward;
        carForward.Y = 0f;
        carForward = Vector3.Normalize(carForward);
        var d = car.Transform.Position - Position;
        d.Y = 0f;
        Span<Vector3> axes = [Direction, Vector3.Cross(Direction, Axes.Up), carForward, Vector3.Cross(carForward, Axes.Up)];
        foreach (var axis in axes)
        {
            float mine = Extent(axis, Direction, HalfLength, HalfWidth);
            float theirs = Extent(axis, carForward, car.HalfLength, car.HalfWidth);
            if (MathF.Abs(Vector3.Dot(d, axis)) > mine + theirs)
                return false;
        }
        return true;
    }

    static float Extent(Vector3 axis, Vector3 forward, float halfLength, float halfWidth) =>
        halfLength * MathF.Abs(Vector3.Dot(axis, forward)) + halfWidth * MathF.Abs(Vector3.Dot(axis, Vector3.Cross(forward, Axes.Up)));
}
