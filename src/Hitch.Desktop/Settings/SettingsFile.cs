using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Win32.SafeHandles;

namespace Hitch.Desktop.Settings;

/// <summary>
/// Reads and writes the settings file. A file that cannot be read is copied beside it as "settings.json.bad"
/// (so nothing the player wrote is lost), reported in one line, and the defaults are used; when even the copy
/// fails, the file is left as it is and never overwritten. A path that is not a regular file (a folder, a pipe)
/// is refused at once, without reading from it. A number that is out of range or cannot be held falls back to
/// its default and the rest of the file is kept.
/// </summary>
public sealed partial class SettingsFile(string path, Action<string> log)
{
    /// <summary>Tests put a failing copy here (a full disk).</summary>
    internal SettingsFile(string path, Action<string> log, Action<string, string> copy) : this(path, log) => this.copy = copy;

    private readonly Action<string, string> copy = static (from, to) => File.Copy(from, to);

    // Far beyond any settings file; a larger "file" is a device or a mistake.
    private const int MaxBytes = 1 << 20;

    // Set when the file on disk must not be replaced: it could not be read and could not be copied aside, or it is not a regular file.
    private string? keepReason;

    public string Path { get; } = path;

    /// <summary>False when <see cref="Save"/> will refuse, because the file at <see cref="Path"/> is kept as it is.</summary>
    public bool CanSave => keepReason == null;

    public GameSettings Load()
    {
        keepReason = null;
        if (Directory.Exists(Path)) return Refuse("is a folder, not a file");
        if (!File.Exists(Path)) return new GameSettings();
        byte[] bytes;
        try
        {
            bytes = ReadRegularFile(Path);
        }
        catch (NotARegularFileException ex)
        {
            return Refuse(ex.Message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return KeepAside(ex.Message);
        }
        var fixes = new List<string>();
        if (Read(bytes, fixes, out string? problem) is not { } s) return KeepAside(problem!);
        if (fixes.Count > 0) log($"Settings out of range in {Path}: {string.Join(", ", fixes)}");
        return s;
    }

    /// <summary>The settings a file's bytes hold, in range (what was put in range is listed in
    /// <paramref name="fixes"/>), or null with the <paramref name="problem"/> when they are not UTF-8 settings.</summary>
    internal static GameSettings? Read(byte[] bytes, List<string> fixes, out string? problem)
    {
        problem = null;
        string text;
        try
        {
            // Strict: a byte that is not UTF-8 makes the file unreadable (kept aside), not a silent replacement character.
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes).TrimStart('\uFEFF');
        }
        catch (DecoderFallbackException ex)
        {
            problem = $"not UTF-8 text: byte {ex.BytesUnknown?.FirstOrDefault():X2} at offset {ex.Index}";
            return null;
        }
        try
        {
            var s = Parse(text, fixes);
            fixes.AddRange(s.Normalise());
            return s;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            problem = ex.Message.Split('\n')[0];
            return null;
        }
    }

    /// <summary>Writes through a temporary file and a rename, so a crash mid-write leaves the old file whole.</summary>
    /// <returns>False when nothing was written: an error, or a file that is kept as it is (see <see cref="CanSave"/>).</returns>
    public bool Save(GameSettings settings)
    {
        if (keepReason != null)
        {
            log($"Settings not saved: {Path} {keepReason}, and is left as it is");
            return false;
        }
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            var tmp = Path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(settings, SettingsJson.Default.GameSettings));
            File.Move(tmp, Path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log($"Settings could not be saved to {Path}: {ex.Message}");
            return false;
        }
    }

    private GameSettings Refuse(string why)
    {
        keepReason = why;
        log($"Settings file {Path} {why}; using defaults, and settings will not be saved there");
        return new GameSettings();
    }

    private GameSettings KeepAside(string problem)
    {
        try
        {
            string bad = FreeBadPath();
            copy(Path, bad);
            log($"Settings file {Path} could not be read ({problem}); using defaults, the file was kept as {bad}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            keepReason = "could not be read or copied aside";
            log($"Settings file {Path} could not be read ({problem}) nor copied aside ({ex.Message}); using defaults, and the file will not be overwritten");
        }
        return new GameSettings();
    }

    // An earlier bad copy is the player's too: a new one goes beside it.
    private string FreeBadPath()
    {
        string bad = Path + ".bad";
        for (int n = 2; File.Exists(bad) || Directory.Exists(bad); n++) bad = $"{Path}.bad-{n}";
        return bad;
    }

    /// <summary>
    /// Parses the settings; a number its property cannot hold (1e999, 1e20 for a size) is dropped, so it takes its
    /// default, and reported in <paramref name="fixes"/>.
    /// </summary>
    private static GameSettings Parse(string text, List<string> fixes)
    {
        var documentOptions = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        if (JsonNode.Parse(text, documentOptions: documentOptions) is not JsonObject root)
            throw new JsonException("the settings are not a JSON object");
        foreach (var property in SettingsJson.Default.GameSettings.Properties)
        {
            if (root[property.Name] is not JsonValue value || value.GetValueKind() != JsonValueKind.Number) continue;
            bool fits = property.PropertyType == typeof(int) ? value.TryGetValue<int>(out _)
                : property.PropertyType == typeof(float) ? value.TryGetValue<double>(out var d) && Math.Abs(d) <= float.MaxValue
                : true;
            if (fits) continue;
            fixes.Add(string.Create(CultureInfo.InvariantCulture, $"{property.Name} {value.ToJsonString()} -> the default"));
            root.Remove(property.Name);
        }
        return root.Deserialize(SettingsJson.Default.GameSettings) ?? new GameSettings();
    }

    /// <summary>The text of a regular file; a pipe, socket or device is refused without blocking on it.</summary>
    private static byte[] ReadRegularFile(string path)
    {
        using var stream = OpenWithoutBlocking(path);
        if (!stream.CanSeek) throw new NotARegularFileException("is not a regular file (a pipe or a device)");
        var buffer = new byte[MaxBytes + 1];
        int total = 0, n;
        while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
        if (total > MaxBytes) throw new NotARegularFileException($"is larger than {MaxBytes} bytes, so not a settings file");
        return buffer.AsSpan(0, total).ToArray();
    }

    private static FileStream OpenWithoutBlocking(string path)
    {
        if (OperatingSystem.IsWindows()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        // Opening a pipe for reading waits for a writer; O_NONBLOCK returns at once (and changes nothing for a regular file).
        int flags = OperatingSystem.IsLinux() ? 0x800 | 0x80000 /* O_NONBLOCK | O_CLOEXEC */ : 0x4 | 0x1000000 /* macOS, BSD */;
        int fd = open(path, flags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is 13 or 1) throw new UnauthorizedAccessException($"access to {path} is denied");
            if (errno is 6 /* ENXIO: a socket */) throw new NotARegularFileException("is not a regular file (a socket)");
            throw new IOException($"{path} could not be opened (errno {errno})");
        }
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, bufferSize: 0);
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    private sealed class NotARegularFileException(string message) : Exception(message);
}
