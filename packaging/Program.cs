/*
 * Publishes the game for each wanted system, checks the result, lays out a player's folder and
 * packs it. The top-level code reads the options, finds the repository and drives one Packages
 * object: its constructor prepares the shared work folder, Build runs once for each system, and
 * WriteChecksums comes last because it hashes the finished archives. Bad usage ends with exit code
 * 2, a PackagingException with 1.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Derby.Cli;
using Derby.Game.Content;
using Derby.Packaging;

// Builds the release archives: one self-contained folder a system, with the icon, the notices and the fonts.
string rids = string.Join(',', Packages.AllRids), output = "artifacts/packages";
// The help texts are formatted here, before parsing can change the two variables, so they show the
// defaults even when options are given.
var parser = new CommandLineParser("Derby.Packaging", "Builds the self-contained release archives of the game.")
    .Text("--rids", "LIST", $"systems to build, comma-separated (default {rids})", v => rids = v)
    .Text("--out", "DIR", $"where the archives go (default {output}, from the repository)", v => output = v);
if (parser.ParseOrExit(args, Console.Out, Console.Error, typeof(Packages).Assembly) is int exit) return exit;

// The tool's own folder is the second try, so it also works when started from outside the
// repository.
var root = Packages.FindRepository(Directory.GetCurrentDirectory()) ?? Packages.FindRepository(AppContext.BaseDirectory);
if (root == null) { Console.Error.WriteLine("Derby.Packaging: run it inside the repository (no Derby.slnx above here)"); return 2; }
// Blanks and empty items drop out: "linux-x64, ,win-x64" gives two systems.
var wanted = rids.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
// Names are checked before Packages is created, since its constructor already deletes the old work
// folder.
var unknown = wanted.Where(r => !Packages.AllRids.Contains(r)).ToArray();
if (unknown.Length > 0) { Console.Error.WriteLine($"Derby.Packaging: unknown system {string.Join(", ", unknown)}; known: {string.Join(", ", Packages.AllRids)}"); return 2; }
try
{
    // A relative output folder counts from the repository, not the current directory; an absolute
    // one stays as it is.
    var p = new Packages(root, Path.GetFullPath(output, root));
    foreach (var rid in wanted) p.Build(rid);
    p.WriteChecksums();
    return 0;
}
catch (PackagingException e)
{
    Console.Error.WriteLine($"Derby.Packaging: {e.Message}");
    return 1;
}

/// <summary>
/// A failure whose message alone tells the person at the console what is wrong; it is printed
/// without a stack trace.
/// </summary>
sealed class PackagingException(string message) : Exception(message);

sealed class Packages
{
    /// <summary>
    /// Also the default of --rids. Build and Expect branch on these exact names, and Expect and
    /// PlayerReadme treat a name they don't list as macOS, so a new system needs its own cases
    /// there.
    /// </summary>
    public static readonly string[] AllRids = { "linux-x64", "win-x64", "osx-x64", "osx-arm64" };

    readonly string root, output, work, version;
    /// <summary>
    /// One time stamp for every entry of every archive in the run.
    /// </summary>
    readonly DateTimeOffset stamp;

    public Packages(string root, string output)
    {
        this.root = root;
        this.output = output;
        work = Path.Combine(output, "work");
        version = ProductVersion.Number(typeof(Packages).Assembly);
        stamp = SourceTime(root);
        // Starting empty matters: the copies made later don't overwrite, so a file left from an
        // earlier run would make them throw.
        if (Directory.Exists(work)) Directory.Delete(work, true);
        Directory.CreateDirectory(work);
        File.WriteAllBytes(Path.Combine(work, "derby.ico"), IconFiles.Ico());
        File.WriteAllBytes(Path.Combine(work, "derby.icns"), IconFiles.Icns());
        File.WriteAllBytes(Path.Combine(work, "derby.png"), AppIcon.Png(256));
        // Runs here so that a missing licence is reported before the first slow publish.
        CheckNotices();
    }

    public static string? FindRepository(string from)
    {
        for (var d = new DirectoryInfo(from); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Derby.slnx"))) return d.FullName;
        return null;
    }

    // archives carry the time of the commit they were built from (or SOURCE_DATE_EPOCH), not the build's
    static DateTimeOffset SourceTime(string root)
    {
        // A value that isn't a whole number is ignored and git is asked instead.
        if (long.TryParse(Environment.GetEnvironmentVariable("SOURCE_DATE_EPOCH"), out long epoch)) return DateTimeOffset.FromUnixTimeSeconds(epoch);
        try
        {
            var psi = new ProcessStartInfo("git", "log -1 --format=%ct") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true };
            using var git = Process.Start(psi)!;
            // Read to the end before waiting, or git could block on a full pipe while this process
            // waits for it to exit.
            string text = git.StandardOutput.ReadToEnd().Trim();
            git.WaitForExit();
            if (git.ExitCode == 0 && long.TryParse(text, out long t)) return DateTimeOffset.FromUnixTimeSeconds(t);
        }
        catch (System.ComponentModel.Win32Exception) { }
        // Reached when git can't be started, fails, or prints no number; a constant still gives
        // repeatable archives where the clock wouldn't.
        return new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
    }

    string Notices => Path.Combine(root, "packaging", "THIRD-PARTY-NOTICES.txt");

    /// <summary>Every package the game ships must be named in the notices: a new dependency without its licence stops the build.</summary>
    void CheckNotices()
    {
        var text = File.ReadAllText(Notices);
        var lockFile = File.ReadAllText(Path.Combine(root, "app", "packages.lock.json"));
        // Six spaces is the depth of the package entries under each target framework in the lock
        // file, so indirect packages are found too, while the deeper lists of what a package
        // depends on are not matched.
        var names = Regex.Matches(lockFile, "^      \"([A-Za-z0-9_.-]+)\": \\{", RegexOptions.Multiline).Select(m => m.Groups[1].Value)
            .Where(n => !n.StartsWith("Derby.", StringComparison.OrdinalIgnoreCase) && !n.StartsWith("runtime.", StringComparison.Ordinal) && n != "System.Memory")
            .Distinct().Order().ToArray();
        // A plain search for the name anywhere in the text, ignoring case.
        var missing = names.Where(n => !text.Contains(n, StringComparison.OrdinalIgnoreCase)).ToArray();
        if (missing.Length > 0) throw new PackagingException($"packaging/THIRD-PARTY-NOTICES.txt names no licence for {string.Join(", ", missing)}");
    }

    static (string[] natives, string exe) Expect(string rid) => rid switch
    {
        "win-x64" => (new[] { "raylib.dll", "e_sqlite3.dll" }, "Derby.exe"),
        "linux-x64" => (new[] { "libraylib.so", "libe_sqlite3.so" }, "Derby"),
        _ => (new[] { "libraylib.dylib", "libe_sqlite3.dylib" }, "Derby"),
    };

    public void Build(string rid)
    {
        var clock = Stopwatch.StartNew();
        string publish = Path.Combine(work, rid, "publish");
        // Locked mode makes the restore fail if the lock file is out of date, so what is published
        // matches the list CheckNotices has read.
        var args = new List<string>
        {
            "publish", Path.Combine(root, "app", "Derby.App.csproj"), "-c", "Release", "-r", rid, "--self-contained", "true",
            "-p:RestoreLockedMode=true", "-o", publish, "-nologo", "-v", "quiet",
        };
        // Windows: the icon inside Derby.exe, and no console window opening beside the game's
        if (rid == "win-x64") args.Add("-p:DerbyIcon=" + Path.Combine(work, "derby.ico"));
        Run("dotnet", args);

        // A publish that succeeds doesn't prove the native libraries came along, so they are
        // looked for by name.
        var (natives, exe) = Expect(rid);
        foreach (var f in natives.Append(exe))
            if (!File.Exists(Path.Combine(publish, f))) throw new PackagingException($"{rid}: the published game lacks {f}");

        // Apple Silicon starts only signed code: the SDK signs the program ad hoc, the packages bring signed libraries
        if (rid == "osx-arm64")
            foreach (var f in natives.Append(exe))
                if (MachOSignature.Problem(File.ReadAllBytes(Path.Combine(publish, f))) is string bad)
                    throw new PackagingException($"{rid}: {f} would not start on a Mac: {bad}");

        // Names both the archive and the single folder it unpacks to, because Archives names its
        // entries relative to the parent of the folder it packs.
        string name = $"Derby-{version}-{rid}";
        string top = Path.Combine(work, rid, name);
        // On macOS the program goes inside the bundle, while the notices, fonts and readme stay
        // beside Derby.app.
        string program = top;
        if (rid.StartsWith("osx", StringComparison.Ordinal))
        {
            string contents = Path.Combine(top, "Derby.app", "Contents");
            program = Path.Combine(contents, "MacOS");
            Directory.CreateDirectory(Path.Combine(contents, "Resources"));
            File.Copy(Path.Combine(work, "derby.icns"), Path.Combine(contents, "Resources", "derby.icns"));
            File.WriteAllText(Path.Combine(contents, "Info.plist"), Texts.InfoPlist(version));
        }
        // Also creates the top folder on Linux and Windows, so the files added to it must come
        // after.
        CopyFolder(publish, program);
        if (rid == "linux-x64")
        {
            File.Copy(Path.Combine(work, "derby.png"), Path.Combine(top, "derby.png"));
            File.WriteAllText(Path.Combine(top, "derby.desktop"), Texts.DesktopEntry(version));
            File.WriteAllText(Path.Combine(top, "install-desktop-entry.sh"), Texts.InstallDesktopEntry);
        }
        string fonts = Path.Combine(top, "fonts");
        Directory.CreateDirectory(fonts);
        foreach (var f in Directory.GetFiles(Path.Combine(root, "game", "content", "fonts")))
            File.Copy(f, Path.Combine(fonts, Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(top, "THIRD-PARTY-NOTICES.txt"), File.ReadAllText(Notices) + RuntimeNotices(rid, publish));
        File.WriteAllText(Path.Combine(top, "README.txt"), Texts.PlayerReadme(version, rid));

        Directory.CreateDirectory(output);
        // The tar carries Unix modes, and its predicate marks the program, createdump and the
        // scripts executable; the Windows zip needs none.
        string archive = Path.Combine(output, name + (rid == "win-x64" ? ".zip" : ".tar.gz"));
        if (rid == "win-x64") Archives.Zip(top, archive, stamp);
        else Archives.TarGz(top, archive, stamp, n => n.EndsWith("/Derby", StringComparison.Ordinal) || n.EndsWith("/createdump", StringComparison.Ordinal) || n.EndsWith(".sh", StringComparison.Ordinal));
        // The added separator keeps a sibling folder whose name merely begins like the
        // repository's from passing as inside it.
        string shown = archive.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? Path.GetRelativePath(root, archive) : archive;
        Console.WriteLine($"{shown}: {new FileInfo(archive).Length / 1048576.0:0.0} MB ({clock.Elapsed.TotalSeconds:0} s)");
    }

    /// <summary>SHA256SUMS beside the archives, in the format sha256sum -c reads.</summary>
    public void WriteChecksums()
    {
        // Covers all archives in the folder, so those of systems built in earlier runs keep their
        // lines. The work folder below it isn't searched.
        var lines = Directory.GetFiles(output).Where(f => f.EndsWith(".tar.gz", StringComparison.Ordinal) || f.EndsWith(".zip", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(f =>
            {
                using var fs = File.OpenRead(f);
                return $"{Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(fs))}  {Path.GetFileName(f)}\n";
            });
        File.WriteAllText(Path.Combine(output, "SHA256SUMS"), string.Concat(lines));
    }

    // the runtime pack's own licence and notices, from the NuGet folder it was restored into
    static string RuntimeNotices(string rid, string publish)
    {
        var deps = File.ReadAllText(Path.Combine(publish, "Derby.deps.json"));
        // The version follows the slash: a name ending in "linux-x64/1.2.3" yields 1.2.3, which is
        // also the pack's folder name in the NuGet cache.
        var m = Regex.Match(deps, "runtimepack\\.Microsoft\\.NETCore\\.App\\.Runtime\\.[a-z0-9-]+/([0-9.]+)");
        if (!m.Success) throw new PackagingException($"{rid}: the deps file names no runtime pack");
        // NuGet's own override comes first, then its default folder under the user's profile.
        string packages = Environment.GetEnvironmentVariable("NUGET_PACKAGES")
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        string pack = Path.Combine(packages, "microsoft.netcore.app.runtime." + rid, m.Groups[1].Value);
        string notices = Path.Combine(pack, "THIRD-PARTY-NOTICES.TXT"), licence = Path.Combine(pack, "LICENSE.TXT");
        if (!File.Exists(notices) || !File.Exists(licence)) throw new PackagingException($"{rid}: no licence files in {pack}");
        return $"\n\n================================================================================================\n" +
               $".NET runtime {m.Groups[1].Value} ({rid}): its licence and third-party notices, as shipped in its runtime pack\n" +
               "================================================================================================\n\n" +
               File.ReadAllText(licence) + "\n\n" + File.ReadAllText(notices);
    }

    static void CopyFolder(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps subfolders, which are created as their first file arrives.
            string dest = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest);
        }
    }

    static void Run(string file, IEnumerable<string> args)
    {
        // Nothing is redirected, so the command's messages go straight to this console.
        // ArgumentList does the quoting, so paths with spaces stay whole.
        var psi = new ProcessStartInfo(file) { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new PackagingException($"cannot start {file}");
        p.WaitForExit();
        if (p.ExitCode != 0) throw new PackagingException($"{file} {string.Join(' ', psi.ArgumentList)} failed with exit code {p.ExitCode}");
    }
}
