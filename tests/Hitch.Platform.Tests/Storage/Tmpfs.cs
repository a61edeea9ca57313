using System.Runtime.InteropServices;

namespace Hitch.Platform.Tests.Storage;

/// <summary>
/// A small tmpfs mounted on a fresh directory: a real disk that fills up or turns read-only. Needs Linux and root
/// (or the right to mount); <see cref="TmpfsFactAttribute"/> skips the test elsewhere.
/// </summary>
public sealed class Tmpfs : IDisposable
{
    private const nuint MsReadOnly = 1, MsRemount = 32;
    private const int MntDetach = 2;
    private static readonly Lazy<string?> UnavailableReason = new(Probe);
    private readonly TempDirectory directory = new();

    public Tmpfs(int kilobytes)
    {
        if (mount("tmpfs", directory.Path, "tmpfs", 0, $"size={kilobytes}k") != 0)
            throw new IOException($"mounting a tmpfs failed (errno {Marshal.GetLastPInvokeError()})");
    }

    public string Path => directory.Path;

    public string File(string name) => directory.File(name);

    /// <summary>Why no tmpfs can be mounted here; null when it can.</summary>
    public static string? Unavailable => UnavailableReason.Value;

    /// <summary>Fills the disk to the last byte; delete the returned file to free the space.</summary>
    public string Fill()
    {
        string filler = File("filler");
        using var stream = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        var block = new byte[4096];
        try
        {
            while (true) stream.Write(block);
        }
        catch (IOException) { }
        // What is left is smaller than a page.
        try
        {
            while (true) stream.Write(block, 0, 1);
        }
        catch (IOException) { }
        return filler;
    }

    /// <summary>
    /// Remounts the disk read-only. No file on it may be open for writing: a process killed just before has been
    /// reaped, yet the kernel may release its files a moment later, so a busy mount is waited for (up to 10 s) as
    /// long as no living process holds a file on it; one that does is named in the error.
    /// </summary>
    public void MakeReadOnly()
    {
        const int ebusy = 16;
        long until = Environment.TickCount64 + 10_000;
        while (mount("tmpfs", Path, "tmpfs", MsRemount | MsReadOnly, null) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            var holders = errno == ebusy ? Holders() : [];
            if (errno != ebusy || holders.Count > 0 || Environment.TickCount64 > until)
                throw new IOException($"remounting read-only failed (errno {errno}){(holders.Count > 0 ? "; held by " + string.Join(", ", holders) : "")}");
            Thread.Sleep(10);
        }
    }

    /// <summary>Living processes with a file on this disk open or mapped, as "pid (name)".</summary>
    private List<string> Holders()
    {
        var found = new List<string>();
        foreach (var proc in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(System.IO.Path.GetFileName(proc), out int pid)) continue;
            try
            {
                bool holds = Directory.GetFiles(System.IO.Path.Combine(proc, "fd")).Any(fd => new FileInfo(fd).LinkTarget?.StartsWith(Path, StringComparison.Ordinal) == true)
                             || System.IO.File.ReadLines(System.IO.Path.Combine(proc, "maps")).Any(l => l.Contains(Path, StringComparison.Ordinal));
                if (holds) found.Add($"{pid} ({System.IO.File.ReadAllText(System.IO.Path.Combine(proc, "comm")).Trim()})");
            }
            // Gone meanwhile, or not ours to look at.
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return found;
    }

    public void Dispose()
    {
        umount2(Path, MntDetach);
        directory.Dispose();
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "needs a Linux tmpfs";
        if (!Environment.IsPrivilegedProcess) return "needs root to mount a tmpfs";
        try
        {
            using var probe = new Tmpfs(64);
            return null;
        }
        catch (Exception ex) when (ex is IOException or DllNotFoundException or EntryPointNotFoundException)
        {
            return $"cannot mount a tmpfs: {ex.Message}";
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mount([MarshalAs(UnmanagedType.LPUTF8Str)] string source, [MarshalAs(UnmanagedType.LPUTF8Str)] string target,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string fileSystemType, nuint flags, [MarshalAs(UnmanagedType.LPUTF8Str)] string? data);

    [DllImport("libc", SetLastError = true)]
    private static extern int umount2([MarshalAs(UnmanagedType.LPUTF8Str)] string target, int flags);
}

/// <summary>A fact that needs <see cref="Tmpfs"/>: skipped, with the reason, where no tmpfs can be mounted.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    public TmpfsFactAttribute()
    {
        if (Tmpfs.Unavailable is { } why) Skip = why;
    }
}

/// <summary>A theory that needs <see cref="Tmpfs"/>.</summary>
public sealed class TmpfsTheoryAttribute : TheoryAttribute
{
    public TmpfsTheoryAttribute()
    {
        if (Tmpfs.Unavailable is { } why) Skip = why;
    }
}
