using System.Globalization;
using System.Text.RegularExpressions;
using Hitch.Desktop.Diagnostics;

namespace Hitch.Desktop.Tests;

/// <summary>The keyboard alone, as real X key events in the real window: the menus by Enter and Escape, and a
/// throttle rebound in the settings file.</summary>
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public class KeyboardWindowTests
{
    private static string Window(GameSession game)
    {
        var window = XDo.Run("search", "--sync", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
        for (int attempt = 0; ; attempt++)
        {
            try { XDo.Run("windowfocus", "--sync", window); return window; }
            catch (InvalidOperationException) when (attempt < 20) { Thread.Sleep(250); }
        }
    }

    private static int Count(GameSession game, string line) => Regex.Matches(game.Errors, "^" + Regex.Escape(line) + "\\r?$", RegexOptions.Multiline).Count;

    private static void WaitFor(GameSession game, string line, int times)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (Count(game, line) < times && DateTime.UtcNow < until && !game.HasExited) Thread.Sleep(50);
        Assert.True(Count(game, line) >= times, $"'{line}' not logged {times} time(s):\n{game.Errors}");
    }

    private static void Key(string window, string key)
    {
        XDo.Run("key", "--window", window, key);
        Thread.Sleep(250);
    }

    /// <summary>Presses the key until the line has been logged <paramref name="times"/> times: during a screen's fade
    /// the back key is ignored, and a slow machine stretches the fade.</summary>
    private static void KeyUntil(GameSession game, string window, string key, string line, int times)
    {
        for (int attempt = 0; attempt < 20 && Count(game, line) < times && !game.HasExited; attempt++)
        {
            XDo.Run("key", "--window", window, key);
            // Long enough for a press that counts to show in the log before the next one is sent.
            var until = DateTime.UtcNow.AddSeconds(3);
            while (Count(game, line) < times && DateTime.UtcNow < until) Thread.Sleep(50);
        }
        Assert.True(Count(game, line) >= times, $"'{line}' not logged {times} time(s) after {key}:\n{game.Errors}");
        Thread.Sleep(300);
    }

    [XEventsFact]
    public void Enter_opens_the_showroom_Escape_goes_back_and_the_exit_dialog_opens_and_closes_by_keys()
    {
        using var dir = new TempDir();
        var env = GameProcess.IsolatedEnvironment(dir.Path);
        using var game = new GameSession(["--width", "1280", "--height", "720"], env);
        var window = Window(game);
        // A fresh install asks for a language first: Escape closes that dialog alone.
        WaitFor(game, "Screen: language", 1);
        Thread.Sleep(500);
        Key(window, "Escape");
        Assert.Equal(0, Count(game, "Screen: exit"));

        Key(window, "Return");
        WaitFor(game, "Screen: showroom", 1);
        KeyUntil(game, window, "Escape", "Screen: main", 2);
        Assert.Equal(0, Count(game, "Screen: exit"));

        KeyUntil(game, window, "Escape", "Screen: exit", 1);
        Key(window, "Escape");
        Thread.Sleep(600);
        // Closed: the next Escape opens it again, and Enter on its "No" closes it too.
        KeyUntil(game, window, "Escape", "Screen: exit", 2);
        Key(window, "Return");
        Thread.Sleep(600);
        KeyUntil(game, window, "Escape", "Screen: exit", 3);
        // Left from "No" to "Yes", and Enter quits.
        Key(window, "Left");
        Key(window, "Left");
        Key(window, "Return");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)) == 0, game.Errors);
        Assert.True(game.Errors.Contains("Screen: showroom", StringComparison.Ordinal));
    }

    [XEventsFact]
    public void A_throttle_bound_to_I_in_the_settings_file_drives_the_truck_of_mission_1()
    {
        using var dir = new TempDir();
        var env = GameProcess.IsolatedEnvironment(dir.Path);
        env[PoseTrace.Variable] = "1";
        var config = Path.Combine(dir.Path, "config", "hitch-and-haul");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "settings.json"), """{ "Keys": { "Throttle": "I", "Horn": "Banana" } }""");
        using var game = new GameSession(["--mission", "1", "--truck", "1", "--width", "1280", "--height", "720"], env);
        var window = Window(game);
        Assert.True(game.WaitForLine(l => l.StartsWith("pose ", StringComparison.Ordinal), TimeSpan.FromSeconds(90)), "the mission never started: " + game.Errors);
        // The banner and the objective settle; the truck stands.
        Thread.Sleep(2500);
        float Kmh() => float.Parse(Regex.Match(game.Lines.Last(l => l.StartsWith("pose ", StringComparison.Ordinal)), "kmh=(-?[0-9.]+)").Groups[1].Value, CultureInfo.InvariantCulture);

        // W is no longer the throttle: held, nothing moves.
        XDo.Run("keydown", "--window", window, "w");
        Thread.Sleep(2000);
        XDo.Run("keyup", "--window", window, "w");
        float afterW = Kmh();
        Thread.Sleep(300);
        XDo.Run("keydown", "--window", window, "i");
        Thread.Sleep(3000);
        float afterI = Kmh();
        XDo.Run("keyup", "--window", window, "i");
        XDo.Run("key", "--window", window, "Escape");

        Assert.True(Math.Abs(afterW) < 1f, $"W still drives: {afterW} km/h");
        Assert.True(afterI > 5f, $"I held for 3 s gave {afterI} km/h\n{game.Errors}");
        // The bad entry kept its default and said so.
        Assert.Contains("Keys.Horn \"Banana\" is no key; H kept", game.Errors, StringComparison.Ordinal);
    }
}

