using System.Numerics;

namespace DrivingSchool.Platform.Traffic;

/// <summary>
/// Someone on the road who is not one of the traffic's own cars (the player's vehicle): the cars
/// give way to it and keep clear of it by the same rules as among themselves, judged by its whole
/// body and the way it moves. <see cref="RoadNetwork"/> reads it once per physics step.
/// </summary>
public interface IRoadUser
{
    /// <summary>Where the road user is and how it moves now; false while it is not on the road.</summary>
    bool TryGetState(out RoadUserState state);
}

/// <summary>
/// One look at a road user: the centre of its body, the unit direction its nose points on the
/// ground, its velocity in m/s, and half the length and width of its body in metres.
/// </summary>
public readonly record struct RoadUserState(Vector3 Position, Vector3 Forward, Vector3 Velocity, float HalfLength, float HalfWidth)
{
    /// <summary>Signed speed along <see cref="Forward"/>, m/s (negative while reversing).</summary>
    public float ForwardSpeed => Vector3.Dot(Velocity, Forward);
}
