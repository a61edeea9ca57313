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
    private Vector2 laidOut = new(-1, -1);

    protected override void OnEnable() => LateUpdate();

    protected override void LateUpdate()
    {
        var size = MenuLayouts.CanvasSize(this);
        if (size == laidOut) return;
        laidOut = size;
        if (Deal == null || Figures == null) return;
        const float m = 24f;
        bool narrow = size.X < m + Figures.Size.X + m + Deal.Size.X + m;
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
/// The level list: as many columns as the window's width holds (two to eight), and the whole grid scaled down when
/// its rows would not fit the height, so every level shows whole at any size.
/// </summary>
public sealed class LevelGridLayout : Component
{
    public readonly List<UIRect> Buttons = new();
    public UIRect? Grid;
    public Vector2 Cell = new(200, 132);
    public float Gap = 20f, RowGap = 18f, Top = 186f;
    private Vector2 laidOut = new(-1, -1);

    public int Columns { get; private set; }

    protected override void OnEnable() => LateUpdate();

    protected override void LateUpdate()
    {
        var size = MenuLayouts.CanvasSize(this);
        if (size == laidOut || Grid == null) return;
        laidOut = size;
        const float m = 24f;
        int n = Buttons.Count;
        Columns = Math.Clamp((int)((size.X - 2 * m + Gap) / (Cell.X + Gap)), 2, 8);
        Columns = Math.Min(Columns, n);
        // Balanced rows: 15 levels in 3 rows of 5 rather than 2 of 8 and a lone row.
        int rows = (n + Columns - 1) / Columns;
        Columns = (n + rows - 1) / rows;
        float width = Columns * Cell.X + (Columns - 1) * Gap;
        float height = rows * Cell.Y + (rows - 1) * RowGap;
        float scale = Math.Clamp(MathF.Min((size.X - 2 * m) / width, (size.Y - Top - m) / height), 0.3f, 1f);
        Grid.SizeDelta = new Vector2(width, height);
        Grid.AnchoredPosition = new Vector2(0, Top);
        Grid.Transform.LocalScale = new Vector3(scale, scale, 1f);
        for (int i = 0; i < n; i++)
            Buttons[i].AnchoredPosition = new Vector2((i % Columns) * (Cell.X + Gap), (i / Columns) * (Cell.Y + RowGap));
    }
}
