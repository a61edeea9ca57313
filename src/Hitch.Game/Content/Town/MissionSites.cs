using System.Numerics;

namespace Hitch.Game.Content.Town;

/// <summary>A checkpoint of a mission route: where the marker stands, and the way node it was taken from.</summary>
public readonly record struct RoutePoint(Vector3 Position, int Node);

/// <summary>
/// Where a trailer mission happens. <see cref="TrailerStarts"/> is indexed as the mission set-up reads it (entry 0, and
/// for mission 11 also entry 2); each trailer pose is its footprint's centre on the ground, facing its coupling pin.
/// <see cref="Parking"/> is the delivery spot's centre, facing the way the trailer stands in it.
/// </summary>
public sealed record TrailerMissionSite(
    int Mission,
    string Yard,
    string Destination,
    Pose TruckSpawn,
    IReadOnlyList<Pose> TrailerStarts,
    IReadOnlyList<Pose> TruckApproaches,
    Pose Parking,
    IReadOnlyList<RoutePoint> ToTrailer,
    IReadOnlyList<RoutePoint> ToParking,
    float ToTrailerMetres,
    float ToParkingMetres);

/// <summary>Where a car-transport mission happens: the transporter, where each car appears, and the bays in filling order.</summary>
public sealed record CarTransportSite(int Mission, Pose Transporter, Pose CarStart, IReadOnlyList<Pose> Bays, Pose SpawnerAnchor);

/// <summary>
/// The fifteen missions' places, taken from the town's layout: even numbers are car transport in the car park, odd
/// numbers fetch a trailer from a yard and deliver it to another, each from a different part of the town and further
/// than the one before. Routes follow the road graph.
/// </summary>
public sealed class MissionSites
{
    public const int Count = 15;

    private readonly TrailerMissionSite?[] trailer = new TrailerMissionSite?[Count];
    private readonly CarTransportSite?[] cars = new CarTransportSite?[Count];

    private MissionSites(TownLayout town) => Town = town;

    public TownLayout Town { get; }

    public static bool IsCarTransport(int mission) => mission % 2 == 0;

    public TrailerMissionSite Trailer(int mission) => trailer[Check(mission, odd: true)]!;

    public CarTransportSite CarTransport(int mission) => cars[Check(mission, odd: false)]!;

    public IEnumerable<TrailerMissionSite> TrailerMissions => trailer.OfType<TrailerMissionSite>();
    public IEnumerable<CarTransportSite> CarTransportMissions => cars.OfType<CarTransportSite>();

    /// <summary>The mission's entry of the controller's spawn points: the truck's start, or the traffic anchor by the car park.</summary>
    public Pose SpawnPoint(int mission) => IsCarTransport(mission) ? CarTransport(mission).SpawnerAnchor : Trailer(mission).TruckSpawn;

    private static int Check(int mission, bool odd)
    {
        if (mission < 0 || mission >= Count) throw new ArgumentOutOfRangeException(nameof(mission), mission, $"missions are numbered 0 to {Count - 1}");
        if ((mission % 2 == 1) != odd) throw new ArgumentException($"mission {mission} is a {(odd ? "car-transport" : "trailer")} mission", nameof(mission));
        return mission;
    }

    /// <summary>Odd missions: truck start, yard with the waiting trailer (its slots), delivery yard.</summary>
    private static readonly (int Mission, string Spawn, string Yard, int[] Slots, string Destination)[] TrailerTable =
    [
        (1, "Chapel Street", "Timber Yard", [0], "East Depot"),
        (3, "Foundry Street", "Freight Depot", [0], "Timber Yard"),
        (5, "Mill Street", "Northwest Depot", [0], "South Depot"),
        (7, "Bridge Street south", "South Depot", [0], "East Depot"),
        (9, "Works Lane", "Industrial Yard", [0], "Freight Depot"),
        (11, "Main Avenue", "Harbour", [0, 1, 2], "Northwest Depot"),
        (13, "Market Avenue", "East Depot", [0], "Harbour"),
    ];

    /// <summary>Bays per car-transport mission 0, 2, … 14.</summary>
    private static readonly int[] BayCounts = [2, 2, 3, 3, 4, 4, 5, 5];

