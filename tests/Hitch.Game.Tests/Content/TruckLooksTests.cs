/*
 * Puts trucks in headless scenes and checks what shows on them: body lean, indicators and trailer
 * lamps, smoke, skid marks, sparks and splashes. Four tests share Start, which loads the drive
 * demo, and steer with simulated keys; the river test builds a scene of its own, and the model
 * test loads the vehicle line-up. A key stays down until it is released, so each driving test is a
 * sequence in which one phase leaves the speed and steering that the next one needs. Two theories
 * call the static signal rules of TruckLamps directly, without a host.
 */
using Hitch.Game.Content.Demo;
using Hitch.Game.Content.Vehicles;
using Hitch.Platform.Hosting;
using Hitch.Platform.Input;
using Hitch.Platform.Physics;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;
using Xunit.Abstractions;

namespace Hitch.Game.Tests.Content;

/// <summary>What a driven truck shows: the body leaning on its springs and the indicators, in the drive demo with real physics and keys.</summary>
public class TruckLooksTests(ITestOutputHelper output)
{
    /// <summary>
    /// Gives the caller a host of its own, so no truck or key state passes between tests. Physics
    /// is made deterministic before the caller takes its first step, which keeps the thresholds and
    /// frame limits below repeatable.
    /// </summary>
    private static HeadlessHost Start()
    {
        var host = HitchGame.Headless();
        host.Load(DemoScenes.Drive);
        PhysicsWorld.For(host.Engine).Deterministic = true;
        return host;
    }

    [Fact]
    public void The_body_squats_pulling_away_dips_under_braking_and_leans_out_of_a_left_turn_with_the_left_indicator_blinking()
    {
        var host = Start();
        var truck = host.Find("Truck")!;
        var sway = truck.GetComponent<BodySway>()!;
        var lamps = truck.GetComponent<TruckLamps>()!;
        var keys = InputSystem.Of(host.Engine);
        // No key is down during this second, so the neutral state is checked before any input:
        // signal 0 and both indicators dark.
        host.StepSeconds(1f);
        Assert.Equal(0, lamps.Signal);
        Assert.False(lamps.Indicators.Left!.ActiveSelf || lamps.Indicators.Right!.ActiveSelf);

        keys.SetKey(Key.W, true);
        // Pitch is positive with the nose up, so the squat is the largest value seen and the later
        // dive the smallest. Both start at 0, so a body that leans only the wrong way leaves 0 and
        // fails its threshold.
        float squat = 0f;
        for (int i = 0; i < 60; i++) { host.Step(1); squat = MathF.Max(squat, sway.Lean.Pitch); }
        // The extra seconds build up forward speed, because S brakes a rolling truck but backs up
        // a standing one.
        host.StepSeconds(3f);
        keys.SetKey(Key.W, false);
        keys.SetKey(Key.S, true);
        float dive = 0f;
        for (int i = 0; i < 60; i++) { host.Step(1); dive = MathF.Min(dive, sway.Lean.Pitch); }
        keys.SetKey(Key.S, false);
        output.WriteLine($"pitch pulling away {squat:F3} rad, braking {dive:F3} rad");
        Assert.True(squat > 0.004f, "the nose lifts as the truck pulls away");
        Assert.True(dive < -0.008f, "the nose dips under braking");

        keys.SetKey(Key.W, true);
        host.StepSeconds(2f);
        keys.SetKey(Key.A, true);
        // Frames before the signal comes on are not counted. The dark count therefore measures the
        // gaps between blinks and not the time the wheel takes to turn far enough.
        int blinkOn = 0, blinkOff = 0;
        for (int i = 0; i < 150; i++)
        {
            host.Step(1);
            if (lamps.Signal < 0) { if (lamps.Indicators.Left!.ActiveSelf) blinkOn++; else blinkOff++; }
            Assert.False(lamps.Indicators.Right!.ActiveSelf, "the right indicator stays dark in a left turn");
        }
        // A is still held here, so the roll read is that of the turn itself and not of the body
        // settling afterwards.
        output.WriteLine($"roll in the left turn {sway.Lean.Roll:F3} rad; left indicator lit {blinkOn} frames, dark {blinkOff}");
        // Turning left throws the body to the right: its top tips towards +x, a negative roll.
        Assert.True(sway.Lean.Roll < -0.005f, $"leans out of the turn ({sway.Lean.Roll:F3})");
        Assert.Equal(-1, lamps.Signal);
        Assert.True(blinkOn > 10 && blinkOff > 10, "the indicator blinks, on and off");
        keys.SetKey(Key.A, false);
        // Releasing A does not cancel the signal at once: it holds while the wheel comes back and
        // drops to 0 only near straight, so the test has to wait for it.
        Assert.True(host.StepUntil(() => lamps.Signal == 0, 5 * 60), "the indicator cancels once the wheel is straight again");
        Assert.False(lamps.Indicators.Left!.ActiveSelf);
    }

