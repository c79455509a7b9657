using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Derby.Engine;

/// <summary>
/// The progress store in an SQLite file (WAL mode). A change is written through at once when the file
/// takes it within a few milliseconds; when it is locked by another program or the disk refuses it
/// (full, quota), the change waits in memory, in order, and a background writer tries again until it
/// lands. The frame never waits on the file.
/// </summary>
public sealed class SqliteProgressStore : ProgressStore
{
    /// <summary>Longest a write from the game's thread waits for another program's lock before it is left to the writer.</summary>
    public const int MainThreadWaitMs = 2;

    /// <summary>First pause of the background writer after a failed write; it doubles up to <see cref="RetryMaxMs"/>.</summary>
    public static int RetryFirstMs { get; set; } = 100;
    public const int RetryMaxMs = 2000;

    readonly record struct Change(string Key, bool Delete, StoreValueKind Kind, long I, double F, string? S, long Seq);

    readonly object dbGate = new();     // the connection: the game's thread and the writer take turns
    readonly object queueGate = new();  // the waiting changes: held for moments only, never across a file write
    readonly OrderedDictionary<string, Change> waiting = new(StringComparer.Ordinal);
    Link? link;                         // none while the file could not be opened for writing (a full disk at start)
    long seq;
    volatile bool retrying;
    volatile bool disposed;
    string? lastFailure;
    Thread? writer;
    readonly AutoResetEvent wake = new(false);

    public string FilePath { get; }

    /// <summary>The open file with its two prepared commands.</summary>
    sealed class Link : IDisposable
    {
        public readonly SqliteConnection Conn;
        public readonly SqliteCommand Upsert, Delete;
        public readonly SqliteParameter Key, Kind, I, F, S, DelKey;
        int busyMs = -1;

        public Link(SqliteConnection conn)
        {
            Conn = conn;
            Upsert = conn.CreateCommand();
            Upsert.CommandText = "INSERT INTO kv(key, kind, ival, fval, sval) VALUES ($k, $t, $i, $f, $s) " +
                                 "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, ival = excluded.ival, fval = excluded.fval, sval = excluded.sval";
            Key = Upsert.Parameters.Add("$k", SqliteType.Text);
            Kind = Upsert.Parameters.Add("$t", SqliteType.Integer);
            I = Upsert.Parameters.Add("$i", SqliteType.Integer);
            F = Upsert.Parameters.Add("$f", SqliteType.Real);
            S = Upsert.Parameters.Add("$s", SqliteType.Text);
            Upsert.CommandTimeout = 1;
            Delete = conn.CreateCommand();
            Delete.CommandTimeout = 1;
            Delete.CommandText = "DELETE FROM kv WHERE key = $k";
            DelKey = Delete.Parameters.Add("$k", SqliteType.Text);
            Upsert.Prepare();
            Delete.Prepare();
        }

        public void SetBusy(int ms)
        {
            if (busyMs == ms) return;
            Exec(Conn, $"PRAGMA busy_timeout={ms.ToString(CultureInfo.InvariantCulture)};");
            busyMs = ms;
        }

        public void Check(int rc)
        {
            if (rc != 0) SqliteException.ThrowExceptionForRC(rc, Conn.Handle);
        }

        public void Dispose()
        {
            Upsert.Dispose();
            Delete.Dispose();
            Conn.Dispose();
        }
    }

    SqliteProgressStore(string path, SqliteConnection? conn)
    {
        FilePath = path;
        if (conn != null) link = new Link(conn);
    }

    /// <summary>Changes given to the store that have not reached the file yet.</summary>
    public int PendingWrites
    {
        get { lock (queueGate) return waiting.Count; }
    }

