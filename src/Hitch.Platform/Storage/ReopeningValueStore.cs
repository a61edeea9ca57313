namespace Hitch.Platform.Storage;

/// <summary>
/// Stands in for a store whose file could not be opened because of a passing fault (a full disk, another program's
/// lock) after every value was read: the run goes on with those values and every write is kept. A thread of its own
/// tries to open the file again every <see cref="SqliteValueStore.RetryInterval"/> while writes are kept (the frame
/// never waits for it); once it opens, the kept writes go to it in one batch and it takes over. At exit it tries
/// once more.
/// </summary>
internal sealed class ReopeningValueStore : IValueStore, IDisposable
{
    private readonly string path;
    private readonly Action<string> log;
    private readonly SaveStatus status;
    private readonly object gate = new();
    // Under the gate until the store opened; afterwards only the opened store is used.
    private readonly MemoryValueStore memory;
    private readonly Dictionary<string, object> unsaved = new(StringComparer.Ordinal);
    private readonly Thread opener;
    private volatile SqliteValueStore? store;
    private bool stopping;
    private bool disposed;

    public ReopeningValueStore(string path, IReadOnlyDictionary<string, object> read, Action<string> log, SaveStatus status)
    {
        this.path = path;
        this.log = log;
        this.status = status;
        memory = new MemoryValueStore(read);
        opener = new Thread(OpenerLoop) { IsBackground = true, Name = "Saved values opener" };
        opener.Start();
    }

    /// <summary>The store once its file opened; null until then.</summary>
    internal SqliteValueStore? Opened => store;

    public int UnsavedWrites
    {
        get
        {
            if (store is { } s) return s.UnsavedWrites;
            lock (gate) return store?.UnsavedWrites ?? unsaved.Count;
        }
    }

    public int GetInt(string key)
    {
        if (store is { } s) return s.GetInt(key);
        lock (gate) return store?.GetInt(key) ?? memory.GetInt(key);
    }

    public string? GetString(string key)
    {
        if (store is { } s) return s.GetString(key);
        lock (gate) return store != null ? store.GetString(key) : memory.GetString(key);
    }

    public bool HasKey(string key)
    {
        if (store is { } s) return s.HasKey(key);
        lock (gate) return store?.HasKey(key) ?? memory.HasKey(key);
    }

    public void SetInt(string key, int value) => SetInts([new(key, value)]);

    public void SetString(string key, string? value)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        lock (gate)
        {
            if (store != null)
            {
                store.SetString(key, value);
                return;
            }
            value ??= "";
            if (memory.GetString(key) == value) return;
            memory.SetString(key, value);
            unsaved[key] = value;
            Monitor.PulseAll(gate);
        }
    }

    public void SetInts(IReadOnlyList<KeyValuePair<string, int>> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        ObjectDisposedException.ThrowIf(disposed, this);
        lock (gate)
        {
            if (store != null)
            {
                store.SetInts(values);
                return;
            }
            foreach (var (key, value) in values)
            {
                ArgumentNullException.ThrowIfNull(key);
                if (memory.HasKey(key) && memory.GetString(key) == null && memory.GetInt(key) == value) continue;
                memory.SetInt(key, value);
                unsaved[key] = value;
            }
            Monitor.PulseAll(gate);
        }
    }

    public bool TrySetInt(string key, int value)
    {
        SetInt(key, value);
        return Flush();
    }

    public bool TrySetString(string key, string? value)
    {
        SetString(key, value);
        return Flush();
    }

    /// <summary>Tries to open the file now (blocks: for the exit and tests) and writes what is kept; true when nothing is left unsaved.</summary>
    public bool Flush()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return (store ?? TryOpen())?.Flush() ?? false;
    }

    private void OpenerLoop()
    {
        while (true)
        {
            lock (gate)
            {
                if (store != null || stopping) return;
                // Nothing kept: nothing to save yet, so no need to open.
                if (unsaved.Count == 0) Monitor.Wait(gate);
                else Monitor.Wait(gate, SqliteValueStore.RetryInterval);
                if (store != null || stopping) return;
                if (unsaved.Count == 0) continue;
            }
            TryOpen();
        }
    }

    /// <summary>Opens the file and hands it what is kept; null while it still cannot be opened.</summary>
    private SqliteValueStore? TryOpen()
    {
        SqliteValueStore opened;
        try
        {
            opened = SqliteValueStore.Open(path, log, status);
        }
        catch (StoreUnwritableException)
        {
            return null;
        }
        lock (gate)
        {
            if (store != null)
            {
                // Opened twice (the exit and the opener thread): keep the first.
                opened.Dispose();
                return store;
            }
            // Opened without a fault: saving works; the kept writes may still find the disk full.
            if (opened.WriteFailures == 0) status.ReportSaved();
            log($"Saved values at {path} opened again; writing the {unsaved.Count} values kept meanwhile");
            // In one batch, as they were kept: a batch kept meanwhile lands whole.
            opened.KeepAll(unsaved);
            unsaved.Clear();
            store = opened;
            Monitor.PulseAll(gate);
            return opened;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        opener.Join();
        int kept;
        lock (gate) kept = unsaved.Count;
        if (store == null && kept > 0 && TryOpen() == null)
        {
            string keys;
            lock (gate) keys = string.Join(", ", unsaved.Keys);
            log($"WARNING: {kept} saved values could not be written at exit and are lost: {keys} ({path})");
        }
        disposed = true;
        store?.Dispose();
    }
}
