using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Hitch.Platform.Storage;

/// <summary>
/// The saved-values store on SQLite in WAL mode with <c>synchronous=FULL</c>. A write goes into the in-memory copy at
/// once and to the disk from a writer thread of the store's own, so the frame never waits for the disk or for another
/// program's lock; what was written since the last write reached the disk goes in one transaction. A write counts as
/// saved (<see cref="UnsavedWrites"/>) only once that transaction is on disk; a kill or power cut at any moment
/// leaves either the old or the new value, never a broken file. A write the disk refuses (full, locked) stays
/// unsaved and is tried again every <see cref="RetryInterval"/> and with the next write; <see cref="Status"/> tells
/// the player meanwhile. A removed data folder is created again and every value written to it again. At exit
/// (<see cref="Dispose"/>) the writer keeps trying for <see cref="ExitTimeout"/> while the fault may pass (a lock, a
/// full disk), so a lock that clears within that loses nothing. Reads come from the memory copy and never touch the disk.
/// One process per data directory (<see cref="DataDirectoryLock"/>): another process's writes are not seen here.
/// The public members are for the main thread; the log and <see cref="Status"/> are also called from the writer.
/// </summary>
public sealed class SqliteValueStore : IValueStore, IDisposable
{
    public const string FileName = "values.db";
    private const int SchemaVersion = 1;
    // Marks the file as ours, so a foreign SQLite file at this path is never written into.
    private const int ApplicationId = 0x48485356;
    // Seconds one attempt waits for the file's lock. With one game per data folder only an outside program can
    // hold it; 1 is the least the driver takes (0 would wait for ever). Only the writer thread waits.
    private const int BusyTimeoutSeconds = 1;

    /// <summary>How often the writer tries unsaved values again while the disk refuses them.</summary>
    public static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(1);
    /// <summary>How long <see cref="Dispose"/> keeps trying to write what is unsaved before it gives up.</summary>
    public static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(10);
    /// <summary>How long <see cref="Flush"/> waits for the writer's next attempt.</summary>
    private static readonly TimeSpan FlushTimeout = TimeSpan.FromSeconds(10);

    // The writer thread's own: the connection and its prepared upsert, replaced when the folder is created again.
    private SqliteConnection connection;
    private SqliteCommand upsert = null!;
    private SqliteParameter keyParameter = null!, valueParameter = null!;

    // Written by the main thread under the gate, read by the writer under it; the main thread reads without it.
    private readonly Dictionary<string, object> values;
    // Written in this run but not (yet) on disk, in the memory copy already. Under the gate.
    private readonly Dictionary<string, object> unsaved = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private readonly Thread writer;
    private readonly Action<string> log;
    // Under the gate: a new write or a flush wants an attempt now; the store is closing; attempts begun and ended.
    private bool wake, stopping, lastFailed;
    // Whether the last failure may pass by itself (a lock, a full disk): only then does the exit wait for it.
    private volatile bool lastFailurePasses = true;
    private long attemptsBegun, attemptsEnded;
    // Text values that GetInt has already reported as not a number (main thread).
    private readonly HashSet<string> reportedNotNumbers = new(StringComparer.Ordinal);
    private int writeFailures;
    private bool disposed;

    /// <summary>Runs on the writer thread just before each attempt (tests hold or count attempts with it).</summary>
    internal Action? BeforeAttempt { get; set; }

    private SqliteValueStore(string path, SqliteConnection connection, Dictionary<string, object> values, Action<string> log, SaveStatus status)
    {
        FilePath = path;
        this.connection = connection;
        this.values = values;
        this.log = log;
        Status = status;
        PrepareUpsert();
        writer = new Thread(WriterLoop) { IsBackground = true, Name = "Saved values writer" };
        writer.Start();
    }

