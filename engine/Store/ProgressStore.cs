namespace Derby.Engine;

public enum StoreValueKind { Int, Float, String }

/// <summary>
/// The persistent key-value store: one flat namespace of int, float and string values. Reads come from
/// memory; a write that changes a value goes to the backing file at once; an unchanged write touches nothing.
/// </summary>
public abstract class ProgressStore : IDisposable
{
    protected readonly Dictionary<string, (StoreValueKind kind, long i, double f, string? s)> values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0)
        => values.TryGetValue(key, out var v) && v.kind == StoreValueKind.Int ? (int)v.i : fallback;

    public float GetFloat(string key, float fallback = 0f)
        => values.TryGetValue(key, out var v) && v.kind == StoreValueKind.Float ? (float)v.f : fallback;

    public string GetString(string key, string fallback = "")
        => values.TryGetValue(key, out var v) && v.kind == StoreValueKind.String ? v.s ?? "" : fallback;

    public StoreValueKind? KindOf(string key) => values.TryGetValue(key, out var v) ? v.kind : null;

    public IReadOnlyCollection<string> Keys => values.Keys;

    public void SetInt(string key, int value)
    {
        if (values.TryGetValue(key, out var v) && v.kind == StoreValueKind.Int && v.i == value) return;
        values[key] = (StoreValueKind.Int, value, 0, null);
        Persist(key, StoreValueKind.Int, value, 0, null);
    }

    public void SetFloat(string key, float value)
    {
        if (values.TryGetValue(key, out var v) && v.kind == StoreValueKind.Float && ((float)v.f).Equals(value)) return;
        values[key] = (StoreValueKind.Float, 0, value, null);
        Persist(key, StoreValueKind.Float, 0, value, null);
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (values.TryGetValue(key, out var v) && v.kind == StoreValueKind.String && v.s == value) return;
        values[key] = (StoreValueKind.String, 0, 0, value);
        Persist(key, StoreValueKind.String, 0, 0, value);
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) Remove(key);
    }

    /// <summary>Number of writes that reached the backing file (tests and benchmarks read it).</summary>
    public long PersistedWrites { get; protected set; }

    /// <summary>
    /// Why the progress of this run will not be kept (the store file could not be opened for writing),
    /// for the player to be told; null for a store that keeps what it is given, and for a plain memory store.
    /// </summary>
    public string? NotKeptReason { get; internal set; }

    /// <summary>Fills a value as it was read from a file, without writing it anywhere.</summary>
    internal void Load(string key, (StoreValueKind kind, long i, double f, string? s) value) => values[key] = value;

    protected abstract void Persist(string key, StoreValueKind kind, long i, double f, string? s);
    protected abstract void Remove(string key);

    public virtual void Dispose() { }
}

/// <summary>A store that lives in memory only (tests, and the fallback when no file can be opened).</summary>
public sealed class MemoryProgressStore : ProgressStore
{
    /// <summary>A store in memory; with a reason when it stands in for a file that could not be written.</summary>
    public MemoryProgressStore(string? notKeptReason = null) => NotKeptReason = notKeptReason;

    protected override void Persist(string key, StoreValueKind kind, long i, double f, string? s) => PersistedWrites++;
    protected override void Remove(string key) { }
}

/// <summary>The store of the current world.</summary>
public static class Prefs
{
    static ProgressStore S => World.Current.Store;
    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int fallback = 0) => S.GetInt(key, fallback);
    public static float GetFloat(string key, float fallback = 0f) => S.GetFloat(key, fallback);
    public static string GetString(string key, string fallback = "") => S.GetString(key, fallback);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
}
