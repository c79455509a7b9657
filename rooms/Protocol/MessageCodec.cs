/*
 * Turns a Message into one packet and back. Encode picks the fields by the record's runtime type,
 * Decode by the type byte, and the paired Write and Read helpers handle the parts that several
 * messages share. Nothing on the wire names a field, so both sides must list the same fields in
 * the same order and with the same limits. No state is kept between calls; each call has its own
 * PacketWriter or PacketReader.
 */
namespace Derby.Rooms;

/// <summary>
/// The wire format: a protocol version byte, a message type byte, then the message's fields.
/// Decoding checks every length and range and throws <see cref="ProtocolException"/> on anything
/// else; callers log and drop such packets.
/// </summary>
public static class MessageCodec
{
    /// <summary>
    /// Writes the two header bytes, then the fields in the order Decode reads them.
    /// DestroyMessage(1001) becomes six bytes: 1, 7, then E9 03 00 00, the number in little-endian
    /// order.
    /// </summary>
    public static byte[] Encode(Message m)
    {
        var w = new PacketWriter();
        w.WriteByte(Limits.ProtocolVersion);
        w.WriteByte((byte)m.Type);
        // The type byte above comes from m.Type but the fields from the record's class, so the two
        // must agree or the peer reads the fields with the wrong layout.
        switch (m)
        {
            case HelloMessage h: w.WriteString(h.GameVersion); w.WriteString(h.PlayerName); break;
            case CreateRoomMessage c: w.WriteString(c.Name); w.WriteByte(c.MaxPlayers); break;
            case JoinRoomMessage j: w.WriteString(j.Name); break;
            case LeaveRoomMessage: break;
            case LoadLevelMessage l: w.WriteString(l.Scene); break;
            case InstantiateMessage i: WriteObject(w, i.Object); break;
            case DestroyMessage d: w.WriteInt(d.ViewId); break;
            // Decode passes the same payload limit, so a state that can be written can also be
            // read.
            case StateMessage s: w.WriteInt(s.ViewId); w.WriteUInt(s.Sequence); w.WriteBytes(s.Payload, Limits.MaxStateBytes); break;
            case WelcomeMessage wm: w.WriteInt(wm.Actor); break;
            case JoinedLobbyMessage: break;
            case RoomListMessage rl:
                // Checked before the cast to ushort, which would wrap silently, and against the
                // same limit that ReadRoomList applies.
                if (rl.Rooms.Length > Limits.MaxListedRooms) throw new ProtocolException($"{rl.Rooms.Length} rooms is more than {Limits.MaxListedRooms}");
                w.WriteUShort((ushort)rl.Rooms.Length);
                // PlayerCount is an int but travels as one byte. Clamping sends 300 as 255, where
                // a bare cast would send 44.
                foreach (var r in rl.Rooms) { w.WriteString(r.Name); w.WriteByte((byte)Math.Clamp(r.PlayerCount, 0, 255)); w.WriteByte(r.MaxPlayers); }
                break;
            case JoinedRoomMessage jr:
                w.WriteString(jr.Name); w.WriteByte(jr.MaxPlayers); w.WriteInt(jr.Actor); w.WriteInt(jr.MasterActor); w.WriteString(jr.Scene);
                if (jr.Players.Length > Limits.MaxPlayersPerRoom) throw new ProtocolException("too many players");
                w.WriteUShort((ushort)jr.Players.Length);
                foreach (var p in jr.Players) WritePlayer(w, p);
                // The limit is 5 x 16 = 80 objects, the same product ReadJoinedRoom accepts.
                if (jr.Objects.Length > Limits.MaxPlayersPerRoom * Limits.MaxObjectsPerPlayer) throw new ProtocolException("too many objects");
                w.WriteUShort((ushort)jr.Objects.Length);
                foreach (var o in jr.Objects) WriteObject(w, o);
                break;
            // The 200 is repeated in Decode; raising it here alone would make peers reject longer
            // texts.
            case OperationFailedMessage f: w.WriteByte((byte)f.Operation); w.WriteByte((byte)f.Code); w.WriteString(f.Text, 200); break;
            case PlayerJoinedMessage pj: WritePlayer(w, pj.Player); break;
            case PlayerLeftMessage pl: w.WriteInt(pl.Actor); w.WriteInt(pl.MasterActor); break;
            case LevelLoadMessage ll: w.WriteString(ll.Scene); break;
            case InstantiatedMessage im: WriteObject(w, im.Object); break;
            case DestroyedMessage dd: w.WriteInt(dd.ViewId); break;
            case StateRelayMessage sr: w.WriteInt(sr.ViewId); w.WriteUInt(sr.Sequence); w.WriteBytes(sr.Payload, Limits.MaxStateBytes); break;
            default: throw new ProtocolException($"no encoding for {m.GetType().Name}");
        }
        // The limits on single fields don't bound the total. 200 rooms with names of 64 three-byte
        // characters take 4 + 200 x 196 = 39,204 bytes and fail here, while names within
        // MaxRoomNameBytes need at most 4 + 200 x 132 = 26,404.
        if (w.Length > Limits.MaxPacketBytes) throw new ProtocolException($"packet of {w.Length} bytes is larger than {Limits.MaxPacketBytes}");
        return w.ToArray();
    }

