/*
 * Checks the lock on a data folder between real processes: a child takes it while this process
 * asks, then the roles are swapped. A folder where no lock file can be made counts as acquired,
 * with a warning in place of a lock object.
 */
using Hitch.Platform.Storage;

namespace Hitch.Platform.Tests.Storage;

public class DataDirectoryLockTests
{
    [Fact]
    public void A_second_game_on_the_same_folder_is_refused_until_the_first_one_dies()
    {
        using var dir = new TempDirectory();
        string data = Path.Combine(dir.Path, "data");
        using var first = CrashWriter.Start("lock", data);
        // Reading the child's line first guarantees that it holds the lock before this process
        // asks for it.
        Assert.Equal("locked", CrashWriter.FirstLine(first));

        Assert.False(DataDirectoryLock.TryAcquire(data, out var held, out var message));
        Assert.Null(held);
        Assert.Contains("already running", message);
        Assert.Contains(data, message);

        // Killed, not closed: the operating system lets go of the lock.
        CrashWriter.Kill(first);
        Assert.True(DataDirectoryLock.TryAcquire(data, out held, out message));
        using (held)
        {
            Assert.NotNull(held);
            Assert.Null(message);
            using var second = CrashWriter.Start("lock", data);
            Assert.StartsWith("refused", CrashWriter.FirstLine(second));
            second.WaitForExit();
            Assert.Equal(3, second.ExitCode);
        }
    }

    [Fact]
    public void A_folder_that_cannot_hold_a_lock_file_does_not_stop_the_game()
    {
        using var dir = new TempDirectory();
        File.WriteAllText(dir.File("plain-file"), "x");

        // A plain file stands where the parent folder should be, so "sub" cannot be created inside
        // it.
        Assert.True(DataDirectoryLock.TryAcquire(Path.Combine(dir.File("plain-file"), "sub"), out var held, out var message));

        Assert.Null(held);
        Assert.StartsWith("WARNING", message);
    }
}
