/*
 * Checks the eight-state light cycle, the signals it gives each arm of a junction and the stopping
 * rule for traffic built on them. The first tests use Junction, which wires bare objects to a
 * TrafficLightSystem, and read the lit entries with Shown to follow the timetable and its odd
 * cases. The later ones go through TrafficLightJunction and JunctionSignals, where arms point
 * outwards from the centre and a car arrives on the arm opposite to its heading. Even entries last
 * 10 s and odd ones 2 s, which makes a cycle of 48 s.
 */
using System.Numerics;
using Hitch.Game.World;
using Hitch.Platform.Scenes;

namespace Hitch.Game.Tests.World;

public class TrafficLightTests
{
    /// <summary>A junction of <paramref name="entries"/> bare light-state objects showing entry <paramref name="count"/> (entry 0 for a count outside 0 to 7).</summary>
    private static (WorldScene World, TrafficLightSystem Lights) Junction(int count = 0, int entries = 8)
    {
        TrafficLightSystem? lights = null;
        var world = new WorldScene(scene =>
        {
            var go = scene.CreateObject("Junction");
            lights = go.AddComponent<TrafficLightSystem>();
            // Set while the scene is built, before the first frame, so the cycle starts from this
            // value.
            lights.count = count;
            lights.trafficLights = Enumerable.Range(0, entries).Select(i =>
            {
                var s = scene.CreateObject($"State {i}", go.Transform);
                s.SetActive(i == (count is >= 0 and <= 7 ? count : 0));
                return s;
            }).ToArray();
        });
        return (world, lights!);
    }

    /// <summary>
    /// The indexes of the active states, joined by commas: "3" for one, "3,4" if two were on at
    /// once, and empty when none is.
    /// </summary>
    private static string Shown(TrafficLightSystem lights) =>
        string.Join(",", lights.trafficLights.Select((s, i) => (s, i)).Where(p => p.s.ActiveSelf).Select(p => p.i));

    [Fact]
    public void The_states_follow_the_timetable_and_entry_7_is_followed_by_entry_0()
    {
        var (world, lights) = Junction();
        // Two full cycles of 48 s and the first 10 s of a third, so the step from entry 7 to entry
        // 0 is seen twice.
        var changes = world.Record(106, () => Shown(lights));
        // Exactly one state is shown at every frame: switching off comes first, in the same step.
        Assert.Equal(
        [
            (0, "0"), (10, "1"), (12, "2"), (22, "3"), (24, "4"), (34, "5"), (36, "6"), (46, "7"),
            (48, "0"), (58, "1"), (60, "2"), (70, "3"), (72, "4"), (82, "5"), (84, "6"), (94, "7"), (96, "0"), (106, "1"),
        ], changes.Select(c => ((int)Math.Round(c.At), c.Value)));
        // Nine decimals: the waits must not pick up a frame's delay that would add up over the
        // cycles.
        Assert.All(changes, c => Assert.Equal(Math.Round(c.At), c.At, 9));
    }

    [Theory]
    [InlineData(3, "4")]
    [InlineData(6, "7")]
    [InlineData(7, "0")]
    public void A_count_set_in_the_scene_makes_the_first_step_show_the_entry_after_it(int count, string first)
    {
        var (world, lights) = Junction(count);
        // The first wait is 10 s whatever the count, even for 3 and 7, whose states last 2 s
        // within the cycle.
        world.StepTo(10);
        Assert.Equal(first, Shown(lights));
    }

    [Fact]
    public void A_count_above_7_changes_no_light_and_keeps_rising_with_the_waits_of_its_parity()
    {
        var (world, lights) = Junction(count: 9);
        var counts = world.Record(45, () => lights.count);
        // After the first wait an even count stays 10 s and an odd one 2 s: 10 becomes 11 at 20 s,
        // and 11 becomes 12 at 22 s.
        Assert.Equal([(0, 9), (10, 10), (20, 11), (22, 12), (32, 13), (34, 14), (44, 15)],
            counts.Select(c => ((int)Math.Round(c.At), c.Value)));
        Assert.Equal("0", Shown(lights));
    }

    [Fact]
    public void A_negative_count_changes_no_light_until_it_reaches_0_and_then_joins_the_cycle()
    {
        var (world, lights) = Junction(count: -2);
        var counts = world.Record(25, () => (lights.count, Shown(lights)));
        // Entry 0 was lit from the start, so reaching 0 at 12 s changes nothing to be seen; the
        // first visible change is to entry 1, a full 10 s later.
        Assert.Equal([(0, (-2, "0")), (10, (-1, "0")), (12, (0, "0")), (22, (1, "1")), (24, (2, "2"))],
            counts.Select(c => ((int)Math.Round(c.At), c.Value)));
    }

