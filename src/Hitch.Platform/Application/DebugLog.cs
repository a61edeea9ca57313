using System.Text;

namespace Hitch.Platform.Application;

/// <summary>
/// The debug log: plain lines to stderr and appended to <c>hitch.log</c> in the data directory, flushed per
/// line. At <see cref="MaxBytes"/> the file moves to <c>hitch.log.1</c> (replacing the older one) and a new one
/// starts, so the log never holds more than twice that. A file that cannot be written leaves stderr only.
/// Every entry is one line: control characters and line breaks are written as escapes (<c>\n</c>, <c>\u001B</c>),
/// so outside text in a line (an address, an answer's body, an error) cannot forge another line, and a line
/// longer than <see cref="MaxLineLength"/> characters is cut. Safe to call from any thread.
/// </summary>
public sealed class DebugLog : IDisposable
{
    public const string FileName = "hitch.log";
    public const long DefaultMaxBytes = 1 << 20;
    /// <summary>Longest line kept, in characters after escaping; the rest is cut with a note of how much.</summary>
    public const int MaxLineLength = 2000;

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
        line = Clean(line);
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

    /// <summary>The line as it is written: escaped to one line and cut at <see cref="MaxLineLength"/>.</summary>
    public static string Clean(string? line)
    {
        if (string.IsNullOrEmpty(line)) return "";
        int i = 0;
        while (i < line.Length && !NeedsEscape(line[i])) i++;
        if (i == line.Length && line.Length <= MaxLineLength) return line;

        var sb = new StringBuilder(Math.Min(line.Length + 16, MaxLineLength + 40));
        i = Math.Min(i, MaxLineLength);
        sb.Append(line, 0, i);
        for (; i < line.Length && sb.Length < MaxLineLength; i++)
        {
            char c = line[i];
            if (!NeedsEscape(c)) { sb.Append(c); continue; }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                default: sb.Append("\\u").Append(((int)c).ToString("X4")); break;
            }
        }
        if (i < line.Length)
        {
            // Never cut between the halves of a surrogate pair.
            if (sb.Length > 0 && char.IsHighSurrogate(sb[^1])) { sb.Length--; i--; }
            sb.Append($" … ({line.Length - i} more characters)");
        }
        return sb.ToString();
    }

    // Tabs stay: they cannot break a line. Other C0 and C1 controls, DEL and the Unicode line separators are escaped.
    private static bool NeedsEscape(char c) =>
        (c < ' ' && c != '\t') || (c >= '\u007F' && c <= '\u009F') || c == '\u2028' || c == '\u2029';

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
