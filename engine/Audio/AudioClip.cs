/*
 * Turns WAV and Ogg Vorbis bytes into mono float samples for the mixer, and writes a clip back out
 * as a WAV file. LoadWav wraps DecodeWav and LoadOgg pulls blocks from NVorbis; both average the
 * channels of a frame into one sample. A failure they catch becomes a logged warning and null, so
 * callers must check the result. The sample array and rate are set once at construction, and
 * AudioEngine reads the array directly while mixing.
 */
using System.Buffers.Binary;

namespace Derby.Engine;

/// <summary>A sound: mono samples in −1..1 at a sample rate.</summary>
public sealed class AudioClip
{
    AudioClip(string name, float[] samples, int frequency)
    {
        Name = name;
        Samples = samples;
        // At least 1, because Length and AudioSource.Time divide by it.
        Frequency = Math.Max(1, frequency);
    }

    public string Name { get; set; }
    public float[] Samples { get; }
    public int Frequency { get; }
    public int Channels => 1;
    public int SampleCount => Samples.Length;
    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)Frequency;

    /// <summary>A clip over generated samples (the array is used as is).</summary>
    public static AudioClip FromSamples(string name, float[] samples, int frequency = 44100)
        => new(name, samples ?? Array.Empty<float>(), frequency);

    /// <summary>Decodes a RIFF WAVE file (PCM 8, 16, 24 or 32 bit, or 32-bit float; channels are mixed to mono); null with a logged warning when it is not one.</summary>
    public static AudioClip? LoadWav(byte[] data, string name = "wav")
    {
        // A null array also ends as null: DecodeWav reports it as a FormatException.
        try { return DecodeWav(data, name); }
        catch (Exception e) when (e is FormatException or ArgumentException or IndexOutOfRangeException)
        {
            Log.Warning($"cannot decode sound {name}: {e.Message}");
            return null;
        }
    }

    static AudioClip DecodeWav(byte[] d, string name)
    {
        if (d == null || d.Length < 12 || d[0] != 'R' || d[1] != 'I' || d[2] != 'F' || d[3] != 'F' || d[8] != 'W' || d[9] != 'A' || d[10] != 'V' || d[11] != 'E')
            throw new FormatException("not a RIFF WAVE file");
        // Chunks start after the 12-byte RIFF header, whose own size field is not consulted.
        int pos = 12;
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> pcm = default;
        bool haveFmt = false, haveData = false;
        while (pos + 8 <= d.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(d, pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(pos + 4));
            int body = pos + 8;
            // A size field of 0xFFFFFFFF reads as −1 and so also takes the rest of the file.
            if (size < 0 || body + size > d.Length) size = d.Length - body; // truncated files keep what they have
            if (id == "fmt ")
            {
                if (size < 16) throw new FormatException("short fmt chunk");
                format = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 14));
                // 0xFFFE marks the extensible layout, where the real format code is the first two
                // bytes of the sub-format at offset 24; hence at least 26 bytes.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 24));
                haveFmt = true;
            }
            else if (id == "data")
            {
                pcm = d.AsSpan(body, size);
                haveData = true;
            }
            // Chunks are padded to an even length: a 5-byte body moves on by 6. Without the pad
            // the next id would be read one byte early.
            pos = body + size + (size & 1);
        }
        // Checked after the walk, so the two chunks may come in either order.
        if (!haveFmt || !haveData) throw new FormatException("missing fmt or data chunk");
        if (channels < 1 || rate < 1) throw new FormatException("bad channel count or rate");
        // Format 1 is integer PCM, 3 is IEEE float. Passing this also keeps the divisor below
        // above zero.
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(format == 3 && bits == 32))
            throw new FormatException($"unsupported encoding (format {format}, {bits} bits)");
        int bytesPer = bits / 8;
        // Rounds down, dropping an incomplete last frame: 10 bytes of 16-bit stereo give 2 frames
        // and leave 2 bytes unread.
        int frames = pcm.Length / (bytesPer * channels);
        var samples = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++)
            {
                var s = pcm.Slice((f * channels + c) * bytesPer, bytesPer);
                // 8-bit samples are unsigned around 128, so 0 becomes −1. The 24-bit case shifts
                // up and back down by 8 to extend the sign: FF FF FF becomes −1, not 16777215.
                // Floats pass unclamped.
                sum += format == 3 ? BinaryPrimitives.ReadSingleLittleEndian(s) : bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
            }
            // The mean, not the sum, keeps full-scale stereo within −1..1.
            samples[f] = sum / channels;
        }
        return new AudioClip(name, samples, rate);
    }

    /// <summary>Decodes an Ogg Vorbis file (channels mixed to mono); null with a logged warning when it cannot.</summary>
    public static AudioClip? LoadOgg(byte[] data, string name = "ogg")
    {
        try
        {
            using var ms = new MemoryStream(data);
            using var reader = new NVorbis.VorbisReader(ms, false);
            int ch = reader.Channels;
            var all = new List<float>();
            // A multiple of the channel count, so a full buffer ends on a frame boundary.
            var buf = new float[4096 * ch];
            int n;
            // The count returned is in floats across all channels, not frames; zero ends the
            // stream.
            while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0)
            {
                for (int i = 0; i + ch <= n; i += ch)
                {
                    float s = 0;
                    for (int c = 0; c < ch; c++) s += buf[i + c];
                    all.Add(s / ch);
                }
            }
            return new AudioClip(name, all.ToArray(), reader.SampleRate);
        }
        catch (Exception e)
        {
            Log.Warning($"cannot decode sound {name}: {e.Message}");
            return null;
        }
    }

    /// <summary>The clip as a 16-bit mono WAV file.</summary>
    public byte[] EncodeToWav()
    {
        var bytes = new byte[44 + Samples.Length * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // RIFF size leaves out the first 8 bytes: 44 − 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + Samples.Length * 2);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], Frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], Frequency * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], Samples.Length * 2);
        // Samples outside −1..1 are clamped, so 1.5 is stored as 32767 instead of wrapping
        // negative. DecodeWav divides by 32768, so 1.0 comes back as about 0.99997.
        for (int i = 0; i < Samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)Math.Clamp((int)MathF.Round(Samples[i] * 32767f), -32768, 32767));
        return bytes;
    }

    public override string ToString() => $"AudioClip {Name} ({Length:0.##} s)";
}
