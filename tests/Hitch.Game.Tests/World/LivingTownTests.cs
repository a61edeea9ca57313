/*
 * Runs the gameplay scene through LivingTownWorld and checks its traffic, pedestrians, river,
 * minimap and density settings. A test picks a mission and a density, may put a car on a chosen
 * lane or take over the truck's input, and then advances with Run, or with StepUntil where the
 * moment of an event is not known beforehand. Broken rules are read from the world's Faults, and
 * counters such as RedChecks and Honks show that the situation did arise. Positions on a lane are
 * distances from its first point. Test classes in the shared-state collection do not run in
 * parallel with each other.
 */
using System.Numerics;
using Hitch.Game.Content.Town;
using Hitch.Game.Mission;
using Hitch.Game.Tests.GameState;
using Hitch.Game.World;
using Hitch.Platform;
using Hitch.Platform.Physics;
using Hitch.Platform.UI;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Tests.World;

/// <summary>The living town in the game's own gameplay scene: real lanes, real lamps, real physics.</summary>
[Collection(SharedStateCollection.Name)]
public class LivingTownTests
{
    [Fact]
    public void Busy_town_around_the_autopilots_truck_keeps_every_rule_for_two_and_a_half_minutes()
    {
        var w = new LivingTownWorld(autoplay: true);
        // These are the Busy figures of the density table further down: 30 cars and 40 walkers.
        Assert.Equal(30, w.Traffic.MaxCars);
        Assert.Equal(40, w.Crowd.MaxPeople);
        // Sets count a car or walker once, however many frames the callback sees it waiting or
        // crossing.
        var stoppedAtRed = new HashSet<TrafficCar>();
        var movedOffAfterRed = new HashSet<TrafficCar>();
        var crossed = new HashSet<Pedestrian>();
        var start = w.Traffic.Cars.ToDictionary(c => c, c => c.Transform.Position);
        w.Run(150f, () =>
        {
            foreach (var c in w.Traffic.Cars)
            {
                // Along is measured to the car's centre, so the room left ahead of its front is
                // the lane's length minus Along minus half the car. A 4 m car at 37 on a 40 m lane
                // has 1 m left, which is close enough to count as waiting.
                if (c.CurrentSegment is { Lights: { } l } lane && c.CurrentSpeed < 0.1f && lane.Length - c.Along - c.Length / 2f < 1.5f
                    && l.SignalFor(lane.LightArm) == TrafficSignal.Red) stoppedAtRed.Add(c);
                // Counts a car once it is on a connection, the piece that joins lanes, but only if
                // it was seen waiting at red before.
                if (stoppedAtRed.Contains(c) && c.CurrentSegment is { IsConnection: true }) movedOffAfterRed.Add(c);
            }
            foreach (var p in w.Crowd.People)
                if (p.IsCrossing) crossed.Add(p);
        });

        Assert.True(w.Faults.Count == 0, string.Join("\n", w.Faults.Take(12)));
        Assert.Equal(30, w.Traffic.Cars.Count);
        Assert.Equal(40, w.Crowd.People.Count(p => p.GameObject.ActiveSelf));
        // An empty Faults list says little unless cars did meet lamps, so a minimum of lit
        // junctions must have been driven into.
        Assert.True(w.RedChecks > 20, $"{w.RedChecks} cars drove into lit junctions");
        Assert.True(movedOffAfterRed.Count >= 3, $"{stoppedAtRed.Count} cars waited at red, {movedOffAfterRed.Count} went on after");
        Assert.True(crossed.Count >= 3 && w.LitCrossings >= 1, $"{crossed.Count} walkers crossed a road, {w.LitCrossings} at lamps");
        // The town holds 30 cars at the end, so more than 30 put down means that some were
        // replaced during the drive.
        Assert.True(w.Traffic.Spawned > 30 && w.Traffic.Despawned > 0, $"{w.Traffic.Spawned} put down, {w.Traffic.Despawned} taken away as the truck moved on");
    }

