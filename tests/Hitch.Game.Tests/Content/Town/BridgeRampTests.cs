/*
 * Drives trucks, trailers, cars, pedestrians and traffic over the bridges of the generated town
 * and measures how well they keep to the surface. BridgeRampTests builds its rigs with
 * NorthboundAt and steers them through InputOverride inside Rig.RunUntil, while the walker and
 * traffic tests step their host with a callback that gathers the worst deviation. North is -Z
 * throughout, so a deck's MinZ is its northern end. The same town plan builds the scene and
 * supplies the expected heights and slopes.
 */
using System.Numerics;
using Hitch.Game.Content;
using Hitch.Game.Content.Town;
using Hitch.Game.Content.Vehicles;
using Hitch.Game.Tests.GameState;
using Hitch.Game.Tests.World;
using Hitch.Game.World;
using Hitch.Platform;
using Hitch.Platform.Hosting;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;
using Xunit.Abstractions;

namespace Hitch.Game.Tests.Content.Town;

/// <summary>
/// Rigs and traffic on the town's own bridge ramps, real physics: let go of the pedals rolling down a ramp and the rig
/// stops and stays; back a trailer up one with the wheel straight and it keeps its line; a traffic car keeps to the
/// deck all the way over.
/// </summary>
public class BridgeRampTests(ITestOutputHelper output)
{
    /// <summary>
    /// Built once and shared by the tests of this class, both to build the scene and to look up
    /// heights, so the two cannot disagree.
    /// </summary>
    private static readonly TownLayout Plan = TownPlan.Create();

    /// <summary>Bridge Street's bridge and the x of its northbound lane.</summary>
    private static (Bridge Bridge, float LaneX) Ramp()
    {
        var br = Plan.Bridges.First(b => Plan.Roads[b.Road].Kind == RoadKind.Street);
        var road = Plan.Roads[br.Road];
        return (br, road.From.X + road.KerbLaneOffset);
    }

    public enum Driven { Truck, TruckAndTrailer, Car }

    /// <summary>
    /// Bundles the host with the vehicle under test; Trailer is null unless the rig was built as
    /// TruckAndTrailer.
    /// </summary>
    private sealed class Rig(HeadlessHost host, VehicleController truck, TrailerBehaviour? trailer)
    {
        public HeadlessHost Host { get; } = host;
        public VehicleController Truck { get; } = truck;
        public TrailerBehaviour? Trailer { get; } = trailer;
        public float Time => Host.Engine.Time.Time;

        /// <summary>
        /// Steps until the condition holds or maxSeconds of game time have passed, and returns the
        /// time taken. Running out of time is not an error: a result near maxSeconds tells the
        /// caller. The step count is just a far-off upper limit.
        /// </summary>
        public float RunUntil(Func<bool> until, float maxSeconds)
        {
            float t0 = Time;
            Host.StepUntil(() => until() || Time - t0 >= maxSeconds, 1_000_000);
            return Time - t0;
        }
    }

