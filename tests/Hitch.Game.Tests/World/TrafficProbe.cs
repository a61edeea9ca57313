/*
 * Builds the living town, runs it for 60 simulated seconds and writes what it finds to the test
 * output: build and run times, traffic and crowd counts, faults, and samples of cars, people and
 * log lines. It asserts nothing, so only an exception can make it fail.
 */
using Hitch.Game.Tests.GameState;
using Xunit.Abstractions;

namespace Hitch.Game.Tests.World;

[Collection(SharedStateCollection.Name)]
public class TrafficProbe(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var w = new LivingTownWorld();
        output.WriteLine($"built in {sw.ElapsedMilliseconds} ms; segments {w.Traffic.Network!.Segments.Count}, lanes {w.Traffic.Network.Lanes.Count}, lit lanes {w.Traffic.Network.Lanes.Count(l => l.Lights != null)}");
        sw.Restart();
        w.Run(60);
        output.WriteLine($"60 s in {sw.ElapsedMilliseconds} ms; cars {w.Traffic.Cars.Count} spawned {w.Traffic.Spawned} despawned {w.Traffic.Despawned} honks {w.Traffic.Honks}; people {w.Crowd.People.Count(p => p.GameObject.ActiveSelf)} replaced {w.Crowd.Replaced}");
        output.WriteLine($"red checks {w.RedChecks}; faults {w.Faults.Count}");
        // Faults that share their first three words count as one kind, shown with the first and
        // last example. A fault text of fewer than three words would throw here.
        foreach (var g in w.Faults.GroupBy(f => f.Split(" ")[0] + " " + f.Split(" ")[1] + " " + f.Split(" ")[2]).Take(30)) output.WriteLine($"{g.Count()} x {g.First()} ... {g.Last()}");
        // A spot on the ground as world X and Z. The next two lines print the pavement nodes
        // within 30 m of it and the lots whose footprint contains it.
        var pt = new System.Numerics.Vector2(-10.65f, -24.76f);
        foreach (var n in w.Town.PavementGraph.Nodes.Where(n => System.Numerics.Vector2.Distance(new(n.Position.X, n.Position.Z), pt) < 30f)) output.WriteLine($"node {n.Id} {n.Position} block {n.Block} links {string.Join(",", w.Town.PavementGraph.Neighbours(n.Id))}");
        foreach (var l in w.Town.Lots.Where(l => l.Footprint.Contains(pt))) output.WriteLine($"lot {l.Footprint} block {w.Town.Blocks[l.Block].Name} kerb {w.Town.Blocks[l.Block].Kerb} paved {string.Join(",", w.Town.Blocks[l.Block].PavedSides)}");
        foreach (var c in w.Traffic.Cars.Take(30)) output.WriteLine($"{c.GameObject.Name} {c.Transform.Position} v={c.CurrentSpeed:0.0} knocked={c.IsKnocked}");
        foreach (var p in w.Crowd.People.Take(10)) output.WriteLine($"{p.GameObject.Name} {p.Transform.Position} wait={p.IsWaiting} cross={p.IsCrossing}");
        foreach (var l in w.Log.Take(10)) output.WriteLine(l);
    }
}
