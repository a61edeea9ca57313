/*
 * Plays a headless game frame by frame through DialogGame, fails a mission by its clock, by the
 * truck's health or by switching the dialog on directly, and then leaves the dialog by rewarded
 * video or restart. An interstitial covers the dialog when it opens, so most tests close it before
 * they wait for the slow-down or press a control. The checks then compare the time scale,
 * countdown, adverts and sounds with values read before the failure. GameManager.Instance is one
 * object for the process, which is why the class belongs to the shared-state collection, whose
 * tests do not run in parallel.
 */
using System.Globalization;
using System.Numerics;
using Hitch.Game.Autoplay;
using Hitch.Game.Dialogs;
using Hitch.Game.GameState;
using Hitch.Game.Mission;
using Hitch.Game.Tests.GameState;
using Hitch.Platform.Ads;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Tests.Dialogs;

/// <summary>Failing a mission in the gameplay scene and coming back through a rewarded video, restart or the menu.</summary>
[Collection(SharedStateCollection.Name)]
public class MissionFailedDialogTests
{
    /// <summary>
    /// Turns the shown countdown into seconds so that two readings can be subtracted: "01:30"
    /// splits into 1 and 30 and gives 1 * 60 + 30 = 90. Text without a colon or with anything but
    /// digits around it throws, which fails the test.
    /// </summary>
    private static int SecondsOf(string countdown)
    {
        var parts = countdown.Split(':');
        return int.Parse(parts[0], CultureInfo.InvariantCulture) * 60 + int.Parse(parts[1], CultureInfo.InvariantCulture);
    }

    [Fact]
    public void Failing_by_time_then_watching_a_video_restarts_the_full_countdown_at_normal_speed_and_the_mission_can_still_be_completed()
    {
        var g = DialogGame.Start(mission: 0);
        var h = g.Handler;
        var gm = GameManager.Instance;
        var failed = h.missionFailedDialog!;
        // Read before the clock is touched, this is the full countdown that the revive has to
        // bring back.
        string firstFrame = h.mission_time_text!.Text;

        // Run the clock nearly out, as a slow player would.
        h.minutes = 0;
        // Two seconds are left, and the 300 frames allowed below are five seconds at 60 frames a
        // second, so the wait ends on the failure and not on its limit.
        h.seconds = 2;
        h.pick_current_time = true;
        Assert.True(g.StepUntil(() => failed.ActiveSelf, 300), "the time ran out");
        Assert.Equal([MissionFailedDialog.InterstitialPlacement], g.Interstitials);
        // Asked for again every frame while the time is up, it shows once: one sting, one interstitial. The sting
        // waits for the advert over the dialog to close, so that it is not lost under the advert's silence.
        g.Step(30);
        Assert.DoesNotContain("Mission failed", g.Audio.Played);
        g.CloseInterstitial();
        Assert.True(g.StepUntil(() => g.Time.Scale == MissionFailedDialog.SlowedTimeScale, 60), "the game slowed down");
        Assert.Single(g.Audio.Played, c => c == "Mission failed");
        Assert.True(g.Ads.IsNativeShown(0));
        // The dialog listens for a finished video only while it is open: one subscriber here, none
        // after the revive. One left behind would answer a video watched later for something else.
        Assert.Equal(1, g.Ads.RewardedVideoCompletedSubscriberCount);

        // Kept to show that this video pays with the revive alone and adds no cash.
        int cash = g.Cash;
        g.WatchVideo("WatchVideoAd", MissionFailedDialog.VideoPlacement);
        Assert.False(failed.ActiveSelf);
        Assert.Equal(1f, g.Time.Scale);
        Assert.False(g.Ads.IsNativeShown(0));
        Assert.Equal(0, g.Ads.RewardedVideoCompletedSubscriberCount);
        Assert.Equal(cash, g.Cash);
        // Compared before another frame runs, since a tick could already take time off the
        // restored count. The text is compared after one step, which lets the frame write it.
        Assert.Equal((gm.mission_minutes, gm.mission_seconds), (h.minutes, h.seconds));
        g.Step();
        Assert.Equal(firstFrame, h.mission_time_text.Text);
        g.StepSeconds(3f);
        // Three seconds at normal speed should take 3 from the count, as from 01:30 to 01:27. The
        // text holds whole seconds, so a reading may fall one to either side. A game still slowed
        // would show hardly any change.
        Assert.InRange(SecondsOf(firstFrame) - SecondsOf(h.mission_time_text.Text), 2, 4);

        // The revived mission plays to its end.
        var autoplay = MissionAutoplay.AddTo(g.Host.Scene);
        // The limit is 60 * 60 * 5 = 18000 frames, five minutes of play. Waiting for Finished as
        // well ends the loop early when the autoplay gives up, and the next assertion then prints
        // its outcomes.
        Assert.True(g.StepUntil(() => gm.mission_no == 1 || autoplay.Finished, 60 * 60 * 5), "the autoplay completed the mission");
        Assert.False(autoplay.Failed, string.Join(", ", autoplay.Outcomes));
        Assert.Equal(1, gm.mission_no);
        Assert.True(h.missionCompleteDialog!.ActiveSelf);
        // The list still holds the failed dialog's interstitial from earlier, so only the last
        // entry belongs to the completed dialog.
        Assert.Equal(MissionCompletedDialog.InterstitialPlacement, g.Interstitials[^1]);
        // The jingle is heard once the advert over the completed dialog closes.
        Assert.DoesNotContain("Mission completed", g.Audio.Played);
        g.CloseInterstitial();
        g.Step(2);
        Assert.Contains("Mission completed", g.Audio.Played);
    }

