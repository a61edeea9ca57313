using System.Numerics;
using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;
using Xunit.Abstractions;

namespace Hitch.Platform.Tests.Vehicles;

/// <summary>The autopilot parks a car in a 2.6 × 5 m bay beside the aisle it drives down, on the real physics.</summary>
public class AutopilotParkingTests(ITestOutputHelper output)
{
    /// <summary>
    /// The car drives down the middle of a 6 m aisle heading north (−Z); the bay opens off the aisle's
    /// <paramref name="side"/> (−1 left, 1 right) 20 m ahead, at <paramref name="bayAngleDeg"/> to the aisle (90: square to it).
    /// </summary>
    [Theory]
    [InlineData(-1, 90f)]
    [InlineData(1, 90f)]
    [InlineData(-1, 60f)]
    public void A_car_stops_square_in_a_bay_beside_its_aisle(int side, float bayAngleDeg)
    {
        var f = new VehicleFixture(meshGround: true);
        var car = f.Car(new Vector3(0, 0.05f, 0));
        var pilot = new GameObject(f.Scene, "Pilot").AddComponent<Autopilot>();
        f.Seconds(0.5f);
        // Nose in: the bay's axis turns from the aisle's heading towards its side.
        var facing = DrivePlanning.TurnRight(MathX.Forward, side * bayAngleDeg * MathX.Deg2Rad);
        var mouth = new Vector3(side * 3f, 0, -20f);
        var centre = mouth + facing * 2.5f;
        pilot.Park(centre, facing);
        // Where the first way in (before any correction) stopped.
        float firstErr = -1f, firstAng = -1f;
        bool moved = false;
        float t = f.RunUntil(() =>
        {
            moved |= pilot.State == AutopilotState.Driving;
            if (moved && firstErr < 0 && pilot.State == AutopilotState.Holding && MathF.Abs(car.SpeedKmh) < 0.3f)
            {
                firstErr = DrivePlanning.Flat(car.Transform.Position - centre).Length();
                firstAng = MathF.Abs(DrivePlanning.SignedAngle(facing, car.Transform.Forward)) * MathX.Rad2Deg;
            }
            return pilot.Result != ManoeuvreResult.Running;
        }, 60f);
        f.Seconds(0.5f);
        float err = DrivePlanning.Flat(car.Transform.Position - centre).Length();
        float ang = MathF.Abs(DrivePlanning.SignedAngle(facing, car.Transform.Forward)) * MathX.Rad2Deg;
        output.WriteLine($"side {side}, bay at {bayAngleDeg}°: {pilot.Result} after {t:F1} s, {pilot.Corrections} corrections, off by {err:F3} m and {ang:F2}° (the first way in stopped {firstErr:F2} m and {firstAng:F1}° off), {pilot.PedalSwitches} pedal switches");
        Assert.Equal(ManoeuvreResult.Succeeded, pilot.Result);
        Assert.True(err <= 0.25f, $"within 0.25 m of the bay's centre ({err:F2} m)");
        Assert.True(ang <= 5f, $"within 5° of the bay's axis ({ang:F1}°)");
        Assert.True(MathF.Abs(car.SpeedKmh) < 0.5f, "stopped");
    }
}
