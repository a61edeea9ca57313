using Microsoft.Data.Sqlite;

namespace Hitch.Platform.Storage;

/// <summary>
/// The saved-values store on SQLite in WAL mode with <c>synchronous=FULL</c>: each write is one transaction and it
/// is on disk when the call returns. A kill or power cut at any moment leaves either the old or the new value,
/// never a broken file. A write the disk refuses (full, locked, folder removed) stays unsaved: it is written again,
/// in one transaction with the next write, and at exit; <see cref="Status"/> tells the player meanwhile.
/// Reads come from an in-memory copy loaded at open, so they cost a dictionary lookup and never touch the disk.
/// One process per data directory (<see cref="DataDirectoryLock"/>): another process's writes are not seen here.
/// </summary>
public sealed class SqliteValueStore : IValueStore, IDisposable
{
    public const string FileName = "values.db";
    private const int SchemaVersion = 1;
    // Marks the file as ours, so a foreign SQLite file at this path is never written into.
    private const int ApplicationId = 0x48485356;
    // Seconds a write waits for the file's lock. With one game per data folder only an outside program can hold
    // it; 1 is the least the driver takes (0 would wait for ever).
    private const int BusyTimeoutSeconds = 1;
    // A rewrite of an unchanged value retries the unsaved ones at most this often, so a caller that rewrites every
    // frame does not retry every frame against a locked file.
    private static readonly TimeSpan UnchangedRetryInterval = TimeSpan.FromSeconds(1);

    private readonly SqliteConnection connection;
    private readonly SqliteCommand upsert;
    private readonly SqliteParameter keyParameter, valueParameter;
    private readonly Dictionary<string, object> values;
    // Written in this run but not (yet) on disk, in the memory copy already.
    private readonly Dictionary<string, object> unsaved = new(StringComparer.Ordinal);
    private readonly Action<string> log;
    private long lastFailure;
    private int writeFailures;
    private bool disposed;

