using System.Diagnostics;
using Hitch.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Hitch.Platform.Tests.Storage;

/// <summary>The store against real faults: a full disk, a read-only disk, a removed folder, a locked file, files it cannot own.</summary>
public class StoreFaultTests
{
    private static SqliteValueStore OpenStore(string dir, List<string> log, SaveStatus status) =>
        SqliteValueStore.OpenOrFallback(dir, log.Add, status) as SqliteValueStore ?? throw new Xunit.Sdk.XunitException("fell back to memory: " + string.Join(" / ", log));

    [TmpfsFact]
    public void A_write_refused_by_a_full_disk_is_written_once_space_returns()
    {
        using var disk = new Tmpfs(1024);
        var log = new List<string>();
        var status = new SaveStatus();
        var store = OpenStore(disk.Path, log, status);
        store.SetInt("PlayerEarning", 1000);
        string filler = disk.Fill();

        // A purchase on a full disk: the run sees it, the disk does not, the player is told once.
        store.SetInt("PlayerEarning", 5300);
        store.SetInt("AmericanTruck2", 1);
        Assert.Equal(5300, store.GetInt("PlayerEarning"));
        Assert.Equal(2, store.UnsavedWrites);
        Assert.Equal("Progress is not being saved: the disk is full", status.Notice);
        Assert.Single(log, l => l.StartsWith("WARNING: could not save"));
        Assert.False(store.TrySetInt("PlayerEarning", 5300));

        // Space returns; the game writes the same cash again, which must not count as already stored.
        File.Delete(filler);
        store.SetInt("PlayerEarning", 5300);
        Assert.Equal(0, store.UnsavedWrites);
        Assert.Null(status.Notice);
        Assert.Contains(log, l => l.StartsWith("Saving works again"));

        // Full again at exit: what is unsaved is written by Dispose once space returns before it.
        filler = disk.Fill();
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
        using (var first = SqliteValueStore.Open(disk.File(SqliteValueStore.FileName))) first.SetInt("PlayerEarning", 1000);
        string filler = disk.Fill();
        var log = new List<string>();
        var status = new SaveStatus();

        var store = SqliteValueStore.OpenOrFallback(disk.Path, log.Add, status);
        Assert.Equal(1000, store.GetInt("PlayerEarning"));
        Assert.Equal("Progress is not being saved: the disk is full", status.Notice);
        Assert.False(store.TrySetInt("PlayerEarning", 5300));
        Assert.Equal(5300, store.GetInt("PlayerEarning"));
        File.Delete(filler);
        Assert.True(store.TrySetInt("AmericanTruck2", 1));
        Assert.Null(status.Notice);
        (store as IDisposable)?.Dispose();

        using var again = SqliteValueStore.Open(disk.File(SqliteValueStore.FileName));
        Assert.Equal((5300, 1), (again.GetInt("PlayerEarning"), again.GetInt("AmericanTruck2")));
    }

    [Fact]
    public void A_write_blocked_by_another_programs_lock_is_retried_with_the_next_write()
    {
        using var dir = new TempDirectory();
        var log = new List<string>();
        var status = new SaveStatus();
        using var store = OpenStore(dir.Path, log, status);
        store.SetInt("PlayerEarning", 1000);
        using (var other = new SqliteConnection($"Data Source={dir.File(SqliteValueStore.FileName)};Pooling=False"))
        {
            other.Open();
            using var hold = other.BeginTransaction(deferred: false);
            store.SetInt("PlayerEarning", 5300);
            Assert.Equal("Progress is not being saved: another program is using the save file", status.Notice);
        }
        store.SetInt("AmericanTruck2", 1);
        Assert.Null(status.Notice);
        using var reader = SqliteValueStore.Open(dir.File(SqliteValueStore.FileName));
        Assert.Equal((5300, 1), (reader.GetInt("PlayerEarning"), reader.GetInt("AmericanTruck2")));
    }

