using System.Numerics;
using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;
using Xunit.Abstractions;

namespace Hitch.Platform.Tests.Vehicles;

/// <summary>Towing and backing a trailer with the autopilot on the real physics, measured against a road strip.</summary>
public class AutopilotTowingTests(ITestOutputHelper output)
{
    /// <summary>
    /// A two-lane road 8 m wide: 90 m north (−Z), a right-hand bend of 16 m radius on the centre line, 50 m east.
    /// Traffic keeps right, so the truck's lane runs 2 m right of the centre line, on the inside of the bend.
    /// </summary>
    private sealed class Road
    {
        public const float Width = 8f, LaneOffset = 2f, Radius = 16f;
        public readonly List<Vector3> Centre = new();

        public Road()
        {
            for (float z = 90; z > 0; z -= 2) Centre.Add(new Vector3(0, 0, z));
            for (int i = 0; i <= 24; i++)
            {
                float a = MathF.PI - i * (MathF.PI / 2f) / 24;
                Centre.Add(new Vector3(Radius + MathF.Cos(a) * Radius, 0, -MathF.Sin(a) * Radius));
            }
            for (float x = Radius + 2; x <= Radius + 60; x += 2) Centre.Add(new Vector3(x, 0, -Radius));
        }

        /// <summary>The lane's centre line: each point moved right of the way by the lane offset.</summary>
        public List<Vector3> Lane()
        {
            var lane = new List<Vector3>();
            for (int i = 0; i < Centre.Count; i++)
            {
                var dir = DrivePlanning.FlatDir(Centre[Math.Min(i + 1, Centre.Count - 1)] - Centre[Math.Max(i - 1, 0)]);
                lane.Add(Centre[i] + DrivePlanning.RightOf(dir) * LaneOffset);
            }
            return lane;
        }

        /// <summary>Distance from the centre line (m).</summary>
        public float Off(Vector3 p)
        {
            float best = float.MaxValue;
            for (int i = 0; i < Centre.Count - 1; i++)
            {
                var a = Centre[i];
                var ab = DrivePlanning.Flat(Centre[i + 1] - a);
                float t = Math.Clamp(Vector3.Dot(DrivePlanning.Flat(p - a), ab) / ab.LengthSquared(), 0f, 1f);
                best = MathF.Min(best, DrivePlanning.Flat(p - (a + ab * t)).Length());
            }
            return best;
        }
    }

    /// <summary>True when the outer edge of any tyre of <paramref name="body"/> lies beyond the road's edge.</summary>
    private static bool AnyWheelOff(Road road, Transform body)
    {
        foreach (var w in body.GameObject.GetComponentsInChildren<VehicleWheel>())
        {
            // Wheels of a coupled trailer are the trailer's, not the truck's.
            if (w.GetComponentInParent<VehiclePhysics>()?.Transform != body) continue;
            float side = MathF.Sign(Vector3.Dot(w.Transform.Position - body.Position, body.Right));
            var edge = w.Transform.Position + body.Right * (side * 0.3f);
            if (road.Off(edge) > Road.Width / 2f) return true;
        }
        return false;
    }

    private (float TrailerOff, float TruckOff, int CornerSwitches, float Seconds) TowRound(bool wideTurns)
    {
        var f = new VehicleFixture(meshGround: true);
        var road = new Road();
        // The truck starts 30 m into the road, so that the trailer stands on it too.
        var lane = road.Lane().Where(p => p.Z < 60f && p.X < Road.Radius + 45f).ToList();
        var truck = f.Truck(new Vector3(Road.LaneOffset, 0.05f, 64f));
        var trailer = f.Trailer(new Vector3(Road.LaneOffset, VehicleFactory.CouplingHeight, 64f + VehicleFactory.CouplingBehind));
        f.Seconds(0.5f);
        f.Couple(truck, trailer);
        f.Seconds(0.5f);
        var pilot = new GameObject(f.Scene, "Pilot").AddComponent<Autopilot>();
        if (wideTurns) pilot.Tow(lane, trailer.Transform, cruiseKmh: 35f);
        else pilot.Drive(lane, cruiseKmh: 35f);

        int frames = 0, trailerOff = 0, truckOff = 0, switchesBefore = -1, switchesAfter = -1;
        float t = f.RunUntil(() =>
        {
            frames++;
            if (AnyWheelOff(road, trailer.Transform)) trailerOff++;
            if (AnyWheelOff(road, truck.Transform)) truckOff++;
            var p = truck.Transform.Position;
            // The corner: from 40 m before the bend (where braking for it starts) until the trailer is out of it.
            if (switchesBefore < 0 && p.Z < 40f) switchesBefore = pilot.PedalSwitches;
            if (switchesAfter < 0 && trailer.Transform.Position.X > Road.Radius + 12f) switchesAfter = pilot.PedalSwitches;
            return pilot.Arrived;
        }, 60f);
        Assert.True(pilot.Arrived, "finished the road");
        Assert.Same(truck.Transform, trailer.Transform.Parent);
        return (trailerOff / (float)frames, truckOff / (float)frames, switchesAfter - switchesBefore, t);
    }

