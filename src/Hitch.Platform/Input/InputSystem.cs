using Hitch.Platform.Scenes;
using System.Numerics;

namespace Hitch.Platform.Input;

/// <summary>Takes the fingers first, before gameplay sees them (the user interface's event system).</summary>
public interface IFingerRouter
{
    void OnFingerDown(Finger finger);
    void OnFingerUp(Finger finger);
}

/// <summary>
/// Values that on-screen controls (pedals, wheel, tilt) write for the driving axes; the input combines them
/// with keys and gamepad. They hold what was last written: a control writes 0 when released.
/// </summary>
public sealed class OnScreenDriveControls
{
    /// <summary>−1 (full left) .. 1 (full right).</summary>
    public float Steer { get; set; }
    /// <summary>0 .. 1.</summary>
    public float Throttle { get; set; }
    /// <summary>0 .. 1.</summary>
    public float Brake { get; set; }
    public bool Handbrake { get; set; }
    public bool Horn { get; set; }
    /// <summary>The frame in which the on-screen camera control was last pressed (−1: never).</summary>
    public int CameraPressedFrame { get; set; } = -1;

    public void Clear()
    {
        Steer = Throttle = Brake = 0f;
        Handbrake = Horn = false;
        CameraPressedFrame = -1;
    }
}

/// <summary>The driving axes of one moment: steer −1..1 (right positive), throttle 0..1, brake 0..1, handbrake.</summary>
public readonly record struct DriveInput(float Steer, float Throttle, float Brake, bool Handbrake);

/// <summary>
/// The input model, independent of any window library. The host queues what happened since the last frame
/// (<see cref="QueueFingerDown"/>, <see cref="QueueFingerMove"/>, <see cref="QueueFingerUp"/>, <see cref="SetKey"/>,
/// <see cref="SetGamepad"/>, <see cref="QueueWheel"/>, <see cref="SetPointerPosition"/>); the engine applies the queue
/// in order at the start of the next frame (<see cref="IEngineSystem.BeginFrame"/>), so "went down this frame"
/// holds for exactly one frame and tests inject events exactly as the window does.
/// Screen positions are window pixels, origin top-left, y downwards.
/// </summary>
public sealed class InputSystem : IEngineSystem
{
    /// <summary>Size of the key state tables; every <see cref="Key"/> value is below it.</summary>
    public const int KeyCount = 512;

    /// <summary>Stick travel ignored around the centre (fraction of full travel).</summary>
    public float StickDeadZone { get; set; } = 0.15f;

    private enum EventKind : byte { FingerDown, FingerMove, FingerUp, Key }

    private readonly record struct QueuedEvent(EventKind Kind, int Id, Vector2 Position, bool Down);

    private List<QueuedEvent> queue = new(32), processing = new(32);
    // Events held back to the next frame: the release of something pressed in the same frame, and what follows it.
    private List<QueuedEvent> deferred = new(4), carried = new(4);
    private readonly bool[] held = new bool[KeyCount];
    private readonly int[] downFrame = new int[KeyCount];
    private readonly int[] upFrame = new int[KeyCount];
    private readonly List<Finger> fingers = new(8);
    private readonly List<Finger> fingersDown = new(4);
    private readonly List<Finger> fingersUp = new(4);
    private GamepadState gamepad, previousGamepad, pendingGamepad;
    private float pendingWheel;
    private Vector2 pendingPointer;
    private bool pendingHasPointer;
    private Engine? engine;

    public InputSystem()
    {
        Array.Fill(downFrame, -1);
        Array.Fill(upFrame, -1);
    }

    /// <summary>The input system of this engine, created and added on first use.</summary>
    public static InputSystem Of(Engine engine)
    {
        var s = engine.GetService<InputSystem>();
        if (s != null) return s;
        s = new InputSystem();
        engine.AddSystem(s);
        return s;
    }

    /// <summary>Counts applied frames; "this frame" means the frame that last applied the queue.</summary>
    internal int FrameSerial { get; private set; }

    /// <summary>The user interface's event system; it sees every finger event before the C# events fire.</summary>
    public IFingerRouter? Router { get; set; }

    // ---- Host side: queue what happened ----

    /// <summary>A finger touched down (mouse: finger 0 on left-button press). A second down of a held finger lifts it first.</summary>
    public void QueueFingerDown(int index, Vector2 screenPosition) => Enqueue(new(EventKind.FingerDown, CheckFinger(index), screenPosition, true));

