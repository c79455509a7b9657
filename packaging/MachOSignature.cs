/*
 * Finds the signature through the load commands, finds the code directory through the signature's
 * index, then hashes the file page by page and compares. Packages.Build calls it for each program
 * and library of the osx-arm64 package and turns a non-null answer into a failed build. The load
 * commands are read little-endian, but everything inside the signature is big-endian.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Derby.Packaging;

/// <summary>
/// Checks the code signature of a 64-bit Mach-O file: Apple Silicon runs nothing unsigned, and an executable whose
/// pages no longer match its signature's hashes (patched after signing) is killed at start.
/// </summary>
static class MachOSignature
{
    /// <summary>Null when the signature holds; otherwise what is wrong.</summary>
    public static string? Problem(byte[] file)
    {
        if (file.Length < 32 || BinaryPrimitives.ReadUInt32LittleEndian(file) != 0xfeedfacf) return "not a 64-bit Mach-O file";
        int commands = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(16));
        int at = 32;
        long sigOffset = -1, sigSize = 0;
        // Load commands begin right after the 32-byte header; each opens with its type and size,
        // so 8 bytes must remain to read one.
        for (int i = 0; i < commands && at + 8 <= file.Length; i++)
        {
            uint cmd = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at));
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 4));
            if (cmd == 0x1d) // LC_CODE_SIGNATURE
            {
                sigOffset = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 8));
                sigSize = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 12));
            }
            // A size of zero would leave the loop on the same command.
            if (size == 0) break;
            at += (int)size;
        }
        // The offset is still -1 when no signature command was met; a signature reaching past the
        // end of the file gets the same answer.
        if (sigOffset < 0 || sigOffset + sigSize > file.Length) return "no code signature";
        var blob = file.AsSpan((int)sigOffset, (int)sigSize);
        int count = (int)BinaryPrimitives.ReadUInt32BigEndian(blob[8..]);
        for (int i = 0; i < count; i++)
        {
            // The index starts at byte 12 with 8-byte entries of type and offset, so the offset of
            // entry i is at 16 + 8 * i, counted from the start of the blob.
            int o = (int)BinaryPrimitives.ReadUInt32BigEndian(blob[(16 + 8 * i)..]);
            if (BinaryPrimitives.ReadUInt32BigEndian(blob[o..]) != 0xfade0c02) continue; // the code directory
            var cd = blob[o..];
            int hashOffset = (int)BinaryPrimitives.ReadUInt32BigEndian(cd[16..]);
            int codeSlots = (int)BinaryPrimitives.ReadUInt32BigEndian(cd[28..]);
            long codeLimit = BinaryPrimitives.ReadUInt32BigEndian(cd[32..]);
            // The page size is stored as a power of two: 12 means 4096 bytes, 14 means 16384.
            int hashSize = cd[36], hashType = cd[37], page = 1 << cd[39];
            if (hashType != 2 || hashSize != 32) return $"hash type {hashType} is not SHA-256";
            for (int k = 0; k < codeSlots; k++)
            {
                // The last page may be short: with 4096-byte pages and a limit of 10000, page 2
                // covers 8192 to 10000.
                long start = (long)k * page, end = Math.Min(start + page, codeLimit);
                var hash = SHA256.HashData(file.AsSpan((int)start, (int)(end - start)));
                if (!hash.AsSpan().SequenceEqual(cd.Slice(hashOffset + k * hashSize, hashSize)))
                    return $"page {k} differs from its signed hash (the file was changed after signing)";
            }
            return null;
        }
        return "the signature holds no code directory";
    }
}