    [Fact]
    public void A_mission_completed_after_a_revive_saves_its_whole_played_time_as_the_best()
    {
        var g = DialogGame.Start(mission: 1);
        var h = g.Handler;
        double startedAt = h.MissionStartedAt;
        // The colour is read before the low-time warning can change it, for the comparison after
        // the revive.
        var own = h.mission_time_text!.Color;
        h.minutes = 0;
        h.seconds = 20;
        h.pick_current_time = true;
        // From 0:20 the clock needs about 20 s, and 60 * 30 frames allow 30. The warning is still
        // on at the failure, so the checks below show that the revive clears it.
        Assert.True(g.StepUntil(() => h.missionFailedDialog!.ActiveSelf, 60 * 30), "the time ran out");
        g.CloseInterstitial();
        Assert.True(h.IsTimeWarningShown);
        g.WatchVideo("WatchVideoAd", MissionFailedDialog.VideoPlacement);
        g.StepSeconds(12.3f);
        // The revived countdown shows in its own colour, without the blink.
        Assert.False(h.IsTimeWarningShown);
        Assert.Equal(own, h.mission_time_text.Color);
        Assert.False(Hitch.Platform.Tweening.Tweener.Of(g.Engine).IsTweening(h.mission_time_text.GameObject));

        // Read directly before the mission is ended, with no frame between, so that the test and
        // the saved time measure the same span. The revive must not move the start: counting from
        // it would give only about 12.3 s.
        double played = g.Time.Now - startedAt;
        h.SetNextMission();

        // About 20 s before the failure and 12.3 s after the revive, to the tenth of the clock's own count.
        Assert.InRange(played, 32.3, 33.6);
        Assert.Equal(Hitch.Game.Menu.BestTimes.ToTenths(played), Hitch.Game.Menu.BestTimes.Get(g.Store, 1));
    }

    [Fact]
    public void Failing_by_health_then_watching_a_video_restores_full_health_and_the_full_countdown()
    {
        var g = DialogGame.Start(mission: 1);
        var h = g.Handler;
        string firstFrame = h.mission_time_text!.Text;
        var truck = h.SelectedTruck!;
        g.Step(30);
        // Full health is 1, so at 0.2 a single collision is enough to end the mission.
        h.truckHealth = 0.2f;

        // One pedestrian in the truck's path takes the last of its health.
        var walker = new GameObject(g.Host.Scene, "Pedestrian") { Tag = TruckController.MaleTag };
        // Placed 14 units ahead along the truck's own forward direction, so the hit does not
        // depend on which way the mission starts. With gravity off the body stays at the height
        // given here until it is struck.
        walker.Transform.Position = truck.Transform.Position + truck.Transform.Forward * 14f + new Vector3(0, 1f, 0);
        walker.AddComponent<CapsuleCollider>();
        var body = walker.AddComponent<Rigidbody>();
        body.Mass = 75f;
        body.UseGravity = false;
        var driven = truck.GetComponent<VehicleController>()!;
        // Drives at 0.6 below 20 km/h and lets go from there on: at 19 the value is 0.6, at 20 it
        // is 0. The truck thus reaches the pedestrian at a moderate speed without any key being
        // held.
        VehicleControl.For(g.Engine).Source = new DelegateInputSource(() => new VehicleInput(0f, driven.SpeedKmh < 20f ? 0.6f : 0f, 0f, false));
        Assert.True(g.StepUntil(() => h.missionFailedDialog!.ActiveSelf, 12 * 60), "the truck's health ran out");
        Assert.True(h.truckHealth <= 0f);
        // Gives the controls back to the player's devices, as the scripted source would otherwise
        // go on driving the truck after the revive.
        VehicleControl.For(g.Engine).Source = PlayerDevices.Instance;
        // Shows that the countdown had moved, so that finding the first text again later means it
        // was restored and not merely unchanged.
        Assert.NotEqual(firstFrame, h.mission_time_text.Text);

        g.CloseInterstitial();
        g.WatchVideo("WatchVideoAd", MissionFailedDialog.VideoPlacement);
        Assert.Equal(1f, h.truckHealth);
        Assert.Equal(1f, h.healthBar!.FillAmount);
        Assert.Equal(1f, g.Time.Scale);
        Assert.False(h.missionFailedDialog!.ActiveSelf);
        g.Step();
        Assert.Equal(firstFrame, h.mission_time_text.Text);
        // The truck stays where it was and the mission carries on.
        Assert.True(GameObject.Exists(truck));
        Assert.Equal(1, GameManager.Instance.mission_no);
    }

