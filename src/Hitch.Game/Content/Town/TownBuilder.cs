using System.Numerics;
using Hitch.Platform;
using Hitch.Platform.Physics;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;
using static Hitch.Game.Content.Town.TownGeometry;
using Mats = Hitch.Game.Content.Town.TownPalette.Mats;

namespace Hitch.Game.Content.Town;

/// <summary>What <see cref="TownBuilder.Build"/> made that others hold on to.</summary>
public sealed class TownObjects
{
    public required GameObject Root { get; init; }
    /// <summary>The river's solid surface, tagged "Water".</summary>
    public required GameObject Water { get; init; }
    /// <summary>One object per junction with lights, its children "Light state 0" to "Light state 7" (state 0 shown).</summary>
    public required IReadOnlyList<GameObject> TrafficLights { get; init; }
    /// <summary>The rotors of the wind turbines, free to be spun.</summary>
    public required IReadOnlyList<GameObject> Rotors { get; init; }
    /// <summary>Merged static meshes made, one per material and area.</summary>
    public required int StaticMeshes { get; init; }
}

/// <summary>
/// Turns a <see cref="TownLayout"/> into scene objects: geometry merged into one static mesh per material and per area
/// of <see cref="DetailAreaSize"/> metres (a few dozen draws for the whole town), static colliders for the ground, kerbs,
/// buildings, bridges, walls and the water, and the junctions' traffic light states.
/// </summary>
public sealed class TownBuilder
{
    /// <summary>Side of the square areas the detailed static geometry is merged by (m).</summary>
    public const float DetailAreaSize = 160f;
    public const string WaterTag = "Water";

    private readonly Scene scene;
    private readonly TownLayout town;
    private readonly Dictionary<(Material, int), MeshBuilder> batches = new();
    private readonly GameObject root;
    private readonly GameObject solids;
    private readonly Dictionary<int, GameObject> buildingSolids = new();

    private TownBuilder(Scene scene, TownLayout town)
    {
        this.scene = scene;
        this.town = town;
        root = scene.CreateObject("Town");
        solids = scene.CreateObject("Town colliders", root.Transform);
    }

    public static TownObjects Build(Scene scene, TownLayout town)
    {
        var b = new TownBuilder(scene, town);
        b.Ground();
        b.Roads();
        b.Junctions();
        foreach (var block in town.Blocks) b.Block(block);
        foreach (var lot in town.Lots) b.Building(lot);
        b.Yards();
        b.Props();
        var water = b.River();
        b.Bridges();
        b.Boundary();
        var lights = b.TrafficLights();
        var rotors = b.Rotors();
        int meshes = b.Flush();
        return new TownObjects { Root = b.root, Water = water, TrafficLights = lights, Rotors = rotors, StaticMeshes = meshes };
    }

    // ---- batching

    /// <summary>
    /// Side of the areas a material is merged by (m). Light materials (ground, roads, water: a few thousand vertices in
    /// all) are one mesh for the whole town; the detailed one is cut fine, so that the frustum skips what is out of view.
    /// </summary>
    private static float AreaFor(Material m) => m == Mats.Plain ? DetailAreaSize : m == Mats.Hills ? TownLayout.WorldHalf : 2f * TownLayout.WorldHalf;

    private static int AreaOf(Material m, Vector2 p)
    {
        float size = AreaFor(m);
        int n = (int)MathF.Ceiling(2f * TownLayout.WorldHalf / size);
        int ix = Math.Clamp((int)MathF.Floor((p.X + TownLayout.WorldHalf) / size), 0, n - 1);
        int iz = Math.Clamp((int)MathF.Floor((p.Y + TownLayout.WorldHalf) / size), 0, n - 1);
        return iz * n + ix;
    }

    private MeshBuilder Mesh(Material m, Vector2 at)
    {
        var key = (m, AreaOf(m, at));
        if (!batches.TryGetValue(key, out var b)) batches[key] = b = new MeshBuilder();
        return b;
    }

    private int Flush()
    {
        var parent = scene.CreateObject("Town meshes", root.Transform);
        int n = 0;
        foreach (var ((material, area), b) in batches.OrderBy(k => k.Key.Item1.Id).ThenBy(k => k.Key.Item2))
        {
            if (b.VertexCount == 0) continue;
            var go = scene.CreateObject($"{material.Name} {area}", parent.Transform);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = b.ToMesh($"{material.Name} {area}", isStatic: true);
            r.SharedMaterial = material;
            r.IsStatic = true;
            n++;
        }
        return n;
    }

    // ---- colliders

    private GameObject Solid(string name) => scene.CreateObject(name, solids.Transform);

