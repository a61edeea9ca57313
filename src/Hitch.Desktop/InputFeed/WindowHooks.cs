using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Hitch.Desktop.InputFeed;

/// <summary>
/// Callbacks chained in front of raylib's own GLFW ones. The mouse-button one sees every press and release as it
/// happens, in order: raylib itself keeps only the button state at each poll, so a click whose press and release
/// arrive in the same poll leaves no trace there at all. The key one keeps F12 from raylib, whose built-in screen
/// capture cannot be switched off and would write a picture (with Ctrl, a GIF recording) into the working directory
/// beside the game's own screenshot; the game takes the press from <see cref="TakeScreenshotPresses"/>. raylib does
/// not export GLFW, but the Linux library it ships keeps its symbol table: the GLFW setters are found there and
/// checked against exported functions before use. Where that fails (another platform, a stripped library)
/// <see cref="Install"/> returns false and the window falls back to raylib's per-poll state.
/// </summary>
internal static unsafe class WindowHooks
{
    public readonly record struct ButtonEvent(int Button, bool Down, System.Numerics.Vector2 Position);

    private static readonly List<ButtonEvent> Pending = new(8);
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> previousKey;
    private static bool installed;
    private static int screenshotPresses;
    private const int GlfwKeyF12 = 301;

    /// <summary>F12 presses since the last call, while the key hook holds F12 back from raylib (0 otherwise).</summary>
    public static int TakeScreenshotPresses()
    {
        int n = screenshotPresses;
        screenshotPresses = 0;
        return n;
    }

    /// <summary>Left button presses and releases since the last <see cref="Take"/>, oldest first.</summary>
    public static void Take(List<ButtonEvent> into)
    {
        into.AddRange(Pending);
        Pending.Clear();
    }

    public static bool Installed => installed;

    /// <summary>Chains the callbacks onto the open window; call once after InitWindow. Logs why when it cannot.</summary>
    public static bool Install(Action<string> log)
    {
        if (installed) return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var path = LoadedRaylibPath();
            if (path == null) { log("Mouse hook: raylib's library is not among the loaded ones; short clicks may be lost"); return false; }
            var symbols = ElfSymbols.Read(path, "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "InitWindow", "PollInputEvents", "GetWindowHandle");
            var lib = NativeLibrary.Load(path);
            if (!symbols.TryGetValue("glfwSetMouseButtonCallback", out var setter) || !symbols.TryGetValue("InitWindow", out var init))
            {
                log("Mouse hook: raylib's library has no GLFW symbols; short clicks may be lost");
                return false;
            }
            // The library's load address, checked against two more exports so a mismatched file is never called into.
            long bias = (long)NativeLibrary.GetExport(lib, "InitWindow") - (long)init;
            foreach (var name in new[] { "PollInputEvents", "GetWindowHandle" })
            {
                if (!symbols.TryGetValue(name, out var v) || (long)NativeLibrary.GetExport(lib, name) - (long)v != bias)
                {
                    log("Mouse hook: raylib's symbol table does not match the loaded library; short clicks may be lost");
                    return false;
                }
            }
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(nint)((long)setter + bias);
            var window = (nint)Raylib.GetWindowHandle();
            if (window == 0) return false;
            previous = set(window, &OnMouseButton);
            if (symbols.TryGetValue("glfwSetKeyCallback", out var keySetter))
            {
                var setKey = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)(nint)((long)keySetter + bias);
                previousKey = setKey(window, &OnKey);
            }
            else log("Key hook: raylib's library has no GLFW key symbol; F12 also leaves raylib's own picture in the working directory");
            installed = true;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException or ArgumentException)
        {
            log($"Mouse hook: {ex.Message}; short clicks may be lost");
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        // raylib's own callback first, so the position and state read below are current.
        if (previous != null) previous(window, button, action, mods);
        // GLFW: 0 release, 1 press. A runaway queue (no frames running) is cut rather than grown.
        if (button == 0 && action is 0 or 1 && Pending.Count < 64)
            Pending.Add(new ButtonEvent(button, action == 1, Raylib.GetMousePosition()));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        // GLFW: 1 press, 2 repeat. Kept from raylib altogether, so its capture never sees the key go down.
        if (key == GlfwKeyF12)
        {
            if (action == 1 && screenshotPresses < 64) screenshotPresses++;
            return;
        }
        if (previousKey != null) previousKey(window, key, scancode, action, mods);
    }

    private static string? LoadedRaylibPath()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var p = line[slash..];
            if (Path.GetFileName(p).StartsWith("libraylib.so", StringComparison.Ordinal)) return p;
        }
        return null;
    }
}

/// <summary>Values of named symbols in an ELF64 little-endian file's full symbol table (.symtab).</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var b = File.ReadAllBytes(path);
        if (b.Length < 64 || b[0] != 0x7f || b[1] != (byte)'E' || b[2] != (byte)'L' || b[3] != (byte)'F' || b[4] != 2 || b[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        var want = new HashSet<string>(names);
        var found = new Dictionary<string, ulong>();
        long shoff = (long)U64(b, 0x28);
        int shentsize = U16(b, 0x3A), shnum = U16(b, 0x3C);
        for (int i = 0; i < shnum; i++)
        {
            long sh = shoff + (long)i * shentsize;
            if (sh + 64 > b.Length) throw new InvalidDataException("section table out of range");
            if (U32(b, sh + 4) != 2) continue; // SHT_SYMTAB
            long off = (long)U64(b, sh + 0x18), size = (long)U64(b, sh + 0x20), entsize = (long)U64(b, sh + 0x38);
            long strSh = shoff + (long)U32(b, sh + 0x28) * shentsize;
            long strOff = (long)U64(b, strSh + 0x18), strSize = (long)U64(b, strSh + 0x20);
            if (entsize < 24 || off + size > b.Length || strOff + strSize > b.Length) throw new InvalidDataException("symbol table out of range");
            for (long s = off; s + entsize <= off + size; s += entsize)
            {
                long name = strOff + U32(b, s);
                if (name >= strOff + strSize) continue;
                int end = Array.IndexOf(b, (byte)0, (int)name);
                if (end < 0) continue;
                var n = Encoding.ASCII.GetString(b, (int)name, end - (int)name);
                if (want.Contains(n) && U64(b, s + 8) != 0) found[n] = U64(b, s + 8);
            }
        }
        return found;
    }

    private static ushort U16(byte[] b, long o) => BitConverter.ToUInt16(b, (int)o);
    private static uint U32(byte[] b, long o) => BitConverter.ToUInt32(b, (int)o);
    private static ulong U64(byte[] b, long o) => BitConverter.ToUInt64(b, (int)o);
}