    [Fact]
    public void A_lowered_time_scale_stretches_the_waits()
    {
        var (world, lights) = Junction();
        world.Host.Step();
        world.Host.Engine.Time.TimeScale = 0.5f;
        // At half speed 19.8 s are 9.9 s of game time, just short of the first change; the 0.4 s
        // below bring it to 10.1.
        world.Host.StepSeconds(19.8f);
        Assert.Equal("0", Shown(lights));
        world.Host.StepSeconds(0.4f);
        Assert.Equal("1", Shown(lights));
    }

    [Fact]
    public void Deactivating_the_object_ends_the_cycle_for_good()
    {
        var (world, lights) = Junction();
        world.StepTo(5);
        lights.GameObject.SetActive(false);
        world.StepTo(6);
        // Switching the object on again doesn't restart the cycle: 54 s later entry 0 is still lit
        // and the count is still 0.
        lights.GameObject.SetActive(true);
        world.StepTo(60);
        Assert.Equal("0", Shown(lights));
        Assert.Equal(0, lights.count);
    }

    [Fact]
    public void Fewer_than_eight_states_end_the_chain_quietly_at_the_first_missing_entry()
    {
        var (world, lights) = Junction(entries: 5);
        // With entries 0 to 4 the chain breaks at 34 s, when the count becomes 5; the rest of the
        // time shows that nothing starts again.
        world.StepTo(120);
        // Entry 4 was switched off before entry 5 turned out to be missing; nothing is shown from then on.
        Assert.Equal("", Shown(lights));
        Assert.Equal(5, lights.count);
        Assert.False(lights.IsRoutineRunning("Lights"));
        // With no state lit, ShownState is -1 and an arm reads Off, not Red.
        Assert.Equal(-1, lights.ShownState);
        Assert.Equal(TrafficSignal.Off, lights.SignalFor(0));
    }

    [Fact]
    public void The_builder_puts_a_signal_on_each_arm_whose_lamps_tell_each_arm_what_it_may_do()
    {
        TrafficLightSystem? lights = null;
        // The order of the arms gives them their numbers: 0 north (-Z), 1 south, 2 east and 3
        // west.
        var world = new WorldScene(scene => lights = TrafficLightJunction.Build(scene, new Vector3(100, 0, 200),
            [new Vector3(0, 0, -1), new Vector3(0, 0, 1), new Vector3(1, 0, 0), new Vector3(-1, 0, 0)], stopDistance: 8f, halfWidth: 4.5f));
        var root = lights!.GameObject;
        Assert.Equal(TrafficLightJunction.RootName, root.Name);
        Assert.Equal(Enumerable.Range(0, 8).Select(s => "Light state " + s), lights.trafficLights.Select(s => s.Name));
        Assert.Equal("0", Shown(lights));
        // One lit lamp per arm in every state.
        Assert.All(lights.trafficLights, s => Assert.Equal(4, s.Transform.ChildCount));

        // Traffic from the north travels south; its signal stands at its stop line on its right-hand (west) kerb,
        // facing it (north).
        var north = root.Transform.Find("Signal 0")!;
        // Half the road's width plus 0.7 m to the west of the centre, which gives X 94.8.
        Assert.Equal(100 - 4.5f - 0.7f, north.Position.X, 3);
        Assert.Equal(200 - 8f, north.Position.Z, 3);
        Assert.True(Vector3.Dot(north.Forward, new Vector3(0, 0, -1)) > 0.999f);
        var lamp = lights.trafficLights[0].Transform.GetChild(0).Position;
        Assert.True(lamp.Z < north.Position.Z && lamp.Y > 2.5f, $"the lamp {lamp} is in front of the head");

        var southbound = new Vector3(0, 0, 1);
        var westbound = new Vector3(-1, 0, 0);
        // MayCross(2) asks about walking over the eastern arm: allowed while its own traffic has
        // red, refused during that traffic's green and amber.
        var timeline = world.Record(25, () => (lights.SignalForArrival(southbound), lights.SignalForArrival(westbound), lights.MayCross(2)));
        Assert.Equal(
        [
            (0, (TrafficSignal.Green, TrafficSignal.Red, true)),
            (10, (TrafficSignal.Amber, TrafficSignal.Red, true)),
            (12, (TrafficSignal.Red, TrafficSignal.Green, false)),
            (22, (TrafficSignal.Red, TrafficSignal.Amber, false)),
            (24, (TrafficSignal.Green, TrafficSignal.Red, true)),
        ], timeline.Select(c => ((int)Math.Round(c.At), c.Value)));
        // Heading west means coming in from the east, so the arm found is the one pointing against
        // the heading.
        Assert.Equal(2, lights.Signals!.ArrivalArm(westbound));
    }

