/*
 * Checks how routines, delayed calls and physics steps follow game time, using a headless host
 * that advances the engine by a set number of frames. A test builds a host with a probe component,
 * starts work on the probe, steps the host and then reads what the probe recorded. Frames last
 * 0.01 s unless a test changes that, so frame counts translate directly into seconds. Game time is
 * frame time multiplied by the time scale, with long frames capped.
 */
using System.Collections;
using Hitch.Platform.Hosting;
using Hitch.Platform.Scenes;
using Hitch.Platform.Timing;

namespace Hitch.Platform.Tests.Timing;

public class TimingTests
{
    private sealed class Timed : Component
    {
        public readonly List<string> Seen = new();
        public int Ticks;

        /// <summary>
        /// Started by its name as a string in several tests, so renaming it means changing those
        /// strings too.
        /// </summary>
        public IEnumerator Wait1() { yield return new WaitForSeconds(1f); Seen.Add($"routine@{Time.Time:0.00}"); }
        /// <summary>
        /// Counts before it yields, so starting it already adds one, and each later frame adds
        /// another.
        /// </summary>
        public IEnumerator Counter() { while (true) { Ticks++; yield return null; } }
        public void Called() => Seen.Add($"invoke@{Time.Time:0.00}");

        public IEnumerator Wait(float seconds, Action then)
        {
            yield return new WaitForSeconds(seconds);
            then();
        }
    }

    /// <summary>
    /// Both scenes are empty; the second exists so that a test can change scene. The probe lives in
    /// the first.
    /// </summary>
    private static (HeadlessHost, Timed) Host()
    {
        var host = new HeadlessHost(e => { e.Scenes.Register("s", _ => { }); e.Scenes.Register("t", _ => { }); });
        host.FrameSeconds = 0.01f;
        host.Load("s");
        var timed = host.Scene.CreateObject("t").AddComponent<Timed>();
        return (host, timed);
    }

    [Theory]
    [InlineData(1f, 1.0)]
    [InlineData(0.5f, 2.0)]
    [InlineData(0.001f, 1000.0)]
    public void A_one_second_wait_stretches_with_the_time_scale(float scale, double realSecondsNeeded)
    {
        var (host, t) = Host();
        host.Engine.Time.TimeScale = scale;
        t.StartRoutine("Wait1");
        t.Invoke(nameof(Timed.Called), 1f);
        // At scale 0.5 this is 2.0 / 0.01 = 200 frames: nothing may have happened after 198, and
        // both the routine and the call must be done after 201. The margin absorbs rounding in the
        // summed frame times.
        int frames = (int)Math.Round(realSecondsNeeded / 0.01);
        host.Step(frames - 2);
        Assert.Empty(t.Seen);
        host.Step(3);
        Assert.Equal(2, t.Seen.Count);
    }

    [Fact]
    public void At_time_scale_zero_nothing_timed_happens_but_frames_go_on()
    {
        var (host, t) = Host();
        host.Engine.Time.TimeScale = 0f;
        t.StartRoutine("Wait1");
        t.StartRoutine("Counter");
        t.Invoke(nameof(Timed.Called), 0.5f);
        double before = host.Engine.Time.FixedTime;
        host.Step(500);
        Assert.Empty(t.Seen);
        Assert.Equal(0f, host.Engine.Time.Time);
        Assert.Equal(before, host.Engine.Time.FixedTime);
        // One count at the start plus one for each of the 500 frames: routines that wait for a
        // frame keep running while time stands still.
        Assert.Equal(501, t.Ticks);
        host.Engine.Time.TimeScale = 1f;
        // 101 frames are 1.01 s, just past the one-second wait. The frozen frames must not have
        // counted towards it.
        host.Step(101);
        Assert.Equal(2, t.Seen.Count);
    }

    [Fact]
    public void Deactivation_stops_routines_but_not_delayed_calls()
    {
        var (host, t) = Host();
        t.StartRoutine("Wait1");
        t.Invoke(nameof(Timed.Called), 1f);
        host.Step(10);
        t.GameObject.SetActive(false);
        host.Step(200);
        // The single entry must be the delayed call; the routine's wait would have ended at about
        // the same time, had it survived.
        Assert.StartsWith("invoke@1.0", Assert.Single(t.Seen));
        Assert.False(t.IsRoutineRunning("Wait1"));
    }

    [Fact]
    public void A_scene_change_ends_routines_and_delayed_calls()
    {
        var (host, t) = Host();
        t.StartRoutine("Counter");
        t.Invoke(nameof(Timed.Called), 0.5f);
        host.Step(5);
        Assert.Equal(1, host.Engine.Routines.Count);
        Assert.Equal(1, host.Engine.DelayedCalls.Count);
        host.Load("t");
        // One more second, well past the 0.5 s at which the call was due, shows that it is gone
        // and not merely late.
        host.Step(100);
        Assert.Equal(0, host.Engine.Routines.Count);
        Assert.Equal(0, host.Engine.DelayedCalls.Count);
        Assert.Empty(t.Seen);
    }

