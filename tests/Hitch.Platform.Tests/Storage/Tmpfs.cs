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

    /// <summary>Remounts the disk read-only (no file on it may be open for writing).</summary>
    public void MakeReadOnly()
    {
        if (mount("tmpfs", Path, "tmpfs", MsRemount | MsReadOnly, null) != 0)
            throw new IOException($"remounting read-only failed (errno {Marshal.GetLastPInvokeError()})");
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
