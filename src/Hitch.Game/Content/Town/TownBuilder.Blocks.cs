/*
 * Draws and makes solid each block's raised slab, and fills the yards. Block works on one block at
 * a time: it walks the kerb outline edge by edge, covers the inner rectangle, then adds park or
 * promenade paths and gate driveways, while SlabCollider builds the solid shape separately. Yards
 * runs once over the whole town's fences, stacks and bays, reading their layout from town. What is
 * seen and what is solid come from separate calls, so a change to one shape usually needs the same
 * change in the other. Long pieces are cut up and each piece gets its mesh by its own middle.
 */
using System.Numerics;
using Hitch.Platform;
using Hitch.Platform.Physics;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;
using static Hitch.Game.Content.Town.TownGeometry;
using Mats = Hitch.Game.Content.Town.TownPalette.Mats;
using static Hitch.Game.Content.Town.BuildingPieces;
using static Hitch.Game.Content.Town.StreetPieces;

namespace Hitch.Game.Content.Town;

// Blocks: kerbs, pavements, lawns, park paths, and the yards with their fences, freight and markings.
public sealed partial class TownBuilder
{
    // ---- blocks: kerbs, pavements, lawns and yards

    private void Block(Block b)
    {
        // A verge gets neither surface nor collider here; Ground leaves it out of its covers too,
        // so the grass runs across it.
        if (b.Kind == BlockKind.Verge) return;
        float top = TownLayout.KerbHeight, r = TownLayout.CornerRadius;
        // Indexed north, east, south, west, the same numbers SideOf returns.
        var s = b.PavedSides;
        // A corner is round only where both sides meeting there are paved. The order is
        // north-west, north-east, south-east, south-west, and SlabCollider's corners must keep to
        // it.
        bool[] rounded = [s[3] && s[0], s[0] && s[1], s[1] && s[2], s[2] && s[3]];
        var kerb = Outline(b.Kerb, rounded, r);
        // Must have as many points as kerb, since both are read with the same index below. Being
        // wider, it makes the paved kerb face lean outwards at its foot.
        var foot = Outline(b.Kerb, rounded, r, grow: 0.35f);
        var inner = b.Inner;
        var centre = b.Kerb.Center;

        SlabCollider(b, rounded);

        // Kerb faces, slab tops and inner surfaces, in pieces so each lands in its own area.
        for (int i = 0; i < kerb.Count; i++)
        {
            // Wraps to the first point so that the last edge closes the outline.
            int k = (i + 1) % kerb.Count;
            var mid = (kerb[i] + kerb[k]) / 2f;
            var outward = mid - centre;
            // When SideOf gives null the edge counts as unpaved and gets the plain wall down to
            // -2.5 instead of kerb stones.
            bool paved = SideOf(b.Kerb, mid) is int side && s[side];
            var m = Mesh(Mats.Plain, mid);
            var pm0 = Mesh(Mats.Pavement, mid);
            if (paved)
            {
                // Kerb stones a metre long: a sliver of the paving's texture along the face, its joints every metre.
                // PERF: in the pavement's batch, not one of their own.
                float len = Vector2.Distance(kerb[i], kerb[k]);
                // U grows by 0.5 a metre, so a 10 m edge runs from 0 to 5, while V stays between
                // 0.1 and 0.2.
                Quad(pm0, TownPalette.Kerb, V(foot[i], 0.02f), V(foot[k], 0.02f), V(kerb[k], top), V(kerb[i], top), new Vector3(outward.X, 1f, outward.Y),
                    new Vector2(0, 0.1f), new Vector2(len * 0.5f, 0.1f), new Vector2(len * 0.5f, 0.2f), new Vector2(0, 0.2f));
            }
            else
                Quad(m, new Color(0.45f, 0.42f, 0.38f), V(kerb[i], -2.5f), V(kerb[k], -2.5f), V(kerb[k], top), V(kerb[i], top), new Vector3(outward.X, 0f, outward.Y));
            // The pavement: from the kerb line in to the inner rectangle.
            var pm = Mesh(Mats.Pavement, mid);
            // Pulling both kerb points into the inner rectangle gives the pavement's inner edge,
            // round corners included. Where the kerb line already lies on that rectangle the
            // points do not move.
            var ia = Clamp(kerb[i], inner);
            var ib = Clamp(kerb[k], inner);
            // Compares squares, so 0.01 means 0.1 m: a strip narrower than that at both ends is
            // not drawn.
            if (Vector2.DistanceSquared(ia, kerb[i]) > 0.01f || Vector2.DistanceSquared(ib, kerb[k]) > 0.01f)
                Quad(pm, Color.White, V(kerb[i], top), V(kerb[k], top), V(ib, top), V(ia, top), Vector3.UnitY, 2f);
        }
        // Inside the pavement.
        var (mat, colour, tile) = b.Kind switch
        {
            BlockKind.Park or BlockKind.Promenade => (Mats.Grass, Color.White, 6f),
            BlockKind.Buildings => (Mats.Grass, new Color(0.8f, 0.85f, 0.75f), 6f),
            // Yards are laid in big concrete slabs; the car park is asphalt.
            BlockKind.Harbour => (Mats.Concrete, new Color(0.95f, 0.94f, 0.9f), 12f),
            BlockKind.Depot or BlockKind.Yard => (Mats.Concrete, new Color(0.92f, 0.91f, 0.88f), 9f),
            _ => (Mats.Asphalt, Color.White, 8f),
        };
        // Not under the buildings and freight that stand on it.
        var onTop = town.Lots.Where(l => l.Block == b.Id).Select(l => l.Footprint).Concat(town.Stacks.Select(st => st.Footprint));
        // Lots are filtered to this block but stacks are not, so stacks of the whole town are cut
        // out of the inner rectangle where they overlap it.
        foreach (var piece in Uncovered(inner, onTop))
            Flat(Mesh(mat, piece.Center), colour, piece, top, tile);
        if (b.Kind == BlockKind.Park) ParkPaths(b);
        if (b.Kind == BlockKind.Promenade) PromenadePath(b);
        // Driveways across the pavement at the gates.
        foreach (var g in b.Gates)
        {
            // Laid 4 mm above the pavement, which is still drawn beneath it; at the same height
            // the two would flicker. The collider stays at the slab's top.
            var area = TownLayout.GateArea(g);
            Flat(Mesh(Mats.Asphalt, area.Center), Color.White, area, top + 0.004f, 8f);
        }
    }

