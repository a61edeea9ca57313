namespace Hitch.Platform.Storage;

/// <summary>
/// One game per data folder: an exclusive lock on <c>hitch.lock</c> in the data directory, held for the life of
/// the process. Two games on one folder would each keep their own copy of the saved values and overwrite the
/// other's progress. The operating system releases the lock when the process ends, however it ends, so a crash
/// never leaves the folder locked; the file itself stays.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "hitch.lock";

    private readonly FileStream stream;

    private DataDirectoryLock(string path, FileStream stream)
    {
        Path = path;
        this.stream = stream;
    }

    public string Path { get; }

    /// <summary>
    /// Takes the lock of <paramref name="dataDirectory"/>, creating the directory when missing.
    /// </summary>
    /// <param name="held">The lock, to keep until exit; null when it could not be taken.</param>
    /// <param name="message">
    /// When false is returned: why the game must not start (for the player). When true is returned with no lock
    /// (the folder cannot be written, so the store will not write either): a warning for the log. Else null.
    /// </param>
    /// <returns>False only when another process holds the lock.</returns>
    public static bool TryAcquire(string dataDirectory, out DataDirectoryLock? held, out string? message)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        held = null;
        message = null;
        string path = System.IO.Path.Combine(dataDirectory, FileName);
        try
        {
            Directory.CreateDirectory(dataDirectory);
            // FileShare.None is an exclusive advisory lock (flock) on Unix and a share lock on Windows.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            held = new DataDirectoryLock(path, stream);
            return true;
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            message = $"Hitch & Haul is already running with the data folder {dataDirectory}. Close that game first, or start this one with --data-dir set to another folder.";
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            message = $"WARNING: the data folder {dataDirectory} cannot be locked ({ex.Message}); a second game on it would not be stopped";
            return true;
        }
    }

    // Unix: EWOULDBLOCK from flock (11 on Linux, 35 on macOS and the BSDs); Windows: ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION.
    private static bool IsHeldElsewhere(IOException ex) =>
        ex.GetType() == typeof(IOException) && (ex.HResult & 0xFFFF) is 11 or 35 or 32 or 33;

    public void Dispose() => stream.Dispose();
}
