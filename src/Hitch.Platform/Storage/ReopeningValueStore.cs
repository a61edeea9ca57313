using System.Diagnostics;

namespace Hitch.Platform.Storage;

/// <summary>
/// Stands in for a store whose file could not be opened because of a passing fault (a full disk, another program's
/// lock) after every value was read: the run goes on with those values, every write is kept, and each write (and
/// the exit) tries to open the file again. Once it opens, the kept writes go to it and it takes over.
/// </summary>
internal sealed class ReopeningValueStore : IValueStore, IDisposable
{
    private static readonly TimeSpan UnchangedRetryInterval = TimeSpan.FromSeconds(1);

    private readonly string path;
    private readonly Action<string> log;
    private readonly SaveStatus status;
    private readonly MemoryValueStore memory;
    private readonly Dictionary<string, object> unsaved = new(StringComparer.Ordinal);
    private SqliteValueStore? store;
    private long lastAttempt;
    private bool disposed;

    public ReopeningValueStore(string path, IReadOnlyDictionary<string, object> read, Action<string> log, SaveStatus status)
    {
        this.path = path;
        this.log = log;
        this.status = status;
        memory = new MemoryValueStore(read);
        lastAttempt = Stopwatch.GetTimestamp();
    }

    /// <summary>The store once its file opened; null until then.</summary>
    internal SqliteValueStore? Opened => store;

    public int UnsavedWrites => store?.UnsavedWrites ?? unsaved.Count;

    public int GetInt(string key) => store?.GetInt(key) ?? memory.GetInt(key);
    public string? GetString(string key) => store != null ? store.GetString(key) : memory.GetString(key);
    public bool HasKey(string key) => store?.HasKey(key) ?? memory.HasKey(key);

    public void SetInt(string key, int value) => TrySetInt(key, value);
    public void SetString(string key, string? value) => TrySetString(key, value);

    public bool TrySetInt(string key, int value)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (store != null) return store.TrySetInt(key, value);
        bool changed = !memory.HasKey(key) || memory.GetString(key) != null || memory.GetInt(key) != value;
        memory.SetInt(key, value);
        if (changed) unsaved[key] = value;
        return TryOpen(force: changed);
    }

    public bool TrySetString(string key, string? value)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (store != null) return store.TrySetString(key, value);
        value ??= "";
        bool changed = memory.GetString(key) != value;
        memory.SetString(key, value);
        if (changed) unsaved[key] = value;
        return TryOpen(force: changed);
    }

    public void SetInts(IReadOnlyList<KeyValuePair<string, int>> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (store != null)
        {
            store.SetInts(values);
            return;
        }
        bool changed = false;
        foreach (var (key, value) in values)
        {
            if (memory.HasKey(key) && memory.GetString(key) == null && memory.GetInt(key) == value) continue;
            memory.SetInt(key, value);
            unsaved[key] = value;
            changed = true;
        }
        TryOpen(force: changed);
    }

    public bool Flush()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return store?.Flush() ?? TryOpen(force: true);
    }

    /// <returns>True when the file is open and nothing is left unsaved.</returns>
    private bool TryOpen(bool force)
    {
        if (store != null) return store.UnsavedWrites == 0;
        if (!force && Stopwatch.GetElapsedTime(lastAttempt) < UnchangedRetryInterval) return false;
        lastAttempt = Stopwatch.GetTimestamp();
        SqliteValueStore opened;
        try
        {
            opened = SqliteValueStore.Open(path, log, status);
        }
        catch (StoreUnwritableException)
        {
            return false;
        }
        // Opened without a fault: saving works; the kept writes may still find the disk full.
        if (opened.WriteFailures == 0) status.ReportSaved();
        store = opened;
        log($"Saved values at {path} opened again; writing the {unsaved.Count} values kept meanwhile");
        // In one transaction, as they were kept: a batch kept meanwhile lands whole.
        foreach (var (key, value) in unsaved) opened.Keep(key, value);
        unsaved.Clear();
        return opened.Flush();
    }

    public void Dispose()
    {
        if (disposed) return;
        if (store == null && unsaved.Count > 0 && !TryOpen(force: true))
            log($"WARNING: {unsaved.Count} saved values could not be written at exit and are lost: {string.Join(", ", unsaved.Keys)} ({path})");
        disposed = true;
        store?.Dispose();
    }
}
