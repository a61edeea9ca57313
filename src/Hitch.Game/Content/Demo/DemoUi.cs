using System.Globalization;
using System.Numerics;
using Hitch.Platform;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;
using static Hitch.Game.Content.UiKit;

namespace Hitch.Game.Content.Demo;

/// <summary>
/// The demo scenes' UI: a title panel, a button that reacts to the mouse, the minimap in a corner and, in the
/// stress scene, a wall of 200 elements.
/// </summary>
public static class DemoUi
{
    /// <summary>Where the button lies on the 1280x720 reference canvas; the window smoke test looks for its colour.</summary>
    public static readonly RectF ButtonRect = new(490, 600, 300, 70);
    public static readonly Color ButtonColor = Color.FromBytes(242, 140, 30);
    /// <summary>A point inside the button clear of its label and rounded corners, reference units.</summary>
    public static Vector2 ButtonProbe => new(ButtonRect.X + 16, ButtonRect.Y + ButtonRect.Height / 2);

    public static void Build(Scene scene, string subtitle, bool stressWall)
    {
        var root = scene.CreateObject("Canvas");
        root.AddComponent<Canvas>();
        var counter = root.AddComponent<DemoButtons>();

        TitlePanel(scene, root.Transform, subtitle);

        var shadow = Element(scene, "Button shadow", root.Transform, new Vector2(0.5f, 1f), new Vector2(3, -45), new Vector2(300, 70));
        var sh = shadow.AddComponent<UIImage>();
        sh.Color = new Color(0, 0, 0, 0.35f);
        sh.CornerRadius = 16;
        sh.RaycastTarget = false;
        var button = Element(scene, "StartEngine", root.Transform, new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(300, 70));
        var img = button.AddComponent<UIImage>();
        img.Color = ButtonColor;
        img.CornerRadius = 16;
        var b = button.AddComponent<UIButton>();
        b.HighlightedTint = new Color(1f, 0.88f, 0.75f);
        b.PressedTint = new Color(0.8f, 0.65f, 0.5f);
        var label = Element(scene, "Label", button.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 70));
        var lt = Label(label, "Start engine", 28, TextAlignment.Center, Color.White, bold: true);
        lt.OutlineColor = new Color(0.45f, 0.2f, 0f, 0.8f);
        lt.OutlineWidth = 1.5f;
        counter.Label = lt;

        Minimap(scene, root.Transform);

        if (!stressWall) return;
        var wall = scene.CreateObject("Wall", root.Transform);
        wall.AddComponent<UIGroup>().Alpha = 0.9f;
        for (int i = 0; i < 100; i++)
        {
            int col = i % 20, row = i / 20;
            var tile = Element(scene, $"Tile {i + 1}", wall.Transform, Vector2.Zero, new Vector2(40 + col * 60, 250 + row * 60), new Vector2(54, 54));
            var ti = tile.AddComponent<UIImage>();
            ti.Color = new Color(0.1f + col * 0.04f, 0.2f, 0.35f + row * 0.1f, 0.7f);
            ti.CornerRadius = 8;
            Label(tile, (i + 1).ToString(CultureInfo.InvariantCulture), 18, TextAlignment.Center, Color.White);
        }
    }
}

/// <summary>Counts the demo button's clicks on its label.</summary>
public sealed class DemoButtons : Component, IButtonHandler
{
    public UIText? Label;
    public int Clicks;

    public void Buttons(string name)
    {
        if (name != "StartEngine") return;
        Clicks++;
        if (Label != null) Label.Text = $"Pressed {Clicks}×";
    }
}
