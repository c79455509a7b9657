/*
 * Turns PNG bytes into a smaller RGBA picture in a single pass over the compressed data. Decode
 * drives it: ReadChunks walks the file's chunks, fills a Header and notes in a ChunkStream where
 * the IDAT bodies lie, then Scale inflates that stream row by row. Each row goes through Unfilter,
 * which needs the finished row above it, then ToRgba, and is added to running sums; when a new
 * row's share of source rows is complete, Emit passes the sums to Web.Average. Damage found on the
 * way is thrown as an exception, which Decode turns into an error text.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Derby.Engine;

/// <summary>
/// Decodes a PNG one row at a time straight into a smaller picture, so a huge picture never lies in
/// memory whole: only two rows of it and the result do. Interlaced files are left to the full decoder.
/// Scaling is the alpha-weighted average of the pixels each new pixel covers; the result is RGBA,
/// rows from the bottom up (the texture's order).
/// </summary>
static class PngScaler
{
    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Decode starts right after the signature without testing it, so callers check here first.
    /// </summary>
    public static bool IsPng(byte[] data) => data.Length > 8 && data.AsSpan(0, 8).SequenceEqual(Signature);

    sealed class Header
    {
        /// <summary>
        /// Channels is the number of samples per pixel, derived from ColourType; a palette picture
        /// has one, its index.
        /// </summary>
        public int Width, Height, Depth, ColourType, Channels;
        public byte[]? Palette;        // RGB triples
        public byte[]? PaletteAlpha;   // one alpha per palette entry (may be shorter)
        public int[]? Key;             // the transparent colour of grey or RGB pictures, at full depth
    }

    /// <summary>
    /// The picture scaled to <paramref name="dw"/> by <paramref name="dh"/>; null when the file is interlaced
    /// (<paramref name="error"/> stays null: use the full decoder) or broken (<paramref name="error"/> says how).
    /// </summary>
    public static byte[]? Decode(byte[] data, int dw, int dh, out int width, out int height, out string? error)
    {
        // Both dw and dh must be at least 1, since Scale divides by them. The source size is
        // reported only once the header is accepted and the file is not interlaced; it stays set
        // if Scale then fails.
        width = height = 0;
        error = null;
        try
        {
            var h = ReadChunks(data, out var idat, out error, out bool interlaced);
            if (h == null || interlaced) return null;
            width = h.Width;
            height = h.Height;
            return Scale(h, idat, dw, dh);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException or IndexOutOfRangeException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Returns null with an error text when the header or a needed palette is missing, and throws
    /// for a damaged chunk. The stream is created first, so the caller gets one on each return.
    /// </summary>
    static Header? ReadChunks(byte[] data, out ChunkStream idat, out string? error, out bool interlaced)
    {
        idat = new ChunkStream(data);
        error = null;
        interlaced = false;
        Header? h = null;
        int at = 8;
        // A chunk is a four-byte length, a four-byte type, the body and a four-byte check sum.
        // Fewer than 8 bytes left over end the walk quietly, so a file without IEND is accepted.
        while (at + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            int body = at + 8;
            // The length is read as signed, so values from 2^31 up show as negative. The sum is
            // made in long because body + length could overflow an int and slip past the test.
            if (length < 0 || body + (long)length > data.Length) throw new InvalidDataException($"chunk {type} runs past the end");
            var span = data.AsSpan(body, length);
            switch (type)
            {
                case "IHDR":
                    if (length < 13) throw new InvalidDataException("short header");
                    h = new Header
                    {
                        Width = BinaryPrimitives.ReadInt32BigEndian(span),
                        Height = BinaryPrimitives.ReadInt32BigEndian(span[4..]),
                        Depth = span[8],
                        ColourType = span[9],
                    };
                    interlaced = span[12] != 0;
                    // Zero marks an unknown colour type, which the check below rejects.
                    h.Channels = h.ColourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
                    bool depthOk = h.ColourType switch
                    {
                        0 => h.Depth is 1 or 2 or 4 or 8 or 16,
                        3 => h.Depth is 1 or 2 or 4 or 8,
                        2 or 4 or 6 => h.Depth is 8 or 16,
                        _ => false,
                    };
                    // Bytes 10 and 11 are the compression and filter methods; PNG defines only
                    // method 0 for each.
                    if (h.Width <= 0 || h.Height <= 0 || h.Channels == 0 || !depthOk || span[10] != 0 || span[11] != 0)
                        throw new InvalidDataException("unsupported header");
                    break;
                case "PLTE":
                    if (h != null) h.Palette = span.ToArray();
                    break;
                case "tRNS":
                    if (h == null) break;
                    // The meaning of tRNS depends on the colour type, so it counts only after
                    // IHDR. Types 4 and 6 carry their own alpha and ignore it, as is a grey or RGB
                    // key that is too short.
                    if (h.ColourType == 3) h.PaletteAlpha = span.ToArray();
                    else if (h.ColourType == 0 && length >= 2) h.Key = [BinaryPrimitives.ReadUInt16BigEndian(span)];
                    else if (h.ColourType == 2 && length >= 6)
                        h.Key = [BinaryPrimitives.ReadUInt16BigEndian(span), BinaryPrimitives.ReadUInt16BigEndian(span[2..]), BinaryPrimitives.ReadUInt16BigEndian(span[4..])];
                    break;
                case "IDAT":
                    // A picture's data may be split over several IDAT chunks; file order is kept
                    // because together they form one zlib stream.
                    idat.Add(body, length);
                    break;
                case "IEND":
                    // Moving to the end makes the loop condition false; continue skips the step to
                    // a next chunk.
                    at = data.Length;
                    continue;
            }
            at = body + length + 4; // and the check sum
        }
        if (h == null) { error = "no header"; return null; }
        if (h.ColourType == 3 && h.Palette == null) { error = "no palette"; return null; }
        return h;
    }

    static byte[] Scale(Header h, ChunkStream idat, int dw, int dh)
    {
        int sw = h.Width, sh = h.Height;
        int bitsPerPixel = h.Channels * h.Depth;
        // Rows are padded to whole bytes: 10 pixels of 1 bit give (10 + 7) / 8 = 2 bytes.
        int rowBytes = (int)(((long)sw * bitsPerPixel + 7) / 8);
        // 16-bit RGB gives 48 / 8 = 6; a 4-bit picture would give 0, and the filters then work on
        // neighbouring bytes, hence the minimum of 1.
        int bpp = Math.Max(1, bitsPerPixel / 8); // the filters' byte distance
        var row = new byte[rowBytes];
        // Starts as zeros, which is what the filters must see above the first row.
        var prior = new byte[rowBytes];
        var rgba = new byte[sw * 4];
        var x0 = new int[dw];
        var x1 = new int[dw];
        for (int dx = 0; dx < dw; dx++)
        {
            // New column dx covers source columns x0 up to but not including x1. With sw = 10 and
            // dw = 4 the ranges are 0-2, 2-5, 5-7 and 7-10, so no pixel is missed or counted
            // twice. The maximum keeps each range at least one pixel wide.
            x0[dx] = (int)((long)dx * sw / dw);
            x1[dx] = Math.Max(x0[dx] + 1, (int)((long)(dx + 1) * sw / dw));
        }
        // Seven totals per new pixel. Both colour sums are kept because only after the last
        // covered row is it known whether the total alpha is zero, where Web.Average needs the
        // plain one.
        var sum = new long[dw * 7]; // alpha-weighted colour, alpha, plain colour
        var dst = new byte[dw * dh * 4];
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int dy = 0;
        int rowEnd = Math.Max(1, (int)((long)sh / dh)); // end of the source rows of new row 0
        int rowStart = 0;
        for (int y = 0; y < sh; y++)
        {
            // Each row is preceded by one byte naming its filter.
            int filter = z.ReadByte();
            if (filter < 0) throw new EndOfStreamException("the picture data ends early");
            z.ReadExactly(row);
            // Must run before ToRgba, and while prior still holds the unfiltered bytes of the row
            // above.
            Unfilter(filter, row, prior, bpp);
            ToRgba(h, row, rgba);
            for (int dx = 0; dx < dw; dx++)
            {
                long r = 0, g = 0, b = 0, a = 0, pr = 0, pg = 0, pb = 0;
                for (int x = x0[dx], i = x0[dx] * 4; x < x1[dx]; x++, i += 4)
                {
                    int alpha = rgba[i + 3];
                    r += rgba[i] * alpha; g += rgba[i + 1] * alpha; b += rgba[i + 2] * alpha; a += alpha;
                    pr += rgba[i]; pg += rgba[i + 1]; pb += rgba[i + 2];
                }
                int o = dx * 7;
                sum[o] += r; sum[o + 1] += g; sum[o + 2] += b; sum[o + 3] += a;
                sum[o + 4] += pr; sum[o + 5] += pg; sum[o + 6] += pb;
            }
            if (y + 1 == rowEnd)
            {
                // New row 0 is the top one and goes to the last row of dst, since the result runs
                // bottom up.
                Emit(sum, dst, (dh - 1 - dy) * dw * 4, dw, (long)(rowEnd - rowStart), x0, x1);
                Array.Clear(sum);
                dy++;
                if (dy == dh) break;
                rowStart = rowEnd;
                // Same rounding as for the columns: sh = 10 and dh = 4 end the rows at 2, 5, 7 and
                // 10.
                rowEnd = Math.Max(rowStart + 1, (int)((long)(dy + 1) * sh / dh));
            }
            (row, prior) = (prior, row);
        }
        // Each source row completes at most one new row, so dh must not exceed the source height.
        if (dy < dh) throw new EndOfStreamException("the picture data ends early");
        return dst;
    }

    /// <summary>
    /// The last argument to Web.Average is the number of pixels covered, such as 3 rows by 2
    /// columns = 6; it is never zero, as each range holds at least one row and column.
    /// </summary>
    static void Emit(long[] sum, byte[] dst, int offset, int dw, long rows, int[] x0, int[] x1)
    {
        for (int dx = 0; dx < dw; dx++)
        {
            int s = dx * 7;
            Web.Average(dst, offset + dx * 4, sum[s], sum[s + 1], sum[s + 2], sum[s + 3], sum[s + 4], sum[s + 5], sum[s + 6], rows * (x1[dx] - x0[dx]));
        }
    }

    /// <summary>
    /// Undoes the filter in place, adding modulo 256. Left to right order matters: row[i - bpp]
    /// must already be restored when it is used.
    /// </summary>
    static void Unfilter(int filter, byte[] row, byte[] prior, int bpp)
    {
        switch (filter)
        {
            case 0: break;
            case 1:
                // The first pixel has no left neighbour, which counts as zero, so its bytes stay
                // as they are.
                for (int i = bpp; i < row.Length; i++) row[i] += row[i - bpp];
                break;
            case 2:
                for (int i = 0; i < row.Length; i++) row[i] += prior[i];
                break;
            case 3:
                // The sum is an int and does not wrap before halving: 200 and 100 give 150.
                for (int i = 0; i < row.Length; i++) row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + prior[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = prior[i], c = i >= bpp ? prior[i - bpp] : 0;
                    // The Paeth predictor picks whichever of left, above and above-left is nearest
                    // to a + b - c. With a = 10, b = 20, c = 12, p is 18, the distances are 8, 2
                    // and 6, and b wins. Ties must go to a, then b, to match the encoder.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default:
                throw new InvalidDataException($"unknown row filter {filter}");
        }
    }

    static void ToRgba(Header h, byte[] row, byte[] rgba)
    {
        int w = h.Width;
        if (h.Depth == 8 && h.ColourType == 6)
        {
            Buffer.BlockCopy(row, 0, rgba, 0, w * 4);
            return;
        }
        for (int x = 0; x < w; x++)
        {
            int o = x * 4;
            switch (h.ColourType)
            {
                case 0:
                {
                    // Samples under 8 bits are packed from the high bits down: at depth 2, sample
                    // 5 lies in byte 1, shifted right by 4.
                    int raw = Sample(row, x, h.Depth);
                    byte v = To8(raw, h.Depth);
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = v;
                    // The key is compared with the raw sample, because at 16 bits several values
                    // share one high byte and only the exact one is clear.
                    rgba[o + 3] = h.Key != null && raw == h.Key[0] ? (byte)0 : (byte)255;
                    break;
                }
                case 2:
                {
                    int r = Sample(row, x * 3, h.Depth), g = Sample(row, x * 3 + 1, h.Depth), b = Sample(row, x * 3 + 2, h.Depth);
                    rgba[o] = To8(r, h.Depth); rgba[o + 1] = To8(g, h.Depth); rgba[o + 2] = To8(b, h.Depth);
                    rgba[o + 3] = h.Key != null && r == h.Key[0] && g == h.Key[1] && b == h.Key[2] ? (byte)0 : (byte)255;
                    break;
                }
                case 3:
                {
                    int index = Sample(row, x, h.Depth);
                    var pal = h.Palette!;
                    // A palette may hold fewer colours than the depth can index; an index past its
                    // end becomes black.
                    if (index * 3 + 2 < pal.Length) { rgba[o] = pal[index * 3]; rgba[o + 1] = pal[index * 3 + 1]; rgba[o + 2] = pal[index * 3 + 2]; }
                    else rgba[o] = rgba[o + 1] = rgba[o + 2] = 0;
                    // Entries beyond the alpha table are opaque.
                    rgba[o + 3] = h.PaletteAlpha != null && index < h.PaletteAlpha.Length ? h.PaletteAlpha[index] : (byte)255;
                    break;
                }
                case 4:
                {
                    byte v = To8(Sample(row, x * 2, h.Depth), h.Depth);
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = v;
                    rgba[o + 3] = To8(Sample(row, x * 2 + 1, h.Depth), h.Depth);
                    break;
                }
                default: // 6 at 16 bits
                    for (int c = 0; c < 4; c++) rgba[o + c] = To8(Sample(row, x * 4 + c, h.Depth), h.Depth);
                    break;
            }
        }
    }

    // the n-th sample of a row at its bit depth
    static int Sample(byte[] row, int n, int depth) => depth switch
    {
        8 => row[n],
        16 => (row[n * 2] << 8) | row[n * 2 + 1],
        _ => (row[n * depth / 8] >> (8 - depth - n * depth % 8)) & ((1 << depth) - 1),
    };

    // sixteen bits keep their high byte; fewer than eight are stretched to the full range
    static byte To8(int v, int depth) => depth switch
    {
        8 => (byte)v,
        16 => (byte)(v >> 8),
        _ => (byte)(v * 255 / ((1 << depth) - 1)),
    };

    /// <summary>The picture chunks of the file read one after the other, where they lie (no copy of them).</summary>
    sealed class ChunkStream : Stream
    {
        /// <summary>
        /// Shared with the caller, so the array must not change while the picture is being decoded.
        /// </summary>
        readonly byte[] data;
        readonly List<(int at, int length)> parts = new();
        /// <summary>
        /// The read position: the current part and the bytes already taken from it.
        /// </summary>
        int part, offset;

        public ChunkStream(byte[] data) => this.data = data;

        public void Add(int at, int length) => parts.Add((at, length));

        public override int Read(byte[] buffer, int index, int count) => Read(buffer.AsSpan(index, count));

        public override int Read(Span<byte> buffer)
        {
            // Steps over used-up and empty parts in a loop, because returning 0 for an empty chunk
            // would tell the inflater that the data has ended.
            while (part < parts.Count && offset == parts[part].length) { part++; offset = 0; }
            if (part == parts.Count || buffer.Length == 0) return 0;
            var (at, length) = parts[part];
            // A read stops at the end of a part, so it may return less than asked; the next call
            // goes on with the following part.
            int n = Math.Min(buffer.Length, length - offset);
            data.AsSpan(at + offset, n).CopyTo(buffer);
            offset += n;
            return n;
        }

        /// <summary>
        /// ZLibStream refuses to decompress from a stream that is not readable.
        /// </summary>
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
