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

/// <summary>
/// Keeps the drive demo's HUD apart and readable at any window shape: below a size where its small text would blur
/// (a scale under <see cref="MinPixelsPerUnit"/>) the panels grow to stay legible; where the controls hint would run
/// into the dash it moves up above it and wraps onto two lines; the title panel steps aside when nothing is left for
/// it. Finds its panels by name under its canvas: "Dash", "Controls", "Title panel", "Map frame".
/// </summary>
public sealed class DriveHudLayout : Component
{
    /// <summary>Screen pixels per canvas unit below which the HUD grows: the 15-unit status line stays 9 pixels high.</summary>
    public const float MinPixelsPerUnit = 0.6f;
    /// <summary>The most the HUD grows (a window at the minimum size).</summary>
    public const float MaxBoost = 3f;
    // Gap: between stacked panels; SideGap: the least room between the dash and a hint beside it.
    private const float Margin = 24f, Gap = 12f, SideGap = 4f;
    private static readonly Vector2 HintSize = new(620, 44), HintTextSize = new(600, 40);

    private UIRect? dash, hint, hintText, title, map;
    private Vector2 lastScreen = new(-1, -1);

    /// <summary>Whether the hint sits above the dash (the window is too narrow for both side by side).</summary>
    public bool HintStacked { get; private set; }
    /// <summary>How much the HUD's panels are enlarged (1 when the window is large enough).</summary>
    public float Boost { get; private set; } = 1f;

    protected override void Start()
    {
        dash = Transform.Find("Dash")?.GameObject.GetComponent<UIRect>();
        hint = Transform.Find("Controls")?.GameObject.GetComponent<UIRect>();
        hintText = Transform.Find("Controls/Controls text")?.GameObject.GetComponent<UIRect>();
        title = Transform.Find("Title panel")?.GameObject.GetComponent<UIRect>();
        map = Transform.Find("Map frame")?.GameObject.GetComponent<UIRect>();
        Arrange();
    }

    protected override void LateUpdate() => Arrange();

    private void Arrange()
    {
        var canvas = GameObject.GetComponent<Canvas>();
        if (canvas == null || dash == null || hint == null) return;
        // The window's pixels, not the canvas's units: those stay the same when the window keeps its shape.
        if (canvas.ScreenSize == lastScreen) return;
        lastScreen = canvas.ScreenSize;
        var size = canvas.Size;

        float boost = Math.Clamp(MinPixelsPerUnit / canvas.ScaleFactor, 1f, MaxBoost);
        Boost = boost;
        var scale = new Vector3(boost, boost, 1f);
        dash.Transform.LocalScale = scale;
        hint.Transform.LocalScale = scale;
        if (map != null) map.Transform.LocalScale = Vector3.One;

        var dashSize = dash.SizeDelta * boost;
        float dashRight = Margin + dashSize.X;
        // Centred at the bottom while it clears the dash; else above the dash, as wide as the window allows.
        HintStacked = size.X / 2f - HintSize.X * boost / 2f < dashRight + SideGap;
        float hintTop;
        if (!HintStacked)
        {
            hint.AnchorMin = hint.AnchorMax = hint.Pivot = new Vector2(0.5f, 1f);
            hint.SizeDelta = HintSize;
            hint.AnchoredPosition = new Vector2(0, -Margin);
            if (hintText != null) hintText.SizeDelta = HintTextSize;
            hintTop = size.Y - Margin - HintSize.Y * boost;
        }
        else
        {
            float width = MathF.Min(HintSize.X, (size.X - 2 * Margin) / boost);
            // Narrower than the one line needs: two lines.
            float height = width < HintTextSize.X ? HintSize.Y * 1.7f : HintSize.Y;
            hint.AnchorMin = hint.AnchorMax = hint.Pivot = new Vector2(0f, 1f);
            hint.SizeDelta = new Vector2(width, height);
            hint.AnchoredPosition = new Vector2(Margin, -(Margin + dashSize.Y + Gap));
            if (hintText != null) hintText.SizeDelta = new Vector2(width - 16, height - 4);
            hintTop = size.Y - Margin - dashSize.Y - Gap - height * boost;
        }

        if (title != null)
        {
            title.Transform.LocalScale = scale;
            var t = title.SizeDelta * boost;
            float mapLeft = map != null ? size.X - 18f - map.SizeDelta.X : size.X;
            bool fits = Margin + t.Y + Gap <= hintTop && Margin + t.X <= mapLeft;
            if (title.GameObject.ActiveSelf != fits) title.GameObject.SetActive(fits);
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
