/*
 * Adds the detail of a building's walls and its roof to a MeshBuilder as coloured quads,
 * triangles, slabs and boxes. The wall pieces share one frame: a and b are the two ends of a wall
 * seen from above, with Vector2.Y as the world's Z, distances run from a along dir, and outward
 * must have length one because its multiples are offsets in metres. Those offsets differ by a
 * centimetre or so to keep overlapping faces from fighting for the same depth. Shopfront dresses
 * each shop through ShopWindow, while Roof chooses between Gable, Hip and a flat roof by the lot's
 * style. Variety comes from arithmetic on the lot's Colour and Variant rather than from a random
 * source, so equal lots get equal pieces.
 */
using System.Numerics;
using Hitch.Platform;
using Hitch.Platform.Physics;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;
using static Hitch.Game.Content.Town.TownGeometry;
using Mats = Hitch.Game.Content.Town.TownPalette.Mats;

namespace Hitch.Game.Content.Town;

/// <summary>Mesh pieces a building is dressed with: doors, cornices, shopfronts, glazing, ribs, docks and roofs.</summary>
internal static class BuildingPieces
{
    /// <summary>Front doors with a step and a canopy: one per house on a terrace, one in the middle of a block of flats.</summary>
    internal static void Doors(MeshBuilder m, Vector2 a, Vector2 b, Vector2 outward, float baseY, Lot lot)
    {
        // The two ends must differ: normalising a zero vector gives NaN, which would spread to
        // every corner computed from dir. The same holds wherever dir is derived below.
        var dir = Vector2.Normalize(b - a);
        float len = Vector2.Distance(a, b);
        // A terrace gets one door per full 6 m, so a 20 m wall has three; the floor of one keeps a
        // door on a wall shorter than that.
        int doors = lot.Style == FacadeStyle.Terrace ? Math.Max(1, (int)(len / 6f)) : 1;
        var door = TownPalette.Awnings[(lot.Colour + 2) % TownPalette.Awnings.Length] * 0.7f;
        var n = V(outward, 0);
        for (int k = 0; k < doors; k++)
        {
            // Several doors sit at the middle of equal shares, then all move 1.2 m the same way by
            // the variant's parity, which keeps their spacing. On 20 m with an even variant they
            // stand at 4.53, 11.2 and 17.87 m. A lone door stays in the middle.
            float at = doors == 1 ? len / 2f : (k + 0.5f) * len / doors + (lot.Variant % 2 == 0 ? 1.2f : -1.2f);
            var c = a + dir * at;
            var d0 = c - dir * 0.6f + outward * 0.04f;
            var d1 = c + dir * 0.6f + outward * 0.04f;
            Quad(m, door, V(d0, baseY), V(d1, baseY), V(d1, baseY + 2.2f), V(d0, baseY + 2.2f), n);
            Slab(m, TownPalette.Concrete, c - dir * 0.9f, c + dir * 0.9f, outward * 0.5f, baseY, baseY + 0.15f);
            if (lot.Style == FacadeStyle.Flats) Slab(m, TownPalette.Metal, c - dir * 1.1f, c + dir * 1.1f, outward * 0.9f, baseY + 2.45f, baseY + 2.6f);
        }
    }

    /// <summary>Cornice lines between storeys.</summary>
    internal static void Bands(MeshBuilder m, Vector2 a, Vector2 b, Vector2 outward, float baseY, int storeys, Color c, int from = 1)
    {
        var o = outward * 0.12f;
        var n = V(outward, 0);
        for (int s = from; s < storeys; s++)
        {
            // The face and the top: from the street the underside is a sliver.
            float y = baseY + s * TownLayout.StoreyHeight - 0.15f;
            Quad(m, c, V(a + o, y), V(b + o, y), V(b + o, y + 0.2f), V(a + o, y + 0.2f), n);
            Quad(m, c, V(a, y + 0.2f), V(b, y + 0.2f), V(b + o, y + 0.2f), V(a + o, y + 0.2f), Vector3.UnitY);
        }
    }

    /// <summary>A strip standing <paramref name="o"/> proud of a wall from <paramref name="y0"/> to <paramref name="y1"/>.</summary>
    internal static void Slab(MeshBuilder m, Color c, Vector2 a, Vector2 b, Vector2 o, float y0, float y1)
    {
        // The offset o gives both the slab's direction and its depth, so this normal is as long as
        // the slab is deep, not one. Only the front, top and underside are drawn; the two ends
        // stay open.
        var n = new Vector3(o.X, 0, o.Y);
        Quad(m, c, V(a + o, y0), V(b + o, y0), V(b + o, y1), V(a + o, y1), n);
        Quad(m, c, V(a, y1), V(b, y1), V(b + o, y1), V(a + o, y1), Vector3.UnitY);
        Quad(m, c, V(a, y0), V(b, y0), V(b + o, y0), V(a + o, y0), -Vector3.UnitY);
    }

