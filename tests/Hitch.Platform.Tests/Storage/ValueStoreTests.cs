/*
 * Checks the key-value stores for settings and progress by driving the in-memory and SQLite
 * versions through their shared interface, and the SQLite one alone for durability, journal mode
 * and recovery. Tests work in their own temporary directory, so no values carry over between them.
 * The recovery tests hand the store a damaged file or an impossible directory and then look at the
 * store they get, the files left on disk and the lines logged. The last test resolves directory
 * paths from a fake environment and touches no disk.
 */
using Hitch.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Hitch.Platform.Tests.Storage;

public class ValueStoreTests
{
    public static TheoryData<string> Kinds => new() { "memory", "sqlite" };

    /// <summary>
    /// Callers get the interface only, so a test that uses this ends by disposing through a cast to
    /// IDisposable.
    /// </summary>
    private static IValueStore Create(string kind, TempDirectory dir) =>
        kind == "memory" ? new MemoryValueStore() : SqliteValueStore.OpenOrFallback(dir.Path);

    [Theory, MemberData(nameof(Kinds))]
    public void Unwritten_keys_read_zero_and_written_ones_read_back(string kind)
    {
        using var dir = new TempDirectory();
        var store = Create(kind, dir);
        Assert.Equal(0, store.GetInt("SelectedVehcile"));
        Assert.Null(store.GetString("Localisation.Language"));
        Assert.False(store.HasKey("PlayerEarning"));

        // The second write to the same key must replace the first, so -25 is read back below, not
        // 1000 or 975.
        store.SetInt("PlayerEarning", 1000);
        store.SetInt("PlayerEarning", -25);
        store.SetInt("LevelLocked", int.MaxValue);
        store.SetString("Localisation.Language", "fr-FR");
        // A null string is stored as an empty one: the key then reads "", while a never-written
        // key reads null.
        store.SetString("Empty", null);

        Assert.Equal(-25, store.GetInt("PlayerEarning"));
        Assert.Equal(int.MaxValue, store.GetInt("LevelLocked"));
        Assert.Equal("fr-FR", store.GetString("Localisation.Language"));
        Assert.Equal("", store.GetString("Empty"));
        Assert.True(store.HasKey("PlayerEarning"));
        // A key holds one kind of value; asking for the other kind reads the never-written default.
        Assert.Equal(0, store.GetInt("Localisation.Language"));
        Assert.Null(store.GetString("PlayerEarning"));
        (store as IDisposable)?.Dispose();
    }

    [Fact]
    public void Values_survive_reopening_and_numeric_looking_strings_stay_strings()
    {
        using var dir = new TempDirectory();
        // The first store is closed by this block before the file is opened again, so the values
        // below come from disk and not from memory.
        using (var store = SqliteValueStore.Open(dir.File("values.db")))
        {
            store.SetInt("AmericanTruck2", 1);
            // Writing zero must keep the key. HasKey is what tells a stored 0 from a never-written
            // key, as both read as 0.
            store.SetInt("AmericanTruck2", 0);
            store.SetInt("IAmRunningFirstTime", 6676);
            // If the text were turned into a number on the way, the leading zero would be lost and
            // "123" would come back.
            store.SetString("code", "0123");
            store.SetString("ünïcode key ✓", "text ✓");
        }
        using var again = SqliteValueStore.Open(dir.File("values.db"));
        Assert.True(again.HasKey("AmericanTruck2"));
        Assert.Equal(0, again.GetInt("AmericanTruck2"));
        Assert.Equal(6676, again.GetInt("IAmRunningFirstTime"));
        Assert.Equal("0123", again.GetString("code"));
        Assert.Equal("text ✓", again.GetString("ünïcode key ✓"));
    }

