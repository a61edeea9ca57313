/*
 * Checks how the program answers its command line: bad arguments go straight to Program.Main in
 * the test's own process, while a valid headless run goes through GameProcess and is judged by
 * exit code and output.
 */
namespace Hitch.Desktop.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--mission", "15")]
    [InlineData("--truck", "0")]
    [InlineData("--width", "10")]
    [InlineData("--quality", "Ultra")]
    [InlineData("--ad-config-url", "ftp://example.com/x.json")]
    [InlineData("--no-such-option")]
    [InlineData("--scene", "nowhere")]
    [InlineData("--headless", "--screenshot", "a.png")]
    public void Bad_arguments_exit_2(params string[] args)
    {
        var err = new StringWriter();
        var old = Console.Error;
        // Console.Error is shared by the whole process, so the finally block restores the old
        // writer even when the assertion throws.
        Console.SetError(err);
        try { Assert.Equal(2, Program.Main(args)); }
        finally { Console.SetError(old); }
        Assert.False(string.IsNullOrWhiteSpace(err.ToString()));
    }

    [Fact]
    public void Headless_run_steps_the_scene_and_reports()
    {
        var run = GameProcess.Run(["--headless", "--scene", "test", "--frames", "120"], new Dictionary<string, string?> { ["DISPLAY"] = null }, TimeSpan.FromSeconds(60));
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("headless scene=test frames=120", run.Output);
    }
}
