using DrivingSchool.Net;
using Orleans.Concurrency;

namespace DrivingSchool.Rooms;

/// <summary>
/// One room, keyed by its name: its members, their networked objects and the relay between them.
/// Everything it tells members goes out as <see cref="RoomEvent"/>s to their gateways.
/// </summary>
public interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>Adds the player; null when in, else why not. The joiner's Joined packet follows through <paramref name="gateway"/>.</summary>
    Task<JoinFailure?> Join(int playerId, string name, IRoomObserver gateway);

    /// <summary>Takes the player out and destroys their objects for the others (a leave and a drop alike).</summary>
    Task Leave(int playerId);

    /// <summary>
    /// A member's packet of kind SetName, Instantiate, Destroy, RemoteCall or Pose, as the client sent it;
    /// null when done, else why it was refused.
    /// </summary>
    Task<RefusalReason?> Handle(int playerId, byte[] packet);

    /// <summary>
    /// Poses of members that <paramref name="from"/> serves, one way: poses are the high-rate traffic and need
    /// no answer. That gateway has passed them to its own players in the room already and checked that each
    /// player owns the view; the room checks again, drops any that is not, keeps the rest as the snapshot's
    /// last poses and passes them on to the room's other gateways.
    /// </summary>
    [OneWay]
    Task Move(MemberPose[] poses, IRoomObserver from);
}

/// <summary>A Pose packet as a member sent it.</summary>
[GenerateSerializer, Immutable]
public readonly record struct MemberPose([property: Id(0)] int PlayerId, [property: Id(1)] byte[] Packet);

/// <summary>A gateway, told what its players in a room must see.</summary>
public interface IRoomObserver : IGrainObserver
{
    [OneWay]
    Task OnRoomEvent(RoomEvent roomEvent);
}

/// <summary>
/// A server packet for the gateway's players in <see cref="Room"/>: all of them, or only <see cref="OnlyTo"/>,
/// never <see cref="Except"/> (0 is no player). <see cref="Sequence"/> counts the events the room has sent
/// this gateway in <see cref="Stream"/>, from 1, so the gateway can put them back in order (<see cref="RoomEventOrder"/>).
/// An event of members' poses from another gateway has them in <see cref="Poses"/> and no <see cref="Packet"/>.
/// </summary>
[GenerateSerializer, Immutable]
public sealed class RoomEvent
{
    [Id(0)] public string Room { get; init; } = "";
    [Id(1)] public long Sequence { get; init; }
    [Id(5)] public long Stream { get; init; }
    [Id(2)] public byte[] Packet { get; init; } = [];
    [Id(3)] public int OnlyTo { get; init; }
    [Id(4)] public int Except { get; init; }
    [Id(6)] public byte[][] Poses { get; init; } = [];

    /// <summary>The gateways that serve members of the room, this one included, as the event left the room.</summary>
    [Id(7)] public int Gateways { get; init; }
}
