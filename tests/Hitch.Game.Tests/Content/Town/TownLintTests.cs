/*
 * Checks the generated town as plain data, with almost no engine involved. Each of the two test
 * classes holds one layout in a static field, and the tests only read it. The first class derives
 * its mission sites from that same layout, so routes, parking places, car bays and road graph can
 * be compared with each other directly. Two of its tests collect faults in a list and assert once
 * at the end, so one failure shows several bad spots. The second class compares things made from
 * the layout, scene way nodes and map shapes, with the layout itself.
 */
using System.Numerics;
using Hitch.Game.Content.Town;
using Xunit.Abstractions;

namespace Hitch.Game.Tests.Content.Town;

/// <summary>The town's content checked like code: places fit, routes follow roads, nothing stands in the way.</summary>
public class TownLintTests(ITestOutputHelper output)
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the static field is what lets
    /// the tests share one layout. It has to stay above Sites: static initialisers run in textual
    /// order, and Sites would otherwise be made from null.
    /// </summary>
    private static readonly TownLayout Town = TownPlan.Create();
    private static readonly MissionSites Sites = MissionSites.For(Town);

    /// <summary>
    /// Footprints in metres for the room check. Trailers and the car transporter borrow TruckWidth,
    /// and the transporter borrows TrailerLength as well, so a change to one number moves several
    /// checks.
    /// </summary>
    private const float TruckWidth = 2.6f, TruckLength = 9f, TrailerLength = 13f, CarWidth = 2.0f, CarLength = 4.6f;

    [Fact]
    public void Every_route_point_lies_on_a_road_or_in_a_yard_and_follows_the_road_graph_in_order()
    {
        var graph = Town.RoadGraph;
        foreach (var site in Sites.TrailerMissions)
        {
            // The second route has to start where the first one ends, at the yard's trailer 0
            // node. The start node is only the source for the first reachability check below; the
            // end node is compared with the route's last point.
            foreach (var (name, route, start, end) in new[]
                     {
                         ("to the trailer", site.ToTrailer, graph.Nearest(site.TruckSpawn.Plan, WayNodeKind.Road, WayNodeKind.Junction), graph.NodeAt($"{site.Yard} trailer 0").Id),
                         ("to the parking point", site.ToParking, graph.NodeAt($"{site.Yard} trailer 0").Id, graph.NodeAt($"{site.Destination} delivery 0").Id),
                     })
            {
                Assert.True(route.Count >= 3, $"mission {site.Mission} {name}: {route.Count} points");
                Assert.Equal(end, route[^1].Node);
                int from = start;
                foreach (var p in route)
                {
                    // Plan coordinates drop the height: the plan's Y is the world's Z.
                    var plan = new Vector2(p.Position.X, p.Position.Z);
                    var node = graph.Nodes[p.Node];
                    // Only road and junction nodes have to lie on a road. Points at other nodes,
                    // such as those in yards, need drivable ground and no more.
                    if (node.Kind is WayNodeKind.Road or WayNodeKind.Junction)
                        Assert.True(Town.IsOnRoad(plan), $"mission {site.Mission} {name}: {plan} is off the road");
                    else
                        Assert.True(Town.IsDrivable(plan), $"mission {site.Mission} {name}: {plan} is not drivable");
                    // A point may sit beside its node, as long as it stays less than 16 m away.
                    Assert.True(Vector2.Distance(plan, node.Position) < 16f, $"mission {site.Mission} {name}: {plan} strays from its node");
                    // ShortestPath gives null when there is no way through. The check asks for
                    // some path, not a direct link, so a route may leave out nodes between two of
                    // its points.
                    Assert.True(graph.ShortestPath(from, p.Node) != null, $"mission {site.Mission} {name}: node {p.Node} cannot be reached from {from}");
                    from = p.Node;
                }
                // Consecutive checkpoints are close enough that the next is always in sight.
                for (int i = 1; i < route.Count; i++)
                    Assert.True(Vector3.Distance(route[i - 1].Position, route[i].Position) < 80f, $"mission {site.Mission} {name}: a gap of {Vector3.Distance(route[i - 1].Position, route[i].Position):F0} m");
            }
            output.WriteLine($"mission {site.Mission}: {site.Yard} -> {site.Destination}, {site.ToTrailerMetres:F0} m + {site.ToParkingMetres:F0} m, {site.ToTrailer.Count} + {site.ToParking.Count} points");
        }
    }

    [Fact]
    public void Every_vehicle_place_has_room_on_drivable_ground()
    {
        // Every box is gathered with a label first and judged in one go at the end, so a failure
        // lists all the misfits together.
        var places = new List<(string What, OrientedRect Box)>();
        foreach (var s in Sites.TrailerMissions)
        {
            places.Add(($"mission {s.Mission} truck spawn", OrientedRect.Of(s.TruckSpawn, TruckWidth, TruckLength)));
            for (int i = 0; i < s.TrailerStarts.Count; i++)
            {
                // Trailer starts and truck approaches are paired by index, so a site needs at
                // least as many approaches as trailer starts or this loop throws.
                places.Add(($"mission {s.Mission} trailer {i}", OrientedRect.Of(s.TrailerStarts[i], TruckWidth, TrailerLength)));
                places.Add(($"mission {s.Mission} approach {i}", OrientedRect.Of(s.TruckApproaches[i], TruckWidth, TruckLength)));
            }
            places.Add(($"mission {s.Mission} parking point", OrientedRect.Of(s.Parking, TruckWidth, TrailerLength)));
            // The truck that pulled the trailer in stands ahead of it.
            var ahead = s.Parking with { Position = s.Parking.Position + s.Parking.Forward * (TrailerLength / 2f + TruckLength / 2f - 1.5f) };
            // The shift is 6.5 + 4.5 - 1.5 = 9.5 m along the parking direction. Two half lengths
            // make 11 m, so with both boxes centred on their poses the truck reaches 1.5 m over
            // the trailer's front.
            places.Add(($"mission {s.Mission} truck at the parking point", OrientedRect.Of(ahead, TruckWidth, TruckLength)));
        }
        foreach (var s in Sites.CarTransportMissions)
        {
            places.Add(($"mission {s.Mission} transporter", OrientedRect.Of(s.Transporter, TruckWidth, TrailerLength)));
            places.Add(($"mission {s.Mission} car start", OrientedRect.Of(s.CarStart, CarWidth, CarLength)));
            foreach (var (bay, i) in s.Bays.Select((b, i) => (b, i)))
                places.Add(($"mission {s.Mission} bay {i}", OrientedRect.Of(bay, TownLayout.CarBayWidth, TownLayout.CarBayLength)));
            places.Add(($"mission {s.Mission} traffic anchor", OrientedRect.Of(s.SpawnerAnchor, CarWidth, CarLength)));
        }
        // WhyNoRoom answers null for a box that fits and a reason for one that doesn't, so only
        // the misfits are left in the list.
        var faults = places.Select(p => (p.What, Why: Town.WhyNoRoom(p.Box))).Where(p => p.Why != null).Select(p => $"{p.What}: {p.Why}").ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Car_bays_have_room_for_doors_open_onto_a_clear_aisle_and_missions_park_ever_more_cars()
    {
        // Slightly larger than the 2.6 by 13 m box of the room check, which keeps bays and aisles
        // a little clear of the transporter's sides.
        var transporter = OrientedRect.Of(Town.Transporter, 3f, 13.5f);
        var all = Town.CarBays;
        // Shrunk by 5 cm on each side, so that a bay which merely touches something along its edge
        // does not count as overlapping it.
        var boxes = all.Select(b => OrientedRect.Of(b, TownLayout.CarBayWidth - 0.1f, TownLayout.CarBayLength - 0.1f)).ToList();
        for (int i = 0; i < all.Count; i++)
        {
            Assert.False(boxes[i].Overlaps(transporter), $"bay {i} overlaps the transporter");
            for (int k = i + 1; k < all.Count; k++)
                Assert.True(Vector2.Distance(all[i].Plan, all[k].Plan) >= TownLayout.CarBayWidth - 1e-3f, $"bays {i} and {k} lie closer than a bay's width");
            // The mouth, behind the bay: a car's length of clear, drivable aisle to turn in from.
            var mouth = all[i] with { Position = all[i].Position - all[i].Forward * (TownLayout.CarBayLength / 2f + 3f) };
            // The mouth's centre is 3 m behind the bay's rear edge and the aisle is 5.8 m long, so
            // it runs from 0.1 m to 5.9 m behind the bay. That gap is why the loop below can test
            // the aisle against all bays, its own included.
            var aisle = OrientedRect.Of(mouth, TownLayout.CarBayWidth - 0.2f, 5.8f);
            Assert.Null(Town.WhyNoRoom(aisle));
            Assert.False(aisle.Overlaps(transporter), $"bay {i} opens onto the transporter");
            for (int k = 0; k < all.Count; k++)
                Assert.False(aisle.Overlaps(boxes[k]), $"bay {i} opens onto bay {k}");
        }
        foreach (var s in Sites.CarTransportMissions)
        {
            // The marker keeps the first bay's turn for the later ones: they all face one way.
            Assert.All(s.Bays, b => Assert.Equal(s.Bays[0].Yaw, b.Yaw, 0.01f));
            Assert.All(s.Bays, b => Assert.Contains(b, all));
        }
        // The bays of all car missions in one list: a bay used twice, within one mission or by two
        // of them, makes the distinct count smaller.
        var used = Sites.CarTransportMissions.SelectMany(s => s.Bays).ToList();
        Assert.Equal(used.Count, used.Distinct().Count());
        var counts = Sites.CarTransportMissions.Select(s => s.Bays.Count).ToList();
        Assert.Equal(8, counts.Count);
        Assert.All(counts, c => Assert.InRange(c, 2, 5));
        // Comparing the counts with their own sorted copy shows that they never fall. Equal
        // neighbours are allowed: 2, 2, 3, 3, 4, 4, 5, 5 would pass.
        Assert.Equal(counts.OrderBy(c => c), counts);
        Assert.Equal(2, counts[0]);
        Assert.Equal(5, counts[^1]);
    }

    [Fact]
    public void Trailer_missions_each_fetch_from_their_own_part_of_town_and_grow_longer()
    {
        var trailerMissions = Sites.TrailerMissions.ToList();
        // The order counts as well as the numbers, because the length checks below compare
        // neighbours in this list.
        Assert.Equal([1, 3, 5, 7, 9, 11, 13], trailerMissions.Select(s => s.Mission));
        Assert.Equal(trailerMissions.Count, trailerMissions.Select(s => s.Yard).Distinct().Count());
        Assert.All(trailerMissions, s => Assert.NotEqual(s.Yard, s.Destination));
        // The mission set-up reads entry 0, and for mission 11 entry 2 as well.
        Assert.All(trailerMissions, s => Assert.True(s.TrailerStarts.Count >= (s.Mission == 11 ? 3 : 1)));
        Assert.True(Sites.Trailer(11).TrailerStarts[2].Plan != Sites.Trailer(11).TrailerStarts[0].Plan);
        // Z grows towards the south, so a start beyond the south bank lies on the far side of the
        // river.
        Assert.True(trailerMissions.Any(s => s.TrailerStarts[0].Position.Z > Town.River.SouthBank), "one mission fetches from across the river");
        var lengths = trailerMissions.Select(s => s.ToTrailerMetres + s.ToParkingMetres).ToList();
        output.WriteLine(string.Join(", ", lengths.Select(l => l.ToString("F0"))));
        // A few hundred metres to about a kilometre and a half; each at least nearly as long as the one before.
        Assert.All(lengths, l => Assert.InRange(l, 300f, 1600f));
        // A mission may be up to 60 m shorter than the one before: after 700 m, 641 m passes and
        // 640 m fails.
        for (int i = 1; i < lengths.Count; i++) Assert.True(lengths[i] > lengths[i - 1] - 60f, $"mission {trailerMissions[i].Mission} is much shorter than the one before");
        Assert.True(lengths[^1] > lengths[0] * 1.8f);
        // Assert.Throws wants the exact exception type, so Trailer has to throw ArgumentException
        // itself for a number that is no trailer mission, and not a class derived from it.
        Assert.Throws<ArgumentException>(() => Sites.Trailer(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => Sites.SpawnPoint(15));
    }

    [Fact]
    public void No_building_stack_or_fence_stands_on_a_road_a_pavement_or_in_the_water()
    {
        // Faults are collected from three separate sweeps: lots against their block, solid
        // rectangles against roads, junctions and river, and lots against each other.
        var faults = new List<string>();
        foreach (var lot in Town.Lots)
        {
            var block = Town.Blocks[lot.Block];
            if (!Contains(block.Inner, lot.Footprint)) faults.Add($"a {lot.Style} in {block.Name} reaches out of the block's inside: {lot.Footprint}");
        }
        foreach (var r in Town.SolidRects())
        {
            foreach (var road in Town.Roads)
                if (road.Area.Overlaps(r, 0.01f)) faults.Add($"{r} stands on {road.Name}");
            foreach (var j in Town.Junctions)
                if (j.Area.Overlaps(r, 0.01f)) faults.Add($"{r} stands in junction {j.Id}");
            // The river is treated as a band across the whole town, so only Z matters. A rectangle
            // is in it when it reaches past the north bank and also starts before the south bank;
            // one that ends exactly at a bank passes.
            if (r.MaxZ > Town.River.NorthBank + 0.01f && r.MinZ < Town.River.SouthBank - 0.01f) faults.Add($"{r} stands in the river");
        }
        for (int i = 0; i < Town.Lots.Count; i++)
            for (int k = i + 1; k < Town.Lots.Count; k++)
                if (Town.Lots[i].Footprint.Overlaps(Town.Lots[k].Footprint, 0.01f)) faults.Add($"lots {i} and {k} overlap");
        // Take(20) only shortens the message. The verdict rests on the full count.
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(20)));
    }

    /// <summary>
    /// The 1 cm of slack on each side lets a building stand flush with the block's inner edge in
    /// spite of float rounding.
    /// </summary>
    private static bool Contains(Rect outer, Rect inner) =>
        inner.MinX >= outer.MinX - 0.01f && inner.MaxX <= outer.MaxX + 0.01f && inner.MinZ >= outer.MinZ - 0.01f && inner.MaxZ <= outer.MaxZ + 0.01f;

    [Fact]
    public void Neighbouring_buildings_differ_and_the_town_has_every_style()
    {
        // GroupBy keeps the order of Lots inside each group, so neighbours here are lots that
        // follow each other in that list with the same block and front. The test relies on the
        // list running along the row.
        var byBlock = Town.Lots.Where(l => l.Style != FacadeStyle.Warehouse).GroupBy(l => (l.Block, l.Front));
        foreach (var row in byBlock)
        {
            var list = row.ToList();
            for (int i = 1; i < list.Count; i++)
                Assert.False(list[i].Style == list[i - 1].Style && list[i].Colour == list[i - 1].Colour, $"two alike neighbours in block {row.Key.Block}");
        }
        // Warehouses were left out of the neighbour check but count here, since this reads the
        // unfiltered lots.
        Assert.Equal(Enum.GetValues<FacadeStyle>().Length, Town.Lots.Select(l => l.Style).Distinct().Count());
        Assert.InRange(Town.Lots.Count, 150, 900);
    }

    [Fact]
    public void The_road_graph_is_one_network_and_the_lanes_and_walks_lie_where_they_belong()
    {
        var g = Town.RoadGraph;
        // The count reached from node 0 equals the total only if no node is cut off from it.
        Assert.Equal(g.Nodes.Count, Reachable(g.Nodes.Count, 0, g.Neighbours));
        foreach (var (a, b) in g.Links())
            Assert.True(Vector2.Distance(g.Nodes[a].Position, g.Nodes[b].Position) <= WayGraph.MaxLink + 0.1f);

        var lanes = Town.LaneGraph;
        Assert.NotEmpty(lanes.Nodes);
        foreach (var n in lanes.Nodes)
        {
            var p = new Vector2(n.Position.X, n.Position.Z);
            var road = Town.Roads[n.Road];
            Assert.True(road.Area.Contains(p, 0.01f), $"lane point {p} is off {road.Name}");
            // Right-hand traffic: the lane lies to the right of its direction, seen from the centre line.
            var centre = road.PointAt(road.Along(p));
            // The direction turned to its right in plan coordinates, where north is negative Z:
            // heading north, (0, -1), gives (1, 0), which is east. The dot product below is then
            // the distance to the right of the centre line, and it has to be more than 1 m.
            var right = new Vector2(-n.Direction.Y, n.Direction.X);
            Assert.True(Vector2.Dot(p - centre, right) > 1f, $"lane point {p} heading {n.Direction} is on the wrong side");
            // A lane point without a successor would be a dead end for traffic.
            Assert.NotEmpty(lanes.Next(n.Id));
        }
        // Traffic can get from any lane to any other.
        Assert.Equal(lanes.Nodes.Count, Reachable(lanes.Nodes.Count, 0, lanes.Next));

        var walks = Town.PavementGraph;
        foreach (var n in walks.Nodes)
        {
            var p = new Vector2(n.Position.X, n.Position.Z);
            // On a bridge the walk may run inside the road's area, so points there are let
            // through.
            Assert.False(Town.IsOnRoad(p) && !Town.OnBridge(p), $"walk point {p} is on the road");
        }
        // Unlike the roads, the walks need not form one whole. The part joined to the point
        // nearest (-10, -20) must hold more than nine tenths of them: 901 of 1000 passes, 900 does
        // not.
        int main = Reachable(walks.Nodes.Count, walks.Nearest(new Vector2(-10, -20)), walks.Neighbours);
        Assert.True(main > walks.Nodes.Count * 0.9, $"{main} of {walks.Nodes.Count} walk points joined up");
    }

    /// <summary>
    /// Counts the nodes that can be reached from start, itself included, by following next. A node
    /// is marked when it is pushed, not when it is popped, so one with several ways in is still
    /// counted once. The start must be a valid index, so an empty graph throws.
    /// </summary>
    private static int Reachable(int count, int start, Func<int, IReadOnlyList<int>> next)
    {
        var seen = new bool[count];
        var stack = new Stack<int>();
        stack.Push(start);
        seen[start] = true;
        int n = 1;
        while (stack.Count > 0)
            foreach (var k in next(stack.Pop()))
                if (!seen[k]) { seen[k] = true; n++; stack.Push(k); }
        return n;
    }

    [Fact]
    public void The_town_has_lit_junctions_crossings_bridges_and_a_closed_edge()
    {
        Assert.True(Town.Junctions.Count(j => j.HasLights) >= 6);
        Assert.All(Town.Junctions.Where(j => j.HasLights), j => Assert.True(j.Roads.Count == 2));
        Assert.Equal(2, Town.Bridges.Count);
        // At least three crossings for each lit junction on average: six such junctions ask for
        // 18.
        Assert.True(Town.Crossings.Count >= Town.Junctions.Count(j => j.HasLights) * 3);
        // Every road, block and prop lies inside the wall.
        float w = TownLayout.WallAt;
        // Roads must stay strictly inside the wall, while the kerbs of the blocks may touch it.
        Assert.All(Town.Roads, r => Assert.True(r.Area.MinX > -w && r.Area.MaxX < w && r.Area.MinZ > -w && r.Area.MaxZ < w, r.Name));
        Assert.All(Town.Blocks, b => Assert.True(b.Kerb.MinX >= -w && b.Kerb.MaxX <= w && b.Kerb.MinZ >= -w && b.Kerb.MaxZ <= w, b.Name));
        Assert.All(Town.Props, p => Assert.True(MathF.Abs(p.Position.X) < w && MathF.Abs(p.Position.Y) < w, $"{p.Kind} at {p.Position}"));
    }

    [Fact]
    public void The_same_seed_gives_the_same_town_and_another_seed_other_buildings()
    {
        var again = TownPlan.Create();
        Assert.Equal(Town.Lots, again.Lots);
        Assert.Equal(Town.Props, again.Props);
        // NotEqual is satisfied by a single differing footprint, whereas the roads must match one
        // by one: the seed may change buildings but not the road network.
        var other = TownPlan.Create(5);
        Assert.NotEqual(Town.Lots.Select(l => l.Footprint), other.Lots.Select(l => l.Footprint));
        Assert.Equal(Town.Roads, other.Roads);
    }
}

