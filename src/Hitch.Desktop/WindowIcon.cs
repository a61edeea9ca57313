using Raylib_cs;

namespace Hitch.Desktop;

/// <summary>The window's icon, drawn in code: a truck cab and trailer on the game's orange, 64 pixels square.</summary>
internal static class WindowIcon
{
    public const int Size = 64;

    /// <summary>The icon as an RGBA image; the caller unloads it.</summary>
    public static Image Create()
    {
        var img = Raylib.GenImageColor(Size, Size, new Color(0, 0, 0, 0));
        var orange = new Color(242, 140, 30, 255);
        var dark = new Color(34, 38, 48, 255);
        var glass = new Color(170, 205, 235, 255);
        var white = new Color(245, 245, 240, 255);
        // A rounded tile: a cross of two rectangles and four corner discs.
        const int r = 12;
        Raylib.ImageDrawRectangle(ref img, r, 0, Size - 2 * r, Size, orange);
        Raylib.ImageDrawRectangle(ref img, 0, r, Size, Size - 2 * r, orange);
        foreach (var (cx, cy) in new[] { (r, r), (Size - r - 1, r), (r, Size - r - 1), (Size - r - 1, Size - r - 1) })
            Raylib.ImageDrawCircle(ref img, cx, cy, r, orange);
        // Trailer box, cab with its window, chassis and three wheels, facing right.
        Raylib.ImageDrawRectangle(ref img, 7, 18, 32, 22, white);
        Raylib.ImageDrawRectangle(ref img, 41, 24, 15, 16, dark);
        Raylib.ImageDrawRectangle(ref img, 47, 27, 7, 6, glass);
        Raylib.ImageDrawRectangle(ref img, 7, 40, 49, 4, dark);
        foreach (var x in new[] { 15, 30, 49 })
        {
            Raylib.ImageDrawCircle(ref img, x, 46, 6, dark);
            Raylib.ImageDrawCircle(ref img, x, 46, 2, white);
        }
        return img;
    }

    public static void Apply()
    {
        var img = Create();
        Raylib.SetWindowIcon(img);
        Raylib.UnloadImage(img);
    }
}