    /// <summary>A row of shops along a front; <paramref name="lit"/> (the evening's unlit batch) takes their windows, lit from inside.</summary>
    internal static void Shopfront(MeshBuilder m, Vector2 a, Vector2 b, Vector2 outward, float baseY, Lot lot, MeshBuilder? lit = null)
    {
        var dir = Vector2.Normalize(b - a);
        float len = Vector2.Distance(a, b);
        var o = outward * 0.05f;
        var awning = TownPalette.Awnings[(lot.Colour + lot.Variant) % TownPalette.Awnings.Length];
        // Shop windows with piers between, a fascia with the sign, an awning over the pavement.
        Wall(m, new Color(0.3f, 0.28f, 0.26f), a, b, baseY, baseY + 4.2f, outward, 1f, 1f);
        // A shop takes at least 7 m where the front allows it: 20 m gives two shops of 10 m, and
        // anything under 14 m gives one shop as wide as the front.
        int shops = Math.Max(1, (int)(len / 7f));
        float w = len / shops;
        for (int k = 0; k < shops; k++)
        {
            // Half a metre is kept free at both ends of each shop, which leaves a 1 m pier between
            // neighbours. The front has to be longer than 1 m, or s0 and s1 would change places.
            var s0 = a + dir * (k * w + 0.5f);
            var s1 = a + dir * ((k + 1) * w - 0.5f);
            // Only the glass moves to the lit batch. The frames, door and goods from ShopWindow go
            // to m in either case, at larger offsets than this 0.05 m, so they remain in front of
            // the glowing pane.
            Quad(lit ?? m, lit != null ? TownPalette.ShopLight : TownPalette.Glass, V(s0 + o, baseY + 0.3f), V(s1 + o, baseY + 0.3f), V(s1 + o, baseY + 3.0f), V(s0 + o, baseY + 3.0f), V(outward, 0));
            var sign = TownPalette.Awnings[(lot.Colour + k + 1) % TownPalette.Awnings.Length];
            ShopWindow(m, s0, s1, outward, baseY, sign, (lot.Variant + k) % 2 == 0);
            Slab(m, sign, s0, s1, outward * 0.15f, baseY + 3.3f, baseY + 4.0f);
            // The shop's name on its fascia: a row of pale letters, as many as the name is long.
            int letters = 3 + (lot.Colour + k * 3 + lot.Variant) % 5;
            // Three to seven letters at a pitch of 0.36 m, centred on the shop. With Colour 1,
            // Variant 2 and k 1 the remainder is 1, so there are four letters spanning 1.44 m, and
            // in a shop 6 m wide they start 2.28 m in.
            float span = letters * 0.36f, start = (Vector2.Distance(s0, s1) - span) / 2f;
            var face = outward * 0.16f;
            for (int l = 0; l < letters; l++)
            {
                var l0 = s0 + dir * (start + l * 0.36f + 0.05f) + face;
                var l1 = l0 + dir * 0.24f;
                // The second letter of each three is taller, giving the name an uneven outline;
                // even so it ends at 3.86 m, below the fascia's top at 4.0 m.
                float h = l % 3 == 1 ? 0.36f : 0.3f;
                Quad(m, new Color(0.97f, 0.95f, 0.86f), V(l0, baseY + 3.5f), V(l1, baseY + 3.5f), V(l1, baseY + 3.5f + h), V(l0, baseY + 3.5f + h), V(outward, 0));
            }
        }
        // The awning slopes out over the pavement.
        var e = outward * 1.6f;
        Quad(m, awning, V(a + o, baseY + 3.2f), V(b + o, baseY + 3.2f), V(b + e, baseY + 2.7f), V(a + e, baseY + 2.7f), new Vector3(outward.X, 1, outward.Y));
        // The underside is a separate, darker quad facing down and back to the wall, set 1 cm
        // lower so that it does not coincide with the top.
        Quad(m, awning * 0.8f, V(a + o, baseY + 3.19f), V(b + o, baseY + 3.19f), V(b + e, baseY + 2.69f), V(a + e, baseY + 2.69f), new Vector3(-outward.X, -1, -outward.Y));
    }

