using Raylib_cs;

namespace Hitch.Desktop;

/// <summary>The game's icon, drawn in code: a truck cab and trailer on the game's orange. Drawn on a 64-unit grid and
/// scaled, so the window and the desktop's icon sizes all come from the one drawing.</summary>
internal static class WindowIcon
{
    public const int Size = 64;

    /// <summary>The sizes a desktop looks for, in pixels.</summary>
    public static readonly int[] DesktopSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The icon as an RGBA image <paramref name="size"/> pixels square; the caller unloads it.</summary>
    public static Image Create(int size = Size)
    {
        if (size < 8 || size > 1024) throw new ArgumentOutOfRangeException(nameof(size), size, "an icon is 8 to 1024 pixels");
        float k = size / (float)Size;
        int S(float v) => (int)MathF.Round(v * k);
        var img = Raylib.GenImageColor(size, size, new Color(0, 0, 0, 0));
        var orange = new Color(242, 140, 30, 255);
        var dark = new Color(34, 38, 48, 255);
        var glass = new Color(170, 205, 235, 255);
        var white = new Color(245, 245, 240, 255);
        void Rect(float x, float y, float w, float h, Color c) => Raylib.ImageDrawRectangle(ref img, S(x), S(y), Math.Max(1, S(x + w) - S(x)), Math.Max(1, S(y + h) - S(y)), c);
        void Disc(float cx, float cy, float r, Color c) => Raylib.ImageDrawCircle(ref img, S(cx), S(cy), Math.Max(1, S(r)), c);
        // A rounded tile: a cross of two rectangles and four corner discs.
        const float r = 12;
        Rect(r, 0, Size - 2 * r, Size, orange);
        Rect(0, r, Size, Size - 2 * r, orange);
        foreach (var (cx, cy) in new[] { (r, r), (Size - r - 1, r), (r, Size - r - 1), (Size - r - 1, Size - r - 1) })
            Disc(cx, cy, r, orange);
        // Trailer box, cab with its window, chassis and three wheels, facing right.
        Rect(7, 18, 32, 22, white);
        Rect(41, 24, 15, 16, dark);
        Rect(47, 27, 7, 6, glass);
        Rect(7, 40, 49, 4, dark);
        foreach (var x in new[] { 15f, 30f, 49f })
        {
            Disc(x, 46, 6, dark);
            Disc(x, 46, 2, white);
        }
        return img;
    }

    public static void Apply()
    {
        var img = Create();
        Raylib.SetWindowIcon(img);
        Raylib.UnloadImage(img);
    }

    /// <summary>Writes the icon at every desktop size as <c>NxN.png</c> into <paramref name="directory"/> (for
    /// packaging); needs no window. False, with the reason logged, when a file cannot be written.</summary>
    public static bool Export(string directory, Action<string> log)
    {
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log($"Icons: {directory} cannot be made ({ex.Message})");
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        foreach (int size in DesktopSizes)
        {
            var img = Create(size);
            string path = Path.Combine(Path.GetFullPath(directory), $"{size}x{size}.png");
            bool ok = Raylib.ExportImage(img, path);
            Raylib.UnloadImage(img);
            if (!ok) { log($"Icons: {path} could not be written"); return false; }
        }
        return true;
    }
}
