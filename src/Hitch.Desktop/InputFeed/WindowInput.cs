using System.Numerics;
using Raylib_cs;

namespace Hitch.Desktop.InputFeed;

/// <summary>The pointer as the UI sees it this frame: the mouse, in logical window pixels.</summary>
internal readonly record struct PointerState(Vector2 Position, bool Down, bool Pressed, bool Released);

/// <summary>Reads raylib's input once per frame.</summary>
internal static class WindowInput
{
    public static PointerState Pointer() => new(
        Raylib.GetMousePosition(),
        Raylib.IsMouseButtonDown(MouseButton.Left),
        Raylib.IsMouseButtonPressed(MouseButton.Left),
        Raylib.IsMouseButtonReleased(MouseButton.Left));

    /// <summary>Loads SDL-format gamepad mappings from the config directory, so new pads can be added without an update.</summary>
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
