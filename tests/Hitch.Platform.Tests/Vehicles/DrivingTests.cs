/*
 * Drives complete vehicles through the physics simulation and judges the outcome by physical
 * limits such as speed, tilt and distance. A test places vehicles with VehicleFixture, lets them
 * settle, then steers them with an Autopilot or a fixed InputOverride while RunUntil steps the
 * world. The predicates given to RunUntil also record the worst values seen on the way, so they
 * have side effects and must run on every check. RunUntil returns on a timeout as well, so the
 * tests assert the outcome afterwards. Vehicles without yaw face −z, which puts whatever follows
 * them at +z.
 */
using System.Numerics;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;
using Hitch.Platform.Tests.Physics;
using Hitch.Platform.Vehicles;
using Xunit.Abstractions;

namespace Hitch.Platform.Tests.Vehicles;

/// <summary>Whole vehicles driven headless on flat ground by the autopilot, through the player's controls.</summary>
public class DrivingTests(ITestOutputHelper output)
{
    /// <summary>
    /// Waypoints on an arc in the ground plane, angles measured from +x towards +z. The loop starts
    /// at 1, so the start point is left out and the route must already contain it; the end point is
    /// included. A negative sweep runs the other way round.
    /// </summary>
    private static List<Vector3> Circle(Vector3 center, float radius, float startDeg, float sweepDeg, int steps)
    {
        var list = new List<Vector3>();
        for (int i = 1; i <= steps; i++)
        {
            float a = (startDeg + sweepDeg * i / steps) * MathX.Deg2Rad;
            list.Add(center + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radius);
        }
        return list;
    }

    [Fact]
    public void A_truck_drives_a_figure_eight_at_40_kmh_and_stays_upright()
    {
        var f = new VehicleFixture(meshGround: true);
        const float r = 45f;
        // Start at the crossing heading −z, loop right around (r, 0), then left around (−r, 0).
        var truck = f.Truck(new Vector3(0, 0.1f, 60f));
        var route = new List<Vector3> { new(0, 0, 20), new(0, 0, 0) };
        // Both loops start and end at the crossing and leave it towards −z: the first point at 190
        // degrees is about (0.7, 0, -7.8), and its mirror image opens the second loop. The truck
        // therefore meets no kink when it changes loops.
        route.AddRange(Circle(new Vector3(r, 0, 0), r, 180f, 360f, 36));
        route.AddRange(Circle(new Vector3(-r, 0, 0), r, 0f, -360f, 36));
        route.Add(new Vector3(0, 0, -30));
        var pilot = new GameObject(f.Scene, "Pilot").AddComponent<Autopilot>();
        // 40 km/h is 11.1 m/s, which on a 45 m radius needs 11.1² / 45 = 2.7 m/s², so this value
        // leaves room for the cruising speed.
        pilot.LateralAcceleration = 3.2f;
        pilot.Drive(route, cruiseKmh: 40f);

        float minUp = 1f, maxSpeed = 0f, loopSpeedSum = 0f;
        int loopSamples = 0;
        float t = f.RunUntil(() =>
        {
            // The y component of the up vector is the cosine of the tilt: 1 is level, and the 0.95
            // asserted below is about 18 degrees.
            minUp = MathF.Min(minUp, truck.Transform.Up.Y);
            maxSpeed = MathF.Max(maxSpeed, truck.SpeedKmh);
            // The route has 75 points, so targets 5 to 72 count. That leaves out the run-in from
            // standstill and the final approach, which would pull the mean down.
            if (pilot.NextTarget > 4 && pilot.NextTarget < route.Count - 2) { loopSpeedSum += truck.SpeedKmh; loopSamples++; }
            return pilot.Arrived;
        }, 120f);
        float loopSpeed = loopSpeedSum / loopSamples;
        output.WriteLine($"{t:F1} s, mean speed on the loops {loopSpeed:F1} km/h, top {maxSpeed:F1}, lowest up {minUp:F3}, end {truck.Transform.Position}");
        Assert.True(pilot.Arrived, "the truck finished the figure eight");
        Assert.InRange(loopSpeed, 36f, 44f);
        Assert.True(minUp > 0.95f, $"stayed upright (lowest up {minUp})");
    }

