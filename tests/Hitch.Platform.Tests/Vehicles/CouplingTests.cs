/*
 * Checks which approaches may couple a standing trailer, and how the trailer's motion joins the
 * truck's once it is coupled. The theory places the truck by hand and only asks CanCoupleTo for
 * its verdict and reason. The other test drives the whole sequence on stepped physics: back up to
 * the pin, ask CanCoupleTo, call CoupleTo, then measure a second of braking with the pedal held.
 * It ends by releasing and pressing the pedal again, since the stop lasts until a release.
 */
using System.Numerics;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;
using Xunit.Abstractions;

namespace Hitch.Platform.Tests.Vehicles;

/// <summary>Coupling a standing trailer: which approaches may couple, and how the trailer is taken up.</summary>
public class CouplingTests(ITestOutputHelper output)
{
    /// <summary>
    /// The rows bracket the limits without pinning them down: 0.25 m and 40° are accepted, 0.4 m
    /// and 50° refused.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true, "")]
    [InlineData(0.25f, 0f, true, "")]
    [InlineData(-0.25f, 30f, true, "")]
    [InlineData(0f, -40f, true, "")]
    [InlineData(0.4f, 0f, false, "above")]
    [InlineData(-0.4f, 0f, false, "below")]
    [InlineData(0f, 50f, false, "50°")]
    [InlineData(0f, -90f, false, "90°")]
    [InlineData(0f, 180f, false, "180°")]
    public void A_kingpin_far_off_the_coupling_height_or_a_truck_at_a_steep_angle_does_not_couple(float pinAbove, float truckYaw, bool can, string why)
    {
        var f = new VehicleFixture();
        var trailer = f.Trailer(new Vector3(0, VehicleFactory.CouplingHeight, 0));
        var truck = f.Truck(new Vector3(0, 0.05f, -30f), yawDegrees: truckYaw);
        f.Seconds(1f);
        var connector = truck.Transform.Find("Connector")!;
        // Stand the truck so that its coupling point is right under (or over) the pin.
        var shift = trailer.Transform.Position - connector.Position;
        // Lowering the truck by pinAbove leaves the pin that far above the coupling point; a
        // negative value raises the truck instead. No step runs before the check, so gravity and
        // suspension cannot shift the pose.
        truck.Transform.Position += shift - MathX.Up * pinAbove;
        Assert.Equal(can, trailer.CanCoupleTo(connector, out string reason));
        output.WriteLine(reason);
        Assert.Contains(why, reason);
        // Ties the text to the verdict: a refusal must carry a reason, an acceptance none.
        Assert.Equal(can, reason.Length == 0);
    }

    [Fact]
    public void Backing_on_at_16_kmh_takes_the_trailer_up_with_the_truck_and_the_rig_stops_until_the_pedal_is_let_go()
    {
        var f = new VehicleFixture();
        // The pin a little low and to one side of where the coupling point will pass.
        var trailer = f.Trailer(new Vector3(0.25f, VehicleFactory.CouplingHeight - 0.12f, 0));
        var truck = f.Truck(new Vector3(0, 0.05f, -30f));
        // The towing reverse limit out of the way: this is about the coupling itself.
        truck.Handling = truck.Handling with { TowingReverseTopSpeedKmh = 30f };
        var connector = truck.Transform.Find("Connector")!;
        f.Seconds(1f);
        var back = new VehicleInput(0, 0, 1f, false);
        truck.InputOverride = back;
        var pinBody = trailer.GetComponent<Rigidbody>()!;
        f.Physics.Host.StepUntil(() =>
        {
            // Speed is negative in reverse, so the pedal is released at 16 km/h or faster and
            // pressed again below that.
            truck.InputOverride = truck.SpeedKmh > -16f ? back : VehicleInput.None;
            return connector.Position.Z > trailer.Transform.Position.Z - 0.1f;
        }, 10_000);
        Assert.True(trailer.CanCoupleTo(connector, out var reason), reason);
        float before = truck.SpeedKmh;
        // Taken before CoupleTo, so the rolled distance also includes any shift made by coupling.
        var coupledAt = trailer.Transform.Position;
        trailer.CoupleTo(connector);

        // The driver still holds the pedal: the rig brakes to a stop all the same, the trailer moving with the truck.
        truck.InputOverride = back;
        var joint = trailer.GetComponent<ConfigurableJoint>()!;
        float worstGap = 0f, largestStep = 0f;
        var last = trailer.Transform.Position;
        for (int i = 0; i < 60; i++)
        {
            // Metres the truck covers in one step at 60 steps a second: 16 km/h gives about 0.074
            // m.
            float truckStep = MathF.Abs(truck.SpeedKmh) / 3.6f / 60f;
            f.Physics.Host.Step();
            float truckKmh = -truck.SpeedKmh;
            // Both speeds are measured along the truck's backward direction, so backing counts as
            // positive for each.
            float trailerKmh = Vector3.Dot(pinBody.Velocity, -truck.Transform.Forward) * 3.6f;
            worstGap = MathF.Max(worstGap, MathF.Abs(truckKmh - trailerKmh));
            // Subtracting the truck's travel leaves only the excess. Snapping 0.25 m sideways
            // while rolling 0.074 m would score about 0.19 m, well over the 0.05 m allowed.
            largestStep = MathF.Max(largestStep, Vector3.Distance(last, trailer.Transform.Position) - truckStep);
            last = trailer.Transform.Position;
        }
        float miss = Vector3.Distance(joint.WorldAnchor, connector.Position);
        float rolled = Vector3.Distance(coupledAt, trailer.Transform.Position);
        output.WriteLine($"truck {-before:F1} km/h before, {truck.SpeedKmh:F2} km/h 1 s later; the trailer rolled {rolled:F2} m; trailer at most {worstGap:F1} km/h off the truck; largest extra step {largestStep * 100:F1} cm; pin {miss * 100:F1} cm off");
        Assert.True(MathF.Abs(truck.SpeedKmh) < 0.3f && truck.IsStopping, $"the rig stopped and stays ({truck.SpeedKmh:F2} km/h)");
        Assert.True(rolled < 1.2f, $"the rig stopped within a metre ({rolled:F2} m)");
        Assert.True(worstGap < 2.5f, $"the trailer moved with the truck from the start ({worstGap:F1} km/h apart)");
        Assert.True(largestStep < 0.05f, $"no jump onto the pin ({largestStep * 100:F1} cm in a frame)");
        Assert.True(miss < 0.01f, $"the pin sits on the coupling point ({miss * 100:F1} cm)");

        // Let go and press again: the rig backs.
        truck.InputOverride = VehicleInput.None;
        // Releasing the pedal is what ends the stop; pressing it without this pause would leave
        // the rig held.
        f.Seconds(0.2f);
        Assert.False(truck.IsStopping);
        truck.InputOverride = back;
        f.Seconds(1f);
        Assert.True(truck.SpeedKmh < -1f, $"backs again ({truck.SpeedKmh:F1} km/h)");
    }
}
