using System.Numerics;

namespace Hitch.Game.Content.Town;

public enum WayNodeKind
{
    /// <summary>The centre of a junction.</summary>
    Junction,
    /// <summary>A point along a road between junctions, or a road's dead end.</summary>
    Road,
    /// <summary>Inside a yard: just behind its gate, or on the way across it.</summary>
    Gate,
    /// <summary>A marked place inside a yard: a truck's approach to a waiting trailer, or a delivery spot.</summary>
    Yard,
}

/// <summary>A way node on a road's centre line (or in a yard); <see cref="Road"/> is −1 off the roads.</summary>
public sealed record WayNode(int Id, Vector2 Position, WayNodeKind Kind, int Road, string? Place = null);

/// <summary>
/// The road network as way nodes and two-way links: junctions, points at most <see cref="MaxLink"/> metres apart along
/// every road, and from each gate a driveway to the marked places of its yard.
/// </summary>
public sealed class WayGraph
{
    public const float MaxLink = 50f;

    private readonly List<WayNode> nodes = new();
    private readonly List<List<int>> links = new();
    private readonly Dictionary<(int, int), int> byPosition = new();

    public IReadOnlyList<WayNode> Nodes => nodes;

    public IReadOnlyList<int> Neighbours(int node) => links[node];

    public IEnumerable<(int A, int B)> Links()
    {
        for (int a = 0; a < links.Count; a++)
            foreach (var b in links[a])
                if (a < b) yield return (a, b);
    }

    public WayNode NodeAt(string place) => nodes.First(n => n.Place == place);

    private int NodeAt(Vector2 p, WayNodeKind kind, int road, string? place = null)
    {
        var key = ((int)MathF.Round(p.X * 10f), (int)MathF.Round(p.Y * 10f));
        if (place == null && byPosition.TryGetValue(key, out int id))
        {
            // A junction wins over a road point at the same place.
            if (kind == WayNodeKind.Junction && nodes[id].Kind != WayNodeKind.Junction) nodes[id] = nodes[id] with { Kind = kind, Road = -1 };
            return id;
        }
        id = nodes.Count;
        nodes.Add(new WayNode(id, p, kind, road, place));
        links.Add(new List<int>());
        if (place == null) byPosition[key] = id;
        return id;
    }

    private void Link(int a, int b)
    {
        if (a == b || links[a].Contains(b)) return;
        links[a].Add(b);
        links[b].Add(a);
    }

    internal static WayGraph Of(TownLayout town)
    {
        var g = new WayGraph();
        foreach (var j in town.Junctions) g.NodeAt(j.Position, WayNodeKind.Junction, -1);
        var gateRoadPoints = new Dictionary<Gate, float>();
        foreach (var b in town.Blocks)
            foreach (var gate in b.Gates)
                gateRoadPoints[gate] = town.Roads[gate.Road].Along(gate.Position);

        foreach (var road in town.Roads)
        {
            var stops = new List<float> { 0f, road.Length };
            foreach (var j in town.Junctions)
                if (j.Roads.Contains(road.Id)) stops.Add(road.Along(j.Position));
            foreach (var (gate, at) in gateRoadPoints)
                if (gate.Road == road.Id) stops.Add(at);
            stops.Sort();
            var all = new List<float>();
            foreach (var s in stops)
            {
                if (all.Count > 0 && s - all[^1] < 0.5f) continue;
                if (all.Count > 0)
                {
                    float last = all[^1], gap = s - last;
                    int parts = (int)MathF.Ceiling(gap / MaxLink);
                    for (int k = 1; k < parts; k++) all.Add(last + gap * k / parts);
                }
                all.Add(s);
            }
            int prev = -1;
            foreach (var s in all)
            {
                int id = g.NodeAt(road.PointAt(s), WayNodeKind.Road, road.Id);
                if (prev >= 0) g.Link(prev, id);
                prev = id;
            }
        }

        // Driveways: the road point in front of each gate, a node just inside, and the yard's marked places.
        foreach (var b in town.Blocks)
            foreach (var gate in b.Gates)
            {
                var road = town.Roads[gate.Road];
                int onRoad = g.NodeAt(road.PointAt(gateRoadPoints[gate]), WayNodeKind.Road, road.Id);
                int inside = g.NodeAt(gate.Position + gate.Inward * (TownLayout.PavementWidth + 6f), WayNodeKind.Gate, -1, b.Name + " gate");
                g.Link(onRoad, inside);
                int n = 0;
                foreach (var slot in town.TrailerSlots.Where(s => s.Yard == b.Name))
                    g.YardLink(inside, g.NodeAt(slot.TruckApproach.Plan, WayNodeKind.Yard, -1, $"{b.Name} trailer {n++}"));
                n = 0;
                foreach (var spot in town.ParkingSpots.Where(s => s.Yard == b.Name))
                    g.YardLink(inside, g.NodeAt(spot.Trailer.Plan, WayNodeKind.Yard, -1, $"{b.Name} delivery {n++}"));
            }
        return g;
    }

