/*
 * Loads a prepared mission headless, adds a 75 kg body with the pedestrian tag 14 m ahead of the
 * selected truck, and drives into it through the vehicle input. The checks then follow that one
 * contact through health, health bar, log and dialog. The game state is shared by the whole
 * process, so it is reset before the host is built.
 */
using System.Numerics;
using Hitch.Game.GameState;
using Hitch.Game.Mission;
using Hitch.Game.Tests.GameState;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Tests.Hazards;

/// <summary>The hazards in the game's own gameplay scene: the town, the real truck driven by its input, real physics.</summary>
[Collection(SharedStateCollection.Name)]
public class GamePlayHazardTests
{
    [Fact]
    public void Driving_the_truck_over_a_pedestrian_in_town_costs_a_fifth_of_the_bar_once()
    {
        GameManager.ResetForTests();
        var host = HitchGame.Headless(new GameStartOptions { EchoLogToStderr = false });
        var log = new List<string>();
        host.Engine.LogWriter = log.Add;
        host.Load(HitchGame.PrepareMission(1, 1));
        PhysicsWorld.For(host.Engine).Deterministic = true;
        host.Step();
        var handler = host.FindFirst<GameHandler>()!;
        var truck = handler.SelectedTruck!;
        var hazards = truck.GetComponent<TruckController>() ?? truck.AddComponent<TruckController>();
        host.Step(30);
        Assert.Equal(1f, handler.truckHealth);

        var front = truck.Transform.Position + truck.Transform.Forward * 14f;
        var walker = new GameObject(host.Scene, "Pedestrian") { Tag = TruckController.MaleTag };
        walker.Transform.Position = front + new Vector3(0, 1f, 0);
        walker.AddComponent<CapsuleCollider>();
        var body = walker.AddComponent<Rigidbody>();
        body.Mass = 75f;
        body.UseGravity = false;

        var driven = truck.GetComponent<VehicleController>()!;
        // The input is worked out from the current speed: 0.6 below 20 km/h and 0 from there on,
        // so the truck rolls into the body slowly instead of gaining speed all the way.
        VehicleControl.For(host.Engine).Source = new DelegateInputSource(() => new VehicleInput(0f, driven.SpeedKmh < 20f ? 0.6f : 0f, 0f, false));
        Assert.True(host.StepUntil(() => handler.truckHealth < 1f, 12 * 60), "the truck reached the pedestrian");
        // Leaves time for a second hit to show: it would take the health from 0.8 to 0.6 and add a
        // second log line.
        host.Step(120);

        Assert.Equal(0.8f, handler.truckHealth);
        Assert.Equal(0.8f, handler.healthBar!.FillAmount);
        Assert.True(walker.Transform.Position.Y > 40000f, "the pedestrian is out of the world");
        Assert.Single(log, l => l == TruckController.MaleHitLogLine);
        Assert.False(handler.missionFailedDialog!.ActiveSelf);
        Assert.True(hazards.IsActiveAndEnabled);
    }
}