    private SqliteValueStore(string path, SqliteConnection connection, Dictionary<string, object> values, Action<string> log, SaveStatus status)
    {
        FilePath = path;
        this.connection = connection;
        this.values = values;
        this.log = log;
        Status = status;
        upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO saved_values (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value";
        keyParameter = upsert.Parameters.Add("$key", SqliteType.Text);
        valueParameter = upsert.Parameters.Add("$value", SqliteType.Integer);
        keyParameter.Value = "";
        valueParameter.Value = 0;
        upsert.Prepare();
    }

    public string FilePath { get; }

    /// <summary>Whether writes reach the disk; shared with the window, which shows its notice.</summary>
    public SaveStatus Status { get; }

    /// <summary>Write attempts that failed in this run (each retry counts).</summary>
    public int WriteFailures => writeFailures;

    public int UnsavedWrites => unsaved.Count;

    /// <summary>
    /// Opens <c>values.db</c> in <paramref name="dataDirectory"/>, creating the directory and file when missing.
    /// A broken file is moved aside and a fresh store starts. When nothing can be written there (a read-only or
    /// uncreatable folder, a save from a newer version, a file of another program), the game goes on with a
    /// <see cref="MemoryValueStore"/> holding whatever could be read, the file is left as it is, the log says why
    /// and <paramref name="status"/> shows it. When the file cannot be opened only for now (a full disk, a lock),
    /// the values read carry the run and the file is opened again with the next write.
    /// </summary>
    public static IValueStore OpenOrFallback(string dataDirectory, Action<string>? log = null, SaveStatus? status = null)
    {
        log ??= static _ => { };
        status ??= new SaveStatus();
        string path = Path.Combine(dataDirectory, FileName);
        try
        {
            Directory.CreateDirectory(dataDirectory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return Fallback(ReadOnly(path, log) ?? new Dictionary<string, object>(), "the data folder cannot be created", $"data directory {dataDirectory} cannot be used ({ex.Message})", log, status);
        }
        try
        {
            return Open(path, log, status);
        }
        catch (StoreUnwritableException ex)
        {
            var read = ex.TriedReading ? ex.ValuesRead : ReadOnly(path, log);
            // Only a run that read everything may write later: else it would write first-run values over the save.
            if (ex.Passing && read != null)
            {
                log($"WARNING: saved values at {path} cannot be opened now ({ex.Message}); going on with the {read.Count} values read, and saving once the disk takes writes again");
                status.ReportFailure(ex.Reason);
                return new ReopeningValueStore(path, read, log, status);
            }
            return Fallback(read ?? new Dictionary<string, object>(), ex.Reason, $"saved values cannot be written at {path} ({ex.Message})", log, status);
        }
    }

    private static MemoryValueStore Fallback(IReadOnlyDictionary<string, object> read, string reason, string detail, Action<string> log, SaveStatus status)
    {
        log($"WARNING: {detail}; going on with the {read.Count} saved values read, progress in this run will not be kept");
        status.ReportFailure(reason);
        return new MemoryValueStore(read, isFallback: true);
    }

    /// <summary>
    /// Opens or creates the store file at <paramref name="path"/> (its directory must exist).
    /// A file that is not a SQLite database or fails the integrity check is renamed to
    /// <c>values.db.broken-yyyyMMdd-HHmmss</c> and a fresh store is created. A valid SQLite file this version
    /// cannot write (newer, foreign) is never touched.
    /// </summary>
    /// <exception cref="StoreUnwritableException">The file cannot be created or written; it holds what could be read.</exception>
    public static SqliteValueStore Open(string path, Action<string>? log = null, SaveStatus? status = null)
    {
        log ??= static _ => { };
        status ??= new SaveStatus();
        try
        {
            return OpenOnce(path, log, status);
        }
        catch (BrokenStoreException ex)
        {
            string aside = MoveAside(path);
            log($"Saved values at {path} were unreadable ({ex.Message}); moved aside to {aside} and starting fresh");
        }
        try
        {
            return OpenOnce(path, log, status);
        }
        catch (BrokenStoreException ex)
        {
            throw new StoreUnwritableException("the save file cannot be created", $"a fresh store could not be created: {ex.Message}", new Dictionary<string, object>());
        }
    }

    private static SqliteConnection Connect(string path, SqliteOpenMode mode) => new(new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        // Pooling would keep the file open after Dispose, which blocks moving a broken file aside.
        Pooling = false,
        DefaultTimeout = BusyTimeoutSeconds,
    }.ToString());

    private static SqliteValueStore OpenOnce(string path, Action<string> log, SaveStatus status)
    {
        var connection = Connect(path, SqliteOpenMode.ReadWriteCreate);
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        bool loaded = false;
        try
        {
            connection.Open();
            string check = Scalar<string>(connection, "PRAGMA integrity_check(1)") ?? "";
            if (check != "ok") throw new BrokenStoreException($"integrity check: {check}");

            // A valid SQLite file is never moved aside or reset: one this version cannot write is read if it can be,
            // and left as it is.
            var layout = Classify(connection);
            switch (layout)
            {
                case Layout.Newer:
                    if (HasExpectedTable(connection)) LoadValues(connection, values);
                    throw new StoreUnwritableException("the save file is from a newer version of the game",
                        $"schema version {Scalar<long>(connection, "PRAGMA user_version")} is newer than this version's {SchemaVersion}; the file is left as it is", values);
                case Layout.Unknown:
                    throw new StoreUnwritableException("the save file has a layout this version does not know",
                        "the saved_values table is missing or has other columns; the file is left as it is", values);
                case Layout.Foreign:
                    throw new StoreUnwritableException("the save file belongs to another program",
                        "not a saved-values file of this game; the file is left as it is", values);
            }
            if (layout is Layout.Current or Layout.HalfCreated)
            {
                LoadValues(connection, values);
                loaded = true;
            }

            // WAL: a commit appends to the log and a crash mid-write leaves the last commit intact;
            // FULL: the log is synced on every commit, so an acknowledged write survives a power cut.
            string mode = Scalar<string>(connection, "PRAGMA journal_mode=WAL") ?? "";
            Execute(connection, "PRAGMA synchronous=FULL");

            SqliteException? passing = null;
            if (layout == Layout.Current)
            {
                // Proves the file takes writes before the game relies on it. A full disk or a lock may pass: the
                // store opens, says so, and its writes are kept until the disk takes them.
                try { Execute(connection, $"PRAGMA user_version={SchemaVersion}"); }
                catch (SqliteException ex) when (IsPassing(ex)) { passing = ex; }
            }
            else
            {
                // One transaction, so a kill while creating leaves an empty file (created again) or a whole store.
                using (var tx = connection.BeginTransaction())
                {
                    Execute(connection, "CREATE TABLE IF NOT EXISTS saved_values (key TEXT NOT NULL PRIMARY KEY, value) WITHOUT ROWID", tx);
                    Execute(connection, $"PRAGMA application_id={ApplicationId}", tx);
                    Execute(connection, $"PRAGMA user_version={SchemaVersion}", tx);
                    tx.Commit();
                }
                log(layout == Layout.Fresh
                    ? $"Created saved values at {path}"
                    : $"Finished creating saved values at {path}, which an interrupted start had left half made ({values.Count} values kept)");
            }
            if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
                log($"Saved values at {path}: journal mode is {mode}, not WAL");
            var store = new SqliteValueStore(path, connection, values, log, status);
            if (passing != null) store.Failed(ReasonFor(passing, path), $"at open: {passing.Message}");
            return store;
        }
        catch (SqliteException ex) when (IsBroken(ex))
        {
            connection.Dispose();
            throw new BrokenStoreException(ex.Message);
        }
        catch (SqliteException ex)
        {
            connection.Dispose();
            throw new StoreUnwritableException(ReasonFor(ex, path), ex.Message, values, triedReading: loaded, passing: IsPassing(ex));
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private enum Layout { Fresh, HalfCreated, Current, Newer, Unknown, Foreign }

    private static Layout Classify(SqliteConnection connection)
    {
        long objects = Scalar<long>(connection, "SELECT count(*) FROM sqlite_schema");
        long version = Scalar<long>(connection, "PRAGMA user_version");
        long appId = Scalar<long>(connection, "PRAGMA application_id");
        if (appId == ApplicationId)
        {
            if (version > SchemaVersion) return Layout.Newer;
            return version == SchemaVersion && HasExpectedTable(connection) ? Layout.Current : Layout.Unknown;
        }
        if (appId != 0 || version != 0) return Layout.Foreign;
        if (objects == 0) return Layout.Fresh;
        // Our table alone without the marks: an earlier build was stopped between creating and marking it.
        return objects == 1 && HasExpectedTable(connection) ? Layout.HalfCreated : Layout.Foreign;
    }

    /// <summary>The values of a file that cannot be opened for writing: empty when there is no file, null when it cannot be read either.</summary>
    private static Dictionary<string, object>? ReadOnly(string path, Action<string> log)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        if (!File.Exists(path)) return values;
        try
        {
            ReadInto(path, values);
            return values;
        }
        catch (SqliteException) { values.Clear(); }
        // A WAL file needs its shared-memory index beside it, which a read-only folder cannot hold: read a copy.
        string copy = Path.Combine(Path.GetTempPath(), $"hitch-values-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(copy);
            string copied = Path.Combine(copy, FileName);
            File.Copy(path, copied);
            if (File.Exists(path + "-wal")) File.Copy(path + "-wal", copied + "-wal");
            ReadInto(copied, values);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            log($"Saved values at {path} could not be read either ({ex.Message})");
            return null;
        }
        finally
        {
            try { Directory.Delete(copy, recursive: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return values;
    }

    private static void ReadInto(string path, Dictionary<string, object> values)
    {
        using var connection = Connect(path, SqliteOpenMode.ReadOnly);
        connection.Open();
        if (Scalar<long>(connection, "PRAGMA application_id") == ApplicationId && HasExpectedTable(connection))
            LoadValues(connection, values);
    }

    // Faults that go away by themselves (space is freed, the other program lets go), unlike a read-only folder.
    private static bool IsPassing(SqliteException ex) => (ex.SqliteErrorCode & 0xFF) is 13 /* FULL */ or 10 /* IOERR */ or 5 /* BUSY */ or 6 /* LOCKED */;

    private static bool IsBroken(SqliteException ex) => (ex.SqliteErrorCode & 0xFF) is 11 /* CORRUPT */ or 26 /* NOTADB */;

    /// <summary>The player's short form of a failed write to <paramref name="path"/>.</summary>
    private static string ReasonFor(SqliteException ex, string path) => (ex.SqliteErrorCode & 0xFF) switch
    {
        13 /* FULL */ => "the disk is full",
        3 /* PERM */ or 8 /* READONLY */ or 23 /* AUTH */ => "the data folder is read-only",
        5 /* BUSY */ or 6 /* LOCKED */ => "another program is using the save file",
        14 /* CANTOPEN */ => "the save file cannot be opened",
        // Growing the shared-memory index on a full disk fails as an I/O error.
        10 /* IOERR */ => IsDiskFull(path) ? "the disk is full" : "the disk reported an error",
        _ => "the save file cannot be written",
    };

    private static bool IsDiskFull(string path)
    {
        try
        {
            return new DriveInfo(Path.GetDirectoryName(Path.GetFullPath(path))!).AvailableFreeSpace == 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    private static bool HasExpectedTable(SqliteConnection connection)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT name, pk FROM pragma_table_info('saved_values') ORDER BY cid";
        using var r = cmd.ExecuteReader();
        var columns = new List<(string, long)>();
        while (r.Read()) columns.Add((r.GetString(0), r.GetInt64(1)));
        return columns is [("key", 1), ("value", 0)];
    }

    private static void LoadValues(SqliteConnection connection, Dictionary<string, object> values)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM saved_values";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0) || r.IsDBNull(1)) continue;
            object v = r.GetValue(1);
            if (v is long l) values[r.GetString(0)] = (int)Math.Clamp(l, int.MinValue, int.MaxValue);
            else if (v is string s) values[r.GetString(0)] = s;
        }
    }

    private static string MoveAside(string path)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = $"{path}.broken-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{path}.broken-{stamp}-{n}";
        try
        {
            if (File.Exists(path)) File.Move(path, target);
            // A stale log would be replayed onto the fresh file; it belongs with the broken one.
            if (File.Exists(path + "-wal")) File.Move(path + "-wal", target + "-wal");
            if (File.Exists(path + "-shm")) File.Delete(path + "-shm");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnwritableException("the save file is damaged and cannot be replaced",
                $"a broken store could not be moved aside: {ex.Message}", new Dictionary<string, object>());
        }
        return target;
    }

    private static T? Scalar<T>(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        object? v = cmd.ExecuteScalar();
        return v is T t ? t : default;
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = transaction;
        cmd.ExecuteNonQuery();
    }

    // ---- IValueStore ----

    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var v) && v is int i ? i : 0;
    }

    public string? GetString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var v) ? v as string : null;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key);
    }

    public void SetInt(string key, int value) => TrySetInt(key, value);

    public void SetString(string key, string? value) => TrySetString(key, value);

    public bool TrySetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(disposed, this);
        // Already on disk: no second sync for the same value.
        if (values.TryGetValue(key, out var old) && old is int i && i == value && !unsaved.ContainsKey(key)) return RetryUnsaved();
        object boxed = value;
        return Write(key, boxed);
    }

    public bool TrySetString(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(disposed, this);
        value ??= "";
        if (values.TryGetValue(key, out var old) && old is string s && s == value && !unsaved.ContainsKey(key)) return RetryUnsaved();
        return Write(key, value);
    }

    public void SetInts(IReadOnlyList<KeyValuePair<string, int>> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        ObjectDisposedException.ThrowIf(disposed, this);
        foreach (var (key, value) in values)
        {
            ArgumentNullException.ThrowIfNull(key);
            if (IsStored(key, value)) continue;
            Keep(key, value);
        }
        // The batch joins whatever is still unsaved: one transaction for all of it.
        WriteUnsaved();
    }

    private bool IsStored(string key, int value) =>
        values.TryGetValue(key, out var old) && old is int i && i == value && !unsaved.ContainsKey(key);

    /// <summary>Takes a value into memory and the unsaved set without writing it yet; <see cref="Flush"/> writes it.</summary>
    internal void Keep(string key, object value)
    {
        values[key] = value;
        unsaved[key] = value;
    }

    /// <summary>Writes the unsaved values again, in one transaction; true when nothing is left unsaved.</summary>
    public bool Flush()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return WriteUnsaved();
    }

    private bool RetryUnsaved()
    {
        if (unsaved.Count == 0) return true;
        if (System.Diagnostics.Stopwatch.GetElapsedTime(lastFailure) < UnchangedRetryInterval) return false;
        return WriteUnsaved();
    }

    private bool Write(string key, object value)
    {
        // The memory copy takes the value at once, so this run goes on consistently whatever the disk does.
        values[key] = value;
        unsaved[key] = value;
        return WriteUnsaved();
    }

    private bool WriteUnsaved()
    {
        if (unsaved.Count == 0) return true;
        SqliteTransaction? tx = null;
        try
        {
            // One write is its own transaction; a backlog goes in one, so it lands whole or not at all.
            if (unsaved.Count > 1) tx = connection.BeginTransaction();
            upsert.Transaction = tx;
            foreach (var (key, value) in unsaved)
            {
                keyParameter.Value = key;
                valueParameter.SqliteType = value is int ? SqliteType.Integer : SqliteType.Text;
                valueParameter.Value = value;
                upsert.ExecuteNonQuery();
            }
            tx?.Commit();
        }
        catch (SqliteException ex)
        {
            return Failed(ReasonFor(ex, FilePath), ex.Message);
        }
        finally
        {
            upsert.Transaction = null;
            try { tx?.Dispose(); }
            catch (SqliteException) { }
        }
        // An open file still takes writes after its folder was removed, into nowhere.
        if (!File.Exists(FilePath)) return Failed("the data folder was removed", $"{FilePath} no longer exists");

        int written = unsaved.Count;
        unsaved.Clear();
        if (Status.ReportSaved()) log($"Saving works again: {written} values written to {FilePath}");
        return true;
    }

    private bool Failed(string reason, string detail)
    {
        writeFailures++;
        lastFailure = System.Diagnostics.Stopwatch.GetTimestamp();
        // The detail once per problem, not once per write.
        if (!Status.ReportFailure(reason)) return false;
        if (unsaved.Count == 0) log($"WARNING: {FilePath} does not take writes ({detail}); what is written is kept, and written again with the next write and at exit");
        else log($"WARNING: could not save {string.Join(", ", unsaved.Keys)} to {FilePath} ({detail}); kept, and written again with the next write and at exit");
        return false;
    }

    /// <summary>Writes what is still unsaved one last time, then closes the file.</summary>
    public void Dispose()
    {
        if (disposed) return;
        if (!WriteUnsaved())
            log($"WARNING: {unsaved.Count} saved values could not be written at exit and are lost: {string.Join(", ", unsaved.Keys)} ({FilePath})");
        disposed = true;
        upsert.Dispose();
        connection.Dispose();
    }
}

/// <summary>
/// The saved-values file cannot be created or written. <see cref="Reason"/> is the player's short form,
/// <see cref="ValuesRead"/> holds what could be read.
/// </summary>
public sealed class StoreUnwritableException(string reason, string message, IReadOnlyDictionary<string, object> valuesRead,
    bool triedReading = true, bool passing = false) : IOException(message)
{
    /// <summary>The fault may go away by itself (a full disk, a lock), so opening again later may work.</summary>
    internal bool Passing { get; } = passing;
    public string Reason { get; } = reason;
    public IReadOnlyDictionary<string, object> ValuesRead { get; } = valuesRead;
    /// <summary>False when the failure came before the values could be read: a read-only look may still find them.</summary>
    internal bool TriedReading { get; } = triedReading;
}

internal sealed class BrokenStoreException(string message) : Exception(message);
