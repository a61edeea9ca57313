/*
 * Feeds raw input to InputSystem as a host would and checks what game code sees on each frame.
 * Calls such as SetKey and QueueFingerDown only queue a change; stepping the host, or calling
 * ApplyQueue directly, turns the queue into one frame's state. Much of the checking concerns input
 * that is quicker than a frame: a press and its release are spread over two frames so that polling
 * code misses neither. The rest covers finger events, the back key, the combined driving axes,
 * clearing on a scene load and allocation.
 */
using System.Numerics;
using Hitch.Platform.Hosting;
using Hitch.Platform.Input;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Tests.Input;

public class InputTests
{
    /// <summary>
    /// Frames last a quarter of a second, a value floats hold exactly, so finger ages can be
    /// compared without a tolerance. The scene is empty because the tests add their own objects.
    /// </summary>
    private static (HeadlessHost Host, InputSystem Input) Host()
    {
        var host = new HeadlessHost(e => e.Scenes.Register("s", _ => { })) { FrameSeconds = 0.25f };
        host.Load("s");
        return (host, InputSystem.Of(host.Engine));
    }

    [Fact]
    public void A_key_goes_down_for_one_frame_is_held_and_goes_up_for_one_frame()
    {
        var (h, input) = Host();
        var seen = new List<string>();
        // Steps first and reads afterwards, so an entry describes the frame that has just applied
        // the queue.
        void Frame()
        {
            h.Step(1);
            seen.Add($"{(input.GetKeyDown(Key.W) ? "down " : "")}{(input.GetKey(Key.W) ? "held" : "-")}{(input.GetKeyUp(Key.W) ? " up" : "")}");
        }
        input.SetKey(Key.W, true);
        Frame();
        input.SetKey(Key.W, true); // the host may repeat the state every frame
        Frame();
        Frame();
        input.SetKey(Key.W, false);
        Frame();
        Frame();
        input.SetKey(Key.W, true);
        input.SetKey(Key.W, false); // a tap shorter than a frame: held for one frame, so polling code sees it too
        Frame();
        // The tap's release is still waiting here; repeating the released state must not add a
        // second one.
        input.SetKey(Key.W, false);
        Frame();
        Frame();
        input.SetKey(Key.W, true); // two taps inside one frame: each is held for a frame of its own
        input.SetKey(Key.W, false);
        input.SetKey(Key.W, true);
        input.SetKey(Key.W, false);
        // The first of these frames applies the first press. The second applies its release
        // together with the next press, so the key reads down, held and up at once. The third
        // applies the last release.
        Frame();
        Frame();
        Frame();
        Assert.Equal(new[] { "down held", "held", "held", "- up", "-", "down held", "- up", "-", "down held", "down held up", "- up" }, seen);
    }

    [Fact]
    public void Finger_movement_is_measured_per_frame_and_the_record_lives_until_the_lift()
    {
        var (h, input) = Host();
        // Press and move fall in the same frame, so the delta is counted from the landing point:
        // 104 - 100 = 4.
        input.QueueFingerDown(1, new Vector2(100, 100));
        input.QueueFingerMove(1, new Vector2(104, 100));
        h.Step(1);
        var f = Assert.Single(input.FingersDownThisFrame);
        Assert.Equal((1, true, false), (f.Index, f.WentDown, f.IsMouse));
        Assert.Equal(new Vector2(4, 0), f.ScreenDelta);
        // The age starts at zero in the landing frame and grows from the next one.
        Assert.Equal(0f, f.Age);

        // Two moves in one frame count as one movement from where the last frame ended, (104,
        // 100), to (120, 110), which gives (16, 10).
        input.QueueFingerMove(1, new Vector2(110, 105));
        input.QueueFingerMove(1, new Vector2(120, 110));
        h.Step(1);
        Assert.Equal(new Vector2(16, 10), f.ScreenDelta);
        Assert.False(f.WentDown);
        Assert.Empty(input.FingersDownThisFrame);

        h.Engine.Time.TimeScale = 0f; // finger age runs on real time
        h.Step(1);
        Assert.Equal(Vector2.Zero, f.ScreenDelta);
        // Two frames of 0.25 s since the landing frame, the second of them with game time stopped.
        Assert.Equal(0.5f, f.Age);

        input.QueueFingerUp(1, new Vector2(125, 110));
        h.Step(1);
        // The lift hands out the very record that was given at the press, so code may hold on to
        // it and compare by reference.
        Assert.Same(f, Assert.Single(input.FingersUpThisFrame));
        Assert.Equal((false, true), (f.IsDown, f.WentUp));
        // The lift's own position counts as movement: 125 - 120 = 5.
        Assert.Equal(new Vector2(5, 0), f.ScreenDelta);
        Assert.Equal(new Vector2(100, 100), f.StartScreenPosition);
        // A lifted finger leaves the list of current fingers at once and stays reachable for this
        // one frame through FingersUpThisFrame.
        Assert.Empty(input.Fingers);
        h.Step(1);
        Assert.Empty(input.FingersUpThisFrame);
        // The flag is cleared on the record itself although no list holds it any more, so a kept
        // reference does not go on reporting a lift.
        Assert.False(f.WentUp);
    }

