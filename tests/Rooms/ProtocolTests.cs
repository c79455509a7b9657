/*
 * Pins down the message codec and the state stream that carries an object's values. One list of
 * sample messages feeds both the round trip and the truncation test, while fixed hex rows hold the
 * byte layout steady for peers already using it. Malformed packets are built by hand or by
 * patching an encoded message, because the encoder itself refuses to write over-limit values. On
 * both layers bad input has to surface as the layer's own exception type, ProtocolException or
 * StreamFormatException.
 */
using System.Numerics;
using Derby.Engine;

namespace Derby.Rooms.Tests;

public class ProtocolTests
{
    public ProtocolTests() => Log.ToConsole = false;

    /// <summary>
    /// A sample with a negative coordinate, a fraction and a turned rotation, so lost signs or
    /// swapped components show up in the round trip.
    /// </summary>
    static readonly ObjectRecord Car = new(2001, 2, "carJeep3Net", "derbytrack2", new Vector3(1.5f, -2, 30), Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0), 0);

    /// <summary>
    /// A new message type has to be added here to be covered by the round trip and by the cut and
    /// padded checks. The samples include edge values: Cyrillic text, an empty room name, the
    /// highest sequence number and a payload of exactly the maximum size.
    /// </summary>
    public static IEnumerable<object[]> EveryMessage() => new Message[]
    {
        new HelloMessage("0.3NewCars", "Вася"),
        new CreateRoomMessage("derby12345678", 5),
        new JoinRoomMessage("derby12345678"),
        new LeaveRoomMessage(),
        new LoadLevelMessage("derbytrack4"),
        new InstantiateMessage(Car),
        new DestroyMessage(2001),
        new StateMessage(2001, 77, new byte[] { 1, 2, 3 }),
        new WelcomeMessage(9),
        new JoinedLobbyMessage(),
        new RoomListMessage(new[] { new RoomInfo("a12345678", 3, 5), new RoomInfo("", 0, 5) }),
        new JoinedRoomMessage("r", 5, 2, 1, "derbytrack1", new[] { new PlayerInfo(1, 0, "one"), new PlayerInfo(2, 1, "two") }, new[] { Car }),
        new OperationFailedMessage(Operation.JoinRoom, FailureCode.RoomFull, "room 'r' is full"),
        new PlayerJoinedMessage(new PlayerInfo(4, 3, "four")),
        new PlayerLeftMessage(1, 2),
        new LevelLoadMessage("derbytrack3"),
        new InstantiatedMessage(Car),
        new DestroyedMessage(2001),
        new StateRelayMessage(2001, uint.MaxValue, new byte[Limits.MaxStateBytes]),
    }.Select(m => new object[] { m });

    [Theory]
    [MemberData(nameof(EveryMessage))]
    public void Every_message_reads_back_as_written(Message m)
    {
        var bytes = MessageCodec.Encode(m);
        Assert.Equal(Limits.ProtocolVersion, bytes[0]);
        Assert.Equal((byte)m.Type, bytes[1]);
        var back = MessageCodec.Decode(bytes);
        // Decoding builds new arrays, so this passes only if messages compare their payloads and
        // lists by content and not by reference.
        Assert.Equal(m, back);
    }

    /// <summary>
    /// Expected bytes for fixed messages: the version, the type, then the fields. Integers go low
    /// byte first, so view id 1001 in the state relay row is E9 03 00 00. A change that still
    /// round-trips but alters these bytes would break peers built against the old layout.
    /// </summary>
    public static TheoryData<string, string> WireBytes() => new()
    {
        { "hello", "01 01 01 00 76 01 00 61" },
        { "welcome", "01 40 09 00 00 00" },
        { "room list", "01 42 01 00 01 00 72 02 05" },
        { "state relay", "01 4A E9 03 00 00 07 00 00 00 01 00 09" },
        { "instantiate", "01 06 D1 07 00 00 02 00 00 00 01 00 63 01 00 73 00 00 80 3F 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 80 3F 03" },
    };

    [Theory]
    [MemberData(nameof(WireBytes))]
    public void The_bytes_on_the_wire_stay_as_peers_know_them(string what, string hex)
    {
        // The instantiate row is served by the default arm, so a new row without an arm of its own
        // would be compared with the instantiate message.
        Message m = what switch
        {
            "hello" => new HelloMessage("v", "a"),
            "welcome" => new WelcomeMessage(9),
            "room list" => new RoomListMessage(new[] { new RoomInfo("r", 2, 5) }),
            "state relay" => new StateRelayMessage(1001, 7, new byte[] { 9 }),
            _ => new InstantiateMessage(new ObjectRecord(2001, 2, "c", "s", Vector3.UnitX, Quaternion.Identity, 3)),
        };
        // Splits the hex into pairs joined by spaces, to match the way the rows are written.
        Assert.Equal(hex, Convert.ToHexString(MessageCodec.Encode(m)).Chunk(2).Select(c => new string(c)).Aggregate((a, b) => a + " " + b));
    }

    [Theory]
    [MemberData(nameof(EveryMessage))]
    public void A_cut_or_padded_message_is_refused(Message m)
    {
        var bytes = MessageCodec.Encode(m);
        // Tries each prefix from zero bytes up to one short of the whole; the full length is left
        // out because it is valid.
        for (int cut = 0; cut < bytes.Length; cut++)
            Assert.Throws<ProtocolException>(() => MessageCodec.Decode(bytes.AsSpan(0, cut)));
        // A single extra zero byte must be refused too, so the decoder has to check that it has
        // consumed the packet exactly.
        var padded = bytes.Append((byte)0).ToArray();
        Assert.Throws<ProtocolException>(() => MessageCodec.Decode(padded));
    }

    public static IEnumerable<object[]> BadPackets()
    {
        yield return new object[] { "another protocol version", new byte[] { 99, (byte)MessageType.LeaveRoom } };
        yield return new object[] { "unknown type", new byte[] { Limits.ProtocolVersion, 200 } };
        // a name that claims 60000 bytes
        yield return new object[] { "oversized text", new byte[] { Limits.ProtocolVersion, (byte)MessageType.JoinRoom, 0x60, 0xEA, 1, 2, 3 } };
        // The text length is two and both bytes are present, so the length is fine; C3 opens a
        // two-byte character and 28 cannot continue it.
        yield return new object[] { "invalid UTF-8", new byte[] { Limits.ProtocolVersion, (byte)MessageType.JoinRoom, 2, 0, 0xC3, 0x28 } };
        // a state payload over the limit
        var w = new PacketWriter();
        // Written field by field because Encode throws for such a payload. The count and the bytes
        // that follow agree, so the size limit is what has to stop it.
        w.WriteByte(Limits.ProtocolVersion); w.WriteByte((byte)MessageType.State); w.WriteInt(1001); w.WriteUInt(1); w.WriteUShort(Limits.MaxStateBytes + 1);
        w.WriteBytesRaw(new byte[Limits.MaxStateBytes + 1]);
        yield return new object[] { "oversized state", w.ToArray() };
        // a room list that claims more rooms than any list holds
        var l = new PacketWriter();
        l.WriteByte(Limits.ProtocolVersion); l.WriteByte((byte)MessageType.RoomList); l.WriteUShort(Limits.MaxListedRooms + 1);
        yield return new object[] { "too many rooms", l.ToArray() };
        // Index 2 is the first byte after version and type, where the operation stands; the rest
        // of the packet stays as encoded.
        yield return new object[] { "operation that does not exist", Bytes(new OperationFailedMessage(Operation.JoinRoom, FailureCode.RoomFull, ""), 2, 77) };
        yield return new object[] { "packet over the size limit", new byte[Limits.MaxPacketBytes + 1] };
        yield return new object[] { "empty packet", Array.Empty<byte>() };
    }

    /// <summary>
    /// Encodes a valid message and overwrites one byte, so a row can be wrong in a single place.
    /// </summary>
    static byte[] Bytes(Message m, int index, byte value)
    {
        var b = MessageCodec.Encode(m);
        b[index] = value;
        return b;
    }

    [Theory]
    [MemberData(nameof(BadPackets))]
    public void Malformed_packets_raise_a_protocol_error(string what, byte[] packet)
    {
        var e = Assert.Throws<ProtocolException>(() => MessageCodec.Decode(packet));
        // The text of the error must not be empty either, since it is what a log line can show
        // about a dropped packet.
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }

    [Fact]
    public void A_name_longer_than_the_limit_cannot_be_written()
    {
        // The limits bind the writer as well as the reader, so an oversized value fails at the
        // sender instead of being dropped by the peer.
        Assert.Throws<ProtocolException>(() => MessageCodec.Encode(new JoinRoomMessage(new string('x', Limits.MaxNameLength + 1))));
        Assert.Throws<ProtocolException>(() => MessageCodec.Encode(new StateMessage(1, 1, new byte[Limits.MaxStateBytes + 1])));
    }

    [Fact]
    public void The_state_stream_reads_its_values_back_in_order_and_type()
    {
        // Values carry no names, so the reader has to ask for them in the order they were written.
        var w = StateStream.ForWriting();
        Assert.True(w.IsWriting);
        w.Write(0.5f); w.Write(-3); w.Write(true); w.Write(new Vector3(1, 2, 3)); w.Write(new Quaternion(0, 0.7071f, 0, 0.7071f)); w.Write("Игрок");
        w.Write(new string('n', 100));
        var r = StateStream.ForReading(w.ToArray());
        Assert.False(r.IsWriting);
        Assert.Equal(0.5f, r.ReadFloat());
        Assert.Equal(-3, r.ReadInt());
        Assert.True(r.ReadBool());
        Assert.Equal(new Vector3(1, 2, 3), r.ReadVector3());
        Assert.Equal(new Quaternion(0, 0.7071f, 0, 0.7071f), r.ReadQuaternion());
        Assert.Equal("Игрок", r.ReadString());
        // a long text is cut to the stream's limit rather than refused
        Assert.Equal(StateStream.MaxStringLength, r.ReadString().Length);
        // Reading past the last value throws rather than returning a default.
        Assert.Throws<StreamFormatException>(() => r.ReadFloat());
    }

    [Fact]
    public void A_stream_read_as_the_wrong_type_or_cut_short_fails_cleanly()
    {
        var w = StateStream.ForWriting();
        // An int and a float are both four bytes long, so refusing the float read below takes more
        // than a length check: the stream has to know which type was written.
        w.Write(1); w.Write(new Vector3(1, 2, 3));
        var bytes = w.ToArray();
        Assert.Throws<StreamFormatException>(() => StateStream.ForReading(bytes).ReadFloat());
        // Two bytes are missing from the end of the vector. The int before it must still read, so
        // damage is reported at the value it touches and not when the stream is opened.
        var cut = StateStream.ForReading(bytes[..^2]);
        Assert.Equal(1, cut.ReadInt());
        Assert.Throws<StreamFormatException>(() => cut.ReadVector3());
    }
}
