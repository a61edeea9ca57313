using System.Numerics;
using Hitch.Game.GameState;
using Hitch.Game.Mission;
using Hitch.Game.Tests.GameState;
using Hitch.Platform.Input;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;
using Xunit.Abstractions;

namespace Hitch.Game.Tests.Mission;

/// <summary>Coupling by driving: the kit's truck backs its coupling point onto the kit's trailer's kingpin, real physics.</summary>
[Collection(SharedStateCollection.Name)]
public class CouplingTests(ITestOutputHelper output)
{
    /// <summary>Backs the truck slowly until the trailer is coupled; false when it never couples.</summary>
    private static bool BackOntoTrailer(MissionWorld w, int maxSeconds = 15)
    {
        w.StepSeconds(0.5f);
        w.Drive(throttle: 0.25f, reverse: true);
        bool coupled = w.Host.StepUntil(() => w.Gm.isTrailerAttach, maxSeconds * 60);
        w.Stop();
        return coupled;
    }

    [Fact]
    public void Backing_onto_the_kingpin_couples_the_trailer_reframes_the_camera_and_starts_the_second_route()
    {
        var w = MissionWorld.Start(1);
        var trailer = w.MissionTrailer(1)!;
        w.Host.Step();
        Assert.Equal(w.Layouts[1].Route0[0] + MissionWorld.Origin(1), w.Marker.Transform.Position);
        Assert.Equal(8f, w.Rig.Distance);

        Assert.True(BackOntoTrailer(w), "the truck reached the kingpin");

        var truck = w.Truck!;
        var connector = truck.GetComponentInChildren<TrailerConnector>()!;
        Assert.Same(trailer, connector.Trailer);
        Assert.Same(truck.Transform, trailer.Transform.Parent);
        Assert.Same(truck.GetComponent<Rigidbody>(), trailer.GetComponent<ConfigurableJoint>()!.ConnectedBody);
        Assert.True(trailer.GetComponent<TrailerBehaviour>()!.Enabled);
        Assert.All(trailer.Transform.Find("Wheel Colliders")!.Children, c => Assert.True(c.GameObject.GetComponent<VehicleWheel>()!.Enabled));
        Assert.Equal(RigidbodyConstraints.None, trailer.GetComponent<Rigidbody>()!.Constraints);
        Assert.Equal((13f, 5f), (w.Rig.Distance, w.Rig.Height));
        Assert.True(w.Missions[1].Transform.GetChild(1).GameObject.ActiveSelf);
        Assert.False(w.Gm.isSecondPath);
        // The first route was not finished: the marker jumps to the second route's first way point.
        Assert.True(w.Marker.ActiveSelf);
        Assert.Equal(w.Layouts[1].Route1[0] + MissionWorld.Origin(1), w.Marker.Transform.Position);

        // It tows: forward 10 s and the trailer comes along, the kingpin on the coupling point.
        w.Drive(throttle: 0.5f);
        var start = trailer.Transform.Position;
        w.StepSeconds(10f);
        float towed = Vector3.Distance(start, trailer.Transform.Position);
        float gap = Vector3.Distance(trailer.Transform.Position, connector.Transform.Position);
        output.WriteLine($"towed {towed:F1} m, kingpin {gap * 1000:F1} mm from the coupling point");
        Assert.True(towed > 10f, $"towed {towed:F1} m");
        Assert.True(gap < 0.05f, $"kingpin {gap:F3} m off");
    }

