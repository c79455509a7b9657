namespace Derby.Rooms;

/// <summary>Bounds on what a packet may carry; anything past them is dropped, never allocated.</summary>
public static class Limits
{
    /// <summary>Wire format version; a peer speaking another one is turned away at the door.</summary>
    public const byte ProtocolVersion = 1;
    /// <summary>Largest packet either side reads (a room list of <see cref="MaxListedRooms"/> fits).</summary>
    public const int MaxPacketBytes = 32 * 1024;
    /// <summary>Room, player, template and scene names and game versions.</summary>
    public const int MaxNameLength = 64;
    /// <summary>One object's state in the stream.</summary>
    public const int MaxStateBytes = 1024;
    public const int MaxPlayersPerRoom = 5;
    public const int MaxListedRooms = 200;
    /// <summary>Objects one player may have in a room at once.</summary>
    public const int MaxObjectsPerPlayer = 16;
    /// <summary>View numbers are actor * this + a local counter, so each actor owns its own range.</summary>
    public const int ViewIdsPerActor = 1000;
    /// <summary>Highest player number: its last view number still fits an int.</summary>
    public const int MaxActor = int.MaxValue / ViewIdsPerActor - 1;
    /// <summary>Room names in UTF-8 bytes, so that a list of <see cref="MaxListedRooms"/> always fits one packet.</summary>
    public const int MaxRoomNameBytes = 128;
    /// <summary>Template and scene names of an object in UTF-8 bytes, so a room's objects always fit the joiner's packet.</summary>
    public const int MaxObjectNameBytes = 64;
}
