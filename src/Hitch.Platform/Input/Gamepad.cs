using System.Numerics;

namespace Hitch.Platform.Input;

/// <summary>Gamepad buttons by position (Xbox naming: A is the bottom face button).</summary>
[Flags]
public enum GamepadButtons : uint
{
    None = 0,
    A = 1 << 0,
    B = 1 << 1,
    X = 1 << 2,
    Y = 1 << 3,
    LeftBumper = 1 << 4,
    RightBumper = 1 << 5,
    /// <summary>The small left middle button (Back / Select / View); the game's back key.</summary>
    Back = 1 << 6,
    Start = 1 << 7,
    Guide = 1 << 8,
    LeftStick = 1 << 9,
    RightStick = 1 << 10,
    DpadUp = 1 << 11,
    DpadDown = 1 << 12,
    DpadLeft = 1 << 13,
    DpadRight = 1 << 14,
}

/// <summary>
/// One gamepad's state as the host read it this frame.
/// Sticks are −1..1 per axis with x to the right and y downwards (as the devices report);
/// triggers are 0 (released) .. 1 (fully pressed). A backend whose triggers rest at −1 maps (v + 1) / 2.
/// </summary>
public readonly record struct GamepadState(
    bool Connected,
    Vector2 LeftStick,
    Vector2 RightStick,
    float LeftTrigger,
    float RightTrigger,
    GamepadButtons Buttons)
{
    public static readonly GamepadState Disconnected = default;

    public bool IsDown(GamepadButtons button) => (Buttons & button) != 0;
}
