using System.Globalization;
using Hitch.Game.Autoplay;
using Hitch.Game.Content.GamePlay;
using Hitch.Game.GameState;
using Hitch.Game.Mission;
using Hitch.Game.Tests.GameState;
using Hitch.Game.World;
using Hitch.Platform.Physics;
using Hitch.Platform.Storage;
using Hitch.Platform.Vehicles;
using Xunit.Abstractions;

namespace Hitch.Game.Tests.Autoplay;

/// <summary>
/// The autopilot plays single missions of the real gameplay scene, headless, in real physics and only through the
/// player's input record. The runs through every mission are in the playthrough tests.
/// </summary>
[Collection(SharedStateCollection.Name)]
public class AutoplayMissionTests(ITestOutputHelper output)
{
    private static (Hitch.Platform.Hosting.HeadlessHost Host, MissionAutoplay Play, GameHandler Handler, IValueStore Store) Start(int mission, int truck,
        TrafficDensity traffic = TrafficDensity.None, int seed = 1)
    {
        GameManager.ResetForTests();
        var host = HitchGame.Headless(new GameStartOptions { EchoLogToStderr = false, Autoplay = true, UnattendedAdverts = true });
        TrafficSettings.For(host.Engine).Density = traffic;
        // The town's traffic and people draw from this: a seed plays the same run again.
        host.Engine.Random = new Random(seed);
        host.Load(HitchGame.PrepareMission(mission, truck));
        PhysicsWorld.For(host.Engine).Deterministic = true;
        return (host, host.FindFirst<MissionAutoplay>()!, host.FindFirst<GameHandler>()!, host.Engine.GetService<IValueStore>()!);
    }


    /// <summary>
    /// Mission 3 turns the rig at full lock through the junction by Chapel Court, its cab swinging over the end of the
    /// cross street's other lane: traffic holds back for it there rather than queue into its swing, and the truck
    /// waiting for a car holds still rather than roll back across the junction, so the mission completes in time.
    /// </summary>
    [Theory]
    [InlineData(8)]
    [InlineData(12)]
    [InlineData(17)]
    public void Mission_3_completes_with_traffic_at_the_junction_the_rig_turns_through_at_full_lock(int seed)
    {
        var (host, play, _, _) = Start(3, 1, TrafficDensity.Normal, seed);
        host.Engine.LogWriter = _ => { };
        double budget = MissionTable.For(3, GamePlayScene.Sites).LimitSeconds + 10;
        while (play.Outcomes.Count == 0 && host.Engine.Time.TimeAsDouble < budget) host.Step(1);
        var outcome = Assert.Single(play.Outcomes);
        output.WriteLine(outcome.ToString());
        Assert.True(outcome.Completed, outcome.ToString());
    }

    /// <summary>
    /// On the way to the trailer the truck keeps to its own lane until it turns in at the yard's gate. A road's points
    /// can lie tens of metres apart on a straight: a line cut from one of them to the gate ran that far in the
    /// oncoming lane, where it met the traffic head-on.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(7)]
    [InlineData(9)]
    [InlineData(11)]
    [InlineData(13)]
    public void The_truck_keeps_to_its_lane_until_it_turns_in_at_the_trailer_yards_gate(int mission)
    {
        var (host, _, handler, _) = Start(mission, 1);
        host.Engine.LogWriter = _ => { };
        var pilot = host.FindFirst<Autopilot>()!;
        var start = handler.SelectedTruck!.Transform.Position;
        for (int i = 0; i < 600 && pilot.State != AutopilotState.Driving; i++) host.Step(1);
        Assert.Equal(AutopilotState.Driving, pilot.State);

        var site = GamePlayScene.Sites.Trailer(mission);
        var town = GamePlayScene.Town;
        var gate = MissionAutoplay.NearestGate(town.BlockNamed(site.Yard), site.TruckApproaches[0].Plan);
        var mouth = new System.Numerics.Vector2(gate.Position.X, gate.Position.Y);
        var lane = DrivePlanning.Resample(MissionAutoplay.OnRoad(town, GamePlayScene.Sites.DrivingLine(site.ToTrailer, start)), 0.5f);
        float worst = 0f;
        foreach (var p in pilot.Route)
        {
            var flat = new System.Numerics.Vector2(p.X, p.Z);
            // From here on the line is the turn in through the gate.
            if (System.Numerics.Vector2.Distance(flat, mouth) < 20f) break;
            worst = MathF.Max(worst, lane.Min(q => System.Numerics.Vector2.Distance(flat, new System.Numerics.Vector2(q.X, q.Z))));
        }
        Assert.True(worst < 1f, $"mission {mission}: 20 m or more short of the gate the line runs {worst:F1} m off its lane");
    }

    [Theory]
    [InlineData(3, 6)]
    [InlineData(11, 4)]
    public void Trailer_missions_complete_with_other_trucks(int mission, int truck)
    {
        var (host, play, _, store) = Start(mission, truck);
        host.Engine.LogWriter = _ => { };
        double budget = MissionTable.For(mission, GamePlayScene.Sites).LimitSeconds + 10;
        while (play.Outcomes.Count == 0 && host.Engine.Time.TimeAsDouble < budget) host.Step(1);
        var outcome = Assert.Single(play.Outcomes);
        output.WriteLine(outcome.ToString());
        Assert.True(outcome.Completed, outcome.ToString());
        Assert.Equal(MissionTable.For(mission, GamePlayScene.Sites).Reward, store.GetInt(SavedKeys.PlayerEarning));
    }
}

