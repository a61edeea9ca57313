using System.Numerics;

namespace Hitch.Game.Content.Town;

/// <summary>
/// Makes the town's layout: the road grid, the river and the special places are a written table; building lots,
/// facades, trees and furniture are drawn from a seeded generator, so one seed always gives the same town.
/// </summary>
/// <remarks>
/// North of the river a grid of streets with two avenues crossing at the centre; south of it the industrial yard, the
/// south depot and the harbour, reached over two bridges.
/// <code>
///  -330   -240  -140     0     130   240   330   x
///   +------+-----+=======+======+-----+-----+   z -330
///   | NW   |     |       |      |     | Frt |
///   | depot|     |       |      |     |depot|
///   +------+-----+=======+======+-----+-----+   z -220
///   |      |     | Park  |      |     |     |
///   +------+-----+=======+======+-----+-----+   z -110
///   |      |     |       | Car  |     |     |
///   |      |     |       | park |     |     |
///   #######################################   z 0 (avenue)
///   | West |     |       |      |Timbr| East|
///   | park |     |       |      |yard |depot|
///   +------+-----+=======+======+-----+-----+   z 120
///    ~~~~~~~~~~~~~~~[br]~~~~~[br]~~~~~~~~~~~~   river, z 142..198
///   +------------+-------+  Harbour          |   z 230
///   | Industrial | South |  (quay, cranes)   |
///   +------------+-------+                   |   z 310
/// </code>
/// Everything is ringed by a wall at 352 m and hills beyond it.
/// </remarks>
public static class TownPlan
{
    public const int DefaultSeed = 1907;

    private static readonly float[] NorthSouthX = [-330, -240, -140, 0, 130, 240, 330];
    private static readonly float[] EastWestZ = [-330, -220, -110, 0, 120];

    /// <summary>The town; building lots, colours, trees and furniture follow <paramref name="seed"/>.</summary>
    public static TownLayout Create(int seed = DefaultSeed) => new Planner(seed).Make();

    private sealed class Planner(int seed)
    {
        private readonly Random rng = new(seed);
        private readonly List<Road> roads = new();
        private readonly List<Junction> junctions = new();
        private readonly List<Block> blocks = new();
        private readonly List<Lot> lots = new();
        private readonly List<Prop> props = new();
        private readonly List<Stack> stacks = new();
        private readonly List<Rect> fences = new();
        private readonly List<Crossing> crossings = new();
        private readonly List<TrailerSlot> slots = new();
        private readonly List<ParkingSpot> spots = new();
        private readonly Dictionary<string, Pose> spawns = new();
        private readonly List<Bridge> bridges = new();
        private readonly List<Terrace> terraces = new();
        private readonly River river = new(NorthBank: 142f, WaterNorth: 150f, WaterSouth: 190f, SouthBank: 198f, Level: -1.5f, QuayFromX: 7f, QuayToX: TownLayout.WallAt);
        private Pose transporter, carStart;
        private readonly List<Pose> bays = new();

        public TownLayout Make()
        {
            Roads();
            Junctions();
            Blocks();
            foreach (var b in blocks) Fill(b);
            StreetFurniture();
            CrossingsAtJunctions();
            SpawnPoints();
            return new TownLayout
            {
                Seed = seed,
                Roads = roads,
                Junctions = junctions,
                Blocks = blocks,
                Lots = lots,
                Bridges = bridges,
                Terraces = terraces,
                River = river,
                Props = props,
                Stacks = stacks,
                Fences = fences,
                Crossings = crossings,
                TrailerSlots = slots,
                ParkingSpots = spots,
                Transporter = transporter,
                CarStart = carStart,
                CarBays = bays,
                SpawnPoints = spawns,
            };
        }

        private int AddRoad(string name, RoadKind kind, Vector2 from, Vector2 to)
        {
            roads.Add(new Road(roads.Count, name, kind, from, to));
            return roads.Count - 1;
        }

        private void Roads()
        {
            string[] nsNames = ["West Ring", "Mill Street", "Bridge Street", "Main Avenue", "Chapel Street", "Foundry Street", "East Ring"];
            for (int i = 0; i < NorthSouthX.Length; i++)
            {
                float x = NorthSouthX[i];
                bool crosses = x is -140 or 0;
                AddRoad(nsNames[i], x == 0 ? RoadKind.Avenue : RoadKind.Street, new Vector2(x, -330), new Vector2(x, crosses ? 310 : 120));
            }
            string[] ewNames = ["North Ring", "Church Lane", "Park Road", "Market Avenue", "River Road"];
            for (int i = 0; i < EastWestZ.Length; i++)
            {
                float z = EastWestZ[i];
                AddRoad(ewNames[i], z == 0 ? RoadKind.Avenue : RoadKind.Street, new Vector2(-330, z), new Vector2(330, z));
            }
            AddRoad("Wharf Road", RoadKind.Street, new Vector2(-330, 230), new Vector2(0, 230));
            AddRoad("Works Road", RoadKind.Street, new Vector2(-330, 310), new Vector2(0, 310));
            AddRoad("Works Lane", RoadKind.Street, new Vector2(-330, 230), new Vector2(-330, 310));

            // Each bridge rises over the river on ramps that start a metre past the zebra crossings by the junctions
            // either side (a crossing's far edge lies 3.5 m past the corner's curve), its walkways in line with the
            // pavements they continue.
            var riverRoad = roads.First(r => r.Name == "River Road");
            var wharfRoad = roads.First(r => r.Name == "Wharf Road");
            foreach (var r in roads.Where(r => r.RunsNorthSouth && r.From.Y < river.NorthBank && r.To.Y > river.SouthBank))
            {
                const float pastCorner = TownLayout.CornerRadius + 4.5f;
                float north = riverRoad.From.Y + riverRoad.HalfWidth + pastCorner, south = wharfRoad.From.Y - wharfRoad.HalfWidth - pastCorner;
                float half = r.HalfWidth + TownLayout.PavementWidth;
                bridges.Add(new Bridge(r.Name + " Bridge", r.Id, new Rect(r.From.X - half, north, r.From.X + half, south)));
            }
        }