    [Fact]
    public void A_car_waits_at_its_stop_line_through_red_and_moves_off_on_green()
    {
        // Without other traffic there is no queue ahead of the car, so a stop can be put down to
        // the lamps.
        var w = new LivingTownWorld(density: TrafficDensity.None);
        var truck = w.Handler.SelectedTruck!.Transform.Position;
        // A lane into lit lamps, near the truck but not in its way.
        var lane = w.Traffic.Network!.Lanes
            .Where(l => l.Lights != null && l.Length > 30f)
            .OrderBy(l => Vector3.Distance(l.Points[^1], truck))
            .First(l => Vector3.Distance(l.Points[^1], truck) > 40f);
        var lamps = lane.Lights!;
        // Steps until red shows, for 3600 frames at most; running out of frames fails the test
        // instead of hanging it.
        Assert.True(w.Host.StepUntil(() => lamps.SignalFor(lane.LightArm) == TrafficSignal.Red, 60 * 60), "the lane's lamps turn red");
        // Starting 25 m short of the end gives the car room to brake, and the lane was picked
        // longer than 30 m so that this point lies on it.
        var car = w.Traffic.PlaceCar(lane, lane.Length - 25f);

        w.Run(6f);
        // Red has to last through the 6 s, or the standing car would prove nothing.
        Assert.Equal(TrafficSignal.Red, lamps.SignalFor(lane.LightArm));
        Assert.Same(lane, car.CurrentSegment);
        Assert.True(car.CurrentSpeed < 0.05f, $"waiting at red, at {car.CurrentSpeed:0.00} m/s");
        // Its front is at the line, within a couple of metres, and not over it.
        var front = car.Transform.Position + car.Transform.Forward * (car.Length / 2f);
        // Called for the out distance from the car's front to the line; the returned answer is
        // dropped.
        lamps.MustStop(front, car.Transform.Forward, 10f, out float toLine);
        Assert.InRange(toLine, 0f, 2.5f);

        Assert.True(w.Host.StepUntil(() => lamps.SignalFor(lane.LightArm) == TrafficSignal.Green, 30 * 60), "green comes");
        w.Run(4f);
        Assert.NotSame(lane, car.CurrentSegment);
        Assert.True(car.CurrentSpeed > 2f, $"moving off at {car.CurrentSpeed:0.0} m/s");
        Assert.Empty(w.Faults);
    }

    [Fact]
    public void The_truck_driven_into_the_river_opens_the_failed_dialog_and_its_health_stays()
    {
        var w = new LivingTownWorld(density: TrafficDensity.None);
        var town = w.Town;
        var rv = town.River;
        // An open stretch of the north bank: nothing solid between the road side and the water.
        float x = Enumerable.Range(0, 60).Select(i => -40f - i * 5f).First(cx =>
        {
            var strip = new OrientedRect(new Vector2(cx, rv.NorthBank - 7f), new Vector2(2.5f, 9f), 0f);
            // A place passes when it is over 12 m clear of the edge of each bridge deck, touches
            // no solid rectangle and has no solid prop within 6 m of the strip's centre. The
            // candidates run from x = −40 to −335 in steps of 5, and First throws if none passes.
            return !town.Bridges.Any(b => MathF.Abs(b.Deck.Center.X - cx) < b.Deck.Width / 2f + 12f) && !town.SolidRects().Any(strip.Overlaps) && !town.Props.Any(p => p.SolidRadius > 0f && Vector2.Distance(p.Position, new Vector2(cx, rv.NorthBank - 7f)) < 6f);
        });
        var truck = w.Handler.SelectedTruck!;
        var body = truck.GetComponent<Rigidbody>()!;
        // Facing south, towards the river, 14 m from the bank's top.
        truck.Transform.SetPositionAndRotation(new Vector3(x, 1.2f, rv.NorthBank - 14f), MathX.Euler(0, 180, 0));
        // Clears any speed the body had, so the run to the bank starts from rest.
        body.Velocity = Vector3.Zero;
        var driven = truck.GetComponent<VehicleController>()!;
        // The lambda works as a speed limiter: 0.7 throttle below 25 km/h and none from there on,
        // with the steering held straight.
        VehicleControl.For(w.Host.Engine).Source = new DelegateInputSource(() => new VehicleInput(0f, driven.SpeedKmh < 25f ? 0.7f : 0f, 0f, false));

        Assert.True(w.Host.StepUntil(() => w.Handler.missionFailedDialog!.ActiveSelf, 20 * 60), $"the failed dialog opens (truck at {truck.Transform.Position}, x {x}, water layer {w.Host.Scene.FindWithTag("Water")?.Layer}, mask {truck.GetComponent<VehiclePhysics>()?.GroundMask})");
        // Z grows towards the river: the truck began at NorthBank − 14, so a Z beyond NorthBank
        // means it has left the bank.
        Assert.True(truck.Transform.Position.Z > rv.NorthBank, "the truck is in the river's channel");
        Assert.Equal(1f, w.Handler.truckHealth);
    }

