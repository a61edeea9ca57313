/*
 * Steps missions through game time and checks the countdown's text, colour, blink and failure, the
 * best time stored when a mission ends, and the ways to open the pause dialog. Start sets the
 * limit of one mission, whose text is there at set-up, while the clock begins with the first frame
 * stepped. Elapsed time is the number of steps times the frame length, so the tests that need
 * exact tenths set FrameSeconds to 0.1 before stepping.
 */
using Hitch.Game.Menu;
using Hitch.Game.Tests.GameState;
using Hitch.Platform;
using Hitch.Platform.Input;
using Hitch.Platform.Tweening;
using Hitch.Platform.UI;

namespace Hitch.Game.Tests.Mission;

/// <summary>The mission countdown, played headless frame by frame.</summary>
[Collection(SharedStateCollection.Name)]
public class CountdownTests
{
    /// <summary>
    /// Changes the limit of the chosen mission only; a test that relies on the next mission's limit
    /// has to configure that one itself.
    /// </summary>
    private static MissionWorld Start(int minutes, int seconds, int missionNo = 1) =>
        MissionWorld.Start(missionNo, configure: l => { l[missionNo].Minutes = minutes; l[missionNo].Seconds = seconds; });

    /// <summary>
    /// A minute is worth 59 seconds because its 00 is not held for a second: 02:00 already reads
    /// 01:59 in the first frame. So 1:30 lasts 30 + 59 = 89 seconds, and 12:40 lasts 40 + 708 =
    /// 748.
    /// </summary>
    [Theory]
    [InlineData(2, 0, "02:00", "01:59", 118)]
    [InlineData(1, 30, "01:30", "01:30", 89)]
    [InlineData(0, 5, "00:05", "00:05", 5)]
    [InlineData(12, 40, "12:40", "12:40", 40 + 59 * 12)]
    public void A_limit_shows_at_set_up_and_fails_after_its_seconds_plus_59_per_minute(int minutes, int seconds, string atSetUp, string firstFrame, int lasts)
    {
        var w = Start(minutes, seconds);
        Assert.Equal(atSetUp, w.Timer.Text);
        w.Host.FrameSeconds = 0.1f;
        w.Host.Step();
        Assert.Equal(firstFrame, w.Timer.Text);

        // The countdown runs on whole seconds of game time from the first frame's second (0).
        Assert.True(w.Host.StepUntil(() => w.Failed.ActiveSelf, (lasts + 2) * 10));
        double failedAt = w.Engine.Time.TimeAsDouble;
        // Failure comes with the first frame at or past the limit, so up to one 0.1 second frame
        // late; the last 0.0001 absorbs rounding in the summed time.
        Assert.InRange(failedAt, lasts, lasts + 0.1001);
        // 00:00 is never shown; the text keeps its last value.
        Assert.Equal("00:01", w.Timer.Text);
    }

    /// <summary>
    /// The 3:00 limit lasts 3 * 59 = 177 seconds, so no case runs into failure. The two longer ones
    /// pass a minute change, where the countdown drifts further from real game time.
    /// </summary>
    [Theory]
    [InlineData(35.7, 357)]
    [InlineData(111.0, 1110)]
    [InlineData(130.5, 1305)]
    public void The_best_time_is_the_game_time_played_to_the_tenth_whatever_the_countdown_shows(double played, int tenths)
    {
        var w = Start(3, 0);
        w.Host.FrameSeconds = 0.1f;
        // Rounds before the cast, since a product such as 35.7 * 10 may land just under the whole
        // number and lose a step.
        w.Host.Step((int)Math.Round(played * 10));
        w.Handler.SetNextMission();
        Assert.Equal(tenths, BestTimes.Get(w.Store, 1));
        Assert.Equal(played, w.Handler.LastPlayedSeconds, 0.001);
    }

    [Fact]
    public void A_best_time_is_kept_until_a_quicker_one_replaces_it()
    {
        var w = Start(3, 0, missionNo: 1);
        w.Host.FrameSeconds = 0.1f;
        w.Host.Step(400);
        w.Handler.SetNextMission();
        Assert.Equal("00:40.0", BestTimes.Format(BestTimes.Get(w.Store, 1)));
        // Mission 2 slower than a saved best, mission 3 quicker.
        w.Store.SetInt(BestTimes.Key(2), 100);
        // Bests are stored in tenths of a second. Mission 2 takes 123 steps, 12.3 seconds, and
        // leaves the 100 standing; mission 3 takes 456 and replaces the 900. Each time counts from
        // its own mission's start.
        w.Store.SetInt(BestTimes.Key(3), 900);
        w.Host.Step(123);
        w.Handler.SetNextMission();
        w.Host.Step(456);
        w.Handler.SetNextMission();
        Assert.Equal((100, 456), (BestTimes.Get(w.Store, 2), BestTimes.Get(w.Store, 3)));
    }

    [Fact]
    public void A_limit_of_nothing_fails_on_the_first_frame()
    {
        var w = Start(0, 0);
        Assert.Equal("00:00", w.Timer.Text);
        // Set-up alone does not fail the mission; the limit is judged once a frame runs.
        Assert.False(w.Failed.ActiveSelf);
        w.Host.Step();
        Assert.True(w.Failed.ActiveSelf);
    }

