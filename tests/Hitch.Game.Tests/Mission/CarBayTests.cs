using System.Numerics;
using Hitch.Game.Content.GamePlay;
using Hitch.Game.Content.Town;
using Hitch.Game.GameState;
using Hitch.Game.Mission;
using Hitch.Game.Tests.GameState;
using Hitch.Game.World;
using Hitch.Platform.Hosting;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;
using Xunit.Abstractions;

namespace Hitch.Game.Tests.Mission;

/// <summary>The car park of the game's own scene, on real physics: a car counts only once it stands in its bay.</summary>
[Collection(SharedStateCollection.Name)]
public class CarBayTests(ITestOutputHelper output)
{
    private sealed record Park(HeadlessHost Host, GameHandler Handler, MissionHandler Setup, CarParkingPoint Marker)
    {
        public GameObject Car => Setup.ParkedCars[^1];
        public VehicleController Driven => Car.GetComponent<VehicleController>()!;
    }

    private static Park Start(int mission)
    {
        GameManager.ResetForTests();
        var host = HitchGame.Headless(new GameStartOptions { EchoLogToStderr = false });
        TrafficSettings.For(host.Engine).Density = TrafficDensity.None;
        host.Load(HitchGame.PrepareMission(mission, 1));
        PhysicsWorld.For(host.Engine).Deterministic = true;
        host.Step();
        var handler = host.FindFirst<GameHandler>()!;
        return new Park(host, handler, handler.missionHandler!, handler.carParkingPrefab!.GetComponent<CarParkingPoint>()!);
    }