    /// <summary>
    /// What makes a shop window read as one from the street: a door at one end with a glazed upper half, a transom
    /// bar and mullions in dark frames, and the goods on display behind the glass in the shop's colours.
    /// </summary>
    private static void ShopWindow(MeshBuilder m, Vector2 s0, Vector2 s1, Vector2 outward, float baseY, Color sign, bool doorLeft)
    {
        var dir = Vector2.Normalize(s1 - s0);
        float len = Vector2.Distance(s0, s1);
        var n = V(outward, 0);
        var frame = new Color(0.16f, 0.16f, 0.17f);
        var o = outward * 0.075f;
        // Draws a rectangle in the window's own coordinates: u in metres from s0, y in metres
        // above baseY, and off as the layer. The layers go outwards from goods at 0.062 through
        // frames at 0.075 and door panels at 0.09 to the handle at 0.1, so a new part needs an
        // offset that fits this order.
        void Panel(Color c, float u0, float u1, float y0, float y1, Vector2 off) =>
            Quad(m, c, V(s0 + dir * u0 + off, baseY + y0), V(s0 + dir * u1 + off, baseY + y0), V(s0 + dir * u1 + off, baseY + y1), V(s0 + dir * u0 + off, baseY + y1), n);
        // The door is 1.1 m wide and stands 0.2 m from its end of the window on either side: at
        // the right it runs from len - 1.3 to len - 0.2.
        float d0 = doorLeft ? 0.2f : len - 1.3f, d1 = d0 + 1.1f;
        Panel(frame, d0 - 0.08f, d1 + 0.08f, 0.0f, 2.58f, o);
        Panel(sign * 0.55f, d0, d1, 0.02f, 1.2f, outward * 0.09f);
        Panel(new Color(0.34f, 0.3f, 0.24f), d0 + 0.1f, d1 - 0.1f, 1.3f, 2.45f, outward * 0.09f);
        Panel(new Color(0.75f, 0.72f, 0.6f), d1 - 0.24f, d1 - 0.12f, 1.0f, 1.06f, outward * 0.1f);
        // The window beside the door: a transom bar, mullions every metre and a half or so, and the display.
        float w0 = doorLeft ? d1 + 0.1f : 0f, w1 = doorLeft ? len : d0 - 0.1f;
        // The window has len - 1.4 m left beside the door, so a shop opening narrower than about
        // 2.4 m ends here with just its door.
        if (w1 - w0 < 1f) return;
        Panel(frame, w0, w1, 2.42f, 2.52f, o);
        // A 6 m opening leaves 4.6 m of window; 4.6 / 1.6 rounds to three panes of 1.53 m. The
        // loop starts at 1 because mullions stand only between panes, here two of them.
        int panes = Math.Max(1, (int)MathF.Round((w1 - w0) / 1.6f));
        for (int k = 1; k < panes; k++)
        {
            float u = w0 + k * (w1 - w0) / panes;
            Panel(frame, u - 0.04f, u + 0.04f, 0.3f, 3.0f, o);
        }
        // Goods on a shelf low in the window, lit warmer than the glass: boxes in two tones of the shop's colour.
        Panel(new Color(0.55f, 0.5f, 0.42f), w0 + 0.15f, w1 - 0.15f, 0.3f, 0.75f, outward * 0.062f);
        for (int k = 0; k < panes; k++)
        {
            float u = w0 + (k + 0.5f) * (w1 - w0) / panes;
            var goods = k % 2 == 0 ? sign * 0.9f : new Color(0.8f, 0.78f, 0.7f);
            // Goods share the shelf's offset, which works because they begin at 0.75 m, exactly
            // where the shelf ends. Their tops step through 1.25, 1.45 and 1.65 m while the colour
            // alternates, so the display repeats only after six panes.
            Panel(goods, u - 0.35f, u + 0.3f, 0.75f, 1.25f + 0.2f * (k % 3), outward * 0.062f);
        }
    }

