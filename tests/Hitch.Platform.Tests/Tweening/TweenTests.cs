/*
 * Checks the tweener, which moves, scales, fades, colours and turns scene objects over time, by
 * stepping a headless host and reading the objects' values at chosen frames. A test starts tweens
 * through the engine's tweener, advances an exact number of frames and compares the result with
 * the value worked out from elapsed time, delay, loops and curve. The tests also pin down when a
 * tween ends: on completion, by cancelling, with its target or with its scene. Frames last 1/64 s
 * except where a test sets another length, so 16 frames are a quarter of a second.
 */
using System.Numerics;
using Hitch.Platform.Hosting;
using Hitch.Platform.Scenes;
using Hitch.Platform.Tweening;
using Hitch.Platform.UI;

namespace Hitch.Platform.Tests.Tweening;

public class TweenTests
{
    // 1/64 s frames add up exactly in binary, so "done after 64 frames" is exact.
    private const float Frame = 1f / 64f;

    /// <summary>
    /// Two empty scenes are registered so that a test can leave the first; the host comes back with
    /// "s" loaded.
    /// </summary>
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost(e => { e.Scenes.Register("s", _ => { }); e.Scenes.Register("t", _ => { }); })
        {
            FrameSeconds = Frame,
        };
        return host.Load("s");
    }

    /// <summary>
    /// Looked up from the engine on every call. The tests count and cancel tweens started through
    /// earlier calls, so the lookup has to lead to the same tweener.
    /// </summary>
    private static Tweener Tween(HeadlessHost h) => Tweener.Of(h.Engine);

    [Theory]
    [InlineData(1f, 64)]
    [InlineData(0.5f, 128)]
    [InlineData(0.25f, 256)]
    public void A_one_second_tween_stretches_with_the_time_scale(float timeScale, int framesNeeded)
    {
        // At scale 0.25, 256 frames of 1/64 s are 4 real seconds but one second of game time, so
        // the tween is half way after 128 frames and still unfinished after 255.
        var h = Host();
        h.Engine.Time.TimeScale = timeScale;
        var o = h.Scene.CreateObject("o");
        o.Transform.LocalScale = Vector3.Zero;
        bool done = false;
        Tween(h).Scale(o, Vector3.One, 1f).OnComplete(() => done = true);

        h.Step(framesNeeded / 2);
        Assert.Equal(0.5f, o.Transform.LocalScale.X, 5);
        h.Step(framesNeeded / 2 - 1);
        Assert.False(done);
        h.Step(1);
        Assert.True(done);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        // A finished tween must also leave the tweener's count, not just stop moving.
        Assert.Equal(0, Tween(h).Count);
    }

    [Fact]
    public void Time_scale_zero_freezes_tweens_and_their_delays_until_time_runs_again()
    {
        var h = Host();
        var a = h.Scene.CreateObject("a");
        var b = h.Scene.CreateObject("b");
        var moving = Tween(h).MoveLocal(a, new Vector3(10, 0, 0), 1f);
        var waiting = Tween(h).MoveLocal(b, new Vector3(10, 0, 0), 1f).SetDelay(0.5f);
        // After 0.25 s the first object is at 10 × 0.25 = 2.5, and the second still has 0.25 s of
        // its delay left.
        h.Step(16);
        h.Engine.Time.TimeScale = 0f;
        h.Step(1000);
        Assert.Equal(2.5f, a.Transform.LocalPosition.X, 4);
        Assert.Equal(0f, b.Transform.LocalPosition.X);
        Assert.True(moving.IsAlive && waiting.IsAlive);

        h.Engine.Time.TimeScale = 1f;
        // 0.75 s more completes the first tween. The second uses 0.25 s for the rest of its delay
        // and 0.5 s for moving, which puts it at 5. Had the frozen frames counted, it would be at
        // 10.
        h.Step(48);
        Assert.Equal(10f, a.Transform.LocalPosition.X);
        Assert.Equal(5f, b.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void A_real_time_tween_ignores_the_time_scale()
    {
        var h = Host();
        h.Engine.Time.TimeScale = 0f;
        var o = h.Scene.CreateObject("o");
        // 32 frames are 0.5 s of real time, the whole length, although game time does not advance
        // at all.
        Tween(h).MoveLocal(o, Vector3.UnitX, 0.5f).SetRealTime();
        h.Step(32);
        Assert.Equal(1f, o.Transform.LocalPosition.X);
    }

    [Fact]
    public void Fade_in_then_delayed_fade_out_reads_its_start_value_after_the_delay()
    {
        // The menu's black overlay: in over 0.25 s, out over 0.75 s from 0.5 s.
        var h = Host();
        var overlay = h.Scene.CreateObject("black");
        var group = overlay.AddComponent<UIGroup>();
        group.Alpha = 0f;
        Tween(h).Alpha(overlay, 1f, 0.25f);
        // Both tweens are created while alpha is 0. If this one took its start value now, it would
        // run from 0 to 0 and the overlay would vanish at once instead of fading.
        Tween(h).Alpha(overlay, 0f, 0.75f).SetDelay(0.5f);

        var samples = new List<float>();
        for (int frame = 1; frame <= 80; frame++)
        {
            h.Step(1);
            // Frame 24 falls between the two tweens and must hold the value 1. Frame 56 is 0.375 s
            // into the 0.75 s fade-out, hence 0.5.
            if (frame is 8 or 16 or 24 or 32 or 56 or 80) samples.Add(group.Alpha);
        }
        // 0.125 s, 0.25 s, 0.375 s, 0.5 s, 0.875 s, 1.25 s
        Assert.Equal(new[] { 0.5f, 1f, 1f, 1f, 0.5f, 0f }, samples.Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void Alpha_adds_an_opacity_group_when_the_element_has_none()
    {
        var h = Host();
        var panel = h.Scene.CreateObject("panel");
        Tween(h).Alpha(panel, 0f, 0.5f);
        // Read before any frame has run: the group is added when the tween is created, not at its
        // first tick.
        var group = panel.GetComponent<UIGroup>();
        Assert.NotNull(group);
        h.Step(32);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void Endless_ping_pong_swings_between_start_and_target()
    {
        var h = Host();
        var marker = h.Scene.CreateObject("pickPoint");
        Tween(h).Scale(marker, new Vector3(1.5f), 0.25f).SetPingPong();

        // Steps on from wherever the previous call stopped, so the checks below depend on their
        // order.
        float At(int frames) { h.Step(frames); return marker.Transform.LocalScale.X; }
        Assert.Equal(1.5f, At(16), 4);   // 0.25 s: at the target
        Assert.Equal(1.25f, At(8), 4);   // 0.375 s: half way back
        Assert.Equal(1f, At(8), 4);      // 0.5 s: back at the start
        Assert.Equal(1.5f, At(16), 4);   // 0.75 s: out again
        h.StepSeconds(60f);
        // An endless swing neither completes nor piles up: after another minute it is still the
        // one tween.
        Assert.Equal(1, Tween(h).Count);
    }

    [Fact]
    public void Finite_loops_and_ping_pongs_complete_once_on_their_final_value()
    {
        var h = Host();
        var a = h.Scene.CreateObject("a");
        var b = h.Scene.CreateObject("b");
        int aDone = 0, bDone = 0;
        // Two plays of 0.5 s last one second in total, and each play starts over from 0.
        Tween(h).MoveLocal(a, Vector3.UnitX, 0.5f).SetLoops(2).OnComplete(() => aDone++);
        // The count is in round trips: two trips of 0.25 s out and 0.25 s back also last one
        // second, and end at the start value instead of the target.
        Tween(h).MoveLocal(b, Vector3.UnitX, 0.25f).SetPingPong(2).OnComplete(() => bDone++);

        h.Step(48); // 0.75 s: a is half way through its second play, b on its way out again
        Assert.Equal(0.5f, a.Transform.LocalPosition.X, 4);
        Assert.Equal(1f, b.Transform.LocalPosition.X, 4);
        h.Step(16);
        Assert.Equal((1, 1), (aDone, bDone));
        Assert.Equal(1f, a.Transform.LocalPosition.X);
        Assert.Equal(0f, b.Transform.LocalPosition.X);
        // Another second shows that the callbacks do not run again.
        h.Step(64);
        Assert.Equal((1, 1), (aDone, bDone));
    }

    [Fact]
    public void Rotation_about_z_rocks_to_an_angle_and_back()
    {
        var h = Host();
        var steering = h.Scene.CreateObject("steering");
        Tween(h).RotateZ(steering, 75f, 1f).SetPingPong();
        h.Step(64);
        // The first leg takes the full second, so 75 degrees is reached at frame 64. The way back
        // passes 37.5 at frame 96 and ends at 0 at frame 128.
        Assert.Equal(75f, steering.Transform.LocalEulerAngles.Z, 3);
        h.Step(32);
        Assert.Equal(37.5f, steering.Transform.LocalEulerAngles.Z, 3);
        h.Step(32);
        Assert.Equal(0f, steering.Transform.LocalEulerAngles.Z, 3);
    }

    [Theory]
    [InlineData(-10f, 75f, 85f)]
    [InlineData(170f, -170f, 20f)]
    [InlineData(75f, -10f, -85f)]
    public void Rotation_about_z_takes_the_shortest_way(float from, float to, float turn)
    {
        var h = Host();
        var needle = h.Scene.CreateObject("needle");
        // From 170 to -170 the short way is 20 degrees forward through 180, not 340 back. Half way
        // the needle must stand at 180.
        needle.Transform.LocalEulerAngles = new Vector3(0, 0, from);
        Tween(h).RotateZ(needle, to, 1f);
        h.Step(32);
        // Compares through the angle difference because the same direction can be written in
        // several ways: -170 and 190 both pass.
        Assert.Equal(0f, MathX.DeltaAngle(from + turn / 2, needle.Transform.LocalEulerAngles.Z), 3);
        h.Step(32);
        Assert.Equal(0f, MathX.DeltaAngle(to, needle.Transform.LocalEulerAngles.Z), 3);
    }

    /// <summary>Starts a tween and a delayed call of the same length in one update and notes the frame each ends in.</summary>
    private sealed class TweenAndCall : Component
    {
        public float Seconds;
        /// <summary>
        /// -1 means that the end has not been seen yet.
        /// </summary>
        public int TweenFrame = -1, CallFrame = -1;
        private bool begun;

        protected internal override void Update()
        {
            // Starts once, in the first update rather than on creation, because the test sets the
            // duration after adding the component.
            if (begun) return;
            begun = true;
            Tweener.Of(Engine).Value(0f, 1f, Seconds, static _ => { }, GameObject).OnComplete(() => TweenFrame = Time.FrameCount);
            // Must follow in the same update as the tween, or the two would start from different
            // times and could end in different frames.
            Invoke(nameof(Called), Seconds);
        }

        public void Called() => CallFrame = Time.FrameCount;
    }

    [Theory]
    [InlineData(1f, 0.25f)]
    [InlineData(0.0001f, 0.25f)]
    [InlineData(0.37f, 1.1f)]
    public void A_tween_ends_in_the_frame_a_delayed_call_of_the_same_length_runs(float timeScale, float seconds)
    {
        var h = Host();
        h.FrameSeconds = 1f / 60f;
        h.Engine.Time.TimeScale = timeScale;
        var probe = h.Scene.CreateObject("probe").AddComponent<TweenAndCall>();
        probe.Seconds = seconds;
        // At scale 0.0001, 0.25 s of game time takes 2500 real seconds, about 150,000 frames. The
        // ten extra leave room for rounding and for the start in the first update.
        int frames = (int)(seconds / timeScale * 60f) + 10;
        h.Step(frames);
        // Without this check the test would pass when neither had ended, as both would still be
        // -1.
        Assert.NotEqual(-1, probe.CallFrame);
        Assert.Equal(probe.CallFrame, probe.TweenFrame);
    }

    [Fact]
    public void Colour_and_anchored_x_tweens_change_only_their_own_values()
    {
        var h = Host();
        var canvas = h.Scene.CreateObject("canvas").AddComponent<Canvas>();
        var label = h.Scene.CreateObject("label", canvas.Transform);
        var text = label.AddComponent<UIText>();
        var rect = label.AddComponent<UIRect>();
        text.Color = Color.Red;
        rect.AnchoredPosition = new Vector2(0, 40);
        Tween(h).Color(text, Color.Green, 0.5f);
        Tween(h).MoveAnchoredX(rect, 100f, 0.5f);
        // 16 frames are half of 0.5 s: red and green meet at 0.5 each, and x reaches 50 while y
        // stays at 40.
        h.Step(16);
        Assert.Equal(new Color(0.5f, 0.5f, 0f, 1f), text.Color);
        Assert.Equal(new Vector2(50, 40), rect.AnchoredPosition);
    }

    [Fact]
    public void Cancel_stops_one_objects_tweens_where_they_stand_and_cancel_all_stops_every_one()
    {
        var h = Host();
        var a = h.Scene.CreateObject("a");
        var b = h.Scene.CreateObject("b");
        var c = h.Scene.CreateObject("c");
        bool completed = false;
        Tween(h).MoveLocal(a, Vector3.UnitX, 1f).OnComplete(() => completed = true);
        Tween(h).Scale(a, Vector3.Zero, 1f);
        Tween(h).MoveLocal(b, Vector3.UnitX, 1f);
        Tween(h).MoveLocal(c, Vector3.UnitX, 1f).SetPingPong();
        h.Step(16);
        // Ends both of the first object's tweens at a quarter of their way. They stay there, at x
        // 0.25 and scale 0.75, without jumping to the start or the target.
        Tween(h).Cancel(a);
        Assert.False(Tween(h).IsTweening(a));
        h.Step(16);
        Assert.Equal(0.25f, a.Transform.LocalPosition.X, 4);
        Assert.Equal(0.75f, a.Transform.LocalScale.X, 4);
        Assert.Equal(0.5f, b.Transform.LocalPosition.X, 4);

        Tween(h).CancelAll();
        h.Step(64);
        Assert.Equal(0.5f, b.Transform.LocalPosition.X, 4);
        // The endless tween had covered 0.5 s when everything was cancelled, so it is held at half
        // way too.
        Assert.Equal(0.5f, c.Transform.LocalPosition.X, 4);
        Assert.False(completed);
        Assert.Equal(0, Tween(h).Count);
    }

    [Fact]
    public void A_handle_cancels_its_own_tween_and_goes_stale_when_it_ends()
    {
        var h = Host();
        var o = h.Scene.CreateObject("o");
        var first = Tween(h).MoveLocal(o, Vector3.UnitX, 0.25f);
        h.Step(16);
        Assert.False(first.IsAlive);
        // The slot is reused; the stale handle must not touch the new tween.
        var second = Tween(h).MoveLocal(o, Vector3.Zero, 0.25f);
        first.Cancel();
        // If this reached the second tween, its start would be put off by 5 s and the object would
        // still be at x = 1 after the next 16 frames.
        first.SetDelay(5f);
        Assert.True(second.IsAlive);
        h.Step(16);
        Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);
    }

    [Fact]
    public void Destroyed_targets_end_their_tweens_silently()
    {
        var h = Host();
        var o = h.Scene.CreateObject("o");
        var child = h.Scene.CreateObject("child", o.Transform);
        bool completed = false;
        Tween(h).Scale(child, Vector3.Zero, 1f).OnComplete(() => completed = true);
        h.Step(8);
        // Destroys the parent only; the tweened child goes with it, and its tween has to notice
        // that.
        o.Destroy();
        h.Step(64);
        Assert.False(completed);
        Assert.Equal(0, Tween(h).Count);
        // Starting a tween on a destroyed object is an error, unlike losing the target half way,
        // which is silent.
        Assert.Throws<InvalidOperationException>(() => Tween(h).Scale(child, Vector3.One, 1f));
    }

    [Fact]
    public void A_scene_change_ends_the_scenes_tweens_but_not_those_of_a_surviving_object()
    {
        var h = Host();
        var local = h.Scene.CreateObject("local");
        var keeper = h.Scene.CreateObject("keeper");
        keeper.KeepAcrossScenes();
        // Never marked to be kept itself: it survives because its parent does, and its tween must
        // survive with it.
        var keeperChild = h.Scene.CreateObject("child", keeper.Transform);
        Tween(h).MoveLocal(local, Vector3.UnitX, 1f);
        Tween(h).MoveLocal(keeperChild, Vector3.UnitX, 1f);
        // Has no owner object, so it belongs to the scene and ends with it. That leaves one of the
        // three tweens after the load.
        Tween(h).Value(0f, 1f, 1f, _ => { });
        h.Step(8);
        h.Load("t");
        Assert.Equal(1, Tween(h).Count);
        h.Step(64);
        Assert.Equal(1f, keeperChild.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_completion_may_start_the_next_tween_which_waits_for_the_next_frame()
    {
        var h = Host();
        var o = h.Scene.CreateObject("o");
        var tw = Tween(h);
        // Adds a tween while the tweener is in the middle of its tick. The new one must not
        // advance in that same tick, or x would already be below 1 at frame 16.
        tw.MoveLocal(o, Vector3.UnitX, 0.25f).OnComplete(() => tw.MoveLocal(o, Vector3.Zero, 0.25f));
        h.Step(16);
        Assert.Equal(1f, o.Transform.LocalPosition.X);
        h.Step(8);
        Assert.Equal(0.5f, o.Transform.LocalPosition.X, 4);
        h.Step(8);
        Assert.Equal(0f, o.Transform.LocalPosition.X);
    }

    [Fact]
    public void Anchored_position_and_value_tweens_follow_their_curve()
    {
        var h = Host();
        var canvas = h.Scene.CreateObject("canvas").AddComponent<Canvas>();
        var truck = h.Scene.CreateObject("truck", canvas.Transform).AddComponent<UIRect>();
        float seen = -1f;
        Tween(h).MoveAnchored(truck, new Vector2(400, -100), 1f).SetEase(Ease.InQuad);
        Tween(h).Value(10f, 20f, 1f, v => seen = v);
        h.Step(32);
        // Half way, the quadratic curve gives 0.5 × 0.5 = 0.25, so 400 becomes 100 and -100
        // becomes -25. The value tween has no curve set and runs evenly, reaching 15.
        Assert.Equal(new Vector2(100, -25), truck.AnchoredPosition);
        Assert.Equal(15f, seen, 4);
        h.Step(32);
        Assert.Equal(new Vector2(400, -100), truck.AnchoredPosition);
        Assert.Equal(20f, seen);
    }

    [Fact]
    public void Bad_arguments_are_refused_with_a_clear_message()
    {
        var h = Host();
        var o = h.Scene.CreateObject("o");
        var tw = Tween(h);
        Assert.Throws<ArgumentOutOfRangeException>(() => tw.Scale(o, Vector3.One, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => tw.Scale(o, Vector3.One, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => tw.Scale(o, Vector3.One, 1f).SetDelay(-0.1f));
        // A ping-pong of zero length would have no time in which to swing, so it is refused when
        // it is asked for.
        Assert.Throws<InvalidOperationException>(() => tw.Scale(o, Vector3.One, 0f).SetPingPong());
        // The object has no UIRect, so there is no anchored position to move.
        Assert.Throws<InvalidOperationException>(() => tw.MoveAnchored(o, Vector2.One, 1f));
    }

    [Fact]
    public void Every_curve_starts_at_0_and_ends_at_1()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
            // Just before the end a curve must already be close to 1; this catches one that is far
            // off and only snaps into place at the end.
            Assert.Equal(1f, Easing.Evaluate(ease, 0.9999f), 1);
        }
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f, "out-back overshoots");
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f, "in-back pulls back");
        Assert.Equal(0.25f, Easing.Evaluate(Ease.InQuad, 0.5f));
        // 1 - 0.5³ = 0.875.
        Assert.Equal(0.875f, Easing.Evaluate(Ease.OutCubic, 0.5f));
    }

    [Fact]
    public void Ticking_a_thousand_live_tweens_allocates_nothing()
    {
        var h = Host();
        var tw = Tween(h);
        var canvas = h.Scene.CreateObject("canvas").AddComponent<Canvas>();
        // Mixes four kinds of tween, 250 of each, with different lengths and curves. They are all
        // endless, so none completes during the measurement.
        for (int i = 0; i < 1000; i++)
        {
            var o = h.Scene.CreateObject("o" + i, canvas.Transform);
            switch (i % 4)
            {
                case 0: tw.Scale(o, new Vector3(1.3f), 0.3f).SetPingPong(); break;
                case 1: tw.Alpha(o, 0f, 1f).SetPingPong().SetEase(Ease.InOutQuad); break;
                case 2: tw.Color(o.AddComponent<UIImage>(), Color.Red, 0.7f).SetLoops(); break;
                default: tw.MoveAnchoredX(o.AddComponent<UIRect>(), 200f, 0.85f).SetPingPong().SetEase(Ease.OutElastic); break;
            }
        }
        // Runs a few frames first, so that one-time allocations are over before measuring starts.
        h.Step(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the tweener directly, so that allocations by the rest of the engine are not
        // counted. 100 ticks are about 1.56 s, longer than the longest tween here, so loops and
        // turns are covered as well.
        for (int i = 0; i < 100; i++) tw.Tick(Frame, Frame);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(1000, tw.Count);
    }
}