        private static readonly (float X, float Z)[] LitJunctions =
            [(0, -220), (0, -110), (0, 0), (0, 120), (-240, 0), (-140, 0), (130, 0), (240, 0)];

        private void Junctions()
        {
            var ns = roads.Where(r => r.RunsNorthSouth).ToList();
            var ew = roads.Where(r => !r.RunsNorthSouth).ToList();
            foreach (var a in ns)
                foreach (var b in ew)
                {
                    float x = a.From.X, z = b.From.Y;
                    bool onA = z >= MathF.Min(a.From.Y, a.To.Y) - 0.01f && z <= MathF.Max(a.From.Y, a.To.Y) + 0.01f;
                    bool onB = x >= MathF.Min(b.From.X, b.To.X) - 0.01f && x <= MathF.Max(b.From.X, b.To.X) + 0.01f;
                    if (!onA || !onB) continue;
                    bool lit = LitJunctions.Contains((x, z));
                    junctions.Add(new Junction(junctions.Count, new Vector2(x, z), [a.Id, b.Id], new Vector2(a.Width, b.Width), lit));
                }
        }

        private Road NS(float x, float z) => roads.First(r => r.RunsNorthSouth && r.From.X == x && z >= r.From.Y && z <= r.To.Y);
        private Road EW(float z, float x) => roads.First(r => !r.RunsNorthSouth && r.From.Y == z && x >= r.From.X && x <= r.To.X);

        private Block AddBlock(string name, BlockKind kind, Rect kerb, bool[] paved, params Gate[] gates)
        {
            var b = new Block(blocks.Count, name, kind, kerb, paved, gates);
            blocks.Add(b);
            return b;
        }

        /// <summary>A gate in side <paramref name="side"/> (0 north, 1 east, 2 south, 3 west) at <paramref name="at"/> along it.</summary>
        private static Gate GateIn(Rect kerb, int side, float at, Road road, float width = 22f) => side switch
        {
            0 => new Gate(new Vector2(at, kerb.MinZ), new Vector2(0, 1), width, road.Id),
            1 => new Gate(new Vector2(kerb.MaxX, at), new Vector2(-1, 0), width, road.Id),
            2 => new Gate(new Vector2(at, kerb.MaxZ), new Vector2(0, -1), width, road.Id),
            _ => new Gate(new Vector2(kerb.MinX, at), new Vector2(1, 0), width, road.Id),
        };

