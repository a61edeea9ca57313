/*
 * Starts the game as a separate process, lets it draw some frames, and judges it by its exit code,
 * error output and the screenshot it leaves. Each test gives the process a temporary folder for
 * its environment, so settings saved elsewhere don't affect the result. The timeout and exit code
 * are looked at before the image, because a failed run may have left no file to load.
 */
using System.Numerics;
using Hitch.Game.Content.Demo;

namespace Hitch.Desktop.Tests;

[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public class WindowSmokeTests
{
    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(320, 180)] // the smallest window the game allows
    public void Screenshot_shows_the_lit_scene_and_the_button_at_its_scaled_place(int width, int height)
    {
        using var dir = new TempDir();
        var png = Path.Combine(dir.Path, "shots", $"smoke-{width}x{height}.png");
        var env = GameProcess.IsolatedEnvironment(dir.Path);
        var run = GameProcess.Run(["--scene", "test", "--screenshot", png, "--frames", "20", "--width", $"{width}", "--height", $"{height}"], env, TimeSpan.FromSeconds(90));
        Assert.False(run.TimedOut, "the game did not finish: " + run.Errors);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");

        var image = PngImage.Load(png);
        Assert.Equal((width, height), (image.Width, image.Height));
        // A count of distinct colours tells a lit, shaded scene from a frame that holds only a
        // clear colour and flat panels.
        Assert.True(image.DistinctColours() > 2000, $"only {image.DistinctColours()} colours: the frame looks blank");

        // The canvas scales the 1280x720 layout uniformly at 16:9.
        float scale = width / 1280f;
        var probe = DemoUi.ButtonProbe * scale;
        var (r, g, b, _) = image[(int)probe.X, (int)probe.Y];
        var want = DemoUi.ButtonColor;
        Assert.True(Near(r, want.R) && Near(g, want.G) && Near(b, want.B),
            $"at {probe} the button's colour {want} was expected, found ({r}, {g}, {b})");
        // Above the button lies the scene, not the button.
        var above = image[(int)probe.X, (int)(DemoUi.ButtonRect.Y * scale) - 30];
        // The sample lies 30 window pixels above the button's top edge, a distance that isn't
        // scaled. It catches a button drawn too high or too large, which the first probe alone
        // would accept.
        Assert.False(Near(above.R, want.R) && Near(above.G, want.G) && Near(above.B, want.B), "the button's colour was found above the button");
    }

    [WindowFact]
    public void The_drive_scene_shows_the_truck_idling_on_the_rev_bar()
    {
        using var dir = new TempDir();
        var png = Path.Combine(dir.Path, "drive.png");
        var run = GameProcess.Run(["--scene", "drive", "--screenshot", png, "--frames", "30"], GameProcess.IsolatedEnvironment(dir.Path), TimeSpan.FromSeconds(90));
        Assert.False(run.TimedOut, "the game did not finish: " + run.Errors);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        var image = PngImage.Load(png);
        Assert.True(image.DistinctColours() > 2000, $"only {image.DistinctColours()} colours: the frame looks blank");
        // The rev bar's orange fill starts at the left of the dash, bottom left (1280x720 layout); idling fills a quarter.
        var (r, g, b, _) = image[54, 652];
        Assert.True(r > 200 && g is > 100 and < 170 && b < 80, $"the rev bar's orange was expected at (54, 652), found ({r}, {g}, {b})");
        var (r2, g2, b2, _) = image[260, 652];
        // The same colour test further right along the bar must fail. Without it, a bar that is
        // full at idle would pass.
        Assert.False(r2 > 200 && g2 is > 100 and < 170 && b2 < 80, "at idle the rev bar is not full");
    }

    [WindowFact]
    public void A_saved_window_larger_than_the_screen_opens_fitted_to_it()
    {
        using var dir = new TempDir();
        var env = GameProcess.IsolatedEnvironment(dir.Path);
        // The settings file has to be in place before the process starts, in the folder that the
        // isolated environment names as its configuration home.
        var config = Path.Combine(env["XDG_CONFIG_HOME"]!, "hitch-and-haul");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "settings.json"), """{ "WindowWidth": 9000, "WindowHeight": 5000 }""");
        var png = Path.Combine(dir.Path, "fitted.png");
        var run = GameProcess.Run(["--scene", "test", "--screenshot", png, "--frames", "10"], env, TimeSpan.FromSeconds(90));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        var image = PngImage.Load(png);
        // Only the upper limits are checked, so the test doesn't depend on the exact size the
        // window is fitted to.
        Assert.True(image.Width <= 1920 && image.Height <= 1080, $"the window opened at {image.Width}x{image.Height} on a 1920x1080 screen");
    }

    /// <summary>
    /// Compares a byte with a colour channel given from 0 to 1, within ten steps: 0.5 becomes
    /// 127.5, so 118 to 137 pass. The slack allows for small differences in rendering.
    /// </summary>
    private static bool Near(byte actual, float wanted) => Math.Abs(actual - wanted * 255f) <= 10f;

    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_1()
    {
        using var dir = new TempDir();
        // Two ways to have no display: the variable is missing, or it names a display that is
        // expected not to exist. Each has its own message.
        foreach (var display in new string?[] { null, ":4711" })
        {
            var env = GameProcess.IsolatedEnvironment(dir.Path);
            env["DISPLAY"] = display;
            // Cleared as well, so that a Wayland session on the test machine can't stand in for
            // the missing X display.
            env["WAYLAND_DISPLAY"] = null;
            var run = GameProcess.Run(["--frames", "5", "--screenshot", Path.Combine(dir.Path, "x.png")], env, TimeSpan.FromSeconds(60));
            Assert.False(run.TimedOut);
            Assert.Equal(1, run.ExitCode);
            Assert.Contains(display == null ? "DISPLAY is not set" : "Cannot connect to the X display", run.Errors);
            // A failed start must not leave a screenshot behind that could be taken for a result.
            Assert.False(File.Exists(Path.Combine(dir.Path, "x.png")));
        }
    }
}
