/*
 * Runs two demo scenes headless with deterministic physics, lets the truck drive itself and
 * measures where the trailer goes. Each test loads its scene, steps until DemoCoupling holds a
 * trailer, then samples positions inside the condition handed to StepUntil, so waiting and
 * measuring share one loop. The towing test holds the trailer's wheels against the ring line
 * through OffCentre, while the reversing test holds their mean against the lane the trailer stood
 * in. Time limits are step counts, written as seconds times 60.
 */
using System.Numerics;
using Hitch.Game.Content.Demo;
using Hitch.Platform;
using Hitch.Platform.Hosting;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;
using Xunit.Abstractions;

namespace Hitch.Game.Tests.Content;

/// <summary>The drive demo's autopilot towing round the ring street, measured against the street's kerbs.</summary>
public class DriveAutopilotTests(ITestOutputHelper output)
{
    /// <summary>
    /// Takes the smallest horizontal distance from p to the ring's segments. Heights are zeroed on
    /// both sides, so a wheel riding up a kerb is not counted as further off.
    /// </summary>
    private static float OffCentre(IReadOnlyList<Vector3> ring, Vector3 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i < ring.Count; i++)
        {
            var a = ring[i] with { Y = 0 };
            // The modulo closes the loop: with four points, the last segment joins point 3 to
            // point 0.
            var b = ring[(i + 1) % ring.Count] with { Y = 0 };
            var ab = b - a;
            // Two equal points in a row would make the division below 0/0, and the NaN would
            // spread through Min into the result.
            if (ab.LengthSquared() < 1e-6f) continue;
            var q = p with { Y = 0 };
            // Clamping keeps the nearest point on the segment. For a segment from (0,0,0) to
            // (10,0,0) and q at (12,0,3), t is 1.2 and becomes 1, which gives a distance of about
            // 3.6.
            float t = Math.Clamp(Vector3.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector3.Distance(q, a + ab * t));
        }
        return best;
    }

    [Fact]
    public void Towing_round_two_corners_of_the_ring_the_trailer_keeps_off_the_kerb()
    {
        var host = HitchGame.Headless();
        host.Load(DemoScenes.DriveAuto);
        PhysicsWorld.For(host.Engine).Deterministic = true;
        var coupling = host.FindFirst<DemoCoupling>()!;
        var truck = host.Find("Truck")!.GetComponent<TruckDriveController>()!;
        var pilot = host.FindFirst<Autopilot>()!;
        Assert.True(host.StepUntil(() => coupling.Coupled != null, 20 * 60), "coupled");
        var trailer = coupling.Coupled!.Transform;
        var wheels = trailer.GameObject.GetComponentsInChildren<VehicleWheel>();
        var ring = DriveScene.Ring(0f);
        float half = DriveScene.StreetWidth / 2f;
        int frames = 0, off = 0;
        int switches0 = -1;
        // Round the north-west and north-east corners, until the truck is well down the east street.
        bool done = host.StepUntil(() =>
        {
            // Frames at a standstill are left out, so that waiting cannot dilute the share of time
            // spent off the street.
            if (MathF.Abs(truck.SpeedKmh) < 1f) return false;
            frames++;
            // Pedal changes are counted from when it is under way on its laps.
            if (switches0 < 0 && truck.SpeedKmh > 8f) switches0 = pilot.PedalSwitches;
            foreach (var w in wheels)
            {
                // The sign is +1 for a wheel right of the trailer's middle and -1 for one on the
                // left, so the 0.3 m below is added outwards on both sides.
                float side = MathF.Sign(Vector3.Dot(w.Transform.Position - trailer.Position, trailer.Right));
                if (OffCentre(ring, w.Transform.Position + trailer.Right * (side * 0.3f)) > half) { off++; break; }
            }
            return truck.Transform.Position.X > 0f && truck.Transform.Position.Z > -20f;
        }, 70 * 60);
        // The floor of 1 avoids 0/0 when no moving frame was counted.
        float share = off / (float)MathF.Max(frames, 1);
        int switches = pilot.PedalSwitches - switches0;
        output.WriteLine($"trailer wheel on the kerb or pavement {share:P1} of {frames / 60f:F0} s of towing; {switches} pedal switches over two corners");
        Assert.True(done, $"got round (truck at {truck.Transform.Position})");
        Assert.True(share < 0.02f, $"the trailer kept to the street ({share:P1} of the time on the kerb)");
        Assert.True(switches <= 4, $"the pedals did not chatter ({switches} switches, at most a brake and a throttle a corner)");
    }

    [Fact]
    public void From_a_start_off_to_one_side_it_couples_then_backs_the_trailer_down_the_lane()
    {
        var host = HitchGame.Headless();
        host.Load(DemoScenes.DriveReversing);
        PhysicsWorld.For(host.Engine).Deterministic = true;
        var coupling = host.FindFirst<DemoCoupling>()!;
        var truck = host.Find("Truck")!.GetComponent<TruckDriveController>()!;
        var rear = host.FindFirst<RearViewCamera>()!;
        bool insetWhileBacking = false;
        Assert.True(host.StepUntil(() =>
        {
            // The flag latches: one frame with the view showing while reversing faster than 2 km/h
            // is enough.
            insetWhileBacking |= truck.SpeedKmh < -2f && rear.Showing;
            return coupling.Coupled != null;
        }, 30 * 60), "coupled");
        Assert.True(insetWhileBacking, "the reversing view was on while it backed onto the pin");
        var trailer = coupling.Coupled!.Transform;
        var wheels = trailer.GameObject.GetComponentsInChildren<VehicleWheel>();
        float laneX = trailer.Position.X, worst = 0f, startZ = trailer.Position.Z;
        // Backing the trailer: until the truck sets off forward again on its laps.
        bool backed = host.StepUntil(() =>
        {
            // The mean of the wheel positions stands for the axle's centre, so wheels on opposite
            // sides cancel out and only sideways drift from laneX remains.
            var axle = wheels.Aggregate(Vector3.Zero, (a, w) => a + w.Transform.Position) / wheels.Count;
            if (truck.SpeedKmh < -1f) worst = MathF.Max(worst, MathF.Abs(axle.X - laneX));
            return truck.SpeedKmh > 5f;
        }, 40 * 60);
        // The distance is signed, so only travel towards positive Z can pass the 15 m check.
        float moved = trailer.Position.Z - startZ;
        output.WriteLine($"coupled, then backed {moved:F1} m with the trailer's axle at most {worst:F2} m off the lane line");
        Assert.True(backed, "set off on its laps after backing");
        Assert.True(moved > 15f, $"backed the trailer down the lane ({moved:F1} m)");
        Assert.True(worst < 0.3f, $"the trailer kept to the lane ({worst:F2} m off)");
    }
}