    [Fact]
    public void Towing_through_a_bend_the_wide_line_keeps_the_trailer_on_the_road_and_the_pedals_calm()
    {
        var plain = TowRound(wideTurns: false);
        var wide = TowRound(wideTurns: true);
        output.WriteLine($"lane line: trailer wheel off the road {plain.TrailerOff:P1} of the time, truck {plain.TruckOff:P1}, {plain.CornerSwitches} pedal switches in the corner, {plain.Seconds:F1} s");
        output.WriteLine($"wide line: trailer wheel off the road {wide.TrailerOff:P1} of the time, truck {wide.TruckOff:P1}, {wide.CornerSwitches} pedal switches in the corner, {wide.Seconds:F1} s");
        Assert.True(plain.TrailerOff > 0.05f, "the bend is tight enough that the lane line puts the trailer over the kerb");
        Assert.True(wide.TrailerOff < 0.01f, $"the wide line keeps the trailer on the road ({wide.TrailerOff:P1} off)");
        Assert.Equal(0f, wide.TruckOff);
        Assert.InRange(wide.CornerSwitches, 0, 2);
    }

    /// <summary>
    /// Backing a coupled trailer: from straight behind the truck onto a line 1 m to one side (a lane change in
    /// reverse), and round a bend of 25 m radius. The trailer's axle must settle on the line, the hitch angle stay
    /// far from folding.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Backing_a_trailer_steers_on_the_hitch_angle_and_holds_the_line(bool bend)
    {
        var f = new VehicleFixture(meshGround: true);
        var truck = f.Truck(new Vector3(0, 0.05f, 0));
        var trailer = f.Trailer(new Vector3(0, VehicleFactory.CouplingHeight, VehicleFactory.CouplingBehind));
        f.Seconds(0.5f);
        f.Couple(truck, trailer);
        f.Seconds(0.5f);
        var line = new List<Vector3>();
        for (float z = 14; z <= 30; z += 2) line.Add(new Vector3(1f, 0, z));
        if (bend)
            for (int i = 1; i <= 12; i++)
            {
                float a = i * (MathF.PI / 2f) / 12;
                line.Add(new Vector3(1f + 25f - MathF.Cos(a) * 25f, 0, 30f + MathF.Sin(a) * 25f));
            }
        else
            for (float z = 32; z <= 46; z += 2) line.Add(new Vector3(1f, 0, z));
        var pilot = new GameObject(f.Scene, "Pilot").AddComponent<Autopilot>();
        pilot.ReverseTowing(line, trailer.Transform);
        var axle = new Vector3(0, 0, 0);
        float worstLate = 0f, worstHitch = 0f;
        float t = f.RunUntil(() =>
        {
            var wheels = trailer.GameObject.GetComponentsInChildren<VehicleWheel>();
            axle = wheels.Aggregate(Vector3.Zero, (s, w) => s + w.Transform.Position) / wheels.Count;
            worstHitch = MathF.Max(worstHitch, MathF.Abs(DrivePlanning.SignedAngle(truck.Transform.Forward, trailer.Transform.Forward)) * MathX.Rad2Deg);
            // Once settled: the second half of the way.
            float done = bend ? (axle.X > 3f ? 1f : 0f) : (axle.Z > 28f ? 1f : 0f);
            if (done > 0) worstLate = MathF.Max(worstLate, OffLine(line, axle));
            return pilot.Arrived;
        }, 60f);
        output.WriteLine($"{(bend ? "bend" : "side step")}: arrived {pilot.Arrived} after {t:F1} s, axle off the line by at most {worstLate:F3} m once settled, largest hitch angle {worstHitch:F1}°");
        Assert.True(pilot.Arrived);
        Assert.True(worstLate < (bend ? 0.2f : 0.13f), $"held the line ({worstLate:F3} m)");
        Assert.True(worstHitch < 40f, $"never near folding ({worstHitch:F1}°)");
    }

    [Fact]
    public void Towing_into_a_parking_point_it_stops_with_the_trailer_inside_and_holds()
    {
        var f = new VehicleFixture(meshGround: true);
        var truck = f.Truck(new Vector3(0, 0.05f, 0));
        var trailer = f.Trailer(new Vector3(0, VehicleFactory.CouplingHeight, VehicleFactory.CouplingBehind));
        f.Seconds(0.5f);
        f.Couple(truck, trailer);
        f.Seconds(0.5f);
        var spot = new Vector3(6f, 0, -60f);
        var pilot = new GameObject(f.Scene, "Pilot").AddComponent<Autopilot>();
        pilot.Tow([new Vector3(0, 0, -20), new Vector3(6f, 0, -40), spot, new Vector3(6f, 0, -90)], trailer.Transform, cruiseKmh: 30f, zone: (spot, 2.5f));
        float t = f.RunUntil(() => pilot.Arrived, 40f);
        Vector3 Middle() => trailer.Transform.TransformPoint(new Vector3(0, 0, 4.7f));
        // A parking point counts a trailer that stays inside for 3 s: it must not roll out while it settles.
        float worst = 0f;
        f.RunUntil(() => { worst = MathF.Max(worst, DrivePlanning.Flat(Middle() - spot).Length()); return false; }, 3f);
        float off = DrivePlanning.Flat(Middle() - spot).Length();
        output.WriteLine($"stopped after {t:F1} s with the trailer's middle {off:F2} m from the spot (at most {worst:F2} m in the 3 s held), {truck.SpeedKmh:F2} km/h");
        Assert.True(pilot.Arrived);
        Assert.True(worst < 2.5f, $"the trailer stayed in the zone ({worst:F2} m from its centre)");
        Assert.True(MathF.Abs(truck.SpeedKmh) < 0.2f, "and stands still");
    }

    private static float OffLine(List<Vector3> line, Vector3 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i < line.Count - 1; i++)
        {
            var a = line[i];
            var ab = DrivePlanning.Flat(line[i + 1] - a);
            float t = Math.Clamp(Vector3.Dot(DrivePlanning.Flat(p - a), ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, DrivePlanning.Flat(p - (a + ab * t)).Length());
        }
        return best;
    }
}
