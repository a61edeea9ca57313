using System.Numerics;
using Hitch.Game.Content.Town;

namespace Hitch.Game.World;

/// <summary>
/// One drivable piece of the lane network: a lane along a road between two junctions (or road points), or a
/// connection through a junction from an arriving lane to a leaving one. Points are in driving order on the road
/// surface; distances are metres from the start.
/// </summary>
public sealed class TrafficSegment
{
    internal TrafficSegment(int id, Vector3[] points, int junction)
    {
        Id = id;
        Points = points;
        Junction = junction;
        Along = new float[points.Length];
        for (int i = 1; i < points.Length; i++) Along[i] = Along[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        Length = Along[^1];
    }

    public int Id { get; }
    public Vector3[] Points { get; }
    /// <summary>Cumulative distance at each point (m).</summary>
    public float[] Along { get; }
    public float Length { get; }
    /// <summary>The junction (index into the town's junctions) a connection crosses; -1 for a lane along a road.</summary>
    public int Junction { get; }
    public bool IsConnection => Junction >= 0;
    /// <summary>Where this segment may lead.</summary>
    public List<TrafficSegment> Next { get; } = new();
    /// <summary>Connections of the same junction whose paths come within a car's width of this one's.</summary>
    public List<TrafficSegment> Conflicts { get; } = new();
    /// <summary>A lane ending at a junction with lights: the junction's lamps, and the arm the lane arrives on.</summary>
    public TrafficLightSystem? Lights { get; internal set; }
    public int LightArm { get; internal set; } = -1;
    /// <summary>A lane into lit lamps: metres from its end on to the arm's stop line (the lane stops a little short of it).</summary>
    public float LineBeyond { get; internal set; }
    /// <summary>Speed a car keeps to on this segment (m/s): lower through turns.</summary>
    public float SpeedLimit { get; internal set; } = float.MaxValue;

    // Live state, kept by the spawner: cars whose centre is on this segment, and cars holding it through a junction.
    internal readonly List<TrafficCar> Cars = new();
    internal int Holders;

    /// <summary>Position and unit direction at <paramref name="s"/> metres (clamped to the segment).</summary>
    public (Vector3 Position, Vector3 Direction) Sample(float s)
    {
        if (s <= 0f) return (Points[0], Dir(0));
        if (s >= Length) return (Points[^1], Dir(Points.Length - 2));
        int lo = 0, hi = Along.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (Along[mid] <= s) lo = mid; else hi = mid;
        }
        float t = (s - Along[lo]) / MathF.Max(Along[hi] - Along[lo], 1e-5f);
        return (Vector3.Lerp(Points[lo], Points[hi], t), Dir(lo));
    }

    private Vector3 Dir(int i)
    {
        var d = Points[i + 1] - Points[i];
        float l = d.Length();
        return l < 1e-5f ? -Vector3.UnitZ : d / l;
    }

    public Vector3 EndDirection => Dir(Points.Length - 2);
}

/// <summary>
/// The town's lanes as segments a car drives one after another: the lanes of the lane graph, joined through each
/// junction by curved connections (straight on, left and right; a U-turn only at a dead end), each connection
/// knowing which others of its junction it crosses or merges with, and each lane into a lit junction its lamps.
/// </summary>
public sealed class TrafficNetwork
{
    /// <summary>Two connections closer than this somewhere (m) cannot be driven at once.</summary>
    public const float ConflictDistance = 2.6f;

    private readonly List<TrafficSegment> segments = new();

    public IReadOnlyList<TrafficSegment> Segments => segments;
    /// <summary>The lanes along roads, where cars are put down.</summary>
    public IReadOnlyList<TrafficSegment> Lanes { get; }
    public TownLayout Town { get; }

