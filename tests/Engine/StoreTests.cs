using Microsoft.Data.Sqlite;

namespace Derby.Engine.Tests;

public sealed class StoreTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "derby-store-tests-" + Guid.NewGuid().ToString("N"));
    readonly List<ProgressStore> opened = new();

    public StoreTests()
    {
        Log.ToConsole = false;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        foreach (var s in opened) s.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string DbPath => Path.Combine(dir, "progress.db");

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
        var wal = new FileInfo(DbPath + "-wal");
        long before = wal.Length;
        for (int i = 0; i < 1000; i++) s.SetInt("scene", 0);
        wal.Refresh();
        Assert.Equal(before, wal.Length);
    }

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

        store.SetInt("menuIndex", 0);
        store.Dispose();
        opened.Remove(store);
        Assert.True(Open().HasKey("menuIndex"));
    }

    [Fact]
    public void A_file_that_cannot_be_reached_gives_a_memory_store_and_an_error_line()
    {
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
    public void The_data_folder_follows_xdg_and_the_world_uses_the_one_it_is_given()
    {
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
        using var host = new HeadlessHost(new WorldOptions { DataDir = dir });
        Assert.Equal(dir, Application.PersistentDataPath);
        Assert.IsType<MemoryProgressStore>(host.World.Store);
        Prefs.SetInt("x", 3);
        Assert.Equal(3, host.World.Store.GetInt("x"));
    }
}