    [Fact]
    public void A_rammed_car_is_thrown_and_a_knocked_down_walker_is_replaced_out_of_sight()
    {
        var w = new LivingTownWorld(density: TrafficDensity.Light);
        var truck = w.Handler.SelectedTruck!;
        var fwd = truck.Transform.Forward;
        // A car standing in the truck's lane 20 m ahead, held there by a car-free lane of its own.
        var lane = w.Traffic.Network!.Lanes.OrderBy(l => DistanceToLane(l, truck.Transform.Position + fwd * 20f)).First();
        // Projects the point 20 m ahead onto the straight line between the lane's ends and keeps
        // it 3 m clear of both. On a 50 m lane a projection of 55 becomes 47. The lane must be at
        // least 6 m long, since Math.Clamp throws when the minimum exceeds the maximum.
        float s = Math.Clamp(Vector3.Dot(truck.Transform.Position + fwd * 20f - lane.Points[0], Vector3.Normalize(lane.Points[^1] - lane.Points[0])), 3f, lane.Length - 3f);
        var car = w.Traffic.PlaceCar(lane, s, cruise: 0f);
        var carStart = car.Transform.Position;
        var driven = truck.GetComponent<VehicleController>()!;
        VehicleControl.For(w.Host.Engine).Source = new DelegateInputSource(() => new VehicleInput(0f, driven.SpeedKmh < 30f ? 0.8f : 0f, 0f, false));
        Assert.True(w.Host.StepUntil(() => car.IsKnocked, 15 * 60), "the truck rams the car");
        // StepUntil stops as soon as the car counts as knocked; the extra 90 frames give it time
        // to travel the metre checked next.
        w.Host.Step(90);
        Assert.True(Vector3.Distance(car.Transform.Position, carStart) > 1f, "the car was shoved");

        var walker = w.Crowd.People.First(p => p.GameObject.ActiveSelf && !p.IsKnocked);
        // The walker is moved by hand rather than struck; the crowd then has 8 s to bring it back.
        walker.Transform.Position = TruckController.OutOfTheWorld;
        w.Run(8f);
        Assert.True(w.Crowd.Replaced >= 1);
        Assert.True(walker.GameObject.ActiveSelf && !walker.IsKnocked, "the walker is back");
        var at = walker.Transform.Position;
        // A squared length below 1e6 is less than 1000 m from the origin, which rules out a walker
        // still lying far outside the town.
        Assert.True(at.LengthSquared() < 1e6f, $"back in town at {at}");
        // Distance on the ground only, with height left out, from the traffic object's position:
        // near enough to matter, but not right beside it.
        Assert.InRange(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(w.Traffic.Transform.Position.X, w.Traffic.Transform.Position.Z)), 20f, 175f);
    }

    [Fact]
    public void A_car_stuck_behind_the_standing_truck_keeps_its_distance_and_honks()
    {
        var w = new LivingTownWorld(density: TrafficDensity.None);
        var truck = w.Handler.SelectedTruck!.Transform;
        // A dot product above 0.95 keeps lanes within about 18° of the truck's heading, so the
        // oncoming lane is not picked even if it is nearer.
        var lane = w.Traffic.Network!.Lanes
            .Where(l => Vector3.Dot(Vector3.Normalize(l.Points[^1] - l.Points[0]), truck.Forward) > 0.95f)
            .OrderBy(l => DistanceToLane(l, truck.Position)).First();
        float truckAlong = Vector3.Dot(truck.Position - lane.Points[0], Vector3.Normalize(lane.Points[^1] - lane.Points[0]));
        // 35 m behind the truck, back along the lanes that lead to its own.
        float back = 35f - truckAlong;
        var at = lane;
        // Walks back one segment at a time until the remaining distance is used up. With the truck
        // 20 m along its lane, 15 m remain; predecessors of 12 m and 10 m leave 3 and then −7, so
        // the car goes 7 m along the second: 3 + 12 + 20 = 35. A truck already 35 m along skips
        // the loop.
        while (back > 0f)
        {
            at = w.Traffic.Network.Segments.First(sg => sg.Next.Contains(at));
            back -= at.Length;
        }
        var car = w.Traffic.PlaceCar(at, -back);
        Assert.False(at.IsConnection, "put down on a lane");

        // Runs 5 s past the honking delay, as the car first has to drive up and stop before its
        // wait can begin.
        w.Run(TrafficSpawner.HonkAfter + 5f);
        Assert.True(car.CurrentSpeed < 0.05f, "it waits");
        // The farthest reach of the solid boxes behind the truck's origin: each box centre is
        // projected onto the backward direction and half its length added. This takes the boxes to
        // be in line with the truck.
        var rear = w.Handler.SelectedTruck.GetComponentsInChildren<BoxCollider>().Where(b => !b.IsTrigger)
            .Max(b => Vector3.Dot(b.Transform.TransformPoint(b.Center) - truck.Position, -truck.Forward) + b.Size.Z / 2f);
        // The distance between the two origins minus half the car and the truck's rear reach
        // leaves the free space: 12 m apart with a 4 m car and a reach of 6 gives 4.
        float gap = Vector3.Distance(car.Transform.Position, truck.Position) - car.Length / 2f - rear;
        Assert.True(gap is > 1f and < 6f, $"gap {gap:0.00}: car {car.Transform.Position} on {car.CurrentSegment?.Id} ({car.Along:0.0}), truck {truck.Position} fwd {truck.Forward}, rear {rear:0.00}, lane {lane.Id} from {at.Id}");
        Assert.True(w.Traffic.Honks >= 1, "it honks");
    }

    [Fact]
    public void The_minimap_follows_the_truck_and_points_to_the_checkpoint()
    {
        var w = new LivingTownWorld(density: TrafficDensity.None);
        w.Host.Step(2);
        var truck = w.Handler.SelectedTruck!.Transform;
        var view = w.Host.FindFirst<MinimapView>()!;
        Assert.Same(truck, view.Follow!.Target);
        var map = view.Transform.Position;
        Assert.Equal(truck.Position.X, map.X, 0.01f);
        Assert.Equal(truck.Position.Z, map.Z, 0.01f);
        var dot = view.Picture!.Transform.Find("Map target")!;
        Assert.True(dot.GameObject.ActiveSelf, "the target shows");
        var toGoal = w.Handler.checkPoint!.Transform.Position - truck.Position;
        var at = dot.GameObject.GetComponent<UIRect>()!.AnchoredPosition;
        // North up: the dot lies the same way from the map's middle as the checkpoint from the truck.
        Assert.True(MathF.Sign(at.X) == MathF.Sign(toGoal.X) || MathF.Abs(toGoal.X) < 2f, $"{at} for {toGoal}");
        // World Z is compared with the map's Y. Below 2 m of difference the sign is not checked,
        // since it can tip either way near zero.
        Assert.True(MathF.Sign(at.Y) == MathF.Sign(toGoal.Z) || MathF.Abs(toGoal.Z) < 2f, $"{at} for {toGoal}");
        // The checkpoint may lie beyond the area shown, yet the dot must stay within half the
        // picture's width of the middle.
        Assert.True(MathF.Max(MathF.Abs(at.X), MathF.Abs(at.Y)) <= view.Picture.SizeDelta.X / 2f, "inside the map");
    }

    [Fact]
    public void In_car_transport_the_minimap_follows_the_car_being_driven()
    {
        var w = new LivingTownWorld(mission: 2, density: TrafficDensity.None);
        w.Host.Step(2);
        var view = w.Host.FindFirst<MinimapView>()!;
        // In this mission the followed target is the player's current vehicle, where the test
        // above expects the selected truck.
        var car = VehicleControl.For(w.Host.Engine).PlayerVehicle!;
        Assert.Same(car.Transform, view.Follow!.Target);
        Assert.True(view.Picture!.Transform.Find("Map target")!.GameObject.ActiveSelf, "the bay shows");
    }

    /// <summary>
    /// Distance from p to the straight line between the lane's first and last points; bends between
    /// them are ignored. Clamping t to 0..1 measures to the nearer end when p lies beyond it: for a
    /// lane from x = 0 to 10 and p at x = 13, z = 4, t is cut from 1.3 to 1 and the result is 5.
    /// The two ends must differ, because their squared distance is the divisor.
    /// </summary>
    private static float DistanceToLane(TrafficSegment l, Vector3 p)
    {
        var a = l.Points[0];
        var b = l.Points[^1];
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(a + ab * t, p);
    }

    [Theory]
    [InlineData("none", TrafficDensity.None, 0, 0)]
    [InlineData("Light", TrafficDensity.Light, 10, 15)]
    [InlineData(" normal ", TrafficDensity.Normal, 20, 28)]
    [InlineData("BUSY", TrafficDensity.Busy, 30, 40)]
    public void Densities_read_from_their_names(string text, TrafficDensity expected, int cars, int people)
    {
        // The rows show that case and surrounding spaces do not matter: " normal " and "BUSY" are
        // both accepted.
        Assert.True(TrafficSettings.TryParse(text, out var d));
        Assert.Equal(expected, d);
        Assert.Equal(cars, TrafficSettings.CarsFor(d));
        Assert.Equal(people, TrafficSettings.PedestriansFor(d));
    }

    /// <summary>
    /// Null and empty text give false instead of throwing. The "2" row matters because
    /// Enum.TryParse on its own accepts numbers.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("2")]
    [InlineData("heavy")]
    public void Anything_else_is_no_density(string? text) => Assert.False(TrafficSettings.TryParse(text, out _));
}
