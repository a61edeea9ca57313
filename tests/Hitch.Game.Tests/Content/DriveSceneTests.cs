/*
 * Drives the demo truck headless by setting keys or by leaving it to the autopilot scene, and
 * checks what the physics, lamps, sounds, camera and coupling do in answer. Most tests get their
 * host from Start and the truck from Truck, then alternate between changing key state and stepping
 * the host, since a key has its effect only as frames run. A key stays down until it is set to
 * false, so several tests hold one across many steps. Extremes such as the lowest tilt are
 * gathered frame by frame, because a check at the end would miss a brief fault.
 */
using System.Numerics;
using Hitch.Game.Content.Demo;
using Hitch.Platform;
using Hitch.Platform.Audio;
using Hitch.Platform.Hosting;
using Hitch.Platform.Input;
using Hitch.Platform.Physics;
using Hitch.Platform.Vehicles;
using Xunit.Abstractions;

namespace Hitch.Game.Tests.Content;

/// <summary>The drive demo played headless: real scene, real physics, keys through the input model.</summary>
public class DriveSceneTests(ITestOutputHelper output)
{
    /// <summary>
    /// Loads the scene before asking for its physics world, then makes that world deterministic, so
    /// repeated runs can be held to the same tight limits.
    /// </summary>
    private static HeadlessHost Start(string scene)
    {
        var host = HitchGame.Headless();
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
        // The truck gets a second to settle before its start position is taken, so that settling
        // does not count as driving.
        host.StepSeconds(1f);
        var start = truck.Transform.Position;
        var keys = InputSystem.Of(host.Engine);
        keys.SetKey(Key.W, true);
        float t = 0;
        // The loop gives up at 8 s although the check below demands less than 6 s, so a slow truck
        // is reported with the time it really took.
        while (truck.SpeedKmh < 20f && t < 8f) { host.Step(1); t += host.FrameSeconds; }
        var moved = truck.Transform.Position - start;
        output.WriteLine($"20 km/h after {t:F2} s, gear {truck.Gear}, moved {moved}");
        Assert.True(truck.SpeedKmh >= 20f, $"reached {truck.SpeedKmh:F1} km/h in 8 s");
        Assert.True(t < 6f, $"took {t:F1} s");
        // The dot product keeps only the part of the movement along the truck's final heading, so
        // sliding sideways or dropping adds nothing.
        Assert.True(Vector3.Dot(moved, truck.Transform.Forward) > 5f, $"moved forward ({moved})");
        Assert.True(truck.Transform.Up.Y > 0.98f, "upright");
        // The HUD shows it.
        var hud = host.FindFirst<DriveHud>()!;
        // The expected text is rounded in the same way as a whole number: 20.4 km/h must read
        // "20".
        Assert.Equal(((int)MathF.Round(truck.SpeedKmh)).ToString(), hud.Speed!.Text);

        // Braking lights the brake lamps; held at a standstill, S backs up with the reversing lamps on.
        keys.SetKey(Key.W, false);
        keys.SetKey(Key.S, true);
        // Two steps are too short to stop from 20 km/h, so the brake lamps are checked while the
        // truck still rolls forward.
        host.Step(2);
        Assert.True(truck.BrakeLights!.ActiveInHierarchy);
        Assert.NotEmpty(truck.BrakeLights.GetComponentsInChildren<Hitch.Platform.Rendering.MeshRenderer>());
        // S is still held from the braking above, so the same key first stops the truck and then
        // reverses it, and negative speed marks the change.
        Assert.True(host.StepUntil(() => truck.SpeedKmh < -2f, 10 * 60), "backed up");
        Assert.True(truck.ReverseLights!.ActiveInHierarchy);
        Assert.False(truck.BrakeLights.ActiveInHierarchy);
    }

