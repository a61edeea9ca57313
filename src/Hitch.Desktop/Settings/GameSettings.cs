using System.Globalization;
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
    /// <summary>The 3D view's share of the window's pixels, 0.5..1 (stretched over the window; the UI stays sharp).</summary>
    public float ResolutionScale { get; set; } = 1f;
    /// <summary>Master volume, 0..1 (0 is silence).</summary>
    public float Volume { get; set; } = 0.8f;
    /// <summary>Volumes under the master, 0..1: the driven vehicle's engine, the other sounds of the world
    /// (brakes, horn, tyres, crashes, voices, the town), and the menus' clicks, stings and theme.</summary>
    public float EngineVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;
    public float InterfaceVolume { get; set; } = 1f;
    /// <summary>"Low", "Medium" or "High".</summary>
    public string Quality { get; set; } = "High";
    /// <summary>The driving camera view last chosen (the C key cycles it).</summary>
    public int CameraView { get; set; }
    /// <summary>Multiplies drag and stick orbiting; 0.2..3.</summary>
    public float CameraSensitivity { get; set; } = 1f;
    public bool InvertCameraY { get; set; }
    /// <summary>Stop the game while the window is not in front.</summary>
    public bool PauseOnFocusLoss { get; set; } = true;
    /// <summary>How fast key and button steering builds up and returns; 0.25..3.</summary>
    public float SteeringSensitivity { get; set; } = 1f;
    /// <summary>Address of the remote advert switch (http or https); none sends no request.</summary>
    public string? AdConfigUrl { get; set; }

    /// <summary>Graphics beyond the quality: edge smoothing and shadows off or on (as the quality has them), draw distance as a share of the quality's.</summary>
    public bool EdgeSmoothing { get; set; } = true;
    public bool Shadows { get; set; } = true;
    /// <summary>0.6..1.4.</summary>
    public float DrawDistance { get; set; } = 1f;
    /// <summary>On-screen driving controls: "Auto" (shown once touched), "On" or "Off".</summary>
    public string OnScreenControls { get; set; } = "Auto";
    /// <summary>"km/h" or "mph".</summary>
    public string Units { get; set; } = "km/h";
    public bool ShowMinimap { get; set; } = true;
    /// <summary>The chase camera's distance and height as a share of the usual; 0.8..1.4.</summary>
    public float CameraDistance { get; set; } = 1f;
    /// <summary>How much time the missions give: "Relaxed" (1.5 times each limit), "Normal" or "Tight" (0.75 times).</summary>
    public string Difficulty { get; set; } = "Normal";
    /// <summary>The game's own interstitials and banners; rewarded videos stay (the player asks for those).</summary>
    public bool HouseAdverts { get; set; } = true;
    /// <summary>The game's web page (http or https) for "Rate us" and "More games"; empty hides those controls.</summary>
    public string HomePage { get; set; } = "";

    /// <summary>Keys per action ("Throttle": "W, Up"); see <see cref="Hitch.Platform.Input.KeyBindings"/>. None: the defaults.</summary>
    public Dictionary<string, string>? Keys { get; set; }
    /// <summary>Pad buttons per action ("Handbrake": "A"). None: the defaults.</summary>
    public Dictionary<string, string>? Pad { get; set; }

    /// <summary>How busy the town is: None, Light, Normal or Busy (traffic cars and pedestrians).</summary>
    public string Traffic { get; set; } = "Normal";

    public static readonly string[] Qualities = ["Low", "Medium", "High"];

    /// <summary>Sets the mixer's master and bus volumes from these settings.</summary>
    public void ApplyVolumes(Hitch.Platform.Audio.AudioMixer mixer)
    {
        mixer.MasterVolume = Volume;
        mixer.SetVolume(Hitch.Platform.Audio.AudioBus.Engine, EngineVolume);
        mixer.SetVolume(Hitch.Platform.Audio.AudioBus.Effects, EffectsVolume);
        mixer.SetVolume(Hitch.Platform.Audio.AudioBus.Interface, InterfaceVolume);
    }

    /// <summary>
    /// Puts every value outside its range back to its default (a typo of 70 for the volume should not mean
    /// full volume); returns what was changed, for the log.
    /// </summary>
    /// <summary>The <see cref="Traffic"/> setting of the settings file at <paramref name="path"/>, read without touching
    /// the file; Normal when it has none, cannot be read or holds something else.</summary>
    public static Hitch.Game.World.TrafficDensity TrafficIn(string path) =>
        Hitch.Game.World.TrafficSettings.TryParse(StringIn(path, nameof(Traffic)), out var d) ? d : Hitch.Game.World.TrafficDensity.Normal;

    /// <summary>The <see cref="Difficulty"/> setting of the settings file at <paramref name="path"/>, read like <see cref="TrafficIn"/>.</summary>
    public static Hitch.Game.Content.GamePlay.Difficulty DifficultyIn(string path) =>
        Hitch.Game.Content.GamePlay.DifficultySettings.TryParse(StringIn(path, nameof(Difficulty)), out var d) ? d : Hitch.Game.Content.GamePlay.Difficulty.Normal;

    /// <summary>One text value of the settings file, read without touching it; null when it has none or cannot be read.</summary>
    private static string? StringIn(string path, string name)
    {
        try
        {
            var info = new FileInfo(path);
            // Devices and pipes report no length: nothing to read there.
            if (!info.Exists || info.Length == 0 || info.Length > 1 << 20) return null;
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && doc.RootElement.TryGetProperty(name, out var v) && v.ValueKind == System.Text.Json.JsonValueKind.String) return v.GetString();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.Json.JsonException) { }
        return null;
    }

    public List<string> Normalise()
    {
        var defaults = new GameSettings();
        var fixes = new List<string>();
        int Check(string name, int v, int lo, int hi, int fallback)
        {
            if (v >= lo && v <= hi) return v;
            fixes.Add(string.Create(CultureInfo.InvariantCulture, $"{name} {v} -> {fallback} (the default; {lo} to {hi})"));
            return fallback;
        }
        float CheckF(string name, float v, float lo, float hi, float fallback)
        {
            if (float.IsFinite(v) && v >= lo && v <= hi) return v;
            fixes.Add(string.Create(CultureInfo.InvariantCulture, $"{name} {v} -> {fallback} (the default; {lo} to {hi})"));
            return fallback;
        }
        WindowWidth = Check(nameof(WindowWidth), WindowWidth, 320, 16384, defaults.WindowWidth);
        WindowHeight = Check(nameof(WindowHeight), WindowHeight, 180, 16384, defaults.WindowHeight);
        FrameCap = Check(nameof(FrameCap), FrameCap, 0, 1000, defaults.FrameCap);
        Volume = CheckF(nameof(Volume), Volume, 0f, 1f, defaults.Volume);
        EngineVolume = CheckF(nameof(EngineVolume), EngineVolume, 0f, 1f, defaults.EngineVolume);
        EffectsVolume = CheckF(nameof(EffectsVolume), EffectsVolume, 0f, 1f, defaults.EffectsVolume);
        InterfaceVolume = CheckF(nameof(InterfaceVolume), InterfaceVolume, 0f, 1f, defaults.InterfaceVolume);
        CameraView = Check(nameof(CameraView), CameraView, 0, 16, defaults.CameraView);
        CameraSensitivity = CheckF(nameof(CameraSensitivity), CameraSensitivity, 0.2f, 3f, defaults.CameraSensitivity);
        SteeringSensitivity = CheckF(nameof(SteeringSensitivity), SteeringSensitivity, 0.25f, 3f, defaults.SteeringSensitivity);
        if (AdConfigUrl != null && !(Uri.TryCreate(AdConfigUrl, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"))
        {
            fixes.Add($"{nameof(AdConfigUrl)} \"{AdConfigUrl}\" -> none (an http or https address is needed)");
            AdConfigUrl = null;
        }
        DrawDistance = CheckF(nameof(DrawDistance), DrawDistance, 0.6f, 1.4f, defaults.DrawDistance);
        ResolutionScale = CheckF(nameof(ResolutionScale), ResolutionScale, 0.5f, 1f, defaults.ResolutionScale);
        CameraDistance = CheckF(nameof(CameraDistance), CameraDistance, 0.8f, 1.4f, defaults.CameraDistance);
        string Pick(string name, string? v, string[] allowed, string fallback)
        {
            var hit = allowed.FirstOrDefault(a => string.Equals(a, v, StringComparison.OrdinalIgnoreCase));
            if (hit != null) return hit;
            fixes.Add($"{name} \"{v}\" -> \"{fallback}\"");
            return fallback;
        }
        OnScreenControls = Pick(nameof(OnScreenControls), OnScreenControls, ["Auto", "On", "Off"], defaults.OnScreenControls);
        Units = Pick(nameof(Units), Units, ["km/h", "mph"], defaults.Units);
        Difficulty = Pick(nameof(Difficulty), Difficulty, ["Relaxed", "Normal", "Tight"], defaults.Difficulty);
        HomePage ??= "";
        if (HomePage.Length > 0 && !(Uri.TryCreate(HomePage, UriKind.Absolute, out var home) && home.Scheme is "http" or "https"))
        {
            fixes.Add($"{nameof(HomePage)} \"{HomePage}\" -> none (an http or https address is needed)");
            HomePage = "";
        }
        var q = Qualities.FirstOrDefault(x => string.Equals(x, Quality, StringComparison.OrdinalIgnoreCase));
        if (q == null) { fixes.Add($"{nameof(Quality)} \"{Quality}\" -> \"{defaults.Quality}\""); q = defaults.Quality; }
        Quality = q;
        if (!Hitch.Game.World.TrafficSettings.TryParse(Traffic, out var traffic))
        {
            fixes.Add($"{nameof(Traffic)} \"{Traffic}\" -> \"{defaults.Traffic}\"");
            traffic = Hitch.Game.World.TrafficDensity.Normal;
        }
        Traffic = traffic.ToString();
        return fixes;
    }

    /// <summary>
    /// Shrinks the window size so that it fits a screen (monitor) of <paramref name="screenWidth"/> by
    /// <paramref name="screenHeight"/> pixels: a size saved on a larger monitor would open off the edges.
    /// A screen size of 0 or less (unknown) changes nothing.
    /// </summary>
    /// <returns>What was changed, for the log; null when nothing was.</returns>
    public string? ClampWindowTo(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return null;
        int w = Math.Min(WindowWidth, screenWidth), h = Math.Min(WindowHeight, screenHeight);
        if (w == WindowWidth && h == WindowHeight) return null;
        string change = $"window {WindowWidth}x{WindowHeight} -> {w}x{h} to fit the {screenWidth}x{screenHeight} screen";
        (WindowWidth, WindowHeight) = (w, h);
        return change;
    }
}

[JsonSourceGenerationOptions(WriteIndented = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(GameSettings))]
internal sealed partial class SettingsJson : JsonSerializerContext;