    /// <summary>
    /// The block's slab as solids: two boxes in a cross, and each corner a box or, where the kerb curves, a fan of
    /// triangles (a convex hull this wide and thin would come out of the physics' tessellation with a tilted top).
    /// </summary>
    private void SlabCollider(Block b, bool[] rounded)
    {
        float top = TownLayout.KerbHeight, bottom = -0.4f, r = TownLayout.CornerRadius;
        var k = b.Kerb;
        var go = Solid($"Kerb {b.Name}");
        // Full width, but stopping a radius short of the north and south edges. The next two boxes
        // fill those strips between the corners, leaving four squares of r by r. The kerb must be
        // at least 2r each way or the boxes turn inside out.
        BoxAt(go, new Vector3(k.MinX, bottom, k.MinZ + r), new Vector3(k.MaxX, top, k.MaxZ - r));
        BoxAt(go, new Vector3(k.MinX + r, bottom, k.MinZ), new Vector3(k.MaxX - r, top, k.MinZ + r));
        BoxAt(go, new Vector3(k.MinX + r, bottom, k.MaxZ - r), new Vector3(k.MaxX - r, top, k.MaxZ));
        var corners = new[] { new Vector2(k.MinX, k.MinZ), new Vector2(k.MaxX, k.MinZ), new Vector2(k.MaxX, k.MaxZ), new Vector2(k.MinX, k.MaxZ) };
        var verts = new List<Vector3>();
        var tris = new List<int>();
        void Tri(Vector3 a, Vector3 c, Vector3 d, Vector3 outward)
        {
            // Swaps the last two corners when the triangle faces away from outward, so callers
            // need not mind the order. In the north-west fan the first top triangle's cross
            // product points down, so it is swapped.
            if (Vector3.Dot(Vector3.Cross(c - a, d - a), outward) < 0) (c, d) = (d, c);
            // Each triangle adds its own three vertices and shares none, so the indices simply
            // count on from here.
            int i = verts.Count;
            verts.Add(a); verts.Add(c); verts.Add(d);
            tris.Add(i); tris.Add(i + 1); tris.Add(i + 2);
        }
        for (int q = 0; q < 4; q++)
        {
            var corner = corners[q];
            // The curve's centre lies a radius inwards on both axes: for the north-west corner,
            // (MinX + r, MinZ + r).
            var centre = corner + new Vector2(corner.X < k.Center.X ? r : -r, corner.Y < k.Center.Y ? r : -r);
            if (!rounded[q])
            {
                // A square corner fills the same r by r square. Min and Max are needed because the
                // corner may lie on either side of centre.
                BoxAt(go, new Vector3(MathF.Min(corner.X, centre.X), bottom, MathF.Min(corner.Y, centre.Y)), new Vector3(MathF.Max(corner.X, centre.X), top, MathF.Max(corner.Y, centre.Y)));
                continue;
            }
            // Angles turn from +X towards +Z, so π points west and 1.5π north. Corner 0 sweeps
            // from west to north, and each later corner starts a quarter turn further on.
            float start = q switch { 0 => MathF.PI, 1 => 1.5f * MathF.PI, 2 => 0f, _ => 0.5f * MathF.PI };
            const int steps = 6;
            for (int i = 0; i < steps; i++)
            {
                // Six steps of 15 degrees make up the quarter turn.
                float a0 = start + i * (MathF.PI / 2f) / steps, a1 = start + (i + 1) * (MathF.PI / 2f) / steps;
                var p0 = centre + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r;
                var p1 = centre + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r;
                Tri(V(centre, top), V(p0, top), V(p1, top), Vector3.UnitY);
                // The middle of the chord seen from the centre; it faces both triangles of this
                // side piece outwards.
                var outward = V((p0 + p1) / 2f - centre, 0);
                Tri(V(p0, top), V(p1, top), V(p1, bottom), outward);
                Tri(V(p0, top), V(p1, bottom), V(p0, bottom), outward);
            }
        }
        // With four square corners there are no triangles, so no mesh collider is added.
        if (tris.Count > 0) go.AddComponent<MeshCollider>().SetMesh([.. verts], [.. tris]);
    }

