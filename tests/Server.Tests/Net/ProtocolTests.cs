/*
 * Exercises the binary message format through Protocol.Encode and Protocol.Decode. EveryKind holds
 * valid messages with the direction they travel, and these must survive a round trip and be
 * refused when cut short at any length. BadPackets holds packets that are mostly valid ones
 * altered by small helpers, each with the refusal it must get. Other tests pin the table of kinds,
 * the names of the remote methods and the encoder's own refusal to write bad values.
 */
using System.Numerics;
using DrivingSchool.Net;

namespace DrivingSchool.Server.Tests.Net;

public sealed class ProtocolTests
{
    /// <summary>
    /// Static fields are initialised in the order they are written, so this one and Turned must
    /// stay above FullRoom and APose, which would otherwise be built from zeros.
    /// </summary>
    static readonly Vector3 At = new(12.5f, -0.25f, 300f);
    static readonly Quaternion Turned = Quaternion.CreateFromYawPitchRoll(1.2f, 0, 0);

    /// <summary>
    /// The largest snapshot: all members, all their objects, and names and paths at full length. It
    /// must still fit the size limit for packets to the client, or decoding would answer Oversized.
    /// The letter in the names takes two bytes in UTF-8, which shows that the name limit counts
    /// characters. Owners run through 40 to 47 by i % 8, matching the member ids as long as a room
    /// holds eight.
    /// </summary>
    static readonly Joined FullRoom = new(
        "Room 7 x3f9",
        41,
        Protocol.MaxMembers - 1,
        [.. Enumerable.Range(0, Protocol.MaxMembers).Select(i => new Member(40 + i, new string('ж', Protocol.MaxNameChars)))],
        [.. Enumerable.Range(0, Protocol.MaxMembers * Protocol.MaxObjectsPerMember)
            .Select(i => new LiveObject(i + 1, 40 + i % 8, new string('p', Protocol.MaxPathChars), At, Turned))]);

    /// <summary>
    /// Pose appears in both directions because both sides send it. Extreme numbers such as
    /// int.MinValue and uint.MaxValue show that integers keep their full width and sign, and the
    /// paths show the characters allowed: letters, digits, slash, underscore, hyphen and inner
    /// spaces. A new message kind needs a row here to be covered by the round trip and the prefix
    /// test.
    /// </summary>
    public static TheoryData<Message, Direction> EveryKind => new()
    {
        { new Hello(Protocol.Version, "Ada ✓"), Direction.ToServer },
        { new JoinRandom(), Direction.ToServer },
        { new CreateRoom(), Direction.ToServer },
        { new LeaveRoom(), Direction.ToServer },
        { new SetName("🚗 driver"), Direction.ToServer },
        { new Instantiate(3, "vehicles/Bus_01-b", At, Turned, 2), Direction.ToServer },
        { new Instantiate(4, "Multiplayer/Vehicles/Car 1 City Hatch", At, Turned, 0), Direction.ToServer },
        { new Destroy(17), Direction.ToServer },
        { new RemoteCall(17, RemoteMethod.CheckWhoWinsOnTraffic, int.MinValue), Direction.ToServer },
        { new Pose(17, uint.MaxValue, At, Turned, -At, new Vector3(0f, 1f, 0f)), Direction.ToServer },
        { new Pose(17, 5, At, Turned, -At, new Vector3(0f, 1f, 0f)), Direction.ToClient },
        { new Ping(long.MaxValue), Direction.ToServer },
        { new Welcome(41), Direction.ToClient },
        { new Lobby(), Direction.ToClient },
        { new Joined("Room 1", 41, 3, [], []), Direction.ToClient },
        { FullRoom, Direction.ToClient },
        { new JoinFailed(JoinFailure.RoomFull), Direction.ToClient },
        { new MemberJoined(42, "Bo"), Direction.ToClient },
        { new MemberLeft(42), Direction.ToClient },
        { new Instantiated(18, 42, 3, "vehicles/Car_2", At, Turned, 0), Direction.ToClient },
        { new Destroyed(18), Direction.ToClient },
        { new RelayedCall(18, 42, RemoteMethod.CheckWhoWins, 0), Direction.ToClient },
        { new Refused(RefusalReason.NotOwner, MessageKind.Destroy), Direction.ToClient },
        { new Refused(RefusalReason.TooManyObjects, MessageKind.Instantiate, 12), Direction.ToClient },
        { new Pong(-5), Direction.ToClient },
    };

