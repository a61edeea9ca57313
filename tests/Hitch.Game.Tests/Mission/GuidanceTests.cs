/*
 * Follows the guide's line to the goal while autoplay plays real missions, and compares it with
 * the town plan, the truck and the current goal. Start builds the game with autoplay on and
 * traffic off. The trailer and car tests sample the guide every half second until the mission
 * ends; the yard test stops autoplay once coupled and moves the truck to a spot beside a fence.
 * Off and NearestOn measure distance to the line on the ground plane, and Open tells whether a
 * straight path stays on drivable ground.
 */
using System.Numerics;
using Hitch.Game.Autoplay;
using Hitch.Game.Content.GamePlay;
using Hitch.Game.GameState;
using Hitch.Game.Mission;
using Hitch.Game.Tests.GameState;
using Hitch.Game.World;
using Hitch.Platform.Physics;
using Hitch.Platform.Rendering;
using Hitch.Platform.Vehicles;
using Xunit.Abstractions;

namespace Hitch.Game.Tests.Mission;

/// <summary>The way to the goal, drawn while the autopilot plays the game's own missions on real physics.</summary>
[Collection(SharedStateCollection.Name)]
public class GuidanceTests(ITestOutputHelper output)
{
    private static (Hitch.Platform.Hosting.HeadlessHost Host, GameHandler Handler, GoalGuide Guide, MissionAutoplay Play) Start(int mission)
    {
        GameManager.ResetForTests();
        var host = HitchGame.Headless(new GameStartOptions { EchoLogToStderr = false, Autoplay = true, UnattendedAdverts = true });
        TrafficSettings.For(host.Engine).Density = TrafficDensity.None;
        host.Load(HitchGame.PrepareMission(mission, 1));
        PhysicsWorld.For(host.Engine).Deterministic = true;
        return (host, host.FindFirst<GameHandler>()!, host.FindFirst<GoalGuide>()!, host.FindFirst<MissionAutoplay>()!);
    }

