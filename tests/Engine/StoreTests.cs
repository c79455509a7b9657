/*
 * Holds the progress stores to one contract: typed values under string keys, writes that reach the
 * disk at once or wait in memory, and recovery from damaged, locked, read-only or full storage.
 * Each StoreTests instance owns a temporary folder and a host; Open makes a store there and
 * records it in opened, and Dispose closes whatever is still listed before deleting the folder. A
 * test that closes a store itself therefore takes it off the list. ReadRaw and Raw reach the
 * database beside the store, to check what is committed or to hold a lock.
 * DataFolderEnvironmentTests separately checks the default data folder, in a collection that runs
 * alone.
 */
using Microsoft.Data.Sqlite;

namespace Derby.Engine.Tests;

public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test its own database file, so tests running in parallel do not lock or
    /// damage each other's.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "derby-store-tests-" + Guid.NewGuid().ToString("N"));
    readonly List<ProgressStore> opened = new();
    // a world of the test's own: the log lines it checks are its own, not those of tests running beside it
    readonly HeadlessHost host;

    public StoreTests()
    {
        Log.ToConsole = false;
        Directory.CreateDirectory(dir);
        host = new HeadlessHost(new WorldOptions());
    }

    /// <summary>
    /// Stores close first and then the pools are cleared, since a pooled connection can keep the
    /// file open and make the delete fail on some systems. An IOException there is swallowed so
    /// that leftovers in the temp folder do not fail a test.
    /// </summary>
    public void Dispose()
    {
        foreach (var s in opened) s.Dispose();
        host.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string DbPath => Path.Combine(dir, "progress.db");

    /// <summary>
    /// Returns the base type because SqliteProgressStore.Open can hand back a MemoryProgressStore
    /// when the file cannot be used; tests that need PendingWrites cast the result.
    /// </summary>
    ProgressStore Open(string? path = null)
    {
        var s = SqliteProgressStore.Open(path ?? DbPath);
        opened.Add(s);
        return s;
    }

    ProgressStore Make(string kind) => kind == "memory" ? new MemoryProgressStore() : Open();

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void Three_types_read_back_and_absent_keys_read_as_zero(string kind)
    {
        var s = Make(kind);
        Assert.False(s.HasKey("playerMoney"));
        Assert.Equal(0, s.GetInt("playerMoney"));
        Assert.Equal(0f, s.GetFloat("cameraFar"));
        Assert.Equal("", s.GetString("playerName"));

        s.SetInt("playerMoney", -12);
        s.SetFloat("cameraFar", 512.25f);
        s.SetString("playerName", "");
        Assert.True(s.HasKey("playerName"));   // presence, not content
        Assert.Equal("", s.GetString("playerName"));
        Assert.Equal(-12, s.GetInt("playerMoney"));
        Assert.Equal(512.25f, s.GetFloat("cameraFar"));
        Assert.Equal(StoreValueKind.Float, s.KindOf("cameraFar"));
        Assert.Null(s.KindOf("nothing"));
        // keys are case-sensitive; a read with the other type gives that type's zero
        Assert.False(s.HasKey("PlayerMoney"));
        Assert.Equal(0f, s.GetFloat("playerMoney"));
        Assert.Equal("", s.GetString("playerMoney"));

        // A key holds one value of one type: writing text replaces the int, so GetInt then gives 0
        // and not the earlier -12.
        s.SetString("playerMoney", "lots");
        Assert.Equal("lots", s.GetString("playerMoney"));
        Assert.Equal(0, s.GetInt("playerMoney"));
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void Only_a_write_that_changes_a_value_reaches_the_file(string kind)
    {
        var s = Make(kind);
        s.SetInt("scene", 0);
        // NaN is not equal to itself, so a store that compared floats with == would take each
        // repeat for a change and write it again.
        s.SetFloat("f", float.NaN);
        s.SetString("t", "x");
        long after = s.PersistedWrites;
        for (int i = 0; i < 100; i++) { s.SetInt("scene", 0); s.SetFloat("f", float.NaN); s.SetString("t", "x"); }
        Assert.Equal(after, s.PersistedWrites);
        s.SetInt("scene", 1);
        s.SetFloat("scene", 1f);   // same number, other type: a change
        Assert.Equal(after + 2, s.PersistedWrites);
    }

    [Fact]
    public void An_unchanged_write_leaves_the_file_untouched()
    {
        var s = Open();
        s.SetInt("scene", 0);
        // The store's writes land in the -wal file beside the database, so its length shows them.
        // FileInfo caches the length, and without Refresh the second check would compare the old
        // number with itself.
        var wal = new FileInfo(DbPath + "-wal");
        long before = wal.Length;
        for (int i = 0; i < 1000; i++) s.SetInt("scene", 0);
        wal.Refresh();
        Assert.Equal(before, wal.Length);
    }

    /// <summary>
    /// Reads the committed value over its own connection, past the store's memory. coalesce takes
    /// the first column that is not NULL, so an int row gives ival; SQLite integers come back as
    /// long, which is why callers compare with 100L or a cast. Pooling is off so that no handle
    /// outlives the call. A missing key gives null.
    /// </summary>
    static object? ReadRaw(string path, string key)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT coalesce(sval, ival, fval) FROM kv WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar();
    }

    [Fact]
    public void A_change_is_on_disk_at_once_and_a_reopened_store_reads_it()
    {
        var s = Open();
        s.SetString("playerName", "Ана \"Q\" O'Neil");
        s.SetInt("carIndex", int.MaxValue);
        s.SetInt("low", int.MinValue);
        s.SetFloat("cameraFar", 0.1f);
        // SQLite turns NaN into NULL in a REAL column, so the store needs its own way to bring it
        // back as a float.
        s.SetFloat("nan", float.NaN);
        s.SetFloat("inf", float.NegativeInfinity);
        Assert.Equal("Ана \"Q\" O'Neil", ReadRaw(DbPath, "playerName"));   // while the store is still open
        Assert.Equal((long)int.MaxValue, ReadRaw(DbPath, "carIndex"));

        s.Dispose();
        opened.Remove(s);
        var again = Open();
        Assert.Equal("Ана \"Q\" O'Neil", again.GetString("playerName"));
        Assert.Equal(int.MaxValue, again.GetInt("carIndex"));
        Assert.Equal(int.MinValue, again.GetInt("low"));
        Assert.Equal(0.1f, again.GetFloat("cameraFar"));
        Assert.True(float.IsNaN(again.GetFloat("nan")));   // a bad number is kept, not a crash
        Assert.Equal(float.NegativeInfinity, again.GetFloat("inf"));
        Assert.Equal(StoreValueKind.Int, again.KindOf("carIndex"));
    }

    [Fact]
    public void Two_stores_on_one_file_both_write_and_a_later_open_sees_both()
    {
        // Both are open before either writes, so neither may replace the file with its own copy.
        // Only a store opened afterwards is required to see both keys.
        var a = Open();
        var b = Open();
        a.SetInt("a", 1);
        b.SetInt("b", 2);
        var c = Open();
        Assert.Equal(1, c.GetInt("a"));
        Assert.Equal(2, c.GetInt("b"));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("empty-header")]
    [InlineData("torn-pages")]
    public void A_damaged_file_is_moved_aside_with_a_warning_and_an_empty_store_starts(string damage)
    {
        // torn-pages fills many pages, closes the store so the data is in the main file, then
        // overwrites 900 bytes in each 4096-byte block from the second on. The first block, with
        // header and schema, stays whole, so the damage shows only once rows are read. The fixed
        // seed repeats the same bytes, and the -wal and -shm files go so that SQLite cannot
        // restore pages from them. garbage has no SQLite header at all. empty-header has a valid
        // signature and a page size of 0x1000, or 4096, with zeros behind it.
        byte[] bytes;
        if (damage == "torn-pages")
        {
            var s = Open();
            for (int i = 0; i < 2000; i++) s.SetString("k" + i, new string('x', 200));
            s.Dispose();
            opened.Remove(s);
            SqliteConnection.ClearAllPools();
            bytes = File.ReadAllBytes(DbPath);
            var rnd = new System.Random(3);
            for (int i = 4096; i < bytes.Length; i += 4096) rnd.NextBytes(bytes.AsSpan(i + 100, 900));
            File.Delete(DbPath + "-wal");
            File.Delete(DbPath + "-shm");
        }
        else if (damage == "garbage") bytes = System.Text.Encoding.ASCII.GetBytes(new string('#', 5000));
        else { bytes = new byte[4096]; System.Text.Encoding.ASCII.GetBytes("SQLite format 3\0").CopyTo(bytes, 0); bytes[16] = 0x10; }
        File.WriteAllBytes(DbPath, bytes);

        Log.ClearRecent();
        var store = Open();
        Assert.Empty(store.Keys);
        Assert.IsType<SqliteProgressStore>(store);
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.text.Contains("damaged"));
        var aside = Directory.GetFiles(dir, "progress.db.damaged-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")).ToArray();
        Assert.Single(aside);
        Assert.Equal(bytes, File.ReadAllBytes(aside[0]));   // kept for whoever wants to look at it

        // Zero written to an absent key still has to be stored, and reopening the same path shows
        // that the replacement file works.
        store.SetInt("menuIndex", 0);
        store.Dispose();
        opened.Remove(store);
        Assert.True(Open().HasKey("menuIndex"));
    }

    [Fact]
    public void A_file_that_cannot_be_reached_gives_a_memory_store_and_an_error_line()
    {
        // A plain file where a folder is needed blocks the path whatever rights the user has, so
        // the failure does not depend on permissions. The last assertion checks that the blocker
        // was not overwritten.
        var blocker = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocker, "x");
        Log.ClearRecent();
        var store = Open(Path.Combine(blocker, "progress.db"));
        Assert.IsType<MemoryProgressStore>(store);
        store.SetInt("a", 1);
        Assert.Equal(1, store.GetInt("a"));
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Error);
        Assert.Equal("x", File.ReadAllText(blocker));
    }

    [Fact]
    public void A_store_locked_by_another_writer_is_not_taken_for_damaged()
    {
        // another program holds the file in an exclusive transaction (rollback journal, so readers wait too)
        using var locker = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        locker.Open();
        // The exclusive transaction stays open on the connection after the command is disposed,
        // and its change of ival to 8 is never committed. Reading 7 at the end therefore shows
        // that the file was left in place and opens normally once the lock is gone.
        using (var cmd = locker.CreateCommand())
        {
            cmd.CommandText = "PRAGMA journal_mode=DELETE; CREATE TABLE kv(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ival INTEGER, fval REAL, sval TEXT);" +
                              "INSERT INTO kv VALUES('keep', 0, 7, NULL, NULL); BEGIN EXCLUSIVE; UPDATE kv SET ival = 8;";
            cmd.ExecuteNonQuery();
        }
        Log.ClearRecent();
        var second = Open();
        Assert.IsType<MemoryProgressStore>(second);
        Assert.DoesNotContain(Log.Recent, l => l.text.Contains("damaged"));
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Error);
        Assert.Empty(Directory.GetFiles(dir, "*damaged*"));
        using (var cmd = locker.CreateCommand()) { cmd.CommandText = "ROLLBACK;"; cmd.ExecuteNonQuery(); }
        locker.Close();
        Assert.Equal(7, Open().GetInt("keep"));
    }

    [Fact]
    public void The_world_uses_the_data_folder_it_is_given()
    {
        // This local host hides the field of the same name, and the static Application and Prefs
        // have to act on its world. DataDir alone does not give a headless world a database: its
        // store stays in memory.
        using var host = new HeadlessHost(new WorldOptions { DataDir = dir });
        Assert.Equal(dir, Application.PersistentDataPath);
        Assert.IsType<MemoryProgressStore>(host.World.Store);
        Prefs.SetInt("x", 3);
        Assert.Equal(3, host.World.Store.GetInt("x"));
    }

    static SqliteConnection Raw(string path)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, DefaultTimeout = 5 }.ToString());
        c.Open();
        return c;
    }

    static void Sql(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Polls about every 10 ms and returns as soon as the condition holds, or false once the limit
    /// has passed, so a slow machine costs time before it costs a failure.
    /// </summary>
    static bool WaitFor(Func<bool> condition, double seconds = 15)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(10);
        }
        return true;
    }

    [Fact]
    public void Writes_while_another_program_holds_the_lock_wait_in_memory_and_land_in_order_when_it_lets_go()
    {
        var s = (SqliteProgressStore)Open();
        s.SetInt("playerMoney", 100);
        s.SetString("gone", "soon");
        using var locker = Raw(DbPath);
        // With a write-ahead log this keeps other writers out but lets readers in, so ReadRaw
        // below can still see the committed 100.
        Sql(locker, "BEGIN EXCLUSIVE;");

        // each of these once froze the frame for two seconds and was then lost
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 1; i <= 20; i++) s.SetInt("playerMoney", 100 + i);
        s.SetString("playerName", "Ann");
        s.DeleteKey("gone");
        s.SetString("gone", "back");
        s.SetString("gone", "again");
        s.SetFloat("cameraFar", 0.5f);
        clock.Stop();
        Assert.True(clock.ElapsedMilliseconds < 2000, $"25 writes under a lock took {clock.ElapsedMilliseconds} ms");
        Assert.Equal(120, s.GetInt("playerMoney"));   // the game reads its own writes at once
        // The 25 calls touch four keys: playerMoney, playerName, gone and cameraFar. The delete of
        // gone and the two sets after it share one entry.
        Assert.InRange(s.PendingWrites, 1, 4);         // a key waits once, with its newest value
        Assert.Equal(100L, ReadRaw(DbPath, "playerMoney"));

        Sql(locker, "ROLLBACK;");
        // No further Set call is made before this, so the store has to retry by itself.
        Assert.True(WaitFor(() => s.PendingWrites == 0), "the waiting writes did not land after the lock went");
        Assert.Equal(120L, ReadRaw(DbPath, "playerMoney"));
        Assert.Equal("Ann", ReadRaw(DbPath, "playerName"));
        Assert.Equal("again", ReadRaw(DbPath, "gone"));

        // writing through at once again, and an unchanged value still touches nothing
        s.SetInt("playerMoney", 7);
        Assert.Equal(7L, ReadRaw(DbPath, "playerMoney"));
        long writes = s.PersistedWrites;
        for (int i = 0; i < 100; i++) s.SetInt("playerMoney", 7);
        Assert.Equal(writes, s.PersistedWrites);
    }

    [Fact]
    public void Writes_still_waiting_at_close_are_written_when_the_lock_goes_within_the_close()
    {
        var s = (SqliteProgressStore)Open();
        using var locker = Raw(DbPath);
        Sql(locker, "BEGIN EXCLUSIVE;");
        s.SetInt("carIndex", 3);
        Assert.Equal(1, s.PendingWrites);
        // Dispose blocks this thread while it waits for the lock, so another thread must release
        // it. Join comes before the reopen so that the rollback is known to be finished.
        var release = new Thread(() => { Thread.Sleep(300); Sql(locker, "ROLLBACK;"); });
        release.Start();
        s.Dispose();
        opened.Remove(s);
        release.Join();
        Assert.Equal(3, Open().GetInt("carIndex"));
    }

    /// <summary>
    /// Each pair is the column list for kv and the statement that adds the bad row;
    /// notnull-bypassed is a marker, not SQL, and the test builds that row in steps. SQLite keeps
    /// text in an INTEGER column when it does not look like a number, which is how 'int' gets in as
    /// a kind.
    /// </summary>
    public static TheoryData<string, string> BadRows => new()
    {
        // a table made without NOT NULL (an older or hand-edited file)
        { "key TEXT PRIMARY KEY, kind INTEGER, ival INTEGER, fval REAL, sval TEXT", "INSERT INTO kv VALUES(NULL, 0, 5, NULL, NULL)" },
        { "key TEXT PRIMARY KEY, kind INTEGER, ival INTEGER, fval REAL, sval TEXT", "INSERT INTO kv VALUES('noKind', NULL, 5, NULL, NULL)" },
        { "key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ival INTEGER, fval REAL, sval TEXT", "INSERT INTO kv VALUES('kind9', 9, 5, NULL, NULL)" },
        { "key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ival INTEGER, fval REAL, sval TEXT", "INSERT INTO kv VALUES('textKind', 'int', 5, NULL, NULL)" },
        // our own table with a NULL key got in behind its back
        { "key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ival INTEGER, fval REAL, sval TEXT", "notnull-bypassed" },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void A_row_that_cannot_be_read_is_skipped_and_the_other_rows_are_kept(string columns, string badRow)
    {
        using (var c = Raw(DbPath))
        {
            // A NOT NULL key would refuse the row, so the table starts without it: SQLite then
            // allows NULL in a TEXT primary key. Rewriting the stored schema afterwards makes the
            // table claim a rule that its row breaks.
            if (badRow == "notnull-bypassed")
            {
                Sql(c, "CREATE TABLE kv(key TEXT PRIMARY KEY, kind INTEGER, ival INTEGER, fval REAL, sval TEXT);");
                Sql(c, "INSERT INTO kv VALUES(NULL, 0, 5, NULL, NULL);");
                Sql(c, $"PRAGMA writable_schema=ON; UPDATE sqlite_schema SET sql = 'CREATE TABLE kv({columns})' WHERE name = 'kv'; PRAGMA writable_schema=OFF;");
            }
            else
            {
                Sql(c, $"CREATE TABLE kv({columns});");
                Sql(c, badRow);
            }
            // The second column gives the type: 0 for int, 1 for float, 2 for text. These rows go
            // in after the bad one, so a load that gave up there could lose them.
            Sql(c, "INSERT INTO kv VALUES('playerMoney', 0, 500, NULL, NULL), ('playerName', 2, NULL, NULL, 'Ann'), ('cameraFar', 1, NULL, 0.25, NULL);");
        }
        SqliteConnection.ClearAllPools();
        Log.ClearRecent();
        var s = Open();
        Assert.IsType<SqliteProgressStore>(s);
        Assert.Equal(500, s.GetInt("playerMoney"));
        Assert.Equal("Ann", s.GetString("playerName"));
        Assert.Equal(0.25f, s.GetFloat("cameraFar"));
        Assert.Empty(Directory.GetFiles(dir, "*damaged*"));
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.text.Contains("skipped"));
        // and the store goes on working
        s.SetInt("playerMoney", 600);
        Assert.Equal(600L, ReadRaw(DbPath, "playerMoney"));
    }

    [Fact]
    public void A_store_in_a_read_only_folder_is_read_and_says_progress_will_not_be_kept()
    {
        // Without a small disk the test falls back to a folder that it does not create itself, so
        // Open has to make it.
        using var disk = SmallDisk.Reason == null ? SmallDisk.Mount(4096) : null;
        var folder = disk?.Path ?? Path.Combine(dir, "ro");
        var path = Path.Combine(folder, "progress.db");
        var first = Open(path);
        first.SetInt("playerMoney", 1234);
        first.SetString("playerName", "Ann");
        Assert.Null(first.NotKeptReason);
        first.Dispose();
        opened.Remove(first);
        SqliteConnection.ClearAllPools();
        Assert.False(File.Exists(path + "-wal"));   // a clean close leaves the file alone
        // Taken after a clean close, when the log has been folded into the main file, and compared
        // below to show that the later set did not touch the file.
        byte[] before = File.ReadAllBytes(path);
        if (disk != null) disk.MakeReadOnly();
        else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            Log.ClearRecent();
            var s = Open(path);
            Assert.Equal(1234, s.GetInt("playerMoney"));
            Assert.Equal("Ann", s.GetString("playerName"));
            Assert.NotNull(s.NotKeptReason);
            Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.text.Contains("not be kept"));
            s.SetInt("playerMoney", 1500);   // the run goes on from memory
            Assert.Equal(1500, s.GetInt("playerMoney"));
            Assert.Equal(before, File.ReadAllBytes(path));
        }
        finally
        {
            // Write permission has to come back, or Dispose could not delete what is in the
            // folder.
            if (disk == null && !OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [SmallDiskFact]
    public void On_a_full_disk_writes_wait_in_memory_and_land_when_space_returns()
    {
        using var disk = SmallDisk.Mount(1024);
        var path = Path.Combine(disk.Path, "progress.db");
        var s = (SqliteProgressStore)Open(path);
        s.SetInt("playerMoney", 1);
        var filler = disk.Fill();
        Log.ClearRecent();
        // About 100,000 characters in all, so any room left in blocks already allocated runs out
        // and some writes have to wait.
        for (int i = 0; i < 200; i++) s.SetString("k" + i, new string('x', 500));
        s.SetInt("playerMoney", 2);
        Assert.True(s.PendingWrites > 0, "the full disk took every write");
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.text.Contains("wait in memory"));
        Assert.Equal(2, s.GetInt("playerMoney"));
        Assert.NotNull(s.NotKeptReason);   // the garage says so while the disk is full

        File.Delete(filler);
        Assert.True(WaitFor(() => s.PendingWrites == 0), "the waiting writes did not land when space returned");
        Assert.Null(s.NotKeptReason);
        s.Dispose();
        opened.Remove(s);
        var again = Open(path);
        Assert.Equal(2, again.GetInt("playerMoney"));
        Assert.Equal(new string('x', 500), again.GetString("k199"));
        Assert.Empty(Directory.GetFiles(disk.Path, "*damaged*"));
    }

    [SmallDiskFact]
    public void A_store_opened_on_a_full_disk_is_read_and_its_changes_are_written_when_space_returns()
    {
        using var disk = SmallDisk.Mount(1024);
        var path = Path.Combine(disk.Path, "progress.db");
        var first = Open(path);
        first.SetInt("playerMoney", 1500);
        first.SetString("playerName", "Ann");
        first.Dispose();
        opened.Remove(first);
        SqliteConnection.ClearAllPools();
        var filler = disk.Fill();

        Log.ClearRecent();
        // The cast demands a SQLite store here, unlike the locked file, which falls back to
        // memory: the changes below have to reach the file later.
        var s = (SqliteProgressStore)Open(path);
        Assert.Equal(1500, s.GetInt("playerMoney"));
        Assert.Equal("Ann", s.GetString("playerName"));
        Assert.NotNull(s.NotKeptReason);
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.text.Contains("will not be kept"));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        s.SetInt("playerMoney", 2000);
        s.SetInt("car1open", 1);
        clock.Stop();
        Assert.True(clock.ElapsedMilliseconds < 1000, $"two writes on a full disk took {clock.ElapsedMilliseconds} ms");
        Assert.Equal(2, s.PendingWrites);

        File.Delete(filler);
        Assert.True(WaitFor(() => s.PendingWrites == 0), "the waiting writes did not land when space returned");
        Assert.Null(s.NotKeptReason);
        s.Dispose();
        opened.Remove(s);
        var again = Open(path);
        Assert.Equal(2000, again.GetInt("playerMoney"));
        Assert.Equal(1, again.GetInt("car1open"));
        Assert.Equal("Ann", again.GetString("playerName"));
    }
}

/// <summary>The data folder comes from the process's environment, which these tests change: they run alone.</summary>
[CollectionDefinition("process environment", DisableParallelization = true)]
public sealed class ProcessEnvironmentCollection { }

/// <summary>
/// The name must equal the one in the collection definition, or these tests would run beside others
/// that read the same variable.
/// </summary>
[Collection("process environment")]
public sealed class DataFolderEnvironmentTests
{
    [Fact]
    public void The_data_folder_follows_xdg()
    {
        // The variable belongs to the whole process, so the finally block puts it back; a null
        // here removes it again. The asserts run only on Linux, and the second expects the default
        // under HOME.
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg-test");
            if (OperatingSystem.IsLinux()) Assert.Equal("/tmp/xdg-test/derby", DataFolders.Default());
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "");
            if (OperatingSystem.IsLinux())
                Assert.Equal(Path.Combine(Environment.GetEnvironmentVariable("HOME")!, ".local", "share", "derby"), DataFolders.Default());
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", old); }
    }
}
