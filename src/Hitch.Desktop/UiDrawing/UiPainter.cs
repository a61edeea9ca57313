/*
 * Draws panels, outlines, images and text given in reference units straight to raylib. Begin fixes
 * the scale, canvas size and DPI; the drawing methods, Measure and the coordinate conversions all
 * read them, so it has to run before drawing and again when the window changes. Rectangles go
 * through Screen to become logical pixels. Text fetches a font rasterised at physical size, lets
 * Layout break the string into cached lines and then aligns them one by one. Nothing is sorted
 * here, so call order decides what covers what.
 */
using System.Numerics;
using Raylib_cs;
using Hitch.Desktop.Rendering;
using PColor = Hitch.Platform.Color;

namespace Hitch.Desktop.UiDrawing;

/// <summary>
/// Serves both axes: Start is left or top, End is right or bottom.
/// </summary>
public enum TextAlign { Start, Center, End }
public enum TextEffect { None, Shadow, Outline }
/// <summary>How an image is cut by its fill amount (health bars, radial timers).</summary>
public enum ImageFill { None, Horizontal, Vertical, Radial }

/// <summary>A rectangle in reference units (1280x720 canvas), origin top-left.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    /// <summary>
    /// The left and top edges are inside, the right and bottom ones outside, so of two rects
    /// sharing an edge only one claims a point on it. A rect of zero width or height contains
    /// nothing.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}

/// <summary>
/// Draws UI primitives given in reference units onto the window. The 1280x720 reference is scaled uniformly to fit
/// (the smaller of the two ratios) and centred; mouse positions go through <see cref="ToReference"/> so pointing and
/// drawing agree at any window size and on high-DPI screens (raylib draws in logical pixels; fonts are rasterised
/// at the physical size).
/// </summary>
internal sealed class UiPainter
{
    public const float ReferenceWidth = 1280f, ReferenceHeight = 720f;
    private readonly FontCache fonts;
    private readonly GpuCache gpu;
    /// <summary>
    /// Wrapped lines by text, size in quarter pixels, rounded wrap width (-1 when unwrapped) and
    /// weight. The stored lists are handed out as they are, so callers must not change them.
    /// </summary>
    private readonly Dictionary<(string, int, float, bool), List<string>> layouts = new();

    public UiPainter(FontCache fonts, GpuCache gpu)
    {
        this.fonts = fonts;
        this.gpu = gpu;
    }

    /// <summary>Logical pixels per reference unit.</summary>
    public float Scale { get; private set; } = 1f;
    /// <summary>
    /// Logical pixels from the window's corner to the canvas corner. Begin sets it to zero because
    /// the canvas grows along the longer side instead of leaving bars.
    /// </summary>
    public Vector2 Offset { get; private set; }
    /// <summary>Physical pixels per logical pixel.</summary>
    public float Dpi { get; private set; } = 1f;
    /// <summary>The canvas size in reference units: the reference stretched along the window's longer side.</summary>
    public Vector2 CanvasSize { get; private set; } = new(ReferenceWidth, ReferenceHeight);

    /// <summary>
    /// A 1920x1200 window gives ratios 1.5 and 1.67, so Scale is 1.5 and the canvas 1280x800: the
    /// shorter fit keeps its reference size and the other side gains room.
    /// </summary>
    public void Begin(int logicalWidth, int logicalHeight, float dpi)
    {
        // The floor keeps Scale above zero for a window of no size; the canvas size, ToReference
        // and Measure divide by it.
        Scale = Math.Max(1e-3f, MathF.Min(logicalWidth / ReferenceWidth, logicalHeight / ReferenceHeight));
        CanvasSize = new Vector2(logicalWidth / Scale, logicalHeight / Scale);
        Offset = Vector2.Zero;
        Dpi = dpi <= 0 ? 1f : dpi;
    }

    /// <summary>
    /// Scales the position along with the size, so the rect moves towards or away from the canvas
    /// origin rather than growing about its own centre.
    /// </summary>
    public static UiRect ScaledRect(UiRect r, float scale) => new(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);

    /// <summary>
    /// Exact inverse of ToScreen; expects logical pixels, not physical ones.
    /// </summary>
    public Vector2 ToReference(Vector2 logical) => (logical - Offset) / Scale;
    public Vector2 ToScreen(Vector2 reference) => reference * Scale + Offset;
    private Rectangle Screen(UiRect r) => new(r.X * Scale + Offset.X, r.Y * Scale + Offset.Y, r.Width * Scale, r.Height * Scale);