        private void Blocks()
        {
            bool[] all = [true, true, true, true];
            string[,] names =
            {
                { "Northwest Depot", "Mill Yard", "Kings Row", "Crown Square", "Chapel Row", "Freight Depot" },
                { "Tanner Row", "Weaver Court", "Central Park", "Guild Court", "Foundry Row", "Ash Court" },
                { "Mill Row", "Bridge Row", "Market Court", "Car Park", "Chapel Court", "Rope Walk" },
                { "West Park", "Quay Row", "Exchange Court", "Harbour Row", "Timber Yard", "East Depot" },
            };
            for (int c = 0; c + 1 < NorthSouthX.Length; c++)
                for (int r = 0; r + 1 < EastWestZ.Length; r++)
                {
                    float x0 = NorthSouthX[c], x1 = NorthSouthX[c + 1], z0 = EastWestZ[r], z1 = EastWestZ[r + 1];
                    float zm = (z0 + z1) / 2f, xm = (x0 + x1) / 2f;
                    var kerb = new Rect(x0 + NS(x0, zm).HalfWidth, z0 + EW(z0, xm).HalfWidth, x1 - NS(x1, zm).HalfWidth, z1 - EW(z1, xm).HalfWidth);
                    string name = names[r, c];
                    switch (name)
                    {
                        case "Northwest Depot": AddBlock(name, BlockKind.Depot, kerb, all, GateIn(kerb, 2, -285, EW(-220, -285))); break;
                        case "Freight Depot": AddBlock(name, BlockKind.Depot, kerb, all, GateIn(kerb, 2, 285, EW(-220, 285))); break;
                        case "East Depot": AddBlock(name, BlockKind.Depot, kerb, all, GateIn(kerb, 0, 285, EW(0, 285))); break;
                        case "Timber Yard": AddBlock(name, BlockKind.Yard, kerb, all, GateIn(kerb, 3, 60, NS(130, 60))); break;
                        case "Car Park": AddBlock(name, BlockKind.CarPark, kerb, all, GateIn(kerb, 0, 66, EW(-110, 66), 10f)); break;
                        case "Central Park" or "West Park": AddBlock(name, BlockKind.Park, kerb, all); break;
                        default: AddBlock(name, BlockKind.Buildings, kerb, all); break;
                    }
                }

            // The north bank: a promenade between River Road and the water, cut by the two bridge roads.
            float rr = 120f + 4.5f;
            AddBlock("West Promenade", BlockKind.Promenade, new Rect(-TownLayout.WallAt, rr, -144.5f, river.NorthBank), [true, true, false, false]);
            AddBlock("Bridge Promenade", BlockKind.Promenade, new Rect(-135.5f, rr, -7f, river.NorthBank), [true, true, false, true]);
            AddBlock("East Promenade", BlockKind.Promenade, new Rect(7f, rr, TownLayout.WallAt, river.NorthBank), [true, false, false, true]);

            // South of the river.
            var wharf = EW(230, -70);
            AddBlock("Wharf Green", BlockKind.Promenade, new Rect(-TownLayout.WallAt, river.SouthBank, -144.5f, 225.5f), [false, true, true, false]);
            AddBlock("Bridge Green", BlockKind.Promenade, new Rect(-135.5f, river.SouthBank, -7f, 225.5f), [false, true, true, true]);
            var ind = new Rect(-325.5f, 234.5f, -144.5f, 305.5f);
            AddBlock("Industrial Yard", BlockKind.Yard, ind, all, GateIn(ind, 0, -235, wharf));
            var south = new Rect(-135.5f, 234.5f, -7f, 305.5f);
            AddBlock("South Depot", BlockKind.Depot, south, all, GateIn(south, 0, -70, wharf));
            var harbour = new Rect(7f, river.SouthBank, 348f, 348f);
            AddBlock("Harbour", BlockKind.Harbour, harbour, [false, false, false, true], GateIn(harbour, 3, 262, NS(0, 262), 16f));

            // Grass between the outer roads and the boundary wall, at road level.
            float w = TownLayout.WallAt, ring = 334.5f;
            bool[] none = [false, false, false, false];
            AddBlock("North Verge", BlockKind.Verge, new Rect(-w, -w, w, -ring), none);
            AddBlock("West Verge", BlockKind.Verge, new Rect(-w, -ring, -ring, 124.5f), none);
            AddBlock("East Verge", BlockKind.Verge, new Rect(ring, -ring, w, 124.5f), none);
            AddBlock("Southwest Verge", BlockKind.Verge, new Rect(-w, 225.5f, -ring, w), none);
            AddBlock("South Verge", BlockKind.Verge, new Rect(-ring, 314.5f, -7f, w), none);
        }

        private void Fill(Block b)
        {
            switch (b.Kind)
            {
                case BlockKind.Buildings: Buildings(b); break;
                case BlockKind.Park: Park(b); break;
                case BlockKind.Depot or BlockKind.Yard: Yard(b); break;
                case BlockKind.CarPark: CarPark(b); break;
                case BlockKind.Harbour: Harbour(b); break;
                case BlockKind.Promenade: Promenade(b); break;
                case BlockKind.Verge: Verge(b); break;
            }
        }

        private float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);

        private bool NearAvenue(Rect r) =>
            roads.Any(x => x.Kind == RoadKind.Avenue && (x.RunsNorthSouth ? MathF.Min(MathF.Abs(r.MinX - x.From.X), MathF.Abs(r.MaxX - x.From.X)) < 10f
                                                                           : MathF.Min(MathF.Abs(r.MinZ - x.From.Y), MathF.Abs(r.MaxZ - x.From.Y)) < 10f));

        private int StoreysFor(FacadeStyle s) => s switch
        {
            FacadeStyle.Terrace => rng.Next(2, 4),
            FacadeStyle.Flats => rng.Next(3, 6),
            FacadeStyle.Shops => rng.Next(2, 5),
            FacadeStyle.Offices => rng.Next(4, 8),
            FacadeStyle.Tower => rng.Next(8, 13),
            _ => 2,
        };

