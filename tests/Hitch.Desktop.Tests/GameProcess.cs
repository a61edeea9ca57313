using System.Diagnostics;

namespace Hitch.Desktop.Tests;

/// <summary>Runs the built game as a separate process, so that a crash in native code fails a test instead of the test run.</summary>
internal static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors, bool TimedOut);

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?> env, TimeSpan timeout)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Hitch.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env)
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return new Result(-1, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult(), true);
        }
        return new Result(p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult(), false);
    }

    /// <summary>A fresh, empty home for the run's settings and saved data.</summary>
    public static Dictionary<string, string?> IsolatedEnvironment(string dir) => new()
    {
        ["XDG_CONFIG_HOME"] = Path.Combine(dir, "config"),
        ["XDG_DATA_HOME"] = Path.Combine(dir, "data"),
    };
}

/// <summary>A test that needs a display. Skipped without one, unless HITCH_REQUIRE_WINDOW=1 (CI under Xvfb) makes it run and fail.</summary>
internal sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("HITCH_REQUIRE_WINDOW") == "1") return;
        if (DisplayCheck.Problem() is { } problem) Skip = problem;
    }
}

internal sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (Environment.GetEnvironmentVariable("HITCH_REQUIRE_WINDOW") == "1") return;
        if (DisplayCheck.Problem() is { } problem) Skip = problem;
    }
}

internal sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("hitch-test-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The game running in the background while a test drives it; its output is collected line by line.</summary>
internal sealed class GameSession : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = new();
    private readonly System.Text.StringBuilder errors = new();

    public GameSession(IEnumerable<string> args, IDictionary<string, string?> env, string? workingDirectory = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Hitch.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        if (workingDirectory != null) psi.WorkingDirectory = workingDirectory;
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env)
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        process.Start();
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    public string[] Lines { get { lock (lines) return lines.ToArray(); } }

    public string Errors { get { lock (errors) return errors.ToString(); } }

    /// <summary>Waits until a line of output satisfies <paramref name="match"/>; false on timeout or exit.</summary>
    public bool WaitForLine(Func<string, bool> match, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (Lines.Any(match)) return true;
            if (process.HasExited) return Lines.Any(match);
            Thread.Sleep(20);
        }
        return false;
    }

    /// <summary>The exit code, or null if the game did not end in time (it is then killed).</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return null;
        }
        process.WaitForExit(); // drains the output readers
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
    }
}

/// <summary>xdotool, which sends real X events to the window.</summary>
internal static class XDo
{
    public static bool Available => Problem() == null;

    /// <summary>
    /// The game's window once it is on screen, focused. A window found before it is mapped refuses the focus (the X
    /// server answers BadMatch), so only a visible one is taken, and the focus is asked again for a moment.
    /// </summary>
    public static string FocusWindowOf(int pid)
    {
        var window = Run("search", "--sync", "--onlyvisible", "--pid", pid.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
        for (int attempt = 0; ; attempt++)
        {
            try { Run("windowfocus", "--sync", window); return window; }
            catch (InvalidOperationException) when (attempt < 20) { Thread.Sleep(250); }
        }
    }

    public static string? Problem()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, "xdotool"))) return null;
        return "xdotool is not installed";
    }

    /// <summary>Runs xdotool and returns its output; throws with its error text when it fails or hangs.</summary>
    public static string Run(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            p.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {stderr.GetAwaiter().GetResult()}");
        return stdout.GetAwaiter().GetResult();
    }
}

/// <summary>A window test that also sends X events: skipped without a display or xdotool, unless HITCH_REQUIRE_WINDOW=1.</summary>
internal sealed class XEventsFactAttribute : FactAttribute
{
    public XEventsFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("HITCH_REQUIRE_WINDOW") == "1") return;
        if ((DisplayCheck.Problem() ?? XDo.Problem()) is { } problem) Skip = problem;
    }
}

/// <summary>Window tests share one X display: they run one after another so that no window covers another's clicks.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
