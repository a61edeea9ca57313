/*
 * Puts the store in front of real faults and checks three things: what the running game reads,
 * what the player and the log are told, and what a fresh store finds on disk afterwards. Values go
 * into memory first and a writer thread brings them to the file, so most tests make a fault,
 * write, see Flush fail, remove the fault and wait for the pending count to reach zero. Files that
 * cannot be written are opened through a memory store instead. LogLines collects messages from
 * both threads, and CrashWriter runs the child process that other tests of the store use too.
 */
using System.Diagnostics;
using Hitch.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Hitch.Platform.Tests.Storage;

/// <summary>The store against real faults: a full disk, a read-only disk, a removed folder, a locked file, files it cannot own.</summary>
public class StoreFaultTests
{
    /// <summary>
    /// OpenOrFallback answers with a memory store when it cannot use the file. The cast turns that
    /// into a failure that shows the log, so a test cannot pass without touching the disk.
    /// </summary>
    private static SqliteValueStore OpenStore(string dir, LogLines log, SaveStatus status) =>
        SqliteValueStore.OpenOrFallback(dir, log.Add, status) as SqliteValueStore ?? throw new Xunit.Sdk.XunitException("fell back to memory: " + string.Join(" / ", log));

    /// <summary>Waits for the writer (it retries on its own timer); false after 30 s.</summary>
    private static bool Eventually(Func<bool> condition)
    {
        for (long t0 = Stopwatch.GetTimestamp(); Stopwatch.GetElapsedTime(t0) < TimeSpan.FromSeconds(30); Thread.Sleep(10))
            if (condition()) return true;
        // One last look, for a condition that came true during the final sleep.
        return condition();
    }

    [TmpfsFact]
    public void A_write_refused_by_a_full_disk_is_written_once_space_returns()
    {
        using var disk = new Tmpfs(1024);
        var log = new LogLines();
        var status = new SaveStatus();
        var store = OpenStore(disk.Path, log, status);
        // Lands on disk before the disk is filled, so the later failures come from the lack of
        // space and not from a store that never worked.
        Assert.True(store.TrySetInt("PlayerEarning", 1000));
        string filler = disk.Fill();

        // A purchase on a full disk: the run sees it, the disk does not, the player is told once.
        store.SetInt("PlayerEarning", 5300);
        store.SetInt("AmericanTruck2", 1);
        Assert.Equal(5300, store.GetInt("PlayerEarning"));
        // Flush reports false while something is still pending; the two keys set above make the
        // count 2.
        Assert.False(store.Flush());
        Assert.Equal(2, store.UnsavedWrites);
        Assert.Equal("Progress is not being saved: the disk is full", status.Notice);
        // Two refused writes and any retries between them must leave one warning line, not one for
        // each attempt.
        Assert.Single(log, l => l.StartsWith("WARNING: could not save"));

        // Space returns: the writer tries again by itself, without another write.
        File.Delete(filler);
        Assert.True(Eventually(() => store.UnsavedWrites == 0), "the kept values were written once space returned");
        Assert.Null(status.Notice);
        Assert.Contains(log, l => l.StartsWith("Saving works again"));

        // Full again at exit: what is unsaved is written by Dispose once space returns before it.
        filler = disk.Fill();
        // False means not on disk yet, not rejected: the value 3 stays pending and Dispose has to
        // write it.
        Assert.False(store.TrySetInt("LevelLocked", 3));
        File.Delete(filler);
        store.Dispose();
        using var again = SqliteValueStore.Open(disk.File(SqliteValueStore.FileName));
        Assert.Equal((5300, 1, 3), (again.GetInt("PlayerEarning"), again.GetInt("AmericanTruck2"), again.GetInt("LevelLocked")));
    }

    [TmpfsFact]
    public void A_game_started_on_a_full_disk_runs_on_its_saved_values_and_saves_once_space_returns()
    {
        using var disk = new Tmpfs(1024);
        // Closed before the disk is filled, so the 1000 is in the file and the next store has
        // something to read.
        using (var first = SqliteValueStore.Open(disk.File(SqliteValueStore.FileName))) first.SetInt("PlayerEarning", 1000);
        string filler = disk.Fill();
        var log = new LogLines();
        var status = new SaveStatus();

        var store = SqliteValueStore.OpenOrFallback(disk.Path, log.Add, status);
        Assert.Equal(1000, store.GetInt("PlayerEarning"));
        // The notice is already there after opening, before the game has written anything.
        Assert.Equal("Progress is not being saved: the disk is full", status.Notice);
        Assert.False(store.TrySetInt("PlayerEarning", 5300));
        Assert.Equal(5300, store.GetInt("PlayerEarning"));
        File.Delete(filler);
        // Once there is room, this write succeeds and the notice goes. The 5300 refused earlier
        // must reach the file as well, which the reopened store checks below.
        Assert.True(store.TrySetInt("AmericanTruck2", 1));
        Assert.Null(status.Notice);
        (store as IDisposable)?.Dispose();

        using var again = SqliteValueStore.Open(disk.File(SqliteValueStore.FileName));
        Assert.Equal((5300, 1), (again.GetInt("PlayerEarning"), again.GetInt("AmericanTruck2")));
    }

