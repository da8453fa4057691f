using DrivingSchool.Net;

namespace DrivingSchool.Rooms;

/// <summary>The rules every room of a server keeps, from its command line; a silo without them keeps the defaults.</summary>
public sealed record RoomRules
{
    int _playersPerRoom = Protocol.MaxMembers;

    /// <summary>Players a room takes before join-random makes another; 1 to the wire's 8.</summary>
    public int PlayersPerRoom
    {
        get => _playersPerRoom;
        init => _playersPerRoom = Math.Clamp(value, 1, Protocol.MaxMembers);
    }

    internal static RoomRules Of(IServiceProvider services) => (RoomRules?)services.GetService(typeof(RoomRules)) ?? new RoomRules();
}