    [Theory]
    [MemberData(nameof(EveryKind))]
    public void Every_kind_comes_back_as_it_was_sent(Message message, Direction direction)
    {
        byte[] packet = Protocol.Encode(message);
        var decoded = Protocol.Decode(packet, direction);

        Assert.Equal(DecodeRefusal.None, decoded.Refusal);
        Assert.Equal(message.GetType(), decoded.Message!.GetType());
        // Encoding the decoded message again must give the same bytes, which also compares the
        // lists inside a Joined.
        Assert.Equal(packet, Protocol.Encode(decoded.Message));
        // Joined carries collections, so it is left out of the equality check and judged by its
        // type and its bytes.
        if (message is not Joined) Assert.Equal(message, decoded.Message);
    }

    [Fact]
    public void The_kind_table_covers_every_kind_once_with_poses_alone_unreliable()
    {
        // Both sides are sorted and compared in full, so a kind that is missing from the table or
        // listed twice fails.
        Assert.Equal(Enum.GetValues<MessageKind>().Order(), Protocol.Kinds.Select(k => k.Kind).Order());
        Assert.Equal([MessageKind.Pose], Protocol.Kinds.Where(k => k.Delivery == Delivery.UnreliableSequenced).Select(k => k.Kind));
        // Poses need a channel of their own, apart from the reliable messages.
        Assert.NotEqual(Protocol.ChannelOf(Delivery.ReliableOrdered), Protocol.ChannelOf(Delivery.UnreliableSequenced));
    }

    [Theory]
    [InlineData("CheckWhoWinsOnWater", RemoteMethod.CheckWhoWinsOnWater)]
    [InlineData("CheckWhoWinsOnChalan", RemoteMethod.CheckWhoWinsOnChalan)]
    [InlineData("CheckWhoWinsOnTraffic", RemoteMethod.CheckWhoWinsOnTraffic)]
    [InlineData("CheckWhoWins", RemoteMethod.CheckWhoWins)]
    public void The_four_method_names_have_codes_0_to_3(string name, RemoteMethod method)
    {
        Assert.True(RemoteMethods.TryParse(name, out var parsed));
        Assert.Equal(method, parsed);
        Assert.Equal(name, RemoteMethods.Name(method));
        // The count fits BadPackets, where method code 4 is the first one refused.
        Assert.Equal(4, RemoteMethods.Count);
    }

    /// <summary>
    /// The first name differs from a real one in case alone, so matching is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("checkwhowins")]
    [InlineData("CheckWhoWinsOnFire")]
    [InlineData("")]
    public void Any_other_method_name_is_not_a_remote_method(string name) =>
        Assert.False(RemoteMethods.TryParse(name, out _));

    static byte[] Packet(Message message) => Protocol.Encode(message);

    /// <summary>
    /// Overwrites bytes in a copy, because APose and ACall are shared between rows. The length
    /// stays the same, so a refusal comes from the value and not from the size.
    /// </summary>
    static byte[] With(byte[] packet, int at, params byte[] bytes)
    {
        var copy = (byte[])packet.Clone();
        bytes.CopyTo(copy, at);
        return copy;
    }

    /// <summary>
    /// Builds a kind byte, a length byte and the text by hand, since the encoder throws on a bad
    /// name. The length counts bytes, not characters, and must fit in one byte.
    /// </summary>
    static byte[] StringPacket(MessageKind kind, byte[] text) => [(byte)kind, (byte)text.Length, .. text];