    /// <summary>
    /// Gives the shortest distance on the ground from p to the line, height left out. A line of
    /// fewer than two points has no stretch to measure and gives float.MaxValue.
    /// </summary>
    private static float Off(IReadOnlyList<Vector3> line, Vector3 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < line.Count; i++)
        {
            var a = new Vector2(line[i].X, line[i].Z);
            var ab = new Vector2(line[i + 1].X, line[i + 1].Z) - a;
            var q = new Vector2(p.X, p.Z);
            // The clamp keeps the nearest point on the stretch itself. From (0,0) to (10,0), a
            // point at (13,4) gives 1.3, cut to 1, so the distance is 5, measured from the end. A
            // stretch of no length uses its start, which avoids dividing by zero.
            float t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(a + ab * t, q));
        }
        return best;
    }

    [Fact]
    public void In_a_trailer_mission_the_way_leads_from_the_truck_through_the_beacon_to_the_kingpin_then_to_the_parking_point()
    {
        var (host, handler, guide, play) = Start(1);
        var town = GamePlayScene.Town;
        bool completed = false;
        play.MissionEnded += _ => completed = true;
        var kinds = new List<GoalKind>();
        float lastToTrailer = float.MaxValue;
        int samples = 0, turnsSeen = 0;
        while (!completed && samples < 400)
        {
            host.StepSeconds(0.5f);
            // The mission can end within the half second just stepped, after which the goal and
            // trailer may no longer be this mission's.
            if (completed) break;
            var truck = handler.SelectedTruck!;
            var gm = GameManager.Instance;
            // A finished mission is tested first, because the trailer can still be attached then;
            // otherwise being coupled decides between parking point and trailer.
            var expected = gm.isMissionDone ? GoalKind.None : gm.isTrailerAttach ? GoalKind.ParkingPoint : GoalKind.Trailer;
            Assert.Equal(expected, guide.Kind);
            if (guide.Kind == GoalKind.None) continue;
            // Repeats are folded together, so the list holds the order of the goals and would show
            // a return to an earlier one.
            if (kinds.Count == 0 || kinds[^1] != guide.Kind) kinds.Add(guide.Kind);
            samples++;
            var way = guide.Way;
            var at = truck.Transform.Position;
            // On the road, from where the truck stands (the line is redrawn once it has moved a metre; in a yard the way
            // runs straight from gate to slot, and the truck turns as it must) to the goal, on drivable ground; the way to
            // a trailer ends where the truck turns to back onto it, at most a truck's length and a half off.
            if (town.IsOnRoad(new Vector2(at.X, at.Z)))
                Assert.True(Vector2.Distance(new(way[0].X, way[0].Z), new(at.X, at.Z)) < 8f, $"the way starts at {way[0]}, the truck stands at {at}");
            float endToGoal = Vector2.Distance(new(way[^1].X, way[^1].Z), new(guide.Goal.X, guide.Goal.Z));
            Assert.True(guide.Kind == GoalKind.Trailer ? endToGoal < 14f : endToGoal < 0.1f, $"the way ends {endToGoal:F1} m from the goal");
            Assert.All(way, p => Assert.True(town.IsDrivable(new Vector2(p.X, p.Z)), $"{p} is off the drivable ground"));
            // Through the beacon, while it is out.
            if (handler.checkPoint!.ActiveSelf)
                Assert.True(Off(way, handler.checkPoint.Transform.Position) < 6f, $"the way misses the beacon at {handler.checkPoint.Transform.Position}");
            if (guide.Kind == GoalKind.Trailer)
            {
                var pin = handler.missionHandler!.Trailers[0].Transform.Position;
                Assert.True(Vector2.Distance(new(guide.Goal.X, guide.Goal.Z), new(pin.X, pin.Z)) < 0.01f);
                // The remaining way may grow by up to 3 metres between samples, which leaves room
                // for redrawing and for the truck's own turns.
                Assert.True(guide.RemainingMetres < lastToTrailer + 3f, "the way to the trailer grows as the truck drives it");
                lastToTrailer = guide.RemainingMetres;
            }
            else Assert.Equal(handler.endParkingPoint!.Transform.Position.X, guide.Goal.X, 0.01f);
            // One line on the road and one on the map; arrows as strokes of three points after the route's own.
            var road = guide.Road!;
            Assert.True(road.HideOnMap && guide.Map!.MapOnly);
            // At least two route points come before an arrow, and three points remain from its
            // start. With a route of 5 points and one arrow, the stroke starts at 5 of 8 points,
            // and 5 is the highest start allowed.
            Assert.All(road.StrokeStarts, s => Assert.True(s >= 2 && s <= road.Points.Count - 3));
            // The largest number seen at once is kept, as the arrows change whenever the way is
            // redrawn.
            turnsSeen = Math.Max(turnsSeen, guide.Map.StrokeStarts.Count);
        }
        // The loop also stops at 400 samples, so completion has to be checked on its own.
        Assert.True(completed, "the mission completed");
        Assert.Equal([GoalKind.Trailer, GoalKind.ParkingPoint], kinds);
        Assert.True(turnsSeen >= 3, $"the map line shows arrows at the route's turns ({turnsSeen})");
        output.WriteLine($"{samples} samples, up to {turnsSeen} turn arrows on the map");
    }

    [Fact]
    public void In_a_car_transport_mission_the_way_leads_each_car_to_its_own_bay_in_at_the_mouth()
    {
        var (host, handler, guide, play) = Start(0);
        bool completed = false;
        play.MissionEnded += _ => completed = true;
        var bays = handler.missionHandler!.carParkingPoints;
        var marker = handler.carParkingPrefab!.GetComponent<CarParkingPoint>()!;
        var goals = new HashSet<int>();
        while (!completed)
        {
            host.StepSeconds(0.5f);
            if (completed || guide.Kind == GoalKind.None) continue;
            Assert.Equal(GoalKind.Bay, guide.Kind);
            // The marker's count is the index of the bay now to be filled, so the expected goal
            // moves on with it.
            var bay = bays[marker.count];
            Assert.Equal(bay.Position, guide.Goal);
            goals.Add(marker.count);
            // The last stretch comes straight down the bay from its open side.
            var way = guide.Way;
            // A way of a single point has no last stretch whose direction could be checked.
            if (way.Count >= 2)
            {
                var last = Vector3.Normalize(way[^1] - way[^2]);
                // A dot product of 0.99 between unit vectors allows about 8 degrees off the bay's
                // own direction.
                Assert.True(Vector3.Dot(last, bay.Forward) > 0.99f, "the way enters the bay nose first from its mouth");
            }
            var car = VehicleControl.For(host.Engine).PlayerVehicle!.Transform.Position;
            Assert.True(Vector3.Distance(way[0], car) < GoalGuide.RedrawMetres + 2f, "the way starts by the car (drawn again every few metres)");
        }
        // The set drops repeated samples; what is left must be exactly bays 0 and 1.
        Assert.Equal([0, 1], goals.Order());
    }

    /// <summary>The segment of the line nearest to <paramref name="p"/> and the point on it.</summary>
    private static (int Segment, Vector3 On) NearestOn(IReadOnlyList<Vector3> line, Vector3 p)
    {
        (int, Vector3) best = (0, line[0]);
        float bestD = float.MaxValue;
        for (int i = 0; i + 1 < line.Count; i++)
        {
            var ab = line[i + 1] - line[i];
            float t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector3.Dot(p - line[i], ab) / ab.LengthSquared(), 0f, 1f);
            var q = line[i] + ab * t;
            // Stretches are compared by ground distance, though the point on each is found in
            // three dimensions. On a tie the earlier stretch stays, since only a smaller distance
            // replaces it.
            float d = Vector2.Distance(new(q.X, q.Z), new(p.X, p.Z));
            if (d < bestD) { bestD = d; best = (i, q); }
        }
        return best;
    }

    /// <summary>Whether the straight line between two points keeps to drivable ground (no fence, kerb or house on it).</summary>
    private static bool Open(Vector3 a, Vector3 b)
    {
        var town = GamePlayScene.Town;
        // Samples lie about a quarter of a metre apart, both ends included: 3.1 metres gives 12
        // steps and 13 points. At least two steps are taken, so even a very short path has its
        // middle checked.
        int n = Math.Max(2, (int)(Vector3.Distance(a, b) / 0.25f));
        for (int k = 0; k <= n; k++)
        {
            var p = Vector3.Lerp(a, b, k / (float)n);
            if (!town.IsDrivable(new Vector2(p.X, p.Z))) return false;
        }
        return true;
    }

    [Fact]
    public void Coupled_in_the_yard_by_its_fence_the_way_and_the_arrow_lead_out_by_the_gate_not_through_the_fence()
    {
        var (host, handler, guide, play) = Start(1);
        // Waiting for the guide's goal as well as the coupling ensures that the way read below is
        // the one to the parking point.
        Assert.True(host.StepUntil(() => GameManager.Instance.isTrailerAttach && guide.Kind == GoalKind.ParkingPoint, 200 * 60), "the autopilot coupled");
        // Autoplay is switched off and a constant input takes its place, so nothing drives the
        // truck away from where the test puts it.
        play.Enabled = false;
        VehicleControl.For(host.Engine).Source = new DelegateInputSource(() => new VehicleInput(0f, 0f, 0f, true));
        host.Step(2);
        var truck = handler.SelectedTruck!;
        // Copied, so that the search works on the way as it was at coupling.
        var route = guide.Way.ToList();
        // A spot in the yard whose nearest stretch of the way is out on the street past the fence, well along it.
        var town = GamePlayScene.Town;
        var at = truck.Transform.Position;
        Vector3? spot = null;
        // Tries a grid of one-metre steps up to 40 metres either way from the truck; both loops
        // end at the first spot that fits.
        for (float dx = -40f; dx <= 40f && spot == null; dx += 1f)
            for (float dz = -40f; dz <= 40f && spot == null; dz += 1f)
            {
                var p = at + new Vector3(dx, 0, dz);
                if (!town.IsDrivable(new Vector2(p.X, p.Z)) || town.IsOnRoad(new Vector2(p.X, p.Z), 2f)) continue;
                var (segment, on) = NearestOn(route, p);
                // The spot must be near enough to a later stretch to count as on the way by
                // distance alone, yet have something undrivable in between. It must also be well
                // clear of the first two stretches, the first three points, so that the way out by
                // the gate is not simply the nearest one.
                if (segment >= 2 && Vector2.Distance(new(on.X, on.Z), new(p.X, p.Z)) < GoalGuide.OnWayMetres - 1f && !Open(p, on)
                    && Off(route.Take(3).ToList(), p) > GoalGuide.OnWayMetres + 2f)
                    spot = p;
            }
        output.WriteLine($"the way when coupled: {string.Join(" ", route.Select(q => $"({q.X:F0},{q.Z:F0})"))}; the truck at {at}");
        Assert.True(spot.HasValue, "the yard has a spot by its fence");
        truck.Transform.Position = spot!.Value + new Vector3(0, 0.1f, 0);
        // These frames let the guide notice the move and draw the way again before it is read.
        host.Step(3);
        var way = guide.Way;
        output.WriteLine($"truck at {truck.Transform.Position}, the way starts at {way[0]}, then {way[1]}");
        // The first point must be reachable in a straight line; a way that began at the nearest
        // point across the fence would fail here.
        Assert.True(Open(truck.Transform.Position, way[0]), $"the way starts at {way[0]}, past a fence from the truck at {truck.Transform.Position}");
        var aim = guide.Heading(GoalReadout.AheadMetres);
        // The aim ahead must lie within half a metre of the new way, so the arrow cannot cut
        // across the fence while the line goes round by the gate.
        Assert.True(Off(way, aim) < 0.5f, "the readout's arrow points along the way");
    }
}
