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
