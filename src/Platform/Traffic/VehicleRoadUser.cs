using System.Numerics;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Platform.Traffic;

/// <summary>A driven vehicle as the traffic sees it: its chassis box, where it stands and how fast it goes.</summary>
public sealed class VehicleRoadUser(VehicleController vehicle) : IRoadUser
{
    public VehicleController Vehicle { get; } = vehicle ?? throw new ArgumentNullException(nameof(vehicle));

    public bool TryGetState(out RoadUserState state)
    {
        if (Vehicle.IsDestroyed || !Vehicle.IsLive)
        {
            state = default;
            return false;
        }
        var transform = Vehicle.Transform;
        var forward = transform.Forward;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Axes.Forward;
        // The chassis box is centred on the vehicle's origin (see the vehicle model builder).
        var size = Vehicle.Tuning.ChassisSize;
        state = new RoadUserState(transform.Position, forward, Vehicle.Velocity, size.Z * 0.5f, size.X * 0.5f);
        return true;
    }
}
