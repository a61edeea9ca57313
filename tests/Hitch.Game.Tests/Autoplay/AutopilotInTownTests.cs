using System.Numerics;
using Hitch.Game.Autoplay;
using Hitch.Game.Tests.GameState;
using Hitch.Game.Tests.World;
using Hitch.Game.World;
using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;
using Xunit.Abstractions;

namespace Hitch.Game.Tests.Autoplay;

/// <summary>
/// The autopilot among the town's people and traffic, in the real gameplay scene and real physics: it never runs
/// into a person, backing up included; it never stands for long behind a car that will not move; and an oncoming car
/// that meets the truck in its lane stops well back and gives way.
/// </summary>
[Collection(SharedStateCollection.Name)]
public class AutopilotInTownTests(ITestOutputHelper output)
{
    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    /// <summary>An autopilot of the test's own on the player's truck, looking out for the crowd's people.</summary>
    private static Autopilot Pilot(LivingTownWorld w)
    {
        var pilot = w.Handler.Scene.CreateObject("Test autopilot").AddComponent<Autopilot>();
        // The autoplay's own waits for traffic and people.
        pilot.YieldTo = c => MissionAutoplay.YieldsFor(c, VehicleControl.For(w.Host.Engine).PlayerVehicle);
        var people = new List<(Vector3 Position, Vector3 Velocity)>();
        pilot.People = () =>
        {
            people.Clear();
            w.Crowd.Near(w.Handler.SelectedTruck!.Transform.Position, 50f, people);
            return people;
        };
        return pilot;
    }

    /// <summary>The lane nearest <paramref name="point"/> running the way of <paramref name="direction"/>.</summary>
    private static (TrafficSegment Lane, float S) LaneAt(LivingTownWorld w, Vector3 point, Vector3 direction)
    {
        var lane = w.Traffic.Network!.Lanes
            .Where(l => Vector3.Dot(Vector3.Normalize(l.Points[^1] - l.Points[0]), direction) > 0.95f)
            .OrderBy(l => Distance(l, point)).First();
        var along = Vector3.Normalize(lane.Points[^1] - lane.Points[0]);
        return (lane, Math.Clamp(Vector3.Dot(point - lane.Points[0], along), 3f, lane.Length - 3f));
    }

    /// <summary>The clearance (m) between a car's footprint and the truck's cab and frame (negative: they overlap).</summary>
    private static float Gap(TrafficCar car, Transform truck)
    {
        float best = float.MaxValue;
        for (float z = -3.5f; z <= 3.7f; z += 0.25f)
            for (float x = -1.25f; x <= 1.25f; x += 0.25f)
            {
                var local = car.Transform.InverseTransformPoint(truck.TransformPoint(new Vector3(x, 0, z)));
                float dx = MathF.Abs(local.X) - car.Width / 2f, dz = MathF.Abs(local.Z) - car.Length / 2f;
                float gap = dx > 0f && dz > 0f ? MathF.Sqrt(dx * dx + dz * dz) : MathF.Max(dx, dz);
                best = MathF.Min(best, gap);
            }
        return best;
    }

    private static float Distance(TrafficSegment l, Vector3 p)
    {
        var a = l.Points[0];
        var ab = l.Points[^1] - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(a + ab * t, p);
    }

    [Fact]
    public void A_walker_stepping_out_behind_a_reversing_truck_is_not_hit_and_the_truck_backs_on_once_they_are_past()
    {
        var w = new LivingTownWorld(mission: 1, density: TrafficDensity.Light);
        var truck = w.Handler.SelectedTruck!;
        var driven = truck.GetComponent<VehicleController>()!;
        var pilot = Pilot(w);
        w.Run(1f);
        var connector = truck.Transform.Find("Connector")!;
        var back = DrivePlanning.FlatDir(-truck.Transform.Forward);
        var right = DrivePlanning.RightOf(-back);
        var from = Flat(connector.Position);
        pilot.Reverse([from + back * 4f, from + back * 16f], connector);
        w.Host.StepUntil(() => driven.SpeedKmh < -2f, 600);

        // Someone walks across the way the truck backs into, from its right, just as it gets going.
        var walker = w.Crowd.People.First(p => p.GameObject.ActiveSelf && !p.IsKnocked);
        var crossAt = from + back * 8f;
        // Put down as the crowd puts a walker down: out of the scene and back, so its body starts there.
        walker.GameObject.SetActive(false);
        walker.Transform.Position = crossAt + right * 6f + new Vector3(0, 0.15f, 0);
        walker.GameObject.SetActive(true);
        walker.Target = crossAt - right * 6f + new Vector3(0, 0.15f, 0);
        walker.Waiting = walker.OnCrossing = false;
        walker.Crossing = null;
        walker.Pace = 1.4f;
        int hitsBefore = w.Crowd.Hits;
        float nearest = float.MaxValue;
        bool done = w.Host.StepUntil(() =>
        {
            var rear = truck.Transform.Position - truck.Transform.Forward * 3.6f;
            nearest = MathF.Min(nearest, Vector3.Distance(Flat(rear), Flat(walker.Transform.Position)));
            return pilot.Arrived;
        }, 40 * 60);
        output.WriteLine($"nearest the walker came to the truck's rear: {nearest:0.00} m; hits {w.Crowd.Hits - hitsBefore}");
        Assert.Equal(hitsBefore, w.Crowd.Hits);
        Assert.False(walker.IsKnocked, "the walker stays on their feet");
        Assert.True(done, "the truck backs on to its end once the way is clear");
    }