    /// <summary>Which side of the rectangle (north, east, south, west) a point on its outline lies on; null at a corner's middle.</summary>
    private static int? SideOf(Rect r, Vector2 p)
    {
        float dn = MathF.Abs(p.Y - r.MinZ), de = MathF.Abs(p.X - r.MaxX), ds = MathF.Abs(p.Y - r.MaxZ), dw = MathF.Abs(p.X - r.MinX);
        // min is an unchanged copy of one of the four distances, so the exact comparisons below
        // are sound. On a tie the earlier side wins: a point equally near north and east returns
        // 0.
        float min = MathF.Min(MathF.Min(dn, de), MathF.Min(ds, dw));
        if (min > TownLayout.CornerRadius) return null;
        // Round a corner's curve to both its sides: paved if either is (a rounded corner has both paved).
        if (min == dn) return 0;
        if (min == de) return 1;
        if (min == ds) return 2;
        return 3;
    }

    /// <summary>
    /// A Vector2's Y holds the plan's Z. Math.Clamp throws if a minimum exceeds its maximum, so the
    /// rectangle must not be inverted.
    /// </summary>
    private static Vector2 Clamp(Vector2 p, Rect r) => new(Math.Clamp(p.X, r.MinX, r.MaxX), Math.Clamp(p.Y, r.MinZ, r.MaxZ));

