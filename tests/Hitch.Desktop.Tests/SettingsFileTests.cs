/*
 * Checks how settings.json is read, repaired and written back, and above all that a file the user
 * wrote is not lost. Most tests put a file in a temporary folder, load it through SettingsFile
 * with a list as its log, and look at the values, the messages and what is on disk afterwards.
 * Load comes before Save where the file is bad, because loading decides whether saving is allowed.
 * Unreadable files give defaults and are copied aside, while readable ones with bad values have
 * just those values replaced.
 */
using System.Runtime.InteropServices;
using Hitch.Desktop.Settings;

namespace Hitch.Desktop.Tests;

public class SettingsFileTests
{
    [Fact]
    public void Settings_round_trip_and_a_missing_file_gives_defaults()
    {
        using var dir = new TempDir();
        // Nothing here creates the cfg folder, so Save has to.
        var file = new SettingsFile(Path.Combine(dir.Path, "cfg", "settings.json"), _ => { });
        Assert.Equal(1280, file.Load().WindowWidth);
        var s = new GameSettings { WindowWidth = 1600, WindowHeight = 900, Fullscreen = true, VSync = false, Volume = 0.25f, Quality = "Low", PauseOnFocusLoss = false };
        Assert.True(file.Save(s));
        var back = file.Load();
        // 1600, 0.25 and Low all differ from the defaults (1280, 0.8 and High), so a load that
        // fell back to defaults would fail here.
        Assert.Equal((1600, 900, true, false, 0.25f, "Low", false), (back.WindowWidth, back.WindowHeight, back.Fullscreen, back.VSync, back.Volume, back.Quality, back.PauseOnFocusLoss));
    }