    /// <summary>
    /// Follows the newest finger, as a drag control would, and logs the events it receives.
    /// Subscribing in OnEnable and unsubscribing in OnDisable means that setting Enabled to false
    /// ends the deliveries.
    /// </summary>
    private sealed class FingerListener : Component
    {
        public readonly List<string> Seen = new();
        public Finger? Dragging;

        protected internal override void OnEnable()
        {
            Input.FingerDown += OnDown;
            Input.FingerUp += OnUp;
        }

        protected internal override void OnDisable()
        {
            Input.FingerDown -= OnDown;
            Input.FingerUp -= OnUp;
        }

        private void OnDown(Finger f) { Dragging = f; Seen.Add($"down {f.Index}"); }

        private void OnUp(Finger f)
        {
            // Clears the drag only for the finger being followed; the lift of an older finger must
            // not end a newer one's drag.
            if (f == Dragging) Dragging = null;
            Seen.Add($"up {f.Index}");
            // Unsubscribing during the delivery must not stop it reaching others.
            if (f.Index == 2) Enabled = false;
        }
    }

    [Fact]
    public void A_click_shorter_than_a_frame_is_down_in_its_frame_and_up_in_the_next()
    {
        var (h, input) = Host();
        var a = h.Scene.CreateObject("a").AddComponent<FingerListener>();
        input.QueueFingerDown(0, new Vector2(10, 10));
        input.QueueFingerMove(0, new Vector2(12, 10));
        input.QueueFingerUp(0, new Vector2(14, 10));
        input.QueueFingerDown(0, new Vector2(20, 10)); // a second click in the same frame waits its turn
        input.QueueFingerUp(0, new Vector2(20, 10));
        // Applies the first press and the move but holds back the lift, and with it the events
        // queued behind it. That is why the position is (12, 10) and not (14, 10).
        h.Step(1);
        var f = Assert.Single(input.FingersDownThisFrame);
        Assert.Same(f, Assert.Single(input.Fingers));
        Assert.Equal(new Vector2(12, 10), f.ScreenPosition);
        Assert.Empty(input.FingersUpThisFrame);
        // The first lift and the second press are applied together in this frame.
        h.Step(1);
        Assert.Same(f, Assert.Single(input.FingersUpThisFrame));
        Assert.Equal(new Vector2(14, 10), f.ScreenPosition);
        // Both clicks use index 0 but have separate records: the first still stands at (14, 10)
        // while this one is at (20, 10).
        var second = Assert.Single(input.FingersDownThisFrame);
        Assert.Equal(new Vector2(20, 10), second.ScreenPosition);
        h.Step(1);
        Assert.Same(second, Assert.Single(input.FingersUpThisFrame));
        Assert.Empty(input.Fingers);
        h.Step(1);
        Assert.Empty(input.FingersUpThisFrame);
        // The listener got four separate events in their true order, although they were queued
        // within one frame.
        Assert.Equal(new[] { "down 0", "up 0", "down 0", "up 0" }, a.Seen);
    }