    [Fact]
    public void A_coupled_trailer_follows_through_a_junction_turn_at_30_kmh_without_rolling_and_the_pin_holds()
    {
        var f = new VehicleFixture(meshGround: true);
        var truck = f.Truck(new Vector3(0, 0.05f, 0));
        var trailer = f.Trailer(new Vector3(0, VehicleFactory.CouplingHeight, VehicleFactory.CouplingBehind));
        // Both bodies come to rest on their own before being joined, and the pair gets the same
        // time afterwards, so spawn movement does not enter the pin measurement.
        f.Seconds(0.5f);
        f.Couple(truck, trailer);
        f.Seconds(0.5f);
        var joint = trailer.GetComponent<ConfigurableJoint>()!;
        Assert.True(joint.IsJoined);

        // 120 m straight, a right-angle turn to the right of radius 20 m, 80 m straight.
        var route = new List<Vector3>();
        for (int z = 10; z <= 120; z += 10) route.Add(new Vector3(0, 0, -z));
        // The arc runs from (0, 0, -120) to (20, 0, -140) in steps of 10 degrees, joining the
        // straight along −z to the one along +x.
        route.AddRange(Circle(new Vector3(20, 0, -120), 20f, 180f, 90f, 9));
        for (int x = 30; x <= 110; x += 10) route.Add(new Vector3(x, 0, -140));
        var pilot = new GameObject(f.Scene, "Pilot").AddComponent<Autopilot>();
        // 30 km/h is 8.33 m/s, and 8.33² / 20 = 3.47 m/s² in the turn, just under this value. A
        // lower one or a tighter arc would conflict with the 27 km/h asserted below.
        pilot.LateralAcceleration = 3.6f;
        pilot.Drive(route, cruiseKmh: 30f);

        float worstPin = 0f, trailerMinUp = 1f, turnSpeedMin = float.MaxValue;
        float t = f.RunUntil(() =>
        {
            // The two anchors are the same pin seen from each body, so their distance is how far
            // the joint has been pulled apart.
            worstPin = MathF.Max(worstPin, Vector3.Distance(joint.WorldAnchor, joint.ConnectedWorldAnchor));
            trailerMinUp = MathF.Min(trailerMinUp, trailer.Transform.Up.Y);
            var p = truck.Transform.Position;
            // Limits the minimum to the junction, from 10 m before the arc until x = 15, so that
            // the start from standstill is not counted.
            if (p.Z < -110 && p.X < 15) turnSpeedMin = MathF.Min(turnSpeedMin, truck.SpeedKmh);
            return pilot.Arrived;
        }, 120f);
        output.WriteLine($"{t:F1} s, slowest in the turn {turnSpeedMin:F1} km/h, pin off by at most {worstPin * 100:F2} cm, trailer lowest up {trailerMinUp:F3}");
        Assert.True(pilot.Arrived);
        Assert.True(turnSpeedMin >= 27f, $"took the turn at about 30 km/h ({turnSpeedMin:F1})");
        Assert.True(worstPin < 0.05f, $"the kingpin stayed on the coupling point ({worstPin:F3} m)");
        Assert.True(trailerMinUp > 0.9f, $"the trailer did not roll ({trailerMinUp:F3})");
        Assert.Same(truck.Transform, trailer.Transform.Parent);
    }

    [Fact]
    public void A_truck_backs_onto_the_kingpin_and_the_coupling_point_sees_one_enter()
    {
        var f = new VehicleFixture(meshGround: true);
        // The pin lies 0.4 m to the side and the truck is yawed by 2 degrees, so reversing in a
        // straight line is not enough and the pilot has to steer.
        var trailer = f.Trailer(new Vector3(0.4f, VehicleFactory.CouplingHeight, 0));
        var truck = f.Truck(new Vector3(0, 0.05f, -14f), yawDegrees: 2f);
        var connector = truck.Transform.Find("Connector")!;
        var rec = connector.GameObject.AddComponent<Recorder>();
        f.Seconds(1f);
        // Read after the settling second, so the path leads to where the pin came to rest and not
        // to where it was spawned.
        var pin = trailer.Transform.Position;
        var pilot = new GameObject(f.Scene, "Pilot").AddComponent<Autopilot>();
        pilot.ArriveRadius = 0.15f;
        // The path is followed by the connector, not the truck's origin. The first point, 6 m in
        // front of the pin, lines the truck up before the last stretch.
        pilot.Reverse(new[] { pin + new Vector3(0, 0, -6), pin }, connector);
        f.RunUntil(() => pilot.Arrived, 60f);
        f.Seconds(1f);
        // Height is dropped because only the position over the ground counts here.
        float miss = Vector3.Distance(connector.Position with { Y = 0 }, pin with { Y = 0 });
        output.WriteLine($"connector {connector.Position}, pin {pin}, miss {miss:F2} m; {string.Join("; ", rec.Lines)}");
        Assert.True(pilot.Arrived);
        // The filter keeps each line naming the connector, so a second enter or an exit during the
        // extra second would fail the test too.
        Assert.Equal(new[] { "enter Kingpin:TrailerConnector" }, rec.Lines.Where(l => l.Contains("TrailerConnector")));
        Assert.True(miss < 0.35f, $"the coupling point reached the pin ({miss:F2} m)");
    }