    /// <summary>
    /// An office's glazed ground floor: a plinth, mullions and a transom in dark frames, and on the front the entrance,
    /// a pair of lit doors under a canopy, so the lobby reads as glass rather than a dark band.
    /// </summary>
    internal static void Lobby(MeshBuilder m, Vector2 a, Vector2 b, Vector2 outward, float baseY, bool front, MeshBuilder? lit = null, int seed = 0)
    {
        var dir = Vector2.Normalize(b - a);
        float len = Vector2.Distance(a, b);
        var n = V(outward, 0);
        var frame = new Color(0.2f, 0.21f, 0.23f);
        // The same kind of helper as in ShopWindow, measured from a, but with the layer given as a
        // distance along outward. It writes to m, which is why the lit panes further down build
        // their quads themselves.
        void Panel(Color c, float u0, float u1, float y0, float y1, float proud) =>
            Quad(m, c, V(a + dir * u0 + outward * proud, baseY + y0), V(a + dir * u1 + outward * proud, baseY + y0),
                V(a + dir * u1 + outward * proud, baseY + y1), V(a + dir * u0 + outward * proud, baseY + y1), n);
        Panel(TownPalette.Concrete * 0.8f, 0f, len, 0f, 0.3f, 0.03f);
        Panel(frame, 0f, len, 2.55f, 2.68f, 0.03f);
        int panes = Math.Max(1, (int)MathF.Round(len / 2.2f));
        for (int k = 1; k < panes; k++)
        {
            float u = k * len / panes;
            Panel(frame, u - 0.06f, u + 0.06f, 0.3f, 3.2f, 0.03f);
        }
        // In the evening the rooms behind the glass are lit, some more than others and one in five not at all.
        for (int k = 0; lit != null && k < panes; k++)
        {
            // Stepping k by one moves the remainder by two, so five neighbouring panes take all
            // five values: seed 0 gives 0, 2, 4, 1, 3. Zero leaves the pane dark and the others
            // scale the light from 0.57 to 0.93. The seed shifts where the pattern starts and must
            // not be negative, as a C# remainder keeps the sign.
            int h = (k * 7 + seed * 3) % 5;
            if (h == 0) continue;
            float u0 = k * len / panes, u1 = (k + 1) * len / panes;
            var c = TownPalette.LobbyLight * (0.45f + 0.12f * h);
            // At 0.015 m the light lies behind the frames at 0.03 m, and it fills just the height
            // between the plinth and the transom.
            Quad(lit, c, V(a + dir * u0 + outward * 0.015f, baseY + 0.3f), V(a + dir * u1 + outward * 0.015f, baseY + 0.3f),
                V(a + dir * u1 + outward * 0.015f, baseY + 2.55f), V(a + dir * u0 + outward * 0.015f, baseY + 2.55f), n);
        }
        // The entrance needs room: its canopy is 4 m wide, so on the shortest front that gets one,
        // 6 m, a metre stays free at each side.
        if (!front || len < 6f) return;
        float mid = len / 2f;
        // Three layers, each 1 cm further out: the dark surround, the pale doors over it, and the
        // bar that divides them into a pair.
        Panel(frame, mid - 1.45f, mid + 1.45f, 0f, 2.55f, 0.04f);
        Panel(new Color(0.62f, 0.6f, 0.52f), mid - 1.3f, mid + 1.3f, 0.02f, 2.45f, 0.05f);
        Panel(frame, mid - 0.04f, mid + 0.04f, 0.02f, 2.45f, 0.06f);
        Slab(m, TownPalette.Metal, a + dir * (mid - 2f), a + dir * (mid + 2f), outward * 1.4f, baseY + 2.9f, baseY + 3.05f);
    }

    /// <summary>
    /// Balconies under every other window from the first floor up: a slab on the floor line with a railing along its
    /// front, one face each (seen from the street, the rest is a sliver).
    /// </summary>
    internal static void Balconies(MeshBuilder m, Vector2 a, Vector2 b, Vector2 outward, float baseY, int storeys, float uTile, int variant)
    {
        var dir = Vector2.Normalize(b - a);
        // One texture repeat of uTile metres is treated as four windows, so w is the width of one
        // window bay. It has to be above zero, or the inner loop's condition would hold for ever.
        float len = Vector2.Distance(a, b), w = uTile / 4f;
        var n = V(outward, 0);
        var concrete = TownPalette.Concrete * 1.1f;
        for (int s = 1; s < storeys; s++)
            for (int k = (s + variant) % 2; (k + 1) * w <= len; k += 2)
            {
                var c = a + dir * ((k + 0.5f) * w);
                var p0 = c - dir * (w * 0.42f);
                var p1 = c + dir * (w * 0.42f);
                var o = outward * 0.95f;
                float y = baseY + s * TownLayout.StoreyHeight;
                Quad(m, concrete, V(p0, y), V(p1, y), V(p1 + o, y), V(p0 + o, y), Vector3.UnitY);
                Quad(m, concrete * 0.85f, V(p0 + o, y - 0.16f), V(p1 + o, y - 0.16f), V(p1 + o, y), V(p0 + o, y), n);
                Quad(m, concrete * 0.7f, V(p0, y - 0.16f), V(p1, y - 0.16f), V(p1 + o, y - 0.16f), V(p0 + o, y - 0.16f), -Vector3.UnitY);
                Quad(m, TownPalette.Metal, V(p0 + o, y), V(p1 + o, y), V(p1 + o, y + 1f), V(p0 + o, y + 1f), n);
            }
    }

    /// <summary>
    /// Runs one unbroken strip of glass along the whole wall on each storey, the ground floor
    /// included, from 0.9 to 2.5 m above the floor line.
    /// </summary>
    internal static void Ribbons(MeshBuilder m, Vector2 a, Vector2 b, Vector2 outward, float baseY, int storeys)
    {
        var o = outward * 0.06f;
        var n = V(outward, 0);
        for (int s = 0; s < storeys; s++)
        {
            float y0 = baseY + s * TownLayout.StoreyHeight + 0.9f, y1 = y0 + 1.6f;
            Quad(m, TownPalette.Glass, V(a + o, y0), V(b + o, y0), V(b + o, y1), V(a + o, y1), n);
        }
    }

