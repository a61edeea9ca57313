/*
 * Plays the drive demo without a window: it loads the scene, holds a key through the input system
 * and steps frames until the truck reaches a speed or time runs out. The truck's motion and the
 * speed shown on the HUD are then checked from the same final frame.
 */
using System.Numerics;
using Hitch.Desktop.Scenes;
using Hitch.Platform;
using Hitch.Platform.Hosting;
using Hitch.Platform.Input;
using Hitch.Platform.Physics;
using Hitch.Platform.Vehicles;
using Xunit.Abstractions;

namespace Hitch.Desktop.Tests;

/// <summary>The drive demo played headless: real scene, real physics, keys through the input model.</summary>
public class DriveSceneTests(ITestOutputHelper output)
{
    private static HeadlessHost Start(string scene)
    {
        var host = new HeadlessHost(DemoScenes.Register);
        // The result is dropped; the call is made for its effect on the engine, ahead of the scene
        // load.
        InputSystem.Of(host.Engine);
        host.Load(scene);
        PhysicsWorld.For(host.Engine).Deterministic = true;
        return host;
    }

    private static TruckDriveController Truck(HeadlessHost host) => host.Find("Truck")!.GetComponent<TruckDriveController>()!;

    [Fact]
    public void Holding_W_drives_the_player_truck_forward_past_20_kmh()
    {
        var host = Start(DemoScenes.Drive);
        var truck = Truck(host);
        Assert.Same(truck, VehicleControl.For(host.Engine).PlayerVehicle);
        // Gives the truck a second to settle, so that this movement is not counted in the
        // distance.
        host.StepSeconds(1f);
        var start = truck.Transform.Position;
        var keys = InputSystem.Of(host.Engine);
        keys.SetKey(Key.W, true);
        float t = 0;
        // Ends at 20 km/h or after 8 s of simulated time, so a truck that cannot move fails the
        // test instead of hanging it.
        while (truck.SpeedKmh < 20f && t < 8f) { host.Step(1); t += host.FrameSeconds; }
        var moved = truck.Transform.Position - start;
        output.WriteLine($"20 km/h after {t:F2} s, gear {truck.Gear}, moved {moved}");
        Assert.True(truck.SpeedKmh >= 20f, $"reached {truck.SpeedKmh:F1} km/h in 8 s");
        Assert.True(t < 6f, $"took {t:F1} s");
        // Projects the movement on the truck's final heading, so rolling backwards or sideways
        // does not count.
        Assert.True(Vector3.Dot(moved, truck.Transform.Forward) > 5f, $"moved forward ({moved})");
        // 0.98 allows a tilt of about 11 degrees.
        Assert.True(truck.Transform.Up.Y > 0.98f, "upright");
        // The HUD shows it.
        var hud = host.FindFirst<DriveHud>()!;
        // No frame is stepped in between, so the text must match the current speed, rounded the
        // same way.
        Assert.Equal(((int)MathF.Round(truck.SpeedKmh)).ToString(), hud.Speed!.Text);
    }
}
