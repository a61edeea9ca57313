using System.Numerics;
using Hitch.Game.Content.Town;
using Hitch.Platform.Vehicles;
using static Hitch.Platform.Vehicles.DrivePlanning;

namespace Hitch.Game.Autoplay;

/// <summary>
/// Lines for the rear axle through a yard's gate, as a driver picks them: out of a yard from wherever the truck
/// stands (a U-turn in the yard if it faces in, a swing through the gate into the lane), and from the lane in
/// through a gate to a pose inside (the spot to couple or to park). Each line is made of turns and straights of a
/// few radii, via a point on the gate's axis or not, and the first (shortest) one whose swept bodies stay clear of
/// everything is taken.
/// </summary>
public static class YardLines
{
    /// <summary>Distances along the lane from the gate where the line joins it (m).</summary>
    private static readonly float[] Joins = [12f, 18f, 25f, 33f, 42f];
    private static readonly float[] Radii = [9f, 11f, 13f, 16f];
    private static readonly float[] GateDepths = [5f, 11f, 17f];
    /// <summary>Lane points this close to a gate's mouth belong to the turn through it and are left to the planned line (m).</summary>
    private const float GateReach = 10f;

    /// <summary>The planned line and whether it was found clear (a fallback line otherwise).</summary>
    public readonly record struct Plan(List<Vector3> Line, bool Clear, int Candidates);

    /// <summary>
    /// Out of the yard behind <paramref name="gate"/> onto <paramref name="lane"/> (the road line beyond the gate,
    /// in driving order): the line from the rear axle at <paramref name="origin"/> to a point of the lane, then the
    /// rest of the lane.
    /// </summary>
    public static Plan Out(SweptClearance clearance, RigShape shape, Vector3 origin, Vector3 forward, Vector3? trailerForward,
        Gate gate, IReadOnlyList<Vector3> lane) => Finish(OutSteps(clearance, shape, origin, forward, trailerForward, gate, lane));

    /// <summary><see cref="Out"/> a slice at a time: null after each slice of work, the plan last.</summary>
    public static IEnumerable<Plan?> OutSteps(SweptClearance clearance, RigShape shape, Vector3 origin, Vector3 forward, Vector3? trailerForward,
        Gate gate, IReadOnlyList<Vector3> lane)
    {
        var fwd = FlatDir(forward);
        var rear = origin - fwd * shape.RearAxleBehind;
        var mouth = new Vector3(gate.Position.X, TownLayout.KerbHeight, gate.Position.Y);
        // The lane from where it has left the gate behind for good: the gate's own turn is this line's to make. Dense
        // first: a lane's points can lie tens of metres apart on a straight, and the line must be free to join it anywhere.
        var dense = Resample(lane, 1f);
        int last = -1;
        for (int i = 0; i < dense.Count; i++)
            if (Flat(dense[i] - mouth).Length() < GateReach) last = i;
        var road = dense.Skip(last + 1).ToList();
        var inward = new Vector3(gate.Inward.X, 0, gate.Inward.Y);
        var candidates = new List<(List<Vector3> Line, int Join)>();
        foreach (float s in Joins)
        {
            int j = JoinIndex(road, mouth, s);
            if (j < 0) continue;
            var target = road[j];
            var dir = FlatDir(road[j + 1] - road[j]);
            foreach (float r in Radii)
                candidates.Add((TurnStraightTurn(rear, fwd, target, dir, r, 1f), j));
            foreach (var g in GatePoints(gate, mouth, inward))
            {
                foreach (float r1 in Radii)
                {
                    var first = TurnStraightTurn(rear, fwd, g, -inward, r1, 1f);
                    foreach (float r2 in Radii.Take(3))
                    {
                        var line = new List<Vector3>(first);
                        line.AddRange(TurnStraightTurn(g, -inward, target, dir, r2, 1f).Skip(1));
                        candidates.Add((line, j));
                    }
                }
            }
            yield return null;
        }
        Picked best = default;
        foreach (var step in Pick(candidates, c =>
        {
            var check = new List<Vector3>(c.Line);
            check.AddRange(road.Skip(c.Join + 1).Take(25));
            return check;
        }, (line, margin) => clearance.Clear(shape, line, origin, fwd, trailerForward, margin)))
        {
            if (step is { } picked) best = picked;
            else yield return null;
        }
        var result = new List<Vector3>(best.Line.Line);
        result.AddRange(road.Skip(best.Join + 1));
        yield return new Plan(result, best.Clear, candidates.Count);
    }

    /// <summary>
    /// From <paramref name="lane"/> (the road line up to the gate, in driving order) in through <paramref name="gate"/>
    /// to <paramref name="stop"/> for the rear axle, arriving along <paramref name="facing"/> on a straight of one of
    /// <paramref name="runIns"/> (8 to 20 m unless given): the lane up to where the line leaves it, then the line.
    /// </summary>
    public static Plan In(SweptClearance clearance, RigShape shape, IReadOnlyList<Vector3> lane, Gate gate, Vector3 stop, Vector3 facing,
        IReadOnlyList<float>? runIns = null) => Finish(InSteps(clearance, shape, lane, gate, stop, facing, runIns));