    [Fact]
    public void The_engine_note_rises_with_the_revs_and_H_sounds_the_horn_while_held()
    {
        HeadlessHost? host = null;
        // The backend needs the engine's clock and the host needs the backend, so the clock is a
        // lambda that looks up host when called. It must not be called before host is assigned on
        // the next line.
        var audio = new NullAudioBackend(() => host!.Engine.Time.UnscaledTimeAsDouble);
        host = HitchGame.Headless(new GameStartOptions { Audio = audio });
        host.Load(DemoScenes.Drive);
        var truck = Truck(host);
        var sounds = truck.GetComponent<VehicleSounds>()!;
        host.StepSeconds(0.5f);
        Assert.Contains(nameof(EngineSynth), audio.Played);
        // The idle pitch is read before W goes down and serves as the base for the check, which
        // needs a rise of more than half, for example from 0.6 to above 0.9.
        float idle = sounds.EnginePitch;
        var keys = InputSystem.Of(host.Engine);
        keys.SetKey(Key.W, true);
        host.StepSeconds(1.2f);
        Assert.True(sounds.EnginePitch > idle * 1.5f, $"pitch {sounds.EnginePitch:F2} at {truck.EngineRpm:F0} rpm, idle {idle:F2}");
        Assert.False(sounds.HornSounding);
        keys.SetKey(Key.H, true);
        host.StepSeconds(0.5f);
        Assert.True(sounds.HornSounding, "the horn sounds while H is held");
        keys.SetKey(Key.H, false);
        host.Step(2);
        Assert.False(sounds.HornSounding, "and stops when it is let go");
    }

    [Fact]
    public void The_truck_rolls_up_the_kerb_onto_the_pavement_and_drives_on()
    {
        var host = Start(DemoScenes.Drive);
        var truck = Truck(host);
        var keys = InputSystem.Of(host.Engine);
        // W stays down for the rest of the test. D steers the truck off its line towards the kerb,
        // and A then steers back the other way so that it does not keep circling.
        keys.SetKey(Key.W, true);
        host.StepSeconds(1.5f);
        keys.SetKey(Key.D, true);
        host.StepSeconds(0.6f);
        keys.SetKey(Key.D, false);
        keys.SetKey(Key.A, true);
        host.StepSeconds(0.5f);
        keys.SetKey(Key.A, false);
        float highest = 0f, lowestUp = 1f;
        // These 120 steps watch the climb itself. Only grounded wheels are read for contact
        // height, and the lowest upright value is kept to catch a lean that has passed by the end.
        for (int i = 0; i < 120; i++)
        {
            host.Step(1);
            foreach (var w in truck.Wheels!.Wheels)
                if (w.IsGrounded) highest = MathF.Max(highest, w.ContactPoint.Y);
            lowestUp = MathF.Min(lowestUp, truck.Transform.Up.Y);
        }
        // Measures how far the truck is inside the street's centre line at X = -HalfX: a truck 4 m
        // to the positive side of that line gives 4.
        float inset = truck.Transform.Position.X + DriveScene.HalfX;
        output.WriteLine($"inset {inset:F2} m, {truck.SpeedKmh:F1} km/h, highest contact {highest:F3} m, lowest up {lowestUp:F3}");
        Assert.True(highest > 0.1f, $"the wheels climbed the kerb (highest contact {highest:F3} m)");
        Assert.True(inset > DriveScene.StreetWidth / 2f + 1f, $"on the pavement ({inset:F2} m in from the centre line)");
        Assert.True(truck.SpeedKmh > 15f, $"kept going ({truck.SpeedKmh:F1} km/h)");
        Assert.True(lowestUp > 0.95f, $"stayed upright ({lowestUp:F3})");
    }