    /// <summary>
    /// Draws the tall blue strips between the mullions, not the mullions themselves: those are the
    /// wall left showing in the gaps. A 20 m wall gets six strips at a pitch of 3.33 m, each 2.43 m
    /// wide, with 0.9 m of wall between two strips and 0.45 m at the ends.
    /// </summary>
    internal static void Mullions(MeshBuilder m, Vector2 a, Vector2 b, Vector2 outward, float y0, float y1)
    {
        var dir = Vector2.Normalize(b - a);
        float len = Vector2.Distance(a, b);
        var o = outward * 0.06f;
        var n = V(outward, 0);
        int strips = Math.Max(1, (int)(len / 3.2f));
        float w = len / strips;
        for (int k = 0; k < strips; k++)
        {
            var s0 = a + dir * (k * w + 0.45f);
            var s1 = a + dir * ((k + 1) * w - 0.45f);
            Quad(m, new Color(0.25f, 0.38f, 0.5f), V(s0 + o, y0), V(s1 + o, y0), V(s1 + o, y1), V(s0 + o, y1), n);
        }
    }

    /// <summary>
    /// Sets upright ribs 0.3 m wide every 4 m, the first 2 m from a and the last more than 1 m from
    /// b. A 20 m wall gets five, at 2, 6, 10, 14 and 18 m, and a wall of 3 m or less gets none.
    /// </summary>
    internal static void Ribs(MeshBuilder m, Vector2 a, Vector2 b, Vector2 outward, float y0, float y1, Color c)
    {
        var dir = Vector2.Normalize(b - a);
        float len = Vector2.Distance(a, b);
        for (float s = 2f; s < len - 1f; s += 4f)
        {
            var p = a + dir * s;
            Slab(m, c, p - dir * 0.15f, p + dir * 0.15f, outward * 0.15f, y0, y1);
        }
    }

    /// <summary>
    /// Places loading doors 4 m wide with 4 m between them, each under a yellow hood. They start 5
    /// m from a and must end more than 3 m before b, so a wall of up to 12 m has none and one of 20
    /// m has a single door.
    /// </summary>
    internal static void Docks(MeshBuilder m, Vector2 a, Vector2 b, Vector2 outward, float baseY)
    {
        var dir = Vector2.Normalize(b - a);
        float len = Vector2.Distance(a, b);
        var o = outward * 0.05f;
        var n = V(outward, 0);
        for (float s = 5f; s + 4f < len - 3f; s += 8f)
        {
            var d0 = a + dir * s;
            var d1 = d0 + dir * 4f;
            Quad(m, new Color(0.35f, 0.37f, 0.4f), V(d0 + o, baseY), V(d1 + o, baseY), V(d1 + o, baseY + 4.2f), V(d0 + o, baseY + 4.2f), n);
            Slab(m, new Color(0.9f, 0.75f, 0.15f), d0 - dir * 0.2f, d1 + dir * 0.2f, outward * 0.25f, baseY + 4.3f, baseY + 4.5f);
        }
    }

