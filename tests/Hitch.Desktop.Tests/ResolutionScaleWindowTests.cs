using Xunit.Abstractions;

namespace Hitch.Desktop.Tests;

/// <summary>A resolution scale from settings.json draws the 3D view at fewer pixels, stretched over the whole window
/// and the right way up, with the edge pass on and off.</summary>
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public class ResolutionScaleWindowTests(ITestOutputHelper output)
{
    private static PngImage Shot(float scale, bool edges)
    {
        using var dir = new TempDir();
        var config = Path.Combine(dir.Path, "config", "hitch-and-haul");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "settings.json"),
            string.Create(System.Globalization.CultureInfo.InvariantCulture, $$"""{ "ResolutionScale": {{scale}}, "EdgeSmoothing": {{(edges ? "true" : "false")}} }"""));
        var png = Path.Combine(dir.Path, "scaled.png");
        var run = GameProcess.Run(["--mission", "1", "--truck", "1", "--screenshot", png, "--frames", "20", "--width", "640", "--height", "360"],
            GameProcess.IsolatedEnvironment(dir.Path), TimeSpan.FromSeconds(90));
        Assert.False(run.TimedOut, "the game did not finish: " + run.Errors);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.DoesNotContain("no off-screen picture", run.Output + run.Errors, StringComparison.OrdinalIgnoreCase);
        return PngImage.Load(png);
    }

    private static float Luma(PngImage p, int x, int y)
    {
        var c = p[x, y];
        return 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
    }

    // The mean brightness of 16 by 9 blocks; flipped reads the picture upside down.
    private static float[] Blocks(PngImage p, bool flipped = false)
    {
        var b = new float[16 * 9];
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
                b[(flipped ? p.Height - 1 - y : y) * 9 / p.Height * 16 + x * 16 / p.Width] += Luma(p, x, y);
        float n = p.Width * p.Height / (16f * 9f);
        return b.Select(v => v / n).ToArray();
    }

    private static float Apart(float[] a, float[] b) => a.Zip(b, (x, y) => MathF.Abs(x - y)).Average();

    // The finest detail, pixel to pixel (a second difference along the rows), behind the truck in the middle of the
    // window where no HUD control lies: a picture drawn at fewer pixels and stretched has little of it.
    private static float Sharpness(PngImage p)
    {
        double sum = 0;
        int n = 0;
        for (int y = p.Height * 45 / 100; y < p.Height * 75 / 100; y++)
            for (int x = p.Width * 40 / 100; x < p.Width * 70 / 100; x++, n++)
                sum += MathF.Abs(Luma(p, x + 1, y) - 2f * Luma(p, x, y) + Luma(p, x - 1, y));
        return (float)(sum / n);
    }

    [WindowFact]
    public void Half_resolution_shows_the_same_view_upright_and_softer_with_and_without_the_edge_pass()
    {
        var full = Shot(1f, true);
        var fullBlocks = Blocks(full);
        float fullSharp = Sharpness(full);
        foreach (bool edges in new[] { true, false })
        {
            var half = Shot(0.5f, edges);
            Assert.Equal((full.Width, full.Height), (half.Width, half.Height));
            float same = Apart(fullBlocks, Blocks(half)), flipped = Apart(fullBlocks, Blocks(half, flipped: true));
            float sharp = Sharpness(half);
            output.WriteLine($"edges {edges}: block difference {same:F1} (upside down {flipped:F1}), sharpness {sharp:F2} against {fullSharp:F2} at full resolution");
            Assert.True(same < flipped / 3f, $"the half-resolution view is not the full one stretched the right way up ({same:F1} against {flipped:F1} flipped)");
            Assert.True(sharp < fullSharp * 0.85f, $"the view is as sharp as at full resolution ({sharp:F2} against {fullSharp:F2}): not drawn at half");
        }
    }
}
