using System.Runtime.InteropServices;

namespace Hitch.Desktop;

/// <summary>
/// Tells whether a window can be opened, before raylib tries: without a display its window set-up crashes the
/// process in native code, which no handler can catch.
/// </summary>
internal static partial class DisplayCheck
{
    /// <summary>Null when a display is there; otherwise what is wrong, as a sentence for the player.</summary>
    public static string? Problem(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = env("DISPLAY");
        var wayland = env("WAYLAND_DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return string.IsNullOrWhiteSpace(wayland)
                ? "No display found: DISPLAY is not set. Start the game from a desktop session, or use --headless."
                : "Only a Wayland display was found: the game's window needs X11 (XWayland). Set DISPLAY, or use --headless.";
        }
        return CanOpenX11(display) ? null : $"Cannot connect to the X display \"{display}\". Is the display server running? Use --headless to play without a window.";
    }

    /// <summary>Asks libX11 itself, on a worker thread so that a display that never answers cannot hang the start.</summary>
    private static bool CanOpenX11(string display)
    {
        bool ok = false;
        var t = new Thread(() =>
        {
            try
            {
                var d = XOpenDisplay(display);
                if (d != IntPtr.Zero)
                {
                    ok = true;
                    XCloseDisplay(d);
                }
            }
            catch (DllNotFoundException) { ok = SocketExists(display); }
            catch (EntryPointNotFoundException) { ok = SocketExists(display); }
        }) { IsBackground = true, Name = "display check" };
        t.Start();
        return t.Join(TimeSpan.FromSeconds(5)) && ok;
    }

    /// <summary>":N" or ":N.S" (local) has a socket file; anything else is trusted.</summary>
    internal static bool SocketExists(string display)
    {
        if (!display.StartsWith(':')) return true;
        var number = display[1..].Split('.')[0];
        return int.TryParse(number, out var n) && File.Exists($"/tmp/.X11-unix/X{n}");
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
