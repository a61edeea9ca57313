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

// Ground, hills, the boundary wall, the river and its bridges.
public sealed partial class TownBuilder
{
    // ---- ground, hills and boundary

    private void Ground()
    {
        float h = TownLayout.WorldHalf, inner = 360f;
        var rv = town.River;
        // Grass up to the hills, only where no road, block or river lies.
        var covers = town.Roads.Select(r => r.Area).Concat(town.Junctions.Select(j => j.Area))
            .Concat(town.Blocks.Where(b => b.Kind != BlockKind.Verge).Select(b => b.Kerb))
            .Append(new Rect(-inner, rv.NorthBank, inner, rv.SouthBank));
        foreach (var r in Uncovered(new Rect(-inner, -inner, inner, inner), covers))
            Flat(Mesh(Mats.Grass, r.Center), Color.White, r, 0f, 6f);
        var ground = Solid("Ground");
        BoxAt(ground, new Vector3(-h, -3f, -h), new Vector3(h, 0f, rv.NorthBank));
        BoxAt(ground, new Vector3(-h, -3f, rv.SouthBank), new Vector3(h, 0f, h));

        // Hills beyond the wall: a height grid from the flat's edge outwards.
        const float cell = 40f;
        int n = (int)(2 * h / cell);
        float Height(float x, float z)
        {
            float d = MathF.Max(MathF.Abs(x), MathF.Abs(z)) - inner;
            if (d <= 0f) return 0f;
            float wobble = 0.6f + 0.4f * MathF.Sin(x * 0.021f + 1.3f) * MathF.Cos(z * 0.017f + 0.4f);
            return MathF.Min(d, 80f) * 0.45f * wobble + (d > 0 ? 2f : 0f) * MathF.Min(1f, d / cell);
        }
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                float x0 = -h + i * cell, z0 = -h + j * cell, x1 = x0 + cell, z1 = z0 + cell;
                if (x0 >= -inner && x1 <= inner && z0 >= -inner && z1 <= inner) continue;
                var p00 = new Vector3(x0, Height(x0, z0), z0);
                var p10 = new Vector3(x1, Height(x1, z0), z0);
                var p11 = new Vector3(x1, Height(x1, z1), z1);
                var p01 = new Vector3(x0, Height(x0, z1), z1);
                float shade = 0.9f + 0.1f * MathF.Sin(i * 1.7f + j * 0.9f);
                Quad(Mesh(Mats.Hills, new Vector2((x0 + x1) / 2, (z0 + z1) / 2)), new Color(shade, shade, shade), p00, p10, p11, p01, Vector3.UnitY, 6f);
            }
    }

    private void Boundary()
    {
        float w = TownLayout.WallAt;
        var stone = new Color(0.62f, 0.6f, 0.56f);
        var cap = new Color(0.5f, 0.48f, 0.45f);
        var walls = Solid("Boundary");
        foreach (var r in new[] { new Rect(-w - 1, -w - 1, w + 1, -w), new Rect(-w - 1, w, w + 1, w + 1), new Rect(-w - 1, -w, -w, w), new Rect(w, -w, w + 1, w) })
        {
            BoxAt(walls, new Vector3(r.MinX, -3f, r.MinZ), new Vector3(r.MaxX, 6f, r.MaxZ));
            // Drawn in 60 m lengths so each piece lands in its own area.
            bool alongX = r.Width > r.Depth;
            float len = alongX ? r.Width : r.Depth;
            for (float s = 0; s < len; s += 60f)
            {
                var piece = alongX ? new Rect(r.MinX + s, r.MinZ, MathF.Min(r.MinX + s + 60f, r.MaxX), r.MaxZ)
                                   : new Rect(r.MinX, r.MinZ + s, r.MaxX, MathF.Min(r.MinZ + s + 60f, r.MaxZ));
                var m = Mesh(Mats.Plain, piece.Center);
                Box(m, stone, piece, -1.6f, 2.2f);
                Box(m, cap, piece.Inset(-0.15f), 2.2f, 2.45f);
            }
        }
    }

    // ---- river and bridges

    private GameObject River()
    {
        var rv = town.River;
        float w = TownLayout.WallAt + 8f;
        for (float x = -w; x < w - 0.01f; x += 120f)
        {
            float x1 = MathF.Min(x + 120f, w);
            var c = new Vector2((x + x1) / 2f, (rv.NorthBank + rv.SouthBank) / 2f);
            Flat(Mesh(Mats.Water, c), Color.White, new Rect(x, rv.NorthBank, x1, rv.SouthBank), rv.Level, 12f);
            // The north bank slopes into the water; the south bank too, except at the harbour's quay wall.
            var earth = new Color(0.48f, 0.44f, 0.32f);
            var grassy = new Color(0.4f, 0.55f, 0.3f);
            var m = Mesh(Mats.Plain, c);
            Quad(m, grassy, new Vector3(x, 0f, rv.NorthBank), new Vector3(x1, 0f, rv.NorthBank), new Vector3(x1, -1.8f, rv.WaterNorth), new Vector3(x, -1.8f, rv.WaterNorth), new Vector3(0, 1, 1));
            float qx0 = MathF.Max(x, rv.QuayFromX), qx1 = MathF.Min(x1, rv.QuayToX + 8f);
            if (x < rv.QuayFromX)
            {
                float e = MathF.Min(x1, rv.QuayFromX);
                Quad(m, earth * 1.1f, new Vector3(x, 0f, rv.SouthBank), new Vector3(e, 0f, rv.SouthBank), new Vector3(e, -1.8f, rv.WaterSouth), new Vector3(x, -1.8f, rv.WaterSouth), new Vector3(0, 1, -1));
            }
            if (qx1 > qx0)
            {
                var stone = new Color(0.55f, 0.53f, 0.5f);
                Quad(m, stone, new Vector3(qx0, -2.5f, rv.SouthBank), new Vector3(qx1, -2.5f, rv.SouthBank), new Vector3(qx1, TownLayout.KerbHeight, rv.SouthBank), new Vector3(qx0, TownLayout.KerbHeight, rv.SouthBank), -Vector3.UnitZ);
                // A timber fender along the quay's face.
                Box(m, new Color(0.35f, 0.27f, 0.2f), new Vector3(qx0, -1.2f, rv.SouthBank - 0.3f), new Vector3(qx1, -0.6f, rv.SouthBank));
            }
        }
        // The banks' slopes, exactly (a hull's tessellation would round them off).
        var banks = Solid("River banks");
        banks.AddComponent<MeshCollider>().SetMesh(
            [new(-w, 0f, rv.NorthBank), new(w, 0f, rv.NorthBank), new(w, -1.8f, rv.WaterNorth), new(-w, -1.8f, rv.WaterNorth)], [0, 3, 2, 0, 2, 1]);
        var south = Solid("River bank south");
        south.AddComponent<MeshCollider>().SetMesh(
            [new(-w, 0f, rv.SouthBank), new(rv.QuayFromX, 0f, rv.SouthBank), new(rv.QuayFromX, -1.8f, rv.WaterSouth), new(-w, -1.8f, rv.WaterSouth)], [0, 1, 2, 0, 2, 3]);
        // The water is solid: a vehicle that rolls in lands on it and is caught by its tag.
        var water = scene.CreateObject("River", root.Transform);
        water.Tag = WaterTag;
        BoxAt(water, new Vector3(-w, rv.Level - 5f, rv.NorthBank), new Vector3(w, rv.Level, rv.SouthBank));
        return water;
    }

    private void Bridges()
    {
        var rv = town.River;
        var concrete = new Color(0.72f, 0.7f, 0.66f);
        var dark = new Color(0.5f, 0.49f, 0.47f);
        const float k = TownLayout.KerbHeight, walk = TownLayout.PavementWidth, thick = 0.4f, deck = 1.1f;
        foreach (var br in town.Bridges)
        {
            var road = town.Roads[br.Road];
            var d = br.Deck;
            float rx = road.From.X, hw = road.HalfWidth;
            var m = Mesh(Mats.Plain, d.Center);
            var pave = Mesh(Mats.Pavement, d.Center);
            var solid = new SolidMesh();
            // Over the water the deck is a slab with a fascia; on land the ramp's side walls reach down to the ground.
            bool OverWater(float z) => z > rv.NorthBank && z < rv.SouthBank;
            float Bottom(float z, float h) => OverWater(z) ? h - deck - 0.1f : 0f;
            var zs = Slices(br);
            for (int i = 0; i + 1 < zs.Count; i++)
            {
                float z0 = zs[i], z1 = zs[i + 1], h0 = br.RiseAt(z0), h1 = br.RiseAt(z1);
                bool water = OverWater((z0 + z1) / 2f);
                float b0 = Bottom((z0 + z1) / 2f, h0), b1 = Bottom((z0 + z1) / 2f, h1);
                Vector3 P(float x, float y, float z) => new(x, y, z);
                solid.Quad(P(rx - hw, h0, z0), P(rx + hw, h0, z0), P(rx + hw, h1, z1), P(rx - hw, h1, z1), Vector3.UnitY);
                if (water)
                    Quad(m, concrete, P(d.MinX, h0 - deck, z0), P(d.MaxX, h0 - deck, z0), P(d.MaxX, h1 - deck, z1), P(d.MinX, h1 - deck, z1), -Vector3.UnitY);
                foreach (var side in new[] { -1f, 1f })
                {
                    float inner = rx + side * hw, outer = rx + side * (hw + walk), back = outer + side * thick;
                    var toRoad = new Vector3(-side, 0, 0);
                    var away = new Vector3(side, 0, 0);
                    // The kerb a hair in front of the flat town's own, so the two never flicker where they meet at the foot.
                    float kx = inner - side * 0.01f;
                    Quad(m, TownPalette.Kerb, P(kx, h0, z0), P(kx, h1, z1), P(kx, h1 + k, z1), P(kx, h0 + k, z0), toRoad);
                    solid.Quad(P(inner, h0, z0), P(inner, h0 + k, z0), P(inner, h1 + k, z1), P(inner, h1, z1), toRoad);
                    float lift = 0.01f;
                    Quad(pave, Color.White, P(inner, h0 + k + lift, z0), P(outer, h0 + k + lift, z0), P(outer, h1 + k + lift, z1), P(inner, h1 + k + lift, z1), Vector3.UnitY, 2f);
                    solid.Quad(P(inner, h0 + k, z0), P(outer, h0 + k, z0), P(outer, h1 + k, z1), P(inner, h1 + k, z1), Vector3.UnitY);
                    // Parapet: a wall with a darker coping; its outer face runs down to the ground or the deck's fascia.
                    float top0 = h0 + 1.0f, top1 = h1 + 1.0f;
                    Quad(m, concrete, P(outer, h0 + k, z0), P(outer, h1 + k, z1), P(outer, top1, z1), P(outer, top0, z0), toRoad);
                    Quad(m, concrete, P(back, b0, z0), P(back, b1, z1), P(back, top1, z1), P(back, top0, z0), away);
                    float c0 = outer - side * 0.06f, c1 = back + side * 0.06f;
                    Quad(m, dark, P(c0, top0 + 0.15f, z0), P(c1, top0 + 0.15f, z0), P(c1, top1 + 0.15f, z1), P(c0, top1 + 0.15f, z1), Vector3.UnitY);
                    Quad(m, dark, P(c0, top0, z0), P(c0, top1, z1), P(c0, top1 + 0.15f, z1), P(c0, top0 + 0.15f, z0), toRoad);
                    Quad(m, dark, P(c1, top0, z0), P(c1, top1, z1), P(c1, top1 + 0.15f, z1), P(c1, top0 + 0.15f, z0), away);
                    if (water)
                    {
                        float f = back + side * 0.05f;
                        Quad(m, dark, P(f, h0 - deck - 0.1f, z0), P(f, h1 - deck - 0.1f, z1), P(f, h1 - 0.2f, z1), P(f, h0 - 0.2f, z0), away);
                    }
                    solid.Quad(P(outer, h0 + k, z0), P(outer, h0 + 1.2f, z0), P(outer, h1 + 1.2f, z1), P(outer, h1 + k, z1), toRoad);
                    solid.Quad(P(outer, h0 + 1.2f, z0), P(back, h0 + 1.2f, z0), P(back, h1 + 1.2f, z1), P(outer, h1 + 1.2f, z1), Vector3.UnitY);
                    solid.Quad(P(back, b0, z0), P(back, h0 + 1.2f, z0), P(back, h1 + 1.2f, z1), P(back, b1, z1), away);
                }
            }
            // The parapets' ends at the ramps' feet.
            foreach (var (z, outward) in new[] { (d.MinZ, -Vector3.UnitZ), (d.MaxZ, Vector3.UnitZ) })
                foreach (var side in new[] { -1f, 1f })
                {
                    float outer = rx + side * (hw + walk), back = outer + side * thick;
                    Box(m, concrete, new Vector3(MathF.Min(outer, back), 0f, z - 0.2f), new Vector3(MathF.Max(outer, back), 1.0f, z + 0.2f));
                    Box(m, dark, new Vector3(MathF.Min(outer, back) - 0.06f, 1.0f, z - 0.26f), new Vector3(MathF.Max(outer, back) + 0.06f, 1.15f, z + 0.26f));
                    solid.Quad(new Vector3(outer, 0f, z), new Vector3(back, 0f, z), new Vector3(back, 1.2f, z), new Vector3(outer, 1.2f, z), outward);
                }
            solid.Build(Solid(br.Name));
            // Lamps on the parapets every 16 m, standing on the deck's slope.
            foreach (var side in new[] { -1f, 1f })
            {
                float x = rx + side * (hw + walk + thick / 2f);
                for (float z = d.MinZ + 6f; z < d.MaxZ - 4f; z += 16f)
                    Lamp(m, new Vector3(x, br.RiseAt(z) + 1.15f, z), side > 0 ? 90f : -90f);
            }
            // Piers in the water and abutments on the banks, up to the deck's underside.
            foreach (var z in new[] { rv.WaterNorth + 12f, rv.WaterSouth - 12f })
            {
                float under = br.RiseAt(z) - deck;
                Box(m, dark, new Vector3(d.MinX + 1.5f, rv.Level - 2f, z - 1.2f), new Vector3(d.MaxX - 1.5f, under, z + 1.2f));
                Box(m, dark, new Vector3(d.MinX + 1f, rv.Level - 0.2f, z - 1.6f), new Vector3(d.MaxX - 1f, rv.Level + 0.3f, z + 1.6f));
            }
            foreach (var (z0, z1) in new[] { (rv.NorthBank - 1f, rv.WaterNorth), (rv.WaterSouth, rv.SouthBank + 1f) })
            {
                float under = MathF.Min(br.RiseAt(z0), br.RiseAt(z1)) - deck;
                Box(m, dark, new Vector3(d.MinX + 0.3f, -2.5f, z0), new Vector3(d.MaxX - 0.3f, under, z1));
            }
        }
    }

    /// <summary>The yards' raised levels: the top, the ramp up to it, their sides, and low walls round the top.</summary>
    private void Terraces()
    {
        var wall = new Color(0.62f, 0.6f, 0.56f);
        var cap = new Color(0.5f, 0.48f, 0.45f);
        const float k = TownLayout.KerbHeight;
        foreach (var t in town.Terraces)
        {
            var top = t.Top;
            float h = k + t.Height;
            var m = Mesh(Mats.Plain, top.Center);
            // The top, a hair over the yard's own surface where the two meet at the ramp's foot.
            Flat(Mesh(Mats.Asphalt, top.Center), Color.White, top, h, 8f);
            var solid = new SolidMesh();
            var go = Solid("Terrace");
            BoxAt(go, new Vector3(top.MinX, 0f, top.MinZ), new Vector3(top.MaxX, h, top.MaxZ));
            var xs = new List<float>();
            for (float u = 0f; u < Terrace.Ease; u += 1f) xs.Add(t.RampFoot + u);
            for (float u = Terrace.Ease; u < t.RampLength - Terrace.Ease; u += 3f) xs.Add(t.RampFoot + u);
            for (float u = t.RampLength - Terrace.Ease; u < t.RampLength - 0.01f; u += 1f) xs.Add(t.RampFoot + u);
            xs.Add(top.MinX);
            for (int i = 0; i + 1 < xs.Count; i++)
            {
                float x0 = xs[i], x1 = xs[i + 1], y0 = k + t.RiseAt(x0), y1 = k + t.RiseAt(x1);
                Vector3 P(float x, float y, float z) => new(x, y, z);
                // In concrete, so that the way up shows against the asphalt either side.
                Quad(Mesh(Mats.Concrete, top.Center), new Color(0.85f, 0.84f, 0.8f), P(x0, y0 + 0.005f, top.MinZ), P(x0, y0 + 0.005f, top.MaxZ), P(x1, y1 + 0.005f, top.MaxZ), P(x1, y1 + 0.005f, top.MinZ), Vector3.UnitY, 8f);
                solid.Quad(P(x0, y0, top.MinZ), P(x0, y0, top.MaxZ), P(x1, y1, top.MaxZ), P(x1, y1, top.MinZ), Vector3.UnitY);
                foreach (var (z, outward) in new[] { (top.MinZ, -Vector3.UnitZ), (top.MaxZ, Vector3.UnitZ) })
                {
                    Quad(m, wall, P(x0, k, z), P(x1, k, z), P(x1, y1, z), P(x0, y0, z), outward);
                    solid.Quad(P(x0, 0f, z), P(x0, y0, z), P(x1, y1, z), P(x1, 0f, z), outward);
                }
            }
            solid.Build(Solid("Terrace ramp"));
            // The top's sides and the low walls along them.
            Quad(m, wall, new Vector3(top.MinX, k, top.MinZ), new Vector3(top.MaxX, k, top.MinZ), new Vector3(top.MaxX, h, top.MinZ), new Vector3(top.MinX, h, top.MinZ), -Vector3.UnitZ);
            Quad(m, wall, new Vector3(top.MinX, k, top.MaxZ), new Vector3(top.MaxX, k, top.MaxZ), new Vector3(top.MaxX, h, top.MaxZ), new Vector3(top.MinX, h, top.MaxZ), Vector3.UnitZ);
            Quad(m, wall, new Vector3(top.MaxX, k, top.MinZ), new Vector3(top.MaxX, k, top.MaxZ), new Vector3(top.MaxX, h, top.MaxZ), new Vector3(top.MaxX, h, top.MinZ), Vector3.UnitX);
            foreach (var b in t.Barriers())
            {
                Box(m, wall, b, h, h + Terrace.BarrierHeight - 0.06f);
                Box(m, cap, b.Inset(-0.04f), h + Terrace.BarrierHeight - 0.06f, h + Terrace.BarrierHeight);
                BoxAt(go, new Vector3(b.MinX, h, b.MinZ), new Vector3(b.MaxX, h + Terrace.BarrierHeight, b.MaxZ));
            }
        }
    }

    /// <summary>Where the bridge's pieces are cut along it: a metre apart where its slope changes, a few metres on the even ramps.</summary>
    private List<float> Slices(Bridge br)
    {
        var d = br.Deck;
        float l = br.RampLength, e = Bridge.Ease;
        var us = new List<float>();
        for (float u = 0f; u < e; u += 1f) us.Add(u);
        int even = Math.Max(1, (int)MathF.Ceiling((l - 2f * e) / 4f));
        for (int i = 0; i < even; i++) us.Add(e + (l - 2f * e) * i / even);
        for (float u = l - e; u < l - 0.01f; u += 1f) us.Add(u);
        var zs = us.Select(u => d.MinZ + u).Concat(us.Select(u => d.MaxZ - u)).Append(d.MinZ + l).Distinct().Order().ToList();
        // The walls' foot changes where the land meets the water: cut there too.
        foreach (var z in new[] { town.River.NorthBank, town.River.SouthBank })
            if (z > d.MinZ && z < d.MaxZ && !zs.Contains(z)) zs.Add(z);
        zs.Sort();
        return zs;
    }

    /// <summary>
    /// Triangles for a static mesh collider, each quad wound to face the given side. A ray along a shared edge can
    /// slip between two triangles, so each quad reaches a little past its ends (the slices of a ramp overlap) and is
    /// laid twice, split along both diagonals.
    /// </summary>
    private sealed class SolidMesh
    {
        private const float Overlap = 0.02f;
        private readonly List<Vector3> vertices = new();
        private readonly List<int> indices = new();

        /// <summary>A quad whose sides p0-p1 and p3-p2 lie across the bridge and p1-p2 and p0-p3 along it.</summary>
        public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 facing)
        {
            var a = Vector3.Normalize(p3 - p0) * Overlap;
            var b = Vector3.Normalize(p2 - p1) * Overlap;
            (p0, p3, p1, p2) = (p0 - a, p3 + a, p1 - b, p2 + b);
            int n = vertices.Count;
            vertices.AddRange([p0, p1, p2, p3]);
            var normal = Vector3.Cross(p1 - p0, p2 - p0) + Vector3.Cross(p2 - p0, p3 - p0);
            if (Vector3.Dot(normal, facing) >= 0f) indices.AddRange([n, n + 1, n + 2, n, n + 2, n + 3, n, n + 1, n + 3, n + 1, n + 2, n + 3]);
            else indices.AddRange([n, n + 2, n + 1, n, n + 3, n + 2, n, n + 3, n + 1, n + 1, n + 3, n + 2]);
        }

        public void Build(GameObject go) => go.AddComponent<MeshCollider>().SetMesh(vertices.ToArray(), indices.ToArray());
    }
}