    private void ParkPaths(Block b)
    {
        var i = b.Inner;
        var c = i.Center;
        // A centimetre above the grass, which is also drawn under the paths.
        float y = TownLayout.KerbHeight + 0.01f;
        Flat(Mesh(Mats.Pavement, c), new Color(0.95f, 0.9f, 0.8f), new Rect(i.MinX, c.Y - 2f, i.MaxX, c.Y + 2f), y, 2f);
        // The north-south path comes in two halves that stop at the east-west path's edges, so the
        // 4 m square at the crossing is drawn only once.
        Flat(Mesh(Mats.Pavement, c), new Color(0.95f, 0.9f, 0.8f), new Rect(c.X - 2f, i.MinZ, c.X + 2f, c.Y - 2f), y, 2f);
        Flat(Mesh(Mats.Pavement, c), new Color(0.95f, 0.9f, 0.8f), new Rect(c.X - 2f, c.Y + 2f, c.X + 2f, i.MaxZ), y, 2f);
        // A round pond where the paths cross.
        var m = Mesh(Mats.Plain, c);
        var stone = TownPalette.Concrete;
        for (int k = 0; k < 16; k++)
        {
            float a0 = k / 16f * MathF.Tau, a1 = (k + 1) / 16f * MathF.Tau;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            // The rim's flat top, 0.7 m wide; the next quad is its outer face, and the water lies
            // 0.1 m below this top.
            Quad(m, stone, V(c + d0 * 4.5f, y + 0.4f), V(c + d1 * 4.5f, y + 0.4f), V(c + d1 * 5.2f, y + 0.4f), V(c + d0 * 5.2f, y + 0.4f), Vector3.UnitY);
            Quad(m, stone, V(c + d0 * 5.2f, y), V(c + d1 * 5.2f, y), V(c + d1 * 5.2f, y + 0.4f), V(c + d0 * 5.2f, y + 0.4f), V(d0 + d1, 0));
            var w = Mesh(Mats.Water, c);
            w.Color = Color.White;
            Quad(w, Color.White, V(c, y + 0.3f), V(c + d0 * 4.5f, y + 0.3f), V(c + d1 * 4.5f, y + 0.3f), V(c + d1 * 4.5f, y + 0.3f), Vector3.UnitY, 4f);
        }
    }

    private void PromenadePath(Block b)
    {
        var i = b.Inner;
        // A block on the north bank ends, at its south edge, no further than the bank line; 0.01
        // allows for rounding.
        bool north = b.Kerb.MaxZ <= town.River.NorthBank + 0.01f;
        // The path is 3 m wide and leaves 1.5 m of grass on the water side on either bank: on the
        // north it spans MaxZ - 4.5 to MaxZ - 1.5.
        float z = north ? i.MaxZ - 4.5f : i.MinZ + 1.5f;
        // An inner width of 250 m gives pieces of 100, 100 and 50 m; the 0.01 avoids a sliver at
        // the end.
        for (float x = i.MinX; x < i.MaxX - 0.01f; x += 100f)
        {
            var piece = new Rect(x, z, MathF.Min(x + 100f, i.MaxX), z + 3f);
            Flat(Mesh(Mats.Pavement, piece.Center), new Color(0.95f, 0.9f, 0.8f), piece, TownLayout.KerbHeight + 0.01f, 2f);
        }
        // Railings along the water's edge where the bank drops away.
        float edge = north ? b.Kerb.MaxZ - 0.3f : b.Kerb.MinZ + 0.3f;
        for (float x = i.MinX + 1f; x < i.MaxX - 1f; x += 5f)
            Box(Mesh(Mats.Plain, new Vector2(x, edge)), TownPalette.Metal, new Vector3(x - 0.05f, TownLayout.KerbHeight, edge - 0.05f), new Vector3(x + 0.05f, 1.1f, edge + 0.05f));
        // The top rail lies at 1.0 to 1.08, just under the post tops at 1.1, and stops 1 m short
        // of each end as the posts do.
        for (float x = i.MinX + 1f; x < i.MaxX - 1f; x += 100f)
            Box(Mesh(Mats.Plain, new Vector2(x + 50f, edge)), TownPalette.Metal, new Vector3(x, 1.0f, edge - 0.04f), new Vector3(MathF.Min(x + 100f, i.MaxX - 1f), 1.08f, edge + 0.04f));
    }