    /// <summary>
    /// The town with a truck (and a trailer coupled behind it), or a car, in the northbound lane at <paramref name="z"/>,
    /// facing north: on the north ramp that is downhill. Settled, pedals released.
    /// </summary>
    private static Rig NorthboundAt(float z, Driven driven, float laneX)
    {
        var host = new HeadlessHost(e => e.Scenes.Register("town", s => TownScene.Build(s, Plan)));
        VehicleControl.For(host.Engine).IsGamePlay = static () => true;
        host.Load("town");
        PhysicsWorld.For(host.Engine).Deterministic = true;
        var at = new Vector2(laneX, z);
        // The slope is the rise per metre towards +Z, so driving north at a slope of 0.1 loses 0.1
        // m per metre. The rotation tilts the vehicle to match, so it starts with its wheels
        // parallel to the ramp.
        float slope = Ramp().Bridge.SlopeAt(z);
        var rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(0, -slope, -1)));
        var root = host.Scene.CreateObject(driven == Driven.Car ? "Car" : "Truck");
        // Placed 0.1 m above the ground, so that it drops onto its wheels instead of starting
        // inside the surface.
        root.Transform.SetPositionAndRotation(new Vector3(at.X, Plan.GroundHeight(at) + 0.1f, at.Y), rotation);
        VehicleController truck = driven == Driven.Car
            ? VehicleFactory.BuildCar(root, HandlingPresets.Cars[1], rearDrive: false)
            : VehicleFactory.BuildTruck(root, HandlingPresets.TruckAt(3));
        // The override keeps the pedals released while the rig settles; tests replace it to drive.
        truck.InputOverride = VehicleInput.None;
        TrailerBehaviour? trailer = null;
        if (driven == Driven.TruckAndTrailer)
        {
            var connector = root.Transform.Find("Connector")!;
            var trailerRoot = host.Scene.CreateObject("Trailer");
            // The trailer is placed at the truck's connector with the same tilt, and both get two
            // steps of physics before they are coupled.
            trailerRoot.Transform.SetPositionAndRotation(connector.Position + new Vector3(0, 0.02f, 0), rotation);
            trailer = VehicleFactory.BuildTrailer(trailerRoot);
            host.Step(2);
            trailer.CoupleTo(connector);
            // Tells the vehicle control about the trailer, which was coupled directly here and not
            // through the game's own mission logic.
            VehicleControl.For(host.Engine).IsTrailerAttached = () => true;
        }
        host.Step(120);
        return new Rig(host, truck, trailer);
    }

    [Theory]
    [InlineData(5f, Driven.Truck)]
    [InlineData(10f, Driven.Truck)]
    [InlineData(5f, Driven.TruckAndTrailer)]
    [InlineData(10f, Driven.TruckAndTrailer)]
    [InlineData(5f, Driven.Car)]
    [InlineData(10f, Driven.Car)]
    public void Letting_go_of_the_pedals_rolling_down_a_ramp_stops_the_vehicle_and_it_holds(float kmh, Driven driven)
    {
        var (bridge, laneX) = Ramp();
        // Near the crest, so that the rig gets up to speed and stops on the ramp's even slope.
        var rig = NorthboundAt(bridge.Deck.MinZ + bridge.RampLength - 6f, driven, laneX);
        var truck = rig.Truck;
        float steady = 0f;
        rig.RunUntil(() =>
        {
            // A simple speed controller: at 3 km/h with 5 wanted, the error of 2 gives throttle
            // 0.6; at 7 the error of -2 gives brake 0.4. Up to 1 km/h too fast it just lets the
            // vehicle roll.
            float err = kmh - truck.SpeedKmh;
            truck.InputOverride = new VehicleInput(0, Math.Clamp(err * 0.3f, 0f, 1f), err < -1f ? Math.Clamp(-err * 0.2f, 0f, 1f) : 0f, false);
            // Counts the time spent within 0.3 km/h of the target without a break; one frame
            // outside starts it again, so merely passing through the speed is not enough.
            steady = MathF.Abs(err) < 0.3f ? steady + rig.Host.FrameSeconds : 0f;
            return steady > 1f;
        }, 20f);
        Assert.True(steady > 1f, $"rolling down at {kmh} km/h ({truck.SpeedKmh:F1})");
        truck.InputOverride = VehicleInput.None;
        float fastest = 0f;
        float took = rig.RunUntil(() =>
        {
            fastest = MathF.Max(fastest, truck.SpeedKmh);
            return MathF.Abs(truck.SpeedKmh) < 0.05f;
        }, 30f);
        var stop = truck.Transform.Position;
        // The condition is never true, so the full ten seconds pass and any creeping adds up.
        rig.RunUntil(() => false, 10f);
        float crept = Vector3.Distance(stop, truck.Transform.Position);
        float slope = bridge.SlopeAt(stop.Z) * 100f;
        output.WriteLine($"{kmh} km/h, {driven}: stopped after {took:F1} s at z {stop.Z:F1} on {slope:F1} % (at most {fastest:F1} km/h), then moved {crept * 100:F1} cm in 10 s");
        // A vehicle that had rolled off onto level ground would stop and hold anyway, so the place
        // where it stopped must itself be steep.
        Assert.True(slope > 5f, $"stopped on the ramp's slope ({slope:F1} % at z {stop.Z:F1})");
        Assert.True(took < 8f, $"stopped ({truck.SpeedKmh:F1} km/h after {took:F1} s)");
        Assert.True(fastest <= kmh + 0.5f, $"never ran away ({fastest:F1} km/h)");
        Assert.True(crept < 0.05f, $"held ({crept:F2} m in 10 s)");
    }

    [Fact]
    public void A_trailer_backed_up_a_ramp_with_the_wheel_straight_holds_its_line_as_on_flat_ground()
    {
        var (bridge, laneX) = Ramp();
        (float Angle, float Aside, float Climbed) Backed(float z)
        {
            // Each call builds its own town and rig, so the flat run and the ramp run start from
            // the same state.
            var rig = NorthboundAt(z, Driven.TruckAndTrailer, laneX);
            var trailer = rig.Trailer!;
            float y0 = trailer.Transform.Position.Y;
            // The brake key held: it stops, then backs, the trailer leading; the wheel left straight.
            rig.RunUntil(() =>
            {
                rig.Truck.InputOverride = new VehicleInput(0, 0, 1, false) { DigitalSteer = true };
                return false;
            }, 10f);
            // The angle at the coupling, where a jackknife would show. DeltaAngle takes the
            // difference, as headings near 180 and -180 degrees are close together though their
            // numbers are not.
            float angle = MathF.Abs(MathX.DeltaAngle(Yaw(rig.Truck.Transform), Yaw(trailer.Transform)));
            float aside = MathF.Abs(trailer.Transform.Position.X - laneX);
            float climbed = trailer.Transform.Position.Y - y0;
            output.WriteLine($"from z {z}: {angle:F2}° between truck and trailer, trailer {aside:F2} m off the lane, {climbed:F2} m up after 10 s, backing at {-rig.Truck.SpeedKmh:F1} km/h");
            // Speed is negative in reverse. A rig that stayed put would keep its line trivially,
            // so it must really be backing.
            Assert.True(rig.Truck.SpeedKmh < -4f, $"backing ({rig.Truck.SpeedKmh:F1} km/h)");
            return (angle, aside, climbed);
        }
        // On the flat street north of the bridge, and from the foot of the north ramp up it.
        var flat = Backed(60f);
        var up = Backed(bridge.Deck.MinZ + 1f);
        Assert.True(up.Climbed > 0.8f, $"climbed the ramp ({up.Climbed:F2} m)");
        // The flat run serves as the yardstick: the ramp may add at most half a degree to it, and
        // 2 degrees is the limit in any case.
        Assert.True(up.Angle < 2f && up.Angle < flat.Angle + 0.5f, $"{up.Angle:F1}° on the ramp ({flat.Angle:F1}° on flat ground)");
        Assert.True(up.Aside < 0.5f, $"the trailer kept to its lane ({up.Aside:F2} m off)");
    }

    [Fact]
    public void Trailer_missions_tow_over_a_bridge_and_every_car_is_driven_up_the_car_parks_ramp()
    {
        var sites = MissionSites.For(Plan);
        // A mission counts when some point of its driving line to the parking place lies where the
        // plan rises over 1 m, which means up on a bridge and not just at its foot.
        var towedOver = sites.TrailerMissions
            .Where(m => sites.DrivingLine(m.ToParking).Any(p => Plan.Rise(new Vector2(p.X, p.Z)) > 1f))
            .Select(m => m.Mission).ToList();
        output.WriteLine($"trailer missions towing over a bridge: {string.Join(", ", towedOver)}");
        Assert.NotEmpty(towedOver);
        foreach (var m in sites.CarTransportMissions)
            Assert.All(m.Bays, b => Assert.True(b.Position.Y - m.CarStart.Position.Y > 0.3f, $"mission {m.Mission}: a bay at {b.Position} on the upper level"));
    }

    /// <summary>
    /// Heading in degrees, 0 when facing north (-Z): facing -X gives 90, facing +X gives -90.
    /// </summary>
    private static float Yaw(Transform t) => MathF.Atan2(-t.Forward.X, -t.Forward.Z) * MathX.Rad2Deg;
}

