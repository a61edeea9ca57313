using System.Numerics;
using Hitch.Desktop.Scenes;
using Hitch.Platform;

namespace Hitch.Desktop.UiDrawing;

/// <summary>
/// The window's own test UI for the demo scenes: a title panel, a button that reacts to the mouse, the minimap,
/// and in the stress scene a wall of 200 elements. The game's screens replace it when they exist.
/// </summary>
internal sealed class DemoOverlay
{
    /// <summary>The button, in reference units; the window smoke test looks for its colour here.</summary>
    public static readonly UiRect ButtonRect = new(490, 600, 300, 70);
    public static readonly Color ButtonColor = Color.FromBytes(242, 140, 30);
    public static readonly Color ButtonHoverColor = Color.FromBytes(255, 178, 80);
    public static readonly Color ButtonPressedColor = Color.FromBytes(200, 105, 15);
    /// <summary>A point inside the button clear of its label, in reference units.</summary>
    public static Vector2 ButtonProbe => new(ButtonRect.X + 16, ButtonRect.Y + ButtonRect.Height / 2);

    private int clicks;
    private bool armed;

    public int Clicks => clicks;

    public void Draw(UiPainter ui, string sceneName, Vector2 mouseLogical, bool mouseDown, bool mouseReleased, string stats)
    {
        var mouse = ui.ToReference(mouseLogical);
        if (sceneName == DemoScenes.Stress) DrawStressWall(ui);

        ui.Panel(new UiRect(24, 24, 420, 104), new Color(0.08f, 0.1f, 0.14f, 0.78f), 14);
        ui.Text("Hitch & Haul", new UiRect(44, 34, 380, 44), 34, Color.White, bold: true, effect: TextEffect.Shadow);
        ui.Text("Renderer test scene: sun, fog, sky, blob shadows, minimap", new UiRect(44, 80, 380, 40), 16, new Color(0.85f, 0.9f, 0.95f), wrap: true);

        bool hover = ButtonRect.Contains(mouse);
        if (hover && mouseDown) armed = true;
        if (mouseReleased)
        {
            if (armed && hover) clicks++;
            armed = false;
        }
        var color = hover ? (mouseDown ? ButtonPressedColor : ButtonHoverColor) : ButtonColor;
        var r = ButtonRect;
        ui.Panel(new UiRect(r.X + 3, r.Y + 5, r.Width, r.Height), new Color(0, 0, 0, 0.35f), 16);
        ui.Panel(r, color, 16);
        ui.Text(clicks == 0 ? "Start engine" : $"Pressed {clicks}×", r, 28, Color.White, TextAlign.Center, TextAlign.Center, bold: true, effect: TextEffect.Outline, effectColor: new Color(0.45f, 0.2f, 0, 0.8f));

        var canvas = ui.CanvasSize;
        var map = new UiRect(canvas.X - 24 - 200, 24, 200, 200);
        ui.Panel(new UiRect(map.X - 6, map.Y - 6, map.Width + 12, map.Height + 12), new Color(0.08f, 0.1f, 0.14f, 0.78f), 12);
        ui.Image(map, DemoScenes.MinimapTexture, Color.White);
        ui.Text("MAP", new UiRect(map.X, map.Y + map.Height - 26, map.Width - 8, 22), 14, Color.White, TextAlign.End, effect: TextEffect.Outline);

        ui.Text(stats, new UiRect(24, canvas.Y - 30, 700, 24), 14, new Color(1, 1, 1, 0.85f), effect: TextEffect.Shadow);
    }

    private static readonly string[] Labels = Enumerable.Range(1, 100).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>100 labelled tiles (200 elements) for the benchmark.</summary>
    private static void DrawStressWall(UiPainter ui)
    {
        for (int i = 0; i < 100; i++)
        {
            int col = i % 20, row = i / 20;
            var r = new UiRect(40 + col * 60, 160 + row * 60, 54, 54);
            ui.Panel(r, new Color(0.1f + col * 0.04f, 0.2f, 0.35f + row * 0.1f, 0.7f), 8);
            ui.Text(Labels[i], r, 18, Color.White, TextAlign.Center, TextAlign.Center);
        }
    }
}