    [Fact]
    public void The_file_is_in_wal_mode()
    {
        using var dir = new TempDirectory();
        using (var store = SqliteValueStore.Open(dir.File("values.db"))) store.SetInt("a", 1);
        // SQLite records WAL mode in the database file, so a plain connection opened after the
        // store has closed still reports it. Without pooling, disposing the connection really
        // closes the file, and the directory can be removed.
        using var c = new SqliteConnection($"Data Source={dir.File("values.db")};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", cmd.ExecuteScalar());
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("damaged-pages")]
    public void A_broken_file_is_moved_aside_and_a_fresh_store_starts(string damage)
    {
        using var dir = new TempDirectory();
        string path = dir.File("values.db");
        byte[] original = MakeBroken(path, damage);
        var log = new List<string>();

        // The cast is a check too: a fallback to the memory store would throw here.
        using var store = (SqliteValueStore)SqliteValueStore.OpenOrFallback(dir.Path, log.Add);

        Assert.Equal(0, store.GetInt("PlayerEarning"));
        Assert.True(store.TrySetInt("PlayerEarning", 1000));
        // The moved file may have a "-wal" companion with the same prefix; the filter leaves it
        // out, so just one match must remain.
        string aside = Assert.Single(Directory.GetFiles(dir.Path, "values.db.broken-*"), f => !f.EndsWith("-wal"));
        Assert.Matches(@"values\.db\.broken-\d{8}-\d{6}$", aside);
        // The damaged bytes must survive the move unchanged, so that something can still be
        // recovered from them.
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Contains(log, l => l.Contains("moved aside") && l.Contains(aside));
        using var again = SqliteValueStore.Open(path);
        Assert.Equal(1000, again.GetInt("PlayerEarning"));
    }

    private static byte[] MakeBroken(string path, string damage)
    {
        switch (damage)
        {
            case "garbage":
                // 300 repeats of 15 characters make 4500 bytes of text that do not begin with the
                // SQLite header.
                File.WriteAllBytes(path, System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("not a database ", 300))));
                break;
            default:
                // 2000 values of 40 characters are at least 80,000 bytes, well beyond the 12,288
                // that the scribbling below spares at both ends. The store closes before the file
                // is read.
                using (var store = SqliteValueStore.Open(path))
                    for (int i = 0; i < 2000; i++) store.SetString("key" + i, new string('v', 40));
                var bytes = File.ReadAllBytes(path);
                // Scribble over the middle pages, past the header.
                for (int i = 8192; i < bytes.Length - 4096; i += 7) bytes[i] = (byte)(i * 31);
                File.WriteAllBytes(path, bytes);
                break;
        }
        return File.ReadAllBytes(path);
    }

    [Fact]
    public void A_data_directory_that_cannot_be_created_falls_back_to_memory_with_a_warning()
    {
        using var dir = new TempDirectory();
        // A path below a regular file can never be created, even by root.
        string file = dir.File("plain-file");
        File.WriteAllText(file, "x");
        var log = new List<string>();

        var store = SqliteValueStore.OpenOrFallback(Path.Combine(file, "sub"), log.Add);

        Assert.IsType<MemoryValueStore>(store);
        store.SetInt("PlayerEarning", 1200);
        Assert.Equal(1200, store.GetInt("PlayerEarning"));
        Assert.Contains(log, l => l.StartsWith("WARNING") && l.Contains("will not be kept"));
    }

    [Fact]
    public void Data_and_config_directories_follow_the_argument_then_xdg_then_home()
    {
        // The XDG rules tested here are not checked on Windows and macOS, where the test passes
        // without asserting.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/player" };
        // Looks the name up at the time of the call, so changes made to the dictionary further
        // down take effect.
        string? Get(string name) => env.GetValueOrDefault(name);

        Assert.Equal(Path.GetFullPath("saves"), DataDirectories.ResolveDataDirectory("saves", Get));
        Assert.Equal("/home/player/.local/share/hitch-and-haul", DataDirectories.ResolveDataDirectory(null, Get));
        Assert.Equal("/home/player/.config/hitch-and-haul", DataDirectories.ResolveConfigDirectory(Get));
        env["XDG_DATA_HOME"] = "relative/ignored";
        // Two fallbacks at once: an empty argument counts as none, and a relative XDG path is
        // ignored in favour of the home directory.
        Assert.Equal("/home/player/.local/share/hitch-and-haul", DataDirectories.ResolveDataDirectory("", Get));
        env["XDG_DATA_HOME"] = "/data";
        env["XDG_CONFIG_HOME"] = "/cfg";
        Assert.Equal("/data/hitch-and-haul", DataDirectories.ResolveDataDirectory(null, Get));
        Assert.Equal("/cfg/hitch-and-haul", DataDirectories.ResolveConfigDirectory(Get));
    }
}
