using System.Numerics;
using Hitch.Game.Content.Data;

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
/// The missions' places, named in the content files and taken from the town's layout: even numbers are car
/// transport in the car park, odd numbers fetch a trailer from a yard and deliver it to another, each from a different
/// part of the town and further than the one before. Routes follow the road graph.
/// </summary>
public sealed class MissionSites
{
    /// <summary>The number of missions: as many as the content files list.</summary>
    public static int Count => GameContent.Current.Missions.Count;

    private readonly TrailerMissionSite?[] trailer;
    private readonly CarTransportSite?[] cars;

    private MissionSites(TownLayout town, int count)
    {
        Town = town;
        trailer = new TrailerMissionSite?[count];
        cars = new CarTransportSite?[count];
    }

    public TownLayout Town { get; }

    /// <summary>The game's one rule for a mission's kind (even numbers are car transport).</summary>
    public static bool IsCarTransport(int mission) => Hitch.Game.GameState.GameManager.IsCarTransport(mission);

    public TrailerMissionSite Trailer(int mission) => trailer[Check(mission, odd: true)]!;

    public CarTransportSite CarTransport(int mission) => cars[Check(mission, odd: false)]!;

    public IEnumerable<TrailerMissionSite> TrailerMissions => trailer.OfType<TrailerMissionSite>();
    public IEnumerable<CarTransportSite> CarTransportMissions => cars.OfType<CarTransportSite>();

    /// <summary>The mission's entry of the controller's spawn points: the truck's start, or the traffic anchor by the car park.</summary>
    public Pose SpawnPoint(int mission) => IsCarTransport(mission) ? CarTransport(mission).SpawnerAnchor : Trailer(mission).TruckSpawn;

    private int Check(int mission, bool odd)
    {
        if (mission < 0 || mission >= trailer.Length) throw new ArgumentOutOfRangeException(nameof(mission), mission, $"missions are numbered 0 to {trailer.Length - 1}");
        if (IsCarTransport(mission) == odd) throw new ArgumentException($"mission {mission} is a {(odd ? "car-transport" : "trailer")} mission", nameof(mission));
        return mission;
    }

    public static MissionSites For(TownLayout town) => For(town, GameContent.Current.Missions);

    /// <summary>The sites of <paramref name="missions"/> in <paramref name="town"/>; a name the town does not hold is an error that says which.</summary>
    public static MissionSites For(TownLayout town, IReadOnlyList<MissionEntry> missions)
    {
        var sites = new MissionSites(town, missions.Count);
        var graph = town.RoadGraph;
        for (int mission = 0; mission < missions.Count; mission++)
        {
            if (missions[mission] is not TrailerMissionEntry entry) continue;
            var (spawnName, yard, slotIndexes, destination) = (entry.Spawn, entry.Yard, entry.Slots, entry.Destination);
            var spawn = town.SpawnPoints.TryGetValue(spawnName, out var sp) ? sp : throw Unknown(mission, "spawn point", spawnName);
            if (!town.Blocks.Any(b => b.Name == yard)) throw Unknown(mission, "yard", yard);
            if (!town.ParkingSpots.Any(s => s.Yard == destination)) throw Unknown(mission, "destination with a parking spot", destination);
            var yardSlots = town.TrailerSlots.Where(s => s.Yard == yard).ToList();
            if (slotIndexes.Any(i => i < 0 || i >= yardSlots.Count))
                throw new ContentException($"{GameContent.MissionsFile}: mission {mission} uses trailer slots {string.Join(", ", slotIndexes)} of {yard}, which has {yardSlots.Count}");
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

        for (int m = 0; m < missions.Count; m++)
        {
            if (missions[m] is not CarTransportMissionEntry entry) continue;
            var anchor = town.SpawnPoints.TryGetValue(entry.Spawn, out var a) ? a : throw Unknown(m, "spawn point", entry.Spawn);
            if (entry.Bays.Any(b => b < 0 || b >= town.CarBays.Count))
                throw new ContentException($"{GameContent.MissionsFile}: mission {m} uses bays {string.Join(", ", entry.Bays)}; the car park has bays 0 to {town.CarBays.Count - 1}");
            sites.cars[m] = new CarTransportSite(m, town.Transporter, town.CarStart, entry.Bays.Select(b => town.CarBays[b]).ToList(), anchor);
        }
        return sites;
    }

    private static ContentException Unknown(int mission, string what, string name) =>
        new($"{GameContent.MissionsFile}: mission {mission} names the {what} \"{name}\", which the town does not hold");

    /// <summary>
    /// A line to drive a route by: through every way node between the checkpoints, in the lane of the direction of
    /// travel, stopping short of each junction and turning through it on a curve; in yards straight from point to point.
    /// Starts at <paramref name="from"/> when given. Points about a lane's width or more apart, at road height: over a
    /// bridge a couple of metres apart, on its ramps.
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
        if (from is { } start) raw.Add(start with { Y = start.Y - Town.Rise(new Vector2(start.X, start.Z)) });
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
        return Town.Drape(line);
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
            points.Add(new RoutePoint(new Vector3(at.X, height + town.Rise(at), at.Y), node.Id));
            lastPlaced = at;
        }
        return points;
    }
}
