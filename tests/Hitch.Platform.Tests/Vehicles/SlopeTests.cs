/*
 * Checks how a truck, alone or towing, behaves on a slope once the driver does nothing or only
 * holds the brake key. Downhill builds and settles a fresh rig for each run, and the tests then
 * steer it through InputOverride, rewriting the input as the simulation steps. One test measures
 * stopping and creeping after the pedals are released; the other compares the angle between truck
 * and trailer on slopes with that on flat ground.
 */
using System.Numerics;
using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;
using Xunit.Abstractions;

namespace Hitch.Platform.Tests.Vehicles;

/// <summary>Rigs on a slope rising towards −Z, real physics: letting go of the pedals, and backing a trailer up it.</summary>
public class SlopeTests(ITestOutputHelper output)
{
    /// <summary>A truck (preset 3) facing downhill, settled, with a trailer coupled behind it (uphill) when asked.</summary>
    private static (VehicleFixture F, TruckDriveController Truck, TrailerBehaviour? Trailer) Downhill(float slopePercent, bool withTrailer)
    {
        var f = new VehicleFixture(slopePercent: slopePercent);
        var truck = f.Truck(f.OnGround(0, 0, 0.05f), yawDegrees: 180f);
        truck.InputOverride = VehicleInput.None;
        TrailerBehaviour? trailer = null;
        if (withTrailer)
        {
            var root = new GameObject(f.Scene, "Trailer");
            // The truck is turned by 180°, so behind it is −Z, hence the negated offset. The yaw
            // applies before the tilt, which keeps the trailer flat on the slope.
            root.Transform.SetPositionAndRotation(f.OnGround(0, -VehicleFactory.CouplingBehind, VehicleFactory.CouplingHeight + 0.02f), f.GroundTilt * MathX.Euler(0, 180, 0));
            trailer = VehicleFactory.BuildTrailer(root);
            f.Seconds(0.5f);
            f.Couple(truck, trailer);
        }
        f.Seconds(2f);
        return (f, truck, trailer);
    }

    [Theory]
    [InlineData(4f, 5f, false)]
    [InlineData(4f, 10f, false)]
    [InlineData(8f, 5f, false)]
    [InlineData(8f, 10f, false)]
    [InlineData(4f, 5f, true)]
    [InlineData(4f, 10f, true)]
    [InlineData(8f, 5f, true)]
    [InlineData(8f, 10f, true)]
    public void Letting_go_of_the_pedals_rolling_downhill_stops_the_rig_and_it_holds(float slopePercent, float kmh, bool withTrailer)
    {
        var (f, truck, _) = Downhill(slopePercent, withTrailer);
        // Rolling down at the speed on throttle and brake, then both let go.
        f.Physics.Host.StepUntil(() =>
        {
            float err = kmh - truck.SpeedKmh;
            // Braking starts only above 1 km/h too fast: at 8 km/h with 5 wanted, err is −3 and
            // the brake 0.6.
            truck.InputOverride = new VehicleInput(0, Math.Clamp(err * 0.3f, 0f, 1f), err < -1f ? Math.Clamp(-err * 0.2f, 0f, 1f) : 0f, false);
            // The engine clock also counts the settling time in Downhill.
            return f.Engine.Time.Time > 8f && MathF.Abs(err) < 0.3f;
        }, 60 * 60);
        truck.InputOverride = VehicleInput.None;
        float fastest = 0f;
        // A rig that never stops returns about 30 s and fails the 8 s limit.
        float took = f.RunUntil(() =>
        {
            fastest = MathF.Max(fastest, truck.SpeedKmh);
            return MathF.Abs(truck.SpeedKmh) < 0.05f;
        }, 30f);
        var stop = truck.Transform.Position;
        f.Seconds(10f);
        float crept = Vector3.Distance(stop, truck.Transform.Position);
        output.WriteLine($"{slopePercent} %, {kmh} km/h, trailer {withTrailer}: stopped after {took:F1} s (at most {fastest:F1} km/h), then moved {crept * 100:F1} cm in 10 s");
        Assert.True(took < 8f, $"stopped ({truck.SpeedKmh:F1} km/h after {took:F1} s)");
        // The margin of 0.5 leaves room for the release itself, which may come up to 0.3 km/h
        // above the target.
        Assert.True(fastest <= kmh + 0.5f, $"never ran away ({fastest:F1} km/h)");
        Assert.True(crept < 0.05f, $"held ({crept:F2} m in 10 s)");
    }

    [Fact]
    public void A_trailer_backed_uphill_with_the_wheel_straight_holds_its_line_as_on_flat_ground()
    {
        float Backed(float slopePercent)
        {
            var (f, truck, trailer) = Downhill(slopePercent, withTrailer: true);
            float t0 = f.Engine.Time.Time;
            // The brake key held: it stops, then backs, the trailer leading up the slope; the wheel left straight.
            f.Physics.Host.StepUntil(() =>
            {
                truck.InputOverride = new VehicleInput(0, 0, 1, false) { DigitalSteer = true };
                return f.Engine.Time.Time - t0 >= 15f;
            }, 100_000);
            // Both yaws lie near ±180° here, so a plain subtraction could jump; DeltaAngle takes
            // 179.5° and −179.5° as 1° apart.
            float angle = MathF.Abs(MathX.DeltaAngle(Yaw(truck.Transform), Yaw(trailer!.Transform)));
            output.WriteLine($"{slopePercent} %: {angle:F2}° between truck and trailer after 15 s, backing at {-truck.SpeedKmh:F1} km/h");
            Assert.True(truck.SpeedKmh < -4f, $"backing up the slope ({truck.SpeedKmh:F1} km/h)");
            return angle;
        }
        float flat = Backed(0f);
        foreach (var slope in new[] { 4f, 8f })
        {
            float angle = Backed(slope);
            // With 0.3° on the flat, a slope may reach just under 0.8°; the 2° cap takes over once
            // the flat figure passes 1.5°.
            Assert.True(angle < 2f && angle < flat + 0.5f, $"{slope} %: {angle:F1}° after 15 s ({flat:F1}° on flat ground)");
        }
    }

    /// <summary>
    /// Heading in degrees from the horizontal part of Forward: 0 towards −Z, 90 towards −X.
    /// </summary>
    private static float Yaw(Transform t) => MathF.Atan2(-t.Forward.X, -t.Forward.Z) * MathX.Rad2Deg;
}
