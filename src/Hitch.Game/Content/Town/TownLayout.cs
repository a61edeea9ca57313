using System.Numerics;

namespace Hitch.Game.Content.Town;

/// <summary>
/// The town as plain data: roads, junctions, blocks with their lots and yards, the river and its bridges, street
/// furniture, the boundary, and the graphs derived from the roads. Made by <see cref="TownPlan.Create"/>; the builders
/// (<see cref="TownBuilder"/>), the traffic, the pedestrians and the mission table all read this one copy.
/// </summary>
public sealed class TownLayout
{
    /// <summary>Kerb to pavement back edge (m).</summary>
    public const float PavementWidth = 3.5f;
    /// <summary>Top of kerbs, pavements and everything on the blocks, above the road (m).</summary>
    public const float KerbHeight = 0.14f;
    /// <summary>Radius of the kerb line round a block's corner (m): a truck and trailer turn inside it.</summary>
    public const float CornerRadius = 8f;
    public const float StoreyHeight = 3.2f;
    /// <summary>The boundary wall stands this far from the centre on every side (m).</summary>
    public const float WallAt = 352f;
    /// <summary>Half the side of the whole world, hills included (m).</summary>
    public const float WorldHalf = 440f;

    public required int Seed { get; init; }
    public required IReadOnlyList<Road> Roads { get; init; }
    public required IReadOnlyList<Junction> Junctions { get; init; }
    public required IReadOnlyList<Block> Blocks { get; init; }
    public required IReadOnlyList<Lot> Lots { get; init; }
    public required IReadOnlyList<Bridge> Bridges { get; init; }
    /// <summary>Raised levels in yards, each reached by a ramp.</summary>
    public IReadOnlyList<Terrace> Terraces { get; init; } = [];
    public required River River { get; init; }
    public required IReadOnlyList<Prop> Props { get; init; }
    public required IReadOnlyList<Stack> Stacks { get; init; }
    /// <summary>Fences round yards, gates left open: thin solid rectangles.</summary>
    public required IReadOnlyList<Rect> Fences { get; init; }
    public required IReadOnlyList<Crossing> Crossings { get; init; }
    public required IReadOnlyList<TrailerSlot> TrailerSlots { get; init; }
    public required IReadOnlyList<ParkingSpot> ParkingSpots { get; init; }
    /// <summary>The car park's transporter: where the car trailer stands, forward towards its coupling pin.</summary>
    public required Pose Transporter { get; init; }
    /// <summary>Where each car of a car-transport mission is set down, beside the transporter's ramp.</summary>
    public required Pose CarStart { get; init; }
    /// <summary>
    /// Every marked car bay of the car park (<see cref="CarBayWidth"/> by <see cref="CarBayLength"/>), in order of
    /// distance from the car start. A bay faces the way a car stands in it, nose in: its open side is behind it.
    /// </summary>
    public required IReadOnlyList<Pose> CarBays { get; init; }
    /// <summary>A car bay's width, also the distance between neighbours in a row, and its length (m): room for a car's doors.</summary>
    public const float CarBayWidth = 3.2f, CarBayLength = 5f;
    /// <summary>Named truck starting places in the kerbside lane of a road.</summary>
    public required IReadOnlyDictionary<string, Pose> SpawnPoints { get; init; }

    private WayGraph? roads;
    private LaneGraph? lanes;
    private PavementGraph? pavements;

    /// <summary>The way-node graph of the road centre lines, driveways into the yards included.</summary>
    public WayGraph RoadGraph => roads ??= WayGraph.Of(this);

    /// <summary>One-way lanes for traffic, joined through the junctions.</summary>
    public LaneGraph LaneGraph => lanes ??= LaneGraph.Of(this);

    /// <summary>Walks along the pavements and over the crossings, for pedestrians.</summary>
    public PavementGraph PavementGraph => pavements ??= PavementGraph.Of(this);

    public Block BlockNamed(string name) => Blocks.First(b => b.Name == name);

    /// <summary>On a road's paved surface, a junction or a bridge's carriageway.</summary>
    public bool IsOnRoad(Vector2 p, float margin = 0f)
    {
        foreach (var r in Roads)
            if (r.Area.Contains(p, margin)) return true;
        foreach (var j in Junctions)
            if (j.Area.Contains(p, margin)) return true;
        return false;
    }

    /// <summary>Where a vehicle may stand: a road, a driveway through a gate, or inside a yard; never water.</summary>
    public bool IsDrivable(Vector2 p)
    {
        if (River.IsWater(p) && !OnBridge(p)) return false;
        if (IsOnRoad(p)) return true;
        foreach (var b in Blocks)
        {
            if (!b.Kerb.Contains(p)) continue;
            if (b.IsYard && b.Inner.Contains(p)) return true;
            foreach (var g in b.Gates)
                if (GateArea(g).Contains(p)) return true;
        }
        return false;
    }

    public bool OnBridge(Vector2 p)
    {
        foreach (var b in Bridges)
            if (Roads[b.Road].Area.Contains(p) && b.Deck.Contains(p)) return true;
        return false;
    }