    [Fact]
    public void A_write_never_waits_for_the_disk_and_one_blocked_by_another_programs_lock_is_retried_until_it_lands()
    {
        using var dir = new TempDirectory();
        var log = new LogLines();
        var status = new SaveStatus();
        using var store = OpenStore(dir.Path, log, status);
        Assert.True(store.TrySetInt("PlayerEarning", 1000));
        // Without pooling, disposing the connection really closes the file; a pooled one would
        // stay open behind the test.
        using (var other = new SqliteConnection($"Data Source={dir.File(SqliteValueStore.FileName)};Pooling=False"))
        {
            other.Open();
            // A transaction that is not deferred takes SQLite's write lock at once, without having
            // to write anything.
            using var hold = other.BeginTransaction(deferred: false);
            // The writer is held at its attempt: a write that waited for it would never return.
            using var writerHeld = new ManualResetEventSlim();
            store.BeforeAttempt = () => writerHeld.Wait();
            // The write runs on its own thread so that a blocked one fails the Join after 30 s
            // instead of hanging the test.
            var write = new Thread(() => store.SetInt("PlayerEarning", 5300));
            write.Start();
            Assert.True(write.Join(TimeSpan.FromSeconds(30)), "the write returned while the writer was held");
            Assert.Equal((5300, 1), (store.GetInt("PlayerEarning"), store.UnsavedWrites));
            // The hook is cleared before the writer is let go, because the event is disposed at
            // the end of this block and a later attempt must not wait on it.
            store.BeforeAttempt = null;
            writerHeld.Set();

            // The writer is free again but the transaction is still open, so this attempt fails on
            // the lock.
            Assert.False(store.Flush());
            Assert.Equal("Progress is not being saved: another program is using the save file", status.Notice);
        }
        // No further write: the writer tries again on its own once the lock is gone.
        Assert.True(Eventually(() => store.UnsavedWrites == 0), "the write landed once the lock was released");
        Assert.Null(status.Notice);
        // A second store reads the file itself, so the value cannot come from the memory of the
        // first one, which is still open.
        using var reader = SqliteValueStore.Open(dir.File(SqliteValueStore.FileName));
        Assert.Equal(5300, reader.GetInt("PlayerEarning"));
    }

    [Fact]
    public void Nothing_is_lost_at_exit_when_another_programs_lock_clears_while_the_game_closes()
    {
        using var dir = new TempDirectory();
        string path = dir.File(SqliteValueStore.FileName);
        var log = new LogLines();
        var store = OpenStore(dir.Path, log, new SaveStatus());
        Assert.True(store.TrySetInt("PlayerEarning", 1000));
        var other = new SqliteConnection($"Data Source={path};Pooling=False");
        other.Open();
        var hold = other.BeginTransaction(deferred: false);
        int attempts = 0;
        // The other program lets go during the second attempt the closing game makes.
        store.BeforeAttempt = () =>
        {
            // The first attempt returns here and meets the lock. The second ends the transaction
            // and closes the connection before it goes on, so it finds the file free.
            if (Interlocked.Increment(ref attempts) != 2) return;
            hold.Dispose();
            other.Dispose();
        };
        store.SetInts([new("PlayerEarning", 5300), new("AmericanTruck2", 0), new("LevelLocked", 4), new("SelectedVehcile", 1)]);

        store.Dispose();

        // Proves that the lock was in the way; without this the test would also pass if no attempt
        // had ever collided.
        Assert.True(store.WriteFailures >= 1, "the first attempt met the lock");
        Assert.DoesNotContain(log, l => l.Contains("lost"));
        using var again = SqliteValueStore.Open(path);
        Assert.Equal((5300, 0, 4, 1), (again.GetInt("PlayerEarning"), again.GetInt("AmericanTruck2"), again.GetInt("LevelLocked"), again.GetInt("SelectedVehcile")));
    }