        /// <summary>Buildings round the block's edge, fronts to the pavement, a yard or garden left in the middle.</summary>
        private void Buildings(Block b)
        {
            var inner = b.Inner;
            bool central = NearAvenue(b.Kerb);
            FacadeStyle[] styles = central
                ? [FacadeStyle.Shops, FacadeStyle.Offices, FacadeStyle.Tower, FacadeStyle.Flats, FacadeStyle.Shops, FacadeStyle.Offices]
                : [FacadeStyle.Flats, FacadeStyle.Terrace, FacadeStyle.Shops, FacadeStyle.Terrace, FacadeStyle.Flats];
            float depthN = MathF.Min(Range(14, 22), inner.Depth / 2f - 3f);
            float depthS = MathF.Min(Range(14, 22), inner.Depth / 2f - 3f);
            float depthW = MathF.Min(Range(12, 20), inner.Width / 2f - 3f);
            float depthE = MathF.Min(Range(12, 20), inner.Width / 2f - 3f);
            // North and south rows run the full width; east and west rows fit between them.
            Row(b, styles, new Vector2(inner.MinX, inner.MinZ), new Vector2(1, 0), inner.Width, depthN, new Vector2(0, -1));
            Row(b, styles, new Vector2(inner.MinX, inner.MaxZ), new Vector2(1, 0), inner.Width, depthS, new Vector2(0, 1));
            float gap = 1.5f;
            float eStart = inner.MinZ + depthN + gap, eLen = inner.Depth - depthN - depthS - 2 * gap;
            Row(b, styles, new Vector2(inner.MinX, eStart), new Vector2(0, 1), eLen, depthW, new Vector2(-1, 0));
            Row(b, styles, new Vector2(inner.MaxX, eStart), new Vector2(0, 1), eLen, depthE, new Vector2(1, 0));
            // Trees in the back gardens.
            var court = new Rect(inner.MinX + depthW + 4, inner.MinZ + depthN + 4, inner.MaxX - depthE - 4, inner.MaxZ - depthS - 4);
            if (court.Width > 6 && court.Depth > 6)
                for (int i = 0; i < (int)(court.Width * court.Depth / 600f); i++)
                    props.Add(new Prop(PropKind.Tree, new Vector2(Range(court.MinX, court.MaxX), Range(court.MinZ, court.MaxZ)), Range(0, 360), rng.Next(3)));
        }

        /// <summary>
        /// Lots side by side from <paramref name="start"/> along <paramref name="along"/>, each <paramref name="depth"/> deep
        /// away from the street; <paramref name="front"/> points at the street. Neighbours never share a style and colour.
        /// </summary>
        private void Row(Block b, FacadeStyle[] styles, Vector2 start, Vector2 along, float length, float depth, Vector2 front)
        {
            if (length < 8f || depth < 8f) return;
            float at = 0f;
            FacadeStyle last = (FacadeStyle)(-1);
            int lastColour = -1;
            while (length - at >= 8f)
            {
                float width = Range(13f, 26f);
                if (length - at - width < 9f) width = length - at;
                // Inward from the frontage line: front faces +front, the lot extends against it.
                var p0 = start + along * at;
                var p1 = start + along * (at + width) - front * depth;
                var fp = new Rect(MathF.Min(p0.X, p1.X), MathF.Min(p0.Y, p1.Y), MathF.Max(p0.X, p1.X), MathF.Max(p0.Y, p1.Y));
                FacadeStyle style;
                do style = styles[rng.Next(styles.Length)]; while (style == last && styles.Distinct().Count() > 1);
                if (style == FacadeStyle.Tower && (width < 16f || depth < 16f)) style = last == FacadeStyle.Offices ? FacadeStyle.Shops : FacadeStyle.Offices;
                int colour;
                do colour = rng.Next(TownPalette.Walls.Length); while (colour == lastColour);
                lots.Add(new Lot(b.Id, fp, StoreysFor(style), style, colour, front, rng.Next(4)));
                last = style;
                lastColour = colour;
                // Now and then an alley between neighbours.
                at += width + (rng.NextDouble() < 0.3 ? Range(2f, 4f) : 0.4f);
            }
        }

        private void Park(Block b)
        {
            var inner = b.Inner;
            var c = inner.Center;
            // Trees in the four lawns, clear of the paths that cross the park; benches and bins by the pond.
            for (int i = 0; i < (int)(inner.Width * inner.Depth / 140f); i++)
            {
                var p = new Vector2(Range(inner.MinX + 3, inner.MaxX - 3), Range(inner.MinZ + 3, inner.MaxZ - 3));
                if (MathF.Abs(p.X - c.X) < 5f || MathF.Abs(p.Y - c.Y) < 5f) continue;
                props.Add(new Prop(PropKind.Tree, p, Range(0, 360), rng.Next(3)));
            }
            foreach (var (dx, dz, yaw) in new[] { (6f, 0f, 90f), (-6f, 0f, -90f), (0f, 6f, 0f), (0f, -6f, 180f) })
            {
                props.Add(new Prop(PropKind.Bench, c + new Vector2(dx * 2f, dz * 2f) + new Vector2(dz, dx) * 0.5f, yaw));
                props.Add(new Prop(PropKind.Bin, c + new Vector2(dx * 2.4f, dz * 2.4f) + new Vector2(dz, dx) * 0.5f, 0));
            }
            if (b.Name == "West Park")
            {
                props.Add(new Prop(PropKind.Turbine, new Vector2(inner.MinX + 14, inner.MinZ + 14), 30));
                props.Add(new Prop(PropKind.Turbine, new Vector2(inner.MinX + 14, inner.MaxZ - 16), 30));
            }
            props.Add(new Prop(PropKind.Billboard, new Vector2(inner.MaxX - 3, inner.MinZ + 3), 45));
        }

