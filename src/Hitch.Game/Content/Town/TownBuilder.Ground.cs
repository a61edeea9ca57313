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
        foreach (var br in town.Bridges)
        {
            var road = town.Roads[br.Road];
            var d = br.Deck;
            var solid = Solid(br.Name);
            // The deck is flush with the roads at both ends.
            BoxAt(solid, new Vector3(d.MinX, -1.1f, d.MinZ), new Vector3(d.MaxX, 0f, d.MaxZ));
            var m = Mesh(Mats.Plain, d.Center);
            Box(m, concrete, new Vector3(d.MinX, -1.1f, d.MinZ), new Vector3(d.MaxX, -0.01f, d.MaxZ), bottom: true);
            float rx = road.From.X;
            foreach (var side in new[] { -1f, 1f })
            {
                float inner = rx + side * road.HalfWidth, outer = rx + side * (road.HalfWidth + 2.5f);
                var walk = new Rect(MathF.Min(inner, outer), d.MinZ, MathF.Max(inner, outer), d.MaxZ);
                BoxAt(solid, new Vector3(walk.MinX, 0f, walk.MinZ), new Vector3(walk.MaxX, TownLayout.KerbHeight, walk.MaxZ));
                Flat(Mesh(Mats.Pavement, d.Center), Color.White, walk, TownLayout.KerbHeight, 2f);
                Wall(m, TownPalette.Kerb, new Vector2(inner, d.MinZ), new Vector2(inner, d.MaxZ), 0f, TownLayout.KerbHeight, new Vector2(-side, 0), 1f, 1f);
                // Parapet: a solid wall with a coping, posts along it, lamps every 16 m.
                var par = new Rect(outer - (side > 0 ? 0.4f : 0f), d.MinZ, outer + (side < 0 ? 0.4f : 0f), d.MaxZ);
                BoxAt(solid, new Vector3(par.MinX, 0f, par.MinZ), new Vector3(par.MaxX, 1.2f, par.MaxZ));
                Box(m, concrete, par, TownLayout.KerbHeight, 1.0f);
                Box(m, dark, par.Inset(-0.06f), 1.0f, 1.15f);
                Box(m, dark, new Rect(par.MinX - 0.05f, d.MinZ, par.MaxX + 0.05f, d.MaxZ), -1.2f, -0.2f);
                for (float z = d.MinZ + 4f; z < d.MaxZ - 2f; z += 16f)
                    Lamp(m, new Vector3(par.Center.X, 1.15f, z), side > 0 ? 90f : -90f);
            }
            // Piers in the water and abutments on the banks.
            foreach (var z in new[] { rv.WaterNorth + 12f, rv.WaterSouth - 12f })
            {
                Box(m, dark, new Vector3(d.MinX + 1.5f, rv.Level - 2f, z - 1.2f), new Vector3(d.MaxX - 1.5f, -1.1f, z + 1.2f));
                Box(m, dark, new Vector3(d.MinX + 1f, rv.Level - 0.2f, z - 1.6f), new Vector3(d.MaxX - 1f, rv.Level + 0.3f, z + 1.6f));
            }
            foreach (var (z0, z1) in new[] { (rv.NorthBank - 1f, rv.WaterNorth), (rv.WaterSouth, rv.SouthBank + 1f) })
                Box(m, dark, new Vector3(d.MinX, -2.5f, z0), new Vector3(d.MaxX, -1.1f, z1));
        }
    }
}