    /// <summary>
    /// Closes the building at wallTop, the height where its walls end. Pitched roofs rise from
    /// there, whereas a flat roof lies below it, so the same value serves as eaves or as parapet
    /// rim. Colour indexes the wall colours directly and must lie within that table; the other
    /// tables are indexed by remainder.
    /// </summary>
    internal static void Roof(MeshBuilder m, Lot lot, float wallTop)
    {
        var fp = lot.Footprint;
        var roofColour = TownPalette.Roofs[(lot.Colour + lot.Variant) % TownPalette.Roofs.Length];
        switch (lot.Style)
        {
            case FacadeStyle.Terrace:
            {
                // A gable roof with its ridge along the frontage, and chimneys.
                bool ridgeAlongX = MathF.Abs(lot.Front.Y) > 0.5f;
                // The rise follows the shorter side, so a long terrace does not get a towering
                // roof: 8 by 20 m rises 2.8 m. The negative inset below widens the footprint,
                // letting the roof overhang the walls by 0.3 m.
                float rise = MathF.Min(fp.Width, fp.Depth) * 0.35f;
                // Every other terrace has its ends hipped instead of gabled.
                if (lot.Variant % 2 == 1) Hip(m, roofColour, fp.Inset(-0.3f), wallTop, rise, ridgeAlongX);
                else Gable(m, roofColour, fp.Inset(-0.3f), wallTop, rise, ridgeAlongX);
                // The eaves' fascia boards along both long sides.
                var fascia = TownPalette.Walls[lot.Colour] * 0.6f;
                foreach (var e in ridgeAlongX
                    ? new[] { new Rect(fp.MinX - 0.3f, fp.MinZ - 0.32f, fp.MaxX + 0.3f, fp.MinZ - 0.22f), new Rect(fp.MinX - 0.3f, fp.MaxZ + 0.22f, fp.MaxX + 0.3f, fp.MaxZ + 0.32f) }
                    : new[] { new Rect(fp.MinX - 0.32f, fp.MinZ - 0.3f, fp.MinX - 0.22f, fp.MaxZ + 0.3f), new Rect(fp.MaxX + 0.22f, fp.MinZ - 0.3f, fp.MaxX + 0.32f, fp.MaxZ + 0.3f) })
                    Box(m, fascia, e, wallTop - 0.25f, wallTop);
                var wallColour = TownPalette.Walls[lot.Colour] * 0.85f;
                float len = ridgeAlongX ? fp.Width : fp.Depth;
                // Chimneys stand on the ridge line every 7 m, from 4 m in to short of the last 2
                // m: 20 m of ridge side gives two, at 4 and 11 m. Each starts at 0.6 of the rise,
                // below the ridge, so that no gap opens where the slopes fall away beside it.
                for (float s = 4f; s < len - 2f; s += 7f)
                {
                    var p = ridgeAlongX ? new Vector2(fp.MinX + s, fp.Center.Y) : new Vector2(fp.Center.X, fp.MinZ + s);
                    Box(m, wallColour, new Vector3(p.X - 0.5f, wallTop + rise * 0.6f, p.Y - 0.4f), new Vector3(p.X + 0.5f, wallTop + rise + 1.1f, p.Y + 0.4f));
                }
                break;
            }
            case FacadeStyle.Warehouse:
            {
                // The ridge follows the longer side, and a square footprint takes it along Z.
                bool ridgeAlongX = fp.Width > fp.Depth;
                Gable(m, new Color(0.55f, 0.57f, 0.6f), fp.Inset(-0.4f), wallTop, MathF.Min(fp.Width, fp.Depth) * 0.12f, ridgeAlongX);
                break;
            }
            default:
            {
                // Flat roof behind a parapet (the walls run on past the roof), with plant on it.
                var parapet = lot.Style is FacadeStyle.Offices or FacadeStyle.Tower ? new Color(0.78f, 0.78f, 0.76f) : TownPalette.Walls[lot.Colour] * 0.9f;
                float roofY = wallTop - 0.7f;
                // Flat roofs differ from above: gravel, tar, planted, or pale membrane; some with a skylight.
                int kind = (lot.Colour + lot.Variant * 3) % FlatRoofs.Length;
                Flat(m, FlatRoofs[kind], fp, roofY);
                // Kinds 0, 2 and 4 carry the skylight. It reaches 3 m from the centre towards +Z,
                // so the 8 m limit keeps it at least a metre inside the edge.
                if (kind % 2 == 0 && fp.Width > 8f && fp.Depth > 8f)
                {
                    var sky = new Rect(fp.Center.X - 1.6f, fp.Center.Y + 1f, fp.Center.X + 1.6f, fp.Center.Y + 3f);
                    Box(m, TownPalette.Glass * 1.3f, sky, roofY, roofY + 0.5f);
                }
                var inner = fp.Inset(0.3f);
                // Outer and inner corners are listed in the same order, so index k in both names
                // the same corner, and k with its successor modulo four names one side. Each side
                // then gets an inward face and a level cap; the outward face is the building's own
                // wall.
                var cs = new[] { new Vector2(fp.MinX, fp.MinZ), new Vector2(fp.MaxX, fp.MinZ), new Vector2(fp.MaxX, fp.MaxZ), new Vector2(fp.MinX, fp.MaxZ) };
                var ci = new[] { new Vector2(inner.MinX, inner.MinZ), new Vector2(inner.MaxX, inner.MinZ), new Vector2(inner.MaxX, inner.MaxZ), new Vector2(inner.MinX, inner.MaxZ) };
                for (int k = 0; k < 4; k++)
                {
                    int n = (k + 1) % 4;
                    var toCentre = fp.Center - (ci[k] + ci[n]) / 2f;
                    Quad(m, parapet * 0.85f, V(ci[k], roofY), V(ci[n], roofY), V(ci[n], wallTop), V(ci[k], wallTop), V(toCentre, 0));
                    Quad(m, parapet, V(cs[k], wallTop), V(cs[n], wallTop), V(ci[n], wallTop), V(ci[k], wallTop), Vector3.UnitY);
                }
                int units = 1 + (lot.Variant % 2);
                for (int u = 0; u < units; u++)
                {
                    // The second unit, present for odd variants, lands on the centre of the roof.
                    // Its edge is 0.9 m from the centre in Z and the skylight begins at 1 m, so
                    // moving either can make them meet.
                    float x = fp.MinX + fp.Width * (0.25f + 0.25f * u), z = fp.MinZ + fp.Depth * (0.35f + 0.15f * (u % 2));
                    Box(m, new Color(0.7f, 0.72f, 0.74f), new Vector3(x - 1.2f, roofY, z - 0.9f), new Vector3(x + 1.2f, roofY + 1.6f, z + 0.9f));
                }
                if (lot.Style == FacadeStyle.Tower)
                {
                    // The crown is drawn in by 22% of the shorter side, leaving 56% of it: 11.2 m
                    // on a 20 m square. The glass band is 5 cm larger all round so that it covers
                    // the crown's faces.
                    var crown = fp.Inset(MathF.Min(fp.Width, fp.Depth) * 0.22f);
                    Box(m, new Color(0.8f, 0.8f, 0.78f), crown, roofY, wallTop + 4f);
                    Box(m, TownPalette.Glass, crown.Inset(-0.05f), wallTop + 1f, wallTop + 3f);
                }
                else if (lot.Variant == 3 && lot.Style == FacadeStyle.Flats)
                {
                    // A water tank on legs.
                    var p = new Vector2(fp.MaxX - 3f, fp.MaxZ - 3f);
                    // Taken about their middles, the parts stack above wallTop: the base ends at
                    // 1.8 m, the tank spans 1.8 to 4.0 m and the cone 4.0 to 4.8 m. Change one
                    // height and the others must follow.
                    Place(m, MeshKit.Cylinder(1.3f, 2.2f, 8, new Color(0.5f, 0.36f, 0.26f)), V(p, wallTop + 2.9f));
                    Place(m, MeshKit.Cone(1.4f, 0.1f, 0.8f, 8, new Color(0.35f, 0.3f, 0.28f)), V(p, wallTop + 4.4f));
                    Box(m, TownPalette.Metal, new Vector3(p.X - 1f, wallTop, p.Y - 1f), new Vector3(p.X + 1f, wallTop + 1.8f, p.Y + 1f));
                }
                break;
            }
        }
    }

