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

// Road surfaces, junctions, crossings and stop lines.
public sealed partial class TownBuilder
{
    // ---- roads

    private void Roads()
    {
        foreach (var road in town.Roads)
        {
            var stops = town.Junctions.Where(j => j.Roads.Contains(road.Id))
                .Select(j => (At: road.Along(j.Position), Half: (road.RunsNorthSouth ? j.Size.Y : j.Size.X) / 2f))
                .OrderBy(s => s.At).ToList();
            var pieces = new List<(float From, float To)>();
            float from = 0f;
            foreach (var (at, half) in stops)
            {
                if (at - half > from + 0.1f) pieces.Add((from, at - half));
                from = MathF.Max(from, at + half);
            }
            if (road.Length > from + 0.1f) pieces.Add((from, road.Length));
            var mat = road.Kind == RoadKind.Avenue ? Mats.Avenue : Mats.Street;
            float tile = road.Kind == RoadKind.Avenue ? 12f : 8f;
            var right = new Vector2(-road.Direction.Y, road.Direction.X) * road.HalfWidth;
            foreach (var (a, b) in pieces)
            {
                // In lengths of at most 60 m, so that areas cull them and the texture keeps its precision; over a bridge
                // in short lengths that follow its ramps.
                for (float s = a, e; s < b - 0.01f; s = e)
                {
                    e = MathF.Min(s + 60f, b);
                    if (OnBridge(road, s, e)) e = MathF.Min(s + 1f, b);
                    var p0 = road.PointAt(s);
                    var p1 = road.PointAt(e);
                    var m = Mesh(mat, (p0 + p1) / 2f);
                    Quad(m, Color.White, G(p0 - right, 0.02f), G(p0 + right, 0.02f), G(p1 + right, 0.02f), G(p1 - right, 0.02f), Vector3.UnitY,
                        new Vector2(0, s / tile), new Vector2(1, s / tile), new Vector2(1, e / tile), new Vector2(0, e / tile));
                }
                RoadDetails(road, a, b);
            }
        }
    }

    /// <summary>
    /// On a stretch of road between <paramref name="from"/> and <paramref name="to"/> (metres along it): an arrow in
    /// each lane coming up to a junction, and manhole covers now and then in the wheel tracks.
    /// </summary>
    private void RoadDetails(Road road, float from, float to)
    {
        var dir = road.Direction;
        var right = new Vector2(-dir.Y, dir.X);
        int perSide = road.Lanes / 2;
        float lane = road.HalfWidth / perSide;
        var paint = TownPalette.Paint * 0.92f;
        if (to - from > 30f)
        {
            // Traffic keeps to the right: lanes right of the centre run towards the far end, those on the left back.
            for (int k = 0; k < perSide; k++)
            {
                float off = (k + 0.5f) * lane;
                if (to < road.Length - 0.5f) LaneArrow(road.PointAt(to - 11f) + right * off, dir, paint);
                if (from > 0.5f) LaneArrow(road.PointAt(from + 11f) - right * off, -dir, paint);
            }
        }
        int n = 0;
        for (float s = from + 17f; s < to - 17f; s += 41f, n++)
        {
            var at = road.PointAt(s) + right * (lane * (n % 2 == 0 ? 0.3f : -0.7f));
            // None on a bridge's deck: no drains run under it.
            if (town.Rise(at) > 0f) continue;
            Manhole(Mesh(Mats.Plain, at), at);
        }
    }

    /// <summary>A painted arrow on the road pointing along <paramref name="dir"/>, its middle at <paramref name="at"/>.</summary>
    private void LaneArrow(Vector2 at, Vector2 dir, Color c)
    {
        var m = Mesh(Mats.Plain, at);
        var side = new Vector2(-dir.Y, dir.X);
        const float y = 0.028f;
        var tail = at - dir * 1.6f;
        var neck = at + dir * 0.6f;
        Quad(m, c, G(tail - side * 0.09f, y), G(tail + side * 0.09f, y), G(neck + side * 0.09f, y), G(neck - side * 0.09f, y), Vector3.UnitY);
        m.Color = c;
        var tip = at + dir * 1.7f;
        var l = neck - side * 0.36f;
        var r = neck + side * 0.36f;
        if (Vector3.Dot(Vector3.Cross(G(r, y) - G(l, y), G(tip, y) - G(l, y)), Vector3.UnitY) < 0) (l, r) = (r, l);
        m.AddTriangle(G(l, y), G(r, y), G(tip, y), Vector2.Zero, Vector2.UnitX, Vector2.One);
    }