/// <summary>People walking over the bridges keep to the walkways' surface, up and down the ramps.</summary>
public class BridgeWalkerTests(ITestOutputHelper output)
{
    [Fact]
    public void Walkers_on_a_bridge_walk_on_its_walkways_up_and_down_the_ramps()
    {
        var plan = TownPlan.Create();
        var br = plan.Bridges.First(b => plan.Roads[b.Road].Kind == RoadKind.Street);
        // Filled in by the scene's builder, which runs at Load, so it is null until then.
        PedestrianCrowd? crowd = null;
        var host = new HeadlessHost(e => e.Scenes.Register("town", s =>
        {
            TownScene.Build(s, plan);
            var go = s.CreateObject("Crowd");
            go.Transform.Position = new Vector3(br.Deck.Center.X, 0f, br.Deck.Center.Y);
            crowd = go.AddComponent<PedestrianCrowd>();
            crowd.Town = plan;
            crowd.MaxPeople = 40;
        }));
        host.Engine.Random = new Random(5);
        host.Load("town");
        PhysicsWorld.For(host.Engine).Deterministic = true;
        int onRamps = 0;
        float worst = 0f, highest = 0f;
        string where = "";
        host.StepUntil(() =>
        {
            foreach (var p in crowd!.People)
            {
                if (!p.GameObject.ActiveSelf || p.IsKnocked) continue;
                var at = p.Transform.Position;
                var flat = new Vector2(at.X, at.Z);
                // Leaves the walkways: points on the deck that are not part of the roadway.
                if (!br.Deck.Contains(flat) || plan.Roads[br.Road].Area.Contains(flat)) continue;
                onRamps++;
                float off = MathF.Abs(at.Y - plan.GroundHeight(flat));
                // Must come before worst is updated, or the description would never be stored.
                if (off > worst) where = $"{p.GameObject.Name} at {at}, ground {plan.GroundHeight(flat):F3}, walk {p.Walk}, crossing {p.IsCrossing}, waiting {p.IsWaiting}, t {host.Engine.Time.Time:F2}";
                worst = MathF.Max(worst, off);
                highest = MathF.Max(highest, at.Y);
            }
            // Never ends early, so all 5400 steps are watched, 90 seconds' worth.
            return false;
        }, 90 * 60);
        output.WriteLine($"{onRamps} walker-frames on the walkways, highest {highest:F2} m, worst {worst * 100:F1} cm off the surface ({where})");
        // Without this, a crowd that never set foot on the bridge would pass with a worst
        // deviation of 0.
        Assert.True(onRamps > 1000, $"people walked over the bridge ({onRamps} walker-frames)");
        Assert.True(highest > br.Top, $"over the crest ({highest:F2} m)");
        Assert.True(worst < 0.03f, $"on the walkway ({worst * 100:F1} cm off)");
    }
}

