using BenchmarkDotNet.Attributes;
using Hitch.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Hitch.Bench;

/// <summary>
/// What a saved-values write costs the frame: a changed cash value on the SQLite store, with the disk free and with
/// another program holding the file's write lock (the writer thread waits for it; the frame must not).
/// </summary>
[MemoryDiagnoser]
public class StoreBench
{
    private string folder = null!;
    private SqliteValueStore store = null!;
    private SqliteConnection? other;
    private SqliteTransaction? hold;
    private int cash;

    [Params(false, true)]
    public bool LockHeld;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("hitch-store-bench-").FullName;
        store = (SqliteValueStore)SqliteValueStore.OpenOrFallback(folder);
        store.TrySetInt("PlayerEarning", 1000);
        if (!LockHeld) return;
        other = new SqliteConnection($"Data Source={Path.Combine(folder, SqliteValueStore.FileName)};Pooling=False");
        other.Open();
        hold = other.BeginTransaction(deferred: false);
    }

    [Benchmark]
    public void SetInt() => store.SetInt("PlayerEarning", ++cash);

    [GlobalCleanup]
    public void Cleanup()
    {
        hold?.Dispose();
        other?.Dispose();
        store.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
