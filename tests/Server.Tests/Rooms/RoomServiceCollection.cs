namespace DrivingSchool.Server.Tests.Rooms;

/// <summary>
/// The tests that start silos (a test cluster, a room server, two servers on Redis) run one class at a
/// time: several silos and gateways starting and dropping players side by side starved each other on a
/// busy machine, and a drop then took longer to be seen than a test waits.
/// </summary>
[CollectionDefinition(Name)]
public sealed class RoomServiceCollection
{
    public const string Name = "Room service";
}
