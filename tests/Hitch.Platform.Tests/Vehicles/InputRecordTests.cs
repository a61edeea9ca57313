using System.Numerics;
using Hitch.Platform.Input;
using Hitch.Platform.Vehicles;

namespace Hitch.Platform.Tests.Vehicles;

/// <summary>One input record per vehicle, from one source at a time: whatever drives can also sound the horn and reset.</summary>
public class InputRecordTests
{
    [Fact]
    public void A_scripted_source_sounds_the_horn_and_puts_an_overturned_car_back_and_the_keys_wait_until_it_lets_go()
    {
        var f = new VehicleFixture();
        var car = f.Car(new Vector3(0, 0.1f, 0));
        f.Control.Bind(car);
        int horns = 0;
        car.Horn += () => horns++;
        var script = new VehicleInput(0, 0, 0, false) { Horn = true };
        f.Control.Source = new DelegateInputSource(() => script);
        f.Seconds(0.5f);
        Assert.Equal(1, horns);
        Assert.True(car.HornPressed);

        // Dropped on its roof from above the ground, not placed into it.
        car.Transform.SetPositionAndRotation(new Vector3(0, 2.5f, 0), MathX.Euler(0, 30, 170));
        script = VehicleInput.None;
        f.Seconds(2);
        Assert.True(car.IsOverturned);
        Assert.True(car.Transform.Position.Y > -1f, $"fell through before reset {car.Transform.Position}");
        script = new VehicleInput(0, 0, 0, false) { ResetPressed = true };
        f.Seconds(0.1f);
        script = VehicleInput.None;
        f.Seconds(1.5f);
        Assert.False(car.IsOverturned);
        Assert.True(car.Transform.Position.Y > -1f, $"fell through after reset {car.Transform.Position}");

        // The player's keys reach the car only once the script gives the controls back.
        var keys = InputSystem.Of(f.Engine);
        keys.SetKey(Key.W, true);
        f.Seconds(1);
        Assert.True(MathF.Abs(car.SpeedKmh) < 1f, $"the keys drove while scripted ({car.SpeedKmh:F1} km/h)");
        f.Control.Source = null!;
        Assert.Same(PlayerDevices.Instance, f.Control.Source);
        f.Seconds(2);
        Assert.True(car.SpeedKmh > 5f, $"the keys drive once given back ({car.SpeedKmh:F1} km/h)");
    }

    [Fact]
    public void The_player_devices_fill_every_field_of_the_record()
    {
        var f = new VehicleFixture();
        var keys = InputSystem.Of(f.Engine);
        foreach (var k in new[] { Key.W, Key.D, Key.Space, Key.H, Key.R, Key.T, Key.C }) keys.SetKey(k, true);
        f.Engine.RunFrame(1f / 60f);
        var r = PlayerDevices.Instance.Read(f.Engine);
        Assert.Equal((1f, 1f, 0f, true), (r.Steer, r.Throttle, r.Brake, r.Handbrake));
        Assert.True(r.Horn && r.ResetPressed && r.UncouplePressed && r.CameraPressed && r.DigitalSteer);
        // Presses are events of the frame they happened in; held, they are not pressed again.
        f.Engine.RunFrame(1f / 60f);
        r = PlayerDevices.Instance.Read(f.Engine);
        Assert.False(r.ResetPressed || r.UncouplePressed || r.CameraPressed);
        Assert.True(r.Horn);
    }
}
