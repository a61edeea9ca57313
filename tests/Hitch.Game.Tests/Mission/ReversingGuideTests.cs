using System.Numerics;
using Hitch.Game.Content.GamePlay;
using Hitch.Game.GameState;
using Hitch.Game.Mission;
using Hitch.Game.Tests.GameState;
using Hitch.Game.World;
using Hitch.Platform.Hosting;
using Hitch.Platform.Physics;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;
using Xunit.Abstractions;

namespace Hitch.Game.Tests.Mission;

/// <summary>The reversing aids of the game's own scene, checked against where the truck and trailer really go on real physics.</summary>
[Collection(SharedStateCollection.Name)]
public class ReversingGuideTests(ITestOutputHelper output)
{
    private sealed record Yard(HeadlessHost Host, GameHandler Handler, ReversingGuide Guide, VehicleController Truck, GameObject Trailer, Transform FifthWheel);

    /// <summary>Mission 1 without traffic, the truck standing straight ahead of the trailer, its fifth wheel <paramref name="gap"/> m before the pin.</summary>
    private static Yard Start(float gap, float sideways = 0f)
    {
        GameManager.ResetForTests();
        var host = HitchGame.Headless(new GameStartOptions { EchoLogToStderr = false });
        TrafficSettings.For(host.Engine).Density = TrafficDensity.None;
        host.Load(HitchGame.PrepareMission(1, 1));
        PhysicsWorld.For(host.Engine).Deterministic = true;
        host.Step();
        var handler = host.FindFirst<GameHandler>()!;
        var trailer = handler.missionHandler!.Trailers[0];
        var truck = handler.SelectedTruck!;
        var pin = trailer.Transform.Position;
        var f = trailer.Transform.Forward;
        var at = new Vector3(pin.X, truck.Transform.Position.Y, pin.Z) + f * (VehicleFactory.CouplingBehind + gap) + trailer.Transform.Right * sideways;
        truck.Transform.SetPositionAndRotation(at with { Y = pin.Y - VehicleFactory.CouplingHeight + 0.05f }, trailer.Transform.Rotation);
        host.Step(60);
        return new Yard(host, handler, host.FindFirst<ReversingGuide>()!, truck.GetComponent<VehicleController>()!, trailer, truck.Transform.Find("Connector")!);
    }

    /// <summary>Backs up at about <paramref name="kmh"/> with the steering held at <paramref name="steer"/> until <paramref name="until"/>.</summary>
    private static void Back(Yard y, float steer, float kmh, Func<bool> until, int frames = 20 * 60)
    {
        var v = y.Truck;
        VehicleControl.For(y.Host.Engine).Source = new DelegateInputSource(() =>
            new VehicleInput(steer, 0f, v.SpeedKmh > -kmh ? 0.5f : 0f, false));
        Assert.True(y.Host.StepUntil(until, frames), "the truck backed as far as asked");
    }

