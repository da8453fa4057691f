using System.Numerics;

namespace DrivingSchool.Game.gameplay;

/// <summary>One recorded sample of the player vehicle's path: where it was and how it was turned.</summary>
/// <remarks>A value type, so recording a sample every frame costs no garbage.</remarks>
public struct PointInTime
{
    /// <summary>World position.</summary>
    public Vector3 position;

    /// <summary>World rotation.</summary>
    public Quaternion rotation;

    public PointInTime(Vector3 position, Quaternion rotation)
    {
        this.position = position;
        this.rotation = rotation;
    }
}
