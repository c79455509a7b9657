/*
 * Builds a packet by appending fields: every write claims its bytes through Take, which grows the
 * buffer when needed and moves the length on. Each field write has a PacketReader method that
 * reads the same layout, so the two must change together.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Derby.Rooms;

/// <summary>Writes the little-endian fields of one packet into a growing buffer.</summary>
public sealed class PacketWriter
{
    byte[] buffer;
    int length;

    public PacketWriter(int capacity = 256) => buffer = new byte[Math.Max(16, capacity)];

    public int Length => length;

    /// <summary>
    /// Keeps the buffer for reuse; old bytes stay in it but no longer count.
    /// </summary>
    public void Reset() => length = 0;

    public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();

    /// <summary>
    /// A view of the live buffer, not a copy: use it before the next write or Reset.
    /// </summary>
    public ReadOnlySpan<byte> AsSpan() => buffer.AsSpan(0, length);

    /// <summary>
    /// With 250 of 256 bytes used, taking 10 doubles the buffer to 512, while taking 1,000 grows it
    /// to 1,250. The span must be filled at once, as later growth moves to a new array.
    /// </summary>
    Span<byte> Take(int n)
    {
        if (length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + n));
        var s = buffer.AsSpan(length, n);
        length += n;
        return s;
    }

    public void WriteByte(byte v) => Take(1)[0] = v;
    public void WriteBool(bool v) => WriteByte(v ? (byte)1 : (byte)0);
    public void WriteUShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);
    public void WriteInt(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
    public void WriteUInt(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);
    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);

    public void WriteVector3(Vector3 v)
    {
        WriteFloat(v.X); WriteFloat(v.Y); WriteFloat(v.Z);
    }

    public void WriteQuaternion(Quaternion q)
    {
        WriteFloat(q.X); WriteFloat(q.Y); WriteFloat(q.Z); WriteFloat(q.W);
    }

    /// <summary>A text of at most <paramref name="maxChars"/> characters: byte count, then UTF-8.</summary>
    public void WriteString(string? s, int maxChars = Limits.MaxNameLength)
    {
        // Null travels as an empty text and is read back as one.
        s ??= "";
        if (s.Length > maxChars) throw new ProtocolException($"text of {s.Length} characters is longer than {maxChars}");
        int n = Encoding.UTF8.GetByteCount(s);
        // A UTF-16 char needs at most 3 bytes, so 200 chars give at most 600; the cast holds for
        // maxChars up to 21,845.
        WriteUShort((ushort)n);
        Encoding.UTF8.GetBytes(s, Take(n));
    }

    /// <summary>Bytes without a length in front (tests build odd packets with it).</summary>
    public void WriteBytesRaw(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));

    public void WriteBytes(ReadOnlySpan<byte> bytes, int maxBytes)
    {
        if (bytes.Length > maxBytes) throw new ProtocolException($"{bytes.Length} bytes is more than {maxBytes}");
        WriteUShort((ushort)bytes.Length);
        bytes.CopyTo(Take(bytes.Length));
    }
}