    private static float Off(IReadOnlyList<Vector3> path, Vector3 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < path.Count; i++)
        {
            var a = new Vector2(path[i].X, path[i].Z);
            var ab = new Vector2(path[i + 1].X, path[i + 1].Z) - a;
            var q = new Vector2(p.X, p.Z);
            float t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(a + ab * t, q));
        }
        return best;
    }

    /// <summary>The dashed middle line of the guide: the fifth wheel's (alone) or the tail's (towing) path, as drawn.</summary>
    private static List<Vector3> Middle(ReversingGuide g)
    {
        var l = g.Paths!;
        var mid = new List<Vector3>();
        // Strokes: left, right, then the dashes of the middle (two points each), then the cross bars.
        for (int s = 1; s < l.StrokeStarts.Count; s++)
        {
            int a = l.StrokeStarts[s], b = s + 1 < l.StrokeStarts.Count ? l.StrokeStarts[s + 1] : l.Points.Count;
            if (b - a != 2) continue;
            var p0 = l.Points[a];
            var p1 = l.Points[a + 1];
            // Dashes run along the path (about 0.8 m); cross bars run across it (the tail's width).
            if (Vector3.Distance(p0, p1) < 1.5f) mid.AddRange([p0, p1]);
        }
        return mid;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.6f)]
    [InlineData(-0.6f)]
    public void Backing_alone_the_fifth_wheel_goes_where_the_lines_showed_and_the_kingpin_distance_counts_down(float steer)
    {
        var y = Start(gap: 9f);
        Assert.False(y.Guide.Showing);
        Assert.True(y.Guide.PinDistance < ReversingGuide.PinDistanceShown);
        Assert.True(y.Guide.PinPanel!.ActiveSelf);
        // Start backing, steering held, and take the lines once the truck rolls.
        Back(y, steer, 3f, () => y.Truck.SpeedKmh < -2f);
        Assert.True(y.Guide.Showing);
        var predicted = Middle(y.Guide);
        Assert.True(predicted.Count >= 6, "the middle line is drawn");
        var start = y.FifthWheel.Position;
        Back(y, steer, 3f, () => Vector3.Distance(y.FifthWheel.Position, start) > 4.5f);
        float off = Off(predicted, y.FifthWheel.Position);
        output.WriteLine($"steer {steer}: after 4.5 m the fifth wheel is {off:F2} m off the drawn path; kingpin {y.Guide.PinText!.Text}");
        Assert.True(off < 0.35f, $"the fifth wheel strays {off:F2} m from the drawn path");
        // The distance readout is the fifth wheel's to the pin.
        var pin = y.Trailer.Transform.Position;
        float d = Vector2.Distance(new(pin.X, pin.Z), new(y.FifthWheel.Position.X, y.FifthWheel.Position.Z));
        Assert.Equal(d, y.Guide.PinDistance, 0.05f);
        Assert.Equal($"Kingpin {MathF.Round(d * 10f) / 10f:0.0} m", y.Guide.PinText.Text);
        if (steer == 0f) Assert.True(y.Guide.ToPin!.Points.Count == 2, "a line runs from the fifth wheel to the kingpin");
        // The reversing view is on with the inset, and it looks back over the fifth wheel at the pin.
        var rear = y.Host.FindFirst<RearViewCamera>()!;
        Assert.True(rear.Showing);
        var cam = rear.GetComponent<Hitch.Platform.Rendering.Camera>()!;
        foreach (var p in new[] { y.FifthWheel.Position, pin })
        {
            var local = rear.Transform.InverseTransformPoint(p);
            // In front of the camera (its -Z) and inside its vertical field of view.
            Assert.True(local.Z < 0f, $"{p} is behind the reversing camera");
            float up = MathF.Atan2(local.Y, -local.Z) * 180f / MathF.PI;
            Assert.InRange(up, -cam.FieldOfView / 2f, cam.FieldOfView / 2f);
        }
        y.Host.Step(120);
        Assert.True(y.Host.FindFirst<RearViewInset>()!.Inset!.ActiveSelf || !rear.Showing);
    }

    [Theory]
    [InlineData(0.7f)]
    [InlineData(-0.7f)]
    public void Backing_a_trailer_its_tail_goes_where_the_lines_showed(float steer)
    {
        var y = Start(gap: 0f);
        // Coupled as the coupling point does it when the pin meets it.
        var connector = y.FifthWheel.GameObject.GetComponent<TrailerConnector>()!;
        var pinCollider = y.Trailer.Transform.Find("Kingpin")!.GameObject.GetComponent<Collider>()!;
        connector.OnTriggerEnter(pinCollider);
        y.Host.Step(60);
        Assert.True(GameManager.Instance.isTrailerAttach);
        var tail = y.Trailer.Transform;
        var g = TrailerGeometry.Of(tail);
        Vector3 Tail() => g.Axle + Vector3.Normalize(new Vector3(g.Axle.X - tail.Position.X, 0, g.Axle.Z - tail.Position.Z)) * 2.2f;
        Back(y, steer, 3f, () => y.Truck.SpeedKmh < -2f);
        Assert.True(y.Guide.Showing);
        Assert.False(y.Guide.PinPanel!.ActiveSelf);
        // The reversing camera stands clear of the trailer and its load, past the rear end, so its picture is the
        // ground behind rather than the inside of the loading ramp.
        var rear = y.Host.FindFirst<RearViewCamera>()!;
        y.Host.Step(2);
        Assert.True(rear.Showing);
        float rearEnd = float.MinValue;
        foreach (var r in y.Trailer.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh is not { VertexCount: > 0 } mesh) continue;
            var b = mesh.Bounds.Transform(r.Transform.LocalToWorldMatrix * tail.WorldToLocalMatrix);
            rearEnd = MathF.Max(rearEnd, b.Max.Z);
        }
        float camera = tail.InverseTransformPoint(rear.Transform.Position).Z;
        output.WriteLine($"the trailer's rear end {rearEnd:F2} m behind the pin, the reversing camera {camera:F2} m");
        Assert.True(camera > rearEnd, $"the reversing camera is {rearEnd - camera:F2} m inside the trailer's rear end");
        var predicted = Middle(y.Guide);
        var start = Tail();
        // Four metres: the yard's freight stands about that far behind the waiting trailer.
        Back(y, steer, 3f, () => Vector3.Distance(Tail(), start) > 4f);
        float off = Off(predicted, Tail());
        output.WriteLine($"steer {steer}: after 4 m the trailer's tail is {off:F2} m off the drawn path, {Vector3.Distance(Tail(), start):F2} m from its start");
        Assert.True(off < 0.6f, $"the trailer's tail strays {off:F2} m from the drawn path");
    }
}