    [Fact]
    public void A_batch_lands_whole_or_not_at_all()
    {
        using var dir = new TempDirectory();
        string path = dir.File(SqliteValueStore.FileName);
        using var store = OpenStore(dir.Path, new LogLines(), new SaveStatus());
        KeyValuePair<string, int>[] batch = [new("PlayerEarning", 1000), new("AmericanTruck2", 1), new("AmericanTruck3", 1), new("IAmRunningFirstTime", 6676)];
        using (var other = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            other.Open();
            using var hold = other.BeginTransaction(deferred: false);
            store.SetInts(batch);
            // While the lock is held, all four keys are pending and readable from memory, yet the
            // table has no row: no part of the batch may get through alone.
            Assert.False(store.Flush());
            Assert.Equal(4, store.UnsavedWrites);
            Assert.Equal(6676, store.GetInt("IAmRunningFirstTime"));
            Assert.Equal(0, CountOnDisk(path));
        }
        Assert.True(store.Flush());
        Assert.Equal(4, CountOnDisk(path));
    }

    /// <summary>
    /// Counts through a connection of its own, so it sees committed rows and not the store's
    /// pending values. SQLite returns count(*) as a 64-bit number, hence the cast to long.
    /// </summary>
    private static long CountOnDisk(string path)
    {
        using var c = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM saved_values";
        return (long)cmd.ExecuteScalar()!;
    }

    [Fact]
    public void A_removed_data_folder_is_made_again_and_takes_every_value()
    {
        using var dir = new TempDirectory();
        // The folder does not exist yet; opening the store has to create it.
        string data = Path.Combine(dir.Path, "data");
        var log = new LogLines();
        var status = new SaveStatus();
        var store = OpenStore(data, log, status);
        store.SetInts([new("PlayerEarning", 1000), new("AmericanTruck2", 1)]);
        store.SetString("Localisation.Language", "de-DE");
        Assert.True(store.Flush());
        // The file goes while the store is open, so whatever comes back has to come from the
        // store's memory.
        Directory.Delete(data, recursive: true);

        // One key is written after the removal, but all three must return: the new 5300 and the
        // untouched 1 and "de-DE".
        store.SetInt("PlayerEarning", 5300);
        Assert.True(store.Flush());
        Assert.Null(status.Notice);
        Assert.Contains(log, l => l.Contains("was removed: created it again, writing all 3 saved values"));
        store.Dispose();

        using (var again = SqliteValueStore.Open(Path.Combine(data, SqliteValueStore.FileName)))
            Assert.Equal((5300, 1, "de-DE"), (again.GetInt("PlayerEarning"), again.GetInt("AmericanTruck2"), again.GetString("Localisation.Language")));

        // Removed again, and the game closes without another write: the exit makes it again.
        var last = OpenStore(data, log, status);
        // Nothing is pending this time. Dispose has to notice the missing folder and write out the
        // values it loaded at opening.
        Directory.Delete(data, recursive: true);
        last.Dispose();
        using var afterExit = SqliteValueStore.Open(Path.Combine(data, SqliteValueStore.FileName));
        Assert.Equal((5300, 1), (afterExit.GetInt("PlayerEarning"), afterExit.GetInt("AmericanTruck2")));
    }

    /// <summary>
    /// The SQL literal decides how SQLite stores the value: '5000' is text, 5000.0 a real, x'0102'
    /// bytes. Whole numbers are accepted in any of the text or real forms, and 1e12 is limited to
    /// int.MaxValue (2147483647). 12.5 is not whole, so it reads as 0 and is reported.
    /// </summary>
    public static TheoryData<string, string, int, bool> HandEdited => new()
    {
        // (how the value was stored, as SQL, what GetInt reads, whether the log says it is not a number)
        { "text", "'5000'", 5000, false },
        { "negative text with spaces", "' -25 '", -25, false },
        { "whole real", "5000.0", 5000, false },
        { "whole real as text", "'5e3'", 5000, false },
        { "huge whole real", "1e12", int.MaxValue, false },
        { "fraction", "12.5", 0, true },
        { "NULL", "NULL", 0, true },
        { "words", "'lots'", 0, true },
        { "bytes", "x'0102'", 0, true },
    };