    /// <summary><see cref="In"/> a slice at a time: null after each slice of work, the plan last.</summary>
    public static IEnumerable<Plan?> InSteps(SweptClearance clearance, RigShape shape, IReadOnlyList<Vector3> lane, Gate gate, Vector3 stop, Vector3 facing,
        IReadOnlyList<float>? runIns = null)
    {
        var mouth = new Vector3(gate.Position.X, TownLayout.KerbHeight, gate.Position.Y);
        // Dense first, so that the line may leave the lane anywhere: cut from a point of the lane tens of metres short
        // of the gate, it would cross the oncoming lane all that way.
        var dense = Resample(lane, 1f);
        int firstNear = dense.Count;
        for (int i = 0; i < dense.Count; i++)
            if (Flat(dense[i] - mouth).Length() < GateReach) { firstNear = i; break; }
        var road = dense.Take(firstNear).ToList();
        var inward = new Vector3(gate.Inward.X, 0, gate.Inward.Y);
        facing = FlatDir(facing);
        var candidates = new List<(List<Vector3> Line, int Join)>();
        foreach (float s in Joins)
        {
            int j = LeaveIndex(road, mouth, s);
            if (j < 1) continue;
            var from = road[j];
            var dir = FlatDir(road[j] - road[j - 1]);
            foreach (float run in runIns ?? [8f, 14f, 20f])
            {
                var pre = stop - facing * run;
                var straight = new List<Vector3>();
                for (float k = 1f; k <= run; k += 1f) straight.Add(pre + facing * k);
                foreach (float r in Radii)
                {
                    var line = TurnStraightTurn(from, dir, pre, facing, r, 1f);
                    line.AddRange(straight);
                    candidates.Add((line, j));
                }
                foreach (var g in GatePoints(gate, mouth, inward))
                {
                    foreach (float r1 in Radii.Take(3))
                    {
                        var first = TurnStraightTurn(from, dir, g, inward, r1, 1f);
                        foreach (float r2 in Radii)
                        {
                            var line = new List<Vector3>(first);
                            line.AddRange(TurnStraightTurn(g, inward, pre, facing, r2, 1f).Skip(1));
                            line.AddRange(straight);
                            candidates.Add((line, j));
                        }
                    }
                }
            }
            yield return null;
        }
        // Each is checked from 20 m up the lane, the rig straight in it.
        Picked best = default;
        foreach (var step in Pick(candidates, c =>
        {
            var check = new List<Vector3>(road.Skip(Math.Max(0, c.Join - 20)).Take(Math.Min(20, c.Join)));
            check.AddRange(c.Line);
            return check;
        }, (line, margin) =>
        {
            var dir = FlatDir(line[1] - line[0]);
            return clearance.Clear(shape, line.Skip(1).ToList(), line[0] + dir * shape.RearAxleBehind, dir, dir, margin);
        }))
        {
            if (step is { } picked) best = picked;
            else yield return null;
        }
        var result = road.Take(best.Join).ToList();
        result.AddRange(best.Line.Line);
        yield return new Plan(result, best.Clear, candidates.Count);
    }

    private readonly record struct Picked((List<Vector3> Line, int Join) Line, bool Clear, int Join);

    /// <summary>
    /// Candidates checked in one slice of a planning that runs a slice a frame: counted, not timed, so that a run
    /// takes the same frames on any machine.
    /// </summary>
    private const int SliceChecks = 16;

    // The shortest candidate that is clear by a comfortable margin, else by a thin one, else the shortest: null after
    // each slice of work, the pick last.
    private static IEnumerable<Picked?> Pick(List<(List<Vector3> Line, int Join)> candidates,
        Func<(List<Vector3> Line, int Join), List<Vector3>> checkLine, Func<List<Vector3>, float, bool> clear)
    {
        if (candidates.Count == 0) throw new InvalidOperationException("no line through the gate to try");
        var ordered = candidates.OrderBy(c => Length(c.Line)).ToList();
        int checks = 0;
        foreach (float margin in new[] { 0.5f, 0.2f })
            foreach (var c in ordered)
            {
                if (clear(checkLine(c), margin))
                {
                    yield return new Picked(c, true, c.Join);
                    yield break;
                }
                if (++checks % SliceChecks == 0) yield return null;
            }
        yield return new Picked(ordered[0], false, ordered[0].Join);
    }

    private static Plan Finish(IEnumerable<Plan?> steps)
    {
        Plan? plan = null;
        foreach (var step in steps) plan = step ?? plan;
        return plan!.Value;
    }

    /// <summary>
    /// Points on lines square through the gate, at a few depths inside it and across it: a rig turning out swings
    /// from the gate's far side, so that its trailer clears the near post.
    /// </summary>
    private static IEnumerable<Vector3> GatePoints(Gate gate, Vector3 mouth, Vector3 inward)
    {
        var across = RightOf(inward);
        float side = MathF.Max(0f, gate.Width / 2f - 3f);
        foreach (float d in GateDepths)
            foreach (float o in new[] { 0f, -side, side })
                yield return mouth + inward * d + across * o;
    }

    /// <summary>Index of the first lane point at least <paramref name="s"/> from the gate's mouth that leaves a point after it.</summary>
    private static int JoinIndex(List<Vector3> road, Vector3 mouth, float s)
    {
        for (int i = 0; i < road.Count - 1; i++)
            if (Flat(road[i] - mouth).Length() >= s) return i;
        return -1;
    }

    /// <summary>Index of the last lane point at least <paramref name="s"/> from the gate's mouth.</summary>
    private static int LeaveIndex(List<Vector3> road, Vector3 mouth, float s)
    {
        for (int i = road.Count - 1; i >= 0; i--)
            if (Flat(road[i] - mouth).Length() >= s) return i;
        return -1;
    }

    public static float Length(IReadOnlyList<Vector3> line)
    {
        float l = 0;
        for (int i = 1; i < line.Count; i++) l += Flat(line[i] - line[i - 1]).Length();
        return l;
    }
}
