using System.Numerics;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;

namespace Hitch.Game.Content.Menu;

/// <summary>
/// The menu's screens at any window size. The canvas keeps the 1280x720 reference's scale in balance between width
/// and height, so a narrow window (480x900) is about 700 units wide and a flat one (1600x500) about 540 high: these
/// components rearrange what would be cut or would overlap there.
/// </summary>
public static class MenuLayouts
{
    public static Vector2 CanvasSize(Component c) => c.GetComponentInParent<Canvas>()?.Size ?? Canvas.DefaultReferenceResolution;
}

/// <summary>Scales its object about its top-left corner so that content <see cref="Height"/> units tall fits the window's height.</summary>
public sealed class FitColumn : Component
{
    public float Height = 600f;
    public float Margin = 12f;

    protected override void OnEnable() => LateUpdate();

    protected override void LateUpdate()
    {
        float s = Math.Clamp((MenuLayouts.CanvasSize(this).Y - Margin) / Height, 0.3f, 1f);
        if (Transform.LocalScale.X != s) Transform.LocalScale = new Vector3(s, s, 1f);
    }
}

/// <summary>
/// The showroom: side by side on a wide window, the figures stacked above the deal on a narrow one; on a flat window
/// the paging arrows move up, clear of both.
/// </summary>
public sealed class ShowroomLayout : Component
{
    public UIRect? Deal, Figures, Last, Next, Title;
    public Hitch.Game.Cameras.OrbitCamera? Orbit;
    private Vector2 laidOut = new(-1, -1);

    /// <summary>The orbit as the stage sets it for a wide window: the truck right of the middle, clear of the menu column.</summary>
    public const float WideOffset = -2.5f, WideDistance = 15f;

    protected override void OnEnable() => LateUpdate();

    protected override void LateUpdate()
    {
        var size = MenuLayouts.CanvasSize(this);
        if (size == laidOut) return;
        laidOut = size;
        if (Deal == null || Figures == null) return;
        const float m = 24f;
        bool narrow = size.X < m + Figures.Size.X + m + Deal.Size.X + m;
        if (Orbit != null)
        {
            // Portrait: the truck in the middle and a step further back, so that its whole length shows; the tilt
            // limit keeps the camera under the lamps at that distance too.
            Orbit.xOffSet = narrow ? 0f : WideOffset;
            Orbit.distance = narrow ? 19f : WideDistance;
            Orbit.yMaxLimit = narrow ? 19f : ShowroomStage.MaxTilt;
            Orbit.y = Math.Min(Orbit.y, Orbit.yMaxLimit);
            Orbit.Place();
        }
        Deal.AnchoredPosition = new Vector2(-m, -m);
        // Stacked, the figures stand over the deal at the right, so the pair shares one column.
        Figures.AnchorMin = Figures.AnchorMax = narrow ? new Vector2(1f, 1f) : new Vector2(0f, 1f);
        Figures.Pivot = Figures.AnchorMin;
        Figures.AnchoredPosition = narrow ? new Vector2(-m, -m - Deal.Size.Y - 12f) : new Vector2(m, -m);
        // The arrows sit halfway between the top controls and whatever stands at the bottom.
        // On a flat window they shrink to fit the gap.
        float bottomTop = size.Y - m - Deal.Size.Y - (narrow ? Figures.Size.Y + 12f : 0f);
        const float topBottom = 192f;
        float h = Math.Clamp(bottomTop - topBottom - 8f, 56f, 120f);
        float mid = MathF.Min(size.Y / 2f, (topBottom + bottomTop) / 2f) - size.Y / 2f;
        foreach (var (arrow, x) in new[] { (Last, m), (Next, -m) })
        {
            if (arrow == null) continue;
            arrow.SizeDelta = new Vector2(arrow.SizeDelta.X, h);
            arrow.AnchoredPosition = new Vector2(x, mid);
        }
    }
}

/// <summary>
/// The level list at the window's size: the grid of <see cref="MenuScene.LevelGrid(int, Vector2)"/> for the canvas as
/// it is now, every level whole and readable, laid out again whenever the window changes.
/// </summary>
public sealed class LevelGridLayout : Component
{
    public readonly List<UIRect> Buttons = new();
    public static readonly Vector2 Cell = new(200, 132);
    private Vector2 laidOut = new(-1, -1);

    protected override void OnEnable() => LateUpdate();