    [Fact]
    public void A_body_with_every_axis_frozen_does_not_move_when_a_truck_rams_it()
    {
        var f = new VehicleFixture();
        var block = f.Physics.DynamicBox("Transporter", new Vector3(0, 1.5f, -30), new Vector3(3, 3, 12), 6000);
        f.Seconds(1f);
        var rb = block.GetComponent<Rigidbody>()!;
        // Frozen only after it has settled on the ground, so the pose stored next is a resting one
        // and can be compared exactly.
        rb.Constraints = RigidbodyConstraints.FreezeAll;
        var before = (block.Transform.Position, block.Transform.Rotation);
        var truck = f.Truck(new Vector3(0, 0.05f, 0));
        truck.InputOverride = new VehicleInput(0, 1, 0, false);
        // The block's near face is at z = -30 + 6 = -24. The three seconds that follow keep full
        // throttle on, so the block is pushed as well as struck.
        float t = f.RunUntil(() => truck.Transform.Position.Z < -20f, 20f);
        f.Seconds(3f);
        output.WriteLine($"rammed after {t:F1} s; block at {block.Transform.Position}, truck at {truck.Transform.Position}");
        Assert.Equal(before.Position, block.Transform.Position);
        Assert.Equal(before.Rotation, block.Transform.Rotation);
        Assert.True(truck.Transform.Position.Z > -25f, "the truck was stopped by the block");
    }

    [Fact]
    public void A_kinematic_traffic_car_keeps_its_path_when_a_truck_hits_it()
    {
        var f = new VehicleFixture();
        var car = new GameObject(f.Scene, "Traffic") { Tag = "TrafficCar" };
        car.Transform.Position = new Vector3(-12, 0.8f, -30);
        car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4.3f);
        var rb = car.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.Mass = 1200;
        var hits = car.AddComponent<Recorder>();
        var truck = f.Truck(new Vector3(0, 0.05f, 0));
        truck.InputOverride = new VehicleInput(0, 1, 0, false);
        // Added after the position is set, because Awake takes the start of the path from the
        // transform.
        var mover = car.AddComponent<PathMover>();
        // At 3 m/s the car needs about 4 s from x = -12 to the truck's line at x = 0, and about 8
        // s to the end at x = 12.
        mover.Velocity = new Vector3(3, 0, 0);
        float worst = 0f;
        f.RunUntil(() =>
        {
            worst = MathF.Max(worst, Vector3.Distance(car.Transform.Position, mover.Expected));
            return car.Transform.Position.X > 12;
        }, 20f);
        output.WriteLine($"worst deviation {worst * 1000:F2} mm; {string.Join("; ", hits.Lines)}");
        // Proves that contact took place; without it, a truck that missed would also leave the
        // path undisturbed.
        Assert.Contains("hit Truck", hits.Lines);
        Assert.True(worst < 0.01f, $"kept its path ({worst:F4} m off)");
        Assert.Equal(0f, car.Transform.Rotation.Y, 4);
    }

    /// <summary>Moves a kinematic body along a straight line by velocity, as traffic does.</summary>
    private sealed class PathMover : Component
    {
        public Vector3 Velocity;
        public Vector3 Origin;
        private float t;
        public Vector3 Expected => Origin + Velocity * t;

        protected internal override void Awake() => Origin = Transform.Position;

        protected internal override void FixedUpdate()
        {
            // Aims at the place due at the end of this step, one FixedDeltaTime ahead of t.
            // Advancing t afterwards makes Expected match the body once the step has moved it.
            GetComponent<Rigidbody>()!.MovePosition(Origin + Velocity * (t + Time.FixedDeltaTime));
            t += Time.FixedDeltaTime;
        }
    }
}
