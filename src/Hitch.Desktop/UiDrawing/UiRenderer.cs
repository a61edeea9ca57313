/*
 * Draws UI items in list order, so later items cover earlier ones. Draw first walks the list
 * backwards to pair each item with a font atlas, then walks it forwards, sending images to
 * DrawImage and the rest to DrawText, and finally puts raylib's shape texture back. HostText and
 * MeasureHost draw and measure single lines outside the list, with the pixel density that the last
 * Draw stored. Font atlases belong to the font cache and can be dropped by it, so only texture ids
 * are remembered here, while line breaks and widths are cached in this class.
 */
using System.Numerics;
using Raylib_cs;
using Hitch.Desktop.Rendering;
using Hitch.Platform.UI;
using PColor = Hitch.Platform.Color;

namespace Hitch.Desktop.UiDrawing;

/// <summary>
/// Draws the UI model's draw list. Items arrive in window pixels with layout, scale, tint and opacity resolved;
/// this only turns them into raylib calls. raylib draws in logical pixels (it scales to the framebuffer on
/// high-DPI screens), so fonts are rasterised at size × DPI to stay crisp.
/// </summary>
internal sealed class UiRenderer
{
    private readonly FontCache fonts;
    private readonly GpuCache gpu;
    /// <summary>
    /// Keyed by text, size in quarter pixels, wrap width in whole pixels (-1 for unwrapped) and
    /// weight. The widths are stored with the lines so that aligning text needs no measuring on
    /// later frames.
    /// </summary>
    private readonly Dictionary<(string Text, int Size, int Width, bool Bold), (string Line, float Width)[]> layouts = new();
    /// <summary>
    /// Framebuffer pixels per logical pixel. It stays 1 until the first Draw, and host text uses
    /// whatever the last Draw left here.
    /// </summary>
    private float dpi = 1f;

    public UiRenderer(FontCache fonts, GpuCache gpu)
    {
        this.fonts = fonts;
        this.gpu = gpu;
    }

    public int ItemsDrawn { get; private set; }

    /// <summary>Text is never drawn smaller than this many pixels: in a small window the canvas shrinks everything,
    /// and below about 8 pixels letters are no longer readable. Such text grows past its box instead.</summary>
    public const float MinTextPixels = 8f;