    public void Panel(UiRect r, PColor color, float radius = 0f)
    {
        if (color.A <= 0f) return;
        var s = Screen(r);
        var c = GpuCache.ToRl(color);
        float rad = radius * Scale;
        if (rad <= 0.5f) { Raylib.DrawRectangleRec(s, c); return; }
        // raylib wants roundness as a share of half the shorter side: a 12 px radius on a 200x48
        // box gives 24 / 48 = 0.5. The clamp turns larger radii into a capsule, and the minimum of
        // 1 avoids dividing by zero on an empty rect.
        float roundness = Math.Clamp(rad * 2f / MathF.Max(MathF.Min(s.Width, s.Height), 1f), 0f, 1f);
        Raylib.DrawRectangleRounded(s, roundness, 8, c);
    }

    /// <summary>
    /// Thickness and radius are both in reference units and scale with the window.
    /// </summary>
    public void Outline(UiRect r, PColor color, float thickness, float radius = 0f)
    {
        var s = Screen(r);
        float rad = radius * Scale;
        float roundness = Math.Clamp(rad * 2f / MathF.Max(MathF.Min(s.Width, s.Height), 1f), 0f, 1f);
        Raylib.DrawRectangleRoundedLinesEx(s, roundness, 8, thickness * Scale, GpuCache.ToRl(color));
    }

