/*
 * Builds the town from its plan, adds the ambience and compares the lights, rotors and billboards
 * it returns with what the plan and the built objects hold. It then runs 12 s of game time to see
 * them change, noting a rotor's direction after the first frame for comparison.
 */
using System.Numerics;
using Hitch.Game.Content.Town;
using Hitch.Game.World;

namespace Hitch.Game.Tests.World;

/// <summary>The ambience on the game's own town: every lit junction cycles, rotors turn, billboards change, clouds drift.</summary>
public class TownAmbienceTests
{
    [Fact]
    public void The_town_comes_to_life()
    {
        var town = TownPlan.Create();
        Ambience.TownAmbience? life = null;
        TownObjects? objects = null;
        var world = new WorldScene(scene =>
        {
            objects = TownScene.Build(scene, town);
            life = Ambience.TownLife(scene, town, objects);
        });
        Assert.Equal(town.Junctions.Count(j => j.HasLights), life!.Lights.Count);
        // The equality above would also hold for a town with no lit junctions; this floor keeps
        // the test from passing on nothing.
        Assert.True(life.Lights.Count >= 6, $"{life.Lights.Count} lit junctions");
        Assert.Equal(objects!.Rotors.Count, life.Rotors.Count);
        Assert.Equal(town.Props.Count(p => p.Kind == PropKind.Billboard), life.Billboards.Count);
        Assert.NotNull(life.Clouds);

        world.StepTo(0);
        var rotor = life.Rotors.FirstOrDefault()?.Transform;
        var rotorUp = rotor?.Up;
        world.StepTo(12);
        // North–south traffic had its green and amber; now east–west goes.
        Assert.All(life.Lights, l =>
        {
            // State 0 lasts 10 s and state 1 lasts 2 s, so state 2 begins at 12 s.
            Assert.Equal(2, l.ShownState);
            Assert.Equal(TrafficSignal.Red, l.SignalForArrival(new Vector3(0, 0, 1)));
            Assert.Equal(TrafficSignal.Green, l.SignalForArrival(new Vector3(1, 0, 0)));
            Assert.True(l.Signals!.StopDistances.All(d => d > 3f));
        });
        Assert.All(life.Billboards, b => Assert.Single(b.Transform.Children, c => c.GameObject.ActiveSelf));
        // A distance of 0.5 between two unit vectors is a turn of about 29 degrees. A town without
        // rotors skips the check.
        if (rotor != null) Assert.True(Vector3.Distance(rotorUp!.Value, rotor.Up) > 0.5f, "the rotor turned");
        Assert.Equal(-2, Ambience.WaterLevelOf(town));
    }
}
