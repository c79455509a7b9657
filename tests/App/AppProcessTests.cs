/*
 * Starts the app in child processes and checks what can be seen from outside: exit code, output
 * and the files in the data folder. Script writes commands to a file, StartInfo builds the
 * process, and Run waits for it and returns a Result; RunApp and RunScript join these steps. The
 * tests expect exit code 0 for success, 2 for a bad command line, script or data folder, and 3 for
 * a failed expectation. Runs within one test share DataDir, which is how they check that values
 * outlive a process.
 */
using System.Diagnostics;
using Derby.Engine;
using Derby.Engine.Tests;
using Microsoft.Data.Sqlite;

namespace Derby.App.Tests;

/// <summary>Runs the real app as a child process, the way tools and CI drive it.</summary>
public sealed class AppProcessTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets its own folder.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "derby-app-tests-" + Guid.NewGuid().ToString("N"));

    public AppProcessTests()
    {
        Log.ToConsole = false;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        // Pooled connections can keep the database file open, which would block the delete on some
        // systems.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Not created by the constructor: the help test relies on its absence to show that the game
    /// did not start.
    /// </summary>
    string DataDir => Path.Combine(dir, "data");
    string DbPath => Path.Combine(DataDir, "progress.db");

    static ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var app = typeof(CommandLine).Assembly.Location;
        // DOTNET_HOST_PATH names the dotnet host that runs the tests when the SDK sets it;
        // otherwise the one on the PATH is used.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(app);
        // Added one by one so that paths with spaces need no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    sealed record Result(int Code, string[] Out, string Err);

    static Result RunApp(params string[] args) => Run(StartInfo(args));

    string Script(params string[] lines)
    {
        // The random part lets one test write several scripts without overwriting an earlier one.
        var path = Path.Combine(dir, "script-" + Guid.NewGuid().ToString("N")[..8] + ".txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    Result RunScript(params string[] lines) => RunApp("--headless", "--data-dir", DataDir, "--script", Script(lines));

    [Fact]
    public void Sixty_headless_frames_exit_0_with_a_store_and_a_log_in_the_data_folder()
    {
        var r = RunApp("--headless", "--frames", "60", "--data-dir", DataDir);
        Assert.True(r.Code == 0, r.Err);
        Assert.True(File.Exists(DbPath));
        Assert.Contains("[info]", File.ReadAllText(Path.Combine(DataDir, "derby.log")));
        using var store = SqliteProgressStore.Open(DbPath);
        // Shows that the game saved something, not merely that the file was created.
        Assert.True(store.HasKey("menuIndex"));
    }

    [Theory]
    [InlineData(0, "expect-scene boot", "wait 1", "log done")]
    [InlineData(0, "quit", "expect-scene nowhere")]
    [InlineData(3, "expect-scene nowhere")]
    [InlineData(3, "wait 0.5", "expect-key menuIndex 1")]
    [InlineData(3, "wait-until FirstScene.percent > 2 0.5")]
    [InlineData(2, "dance")]
    [InlineData(2, "wait 0.1", "click 1")]
    public void A_script_sets_the_exit_code(int expected, params string[] lines)
    {
        var r = RunScript(lines);
        Assert.True(r.Code == expected, $"exit {r.Code}\n{string.Join('\n', r.Out)}\n{r.Err}");
        // Each failing case has one line that fails, so one report is expected. In the quit case
        // the impossible expectation comes after quit and must not be reached.
        var failures = r.Out.Where(l => l.StartsWith("expectation failed") || l.StartsWith("script error")).ToArray();
        if (expected == 0) Assert.Empty(failures);
        else Assert.Single(failures);
    }

    /// <summary>
    /// A plain start is in the boot scene, as the first script case above shows, so passing here
    /// depends on the option.
    /// </summary>
    [Fact]
    public void Scene_option_starts_in_that_scene()
        => Assert.Equal(0, RunApp("--headless", "--data-dir", DataDir, "--scene", "garage", "--script", Script("expect-scene garage")).Code);

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames=-3")]
    [InlineData("--width", "wide")]
    [InlineData("--headless=1")]
    [InlineData("--unknown")]
    [InlineData("--scene", "nowhere", "--frames", "1")]
    [InlineData("--script", "/nonexistent/derby-script.txt")]
    public void Bad_command_lines_exit_2_with_a_message(params string[] args)
    {
        // The bad arguments go first, so a bare "--frames" is followed by "--headless", which must
        // not be accepted as its value.
        var r = RunApp([.. args, "--headless", "--data-dir", Path.Combine(dir, "d2")]);
        Assert.Equal(2, r.Code);
        // The message may come on either stream.
        Assert.NotEqual("", (r.Err + string.Join("", r.Out)).Trim());
    }

    [Fact]
    public void Version_prints_the_release_and_the_log_starts_with_it()
    {
        var v = RunApp("--version");
        Assert.Equal(0, v.Code);
        var line = Assert.Single(v.Out);
        Assert.Matches(@"^Derby \d+\.\d+\.\d+", line);
        // "Derby 1.2.3" splits at the space, leaving "1.2.3" to look for in the log.
        string number = line.Split(' ')[1];

        Assert.Equal(0, RunApp("--headless", "--frames=1", $"--data-dir={DataDir}").Code);
        var first = File.ReadLines(Path.Combine(DataDir, "derby.log")).First();
        Assert.Contains($"Derby {number}", first);
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0()
    {
        var r = RunApp("--help");
        Assert.Equal(0, r.Code);
        Assert.Contains(r.Out, l => l.Contains("--data-dir DIR"));
        Assert.Contains(r.Out, l => l.Contains("--version"));
        Assert.False(Directory.Exists(DataDir), "help must not start the game");
    }

    [Fact]
    public void A_data_folder_that_cannot_exist_exits_2()
    {
        // A plain file stands where a parent folder is needed, so creating the folder fails
        // whatever the user's rights.
        File.WriteAllText(Path.Combine(dir, "file"), "x");
        var r = RunApp("--headless", "--frames", "1", "--data-dir", Path.Combine(dir, "file", "sub"));
        Assert.Equal(2, r.Code);
        Assert.Contains("data folder", r.Err);
    }

    [Fact]
    public void A_second_process_reads_what_the_first_wrote()
    {
        Assert.Equal(0, RunScript("set-key playerName string \"Ann Lee\"", "set-key playerMoney int 1500", "set-key cameraFar float 420.5").Code);
        Assert.Equal(0, RunScript("expect-key playerName \"Ann Lee\"", "expect-key playerMoney 1500", "expect-key cameraFar 420.5").Code);
        // The wrong value must fail, which shows that expect-key compares values and does not just
        // look for the key.
        Assert.Equal(3, RunScript("expect-key playerMoney 1499").Code);
    }

    [Fact]
    public void A_quality_chosen_in_the_options_is_the_quality_of_the_next_run()
    {
        // The script waits for the measured quality of 4 before it picks Low, so the later 0 is a
        // real change made by the click.
        var first = RunScript(
            "set-key playerName string Ann",
            "wait-until changeCarScript.scene == 0 20",
            // a first start measures the garage: the headless run's frames are a sixtieth, so high holds
            "wait-until Settings.Quality == 4 20",
            "click 380 255",                      // Options
            "expect changeCarScript.scene == 3",
            "click 240 30",                       // Low
            "expect Settings.Quality == 0",
            "quit");
        Assert.True(first.Code == 0, string.Join('\n', first.Out) + first.Err);
        Assert.Contains("quality = 0", File.ReadAllText(Path.Combine(DataDir, "settings.cfg")));

        // Checked at the start and again once the garage is reached, so a new measurement there
        // would be noticed if it replaced the saved choice.
        var second = RunScript("expect Settings.Quality == 0", "wait-until changeCarScript.scene == 0 20", "expect Settings.Quality == 0");
        Assert.True(second.Code == 0, string.Join('\n', second.Out) + second.Err);
    }

    [Fact]
    public void A_damaged_settings_file_is_read_around_and_the_game_starts()
    {
        Directory.CreateDirectory(DataDir);
        // The unreadable bytes end with a line feed, so the valid setting stands on a line of its
        // own and must still be read.
        File.WriteAllBytes(Path.Combine(DataDir, "settings.cfg"), [0xff, 0xfe, 0x00, 0x51, 0x0a, .."quality = 1\n"u8]);
        var r = RunScript("expect Settings.Quality == 1", "quit");
        Assert.True(r.Code == 0, string.Join('\n', r.Out) + r.Err);
        Assert.Contains("skipped", File.ReadAllText(Path.Combine(DataDir, "derby.log")));
    }

    /// <summary>
    /// Counts the rows the writer has committed so far. The connection is read-only and unpooled,
    /// so polling neither creates the database nor keeps it open. A locked file or a table not yet
    /// there counts as 0, and the caller simply polls again.
    /// </summary>
    static int CountRows(string db)
    {
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT count(*) FROM kv WHERE key LIKE 'k%'";
            return Convert.ToInt32(cmd.ExecuteScalar());
        }
        catch (SqliteException) { return 0; }
    }

    [Fact]
    public void A_process_killed_in_the_middle_of_many_writes_leaves_a_readable_store()
    {
        // Far more than the 2000 rows waited for, so the writer should still be busy when it is
        // killed.
        const int n = 200_000;
        var lines = Enumerable.Range(0, n).Select(i => $"set-key k{i} int {i}");
        var script = Script([.. lines]);
        using var p = Process.Start(StartInfo(["--headless", "--data-dir", DataDir, "--script", script]))!;
        // The output is read and thrown away, because a full pipe would block the child.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        int seen = 0;
        var until = DateTime.UtcNow.AddSeconds(60);
        // Ends on enough rows, on the time limit or on an early exit; the two asserts below tell
        // these apart.
        while (seen < 2000 && DateTime.UtcNow < until && !p.HasExited)
        {
            Thread.Sleep(20);
            if (File.Exists(DbPath)) seen = CountRows(DbPath);
        }
        Assert.False(p.HasExited, "the writer finished before it could be killed");
        Assert.True(seen >= 2000, $"only {seen} writes in a minute");
        p.Kill(true);
        // The process must be gone before the store is opened, so that it no longer holds locks on
        // it.
        p.WaitForExit();

        // Emptied so that the check below sees only what opening the store logs.
        Log.ClearRecent();
        using (var store = SqliteProgressStore.Open(DbPath))
        {
            Assert.IsType<SqliteProgressStore>(store);
            Assert.DoesNotContain(Log.Recent, l => l.level != LogLevel.Info);
            int m = store.Keys.Count(k => k.StartsWith('k'));
            // At least the rows seen before the kill must survive, and fewer than n shows that the
            // kill did interrupt the writing.
            Assert.True(m >= seen && m < n, $"{m} keys after the kill, {seen} seen before it");
            // the writes that made it form an unbroken run from the first one
            for (int i = 0; i < m; i++) Assert.Equal(i, store.GetInt("k" + i));
        }
        // The app itself must also accept the store as it is, without moving it aside as damaged.
        Assert.Equal(0, RunApp("--headless", "--frames", "5", "--data-dir", DataDir).Code);
        Assert.Empty(Directory.GetFiles(DataDir, "*damaged*"));
    }

    [Fact]
    public void A_damaged_store_is_moved_aside_and_the_game_starts()
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(DbPath, "this is not a database, it is a shopping list");
        var r = RunApp("--headless", "--frames", "30", "--data-dir", DataDir);
        Assert.True(r.Code == 0, r.Err);
        // The bad file is kept under a new name, and a fresh store takes its place at the old
        // path.
        Assert.Single(Directory.GetFiles(DataDir, "progress.db.damaged-*"));
        Assert.Contains("damaged", File.ReadAllText(Path.Combine(DataDir, "derby.log")));
        using var store = SqliteProgressStore.Open(DbPath);
        Assert.True(store.HasKey("menuIndex"));
    }

    [SmallDiskFact]
    public void On_a_full_disk_a_script_that_writes_keys_exits_0_and_the_store_stays_readable()
    {
        using var disk = SmallDisk.Mount(2048);
        var data = Path.Combine(disk.Path, "data");
        // Run while there is still room, so a store with playerMoney 5 exists before the disk
        // fills up.
        Assert.Equal(0, RunApp("--headless", "--data-dir", data, "--script", Script("set-key playerMoney int 5", "quit")).Code);
        disk.Fill();
        FullDiskRun(RunApp("--headless", "--data-dir", data, "--script", WritingScript()), data);
    }

    [Fact]
    public void Under_a_file_size_limit_a_script_that_writes_keys_exits_0_and_the_store_stays_readable()
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal(0, RunScript("set-key playerMoney int 5", "quit").Code);
        // the log is already at the limit, and the store's side files cannot grow to their size
        File.AppendAllText(Path.Combine(DataDir, "derby.log"), new string('x', 20 * 1024));
        var psi = StartInfo(["--headless", "--data-dir", DataDir, "--script", WritingScript()]);
        // sh -c 'ulimit -f 20; exec "$@"' sh dotnet Derby.dll ...
        string[] command = [psi.FileName, .. psi.ArgumentList];
        // The command array already holds a copy of the arguments, so they can be cleared and
        // wrapped.
        psi.ArgumentList.Clear();
        // The word "sh" becomes $0 and the rest becomes "$@", so the arguments reach the app
        // unchanged. With exec the app replaces the shell and keeps its limit.
        foreach (var a in (string[])["-c", "ulimit -f 20; exec \"$@\"", "sh", .. command]) psi.ArgumentList.Add(a);
        psi.FileName = "/bin/sh";
        // the runtime's executable-memory file would meet the limit before the game does
        psi.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        FullDiskRun(Run(psi), DataDir);
    }

    /// <summary>
    /// Sets playerMoney to 6 and expects to read 6 in the same run: the game must go on with the
    /// new value even though it cannot be saved.
    /// </summary>
    string WritingScript() => Script("set-key playerMoney int 6", "set-key playerName string Ann", "wait 1",
        "expect-key playerMoney 6", "log done", "quit");

    /// <summary>
    /// Shared checks for a run that could not save: a normal exit, a plain warning and an intact
    /// store.
    /// </summary>
    static void FullDiskRun(Result r, string data)
    {
        Assert.True(r.Code == 0, $"exit {r.Code}\n{string.Join('\n', r.Out)}\n{r.Err}");
        Assert.DoesNotContain("   at ", r.Err);   // no stack trace for the player
        Assert.Contains("will not be kept", string.Join('\n', r.Out) + r.Err);
        Assert.Empty(Directory.GetFiles(data, "*damaged*"));
        using var store = SqliteProgressStore.Open(Path.Combine(data, "progress.db"));
        // Still 5 from the earlier run: the failed write of 6 neither reached the store nor harmed
        // the old value.
        Assert.Equal(5, store.GetInt("playerMoney"));
    }

    static Result Run(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        // Read in the background while stdout is read below; reading one after the other could
        // deadlock once the child fills the pipe nobody is reading.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the app did not exit"); }
        // Empty lines are dropped, so tests can count the lines that carry text.
        return new Result(p.ExitCode, output.Split('\n', StringSplitOptions.RemoveEmptyEntries), err.Result);
    }
}