    /// <summary>
    /// A careful player's straight reverse at a steady speed, the pedal held throughout: the truck stands in front of
    /// the trailer with its coupling point <paramref name="lateral"/> metres to the side of the pin and turned
    /// <paramref name="yaw"/> degrees, and backs along its own heading.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(3f, 0f, 0f)]
    [InlineData(5f, 0f, 0f)]
    [InlineData(7f, 0f, 0f)]
    [InlineData(1f, 0.3f, 0f)]
    [InlineData(3f, 0.3f, 0f)]
    [InlineData(5f, 0.3f, 0f)]
    [InlineData(7f, 0.3f, 0f)]
    [InlineData(1f, 0.5f, 0f)]
    [InlineData(3f, 0.5f, 0f)]
    [InlineData(5f, 0.5f, 0f)]
    [InlineData(7f, 0.5f, 0f)]
    [InlineData(3f, 0f, 40f)]
    [InlineData(5f, -0.3f, -30f)]
    // The truck's own reverse speed alone: held to the towing reverse speed for the last metres to the pin.
    [InlineData(18f, 0f, 0f)]
    [InlineData(18f, 0.5f, 0f)]
    public void A_straight_slow_reverse_couples_without_stopping_short_or_shoving_the_trailer(float kmh, float lateral, float yaw)
    {
        var w = MissionWorld.Start(1);
        w.StepSeconds(0.3f);
        var truck = w.Truck!.GetComponent<VehicleController>()!;
        var trailer = w.MissionTrailer(1)!;
        var back = -truck.Transform.Forward;
        var right = truck.Transform.Right;
        // Room to reach the speed: more for the truck's own reverse speed.
        var pin = w.Connector.Position + back * (kmh > 7f ? 24f : 8f) + right * lateral;
        trailer.Transform.Rotation = Hitch.Platform.MathX.Euler(0, -yaw, 0);
        MissionWorld.Place(trailer, pin with { Y = trailer.Transform.Position.Y });
        w.StepSeconds(1.5f);
        var pin0 = trailer.Transform.Position;
        var axis = Vector3.Normalize(trailer.Transform.Forward with { Y = 0 });
        var axles0 = trailer.Transform.TransformPoint(new Vector3(0, 0, 9.45f));

        // The brake pedal backs the truck once it stands; held as a pad's trigger that keeps the speed.
        VehicleControl.For(w.Engine).Source = new DelegateInputSource(() =>
            new VehicleInput(0, 0, Math.Clamp(0.1f + (kmh + truck.SpeedKmh) * 0.25f, 0f, 1f), false));
        float speedAtCoupling = 0f, fastest = 0f;
        bool coupled = w.Host.StepUntil(() =>
        {
            speedAtCoupling = -truck.SpeedKmh;
            fastest = MathF.Max(fastest, speedAtCoupling);
            return w.Gm.isTrailerAttach;
        }, 30 * 60);
        w.StepSeconds(1.5f);
        var moved = trailer.Transform.Position - pin0;
        float shove = MathF.Abs(Vector3.Dot(moved, axis));
        float axles = Vector3.Distance(axles0, trailer.Transform.TransformPoint(new Vector3(0, 0, 9.45f)));
        output.WriteLine($"{kmh} km/h (at most {fastest:F1}), {lateral} m, {yaw} deg: coupled {coupled} at {speedAtCoupling:F1} km/h; the pin moved {shove:F2} m along the trailer " +
            $"and {moved.Length():F2} m in all, the axles {axles:F2} m; the truck at {truck.SpeedKmh:F2} km/h");

        Assert.True(coupled, "coupled");
        // It reached the pin still backing at its pace: nothing stopped the frame against the trailer first.
        Assert.True(speedAtCoupling > MathF.Min(kmh, 7f) * 0.8f, $"still backing at {speedAtCoupling:F1} km/h when it coupled");
        Assert.True(shove < 0.3f, $"the trailer was shoved {shove:F2} m");
        Assert.True(axles < 0.3f, $"the trailer's axles moved {axles:F2} m");
        // The pedal still held, the rig stands.
        Assert.True(MathF.Abs(truck.SpeedKmh) < 0.3f, $"the rig stopped ({truck.SpeedKmh:F2} km/h)");
    }