    /// <summary>
    /// Returns a complete message or throws; an empty packet already fails at the version byte.
    /// Only the form is checked, so whether the sender may send this message, or its numbers make
    /// sense, is left to the caller.
    /// </summary>
    public static Message Decode(ReadOnlySpan<byte> packet)
    {
        if (packet.Length > Limits.MaxPacketBytes) throw new ProtocolException($"packet of {packet.Length} bytes is larger than {Limits.MaxPacketBytes}");
        var r = new PacketReader(packet);
        byte version = r.ReadByte();
        // Comes before the type is looked at, since type numbers and field layouts hold only
        // within one version.
        if (version != Limits.ProtocolVersion) throw new ProtocolException($"protocol version {version}, expected {Limits.ProtocolVersion}");
        var type = (MessageType)r.ReadByte();
        // C# evaluates constructor arguments from left to right, so their order here is the order
        // of the bytes. Reordering a record's parameters changes the wire format.
        Message m = type switch
        {
            MessageType.Hello => new HelloMessage(r.ReadString(), r.ReadString()),
            MessageType.CreateRoom => new CreateRoomMessage(r.ReadString(), r.ReadByte()),
            MessageType.JoinRoom => new JoinRoomMessage(r.ReadString()),
            MessageType.LeaveRoom => new LeaveRoomMessage(),
            MessageType.LoadLevel => new LoadLevelMessage(r.ReadString()),
            MessageType.Instantiate => new InstantiateMessage(ReadObject(ref r)),
            MessageType.Destroy => new DestroyMessage(r.ReadInt()),
            MessageType.State => new StateMessage(r.ReadInt(), r.ReadUInt(), r.ReadBytes(Limits.MaxStateBytes)),
            MessageType.Welcome => new WelcomeMessage(r.ReadInt()),
            MessageType.JoinedLobby => new JoinedLobbyMessage(),
            MessageType.RoomList => ReadRoomList(ref r),
            MessageType.JoinedRoom => ReadJoinedRoom(ref r),
            MessageType.OperationFailed => new OperationFailedMessage(ReadEnum<Operation>(ref r), ReadEnum<FailureCode>(ref r), r.ReadString(200)),
            MessageType.PlayerJoined => new PlayerJoinedMessage(ReadPlayer(ref r)),
            MessageType.PlayerLeft => new PlayerLeftMessage(r.ReadInt(), r.ReadInt()),
            MessageType.LevelLoad => new LevelLoadMessage(r.ReadString()),
            MessageType.Instantiated => new InstantiatedMessage(ReadObject(ref r)),
            MessageType.Destroyed => new DestroyedMessage(r.ReadInt()),
            MessageType.StateRelay => new StateRelayMessage(r.ReadInt(), r.ReadUInt(), r.ReadBytes(Limits.MaxStateBytes)),
            _ => throw new ProtocolException($"unknown message type {(byte)type}"),
        };
        // Leftover bytes mean that the sender used another layout, so the message is refused even
        // though all its fields could be read.
        r.ExpectEnd();
        return m;
    }