    [Fact]
    public void Routines_and_delayed_calls_are_started_and_stopped_by_name()
    {
        var (host, t) = Host();
        t.StartRoutine("Counter");
        t.StartRoutine("Counter");
        host.Step(1);
        Assert.Equal(4, t.Ticks);          // two runs: each ran at start and once in the frame
        t.StopRoutine("Counter");
        host.Step(3);
        Assert.Equal(4, t.Ticks);

        t.InvokeRepeating(nameof(Timed.Called), 0.1f, 0.1f);
        Assert.True(t.IsInvoking(nameof(Timed.Called)));
        // 0.35 s holds the calls due at 0.1, 0.2 and 0.3 s. Stopping between two due times keeps
        // rounding from changing the count.
        host.Step(35);
        Assert.Equal(3, t.Seen.Count);
        t.CancelInvoke(nameof(Timed.Called));
        host.Step(50);
        Assert.Equal(3, t.Seen.Count);
        // An unknown name is refused when the call is scheduled, not a second later when it would
        // run.
        Assert.Throws<MissingMethodException>(() => t.Invoke("NoSuchMethod", 1f));
    }

    [Fact]
    public void A_routine_started_from_an_iterator_is_stopped_by_its_method_name()
    {
        var (host, t) = Host();
        // No name is passed here; it has to be found from the iterator itself.
        t.StartRoutine(t.Counter());
        host.Step(1);
        Assert.True(t.IsRoutineRunning("Counter"));
        t.StopRoutine("Counter");
        host.Step(1);
        Assert.False(t.IsRoutineRunning("Counter"));
    }

    [Fact]
    public void Physics_steps_follow_game_time_and_a_stall_is_capped()
    {
        var (host, _) = Host();
        var steps = new StepCounter();
        host.Engine.AddSystem(steps);
        host.FrameSeconds = 1f / 60f;
        host.Step(60);
        // One second holds 100 steps of 0.01 s; rounding may leave the last one for the next
        // frame.
        Assert.InRange(steps.Count, 99, 100);
        steps.Count = 0;
        host.Engine.Time.TimeScale = 0.001f;
        host.Step(600);                    // ten real seconds: a hundredth of a game second
        Assert.Equal(1, steps.Count);
        host.Engine.Time.TimeScale = 1f;
        steps.Count = 0;
        double before = host.Engine.Time.TimeAsDouble;
        // A one-second stall counts as a tenth of a second of game time, all of it simulated: ten steps of 0.01 s,
        // or eleven when the step before left a part-step over, never more.
        host.Step(1, 1f);
        Assert.Equal(0.1, host.Engine.Time.TimeAsDouble - before, 6);
        Assert.InRange(steps.Count, 10, 11);
    }

    // Physics time must keep up with the countdown at any frame rate: below 20 frames a second the
    // truck used to move at 62 to 75 % of game time while a 3-second wait ran at full speed.
    [Theory]
    [InlineData(144f)]
    [InlineData(60f)]
    [InlineData(19f)]
    [InlineData(15f)]
    [InlineData(12f)]
    [InlineData(10f)]
    [InlineData(7f)]
    [InlineData(4f)]
    public void Physics_time_keeps_up_with_game_time_at_any_frame_rate(float framesPerSecond)
    {
        var (host, t) = Host();
        host.FrameSeconds = 1f / framesPerSecond;
        var time = host.Engine.Time;
        double physicsAtWaitEnd = -1;
        t.StartRoutine(t.Wait(3f, () => physicsAtWaitEnd = time.FixedTime));
        // Runs ten real seconds. At 4 frames a second that is 40 frames, capped at 0.1 s each, so
        // 4 s of game time: still enough for the 3 s wait to end.
        for (int i = 0; i < framesPerSecond * 10; i++)
        {
            host.Step(1);
            // Physics may trail game time by less than a step or so, but must not run ahead or
            // fall further behind.
            Assert.InRange(time.TimeAsDouble - time.FixedTime, 0, time.FixedDeltaTime);
        }
        // Routines run before the frame's fixed steps: physics stands up to one frame behind when the wait ends.
        double frame = Math.Min(1.0 / framesPerSecond, time.MaxFrameSeconds);
        // At 4 frames a second the frame is capped to 0.1 s, so physics must stand between 2.89
        // and 3.01 s. The initial -1 fails this if the wait never ended.
        Assert.InRange(physicsAtWaitEnd, 3.0 - frame - time.FixedDeltaTime, 3.0 + time.FixedDeltaTime);
    }

    /// <summary>
    /// Counts the fixed steps once added to the engine; the test resets the count between its
    /// phases.
    /// </summary>
    private sealed class StepCounter : IEngineSystem
    {
        public int Count;
        public void FixedStep(Engine engine, float dt) => Count++;
    }
}