    /// <summary>
    /// The position starts at offset 9, after the kind byte and two four-byte numbers. The last
    /// four bytes are the final component of the angular velocity.
    /// </summary>
    static readonly byte[] APose = Packet(new Pose(1, 2, At, Turned, At, At));
    /// <summary>
    /// The method code is at offset 5, after the kind byte and a four-byte id.
    /// </summary>
    static readonly byte[] ACall = Packet(new RemoteCall(1, RemoteMethod.CheckWhoWins, 0));
    static readonly byte[] NaN = BitConverter.GetBytes(float.NaN);
    static readonly byte[] Infinity = BitConverter.GetBytes(float.PositiveInfinity);

    /// <summary>
    /// Some rows also fix the order of the checks. An oversized packet is its limit plus the kind
    /// byte, and must be reported as Oversized, not TrailingBytes. A name length of 200 with 100
    /// bytes following is BadString, while a length of 20 with two bytes following is Truncated, so
    /// the limit is judged before the bytes left. An empty Joined ends in three bytes, the place,
    /// the member count and the object count: replacing them with 8, 0, 0 gives a place past 0 to
    /// 7, and ending in 9, 0 claims nine members.
    /// </summary>
    public static TheoryData<string, byte[], Direction, DecodeRefusal> BadPackets => new()
    {
        { "empty", [], Direction.ToServer, DecodeRefusal.Empty },
        { "kind 0", [0], Direction.ToServer, DecodeRefusal.UnknownKind },
        { "kind 255", [255, 1, 2, 3], Direction.ToServer, DecodeRefusal.UnknownKind },
        { "a server kind from a client", Packet(new Welcome(3)), Direction.ToServer, DecodeRefusal.WrongDirection },
        { "a client kind from the server", Packet(new Destroy(3)), Direction.ToClient, DecodeRefusal.WrongDirection },
        { "a pose cut by one byte", APose[..^1], Direction.ToServer, DecodeRefusal.Truncated },
        { "a pose with the kind only", APose[..1], Direction.ToServer, DecodeRefusal.Truncated },
        { "a pose one byte long", [.. APose, 0], Direction.ToServer, DecodeRefusal.TrailingBytes },
        { "a client packet over its limit", [(byte)MessageKind.Ping, .. new byte[Protocol.MaxToServerBytes]], Direction.ToServer, DecodeRefusal.Oversized },
        { "a server packet over its limit", [(byte)MessageKind.Pong, .. new byte[Protocol.MaxToClientBytes]], Direction.ToClient, DecodeRefusal.Oversized },
        { "a position of NaN", With(APose, 9, NaN), Direction.ToServer, DecodeRefusal.NotFinite },
        { "an angular velocity of infinity", With(APose, APose.Length - 4, Infinity), Direction.ToServer, DecodeRefusal.NotFinite },
        { "method code 4", With(ACall, 5, 4), Direction.ToServer, DecodeRefusal.UnknownMethod },
        { "method code 255", With(ACall, 5, 255), Direction.ToServer, DecodeRefusal.UnknownMethod },
        { "a name of 25 characters", StringPacket(MessageKind.SetName, "abcdefghijklmnopqrstuvwxy"u8.ToArray()), Direction.ToServer, DecodeRefusal.BadString },
        { "an empty name", StringPacket(MessageKind.SetName, []), Direction.ToServer, DecodeRefusal.BadString },
        { "a name of spaces", StringPacket(MessageKind.SetName, "   "u8.ToArray()), Direction.ToServer, DecodeRefusal.BadString },
        { "a name with a newline", StringPacket(MessageKind.SetName, "a\nb"u8.ToArray()), Direction.ToServer, DecodeRefusal.BadString },
        { "a name that is not UTF-8", StringPacket(MessageKind.SetName, [0x61, 0xC3, 0x28]), Direction.ToServer, DecodeRefusal.BadString },
        { "a string longer than the packet", [(byte)MessageKind.SetName, 20, 0x61, 0x62], Direction.ToServer, DecodeRefusal.Truncated },
        { "a length past any name", [(byte)MessageKind.SetName, 200, .. new byte[100]], Direction.ToServer, DecodeRefusal.BadString },
        { "a path with a dot", Instantiating("../etc/passwd"), Direction.ToServer, DecodeRefusal.BadString },
        { "a path ending in a space", Instantiating("Multiplayer/Vehicles/Car 1 "), Direction.ToServer, DecodeRefusal.BadString },
        { "a path of 65 characters", Instantiating(new string('a', 65)), Direction.ToServer, DecodeRefusal.BadString },
        { "a refusal reason outside the table", [(byte)MessageKind.Refused, 99, (byte)MessageKind.Destroy, 0, 0, 0, 0], Direction.ToClient, DecodeRefusal.BadValue },
        { "a place past a full room", [.. Packet(new Joined("R", 1, 0, [], []))[..^3], 8, 0, 0], Direction.ToClient, DecodeRefusal.BadValue },
        { "a snapshot of 9 members", [.. Packet(new Joined("R", 1, 0, [], []))[..^2], 9, 0], Direction.ToClient, DecodeRefusal.BadValue },
    };

