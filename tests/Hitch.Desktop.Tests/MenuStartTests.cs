/*
 * Runs the game as a separate headless process and judges it only from outside, by its exit code,
 * its two output streams and the log in its data folder.
 */
namespace Hitch.Desktop.Tests;

/// <summary>Without --scene the game starts in its menu, headless too: the first run's set-up happens once per data folder.</summary>
public class MenuStartTests
{
    [Fact]
    public void A_plain_headless_start_opens_the_menu_and_sets_up_a_fresh_install_once()
    {
        using var dir = new TempDir();
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null };
        var first = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", dir.Path], noDisplay, TimeSpan.FromSeconds(60));
        Assert.True(first.ExitCode == 0, first.Errors);
        Assert.Contains("headless scene=garage_scene", first.Output);
        Assert.Contains("Running First Time", first.Errors);
        Assert.Contains("Running First Time", File.ReadAllText(Path.Combine(dir.Path, "hitch.log")));

        // Reuses the first run's data folder, since what that run left there is what keeps the
        // set-up message from appearing again; a new folder would count as another fresh install.
        var second = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", dir.Path], noDisplay, TimeSpan.FromSeconds(60));
        Assert.True(second.ExitCode == 0, second.Errors);
        Assert.DoesNotContain("Running First Time", second.Errors);
    }

    /// <summary>
    /// A well-formed culture name such as ja-JP is refused just like Klingon, so a language must be
    /// among the offered choices, not merely valid.
    /// </summary>
    [Theory]
    [InlineData("--show", "cellar", "--show must be one of")]
    [InlineData("--language", "ja-JP", "--language must be one of")]
    [InlineData("--language", "Klingon", "--language must be one of")]
    public void Unknown_screens_and_languages_are_refused_with_the_choices(string option, string value, string message)
    {
        var run = GameProcess.Run(["--headless", option, value], new Dictionary<string, string?> { ["DISPLAY"] = null }, TimeSpan.FromSeconds(60));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Errors);
    }
}
