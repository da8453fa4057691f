using System.Numerics;

namespace DrivingSchool.Engine;

/// <summary>The world's axes: right-handed, +Y up, forward along −Z, right along +X.</summary>
public static class Axes
{
    public static readonly Vector3 Up = new(0, 1, 0);
    public static readonly Vector3 Right = new(1, 0, 0);
    public static readonly Vector3 Forward = new(0, 0, -1);
}