/// <summary>The autopilot stops behind traffic standing in its lane and drives on once the lane is clear.</summary>
[Collection(SharedStateCollection.Name)]
public class AutoplayYieldTests
{
    /// <summary>Mission 1 with no traffic, so that only the cars a test places stand in the way; the truck on its spawn point.</summary>
    private static (Hitch.Platform.Hosting.HeadlessHost Host, GameHandler Handler, VehicleController Truck, Autopilot Pilot) StartMissionOne()
    {
        GameManager.ResetForTests();
        var host = HitchGame.Headless(new GameStartOptions { EchoLogToStderr = false, Autoplay = true, UnattendedAdverts = true });
        host.Engine.LogWriter = _ => { };
        TrafficSettings.For(host.Engine).Density = TrafficDensity.None;
        host.Load(HitchGame.PrepareMission(1, 1));
        PhysicsWorld.For(host.Engine).Deterministic = true;
        var handler = host.FindFirst<GameHandler>()!;
        host.Step(5);
        return (host, handler, handler.SelectedTruck!.GetComponent<VehicleController>()!, host.FindFirst<Autopilot>()!);
    }

    /// <summary>A standing traffic car <paramref name="ahead"/> metres in front of the truck, facing its way.</summary>
    private static Hitch.Platform.Scenes.GameObject PlaceCar(Hitch.Platform.Hosting.HeadlessHost host, VehicleController truck, string name, float ahead)
    {
        var car = new Hitch.Platform.Scenes.GameObject(host.Engine.ActiveScene!, name) { Tag = TruckController.TrafficTag };
        car.Transform.SetPositionAndRotation(truck.Transform.Position + truck.Transform.Forward * ahead + new System.Numerics.Vector3(0, 0.8f, 0), truck.Transform.Rotation);
        car.AddComponent<Hitch.Platform.Physics.BoxCollider>().Size = new System.Numerics.Vector3(1.9f, 1.4f, 4.4f);
        car.AddComponent<Rigidbody>().IsKinematic = true;
        return car;
    }

    [Fact]
    public void The_truck_waits_behind_a_car_standing_in_its_lane_without_touching_it_then_drives_on()
    {
        var (host, handler, truck, pilot) = StartMissionOne();
        var fwd = truck.Transform.Forward;

        // A car queued in the truck's lane, 35 m ahead, facing the same way.
        var car = PlaceCar(host, truck, "Queued car", 35f);
        bool touched = false;
        for (int i = 0; i < 60 * 20; i++)
        {
            host.Step(1);
            float gap = System.Numerics.Vector3.Dot(car.Transform.Position - truck.Transform.Position, fwd) - 2.2f - pilot.FrontOverhang;
            if (gap < 0.2f) touched = true;
        }
        Assert.False(touched, "the truck ran into the car");
        Assert.InRange(truck.SpeedKmh, -0.5f, 0.5f);
        Assert.InRange(pilot.YieldDistance, 1.5f, 8f);

        // The car moves off: the truck goes on past where it stood.
        car.SetActive(false);
        host.StepSeconds(15f);
        Assert.True(System.Numerics.Vector3.Dot(truck.Transform.Position - car.Transform.Position, fwd) > 0f, "the truck did not drive on");
        Assert.False(handler.missionFailedDialog!.ActiveSelf);
    }

    /// <summary>
    /// Standing close behind what it waits for, the truck holds where it stopped: the brake pedal held at a standstill
    /// means backing up, so it waits on the handbrake with its feet off the pedals rather than roll back into
    /// whatever stands behind it.
    /// </summary>
    [Fact]
    public void The_truck_standing_close_behind_a_car_it_waits_for_does_not_back_away()
    {
        var (host, _, truck, pilot) = StartMissionOne();
        var fwd = truck.Transform.Forward;
        var start = truck.Transform.Position;

        // A car standing just ahead of the front bumper, closer than the gap the truck keeps.
        PlaceCar(host, truck, "Standing car", 9f);
        float leastAlong = 0f, slowest = 0f;
        // Well within the patience the truck has for a car standing in its lane.
        for (int i = 0; i < 60 * 20; i++)
        {
            host.Step(1);
            leastAlong = MathF.Min(leastAlong, System.Numerics.Vector3.Dot(truck.Transform.Position - start, fwd));
            slowest = MathF.Min(slowest, truck.SpeedKmh);
        }
        Assert.True(pilot.YieldDistance < pilot.YieldGap + 1f, $"the truck stands {pilot.YieldDistance:F1} m behind the car");
        Assert.True(leastAlong > -0.3f, $"the truck backed {-leastAlong:F1} m away");
        Assert.True(slowest > -1f, $"the truck backed at {-slowest:F1} km/h");
    }
}
