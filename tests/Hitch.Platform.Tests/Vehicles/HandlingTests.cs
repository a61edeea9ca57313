/*
 * Drives vehicles built straight from the handling presets and asserts that their measured figures
 * fall within broad limits. Measure uses two separate physics worlds, one for a full-throttle run
 * and one for circling at full lock, so that neither run inherits speed or position from the
 * other. The test gathers the figures for trucks and cars, prints them as a table, then checks
 * ranges and compares the two groups.
 */
using Hitch.Game.Content.Vehicles;
using System.Numerics;
using Hitch.Platform.Vehicles;
using Xunit.Abstractions;

namespace Hitch.Platform.Tests.Vehicles;

/// <summary>Measures each handling preset headless on flat ground and prints the table.</summary>
public class HandlingTests(ITestOutputHelper output)
{
    internal readonly record struct Figures(string Name, float Mass, float ZeroTo50, float TopKmh, float TurningCircle);

    /// <summary>
    /// For a truck rearDrive has no effect, as only the car branch passes it on.
    /// </summary>
    internal static Figures Measure(VehicleHandling h, bool truck, bool rearDrive)
    {
        // 0–50 km/h and top speed.
        var f = new VehicleFixture();
        VehicleController v = truck
            ? VehicleFactory.BuildTruck(new Hitch.Platform.Scenes.GameObject(f.Scene, "Truck"), h)
            : VehicleFactory.BuildCar(new Hitch.Platform.Scenes.GameObject(f.Scene, "Car"), h, rearDrive);
        v.Transform.Position = new Vector3(0, 0.05f, 0);
        f.Seconds(1f);
        v.InputOverride = new VehicleInput(0, 1, 0, false);
        // The wait gives up after 60 s, so a vehicle that never reaches 50 km/h reports about 60
        // and fails the range checks.
        float t50 = f.RunUntil(() => v.SpeedKmh >= 50f, 60f);
        float best = 0, since = 0;
        f.RunUntil(() =>
        {
            // Only a gain above 0.05 km/h restarts the clock: with best at 100.00, a reading of
            // 100.04 still counts as no progress. Three seconds of that ends the run.
            if (v.SpeedKmh > best + 0.05f) { best = v.SpeedKmh; since = 0; }
            else since += f.Engine.Time.DeltaTime;
            return since > 3f;
        }, 180f);

        // Turning circle: full lock at a walking pace, the diameter of the path of the body's centre.
        var g = new VehicleFixture();
        VehicleController c = truck
            ? VehicleFactory.BuildTruck(new Hitch.Platform.Scenes.GameObject(g.Scene, "Truck"), h)
            : VehicleFactory.BuildCar(new Hitch.Platform.Scenes.GameObject(g.Scene, "Car"), h, rearDrive);
        c.Transform.Position = new Vector3(0, 0.05f, 0);
        g.Seconds(1f);
        float minX = float.MaxValue, maxX = float.MinValue, elapsed = 0;
        g.RunUntil(() =>
        {
            float err = 8f - c.SpeedKmh;
            // Holds about 8 km/h: 5 km/h gives a throttle of 0.6, and the brake comes on only
            // above 9.
            c.InputOverride = new VehicleInput(1, Math.Clamp(err * 0.2f, 0, 1), err < -1 ? 0.3f : 0f, false);
            elapsed += g.Engine.Time.DeltaTime;
            // The first 12 s are left out, so that pulling away and winding on the lock do not
            // widen the measured extent.
            if (elapsed > 12f)
            {
                minX = MathF.Min(minX, c.Transform.Position.X);
                maxX = MathF.Max(maxX, c.Transform.Position.X);
            }
            return elapsed > 40f;
        }, 60f);
        return new Figures(h.Name, h.Mass, t50, best, maxX - minX);
    }

    [Fact]
    public void Presets_differ_light_to_heavy_and_the_table_is_printed()
    {
        var trucks = HandlingPresets.Trucks.Select(h => Measure(h, true, false)).ToList();
        var cars = HandlingPresets.Cars.Select((h, i) => Measure(h, false, i == 4)).ToList();
        output.WriteLine("| Preset | Mass (kg) | 0–50 km/h (s) | Top speed (km/h) | Turning circle (m) |");
        output.WriteLine("|---|---|---|---|---|");
        foreach (var x in trucks.Concat(cars))
            output.WriteLine($"| {x.Name} | {x.Mass:F0} | {x.ZeroTo50:F1} | {x.TopKmh:F0} | {x.TurningCircle:F1} |");

        // Two trucks may share one rounded figure but not both.
        Assert.Equal(trucks.Count, trucks.Select(x => (MathF.Round(x.ZeroTo50, 1), MathF.Round(x.TopKmh))).Distinct().Count());
        foreach (var x in trucks)
        {
            Assert.InRange(x.ZeroTo50, 4f, 20f);
            Assert.InRange(x.TopKmh, 80f, 130f);
            Assert.InRange(x.TurningCircle, 12f, 30f);
        }
        foreach (var x in cars)
        {
            Assert.InRange(x.ZeroTo50, 2f, 8f);
            Assert.InRange(x.TopKmh, 130f, 250f);
            Assert.InRange(x.TurningCircle, 7f, 16f);
        }
        Assert.True(cars.Max(x => x.ZeroTo50) < trucks.Min(x => x.ZeroTo50), "every car is quicker off the line than every truck");
    }
}