    [Fact]
    public void Uncoupling_leaves_the_trailer_standing_alone_and_the_camera_at_its_defaults()
    {
        var w = MissionWorld.Start(1);
        Assert.True(BackOntoTrailer(w));
        var trailer = w.MissionTrailer(1)!;
        var connector = w.Truck!.GetComponentInChildren<TrailerConnector>()!;
        var at = trailer.Transform.Position;

        connector.DetachTrailer();

        Assert.False(w.Gm.isTrailerAttach);
        Assert.Null(trailer.Transform.Parent);
        Assert.Equal(at, trailer.Transform.Position);
        Assert.Null(trailer.GetComponent<ConfigurableJoint>()!.ConnectedBody);
        Assert.False(trailer.GetComponent<TrailerBehaviour>()!.Enabled);
        Assert.All(trailer.Transform.Find("Wheel Colliders")!.Children, c => Assert.False(c.GameObject.GetComponent<VehicleWheel>()!.Enabled));
        Assert.Equal((8f, 3f), (w.Rig.Distance, w.Rig.Height));
        Assert.Same(trailer, connector.Trailer);

        // Nothing coupled: a second uncoupling changes nothing, the camera included.
        w.Rig.SetView(CameraView.High);
        w.Rig.SetView(CameraView.Chase);
        connector.DetachTrailer();
        Assert.Equal((8f, 3f), (w.Rig.Distance, w.Rig.Height));
    }

    [Fact]
    public void The_uncouple_key_or_the_pads_B_at_a_standstill_drops_the_trailer_and_the_mission_goes_on_until_it_is_coupled_again()
    {
        var w = MissionWorld.Start(1);
        var input = InputSystem.Of(w.Engine);
        var trailer = w.MissionTrailer(1)!;
        var truck = w.Truck!.GetComponent<VehicleController>()!;
        w.StepSeconds(0.5f);

        // The player's keys: S backs onto the pin, then let go.
        bool Back()
        {
            input.SetKey(Key.S, true);
            bool coupled = w.Host.StepUntil(() => w.Gm.isTrailerAttach, 15 * 60);
            input.SetKey(Key.S, false);
            w.StepSeconds(1.5f);
            return coupled;
        }
        void Tap(Action<bool> press)
        {
            press(true);
            w.Host.Step();
            press(false);
            w.Host.Step();
        }
        void PressT(bool down) => input.SetKey(Key.T, down);
        void PressB(bool down) => input.SetGamepad(new GamepadState(true, default, default, 0f, 0f, down ? GamepadButtons.B : GamepadButtons.None));
        Assert.True(Back(), "coupled by backing on the S key");

        // Rolling, T does nothing.
        input.SetKey(Key.W, true);
        w.Host.StepUntil(() => truck.SpeedKmh > 3f, 10 * 60);
        Tap(PressT);
        input.SetKey(Key.W, false);
        Assert.True(w.Gm.isTrailerAttach, "still coupled: T while rolling");

        // Stood still, it drops the trailer where it stands, with the camera back at its defaults.
        w.Host.StepUntil(() => MathF.Abs(truck.SpeedKmh) < 0.1f, 10 * 60);
        var at = trailer.Transform.Position;
        Tap(PressT);
        Assert.False(w.Gm.isTrailerAttach, "T at a standstill uncoupled");
        Assert.Null(trailer.Transform.Parent);
        Assert.Equal((8f, 3f), (w.Rig.Distance, w.Rig.Height));

        // The truck pulls away alone, and the trailer stays.
        input.SetKey(Key.W, true);
        w.StepSeconds(2.5f);
        input.SetKey(Key.W, false);
        w.StepSeconds(3f);
        Assert.True(Vector3.Distance(at, trailer.Transform.Position) < 0.05f, "the trailer stayed where it was dropped");
        Assert.True(Vector3.Distance(w.Connector.Position, trailer.Transform.Position) > 3f, "the truck left it");

        // Back on again; this time the pad's B drops it, and it is coupled a third time.
        Assert.True(Back(), "coupled again");
        Assert.Same(trailer, w.Truck!.GetComponentInChildren<TrailerConnector>()!.Trailer);
        Tap(PressB);
        Assert.False(w.Gm.isTrailerAttach, "B at a standstill uncoupled");
        input.SetKey(Key.W, true);
        w.StepSeconds(2.5f);
        input.SetKey(Key.W, false);
        w.StepSeconds(3f);
        Assert.True(Back(), "coupled a third time");
        Assert.False(w.Failed.ActiveSelf);
        Assert.False(w.Gm.isMissionDone);
        Assert.True(w.Missions[1].ActiveSelf);
    }

