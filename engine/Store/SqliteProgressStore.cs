using Microsoft.Data.Sqlite;

namespace Derby.Engine;

/// <summary>The progress store in an SQLite file (WAL mode), written through on every change.</summary>
public sealed class SqliteProgressStore : ProgressStore
{
    readonly SqliteConnection conn;
    readonly SqliteCommand upsert;
    readonly SqliteCommand delete;
    readonly SqliteParameter pKey, pKind, pI, pF, pS, pDelKey;

    public string FilePath { get; }

    SqliteProgressStore(string path, SqliteConnection conn)
    {
        FilePath = path;
        this.conn = conn;
        upsert = conn.CreateCommand();
        upsert.CommandText = "INSERT INTO kv(key, kind, ival, fval, sval) VALUES ($k, $t, $i, $f, $s) " +
                             "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, ival = excluded.ival, fval = excluded.fval, sval = excluded.sval";
        pKey = upsert.Parameters.Add("$k", SqliteType.Text);
        pKind = upsert.Parameters.Add("$t", SqliteType.Integer);
        pI = upsert.Parameters.Add("$i", SqliteType.Integer);
        pF = upsert.Parameters.Add("$f", SqliteType.Real);
        pS = upsert.Parameters.Add("$s", SqliteType.Text);
        upsert.Prepare();
        delete = conn.CreateCommand();
        delete.CommandText = "DELETE FROM kv WHERE key = $k";
        pDelKey = delete.Parameters.Add("$k", SqliteType.Text);
        delete.Prepare();
    }

    /// <summary>
    /// Opens (or creates) the store file. A file that is not a readable store is moved aside with a
    /// warning and an empty store is started in its place.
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
                return new MemoryProgressStore();
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // a locked, read-only or unreachable file is not damaged: leave it alone and play on from memory
            Log.Error($"cannot open the progress store {path}: {e.Message}; progress is kept in memory only");
            return new MemoryProgressStore();
        }
    }

    // only a file that SQLite cannot read as our store is moved aside; a busy or read-only one is left alone
    static bool IsDamage(Exception e) => e switch
    {
        InvalidDataException or InvalidCastException or FormatException or OverflowException => true,
        SqliteException s => (s.SqliteErrorCode & 0xff) is 1 /* error: schema */ or 11 /* corrupt */ or 26 /* not a database */,
        _ => false,
    };

    static SqliteProgressStore OpenOrThrow(string path)
    {
        // a file held by another program makes us wait two seconds at most (the default is half a minute)
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = 2 }.ToString();
        var conn = new SqliteConnection(cs);
        try
        {
            conn.Open();
            Exec(conn, "PRAGMA busy_timeout=2000;"); // first, so a second instance waits instead of failing
            Exec(conn, "PRAGMA journal_mode=WAL;");
            Exec(conn, "PRAGMA synchronous=NORMAL;");
            Exec(conn, "CREATE TABLE IF NOT EXISTS kv(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ival INTEGER, fval REAL, sval TEXT);");
            using (var check = conn.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check;";
                var r = check.ExecuteScalar() as string;
                if (r != "ok") throw new InvalidDataException($"integrity check says: {r}");
            }
            var store = new SqliteProgressStore(path, conn);
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT key, kind, ival, fval, sval FROM kv";
            using var rd = cmd.ExecuteReader();
            while (rd.Read())
            {
                var kind = (StoreValueKind)rd.GetInt32(1);
                if (kind is not (StoreValueKind.Int or StoreValueKind.Float or StoreValueKind.String)) continue;
                string? text = rd.IsDBNull(4) ? null : rd.GetString(4);
                double f = rd.IsDBNull(3) ? 0 : rd.GetDouble(3);
                if (kind == StoreValueKind.Float && rd.IsDBNull(3) && text != null)
                    f = double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var nf) ? nf : 0;
                store.values[rd.GetString(0)] = (kind, rd.IsDBNull(2) ? 0 : rd.GetInt64(2), f, kind == StoreValueKind.String ? text : null);
            }
            return store;
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    protected override void Persist(string key, StoreValueKind kind, long i, double f, string? s)
    {
        try
        {
            pKey.Value = key;
            pKind.Value = (int)kind;
            pI.Value = i;
            // SQLite has no NaN: a float that is not finite is kept as its text
            bool finite = double.IsFinite(f);
            pF.Value = finite ? f : DBNull.Value;
            pS.Value = !finite && kind == StoreValueKind.Float ? f.ToString(System.Globalization.CultureInfo.InvariantCulture) : (object?)s ?? DBNull.Value;
            upsert.ExecuteNonQuery();
            PersistedWrites++;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            // the value stays in memory; losing the disk must not stop the game
            Log.Error($"progress store write of '{key}' failed: {e.Message}");
        }
    }

    protected override void Remove(string key)
    {
        try
        {
            pDelKey.Value = key;
            delete.ExecuteNonQuery();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            Log.Error($"progress store delete of '{key}' failed: {e.Message}");
        }
    }

    public override void Dispose()
    {
        upsert.Dispose();
        delete.Dispose();
        conn.Dispose();
    }
}

/// <summary>Where the game keeps its files: XDG data home on Linux, the platform's app-data folder elsewhere.</summary>
public static class DataFolders
{
    public static string Default()
    {
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var home = Environment.GetEnvironmentVariable("HOME") ?? "/tmp";
            var baseDir = string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg;
            return Path.Combine(baseDir, "derby");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Derby");
    }
}