    /// <summary>
    /// Position matters here: Roof puts skylights on even indices, and the length is the divisor
    /// that picks a lot's colour, so adding or reordering entries changes existing roofs.
    /// </summary>
    private static readonly Color[] FlatRoofs =
    [
        new(0.55f, 0.54f, 0.5f), new(0.3f, 0.3f, 0.32f), new(0.36f, 0.48f, 0.3f), new(0.72f, 0.72f, 0.7f), new(0.46f, 0.4f, 0.36f),
    ];

    /// <summary>
    /// Splits the border of r, t metres wide and inside it, into four strips. The two along X run
    /// the full width and the two along Z fit between them, so corners are not covered twice: a 10
    /// m square with t 1 gives two strips of 10 by 1 and two of 1 by 8. It expects t to be at most
    /// half the depth.
    /// </summary>
    internal static IEnumerable<Rect> Edges(Rect r, float t)
    {
        yield return new Rect(r.MinX, r.MinZ, r.MaxX, r.MinZ + t);
        yield return new Rect(r.MinX, r.MaxZ - t, r.MaxX, r.MaxZ);
        yield return new Rect(r.MinX, r.MinZ + t, r.MinX + t, r.MaxZ - t);
        yield return new Rect(r.MaxX - t, r.MinZ + t, r.MaxX, r.MaxZ - t);
    }

