using System.Text;

namespace Derby.Rooms;

/// <summary>
/// Why the server closed a connection, carried in the closing packet itself. Its layout never
/// changes with the protocol version, so a client of any version reads why it was turned away:
/// "DRBY", the reason code, the server's protocol version, a byte count and UTF-8 text.
/// </summary>
public static class Refusal
{
    static ReadOnlySpan<byte> Magic => "DRBY"u8;
    public const int MaxTextBytes = 200;

    public static byte[] Encode(FailureCode code, string text)
    {
        var t = Encoding.UTF8.GetBytes(text);
        if (t.Length > MaxTextBytes) t = t[..MaxTextBytes];
        var b = new byte[Magic.Length + 3 + t.Length];
        Magic.CopyTo(b);
        b[4] = (byte)code;
        b[5] = Limits.ProtocolVersion;
        b[6] = (byte)t.Length;
        t.CopyTo(b, 7);
        return b;
    }

    /// <summary>False for anything that is not a refusal (a plain close carries nothing).</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out FailureCode code, out byte serverVersion, out string text)
    {
        code = default; serverVersion = 0; text = "";
        if (data.Length < 7 || !data[..4].SequenceEqual(Magic)) return false;
        if (!Enum.IsDefined((FailureCode)data[4])) return false;
        int n = data[6];
        if (data.Length != 7 + n) return false;
        try { text = new UTF8Encoding(false, true).GetString(data.Slice(7, n)); }
        catch (DecoderFallbackException) { return false; }
        code = (FailureCode)data[4];
        serverVersion = data[5];
        return true;
    }
}