    public static MissionSites For(TownLayout town)
    {
        var sites = new MissionSites(town);
        var graph = town.RoadGraph;
        foreach (var (mission, spawnName, yard, slotIndexes, destination) in TrailerTable)
        {
            var spawn = town.SpawnPoints[spawnName];
            var yardSlots = town.TrailerSlots.Where(s => s.Yard == yard).ToList();
            var used = slotIndexes.Select(i => yardSlots[i]).ToList();
            var first = used[0];
            var approachNode = graph.NodeAt($"{yard} trailer {slotIndexes[0]}");
            var deliveryNode = graph.NodeAt($"{destination} delivery 0");
            var spot = town.ParkingSpots.First(s => s.Yard == destination);

            int start = NodeAhead(town, spawn);
            var toTrailer = graph.ShortestPath(start, approachNode.Id)
                            ?? throw new InvalidOperationException($"mission {mission}: no road from {spawnName} to {yard}");
            var toParking = graph.ShortestPath(approachNode.Id, deliveryNode.Id)
                            ?? throw new InvalidOperationException($"mission {mission}: no road from {yard} to {destination}");
            sites.trailer[mission] = new TrailerMissionSite(
                mission, yard, destination, spawn,
                used.Select(s => s.Trailer).ToList(), used.Select(s => s.TruckApproach).ToList(), spot.Trailer,
                WayPoints(town, toTrailer), WayPoints(town, toParking.Skip(1).ToList(), graph.Nodes[toParking[0]].Position),
                graph.Length(toTrailer) + Vector2.Distance(spawn.Plan, graph.Nodes[start].Position), graph.Length(toParking));
        }

        // The two rows on the cars' aisle take turns, each mission further along its row than the last: one mission's
        // bays all face one way (the marker keeps the first bay's turn) and its cars are parked nearest first.
        var anchor = town.SpawnPoints["Car Park gate"];
        var carStart = town.CarStart.Plan;
        var rows = town.CarBays.GroupBy(b => MathF.Round(b.Position.Z, 1))
            .OrderBy(g => MathF.Abs(g.Key - carStart.Y)).Take(2)
            .Select(g => g.OrderBy(b => Vector2.Distance(b.Plan, carStart)).ToList()).ToList();
        var taken = new int[rows.Count];
        for (int m = 0; m < Count; m += 2)
        {
            int n = BayCounts[m / 2];
            int r = m / 2 % rows.Count;
            if (taken[r] + n > rows[r].Count) throw new InvalidOperationException($"mission {m}: its row of the car park has {rows[r].Count - taken[r]} bays left, not {n}");
            sites.cars[m] = new CarTransportSite(m, town.Transporter, town.CarStart, rows[r].Skip(taken[r]).Take(n).ToList(), anchor);
            taken[r] += n;
        }
        return sites;
    }

    /// <summary>
    /// A line to drive a route by: through every way node between the checkpoints, in the lane of the direction of
    /// travel, stopping short of each junction and turning through it on a curve; in yards straight from point to point.
    /// Starts at <paramref name="from"/> when given. Points about a lane's width or more apart, at road height.
    /// </summary>
    public List<Vector3> DrivingLine(IReadOnlyList<RoutePoint> route, Vector3? from = null)
    {
        var graph = Town.RoadGraph;
        var nodes = new List<int>();
        foreach (var p in route)
        {
            if (nodes.Count == 0) { nodes.Add(p.Node); continue; }
            var leg = graph.ShortestPath(nodes[^1], p.Node) ?? throw new InvalidOperationException($"no way to node {p.Node}");
            nodes.AddRange(leg.Skip(1));
        }
        // Corner points: each link in its lane, short of junctions; driveways leave from the lane they turn out of.
        var raw = new List<Vector3>();
        void Add(Vector2 q, float y)
        {
            var v = new Vector3(q.X, y, q.Y);
            if (raw.Count == 0 || Vector3.Distance(raw[^1], v) > 0.5f) raw.Add(v);
        }
        if (from is { } start) raw.Add(start);
        for (int i = 1; i < nodes.Count; i++)
        {
            var a = graph.Nodes[nodes[i - 1]];
            var b = graph.Nodes[nodes[i]];
            var dir = b.Position - a.Position;
            if (dir.LengthSquared() < 0.01f) continue;
            dir = Vector2.Normalize(dir);
            var right = new Vector2(-dir.Y, dir.X);
            bool onRoad = a.Kind is WayNodeKind.Road or WayNodeKind.Junction && b.Kind is WayNodeKind.Road or WayNodeKind.Junction;
            var road = onRoad ? Town.Roads.FirstOrDefault(r => r.Area.Contains((a.Position + b.Position) / 2f) && MathF.Abs(Vector2.Dot(r.Direction, dir)) > 0.9f) : null;
            float off = road?.KerbLaneOffset ?? 0f;
            float y = onRoad ? 0f : TownLayout.KerbHeight;
            if (onRoad || raw.Count == 0) Add(a.Position + right * off + dir * Setback(a, road), y);
            Add(b.Position + right * off - dir * Setback(b, road), y);
        }
        // Round every bend over up to 7 m either side, so the wheels follow a curve rather than cut the corner.
        var line = new List<Vector3>();
        for (int i = 0; i < raw.Count; i++)
        {
            if (i == 0 || i == raw.Count - 1) { line.Add(raw[i]); continue; }
            var pin = raw[i] - raw[i - 1];
            var pout = raw[i + 1] - raw[i];
            float lin = pin.Length(), lout = pout.Length();
            if (lin < 0.01f || lout < 0.01f || Vector3.Dot(pin / lin, pout / lout) > 0.97f) { line.Add(raw[i]); continue; }
            float cut = MathF.Min(7f, MathF.Min(lin, lout) * 0.49f);
            var p0 = raw[i] - pin / lin * cut;
            var p2 = raw[i] + pout / lout * cut;
            for (int k = 0; k <= 4; k++)
            {
                float u = k / 4f;
                line.Add(p0 * (1 - u) * (1 - u) + raw[i] * 2 * u * (1 - u) + p2 * u * u);
            }
        }
        return line;
    }

