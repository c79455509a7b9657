/*
 * Builds both icon containers in memory and returns them as byte arrays. The Packages constructor
 * writes them to its work folder, from where Build passes the .ico to the Windows publish and
 * copies the .icns into the Mac bundle. Each method paints its pictures first, because both
 * formats state lengths ahead of the data. The .ico is little-endian with a table of absolute
 * offsets at its front; the .icns is big-endian and a plain run of length-prefixed chunks.
 */
using System.Buffers.Binary;
using Derby.Game.Content;

namespace Derby.Packaging;

/// <summary>The game's icon in each desktop system's file format, all painted by <see cref="AppIcon"/>.</summary>
static class IconFiles
{
    /// <summary>A Windows .ico holding PNG pictures from 16 to 256 pixels.</summary>
    public static byte[] Ico()
    {
        int[] sizes = { 16, 24, 32, 48, 64, 128, 256 };
        var pngs = sizes.Select(AppIcon.Png).ToArray();
        using var ms = new MemoryStream();
        // Six header bytes and a 16-byte entry for each picture: seven sizes make 6 + 112 = 118,
        // which is also where the first PNG starts.
        var head = new byte[6 + 16 * sizes.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(2), 1); // icon
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(4), (ushort)sizes.Length);
        int offset = head.Length;
        for (int i = 0; i < sizes.Length; i++)
        {
            var e = head.AsSpan(6 + 16 * i);
            e[0] = (byte)(sizes[i] >= 256 ? 0 : sizes[i]); // 0 means 256
            e[1] = e[0];
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1);  // planes
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32); // bits a pixel
            BinaryPrimitives.WriteInt32LittleEndian(e[8..], pngs[i].Length);
            BinaryPrimitives.WriteInt32LittleEndian(e[12..], offset);
            offset += pngs[i].Length;
        }
        ms.Write(head);
        foreach (var p in pngs) ms.Write(p);
        return ms.ToArray();
    }

    /// <summary>A macOS .icns holding PNG pictures from 16 to 1024 pixels.</summary>
    public static byte[] Icns()
    {
        (string type, int size)[] parts = { ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024) };
        var chunks = parts.Select(p => (p.type, png: AppIcon.Png(p.size))).ToArray();
        // Both the file's length and each chunk's include their own 8-byte header of type and
        // length.
        int total = 8 + chunks.Sum(c => 8 + c.png.Length);
        var file = new byte[total];
        "icns"u8.CopyTo(file);
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), total);
        int at = 8;
        foreach (var (type, png) in chunks)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(file, at);
            BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(at + 4), 8 + png.Length);
            png.CopyTo(file, at + 8);
            at += 8 + png.Length;
        }
        return file;
    }
}