    /// <summary>A round iron cover flush with the road: a dark disc with a lighter rim.</summary>
    private void Manhole(MeshBuilder m, Vector2 at)
    {
        const int sides = 8;
        const float y = 0.027f;
        var iron = new Color(0.2f, 0.2f, 0.21f);
        var rim = new Color(0.36f, 0.36f, 0.37f);
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            Quad(m, rim, G(at + d0 * 0.36f, y), G(at + d1 * 0.36f, y), G(at + d1 * 0.44f, y), G(at + d0 * 0.44f, y), Vector3.UnitY);
            m.Color = iron;
            var p0 = G(at, y);
            var p1 = G(at + d0 * 0.36f, y);
            var p2 = G(at + d1 * 0.36f, y);
            if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), Vector3.UnitY) < 0) (p1, p2) = (p2, p1);
            m.AddTriangle(p0, p1, p2, Vector2.Zero, Vector2.UnitX, Vector2.One);
        }
    }

    private void Junctions()
    {
        float r = TownLayout.CornerRadius;
        foreach (var j in town.Junctions)
        {
            var m = Mesh(Mats.Asphalt, j.Position);
            Flat(m, Color.White, j.Area, 0.025f, 8f);
            // Asphalt under the kerbs' curves between each pair of arms.
            var arms = Arms(j);
            var h = j.Size / 2f;
            for (int k = 0; k < 4; k++)
            {
                if (!arms[k] || !arms[(k + 1) % 4]) continue;
                // Quadrant between arm k and the next one clockwise: N-E, E-S, S-W, W-N.
                float sx = k is 0 or 1 ? 1 : -1, sz = k is 1 or 2 ? 1 : -1;
                var c0 = j.Position + new Vector2(sx * h.X, sz * h.Y);
                var c1 = c0 + new Vector2(sx * r, sz * r);
                Flat(m, Color.White, new Rect(MathF.Min(c0.X, c1.X), MathF.Min(c0.Y, c1.Y), MathF.Max(c0.X, c1.X), MathF.Max(c0.Y, c1.Y)), 0.024f, 8f);
            }
        }
        var white = TownPalette.Paint;
        foreach (var c in town.Crossings)
        {
            var m = Mesh(Mats.Plain, c.Area.Center);
            if (c.StripesAlongX)
                for (float z = c.Area.MinZ + 0.6f; z < c.Area.MaxZ - 0.5f; z += 1.1f)
                    Flat(m, white, new Rect(c.Area.MinX, z, c.Area.MaxX, z + 0.55f), 0.03f);
            else
                for (float x = c.Area.MinX + 0.6f; x < c.Area.MaxX - 0.5f; x += 1.1f)
                    Flat(m, white, new Rect(x, c.Area.MinZ, x + 0.55f, c.Area.MaxZ), 0.03f);
            var j = town.Junctions[c.Junction];
            if (!j.HasLights) continue;
            // The stop line across the lanes coming in, just before the crossing.
            var outward = Vector2.Normalize(c.Area.Center - j.Position);
            var toward = -outward;
            var right = new Vector2(-toward.Y, toward.X);
            float halfRoad = c.StripesAlongX ? c.Area.Depth / 2f : c.Area.Width / 2f;
            var mid = c.Area.Center + outward * 2.3f;
            var a = mid;
            var b = mid + right * (halfRoad - 0.3f);
            var pad = outward * 0.25f;
            Quad(m, white, V(a - pad, 0.03f), V(b - pad, 0.03f), V(b + pad, 0.03f), V(a + pad, 0.03f), Vector3.UnitY);
        }
    }

    /// <summary>True when the stretch of <paramref name="road"/> from <paramref name="from"/> to <paramref name="to"/> metres runs onto a bridge.</summary>
    private bool OnBridge(Road road, float from, float to)
    {
        var p0 = road.PointAt(from);
        var p1 = road.PointAt(to);
        var span = new Rect(MathF.Min(p0.X, p1.X) - 0.1f, MathF.Min(p0.Y, p1.Y), MathF.Max(p0.X, p1.X) + 0.1f, MathF.Max(p0.Y, p1.Y));
        return town.Bridges.Any(br => br.Road == road.Id && span.Overlaps(br.Deck));
    }

    /// <summary>Which of the junction's four arms (north, east, south, west) carry a road.</summary>
    private bool[] Arms(Junction j)
    {
        var arms = new bool[4];
        var h = j.Size / 2f;
        var dirs = new[] { new Vector2(0, -1), new Vector2(1, 0), new Vector2(0, 1), new Vector2(-1, 0) };
        for (int k = 0; k < 4; k++)
        {
            var probe = j.Position + dirs[k] * ((k % 2 == 0 ? h.Y : h.X) + 1f);
            arms[k] = town.Roads.Any(r => j.Roads.Contains(r.Id) && r.Area.Contains(probe));
        }
        return arms;
    }
}
