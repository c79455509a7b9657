using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using LiteNetLib;

namespace Derby.Rooms;

/// <summary>A room server that answered a search, with what it holds and how long its answer took.</summary>
public readonly record struct FoundServer(IPEndPoint EndPoint, int Rooms, int Players, int PingMs)
{
    public ServerAddress Address => new(EndPoint.Address.ToString(), EndPoint.Port);
}

/// <summary>
/// The wire of a search: a question "DRBY?" with a number the answer repeats, and an answer "DRBY!"
/// with that number, the server's protocol version, its rooms and players. Sent without a connection.
/// </summary>
public static class DiscoveryMessages
{
    public static byte[] Question(ulong nonce)
    {
        var b = new byte[13];
        "DRBY?"u8.CopyTo(b);
        BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(5), nonce);
        return b;
    }

    public static bool IsQuestion(ReadOnlySpan<byte> b, out ulong nonce)
    {
        nonce = 0;
        if (b.Length != 13 || !b[..5].SequenceEqual("DRBY?"u8)) return false;
        nonce = BinaryPrimitives.ReadUInt64LittleEndian(b[5..]);
        return true;
    }

    public static byte[] Answer(ulong nonce, int rooms, int players)
    {
        var b = new byte[18];
        "DRBY!"u8.CopyTo(b);
        BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(5), nonce);
        b[13] = Limits.ProtocolVersion;
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(14), (ushort)Math.Clamp(rooms, 0, ushort.MaxValue));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(16), (ushort)Math.Clamp(players, 0, ushort.MaxValue));
        return b;
    }

    public static bool IsAnswer(ReadOnlySpan<byte> b, out ulong nonce, out byte version, out int rooms, out int players)
    {
        nonce = 0; version = 0; rooms = 0; players = 0;
        if (b.Length != 18 || !b[..5].SequenceEqual("DRBY!"u8)) return false;
        nonce = BinaryPrimitives.ReadUInt64LittleEndian(b[5..]);
        version = b[13];
        rooms = BinaryPrimitives.ReadUInt16LittleEndian(b[14..]);
        players = BinaryPrimitives.ReadUInt16LittleEndian(b[16..]);
        return true;
    }
}

/// <summary>
/// Finds room servers on the local network: a question broadcast to the room port (or sent to the
/// addresses given), answers collected in <see cref="Poll"/>. Only servers of this protocol version are
/// listed. Nothing is sent until <see cref="Search"/> is called.
/// </summary>
public sealed class LanDiscovery : IDisposable
{
    readonly EventBasedNetListener listener = new();
    readonly NetManager net;
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly Dictionary<IPEndPoint, FoundServer> found = new();
    ulong nonce;
    long sentAt;

    public LanDiscovery()
    {
        net = new NetManager(listener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false, AutoRecycle = true };
        listener.NetworkReceiveUnconnectedEvent += (from, reader, type) =>
        {
            if (!DiscoveryMessages.IsAnswer(reader.GetRemainingBytesSpan(), out var n, out var version, out var rooms, out var players)) return;
            if (n != nonce || version != Limits.ProtocolVersion) return;
            if (found.Count >= 64 && !found.ContainsKey(from)) return;
            found[from] = new FoundServer(new IPEndPoint(from.Address, from.Port), rooms, players, (int)(clock.ElapsedMilliseconds - sentAt));
        };
    }

    /// <summary>The servers that answered the last search, by address.</summary>
    public IReadOnlyList<FoundServer> Found => found.Values.OrderBy(f => f.PingMs).ToArray();

    public bool Searching => net.IsRunning;

    /// <summary>
    /// Asks for servers on the room port: broadcast on the local network, or only to the given
    /// addresses (tests keep it on this machine). Earlier answers are forgotten.
    /// </summary>
    public bool Search(int port = RoomServerSettings.DefaultPort, IReadOnlyList<IPAddress>? only = null)
    {
        if (!net.IsRunning && !net.Start(IPAddress.Any, IPAddress.IPv6Any, 0)) return false;
        found.Clear();
        nonce = (ulong)Random.Shared.NextInt64();
        sentAt = clock.ElapsedMilliseconds;
        var q = DiscoveryMessages.Question(nonce);
        if (only == null) net.SendBroadcast(q, port);
        else foreach (var a in only) net.SendUnconnectedMessage(q, new IPEndPoint(a, port));
        return true;
    }

    public void Poll() => net.PollEvents();

    public void Dispose() => net.Stop();
}