    [Fact]
    public void Finger_events_reach_listeners_in_order_and_a_new_touch_takes_over()
    {
        var (h, input) = Host();
        var a = h.Scene.CreateObject("a").AddComponent<FingerListener>();
        var b = h.Scene.CreateObject("b").AddComponent<FingerListener>();
        input.QueueFingerDown(1, new Vector2(10, 10));
        h.Step(1);
        input.QueueFingerDown(2, new Vector2(50, 10));
        h.Step(1);
        // Finger 2 takes over the drag while finger 1 is still down.
        Assert.Equal(2, a.Dragging?.Index);
        input.QueueFingerUp(1, new Vector2(10, 10));
        h.Step(1);
        // Finger 1 lifts, but the drag belongs to finger 2 and goes on.
        Assert.Equal(2, a.Dragging?.Index);
        input.QueueFingerUp(2, new Vector2(50, 10));
        h.Step(1);
        Assert.Null(a.Dragging);
        Assert.Equal(new[] { "down 1", "down 2", "up 1", "up 2" }, a.Seen);
        // Listener a disables itself while handling the lift of finger 2, and b must still hear of
        // that lift.
        Assert.Equal(a.Seen, b.Seen);

        input.QueueFingerDown(3, Vector2.Zero);
        h.Step(1);
        // Both listeners switched themselves off at finger 2, so the third finger adds nothing to
        // the four entries.
        Assert.Equal(4, a.Seen.Count);
    }