    [Fact]
    public void A_batch_lands_whole_or_not_at_all()
    {
        using var dir = new TempDirectory();
        string path = dir.File(SqliteValueStore.FileName);
        using var store = OpenStore(dir.Path, new List<string>(), new SaveStatus());
        KeyValuePair<string, int>[] batch = [new("PlayerEarning", 1000), new("AmericanTruck2", 1), new("AmericanTruck3", 1), new("IAmRunningFirstTime", 6676)];
        using (var other = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            other.Open();
            using var hold = other.BeginTransaction(deferred: false);
            store.SetInts(batch);
            Assert.Equal(4, store.UnsavedWrites);
            Assert.Equal(6676, store.GetInt("IAmRunningFirstTime"));
        }
        Assert.Equal(0, CountOnDisk(path));
        Assert.True(store.Flush());
        Assert.Equal(4, CountOnDisk(path));
    }

    private static long CountOnDisk(string path)
    {
        using var c = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM saved_values";
        return (long)cmd.ExecuteScalar()!;
    }

    [Fact]
    public void Writes_after_the_data_folder_was_removed_are_failures()
    {
        using var dir = new TempDirectory();
        string data = Path.Combine(dir.Path, "data");
        var log = new List<string>();
        var status = new SaveStatus();
        using var store = OpenStore(data, log, status);
        store.SetInt("PlayerEarning", 1000);
        Directory.Delete(data, recursive: true);

        Assert.False(store.TrySetInt("PlayerEarning", 5300));
        Assert.Equal(1, store.WriteFailures);
        Assert.Equal(5300, store.GetInt("PlayerEarning"));
        Assert.Equal("Progress is not being saved: the data folder was removed", status.Notice);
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
            using var copy = new TempDirectory();
            foreach (var f in Directory.GetFiles(disk.Path)) File.Copy(f, copy.File(Path.GetFileName(f)));
            using var recovered = SqliteValueStore.Open(copy.File(SqliteValueStore.FileName));
            expected = Enumerable.Range(0, 20).Select(k => "key" + k).Where(recovered.HasKey).ToDictionary(k => k, recovered.GetInt);
            Assert.NotEmpty(expected);
        }
        var files = Directory.GetFiles(disk.Path).ToDictionary(f => f, File.ReadAllBytes);
        disk.MakeReadOnly();
        var log = new List<string>();
        var status = new SaveStatus();

        var store = Assert.IsType<MemoryValueStore>(SqliteValueStore.OpenOrFallback(disk.Path, log.Add, status));

        Assert.All(expected, kv => Assert.Equal(kv.Value, store.GetInt(kv.Key)));
        Assert.Equal(expected.Count, store.Count);
        Assert.StartsWith(SaveStatus.NoticePrefix, status.Notice);
        store.SetInt("PlayerEarning", 9000);
        Assert.Equal(1, store.UnsavedWrites);
        Assert.Equal(files, Directory.GetFiles(disk.Path).ToDictionary(f => f, File.ReadAllBytes));
    }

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
            Sql(path, kind == "newer version" ? "PRAGMA user_version=2" : "PRAGMA user_version=2; ALTER TABLE saved_values RENAME TO progress;");
        }
        byte[] before = File.ReadAllBytes(path);
        var log = new List<string>();
        var status = new SaveStatus();

        var store = Assert.IsType<MemoryValueStore>(SqliteValueStore.OpenOrFallback(dir.Path, log.Add, status));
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
        var log = new List<string>();

        using (var store = OpenStore(dir.Path, log, new SaveStatus())) store.SetInt("PlayerEarning", 1000);

        Assert.Empty(Directory.GetFiles(dir.Path, "*.broken-*"));
        Assert.DoesNotContain(log, l => l.Contains("unreadable"));
        using var again = SqliteValueStore.Open(path, log.Add);
        Assert.Equal(1000, again.GetInt("PlayerEarning"));
    }

    private static void Sql(string path, string sql)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}

/// <summary>The crash writer as a child process.</summary>
internal static class CrashWriter
{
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

    public static void Kill(Process process)
    {
        try { process.Kill(); } catch (InvalidOperationException) { }
        process.WaitForExit();
    }

    /// <summary>Runs the writer on <paramref name="path"/> until it acknowledged a write, then kills it.</summary>
    public static void KillAfterFirstAck(string path)
    {
        using var process = Start(path);
        string? first = FirstLine(process);
        Kill(process);
        Assert.True(first?.StartsWith("ack ") == true, $"the writer printed '{first}': {process.StandardError.ReadToEnd()}");
    }
}