    private static void BoxAt(GameObject go, Vector3 min, Vector3 max)
    {
        var c = go.AddComponent<BoxCollider>();
        c.Size = max - min;
        c.Center = (min + max) / 2f;
    }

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
                // In lengths of at most 60 m, so that areas cull them and the texture keeps its precision.
                for (float s = a; s < b - 0.01f; s += 60f)
                {
                    float e = MathF.Min(s + 60f, b);
                    var p0 = road.PointAt(s);
                    var p1 = road.PointAt(e);
                    var m = Mesh(mat, (p0 + p1) / 2f);
                    Quad(m, Color.White, V(p0 - right, 0.02f), V(p0 + right, 0.02f), V(p1 + right, 0.02f), V(p1 - right, 0.02f), Vector3.UnitY,
                        new Vector2(0, s / tile), new Vector2(1, s / tile), new Vector2(1, e / tile), new Vector2(0, e / tile));
                }
            }
        }
    }

    private static Vector3 V(Vector2 p, float y) => new(p.X, y, p.Y);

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

    // ---- blocks: kerbs, pavements, lawns and yards

    private void Block(Block b)
    {
        if (b.Kind == BlockKind.Verge) return;
        float top = TownLayout.KerbHeight, r = TownLayout.CornerRadius;
        var s = b.PavedSides;
        bool[] rounded = [s[3] && s[0], s[0] && s[1], s[1] && s[2], s[2] && s[3]];
        var kerb = Outline(b.Kerb, rounded, r);
        var foot = Outline(b.Kerb, rounded, r, grow: 0.35f);
        var inner = b.Inner;
        var centre = b.Kerb.Center;

        SlabCollider(b, rounded);

        // Kerb faces, slab tops and inner surfaces, in pieces so each lands in its own area.
        for (int i = 0; i < kerb.Count; i++)
        {
            int k = (i + 1) % kerb.Count;
            var mid = (kerb[i] + kerb[k]) / 2f;
            var outward = mid - centre;
            bool paved = SideOf(b.Kerb, mid) is int side && s[side];
            var m = Mesh(Mats.Plain, mid);
            if (paved)
                Quad(m, TownPalette.Kerb, V(foot[i], 0.02f), V(foot[k], 0.02f), V(kerb[k], top), V(kerb[i], top), new Vector3(outward.X, 1f, outward.Y));
            else
                Quad(m, new Color(0.45f, 0.42f, 0.38f), V(kerb[i], -2.5f), V(kerb[k], -2.5f), V(kerb[k], top), V(kerb[i], top), new Vector3(outward.X, 0f, outward.Y));
            // The pavement: from the kerb line in to the inner rectangle.
            var pm = Mesh(Mats.Pavement, mid);
            var ia = Clamp(kerb[i], inner);
            var ib = Clamp(kerb[k], inner);
            if (Vector2.DistanceSquared(ia, kerb[i]) > 0.01f || Vector2.DistanceSquared(ib, kerb[k]) > 0.01f)
                Quad(pm, Color.White, V(kerb[i], top), V(kerb[k], top), V(ib, top), V(ia, top), Vector3.UnitY, 2f);
        }
        // Inside the pavement.
        var (mat, colour, tile) = b.Kind switch
        {
            BlockKind.Park or BlockKind.Promenade => (Mats.Grass, Color.White, 6f),
            BlockKind.Buildings => (Mats.Grass, new Color(0.8f, 0.85f, 0.75f), 6f),
            // Yards are laid in big concrete slabs; the car park is asphalt.
            BlockKind.Harbour => (Mats.Pavement, new Color(0.86f, 0.85f, 0.82f), 10f),
            BlockKind.Depot or BlockKind.Yard => (Mats.Pavement, new Color(0.8f, 0.79f, 0.76f), 7f),
            _ => (Mats.Asphalt, Color.White, 8f),
        };
        // Not under the buildings and freight that stand on it.
        var onTop = town.Lots.Where(l => l.Block == b.Id).Select(l => l.Footprint).Concat(town.Stacks.Select(st => st.Footprint));
        foreach (var piece in Uncovered(inner, onTop))
            Flat(Mesh(mat, piece.Center), colour, piece, top, tile);
        if (b.Kind == BlockKind.Park) ParkPaths(b);
        if (b.Kind == BlockKind.Promenade) PromenadePath(b);
        // Driveways across the pavement at the gates.
        foreach (var g in b.Gates)
        {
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
        BoxAt(go, new Vector3(k.MinX, bottom, k.MinZ + r), new Vector3(k.MaxX, top, k.MaxZ - r));
        BoxAt(go, new Vector3(k.MinX + r, bottom, k.MinZ), new Vector3(k.MaxX - r, top, k.MinZ + r));
        BoxAt(go, new Vector3(k.MinX + r, bottom, k.MaxZ - r), new Vector3(k.MaxX - r, top, k.MaxZ));
        var corners = new[] { new Vector2(k.MinX, k.MinZ), new Vector2(k.MaxX, k.MinZ), new Vector2(k.MaxX, k.MaxZ), new Vector2(k.MinX, k.MaxZ) };
        var verts = new List<Vector3>();
        var tris = new List<int>();
        void Tri(Vector3 a, Vector3 c, Vector3 d, Vector3 outward)
        {
            if (Vector3.Dot(Vector3.Cross(c - a, d - a), outward) < 0) (c, d) = (d, c);
            int i = verts.Count;
            verts.Add(a); verts.Add(c); verts.Add(d);
            tris.Add(i); tris.Add(i + 1); tris.Add(i + 2);
        }
        for (int q = 0; q < 4; q++)
        {
            var corner = corners[q];
            var centre = corner + new Vector2(corner.X < k.Center.X ? r : -r, corner.Y < k.Center.Y ? r : -r);
            if (!rounded[q])
            {
                BoxAt(go, new Vector3(MathF.Min(corner.X, centre.X), bottom, MathF.Min(corner.Y, centre.Y)), new Vector3(MathF.Max(corner.X, centre.X), top, MathF.Max(corner.Y, centre.Y)));
                continue;
            }
            float start = q switch { 0 => MathF.PI, 1 => 1.5f * MathF.PI, 2 => 0f, _ => 0.5f * MathF.PI };
            const int steps = 6;
            for (int i = 0; i < steps; i++)
            {
                float a0 = start + i * (MathF.PI / 2f) / steps, a1 = start + (i + 1) * (MathF.PI / 2f) / steps;
                var p0 = centre + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r;
                var p1 = centre + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r;
                Tri(V(centre, top), V(p0, top), V(p1, top), Vector3.UnitY);
                var outward = V((p0 + p1) / 2f - centre, 0);
                Tri(V(p0, top), V(p1, top), V(p1, bottom), outward);
                Tri(V(p0, top), V(p1, bottom), V(p0, bottom), outward);
            }
        }
        if (tris.Count > 0) go.AddComponent<MeshCollider>().SetMesh([.. verts], [.. tris]);
    }

    /// <summary>Which side of the rectangle (north, east, south, west) a point on its outline lies on; null at a corner's middle.</summary>
    private static int? SideOf(Rect r, Vector2 p)
    {
        float dn = MathF.Abs(p.Y - r.MinZ), de = MathF.Abs(p.X - r.MaxX), ds = MathF.Abs(p.Y - r.MaxZ), dw = MathF.Abs(p.X - r.MinX);
        float min = MathF.Min(MathF.Min(dn, de), MathF.Min(ds, dw));
        if (min > TownLayout.CornerRadius) return null;
        // Round a corner's curve to both its sides: paved if either is (a rounded corner has both paved).
        if (min == dn) return 0;
        if (min == de) return 1;
        if (min == ds) return 2;
        return 3;
    }

    private static Vector2 Clamp(Vector2 p, Rect r) => new(Math.Clamp(p.X, r.MinX, r.MaxX), Math.Clamp(p.Y, r.MinZ, r.MaxZ));

    private void ParkPaths(Block b)
    {
        var i = b.Inner;
        var c = i.Center;
        float y = TownLayout.KerbHeight + 0.01f;
        Flat(Mesh(Mats.Pavement, c), new Color(0.95f, 0.9f, 0.8f), new Rect(i.MinX, c.Y - 2f, i.MaxX, c.Y + 2f), y, 2f);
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
        bool north = b.Kerb.MaxZ <= town.River.NorthBank + 0.01f;
        float z = north ? i.MaxZ - 4.5f : i.MinZ + 1.5f;
        for (float x = i.MinX; x < i.MaxX - 0.01f; x += 100f)
        {
            var piece = new Rect(x, z, MathF.Min(x + 100f, i.MaxX), z + 3f);
            Flat(Mesh(Mats.Pavement, piece.Center), new Color(0.95f, 0.9f, 0.8f), piece, TownLayout.KerbHeight + 0.01f, 2f);
        }
        // Railings along the water's edge where the bank drops away.
        float edge = north ? b.Kerb.MaxZ - 0.3f : b.Kerb.MinZ + 0.3f;
        for (float x = i.MinX + 1f; x < i.MaxX - 1f; x += 5f)
            Box(Mesh(Mats.Plain, new Vector2(x, edge)), TownPalette.Metal, new Vector3(x - 0.05f, TownLayout.KerbHeight, edge - 0.05f), new Vector3(x + 0.05f, 1.1f, edge + 0.05f));
        for (float x = i.MinX + 1f; x < i.MaxX - 1f; x += 100f)
            Box(Mesh(Mats.Plain, new Vector2(x + 50f, edge)), TownPalette.Metal, new Vector3(x, 1.0f, edge - 0.04f), new Vector3(MathF.Min(x + 100f, i.MaxX - 1f), 1.08f, edge + 0.04f));
    }

    // ---- buildings

    private void Building(Lot lot)
    {
        float baseY = TownLayout.KerbHeight;
        var fp = lot.Footprint;
        float top = baseY + lot.Height;
        var wall = lot.Style == FacadeStyle.Warehouse ? TownPalette.Sheds[lot.Colour % TownPalette.Sheds.Length] : TownPalette.Walls[lot.Colour];
        var c = fp.Center;
        var facade = Mesh(Mats.Facade, c);
        var plain = Mesh(Mats.Plain, c);
        if (!buildingSolids.TryGetValue(lot.Block, out var solid)) buildingSolids[lot.Block] = solid = Solid($"Buildings {town.Blocks[lot.Block].Name}");
        BoxAt(solid, new Vector3(fp.MinX, 0f, fp.MinZ), new Vector3(fp.MaxX, top, fp.MaxZ));

        // Walls: front first, then the rest; each style decides what a wall carries.
        var sides = new (Vector2 A, Vector2 B, Vector2 Out)[]
        {
            (new(fp.MinX, fp.MinZ), new(fp.MaxX, fp.MinZ), new(0, -1)),
            (new(fp.MaxX, fp.MinZ), new(fp.MaxX, fp.MaxZ), new(1, 0)),
            (new(fp.MaxX, fp.MaxZ), new(fp.MinX, fp.MaxZ), new(0, 1)),
            (new(fp.MinX, fp.MaxZ), new(fp.MinX, fp.MinZ), new(-1, 0)),
        };
        float wallTop = baseY + lot.Storeys * TownLayout.StoreyHeight;
        float ground = baseY + (lot.Style == FacadeStyle.Shops ? 4.2f : 0f);
        var blockInner = town.Blocks[lot.Block].Inner;
        foreach (var (a, bb, outward) in sides)
        {
            bool front = Vector2.Dot(outward, lot.Front) > 0.5f;
            // Sides that face a street (the front, and a corner lot's end) carry the detail; the backs face the courtyard.
            bool exposed = front || (outward.Y < 0 && fp.MinZ - blockInner.MinZ < 0.5f) || (outward.Y > 0 && blockInner.MaxZ - fp.MaxZ < 0.5f)
                           || (outward.X < 0 && fp.MinX - blockInner.MinX < 0.5f) || (outward.X > 0 && blockInner.MaxX - fp.MaxX < 0.5f);
            switch (lot.Style)
            {
                case FacadeStyle.Flats:
                case FacadeStyle.Terrace:
                {
                    float uTile = lot.Style == FacadeStyle.Terrace ? 9f : 12f + lot.Variant;
                    Wall(facade, wall, a, bb, baseY, wallTop, outward, uTile, 3 * TownLayout.StoreyHeight, baseY);
                    if (front && lot.Style == FacadeStyle.Flats) Bands(plain, a, bb, outward, baseY, lot.Storeys, wall * 0.82f);
                    if (front) Doors(plain, a, bb, outward, baseY, lot);
                    break;
                }
                case FacadeStyle.Shops:
                    Wall(facade, wall, a, bb, ground, wallTop, outward, 12f, 3 * TownLayout.StoreyHeight, ground);
                    if (front) Shopfront(plain, a, bb, outward, baseY, lot);
                    else Wall(plain, wall * 0.9f, a, bb, baseY, ground, outward, 1f, 1f);
                    break;
                case FacadeStyle.Offices:
                    // Wide windows between deep spandrels; the ground floor a glazed lobby.
                    Wall(facade, wall, a, bb, baseY + 3.2f, wallTop, outward, 20f + 2f * lot.Variant, 3 * TownLayout.StoreyHeight, baseY + 3.2f);
                    Wall(plain, TownPalette.Glass, a, bb, baseY, baseY + 3.2f, outward, 1f, 1f);
                    if (exposed) Bands(plain, a, bb, outward, baseY + 3.2f, lot.Storeys, new Color(0.82f, 0.82f, 0.8f), from: 0);
                    break;
                case FacadeStyle.Tower:
                    Wall(plain, wall, a, bb, baseY, wallTop, outward, 1f, 1f);
                    if (exposed) Mullions(plain, a, bb, outward, baseY + 3f, wallTop - 0.5f);
                    else Ribbons(plain, a, bb, outward, baseY, lot.Storeys);
                    break;
                case FacadeStyle.Warehouse:
                    Wall(plain, wall, a, bb, baseY, wallTop, outward, 1f, 1f);
                    if (exposed) Ribs(plain, a, bb, outward, baseY, wallTop, wall * 0.85f);
                    if (front) Docks(plain, a, bb, outward, baseY);
                    break;
            }
        }
        Roof(plain, lot, wallTop);
    }

    /// <summary>Front doors with a step and a canopy: one per house on a terrace, one in the middle of a block of flats.</summary>
    private static void Doors(MeshBuilder m, Vector2 a, Vector2 b, Vector2 outward, float baseY, Lot lot)
    {
        var dir = Vector2.Normalize(b - a);
        float len = Vector2.Distance(a, b);
        int doors = lot.Style == FacadeStyle.Terrace ? Math.Max(1, (int)(len / 6f)) : 1;
        var door = TownPalette.Awnings[(lot.Colour + 2) % TownPalette.Awnings.Length] * 0.7f;
        var n = V(outward, 0);
        for (int k = 0; k < doors; k++)
        {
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
    private static void Bands(MeshBuilder m, Vector2 a, Vector2 b, Vector2 outward, float baseY, int storeys, Color c, int from = 1)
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
    private static void Slab(MeshBuilder m, Color c, Vector2 a, Vector2 b, Vector2 o, float y0, float y1)
    {
        var n = new Vector3(o.X, 0, o.Y);
        Quad(m, c, V(a + o, y0), V(b + o, y0), V(b + o, y1), V(a + o, y1), n);
        Quad(m, c, V(a, y1), V(b, y1), V(b + o, y1), V(a + o, y1), Vector3.UnitY);
        Quad(m, c, V(a, y0), V(b, y0), V(b + o, y0), V(a + o, y0), -Vector3.UnitY);
    }

    private void Shopfront(MeshBuilder m, Vector2 a, Vector2 b, Vector2 outward, float baseY, Lot lot)
    {
        var dir = Vector2.Normalize(b - a);
        float len = Vector2.Distance(a, b);
        var o = outward * 0.05f;
        var awning = TownPalette.Awnings[(lot.Colour + lot.Variant) % TownPalette.Awnings.Length];
        // Shop windows with piers between, a fascia with the sign, an awning over the pavement.
        Wall(m, new Color(0.3f, 0.28f, 0.26f), a, b, baseY, baseY + 4.2f, outward, 1f, 1f);
        int shops = Math.Max(1, (int)(len / 7f));
        float w = len / shops;
        for (int k = 0; k < shops; k++)
        {
            var s0 = a + dir * (k * w + 0.5f);
            var s1 = a + dir * ((k + 1) * w - 0.5f);
            Quad(m, TownPalette.Glass, V(s0 + o, baseY + 0.3f), V(s1 + o, baseY + 0.3f), V(s1 + o, baseY + 3.0f), V(s0 + o, baseY + 3.0f), V(outward, 0));
            var sign = TownPalette.Awnings[(lot.Colour + k + 1) % TownPalette.Awnings.Length];
            Slab(m, sign, s0, s1, outward * 0.15f, baseY + 3.3f, baseY + 4.0f);
        }
        // The awning slopes out over the pavement.
        var e = outward * 1.6f;
        Quad(m, awning, V(a + o, baseY + 3.2f), V(b + o, baseY + 3.2f), V(b + e, baseY + 2.7f), V(a + e, baseY + 2.7f), new Vector3(outward.X, 1, outward.Y));
        Quad(m, awning * 0.8f, V(a + o, baseY + 3.19f), V(b + o, baseY + 3.19f), V(b + e, baseY + 2.69f), V(a + e, baseY + 2.69f), new Vector3(-outward.X, -1, -outward.Y));
    }

    private static void Ribbons(MeshBuilder m, Vector2 a, Vector2 b, Vector2 outward, float baseY, int storeys)
    {
        var o = outward * 0.06f;
        var n = V(outward, 0);
        for (int s = 0; s < storeys; s++)
        {
            float y0 = baseY + s * TownLayout.StoreyHeight + 0.9f, y1 = y0 + 1.6f;
            Quad(m, TownPalette.Glass, V(a + o, y0), V(b + o, y0), V(b + o, y1), V(a + o, y1), n);
        }
    }

    private static void Mullions(MeshBuilder m, Vector2 a, Vector2 b, Vector2 outward, float y0, float y1)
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

    private static void Ribs(MeshBuilder m, Vector2 a, Vector2 b, Vector2 outward, float y0, float y1, Color c)
    {
        var dir = Vector2.Normalize(b - a);
        float len = Vector2.Distance(a, b);
        for (float s = 2f; s < len - 1f; s += 4f)
        {
            var p = a + dir * s;
            Slab(m, c, p - dir * 0.15f, p + dir * 0.15f, outward * 0.15f, y0, y1);
        }
    }

    private static void Docks(MeshBuilder m, Vector2 a, Vector2 b, Vector2 outward, float baseY)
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

    private void Roof(MeshBuilder m, Lot lot, float wallTop)
    {
        var fp = lot.Footprint;
        var roofColour = TownPalette.Roofs[(lot.Colour + lot.Variant) % TownPalette.Roofs.Length];
        switch (lot.Style)
        {
            case FacadeStyle.Terrace:
            {
                // A gable roof with its ridge along the frontage, and chimneys.
                bool ridgeAlongX = MathF.Abs(lot.Front.Y) > 0.5f;
                float rise = MathF.Min(fp.Width, fp.Depth) * 0.35f;
                Gable(m, roofColour, fp.Inset(-0.3f), wallTop, rise, ridgeAlongX);
                var wallColour = TownPalette.Walls[lot.Colour] * 0.85f;
                float len = ridgeAlongX ? fp.Width : fp.Depth;
                for (float s = 4f; s < len - 2f; s += 7f)
                {
                    var p = ridgeAlongX ? new Vector2(fp.MinX + s, fp.Center.Y) : new Vector2(fp.Center.X, fp.MinZ + s);
                    Box(m, wallColour, new Vector3(p.X - 0.5f, wallTop + rise * 0.6f, p.Y - 0.4f), new Vector3(p.X + 0.5f, wallTop + rise + 1.1f, p.Y + 0.4f));
                }
                break;
            }
            case FacadeStyle.Warehouse:
            {
                bool ridgeAlongX = fp.Width > fp.Depth;
                Gable(m, new Color(0.55f, 0.57f, 0.6f), fp.Inset(-0.4f), wallTop, MathF.Min(fp.Width, fp.Depth) * 0.12f, ridgeAlongX);
                break;
            }
            default:
            {
                // Flat roof behind a parapet (the walls run on past the roof), with plant on it.
                var parapet = lot.Style is FacadeStyle.Offices or FacadeStyle.Tower ? new Color(0.78f, 0.78f, 0.76f) : TownPalette.Walls[lot.Colour] * 0.9f;
                float roofY = wallTop - 0.7f;
                Flat(m, new Color(0.42f, 0.42f, 0.42f), fp, roofY);
                var inner = fp.Inset(0.3f);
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
                    float x = fp.MinX + fp.Width * (0.25f + 0.25f * u), z = fp.MinZ + fp.Depth * (0.35f + 0.15f * (u % 2));
                    Box(m, new Color(0.7f, 0.72f, 0.74f), new Vector3(x - 1.2f, roofY, z - 0.9f), new Vector3(x + 1.2f, roofY + 1.6f, z + 0.9f));
                }
                if (lot.Style == FacadeStyle.Tower)
                {
                    var crown = fp.Inset(MathF.Min(fp.Width, fp.Depth) * 0.22f);
                    Box(m, new Color(0.8f, 0.8f, 0.78f), crown, roofY, wallTop + 4f);
                    Box(m, TownPalette.Glass, crown.Inset(-0.05f), wallTop + 1f, wallTop + 3f);
                }
                else if (lot.Variant == 3 && lot.Style == FacadeStyle.Flats)
                {
                    // A water tank on legs.
                    var p = new Vector2(fp.MaxX - 3f, fp.MaxZ - 3f);
                    Place(m, MeshKit.Cylinder(1.3f, 2.2f, 8, new Color(0.5f, 0.36f, 0.26f)), V(p, wallTop + 2.9f));
                    Place(m, MeshKit.Cone(1.4f, 0.1f, 0.8f, 8, new Color(0.35f, 0.3f, 0.28f)), V(p, wallTop + 4.4f));
                    Box(m, TownPalette.Metal, new Vector3(p.X - 1f, wallTop, p.Y - 1f), new Vector3(p.X + 1f, wallTop + 1.8f, p.Y + 1f));
                }
                break;
            }
        }
    }

    private static IEnumerable<Rect> Edges(Rect r, float t)
    {
        yield return new Rect(r.MinX, r.MinZ, r.MaxX, r.MinZ + t);
        yield return new Rect(r.MinX, r.MaxZ - t, r.MaxX, r.MaxZ);
        yield return new Rect(r.MinX, r.MinZ + t, r.MinX + t, r.MaxZ - t);
        yield return new Rect(r.MaxX - t, r.MinZ + t, r.MaxX, r.MaxZ - t);
    }

    /// <summary>A two-sided pitched roof over <paramref name="r"/> from <paramref name="y"/>, ridge <paramref name="rise"/> higher.</summary>
    private static void Gable(MeshBuilder m, Color c, Rect r, float y, float rise, bool ridgeAlongX)
    {
        var cc = r.Center;
        if (ridgeAlongX)
        {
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

    private static void Tri(MeshBuilder m, Color c, Vector3 a, Vector3 b, Vector3 d, Vector3 facing)
    {
        m.Color = c;
        var n = Vector3.Cross(b - a, d - a);
        if (Vector3.Dot(n, facing) < 0) (b, d) = (d, b);
        m.AddTriangle(a, b, d, Vector2.Zero, Vector2.UnitX, Vector2.One);
    }

    // ---- yards

    private void Yards()
    {
        float y = TownLayout.KerbHeight;
        var fenceSolid = Solid("Fences");
        foreach (var f in town.Fences)
        {
            BoxAt(fenceSolid, new Vector3(f.MinX, 0f, f.MinZ), new Vector3(f.MaxX, y + 2f, f.MaxZ));
            bool alongX = f.Width > f.Depth;
            float len = alongX ? f.Width : f.Depth;
            for (float s = 0; s < len - 0.01f; s += 40f)
            {
                var piece = alongX ? new Rect(f.MinX + s, f.MinZ, MathF.Min(f.MinX + s + 40f, f.MaxX), f.MaxZ)
                                   : new Rect(f.MinX, f.MinZ + s, f.MaxX, MathF.Min(f.MinZ + s + 40f, f.MaxZ));
                var m = Mesh(Mats.Plain, piece.Center);
                // Mesh panels between posts.
                Box(m, new Color(0.5f, 0.53f, 0.55f), new Vector3(piece.MinX + (alongX ? 0 : 0.1f), y, piece.MinZ + (alongX ? 0.1f : 0)),
                    new Vector3(piece.MaxX - (alongX ? 0 : 0.1f), y + 1.9f, piece.MaxZ - (alongX ? 0.1f : 0)));
                float plen = alongX ? piece.Width : piece.Depth;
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
            bool containers = s.Height >= 2.5f && MathF.Abs(s.Height / 2.6f - MathF.Round(s.Height / 2.6f)) < 0.01f;
            if (!containers)
            {
                // Timber and materials: piles of long pieces.
                var timber = new Color(0.62f, 0.45f, 0.28f);
                for (float h = 0; h < s.Height - 0.1f; h += 0.5f)
                    Box(m, timber * (0.9f + 0.1f * MathF.Sin(h * 7f)), new Vector3(s.Footprint.MinX, y + h, s.Footprint.MinZ), new Vector3(s.Footprint.MaxX, y + h + 0.46f, s.Footprint.MaxZ));
                continue;
            }
            int levels = (int)MathF.Round(s.Height / 2.6f);
            bool alongX = s.Footprint.Width >= s.Footprint.Depth;
            float across = alongX ? s.Footprint.Depth : s.Footprint.Width;
            int rows = Math.Max(1, (int)(across / 2.9f));
            for (int lv = 0; lv < levels; lv++)
                for (int row = 0; row < rows; row++)
                {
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
        var tip = bay.Plan - along * 0.6f;
        var tail = bay.Plan - along * (TownLayout.CarBayLength / 2f - 0.3f);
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
        float y = pose.Position.Y + 0.012f;
        for (int k = 0; k < 4; k++)
        {
            // Corner order: back-left, back-right, front-right, front-left; edge 0 is the back.
            if (open && k == 0) continue;
            var a = pts[k];
            var b = pts[(k + 1) % 4];
            var d = Vector2.Normalize(b - a);
            var n = new Vector2(-d.Y, d.X) * 0.08f;
            Quad(m, c, V(a - n, y), V(b - n, y), V(b + n, y), V(a + n, y), Vector3.UnitY);
        }
    }

    // ---- street furniture and planting

    private void Props()
    {
        var propSolid = Solid("Props");
        foreach (var p in town.Props)
        {
            float y = town.GroundHeight(p.Position);
            var at = V(p.Position, y);
            var m = Mesh(Mats.Plain, p.Position);
            switch (p.Kind)
            {
                case PropKind.Tree: Tree(m, at, p); break;
                case PropKind.Lamp: Lamp(m, at, p.Facing); break;
                case PropKind.Bench: Bench(m, at, p.Facing); break;
                case PropKind.Bin:
                    Place(m, MeshKit.Cylinder(0.3f, 0.9f, 6, new Color(0.2f, 0.35f, 0.25f)), at + new Vector3(0, 0.45f, 0));
                    break;
                case PropKind.BusStop: BusStop(m, at, p.Facing); break;
                case PropKind.Bollard:
                    Place(m, MeshKit.Cone(0.25f, 0.32f, 0.85f, 6, new Color(0.2f, 0.2f, 0.22f)), at + new Vector3(0, 0.42f, 0));
                    break;
                case PropKind.Crane: Crane(m, at, propSolid); break;
                case PropKind.Turbine:
                    Place(m, MeshKit.Cone(1.2f, 0.6f, 30f, 10, new Color(0.93f, 0.93f, 0.93f)), at + new Vector3(0, 15f, 0));
                    Box(m, new Color(0.9f, 0.9f, 0.9f), at + new Vector3(-0.9f, 29.5f, -2.5f), at + new Vector3(0.9f, 31.3f, 1.5f));
                    break;
                case PropKind.Billboard: Billboard(m, at, p.Facing); break;
            }
            if (p.SolidRadius > 0f)
            {
                float h = p.Kind switch { PropKind.Tree => 3f, PropKind.Lamp => 6.5f, PropKind.Turbine => 30f, _ => 0.9f };
                var col = propSolid.AddComponent<CylinderCollider>();
                col.Radius = p.SolidRadius;
                col.Height = h;
                col.Center = at + new Vector3(0, h / 2f, 0);
            }
        }
    }

    private static void Tree(MeshBuilder m, Vector3 at, Prop p)
    {
        var leaves = TownPalette.Leaves[p.Variant % TownPalette.Leaves.Length];
        float scale = 0.8f + 0.4f * (MathF.Abs(MathF.Sin(p.Position.X * 0.37f + p.Position.Y * 0.11f)));
        var size = new Vector3(scale);
        Place(m, Post(0.3f, 0.2f, 3f, 3, TownPalette.Bark), at + new Vector3(0, 1.5f * scale, 0), p.Facing, size);
        switch (p.Variant)
        {
            case 1:
                // A conifer.
                Place(m, MeshKit.Cone(2.2f, 0f, 6.5f, 6, leaves), at + new Vector3(0, 5.2f * scale, 0), p.Facing, size);
                break;
            case 2:
                Place(m, MeshKit.Sphere(1.9f, 3, 5, leaves), at + new Vector3(0.4f, 4.1f, 0.2f) * scale, p.Facing, size);
                Place(m, MeshKit.Sphere(1.5f, 3, 4, leaves * 1.12f), at + new Vector3(-0.6f, 5.0f, -0.3f) * scale, p.Facing, size);
                break;
            default:
                Place(m, MeshKit.Sphere(2.2f, 3, 5, leaves), at + new Vector3(0, 4.4f * scale, 0), p.Facing, new Vector3(scale, scale * 1.15f, scale));
                break;
        }
    }

    private void Lamp(MeshBuilder m, Vector3 at, float facing)
    {
        Place(m, Post(0.14f, 0.09f, 6.5f, 4, TownPalette.Metal), at + new Vector3(0, 3.25f, 0), 45f);
        var fwd = Turn(MathX.Forward, facing);
        // The arm and the lamp's housing in one piece reaching out over the road.
        var head = at + new Vector3(0, 6.3f, 0) + fwd * 0.95f;
        Place(m, MeshKit.Box(new Vector3(0.35f, 0.16f, 2.0f), TownPalette.Metal), head, facing);
        Place(Mesh(Mats.Glow, new Vector2(at.X, at.Z)), MeshKit.Plane(new Vector2(0.3f, 0.6f), null, new Color(1f, 0.95f, 0.8f)), head + fwd * 0.55f - new Vector3(0, 0.09f, 0), facing, new Vector3(1, -1, 1));
    }

    private static void Bench(MeshBuilder m, Vector3 at, float facing)
    {
        var wood = new Color(0.55f, 0.38f, 0.22f);
        Place(m, MeshKit.Box(new Vector3(1.8f, 0.08f, 0.45f), wood), at + Turn(new Vector3(0, 0.45f, 0), facing), facing);
        Place(m, MeshKit.Box(new Vector3(1.8f, 0.4f, 0.06f), wood), at + Turn(new Vector3(0, 0.75f, 0.22f), facing), facing);
        foreach (var x in new[] { -0.75f, 0.75f })
            Place(m, MeshKit.Box(new Vector3(0.08f, 0.45f, 0.45f), TownPalette.Metal), at + Turn(new Vector3(x, 0.22f, 0), facing), facing);
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(float, float, float, int, Color), Mesh> PostMeshes = new();

    /// <summary>
    /// A tapering post along +Y centred on its origin, its sides only: poles and trunks stand on the ground and end
    /// under a lamp or a crown, so their caps are never seen (and every vertex costs under software rendering).
    /// </summary>
    private static Mesh Post(float bottom, float top, float height, int sides, Color c) => PostMeshes.GetOrAdd((bottom, top, height, sides, c), k =>
    {
        var b = new MeshBuilder { Color = k.Item5 };
        float h = k.Item3 / 2f;
        for (int i = 0; i < k.Item4; i++)
        {
            float a0 = i / (float)k.Item4 * MathF.Tau, a1 = (i + 1) / (float)k.Item4 * MathF.Tau;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            Quad(b, k.Item5, d0 * k.Item1 - new Vector3(0, h, 0), d1 * k.Item1 - new Vector3(0, h, 0), d1 * k.Item2 + new Vector3(0, h, 0), d0 * k.Item2 + new Vector3(0, h, 0), d0 + d1);
        }
        return b.ToMesh("Post");
    });

    private static Vector3 Turn(Vector3 local, float yaw) => Vector3.TransformNormal(local, Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f));

    private static void BusStop(MeshBuilder m, Vector3 at, float facing)
    {
        // The shelter's open side faces the road (the prop's facing); its back panel is behind.
        Place(m, MeshKit.Box(new Vector3(3.6f, 0.12f, 1.6f), new Color(0.3f, 0.5f, 0.65f)), at + Turn(new Vector3(0, 2.5f, 0), facing), facing);
        Place(m, MeshKit.Box(new Vector3(3.4f, 2.0f, 0.05f), new Color(0.55f, 0.68f, 0.75f)), at + Turn(new Vector3(0, 1.35f, 0.7f), facing), facing);
        foreach (var x in new[] { -1.7f, 1.7f })
            Place(m, MeshKit.Box(new Vector3(0.08f, 2.45f, 0.08f), TownPalette.Metal), at + Turn(new Vector3(x, 1.22f, 0.7f), facing), facing);
        Place(m, MeshKit.Box(new Vector3(2.4f, 0.06f, 0.4f), new Color(0.5f, 0.5f, 0.52f)), at + Turn(new Vector3(0, 0.5f, 0.45f), facing), facing);
        // The stop's sign on a pole at the kerb.
        var pole = at + Turn(new Vector3(2.4f, 0, -1.2f), facing);
        Place(m, MeshKit.Cylinder(0.05f, 2.8f, 6, TownPalette.Metal), pole + new Vector3(0, 1.4f, 0));
        Place(m, MeshKit.Cylinder(0.3f, 0.06f, 10, new Color(0.1f, 0.45f, 0.2f)), pole + new Vector3(0, 2.6f, 0), 0, null);
    }

    private void Crane(MeshBuilder m, Vector3 at, GameObject solid)
    {
        var paint = new Color(0.9f, 0.65f, 0.12f);
        foreach (var (dx, dz) in new[] { (-5f, -6f), (5f, -6f), (-5f, 6f), (5f, 6f) })
        {
            Box(m, paint, at + new Vector3(dx - 0.5f, 0, dz - 0.5f), at + new Vector3(dx + 0.5f, 24f, dz + 0.5f));
            var c = solid.AddComponent<BoxCollider>();
            c.Size = new Vector3(1f, 24f, 1f);
            c.Center = at + new Vector3(dx, 12f, dz);
        }
        Box(m, paint, at + new Vector3(-6f, 22f, -7f), at + new Vector3(6f, 24f, 7f));
        // The boom reaching out over the river.
        Box(m, paint, at + new Vector3(-1f, 24f, -34f), at + new Vector3(1f, 26f, 14f));
        Box(m, new Color(0.85f, 0.85f, 0.8f), at + new Vector3(-2f, 24f, -3f), at + new Vector3(2f, 27.5f, 2f));
    }

    private static void Billboard(MeshBuilder m, Vector3 at, float facing)
    {
        foreach (var x in new[] { -2.5f, 2.5f })
            Place(m, MeshKit.Box(new Vector3(0.25f, 5f, 0.25f), TownPalette.Metal), at + Turn(new Vector3(x, 2.5f, 0), facing), facing);
        Place(m, MeshKit.Box(new Vector3(7f, 3.4f, 0.25f), new Color(0.95f, 0.95f, 0.92f)), at + Turn(new Vector3(0, 5.8f, 0), facing), facing);
        Place(m, MeshKit.Box(new Vector3(6.4f, 2.8f, 0.05f), new Color(0.85f, 0.3f, 0.2f)), at + Turn(new Vector3(0, 5.8f, -0.15f), facing), facing);
    }

    private List<GameObject> Rotors()
    {
        var rotors = new List<GameObject>();
        var blade = MeshKit.Merge("Rotor", [
            (MeshKit.Box(new Vector3(0.5f, 13f, 0.25f), new Color(0.95f, 0.95f, 0.95f)), Matrix4x4.CreateTranslation(0, 6.5f, 0), Color.White),
            (MeshKit.Box(new Vector3(0.5f, 13f, 0.25f), new Color(0.95f, 0.95f, 0.95f)), Matrix4x4.CreateTranslation(0, 6.5f, 0) * Matrix4x4.CreateRotationZ(MathF.Tau / 3f), Color.White),
            (MeshKit.Box(new Vector3(0.5f, 13f, 0.25f), new Color(0.95f, 0.95f, 0.95f)), Matrix4x4.CreateTranslation(0, 6.5f, 0) * Matrix4x4.CreateRotationZ(2f * MathF.Tau / 3f), Color.White),
        ], isStatic: false);
        foreach (var p in town.Props.Where(p => p.Kind == PropKind.Turbine))
        {
            var go = scene.CreateObject("Turbine rotor", root.Transform);
            go.Transform.Position = new Vector3(p.Position.X, town.GroundHeight(p.Position) + 30.4f, p.Position.Y) + Turn(new Vector3(0, 0, -2.7f), 0);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = blade;
            r.SharedMaterial = Mats.Plain;
            rotors.Add(go);
        }
        return rotors;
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

    // ---- traffic lights

    /// <summary>
    /// A signal on each corner of a lit junction, and eight light-state objects for the cycle: even states let one axis
    /// go (north–south on 0 and 4, east–west on 2 and 6), odd states show that axis amber.
    /// </summary>
    private List<GameObject> TrafficLights()
    {
        var result = new List<GameObject>();
        var red = MeshKit.Sphere(0.16f, 3, 6, new Color(1f, 0.15f, 0.1f));
        var amber = MeshKit.Sphere(0.16f, 3, 6, new Color(1f, 0.7f, 0.1f));
        var green = MeshKit.Sphere(0.16f, 3, 6, new Color(0.2f, 1f, 0.35f));
        foreach (var j in town.Junctions.Where(j => j.HasLights))
        {
            var go = scene.CreateObject("TrafficLights", root.Transform);
            go.Transform.Position = V(j.Position, 0f);
            var h = j.Size / 2f;
            float o = TownLayout.CornerRadius * 0.45f;
            // Each signal stands on a corner and faces the traffic arriving on the arm to its right (driving on the right).
            var heads = new List<(Vector3 Lens, float Yaw, bool NorthSouth)>();
            foreach (var (sx, sz) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                var corner = j.Position + new Vector2(sx * (h.X + o), sz * (h.Y + o));
                if (!town.Blocks.Any(b => b.Kind != BlockKind.Verge && b.Kerb.Contains(corner))) continue;
                // The near-right corner of each approach: north-west for traffic from the north, south-east from the south,
                // north-east from the east, south-west from the west.
                bool facesZ = sx * sz > 0;
                float yaw = facesZ ? (sz < 0 ? 0f : 180f) : (sx > 0 ? -90f : 90f);
                var foot = V(corner, TownLayout.KerbHeight);
                var m = Mesh(Mats.Plain, corner);
                Place(m, Post(0.1f, 0.08f, 3.6f, 4, TownPalette.Metal), foot + new Vector3(0, 1.8f, 0), 45f);
                var face = Turn(MathX.Forward, yaw);
                var headAt = foot + new Vector3(0, 3.1f, 0);
                Place(m, MeshKit.Box(new Vector3(0.45f, 1.2f, 0.3f), new Color(0.12f, 0.12f, 0.12f)), headAt, yaw);
                // Dark lenses, lit by the state objects in front of them.
                for (int k = 0; k < 3; k++)
                    Place(m, MeshKit.Box(new Vector3(0.28f, 0.28f, 0.04f), new Color(0.05f, 0.05f, 0.05f)), headAt + new Vector3(0, 0.38f - k * 0.38f, 0) + face * 0.16f, yaw);
                heads.Add((headAt + face * 0.2f, yaw, facesZ));
            }
            for (int s = 0; s < 8; s++)
            {
                var state = scene.CreateObject($"Light state {s}", go.Transform);
                bool nsGo = s % 4 < 2, amberNow = s % 2 == 1;
                foreach (var (lens, _, northSouth) in heads)
                {
                    bool go2 = northSouth == nsGo;
                    var (mesh, dy) = go2 ? (amberNow ? (amber, 0f) : (green, -0.38f)) : (red, 0.38f);
                    var lamp = scene.CreateObject("Lamp", state.Transform);
                    lamp.Transform.Position = lens + new Vector3(0, dy, 0);
                    var r = lamp.AddComponent<MeshRenderer>();
                    r.Mesh = mesh;
                    r.SharedMaterial = Mats.Glow;
                    r.HideOnMap = true;
                }
                state.SetActive(s == 0);
            }
            result.Add(go);
        }
        return result;
    }
}