    public void Draw(List<UIDrawItem> items, float dpiScale)
    {
        dpi = dpiScale > 0 ? dpiScale : 1f;
        ItemsDrawn = 0;
        // PERF: under software GL every texture switch is a draw call. raylib leaves a white 3x3 block in the
        // bottom-right corner of each font atlas, so flat shapes drawn from the atlas of the next text share its batch.
        shapeAtlas.Clear();
        uint next = 0;
        // Going backwards lets next hold the atlas of the nearest text at or after each item. For
        // panel, text A, panel, text B, panel the list after reversing is A, A, B, B, 0, where 0
        // means that no text follows.
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (it.Kind == UIDrawKind.Text && !string.IsNullOrEmpty(it.Text) && it.FontSize > 0.5f)
                next = fonts.Get(it.FontSize * dpi, IsBold(it.Font)).Texture.Id;
            shapeAtlas.Add(next);
        }
        shapeAtlas.Reverse();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            // Only images are dropped for a transparent colour: a text whose own colour is
            // invisible may still show a shadow or an outline.
            if (item.Color.A <= 0f && item.Kind == UIDrawKind.Image) continue;
            if (item.Kind == UIDrawKind.Image)
            {
                if (item.Sprite == null) UseShapesAtlas(shapeAtlas[i], item);
                DrawImage(item);
            }
            else DrawText(item);
            ItemsDrawn++;
        }
        RestoreShapesTexture();
    }

    /// <summary>
    /// Runs parallel to the item list during Draw: entry i is the atlas texture id for item i.
    /// Reused between frames to avoid allocating.
    /// </summary>
    private readonly List<uint> shapeAtlas = new(256);
    /// <summary>
    /// The atlas raylib's shapes now sample from, or 0 when they use the default white texture.
    /// </summary>
    private uint shapesTextureId;

    private void UseShapesAtlas(uint textureId, in UIDrawItem it)
    {
        if (textureId == 0 || textureId == shapesTextureId) return;
        // Looked up again because loading later sizes may have pushed this font out of the cache;
        // the shape texture then stays as it was.
        var font = fonts.FindByTexture(textureId);
        if (font is not { } f) return;
        var t = f.Texture;
        // Picks the middle texel of the white block, so bilinear filtering has white neighbours on
        // every side. In a 512-pixel atlas the block covers 509 to 511 and this takes 510.
        Raylib.SetShapesTexture(t, new Rectangle(t.Width - 2, t.Height - 2, 1, 1));
        shapesTextureId = textureId;
    }

    /// <summary>
    /// Without this, shapes drawn after Draw would go on sampling a font atlas that the cache may
    /// unload.
    /// </summary>
    private void RestoreShapesTexture()
    {
        if (shapesTextureId == 0) return;
        var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetShapesTexture(white, new Rectangle(0, 0, 1, 1));
        shapesTextureId = 0;
    }

    private static bool IsBold(string? font) => font != null && font.Contains("bold", StringComparison.OrdinalIgnoreCase);

    private void DrawImage(in UIDrawItem it)
    {
        var color = GpuCache.ToRl(it.Color);
        // Position is the point the item turns about and Origin is that point's distance from the
        // top-left corner. Unturned shapes need the corner itself; the Pro calls take both values.
        var topLeft = it.Position - it.Origin;
        if (it.Sprite == null)
        {
            if (it.FillMethod == FillMethod.Radial360 && it.FillAmount < 1f) { Pie(it, color); return; }
            if (it.Rotation == 0f)
            {
                var r = new Rectangle(topLeft.X, topLeft.Y, it.Size.X, it.Size.Y);
                if (it.CornerRadius > 0.5f)
                {
                    // raylib wants the radius as a share of half the shorter side: a radius of 14
                    // on a 420 × 104 panel gives 28 / 104, about 0.27. The inner Max avoids
                    // dividing by zero on an empty box.
                    float roundness = Math.Clamp(it.CornerRadius * 2f / MathF.Max(MathF.Min(it.Size.X, it.Size.Y), 1f), 0f, 1f);
                    Raylib.DrawRectangleRounded(r, roundness, 8, color);
                }
                else Raylib.DrawRectangleRec(r, color);
            }
            else Raylib.DrawRectanglePro(new Rectangle(it.Position.X, it.Position.Y, it.Size.X, it.Size.Y), it.Origin, it.Rotation, color);
            return;
        }
        var tex = gpu.Texture(it.Sprite);
        if (it.FillMethod == FillMethod.Radial360 && it.FillAmount < 1f) { Pie(it, color); return; }
        float u0 = it.UvMin.X, v0 = it.UvMin.Y, u1 = it.UvMax.X, v1 = it.UvMax.Y;
        // All-zero coordinates mean that no region was set, so the whole texture is used.
        if (u0 == 0 && u1 == 0 && v0 == 0 && v1 == 0) { u1 = 1; v1 = 1; }
        var src = new Rectangle(u0 * tex.Width, v0 * tex.Height, (u1 - u0) * tex.Width, (v1 - v0) * tex.Height);
        // Render targets are stored upside down.
        if (gpu.IsRenderTarget(it.Sprite)) src = new Rectangle(src.X, tex.Height - src.Y - src.Height, src.Width, -src.Height);
        if (it.Mirrored) src.Width = -src.Width;
        var dst = new Rectangle(it.Position.X, it.Position.Y, it.Size.X, it.Size.Y);
        var origin = it.Origin;
        if (it.PreserveAspect && src.Height != 0)
        {
            float aspect = MathF.Abs(src.Width / src.Height);
            float w = it.Size.X, h = it.Size.Y;
            if (w / MathF.Max(h, 1e-3f) > aspect) w = h * aspect; else h = w / aspect;
            // Shrinking the origin by half the spare room centres the picture and keeps its
            // turning point. A square texture in a 200 × 100 box becomes 100 wide and starts 50
            // pixels in.
            origin -= new Vector2((it.Size.X - w) / 2, (it.Size.Y - h) / 2);
            dst.Width = w;
            dst.Height = h;
        }
        Raylib.DrawTexturePro(tex, src, dst, origin, it.Rotation, color);
    }

    private static void Pie(in UIDrawItem it, Raylib_cs.Color color)
    {
        var center = it.Position - it.Origin + it.Size / 2;
        float radius = MathF.Min(it.Size.X, it.Size.Y) / 2;
        // Angles: raylib's 0 is three o'clock, growing clockwise on screen.
        float start = it.FillOrigin switch
        {
            FillOrigin.Right => 0f,
            FillOrigin.Bottom => 90f,
            FillOrigin.Left => 180f,
            _ => -90f,
        } + it.Rotation;
        // A quarter fill, clockwise from the default top origin, runs from -90 to 0 degrees and
        // covers the upper right.
        float sweep = 360f * Math.Clamp(it.FillAmount, 0f, 1f);
        if (sweep <= 0f) return;
        if (it.FillClockwise) Raylib.DrawCircleSector(center, radius, start, start + sweep, 36, color);
        else Raylib.DrawCircleSector(center, radius, start - sweep, start, 36, color);
    }

    private void DrawText(in UIDrawItem it)
    {
        if (string.IsNullOrEmpty(it.Text) || it.FontSize <= 0.5f) return;
        bool bold = IsBold(it.Font);
        float size = MathF.Max(it.FontSize, MinTextPixels);
        var font = fonts.Get(size * dpi, bold);
        var lines = Layout(it.Text, font, size, it.Wrap ? it.Size.X : float.PositiveInfinity, bold);
        float lineHeight = size * 1.15f;
        // The last line counts without its extra spacing: three lines at size 20 take 2 × 23 + 20
        // = 66 pixels.
        float total = lineHeight * (lines.Length - 1) + size;
        // Alignment values run row by row, three to a row: 5 gives column 2 and row 1, so right
        // and vertically centred.
        int col = (int)it.Alignment % 3, row = (int)it.Alignment / 3;
        float y = row switch { 1 => (it.Size.Y - total) / 2, 2 => it.Size.Y - total, _ => 0f };
        var color = GpuCache.ToRl(it.Color);
        bool shadow = it.ShadowColor.A > 0f;
        bool outline = it.OutlineColor.A > 0f && it.OutlineWidth > 0f;
        var shadowColor = GpuCache.ToRl(it.ShadowColor);
        var outlineColor = GpuCache.ToRl(it.OutlineColor);
        foreach (var (line, w) in lines)
        {
            float x = col switch { 1 => (it.Size.X - w) / 2, 2 => it.Size.X - w, _ => 0f };
            // The line's corner relative to the turning point; whole pixels keep glyphs sharp when unturned.
            var offset = new Vector2(x, y) - it.Origin;
            // The final screen position is rounded, not the offset alone, since Position may be
            // fractional; Line adds Position back.
            if (it.Rotation == 0f) offset = new Vector2(MathF.Round(it.Position.X + offset.X), MathF.Round(it.Position.Y + offset.Y)) - it.Position;
            if (shadow) Line(font, line, it, offset + it.ShadowOffset, size, shadowColor);
            if (outline)
            {
                float d = it.OutlineWidth;
                // Eight copies at 45-degree steps, all at distance d, form the outline. They go
                // over the shadow and under the text itself.
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4;
                    Line(font, line, it, offset + new Vector2(MathF.Cos(a) * d, MathF.Sin(a) * d), size, outlineColor);
                }
            }
            Line(font, line, it, offset, size, color);
            y += lineHeight;
        }
    }

    private static void Line(Font font, string text, in UIDrawItem it, Vector2 offset, float size, Raylib_cs.Color color)
    {
        if (it.Rotation == 0f) Raylib.DrawTextEx(font, text, it.Position + offset, size, 0f, color);
        else Raylib.DrawTextPro(font, text, it.Position, -offset, it.Rotation, size, 0f, color);
    }

    /// <summary>Lines of a text, broken at spaces to fit <paramref name="maxWidth"/> pixels; cached, since texts rarely change.</summary>
    private (string Line, float Width)[] Layout(string text, Font font, float size, float maxWidth, bool bold)
    {
        var key = (text, (int)MathF.Round(size * 4), float.IsInfinity(maxWidth) ? -1 : (int)MathF.Round(maxWidth), bold);
        if (layouts.TryGetValue(key, out var cached)) return cached;
        if (layouts.Count > 2048) layouts.Clear();
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            if (float.IsInfinity(maxWidth)) { lines.Add(paragraph); continue; }
            var current = "";
            foreach (var word in paragraph.Split(' '))
            {
                var attempt = current.Length == 0 ? word : current + " " + word;
                // A word is never split: one wider than the box gets a line of its own and sticks
                // out.
                if (current.Length > 0 && Raylib.MeasureTextEx(font, attempt, size, 0f).X > maxWidth)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = attempt;
            }
            lines.Add(current);
        }
        var result = lines.Select(l => (l, Raylib.MeasureTextEx(font, l, size, 0f).X)).ToArray();
        layouts[key] = result;
        return result;
    }

    /// <summary>A line of host text (pause notice, figures) straight in window pixels.</summary>
    public void HostText(string text, Vector2 position, float size, PColor color)
    {
        // Must match the clamp in MeasureHost, or callers that centre text by its measured size
        // would misplace it.
        size = MathF.Max(size, MinTextPixels);
        var font = fonts.Get(size * dpi);
        Raylib.DrawTextEx(font, text, position + new Vector2(1, 1), size, 0f, new Raylib_cs.Color(0, 0, 0, 160));
        Raylib.DrawTextEx(font, text, position, size, 0f, GpuCache.ToRl(color));
    }

    public Vector2 MeasureHost(string text, float size)
    {
        size = MathF.Max(size, MinTextPixels);
        return Raylib.MeasureTextEx(fonts.Get(size * dpi), text, size, 0f);
    }
}