        private void Promenade(Block b)
        {
            var inner = b.Inner;
            bool north = b.Kerb.MaxZ <= river.NorthBank + 0.01f;
            float rowZ = north ? inner.MaxZ - 3f : inner.MinZ + 3f;
            float facing = north ? 180f : 0f;
            for (float x = inner.MinX + 8; x < inner.MaxX - 8; x += 16)
            {
                if (bridges.Any(br => br.Deck.Contains(new Vector2(x, rowZ), 4f))) continue;
                props.Add(new Prop(PropKind.Tree, new Vector2(x, (rowZ + (north ? inner.MinZ : inner.MaxZ)) / 2f), Range(0, 360), rng.Next(3)));
                if (((int)x / 16) % 3 == 0)
                {
                    props.Add(new Prop(PropKind.Bench, new Vector2(x + 6, rowZ), facing));
                    props.Add(new Prop(PropKind.Bin, new Vector2(x + 8, rowZ), 0));
                }
            }
        }

        private void Verge(Block b)
        {
            var k = b.Kerb.Inset(3f);
            if (k.Width <= 0 || k.Depth <= 0) return;
            int n = (int)(k.Width * k.Depth / 700f);
            for (int i = 0; i < n; i++)
                props.Add(new Prop(PropKind.Tree, new Vector2(Range(k.MinX, k.MaxX), Range(k.MinZ, k.MaxZ)), Range(0, 360), rng.Next(3)));
            if (b.Name == "South Verge")
            {
                props.Add(new Prop(PropKind.Turbine, new Vector2(-250, 334), 10));
                props.Add(new Prop(PropKind.Turbine, new Vector2(-170, 336), 10));
            }
            if (b.Name == "North Verge") props.Add(new Prop(PropKind.Billboard, new Vector2(60, -342), 0));
        }

        /// <summary>
        /// A frame for laying out a yard from its gate: u across (to the right looking in), v inward from the yard's
        /// edge behind the pavement.
        /// </summary>
        private readonly record struct YardFrame(Vector2 Origin, Vector2 In, Vector2 Across, float Depth, float Width, float Left, float Right)
        {
            public Vector2 P(float u, float v) => Origin + Across * u + In * v;

            public Rect R(float u0, float v0, float u1, float v1)
            {
                var a = P(u0, v0);
                var b = P(u1, v1);
                return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
            }

            public Pose Facing(float u, float v, Vector2 dir) => Pose.At(P(u, v), TownLayout.KerbHeight, dir);
        }

        private static YardFrame FrameOf(Block b, Gate g)
        {
            var inner = b.Inner;
            var n = g.Inward;
            var a = new Vector2(-n.Y, n.X);
            // Origin: the gate's centre line at the inner edge.
            Vector2 origin = n.X != 0 ? new Vector2(n.X > 0 ? inner.MinX : inner.MaxX, g.Position.Y) : new Vector2(g.Position.X, n.Y > 0 ? inner.MinZ : inner.MaxZ);
            float depth = n.X != 0 ? inner.Width : inner.Depth;
            // Room to each side of the gate's axis.
            float Side(Vector2 dir)
            {
                if (dir.X > 0) return inner.MaxX - origin.X;
                if (dir.X < 0) return origin.X - inner.MinX;
                if (dir.Y > 0) return inner.MaxZ - origin.Y;
                return origin.Y - inner.MinZ;
            }
            return new YardFrame(origin, n, a, depth, n.X != 0 ? inner.Depth : inner.Width, Side(-a), Side(a));
        }

        /// <summary>How far a yard's fence is set back at each corner where two fenced sides meet (m).</summary>
        public const float FenceCornerSetBack = 3f;

