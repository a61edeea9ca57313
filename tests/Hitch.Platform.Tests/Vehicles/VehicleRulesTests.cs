/*
 * Runs vehicles in simulated physics and checks who controls them, how they brake and reverse, and
 * where the camera sits, along with how steering choices are stored. The vehicle and camera tests
 * build a VehicleFixture, spawn cars or trucks in it, feed input through f.Control.Source and
 * advance simulated time with f.Seconds before asserting. Spawn order matters: during gameplay the
 * vehicle enabled last takes the player binding, unless Bind moves it. The steering test needs no
 * scene, only an in-memory store.
 */
using System.Numerics;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;
using Hitch.Platform.Storage;
using Hitch.Platform.Vehicles;

namespace Hitch.Platform.Tests.Vehicles;

public class VehicleRulesTests
{
    [Fact]
    public void A_vehicle_enabled_during_gameplay_is_controllable_and_bound_but_not_outside_it()
    {
        var f = new VehicleFixture();
        bool gamePlay = false;
        // The delegate captures the local, so setting gamePlay later changes the answer without
        // assigning IsGamePlay again.
        f.Control.IsGamePlay = () => gamePlay;
        var showroom = f.Car(new Vector3(0, 0.1f, 0));
        Assert.False(showroom.CanControl);
        Assert.Null(f.Control.PlayerVehicle);
        gamePlay = true;
        var car = f.Car(new Vector3(10, 0.1f, 0));
        Assert.True(car.CanControl);
        Assert.Same(car, f.Control.PlayerVehicle);
        var next = f.Car(new Vector3(20, 0.1f, 0));
        Assert.Same(next, f.Control.PlayerVehicle);
        // Switching off the bound vehicle leaves nothing bound: control does not fall back to car,
        // although that one is still active.
        next.GameObject.SetActive(false);
        Assert.Null(f.Control.PlayerVehicle);
    }

    [Fact]
    public void Only_the_bound_controllable_vehicle_follows_the_players_controls()
    {
        var f = new VehicleFixture();
        var car = f.Car(new Vector3(0, 0.1f, 0));
        var other = f.Car(new Vector3(10, 0.1f, 0));
        // The binding went to other, which was spawned last, so it has to be moved to car by hand.
        f.Control.Bind(car);
        f.Control.Source = new DelegateInputSource(() => new VehicleInput(0, 1, 0, false));
        f.Seconds(3);
        Assert.True(car.SpeedKmh > 20, $"bound car drives ({car.SpeedKmh})");
        Assert.True(MathF.Abs(other.SpeedKmh) < 0.5f);
        // The input source keeps asking for full throttle, so the stop below comes from CanControl
        // and not from released controls.
        car.CanControl = false;
        f.Seconds(4);
        Assert.True(MathF.Abs(car.SpeedKmh) < 0.5f, "switched off, it stops and stays");
    }

    [Fact]
    public void A_vehicle_nobody_drives_is_braked_and_stays_where_it_was_left_on_a_slope()
    {
        var f = new VehicleFixture(slopePercent: 8f);
        var unbound = f.Car(f.OnGround(0, 0, 0.05f));
        var switchedOff = f.Truck(f.OnGround(10, 0, 0.05f));
        // Spawned last, so it takes the binding and leaves the other two with no driver.
        var driven = f.Car(f.OnGround(-10, 0, 0.05f));
        switchedOff.CanControl = false;
        Assert.Same(driven, f.Control.PlayerVehicle);
        // One second lets the vehicles drop onto their wheels and settle, so that this movement
        // does not count against the 2 cm allowed below.
        f.Seconds(1f);
        var (a, b) = (unbound.Transform.Position, switchedOff.Transform.Position);
        f.Seconds(20f);
        Assert.True(Vector3.Distance(a, unbound.Transform.Position) < 0.02f, $"the unbound car stayed ({Vector3.Distance(a, unbound.Transform.Position):F3} m)");
        Assert.True(Vector3.Distance(b, switchedOff.Transform.Position) < 0.02f, $"the switched-off truck stayed ({Vector3.Distance(b, switchedOff.Transform.Position):F3} m)");
        // Full brake is held on the undriven car, yet its brake lights stay dark: the pedal alone
        // does not light them.
        Assert.Equal(1f, unbound.BrakePedal);
        Assert.False(unbound.BrakeLightsOn);
    }

    /// <summary>
    /// The third row covers a press while the engine is still starting: it neither cancels the
    /// start nor skips ahead to Running.
    /// </summary>
    [Theory]
    [InlineData(EngineStatus.Running, EngineStatus.Off)]
    [InlineData(EngineStatus.Off, EngineStatus.Starting)]
    [InlineData(EngineStatus.Starting, EngineStatus.Starting)]
    public void The_engine_toggle_stops_a_running_engine_and_starts_a_stopped_one(EngineStatus from, EngineStatus to)
    {
        var f = new VehicleFixture();
        var car = f.Car(new Vector3(0, 0.1f, 0));
        car.SetEngine(from);
        car.KillOrStartEngine();
        Assert.Equal(to, car.EngineStatus);
        if (to == EngineStatus.Starting)
        {
            f.Seconds(1f);
            Assert.Equal(EngineStatus.Running, car.EngineStatus);
        }
    }