    /// <summary>A texture (kit name or a camera's render texture) stretched over the rect, cut by the fill amount (0..1).</summary>
    public void Image(UiRect r, string? texture, PColor color, ImageFill fill = ImageFill.None, float amount = 1f)
    {
        if (color.A <= 0f) return;
        amount = Math.Clamp(amount, 0f, 1f);
        if (fill != ImageFill.None && amount <= 0f) return;
        var tex = gpu.Texture(texture);
        bool flipped = gpu.IsRenderTarget(texture);
        var c = GpuCache.ToRl(color);
        var dst = Screen(r);
        float tw = tex.Width, th = tex.Height;
        // Target and source are cut by the same share, so the picture is cropped, not squeezed: at
        // 0.25, a 64-texel-wide texture on a 200 px rect shows its left 16 texels on 50 px.
        switch (fill)
        {
            case ImageFill.Horizontal:
                dst.Width *= amount;
                tw *= amount;
                break;
            case ImageFill.Vertical:
                // Fills from the bottom up.
                dst.Y += dst.Height * (1 - amount);
                // Has to follow the shift of the top edge, which needs the uncut height: at 0.25,
                // a 100 px rect moves down 75 and keeps 25.
                dst.Height *= amount;
                break;
            // A partial radial fill is a flat pie in the tint colour, without the texture. At a
            // full amount this case doesn't match and the whole texture is drawn below.
            case ImageFill.Radial when amount < 1f:
                RadialFill(dst, c, amount);
                return;
        }
        // th stays the full texture height in every case, because the flip for render targets
        // measures from the bottom edge.
        var src = fill == ImageFill.Vertical
            ? new Rectangle(0, th * (1 - amount), tw, th * amount)
            : new Rectangle(0, 0, tw, th);
        // Render targets are stored upside down.
        if (flipped) src = new Rectangle(src.X, th - src.Y - src.Height, src.Width, -src.Height);
        Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, c);
    }

    private static void RadialFill(Rectangle dst, Raylib_cs.Color c, float amount)
    {
        // Clockwise from twelve o'clock, as a pie.
        var center = new Vector2(dst.X + dst.Width / 2, dst.Y + dst.Height / 2);
        float radius = MathF.Min(dst.Width, dst.Height) / 2;
        // raylib's zero degrees is three o'clock, growing clockwise on screen, so -90 is the top;
        // an amount of 0.25 sweeps from -90 to 0, the upper right quarter.
        Raylib.DrawCircleSector(center, radius, -90f, -90f + 360f * amount, 32, c);
    }

    /// <summary>
    /// The rect aligns and, with wrap, limits the line width, but it does not clip: text that is
    /// too tall runs past it.
    /// </summary>
    public void Text(string text, UiRect r, float size, PColor color, TextAlign h = TextAlign.Start, TextAlign v = TextAlign.Start,
        bool wrap = false, TextEffect effect = TextEffect.None, PColor? effectColor = null, bool bold = false, float lineSpacing = 1.15f)
    {
        if (string.IsNullOrEmpty(text) || color.A <= 0f || size <= 0f) return;
        float logical = size * Scale;
        // Rasterised for physical pixels but drawn at the logical size: size 20 at scale 1.5 and
        // DPI 2 is a 60 px font drawn at 30.
        var font = fonts.Get(logical * Dpi, bold);
        var lines = Layout(text, font, logical, wrap ? r.Width * Scale : float.PositiveInfinity, bold);
        var box = Screen(r);
        float lineHeight = logical * lineSpacing;
        // The last line counts without its extra spacing: three lines at 20 px and 1.15 take 2 *
        // 23 + 20 = 66.
        float total = lineHeight * (lines.Count - 1) + logical;
        float y = v switch
        {
            TextAlign.Center => box.Y + (box.Height - total) / 2,
            TextAlign.End => box.Y + box.Height - total,
            _ => box.Y,
        };
        var c = GpuCache.ToRl(color);
        // The default effect colour follows the text's opacity, so both fade together.
        var ec = GpuCache.ToRl(effectColor ?? new PColor(0, 0, 0, color.A * 0.6f));
        float spacing = 0f;
        foreach (var line in lines)
        {
            float w = Raylib.MeasureTextEx(font, line, logical, spacing).X;
            float x = h switch
            {
                TextAlign.Center => box.X + (box.Width - w) / 2,
                TextAlign.End => box.X + box.Width - w,
                _ => box.X,
            };
            // Whole logical pixels keep the glyphs sharp.
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            if (effect == TextEffect.Shadow)
            {
                // At least one pixel, so the shadow still shows on small text.
                float d = MathF.Max(1f, logical * 0.06f);
                Raylib.DrawTextEx(font, line, pos + new Vector2(d, d), logical, spacing, ec);
            }
            else if (effect == TextEffect.Outline)
            {
                float d = MathF.Max(1f, logical * 0.05f);
                for (int i = 0; i < 8; i++)
                {
                    // Eight copies at 45 degree steps make the outline; the text drawn afterwards
                    // covers their middle.
                    float a = i * MathF.PI / 4;
                    Raylib.DrawTextEx(font, line, pos + new Vector2(MathF.Cos(a) * d, MathF.Sin(a) * d), logical, spacing, ec);
                }
            }
            Raylib.DrawTextEx(font, line, pos, logical, spacing, c);
            // y itself stays unrounded, so rounding does not add up over many lines.
            y += lineHeight;
        }
    }

    /// <summary>Size of a text in reference units, unwrapped.</summary>
    public Vector2 Measure(string text, float size, bool bold = false)
    {
        // Measured at the current scale and divided back, so the result matches what Text draws
        // after the same Begin.
        float logical = size * Scale;
        var font = fonts.Get(logical * Dpi, bold);
        return Raylib.MeasureTextEx(font, text, logical, 0f) / Scale;
    }

    /// <summary>
    /// Fills each line with words until the next would pass maxWidth; every line break in the text
    /// starts a new line.
    /// </summary>
    private List<string> Layout(string text, Font font, float size, float maxWidth, bool bold)
    {
        var key = (text, (int)MathF.Round(size * 4), float.IsInfinity(maxWidth) ? -1f : MathF.Round(maxWidth), bold);
        if (layouts.TryGetValue(key, out var cached)) return cached;
        // Dropping everything keeps the cache bounded when texts keep changing; lines still in use
        // are simply laid out again.
        if (layouts.Count > 1024) layouts.Clear();
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            if (float.IsInfinity(maxWidth)) { lines.Add(paragraph); continue; }
            var words = paragraph.Split(' ');
            var current = "";
            foreach (var word in words)
            {
                var attempt = current.Length == 0 ? word : current + " " + word;
                // The length check lets a word wider than the limit stand whole on its own line
                // instead of adding an empty line before it.
                if (current.Length > 0 && Raylib.MeasureTextEx(font, attempt, size, 0f).X > maxWidth)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = attempt;
            }
            // Also adds an empty string for an empty paragraph, so blank lines keep their height.
            lines.Add(current);
        }
        layouts[key] = lines;
        return lines;
    }
}