        /// <summary>
        /// Fences along the yard's inner edge, open at its gates. Where two fenced sides meet at a street corner the
        /// fence steps in by <see cref="FenceCornerSetBack"/> each way, so a trailer cutting the corner of a turn
        /// beside it sweeps the pavement, not the fence.
        /// </summary>
        private void FenceRound(Block b, float gap = 0f)
        {
            var grown = b.Inner.Inset(-0.2f);
            var r = new Rect(MathF.Max(grown.MinX, b.Kerb.MinX), MathF.Max(grown.MinZ, b.Kerb.MinZ), MathF.Min(grown.MaxX, b.Kerb.MaxX), MathF.Min(grown.MaxZ, b.Kerb.MaxZ));
            const float t = 0.3f, c = FenceCornerSetBack;
            var fenced = b.PavedSides;
            // Corners as (north or south side, west or east side): both fenced, the corner is stepped in.
            bool Stepped(int ns, int we) => fenced[ns] && fenced[we];
            void Side(Vector2 p0, Vector2 p1, bool alongX, bool stepFrom, bool stepTo)
            {
                if (stepFrom) p0 += (alongX ? Vector2.UnitX : Vector2.UnitY) * c;
                if (stepTo) p1 -= (alongX ? Vector2.UnitX : Vector2.UnitY) * c;
                var cuts = b.Gates.Select(g => alongX
                    ? (MathF.Abs(g.Position.Y - p0.Y) < TownLayout.PavementWidth + 1 ? (g.Position.X - g.Width / 2 - gap, g.Position.X + g.Width / 2 + gap) : (float.NaN, float.NaN))
                    : (MathF.Abs(g.Position.X - p0.X) < TownLayout.PavementWidth + 1 ? (g.Position.Y - g.Width / 2 - gap, g.Position.Y + g.Width / 2 + gap) : (float.NaN, float.NaN)))
                    .Where(c => !float.IsNaN(c.Item1)).OrderBy(c => c.Item1).ToList();
                float from = alongX ? p0.X : p0.Y, to = alongX ? p1.X : p1.Y;
                foreach (var (c0, c1) in cuts.Append((to, to)))
                {
                    if (c0 - from > 0.5f)
                        fences.Add(alongX ? new Rect(from, p0.Y - t / 2, c0, p0.Y + t / 2) : new Rect(p0.X - t / 2, from, p0.X + t / 2, c0));
                    from = MathF.Max(from, c1);
                }
            }
            if (fenced[0]) Side(new Vector2(r.MinX, r.MinZ), new Vector2(r.MaxX, r.MinZ), true, Stepped(0, 3), Stepped(0, 1));
            if (fenced[2]) Side(new Vector2(r.MinX, r.MaxZ), new Vector2(r.MaxX, r.MaxZ), true, Stepped(2, 3), Stepped(2, 1));
            if (fenced[3]) Side(new Vector2(r.MinX, r.MinZ), new Vector2(r.MinX, r.MaxZ), false, Stepped(0, 3), Stepped(2, 3));
            if (fenced[1]) Side(new Vector2(r.MaxX, r.MinZ), new Vector2(r.MaxX, r.MaxZ), false, Stepped(0, 1), Stepped(2, 1));
            // The step at each such corner: a short run in from either side, meeting c inside the corner.
            foreach (var (ns, we) in new[] { (0, 3), (0, 1), (2, 3), (2, 1) })
            {
                if (!Stepped(ns, we)) continue;
                float cx = we == 3 ? r.MinX : r.MaxX, cz = ns == 0 ? r.MinZ : r.MaxZ;
                float ix = we == 3 ? c : -c, iz = ns == 0 ? c : -c;
                fences.Add(new Rect(MathF.Min(cx, cx + ix), cz + iz - t / 2, MathF.Max(cx, cx + ix), cz + iz + t / 2));
                fences.Add(new Rect(cx + ix - t / 2, MathF.Min(cz, cz + iz), cx + ix + t / 2, MathF.Max(cz, cz + iz)));
            }
        }

        private const float TrailerLength = 13f, TruckAhead = 6f;

        /// <summary>
        /// A depot or works yard: a shed across the far side, the delivery spot in line with the gate so a trailer is
        /// pulled straight in, trailers waiting along one side with room ahead for a truck to back onto them.
        /// </summary>
        private void Yard(Block b)
        {
            var g = b.Gates[0];
            var f = FrameOf(b, g);
            FenceRound(b);
            float shedDepth = MathF.Min(18f, f.Depth - 48f);
            float shedFrom = -f.Left + 4f, shedTo = f.Right - 4f;
            lots.Add(new Lot(b.Id, f.R(shedFrom, f.Depth - 2f - shedDepth, shedTo, f.Depth - 2f), 2, FacadeStyle.Warehouse, rng.Next(TownPalette.Sheds.Length), -f.In, rng.Next(4)));

            // The delivery spot: the trailer's front (its coupling pin) towards the shed, the truck stopping short of it.
            float spotV = f.Depth - 2f - shedDepth - 3f - 9f - TrailerLength / 2f;
            spots.Add(new ParkingSpot(b.Name, f.Facing(0, spotV, f.In)));

            // Waiting trailers on the wider side of the gate, pins towards the shed.
            float side = f.Right >= f.Left ? 1f : -1f;
            float room = side > 0 ? f.Right : f.Left;
            float trailerV = TrailerLength / 2f + 4f;
            for (int i = 0; i < 2; i++)
            {
                float u = side * MathF.Min(room - 3f, 10f + i * 5f);
                if (MathF.Abs(u) > room - 3f + 0.01f) break;
                var t = f.Facing(u, trailerV, f.In);
                var approach = f.Facing(u, trailerV + TrailerLength / 2f + TruckAhead, f.In);
                slots.Add(new TrailerSlot(b.Name, t, approach));
            }

            // Freight piled in the far corner of the other side.
            float other = -side;
            float otherRoom = other > 0 ? f.Right : f.Left;
            if (otherRoom > 16f)
                for (int i = 0; i < 3; i++)
                {
                    float u0 = other * (otherRoom - 3f - i * 5.5f);
                    var fp = f.R(u0 - 2f, 4f, u0 + 2f, 10f + rng.Next(3) * 2f);
                    stacks.Add(new Stack(fp, b.Kind == BlockKind.Yard ? Range(1.5f, 3f) : 2.6f, rng.Next(TownPalette.Freight.Length)));
                }
            props.Add(new Prop(PropKind.Lamp, f.P(-side * 6f, f.Depth - shedDepth - 5f), 0));
        }