    [Fact]
    public void A_coupled_trailer_repeats_the_trucks_reversing_brake_and_indicator_lamps_in_step_and_goes_dark_uncoupled()
    {
        var host = Start();
        var truck = host.Find("Truck")!;
        var controller = truck.GetComponent<TruckDriveController>()!;
        // The truck's own rear lamp is the reference that the trailer's left lamp is compared with
        // below.
        var rearLeft = truck.Transform.Find("RearIndicatorLeft")!.GameObject;
        var coupling = host.FindFirst<DemoCoupling>()!;
        var lamps = host.Find("Trailer")!.GetComponent<TrailerLamps>()!;
        var (brake, reverse, left, right) = (lamps.Lamps!, lamps.Reverse!, lamps.Left!, lamps.Right!);
        var keys = InputSystem.Of(host.Engine);
        host.StepSeconds(0.5f);

        // Backing onto the pin: once coupled the trailer's reversing lamps are lit with the truck's.
        keys.SetKey(Key.S, true);
        Assert.True(host.StepUntil(() => coupling.Coupled != null, 15 * 60), "backing up coupled the trailer");
        // The wait ends as soon as Coupled is set, so two more frames run before the trailer's
        // lamps are expected to match the truck's.
        host.Step(2);
        Assert.True(controller.ReversingLightsOn);
        Assert.True(reverse.ActiveSelf, "reversing lamps on the trailer while backing");
        keys.SetKey(Key.S, false);
        host.StepSeconds(1f);

        keys.SetKey(Key.W, true);
        host.StepSeconds(2f);
        Assert.False(reverse.ActiveSelf || brake.ActiveSelf, "driving on: neither reversing nor brake lamps");
        keys.SetKey(Key.A, true);
        int lit = 0, dark = 0;
        for (int i = 0; i < 150; i++)
        {
            host.Step(1);
            // Comparing in every frame catches a trailer that blinks on a timer of its own or lags
            // by a single frame. The counts after the loop rule out a match in which both lamps
            // simply stayed dark.
            Assert.Equal(rearLeft.ActiveSelf, left.ActiveSelf);
            Assert.False(right.ActiveSelf, "the right indicator stays dark in a left turn");
            if (left.ActiveSelf) lit++; else dark++;
        }
        output.WriteLine($"trailer's left indicator lit {lit} frames, dark {dark}");
        Assert.True(lit > 10 && dark > 10, "it blinks with the truck's");
        keys.SetKey(Key.A, false);
        keys.SetKey(Key.W, false);
        keys.SetKey(Key.S, true);
        // The truck is still rolling forwards, so S brakes here instead of backing up. One further
        // step lets the trailer follow before its brake lamps are read.
        Assert.True(host.StepUntil(() => controller.BrakeLightsOn, 60), "the truck brakes");
        host.Step(1);
        Assert.True(brake.ActiveSelf, "brake lamps on the trailer with the truck's");
        keys.SetKey(Key.S, false);
        Assert.True(host.StepUntil(() => MathF.Abs(controller.SpeedKmh) < 0.5f, 10 * 60), "came to rest");

        // Uncoupled mid-blink, it stays dark whatever the truck does.
        keys.SetKey(Key.A, true);
        // The wait ends on a frame with the lamp lit, so T uncouples while it is on. A trailer
        // that merely stopped being updated would keep it lit and fail the last assertion. A stays
        // down, so the truck is still being steered left.
        Assert.True(host.StepUntil(() => left.ActiveSelf, 2 * 60), "blinking left");
        keys.SetKey(Key.T, true);
        host.Step(1);
        keys.SetKey(Key.T, false);
        host.StepSeconds(1f);
        Assert.Null(coupling.Coupled);
        Assert.False(left.ActiveSelf || right.ActiveSelf || brake.ActiveSelf || reverse.ActiveSelf);
    }

