namespace DrivingSchool.Net;

/// <summary>The first byte of every packet. Client kinds sit below 32, server kinds from 32 on; a pose flows both ways.</summary>
public enum MessageKind : byte
{
    Hello = 1,
    JoinRandom = 2,
    CreateRoom = 3,
    LeaveRoom = 4,
    SetName = 5,
    Instantiate = 6,
    Destroy = 7,
    RemoteCall = 8,
    Pose = 9,
    Ping = 10,

    Welcome = 32,
    Lobby = 33,
    Joined = 34,
    JoinFailed = 35,
    MemberJoined = 36,
    MemberLeft = 37,
    Instantiated = 38,
    Destroyed = 39,
    RelayedCall = 40,
    Refused = 41,
    Pong = 42,
}

/// <summary>Which way a packet travels.</summary>
public enum Direction : byte
{
    ToServer,
    ToClient,
}

/// <summary>How a kind is sent: the transport maps each to a channel of its own.</summary>
public enum Delivery : byte
{
    ReliableOrdered,
    UnreliableSequenced,
}