    [Fact]
    public void Traffic_stops_before_red_and_early_amber_and_goes_on_through_green_late_amber_and_past_the_line()
    {
        TrafficLightSystem? a = null, b = null;
        Vector3[] arms = [new(0, 0, -1), new(0, 0, 1), new(1, 0, 0), new(-1, 0, 0)];
        var world = new WorldScene(scene =>
        {
            a = TrafficLightJunction.Build(scene, new Vector3(100, 0, 200), arms, stopDistance: 8f, halfWidth: 4.5f);
            b = TrafficLightJunction.Build(scene, new Vector3(100, 0, 260), arms, stopDistance: 8f, halfWidth: 4.5f);
        });
        var south = new Vector3(0, 0, 1);
        // Southbound in the kerbside lane, 20 m before a's northern stop line (and 80 m before b's).
        var far = new Vector3(97.75f, 0, 172);
        // The stop line is at Z 192 (200 less 8), so this car is 2 m before it and the next one 3
        // m past it.
        var late = new Vector3(97.75f, 0, 190);
        var past = new Vector3(97.75f, 0, 195);
        (bool, float) At(Vector3 p, Vector3 heading) => (a!.MustStop(p, heading, 50f, out float d), d);

        world.StepTo(0);
        Assert.Equal((false, 20f), At(far, south));
        world.StepTo(10);
        Assert.Equal((true, 20f), At(far, south));
        // The same amber holds the car 20 m away but lets this one go on, as it is too close to
        // the line.
        Assert.Equal((false, 2f), At(late, south));
        world.StepTo(12);
        Assert.Equal((true, 20f), At(far, south));
        // Red makes no such allowance: the car 2 m before the line must stop.
        Assert.Equal((true, 2f), At(late, south));
        Assert.Equal((false, float.PositiveInfinity), At(past, south));
        // Westbound on the eastern arm has its green now; a car far out of the look-ahead is not held.
        Assert.Equal((false, 4f), At(new Vector3(112, 0, 197.75f), new Vector3(-1, 0, 0)));
        // The line is 92 m away, beyond the look-ahead of 50, so no distance is reported either.
        Assert.Equal((false, float.PositiveInfinity), At(new Vector3(97.75f, 0, 100), south));

        // The nearer of two junctions holds the car; past the first, the second.
        Assert.Same(a, TrafficLightSystem.StopAhead([b!, a!], far, south, 100f, out float toLine));
        // b comes first in the list, so the answer follows the distance and not the order.
        Assert.Equal(20f, toLine);
        Assert.Same(b, TrafficLightSystem.StopAhead([b!, a!], past, south, 100f, out toLine));
        // b's line is at Z 252 (260 less 8), 57 m on from 195; a is passed over because its line
        // lies behind the car.
        Assert.Equal(57f, toLine);
    }

    [Fact]
    public void Lamps_built_elsewhere_are_cycled_when_all_eight_states_are_there()
    {
        GameObject? complete = null, partial = null;
        TrafficLightSystem? attached = null, missing = null;
        var world = new WorldScene(scene =>
        {
            complete = scene.CreateObject("TrafficLights");
            partial = scene.CreateObject("TrafficLights");
            for (int s = 0; s < 8; s++)
            {
                scene.CreateObject($"Light state {s}", complete.Transform).SetActive(s == 0);
                // The second object lacks state 5, the one gap that must keep it from being
                // attached.
                if (s != 5) scene.CreateObject($"Light state {s}", partial.Transform).SetActive(s == 0);
            }
            attached = TrafficLightJunction.AttachTo(complete, JunctionSignals.Crossroads(7f));
            missing = TrafficLightJunction.AttachTo(partial);
        });
        Assert.Null(missing);
        // A refusal leaves no half-set component behind; it returns null and logs the name of the
        // missing state.
        Assert.Null(partial!.GetComponent<TrafficLightSystem>());
        Assert.Contains(world.Log, l => l.Contains("Light state 5"));
        world.StepTo(12);
        Assert.Equal("2", Shown(attached!));
        Assert.Equal(TrafficSignal.Green, attached!.SignalFor(2));
        // The single distance given to Crossroads applies to the last arm as well.
        Assert.Equal(7f, attached.Signals!.StopDistances[3]);
    }

    [Fact]
    public void A_T_junction_groups_the_through_road_against_the_side_road()
    {
        // The third arm is slightly off the exact opposite of the first, which shows that nearly
        // opposite arms still count as one through road.
        var plan = new JunctionSignals([new Vector3(1, 0, 0), new Vector3(0, 0, 1), new Vector3(-1, 0, 0.05f)]);
        Assert.Equal([0, 1, 0], Enumerable.Range(0, 3).Select(plan.GroupOf));
        // Entry 0 is green for the through road (group 0), so the side road has red; entry 7 is
        // the side road's own amber.
        Assert.Equal(TrafficSignal.Red, plan.SignalOf(1, 0));
        Assert.Equal(TrafficSignal.Amber, plan.SignalOf(1, 7));
        Assert.Equal(1, plan.ArrivalArm(new Vector3(0.1f, 0, -1)));
        // A heading straight up has no direction on the ground, so no arm matches and the result
        // is -1; a vertical arm is refused at construction.
        Assert.Equal(-1, plan.ArrivalArm(Vector3.UnitY));
        Assert.Throws<ArgumentException>(() => new JunctionSignals([new Vector3(0, 1, 0)]));
    }
}
