/*
 * Runs the game as a separate headless process on a temporary data folder, then opens the SQLite
 * store it left and checks the saved values. One test kills first runs at staggered moments, one
 * starts a second autoplay while another holds the folder, and one follows an autoplay with a
 * plain menu start. Runs that should end by themselves go through GameProcess, the long-lived one
 * through GameSession, and KillAfterLine handles a process that must die at a chosen moment. The
 * store is read only once the process that wrote it has ended.
 */
using System.Diagnostics;
using Hitch.Platform.Storage;

namespace Hitch.Desktop.Tests;

/// <summary>Saved progress against the real game process: killed at the worst moment, started twice on one folder.</summary>
public class SavedProgressProcessTests
{
    /// <summary>
    /// For the runs through GameProcess and GameSession; KillAfterLine builds its own start info
    /// and removes DISPLAY there.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null };

    [Fact]
    public void A_kill_right_after_the_first_run_starts_never_leaves_a_truck_free()
    {
        using var dir = new TempDir();
        for (int attempt = 0; attempt < 20; attempt++)
        {
            // A fresh folder for each attempt, or only the first would be a first run.
            string data = Path.Combine(dir.Path, attempt.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // From at once to about 30 ms later: before, while and after the batch reaches the disk.
            KillAfterLine(["--headless", "--frames", "100000", "--data-dir", data], "Running First Time", TimeSpan.FromMicroseconds(1500 * attempt));

            // Either the first run left nothing (the next start sets it up) or it left everything.
            using var store = SqliteValueStore.Open(Path.Combine(data, SqliteValueStore.FileName));
            // The second argument of Range is a count, so this reads trucks 2 to 6.
            int[] locks = Enumerable.Range(2, 5).Select(n => store.GetInt("AmericanTruck" + n)).ToArray();
            if (store.GetInt("IAmRunningFirstTime") == 0)
                Assert.True(locks.All(k => k == 0) && !store.HasKey("PlayerEarning"), $"attempt {attempt}: a part of the first run without its marker");
            else
                Assert.True(locks.All(k => k == 1) && store.GetInt("PlayerEarning") == 1000, $"attempt {attempt}: marker set with trucks {string.Join(",", locks)}");
        }

        // And a start after a kill ends with every truck but the first locked.
        string last = Path.Combine(dir.Path, "19");
        // Folder 19 belongs to the last attempt, so the name has to follow the loop's bound. That
        // process was killed about 28.5 ms after its line (1500 µs * 19); whether its batch was
        // saved or not, this start must end with the locks set.
        var run = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", last], NoDisplay, TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode == 0, run.Errors);
        using var after = SqliteValueStore.Open(Path.Combine(last, SqliteValueStore.FileName));
        Assert.All(Enumerable.Range(2, 5), n => Assert.Equal(1, after.GetInt("AmericanTruck" + n)));
    }

    [Fact]
    public void A_second_autoplay_on_the_same_data_folder_exits_3_while_the_first_plays_on()
    {
        using var dir = new TempDir();
        // Every mission: the first run goes on for many seconds after its first line, far longer than a start takes.
        using var first = new GameSession(["--headless", "--autoplay", "--data-dir", dir.Path], NoDisplay);
        // Waiting for a finished mission makes sure the first process is well under way with the
        // folder before the second one starts.
        Assert.True(first.WaitForLine(l => l.StartsWith("mission 0 complete", StringComparison.Ordinal), TimeSpan.FromSeconds(120)),
            "the first autoplay completed mission 0: " + first.Errors);

        var second = GameProcess.Run(["--headless", "--autoplay", "--data-dir", dir.Path], NoDisplay, TimeSpan.FromSeconds(60));

        Assert.Equal(3, second.ExitCode);
        Assert.Contains("already running with the data folder", second.Errors);
        // The refusal has to come before any play: not one mission may be reported complete.
        Assert.DoesNotContain("complete", second.Output);
        // Shows that the two runs really overlapped; the wait for mission 1 then shows that the
        // refused start did not disturb the first.
        Assert.False(first.HasExited, "the first autoplay was still playing");
        Assert.True(first.WaitForLine(l => l.StartsWith("mission 1 complete", StringComparison.Ordinal), TimeSpan.FromSeconds(120)), "the first played on");
    }

    [Fact]
    public void An_autoplay_saves_the_times_it_prints_as_best_times_and_a_menu_start_afterwards_keeps_its_progress()
    {
        using var dir = new TempDir();
        var run = GameProcess.Run(["--headless", "--autoplay", "--mission", "12", "--data-dir", dir.Path], NoDisplay, TimeSpan.FromSeconds(240));
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        // Multiline lets ^ match at each line start. The seconds stay text because they are
        // compared as printed, and ToDictionary throws if a mission is reported twice.
        var printed = System.Text.RegularExpressions.Regex.Matches(run.Output, @"^mission (\d+) complete: ([\d.]+) s", System.Text.RegularExpressions.RegexOptions.Multiline)
            .ToDictionary(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), m => m.Groups[2].Value);
        // Starting at mission 12, the autoplay goes on through 14 and stops.
        Assert.Equal([12, 13, 14], printed.Keys.Order());

        int cash, level;
        int[] trucks;
        // The block closes the store before the next game process opens the same file.
        using (var store = SqliteValueStore.Open(Path.Combine(dir.Path, SqliteValueStore.FileName)))
        {
            // Best times are kept in tenths of a second: a stored 1234 becomes 123.4 and must
            // equal the printed text to the digit.
            foreach (var (mission, seconds) in printed)
                Assert.Equal(seconds, (Hitch.Game.Menu.BestTimes.Get(store, mission) / 10.0).ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
            (cash, level) = (store.GetInt("PlayerEarning"), store.GetInt("LevelLocked"));
            trucks = Enumerable.Range(2, 5).Select(n => store.GetInt("AmericanTruck" + n)).ToArray();
        }
        // A first run starts with 1000, so anything above that was earned by the missions.
        Assert.True(cash > 1000, $"cash {cash}");
        Assert.Equal([1, 1, 1, 1, 1], trucks);

        var menu = GameProcess.Run(["--headless", "--frames", "30", "--data-dir", dir.Path], NoDisplay, TimeSpan.FromSeconds(60));
        Assert.True(menu.ExitCode == 0, menu.Errors);
        Assert.Contains("headless scene=garage_scene", menu.Output);
        using var after = SqliteValueStore.Open(Path.Combine(dir.Path, SqliteValueStore.FileName));
        // The menu start must not run the first-time setup again, which would put the cash back to
        // 1000.
        Assert.Equal((cash, level), (after.GetInt("PlayerEarning"), after.GetInt("LevelLocked")));
        Assert.Equal(trucks, Enumerable.Range(2, 5).Select(n => after.GetInt("AmericanTruck" + n)).ToArray());
    }

    /// <summary>Starts the game and kills it <paramref name="after"/> its log (on standard error) showed <paramref name="line"/>.</summary>
    private static void KillAfterLine(string[] args, string line, TimeSpan after)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Hitch.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        // Nothing will be typed, so the game sees the end of its input at once.
        p.StandardInput.Close();
        // Drains standard output in the background; a full pipe would otherwise stall the game
        // before it logs the awaited line.
        _ = p.StandardOutput.ReadToEndAsync();
        var seen = new List<string>();
        try
        {
            while (true)
            {
                var next = p.StandardError.ReadLineAsync();
                // The limit applies to each line, not to the whole wait. A null line means the
                // stream has closed, so the game ended too early.
                if (!next.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("the game said nothing for 60 s: " + string.Join(" / ", seen));
                if (next.Result is not { } l) throw new Xunit.Sdk.XunitException($"the game ended before '{line}': " + string.Join(" / ", seen));
                seen.Add(l);
                if (!l.Contains(line, StringComparison.Ordinal)) continue;
                // Spins instead of sleeping because the attempts are only 1.5 ms apart, finer than
                // a sleep can be relied on to keep. With a zero delay the loop body never runs.
                for (long t0 = Stopwatch.GetTimestamp(); Stopwatch.GetElapsedTime(t0) < after;) Thread.SpinWait(20);
                break;
            }
        }
        finally
        {
            // Also reached after a timeout or failure, so no game is left running. Waiting for the
            // exit matters because the caller opens the store next.
            try { p.Kill(); } catch (InvalidOperationException) { }
            p.WaitForExit();
        }
    }
}
