using System.Numerics;

namespace DrivingSchool.Net;

/// <summary>One packet's content. Each kind is a record below; <see cref="Protocol"/> encodes and decodes them.</summary>
public abstract record Message
{
    public abstract MessageKind Kind { get; }
}

// Client to server.

/// <summary>The first packet of a session: the protocol version and the player's name.</summary>
public sealed record Hello(ushort Version, string Name) : Message
{
    public override MessageKind Kind => MessageKind.Hello;
}

public sealed record JoinRandom : Message
{
    public override MessageKind Kind => MessageKind.JoinRandom;
}

public sealed record CreateRoom : Message
{
    public override MessageKind Kind => MessageKind.CreateRoom;
}

public sealed record LeaveRoom : Message
{
    public override MessageKind Kind => MessageKind.LeaveRoom;
}

public sealed record SetName(string Name) : Message
{
    public override MessageKind Kind => MessageKind.SetName;
}

/// <summary>Asks for a networked object; the room answers everyone with <see cref="Instantiated"/> carrying <paramref name="RequestId"/> back.</summary>
public sealed record Instantiate(int RequestId, string Path, Vector3 Position, Quaternion Rotation, byte Group) : Message
{
    public override MessageKind Kind => MessageKind.Instantiate;
}

public sealed record Destroy(int ViewId) : Message
{
    public override MessageKind Kind => MessageKind.Destroy;
}

public sealed record RemoteCall(int ViewId, RemoteMethod Method, int Argument) : Message
{
    public override MessageKind Kind => MessageKind.RemoteCall;
}

/// <summary>A vehicle's state at one instant; the owner sends it, the room passes it to the others as it is.</summary>
public sealed record Pose(int ViewId, uint Sequence, Vector3 Position, Quaternion Rotation, Vector3 Velocity, Vector3 AngularVelocity) : Message
{
    public override MessageKind Kind => MessageKind.Pose;
}

public sealed record Ping(long ClientTime) : Message
{
    public override MessageKind Kind => MessageKind.Ping;
}

// Server to client.

public sealed record Welcome(int PlayerId) : Message
{
    public override MessageKind Kind => MessageKind.Welcome;
}

/// <summary>The session is in the lobby: after <see cref="Welcome"/> and after leaving a room.</summary>
public sealed record Lobby : Message
{
    public override MessageKind Kind => MessageKind.Lobby;
}

public readonly record struct Member(int PlayerId, string Name);

public readonly record struct LiveObject(int ViewId, int Owner, string Path, Vector3 Position, Quaternion Rotation);

/// <summary>
/// The joiner's view of the room: its place in the room (the lowest no other member held when it came
/// in, from 0), who is in it and what lives in it, at their last known pose.
/// </summary>
public sealed record Joined(string Room, int PlayerId, byte Place, IReadOnlyList<Member> Members, IReadOnlyList<LiveObject> Objects) : Message
{
    public override MessageKind Kind => MessageKind.Joined;
}

public sealed record JoinFailed(JoinFailure Reason) : Message
{
    public override MessageKind Kind => MessageKind.JoinFailed;
}

/// <summary>A member came in; the same for a member already known means they changed their name.</summary>
public sealed record MemberJoined(int PlayerId, string Name) : Message
{
    public override MessageKind Kind => MessageKind.MemberJoined;
}

public sealed record MemberLeft(int PlayerId) : Message
{
    public override MessageKind Kind => MessageKind.MemberLeft;
}

public sealed record Instantiated(int ViewId, int Owner, int RequestId, string Path, Vector3 Position, Quaternion Rotation, byte Group) : Message
{
    public override MessageKind Kind => MessageKind.Instantiated;
}

public sealed record Destroyed(int ViewId) : Message
{
    public override MessageKind Kind => MessageKind.Destroyed;
}

/// <summary>A remote call as relayed to every member, the sender too (whose own handler already ran).</summary>
public sealed record RelayedCall(int ViewId, int Sender, RemoteMethod Method, int Argument) : Message
{
    public override MessageKind Kind => MessageKind.RelayedCall;
}

/// <summary>
/// The server did not do what a packet of kind <paramref name="Of"/> asked. For an <see cref="Instantiate"/>,
/// <paramref name="RequestId"/> is the one it carried, so the client knows which spawn will never come; else 0.
/// </summary>
public sealed record Refused(RefusalReason Reason, MessageKind Of, int RequestId = 0) : Message
{
    public override MessageKind Kind => MessageKind.Refused;
}

public sealed record Pong(long ClientTime) : Message
{
    public override MessageKind Kind => MessageKind.Pong;
}

public enum JoinFailure : byte
{
    /// <summary>Join before the hello was accepted.</summary>
    NotWelcomed = 1,
    AlreadyInRoom = 2,
    /// <summary>Every room offered filled up before the player got in; asking again finds or makes another.</summary>
    RoomFull = 3,
    /// <summary>The service could not reach its rooms.</summary>
    Unavailable = 4,
}

public enum RefusalReason : byte
{
    Malformed = 1,
    BadVersion = 2,
    NotWelcomed = 3,
    NotInRoom = 4,
    UnknownView = 5,
    NotOwner = 6,
    UnknownMethod = 7,
    RateLimited = 8,
    TooManyObjects = 9,
    Oversized = 10,
}
