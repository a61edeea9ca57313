/*
 * Runs scripted scenarios against a headless host and pins their timing in frames. A scenario is a
 * list of named steps; host.Run plays it to the end or throws, while Begin and Tick let a caller
 * advance the frames itself. Counter supplies a condition to wait for, as it goes up once per
 * update. The exact frame numbers matter because a failure message quotes them.
 */
using Hitch.Platform.Hosting;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Tests.Hosting;

public class ScenarioTests
{
    private sealed class Counter : Component
    {
        public int Frames;
        protected internal override void Update() => Frames++;
    }

    /// <summary>
    /// The level creates the counter, so the search after Load finds it and the null-forgiving mark
    /// holds.
    /// </summary>
    private static (HeadlessHost Host, Counter Counter) Host()
    {
        var host = new HeadlessHost(e => e.Scenes.Register("Level", s => s.CreateObject("Counter").AddComponent<Counter>()));
        host.Load("Level");
        return (host, host.FindFirst<Counter>()!);
    }

    [Fact]
    public void Steps_run_one_per_frame_in_order()
    {
        var (host, counter) = Host();
        var seen = new List<string>();
        // The second step waits for 10 frames and the third for 0.5 s, which is 30 frames at 60 a
        // second; hence at least 40 when the assertion runs.
        host.Run(new Scenario("counting")
            .Step("note the start", () => seen.Add($"start@{host.Engine.Time.FrameCount}"))
            .Until("ten frames have run", () => counter.Frames >= 10, 1)
            .Wait("half a second passes", 0.5)
            .Assert("frames went on meanwhile", () => counter.Frames >= 40)
            .Step("note the end", () => seen.Add($"end@{host.Engine.Time.FrameCount}")));
        Assert.Equal("start@0", seen[0]);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void A_failing_step_reports_its_name_and_frame()
    {
        var (host, counter) = Host();
        var timedOut = Assert.Throws<ScenarioFailedException>(() => host.Run(new Scenario("driving")
            .Step("press the throttle", () => { })
            .Until("the truck reaches the depot", () => false, 0.5)));
        // The first step takes one frame and the wait times out after 30 more, giving frame 31.
        Assert.Equal("Scenario 'driving' failed at step 2 'the truck reaches the depot' (frame 31): still waiting after 0.5 s", timedOut.Message);

        // Runs on the same host, whose frame count carries on. The assertion fails at once without
        // a frame passing, so it too reports frame 31.
        var wrong = Assert.Throws<ScenarioFailedException>(() => host.Run(new Scenario("paying")
            .Assert("the cash shows 1000", () => false, () => "it shows 0")));
        Assert.Equal(1, wrong.Failure.StepNumber);
        Assert.EndsWith("'the cash shows 1000' (frame 31): it shows 0", wrong.Message);

        var thrown = Assert.Throws<ScenarioFailedException>(() => host.Run(new Scenario("crashing")
            .Step("open the garage", () => throw new InvalidOperationException("no garage"))));
        // The step's own exception is kept as the inner one, so its type and stack survive the
        // wrapping.
        Assert.IsType<InvalidOperationException>(thrown.InnerException);
        Assert.Contains("step 1 'open the garage'", thrown.Message);
    }

    [Fact]
    public void A_window_can_drive_the_same_scenario_frame_by_frame()
    {
        var (host, counter) = Host();
        var scenario = new Scenario("watched").Until("three frames", () => counter.Frames >= 3, 1).Assert("still there", () => true);
        var run = scenario.Begin(host.Engine);
        int frames = 0;
        // Tick comes before the frame. Four ticks return true: three while the counter reads 0, 1
        // and 2, and one that finds 3. The fifth runs the assertion and returns false, so four
        // frames are stepped.
        while (run.Tick())
        {
            Assert.NotNull(run.CurrentStep);
            host.Step(1);
            frames++;
        }
        Assert.True(run.Passed);
        Assert.Equal(4, frames);
        Assert.Equal(["three frames", "still there"], scenario.StepNames);
    }
}
