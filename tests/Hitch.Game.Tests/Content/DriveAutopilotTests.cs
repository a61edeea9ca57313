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
    private static float OffCentre(IReadOnlyList<Vector3> ring, Vector3 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i < ring.Count; i++)
        {
            var a = ring[i] with { Y = 0 };
            var b = ring[(i + 1) % ring.Count] with { Y = 0 };
            var ab = b - a;
            if (ab.LengthSquared() < 1e-6f) continue;
            var q = p with { Y = 0 };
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
        int switches0 = pilot.PedalSwitches;
        // Round the north-west and north-east corners, until the truck is well down the east street.
        bool done = host.StepUntil(() =>
        {
            if (MathF.Abs(truck.SpeedKmh) < 1f) return false;
            frames++;
            foreach (var w in wheels)
            {
                float side = MathF.Sign(Vector3.Dot(w.Transform.Position - trailer.Position, trailer.Right));
                if (OffCentre(ring, w.Transform.Position + trailer.Right * (side * 0.3f)) > half) { off++; break; }
            }
            return truck.Transform.Position.X > 0f && truck.Transform.Position.Z > -20f;
        }, 70 * 60);
        float share = off / (float)MathF.Max(frames, 1);
        int switches = pilot.PedalSwitches - switches0;
        output.WriteLine($"trailer wheel on the kerb or pavement {share:P1} of {frames / 60f:F0} s of towing; {switches} pedal switches over two corners");
        Assert.True(done, $"got round (truck at {truck.Transform.Position})");
        Assert.True(share < 0.02f, $"the trailer kept to the street ({share:P1} of the time on the kerb)");
        Assert.True(switches <= 6, $"the pedals did not chatter ({switches} switches)");
    }
}