    /// <summary>A held finger moved to <paramref name="screenPosition"/>. Moves of fingers that are not down are ignored.</summary>
    public void QueueFingerMove(int index, Vector2 screenPosition) => Enqueue(new(EventKind.FingerMove, CheckFinger(index), screenPosition, true));

    /// <summary>A finger was lifted at <paramref name="screenPosition"/>. Lifts of fingers that are not down are ignored.</summary>
    public void QueueFingerUp(int index, Vector2 screenPosition) => Enqueue(new(EventKind.FingerUp, CheckFinger(index), screenPosition, false));

    /// <summary>A key's state. Calling it every frame with the current state is fine; repeats change nothing.
    /// A press and release queued for the same frame (a tap shorter than a frame) go down and are held in that frame
    /// and go up in the next, so code that only looks at held keys still sees the tap.</summary>
    public void SetKey(Key key, bool down)
    {
        int k = (int)key;
        if (k <= 0 || k >= KeyCount) throw new ArgumentOutOfRangeException(nameof(key), key, "not a key this input knows");
        Enqueue(new(EventKind.Key, k, default, down));
    }

    /// <summary>The gamepad's state for the next frame (the last call before the frame wins).</summary>
    public void SetGamepad(in GamepadState state) => pendingGamepad = state;

    /// <summary>Mouse wheel movement in notches, positive away from the user; calls before a frame add up.</summary>
    public void QueueWheel(float notches)
    {
        if (float.IsFinite(notches)) pendingWheel += notches;
    }

    /// <summary>Where the mouse pointer is (also when no button is held); for hover and pointer steering.</summary>
    public void SetPointerPosition(Vector2 screenPosition)
    {
        pendingPointer = screenPosition;
        pendingHasPointer = true;
    }

    private static int CheckFinger(int index) =>
        index >= 0 ? index : throw new ArgumentOutOfRangeException(nameof(index), index, "finger index must be 0 (mouse) or more");

    private void Enqueue(in QueuedEvent e) => queue.Add(e);

    // ---- Frame ----

    void IEngineSystem.BeginFrame(Engine engine)
    {
        this.engine = engine;
        ApplyQueue(engine.Time.UnscaledDeltaTime);
    }

    void IEngineSystem.SceneUnloading(Engine engine, Scene scene) => OnScreen.Clear();

    /// <summary>Applies the queued events as one frame; the engine calls it at the start of each frame.</summary>
    internal void ApplyQueue(float realDeltaSeconds)
    {
        FrameSerial++;

        // Held fingers remember where this frame starts.
        for (int i = 0; i < fingers.Count; i++)
        {
            var f = fingers[i];
            f.LastScreenPosition = f.ScreenPosition;
            f.Age += realDeltaSeconds;
        }
        fingersDown.Clear();
        fingersUp.Clear();

        previousGamepad = gamepad;
        gamepad = pendingGamepad;
        WheelDelta = pendingWheel;
        pendingWheel = 0f;
        if (pendingHasPointer) { PointerPosition = pendingPointer; HasPointer = true; }

        (queue, processing) = (processing, queue);
        // What the last frame held back comes first: it happened before anything queued since.
        (deferred, carried) = (carried, deferred);
        for (int i = 0; i < carried.Count; i++) Apply(carried[i]);
        carried.Clear();
        for (int i = 0; i < processing.Count; i++) Apply(processing[i]);
        processing.Clear();
    }

    private void Apply(in QueuedEvent e)
    {
        if (Defers(e)) { deferred.Add(e); return; }
        switch (e.Kind)
        {
            case EventKind.Key: ApplyKey(e.Id, e.Down); break;
            case EventKind.FingerDown:
            {
                var old = Held(e.Id);
                if (old != null) Lift(old, old.ScreenPosition);
                var f = new Finger(this, e.Id, e.Position) { DownFrame = FrameSerial };
                fingers.Add(f);
                fingersDown.Add(f);
                if (f.IsMouse) PointerPosition = e.Position;
                Router?.OnFingerDown(f);
                Raise(FingerDown, f, "finger-down listener");
                break;
            }
            case EventKind.FingerMove:
            {
                var f = Held(e.Id);
                if (f != null) f.ScreenPosition = e.Position;
                break;
            }
            case EventKind.FingerUp:
            {
                var f = Held(e.Id);
                if (f != null) Lift(f, e.Position);
                break;
            }
        }
    }