    protected override void LateUpdate()
    {
        var size = MenuLayouts.CanvasSize(this);
        if (size == laidOut) return;
        laidOut = size;
        var cells = MenuScene.LevelGrid(Buttons.Count, size);
        for (int i = 0; i < Buttons.Count; i++)
        {
            float s = cells[i].Size.X / Cell.X;
            Buttons[i].AnchoredPosition = cells[i].Position;
            Buttons[i].Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }
}

/// <summary>
/// The settings screen on a window narrower than its panel: the tabs go in two rows over the section, and the
/// rows close up to 680 units, so that the screen stays readable instead of shrinking to a third. Wide again, every
/// element returns to where the screen was built.
/// </summary>
public sealed class SettingsLayout : Component
{
    public UIRect? Panel;
    public static readonly Vector2 NarrowSize = new(720, 780);
    private bool? narrow;
    private readonly Dictionary<UIRect, (Vector2 Position, Vector2 Size)> built = new();

    /// <summary>The narrow arrangement is in force.</summary>
    public bool Narrow => narrow == true;

    protected override void OnEnable() => LateUpdate();

    protected override void LateUpdate()
    {
        if (Panel == null) return;
        bool n = MenuLayouts.CanvasSize(this).X < SettingsScreen.Size.X + 24f;
        if (n == narrow) return;
        narrow = n;
        if (built.Count == 0)
            foreach (var r in Panel.GameObject.GetComponentsInChildren<UIRect>(includeInactive: true))
                // The highlighter's place is the steering scheme's, not the layout's.
                if (r.GameObject.Name != "Highlighter") built[r] = (r.AnchoredPosition, r.SizeDelta);
        foreach (var (r, (p, s)) in built)
        {
            r.SizeDelta = s;
            r.AnchoredPosition = p;
        }
        if (n) ArrangeNarrow();
    }

    private void ArrangeNarrow()
    {
        Panel!.SizeDelta = NarrowSize;
        var panel = Panel.Transform;
        int tab = 0, language = 0;
        foreach (Transform child in panel.Children)
        {
            var name = child.GameObject.Name;
            if (name.StartsWith("Tab ", StringComparison.Ordinal))
            {
                Place(child, new Vector2(20 + (tab % 4) * 170, 86 + (tab / 4) * 58), new Vector2(160, 50));
                Place(child.Find("Label"), null, new Vector2(156, 42));
                tab++;
            }
            else if (name.StartsWith("Section ", StringComparison.Ordinal))
            {
                Place(child, new Vector2(20, 210), new Vector2(680, 470));
                foreach (Transform item in child.Children) ArrangeItem(item, ref language);
            }
        }
    }

    private void ArrangeItem(Transform item, ref int language)
    {
        var name = item.GameObject.Name;
        float y = built.TryGetValue(item.GameObject.GetComponent<UIRect>()!, out var b) ? b.Position.Y : 0f;
        if (name.StartsWith("Row ", StringComparison.Ordinal))
        {
            Place(item, null, new Vector2(680, 52));
            foreach (Transform part in item.Children)
            {
                var p = part.GameObject.Name;
                if (p == "Label") Place(part, new Vector2(8, 0), new Vector2(262, 44));
                else if (p.StartsWith("Less ", StringComparison.Ordinal)) Place(part, new Vector2(280, 0), null);
                else if (p == "Value") Place(part, new Vector2(342, 0), new Vector2(252, 44));
                else if (p.StartsWith("More ", StringComparison.Ordinal)) Place(part, new Vector2(604, 0), null);
            }
        }
        else if (name == "Body" || name == "Empty") Place(item, null, new Vector2(680, b.Size.Y));
        else if (name == "Action header" || name.StartsWith("Action ", StringComparison.Ordinal)) Place(item, new Vector2(8, y), new Vector2(200, b.Size.Y));
        else if (name == "Key header") Place(item, new Vector2(214, y), new Vector2(150, b.Size.Y));
        else if (name == "Second header") Place(item, new Vector2(372, y), new Vector2(150, b.Size.Y));
        else if (name == "Pad header") Place(item, new Vector2(530, y), new Vector2(150, b.Size.Y));
        else if (name.StartsWith("Bind ", StringComparison.Ordinal))
        {
            int slot = name[^1] - '0';
            Place(item, new Vector2(214 + slot * 158, y), new Vector2(150, b.Size.Y));
            Place(item.Find("Label"), null, new Vector2(138, b.Size.Y - 8));
        }
        else if (name == "Status label") Place(item, new Vector2(8, y), new Vector2(260, b.Size.Y));
        else if (name == "Status value") Place(item, new Vector2(270, y), new Vector2(410, b.Size.Y));
        else if (name.StartsWith("Use ", StringComparison.Ordinal))
        {
            Place(item, new Vector2(language % 2 == 0 ? 20 : 350, 10 + (language / 2) * 72), new Vector2(310, 60));
            Place(item.Find("Label"), null, new Vector2(294, 52));
            language++;
        }
    }

    private static void Place(Transform? t, Vector2? position, Vector2? size)
    {
        if (t?.GameObject.GetComponent<UIRect>() is not { } r) return;
        if (size is { } s) r.SizeDelta = s;
        if (position is { } p) r.AnchoredPosition = p;
    }
}
