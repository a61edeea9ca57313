using Hitch.Game.World;

namespace Hitch.Game.Tests.World;

/// <summary>The decisions a traffic car makes, case by case: the lamps and the amber, room at the exit, giving way to the rig.</summary>
public class TrafficRulesTests
{
    // speed m/s, metres from the front bumper to the entry, metres from the entry to the stop line, amber seconds left.
    [Theory]
    [InlineData(TrafficSignal.Green, 0f, 5f, 1f, 0f, true)]
    [InlineData(TrafficSignal.Red, 10f, 0.1f, 1f, 2f, false)]
    // Amber: a car that can stop comfortably stops; one that cannot goes if it is through well before red.
    [InlineData(TrafficSignal.Amber, 10f, 20f, 1f, 2f, false)]     // 14.3 m to stop, 20 m left: stops
    [InlineData(TrafficSignal.Amber, 10f, 5f, 1f, 2f, true)]       // too close to stop, through in 0.6 s
    [InlineData(TrafficSignal.Amber, 10f, 5f, 1f, 0.9f, false)]    // too close, but red comes first
    [InlineData(TrafficSignal.Amber, 10f, 5f, 1f, 0f, false)]      // the change was not seen: no gamble
    [InlineData(TrafficSignal.Amber, 0.5f, 0.1f, 1f, 2f, false)]   // creeping: it can always stop
    public void Lamps_let_a_car_in_on_green_never_on_red_and_on_amber_only_when_it_cannot_stop(TrafficSignal signal, float speed, float front, float lineBeyond, float amberLeft, bool letIn) =>
        Assert.Equal(letIn, TrafficRules.SignalLetsIn(signal, speed, front, lineBeyond, amberLeft));

    [Theory]
    [InlineData(TrafficSignal.Red, -0.5f, 1f, true)]    // front short of the line when red comes: stops
    [InlineData(TrafficSignal.Red, -1.5f, 1f, false)]   // already past the line: goes on
    [InlineData(TrafficSignal.Amber, 0f, 1f, false)]
    public void A_car_let_in_stops_at_the_line_only_when_red_comes_before_it_reaches_it(TrafficSignal signal, float front, float lineBeyond, bool stops) =>
        Assert.Equal(stops, TrafficRules.StopsForRed(signal, front, lineBeyond));

    // Cars of 4.2 m need 6.9 m each at the exit.
    [Theory]
    [InlineData(0, 20f, 20f, 0, true)]
    [InlineData(0, 6.8f, 20f, 1, false)]     // a queue reaches back to the junction
    [InlineData(1, 10f, 20f, 1, false)]      // room for one, but another car already holds the way
    [InlineData(1, 14f, 20f, 1, true)]
    [InlineData(0, 6.5f, 6.5f, 0, true)]     // a short, empty exit takes a car that fits
    [InlineData(0, 6.3f, 6.3f, 0, false)]    // ... but not one longer than it
    [InlineData(0, 6.5f, 6.5f, 1, false)]
    public void A_car_enters_only_when_its_exit_has_room(int holders, float room, float exitLength, int carsOnExit, bool enters) =>
        Assert.Equal(enters, TrafficRules.ExitHasRoom(holders, 4.2f, room, exitLength, carsOnExit));

    [Theory]
    // claims, ahead of the rig, waved out of its way, front m, speed m/s
    [InlineData(true, false, false, 20f, 10f, true)]
    [InlineData(false, false, false, 20f, 10f, false)]
    [InlineData(true, true, false, 20f, 10f, false)]    // a car the rig follows is never held for it
    [InlineData(true, false, true, 20f, 10f, false)]    // a car the waiting rig waves out of its way goes
    [InlineData(true, false, false, 7f, 1f, false)]     // already past the hold-back point
    [InlineData(true, false, false, 9f, 10f, false)]    // too fast to stop firmly there: left to the entry's own stop
    public void Cars_hold_back_short_of_a_junction_the_rig_turns_in(bool claims, bool ahead, bool waved, float front, float speed, bool holds) =>
        Assert.Equal(holds, TrafficRules.HoldsBackForRig(claims, ahead, waved, front, speed));

    [Theory]
    [InlineData(true, 0f, false, true)]
    [InlineData(true, TrafficRules.WavedThroughAfter, false, false)]   // the rig has stood: it lets cars through
    [InlineData(true, 0f, true, false)]
    [InlineData(false, 0f, false, false)]
    public void The_rig_keeps_cars_out_of_its_junction_until_it_has_stood_a_moment(bool claims, float stillFor, bool ahead, bool kept) =>
        Assert.Equal(kept, TrafficRules.KeptOutByRig(claims, stillFor, ahead));

    [Fact]
    public void Speed_follows_the_free_road_brakes_at_once_and_pulls_away_gently()
    {
        // Stops within the free road at the comfortable deceleration, never faster than the limit.
        Assert.Equal(0f, TrafficRules.WantedSpeed(10f, -1f));
        Assert.Equal(MathF.Sqrt(2f * TrafficRules.Decel * 7f), TrafficRules.WantedSpeed(10f, 7f), 4);
        Assert.Equal(10f, TrafficRules.WantedSpeed(10f, 1000f));
        Assert.Equal(3f, TrafficRules.NextSpeed(9f, 3f, 0.01f));
        Assert.Equal(3f + TrafficRules.Accel * 0.01f, TrafficRules.NextSpeed(3f, 9f, 0.01f), 5);
        // Slowing for a turn ahead: at the turn's speed on its threshold, faster further off.
        Assert.Equal(TrafficRules.TurnSpeed, TrafficRules.ApproachLimit(11f, TrafficRules.TurnSpeed, 0f), 4);
        Assert.True(TrafficRules.ApproachLimit(11f, TrafficRules.TurnSpeed, 5f) is > 5.5f and < 11f);
        // Following: the gap after half of each car and the distance kept.
        Assert.Equal(10f - 2.1f - 2.1f - TrafficRules.MinGap, TrafficRules.Headway(10f, 4.2f, 2.1f), 4);
    }
}