    /// <summary>
    /// Enum.ToObject accepts any byte, so IsDefined does the real check: for Operation, 5 gives
    /// Instantiate, while 0 and 6 throw.
    /// </summary>
    static T ReadEnum<T>(ref PacketReader r) where T : struct, Enum
    {
        byte b = r.ReadByte();
        var v = (T)Enum.ToObject(typeof(T), b);
        if (!Enum.IsDefined(v)) throw new ProtocolException($"{b} is not a {typeof(T).Name}");
        return v;
    }

    /// <summary>
    /// The cast keeps only the low eight bits of the slot, so it must lie in 0 to 255; slots run
    /// from 0 to max - 1.
    /// </summary>
    static void WritePlayer(PacketWriter w, PlayerInfo p)
    {
        w.WriteInt(p.Actor); w.WriteByte((byte)p.Slot); w.WriteString(p.Name);
    }

    static PlayerInfo ReadPlayer(ref PacketReader r) => new(r.ReadInt(), r.ReadByte(), r.ReadString());

    /// <summary>
    /// Takes 41 bytes plus the UTF-8 of the two names. Three messages use this layout: Instantiate,
    /// Instantiated and JoinedRoom.
    /// </summary>
    static void WriteObject(PacketWriter w, ObjectRecord o)
    {
        w.WriteInt(o.ViewId); w.WriteInt(o.Owner); w.WriteString(o.Resource); w.WriteString(o.Scene);
        w.WriteVector3(o.Position); w.WriteQuaternion(o.Rotation); w.WriteByte(o.Group);
    }

    /// <summary>
    /// The floats are taken as they come, NaN and infinity included; Pose holds the checks on
    /// position and rotation.
    /// </summary>
    static ObjectRecord ReadObject(ref PacketReader r)
        => new(r.ReadInt(), r.ReadInt(), r.ReadString(), r.ReadString(), r.ReadVector3(), r.ReadQuaternion(), r.ReadByte());

    static RoomListMessage ReadRoomList(ref PacketReader r)
    {
        // The count is bounded before the array is made, so a short packet can't claim a huge
        // list. If fewer rooms follow than announced, a read in the loop throws.
        int n = r.ReadCount(Limits.MaxListedRooms);
        var rooms = new RoomInfo[n];
        for (int i = 0; i < n; i++) rooms[i] = new RoomInfo(r.ReadString(), r.ReadByte(), r.ReadByte());
        return new RoomListMessage(rooms);
    }

    /// <summary>
    /// Reads into locals because the two arrays vary in length and each must be consumed before
    /// what follows it. Empty arrays are valid.
    /// </summary>
    static JoinedRoomMessage ReadJoinedRoom(ref PacketReader r)
    {
        string name = r.ReadString();
        byte max = r.ReadByte();
        int actor = r.ReadInt(), master = r.ReadInt();
        string scene = r.ReadString();
        int np = r.ReadCount(Limits.MaxPlayersPerRoom);
        var players = new PlayerInfo[np];
        for (int i = 0; i < np; i++) players[i] = ReadPlayer(ref r);
        int no = r.ReadCount(Limits.MaxPlayersPerRoom * Limits.MaxObjectsPerPlayer);
        var objects = new ObjectRecord[no];
        for (int i = 0; i < no; i++) objects[i] = ReadObject(ref r);
        return new JoinedRoomMessage(name, max, actor, master, scene, players, objects);
    }
}
