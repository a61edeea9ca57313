/*
 * Assembles the demo overlay as a tree of UI objects under one canvas. Build makes the root, then
 * the title panel, the button with its shadow and label, the minimap and, on request, a wall of
 * tiles. Element creates a placed object, while Label and Panel add a component to an object that
 * already exists. Clicks come back through DemoButtons on the canvas root, which recognises the
 * button by its object name and rewrites the label that Build handed to it.
 */
using System.Globalization;
using System.Numerics;
using Hitch.Platform;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;

namespace Hitch.Desktop.Scenes;

/// <summary>
/// The demo scenes' UI, built on the UI model: a title panel, a button that reacts to the mouse, the minimap in a
/// corner and, in the stress scene, a wall of 200 elements.
/// </summary>
internal static class DemoUi
{
    /// <summary>Where the button lies on the 1280x720 reference canvas; the window smoke test looks for its colour.</summary>
    public static readonly RectF ButtonRect = new(490, 600, 300, 70);
    /// <summary>
    /// Build fills the button's image from this field, so the drawn colour and the one looked for
    /// change together.
    /// </summary>
    public static readonly Color ButtonColor = Color.FromBytes(242, 140, 30);
    /// <summary>A point inside the button clear of its label and rounded corners, reference units.</summary>
    public static Vector2 ButtonProbe => new(ButtonRect.X + 16, ButtonRect.Y + ButtonRect.Height / 2);

    /// <summary>
    /// The layouts here count on a null pivot following the anchor: the map frame, anchored at (1,
    /// 0) and moved by (-18, 18), lies inside the top right corner only if its own top right corner
    /// is the point being placed.
    /// </summary>
    public static GameObject Element(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = scene.CreateObject(name, parent);
        go.AddComponent<UIRect>().Place(anchor, position, size, pivot);
        return go;
    }

    /// <summary>
    /// The text is no raycast target because a label may cover its button completely, as the 300x70
    /// one in Build does, and would otherwise catch the pointer in its place.
    /// </summary>
    public static UIText Label(GameObject go, string text, float size, TextAlignment align, Color color, bool bold = false)
    {
        var t = go.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Alignment = align;
        t.Color = color;
        t.Font = bold ? "DejaVuSans-Bold" : null;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>The dark rounded panel every demo overlay sits on.</summary>
    public static readonly Color PanelColor = new(0.08f, 0.1f, 0.14f, 0.78f);

    /// <summary>
    /// Background only: with RaycastTarget off, the panel does not take the pointer from what lies
    /// behind it.
    /// </summary>
    public static UIImage Panel(GameObject go, float cornerRadius = 14)
    {
        var bg = go.AddComponent<UIImage>();
        bg.Color = PanelColor;
        bg.CornerRadius = cornerRadius;
        bg.RaycastTarget = false;
        return bg;
    }

    /// <summary>The game's name and a line about the scene, top left.</summary>
    public static void TitlePanel(Scene scene, Transform canvas, string subtitle)
    {
        var panel = Element(scene, "Title panel", canvas, Vector2.Zero, new Vector2(24, 24), new Vector2(440, 104));
        Panel(panel);
        var title = Element(scene, "Title", panel.Transform, Vector2.Zero, new Vector2(20, 8), new Vector2(400, 48));
        var tt = Label(title, "Hitch & Haul", 34, TextAlignment.Left, Color.White, bold: true);
        tt.ShadowColor = new Color(0, 0, 0, 0.6f);
        // Starts at 56, where the title's 8 + 48 ends, and runs to 100 inside the 104 high panel.
        // Positions are relative to the panel, not the canvas.
        var sub = Element(scene, "Subtitle", panel.Transform, Vector2.Zero, new Vector2(20, 56), new Vector2(400, 44));
        Label(sub, subtitle, 16, TextAlignment.TopLeft, new Color(0.85f, 0.9f, 0.95f));
    }

    /// <summary>The minimap texture in a frame, top right.</summary>
    public static void Minimap(Scene scene, Transform canvas)
    {
        var frame = Element(scene, "Map frame", canvas, new Vector2(1f, 0f), new Vector2(-18, 18), new Vector2(212, 212));
        Panel(frame, 12);
        // Centred, 200 in 212, which leaves a 6 unit border of the frame showing all round.
        var map = Element(scene, "Minimap", frame.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        var mi = map.AddComponent<UIImage>();
        mi.Sprite = DemoScenes.MinimapTexture;
        mi.RaycastTarget = false;
        var mapLabel = Element(scene, "Map label", frame.Transform, new Vector2(1f, 1f), new Vector2(-12, -8), new Vector2(120, 22));
        var ml = Label(mapLabel, "MAP", 14, TextAlignment.BottomRight, Color.White);
        ml.OutlineColor = new Color(0, 0, 0, 0.7f);
        ml.OutlineWidth = 1f;
    }

    public static void Build(Scene scene, string subtitle, bool stressWall)
    {
        var root = scene.CreateObject("Canvas");
        root.AddComponent<Canvas>();
        // Added before the button exists, so its Label stays null until the end of the button's
        // set-up below.
        var counter = root.AddComponent<DemoButtons>();

        TitlePanel(scene, root.Transform, subtitle);

        // Sits 3 to the right of the button and 5 below it, so a dark rim shows at those two
        // edges.
        var shadow = Element(scene, "Button shadow", root.Transform, new Vector2(0.5f, 1f), new Vector2(3, -45), new Vector2(300, 70));
        var sh = shadow.AddComponent<UIImage>();
        sh.Color = new Color(0, 0, 0, 0.35f);
        sh.CornerRadius = 16;
        sh.RaycastTarget = false;
        // On the 1280x720 canvas this lands at x = (1280 - 300) / 2 = 490 and y = 720 - 50 - 70 =
        // 600, which is ButtonRect. The two are not linked in code, so move them together. The
        // object's name is what DemoButtons checks for.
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
        // Without this link clicks would still be counted, but the text would not change.
        counter.Label = lt;

        Minimap(scene, root.Transform);

        if (!stressWall) return;
        var wall = scene.CreateObject("Wall", root.Transform);
        wall.AddComponent<UIGroup>().Alpha = 0.9f;
        // Twenty columns by five rows. The last tile starts at (1180, 490) and ends at (1234,
        // 544), so the wall stays on the canvas, above the button at 600 and below the map frame,
        // which ends at 230. Each tile carries an image and a text, giving the 200 elements.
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
internal sealed class DemoButtons : Component, IButtonHandler
{
    public UIText? Label;
    public int Clicks;

    /// <summary>
    /// Receives a button's name and ignores names other than the one Build gives its button;
    /// renaming that object there without changing it here would stop the count.
    /// </summary>
    public void Buttons(string name)
    {
        if (name != "StartEngine") return;
        Clicks++;
        if (Label != null) Label.Text = $"Pressed {Clicks}×";
    }
}
