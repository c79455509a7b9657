/*
 * Compares Web.DecodeImage, which decodes to a limited size, with a plain average computed here
 * from the picture that Texture2D.LoadImage decodes in full. The PNG files are built in memory:
 * WritePng produces the chosen colour type, depth and filters, WriteInterlaced the Adam7 layout,
 * and Chunk and Crc the framing. Reference then repeats the averaging in integers, and results are
 * compared byte for byte, so a change in rounding or block limits on either side shows up. The
 * last test feeds damaged files and expects null and a warning.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Derby.Engine.Tests;

/// <summary>
/// Pictures scaled while their rows are read match the full decoder's picture averaged the same way,
/// for every kind of PNG a maker's server might send.
/// </summary>
public sealed class PngScalerTests : IDisposable
{
    // a world of the test's own: the log lines it checks are its own, not those of tests running beside it
    readonly HeadlessHost host = new(new WorldOptions());

    public void Dispose() => host.Dispose();

    /// <summary>A PNG of that kind, its rows filtered in turn by each of the five filters.</summary>
    static byte[] WritePng(int w, int h, int colourType, int depth, Func<int, int, int[]> sample, byte[]? palette = null, byte[]? trns = null, bool interlaced = false)
    {
        // Samples per pixel by PNG colour type: grey and palette have one, RGB three, grey with
        // alpha two and RGBA four.
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Rows start on a whole byte, so the bits are rounded up: 301 pixels of 1 bit take 38
        // bytes.
        int rowBytes = (w * channels * depth + 7) / 8;
        // Filters look back by whole bytes, at least one. For 4-bit grey the division gives 0, and
        // the neighbour is then the previous byte, not the previous pixel.
        int bpp = Math.Max(1, channels * depth / 8);
        var raw = new MemoryStream();
        // PNG treats the row above the first one as zeros, which this fresh array supplies.
        var prior = new byte[rowBytes];
        for (int y = 0; y < h; y++)
        {
            var row = new byte[rowBytes];
            int bit = 0;
            for (int x = 0; x < w; x++)
                foreach (int v in sample(x, y))
                {
                    // Samples of 16 bits go high byte first. Those under 8 bits fill a byte from
                    // its high end: at depth 2 the second pixel is shifted by 8 - 2 - 2 = 4.
                    if (depth == 16) { row[bit / 8] = (byte)(v >> 8); row[bit / 8 + 1] = (byte)v; }
                    else if (depth == 8) row[bit / 8] = (byte)v;
                    else row[bit / 8] |= (byte)(v << (8 - depth - bit % 8));
                    bit += depth;
                }
            int filter = y % 5;
            var line = new byte[rowBytes];
            for (int i = 0; i < rowBytes; i++)
            {
                // Neighbours to the left, above and above left. They come from unfiltered bytes,
                // because a decoder has already restored those when it adds the prediction back.
                int a = i >= bpp ? row[i - bpp] : 0, b = prior[i], c = i >= bpp ? prior[i - bpp] : 0;
                // The Paeth estimate and its distance from each neighbour; ties go to left, then
                // above, an order the decoder must share.
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                int predict = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => pa <= pb && pa <= pc ? a : pb <= pc ? b : c };
                // The cast wraps modulo 256, as PNG filtering requires: 5 - 10 is stored as 251,
                // and adding 10 again gives 5.
                line[i] = (byte)(row[i] - predict);
            }
            raw.WriteByte((byte)filter);
            raw.Write(line);
            // Keeps the unfiltered row; keeping the filtered line would make the next row's
            // predictions wrong.
            prior = row;
        }
        var z = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so it has to happen before
        // the bytes are taken from z.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true)) raw.WriteTo(zs);
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Bytes 10 and 11 stay zero, the only compression and filter methods that PNG defines.
        ihdr[8] = (byte)depth; ihdr[9] = (byte)colourType; ihdr[12] = (byte)(interlaced ? 1 : 0);
        Chunk(png, "IHDR", ihdr);
        // The order matters: the palette comes before its transparency, and both come before the
        // picture data.
        if (palette != null) Chunk(png, "PLTE", palette);
        if (trns != null) Chunk(png, "tRNS", trns);
        var data = z.ToArray();
        // two picture chunks: the data may be split anywhere
        Chunk(png, "IDAT", data[..(data.Length / 2)]);
        Chunk(png, "IDAT", data[(data.Length / 2)..]);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        // The length counts the body alone, while the checksum further down covers the type and
        // the body.
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
        s.Write(head);
        s.Write(body);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(head.AsSpan(4), body));
        s.Write(crc);
    }

    static uint Crc(ReadOnlySpan<byte> type, byte[] body)
    {
        // Standard CRC-32 worked out bit by bit: it starts from all ones, uses the reflected
        // polynomial and inverts the result. A wrong value could get a chunk rejected before the
        // decoder reaches what is being tested.
        uint c = 0xFFFFFFFF;
        foreach (var part in new[] { type.ToArray(), body })
            foreach (byte b in part)
            {
                c ^= b;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        return ~c;
    }

    /// <summary>The full decoder's picture averaged to the size, weighted by alpha (rows from the bottom, as textures are).</summary>
    static byte[] Reference(Texture2D full, int dw, int dh)
    {
        int sw = full.Width, sh = full.Height;
        var px = full.RawData.ToArray();
        var dst = new byte[dw * dh * 4];
        for (int dy = 0; dy < dh; dy++)
        for (int dx = 0; dx < dw; dx++)
        {
            // rows of the file from the top: the texture holds them from the bottom
            int fy0 = dy * sh / dh, fy1 = Math.Max(fy0 + 1, (dy + 1) * sh / dh);
            // Each target pixel averages a block whose limits come from integer division. Going
            // from 200 to 50 wide, column 1 covers 4 up to but not including 8. The Max keeps at
            // least one source pixel when the target is not smaller.
            int x0 = dx * sw / dw, x1 = Math.Max(x0 + 1, (dx + 1) * sw / dw);
            // Two sets of sums: colour weighted by alpha, and plain colour for blocks that are
            // fully clear. Red 200 at alpha 255 beside red 0 at alpha 0 gives 51000 / 255 = 200,
            // so the clear pixel does not darken the edge.
            long r = 0, g = 0, b = 0, a = 0, pr = 0, pg = 0, pb = 0;
            for (int fy = fy0; fy < fy1; fy++)
            for (int x = x0; x < x1; x++)
            {
                // Turns a row counted from the top into the texture's row counted from the bottom;
                // the target index further down is flipped the same way.
                int i = ((sh - 1 - fy) * sw + x) * 4, al = px[i + 3];
                r += px[i] * al; g += px[i + 1] * al; b += px[i + 2] * al; a += al;
                pr += px[i]; pg += px[i + 1]; pb += px[i + 2];
            }
            long n = (fy1 - fy0) * (x1 - x0);
            int o = ((dh - 1 - dy) * dw + dx) * 4;
            // clear everywhere: the plain average keeps the rim's colour
            if (a > 0) { dst[o] = (byte)((r + a / 2) / a); dst[o + 1] = (byte)((g + a / 2) / a); dst[o + 2] = (byte)((b + a / 2) / a); }
            else { dst[o] = (byte)((pr + n / 2) / n); dst[o + 1] = (byte)((pg + n / 2) / n); dst[o + 2] = (byte)((pb + n / 2) / n); }
            // Alpha is a plain average over the pixel count. Adding half the divisor rounds to
            // nearest: 255 and 0 give (255 + 1) / 2 = 128.
            dst[o + 3] = (byte)((a + n / 2) / n);
        }
        return dst;
    }

    /// <summary>
    /// A repeatable hash of position and channel, so a failure can be reproduced. The products may
    /// wrap, and the uint casts keep the remainder within 0 to 65535.
    /// </summary>
    static int Noise(int x, int y, int k) => (int)(((uint)(x * 73856093) ^ (uint)(y * 19349663) ^ (uint)(k * 83492791)) % 65536);

    /// <summary>
    /// The name's ending matters: "key" adds a transparent colour, and "alpha" adds palette
    /// transparency. "grey-alpha8" has neither ending, since its alpha is stored in the pixels.
    /// </summary>
    public static TheoryData<string, int, int> Kinds => new()
    {
        // kind, colour type, bit depth
        { "rgba8", 6, 8 }, { "rgba16", 6, 16 }, { "rgb8", 2, 8 }, { "rgb16", 2, 16 }, { "rgb8-key", 2, 8 },
        { "grey8", 0, 8 }, { "grey16", 0, 16 }, { "grey1", 0, 1 }, { "grey2", 0, 2 }, { "grey4", 0, 4 }, { "grey4-key", 0, 4 },
        { "grey-alpha8", 4, 8 }, { "grey-alpha16", 4, 16 },
        { "palette8", 3, 8 }, { "palette4", 3, 4 }, { "palette2", 3, 2 }, { "palette1", 3, 1 }, { "palette8-alpha", 3, 8 },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_large_png_scaled_row_by_row_matches_the_full_picture_averaged(string kind, int colourType, int depth)
    {
        // Neither side divides evenly by the target size, so blocks vary in size, and rows of 1, 2
        // or 4 bits end partway through a byte.
        const int w = 301, h = 203, maxSide = 64;
        int max = (1 << depth) - 1;
        byte[]? palette = null, trns = null;
        if (colourType == 3)
        {
            palette = new byte[(max + 1) * 3];
            for (int i = 0; i < palette.Length; i++) palette[i] = (byte)(i * 37 + 11);
            // Covers just the first half of the palette; PNG treats entries beyond the end of this
            // table as opaque, so both cases occur.
            if (kind.EndsWith("alpha")) trns = Enumerable.Range(0, (max + 1) / 2).Select(i => (byte)(i * 5)).ToArray();
        }
        if (kind.EndsWith("key"))
        {
            // Key colours are stored as two bytes per channel whatever the depth: grey 3, or red
            // 10, green 20 and blue 30.
            trns = colourType == 0 ? [0, 3] : [0, 10, 0, 20, 0, 30];
        }
        int[] Sample(int x, int y)
        {
            // Pixels where x + y divides by 3 take exactly the key colour, so clear pixels are
            // spread through the averaged blocks. The others get noise masked to the bit depth.
            int Ch(int k) => kind.EndsWith("key") && (x + y) % 3 == 0 ? (colourType == 0 ? 3 : 10 * (k + 1)) : Noise(x, y, k) & max;
            return Enumerable.Range(0, colourType switch { 0 or 3 => 1, 2 => 3, 4 => 2, _ => 4 }).Select(Ch).ToArray();
        }
        var png = WritePng(w, h, colourType, depth, Sample, palette, trns);
        var full = Texture2D.LoadImage(png, kind)!;
        Assert.Equal((w, h), (full.Width, full.Height));

        var scaled = Web.DecodeImage(png, kind, maxSide)!;
        // Takes the size from the engine's own fitting rule, so this test checks the pixels and
        // not how that rule rounds.
        var (dw, dh) = Web.Fit(w, h, maxSide);
        Assert.Equal((dw, dh), (scaled.Width, scaled.Height));
        Assert.Equal(Reference(full, dw, dh), scaled.RawData.ToArray());
    }

    /// <summary>An interlaced RGBA PNG (the seven passes of Adam7, rows unfiltered).</summary>
    static byte[] WriteInterlaced(int w, int h, Func<int, int, byte[]> pixel)
    {
        (int xs, int ys, int dx, int dy)[] passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];
        var raw = new MemoryStream();
        foreach (var (xs, ys, dx, dy) in passes)
            for (int y = ys; y < h; y += dy)
            {
                // A pass with no columns adds nothing to the data, not even filter bytes: at a
                // width of 4 or less the second pass is absent.
                if (xs >= w) break;
                raw.WriteByte(0);
                for (int x = xs; x < w; x += dx) raw.Write(pixel(x, y));
            }
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true)) raw.WriteTo(zs);
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Depth 8, colour type 6 for RGBA, and interlace method 1 for Adam7.
        ihdr[8] = 8; ihdr[9] = 6; ihdr[12] = 1;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    [Fact]
    public void An_interlaced_png_is_left_to_the_full_decoder_and_still_scaled()
    {
        // Alpha falls from 255 to 56 across the picture, so the weighting by alpha affects the
        // expected colours while no pixel is fully clear.
        var png = WriteInterlaced(200, 100, (x, y) => [(byte)x, (byte)y, (byte)(x ^ y), (byte)(255 - x)]);
        var full = Texture2D.LoadImage(png, "interlaced")!;
        Assert.Equal((200, 100), (full.Width, full.Height));
        var scaled = Web.DecodeImage(png, "interlaced", 50)!;
        Assert.Equal((50, 25), (scaled.Width, scaled.Height));
        Assert.Equal(Reference(full, 50, 25), scaled.RawData.ToArray());
    }

    [Theory]
    [InlineData("cut")]
    [InlineData("bad-filter")]
    public void A_broken_png_is_a_warning_and_no_picture(string damage)
    {
        var png = WritePng(300, 300, 6, 8, (x, y) => [x & 255, y & 255, 7, 255]);
        if (damage == "cut") png = png[..(png.Length / 2)];
        else
        {
            // a picture whose rows name a filter that does not exist
            var bad = WritePng(300, 300, 6, 8, (x, y) => [1, 2, 3, 255]);
            png = bad;
            png = CorruptFilters(png);
        }
        Log.ToConsole = false;
        // Empties the recent lines first, so the warning found below has to come from this decode.
        Log.ClearRecent();
        Assert.Null(Web.DecodeImage(png, "broken", 64));
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.text.StartsWith("cannot decode image broken"));
    }

    /// <summary>
    /// The new data is well compressed and its chunks carry correct checksums, so the filter number
    /// is what has to be refused; PNG defines filters 0 to 4. Only the header is kept from the
    /// input, so the size here must match the 300 by 300 it was written with.
    /// </summary>
    static byte[] CorruptFilters(byte[] png)
    {
        // rebuild the picture data with filter 9 on every row
        int w = 300, h = 300, rowBytes = w * 4;
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++) { raw.WriteByte(9); raw.Write(new byte[rowBytes]); }
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true)) raw.WriteTo(zs);
        var s = new MemoryStream();
        // The header chunk takes 25 bytes: 4 of length, 4 of type, 13 of body and 4 of checksum.
        s.Write(png.AsSpan(0, 8 + 25)); // signature and header chunk
        Chunk(s, "IDAT", z.ToArray());
        Chunk(s, "IEND", []);
        return s.ToArray();
    }
}
