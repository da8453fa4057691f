using System.Numerics;

namespace DrivingSchool.Net;

/// <summary>
/// The wire: one byte of <see cref="MessageKind"/>, then the fields in order, little-endian; strings are
/// UTF-8 behind a one-byte length. Decoding never throws and never reads past the packet: a packet is
/// either a message or a <see cref="DecodeRefusal"/>.
/// </summary>
public static partial class Protocol
{
    public const ushort Version = 3;

    /// <summary>The key a connection request carries; the server turns away any other.</summary>
    public const string ConnectionKey = "DrivingSchool.Rooms/1";

    public const int MaxNameChars = 24;
    public const int MaxPathChars = 64;
    public const int MaxRoomChars = 32;
    public const int MaxMembers = 8;

    /// <summary>Networked objects one member may own at once; bounds the snapshot a late joiner gets.</summary>
    public const int MaxObjectsPerMember = 8;

    /// <summary>The largest client packet (an Instantiate with the longest path is about 100 bytes).</summary>
    public const int MaxToServerBytes = 128;

    /// <summary>The largest server packet: a Joined of a full room with every object (the transport fragments it).</summary>
    public const int MaxToClientBytes = 8192;

    public static int MaxBytes(Direction direction) => direction == Direction.ToServer ? MaxToServerBytes : MaxToClientBytes;

    /// <summary>One row of the kind table: which way it flows and how it is delivered.</summary>
    public readonly record struct KindRow(MessageKind Kind, bool ToServer, bool ToClient, Delivery Delivery);

    /// <summary>Every kind. Poses are the only high-rate kind and go unreliable-sequenced on a channel of their own.</summary>
    public static IReadOnlyList<KindRow> Kinds { get; } =
    [
        new(MessageKind.Hello, true, false, Delivery.ReliableOrdered),
        new(MessageKind.JoinRandom, true, false, Delivery.ReliableOrdered),
        new(MessageKind.CreateRoom, true, false, Delivery.ReliableOrdered),
        new(MessageKind.LeaveRoom, true, false, Delivery.ReliableOrdered),
        new(MessageKind.SetName, true, false, Delivery.ReliableOrdered),
        new(MessageKind.Instantiate, true, false, Delivery.ReliableOrdered),
        new(MessageKind.Destroy, true, false, Delivery.ReliableOrdered),
        new(MessageKind.RemoteCall, true, false, Delivery.ReliableOrdered),
        new(MessageKind.Pose, true, true, Delivery.UnreliableSequenced),
        new(MessageKind.Ping, true, false, Delivery.ReliableOrdered),
        new(MessageKind.Welcome, false, true, Delivery.ReliableOrdered),
        new(MessageKind.Lobby, false, true, Delivery.ReliableOrdered),
        new(MessageKind.Joined, false, true, Delivery.ReliableOrdered),
        new(MessageKind.JoinFailed, false, true, Delivery.ReliableOrdered),
        new(MessageKind.MemberJoined, false, true, Delivery.ReliableOrdered),
        new(MessageKind.MemberLeft, false, true, Delivery.ReliableOrdered),
        new(MessageKind.Instantiated, false, true, Delivery.ReliableOrdered),
        new(MessageKind.Destroyed, false, true, Delivery.ReliableOrdered),
        new(MessageKind.RelayedCall, false, true, Delivery.ReliableOrdered),
        new(MessageKind.Refused, false, true, Delivery.ReliableOrdered),
        new(MessageKind.Pong, false, true, Delivery.ReliableOrdered),
    ];

    static readonly KindRow?[] ByKind = BuildIndex();

    static KindRow?[] BuildIndex()
    {
        var index = new KindRow?[256];
        foreach (var row in Kinds) index[(byte)row.Kind] = row;
        return index;
    }

    /// <summary>The row of a kind byte, or null for a byte that is no kind.</summary>
    public static KindRow? Row(byte kind) => ByKind[kind];

    public static Delivery DeliveryOf(MessageKind kind) =>
        Row((byte)kind)?.Delivery ?? throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a message kind");

    /// <summary>The transport channel of a delivery: reliable traffic on 0, poses on 1.</summary>
    public static byte ChannelOf(Delivery delivery) => delivery == Delivery.UnreliableSequenced ? (byte)1 : (byte)0;

    public const int ChannelCount = 2;

    /// <summary>A player name: 1 to 24 characters, none of them control characters, not only spaces.</summary>
    public static bool IsPlayerName(string text) => IsPrintable(text, MaxNameChars);

    public static bool IsRoomName(string text) => IsPrintable(text, MaxRoomChars);

    /// <summary>
    /// A resource path: 1 to 64 of letters, digits, '/', '_', '-' and spaces (the game's vehicle templates
    /// are named "Car 1 City Hatch"), with no space at either end.
    /// </summary>
    public static bool IsResourcePath(string text)
    {
        if (text.Length is 0 or > MaxPathChars || text[0] == ' ' || text[^1] == ' ') return false;
        foreach (char c in text)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '/' or '_' or '-' or ' ')) return false;
        return true;
    }

    static bool IsPrintable(string text, int maxChars)
    {
        if (text.Length == 0 || text.Length > maxChars || string.IsNullOrWhiteSpace(text)) return false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsControl(c) || c is '\u2028' or '\u2029' or '\uFEFF') return false;
            if (char.IsHighSurrogate(c) && (i + 1 >= text.Length || !char.IsLowSurrogate(text[++i]))) return false;
            else if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
