/*
 * Turns messages into packets and back: one kind byte, then the kind's fields in a fixed order
 * with no padding or field tags. Encode picks the fields by message type and writes them through a
 * Writer, which throws on bad content. Decode checks size, kind and direction, then pulls the
 * fields through a Reader, which records the first fault instead of throwing. Both sides use the
 * same validators and limits, so the field order in the two switches has to match. A new kind
 * needs a row in the kind table, a case in Encode and an arm in Decode.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace DrivingSchool.Net;

/// <summary>Why a packet is not a message.</summary>
public enum DecodeRefusal : byte
{
    None = 0,
    Empty,
    /// <summary>
    /// The first byte has no row in the kind table, or it has one but Decode has no arm that builds
    /// it.
    /// </summary>
    UnknownKind,
    /// <summary>A kind that does not travel this way (a client sending a server's message).</summary>
    WrongDirection,
    /// <summary>
    /// A field needs more bytes than the packet has left.
    /// </summary>
    Truncated,
    /// <summary>
    /// The packet is longer than its direction allows; this is tested before the kind byte is
    /// looked at.
    /// </summary>
    Oversized,
    /// <summary>Bytes left over after the last field.</summary>
    TrailingBytes,
    /// <summary>
    /// A text whose length byte is too large for its field, whose bytes are not valid UTF-8, or
    /// which the field's validator turns down.
    /// </summary>
    BadString,
    NotFinite,
    UnknownMethod,
    /// <summary>
    /// A place, count, enum or kind byte that was read whole but lies outside its permitted values.
    /// </summary>
    BadValue,
}

/// <summary>A decoded packet: the message, or the reason there is none.</summary>
public readonly record struct Decoded(Message? Message, DecodeRefusal Refusal)
{
    /// <summary>
    /// Judged by the message, not by Refusal: a default Decoded has Refusal None and yet is not Ok.
    /// </summary>
    public bool Ok => Message != null;
}

public static partial class Protocol
{
    /// <summary>
    /// Strict both ways: malformed bytes raise DecoderFallbackException, which Reader.Text turns
    /// into BadString, where a lenient decoder would slip in replacement characters. An unpaired
    /// surrogate throws when encoding.
    /// </summary>
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The packet of <paramref name="message"/>. Throws for content outside the limits: that is a fault of the sender's code.</summary>
    public static byte[] Encode(Message message)
    {
        var buffer = new byte[MaxToClientBytes];
        int length = Encode(message, buffer);
        // Copies out just the bytes written, so the caller's array length is the packet length.
        return buffer.AsSpan(0, length).ToArray();
    }

    /// <summary>Writes the packet of <paramref name="message"/> into <paramref name="buffer"/>; the bytes written.</summary>
    public static int Encode(Message message, Span<byte> buffer)
    {
        ArgumentNullException.ThrowIfNull(message);
        var w = new Writer(buffer);
        w.Byte((byte)message.Kind);
        switch (message)
        {
            case Hello m: w.UInt16(m.Version); w.Text(m.Name, IsPlayerName); break;
            // These kinds carry no fields, so the kind byte is the whole packet.
            case JoinRandom or CreateRoom or LeaveRoom or Lobby: break;
            case SetName m: w.Text(m.Name, IsPlayerName); break;
            case Instantiate m: w.Int32(m.RequestId); w.Text(m.Path, IsResourcePath); w.Vector(m.Position); w.Rotation(m.Rotation); w.Byte(m.Group); break;
            case Destroy m: w.Int32(m.ViewId); break;
            case RemoteCall m: w.Int32(m.ViewId); w.Method(m.Method); w.Int32(m.Argument); break;
            case Pose m:
                w.Int32(m.ViewId); w.UInt32(m.Sequence); w.Vector(m.Position); w.Rotation(m.Rotation);
                w.Vector(m.Velocity); w.Vector(m.AngularVelocity);
                break;
            case Ping m: w.Int64(m.ClientTime); break;
            case Welcome m: w.Int32(m.PlayerId); break;
            case Joined m:
                w.Text(m.Room, IsRoomName); w.Int32(m.PlayerId);
                if (m.Place >= MaxMembers) throw new ArgumentException($"a place in a room is below {MaxMembers}", nameof(message));
                w.Byte(m.Place);
                // Tested before the cast below, because a cast to byte keeps only the low eight
                // bits: 256 would go out as 0 and the entries after it would be read as other
                // fields.
                if (m.Members.Count > MaxMembers) throw new ArgumentException($"a room holds at most {MaxMembers} members", nameof(message));
                w.Byte((byte)m.Members.Count);
                foreach (var member in m.Members) { w.Int32(member.PlayerId); w.Text(member.Name, IsPlayerName); }
                if (m.Objects.Count > MaxMembers * MaxObjectsPerMember) throw new ArgumentException("too many objects for one snapshot", nameof(message));
                w.Byte((byte)m.Objects.Count);
                foreach (var o in m.Objects) { w.Int32(o.ViewId); w.Int32(o.Owner); w.Text(o.Path, IsResourcePath); w.Vector(o.Position); w.Rotation(o.Rotation); }
                break;
            case JoinFailed m: w.Byte((byte)m.Reason); break;
            case MemberJoined m: w.Int32(m.PlayerId); w.Text(m.Name, IsPlayerName); break;
            case MemberLeft m: w.Int32(m.PlayerId); break;
            case Instantiated m:
                w.Int32(m.ViewId); w.Int32(m.Owner); w.Int32(m.RequestId); w.Text(m.Path, IsResourcePath);
                w.Vector(m.Position); w.Rotation(m.Rotation); w.Byte(m.Group);
                break;
            case Destroyed m: w.Int32(m.ViewId); break;
            case RelayedCall m: w.Int32(m.ViewId); w.Int32(m.Sender); w.Method(m.Method); w.Int32(m.Argument); break;
            case Refused m: w.Byte((byte)m.Reason); w.Byte((byte)m.Of); w.Int32(m.RequestId); break;
            case Pong m: w.Int64(m.ClientTime); break;
            default: throw new ArgumentException($"no encoding for {message.GetType().Name}", nameof(message));
        }
        // Relies on each kind encoded above having a row; without one this fails even though the
        // switch succeeded. A kind that travels both ways is held to the to-server limit. The test
        // comes after the writing, so the caller's buffer has already been changed when it throws.
        var row = Row((byte)message.Kind)!.Value;
        if (w.Length > MaxBytes(row.ToServer ? Direction.ToServer : Direction.ToClient))
            throw new ArgumentException($"{message.Kind} packet of {w.Length} bytes is over its limit", nameof(message));
        return w.Length;
    }

    /// <summary>Reads one packet travelling <paramref name="direction"/>; never throws, never reads past <paramref name="packet"/>.</summary>
    public static Decoded Decode(ReadOnlySpan<byte> packet, Direction direction)
    {
        if (packet.IsEmpty) return new(null, DecodeRefusal.Empty);
        if (packet.Length > MaxBytes(direction)) return new(null, DecodeRefusal.Oversized);
        var row = Row(packet[0]);
        if (row is not { } kind) return new(null, DecodeRefusal.UnknownKind);
        if (!(direction == Direction.ToServer ? kind.ToServer : kind.ToClient)) return new(null, DecodeRefusal.WrongDirection);

        // The reader starts after the kind byte. C# evaluates arguments from left to right, so the
        // order of the reads inside each constructor call below is the wire order; swapping two of
        // them changes the format.
        var r = new Reader(packet[1..]);
        Message? message = kind.Kind switch
        {
            MessageKind.Hello => new Hello(r.UInt16(), r.Text(MaxNameChars, IsPlayerName)),
            MessageKind.JoinRandom => new JoinRandom(),
            MessageKind.CreateRoom => new CreateRoom(),
            MessageKind.LeaveRoom => new LeaveRoom(),
            MessageKind.SetName => new SetName(r.Text(MaxNameChars, IsPlayerName)),
            MessageKind.Instantiate => new Instantiate(r.Int32(), r.Text(MaxPathChars, IsResourcePath), r.Vector(), r.Rotation(), r.Byte()),
            MessageKind.Destroy => new Destroy(r.Int32()),
            MessageKind.RemoteCall => new RemoteCall(r.Int32(), r.Method(), r.Int32()),
            MessageKind.Pose => new Pose(r.Int32(), r.UInt32(), r.Vector(), r.Rotation(), r.Vector(), r.Vector()),
            MessageKind.Ping => new Ping(r.Int64()),
            MessageKind.Welcome => new Welcome(r.Int32()),
            MessageKind.Lobby => new Lobby(),
            MessageKind.Joined => ReadJoined(ref r),
            MessageKind.JoinFailed => new JoinFailed(r.Enum<JoinFailure>()),
            MessageKind.MemberJoined => new MemberJoined(r.Int32(), r.Text(MaxNameChars, IsPlayerName)),
            MessageKind.MemberLeft => new MemberLeft(r.Int32()),
            MessageKind.Instantiated => new Instantiated(r.Int32(), r.Int32(), r.Int32(), r.Text(MaxPathChars, IsResourcePath), r.Vector(), r.Rotation(), r.Byte()),
            MessageKind.Destroyed => new Destroyed(r.Int32()),
            MessageKind.RelayedCall => new RelayedCall(r.Int32(), r.Int32(), r.Method(), r.Int32()),
            MessageKind.Refused => new Refused(r.Enum<RefusalReason>(), r.Kind(), r.Int32()),
            MessageKind.Pong => new Pong(r.Int64()),
            _ => null,
        };
        // Comes first because a failed read still yields a message, built from defaults, which
        // must not get out. Leftover bytes mean something only once the fields have been read
        // without a fault.
        if (r.Refusal != DecodeRefusal.None) return new(null, r.Refusal);
        if (message == null) return new(null, DecodeRefusal.UnknownKind);
        if (!r.AtEnd) return new(null, DecodeRefusal.TrailingBytes);
        return new(message, DecodeRefusal.None);
    }

    static Joined ReadJoined(ref Reader r)
    {
        string room = r.Text(MaxRoomChars, IsRoomName);
        int you = r.Int32();
        byte place = r.Byte();
        // Fail does not leave the method. The reads that follow return defaults and both counts
        // become 0, so the loops do nothing and Decode discards the result.
        if (place >= MaxMembers) r.Fail(DecodeRefusal.BadValue);
        // Count limits the number before it sizes an array, so a packet cannot ask for more
        // entries than a room may hold.
        int memberCount = r.Count(MaxMembers);
        var members = new Member[memberCount];
        for (int i = 0; i < memberCount; i++) members[i] = new Member(r.Int32(), r.Text(MaxNameChars, IsPlayerName));
        int objectCount = r.Count(MaxMembers * MaxObjectsPerMember);
        var objects = new LiveObject[objectCount];
        for (int i = 0; i < objectCount; i++)
            objects[i] = new LiveObject(r.Int32(), r.Int32(), r.Text(MaxPathChars, IsResourcePath), r.Vector(), r.Rotation());
        return new Joined(room, you, place, members, objects);
    }

    /// <summary>
    /// Appends fields to the caller's buffer and keeps the position. It is a mutable struct, so a
    /// copy would advance separately from the one it was taken from.
    /// </summary>
    ref struct Writer(Span<byte> buffer)
    {
        readonly Span<byte> _buffer = buffer;
        int _at;

        public readonly int Length => _at;

        Span<byte> Take(int n)
        {
            // Tested before the position moves, so a field that does not fit is not partly
            // written.
            if (_at + n > _buffer.Length) throw new ArgumentException("the packet does not fit the buffer");
            var span = _buffer.Slice(_at, n);
            _at += n;
            return span;
        }

        public void Byte(byte v) => Take(1)[0] = v;
        /// <summary>
        /// Byte order is fixed as little-endian here and in Reader, whatever the machine's own
        /// order.
        /// </summary>
        public void UInt16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);
        public void Int32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
        public void UInt32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);
        public void Int64(long v) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), v);

        public void Float(float v)
        {
            // NaN and infinities are stopped at the sender, since Reader.Float would refuse the
            // whole packet for one of them.
            if (!float.IsFinite(v)) throw new ArgumentException("floats on the wire are finite");
            BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);
        }

        public void Vector(Vector3 v) { Float(v.X); Float(v.Y); Float(v.Z); }
        public void Rotation(Quaternion q) { Float(q.X); Float(q.Y); Float(q.Z); Float(q.W); }

        public void Method(RemoteMethod m)
        {
            if (!RemoteMethods.IsKnown((byte)m)) throw new ArgumentException($"{m} is not a remote method");
            Byte((byte)m);
        }

        /// <summary>
        /// One length byte, then the UTF-8 bytes. The length counts bytes, not characters: "é" is
        /// written as 2 and two bytes. The validator must therefore hold the text to 255 bytes, the
        /// most that one length byte can express.
        /// </summary>
        public void Text(string text, Func<string, bool> valid)
        {
            if (text == null || !valid(text)) throw new ArgumentException($"'{text}' is outside the limits of its field");
            int count = StrictUtf8.GetByteCount(text);
            Byte((byte)count);
            StrictUtf8.GetBytes(text, Take(count));
        }
    }

    /// <summary>Reads fields until the first fault; after it every read gives a default and the fault stays.</summary>
    ref struct Reader(ReadOnlySpan<byte> data)
    {
        readonly ReadOnlySpan<byte> _data = data;
        int _at;

        public DecodeRefusal Refusal { get; private set; }

        public readonly bool AtEnd => _at == _data.Length;

        public void Fail(DecodeRefusal refusal)
        {
            // Keeps the first fault, so later ones caused by the defaults it leads to do not hide
            // the cause.
            if (Refusal == DecodeRefusal.None) Refusal = refusal;
        }

        /// <summary>
        /// Hands out the next n bytes, or an empty span after a fault. With 6 bytes of data and the
        /// position at 4, asking for 4 finds only 2 left: the fault is Truncated and the position
        /// stays at 4.
        /// </summary>
        ReadOnlySpan<byte> Take(int n)
        {
            if (Refusal != DecodeRefusal.None) return default;
            if (n > _data.Length - _at)
            {
                Fail(DecodeRefusal.Truncated);
                return default;
            }
            var span = _data.Slice(_at, n);
            _at += n;
            return span;
        }

        /// <summary>
        /// The number readers ask for at least one byte, so an empty span can only mean a fault,
        /// and they answer 0.
        /// </summary>
        public byte Byte() { var s = Take(1); return s.IsEmpty ? (byte)0 : s[0]; }
        public ushort UInt16() { var s = Take(2); return s.IsEmpty ? (ushort)0 : BinaryPrimitives.ReadUInt16LittleEndian(s); }
        public int Int32() { var s = Take(4); return s.IsEmpty ? 0 : BinaryPrimitives.ReadInt32LittleEndian(s); }
        public uint UInt32() { var s = Take(4); return s.IsEmpty ? 0 : BinaryPrimitives.ReadUInt32LittleEndian(s); }
        public long Int64() { var s = Take(8); return s.IsEmpty ? 0 : BinaryPrimitives.ReadInt64LittleEndian(s); }

        public float Float()
        {
            var s = Take(4);
            if (s.IsEmpty) return 0;
            float v = BinaryPrimitives.ReadSingleLittleEndian(s);
            if (float.IsFinite(v)) return v;
            Fail(DecodeRefusal.NotFinite);
            return 0;
        }

        public Vector3 Vector() => new(Float(), Float(), Float());
        public Quaternion Rotation() => new(Float(), Float(), Float(), Float());

        public RemoteMethod Method()
        {
            byte code = Byte();
            // Needs no test for an earlier fault: the code is then 0, and Fail leaves the first
            // refusal in place whatever IsKnown says.
            if (!RemoteMethods.IsKnown(code)) Fail(DecodeRefusal.UnknownMethod);
            return (RemoteMethod)code;
        }

        public T Enum<T>() where T : struct, Enum
        {
            byte v = Byte();
            // Unboxing a byte as T works only for enums whose underlying type is byte; another one
            // would throw InvalidCastException here.
            var value = (T)(object)v;
            if (Refusal == DecodeRefusal.None && !System.Enum.IsDefined(value)) Fail(DecodeRefusal.BadValue);
            return value;
        }

        public MessageKind Kind()
        {
            byte v = Byte();
            // Accepts a kind of either direction, as it names the packet that was refused and not
            // the one being read.
            if (Refusal == DecodeRefusal.None && Row(v) == null) Fail(DecodeRefusal.BadValue);
            return (MessageKind)v;
        }

        public int Count(int max)
        {
            byte n = Byte();
            if (n > max) Fail(DecodeRefusal.BadValue);
            // Gives 0 after a fault, so callers can size arrays and loop without testing: with a
            // max of 4, a byte of 9 sets BadValue and returns 0.
            return Refusal == DecodeRefusal.None ? n : 0;
        }

        public string Text(int maxChars, Func<string, bool> valid)
        {
            int count = Byte();
            // A UTF-8 character of the field takes at most 4 bytes; a longer length is refused before reading.
            if (Refusal == DecodeRefusal.None && count > maxChars * 4)
            {
                Fail(DecodeRefusal.BadString);
                return "";
            }
            var bytes = Take(count);
            // Tests Refusal and not an empty span, because a length of 0 also gives an empty span;
            // whether an empty text is allowed is left to the validator.
            if (Refusal != DecodeRefusal.None) return "";
            string text;
            try
            {
                text = StrictUtf8.GetString(bytes);
            }
            catch (DecoderFallbackException)
            {
                Fail(DecodeRefusal.BadString);
                return "";
            }
            // The rejected text is still returned, but the refusal makes Decode drop the message
            // that holds it.
            if (!valid(text)) Fail(DecodeRefusal.BadString);
            return text;
        }
    }
}