    [Fact]
    public void Ten_seconds_left_turns_the_text_red_and_blinking_for_good()
    {
        var w = Start(0, 12);
        w.Host.Step();
        Assert.Equal(Color.White, w.Timer.Color);
        Assert.True(w.Host.StepUntil(() => w.Timer.Text == "00:10", 200));
        Assert.Equal(new Color(1, 0, 0, 1), w.Timer.Color);
        Assert.True(Tweener.Of(w.Engine).IsTweening(w.Timer.GameObject));
        var group = w.Timer.GetComponent<UIGroup>()!;
        w.StepSeconds(1f);
        // The blink fades out over one second and back in over the next, so alpha is near 0 here
        // and near 1 a second later.
        Assert.InRange(group.Alpha, 0f, 0.1f);
        w.StepSeconds(1f);
        Assert.InRange(group.Alpha, 0.9f, 1f);
    }

    [Theory]
    [InlineData("next mission")]
    [InlineData("revive")]
    public void A_new_countdown_starts_in_its_own_colour_without_the_blink_and_warns_again_in_its_last_ten_seconds(string how)
    {
        // Mission 2 gets the same 14 seconds that the revive case sets by hand, so both cases
        // share the assertions below.
        var w = MissionWorld.Start(1, configure: l => { l[1].Minutes = 0; l[1].Seconds = 12; l[2].Minutes = 0; l[2].Seconds = 14; });
        Assert.True(w.Host.StepUntil(() => w.Timer.Text == "00:10", 200));
        // Goes partway into the fade, so the later check for an alpha of exactly 1 proves a reset.
        w.StepSeconds(0.5f);
        Assert.True(w.Handler.IsTimeWarningShown);

        if (how == "next mission") w.Handler.SetNextMission();
        else
        {
            // As the failed dialog's revive does: the full limit, taken afresh from now.
            w.Handler.minutes = 0;
            w.Handler.seconds = 14;
            w.Handler.pick_current_time = true;
        }
        w.Host.Step();

        Assert.Equal("00:14", w.Timer.Text);
        Assert.Equal(Color.White, w.Timer.Color);
        Assert.False(Tweener.Of(w.Engine).IsTweening(w.Timer.GameObject));
        Assert.Equal(1f, w.Timer.GetComponent<UIGroup>()!.Alpha);
        Assert.True(w.Host.StepUntil(() => w.Timer.Text == "00:11", 400));
        Assert.Equal(Color.White, w.Timer.Color);
        Assert.True(w.Host.StepUntil(() => w.Timer.Text == "00:10", 100));
        Assert.Equal(new Color(1, 0, 0, 1), w.Timer.Color);
        Assert.True(Tweener.Of(w.Engine).IsTweening(w.Timer.GameObject));
    }

    [Fact]
    public void A_limit_under_ten_seconds_warns_from_its_first_frame()
    {
        var w = Start(0, 5);
        w.Host.Step();
        Assert.Equal("00:05", w.Timer.Text);
        Assert.Equal(new Color(1, 0, 0, 1), w.Timer.Color);
    }

    /// <summary>
    /// The boundary belongs to the warning: 00:11 is still white, 00:10 is red.
    /// </summary>
    [Fact]
    public void A_limit_of_ten_seconds_starts_the_warning_on_the_first_frame()
    {
        var w = Start(0, 10);
        w.Host.Step();
        Assert.Equal("00:10", w.Timer.Text);
        Assert.Equal(new Color(1, 0, 0, 1), w.Timer.Color);
        Assert.True(Tweener.Of(w.Engine).IsTweening(w.Timer.GameObject));
    }

    [Fact]
    public void A_time_scale_of_0_freezes_the_countdown_and_a_slowed_one_stretches_it()
    {
        var w = Start(0, 30);
        w.Host.Step();
        Assert.Equal("00:30", w.Timer.Text);
        w.Engine.Time.TimeScale = 0f;
        // Twice the whole limit in unscaled time, enough to fail the mission if the countdown
        // ignored the scale.
        w.StepSeconds(60f);
        Assert.Equal("00:30", w.Timer.Text);
        Assert.False(w.Failed.ActiveSelf);

        w.Engine.Time.TimeScale = 0.5f;
        // At half speed 10.1 seconds give 5.05 of game time, just past the fifth whole second: 30
        // - 5 = 25.
        w.StepSeconds(10.1f);
        Assert.Equal("00:25", w.Timer.Text);
    }

    [Fact]
    public void Pause_opens_the_pause_dialog_by_its_control_or_the_back_key_and_other_names_do_nothing()
    {
        var w = Start(2, 0);
        w.Host.Step();
        // Names are matched by exact case, so "pause" is among those that do nothing.
        foreach (var name in new[] { "pause", "Resume", "", "GoToMenu" }) w.Handler.Buttons(name);
        Assert.False(w.Pause.ActiveSelf);
        w.Handler.Buttons("Pause");
        Assert.True(w.Pause.ActiveSelf);

        // Closed by hand, so that the Escape key alone can account for the dialog being open
        // again.
        w.Pause.SetActive(false);
        var input = InputSystem.Of(w.Engine);
        input.SetKey(Key.Escape, true);
        w.Host.Step();
        Assert.True(w.Pause.ActiveSelf);
    }
}
