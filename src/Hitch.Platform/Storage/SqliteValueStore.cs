using Microsoft.Data.Sqlite;

namespace Hitch.Platform.Storage;

/// <summary>
/// The saved-values store on SQLite in WAL mode with <c>synchronous=FULL</c>: each write is one statement in
/// autocommit mode, so one transaction, and it is on disk when the call returns. A kill or power cut at any
/// moment leaves either the old or the new value, never a broken file.
/// Reads come from an in-memory copy loaded at open, so they cost a dictionary lookup and never touch the disk.
/// One process per data directory: another process's writes are not seen by this one's copy.
/// </summary>
public sealed class SqliteValueStore : IValueStore, IDisposable
{
    public const string FileName = "values.db";
    private const int SchemaVersion = 1;
    // Marks the file as ours, so a foreign SQLite file at this path is set aside rather than written into.
    private const int ApplicationId = 0x48485356;
    private const int MaxWriteFailuresLogged = 5;

    private readonly SqliteConnection connection;
    private readonly SqliteCommand upsert;
    private readonly SqliteParameter keyParameter, valueParameter;
    private readonly Dictionary<string, object> values;
    private readonly Action<string> log;
    private int writeFailures;
    private bool disposed;

    private SqliteValueStore(string path, SqliteConnection connection, Dictionary<string, object> values, Action<string> log)
    {
        FilePath = path;
        this.connection = connection;
        this.values = values;
        this.log = log;
        upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO saved_values (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value";
        keyParameter = upsert.Parameters.Add("$key", SqliteType.Text);
        valueParameter = upsert.Parameters.Add("$value", SqliteType.Integer);
        keyParameter.Value = "";
        valueParameter.Value = 0;
        upsert.Prepare();
    }

    public string FilePath { get; }

    /// <summary>Writes that failed at runtime (disk full, file removed); their values are kept for this run only.</summary>
    public int WriteFailures => writeFailures;

    /// <summary>
    /// Opens <c>values.db</c> in <paramref name="dataDirectory"/>, creating the directory and file when missing.
    /// A broken file is moved aside and a fresh store starts. When nothing can be written there, the game goes on
    /// with a <see cref="MemoryValueStore"/> (holding whatever could still be read) and a warning in the log.
    /// </summary>
    public static IValueStore OpenOrFallback(string dataDirectory, Action<string>? log = null)
    {
        log ??= static _ => { };
        string path = Path.Combine(dataDirectory, FileName);
        try
        {
            Directory.CreateDirectory(dataDirectory);
            return Open(path, log);
        }
        catch (StoreUnwritableException ex)
        {
            log($"WARNING: saved values cannot be written at {path} ({ex.Message}); progress in this run will not be kept");
            return new MemoryValueStore(ex.ValuesRead);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            log($"WARNING: data directory {dataDirectory} cannot be used ({ex.Message}); progress in this run will not be kept");
            return new MemoryValueStore();
        }
    }

    /// <summary>
    /// Opens or creates the store file at <paramref name="path"/> (its directory must exist).
    /// A file that is not a SQLite database, has a foreign schema or fails the integrity check is renamed to
    /// <c>values.db.broken-yyyyMMdd-HHmmss</c> and a fresh store is created.
    /// </summary>
    /// <exception cref="StoreUnwritableException">The file cannot be created or written.</exception>
    public static SqliteValueStore Open(string path, Action<string>? log = null)
    {
        log ??= static _ => { };
        try
        {
            return OpenOnce(path, log);
        }
        catch (BrokenStoreException ex)
        {
            string aside = MoveAside(path);
            log($"Saved values at {path} were unreadable ({ex.Message}); moved aside to {aside} and starting fresh");
        }
        try
        {
            return OpenOnce(path, log);
        }
        catch (BrokenStoreException ex)
        {
            throw new StoreUnwritableException($"a fresh store could not be created: {ex.Message}", new Dictionary<string, object>());
        }
    }

    private static SqliteValueStore OpenOnce(string path, Action<string> log)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Pooling would keep the file open after Dispose, which blocks moving a broken file aside.
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString();
        var connection = new SqliteConnection(connectionString);
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        try
        {
            connection.Open();
            string check = Scalar<string>(connection, "PRAGMA integrity_check(1)") ?? "";
            if (check != "ok") throw new BrokenStoreException($"integrity check: {check}");

            long objects = Scalar<long>(connection, "SELECT count(*) FROM sqlite_schema");
            long version = Scalar<long>(connection, "PRAGMA user_version");
            long appId = Scalar<long>(connection, "PRAGMA application_id");
            bool fresh = objects == 0 && version == 0 && appId == 0;
            if (!fresh)
            {
                if (appId != ApplicationId) throw new BrokenStoreException("not a saved-values file of this game");
                if (version != SchemaVersion) throw new BrokenStoreException($"unknown schema version {version}");
                if (!HasExpectedTable(connection)) throw new BrokenStoreException("the saved_values table is missing or has other columns");
            }

            // WAL: a commit appends to the log and a crash mid-write leaves the last commit intact;
            // FULL: the log is synced on every commit, so an acknowledged write survives a power cut.
            string mode = Scalar<string>(connection, "PRAGMA journal_mode=WAL") ?? "";
            Execute(connection, "PRAGMA synchronous=FULL");

            if (fresh)
            {
                Execute(connection, "CREATE TABLE IF NOT EXISTS saved_values (key TEXT NOT NULL PRIMARY KEY, value) WITHOUT ROWID");
                Execute(connection, $"PRAGMA application_id={ApplicationId}");
                Execute(connection, $"PRAGMA user_version={SchemaVersion}");
                log($"Created saved values at {path}");
            }
            else
            {
                LoadValues(connection, values);
                // Proves the file takes writes before the game relies on it.
                Execute(connection, $"PRAGMA user_version={SchemaVersion}");
            }
            if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
                log($"Saved values at {path}: journal mode is {mode}, not WAL");
            return new SqliteValueStore(path, connection, values, log);
        }
        catch (SqliteException ex) when (IsBroken(ex))
        {
            connection.Dispose();
            throw new BrokenStoreException(ex.Message);
        }
        catch (SqliteException ex)
        {
            connection.Dispose();
            throw new StoreUnwritableException(ex.Message, values);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static bool IsBroken(SqliteException ex) => (ex.SqliteErrorCode & 0xFF) is 11 /* CORRUPT */ or 26 /* NOTADB */;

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
            throw new StoreUnwritableException($"a broken store could not be moved aside: {ex.Message}", new Dictionary<string, object>());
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

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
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

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Already on disk: no second sync for the same value.
        if (values.TryGetValue(key, out var old) && old is int i && i == value) return;
        object boxed = value;
        Write(key, boxed, SqliteType.Integer);
    }

    public void SetString(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        if (values.TryGetValue(key, out var old) && old is string s && s == value) return;
        Write(key, value, SqliteType.Text);
    }

    private void Write(string key, object value, SqliteType type)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        // The memory copy takes the value even when the disk refuses it, so this run goes on consistently.
        values[key] = value;
        try
        {
            keyParameter.Value = key;
            valueParameter.SqliteType = type;
            valueParameter.Value = value;
            upsert.ExecuteNonQuery();
        }
        catch (SqliteException ex)
        {
            writeFailures++;
            if (writeFailures <= MaxWriteFailuresLogged)
                log($"WARNING: could not save '{key}' to {FilePath} ({ex.Message}); it is kept for this run only");
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        upsert.Dispose();
        connection.Dispose();
    }
}

/// <summary>The saved-values file cannot be created or written; <see cref="ValuesRead"/> holds what could be read.</summary>
public sealed class StoreUnwritableException(string message, IReadOnlyDictionary<string, object> valuesRead) : IOException(message)
{
    public IReadOnlyDictionary<string, object> ValuesRead { get; } = valuesRead;
}

internal sealed class BrokenStoreException(string message) : Exception(message);