    [Fact]
    public void The_autopilot_variant_backs_onto_the_kingpin_couples_and_tows_the_trailer_round_the_first_corner()
    {
        var host = Start(DemoScenes.DriveAuto);
        var truck = Truck(host);
        var coupling = host.FindFirst<DemoCoupling>()!;
        var trailer = host.Find("Trailer")!;
        var connector = truck.Transform.Find("Connector")!;
        Assert.False(VehicleControl.For(host.Engine).IsTrailerAttached());

        Assert.True(host.StepUntil(() => coupling.Coupled != null, 20 * 60), "coupled within 20 s");
        float coupledAt = host.Engine.Time.Time;
        Assert.True(VehicleControl.For(host.Engine).IsTrailerAttached());
        // Coupling hangs the trailer under the truck in the hierarchy, and the uncoupling test
        // checks that the parent is gone again.
        Assert.Same(truck.Transform, trailer.Transform.Parent);
        var rig = host.FindFirst<VehicleCamera>()!;
        // Once coupled, the camera's working distance and height must equal its trailer pair,
        // compared as one tuple.
        Assert.Equal((rig.TrailerDistance, rig.TrailerHeight), (rig.Distance, rig.Height));

        // Round the north-west corner and along the north street, trailer in tow; the pin is drawn onto the fifth
        // wheel in its first half second.
        host.StepSeconds(0.5f);
        // Both start at their best possible value, so only a measured frame can make them worse.
        float worstPin = 0f, lowestUp = 1f;
        bool along = host.StepUntil(() =>
        {
            // Coupling draws the pin onto the coupling point over a moment; from then on it must stay there.
            if (host.Engine.Time.Time - coupledAt > TrailerBehaviour.AlignSeconds + 0.1f)
                worstPin = MathF.Max(worstPin, Vector3.Distance(connector.Position, trailer.Transform.Position));
            lowestUp = MathF.Min(lowestUp, trailer.Transform.Up.Y);
            // North lies towards negative Z here, so both limits together mean the corner is
            // behind and the truck is past the middle of the north street.
            return truck.Transform.Position.X > 0f && truck.Transform.Position.Z < -60f;
        }, 60 * 60);
        output.WriteLine($"coupled at {coupledAt:F1} s, on the north street at {host.Engine.Time.Time:F1} s, {truck.SpeedKmh:F1} km/h; pin off by at most {worstPin * 100:F1} cm, trailer lowest up {lowestUp:F3}");
        Assert.True(along, $"reached the north street (truck at {truck.Transform.Position})");
        Assert.NotNull(coupling.Coupled);
        Assert.True(worstPin < 0.1f, $"the kingpin stayed on the coupling point ({worstPin:F3} m)");
        Assert.True(lowestUp > 0.95f, $"the trailer stayed upright ({lowestUp:F3})");
        Assert.True(truck.SpeedKmh > 15f, "still driving");
    }

    [Fact]
    public void The_T_key_uncouples_and_the_trailer_stands_on_its_landing_gear_until_the_truck_backs_onto_it_again()
    {
        var host = Start(DemoScenes.Drive);
        var truck = Truck(host);
        var coupling = host.FindFirst<DemoCoupling>()!;
        var trailer = host.Find("Trailer")!.GetComponent<TrailerBehaviour>()!;
        var keys = InputSystem.Of(host.Engine);
        host.StepSeconds(0.5f);

        // Back straight onto the pin with S held.
        keys.SetKey(Key.S, true);
        Assert.True(host.StepUntil(() => coupling.Coupled != null, 15 * 60), "backing up coupled the trailer");
        keys.SetKey(Key.S, false);
        // The truck is brought to rest before T is pressed, so that the trailer is not let go
        // while rolling and its dropped position is a fair reference.
        Assert.True(host.StepUntil(() => MathF.Abs(truck.SpeedKmh) < 0.5f, 8 * 60), $"came to rest ({truck.SpeedKmh:F1} km/h)");
        Assert.True(trailer.Enabled);
        Assert.False(trailer.LandingGear!.ActiveSelf);

        // T is down for exactly one step, which makes a single press.
        keys.SetKey(Key.T, true);
        host.Step(1);
        keys.SetKey(Key.T, false);
        Assert.Null(coupling.Coupled);
        Assert.Null(trailer.Transform.Parent);
        Assert.True(trailer.LandingGear.ActiveSelf);
        // Drive off: the trailer stays where it was dropped, on its legs, and is not picked up on the way out.
        var dropped = trailer.Transform.Position;
        keys.SetKey(Key.W, true);
        host.StepSeconds(3f);
        keys.SetKey(Key.W, false);
        Assert.Null(coupling.Coupled);
        // The distance is taken from the connector, since that is the point that meets the pin,
        // and not from the truck's own origin.
        Assert.True(Vector3.Distance(ConnectorOf(truck), dropped) > 5f, "the truck drove away");
        Assert.True(Vector3.Distance(trailer.Transform.Position, dropped) < 0.3f, $"the trailer stood still ({trailer.Transform.Position} from {dropped})");
        // The trailer's origin is its pin, so its height shows whether the legs hold it near
        // coupling height or let the nose drop.
        Assert.InRange(trailer.Transform.Position.Y, VehicleFactory.CouplingHeight - 0.15f, VehicleFactory.CouplingHeight + 0.1f);

        // Stop and back onto it again.
        keys.SetKey(Key.S, true);
        Assert.True(host.StepUntil(() => coupling.Coupled != null, 20 * 60), "coupled a second time");
        // A count of exactly two also rules out a brief extra coupling between the checks above.
        Assert.Equal(2, coupling.Couplings);

        static Vector3 ConnectorOf(VehicleController t) => t.Transform.Find("Connector")!.Position;
    }
}