    /// <summary>A drive across a yard from its gate, with points on the way so that no link is longer than <see cref="MaxLink"/>.</summary>
    private void YardLink(int gate, int place)
    {
        var a = nodes[gate].Position;
        var b = nodes[place].Position;
        int parts = (int)MathF.Ceiling(Vector2.Distance(a, b) / MaxLink);
        int prev = gate;
        for (int k = 1; k < parts; k++)
        {
            int mid = NodeAt(Vector2.Lerp(a, b, k / (float)parts), WayNodeKind.Gate, -1);
            Link(prev, mid);
            prev = mid;
        }
        Link(prev, place);
    }

    /// <summary>The node nearest to <paramref name="p"/>, of the given kinds (all kinds when none given).</summary>
    public int Nearest(Vector2 p, params WayNodeKind[] kinds)
    {
        int best = -1;
        float bestD = float.MaxValue;
        foreach (var n in nodes)
        {
            if (kinds.Length > 0 && !kinds.Contains(n.Kind)) continue;
            float d = Vector2.DistanceSquared(n.Position, p);
            if (d < bestD) { bestD = d; best = n.Id; }
        }
        return best;
    }

    /// <summary>Shortest route by length, both ends included; null when <paramref name="to"/> cannot be reached.</summary>
    public List<int>? ShortestPath(int from, int to)
    {
        var dist = new float[nodes.Count];
        var pred = new int[nodes.Count];
        Array.Fill(dist, float.MaxValue);
        Array.Fill(pred, -1);
        dist[from] = 0f;
        var open = new PriorityQueue<int, float>();
        open.Enqueue(from, 0f);
        while (open.TryDequeue(out int cur, out float d))
        {
            if (d > dist[cur]) continue;
            if (cur == to) break;
            foreach (int nb in links[cur])
            {
                // Yards are ends of routes, never short cuts between two gates.
                if (nodes[nb].Kind == WayNodeKind.Yard && nb != to) continue;
                float alt = d + Vector2.Distance(nodes[cur].Position, nodes[nb].Position);
                if (alt >= dist[nb]) continue;
                dist[nb] = alt;
                pred[nb] = cur;
                open.Enqueue(nb, alt);
            }
        }
        if (from != to && pred[to] < 0) return null;
        var path = new List<int>();
        for (int n = to; n >= 0; n = pred[n]) path.Add(n);
        path.Reverse();
        return path;
    }

    public float Length(IReadOnlyList<int> path)
    {
        float l = 0;
        for (int i = 1; i < path.Count; i++) l += Vector2.Distance(nodes[path[i - 1]].Position, nodes[path[i]].Position);
        return l;
    }
}

/// <summary>A point of a traffic lane, heading along <see cref="Direction"/>.</summary>
public sealed record LaneNode(int Id, Vector3 Position, Vector2 Direction, int Road);

/// <summary>
/// One-way lanes in the kerbside lanes (and on avenues also the inner lanes) of every road link, stopping short of the
/// junctions, joined through each junction to every lane leaving it except straight back.
/// </summary>
public sealed class LaneGraph
{
    private readonly List<LaneNode> nodes = new();
    private readonly List<List<int>> next = new();

    public IReadOnlyList<LaneNode> Nodes => nodes;

    public IReadOnlyList<int> Next(int node) => next[node];

    private int Add(Vector2 p, Vector2 dir, int road)
    {
        // At the flat town's height: the traffic network lays its lanes onto the ground.
        nodes.Add(new LaneNode(nodes.Count, new Vector3(p.X, 0f, p.Y), dir, road));
        next.Add(new List<int>());
        return nodes.Count - 1;
    }