        /// <summary>
        /// The transporter along the west side; rows of bays to its east, in pairs that open onto a 14 m aisle. The cars
        /// start heading east down the middle of the first aisle, so the bays of both its rows open towards them.
        /// </summary>
        private void CarPark(Block b)
        {
            var inner = b.Inner;
            FenceRound(b);
            var tCentre = new Vector2(inner.MinX + 12f, inner.Center.Y - 6f);
            transporter = Pose.At(tCentre, TownLayout.KerbHeight, new Vector2(0, -1));
            carStart = Pose.At(tCentre + new Vector2(5.5f, TrailerLength / 2f + 6f), TownLayout.KerbHeight, new Vector2(1, 0));
            const float aisle = 14f, backToBack = 1.5f, half = TownLayout.CarBayLength / 2f;
            float cz = carStart.Plan.Y;
            float rowOut = aisle / 2f + half;
            // The bays stand on an upper level, reached by a ramp across the aisles between the car start and the first
            // bays: every car is driven up it. Low enough that its paint still counts as ground for the renderer (drawn
            // at any distance and on the map).
            var terrace = new Terrace(new Rect(inner.MinX + 34.5f, cz - 40.5f, inner.MaxX - 1f, cz + 15.5f), inner.MinX + 25.5f, 0.34f);
            terraces.Add(terrace);
            // Row centre and the way a car faces in it (north is -Z): two rows on the cars' aisle, two more behind them.
            (float Z, float Facing)[] rows =
            [
                (cz - rowOut, -1f), (cz + rowOut, 1f),
                (cz - rowOut - 2f * half - backToBack, 1f), (cz - rowOut - 2f * half - backToBack - 2f * rowOut, -1f),
            ];
            foreach (var (z, facing) in rows)
            {
                for (int k = 0; k < 14; k++)
                {
                    var c = new Vector2(inner.MinX + 42f + k * TownLayout.CarBayWidth, z);
                    bays.Add(Pose.At(c, TownLayout.KerbHeight + terrace.RiseAt(c.X), new Vector2(0, facing)));
                }
                props.Add(new Prop(PropKind.Lamp, new Vector2(inner.MinX + 38f, z), 0));
            }
            var start = carStart.Plan;
            bays.Sort((x, y) => Vector2.Distance(x.Plan, start).CompareTo(Vector2.Distance(y.Plan, start)));
        }

        /// <summary>Quay along the river with cranes and bollards, container stacks, trailers waiting by the water.</summary>
        private void Harbour(Block b)
        {
            var inner = b.Inner;
            var g = b.Gates[0];
            FenceRound(b);
            // The quay: bollards along the edge, cranes on it.
            for (float x = inner.MinX + 20; x < inner.MaxX - 4; x += 12)
                props.Add(new Prop(PropKind.Bollard, new Vector2(x, river.SouthBank + 1.2f), 0));
            props.Add(new Prop(PropKind.Crane, new Vector2(120, river.SouthBank + 9f), 0));
            props.Add(new Prop(PropKind.Crane, new Vector2(210, river.SouthBank + 9f), 0));
            // Container stacks in a grid, south of the quay apron, leaving the gate's lane open.
            for (float x = 70; x < 330; x += 22)
                for (float z = 250; z < 340; z += 18)
                {
                    if (MathF.Abs(z - g.Position.Y) < 12f && x < 160f) continue;
                    if (x > 240 && z < 275) continue;
                    stacks.Add(new Stack(new Rect(x, z, x + 14f, z + 6f), 2.6f * rng.Next(1, 4), rng.Next(TownPalette.Freight.Length)));
                }
            // Trailers wait in a row by the quay, pins east; the harbour's delivery spot lies by the east stacks.
            for (int i = 0; i < 3; i++)
            {
                var c = new Vector2(40f + i * 0f, 224f + i * 5f);
                var t = Pose.At(c, TownLayout.KerbHeight, new Vector2(1, 0));
                var ap = Pose.At(c + new Vector2(TrailerLength / 2f + TruckAhead, 0), TownLayout.KerbHeight, new Vector2(1, 0));
                slots.Add(new TrailerSlot(b.Name, t, ap));
            }
            spots.Add(new ParkingSpot(b.Name, Pose.At(new Vector2(280, 262), TownLayout.KerbHeight, new Vector2(1, 0))));
        }