    /// <summary>
    /// Opens (or creates) the store file. A file that is not a readable store is moved aside with a
    /// warning and an empty store is started in its place; rows that cannot be read are skipped. A store
    /// that can be read but not written (a read-only folder) is read into memory, and the store says
    /// that progress will not be kept.
    /// </summary>
    public static ProgressStore Open(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            return OpenOrThrow(path);
        }
        catch (Exception e) when (IsDamage(e))
        {
            string aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
            Log.Warning($"progress store {path} is damaged ({e.Message}); moved aside to {aside}, starting with an empty store");
            SqliteConnection.ClearAllPools();
            try
            {
                File.Move(path, aside, true);
                foreach (var extra in new[] { "-wal", "-shm" })
                    if (File.Exists(path + extra)) File.Move(path + extra, aside + extra, true);
                return OpenOrThrow(path);
            }
            catch (Exception e2)
            {
                Log.Error($"cannot start a new progress store at {path}: {e2.Message}; progress is kept in memory only");
                return new MemoryProgressStore("the progress file cannot be written");
            }
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 10 /* i/o error */ or 13 /* full */)
        {
            // a full disk (or a file-size limit) at start: read what is there, and write the changes once it takes them
            var store = new SqliteProgressStore(path, null) { NotKeptReason = "the disk is full", notKeptUntilWritten = true };
            int read = File.Exists(path) ? ReadOnlyInto(path, store) : 0;
            Log.Warning($"progress store {path} cannot be written now ({e.Message}); {Math.Max(read, 0)} values read, " +
                        "progress will not be kept until the disk takes it (changes wait in memory)");
            return store;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // a locked, read-only or unreachable file is not damaged: leave it alone and play on from memory
            var memory = new MemoryProgressStore("the progress file cannot be written");
            // a file another program holds is read by nobody else until it lets go; one that cannot be written is read as it is
            bool busy = e is SqliteException { SqliteErrorCode: 5 or 6 };
            int read = !busy && File.Exists(path) ? ReadOnlyInto(path, memory) : -1;
            if (read >= 0)
                Log.Warning($"progress store {path} can be read but not written ({e.Message}); {read} values read, progress will not be kept");
            else
                Log.Error($"cannot open the progress store {path}: {e.Message}; progress is kept in memory only");
            return memory;
        }
    }

    // only a file that SQLite cannot read as our store is moved aside; a busy or read-only one is left alone
    static bool IsDamage(Exception e) => e switch
    {
        InvalidDataException => true,
        SqliteException s => (s.SqliteErrorCode & 0xff) is 1 /* error: schema */ or 11 /* corrupt */ or 26 /* not a database */,
        _ => false,
    };

    static SqliteProgressStore OpenOrThrow(string path)
    {
        var conn = Connect(path);
        try
        {
            var store = new SqliteProgressStore(path, conn);
            int skipped = ReadRows(conn, store);
            if (skipped > 0) Log.Warning($"progress store {path}: {skipped} rows cannot be read and are skipped; the other values are kept");
            store.link!.SetBusy(MainThreadWaitMs);
            // started now, idle until needed: the frame that first meets a locked file does not start a thread
            store.EnsureWriter();
            return store;
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    /// <summary>Opens the file for writing, in WAL mode, with the table made and checked.</summary>
    static SqliteConnection Connect(string path)
    {
        // a file held by another program makes the start wait two seconds at most (the default is half a minute)
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = 2 }.ToString();
        var conn = new SqliteConnection(cs);
        try
        {
            conn.Open();
            Exec(conn, "PRAGMA busy_timeout=2000;"); // first, so a second instance waits instead of failing
            Exec(conn, "PRAGMA journal_mode=WAL;");
            Exec(conn, "PRAGMA synchronous=NORMAL;");
            Exec(conn, "CREATE TABLE IF NOT EXISTS kv(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ival INTEGER, fval REAL, sval TEXT);");
            CheckIntegrity(conn);
            return conn;
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    static void CheckIntegrity(SqliteConnection conn)
    {
        using var check = conn.CreateCommand();
        check.CommandText = "PRAGMA quick_check;";
        using var rd = check.ExecuteReader();
        var problems = new List<string>();
        while (rd.Read())
        {
            var r = rd.IsDBNull(0) ? "" : rd.GetString(0);
            // a missing key or kind is a bad row, not a bad file: the row is skipped on reading
            if (r != "ok" && !r.StartsWith("NULL value in kv.", StringComparison.Ordinal)) problems.Add(r);
        }
        if (problems.Count > 0) throw new InvalidDataException($"integrity check says: {string.Join("; ", problems.Take(3))}");
    }

    /// <summary>Reads every row that makes a value; returns the number of rows skipped.</summary>
    static int ReadRows(SqliteConnection conn, ProgressStore into)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT key, kind, ival, fval, sval FROM kv";
        using var rd = cmd.ExecuteReader();
        int skipped = 0;
        while (rd.Read())
        {
            try
            {
                // a key that is not text or a kind that is not a number is no value of ours
                if (rd.IsDBNull(0) || rd.GetFieldType(0) != typeof(string) || rd.GetFieldType(1) != typeof(long)) { skipped++; continue; }
                var kind = (StoreValueKind)rd.GetInt64(1);
                if (kind is not (StoreValueKind.Int or StoreValueKind.Float or StoreValueKind.String)) { skipped++; continue; }
                string? text = rd.IsDBNull(4) ? null : rd.GetString(4);
                double f = rd.IsDBNull(3) ? 0 : rd.GetDouble(3);
                if (kind == StoreValueKind.Float && rd.IsDBNull(3) && text != null)
                    f = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var nf) ? nf : 0;
                into.Load(rd.GetString(0), (kind, rd.IsDBNull(2) ? 0 : rd.GetInt64(2), f, kind == StoreValueKind.String ? text : null));
            }
            catch (Exception e) when (e is InvalidCastException or InvalidOperationException or FormatException or OverflowException or ArgumentException)
            {
                skipped++;
            }
        }
        return skipped;
    }

    /// <summary>Reads the values of a store that cannot be opened for writing; -1 when it cannot be read either.</summary>
    static int ReadOnlyInto(string path, ProgressStore into)
    {
        // without a writable folder SQLite cannot make the files a WAL store is read with: read it as a file nobody changes
        foreach (var source in new[] { path, new Uri(Path.GetFullPath(path)).AbsoluteUri + "?immutable=1" })
        {
            var cs = new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 1 }.ToString();
            try
            {
                using var c = new SqliteConnection(cs);
                c.Open();
                CheckIntegrity(c);
                ReadRows(c, into);
                return into.Keys.Count;
            }
            catch (Exception e) when (e is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException)
            {
            }
        }
        return -1;
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    protected override void Persist(string key, StoreValueKind kind, long i, double f, string? s)
        => Queue(new Change(key, false, kind, i, f, s, 0));

    protected override void Remove(string key) => Queue(new Change(key, true, default, 0, 0, null, 0));

    void Queue(Change change)
    {
        if (disposed) return;
        lock (queueGate)
        {
            change = change with { Seq = ++seq };
            // a key waits once, with its newest value: the file ends as the game's memory is
            waiting[change.Key] = change;
        }
        // while the writer is trying again, or holds the file, the change joins its queue: the frame goes on
        if (retrying || link == null || !Monitor.TryEnter(dbGate))
        {
            StartWriter();
            return;
        }
        try
        {
            if (!Flush(MainThreadWaitMs)) StartWriter();
        }
        finally { Monitor.Exit(dbGate); }
    }

    /// <summary>Writes every waiting change in one transaction; false (and the changes still waiting) when the file refuses.</summary>
    bool Flush(int waitMs)
    {
        Change[] batch;
        lock (queueGate) batch = waiting.Values.ToArray();
        if (batch.Length == 0) return true;
        bool open = false;
        var l = link;
        try
        {
            if (l == null)
            {
                // the file could not be opened at start: try again, here on the writer's thread
                l = link = new Link(Connect(FilePath));
                Log.Info($"progress store {FilePath} is open for writing now");
            }
            l.SetBusy(waitMs);
            // straight to SQLite: the managed command would retry a busy file for a second at least
            int rc = SQLitePCL.raw.sqlite3_exec(l.Conn.Handle, "BEGIN IMMEDIATE;");
            if (rc is 5 /* busy */ or 6 /* locked */)
            {
                // another program holds the file: common enough to go without an exception
                Failed(batch.Length, "the file is locked by another program", readOnlyOrFull: false);
                return false;
            }
            l.Check(rc);
            open = true;
            foreach (var c in batch)
            {
                if (c.Delete)
                {
                    l.DelKey.Value = c.Key;
                    l.Delete.ExecuteNonQuery();
                    continue;
                }
                l.Key.Value = c.Key;
                l.Kind.Value = (int)c.Kind;
                l.I.Value = c.I;
                // SQLite has no NaN: a float that is not finite is kept as its text
                bool finite = double.IsFinite(c.F);
                l.F.Value = finite ? c.F : DBNull.Value;
                l.S.Value = !finite && c.Kind == StoreValueKind.Float ? c.F.ToString(CultureInfo.InvariantCulture) : (object?)c.S ?? DBNull.Value;
                l.Upsert.ExecuteNonQuery();
            }
            l.Check(SQLitePCL.raw.sqlite3_exec(l.Conn.Handle, "COMMIT;"));
            open = false;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or InvalidDataException)
        {
            // a failed commit may have ended the transaction already; a rollback then has nothing to undo
            if (open && l != null) SQLitePCL.raw.sqlite3_exec(l.Conn.Handle, "ROLLBACK;");
            Failed(batch.Length, e.Message, e is SqliteException { SqliteErrorCode: 8 or 10 or 13 });
            return false;
        }
        lock (queueGate)
        {
            // a key changed again while this batch was written waits with its newer value
            foreach (var c in batch)
                if (waiting.TryGetValue(c.Key, out var now) && now.Seq == c.Seq) waiting.Remove(c.Key);
        }
        PersistedWrites += batch.Count(c => !c.Delete);
        if (lastFailure != null)
        {
            lastFailure = null;
            Log.Info($"progress store {FilePath} is written again; the waiting changes are saved");
        }
        if (notKeptUntilWritten)
        {
            NotKeptReason = null;
            notKeptUntilWritten = false;
        }
        return true;
    }

    // the player was told progress is not kept because of a write that failed: a write that lands ends it
    bool notKeptUntilWritten;

    void Failed(int changes, string why, bool readOnlyOrFull)
    {
        if (lastFailure == null)
            Log.Warning($"progress store {FilePath} cannot be written now ({why}); {changes} changes wait in memory and are tried again");
        lastFailure = why;
        // a lock passes; a full disk or a read-only file is worth telling the player about
        if (readOnlyOrFull && NotKeptReason == null)
        {
            NotKeptReason = "the progress file cannot be written";
            notKeptUntilWritten = true;
        }
    }

    void StartWriter()
    {
        retrying = true;
        EnsureWriter();
        wake.Set();
    }

    void EnsureWriter()
    {
        if (writer != null) return;
        writer = new Thread(WriterLoop) { IsBackground = true, Name = "progress store writer" };
        writer.Start();
    }

    void WriterLoop()
    {
        int pause = RetryFirstMs;
        while (!disposed)
        {
            if (!retrying) { wake.WaitOne(); continue; }
            wake.WaitOne(pause);
            if (disposed) break;
            bool done;
            lock (dbGate) done = disposed || Flush(Math.Min(pause, 250));
            if (!done)
            {
                pause = Math.Min(pause * 2, RetryMaxMs);
                continue;
            }
            pause = RetryFirstMs;
            if (PendingWrites > 0) continue;
            retrying = false;
            // a change queued just as the flag fell would otherwise wait for the next one
            if (PendingWrites > 0) retrying = true;
        }
    }

    public override void Dispose()
    {
        if (disposed) return;
        disposed = true;
        wake.Set();
        bool writerDone = writer == null || writer.Join(TimeSpan.FromSeconds(5));
        lock (dbGate)
        {
            // the last chance for what still waits: give another program's lock two seconds
            if (PendingWrites > 0 && !SafeFlush(2000))
                Log.Error($"progress store {FilePath}: {PendingWrites} changes could not be saved ({lastFailure})");
            try { link?.Dispose(); }
            catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException)
            {
                Log.Warning($"progress store {FilePath} did not close cleanly: {e.Message}");
            }
        }
        // a writer still inside a file call wakes on the event once more: it must outlive the writer
        if (writerDone) wake.Dispose();
    }

    bool SafeFlush(int waitMs)
    {
        try { return Flush(waitMs); }
        catch (Exception e) when (e is SqliteException or InvalidOperationException) { return false; }
    }
}

/// <summary>Where the game keeps its files: XDG data home on Linux, the platform's app-data folder elsewhere.</summary>
public static class DataFolders
{
    public static string Default() => Default(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux(), OperatingSystem.IsMacOS());

    /// <summary>
    /// Linux: $XDG_DATA_HOME/derby, else ~/.local/share/derby (a relative or empty variable is ignored, as the XDG rules
    /// say; with no usable home either, the user's profile folder, else the temporary folder). macOS: ~/Library/Application
    /// Support/Derby. Windows: %APPDATA%\Derby.
    /// </summary>
    public static string Default(Func<string, string?> env, bool linux, bool mac)
    {
        if (linux)
        {
            var xdg = env("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "derby");
            var home = env("HOME");
            if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)) return Path.Combine(Path.GetTempPath(), "derby");
            return Path.Combine(home, ".local", "share", "derby");
        }
        // on macOS this is ~/Library/Application Support; the roaming folder there is ~/.config
        var folder = mac ? Environment.SpecialFolder.LocalApplicationData : Environment.SpecialFolder.ApplicationData;
        return Path.Combine(Environment.GetFolderPath(folder), "Derby");
    }
}