    // ---- yards

    private void Yards()
    {
        float y = TownLayout.KerbHeight;
        var fenceSolid = Solid("Fences");
        foreach (var f in town.Fences)
        {
            // One solid covers the whole fence, while the drawn panels below are cut into lengths.
            BoxAt(fenceSolid, new Vector3(f.MinX, 0f, f.MinZ), new Vector3(f.MaxX, y + 2f, f.MaxZ));
            bool alongX = f.Width > f.Depth;
            float len = alongX ? f.Width : f.Depth;
            // A 100 m fence is drawn as 40, 40 and 20 m.
            for (float s = 0; s < len - 0.01f; s += 40f)
            {
                var piece = alongX ? new Rect(f.MinX + s, f.MinZ, MathF.Min(f.MinX + s + 40f, f.MaxX), f.MaxZ)
                                   : new Rect(f.MinX, f.MinZ + s, f.MaxX, MathF.Min(f.MinZ + s + 40f, f.MaxZ));
                var m = Mesh(Mats.Plain, piece.Center);
                // Mesh panels between posts.
                Box(m, new Color(0.5f, 0.53f, 0.55f), new Vector3(piece.MinX + (alongX ? 0 : 0.1f), y, piece.MinZ + (alongX ? 0.1f : 0)),
                    new Vector3(piece.MaxX - (alongX ? 0 : 0.1f), y + 1.9f, piece.MaxZ - (alongX ? 0.1f : 0)));
                float plen = alongX ? piece.Width : piece.Depth;
                // The test includes plen, so a piece can have a post at its far end as well as at
                // its start.
                for (float p = 0; p <= plen; p += 10f)
                {
                    var at = alongX ? new Vector2(piece.MinX + p, piece.Center.Y) : new Vector2(piece.Center.X, piece.MinZ + p);
                    Box(m, TownPalette.Metal, new Vector3(at.X - 0.06f, y, at.Y - 0.06f), new Vector3(at.X + 0.06f, y + 2.05f, at.Y + 0.06f));
                }
            }
        }

        var stackSolid = Solid("Freight");
        foreach (var s in town.Stacks)
        {
            BoxAt(stackSolid, new Vector3(s.Footprint.MinX, 0f, s.Footprint.MinZ), new Vector3(s.Footprint.MaxX, y + s.Height, s.Footprint.MaxZ));
            var m = Mesh(Mats.Plain, s.Footprint.Center);
            // Containers are stacks whose height is a whole number of 2.6 m levels: 5.2 gives
            // exactly 2, while 3.0 gives 1.15 and is drawn as timber.
            bool containers = s.Height >= 2.5f && MathF.Abs(s.Height / 2.6f - MathF.Round(s.Height / 2.6f)) < 0.01f;
            if (!containers)
            {
                // Timber and materials: piles of long pieces.
                var timber = new Color(0.62f, 0.45f, 0.28f);
                // Layers every 0.5 m, each 0.46 thick, so a dark gap shows between them; a 1.5 m
                // pile gets three.
                for (float h = 0; h < s.Height - 0.1f; h += 0.5f)
                    Box(m, timber * (0.9f + 0.1f * MathF.Sin(h * 7f)), new Vector3(s.Footprint.MinX, y + h, s.Footprint.MinZ), new Vector3(s.Footprint.MaxX, y + h + 0.46f, s.Footprint.MaxZ));
                continue;
            }
            // Rounded, not truncated, because the division may come out a hair under the whole
            // number.
            int levels = (int)MathF.Round(s.Height / 2.6f);
            bool alongX = s.Footprint.Width >= s.Footprint.Depth;
            float across = alongX ? s.Footprint.Depth : s.Footprint.Width;
            // At least one row, so a narrow stack is still drawn. A stack 6 m across gets two rows
            // of 3 m, each drawn 2.9 m wide after the 0.05 m gaps.
            int rows = Math.Max(1, (int)(across / 2.9f));
            for (int lv = 0; lv < levels; lv++)
                for (int row = 0; row < rows; row++)
                {
                    // Neighbouring levels and rows step through the palette. Colour must not be
                    // negative, or the remainder could be a negative index.
                    var colour = TownPalette.Freight[(s.Colour + lv * 3 + row) % TownPalette.Freight.Length];
                    float a0 = row * across / rows + 0.05f, a1 = (row + 1) * across / rows - 0.05f;
                    var r = alongX ? new Rect(s.Footprint.MinX, s.Footprint.MinZ + a0, s.Footprint.MaxX, s.Footprint.MinZ + a1)
                                   : new Rect(s.Footprint.MinX + a0, s.Footprint.MinZ, s.Footprint.MinX + a1, s.Footprint.MaxZ);
                    Box(m, colour, r, y + lv * 2.6f, y + lv * 2.6f + 2.55f);
                }
        }

        // Markings: yellow boxes for waiting trailers and delivery spots, white lines for the car bays.
        var yellow = new Color(0.95f, 0.78f, 0.15f);
        foreach (var slot in town.TrailerSlots) PaintBox(slot.Trailer, 3.2f, 14f, yellow);
        foreach (var spot in town.ParkingSpots) PaintBox(spot.Trailer, 4f, 16f, yellow);
        foreach (var bay in town.CarBays)
        {
            PaintBox(bay, TownLayout.CarBayWidth, TownLayout.CarBayLength, TownPalette.Paint, open: true);
            PaintEntry(bay, TownPalette.Paint);
        }
        PaintBox(town.Transporter, 3.4f, 14f, yellow);
    }