    private float Setback(WayNode n, Road? road)
    {
        if (n.Kind != WayNodeKind.Junction || road == null) return 0f;
        var j = Town.Junctions.First(j => Vector2.DistanceSquared(j.Position, n.Position) < 0.01f);
        return (road.RunsNorthSouth ? j.Size.Y : j.Size.X) / 2f + 2f;
    }

    /// <summary>The first way node on the spawn's road at least 15 m ahead of it.</summary>
    private static int NodeAhead(TownLayout town, Pose spawn)
    {
        var graph = town.RoadGraph;
        var p = spawn.Plan;
        var fwd = new Vector2(spawn.Forward.X, spawn.Forward.Z);
        int best = -1;
        float bestAhead = float.MaxValue;
        foreach (var n in graph.Nodes)
        {
            if (n.Kind is WayNodeKind.Gate or WayNodeKind.Yard) continue;
            var d = n.Position - p;
            float ahead = Vector2.Dot(d, fwd);
            float aside = MathF.Abs(d.X * fwd.Y - d.Y * fwd.X);
            if (ahead < 15f || aside > 8f || ahead >= bestAhead) continue;
            best = n.Id;
            bestAhead = ahead;
        }
        return best >= 0 ? best : graph.Nearest(p);
    }

    /// <summary>
    /// Checkpoints along a path of way nodes: road points in the lane of the direction of travel, junctions just past
    /// them in the lane the route leaves by, yard points where they are; none closer than 20 m to the last.
    /// </summary>
    private static List<RoutePoint> WayPoints(TownLayout town, IReadOnlyList<int> path, Vector2? cameFrom = null)
    {
        var graph = town.RoadGraph;
        var points = new List<RoutePoint>();
        Vector2? lastPlaced = null;
        for (int i = 0; i < path.Count; i++)
        {
            var node = graph.Nodes[path[i]];
            bool last = i == path.Count - 1;
            Vector2 at = node.Position;
            float height = 0f;
            if (node.Kind == WayNodeKind.Junction && !last)
            {
                // Just past the junction, in the lane of the arm the route leaves by.
                var next = graph.Nodes[path[i + 1]];
                var dir = Vector2.Normalize(next.Position - node.Position);
                var junction = town.Junctions.First(j => Vector2.DistanceSquared(j.Position, node.Position) < 0.01f);
                var road = town.Roads.First(r => junction.Roads.Contains(r.Id) && MathF.Abs(Vector2.Dot(r.Direction, dir)) > 0.9f);
                float half = (road.RunsNorthSouth ? junction.Size.Y : junction.Size.X) / 2f;
                at += dir * (half + 4f) + new Vector2(-dir.Y, dir.X) * road.KerbLaneOffset;
            }
            else if (node.Kind == WayNodeKind.Road)
            {
                var prev = i > 0 ? graph.Nodes[path[i - 1]].Position : cameFrom ?? node.Position;
                var next = !last ? graph.Nodes[path[i + 1]].Position : node.Position;
                var dir = node.Position - prev;
                if (dir.LengthSquared() < 0.01f) dir = next - node.Position;
                if (dir.LengthSquared() > 0.01f)
                {
                    dir = Vector2.Normalize(dir);
                    var road = town.Roads[node.Road];
                    at += new Vector2(-dir.Y, dir.X) * road.KerbLaneOffset;
                }
            }
            else if (node.Kind is WayNodeKind.Gate or WayNodeKind.Yard) height = TownLayout.KerbHeight;
            if (!last && lastPlaced is { } lp && Vector2.Distance(lp, at) < 20f) continue;
            points.Add(new RoutePoint(new Vector3(at.X, height, at.Y), node.Id));
            lastPlaced = at;
        }
        return points;
    }
}