/// <summary>Traffic over a bridge, in the gameplay scene: cars keep to the deck's surface and lean with its ramps.</summary>
[Collection(SharedStateCollection.Name)]
public class BridgeTrafficTests(ITestOutputHelper output)
{
    [Fact]
    public void A_traffic_car_crossing_a_bridge_keeps_to_the_deck_and_pitches_with_its_ramps()
    {
        var w = new LivingTownWorld(mission: 7, density: TrafficDensity.None);
        var town = w.Town;
        var br = town.Bridges.First(b => town.Roads[b.Road].Kind == RoadKind.Street);
        // The northbound lane that runs up the south ramp.
        var lane = w.Traffic.Network!.Lanes
            .Where(l => l.Points[^1].Z < l.Points[0].Z && l.Points.Any(p => br.Deck.Contains(new Vector2(p.X, p.Z))))
            .OrderByDescending(l => l.Points[0].Z).First();
        var car = w.Traffic.PlaceCar(lane, 1f, cruise: 9f);
        float worstHeight = 0f, worstPitch = 0f, highest = float.MinValue;
        int onDeck = 0;
        bool over = w.Host.StepUntil(() =>
        {
            var p = car.Transform.Position;
            var plan = new Vector2(p.X, p.Z);
            if (br.Deck.Contains(plan))
            {
                onDeck++;
                worstHeight = MathF.Max(worstHeight, MathF.Abs(p.Y - town.GroundHeight(plan)));
                // Facing north, the car's nose climbs where the deck falls towards +Z.
                float pitch = MathF.Asin(car.Transform.Forward.Y) * MathX.Rad2Deg;
                float want = MathF.Atan(-br.SlopeAt(p.Z)) * MathX.Rad2Deg;
                worstPitch = MathF.Max(worstPitch, MathF.Abs(pitch - want));
                highest = MathF.Max(highest, p.Y);
            }
            // Ends 5 m beyond the northern end; StepUntil's result then tells a completed crossing
            // from a run that timed out.
            return p.Z < br.Deck.MinZ - 5f;
        }, 60 * 60);
        output.WriteLine($"{onDeck} frames on the bridge, highest {highest:F2} m, worst height off the deck {worstHeight * 100:F1} cm, worst pitch off {worstPitch:F2}°");
        Assert.True(over, $"the car crossed the bridge (at {car.Transform.Position})");
        Assert.True(highest > br.Top - 0.05f, $"it went over the crest ({highest:F2} m)");
        Assert.True(worstHeight < 0.03f, $"kept to the deck ({worstHeight * 100:F1} cm off)");
        Assert.True(worstPitch < 1f, $"pitched with the ramp ({worstPitch:F2}° off)");
    }

    [Fact]
    public void The_map_camera_keeps_its_height_while_the_truck_drives_over_a_bridge()
    {
        // The renderer keeps its picture of the town for the map only while the map camera's height stays the same.
        var w = new LivingTownWorld(mission: 7, density: TrafficDensity.None, autoplay: true);
        var truck = w.Handler.SelectedTruck!;
        var map = w.Host.FindFirst<TopDownFollow>()!;
        // Starting from the opposite extremes, the first frame sets both values.
        float lowest = float.MaxValue, highest = float.MinValue;
        bool over = w.Host.StepUntil(() =>
        {
            lowest = MathF.Min(lowest, map.Transform.Position.Y);
            highest = MathF.Max(highest, map.Transform.Position.Y);
            // Stops once the truck is clearly up on the bridge, by which time a camera that
            // followed its height would have moved far more than the centimetre allowed.
            return truck.Transform.Position.Y > 1.5f;
        }, 90 * 60);
        Assert.True(over, $"the truck drove up onto the bridge (at {truck.Transform.Position})");
        Assert.True(highest - lowest < 0.01f, $"the map camera moved from {lowest:F2} to {highest:F2} m up");
    }
}
