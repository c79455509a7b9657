using System.Formats.Tar;
using System.IO.Compression;

namespace Derby.Packaging;

/// <summary>
/// Writes a folder as a .tar.gz or .zip with its entries sorted, one fixed time stamp and Unix modes set by name
/// (executables 0755, everything else 0644), so the same files give the same archive on any system.
/// </summary>
static class Archives
{
    static IEnumerable<string> Files(string root)
        => Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal);

    static string Name(string root, string path) => Path.GetRelativePath(root, path).Replace('\\', '/');

    public static void TarGz(string folder, string archive, DateTimeOffset time, Func<string, bool> executable)
    {
        string root = Path.GetDirectoryName(Path.GetFullPath(folder))!;
        using var fs = File.Create(archive);
        using var gz = new GZipStream(fs, CompressionLevel.SmallestSize);
        // ustar: no extended headers, whose names would carry the writing process's id
        using var tar = new TarWriter(gz, TarEntryFormat.Ustar, leaveOpen: false);
        var dirs = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var f in Files(folder))
        {
            // parent folders first, each once
            var parts = Name(root, f).Split('/');
            for (int i = 1; i < parts.Length; i++)
            {
                string d = string.Join('/', parts[..i]) + "/";
                if (!dirs.Add(d)) continue;
                tar.WriteEntry(new UstarTarEntry(TarEntryType.Directory, d) { ModificationTime = time, Mode = Mode(0b111_101_101) });
            }
            string name = Name(root, f);
            var entry = new UstarTarEntry(TarEntryType.RegularFile, name)
            {
                ModificationTime = time,
                Mode = Mode(executable(name) ? 0b111_101_101 : 0b110_100_100),
                DataStream = File.OpenRead(f),
            };
            tar.WriteEntry(entry);
            entry.DataStream.Dispose();
        }
    }

    static UnixFileMode Mode(int bits) => (UnixFileMode)bits;

    public static void Zip(string folder, string archive, DateTimeOffset time)
    {
        string root = Path.GetDirectoryName(Path.GetFullPath(folder))!;
        using var fs = File.Create(archive);
        using var zip = new ZipArchive(fs, ZipArchiveMode.Create);
        foreach (var f in Files(folder))
        {
            var e = zip.CreateEntry(Name(root, f), CompressionLevel.SmallestSize);
            e.LastWriteTime = time;
            using var to = e.Open();
            using var from = File.OpenRead(f);
            from.CopyTo(to);
        }
    }
}