    /// <summary>
    /// Drives the current car along <paramref name="line"/> at a parking pace, steering for a point a few metres
    /// ahead on it, and brakes to a stop at its end; the car then stands with the brake held.
    /// </summary>
    private static void DriveAlong(Park p, IReadOnlyList<Vector3> line, float kmh = 8f)
    {
        var car = p.Driven;
        bool stopped = false;
        VehicleControl.For(p.Host.Engine).Source = new DelegateInputSource(() =>
        {
            var at = car.Transform.Position;
            var end = line[^1];
            float left = Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(end.X, end.Z));
            if (stopped || left < 0.4f || Vector3.Dot(end - at, car.Transform.Forward) < 0f)
            {
                stopped = true;
                return new VehicleInput(0f, 0f, 0f, true);
            }
            var aim = LookAhead(line, at, 3.5f);
            var to = aim - at;
            var f = car.Transform.Forward;
            float cross = f.X * to.Z - f.Z * to.X;
            float steer = Math.Clamp(2.5f * MathF.Atan2(cross, f.X * to.X + f.Z * to.Z), -1f, 1f);
            float target = MathF.Min(kmh, 3f + left * 2.5f);
            return new VehicleInput(steer, car.SpeedKmh < target ? 0.35f : 0f, car.SpeedKmh > target + 2f ? 0.4f : 0f, false);
        });
        bool done = p.Host.StepUntil(() => stopped && MathF.Abs(car.SpeedKmh) < 0.3f, 60 * 60);
        Assert.True(done, $"the car got to the end of its line: it stands at {car.Transform.Position} at {car.SpeedKmh:F1} km/h, the line ends at {line[^1]}");
    }

    /// <summary>The first point of the line at least <paramref name="ahead"/> metres from the nearest point on it.</summary>
    private static Vector3 LookAhead(IReadOnlyList<Vector3> line, Vector3 at, float ahead)
    {
        int nearest = 0;
        for (int i = 1; i < line.Count; i++)
            if (Vector3.DistanceSquared(line[i], at) < Vector3.DistanceSquared(line[nearest], at)) nearest = i;
        for (int i = nearest; i < line.Count; i++)
            if (Vector3.Distance(line[i], at) >= ahead) return line[i];
        return line[^1];
    }

    /// <summary>Points every half metre along straight pieces between the given corners.</summary>
    private static List<Vector3> Line(params Vector3[] corners)
    {
        var points = new List<Vector3> { corners[0] };
        for (int i = 1; i < corners.Length; i++)
        {
            int n = Math.Max(1, (int)(Vector3.Distance(corners[i - 1], corners[i]) / 0.5f));
            for (int k = 1; k <= n; k++) points.Add(Vector3.Lerp(corners[i - 1], corners[i], k / (float)n));
        }
        return points;
    }

    /// <summary>From where the car stands, down the aisle, round into the bay nose first and to its middle.</summary>
    private static List<Vector3> IntoBay(Park p, Transform bay)
    {
        var at = p.Car.Transform.Position;
        var mouth = bay.Position - bay.Forward * (TownLayout.CarBayLength / 2f + 4.5f);
        var turn = new Vector3(mouth.X, at.Y, at.Z) - p.Car.Transform.Forward * 5f;
        return Line(at, turn, mouth, bay.Position);
    }

    private static OrientedRect Footprint(Transform t, float width, float length) =>
        new(new Vector2(t.Position.X, t.Position.Z), new Vector2(width / 2f, length / 2f), MathF.Atan2(-t.Forward.X, -t.Forward.Z) * 180f / MathF.PI);

    [Theory]
    [InlineData(0f, "stops right across the bay and waits")]
    [InlineData(1.3f, "crawls on through the bay to its far line")]
    public void A_car_crossing_a_bay_sideways_is_not_parked(float beyond, string what)
    {
        var p = Start(0);
        var bay = p.Setup.carParkingPoints[0];
        // Side on to the bay, a few metres to its right over the empty bays beside it, on the bay's cross line.
        var across = -bay.Right;
        var from = bay.Position - across * 7f;
        p.Car.Transform.SetPositionAndRotation(from + new Vector3(0, 0.05f, 0), new Pose(from, Pose.YawOf(new Vector2(across.X, across.Z))).Rotation);
        p.Host.Step(30);
        DriveAlong(p, Line(p.Car.Transform.Position, bay.Position + across * beyond), kmh: 6f);
        Assert.True(p.Marker.IsRoutineRunning("ParkingTime") || beyond > 0f, "the car is in the marker's trigger");
        p.Host.StepSeconds(6f);
        output.WriteLine($"{what}: car at {p.Car.Transform.Position}, bay at {bay.Position}, count {p.Marker.count}");
        Assert.Equal(0, p.Marker.count);
        Assert.True(p.Driven.CanControl);
    }

    [Fact]
    public void Cars_driven_nose_first_into_neighbouring_bays_park_and_stay_inside_their_own()
    {
        var p = Start(0);
        var bays = p.Setup.carParkingPoints;
        Assert.True(Vector3.Distance(bays[0].Position, bays[1].Position) >= TownLayout.CarBayWidth - 1e-3f);
        var first = p.Car;
        DriveAlong(p, IntoBay(p, bays[0]));
        Assert.True(p.Host.StepUntil(() => p.Marker.count == 1, 5 * 60), $"the first car parked: it stands at {first.Transform.Position} facing {first.Transform.Forward}, its bay at {bays[0].Position}");
        var second = p.Car;
        Assert.NotSame(first, second);
        p.Host.Step(30);
        DriveAlong(p, IntoBay(p, bays[1]));
        // Parked, the second car completes the mission and both go: look at them just before.
        Assert.True(p.Host.StepUntil(() => p.Marker.IsRoutineRunning("ParkingTime") && p.Marker.InBay(second), 5 * 60));
        p.Host.StepSeconds(2.5f);
        foreach (var (car, own, next) in new[] { (first, bays[0], bays[1]), (second, bays[1], bays[0]) })
        {
            var box = Footprint(car.Transform, 1.76f, 4.2f);
            output.WriteLine($"{car.Name} at {car.Transform.Position}, own bay {own.Position}");
            Assert.False(box.Overlaps(Footprint(next, TownLayout.CarBayWidth, TownLayout.CarBayLength)), $"{car.Name} reaches into the next bay");
            Assert.True(p.Marker.InBay(car) || car == first && Vector2.Distance(new(car.Transform.Position.X, car.Transform.Position.Z), new(own.Position.X, own.Position.Z)) < 0.05f);
        }
        Assert.True(p.Host.StepUntil(() => p.Handler.missionCompleteDialog!.ActiveSelf, 2 * 60), "the mission completed");
    }

    /// <summary>
    /// A car left standing as a person stops it by eye: how it stands in the bay (along: towards the far line, across:
    /// to the bay's right, turned: degrees to the left of facing in), whether it parks, and what the driving screen
    /// tells its driver meanwhile.
    /// </summary>
    [Theory]
    [InlineData(12f, 0.3f, -0.7f, BayFit.In, true)]
    [InlineData(-15f, -0.4f, 0.5f, BayFit.In, true)]
    [InlineData(188f, 0.2f, 0.3f, BayFit.In, true)]
    [InlineData(0f, 0f, -1.4f, BayFit.NotFarEnough, false)]
    [InlineData(0f, 0f, 1.4f, BayFit.TooFarIn, false)]
    [InlineData(28f, 0f, 0f, BayFit.NotStraight, false)]
    [InlineData(0f, 1.2f, 0f, BayFit.TooFarRight, false)]
    [InlineData(0f, -1.2f, 0f, BayFit.TooFarLeft, false)]
    [InlineData(90f, 0f, 0f, BayFit.Across, false)]
    public void A_car_stopped_by_eye_parks_when_roughly_in_and_hears_what_is_wrong_when_not(float turned, float across, float along, BayFit fit, bool parks)
    {
        var p = Start(0);
        var bay = p.Setup.carParkingPoints[0];
        var at = bay.Position + bay.Forward * along + bay.Right * across + new Vector3(0, 0.05f, 0);
        p.Car.Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turned * MathF.PI / 180f) * bay.Rotation);
        var readout = p.Host.FindFirst<ParkingReadout>()!;
        VehicleControl.For(p.Host.Engine).Source = new DelegateInputSource(() => new VehicleInput(0f, 0f, 0f, true));
        p.Host.StepSeconds(1f);
        output.WriteLine($"turned {turned}, across {across}, along {along}: {p.Marker.Fit(p.Car)}, shows \"{readout.Shown}\"");
        Assert.Equal(fit, p.Marker.Fit(p.Car));
        string expected = fit switch
        {
            BayFit.In => ParkingReadout.HoldInBay,
            BayFit.NotFarEnough => ParkingReadout.NotFarEnough,
            BayFit.TooFarIn => ParkingReadout.TooFarIn,
            BayFit.NotStraight => ParkingReadout.NotStraight,
            BayFit.TooFarRight => ParkingReadout.TooFarRight,
            BayFit.TooFarLeft => ParkingReadout.TooFarLeft,
            _ => ParkingReadout.Across,
        };
        Assert.Equal(expected, readout.Shown);
        p.Host.StepSeconds(3f);
        Assert.Equal(parks ? 1 : 0, p.Marker.count);
        if (parks)
            Assert.True(Vector3.Distance(p.Setup.ParkedCars[0].Transform.Position, bay.Position) < 0.05f, "set down in the middle of its bay");
    }
}