    [Fact]
    public void Keys_and_the_screens_values_round_trip_and_a_hand_edited_key_reads_as_written()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "settings.json");
        File.WriteAllText(path, """{ "Keys": { "Throttle": "I", "Horn": "J, K" }, "Pad": { "Horn": "LeftBumper" }, "HomePage": "https://example.org/hitch", "Units": "MPH" }""");
        var file = new SettingsFile(path, _ => { });
        var s = file.Load();
        Assert.Equal("I", s.Keys!["Throttle"]);
        // Units are matched without regard to case and come back in the game's own spelling: MPH
        // reads as mph.
        Assert.Equal(("https://example.org/hitch", "mph"), (s.HomePage, s.Units));
        var bindings = Hitch.Platform.Input.KeyBindings.FromSettings(s.Keys, s.Pad, _ => { });
        // Slot 1 is an action's second key: "J, K" puts J in slot 0 and K in slot 1.
        Assert.Equal(Hitch.Platform.Input.Key.K, bindings.Get(Hitch.Platform.Input.DriveAction.Horn, 1));
        s.Keys = bindings.ToSettings();
        s.Pad = bindings.PadToSettings();
        Assert.True(file.Save(s));
        // Written as action name to key names, letters as capitals.
        var text = File.ReadAllText(path);
        Assert.Contains("\"Throttle\": \"I, Up\"", text, StringComparison.Ordinal);
        Assert.Contains("\"Horn\": \"J, K\"", text, StringComparison.Ordinal);
        Assert.Equal("LeftBumper", file.Load().Pad!["Horn"]);
    }

    [Fact]
    public void A_broken_file_is_kept_aside_without_replacing_an_earlier_copy_and_defaults_are_used()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "settings.json");
        // Takes the first backup name, so the new copy has to go to .bad-2.
        File.WriteAllText(path + ".bad", "an earlier broken file");
        File.WriteAllText(path, "{ \"WindowWidth\": 1600, oops");
        var log = new List<string>();
        var file = new SettingsFile(path, log.Add);

        var s = file.Load();

        Assert.Equal(1280, s.WindowWidth);
        // Single fails unless there is exactly one message, and returns it.
        Assert.Contains("kept as " + path + ".bad-2", Assert.Single(log));
        Assert.Equal("{ \"WindowWidth\": 1600, oops", File.ReadAllText(path + ".bad-2"));
        Assert.Equal("an earlier broken file", File.ReadAllText(path + ".bad"));
        // With the broken text kept aside, writing over the settings file is allowed again.
        Assert.True(file.Save(s));
    }

    [Fact]
    public void A_file_with_a_byte_that_is_not_utf8_is_kept_aside_before_it_is_overwritten()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "settings.json");
        // 0xFF cannot occur in UTF-8. The file is put together as bytes because writing a string
        // would encode the character validly.
        byte[] written = [.. "{ \"Volume\": 0.3, \"AdConfigUrl\": \"http://x/"u8, 0xFF, .. "\" }"u8];
        File.WriteAllBytes(path, written);
        var log = new List<string>();
        var file = new SettingsFile(path, log.Add);

        var s = file.Load();

        // The default and not the 0.3 in the file: one bad byte rejects the whole file, even
        // values that come before it.
        Assert.Equal(0.8f, s.Volume);
        Assert.Contains("not UTF-8", Assert.Single(log));
        // Compared as bytes, since decoding to text would replace the 0xFF and hide a damaged
        // copy. It is checked again after Save, which must leave the copy alone.
        Assert.Equal(written, File.ReadAllBytes(path + ".bad"));
        Assert.True(file.Save(s));
        Assert.Equal(written, File.ReadAllBytes(path + ".bad"));
    }

    [Fact]
    public void A_broken_file_that_cannot_be_copied_aside_is_never_overwritten()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "settings.json");
        File.WriteAllText(path, "{ \"Volume\": 0.3, oops");
        var log = new List<string>();
        // The disk is full at start, so the copy fails; at exit there is room again.
        var file = new SettingsFile(path, log.Add, (_, _) => throw new IOException("No space left on device"));

        // Load has to run first: it is the failed copy that turns saving off for this object.
        file.Load();
        bool saved = file.Save(new GameSettings());

        Assert.False(saved);
        Assert.False(file.CanSave);
        // The user's text is still the only copy, so it must survive the attempt to save defaults
        // over it.
        Assert.Equal("{ \"Volume\": 0.3, oops", File.ReadAllText(path));
        Assert.DoesNotContain(log, l => l.Contains("kept as"));
        Assert.Contains(log, l => l.Contains("will not be overwritten"));
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("folder")]
    public async Task A_settings_path_that_is_not_a_regular_file_is_refused_at_once(string kind)
    {
        // mkfifo comes from libc, so on Windows the test returns early and passes.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "settings.json");
        // The mode is octal 644: the owner reads and writes, others read. mkfifo returns 0 on
        // success.
        if (kind == "pipe") Assert.Equal(0, mkfifo(path, 0b110_100_100));
        else Directory.CreateDirectory(path);
        var log = new List<string>();
        var file = new SettingsFile(path, log.Add);

        // Reading a pipe that nobody writes would wait for ever.
        var load = Task.Run(file.Load);
        // WhenAny returns whichever task ends first, so a blocked Load fails the test after 20
        // seconds instead of hanging it.
        Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(20))) == load, "Load blocked on the settings path");
        // Already finished; awaiting it gives the result or rethrows what Load threw.
        var settings = await load;

        Assert.Equal(1280, settings.WindowWidth);
        Assert.Contains("settings will not be saved", Assert.Single(log));
        Assert.False(file.Save(settings));
        // The refused Save must not swap the folder or pipe for a regular file's folder, nor
        // remove it. File.Exists is true for a pipe as well, so the next check covers both kinds.
        Assert.Equal(kind == "folder", Directory.Exists(path));
        Assert.True(File.Exists(path) || Directory.Exists(path));
    }

    /// <summary>
    /// Names match in any case, while a number, truncated JSON or no file at all (null) gives
    /// Normal.
    /// </summary>
    [Theory]
    [InlineData("""{ "Difficulty": "Relaxed" }""", "Relaxed")]
    [InlineData("""{ "Difficulty": "tight", "Volume": 0.5 }""", "Tight")]
    [InlineData("""{ "Difficulty": 2 }""", "Normal")]
    [InlineData("""{ "Difficulty": "Tight" """, "Normal")]
    [InlineData(null, "Normal")]
    public void The_difficulty_is_read_from_the_settings_file_at_start_and_anything_else_is_normal(string? json, string expected)
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "settings.json");
        if (json != null) File.WriteAllText(path, json);
        Assert.Equal(expected, GameSettings.DifficultyIn(path).ToString());
        // Reading the difficulty must neither create a missing file nor remove an existing one.
        Assert.Equal(json == null, !File.Exists(path));
    }

    /// <summary>
    /// Each row holds the JSON, the values to read and what they must be. A row needs at least one
    /// bad value, because the test expects a message; good values beside it show that they are
    /// kept, as with Low next to a volume of 1e999.
    /// </summary>
    public static TheoryData<string, Func<GameSettings, object>, object> OutOfRange => new()
    {
        { """{ "Volume": 1e999, "Quality": "Low" }""", s => (s.Volume, s.Quality), (0.8f, "Low") },
        { """{ "Volume": 7 }""", s => s.Volume, 0.8f },
        { """{ "EngineVolume": -0.5, "EffectsVolume": 0.4, "InterfaceVolume": 2 }""", s => (s.EngineVolume, s.EffectsVolume, s.InterfaceVolume), (1f, 0.4f, 1f) },
        { """{ "CameraSensitivity": -1e39 }""", s => s.CameraSensitivity, 1f },
        { """{ "CameraSensitivity": 0 }""", s => s.CameraSensitivity, 1f },
        { """{ "WindowWidth": 1e20, "WindowHeight": 900 }""", s => (s.WindowWidth, s.WindowHeight), (1280, 900) },
        { """{ "WindowWidth": 5, "FrameCap": 99999999999 }""", s => (s.WindowWidth, s.FrameCap), (1280, 0) },
        { """{ "Quality": "ultra", "CameraView": 99 }""", s => (s.Quality, s.CameraView), ("High", 0) },
        { """{ "Difficulty": "hard", "Traffic": "busy" }""", s => (s.Difficulty, s.Traffic), ("Normal", "Busy") },
        // The settings screen's own values, hand-edited out of their range.
        { """{ "HomePage": "javascript:alert(1)", "Units": "knots" }""", s => (s.HomePage, s.Units), ("", "km/h") },
        { """{ "OnScreenControls": "sometimes", "DrawDistance": 9, "InterfaceVolume": -2 }""", s => (s.OnScreenControls, s.DrawDistance, s.InterfaceVolume), ("Auto", 1f, 1f) },
        { """{ "CameraDistance": 0.5 }""", s => s.CameraDistance, 1f },
        { """{ "ResolutionScale": 0.1 }""", s => s.ResolutionScale, 1f },
    };

    [Theory, MemberData(nameof(OutOfRange))]
    public void Numbers_out_of_range_or_beyond_their_type_fall_back_to_the_default(string json, Func<GameSettings, object> read, object expected)
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "settings.json");
        File.WriteAllText(path, json);
        var log = new List<string>();

        var s = new SettingsFile(path, log.Add).Load();

        Assert.Equal(expected, read(s));
        // One message covers the file, however many values were replaced.
        Assert.StartsWith("Settings out of range", Assert.Single(log));
        // The JSON itself could be read, so the file is not treated as broken and no copy is made.
        Assert.False(File.Exists(path + ".bad"));
        // Normalise returns the problems it found. A different letter case is put right without
        // being reported.
        Assert.Empty(new GameSettings { Quality = "low" }.Normalise());
        var tight = new GameSettings { Difficulty = "tight" };
        Assert.Empty(tight.Normalise());
        Assert.Equal("Tight", tight.Difficulty);
    }

    /// <summary>
    /// Each side is limited on its own, without keeping the proportions: 1600 by 900 on a 1280 by
    /// 1024 screen becomes 1280 by 900. A screen size of 0 by 0 sets no limit.
    /// </summary>
    [Theory]
    [InlineData(2560, 1440, 1920, 1080, 1920, 1080)]
    [InlineData(1600, 900, 1280, 1024, 1280, 900)]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(2560, 1440, 0, 0, 2560, 1440)]
    public void The_window_size_is_clamped_to_the_screen(int w, int h, int screenW, int screenH, int expectedW, int expectedH)
    {
        var s = new GameSettings { WindowWidth = w, WindowHeight = h };
        string? change = s.ClampWindowTo(screenW, screenH);
        Assert.Equal((expectedW, expectedH), (s.WindowWidth, s.WindowHeight));
        // The returned text is null exactly when the size was left as it was.
        Assert.Equal(w != expectedW || h != expectedH, change != null);
    }

    /// <summary>
    /// Makes a named pipe at the path. The process's umask can clear bits of the mode.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
