using System.Numerics;

namespace Hitch.Platform.Input;

/// <summary>
/// One finger on the screen from the moment it touches down until it is lifted. The mouse is finger 0
/// (while its left button is held); touches are fingers 1 and up. Positions are screen pixels of the window,
/// origin top-left, y downwards. The record is updated in place every frame, so a component may keep the
/// reference it got from the finger-down event and read its movement each frame. After its lift frame the
/// record is no longer updated; a new touch gets a new record.
/// </summary>
public sealed class Finger
{
    private readonly InputSystem owner;

    internal Finger(InputSystem owner, int index, Vector2 position)
    {
        this.owner = owner;
        Index = index;
        ScreenPosition = StartScreenPosition = LastScreenPosition = position;
    }

    /// <summary>0 for the mouse, 1 and up for touches (the host's touch id + 1).</summary>
    public int Index { get; }
    public bool IsMouse => Index == 0;

    /// <summary>Where the finger is now, in screen pixels.</summary>
    public Vector2 ScreenPosition { get; internal set; }
    /// <summary>Where it touched down, in screen pixels.</summary>
    public Vector2 StartScreenPosition { get; }
    /// <summary>Where it was at the end of the previous frame (its touch-down point in its first frame).</summary>
    public Vector2 LastScreenPosition { get; internal set; }
    /// <summary>Movement since the previous frame in screen pixels (0 in a frame without movement).</summary>
    public Vector2 ScreenDelta => ScreenPosition - LastScreenPosition;

    /// <summary>Real seconds since touch-down (0 in its first frame). Real time: touch handling ignores the time scale.</summary>
    public float Age { get; internal set; }

    /// <summary>True from touch-down until the frame it is lifted.</summary>
    public bool IsDown { get; internal set; } = true;
    /// <summary>Touched down in this frame.</summary>
    public bool WentDown => DownFrame == owner.FrameSerial;
    /// <summary>Lifted in this frame.</summary>
    public bool WentUp => UpFrame == owner.FrameSerial;

    /// <summary>
    /// The user interface took this finger: it touched down on a UI element that blocks input
    /// (a button, a panel). Gameplay ignores such fingers.
    /// </summary>
    public bool ConsumedByUI { get; set; }

    internal int DownFrame = -1;
    internal int UpFrame = -1;
    // What the user interface pressed with this finger (its button), kept until the lift.
    internal object? UIPress;

    public override string ToString() => $"Finger {Index} at {ScreenPosition}";
}