    internal static LaneGraph Of(TownLayout town)
    {
        var g = new LaneGraph();
        var ways = town.RoadGraph;
        // Per way node: lane ends arriving there and lane starts leaving, with the way node they come from or go to.
        var arriving = new Dictionary<int, List<(int Lane, int From, int Track)>>();
        var leaving = new Dictionary<int, List<(int Lane, int To, int Track)>>();
        float Setback(WayNode n, Road road) =>
            n.Kind == WayNodeKind.Junction ? (road.RunsNorthSouth ? JunctionAt(town, n).Size.Y : JunctionAt(town, n).Size.X) / 2f + 1.5f : 0f;

        foreach (var (a, b) in ways.Links())
        {
            var na = ways.Nodes[a];
            var nb = ways.Nodes[b];
            int roadId = na.Road >= 0 ? na.Road : nb.Road;
            if (na.Kind is WayNodeKind.Gate or WayNodeKind.Yard || nb.Kind is WayNodeKind.Gate or WayNodeKind.Yard) continue;
            if (roadId < 0) roadId = CommonRoad(town, na.Position, nb.Position);
            if (roadId < 0) continue;
            var road = town.Roads[roadId];
            float[] offsets = road.Kind == RoadKind.Avenue ? [5.25f, 1.75f] : [road.KerbLaneOffset];
            foreach (var (from, to) in new[] { (na, nb), (nb, na) })
            {
                var dir = Vector2.Normalize(to.Position - from.Position);
                var right = new Vector2(-dir.Y, dir.X);
                for (int t = 0; t < offsets.Length; t++)
                {
                    var p0 = from.Position + right * offsets[t] + dir * Setback(from, road);
                    var p1 = to.Position + right * offsets[t] - dir * Setback(to, road);
                    int s = g.Add(p0, dir, roadId);
                    int e = g.Add(p1, dir, roadId);
                    g.next[s].Add(e);
                    Get(leaving, from.Id).Add((s, to.Id, t));
                    Get(arriving, to.Id).Add((e, from.Id, t));
                }
            }
        }
        foreach (var (node, ins) in arriving)
        {
            if (!leaving.TryGetValue(node, out var outs)) continue;
            bool junction = ways.Nodes[node].Kind == WayNodeKind.Junction;
            bool deadEnd = ways.Neighbours(node).Count(n => ways.Nodes[n].Kind is WayNodeKind.Junction or WayNodeKind.Road) <= 1;
            foreach (var i in ins)
                foreach (var o in outs)
                {
                    if (o.To == i.From && !deadEnd) continue;
                    // Between junctions a lane carries straight on in the same track.
                    if (!junction && o.Track != i.Track && o.To != i.From) continue;
                    g.next[i.Lane].Add(o.Lane);
                }
        }
        return g;
    }

    private static List<T> Get<T>(Dictionary<int, List<T>> d, int k) => d.TryGetValue(k, out var l) ? l : d[k] = new List<T>();

    private static Junction JunctionAt(TownLayout town, WayNode n) => town.Junctions.First(j => Vector2.DistanceSquared(j.Position, n.Position) < 0.01f);

    private static int CommonRoad(TownLayout town, Vector2 a, Vector2 b)
    {
        var mid = (a + b) / 2f;
        foreach (var r in town.Roads)
            if (r.Area.Contains(mid) && r.Area.Contains(a) && r.Area.Contains(b)) return r.Id;
        return -1;
    }
}

/// <summary>A point on a pavement's middle line.</summary>
public sealed record WalkNode(int Id, Vector3 Position, int Block);

/// <summary>
/// Walks for pedestrians: round every block along the middle of its pavement, over every zebra crossing, and along
/// the bridges' walkways.
/// </summary>
public sealed class PavementGraph
{
    private const float MaxWalk = 30f;
    private readonly List<WalkNode> nodes = new();
    private readonly List<List<int>> links = new();
    private readonly Dictionary<(int, int), int> byPosition = new();

    public IReadOnlyList<WalkNode> Nodes => nodes;

    public IReadOnlyList<int> Neighbours(int node) => links[node];

    private int At(Vector2 p, int block)
    {
        var key = ((int)MathF.Round(p.X * 4f), (int)MathF.Round(p.Y * 4f));
        if (byPosition.TryGetValue(key, out int id)) return id;
        nodes.Add(new WalkNode(nodes.Count, new Vector3(p.X, TownLayout.KerbHeight, p.Y), block));
        links.Add(new List<int>());
        byPosition[key] = nodes.Count - 1;
        return nodes.Count - 1;
    }

    private void Link(int a, int b)
    {
        if (a == b || links[a].Contains(b)) return;
        links[a].Add(b);
        links[b].Add(a);
    }

    public int Nearest(Vector2 p)
    {
        int best = -1;
        float bestD = float.MaxValue;
        foreach (var n in nodes)
        {
            float d = Vector2.DistanceSquared(new Vector2(n.Position.X, n.Position.Z), p);
            if (d < bestD) { bestD = d; best = n.Id; }
        }
        return best;
    }

