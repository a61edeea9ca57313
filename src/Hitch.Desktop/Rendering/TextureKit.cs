using Hitch.Platform.Rendering;

namespace Hitch.Desktop.Rendering;

/// <summary>RGBA8 pixels, rows top to bottom.</summary>
internal sealed class TexturePixels(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = new byte[width * height * 4];

    /// <summary>
    /// The pixel starts at byte (y * Width + x) * 4, so (3, 2) in a 128-wide image starts at 1036.
    /// Callers must keep x below Width: on any row but the last, x equal to Width lands on the next
    /// row's first pixel instead of throwing.
    /// </summary>
    public void Set(int x, int y, float r, float g, float b, float a = 1f)
    {
        int i = (y * Width + x) * 4;
        Rgba[i] = ToByte(r);
        Rgba[i + 1] = ToByte(g);
        Rgba[i + 2] = ToByte(b);
        Rgba[i + 3] = ToByte(a);
    }

    public (byte R, byte G, byte B, byte A) Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>
    /// Clamping after rounding lets painters overshoot 1: 1.02 gives 260 and is stored as 255,
    /// where a bare byte cast would wrap to 4.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>
/// The kit's textures, painted in code so that no image file is needed. All tile seamlessly.
/// Grey-scale ones (asphalt, pavement, grass) carry their colour so a material colour of white shows them as meant.
/// </summary>
internal static class TextureKit
{
    public static TexturePixels? Generate(string name) => name switch
    {
        KitTextures.Road => Road(lanesPerSide: 1),
        KitTextures.Avenue => Road(lanesPerSide: 2),
        KitTextures.Asphalt => Asphalt(),
        KitTextures.Pavement => Pavement(),
        KitTextures.BuildingFront => BuildingFront(brick: false, lit: false),
        KitTextures.BrickFront => BuildingFront(brick: true, lit: false),
        KitTextures.BuildingFrontLit => BuildingFront(brick: false, lit: true),
        KitTextures.BrickFrontLit => BuildingFront(brick: true, lit: true),
        KitTextures.Concrete => Concrete(),
        KitTextures.Arrows => Arrows(),
        KitTextures.Clouds => Clouds(),
        KitTextures.Grass => Grass(),
        KitTextures.Blob => Blob(),
        KitTextures.Glow => Glow(),
        KitTextures.Stripes => Stripes(),
        KitTextures.Water => Water(),
        _ => null,
    };

    /// <summary>Value noise that wraps at <paramref name="period"/> cells, 0..1.</summary>
    private static float Noise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // Smoothstep flattens the blend at cell borders, so the slope does not jump from one cell
        // to the next; 0.25 becomes about 0.156.
        float sx = fx * fx * (3 - 2 * fx), sy = fy * fy * (3 - 2 * fy);
        float H(int ix, int iy)
        {
            // % keeps the sign, hence the extra + period: with period 8, -1 stays -1 and then
            // becomes 7. Wrapping the corner indices before hashing is what makes opposite edges
            // of a tile meet.
            ix = ((ix % period) + period) % period;
            iy = ((iy % period) + period) % period;
            // These products overflow for larger indices and rely on wrapping arithmetic; in a
            // checked context they would throw. The low 16 bits of the mixed value become the 0..1
            // result.
            uint h = (uint)(ix * 374761393 + iy * 668265263 + seed * 144665);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
        }
        float a = H(x0, y0), b = H(x0 + 1, y0), c = H(x0, y0 + 1), d = H(x0 + 1, y0 + 1);
        // Bilinear blend of the four corners: with sx = sy = 1 the terms cancel down to d.
        return a + (b - a) * sx + (c - a) * sy + (a - b - c + d) * sx * sy;
    }

    /// <summary>
    /// Each octave doubles the cell count and halves the weight; dividing by the summed weights
    /// (0.875 for three octaves) brings the result back to 0..1. Scaling u and v by the same period
    /// that Noise wraps at makes u = 1 match u = 0. At least one octave is needed, or 0 / 0 gives
    /// NaN.
    /// </summary>
    private static float Fbm(float u, float v, int basePeriod, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        int period = basePeriod;
        for (int o = 0; o < octaves; o++)
        {
            sum += Noise(u * period, v * period, period, seed + o) * amp;
            norm += amp;
            amp *= 0.5f;
            period *= 2;
        }
        return sum / norm;
    }

    /// <summary>Grey-scale wear of a road surface at (u, v) of a tile: aggregate, repaired patches, cracks and stains (1 is plain).</summary>
    private static float Wear(float u, float v, int seed)
    {
        float grain = Noise(u * 96f, v * 96f, 96, seed) - 0.5f;
        float n = Fbm(u, v, 8, 3, seed + 1);
        // Repairs: a few squarish patches of newer, darker asphalt.
        float patch = Noise(MathF.Floor(u * 4f), MathF.Floor(v * 4f), 4, seed + 2) > 0.86f ? 0.88f : 1f;
        // Cracks along the ridges of a noise field.
        float ridge = MathF.Abs(Fbm(u, v, 6, 3, seed + 3) - 0.5f);
        float crack = ridge < 0.005f ? 0.84f : 1f;
        // Oil and rubber down the middle of a lane show as soft darker blotches.
        float stain = 1f - MathF.Max(0f, Fbm(u, v, 6, 2, seed + 4) - 0.62f) * 1.4f;
        return (1f + grain * 0.1f + (n - 0.5f) * 0.12f) * patch * crack * stain;
    }

    private static TexturePixels Asphalt()
    {
        var t = new TexturePixels(256, 256);
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                float g = 0.26f * Wear(x / 256f, y / 256f, 7);
                t.Set(x, y, g, g, g * 1.04f);
            }
        return t;
    }

    // u across the road (0 left edge, 1 right edge), v along it: 256 px per tile.
    private static TexturePixels Road(int lanesPerSide)
    {
        var t = new TexturePixels(256, 256);
        int lanes = lanesPerSide * 2;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                float u = (x + 0.5f) / t.Width;
                float v = (y + 0.5f) / t.Height;
                float n = Fbm(u, v, 8, 3, 11);
                float g = 0.27f * Wear(u, v, 11);
                float r = g, gg = g, b = g * 1.04f;
                bool paint = false, yellow = false;
                // Solid white edge lines.
                if (u < 0.035f && u > 0.015f || u > 0.965f && u < 0.985f) paint = true;
                // Centre line: dashed white for two lanes, double solid yellow for four.
                float dc = MathF.Abs(u - 0.5f);
                if (lanesPerSide == 1 && dc < 0.012f && v % 1f < 0.5f) paint = true;
                if (lanesPerSide > 1 && dc > 0.006f && dc < 0.018f) { paint = true; yellow = true; }
                for (int l = 1; l < lanes; l++)
                {
                    if (l == lanesPerSide) continue;
                    if (MathF.Abs(u - l / (float)lanes) < 0.01f && v % 1f < 0.45f) paint = true;
                }
                // Worn paint: where the wheels run it is scuffed through to the asphalt in places.
                if (paint && Noise(u * 64f, v * 64f, 64, 12) * (0.6f + n) < 0.28f) paint = false;
                if (paint)
                {
                    float wear = 0.78f + n * 0.2f;
                    (r, gg, b) = yellow ? (0.95f * wear, 0.78f * wear, 0.18f * wear) : (0.92f * wear, 0.92f * wear, 0.90f * wear);
                }
                t.Set(x, y, r, gg, b);
            }
        return t;
    }

    private static TexturePixels Pavement()
    {
        var t = new TexturePixels(128, 128);
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                // Four slabs per tile with 2 px joints.
                bool joint = x % 64 < 2 || y % 64 < 2;
                float n = Fbm(x / 128f, y / 128f, 8, 2, 3);
                // Integer division gives slab indices 0 or 1, so Noise returns a bare corner
                // value: one shade per slab, with period 2 matching the two slabs per side.
                float slab = Noise(x / 64, y / 64, 2, 5) * 0.05f;
                float g = joint ? 0.50f : 0.70f + slab + (n - 0.5f) * 0.06f;
                t.Set(x, y, g, g * 0.98f, g * 0.94f);
            }
        return t;
    }

    // Three storeys of four windows; the wall's colour comes from the vertices, so the wall is white-ish. Each window
    // has a frame, a dark reveal under its lintel, panes that reflect the sky lighter at the top, and a sill.
    // With lit, some windows are lit from inside: warm, and marked to glow by an alpha below 1.
    private static TexturePixels BuildingFront(bool brick, bool lit)
    {
        var t = new TexturePixels(256, 256);
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                int cx = x % 64, cy = y % 85, bay = x / 64 + 4 * (y / 85);
                bool window = cx >= 12 && cx < 52 && cy >= 18 && cy < 68;
                bool frame = !window && cx >= 10 && cx < 54 && cy >= 16 && cy < 70;
                bool sill = cx >= 9 && cx < 55 && cy >= 70 && cy < 74;
                bool lintel = brick && cx >= 8 && cx < 56 && cy >= 12 && cy < 16;
                float n = Fbm(x / 256f, y / 256f, 16, 2, 9);
                if (window)
                {
                    bool mullion = cx >= 31 && cx < 33 || cy >= 42 && cy < 44;
                    bool reveal = cy < 22 || cx < 14;
                    float k = 1f - (cy - 18) / 50f;
                    // Curtains or blinds drawn in some windows.
                    bool blind = Noise(bay, 0, 12, 31) > 0.7f && cy < 34;
                    if (mullion) t.Set(x, y, 0.88f, 0.88f, 0.85f);
                    else if (reveal) t.Set(x, y, 0.16f, 0.17f, 0.2f);
                    else if (lit && Noise(bay, 3, 12, 33) > 0.55f) t.Set(x, y, 1f, 0.82f - 0.1f * k, 0.5f - 0.1f * k, 0.3f);
                    else if (blind) t.Set(x, y, 0.72f, 0.68f, 0.6f);
                    else t.Set(x, y, 0.22f + 0.28f * k, 0.32f + 0.28f * k, 0.42f + 0.28f * k);
                }
                else if (frame) t.Set(x, y, 0.93f, 0.93f, 0.9f);
                else if (sill) t.Set(x, y, cy < 71 ? 0.95f : 0.6f, cy < 71 ? 0.95f : 0.6f, cy < 71 ? 0.92f : 0.58f);
                else if (lintel) t.Set(x, y, 0.85f, 0.82f, 0.76f);
                else if (brick)
                {
                    // Courses of 4 px with mortar between, every other course offset by half a brick; 16 bricks a row, so it tiles.
                    int course = y / 4;
                    int shifted = x + (course % 2) * 8;
                    bool mortar = y % 4 == 0 || shifted % 16 == 0;
                    float tone = 0.82f + Noise((shifted / 16) % 16, course, 64, 41) * 0.2f + (n - 0.5f) * 0.08f;
                    if (mortar) t.Set(x, y, 1.1f, 1.08f, 1.02f);
                    else t.Set(x, y, tone, tone * 0.96f, tone * 0.94f);
                }
                else
                {
                    // Render: weathered, streaked darker below each sill.
                    float streak = cx >= 14 && cx < 50 && cy >= 74 ? 0.04f * (1f - (cy - 74) / 11f) : 0f;
                    float g = 0.92f + (n - 0.5f) * 0.1f - streak;
                    t.Set(x, y, g, g, g);
                }
            }
        return t;
    }

    // Poured slabs with sawn joints, scuffed and stained: yards and depots.
    private static TexturePixels Concrete()
    {
        var t = new TexturePixels(128, 128);
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                // Joints two pixels wide, split over the tile's edges so that it wraps.
                bool joint = x == 0 || x == 127 || y == 0 || y == 127 || x == 63 || x == 64;
                float n = Fbm(x / 128f, y / 128f, 4, 3, 51);
                float fine = Noise(x * 0.7f, y * 0.7f, 90, 52) - 0.5f;
                float stain = 1f - MathF.Max(0f, Fbm(x / 128f, y / 128f, 2, 2, 53) - 0.6f) * 1.2f;
                float g = joint ? 0.5f : (0.74f + (n - 0.5f) * 0.12f + fine * 0.05f) * stain;
                t.Set(x, y, g, g * 0.99f, g * 0.96f);
            }
        return t;
    }

    // Chevrons pointing towards +v (down the image), white on transparent; the material colour tints them.
    private static TexturePixels Arrows()
    {
        var t = new TexturePixels(128, 128);
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                float u = (x + 0.5f) / t.Width - 0.5f;
                float v = (y + 0.5f) / t.Height;
                float d = (v - MathF.Abs(u) * 0.9f) % 0.5f;
                // % can leave a negative rest: v = 0.1 with u = 0.4 gives -0.26, lifted to 0.24
                // and so inside the painted band. Without this the pattern would break off near
                // the top edge.
                if (d < 0) d += 0.5f;
                float a = d > 0.08f && d < 0.26f && MathF.Abs(u) < 0.42f ? 1f : 0f;
                t.Set(x, y, 1, 1, 1, a);
            }
        return t;
    }

    /// <summary>
    /// The noise wraps both ways, but the fade keeps full alpha on row 0 and about 41% on row 127,
    /// so the tile joins evenly sideways only.
    /// </summary>
    private static TexturePixels Clouds()
    {
        var t = new TexturePixels(256, 128);
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                float n = Fbm(x / 256f, y / 128f, 4, 5, 21);
                // Noise up to 0.48 is clear sky; from about 0.78 the alpha stays at its 0.95
                // ceiling.
                float a = Math.Clamp((n - 0.48f) * 3.2f, 0f, 0.95f);
                // Thin out towards the top of the dome so the zenith stays blue.
                a *= 1f - MathF.Pow(y / (float)t.Height, 3f) * 0.6f;
                float shade = 0.88f + n * 0.12f;
                t.Set(x, y, shade, shade, shade * 1.02f, a);
            }
        return t;
    }

    private static TexturePixels Grass()
    {
        var t = new TexturePixels(128, 128);
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                float n = Fbm(x / 128f, y / 128f, 4, 4, 13);
                // Cells of 2 px; 128 px make 64 cells, equal to the period, so this layer wraps
                // too. It touches green only.
                float fine = Noise(x * 0.5f, y * 0.5f, 64, 17);
                t.Set(x, y, 0.30f + n * 0.10f, 0.52f + n * 0.14f + fine * 0.05f, 0.22f + n * 0.05f);
            }
        return t;
    }

    // A rounded rectangle (vehicles are boxes seen from above): solid in the middle, soft over the outer third.
    private static TexturePixels Blob()
    {
        var t = new TexturePixels(64, 64);
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                float dx = MathF.Abs((x + 0.5f) / 32f - 1f), dy = MathF.Abs((y + 0.5f) / 32f - 1f);
                // The fourth-power distance gives the rounded rectangle: alpha is full up to d =
                // 0.65 and zero from d = 1. A corner pixel has d of about 1.17 and stays clear.
                float d = MathF.Pow(MathF.Pow(dx, 4) + MathF.Pow(dy, 4), 0.25f);
                float a = Math.Clamp((1f - d) / 0.35f, 0f, 1f);
                t.Set(x, y, 0, 0, 0, a * a * (3 - 2 * a));
            }
        return t;
    }

    private static TexturePixels Glow()
    {
        var t = new TexturePixels(64, 64);
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                float dx = (x + 0.5f) / 32f - 1f, dy = (y + 0.5f) / 32f - 1f;
                float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                t.Set(x, y, 1, 1, 1, a * a);
            }
        return t;
    }

    private static TexturePixels Stripes()
    {
        var t = new TexturePixels(64, 64);
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                // The 32 px period divides the 64 px side, so the diagonals continue across tile
                // edges.
                bool red = (x + y) % 32 < 16;
                if (red) t.Set(x, y, 0.85f, 0.12f, 0.10f);
                else t.Set(x, y, 0.95f, 0.95f, 0.95f);
            }
        return t;
    }

    private static TexturePixels Water()
    {
        var t = new TexturePixels(128, 128);
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                float n = Fbm(x / 128f, y / 128f, 4, 4, 31);
                // Six whole waves fit the tile's height, so the sine meets itself at the edge; a
                // fraction would leave a seam. The noise bends the phase by up to 3.6 waves.
                float ripple = MathF.Sin((y / 128f + n * 0.6f) * MathF.Tau * 6f) * 0.5f + 0.5f;
                t.Set(x, y, 0.12f + ripple * 0.06f, 0.36f + ripple * 0.08f + n * 0.05f, 0.52f + ripple * 0.10f, 0.92f);
            }
        return t;
    }
}
