using Derby.Engine;
using Derby.Rooms;

namespace Derby.Game;

/// <summary>Components on a networked object that take part in its state stream.</summary>
public interface IStreamObserver
{
    /// <summary>Owner's side: write the state (stream.IsWriting). Other devices: read it back in the same order.</summary>
    void OnStreamSerialize(StateStream stream);
}

/// <summary>Scene components told about the room service's events (on the main thread, between frames).</summary>
public interface IRoomCallbacks
{
    void OnJoinedLobby() { }
    void OnJoinedRoom() { }
    void OnDisconnected() { }
}

/// <summary>
/// Marks an object made through the room service: its view number (unique in the room), its owner,
/// and whether this device owns it. Set by the session when the object is made, before any creation
/// hook runs; the owner's session streams the state of its observers.
/// </summary>
public sealed class NetworkView : Behaviour
{
    public int ViewId { get; set; }
    public int OwnerActor { get; set; }
    /// <summary>True on the owner's device: it writes the stream, the others read it.</summary>
    public bool IsMine { get; set; }
    public string Resource { get; set; } = "";
    public byte Group { get; set; }

    [NonSerialized] internal RoomSession? session;
    [NonSerialized] internal uint sentSequence;
    [NonSerialized] internal uint receivedSequence;
    [NonSerialized] internal bool anyReceived;

    /// <summary>When the owner took the state being read, in seconds of the owner's own clock.</summary>
    public double SenderTime { get; internal set; }
    /// <summary>The same stamp as the owner's wall clock in milliseconds (<see cref="RoomSession.WallMs"/>).</summary>
    public uint SenderWallMs { get; internal set; }
    /// <summary>When it arrived here, in seconds of the session's real clock (<see cref="Now"/>).</summary>
    public double ReceiveTime { get; internal set; }

    /// <summary>The session's real clock; without a session (a view made by hand) the world's unscaled time.</summary>
    public double Now => session?.Now ?? Time.UnscaledTime;

    /// <summary>How many state updates this copy has read.</summary>
    public int ReceivedUpdates { get; internal set; }

    public override void OnDestroy() => session?.ViewGone(this);
}