    [Fact]
    public void A_second_trailer_touching_while_one_is_coupled_is_ignored_and_coupling_again_keeps_the_second_route()
    {
        // Mission 11 has a car trailer and an iron trailer.
        var w = MissionWorld.Start(11, missionCount: 12);
        var first = w.MissionTrailer(11, 0)!;
        var second = w.MissionTrailer(11, 1)!;
        Assert.Equal("CarTrailer(Clone)", first.Name);
        Assert.Equal("IronTrailer(Clone)", second.Name);
        Assert.Equal(w.Setup(11).startingTrailerPositions[2].Position, second.Transform.Position);
        Assert.True(BackOntoTrailer(w));
        var connector = w.Truck!.GetComponentInChildren<TrailerConnector>()!;
        Assert.Same(first, connector.Trailer);

        // Drive through the way points of the second route: the marker moves on.
        var follower = w.Truck.GetComponent<MissionPathFollower>()!;
        follower.OnTriggerEnter(w.Marker.GetComponent<Collider>()!);
        Assert.Equal(1, follower.visitedNode);

        // The iron trailer's kingpin touches the coupling point.
        connector.OnTriggerEnter(second.Transform.Find("Kingpin")!.GameObject.GetComponent<Collider>()!);
        w.Host.Step();
        Assert.Same(first, connector.Trailer);
        Assert.Null(second.Transform.Parent);
        Assert.Null(second.GetComponent<ConfigurableJoint>()!.ConnectedBody);

        // Dropped and picked up again in the same mission: the second route is not restarted.
        connector.DetachTrailer();
        w.Drive(throttle: 0.3f);
        w.StepSeconds(2f);
        w.Stop();
        w.StepSeconds(2f);
        Assert.True(BackOntoTrailer(w));
        Assert.Same(first, connector.Trailer);
        Assert.Equal(1, follower.visitedNode);
    }

    [Fact]
    public void After_the_mission_is_done_a_trailer_touching_the_coupling_point_is_not_coupled()
    {
        var w = MissionWorld.Start(1);
        w.Gm.isMissionDone = true;
        Assert.False(BackOntoTrailer(w, maxSeconds: 6));
        Assert.Null(w.MissionTrailer(1)!.Transform.Parent);
    }

    [Fact]
    public void A_truck_across_the_trailer_does_not_couple_until_it_lines_up_over_the_pin()
    {
        var w = MissionWorld.Start(1);
        w.Host.Step();
        var trailer = w.MissionTrailer(1)!;
        var truck = w.Truck!;
        // Side on: the coupling point on the pin with the truck at 90 degrees to the trailer.
        var pin = trailer.Transform.Position;
        truck.Transform.SetPositionAndRotation(Vector3.Zero, Hitch.Platform.MathX.Euler(0, 90, 0));
        var offset = w.Connector.Position - truck.Transform.Position;
        MissionWorld.Place(truck, new Vector3(pin.X - offset.X, 0.05f, pin.Z - offset.Z));
        w.StepSeconds(1f);
        Assert.False(w.Gm.isTrailerAttach, "coupled side on");
        Assert.Null(trailer.Transform.Parent);

        // Turned in line while the pin is still in reach, it couples.
        truck.Transform.SetPositionAndRotation(Vector3.Zero, trailer.Transform.Rotation);
        offset = w.Connector.Position - truck.Transform.Position;
        MissionWorld.Place(truck, new Vector3(pin.X - offset.X, 0.05f, pin.Z - offset.Z));
        w.StepSeconds(1f);
        Assert.True(w.Gm.isTrailerAttach, "in line over the pin, it coupled");
    }

    [Fact]
    public void Coupling_while_the_countdown_runs_leaves_it_alone_and_starts_one_that_waited()
    {
        var w = MissionWorld.Start(1);
        w.Host.Step();
        int timeBase = w.Handler.current_time;
        Assert.True(BackOntoTrailer(w));
        Assert.Equal(timeBase, w.Handler.current_time);
        Assert.False(w.Handler.pick_current_time);

        var waiting = MissionWorld.Start(1);
        waiting.Handler.is_time_start = false;
        waiting.StepSeconds(2f);
        Assert.Equal("02:00", waiting.Timer.Text);
        Assert.True(BackOntoTrailer(waiting));
        waiting.Host.Step();
        Assert.True(waiting.Handler.is_time_start);
        Assert.Equal("01:59", waiting.Timer.Text);
    }
}