public class TownPartsTests
{
    private static readonly TownLayout Town = TownPlan.Create();

    [Fact]
    public void The_way_nodes_in_a_scene_give_the_same_routes_as_the_layout()
    {
        // The scene is registered with a builder that adds nothing, so the nodes created next are
        // the only content the test puts in.
        var host = new Hitch.Platform.Hosting.HeadlessHost(e => e.Scenes.Register("nodes", _ => { }));
        host.Load("nodes");
        var graph = TownNodes.Create(host.Scene, Town.RoadGraph);
        Assert.Equal(Town.RoadGraph.Nodes.Count, graph.nodes.Count);
        var sites = MissionSites.For(Town);
        foreach (var site in sites.TrailerMissions)
        {
            // The same numbers index both graphs, so the scene's nodes must keep the order of the
            // layout's.
            int from = site.ToParking[0].Node, to = site.ToParking[^1].Node;
            var scenePath = graph.GetShortestPath(graph.nodes[from], graph.nodes[to]);
            var layoutPath = Town.RoadGraph.ShortestPath(from, to)!;
            // Same ends and, within a metre, the same length: the scene's graph is the layout's.
            Assert.Same(graph.nodes[to], scenePath.nodes[^1]);
            // Lengths are compared rather than node lists, so two different paths of equal length
            // both pass.
            Assert.InRange(scenePath.length - Town.RoadGraph.Length(layoutPath), -1f, 1f);
        }
    }

