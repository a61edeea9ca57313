using System.Globalization;
using Hitch.Desktop.Diagnostics;

namespace Hitch.Desktop.Tests;

/// <summary>
/// The real window under real X events from xdotool. Its clicks and key taps are shorter than a frame (xdotool sends
/// press and release back to back), which is what a poll-once-per-frame window loses.
/// </summary>
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public class InputWindowTests
{
    [XEventsFact]
    public void Every_click_and_key_tap_shorter_than_a_frame_is_counted_and_held_for_a_frame()
    {
        using var dir = new TempDir();
        using var game = new GameSession(["--scene", InputProbe.Scene, "--width", "1280", "--height", "720"], GameProcess.IsolatedEnvironment(dir.Path));
        // The game pauses while its window has no focus; there is no window manager to give it one.
        var window = XDo.FocusWindowOf(game.Id);
        Assert.True(game.WaitForLine(l => l == "probe ready", TimeSpan.FromSeconds(60)), "the probe scene never ran: " + game.Errors);

        // The button fills the middle of the 1280x720 window. Single clicks a frame or so apart, then three inside
        // 15 ms, so that several fall into one frame.
        for (int i = 0; i < 6; i++)
        {
            XDo.Run("mousemove", "--window", window, "640", "360", "click", "1");
            Thread.Sleep(120);
        }
        XDo.Run("click", "--repeat", "3", "--delay", "5", "1");
        Thread.Sleep(200);
        XDo.Run("key", "--delay", "5", "a", "s", "d", "w", "space", "h");
        Assert.True(game.WaitForLine(l => l.StartsWith("probe key H ", StringComparison.Ordinal), TimeSpan.FromSeconds(20)), "the last key never arrived: " + string.Join('\n', game.Lines));
        XDo.Run("key", "Escape");
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(30)));

        var lines = game.Lines;
        var clicks = lines.Where(l => l.StartsWith("probe click ", StringComparison.Ordinal)).ToArray();
        Assert.True(clicks.Length == 9, $"9 clicks sent, {clicks.Length} counted:\n{string.Join('\n', lines)}");
        var keys = lines.Where(l => l.StartsWith("probe key ", StringComparison.Ordinal)).Select(l => l.Split(' ')).ToArray();
        // Taps that share a frame are reported in the probe's key order, not in the order they were typed.
        Assert.Equal(new[] { "A", "D", "Escape", "H", "S", "Space", "W" }, keys.Select(k => k[2]).Order(StringComparer.Ordinal));
        Assert.All(keys, k => Assert.Equal("held=True", k[^1]));
    }

    /// <summary>
    /// F12 saves one screenshot where the game keeps them, and nothing in the working directory: raylib's own capture
    /// on that key would leave a picture of its own there beside it.
    /// </summary>
    [XEventsFact]
    public void F12_saves_a_screenshot_among_the_games_own_and_nothing_in_the_working_directory()
    {
        using var dir = new TempDir();
        var cwd = Directory.CreateDirectory(Path.Combine(dir.Path, "cwd")).FullName;
        using var game = new GameSession(["--scene", InputProbe.Scene, "--width", "640", "--height", "360"], GameProcess.IsolatedEnvironment(dir.Path), cwd);
        var window = XDo.FocusWindowOf(game.Id);
        Assert.True(game.WaitForLine(l => l == "probe ready", TimeSpan.FromSeconds(60)), "the probe scene never ran: " + game.Errors);

        // Held as a person holds a key, over several frames, so that raylib's per-poll state would see it too.
        XDo.Run("keydown", "F12");
        Thread.Sleep(200);
        XDo.Run("keyup", "F12");
        var data = Path.Combine(dir.Path, "data");
        string[] Shots() => Directory.Exists(data) ? Directory.GetFiles(data, "*.png", SearchOption.AllDirectories) : [];
        for (int i = 0; i < 100 && Shots().Length == 0; i++) Thread.Sleep(100);
        // A moment more, for a second picture to show if one were coming.
        Thread.Sleep(500);
        XDo.Run("key", "Escape");
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(30)));

        Assert.Single(Shots());
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
    }
}