    [Theory, MemberData(nameof(HandEdited))]
    public void A_hand_edited_value_reads_as_its_number_or_as_0_with_one_log_line(string kind, string sql, int reads, bool reported)
    {
        using var dir = new TempDirectory();
        string path = dir.File(SqliteValueStore.FileName);
        // Creates the table, and leaves PlayerEarning unset so that the INSERT does not collide
        // with an existing key. LevelLocked is the sound neighbour that must survive.
        using (var s = SqliteValueStore.Open(path)) s.SetInt("LevelLocked", 3);
        Sql(path, $"INSERT INTO saved_values (key, value) VALUES ('PlayerEarning', {sql})");
        var log = new LogLines();

        using var store = OpenStore(dir.Path, log, new SaveStatus());

        // This form puts the kind of value into the failure message. The second read below must
        // give the same number without adding another log line.
        Assert.True(reads == store.GetInt("PlayerEarning"), kind);
        Assert.Equal(reads, store.GetInt("PlayerEarning"));
        Assert.Equal(reported ? 1 : 0, log.Count(l => l.Contains("PlayerEarning") && l.Contains("not a whole number")));
        Assert.Equal(3, store.GetInt("LevelLocked"));
        // A value that reads as 0 because it is no number still counts as present.
        Assert.True(store.HasKey("PlayerEarning"));
    }

    [TmpfsTheory]
    [InlineData("closed")]
    [InlineData("killed mid-write")]
    public void A_read_only_folder_starts_with_the_saved_values_and_leaves_the_file_alone(string how)
    {
        using var disk = new Tmpfs(4096);
        string path = disk.File(SqliteValueStore.FileName);
        Dictionary<string, int> expected;
        if (how == "closed")
        {
            using (var s = SqliteValueStore.Open(path))
            {
                s.SetInt("PlayerEarning", 5300);
                s.SetInt("AmericanTruck2", 1);
            }
            expected = new() { ["PlayerEarning"] = 5300, ["AmericanTruck2"] = 1 };
        }
        else
        {
            // A kill leaves the newest values in the write-ahead log beside the file.
            CrashWriter.KillAfterFirstAck(path);
            Assert.True(File.Exists(path + "-wal"));
            // The expected values are read from a copy, because opening and closing a store can
            // merge the write-ahead log into the file and remove it, and the case needs the
            // original as the kill left it.
            using var copy = new TempDirectory();
            foreach (var f in Directory.GetFiles(disk.Path)) File.Copy(f, copy.File(Path.GetFileName(f)));
            using var recovered = SqliteValueStore.Open(copy.File(SqliteValueStore.FileName));
            // The kill comes soon after the first acknowledgement, so perhaps few of key0 to key19
            // exist; those missing are left out.
            expected = Enumerable.Range(0, 20).Select(k => "key" + k).Where(recovered.HasKey).ToDictionary(k => k, recovered.GetInt);
            Assert.NotEmpty(expected);
        }
        // Taken before the disk turns read-only. The comparison at the end covers names and bytes,
        // so an extra side file would fail it too.
        var files = Directory.GetFiles(disk.Path).ToDictionary(f => f, File.ReadAllBytes);
        disk.MakeReadOnly();
        var log = new LogLines();
        var status = new SaveStatus();

        var store = Assert.IsType<MemoryValueStore>(SqliteValueStore.OpenOrFallback(disk.Path, log.Add, status));

        Assert.All(expected, kv => Assert.Equal(kv.Value, store.GetInt(kv.Key)));
        // Together with the check above this rules out additional keys. It has to come before the
        // SetInt below, which may add one.
        Assert.Equal(expected.Count, store.Count);
        Assert.StartsWith(SaveStatus.NoticePrefix, status.Notice);
        store.SetInt("PlayerEarning", 9000);
        Assert.Equal(1, store.UnsavedWrites);
        Assert.Equal(files, Directory.GetFiles(disk.Path).ToDictionary(f => f, File.ReadAllBytes));
    }

    /// <summary>
    /// With the table renamed or absent there is no cash to read, so null here becomes an expected
    /// 0 in the test.
    /// </summary>
    public static TheoryData<string, int?> Unwritable => new()
    {
        // (how the file was made, the cash read from it: null when nothing can be read)
        { "newer version", 5300 },
        { "newer version, other table", null },
        { "another program's database", null },
    };

    [Theory, MemberData(nameof(Unwritable))]
    public void A_valid_database_this_version_cannot_write_is_read_and_kept(string kind, int? cash)
    {
        using var dir = new TempDirectory();
        string path = dir.File(SqliteValueStore.FileName);
        if (kind == "another program's database")
            Sql(path, "CREATE TABLE notes (id INTEGER PRIMARY KEY, body TEXT); INSERT INTO notes (body) VALUES ('x');");
        else
        {
            using (var s = SqliteValueStore.Open(path)) s.SetInt("PlayerEarning", 5300);
            // Raising user_version makes the file look like one from a newer version. The other
            // case also renames the table, so the values are no longer where the store looks for
            // them.
            Sql(path, kind == "newer version" ? "PRAGMA user_version=2" : "PRAGMA user_version=2; ALTER TABLE saved_values RENAME TO progress;");
        }
        // Read after the connections above have closed, so that their own changes are part of the
        // snapshot.
        byte[] before = File.ReadAllBytes(path);
        var log = new LogLines();
        var status = new SaveStatus();

        var store = Assert.IsType<MemoryValueStore>(SqliteValueStore.OpenOrFallback(dir.Path, log.Add, status));
        // This value may live in memory only; the byte comparison below shows that it did not
        // reach the file.
        store.SetInt("LevelLocked", 4);

        Assert.Equal(cash ?? 0, store.GetInt("PlayerEarning"));
        Assert.StartsWith(SaveStatus.NoticePrefix, status.Notice);
        Assert.Contains(log, l => l.Contains("left as it is"));
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.broken-*"));
    }