    [Fact]
    public void Odd_finger_sequences_are_repaired_not_fatal()
    {
        var (h, input) = Host();
        input.QueueFingerMove(5, Vector2.One);  // never went down
        input.QueueFingerUp(6, Vector2.One);    // never went down
        input.QueueFingerDown(0, new Vector2(1, 1));
        input.QueueFingerDown(0, new Vector2(9, 9)); // a lost lift: the first press ends
        h.Step(1);
        // Both presses land in this frame, and the first is lifted in it as well to make way for
        // the second, so one finger remains.
        Assert.Equal(2, input.FingersDownThisFrame.Count);
        Assert.Single(input.FingersUpThisFrame);
        Assert.Equal(new Vector2(9, 9), Assert.Single(input.Fingers).ScreenPosition);
        // Impossible arguments are refused when they are queued, where the faulty caller is still
        // on the stack.
        Assert.Throws<ArgumentOutOfRangeException>(() => input.QueueFingerDown(-1, Vector2.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => input.SetKey(Key.None, true));
        Assert.Throws<ArgumentOutOfRangeException>(() => input.SetKey((Key)9999, true));
    }

    [Fact]
    public void The_back_key_is_escape_the_phone_back_button_or_the_gamepad_back_button_for_one_frame()
    {
        var (h, input) = Host();
        // The values are: connected, left stick, right stick, left trigger, right trigger and
        // buttons.
        var pad = new GamepadState(true, Vector2.Zero, Vector2.Zero, 0, 0, GamepadButtons.Back);
        var results = new List<bool>();
        input.SetKey(Key.Escape, true); h.Step(1); results.Add(input.BackKeyDown);
        // Escape is still held, so the press is not reported a second time.
        h.Step(1); results.Add(input.BackKeyDown);
        input.SetKey(Key.Escape, false);
        input.SetGamepad(pad); h.Step(1); results.Add(input.BackKeyDown);
        h.Step(1); results.Add(input.BackKeyDown);
        // Disconnecting the pad releases the buttons it held, so Back reports a lift instead of
        // staying stuck down.
        input.SetGamepad(GamepadState.Disconnected); h.Step(1); results.Add(input.GetButtonUp(GamepadButtons.Back));
        input.SetKey(Key.Back, true); h.Step(1); results.Add(input.BackKeyDown);
        Assert.Equal(new[] { true, false, true, false, true, true }, results);
    }

    /// <summary>
    /// After the name, keys and pad come the on-screen throttle and then the expected steer,
    /// throttle, brake and handbrake. The half-right row fits a dead zone of 0.15 with the rest
    /// rescaled: (0.575 - 0.15) / 0.85 = 0.5. Steering sources add and are clamped to 1, while the
    /// on-screen pedal and the trigger are not added: 0.6 against 0.3 gives 0.6.
    /// </summary>
    public static TheoryData<string, Key[], GamepadState, float, float, float, float, bool> DriveCases => new()
    {
        { "nothing", [], default, 0, 0, 0, 0, false },
        { "W and D", [Key.W, Key.D], default, 0, 1, 1, 0, false },
        { "arrows left and down", [Key.Left, Key.Down], default, 0, -1, 0, 1, false },
        { "A and D cancel", [Key.A, Key.D], default, 0, 0, 0, 0, false },
        { "space", [Key.Space], default, 0, 0, 0, 0, true },
        { "stick inside the dead zone", [], new(true, new(0.1f, 0), default, 0, 0, 0), 0, 0, 0, 0, false },
        { "stick half right, triggers", [], new(true, new(0.575f, 0), default, 0.25f, 0.75f, GamepadButtons.A), 0, 0.5f, 0.75f, 0.25f, true },
        { "key and stick add up and clamp", [Key.D], new(true, new(0.8f, 0), default, 0, 0, 0), 0, 1, 0, 0, false },
        { "on-screen pedal beats a lighter trigger", [], new(true, default, default, 0, 0.3f, 0), 0.6f, 0, 0.6f, 0, false },
        { "a disconnected pad counts nothing", [], new(false, new(1, 0), default, 1, 1, GamepadButtons.A), 0, 0, 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(DriveCases))]
    public void Driving_axes_combine_keys_gamepad_and_on_screen_controls(
        string _, Key[] keys, GamepadState pad, float onScreenThrottle, float steer, float throttle, float brake, bool handbrake)
    {
        var (h, input) = Host();
        foreach (var k in keys) input.SetKey(k, true);
        input.SetGamepad(pad);
        input.OnScreen.Throttle = onScreenThrottle;
        h.Step(1);
        var d = input.Drive;
        // Compared to four decimals, since rescaling the stick leaves a rounding error.
        Assert.Equal(steer, d.Steer, 4);
        Assert.Equal(throttle, d.Throttle, 4);
        Assert.Equal(brake, d.Brake, 4);
        Assert.Equal(handbrake, d.Handbrake);
    }

    [Fact]
    public void On_screen_driving_values_are_cleared_with_the_scene()
    {
        var (h, input) = Host();
        input.OnScreen.Throttle = 1f;
        input.OnScreen.Steer = -1f;
        // Loading the scene that is already open clears the values too, so a control removed while
        // pressed leaves no throttle behind.
        h.Load("s");
        Assert.Equal((0f, 0f), (input.Throttle, input.Steer));
    }

    [Fact]
    public void Wheel_notches_add_up_for_one_frame_and_the_pointer_is_remembered()
    {
        var (h, input) = Host();
        // Until a position is reported there is no pointer, which tells it apart from one resting
        // at the origin.
        Assert.False(input.HasPointer);
        input.QueueWheel(1);
        input.QueueWheel(2);
        input.SetPointerPosition(new Vector2(640, 360));
        h.Step(1);
        Assert.Equal(3f, input.WheelDelta);
        Assert.Equal((true, new Vector2(640, 360)), (input.HasPointer, input.PointerPosition));
        // The wheel is a per-frame amount and falls back to zero when nothing new is queued.
        h.Step(1);
        Assert.Equal(0f, input.WheelDelta);
    }

    [Fact]
    public void Applying_a_frame_of_input_allocates_nothing_in_steady_play()
    {
        var (h, input) = Host();
        input.QueueFingerDown(1, Vector2.Zero);
        // Runs two frames ahead of the measurement, so the work of the finger's landing is not
        // counted.
        h.Step(2);
        // The counter covers this thread alone, so tests running in parallel cannot disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            input.QueueFingerMove(1, new Vector2(i, i));
            input.SetKey(Key.W, i % 2 == 0);
            input.SetKey(Key.H, true); // a tap every frame: its release waits a frame
            input.SetKey(Key.H, false);
            input.SetGamepad(new GamepadState(true, new Vector2(0.5f, 0), default, 0, 1, GamepadButtons.None));
            // Applies the queue directly instead of stepping the host, which keeps the engine's
            // own work out of the count.
            input.ApplyQueue(0.016f);
            _ = input.Drive;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
