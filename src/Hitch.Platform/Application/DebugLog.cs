using System.Text;

namespace Hitch.Platform.Application;

/// <summary>
/// The debug log: plain lines to stderr and appended to <c>hitch.log</c> in the data directory, flushed per
/// line. At <see cref="MaxBytes"/> the file moves to <c>hitch.log.1</c> (replacing the older one) and a new one
/// starts, so the log never holds more than twice that. A file that cannot be written leaves stderr only.
/// Safe to call from any thread.
/// </summary>
public sealed class DebugLog : IDisposable
{
    public const string FileName = "hitch.log";
    public const long DefaultMaxBytes = 1 << 20;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private readonly object gate = new();
    private readonly TextWriter? echo;
    private StreamWriter? file;
    private long size;

    /// <param name="directory">The data directory; null for stderr only.</param>
    /// <param name="echo">Where lines are echoed: stderr unless given; null for none.</param>
    public DebugLog(string? directory, long maxBytes = DefaultMaxBytes, TextWriter? echo = null, bool echoToStderr = true)
    {
        if (maxBytes < 1024) throw new ArgumentOutOfRangeException(nameof(maxBytes), maxBytes, "a log needs at least 1 KiB");
        MaxBytes = maxBytes;
        this.echo = echo ?? (echoToStderr ? Console.Error : null);
        if (directory == null) return;
        string path = Path.Combine(directory, FileName);
        try
        {
            Directory.CreateDirectory(directory);
            OpenFile(path);
            FilePath = path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            this.echo?.WriteLine($"WARNING: debug log {path} cannot be written ({ex.Message}); logging to stderr only");
        }
    }

    /// <summary>The log file, or null when logging to stderr only.</summary>
    public string? FilePath { get; private set; }
    public long MaxBytes { get; }

    /// <summary>Sends the engine's log lines here.</summary>
    public void AttachTo(Engine engine) => engine.LogWriter = WriteLine;

    public void WriteLine(string line)
    {
        line ??= "";
        lock (gate)
        {
            echo?.WriteLine(line);
            if (file == null) return;
            try
            {
                long bytes = Utf8.GetByteCount(line) + 1;
                if (size > 0 && size + bytes > MaxBytes) Rotate();
                file.Write(line);
                file.Write('\n');
                size += bytes;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // A log that stops working must not stop the game.
                echo?.WriteLine($"WARNING: debug log {FilePath} stopped working ({ex.Message}); logging to stderr only");
                CloseFile();
            }
        }
    }

    private void OpenFile(string path)
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        size = stream.Length;
        file = new StreamWriter(stream, Utf8) { AutoFlush = true };
    }

    private void Rotate()
    {
        string path = FilePath!;
        file!.Dispose();
        file = null;
        File.Move(path, path + ".1", overwrite: true);
        OpenFile(path);
    }

    private void CloseFile()
    {
        try { file?.Dispose(); } catch (IOException) { }
        file = null;
        FilePath = null;
    }

    public void Dispose()
    {
        lock (gate) CloseFile();
    }
}
