using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Derby.Rooms;

/// <summary>A packet that cannot be read: too short, too long, unknown or out of range.</summary>
public sealed class ProtocolException : Exception
{
    public ProtocolException(string message) : base(message) { }
}

/// <summary>Reads the fields of one packet; every read checks that the bytes are there.</summary>
public ref struct PacketReader
{
    readonly ReadOnlySpan<byte> data;
    int position;

    public PacketReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        position = 0;
    }

    public readonly int Remaining => data.Length - position;

    ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || Remaining < n) throw new ProtocolException($"packet ends {n - Remaining} bytes early");
        var s = data.Slice(position, n);
        position += n;
        return s;
    }

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool()
    {
        byte b = ReadByte();
        return b switch
        {
            0 => false,
            1 => true,
            _ => throw new ProtocolException($"flag byte {b} is neither 0 nor 1"),
        };
    }

    public ushort ReadUShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public uint ReadUInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    public string ReadString(int maxChars = Limits.MaxNameLength)
    {
        int n = ReadUShort();
        // a UTF-8 character takes at most 4 bytes: anything longer cannot be a valid text of that size
        if (n > maxChars * 4) throw new ProtocolException($"text of {n} bytes is longer than {maxChars} characters");
        var bytes = Take(n);
        string s;
        try { s = new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException) { throw new ProtocolException("text is not valid UTF-8"); }
        if (s.Length > maxChars) throw new ProtocolException($"text of {s.Length} characters is longer than {maxChars}");
        return s;
    }

    public byte[] ReadBytes(int maxBytes)
    {
        int n = ReadUShort();
        if (n > maxBytes) throw new ProtocolException($"{n} bytes is more than {maxBytes}");
        return Take(n).ToArray();
    }

    /// <summary>A count of items that must fit the limit.</summary>
    public int ReadCount(int max)
    {
        int n = ReadUShort();
        if (n > max) throw new ProtocolException($"{n} items is more than {max}");
        return n;
    }

    public readonly void ExpectEnd()
    {
        if (Remaining != 0) throw new ProtocolException($"{Remaining} bytes left over after the message");
    }
}