/// <summary>The settings screen in the real window: a change made there is in force at once and in the file.</summary>
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public class SettingsWindowTests
{
    [XEventsFact]
    public void A_choice_and_a_key_bound_on_the_settings_screen_are_in_the_settings_file_at_once()
    {
        using var dir = new TempDir();
        var env = GameProcess.IsolatedEnvironment(dir.Path);
        var config = Path.Combine(dir.Path, "config", "hitch-and-haul");
        Directory.CreateDirectory(config);
        var file = Path.Combine(config, "settings.json");
        File.WriteAllText(file, """{ "Traffic": "Normal" }""");
        using var game = new GameSession(["--width", "1280", "--height", "720", "--show", "settings-gameplay"], env);
        var window = XDo.Run("search", "--sync", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
        for (int attempt = 0; ; attempt++)
        {
            try { XDo.Run("windowfocus", "--sync", window); break; }
            catch (InvalidOperationException) when (attempt < 20) { Thread.Sleep(250); }
        }
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!game.Errors.Contains("Screen: settings", StringComparison.Ordinal) && DateTime.UtcNow < until) Thread.Sleep(50);
        Thread.Sleep(1000);
        void Click(int x, int y)
        {
            XDo.Run("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "click", "1");
            Thread.Sleep(500);
        }
        bool FileSays(string text)
        {
            var end = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < end)
            {
                try { if (File.ReadAllText(file).Contains(text, StringComparison.Ordinal)) return true; } catch (IOException) { }
                Thread.Sleep(100);
            }
            return false;
        }
        // The panel (1120x660) stands in the middle of the window: its section area starts at (348, 122).
        // Traffic is the first row of the gameplay section: its "<" steps down to Light.
        Click(776, 148);
        Assert.True(FileSays("\"Traffic\": \"Light\""), File.ReadAllText(file) + game.Errors);
        // The keys section: the throttle's first key, then I.
        Click(184, 122 + 4 * 66 + 29);
        Click(348 + 290 + 85, 122 + 30 + 17);
        XDo.Run("key", "--window", window, "i");
        Assert.True(FileSays("\"Throttle\": \"I, Up\""), File.ReadAllText(file) + game.Errors);
        XDo.Run("key", "--window", window, "Escape");
    }
}
