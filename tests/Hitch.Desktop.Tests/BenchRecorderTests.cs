/*
 * Feeds BenchRecorder made-up frame times and checks the printed report, then checks its
 * percentile rule on its own. The frame times are chosen so that each figure in the report can be
 * worked out by hand.
 */
using Hitch.Desktop;
using Hitch.Desktop.Rendering;
using Xunit;

namespace Hitch.Desktop.Tests;

public class BenchRecorderTests
{
    /// <summary>
    /// Of the 1000 counted frames, sorted, ranks 1 to 990 are 10 ms, 991 to 999 are 20 ms and rank
    /// 1000 is 150 ms. So p99 is still 10, p99.9 is 20, ten frames exceed 16.7 ms and one exceeds
    /// 33.3 ms.
    /// </summary>
    [Fact]
    public void The_figures_name_the_tail_and_the_slowest_frame_with_what_it_logged()
    {
        var bench = new BenchRecorder(1000);
        for (int i = 1; i <= BenchRecorder.Warmup + 1000; i++)
        {
            // 990 frames of 10 ms, nine of 20 ms, and one of 150 ms that logged a line; the warm-up's frames are slow
            // too but are left out.
            double ms = i <= BenchRecorder.Warmup ? 500 : i == 700 ? 150 : i % 100 == 0 ? 20 : 10;
            // The note goes in before Add for the same frame, and the report must list it with
            // frame 700 and not with the next slowest.
            if (i == 700) bench.Note("mission 1 complete: 90.0 s of 180 s limit");
            bench.Add(i, ms, 1, 2, 3, default(RenderStats), 0);
        }
        var o = new StringWriter();
        bench.Print(o, "GamePlay", 1280, 720, 10);
        string text = o.ToString();

        Assert.Contains("p50 10.00", text);
        Assert.Contains("p99 10.00", text);
        Assert.Contains("p99.9 20.00", text);
        Assert.Contains("worst 150.00", text);
        Assert.Contains("16.7 ms 10  33.3 ms 1", text);
        var slow = text.Split('\n').Where(l => l.Contains("slow frame")).ToArray();
        Assert.Equal(BenchRecorder.SlowestListed, slow.Length);
        Assert.Contains("#700 150.00 ms", slow[0]);
        Assert.Contains("log: mission 1 complete", slow[0]);
        Assert.DoesNotContain("log:", slow[1]);
        // Every frame over the budget, in order, with where its draw time went.
        var over = text.Split('\n').Where(l => l.Contains("over 33.3 ms   ")).ToArray();
        Assert.Single(over);
        Assert.Contains("#700 150.00 ms", over[0]);
        Assert.Contains("(statics 0.0, shadow 0.0, map 0.0, view 0.0, copy 0.0)", over[0]);
    }

    /// <summary>
    /// Each value equals its rank, so the result shows the rank picked: 0.999 of 100 is 99.9 and
    /// rounds up to 100, while 0 is raised to the first rank.
    /// </summary>
    [Theory]
    [InlineData(0.5, 50)]
    [InlineData(0.99, 99)]
    [InlineData(0.999, 100)]
    [InlineData(1.0, 100)]
    [InlineData(0.0, 1)]
    public void Percentiles_take_the_nearest_rank(double p, double expected)
    {
        var values = Enumerable.Range(1, 100).Select(i => (double)i).ToArray();
        Assert.Equal(expected, BenchRecorder.Percentile(values, p));
    }
}