    /// <summary>
    /// A release of a key or finger that went down this frame waits for the next frame, and so does every later event
    /// of that key or finger, which keeps their order. So a press shorter than a frame is seen as held for one frame.
    /// </summary>
    private bool Defers(in QueuedEvent e)
    {
        bool isKey = e.Kind == EventKind.Key;
        for (int i = 0; i < deferred.Count; i++)
            if ((deferred[i].Kind == EventKind.Key) == isKey && deferred[i].Id == e.Id) return true;
        return e.Kind switch
        {
            EventKind.Key => !e.Down && held[e.Id] && downFrame[e.Id] == FrameSerial,
            EventKind.FingerUp => Held(e.Id) is { } f && f.DownFrame == FrameSerial,
            _ => false,
        };
    }

    private void Lift(Finger f, Vector2 position)
    {
        f.ScreenPosition = position;
        f.IsDown = false;
        f.UpFrame = FrameSerial;
        fingers.Remove(f);
        fingersUp.Add(f);
        Router?.OnFingerUp(f);
        Raise(FingerUp, f, "finger-up listener");
    }

    private void Raise(Action<Finger>? handlers, Finger f, string what)
    {
        if (handlers == null) return;
        // Listeners may unsubscribe inside the delivery; the invocation list is a snapshot, so the rest still get it.
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<Finger>)d)(f); }
            catch (Exception ex) when (engine != null)
            {
                engine.ReportException(ex, what);
            }
        }
    }

    private Finger? Held(int index)
    {
        for (int i = 0; i < fingers.Count; i++)
            if (fingers[i].Index == index) return fingers[i];
        return null;
    }

    private void ApplyKey(int k, bool down)
    {
        if (held[k] == down) return;
        held[k] = down;
        if (down) downFrame[k] = FrameSerial;
        else upFrame[k] = FrameSerial;
    }

    // ---- Game side: fingers ----

    /// <summary>Raised when a finger touches down, after the user interface saw it (see <see cref="Finger.ConsumedByUI"/>).</summary>
    public event Action<Finger>? FingerDown;
    /// <summary>Raised when a finger is lifted; the record carries its final position.</summary>
    public event Action<Finger>? FingerUp;

    /// <summary>Fingers held now, including those that touched down this frame.</summary>
    public IReadOnlyList<Finger> Fingers => fingers;
    /// <summary>Fingers that touched down this frame, in order.</summary>
    public IReadOnlyList<Finger> FingersDownThisFrame => fingersDown;
    /// <summary>Fingers lifted this frame, in order.</summary>
    public IReadOnlyList<Finger> FingersUpThisFrame => fingersUp;

    /// <summary>The held finger with that index, if any.</summary>
    public Finger? GetFinger(int index) => Held(index);

    /// <summary>Mouse pointer position in screen pixels (the last one the host set).</summary>
    public Vector2 PointerPosition { get; private set; }
    /// <summary>The host reports a pointer (a mouse); false on touch-only or headless runs.</summary>
    public bool HasPointer { get; private set; }

    /// <summary>Wheel notches of this frame, positive away from the user.</summary>
    public float WheelDelta { get; private set; }

    // ---- Keys ----

    /// <summary>The key is held.</summary>
    public bool GetKey(Key key) => InRange(key) && held[(int)key];
    /// <summary>The key went down this frame.</summary>
    public bool GetKeyDown(Key key) => InRange(key) && downFrame[(int)key] == FrameSerial;
    /// <summary>The key went up this frame.</summary>
    public bool GetKeyUp(Key key) => InRange(key) && upFrame[(int)key] == FrameSerial;

    private static bool InRange(Key key) => (int)key > 0 && (int)key < KeyCount;

    /// <summary>The back key went down this frame: Escape, the phone's back button, or the gamepad's Back button. While
    /// game time is held (an advert covers the window) the key is the advert's and reads as not pressed.</summary>
    public bool BackKeyDown => engine?.Time.IsHeld != true && backUsedFrame != FrameSerial && RawBackKeyDown;

    private int backUsedFrame = -1;

    /// <summary>The back key's press of this frame was used (it closed a dialog): <see cref="BackKeyDown"/> reads false
    /// for the rest of the frame, so the screen beneath does not act on it too.</summary>
    public void ConsumeBack() => backUsedFrame = FrameSerial;

    /// <summary>The back key went down this frame, whatever holds game time.</summary>
    public bool RawBackKeyDown => GetKeyDown(Key.Escape) || GetKeyDown(Key.Back) || GetButtonDown(GamepadButtons.Back);

    // ---- Gamepad ----

    public GamepadState Gamepad => gamepad;
    public bool GetButton(GamepadButtons button) => gamepad.Connected && gamepad.IsDown(button);
    public bool GetButtonDown(GamepadButtons button) => GetButton(button) && !(previousGamepad.Connected && previousGamepad.IsDown(button));
    public bool GetButtonUp(GamepadButtons button) => previousGamepad.Connected && previousGamepad.IsDown(button) && !GetButton(button);

    // ---- Driving ----

    /// <summary>Written by on-screen driving controls; cleared when a scene unloads.</summary>
    public OnScreenDriveControls OnScreen { get; } = new();

    /// <summary>Which keys and pad buttons drive; the settings replace it.</summary>
    public KeyBindings Bindings { get; set; } = new();

    /// <summary>Either key of the action is held (or its pad button).</summary>
    public bool ActionHeld(DriveAction action)
    {
        var b = Bindings;
        return GetKey(b.Get(action, 0)) || GetKey(b.Get(action, 1)) || (b.PadButton(action) is var p && p != GamepadButtons.None && GetButton(p));
    }

    /// <summary>A key of the action (or its pad button) went down this frame.</summary>
    public bool ActionDown(DriveAction action)
    {
        var b = Bindings;
        return GetKeyDown(b.Get(action, 0)) || GetKeyDown(b.Get(action, 1)) || (b.PadButton(action) is var p && p != GamepadButtons.None && GetButtonDown(p));
    }

    /// <summary>A key (not a pad button) of the action is held: digital steering is eased in by the vehicle.</summary>
    public bool ActionKeyHeld(DriveAction action) => GetKey(Bindings.Get(action, 0)) || GetKey(Bindings.Get(action, 1));

    /// <summary>
    /// −1..1, right positive: the steer keys (digital, W/A/S/D and the arrows unless rebound), the left stick's x
    /// (past the dead zone) and the on-screen steering, added and clamped. Smoothing is the vehicle's business.
    /// </summary>
    public float Steer
    {
        get
        {
            float s = 0f;
            if (ActionHeld(DriveAction.SteerLeft)) s -= 1f;
            if (ActionHeld(DriveAction.SteerRight)) s += 1f;
            if (gamepad.Connected) s += DeadZone(gamepad.LeftStick.X);
            s += OnScreen.Steer;
            return Math.Clamp(s, -1f, 1f);
        }
    }

    /// <summary>0..1: the throttle keys, the right trigger, the on-screen accelerator; the largest wins.</summary>
    public float Throttle
    {
        get
        {
            float t = ActionHeld(DriveAction.Throttle) ? 1f : 0f;
            if (gamepad.Connected) t = Math.Max(t, gamepad.RightTrigger);
            return Math.Clamp(Math.Max(t, OnScreen.Throttle), 0f, 1f);
        }
    }

    /// <summary>0..1: the brake keys, the left trigger, the on-screen brake; the largest wins. Vehicles reverse on a held brake at rest.</summary>
    public float Brake
    {
        get
        {
            float b = ActionHeld(DriveAction.Brake) ? 1f : 0f;
            if (gamepad.Connected) b = Math.Max(b, gamepad.LeftTrigger);
            return Math.Clamp(Math.Max(b, OnScreen.Brake), 0f, 1f);
        }
    }

    /// <summary>The handbrake keys (Space), its pad button (A) or the on-screen handbrake.</summary>
    public bool Handbrake => ActionHeld(DriveAction.Handbrake) || OnScreen.Handbrake;

    public DriveInput Drive => new(Steer, Throttle, Brake, Handbrake);

    private float DeadZone(float v)
    {
        float a = MathF.Abs(v);
        if (!(a > StickDeadZone)) return 0f;
        return MathF.Sign(v) * Math.Min(1f, (a - StickDeadZone) / (1f - StickDeadZone));
    }
}