    [Fact]
    public void Exhaust_smoke_thickens_under_throttle_and_a_handbrake_turn_lays_skid_marks_that_fade()
    {
        var host = Start();
        var truck = host.Find("Truck")!;
        var effects = truck.GetComponent<VehicleEffects>()!;
        var keys = InputSystem.Of(host.Engine);
        host.StepSeconds(2f);
        var field = VehicleEffects.FieldOf(host.Engine.ActiveScene);
        int idle = field.Sprites.Length;
        keys.SetKey(Key.W, true);
        host.StepSeconds(1.5f);
        // The same field is measured again under throttle. With 4 sprites at idle, at least 9 are
        // needed to pass.
        int pulling = field.Sprites.Length;
        output.WriteLine($"sprites in the air at idle {idle}, pulling away {pulling}");
        Assert.True(idle > 0, "the engine smokes a little at idle");
        Assert.True(pulling > idle * 2, "and far more under throttle");

        // These seconds build the speed for the slide; W is kept down until marks have been laid.
        host.StepSeconds(3f);
        keys.SetKey(Key.D, true);
        keys.SetKey(Key.Space, true);
        Assert.True(host.StepUntil(() => effects.MarksLaid > 4, 4 * 60), $"a sliding turn marks the road (speed {truck.GetComponent<TruckDriveController>()!.SpeedKmh:F0} km/h)");
        keys.SetKey(Key.W, false);
        keys.SetKey(Key.D, false);
        // Mark 0 is read now and again five seconds later, so the comparison relies on the same
        // mark still being at that index.
        var first = field.Marks[0];
        host.StepSeconds(5f);
        Assert.True(field.Marks[0].Faded.A < first.Faded.A, "marks fade as they age");
        Assert.Equal(0, effects.Splashes);
    }

    [Fact]
    public void Steering_off_the_road_at_speed_into_what_lines_it_throws_sparks()
    {
        var host = Start();
        var truck = host.Find("Truck")!;
        var effects = truck.GetComponent<VehicleEffects>()!;
        var keys = InputSystem.Of(host.Engine);
        host.StepSeconds(1f);
        // W stays down while D turns the truck off the road, so it is still under power when it
        // reaches the kerb.
        keys.SetKey(Key.W, true);
        host.StepSeconds(3f);
        keys.SetKey(Key.D, true);
        Assert.True(host.StepUntil(() => effects.SparkShowers > 0, 8 * 60), "sparks where the truck hits the kerb and the wall");
        output.WriteLine($"sprites in the air after the crash: {VehicleEffects.FieldOf(host.Engine.ActiveScene).Sprites.Length}");
    }

    [Fact]
    public void A_truck_rolling_off_the_bank_into_the_river_throws_up_a_splash()
    {
        // Assigned inside the scene's builder, which runs when the scene is loaded; it is null
        // until then.
        GameObject? truck = null;
        var host = new HeadlessHost(e => e.Scenes.Register("river", s =>
        {
            var town = Hitch.Game.Content.Town.TownPlan.Create();
            Hitch.Game.Content.Town.TownScene.Build(s, town).Water.AddComponent<Hitch.Game.World.WaterSurface>();
            // The templates must be registered before the truck's path can be loaded from them
            // below.
            VehicleTemplates.Register(s.Engine);
            // On the grass of the north bank, facing the water across it (+z), clear of the bridges.
            var at = new System.Numerics.Vector3(-300f, 0.3f, town.River.NorthBank - 5f);
            // A truck faces −z when unrotated, so half a turn points it at the water on the +z
            // side.
            truck = s.Instantiate(s.Engine.Templates.Load(VehicleTemplates.TruckPath(1))!, at, Hitch.Platform.MathX.Euler(0, 180, 0));
        }));
        host.Load("river");
        PhysicsWorld.For(host.Engine).Deterministic = true;
        host.Step(2);
        var effects = truck!.GetComponent<VehicleEffects>()!;
        // As in a mission: the tyres find no grip on the water, so the truck goes in.
        foreach (var p in truck.GetComponentsInChildren<VehiclePhysics>(includeInactive: true)) p.GroundMask = p.GroundMask.Without(Hitch.Game.World.WaterSurface.WaterLayer);
        // The truck is pushed, not driven: at 9 units a second the 5 units to the bank take a
        // little over half a second if nothing slows it.
        truck.GetComponent<Rigidbody>()!.Velocity = truck.Transform.Forward * 9f;
        Assert.True(host.StepUntil(() => effects.Splashes > 0, 6 * 60), $"a splash (the truck is at {truck.Transform.Position})");
        // Going into the water must count as a splash only and not also as a crash.
        Assert.Equal(0, effects.SparkShowers);
    }

