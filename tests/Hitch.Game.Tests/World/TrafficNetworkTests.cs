using System.Numerics;
using Hitch.Game.Content.GamePlay;
using Hitch.Game.Content.Town;
using Hitch.Game.World;

namespace Hitch.Game.Tests.World;

/// <summary>The town's lane network as traffic drives it: every lane leads on, crossing ways know each other, lit arms stop at their lines.</summary>
public class TrafficNetworkTests
{
    [Fact]
    public void Every_lane_leads_on_and_crossing_ways_through_a_junction_are_held_apart()
    {
        var town = GamePlayScene.Town;
        var net = TrafficNetwork.Of(town, []);
        Assert.True(net.Lanes.Count > 100);
        // No lane ends in nothing: a car never stands at a lane end for good.
        Assert.All(net.Segments, s => Assert.NotEmpty(s.Next));
        Assert.All(net.Segments.Where(s => s.IsConnection), c => Assert.All(c.Next, n => Assert.False(n.IsConnection)));
        foreach (var j in Enumerable.Range(0, town.Junctions.Count))
        {
            var joins = net.Segments.Where(s => s.Junction == j).ToList();
            foreach (var a in joins)
                foreach (var b in joins)
                {
                    if (a == b) continue;
                    // Symmetric, and any two ways that meet inside the junction are in each other's list.
                    Assert.Equal(a.Conflicts.Contains(b), b.Conflicts.Contains(a));
                    bool meet = a.Points.Any(p => b.Points.Any(q => Vector3.Distance(p, q) < 1f));
                    if (meet) Assert.Contains(b, a.Conflicts);
                }
            // Straight across one way and straight across the other always cross.
            var straight = joins.Where(s => s.SpeedLimit == float.MaxValue).ToList();
            foreach (var a in straight)
                foreach (var b in straight.Where(b => MathF.Abs(Vector3.Dot(a.EndDirection, b.EndDirection)) < 0.1f))
                    Assert.Contains(b, a.Conflicts);
        }
    }

    [Fact]
    public void Lanes_into_lit_junctions_know_their_lamps_and_end_just_short_of_the_line()
    {
        var w = new LivingTownWorld(density: TrafficDensity.None);
        var lit = w.Traffic.Network!.Lanes.Where(l => l.Lights != null).ToList();
        int litJunctions = w.Town.Junctions.Count(j => j.HasLights);
        // Every arm of every lit junction has at least one lane arriving.
        Assert.True(lit.Count >= litJunctions * 4, $"{lit.Count} lit lanes for {litJunctions} lit junctions");
        Assert.All(lit, l =>
        {
            Assert.InRange(l.LightArm, 0, l.Lights!.Signals!.Arms.Count - 1);
            // The arm is the one the lane arrives on: it points back along the lane.
            Assert.True(Vector3.Dot(l.Lights.Signals.Arms[l.LightArm], l.EndDirection) < -0.9f);
            Assert.InRange(l.LineBeyond, 0.5f, 3f);
        });
    }
}