    [Fact]
    public void Holding_the_brake_at_a_standstill_backs_up_with_reversing_lights_and_an_overturned_car_is_put_back()
    {
        var f = new VehicleFixture();
        var car = f.Car(new Vector3(0, 0.1f, 0));
        f.Control.Bind(car);
        // Only the third value, the brake, is pressed. From rest it drives the car backwards,
        // which shows as a negative speed and gear -1.
        f.Control.Source = new DelegateInputSource(() => new VehicleInput(0, 0, 1, false));
        f.Seconds(3);
        Assert.True(car.SpeedKmh < -5, $"backing ({car.SpeedKmh})");
        Assert.Equal(-1, car.Gear);
        Assert.True(car.ReversingLightsOn);
        // The two negations cancel out: this passes when the ReverseLights child is active.
        Assert.False(car.Transform.Find("ReverseLights")!.GameObject.ActiveSelf == false);

        f.Control.Source = new DelegateInputSource(() => VehicleInput.None);
        // The car is still upright, so the reset refuses and returns false.
        Assert.False(car.ResetOnWheels());
        // Turned over above the ground, not into it: a body turned inside the ground falls through it.
        car.Transform.SetPositionAndRotation(car.Transform.Position + Vector3.UnitY * 2f, MathX.Euler(0, 30, 170));
        // Gives the car time to fall from 2 m and come to rest on its roof before it is judged
        // overturned.
        f.Seconds(2);
        Assert.True(car.IsOverturned);
        var facing = car.Transform.Forward with { Y = 0 };
        // Vehicles face -Z at zero yaw, hence the minus signs: a facing of (0, 0, -1) gives
        // Atan2(0, 1) = 0 degrees, and (-1, 0, 0) gives Atan2(1, 0) = 90.
        float heading = MathF.Atan2(-facing.X, -facing.Z) * MathX.Rad2Deg;
        Assert.True(car.ResetOnWheels());
        f.Seconds(2);
        Assert.True(car.Transform.Up.Y > 0.99f);
        Assert.InRange(car.Transform.Position.Y, -0.1f, 0.3f);
        // Atan2 yields -180 to 180, so the heading is wrapped first: -150 becomes 210. Precision 0
        // compares both angles rounded to whole degrees.
        Assert.Equal(MathX.Wrap360(heading), car.Transform.EulerAngles.Y, 0);
    }

    [Fact]
    public void Steering_settings_are_kept_in_the_store()
    {
        var store = new MemoryValueStore();
        var s = new SteeringSettings(store) { SteeringWheel = true };
        Assert.Equal(SteeringScheme.SteeringWheel, s.Scheme);
        s.Accelerometer = true;
        // A second instance on the same store sees both flags, so the setters must have written
        // them through without a separate save call.
        var again = new SteeringSettings(store);
        Assert.True(again.SteeringWheel);
        Assert.True(again.Accelerometer);
        // Both flags are set at this point, and the accelerometer takes precedence over the
        // steering wheel.
        Assert.Equal(SteeringScheme.Accelerometer, again.Scheme);
        Assert.Equal(SteeringScheme.Buttons, new SteeringSettings(new MemoryValueStore()).Scheme);
    }

    [Fact]
    public void The_camera_takes_up_a_vehicle_at_once_and_frames_a_coupled_trailer()
    {
        var f = new VehicleFixture();
        bool attached = false;
        f.Control.IsTrailerAttached = () => attached;
        var truck = f.Truck(new Vector3(0, 0.05f, 0));
        var cam = new GameObject(f.Scene, "Camera").AddComponent<VehicleCamera>();
        cam.SetTarget(truck.Transform, immediately: true);
        Assert.Equal(CameraView.Chase, cam.View);
        // No time has been stepped, so the camera must already be in place. The distance lies
        // along +Z, which is behind a vehicle that faces -Z.
        Assert.Equal(new Vector3(0, cam.DefaultHeight, cam.DefaultDistance), cam.Transform.Position - truck.Transform.Position);
        attached = true;
        // The chase framing is worked out again here, now that the delegate reports a trailer.
        cam.Reframe();
        Assert.Equal((13f, 5f), (cam.Distance, cam.Height));
        cam.SwitchView();
        Assert.Equal(CameraView.Wheel, cam.View);
        f.Seconds(0.1f);
        // The camera rides on the drawn pose, between the last two steps: within a few millimetres of the mount.
        Assert.True(Vector3.Distance(truck.WheelCameraMount!.GetChild(0).Position, cam.Transform.Position) < 0.02f);
        // In the wheel view no Reframe is needed: once the trailer is gone, the camera moves from
        // the mount's first child to the mount itself as time runs.
        attached = false;
        f.Seconds(0.1f);
        Assert.True(Vector3.Distance(truck.WheelCameraMount.Position, cam.Transform.Position) < 0.02f);
        cam.SetView(CameraView.Chase);
        Assert.Equal((cam.DefaultDistance, cam.DefaultHeight), (cam.Distance, cam.Height));
    }

    [Fact]
    public void The_camera_pulls_in_in_front_of_a_building()
    {
        var f = new VehicleFixture();
        var car = f.Car(new Vector3(0, 0.1f, 0));
        // The box is 2 m deep around z = 6, so its near face is at z = 5, on the side where the
        // chase camera stands.
        f.Physics.StaticBox("Building", new Vector3(0, 5, 6), new Vector3(20, 10, 2));
        var cam = new GameObject(f.Scene, "Camera").AddComponent<VehicleCamera>();
        cam.SetTarget(car.Transform, immediately: true);
        // Checked without a single step, so SetTarget itself has to keep the camera out of the
        // wall.
        Assert.True(cam.Transform.Position.Z < 5f, $"in front of the wall ({cam.Transform.Position})");
    }
}
