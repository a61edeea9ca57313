/*
 * Checks which command lines the game refuses, what it says, and what some accepted ones do.
 * Refusals mostly go through ExpectExit2, which calls Program.Main inside the test process and
 * returns the error text. Runs that are expected to start use GameProcess, so the game lives in
 * its own process and is judged by exit code, output and the files it leaves. The data folder
 * tests also depend on a lock that the test process itself can hold.
 */
namespace Hitch.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// The cases cover values out of range or of the wrong kind, unknown names and options, and
    /// options that are valid alone but refused together or without another. Each must also print
    /// some explanation, not just fail.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--mission", "-1")]
    [InlineData("--truck", "0")]
    [InlineData("--width", "10")]
    [InlineData("--quality", "Ultra")]
    [InlineData("--ad-config-url", "ftp://example.com/x.json")]
    [InlineData("--no-such-option")]
    [InlineData("--scene", "nowhere")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--frames", "10000001")]
    [InlineData("--mission", "1", "--show", "nothing")]
    [InlineData("--show", "pause")]
    [InlineData("--headless", "--mission", "1", "--show", "pause")]
    [InlineData("--headless", "--keys-only")]
    public void Bad_arguments_exit_2(params string[] args) => Assert.False(string.IsNullOrWhiteSpace(ExpectExit2(args)));

    /// <summary>The missions and trucks come from the data files: one past the last of either is refused.</summary>
    [Fact]
    public void A_mission_or_truck_past_the_last_one_exits_2()
    {
        // Missions count from 0, so the count itself is the first bad number; trucks count from 1,
        // so it is the count plus one. The truck case also passes a valid mission, because --truck
        // without --mission is refused for that reason instead. Reading the counts from the
        // content keeps the test right when missions or trucks are added.
        var content = Hitch.Game.Content.Data.GameContent.Current;
        Assert.Contains($"0 to {content.Missions.Count - 1}", ExpectExit2(["--mission", content.Missions.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)]));
        Assert.Contains($"1 to {content.Trucks.Count}", ExpectExit2(["--mission", "1", "--truck", (content.Trucks.Count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)]));
    }

    [Theory]
    [InlineData("--frames", "many", "--frames must be a whole number, not 'many'")]
    [InlineData("--truck", "2.5", "--truck must be a whole number, not '2.5'")]
    [InlineData("--quality", "ultra", "--quality must be one of Low, Medium, High, not 'ultra'")]
    [InlineData("--difficulty", "hard", "--difficulty must be one of relaxed, normal, tight, not 'hard'")]
    [InlineData("--truck", "3", "--truck needs --mission")]
    public void Messages_say_what_is_wrong_in_words(string option, string value, string message)
    {
        var err = ExpectExit2([option, value]);
        Assert.Contains(message, err);
        // The name of a .NET type in the message would mean nothing to a player.
        Assert.DoesNotContain("Int32", err);
    }

    [Fact]
    public void A_response_file_is_not_expanded()
    {
        // The file really exists and holds option lines, so the refusal is of the @ argument
        // itself and not of a missing file.
        using var dir = new TempDir();
        var file = System.IO.Path.Combine(dir.Path, "args.txt");
        File.WriteAllText(file, "--headless\n--frames\n1\n");
        ExpectExit2(["@" + file]);
    }

    [Fact]
    public void Quality_takes_any_letter_case()
    {
        var run = GameProcess.Run(["--headless", "--scene", "test", "--frames", "2", "--quality", "mEdIuM"], new Dictionary<string, string?> { ["DISPLAY"] = null }, TimeSpan.FromSeconds(60));
        Assert.Equal(0, run.ExitCode);
    }

    /// <summary>
    /// Console.Error is shared by the whole process, so the old writer is put back in a finally
    /// block even when the exit code assertion fails; otherwise later output would vanish into this
    /// string.
    /// </summary>
    private static string ExpectExit2(string[] args)
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try { Assert.Equal(2, Program.Main(args)); }
        finally { Console.SetError(old); }
        return err.ToString();
    }

    [Fact]
    public void Headless_run_steps_the_scene_and_reports()
    {
        var run = GameProcess.Run(["--headless", "--scene", "test", "--frames", "120"], new Dictionary<string, string?> { ["DISPLAY"] = null }, TimeSpan.FromSeconds(60));
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("headless scene=test frames=120", run.Output);
    }

    [Theory]
    [InlineData("relaxed", 1.5f)]
    [InlineData("Tight", 0.75f)]
    public void The_difficulty_of_a_run_scales_the_limit_the_autopilot_plays_against(string level, float factor)
    {
        // One and a half times the last mission's table limit, or three quarters of it rounded up.
        int limit = (int)MathF.Ceiling(Hitch.Game.Content.GamePlay.MissionTable.For(14, Hitch.Game.Content.GamePlay.GamePlayScene.Sites).LimitSeconds * factor);
        // The autopilot has to finish the mission for the line with the limit to appear. A table
        // limit of 90 s, for instance, would read 135 at relaxed and, from 67.5, 68 at tight. The
        // capital in "Tight" also shows that letter case does not matter here.
        var run = GameProcess.Run(["--headless", "--autoplay", "--traffic", "none", "--mission", "14", "--difficulty", level],
            new Dictionary<string, string?> { ["DISPLAY"] = null }, TimeSpan.FromSeconds(120));
        Assert.Equal(0, run.ExitCode);
        // Both streams are searched, so the test does not depend on which one carries the line.
        Assert.Matches($@"mission 14 complete: [0-9.]+ s of {limit} s limit", run.Output + run.Errors);
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_says_so_and_does_not_start()
    {
        using var dir = new TempDir();
        // The test plays the first game by taking the folder's lock itself; the child process then
        // finds it held. Leaving the using block releases the lock, which the last run needs in
        // order to start.
        Assert.True(Hitch.Platform.Storage.DataDirectoryLock.TryAcquire(dir.Path, out var held, out _));
        using (held)
        {
            var run = GameProcess.Run(["--headless", "--scene", "test", "--frames", "2", "--data-dir", dir.Path], new Dictionary<string, string?> { ["DISPLAY"] = null }, TimeSpan.FromSeconds(60));
            Assert.Equal(Program.AlreadyRunningExitCode, run.ExitCode);
            Assert.Contains("already running with the data folder", run.Errors);
            // A missing values.db shows that the refusal came before the store was created.
            Assert.False(File.Exists(System.IO.Path.Combine(dir.Path, "values.db")), "the refused game touched the saved values");
        }
        // Once the first game is gone the folder is free again.
        var again = GameProcess.Run(["--headless", "--scene", "test", "--frames", "2", "--data-dir", dir.Path], new Dictionary<string, string?> { ["DISPLAY"] = null }, TimeSpan.FromSeconds(60));
        Assert.Equal(0, again.ExitCode);
    }

    /// <summary>
    /// This is the counterpart of the refused run: an accepted one does create values.db in the
    /// given folder, which gives the file's absence there its meaning.
    /// </summary>
    [Fact]
    public void Headless_run_keeps_its_values_in_the_data_directory_when_given()
    {
        using var dir = new TempDir();
        var run = GameProcess.Run(["--headless", "--scene", "test", "--frames", "2", "--data-dir", dir.Path], new Dictionary<string, string?> { ["DISPLAY"] = null }, TimeSpan.FromSeconds(60));
        Assert.Equal(0, run.ExitCode);
        Assert.True(File.Exists(System.IO.Path.Combine(dir.Path, "values.db")), run.Errors);
    }
}
