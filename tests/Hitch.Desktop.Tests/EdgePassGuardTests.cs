using Hitch.Desktop.Rendering;

namespace Hitch.Desktop.Tests;

public class EdgePassGuardTests
{
    private static void Feed(EdgePassGuard g, double ms, int frames = EdgePassGuard.Window)
    {
        for (int i = 0; i < frames; i++) g.Add(ms);
    }

    [Fact]
    public void The_pass_gives_way_when_frames_run_over_and_returns_only_when_its_measured_cost_fits()
    {
        var g = new EdgePassGuard(1000.0 / 60);
        Feed(g, 16.0);
        Assert.True(g.Active);
        // A few slow frames in a window leave its median alone.
        Feed(g, 40.0, 10);
        Feed(g, 16.0, EdgePassGuard.Window - 10);
        Assert.True(g.Active);

        Feed(g, 20.0);
        Assert.False(g.Active);
        // Without it frames take 14 ms: its 6 ms would take them over again.
        Feed(g, 14.0);
        Assert.False(g.Active);
        Assert.Equal(6.0, g.CostMs, 3);
        Feed(g, 10.0);
        Assert.True(g.Active);
        Assert.Equal(2, g.Switches);
    }

    [Fact]
    public void A_scenes_first_frames_are_not_judged()
    {
        var g = new EdgePassGuard(1000.0 / 60);
        Feed(g, 30.0, EdgePassGuard.Window / 2);
        // Loading, then the heavy start of the scene: neither pauses the pass nor counts towards its cost.
        g.Settle();
        Feed(g, 40.0);
        Assert.True(g.Active);
        Feed(g, 12.0);
        Assert.True(g.Active);
        Assert.Equal(0, g.Switches);
        // Judged again from then on.
        Feed(g, 20.0);
        Assert.False(g.Active);
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(-5.0)]
    public void Frame_times_that_are_no_times_are_left_out(double bad)
    {
        var g = new EdgePassGuard(1000.0 / 60);
        Feed(g, 16.0, EdgePassGuard.Window - 1);
        for (int i = 0; i < 500; i++) Assert.False(g.Add(bad));
        Assert.True(g.Active);
        Assert.False(g.Add(16.0) && !g.Active);
    }
}