    /// <summary>The driveway of a gate across the pavement, from the kerb to the yard.</summary>
    public static Rect GateArea(Gate g)
    {
        var a = new Vector2(-g.Inward.Y, g.Inward.X);
        var p0 = g.Position - a * g.Width / 2f;
        var p1 = g.Position + a * g.Width / 2f + g.Inward * (PavementWidth + 0.5f);
        return new Rect(MathF.Min(p0.X, p1.X), MathF.Min(p0.Y, p1.Y), MathF.Max(p0.X, p1.X), MathF.Max(p0.Y, p1.Y));
    }

    /// <summary>
    /// Height of the ground a wheel stands on at <paramref name="p"/>: the road, a block's slab, or a bridge's
    /// carriageway or walkway, ramps included. Everything that stands or moves on the town asks this.
    /// </summary>
    public float GroundHeight(Vector2 p)
    {
        foreach (var br in Bridges)
            if (br.Deck.Contains(p))
                return br.RiseAt(p.Y) + (Roads[br.Road].Area.Contains(p) ? 0f : KerbHeight);
        if (IsOnRoad(p)) return 0f;
        foreach (var t in Terraces)
            if (t.Area.Contains(p)) return KerbHeight + t.RiseAt(p.X);
        foreach (var b in Blocks)
            if (b.Kerb.Contains(p)) return KerbHeight;
        return 0f;
    }

    /// <summary>How far a bridge or a terrace lifts the ground at <paramref name="p"/> above the flat town (m); 0 elsewhere.</summary>
    public float Rise(Vector2 p)
    {
        foreach (var br in Bridges)
            if (br.Deck.Contains(p)) return br.RiseAt(p.Y);
        foreach (var t in Terraces)
            if (t.Area.Contains(p)) return t.RiseAt(p.X);
        return 0f;
    }

    /// <summary>A line of points on the ground laid onto it again in short steps where the ground rises (see <see cref="Drape"/>).</summary>
    public List<Vector3> OnGround(IEnumerable<Vector3> points, float step = 1f) =>
        Drape(points.Select(p => p with { Y = p.Y - Rise(new Vector2(p.X, p.Z)) }).ToList(), step);

    /// <summary>
    /// A line drawn over the flat town (its heights above the flat ground) laid onto the real ground: points are added
    /// at most <paramref name="step"/> metres apart where it crosses a bridge, and every point is lifted by the ramps.
    /// </summary>
    public List<Vector3> Drape(IReadOnlyList<Vector3> flat, float step = 2f)
    {
        var result = new List<Vector3>(flat.Count);
        for (int i = 0; i < flat.Count; i++)
        {
            if (i > 0)
            {
                var a = flat[i - 1];
                var b = flat[i];
                float len = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
                if (len > step && CrossesBridge(a, b))
                {
                    int parts = (int)MathF.Ceiling(len / step);
                    for (int k = 1; k < parts; k++) result.Add(Lifted(Vector3.Lerp(a, b, k / (float)parts)));
                }
            }
            result.Add(Lifted(flat[i]));
        }
        return result;
    }

    private Vector3 Lifted(Vector3 p) => p with { Y = p.Y + Rise(new Vector2(p.X, p.Z)) };

    private bool CrossesBridge(Vector3 a, Vector3 b)
    {
        var box = new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Z, b.Z), MathF.Max(a.X, b.X), MathF.Max(a.Z, b.Z));
        foreach (var br in Bridges)
            if (box.Overlaps(br.Deck)) return true;
        foreach (var t in Terraces)
            if (box.Overlaps(t.Area)) return true;
        return false;
    }

    /// <summary>Everything solid that stands on the plan: buildings, freight stacks, fences and the terraces' low walls.</summary>
    public IEnumerable<Rect> SolidRects()
    {
        foreach (var l in Lots) yield return l.Footprint;
        foreach (var s in Stacks) yield return s.Footprint;
        foreach (var f in Fences) yield return f;
        foreach (var t in Terraces)
            foreach (var w in t.Barriers()) yield return w;
    }

    /// <summary>
    /// Why a vehicle footprint at this pose would not fit, or null when it does: every part on drivable ground, clear
    /// of water, buildings, stacks, fences, solid props and the boundary wall.
    /// </summary>
    public string? WhyNoRoom(OrientedRect footprint)
    {
        foreach (var p in footprint.Samples(0.5f))
        {
            if (MathF.Abs(p.X) > WallAt - 1f || MathF.Abs(p.Y) > WallAt - 1f) return $"beyond the boundary at {p}";
            if (!IsDrivable(p)) return $"not on drivable ground at {p}";
        }
        foreach (var r in SolidRects())
            if (footprint.Overlaps(r)) return $"overlaps a solid rectangle {r}";
        foreach (var prop in Props)
        {
            if (prop.SolidRadius <= 0f) continue;
            var box = new OrientedRect(prop.Position, new Vector2(prop.SolidRadius), 0f);
            if (footprint.Overlaps(box)) return $"overlaps a {prop.Kind} at {prop.Position}";
        }
        return null;
    }
}