    [Fact]
    public void A_revive_inside_the_first_quarter_second_is_not_followed_by_a_slow_down()
    {
        var g = DialogGame.Start(mission: 1);
        var h = g.Handler;
        // The video has to be loaded before the press, or the watch control would show the notice
        // instead.
        Assert.True(g.StepUntil(() => g.Ads.IsRewardedVideoReady(0), 600));
        // The interstitial is not served, so the watch control is within reach at once.
        g.Ads.SuppressAds();
        h.missionFailedDialog!.SetActive(true);
        g.Press("WatchVideoAd");
        Assert.True(g.StepUntil(() => g.Ads.Covering == null, 60 * 30));
        Assert.False(h.missionFailedDialog.ActiveSelf);
        // A second is well past the quarter second after which the slow-down was due, so one still
        // pending would show in the time scale.
        g.StepSeconds(1f);
        Assert.Equal(1f, g.Time.Scale);
    }

    [Fact]
    public void With_no_video_ready_the_watch_control_shows_the_notice_which_runs_at_normal_speed_and_slows_the_game_again()
    {
        var g = DialogGame.Start(mission: 1);
        var h = g.Handler;
        var notice = g.Dialog<VidoeAdNotAvailable>("VideoNotAvailable");
        h.missionFailedDialog!.SetActive(true);
        g.CloseInterstitial();
        Assert.True(g.StepUntil(() => g.Time.Scale == MissionFailedDialog.SlowedTimeScale, 60));
        // Spend the loaded video elsewhere, so none is ready when the player asks.
        g.Ads.ShowRewardedVideo(0);
        g.Ads.Covering!.Close();
        g.Step();
        Assert.False(g.Ads.IsRewardedVideoReady(0));

        g.Press("WatchVideoAd");
        Assert.True(notice.GameObject.ActiveSelf);
        Assert.Null(g.Ads.Covering);
        Assert.Equal(1f, g.Time.Scale);
        Assert.True(g.StepUntil(() => g.Time.Scale == VidoeAdNotAvailable.SlowedTimeScale, 30), "slowed again");
        // The panel has grown to full size by the time the game is slowed again.
        Assert.Equal(Vector3.One, notice.backGroundRectTrans!.Transform.LocalScale);

        double okAt = g.Time.Now;
        notice.OkButton();
        Assert.Equal(1f, g.Time.Scale);
        Assert.True(g.StepUntil(() => !notice.GameObject.ActiveSelf, 30));
        // The notice hides a quarter second after OK, which is 15 frames at 60 a second. The extra
        // 1.5 / 60 allows for the frame on which the delay is noticed, so 0.275 s is the most
        // accepted.
        Assert.InRange(g.Time.Now - okAt, 0.25, 0.25 + 1.5 / 60);
        // The failed dialog is still open underneath, so closing the notice returns the game to
        // the slowed scale and not to normal speed.
        Assert.True(g.StepUntil(() => g.Time.Scale == VidoeAdNotAvailable.SlowedTimeScale, 5));
        Assert.Equal(0.3f, notice.backGroundRectTrans.Transform.LocalScale.X, 3);
        Assert.True(h.missionFailedDialog.ActiveSelf);
    }

    [Fact]
    public void Restart_from_the_failed_dialog_shows_no_advert_and_from_the_pause_dialog_one_of_placement_2()
    {
        var g = DialogGame.Start(mission: 1);
        var first = g.Handler;
        first.missionFailedDialog!.SetActive(true);
        g.CloseInterstitial();
        g.StepUntil(() => g.Time.Scale < 1f, 60);
        // Emptied so that the check after the restart sees only adverts asked for by the restart
        // itself.
        g.Interstitials.Clear();
        g.Press("Restart");
        // Restart builds the scene anew with another handler, so objects fetched earlier, such as
        // first, must not be used for later checks.
        Assert.NotSame(first, g.Handler);
        Assert.Equal(1f, g.Time.Scale);
        Assert.Empty(g.Interstitials);
        Assert.Null(g.Ads.Covering);

        var second = g.Handler;
        g.Step(5);
        g.Press("Pause");
        Assert.Equal([GamePausedDialog.InterstitialPlacement], g.Interstitials);
        g.CloseInterstitial();
        g.StepUntil(() => g.Time.Scale == GamePausedDialog.PausedTimeScale, 60);
        g.Press("Restart");
        // Two entries of the same placement: one from opening the pause, one from the restart.
        Assert.Equal([GamePausedDialog.InterstitialPlacement, GamePausedDialog.InterstitialPlacement], g.Interstitials);
        Assert.NotSame(second, g.Handler);
        Assert.Equal(1f, g.Time.Scale);
        // The new scene's pause dialog starts hidden, hence the lookup that includes inactive
        // objects.
        Assert.False(g.Host.Scene.FindIncludingInactive("Paused")!.ActiveSelf);
    }
}
