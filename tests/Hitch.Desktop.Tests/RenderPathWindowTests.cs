namespace Hitch.Desktop.Tests;

/// <summary>The shaders of every render path (the showroom's mirror too) compile and run under the machine's real GL driver.</summary>
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public class RenderPathWindowTests
{
    // What the renderer logs when it falls back to a cheaper path; any of these means a shader or target failed.
    private static readonly string[] Fallbacks =
        ["failed to compile", "using blob shadows", "edges stay unsmoothed", "shadows filter in the shader", "draw one by one", "no picture of its own"];

    [WindowTheory]
    [InlineData("High", "--scene", "drive")]
    [InlineData("High", "--mission", "1")]
    [InlineData("Medium", "--scene", "drive")]
    // The showroom's turntable mirrors the truck through shaders of its own (it is on screen after the menu's fade).
    [InlineData("High", "--show", "showroom")]
    public void Shadow_map_and_edge_pass_draw_without_falling_back(string quality, string option, string value)
    {
        using var dir = new TempDir();
        var png = Path.Combine(dir.Path, "paths.png");
        string[] args = [option, value, "--quality", quality, "--screenshot", png, "--frames", option == "--show" ? "90" : "20", "--width", "640", "--height", "360"];
        var run = GameProcess.Run(option == "--mission" ? [.. args, "--truck", "1"] : args, GameProcess.IsolatedEnvironment(dir.Path), TimeSpan.FromSeconds(90));
        Assert.False(run.TimedOut, "the game did not finish: " + run.Errors);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        var log = run.Output + run.Errors;
        foreach (var f in Fallbacks)
            Assert.DoesNotContain(f, log, StringComparison.OrdinalIgnoreCase);
        Assert.True(PngImage.Load(png).DistinctColours() > 2000, "the frame looks blank");
    }
}
