using System.Text.Json;
using System.Text.Json.Serialization;

namespace Hitch.Desktop.Settings;

/// <summary>The window's own settings, kept as JSON in the config directory. Game progress lives elsewhere.</summary>
public sealed class GameSettings
{
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;
    public bool Fullscreen { get; set; }
    public bool VSync { get; set; } = true;
    /// <summary>Frames per second at most; 0 leaves it to vsync (or unlimited).</summary>
    public int FrameCap { get; set; }
    /// <summary>0..1.</summary>
    public float Volume { get; set; } = 0.8f;
    /// <summary>"Low", "Medium" or "High".</summary>
    public string Quality { get; set; } = "High";
    /// <summary>The driving camera view last chosen (the C key cycles it).</summary>
    public int CameraView { get; set; }
    /// <summary>Multiplies drag and stick orbiting; 0.2..3.</summary>
    public float CameraSensitivity { get; set; } = 1f;
    public bool InvertCameraY { get; set; }
    /// <summary>Stop the game while the window is not in front.</summary>
    public bool PauseOnFocusLoss { get; set; } = true;

    public static readonly string[] Qualities = ["Low", "Medium", "High"];

    /// <summary>Brings every value into its range; returns what was changed, for the log.</summary>
    public List<string> Normalise()
    {
        var fixes = new List<string>();
        int Clamp(string name, int v, int lo, int hi) { var c = Math.Clamp(v, lo, hi); if (c != v) fixes.Add($"{name} {v} -> {c}"); return c; }
        float ClampF(string name, float v, float lo, float hi) { var c = float.IsFinite(v) ? Math.Clamp(v, lo, hi) : hi; if (c != v) fixes.Add($"{name} {v} -> {c}"); return c; }
        WindowWidth = Clamp(nameof(WindowWidth), WindowWidth, 320, 16384);
        WindowHeight = Clamp(nameof(WindowHeight), WindowHeight, 180, 16384);
        FrameCap = Clamp(nameof(FrameCap), FrameCap, 0, 1000);
        Volume = ClampF(nameof(Volume), Volume, 0f, 1f);
        CameraView = Clamp(nameof(CameraView), CameraView, 0, 16);
        CameraSensitivity = ClampF(nameof(CameraSensitivity), CameraSensitivity, 0.2f, 3f);
        var q = Qualities.FirstOrDefault(x => string.Equals(x, Quality, StringComparison.OrdinalIgnoreCase));
        if (q == null) { fixes.Add($"{nameof(Quality)} \"{Quality}\" -> \"High\""); q = "High"; }
        Quality = q;
        return fixes;
    }
}

[JsonSourceGenerationOptions(WriteIndented = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(GameSettings))]
internal sealed partial class SettingsJson : JsonSerializerContext;

/// <summary>
/// Reads and writes the settings file. A file that cannot be read is kept beside it as "settings.json.bad" (so
/// nothing the player wrote is lost), reported in one line, and the defaults are used.
/// </summary>
public sealed class SettingsFile(string path, Action<string> log)
{
    public string Path { get; } = path;

    public GameSettings Load()
    {
        if (!File.Exists(Path)) return new GameSettings();
        try
        {
            var s = JsonSerializer.Deserialize(File.ReadAllText(Path), SettingsJson.Default.GameSettings) ?? new GameSettings();
            var fixes = s.Normalise();
            if (fixes.Count > 0) log($"Settings out of range in {Path}: {string.Join(", ", fixes)}");
            return s;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var bad = Path + ".bad";
            try { File.Copy(Path, bad, overwrite: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            log($"Settings file {Path} could not be read ({ex.Message.Split('\n')[0]}); using defaults, the file was kept as {bad}");
            return new GameSettings();
        }
    }

    /// <summary>Writes through a temporary file and a rename, so a crash mid-write leaves the old file whole.</summary>
    public bool Save(GameSettings settings)
    {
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
}
