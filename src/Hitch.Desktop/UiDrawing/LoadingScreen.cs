using System.Numerics;
using Raylib_cs;
using Hitch.Platform.Scenes;
using PColor = Hitch.Platform.Color;

namespace Hitch.Desktop.UiDrawing;

/// <summary>
/// The loader's screen: drawn over everything while a scene is built through the loader.
/// Sized from the window's shorter side so it reads the same on a phone-shaped or a wide window.
/// </summary>
internal static class LoadingScreen
{
    private static readonly Raylib_cs.Color Backdrop = new(18, 22, 30, 255);
    private static readonly Raylib_cs.Color Track = new(255, 255, 255, 40);
    private static readonly Raylib_cs.Color Bar = new(242, 142, 28, 255);

    /// <param name="word">"Loading" in the player's language.</param>
    public static void Draw(UiRenderer ui, float progress, string word, int width, int height)
    {
        Raylib.DrawRectangle(0, 0, width, height, Backdrop);
        float unit = MathF.Max(MathF.Min(width, height) / 720f, 0.25f);

        float titleSize = 44f * unit;
        var title = ui.MeasureHost("Hitch & Haul", titleSize);
        float cy = height * 0.5f;
        ui.HostText("Hitch & Haul", new Vector2((width - title.X) / 2, cy - title.Y - 40f * unit), titleSize, PColor.White);

        float barWidth = MathF.Min(width * 0.6f, 560f * unit);
        float barHeight = MathF.Max(8f * unit, 4f);
        var track = new Rectangle((width - barWidth) / 2, cy, barWidth, barHeight);
        Raylib.DrawRectangleRounded(track, 1f, 8, Track);
        float p = Math.Clamp(progress, 0f, 1f);
        if (p > 0f) Raylib.DrawRectangleRounded(track with { Width = MathF.Max(barWidth * p, barHeight) }, 1f, 8, Bar);

        float labelSize = 18f * unit;
        string label = $"{word} {(int)MathF.Round(p * 100)} %";
        var size = ui.MeasureHost(label, labelSize);
        ui.HostText(label, new Vector2((width - size.X) / 2, cy + barHeight + 14f * unit), labelSize, new PColor(1, 1, 1, 0.8f));
    }
}