    private void PrepareUpsert()
    {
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
    public int WriteFailures => Volatile.Read(ref writeFailures);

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
                    if (HasExpectedTable(connection)) LoadValues(connection, values, log);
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
                LoadValues(connection, values, log);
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
            if (passing != null) store.FailedAtOpen(ReasonFor(passing, path), $"at open: {passing.Message}");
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
            ReadInto(path, values, log);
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
            ReadInto(copied, values, log);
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

    private static void ReadInto(string path, Dictionary<string, object> values, Action<string> log)
    {
        using var connection = Connect(path, SqliteOpenMode.ReadOnly);
        connection.Open();
        if (Scalar<long>(connection, "PRAGMA application_id") == ApplicationId && HasExpectedTable(connection))
            LoadValues(connection, values, log);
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

    /// <summary>Stands for a stored value that is no number and no text (NULL, a fraction, bytes): it reads as 0.</summary>
    private static readonly object NotANumber = new();

    private static void LoadValues(SqliteConnection connection, Dictionary<string, object> values, Action<string> log)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM saved_values";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0)) continue;
            string key = r.GetString(0);
            object? v = r.IsDBNull(1) ? null : r.GetValue(1);
            // A hand-edited or foreign store: a whole real number reads as its value (text is read when asked for).
            if (v is double d && double.IsFinite(d) && Math.Floor(d) == d) v = (long)Math.Clamp(d, int.MinValue, int.MaxValue);
            if (v is long l) values[key] = (int)Math.Clamp(l, int.MinValue, int.MaxValue);
            else if (v is string s) values[key] = s;
            else
            {
                values[key] = NotANumber;
                string what = v switch
                {
                    null => "NULL",
                    double x => x.ToString("R", CultureInfo.InvariantCulture),
                    byte[] b => $"{b.Length} bytes",
                    _ => v.GetType().Name,
                };
                log($"Saved value {key} holds {what}, not a whole number: it reads as 0");
            }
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
        if (!values.TryGetValue(key, out var v)) return 0;
        if (v is int i) return i;
        // A hand-edited or foreign store may hold a number as text: read it as its value.
        if (v is string s)
        {
            if (int.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int parsed)) return parsed;
            if (double.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double real) && double.IsFinite(real) && Math.Floor(real) == real)
                return (int)Math.Clamp(real, int.MinValue, int.MaxValue);
            if (reportedNotNumbers.Add(key)) log($"Saved value {key} holds the text '{s}', not a whole number: it reads as 0");
            return 0;
        }
        return 0;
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

    public int UnsavedWrites
    {
        get { lock (gate) return unsaved.Count; }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(disposed, this);
        lock (gate)
        {
            if (!IsStored(key, value)) Keep(key, value);
        }
    }

    public void SetString(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(disposed, this);
        value ??= "";
        lock (gate)
        {
            // Already on disk: no second sync for the same value.
            if (values.TryGetValue(key, out var old) && old is string s && s == value && !unsaved.ContainsKey(key)) return;
            Keep(key, value);
        }
    }

    public void SetInts(IReadOnlyList<KeyValuePair<string, int>> batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        ObjectDisposedException.ThrowIf(disposed, this);
        // Under one hold of the gate, so the writer takes all of them into one transaction or none yet.
        lock (gate)
        {
            foreach (var (key, value) in batch)
            {
                ArgumentNullException.ThrowIfNull(key);
                if (!IsStored(key, value)) Keep(key, value);
            }
        }
    }

    /// <summary>Writes <paramref name="value"/> and waits until it is on disk (or the writer gave up this attempt): true when nothing is left unsaved. Blocks: for tools and tests, not the frame.</summary>
    public bool TrySetInt(string key, int value)
    {
        SetInt(key, value);
        return Flush();
    }

    /// <summary>Like <see cref="TrySetInt"/>, for a string.</summary>
    public bool TrySetString(string key, string? value)
    {
        SetString(key, value);
        return Flush();
    }

    // Under the gate. Already on disk: no second sync for the same value.
    private bool IsStored(string key, int value) =>
        values.TryGetValue(key, out var old) && old is int i && i == value && !unsaved.ContainsKey(key);