    /// <summary>An arrow painted in a car bay's mouth, pointing in: the side to drive in from.</summary>
    private void PaintEntry(Pose bay, Color c)
    {
        var (across, along) = OrientedRect.Of(bay, TownLayout.CarBayWidth, TownLayout.CarBayLength).Axes;
        var m = Mesh(Mats.Plain, bay.Plan);
        float y = bay.Position.Y + 0.012f;
        // The arrow runs forwards along the bay, from 0.3 m inside the open back edge to 0.6 m
        // short of the middle.
        var tip = bay.Plan - along * 0.6f;
        var tail = bay.Plan - along * (TownLayout.CarBayLength / 2f - 0.3f);
        // Three strokes: the shaft, then two barbs going back from the tip.
        foreach (var (a, b) in new[] { (tail, tip), (tip, tip - along * 0.7f + across * 0.6f), (tip, tip - along * 0.7f - across * 0.6f) })
        {
            var d = Vector2.Normalize(b - a);
            var n = new Vector2(-d.Y, d.X) * 0.08f;
            Quad(m, c, V(a - n, y), V(b - n, y), V(b + n, y), V(a + n, y), Vector3.UnitY);
        }
    }

    /// <summary>Painted lines round a rectangle at <paramref name="pose"/>; <paramref name="open"/> leaves the back end out (the way in).</summary>
    private void PaintBox(Pose pose, float width, float length, Color c, bool open = false)
    {
        var box = OrientedRect.Of(pose, width, length);
        var pts = box.Corners();
        var m = Mesh(Mats.Plain, pose.Plan);
        // Follows the pose's own height rather than the kerb's, so markings stay on the surface
        // where the pose stands.
        float y = pose.Position.Y + 0.012f;
        for (int k = 0; k < 4; k++)
        {
            // Corner order: back-left, back-right, front-right, front-left; edge 0 is the back.
            if (open && k == 0) continue;
            var a = pts[k];
            var b = pts[(k + 1) % 4];
            var d = Vector2.Normalize(b - a);
            // Half the line's width, so a painted line is 0.16 m wide and centred on the
            // rectangle's edge.
            var n = new Vector2(-d.Y, d.X) * 0.08f;
            Quad(m, c, V(a - n, y), V(b - n, y), V(b + n, y), V(a + n, y), Vector3.UnitY);
        }
    }
}
