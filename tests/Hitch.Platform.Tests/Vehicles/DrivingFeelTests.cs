using Hitch.Game.Content.Vehicles;
using System.Numerics;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;
using Xunit.Abstractions;

namespace Hitch.Platform.Tests.Vehicles;

/// <summary>
/// How driving feels, measured headless on the real physics for every truck (solo and with a trailer) and one car:
/// standing still, the one brake-and-reverse key, a tap of the throttle, key steering, reversing a trailer and the
/// speed a crash reports. The table is printed; the key figures are asserted loosely.
/// </summary>
public class DrivingFeelTests(ITestOutputHelper output)
{
    internal sealed record Rig(VehicleFixture F, VehicleController Vehicle, TrailerBehaviour? Trailer)
    {
        public Vector3 Position => Vehicle.Transform.Position;
        public float Speed => Vehicle.SpeedKmh;
        public VehicleInput Input { set => Vehicle.InputOverride = value; }
    }

    /// <summary>A truck (preset 0..5, with or without a trailer) or the car (preset −1), settled on its wheels.</summary>
    internal static Rig Build(int preset, bool trailer, float slopePercent = 0f)
    {
        var f = new VehicleFixture(slopePercent: slopePercent);
        VehicleController v = preset < 0
            ? f.Car(f.OnGround(0, 0, 0.05f))
            : f.Truck(f.OnGround(0, 0, 0.05f), preset: preset);
        v.InputOverride = VehicleInput.None;
        TrailerBehaviour? t = null;
        if (trailer)
        {
            t = f.Trailer(f.OnGround(0, VehicleFactory.CouplingBehind, VehicleFactory.CouplingHeight + 0.02f));
            f.Seconds(0.5f);
            f.Couple(v, t);
        }
        f.Seconds(3f);
        return new Rig(f, v, t);
    }

    private static void Frames(Rig r, float seconds, Func<VehicleInput> input)
    {
        float t0 = r.F.Engine.Time.Time;
        r.F.Physics.Host.StepUntil(() =>
        {
            r.Input = input();
            return r.F.Engine.Time.Time - t0 >= seconds;
        }, 1_000_000);
    }

    /// <summary>Throttle and brake that hold <paramref name="kmh"/>.</summary>
    private static VehicleInput Cruise(Rig r, float kmh, float steer = 0f, bool digital = false)
    {
        float err = kmh - r.Speed;
        return new VehicleInput(steer, Math.Clamp(err * 0.3f, 0f, 1f), err < -3f ? 0.3f : 0f, false) { DigitalSteer = digital };
    }

