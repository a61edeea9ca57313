/*
 * Checks that PlanAhead.Run changes only when a sequence's items arrive: first PlanAhead.Lead
 * copies of the pending value, then the items themselves in order. One test drains a real yard
 * planning directly and again through Run and compares the two. The others feed Run a sequence
 * that throws and one that never ends.
 */
using Hitch.Game.Autoplay;
using Hitch.Game.Content.GamePlay;

namespace Hitch.Game.Tests.Autoplay;

/// <summary>A planning worked out on a worker gives the frames the very slices it gives on the main thread.</summary>
public class PlanAheadTests
{
    private static readonly RigShape Truck = new(4.675f, 30.6f, 2.075f, 1.9f, 3.45f, 3.65f, 1.25f);

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void The_way_in_to_a_trailer_takes_the_same_slices_and_ends_with_the_same_line(int mission)
    {
        var town = GamePlayScene.Town;
        var site = GamePlayScene.Sites.Trailer(mission);
        var approach = site.TruckApproaches[0];
        var yard = town.BlockNamed(site.Yard);
        var gate = MissionAutoplay.NearestGate(yard, approach.Plan);
        var road = MissionAutoplay.OnRoad(town, GamePlayScene.Sites.DrivingLine(site.ToTrailer));
        // Each call makes its own SweptClearance and its own sequence, so the two runs compared
        // below do not share a clearance.
        IEnumerable<YardLines.Plan?> Planning() =>
            YardLines.InSteps(new SweptClearance(town, yard.Kerb.Inset(-1f), gate.Position, 26f), Truck, road, gate, approach.Position, approach.Forward, runIns: [2f, 5f, 8f]);

        var here = Planning().ToList();
        var ahead = PlanAhead.Run(Planning(), pending: null).ToList();

        Assert.True(here.Count > 3, "the planning should take several slices");
        Assert.All(ahead.Take(PlanAhead.Lead), s => Assert.Null(s));
        // Dropping the Lead pending items lines the two runs up slice by slice. Only the presence
        // of a plan is compared here; the contents are compared for the last slice, which must
        // hold one.
        Assert.Equal(here.Select(s => s.HasValue), ahead.Skip(PlanAhead.Lead).Select(s => s.HasValue));
        var (a, b) = (here[^1]!.Value, ahead[^1]!.Value);
        Assert.Equal(a.Clear, b.Clear);
        Assert.Equal(a.Candidates, b.Candidates);
        Assert.Equal(a.Line, b.Line);
    }

    [Fact]
    public void A_failure_is_thrown_at_the_slice_it_happened_in()
    {
        static IEnumerable<int> Failing()
        {
            yield return 1;
            yield return 2;
            throw new InvalidOperationException("no line through the gate to try");
        }

        using var slices = PlanAhead.Run(Failing(), pending: 0).GetEnumerator();
        for (int i = 0; i < PlanAhead.Lead; i++) Assert.True(slices.MoveNext() && slices.Current == 0);
        // These two moves pass 1 and 2, so the exception has to surface on the third and neither
        // swallow nor overtake the items before it.
        Assert.True(slices.MoveNext());
        Assert.True(slices.MoveNext());
        Assert.Equal(2, slices.Current);
        var ex = Assert.Throws<InvalidOperationException>(() => slices.MoveNext());
        Assert.Contains("no line", ex.Message);
    }

    [Fact]
    public void Leaving_early_stops_the_worker_short_of_the_end()
    {
        int worked = 0;
        using var stopped = new ManualResetEventSlim();
        IEnumerable<int> Endless()
        {
            try
            {
                while (true) yield return Interlocked.Increment(ref worked);
            }
            finally
            {
                stopped.Set();
            }
        }

        // Take disposes the enumerator once it has its two items, and that disposal is what tells
        // the worker to stop.
        Assert.Equal([1, 2], PlanAhead.Run(Endless(), pending: 0).Skip(PlanAhead.Lead).Take(2));
        // The wait is only a guard against a worker that never stops; it ends as soon as the worker gives up.
        Assert.True(stopped.Wait(TimeSpan.FromSeconds(30)), "the worker went on after the planning was left");
        // The count is read after the sequence's finally block has run, so it no longer moves. Two
        // items were taken, and the bound allows Ahead more plus one.
        Assert.InRange(worked, 2, 2 + PlanAhead.Ahead + 1);
    }
}
