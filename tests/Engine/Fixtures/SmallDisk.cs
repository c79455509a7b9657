using System.Diagnostics;

namespace Derby.Engine.Tests;

/// <summary>
/// A small file system of its own (tmpfs, mounted by root) for tests of a full or read-only disk.
/// <see cref="Reason"/> says why none can be had here; tests use a fallback or are skipped then.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    public string Path { get; }

    SmallDisk(string path) => Path = path;

    public static string? Reason { get; } = Probe();

    static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "tmpfs mounts need Linux";
        if (Environment.UserName != "root") return "mounting a small disk needs root";
        try
        {
            using var d = Mount(64);
            return null;
        }
        catch (InvalidOperationException e) { return e.Message; }
    }

    /// <summary>Mounts a tmpfs of that many kilobytes on a new folder under the temporary folder.</summary>
    public static SmallDisk Mount(int kilobytes)
    {
        var dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "derby-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", dir);
        return new SmallDisk(dir);
    }

    /// <summary>Makes the mounted disk read-only (root ignores file permissions, so this is the honest way).</summary>
    public void MakeReadOnly() => Run("mount", "-o", "remount,ro", Path);

    public void MakeWritable() => Run("mount", "-o", "remount,rw", Path);

    /// <summary>Fills the free space with one file and returns its path (deleting it gives the space back).</summary>
    public string Fill()
    {
        var filler = System.IO.Path.Combine(Path, "filler");
        using var f = new FileStream(filler, FileMode.Create, FileAccess.Write);
        var block = new byte[4096];
        try { while (true) f.Write(block); }
        catch (IOException) { }
        return filler;
    }

    static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException($"{file}: {e.Message}"); }
        using (p)
        {
            string err = p.StandardError.ReadToEnd();
            if (!p.WaitForExit(30_000)) { p.Kill(); throw new InvalidOperationException($"{file} did not finish"); }
            if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)}: {err.Trim()}");
        }
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Run("umount", "-l", Path); } catch (InvalidOperationException) { }
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

/// <summary>A test that needs a small disk of its own; skipped, saying why, where none can be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute() => Skip = SmallDisk.Reason;
}
