/*
 * Defines the messages that client and server exchange and the numbers that stand for them on the
 * wire. Each sealed record derives from Message and reports one fixed MessageType, which
 * MessageCodec writes as the type byte. A new message therefore needs an enum value, a record and
 * a case in both of the codec's switches. Records that hold arrays write their own equality,
 * because the generated one would compare array references and a decoded copy would never equal
 * its source.
 */
using System.Numerics;

namespace Derby.Rooms;

/// <summary>
/// The numbers are the wire format, so changing one breaks peers that still announce the same
/// protocol version. Requests lie below 64 and server messages from 64 up, but Decode accepts both
/// ranges, so the receiver has to tell the direction itself.
/// </summary>
public enum MessageType : byte
{
    // client to server
    Hello = 1,
    CreateRoom = 2,
    JoinRoom = 3,
    LeaveRoom = 4,
    LoadLevel = 5,
    Instantiate = 6,
    Destroy = 7,
    State = 8,
    // server to client
    Welcome = 64,
    JoinedLobby = 65,
    RoomList = 66,
    JoinedRoom = 67,
    OperationFailed = 68,
    PlayerJoined = 69,
    PlayerLeft = 70,
    LevelLoad = 71,
    Instantiated = 72,
    Destroyed = 73,
    StateRelay = 74,
}

/// <summary>What a failed request was.</summary>
public enum Operation : byte { Connect = 1, CreateRoom = 2, JoinRoom = 3, LoadLevel = 4, Instantiate = 5 }

/// <summary>
/// Refusal sends these numbers too, in a layout that clients of any version read, so a code must
/// keep its number even when the protocol version changes. None is 0, so the default value that a
/// failed Refusal.TryDecode hands back is not a defined code.
/// </summary>
public enum FailureCode : byte
{
    BadRequest = 1,
    VersionMismatch = 2,
    NotInLobby = 3,
    RoomExists = 4,
    RoomNotFound = 5,
    RoomFull = 6,
    NotInRoom = 7,
    NotMaster = 8,
    TooManyObjects = 9,
}

/// <summary>A room as the lobby lists it.</summary>
public readonly record struct RoomInfo(string Name, int PlayerCount, byte MaxPlayers);

/// <summary>A member of a room; the slot (0 to max - 1) is the lowest one free when it joined.</summary>
public readonly record struct PlayerInfo(int Actor, int Slot, string Name);

/// <summary>A networked object: made by its owner from a template, in a scene.</summary>
public readonly record struct ObjectRecord(int ViewId, int Owner, string Resource, string Scene, Vector3 Position, Quaternion Rotation, byte Group);

/// <summary>
/// Type is computed in each record and has no backing field, so it takes no part in the generated
/// equality or hash.
/// </summary>
public abstract record Message
{
    public abstract MessageType Type { get; }
}

public sealed record HelloMessage(string GameVersion, string PlayerName) : Message { public override MessageType Type => MessageType.Hello; }
/// <summary>
/// MaxPlayers may be any byte from 0 to 255 after decoding; the codec doesn't compare it with
/// MaxPlayersPerRoom.
/// </summary>
public sealed record CreateRoomMessage(string Name, byte MaxPlayers) : Message { public override MessageType Type => MessageType.CreateRoom; }
public sealed record JoinRoomMessage(string Name) : Message { public override MessageType Type => MessageType.JoinRoom; }
public sealed record LeaveRoomMessage : Message { public override MessageType Type => MessageType.LeaveRoom; }
public sealed record LoadLevelMessage(string Scene) : Message { public override MessageType Type => MessageType.LoadLevel; }
/// <summary>
/// Carries a whole ObjectRecord, so ViewId and Owner are the sender's own claims at this point.
/// </summary>
public sealed record InstantiateMessage(ObjectRecord Object) : Message { public override MessageType Type => MessageType.Instantiate; }
public sealed record DestroyMessage(int ViewId) : Message { public override MessageType Type => MessageType.Destroy; }

/// <summary>One object's state: sent by its owner, relayed by the server to the other members.</summary>
public sealed record StateMessage(int ViewId, uint Sequence, byte[] Payload) : Message
{
    public override MessageType Type => MessageType.State;
    /// <summary>
    /// Compares the payload byte by byte. A null payload counts as an empty one, since both give an
    /// empty span.
    /// </summary>
    public bool Equals(StateMessage? o) => o != null && ViewId == o.ViewId && Sequence == o.Sequence && Payload.AsSpan().SequenceEqual(o.Payload);
    /// <summary>
    /// Leaves the payload out, which keeps the contract: equal messages have equal hashes, and
    /// those differing only in payload collide and are told apart by Equals.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(ViewId, Sequence);
}

public sealed record WelcomeMessage(int Actor) : Message { public override MessageType Type => MessageType.Welcome; }
public sealed record JoinedLobbyMessage : Message { public override MessageType Type => MessageType.JoinedLobby; }

public sealed record RoomListMessage(RoomInfo[] Rooms) : Message
{
    public override MessageType Type => MessageType.RoomList;
    /// <summary>
    /// Order counts: the same rooms listed differently are unequal. A PlayerCount above 255 is
    /// clamped by the codec, so such a list doesn't equal its decoded copy.
    /// </summary>
    public bool Equals(RoomListMessage? other) => other != null && Rooms.SequenceEqual(other.Rooms);
    public override int GetHashCode() => Rooms.Length;
}

public sealed record JoinedRoomMessage(string Name, byte MaxPlayers, int Actor, int MasterActor, string Scene, PlayerInfo[] Players, ObjectRecord[] Objects) : Message
{
    public override MessageType Type => MessageType.JoinedRoom;
    /// <summary>
    /// The arrays are compared element by element and in order, after the cheaper single fields.
    /// </summary>
    public bool Equals(JoinedRoomMessage? o) => o != null && Name == o.Name && MaxPlayers == o.MaxPlayers && Actor == o.Actor
        && MasterActor == o.MasterActor && Scene == o.Scene && Players.SequenceEqual(o.Players) && Objects.SequenceEqual(o.Objects);
    public override int GetHashCode() => HashCode.Combine(Name, Actor);
}

public sealed record OperationFailedMessage(Operation Operation, FailureCode Code, string Text) : Message { public override MessageType Type => MessageType.OperationFailed; }
public sealed record PlayerJoinedMessage(PlayerInfo Player) : Message { public override MessageType Type => MessageType.PlayerJoined; }
/// <summary>
/// Names the master along with the player who left, so one message tells the receiver both.
/// </summary>
public sealed record PlayerLeftMessage(int Actor, int MasterActor) : Message { public override MessageType Type => MessageType.PlayerLeft; }
public sealed record LevelLoadMessage(string Scene) : Message { public override MessageType Type => MessageType.LevelLoad; }
public sealed record InstantiatedMessage(ObjectRecord Object) : Message { public override MessageType Type => MessageType.Instantiated; }
public sealed record DestroyedMessage(int ViewId) : Message { public override MessageType Type => MessageType.Destroyed; }

/// <summary>
/// Has the same fields as StateMessage but its own type number. No sender is named; the view number
/// implies it, as 3002 / ViewIdsPerActor gives actor 3.
/// </summary>
public sealed record StateRelayMessage(int ViewId, uint Sequence, byte[] Payload) : Message
{
    public override MessageType Type => MessageType.StateRelay;
    public bool Equals(StateRelayMessage? o) => o != null && ViewId == o.ViewId && Sequence == o.Sequence && Payload.AsSpan().SequenceEqual(o.Payload);
    public override int GetHashCode() => HashCode.Combine(ViewId, Sequence);
}