    /// <summary>Takes values kept elsewhere into memory and the unsaved set, for one transaction.</summary>
    internal void KeepAll(IEnumerable<KeyValuePair<string, object>> kept)
    {
        lock (gate)
            foreach (var (key, value) in kept) Keep(key, value);
    }

    /// <summary>Takes a value into memory and the unsaved set and wakes the writer. Under the gate.</summary>
    private void Keep(string key, object value)
    {
        // A fresh box per write: the writer tells a value rewritten during its attempt by reference.
        if (value is int i) value = (object)i;
        values[key] = value;
        unsaved[key] = value;
        wake = true;
        Monitor.PulseAll(gate);
    }

    /// <summary>
    /// Waits until the writer has tried everything written so far once more (up to 10 s): true when nothing is left
    /// unsaved. Blocks: for the exit, tools and tests, never the frame.
    /// </summary>
    public bool Flush()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        lock (gate)
        {
            if (unsaved.Count == 0) return true;
            // The attempt after any in progress takes everything written so far.
            long wanted = attemptsBegun + 1;
            wake = true;
            Monitor.PulseAll(gate);
            long until = Environment.TickCount64 + (long)FlushTimeout.TotalMilliseconds;
            while (unsaved.Count > 0 && attemptsEnded < wanted)
            {
                long left = until - Environment.TickCount64;
                if (left <= 0) break;
                Monitor.Wait(gate, TimeSpan.FromMilliseconds(left));
            }
            return unsaved.Count == 0;
        }
    }

    private void WriterLoop()
    {
        long exitBy = 0;
        while (true)
        {
            KeyValuePair<string, object>[] batch;
            lock (gate)
            {
                while (!wake && !(stopping && unsaved.Count == 0))
                {
                    // While the disk refuses, try again on a timer as well as with the next write.
                    if (lastFailed && unsaved.Count > 0)
                    {
                        if (!Monitor.Wait(gate, stopping ? TimeSpan.FromMilliseconds(100) : RetryInterval)) break;
                    }
                    else Monitor.Wait(gate);
                }
                wake = false;
                if (stopping)
                {
                    if (exitBy == 0) exitBy = Environment.TickCount64 + (long)ExitTimeout.TotalMilliseconds;
                    // A read-only disk will not change in the next seconds: the game does not linger for it.
                    if (unsaved.Count == 0 || Environment.TickCount64 > exitBy || (lastFailed && !lastFailurePasses)) return;
                }
                if (unsaved.Count == 0) continue;
                batch = unsaved.ToArray();
                attemptsBegun++;
            }
            BeforeAttempt?.Invoke();
            bool saved = Attempt(ref batch);
            lock (gate)
            {
                if (saved)
                    foreach (var (key, value) in batch)
                        // Rewritten during the attempt: the newer value is still to be written.
                        if (unsaved.TryGetValue(key, out var now) && ReferenceEquals(now, value)) unsaved.Remove(key);
                lastFailed = !saved;
                attemptsEnded++;
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>One transaction of <paramref name="batch"/>, on the writer thread; a removed folder is made again first
    /// and then takes every value (the batch grows to all of them).</summary>
    private bool Attempt(ref KeyValuePair<string, object>[] batch)
    {
        // An open file still takes writes after its folder was removed, into nowhere: make it again first.
        if (!File.Exists(FilePath) && !Recreate(ref batch)) return false;
        if (!WriteBatch(batch, out var failure)) return Failed(ReasonFor(failure!, FilePath), failure!.Message, batch.Length, IsPassing(failure!));
        if (!File.Exists(FilePath))
        {
            // Removed while writing: the next attempt makes it again.
            lock (gate) wake = true;
            return Failed("the data folder was removed", $"{FilePath} no longer exists", batch.Length, passes: true);
        }
        if (Status.ReportSaved()) log($"Saving works again: {batch.Length} values written to {FilePath}");
        return true;
    }

    private bool WriteBatch(KeyValuePair<string, object>[] batch, out SqliteException? failure)
    {
        failure = null;
        SqliteTransaction? tx = null;
        try
        {
            // One write is its own transaction; a backlog goes in one, so it lands whole or not at all.
            if (batch.Length > 1) tx = connection.BeginTransaction();
            upsert.Transaction = tx;
            foreach (var (key, value) in batch)
            {
                keyParameter.Value = key;
                valueParameter.SqliteType = value is int ? SqliteType.Integer : SqliteType.Text;
                valueParameter.Value = value;
                upsert.ExecuteNonQuery();
            }
            tx?.Commit();
            return true;
        }
        catch (SqliteException ex)
        {
            failure = ex;
            return false;
        }
        finally
        {
            upsert.Transaction = null;
            try { tx?.Dispose(); }
            catch (SqliteException) { }
        }
    }

    /// <summary>Creates the removed data folder and a fresh file in it, and widens the batch to every value held.</summary>
    private bool Recreate(ref KeyValuePair<string, object>[] batch)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        try
        {
            Directory.CreateDirectory(folder);
            upsert.Dispose();
            connection.Dispose();
            connection = Connect(FilePath, SqliteOpenMode.ReadWriteCreate);
            connection.Open();
            Execute(connection, "PRAGMA journal_mode=WAL");
            Execute(connection, "PRAGMA synchronous=FULL");
            using (var tx = connection.BeginTransaction())
            {
                Execute(connection, "CREATE TABLE IF NOT EXISTS saved_values (key TEXT NOT NULL PRIMARY KEY, value) WITHOUT ROWID", tx);
                Execute(connection, $"PRAGMA application_id={ApplicationId}", tx);
                Execute(connection, $"PRAGMA user_version={SchemaVersion}", tx);
                tx.Commit();
            }
            PrepareUpsert();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or SqliteException)
        {
            return Failed("the data folder was removed", $"{FilePath} no longer exists and cannot be created again ({ex.Message})", batch.Length, passes: false);
        }
        lock (gate)
        {
            // Every value of this run goes to the new file, not only the unsaved ones.
            foreach (var (key, value) in values)
                if (!unsaved.ContainsKey(key)) unsaved[key] = value;
            batch = unsaved.ToArray();
        }
        log($"The data folder {folder} was removed: created it again, writing all {batch.Length} saved values to it");
        return true;
    }

    private bool Failed(string reason, string detail, int count, bool passes)
    {
        Interlocked.Increment(ref writeFailures);
        lastFailurePasses = passes;
        // The detail once per problem, not once per attempt.
        if (!Status.ReportFailure(reason)) return false;
        if (count == 0) log($"WARNING: {FilePath} does not take writes ({detail}); what is written is kept, and written again until it is saved");
        else log($"WARNING: could not save {count} values to {FilePath} ({detail}); kept, and tried again every {RetryInterval.TotalSeconds:0} s and at exit");
        return false;
    }

    // A fault at open, before the writer ran: the status says so until a write succeeds.
    private void FailedAtOpen(string reason, string detail) => Failed(reason, detail, 0, passes: true);

    /// <summary>Lets the writer write what is still unsaved (trying for up to <see cref="ExitTimeout"/>), then closes the file.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        lock (gate)
        {
            // The folder went while nothing was written since: the values would be lost with it. An attempt makes it again.
            if (!File.Exists(FilePath) && values.Count > 0 && unsaved.Count == 0)
                foreach (var (key, value) in values) unsaved[key] = value;
            stopping = true;
            wake = true;
            Monitor.PulseAll(gate);
        }
        writer.Join();
        int left;
        string keys;
        lock (gate)
        {
            left = unsaved.Count;
            keys = string.Join(", ", unsaved.Keys);
        }
        if (left > 0) log($"WARNING: {left} saved values could not be written at exit and are lost: {keys} ({FilePath})");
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