    /// <summary>A two-sided pitched roof over <paramref name="r"/> from <paramref name="y"/>, ridge <paramref name="rise"/> higher.</summary>
    internal static void Gable(MeshBuilder m, Color c, Rect r, float y, float rise, bool ridgeAlongX)
    {
        var cc = r.Center;
        if (ridgeAlongX)
        {
            // r0 and r1 are the ridge's ends, directly above the ends of the footprint, which
            // makes the end triangles upright. The slopes and ends get different shades of c so
            // that the planes stay distinct.
            Vector3 r0 = new(r.MinX, y + rise, cc.Y), r1 = new(r.MaxX, y + rise, cc.Y);
            Quad(m, c, new Vector3(r.MinX, y, r.MinZ), new Vector3(r.MaxX, y, r.MinZ), r1, r0, new Vector3(0, 1, -1));
            Quad(m, c * 0.9f, new Vector3(r.MinX, y, r.MaxZ), new Vector3(r.MaxX, y, r.MaxZ), r1, r0, new Vector3(0, 1, 1));
            Tri(m, c * 0.8f, new Vector3(r.MinX, y, r.MinZ), new Vector3(r.MinX, y, r.MaxZ), r0, -Vector3.UnitX);
            Tri(m, c * 0.8f, new Vector3(r.MaxX, y, r.MinZ), new Vector3(r.MaxX, y, r.MaxZ), r1, Vector3.UnitX);
        }
        else
        {
            Vector3 r0 = new(cc.X, y + rise, r.MinZ), r1 = new(cc.X, y + rise, r.MaxZ);
            Quad(m, c, new Vector3(r.MinX, y, r.MinZ), new Vector3(r.MinX, y, r.MaxZ), r1, r0, new Vector3(-1, 1, 0));
            Quad(m, c * 0.9f, new Vector3(r.MaxX, y, r.MinZ), new Vector3(r.MaxX, y, r.MaxZ), r1, r0, new Vector3(1, 1, 0));
            Tri(m, c * 0.8f, new Vector3(r.MinX, y, r.MinZ), new Vector3(r.MaxX, y, r.MinZ), r0, -Vector3.UnitZ);
            Tri(m, c * 0.8f, new Vector3(r.MinX, y, r.MaxZ), new Vector3(r.MaxX, y, r.MaxZ), r1, Vector3.UnitZ);
        }
    }

    /// <summary>A hipped roof: like <see cref="Gable"/> but the ends slope too, the ridge shortened by the rise at each end.</summary>
    internal static void Hip(MeshBuilder m, Color c, Rect r, float y, float rise, bool ridgeAlongX)
    {
        var cc = r.Center;
        if (ridgeAlongX)
        {
            // The ridge is pulled in by the rise, which slopes the ends at 45 degrees. The cap at
            // 0.45 of the length keeps at least a tenth of it as ridge, so the two ends cannot
            // cross: a rise of 6 on 10 m would give an inset of 4.5 and a ridge of 1 m.
            float inset = MathF.Min(rise, r.Width * 0.45f);
            Vector3 r0 = new(r.MinX + inset, y + rise, cc.Y), r1 = new(r.MaxX - inset, y + rise, cc.Y);
            Quad(m, c, new Vector3(r.MinX, y, r.MinZ), new Vector3(r.MaxX, y, r.MinZ), r1, r0, new Vector3(0, 1, -1));
            Quad(m, c * 0.9f, new Vector3(r.MinX, y, r.MaxZ), new Vector3(r.MaxX, y, r.MaxZ), r1, r0, new Vector3(0, 1, 1));
            Tri(m, c * 0.85f, new Vector3(r.MinX, y, r.MinZ), new Vector3(r.MinX, y, r.MaxZ), r0, new Vector3(-1, 1, 0));
            Tri(m, c * 0.85f, new Vector3(r.MaxX, y, r.MinZ), new Vector3(r.MaxX, y, r.MaxZ), r1, new Vector3(1, 1, 0));
        }
        else
        {
            float inset = MathF.Min(rise, r.Depth * 0.45f);
            Vector3 r0 = new(cc.X, y + rise, r.MinZ + inset), r1 = new(cc.X, y + rise, r.MaxZ - inset);
            Quad(m, c, new Vector3(r.MinX, y, r.MinZ), new Vector3(r.MinX, y, r.MaxZ), r1, r0, new Vector3(-1, 1, 0));
            Quad(m, c * 0.9f, new Vector3(r.MaxX, y, r.MinZ), new Vector3(r.MaxX, y, r.MaxZ), r1, r0, new Vector3(1, 1, 0));
            Tri(m, c * 0.85f, new Vector3(r.MinX, y, r.MinZ), new Vector3(r.MaxX, y, r.MinZ), r0, new Vector3(0, 1, -1));
            Tri(m, c * 0.85f, new Vector3(r.MinX, y, r.MaxZ), new Vector3(r.MaxX, y, r.MaxZ), r1, new Vector3(0, 1, 1));
        }
    }

    /// <summary>
    /// Adds one triangle wound so that its front looks towards facing, which lets callers list
    /// corners in either order. Only the sign of the dot product counts, so facing need not have
    /// length one. The colour is set on the builder and stays set after the call.
    /// </summary>
    internal static void Tri(MeshBuilder m, Color c, Vector3 a, Vector3 b, Vector3 d, Vector3 facing)
    {
        m.Color = c;
        var n = Vector3.Cross(b - a, d - a);
        // For a at the origin, b at +X and d at +Z the cross product points down, so with an
        // upward facing b and d are swapped. The texture coordinates go by position in the call,
        // not by corner, and do not follow the swap.
        if (Vector3.Dot(n, facing) < 0) (b, d) = (d, b);
        m.AddTriangle(a, b, d, Vector2.Zero, Vector2.UnitX, Vector2.One);
    }
}