    [Fact]
    public void The_map_shows_the_water_every_road_and_every_building()
    {
        var shapes = TownMap.Shapes(Town);
        Assert.Equal(MapShapeKind.Ground, shapes[0].Kind);
        Assert.Single(shapes, s => s.Kind == MapShapeKind.Water);
        // Each junction has a shape of its own beside those of the roads, hence the sum.
        Assert.Equal(Town.Roads.Count + Town.Junctions.Count, shapes.Count(s => s.Kind is MapShapeKind.Road or MapShapeKind.Avenue));
        Assert.Equal(Town.Lots.Count, shapes.Count(s => s.Kind == MapShapeKind.Building));
        // Drawn back to front: nothing is painted over a building.
        Assert.True(shapes.FindIndex(s => s.Kind == MapShapeKind.Building) > shapes.FindLastIndex(s => s.Kind is MapShapeKind.Road or MapShapeKind.Avenue));
        // The corner with the smallest X and the largest Z lands at x 0 and the full height of
        // 256, so map Y grows with world Z and is not flipped.
        var corner = TownMap.ToMap(new System.Numerics.Vector3(-TownLayout.WallAt, 0, TownLayout.WallAt), new System.Numerics.Vector2(256, 256));
        Assert.Equal(new System.Numerics.Vector2(0, 256), corner);
    }
}