        private void StreetFurniture()
        {
            foreach (var road in roads)
            {
                var dir = road.Direction;
                var right = new Vector2(-dir.Y, dir.X);
                float off = road.HalfWidth + 0.8f;
                int n = 0;
                for (float s = 18f; s < road.Length - 10f; s += 32f, n++)
                {
                    float side = n % 2 == 0 ? 1f : -1f;
                    var centre = road.PointAt(s);
                    var at = centre + right * side * off;
                    if (!FurnitureFits(at)) { at = centre - right * side * off; side = -side; if (!FurnitureFits(at)) continue; }
                    props.Add(new Prop(PropKind.Lamp, at, Pose.YawOf(-right * side)));
                    if (road.Kind == RoadKind.Avenue)
                    {
                        var tree = centre - right * side * (road.HalfWidth + 2.3f);
                        if (FurnitureFits(tree)) props.Add(new Prop(PropKind.Tree, tree, Range(0, 360), rng.Next(3)));
                    }
                }
                if (road.Kind != RoadKind.Avenue) continue;
                // Bus stops on both pavements, shelters at the back of the pavement facing the road.
                for (float s = 70f; s < road.Length - 40f; s += 150f)
                    foreach (var side in new[] { 1f, -1f })
                    {
                        var at = road.PointAt(s + side * 12f) + right * side * (road.HalfWidth + 2.4f);
                        if (!FurnitureFits(at, 6f)) continue;
                        props.Add(new Prop(PropKind.BusStop, at, Pose.YawOf(-right * side)));
                        props.Add(new Prop(PropKind.Bin, at + dir * 3.2f, 0));
                    }
            }
        }

        /// <summary>On a pavement, clear of junction corners, gates, bridges and the river.</summary>
        private bool FurnitureFits(Vector2 p, float clearance = 1.5f)
        {
            // Well clear of junctions and bridge ends, where a turning trailer sweeps over the kerb.
            foreach (var j in junctions)
                if (j.Area.Contains(p, TownLayout.CornerRadius + clearance + 8f)) return false;
            foreach (var br in bridges)
                if (br.Deck.Contains(p, clearance + 8f)) return false;
            if (p.Y > river.NorthBank - 1f && p.Y < river.SouthBank + 1f) return false;
            foreach (var b in blocks)
            {
                if (!b.Kerb.Contains(p)) continue;
                if (b.Kind == BlockKind.Verge) return false;
                foreach (var g in b.Gates)
                    if (TownLayout.GateArea(g).Contains(p, clearance + 2f)) return false;
                return !b.Inner.Contains(p, -0.1f);
            }
            return false;
        }

        private void CrossingsAtJunctions()
        {
            foreach (var j in junctions)
            {
                var half = j.Size / 2f;
                // The arm's crossing sits where the kerbs run straight again, past the corner's curve.
                foreach (var (dx, dz) in new[] { (0, -1), (1, 0), (0, 1), (-1, 0) })
                {
                    bool alongZ = dx == 0;
                    float dist = (alongZ ? half.Y : half.X) + TownLayout.CornerRadius + 2f;
                    var c = j.Position + new Vector2(dx, dz) * dist;
                    var road = roads.FirstOrDefault(r => r.Area.Contains(c) && r.RunsNorthSouth == alongZ);
                    if (road == null) continue;
                    var left = c + (alongZ ? new Vector2(-road.HalfWidth - 1, 0) : new Vector2(0, -road.HalfWidth - 1));
                    var right = c + (alongZ ? new Vector2(road.HalfWidth + 1, 0) : new Vector2(0, road.HalfWidth + 1));
                    if (!PavedAt(left) || !PavedAt(right)) continue;
                    var area = alongZ ? new Rect(c.X - road.HalfWidth, c.Y - 1.5f, c.X + road.HalfWidth, c.Y + 1.5f)
                                      : new Rect(c.X - 1.5f, c.Y - road.HalfWidth, c.X + 1.5f, c.Y + road.HalfWidth);
                    crossings.Add(new Crossing(j.Id, area, StripesAlongX: !alongZ));
                }
            }
        }

        private bool PavedAt(Vector2 p) => blocks.Any(b => b.Kind != BlockKind.Verge && b.Kerb.Contains(p) && !b.Inner.Contains(p, -0.01f));

        /// <summary>A truck's start in the kerbside lane of <paramref name="roadName"/> at <paramref name="at"/> (x or z), heading towards
        /// the road's end (+1) or its start (−1).</summary>
        private void Spawn(string name, string roadName, float at, int heading)
        {
            var road = roads.First(r => r.Name == roadName && (r.RunsNorthSouth ? at >= r.From.Y && at <= r.To.Y : at >= r.From.X && at <= r.To.X));
            var dir = road.Direction * heading;
            var right = new Vector2(-dir.Y, dir.X);
            var centre = road.RunsNorthSouth ? new Vector2(road.From.X, at) : new Vector2(at, road.From.Y);
            spawns[name] = Pose.At(centre + right * road.KerbLaneOffset, 0f, dir);
        }

        private void SpawnPoints()
        {
            Spawn("Chapel Street", "Chapel Street", -60, 1);
            Spawn("Foundry Street", "Foundry Street", -160, -1);
            Spawn("Mill Street", "Mill Street", -165, -1);
            Spawn("Bridge Street south", "Bridge Street", 60, 1);
            Spawn("Works Lane", "Works Lane", 300, -1);
            Spawn("Main Avenue", "Main Avenue", -60, 1);
            Spawn("Market Avenue", "Market Avenue", -190, 1);
            Spawn("Car Park gate", "Park Road", 50, 1);
        }
    }
}