    [Fact]
    public void The_autopilot_goes_round_a_car_standing_in_its_lane_within_20_seconds()
    {
        var w = new LivingTownWorld(mission: 1, density: TrafficDensity.None, autoplay: true);
        var truck = w.Handler.SelectedTruck!;
        var driven = truck.GetComponent<VehicleController>()!;
        var fwd = DrivePlanning.FlatDir(truck.Transform.Forward);
        // A car broken down in the truck's lane 35 m ahead, on the way to the trailer.
        var (lane, s) = LaneAt(w, truck.Transform.Position + fwd * 35f, fwd);
        var car = w.Traffic.PlaceCar(lane, s, cruise: 0f);
        var carAt = car.Transform.Position;
        float stood = 0f, longest = 0f;
        bool past = w.Host.StepUntil(() =>
        {
            bool near = Vector3.Distance(truck.Transform.Position, carAt) < 20f;
            stood = near && MathF.Abs(driven.SpeedKmh) < 0.5f ? stood + w.Host.FrameSeconds : 0f;
            longest = MathF.Max(longest, stood);
            return Vector3.Dot(truck.Transform.Position - carAt, fwd) > 15f;
        }, 90 * 60);
        output.WriteLine($"longest standstill behind the car {longest:0.0} s; car knocked {car.IsKnocked}");
        Assert.True(past, "the truck gets past the car");
        Assert.True(longest < 20f, $"stood {longest:0.0} s behind it");
        Assert.False(car.IsKnocked, "it went round, not through");
    }

    [Fact]
    public void An_oncoming_car_meeting_the_truck_in_its_lane_stops_well_back_and_gives_way()
    {
        var w = new LivingTownWorld(mission: 1, density: TrafficDensity.None);
        var truck = w.Handler.SelectedTruck!;
        var driven = truck.GetComponent<VehicleController>()!;
        var pilot = Pilot(w);
        w.Run(1f);
        var fwd = DrivePlanning.FlatDir(truck.Transform.Forward);
        var left = -DrivePlanning.RightOf(fwd);
        var start = Flat(Hitch.Platform.Vehicles.Autopilot.RearAxle(driven));
        // The truck swings out into the oncoming lane for 25 m, as out of a tight turn, and back into its own.
        var line = new List<Vector3>();
        for (float d = 0f; d <= 60f; d += 2f)
        {
            float outBy = d < 10f ? 0f : d < 20f ? (d - 10f) / 10f : d < 35f ? 1f : d < 45f ? (45f - d) / 10f : 0f;
            line.Add(start + fwd * d + left * (3.5f * outBy));
        }
        pilot.Drive(line, 18f);
        var (lane, s) = LaneAt(w, truck.Transform.Position + fwd * 55f + left * 3.5f, -fwd);
        var car = w.Traffic.PlaceCar(lane, s, cruise: 8f);
        float closest = float.MaxValue, stood = 0f, longest = 0f, stoppedAt = float.NaN;
        bool done = w.Host.StepUntil(() =>
        {
            closest = MathF.Min(closest, Gap(car, truck.Transform));
            stood = MathF.Abs(driven.SpeedKmh) < 0.5f ? stood + w.Host.FrameSeconds : 0f;
            longest = MathF.Max(longest, stood);
            // Where the oncoming car first comes to a stop for the truck.
            if (car.CurrentSpeed < 0.05f && float.IsNaN(stoppedAt)) stoppedAt = Gap(car, truck.Transform);
            return pilot.Arrived;
        }, 60 * 60);
        output.WriteLine($"stopped {stoppedAt:0.0} m off, closest {closest:0.0} m, longest standstill {longest:0.0} s, health {w.Handler.truckHealth}");
        Assert.True(done, "the truck gets back into its lane and on");
        Assert.True(stoppedAt > 4f, $"the car stopped well back ({stoppedAt:0.0} m)");
        Assert.True(closest > 0.3f, $"and never came up against the truck ({closest:0.0} m)");
        Assert.True(longest < 20f, $"stood {longest:0.0} s in the face-off");
        Assert.False(car.IsKnocked, "nobody was rammed");
        Assert.Equal(1f, w.Handler.truckHealth);
    }
    [Fact]
    public void A_loose_car_at_rest_leaves_a_walker_who_walks_into_it_standing_and_counts_no_hit()
    {
        var w = new LivingTownWorld(mission: 1, density: TrafficDensity.Light);
        var truck = w.Handler.SelectedTruck!;
        var fwd = DrivePlanning.FlatDir(truck.Transform.Forward);
        // A car knocked loose (handed to the physics) standing in the road 30 m ahead of the truck.
        var (lane, s) = LaneAt(w, truck.Transform.Position + fwd * 30f, fwd);
        var car = w.Traffic.PlaceCar(lane, s, cruise: 0f);
        w.Run(0.5f);
        w.Traffic.Knock(car, Vector3.Zero);
        w.Run(2f);
        // Someone walks straight into its side at a walking pace.
        var side = DrivePlanning.RightOf(DrivePlanning.FlatDir(car.Transform.Forward));
        var walker = w.Crowd.People.First(p => p.GameObject.ActiveSelf && !p.IsKnocked);
        walker.GameObject.SetActive(false);
        walker.Transform.Position = Flat(car.Transform.Position) + side * 3f + new Vector3(0, 0.05f, 0);
        walker.GameObject.SetActive(true);
        walker.Target = Flat(car.Transform.Position) - side * 3f + new Vector3(0, 0.05f, 0);
        walker.Waiting = walker.OnCrossing = false;
        walker.Crossing = null;
        walker.Pace = 1.4f;
        int hitsBefore = w.Crowd.Hits;
        w.Run(5f);
        Assert.False(walker.IsKnocked, "a car at rest does not bowl a walker over");
        Assert.Equal(hitsBefore, w.Crowd.Hits);
    }
}
