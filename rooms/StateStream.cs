using System.Numerics;

namespace Derby.Rooms;

/// <summary>A stream value of the wrong type, or a stream that ran out: the update is dropped.</summary>
public sealed class StreamFormatException : Exception
{
    public StreamFormatException(string message) : base(message) { }
}

/// <summary>
/// One object's state for one send: the owner writes values in order, the others read them back in
/// the same order. Each value carries its type, so a reader that expects something else fails
/// cleanly instead of misreading the rest.
/// </summary>
public sealed class StateStream
{
    enum Tag : byte { Float = 1, Int = 2, Bool = 3, Vector3 = 4, Quaternion = 5, String = 6 }

    /// <summary>Longest text a stream carries (player names and the like).</summary>
    public const int MaxStringLength = 64;

    readonly PacketWriter? writer;
    readonly byte[]? data;
    int position;

    StateStream(PacketWriter writer) { this.writer = writer; }
    StateStream(byte[] data) { this.data = data; }

    public static StateStream ForWriting() => new(new PacketWriter(128));
    public static StateStream ForReading(byte[] payload) => new(payload);

    /// <summary>True on the owner's side (values are written), false on the others (values are read).</summary>
    public bool IsWriting => writer != null;

    /// <summary>Values written so far, as bytes.</summary>
    public byte[] ToArray() => writer?.ToArray() ?? data!;

    public int Count { get; private set; }

    public void Write(float v) { Put(Tag.Float); writer!.WriteFloat(v); }
    public void Write(int v) { Put(Tag.Int); writer!.WriteInt(v); }
    public void Write(bool v) { Put(Tag.Bool); writer!.WriteBool(v); }
    public void Write(Vector3 v) { Put(Tag.Vector3); writer!.WriteVector3(v); }
    public void Write(Quaternion v) { Put(Tag.Quaternion); writer!.WriteQuaternion(v); }

    public void Write(string? v)
    {
        v ??= "";
        if (v.Length > MaxStringLength) v = v[..MaxStringLength];
        Put(Tag.String);
        writer!.WriteString(v, MaxStringLength);
    }

    void Put(Tag t)
    {
        if (writer == null) throw new InvalidOperationException("this stream is being read");
        writer.WriteByte((byte)t);
        Count++;
    }

    delegate T ReadOne<T>(ref PacketReader r);

    public float ReadFloat() => Read(Tag.Float, static (ref PacketReader r) => r.ReadFloat());
    public int ReadInt() => Read(Tag.Int, static (ref PacketReader r) => r.ReadInt());
    public bool ReadBool() => Read(Tag.Bool, static (ref PacketReader r) => r.ReadBool());
    public Vector3 ReadVector3() => Read(Tag.Vector3, static (ref PacketReader r) => r.ReadVector3());
    public Quaternion ReadQuaternion() => Read(Tag.Quaternion, static (ref PacketReader r) => r.ReadQuaternion());
    public string ReadString() => Read(Tag.String, static (ref PacketReader r) => r.ReadString(MaxStringLength));

    T Read<T>(Tag t, ReadOne<T> read)
    {
        if (data == null) throw new InvalidOperationException("this stream is being written");
        if (position >= data.Length) throw new StreamFormatException($"stream ended before value {Count + 1} ({t})");
        var r = new PacketReader(data.AsSpan(position));
        T value;
        try
        {
            var got = (Tag)r.ReadByte();
            if (got != t) throw new StreamFormatException($"value {Count + 1} is a {got}, expected a {t}");
            value = read(ref r);
        }
        catch (ProtocolException e) { throw new StreamFormatException($"value {Count + 1}: {e.Message}"); }
        position = data.Length - r.Remaining;
        Count++;
        return value;
    }
}
