using System.Numerics;
using Raylib_cs;
using Hitch.Platform.Input;

namespace Hitch.Desktop.InputFeed;

/// <summary>
/// Reads raylib's input once per frame and queues it on the engine's input model: the mouse as finger 0 (and as
/// the pointer), real touch points as fingers 1 and up, every key the model knows, the first connected gamepad and
/// the wheel. Positions are logical window pixels, the same the UI is drawn in.
/// raylib keeps the state of keys and buttons as of its last poll, so a press and release between two polls is
/// invisible there. Key taps are recovered from raylib's queue of pressed keys, mouse clicks from
/// <see cref="WindowHooks"/>; both are queued as a press and a release, and the model holds them for one frame.
/// </summary>
internal sealed class WindowInput
{
    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k > Key.Back).Distinct().ToArray();
    private readonly InputSystem input;
    // Per key code: pressed since the last poll (from raylib's queue), and the state last fed to the model.
    private readonly bool[] pressedInPoll = new bool[InputSystem.KeyCount];
    private readonly bool[] fedDown = new bool[InputSystem.KeyCount];
    private bool clickedInPoll;
    private readonly List<WindowHooks.ButtonEvent> buttonEvents = new(8);
    private bool mouseDown;
    private readonly Dictionary<int, int> touchFinger = new();
    private readonly HashSet<int> touchSeen = new();
    private readonly List<int> touchGone = new();
    private int nextTouchFinger = 1;

    public WindowInput(InputSystem input) => this.input = input;

    /// <summary>Ignore the mouse (scripted runs: a pointer resting on a button would change its colour).</summary>
    public bool IgnoreMouse { get; set; }

    /// <summary>Reads what raylib gathered in its last poll; call once per frame, before <see cref="Feed"/> and <see cref="WentDown"/>.</summary>
    public void Poll()
    {
        Array.Clear(pressedInPoll);
        // raylib's queue holds 16 presses per poll, far more than a person types in a frame.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (code > 0 && code < InputSystem.KeyCount) pressedInPoll[code] = true;
        buttonEvents.Clear();
        WindowHooks.Take(buttonEvents);
        // Without the hook only a press still held at the poll is seen.
        clickedInPoll = Raylib.IsMouseButtonPressed(MouseButton.Left);
    }

    /// <summary>The key was pressed since the last poll, however briefly (the window's own keys: F3, F11, F12).</summary>
    public bool WentDown(KeyboardKey key) => (int)key > 0 && (int)key < InputSystem.KeyCount && pressedInPoll[(int)key];

    public void Feed()
    {
        foreach (var k in Keys)
        {
            int code = (int)k;
            bool down = Raylib.IsKeyDown((KeyboardKey)code);
            if (pressedInPoll[code])
            {
                // Pressed again while held means it was let go in between.
                if (fedDown[code]) input.SetKey(k, false);
                input.SetKey(k, true);
            }
            input.SetKey(k, down);
            fedDown[code] = down;
        }
        FeedMouse();
        FeedTouches();
        input.SetGamepad(ReadGamepad());
    }

    private void FeedMouse()
    {
        if (IgnoreMouse) return;
        var pos = Raylib.GetMousePosition();
        input.SetPointerPosition(pos);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.QueueWheel(wheel);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (WindowHooks.Installed)
        {
            foreach (var e in buttonEvents)
            {
                if (e.Down)
                {
                    if (mouseDown) input.QueueFingerUp(0, e.Position);
                    input.QueueFingerDown(0, e.Position);
                    mouseDown = true;
                }
                else if (mouseDown)
                {
                    input.QueueFingerMove(0, e.Position);
                    input.QueueFingerUp(0, e.Position);
                    mouseDown = false;
                }
            }
        }
        else if (clickedInPoll)
        {
            if (mouseDown) input.QueueFingerUp(0, pos);
            input.QueueFingerDown(0, pos);
            mouseDown = true;
        }
        if (mouseDown) input.QueueFingerMove(0, pos);
        if (mouseDown && !down) { input.QueueFingerUp(0, pos); mouseDown = false; }
    }

    private void FeedTouches()
    {
        int count = Raylib.GetTouchPointCount();
        touchSeen.Clear();
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var pos = Raylib.GetTouchPosition(i);
            touchSeen.Add(id);
            if (!touchFinger.TryGetValue(id, out int finger))
            {
                finger = nextTouchFinger++;
                touchFinger[id] = finger;
                input.QueueFingerDown(finger, pos);
            }
            else input.QueueFingerMove(finger, pos);
        }
        touchGone.Clear();
        foreach (var (id, _) in touchFinger)
            if (!touchSeen.Contains(id)) touchGone.Add(id);
        foreach (var id in touchGone)
        {
            input.QueueFingerUp(touchFinger[id], input.GetFinger(touchFinger[id])?.ScreenPosition ?? Vector2.Zero);
            touchFinger.Remove(id);
        }
        if (touchFinger.Count == 0) nextTouchFinger = 1;
    }

    private static GamepadState ReadGamepad()
    {
        for (int pad = 0; pad < 4; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            var b = GamepadButtons.None;
            void Map(GamepadButton rb, GamepadButtons gb) { if (Raylib.IsGamepadButtonDown(pad, rb)) b |= gb; }
            Map(GamepadButton.RightFaceDown, GamepadButtons.A);
            Map(GamepadButton.RightFaceRight, GamepadButtons.B);
            Map(GamepadButton.RightFaceLeft, GamepadButtons.X);
            Map(GamepadButton.RightFaceUp, GamepadButtons.Y);
            Map(GamepadButton.LeftTrigger1, GamepadButtons.LeftBumper);
            Map(GamepadButton.RightTrigger1, GamepadButtons.RightBumper);
            Map(GamepadButton.MiddleLeft, GamepadButtons.Back);
            Map(GamepadButton.MiddleRight, GamepadButtons.Start);
            Map(GamepadButton.Middle, GamepadButtons.Guide);
            Map(GamepadButton.LeftThumb, GamepadButtons.LeftStick);
            Map(GamepadButton.RightThumb, GamepadButtons.RightStick);
            Map(GamepadButton.LeftFaceUp, GamepadButtons.DpadUp);
            Map(GamepadButton.LeftFaceDown, GamepadButtons.DpadDown);
            Map(GamepadButton.LeftFaceLeft, GamepadButtons.DpadLeft);
            Map(GamepadButton.LeftFaceRight, GamepadButtons.DpadRight);
            float Axis(GamepadAxis a) => Raylib.GetGamepadAxisMovement(pad, a);
            // raylib's triggers rest at -1.
            return new GamepadState(true,
                new Vector2(Axis(GamepadAxis.LeftX), Axis(GamepadAxis.LeftY)),
                new Vector2(Axis(GamepadAxis.RightX), Axis(GamepadAxis.RightY)),
                (Axis(GamepadAxis.LeftTrigger) + 1f) / 2f,
                (Axis(GamepadAxis.RightTrigger) + 1f) / 2f,
                b);
        }
        return GamepadState.Disconnected;
    }

    /// <summary>Loads SDL-format gamepad mappings from the config directory, so new pads work without an update of the game.</summary>
    public static void LoadGamepadMappings(string configDirectory, Action<string> log)
    {
        var path = Path.Combine(configDirectory, "gamecontrollerdb.txt");
        if (!File.Exists(path)) return;
        try
        {
            int n = Raylib.SetGamepadMappings(File.ReadAllText(path));
            log($"Gamepad mappings loaded from {path} ({n})");
        }
        catch (IOException ex)
        {
            log($"Gamepad mappings in {path} could not be read: {ex.Message}");
        }
    }
}