    [Fact]
    public void A_store_whose_creation_was_interrupted_is_finished_not_reported_broken()
    {
        using var dir = new TempDirectory();
        string path = dir.File(SqliteValueStore.FileName);
        // What a kill between creating the table and marking the file left behind.
        Sql(path, "PRAGMA journal_mode=WAL; CREATE TABLE saved_values (key TEXT NOT NULL PRIMARY KEY, value) WITHOUT ROWID;");
        var log = new LogLines();

        // OpenStore throws on a fallback to memory, so passing this line means that the
        // half-created file was taken up for writing.
        using (var store = OpenStore(dir.Path, log, new SaveStatus())) store.SetInt("PlayerEarning", 1000);

        Assert.Empty(Directory.GetFiles(dir.Path, "*.broken-*"));
        Assert.DoesNotContain(log, l => l.Contains("unreadable"));
        using var again = SqliteValueStore.Open(path, log.Add);
        Assert.Equal(1000, again.GetInt("PlayerEarning"));
    }

    /// <summary>
    /// Changes the file behind the store's back; the text may hold several statements. The
    /// connection is closed on return, so it holds no lock when a store opens next.
    /// </summary>
    private static void Sql(string path, string sql)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}

/// <summary>Log lines collected from the store, whose writer thread logs too.</summary>
internal sealed class LogLines : IEnumerable<string>
{
    /// <summary>
    /// Doubles as the lock object for adding and for taking the snapshot.
    /// </summary>
    private readonly List<string> lines = new();

    public void Add(string line)
    {
        lock (lines) lines.Add(line);
    }

    public IEnumerator<string> GetEnumerator()
    {
        // Hands out an enumerator over a copy. The writer thread may add a line while an assertion
        // is still reading, which would make the list's own enumerator throw; lines added later
        // are not seen.
        lock (lines) return lines.ToList().GetEnumerator();
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>The crash writer as a child process.</summary>
internal static class CrashWriter
{
    /// <summary>
    /// The writer is a dll, so it is run through the dotnet host: the one named by the environment,
    /// or else the one found on the PATH. Arguments are added one by one, so a path with spaces
    /// needs no quoting. The caller disposes the process.
    /// </summary>
    public static Process Start(params string[] args)
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "Hitch.StoreCrashWriter.dll");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(writer);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    /// <summary>The child's first line of output, or null when it ended without one.</summary>
    public static string? FirstLine(Process process) => ReadLine(process.StandardOutput);

    /// <summary>The next line, or null at the end; throws when the child says nothing for 30 s.</summary>
    public static string? ReadLine(StreamReader reader)
    {
        var line = reader.ReadLineAsync();
        return line.Wait(TimeSpan.FromSeconds(30)) ? line.Result : throw new TimeoutException("the crash writer said nothing for 30 s");
    }

    /// <summary>Kills the child and returns once it is reaped (its process entry gone).</summary>
    public static void Kill(Process process)
    {
        int pid = process.Id;
        try { process.Kill(); } catch (InvalidOperationException) { }
        process.WaitForExit();
        // On a system without /proc the folder is never found and the loop ends at once; elsewhere
        // it gives up after 10 s.
        for (long t0 = Stopwatch.GetTimestamp(); Directory.Exists($"/proc/{pid}") && Stopwatch.GetElapsedTime(t0) < TimeSpan.FromSeconds(10);) Thread.Sleep(5);
    }

    /// <summary>Runs the writer on <paramref name="path"/> until it acknowledged a write, then kills it.</summary>
    public static void KillAfterFirstAck(string path)
    {
        using var process = Start(path);
        string? first = FirstLine(process);
        // The kill comes before the check because the failure message is built even on success,
        // and ReadToEnd returns only when the child has closed its error stream.
        Kill(process);
        Assert.True(first?.StartsWith("ack ") == true, $"the writer printed '{first}': {process.StandardError.ReadToEnd()}");
    }
}