    private static float Heading(Rig r)
    {
        var fwd = r.Vehicle.Transform.Forward;
        return MathF.Atan2(-fwd.X, -fwd.Z) * MathX.Rad2Deg;
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector3.Distance(a with { Y = 0 }, b with { Y = 0 });

    internal readonly record struct Row(
        string Name, float DriftFlat, float DriftSlope, float Backed, float Coast, float Turn10, float Turn50,
        float Reverse, float Crash30, float Crash60, float Crash80, float BodyAt80, int Enters);

    /// <summary>Metres moved in 60 s with no input.</summary>
    internal static float Drift(int preset, bool trailer, float slope)
    {
        var r = Build(preset, trailer, slope);
        var p0 = r.Position;
        Frames(r, 60f, () => VehicleInput.None);
        return Vector3.Distance(p0, r.Position);
    }

    /// <summary>Metres backed after braking to a stop from 15 km/h on the brake key, released 0.25 s after the stop.</summary>
    internal static float BackedAfterStop(int preset, bool trailer)
    {
        var r = Build(preset, trailer);
        Frames(r, 30f, () => Cruise(r, 15f));
        var brake = new VehicleInput(0, 0, 1, false);
        r.F.Physics.Host.StepUntil(() => { r.Input = brake; return r.Speed <= 0.05f; }, 100_000);
        var stop = r.Position;
        var fwd = r.Vehicle.Transform.Forward;
        Frames(r, 0.25f, () => brake);
        Frames(r, 4f, () => VehicleInput.None);
        return MathF.Max(0f, -Vector3.Dot(r.Position - stop, fwd));
    }

    /// <summary>Metres covered after a 0.2 s tap of the throttle from rest.</summary>
    internal static float CoastAfterTap(int preset, bool trailer)
    {
        var r = Build(preset, trailer);
        var p0 = r.Position;
        Frames(r, 0.2f, () => new VehicleInput(0, 1, 0, false));
        Frames(r, 10f, () => VehicleInput.None);
        return Flat(p0, r.Position);
    }

    /// <summary>Degrees the heading turns for a 0.8 s press of a steering key at <paramref name="kmh"/> (until it settles).</summary>
    internal static float TurnPerPress(int preset, bool trailer, float kmh)
    {
        var r = Build(preset, trailer);
        Frames(r, 40f, () => Cruise(r, kmh));
        float h0 = Heading(r);
        Frames(r, 0.8f, () => Cruise(r, kmh, 1f, digital: true));
        Frames(r, 2.5f, () => Cruise(r, kmh));
        return MathF.Abs(MathX.DeltaAngle(h0, Heading(r)));
    }

    /// <summary>Top speed backing on a held brake key from rest (km/h).</summary>
    internal static float ReverseSpeed(int preset, bool trailer)
    {
        var r = Build(preset, trailer);
        float best = 0f;
        Frames(r, 20f, () => { best = MathF.Max(best, -r.Speed); return new VehicleInput(0, 0, 1, false); });
        return best;
    }

    /// <summary>The speed the vehicle's collision record reports (km/h) when it runs at <paramref name="kmh"/> into a parked car, and the enters it saw.</summary>
    internal static (float Kmh, float BodyKmh, int Enters) Crash(int preset, bool trailer, float kmh)
    {
        var r = Build(preset, trailer);
        var parked = r.F.Car(new Vector3(0, 0.05f, -40f), preset: 2, tag: "TrafficCar");
        parked.CanControl = false;
        var hits = r.Vehicle.GameObject.AddComponent<CrashProbe>();
        hits.Other = parked.GameObject;
        r.F.Seconds(0.5f);
        r.Vehicle.Body!.Velocity = r.Vehicle.Transform.Forward * (kmh / 3.6f);
        if (r.Trailer != null) r.Trailer.GetComponent<Rigidbody>()!.Velocity = r.Vehicle.Body.Velocity;
        Frames(r, 6f, () => hits.Enters == 0 ? Cruise(r, kmh) : VehicleInput.None);
        return (hits.FirstKmh, hits.BodyKmh, hits.Enters);
    }

    private sealed class CrashProbe : Component, ICollisionHandler
    {
        public GameObject? Other;
        public int Enters;
        public float FirstKmh = float.NaN, BodyKmh = float.NaN;

        public void OnCollisionEnter(Collision c)
        {
            if (c.GameObject != Other) return;
            if (Enters++ > 0) return;
            FirstKmh = c.PreImpactVelocity.Length() * 3.6f;
            // What reading the body in the callback gives: its speed after the impact.
            BodyKmh = GetComponent<Rigidbody>()!.Speed * 3.6f;
        }

        public void OnCollisionExit(Collision c) { }
    }

    internal static Row Measure(int preset, bool trailer)
    {
        string name = preset < 0 ? HandlingPresets.Cars[1].Name : HandlingPresets.Trucks[preset].Name + (trailer ? " + trailer" : "");
        var c30 = Crash(preset, trailer, 30f);
        var c60 = Crash(preset, trailer, 60f);
        var c80 = Crash(preset, trailer, 80f);
        return new Row(name, Drift(preset, trailer, 0f), Drift(preset, trailer, 8f), BackedAfterStop(preset, trailer),
            CoastAfterTap(preset, trailer), TurnPerPress(preset, trailer, 10f), TurnPerPress(preset, trailer, 50f),
            ReverseSpeed(preset, trailer), c30.Kmh, c60.Kmh, c80.Kmh, c80.BodyKmh, Math.Max(c30.Enters, Math.Max(c60.Enters, c80.Enters)));
    }

    /// <summary>Seconds until the truck's steering reaches <paramref name="position"/> (or passes back below it, when falling).</summary>
    private static float SteerTime(VehicleFixture f, VehicleController truck, Func<float, bool> reached)
    {
        float t0 = f.Engine.Time.Time;
        f.Physics.Host.StepUntil(() => reached(truck.SteerPosition) || f.Engine.Time.Time - t0 > 3f, 1000);
        return f.Engine.Time.Time - t0;
    }

    [Fact]
    public void Key_steering_builds_up_and_returns_scaled_by_the_sensitivity_while_the_stick_is_taken_as_it_stands()
    {
        var f = new VehicleFixture();
        var truck = f.Truck(new Vector3(0, 0.05f, 0));
        f.Control.Bind(truck);
        f.Seconds(1f);
        var keys = Hitch.Platform.Input.InputSystem.Of(f.Engine);

        keys.SetKey(Hitch.Platform.Input.Key.D, true);
        f.Seconds(0.1f);
        float early = truck.SteerPosition;
        float build = 0.1f + SteerTime(f, truck, p => p >= 0.99f);
        keys.SetKey(Hitch.Platform.Input.Key.D, false);
        float back = SteerTime(f, truck, p => p <= 0.01f);

        f.Control.Settings.Sensitivity = 2f;
        keys.SetKey(Hitch.Platform.Input.Key.A, true);
        float quick = SteerTime(f, truck, p => p <= -0.99f);
        keys.SetKey(Hitch.Platform.Input.Key.A, false);
        SteerTime(f, truck, p => p >= -0.01f);

        keys.SetGamepad(new Hitch.Platform.Input.GamepadState(true, new Vector2(1f, 0), Vector2.Zero, 0, 0, default));
        float stick = SteerTime(f, truck, p => p >= 0.99f);
        output.WriteLine($"keys: {early:F2} after 0.1 s, full lock in {build:F2} s, back in {back:F2} s; at sensitivity 2 in {quick:F2} s; the stick in {stick:F2} s");
        Assert.InRange(early, 0.1f, 0.4f);
        Assert.InRange(build, 0.3f, 0.55f);
        Assert.InRange(back, 0.15f, 0.35f);
        Assert.InRange(quick, 0.15f, 0.3f);
        Assert.InRange(stick, 1f / truck.Handling.SteerSpeed - 0.05f, 1f / truck.Handling.SteerSpeed + 0.05f);
    }

    [Fact]
    public void The_brake_key_backs_up_only_after_a_moment_at_rest_and_after_a_pause_the_throttle_drives_forward_at_once()
    {
        var r = Build(-1, trailer: false);
        var brake = new VehicleInput(0, 0, 1, false);
        Frames(r, 0.25f, () => brake);
        float waiting = r.Speed;
        Frames(r, 1f, () => brake);
        float backing = r.Speed;
        Frames(r, 4f, () => VehicleInput.None);
        float held = r.Speed;
        Frames(r, 0.3f, () => new VehicleInput(0, 1, 0, false));
        float forward = r.Speed;
        output.WriteLine($"{waiting:F2} km/h after 0.25 s on the brake key, {backing:F1} after 1.25 s; {held:F2} stood; {forward:F1} after 0.3 s on the throttle");
        Assert.InRange(waiting, -0.1f, 0.1f);
        Assert.True(backing < -2f, $"backing ({backing:F1} km/h)");
        Assert.InRange(held, -0.1f, 0.1f);
        Assert.True(forward > 1f, $"went forward at once ({forward:F1} km/h)");
        Assert.Equal(1, r.Vehicle.Gear);
    }

    /// <summary>
    /// A driver on the keys backs a trailer along a line after a nudge of the steering, as a person does: looking at
    /// how far the trailer is off the line and how it points, wanting a hitch angle for that, and tapping left or
    /// right until the hitch has it. Only the brake key (held) and the steering keys are used.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void A_driver_on_keys_backs_a_trailer_along_a_line(int preset)
    {
        var r = Build(preset, trailer: true);
        var host = r.F.Physics.Host;
        var trailer = r.Trailer!.Transform;
        float worstHitch = 0f;
        for (int frame = 0; frame < 60 * 22; frame++)
        {
            float hitch = ConfigurableJoint.RelativeYaw(r.Vehicle.Transform, trailer);
            var fwd = trailer.Forward;
            float heading = MathF.Atan2(-fwd.X, -fwd.Z) * MathX.Rad2Deg;
            float off = trailer.Position.X;
            float steer;
            if (frame < 120) steer = frame > 60 ? 1f : 0f;
            else
            {
                // 3° of heading back towards the line per metre off it; a hitch angle as big as the heading error.
                float wantHeading = Math.Clamp(-3f * off, -15f, 15f);
                float wantHitch = Math.Clamp(wantHeading - heading, -25f, 25f);
                steer = hitch > wantHitch + 1f ? 1f : hitch < wantHitch - 1f ? -1f : 0f;
                worstHitch = MathF.Max(worstHitch, MathF.Abs(hitch));
            }
            r.Input = new VehicleInput(steer, 0, 1, false) { DigitalSteer = true };
            host.Step();
        }
        output.WriteLine($"backed {trailer.Position.Z:F1} m, {trailer.Position.X:F2} m off the line, hitch at most {worstHitch:F1}°");
        Assert.True(trailer.Position.Z > 35f, $"backed along ({trailer.Position.Z:F1} m)");
        Assert.True(MathF.Abs(trailer.Position.X) < 0.5f, $"on the line ({trailer.Position.X:F2} m off)");
        Assert.True(worstHitch < 20f, $"never near a jack-knife ({worstHitch:F1}°)");
    }

    [Fact]
    public void Steady_driving_with_a_trailer_on_keys_and_standing_held_allocate_nothing()
    {
        var r = Build(2, trailer: true);
        Frames(r, 8f, () => Cruise(r, 30f));
        // Weave on the keys, then stop and stand held: every path a step takes while driving.
        var host = r.F.Physics.Host;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 180; frame++)
        {
            r.Input = Cruise(r, 30f, (frame / 40 % 2) * 2 - 1, digital: true);
            host.Step();
        }
        for (int frame = 0; frame < 300; frame++)
        {
            r.Input = r.Speed > 0.5f ? new VehicleInput(0, 0, 1, false) : VehicleInput.None;
            host.Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(r.Vehicle.Wheels!.HoldStill, "standing held at the end");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Every_vehicle_stands_still_stops_before_reversing_steers_gently_on_keys_and_reports_its_crash_speed()
    {
        var rigs = new List<(int Preset, bool Trailer)> { (-1, false) };
        for (int i = 0; i < HandlingPresets.Trucks.Count; i++) { rigs.Add((i, false)); rigs.Add((i, true)); }
        var rows = new Row[rigs.Count];
        Parallel.For(0, rigs.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i => rows[i] = Measure(rigs[i].Preset, rigs[i].Trailer));

        output.WriteLine("| Vehicle | Drift 60 s flat (m) | Drift 60 s 8 % (m) | Backed after stop (m) | Coast after 0.2 s tap (m) | Turn per 0.8 s key at 10 km/h (°) | at 50 km/h (°) | Reverse top (km/h) | Crash 30 / 60 / 80 km/h reads (km/h) | Body's own speed in the callback at 80 (km/h) | Enters per crash |");
        output.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var x in rows)
            output.WriteLine($"| {x.Name} | {x.DriftFlat:F2} | {x.DriftSlope:F2} | {x.Backed:F2} | {x.Coast:F2} | {x.Turn10:F1} | {x.Turn50:F1} | {x.Reverse:F1} | {x.Crash30:F0} / {x.Crash60:F0} / {x.Crash80:F0} | {x.BodyAt80:F0} | {x.Enters} |");

        for (int i = 0; i < rows.Length; i++)
        {
            var x = rows[i];
            bool towing = rigs[i].Trailer;
            Assert.True(x.DriftFlat < 0.05f && x.DriftSlope < 0.05f, $"{x.Name} stood still ({x.DriftFlat:F2} m flat, {x.DriftSlope:F2} m on the slope)");
            Assert.True(x.Backed < 0.05f, $"{x.Name} did not back away after the stop ({x.Backed:F2} m)");
            Assert.True(x.Coast < 1.5f, $"{x.Name} stopped soon after a tap ({x.Coast:F2} m)");
            Assert.InRange(x.Turn10, 8f, 40f);
            Assert.InRange(x.Turn50, 3f, 20f);
            if (towing) Assert.InRange(x.Reverse, 5f, 8.5f);
            else Assert.True(x.Reverse > 12f, $"{x.Name} backs at a useful speed alone ({x.Reverse:F1} km/h)");
            foreach (var (read, kmh) in new[] { (x.Crash30, 30f), (x.Crash60, 60f), (x.Crash80, 80f) })
                Assert.True(MathF.Abs(read - kmh) < kmh * 0.08f, $"{x.Name} at {kmh} km/h: the crash reads {read:F1} km/h");
            Assert.Equal(1, x.Enters);
        }
    }
}
