using Raylib_cs;

namespace Hitch.Desktop.UiDrawing;

/// <summary>
/// The UI font rasterised at the pixel size it is drawn at, so text stays crisp at every size and window scale.
/// Sizes snap to a ladder 6 % apart (an unnoticeable stretch) so a panel that tweens its scale loads a few
/// sizes rather than one per frame; the least recently used sizes are dropped beyond <see cref="MaxFonts"/>.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    private const int MaxFonts = 24;
    private static readonly int[] AllCodepoints = BuildCodepoints();
    private readonly Dictionary<(int Size, bool Bold), (Font Font, long Used)> fonts = new();
    private readonly string regularPath, boldPath;
    private readonly Action<string> log;
    private long clock;
    private bool reported;

    public FontCache(string fontDirectory, Action<string> log)
    {
        regularPath = Path.Combine(fontDirectory, "DejaVuSans.ttf");
        boldPath = Path.Combine(fontDirectory, "DejaVuSans-Bold.ttf");
        this.log = log;
    }

    /// <summary>Latin-1, Latin Extended-A, Greek, Cyrillic and the typographic marks the texts use.</summary>
    public static IReadOnlyList<int> Codepoints => AllCodepoints;

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        void Range(int a, int b) { for (int c = a; c <= b; c++) list.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0x17F);
        Range(0x391, 0x3C9);
        Range(0x400, 0x45F);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2030, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B6, 0x25C0, 0x2713, 0x2715, 0x2605]);
        return list.ToArray();
    }

    /// <summary>The size actually rasterised for a wanted pixel size.</summary>
    public static int SnapSize(float pixels)
    {
        if (pixels <= 12f) return Math.Max(4, (int)MathF.Round(pixels));
        double k = Math.Round(Math.Log(pixels / 12.0) / Math.Log(1.06));
        return (int)Math.Round(12.0 * Math.Pow(1.06, k));
    }

    public Font Get(float pixelSize, bool bold = false)
    {
        int size = SnapSize(pixelSize);
        clock++;
        var key = (size, bold);
        if (fonts.TryGetValue(key, out var entry))
        {
            fonts[key] = (entry.Font, clock);
            return entry.Font;
        }
        var path = bold ? boldPath : regularPath;
        Font font;
        if (File.Exists(path))
        {
            // raylib warns about every glyph taller than the nominal size (accented capitals); that is expected.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            font = Raylib.LoadFontEx(path, size, AllCodepoints, AllCodepoints.Length);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        else
        {
            if (!reported) log($"Font file {path} is missing; using the built-in bitmap font");
            reported = true;
            font = Raylib.GetFontDefault();
        }
        if (fonts.Count >= MaxFonts)
        {
            var oldest = fonts.MinBy(f => f.Value.Used);
            if (oldest.Value.Font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(oldest.Value.Font);
            fonts.Remove(oldest.Key);
        }
        fonts[key] = (font, clock);
        return font;
    }

    public int LoadedCount => fonts.Count;

    /// <summary>A loaded font by its atlas texture, if it is still loaded.</summary>
    public Font? FindByTexture(uint textureId)
    {
        foreach (var (font, _) in fonts.Values)
            if (font.Texture.Id == textureId) return font;
        return null;
    }

    public void Dispose()
    {
        var def = Raylib.GetFontDefault().Texture.Id;
        foreach (var (font, _) in fonts.Values)
            if (font.Texture.Id != def) Raylib.UnloadFont(font);
        fonts.Clear();
    }
}