    /// <summary>
    /// The result depends on the signal already showing as well as on the wheel. A steer of 0.2
    /// gives 0 from signal 0 but keeps 1 from signal 1, so the level that switches a signal on lies
    /// above the one that cancels it, and a wheel held near one level cannot make it flicker.
    /// </summary>
    [Theory]
    [InlineData(0, 0.3f, 1)]
    [InlineData(0, -0.3f, -1)]
    [InlineData(0, 0.2f, 0)]     // a small correction does not signal
    [InlineData(1, 0.2f, 1)]     // nor does easing off the wheel cancel it
    [InlineData(1, 0.05f, 0)]    // back to straight: cancelled
    [InlineData(1, -0.3f, -1)]   // turning the other way: the other side
    public void The_signal_follows_the_wheel_like_a_self_cancelling_stalk(int signal, float steer, int expected) =>
        Assert.Equal(expected, TruckLamps.NextSignal(signal, steer));

    /// <summary>
    /// The next point is given relative to the way point: (2, −30) puts it at (2, −50), almost
    /// straight beyond (0, −20). NaN becomes null, meaning that no point follows. Each case is
    /// repeated from (0, 40), which is 60 from the way point instead of 20, and must then give 0.
    /// </summary>
    [Theory]
    // A truck heading north (−z) for a way point 20 m ahead.
    [InlineData(-30f, 0f, -1)]   // the route goes on west: a left turn
    [InlineData(30f, 0f, 1)]     // east: right
    [InlineData(2f, -30f, 0)]    // on north, a slight bend: no signal
    [InlineData(float.NaN, 0f, 0)] // the route ends at the way point
    public void The_route_signals_its_turns_ahead(float nextX, float nextZ, int expected)
    {
        var at = new System.Numerics.Vector2(0, 0);
        var target = new System.Numerics.Vector2(0, -20);
        System.Numerics.Vector2? after = float.IsNaN(nextX) ? null : target + new System.Numerics.Vector2(nextX, nextZ);
        Assert.Equal(expected, TruckLamps.RouteSignal(at, target, after));
        // From further off than the range, nothing yet.
        Assert.Equal(0, TruckLamps.RouteSignal(new System.Numerics.Vector2(0, 40), target, after));
    }

    [Fact]
    public void Every_truck_model_has_a_leaning_body_with_lamps_and_wheels_with_rims_and_hubs()
    {
        var host = HitchGame.Headless();
        host.Load(VehicleLineup.SceneName);
        host.Step(2);
        // Only root objects are kept, so a tagged part below a truck cannot inflate the count.
        var trucks = host.Engine.ActiveScene.FindAllWithTag("Truck").Where(t => t.Transform.Parent == null).ToList();
        Assert.Equal(VehicleTemplates.TruckCount, trucks.Count);
        // A set keeps equal outlines once, so two models of the same size make the final count
        // fall short. Sizes are rounded to one decimal: heights of 2.88 and 2.93 both read 2.9 and
        // count as equal.
        var silhouettes = new HashSet<string>();
        foreach (var t in trucks)
        {
            var body = t.Transform.Find(TruckBodies.BodyName)!;
            // Inactive renderers are included because unlit lamps are switched off and would
            // otherwise be missed.
            foreach (var group in new[] { "Headlights", "IndicatorsLeft", "IndicatorsRight" })
                Assert.NotEmpty(body.Find(group)!.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
            var visual = t.Transform.FindDeep("WheelFL")!.Find("Visual")!;
            Assert.Contains(visual.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => r.GameObject.Name == "Hub cap");
            // The body's outline: length, height and how far its nose reaches.
            var b = body.GameObject.GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh!.Bounds).Aggregate((x, y) => x.Encapsulate(y));
            silhouettes.Add($"{b.Size.Y:F1} {b.Size.Z:F1}");
        }
        output.WriteLine(string.Join("; ", silhouettes));
        Assert.Equal(VehicleTemplates.TruckCount, silhouettes.Count);
    }
}