    internal static PavementGraph Of(TownLayout town)
    {
        var g = new PavementGraph();
        const float half = TownLayout.PavementWidth / 2f;
        // Crossing ends on the pavement middle lines either side of the road.
        var crossingEnds = new List<(Vector2 A, Vector2 B)>();
        foreach (var c in town.Crossings)
        {
            var m = c.Area.Center;
            var across = c.StripesAlongX ? new Vector2(0, c.Area.Depth / 2f + half) : new Vector2(c.Area.Width / 2f + half, 0);
            crossingEnds.Add((m - across, m + across));
        }
        var ends = crossingEnds.SelectMany(e => new[] { e.A, e.B }).ToList();

        foreach (var b in town.Blocks)
        {
            if (b.Kind == BlockKind.Verge) continue;
            var k = b.Kerb;
            var mid = k.Inset(half);
            // Corner points on the curve of the pavement's middle line.
            float r = TownLayout.CornerRadius - half, c = TownLayout.CornerRadius - r * 0.7071f;
            var corners = new[]
            {
                new Vector2(k.MinX + c, k.MinZ + c), new Vector2(k.MaxX - c, k.MinZ + c),
                new Vector2(k.MaxX - c, k.MaxZ - c), new Vector2(k.MinX + c, k.MaxZ - c),
            };
            // Side s runs from corner s to corner s+1: north, east, south, west.
            for (int s = 0; s < 4; s++)
            {
                if (!b.PavedSides[s]) continue;
                var p0 = corners[s];
                var p1 = corners[(s + 1) % 4];
                bool prevPaved = b.PavedSides[(s + 3) % 4], nextPaved = b.PavedSides[(s + 1) % 4];
                // Without a paved neighbour the side runs on to the block's edge.
                var line0 = s switch { 0 => new Vector2(k.MinX, mid.MinZ), 1 => new Vector2(mid.MaxX, k.MinZ), 2 => new Vector2(k.MaxX, mid.MaxZ), _ => new Vector2(mid.MinX, k.MaxZ) };
                var line1 = s switch { 0 => new Vector2(k.MaxX, mid.MinZ), 1 => new Vector2(mid.MaxX, k.MaxZ), 2 => new Vector2(k.MinX, mid.MaxZ), _ => new Vector2(mid.MinX, k.MinZ) };
                var dir = Vector2.Normalize(line1 - line0);
                float len = Vector2.Distance(line0, line1);
                float t0 = prevPaved ? Vector2.Dot(p0 - line0, dir) : 0.5f;
                float t1 = nextPaved ? Vector2.Dot(p1 - line0, dir) : len - 0.5f;
                var stops = new List<float> { t0, t1 };
                foreach (var e in ends)
                {
                    float along = Vector2.Dot(e - line0, dir);
                    var onLine = line0 + dir * along;
                    if (Vector2.Distance(onLine, e) < 1f && along > t0 && along < t1) stops.Add(along);
                }
                stops.Sort();
                var pts = new List<Vector2>();
                if (prevPaved) pts.Add(p0);
                for (int i = 0; i < stops.Count; i++)
                {
                    if (i > 0)
                    {
                        float gap = stops[i] - stops[i - 1];
                        int parts = (int)MathF.Ceiling(gap / MaxWalk);
                        for (int q = 1; q < parts; q++) pts.Add(line0 + dir * (stops[i - 1] + gap * q / parts));
                    }
                    var p = line0 + dir * stops[i];
                    // The corner's own point stands in for the side's end near it.
                    if ((i == 0 && prevPaved) || (i == stops.Count - 1 && nextPaved)) continue;
                    pts.Add(p);
                }
                if (nextPaved) pts.Add(p1);
                for (int i = 0; i < pts.Count; i++)
                {
                    int id = g.At(pts[i], b.Id);
                    if (i > 0) g.Link(g.At(pts[i - 1], b.Id), id);
                }
            }
        }
        foreach (var (a, bEnd) in crossingEnds)
        {
            int na = g.Nearest(a), nb = g.Nearest(bEnd);
            if (na >= 0 && nb >= 0 && Distance2(g, na, a) < 1.5f && Distance2(g, nb, bEnd) < 1.5f) g.Link(na, nb);
        }
        // Bridge walkways carry the pavements on over the water, in line with them.
        foreach (var br in town.Bridges)
        {
            var road = town.Roads[br.Road];
            foreach (var side in new[] { -1f, 1f })
            {
                float x = road.From.X + side * (road.HalfWidth + half);
                int n = g.Nearest(new Vector2(x, town.River.NorthBank - 2f));
                int s = g.Nearest(new Vector2(x, town.River.SouthBank + 2f));
                int a = g.At(new Vector2(x, town.River.NorthBank + 1f), -1);
                int z = g.At(new Vector2(x, town.River.SouthBank - 1f), -1);
                g.Link(a, z);
                g.Link(n, a);
                g.Link(s, z);
            }
        }
        // On a bridge's ramps the walks are lifted with the ground.
        for (int i = 0; i < g.nodes.Count; i++)
        {
            var p = g.nodes[i].Position;
            g.nodes[i] = g.nodes[i] with { Position = p with { Y = p.Y + town.Rise(new Vector2(p.X, p.Z)) } };
        }
        return g;
    }

    private static float Distance2(PavementGraph g, int node, Vector2 p) =>
        Vector2.Distance(new Vector2(g.nodes[node].Position.X, g.nodes[node].Position.Z), p);
}