    private TrafficNetwork(TownLayout town, IReadOnlyList<TrafficLightSystem> lights)
    {
        Town = town;
        var graph = town.LaneGraph;
        var nodes = graph.Nodes;
        // The lane graph makes each lane as a start node followed at once by its end node.
        var laneOf = new Dictionary<int, TrafficSegment>();
        var lanes = new List<TrafficSegment>();
        var endOf = new Dictionary<int, TrafficSegment>();
        for (int n = 0; n + 1 < nodes.Count; n += 2)
        {
            if (!graph.Next(n).Contains(n + 1)) continue;
            // Laid on the ground: over a bridge the lane follows its ramps in short steps.
            var seg = Add(town.Drape([nodes[n].Position, nodes[n + 1].Position]).ToArray(), -1);
            laneOf[n] = seg;
            endOf[n + 1] = seg;
            lanes.Add(seg);
        }
        Lanes = lanes;
        foreach (var (endNode, lane) in endOf)
        {
            var e = nodes[endNode];
            foreach (int startNode in graph.Next(endNode))
            {
                if (!laneOf.TryGetValue(startNode, out var next) || next == lane) continue;
                var s = nodes[startNode];
                float gap = Vector3.Distance(e.Position, s.Position);
                if (gap < 0.05f)
                {
                    // Straight on between two road points: no junction, the lanes simply join.
                    lane.Next.Add(next);
                    continue;
                }
                int junction = JunctionAt(town, (e.Position + s.Position) / 2f);
                var join = Add(Curve(e.Position, Dir3(e.Direction), s.Position, Dir3(s.Direction)), junction);
                float turn = Vector2.Dot(e.Direction, s.Direction);
                if (turn < -0.5f) join.SpeedLimit = 3.5f;
                else if (turn < 0.9f) join.SpeedLimit = TrafficSpawner.TurnSpeed;
                join.Next.Add(next);
                lane.Next.Add(join);
            }
        }
        // A lane with only a U-turn keeps it; elsewhere a U-turn is never offered (the lane graph offers none).
        // The same town always makes the same segments in the same order: its conflicts are worked out once.
        var pairs = ConflictsOf.GetValue(town, _ => FindConflicts(segments));
        foreach (var (a, b) in pairs) segments[a].Conflicts.Add(segments[b]);
        // Lamps: the lit junction a lane ends at, by the light system standing at that junction's centre.
        foreach (var lane in lanes)
        {
            var to = lane.Next.FirstOrDefault(static n => n.IsConnection);
            if (to == null) continue;
            var j = town.Junctions[to.Junction];
            if (!j.HasLights) continue;
            var centre = new Vector3(j.Position.X, 0f, j.Position.Y);
            var system = lights.Where(l => !l.GameObject.IsDestroyed)
                .OrderBy(l => Vector3.DistanceSquared(Flat3(l.Transform.Position), centre)).FirstOrDefault();
            if (system?.Signals == null || Vector3.Distance(Flat3(system.Transform.Position), centre) > 3f) continue;
            lane.Lights = system;
            lane.LightArm = system.Signals.ArrivalArm(lane.EndDirection);
            var rel = lane.Points[^1] - Flat3(system.Transform.Position);
            var arm = system.Signals.Arms[lane.LightArm];
            lane.LineBeyond = MathF.Max(0f, rel.X * arm.X + rel.Z * arm.Z - system.Signals.StopDistances[lane.LightArm]);
        }
    }

    public static TrafficNetwork Of(TownLayout town, IReadOnlyList<TrafficLightSystem> lights)
    {
        ArgumentNullException.ThrowIfNull(town);
        ArgumentNullException.ThrowIfNull(lights);
        return new TrafficNetwork(town, lights);
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<TownLayout, List<(int, int)>> ConflictsOf = new();

    private static List<(int, int)> FindConflicts(List<TrafficSegment> segments)
    {
        var pairs = new List<(int, int)>();
        foreach (var seg in segments)
        {
            if (!seg.IsConnection) continue;
            foreach (var other in segments)
                if (other != seg && other.Junction == seg.Junction && other.IsConnection && Close(seg, other)) pairs.Add((seg.Id, other.Id));
        }
        return pairs;
    }

    private TrafficSegment Add(Vector3[] points, int junction)
    {
        var s = new TrafficSegment(segments.Count, points, junction);
        segments.Add(s);
        return s;
    }

    /// <summary>A turn from <paramref name="a"/> heading <paramref name="da"/> to <paramref name="b"/> heading
    /// <paramref name="db"/>: a cubic curve whose handles lie along both headings, in points about 1.5 m apart.</summary>
    private static Vector3[] Curve(Vector3 a, Vector3 da, Vector3 b, Vector3 db)
    {
        float dist = Vector3.Distance(a, b);
        bool straight = Vector3.Dot(da, db) > 0.999f && MathF.Abs(Cross(Flat(da), Flat(b - a))) < 0.05f * dist;
        if (straight) return [a, b];
        float k = Vector3.Dot(da, db) < -0.5f ? MathF.Max(dist, 3f) : dist * 0.42f;
        var p1 = a + da * k;
        var p2 = b - db * k;
        int n = Math.Clamp((int)MathF.Ceiling(dist * 1.4f / 1.5f), 6, 24);
        var pts = new Vector3[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n, u = 1f - t;
            pts[i] = u * u * u * a + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * b;
        }
        return pts;
    }

    private static bool Close(TrafficSegment a, TrafficSegment b)
    {
        float limit = ConflictDistance * ConflictDistance;
        // Paths sampled every metre: turning cars are wider than their centre line.
        for (float s = 0; s <= a.Length; s += 1f)
        {
            var p = a.Sample(s).Position;
            for (float t = 0; t <= b.Length; t += 1f)
                if (Vector3.DistanceSquared(p, b.Sample(t).Position) < limit) return true;
        }
        return false;
    }

    private static int JunctionAt(TownLayout town, Vector3 p)
    {
        var q = Flat(p);
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < town.Junctions.Count; i++)
        {
            float d = Vector2.DistanceSquared(town.Junctions[i].Position, q);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    internal static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
    private static Vector3 Flat3(Vector3 v) => new(v.X, 0f, v.Z);
    private static Vector3 Dir3(Vector2 d) => new(d.X, 0f, d.Y);
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
