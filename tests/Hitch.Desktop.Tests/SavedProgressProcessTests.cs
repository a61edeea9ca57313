using System.Diagnostics;
using Hitch.Platform.Storage;

namespace Hitch.Desktop.Tests;

/// <summary>Saved progress against the real game process: killed at the worst moment, started twice on one folder.</summary>
public class SavedProgressProcessTests
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null };

    [Fact]
    public void A_kill_right_after_the_first_run_starts_never_leaves_a_truck_free()
    {
        using var dir = new TempDir();
        for (int attempt = 0; attempt < 20; attempt++)
        {
            string data = Path.Combine(dir.Path, attempt.ToString(System.Globalization.CultureInfo.InvariantCulture));
            KillAfterLine(["--headless", "--frames", "100000", "--data-dir", data], "Running First Time");

            // Either the first run left nothing (the next start sets it up) or it left everything.
            using var store = SqliteValueStore.Open(Path.Combine(data, SqliteValueStore.FileName));
            int[] locks = Enumerable.Range(2, 5).Select(n => store.GetInt("AmericanTruck" + n)).ToArray();
            if (store.GetInt("IAmRunningFirstTime") == 0)
                Assert.True(locks.All(k => k == 0) && !store.HasKey("PlayerEarning"), $"attempt {attempt}: a part of the first run without its marker");
            else
                Assert.True(locks.All(k => k == 1) && store.GetInt("PlayerEarning") == 1000, $"attempt {attempt}: marker set with trucks {string.Join(",", locks)}");
        }

        // And a start after a kill ends with every truck but the first locked.
        string last = Path.Combine(dir.Path, "19");
        var run = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", last], NoDisplay, TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode == 0, run.Errors);
        using var after = SqliteValueStore.Open(Path.Combine(last, SqliteValueStore.FileName));
        Assert.All(Enumerable.Range(2, 5), n => Assert.Equal(1, after.GetInt("AmericanTruck" + n)));
    }

    /// <summary>Starts the game and kills it the moment its log (on standard error) shows <paramref name="line"/>.</summary>
    private static void KillAfterLine(string[] args, string line)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Hitch.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        _ = p.StandardOutput.ReadToEndAsync();
        var seen = new List<string>();
        try
        {
            while (true)
            {
                var next = p.StandardError.ReadLineAsync();
                if (!next.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("the game said nothing for 60 s: " + string.Join(" / ", seen));
                if (next.Result is not { } l) throw new Xunit.Sdk.XunitException($"the game ended before '{line}': " + string.Join(" / ", seen));
                seen.Add(l);
                if (l.Contains(line, StringComparison.Ordinal)) break;
            }
        }
        finally
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            p.WaitForExit();
        }
    }
}