    /// <summary>An Instantiate with any path, written by hand: the encoder would not write a bad one.</summary>
    static byte[] Instantiating(string path)
    {
        // In the valid packet the kind and a four-byte number fill bytes 0 to 4, the path length
        // is byte 5 and the "a" is byte 6. Bytes 5 and 6 are swapped for the new length and text,
        // and the rest from byte 7 is kept, so the path is the one thing that can be wrong.
        byte[] good = Packet(new Instantiate(1, "a", At, Turned, 0));
        byte[] text = System.Text.Encoding.UTF8.GetBytes(path);
        return [.. good[..5], (byte)text.Length, .. text, .. good[7..]];
    }

    [Theory]
    [MemberData(nameof(BadPackets))]
    public void A_bad_packet_is_refused_with_its_reason(string what, byte[] packet, Direction direction, DecodeRefusal refusal)
    {
        var decoded = Protocol.Decode(packet, direction);

        Assert.Null(decoded.Message);
        // Assert.True is used for its message, which names the case and the reason actually given.
        Assert.True(refusal == decoded.Refusal, $"{what}: {decoded.Refusal}");
    }

    /// <summary>
    /// Lengths run from 0 to one short of the whole, so every field is cut at each of its bytes. An
    /// exception from reading past the end would fail the test as surely as an accepted packet.
    /// </summary>
    [Fact]
    public void Every_prefix_of_every_packet_is_refused_without_throwing()
    {
        foreach (var row in EveryKind)
        {
            var (message, direction) = (row.Data.Item1, row.Data.Item2);
            byte[] packet = Packet(message);
            for (int length = 0; length < packet.Length; length++)
                Assert.False(Protocol.Decode(packet.AsSpan(0, length), direction).Ok, $"{message.Kind} cut to {length}");
        }
    }

    /// <summary>
    /// An empty name, a control character and 25 characters, one past the limit: the encoder throws
    /// instead of trimming, so a sender finds its mistake before anything leaves.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a\u0000")]
    [InlineData("abcdefghijklmnopqrstuvwxy")]
    public void The_encoder_will_not_write_a_name_outside_the_limits(string name) =>
        Assert.Throws<ArgumentException>(() => Protocol.Encode(new SetName(name)));

    /// <summary>
    /// The sending side of the NotFinite refusal: one bad component is enough to reject the whole
    /// pose.
    /// </summary>
    [Fact]
    public void The_encoder_will_not_write_a_non_finite_float() =>
        Assert.Throws<ArgumentException>(() => Protocol.Encode(new Pose(1, 1, new Vector3(float.NaN, 0, 0), Quaternion.Identity, default, default)));
}
