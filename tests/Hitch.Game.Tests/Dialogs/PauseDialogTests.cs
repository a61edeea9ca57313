/*
 * Opens the pause by control, key or gamepad in a running mission and follows the time scale,
 * which the pause, fuel and settings dialogs all share. Opening the pause brings an interstitial
 * first and the slow-down a little later; resuming restores normal speed at once and hides the
 * dialog after a short delay. A test therefore closes or suppresses the advert, waits for the
 * paused scale and only then acts. Dialogs can lie over one another, and Escape is expected to
 * close the topmost alone.
 */
using Hitch.Game.Dialogs;
using Hitch.Game.Menu;
using Hitch.Game.GameState;
using Hitch.Game.Tests.GameState;
using Hitch.Platform.Input;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Tests.Dialogs;

/// <summary>Pausing a mission with the pause control, Escape and the pad's Start; the steering settings over the pause.</summary>
[Collection(SharedStateCollection.Name)]
public class PauseDialogTests
{
    [Fact]
    public void The_pause_slows_the_game_and_resume_restores_normal_speed_at_once_then_hides_the_dialog_a_quarter_second_later()
    {
        var g = DialogGame.Start(mission: 1);
        var pause = g.Dialog<GamePausedDialog>("Paused");
        g.Press("Pause");
        Assert.True(pause.GameObject.ActiveSelf);
        Assert.Equal([GamePausedDialog.InterstitialPlacement], g.Interstitials);
        // The advert lies over the dialog, so it is closed before the slow-down is waited for.
        g.CloseInterstitial();
        Assert.True(g.StepUntil(() => g.Time.Scale == GamePausedDialog.PausedTimeScale, 60));
        Assert.True(g.Ads.IsNativeShown(0));
        Assert.Equal(1f, pause.backGroundRectTrans!.Transform.LocalScale.X, 3);
        string countdown = g.Handler.mission_time_text!.Text;
        g.StepSeconds(5f);
        // At 0.0001 of the speed, five seconds move the mission's clock by only 0.0005 s, too
        // little to change the text.
        Assert.Equal(countdown, g.Handler.mission_time_text.Text);

        // The click lands in the second frame of the press: normal speed from that frame on.
        var input = g.Input;
        // The finger is sent by hand to the middle of Resume, so that the test knows the exact
        // frame of the click. A control starting at 100 and 50 wide is touched at 125.
        var rect = g.Object("Resume").GetComponent<Hitch.Platform.UI.UIRect>()!.GetScreenRect();
        var at = new System.Numerics.Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        input.QueueFingerDown(0, at);
        g.Step();
        input.QueueFingerUp(0, at);
        g.Step();
        Assert.Equal(1f, g.Time.Scale);
        Assert.True(pause.GameObject.ActiveSelf);
        // The measurement starts in the frame that restored the speed. The hide must follow after
        // 0.25 s and at most one and a half frames more, 0.275 s in all.
        double resumedAt = g.Time.Now;
        Assert.True(g.StepUntil(() => !pause.GameObject.ActiveSelf, 60));
        Assert.InRange(g.Time.Now - resumedAt, 0.25, 0.25 + 1.5 / 60);
        Assert.False(g.Ads.IsNativeShown(0));
        Assert.Equal(0.3f, pause.backGroundRectTrans.Transform.LocalScale.X, 3);
        // Runs on for a second to catch a slow-down that arrives after the dialog has gone.
        g.StepSeconds(1f);
        Assert.Equal(1f, g.Time.Scale);
    }

    [Fact]
    public void Escape_and_the_pads_Start_open_and_close_the_pause_and_a_quick_resume_is_not_followed_by_a_slow_down()
    {
        var g = DialogGame.Start(mission: 1);
        var pause = g.Dialog<GamePausedDialog>("Paused");
        g.PressKey(Key.Escape);
        Assert.True(pause.GameObject.ActiveSelf);
        g.CloseInterstitial();
        // Here the slow-down has already happened, so the second Escape has to undo it. The
        // gamepad part below covers a close that comes before it.
        g.StepUntil(() => g.Time.Scale == GamePausedDialog.PausedTimeScale, 60);
        g.PressKey(Key.Escape);
        Assert.Equal(1f, g.Time.Scale);
        Assert.True(g.StepUntil(() => !pause.GameObject.ActiveSelf, 60));

        // No interstitial this time: Start opens it and closes it again before the slow-down was due.
        g.Ads.SuppressAds();
        g.Input.SetGamepad(new GamepadState(true, default, default, 0f, 0f, GamepadButtons.Start));
        g.Step();
        // Start has to be seen released for a frame, so that the next state with Start counts as a
        // new press and not as the first one still held.
        g.Input.SetGamepad(new GamepadState(true, default, default, 0f, 0f, GamepadButtons.None));
        g.Step();
        Assert.True(pause.GameObject.ActiveSelf);
        g.Input.SetGamepad(new GamepadState(true, default, default, 0f, 0f, GamepadButtons.Start));
        g.Step();
        // Only three frames, 0.05 s, have passed since Start was first pressed, so the slow-down
        // is still pending when closing begins. It must be dropped: a second later the speed is
        // still normal.
        Assert.True(pause.IsClosing);
        g.StepSeconds(1f);
        Assert.False(pause.GameObject.ActiveSelf);
        Assert.Equal(1f, g.Time.Scale);
    }

    [Fact]
    public void The_keys_start_on_Resume_in_the_pause_and_Enter_plays_on_while_the_driving_controls_take_no_focus()
    {
        var g = DialogGame.Start(mission: 1);
        g.Ads.SuppressAds();
        var ui = Hitch.Platform.UI.UISystem.Of(g.Engine);
        g.StepSeconds(0.5f);
        // Nothing is focused while driving, even after half a second, so focus appears only with
        // the dialog.
        Assert.Null(ui.Focused);
        g.PressKey(Key.Escape);
        g.StepUntil(() => g.Time.Scale == GamePausedDialog.PausedTimeScale, 60);
        Assert.Equal("Resume", ui.Focused?.Name);
        // Opened by a key, the focus shows at once: one arrow down is Settings, not a press that only shows Resume.
        Assert.True(ui.FocusVisible);
        g.PressKey(Key.Down);
        Assert.Equal("Settings", ui.Focused?.Name);
        // Goes back from Settings to Resume, because Enter presses whichever control has the
        // focus.
        g.PressKey(Key.Up);
        g.PressKey(Key.Enter);
        Assert.Equal(1f, g.Time.Scale);
        g.StepSeconds(0.5f);
        Assert.False(g.Dialog<GamePausedDialog>("Paused").GameObject.ActiveSelf);
    }

    [Fact]
    public void Escape_over_the_fuel_dialog_closes_it_at_normal_speed_and_opens_no_pause()
    {
        var g = DialogGame.Start(mission: 1);
        var pause = g.Dialog<GamePausedDialog>("Paused");
        var fuel = g.Dialog<FuelDialogScript>("FuelDialog");
        g.Press("Fuel");
        Assert.True(fuel.GameObject.ActiveSelf);
        // This dialog has its own time scale, set as soon as it opens. The free-cash offer must
        // leave that scale alone, so it is checked again after the offer closes.
        Assert.Equal(FuelDialogScript.ShownTimeScale, g.Time.Scale);
        // The free-cash offer over it goes first, alone.
        g.Press("FreeCash");
        var offer = g.Dialog<RewardedAdDialog>("FreeCashDialog");
        Assert.True(offer.GameObject.ActiveSelf);
        g.PressKey(Key.Escape);
        Assert.False(offer.GameObject.ActiveSelf);
        Assert.True(fuel.GameObject.ActiveSelf);
        Assert.Equal(FuelDialogScript.ShownTimeScale, g.Time.Scale);
        g.PressKey(Key.Escape);
        // Half a second lets the fuel dialog finish closing. The pause must still be hidden then,
        // which shows that the same Escape was not also taken as a request to pause.
        g.StepSeconds(0.5f);
        Assert.False(fuel.GameObject.ActiveSelf);
        Assert.False(pause.GameObject.ActiveSelf);
        Assert.Equal(1f, g.Time.Scale);
    }

    [Fact]
    public void Settings_over_the_pause_change_the_steering_while_the_game_stays_slowed_and_ok_leaves_the_pause_shown()
    {
        var g = DialogGame.Start(mission: 1);
        // A device that tilts: all three schemes are offered.
        PlayerOptions.For(g.Engine).HasTiltSensor = true;
        var settings = VehicleControl.For(g.Engine).Settings;
        var panel = g.Dialog<SettingsDialog>("SettingsDialog");
        g.Ads.SuppressAds();
        g.Press("Pause");
        g.StepUntil(() => g.Time.Scale == GamePausedDialog.PausedTimeScale, 60);
        g.Press("Settings");
        Assert.True(panel.GameObject.ActiveSelf);
        // The marker begins at the buttons, so the first scheme chosen in the loop is a real
        // change.
        Assert.Equal(SettingsDialog.ButtonsX, panel.highLighter!.Transform.LocalPosition.X);

        // The wheel comes twice, reached once from the accelerometer and once from the buttons. It
        // is also last, because the driving screen is checked for the wheel after the resume.
        foreach (var (control, scheme, x) in new[]
                 {
                     ("Accelerometer", SteeringScheme.Accelerometer, SettingsDialog.AccelerometerX),
                     ("Steering", SteeringScheme.SteeringWheel, SettingsDialog.SteeringX),
                     ("Buttons", SteeringScheme.Buttons, SettingsDialog.ButtonsX),
                     ("Steering", SteeringScheme.SteeringWheel, SettingsDialog.SteeringX),
                 })
        {
            g.Press(control);
            Assert.Equal(scheme, settings.Scheme);
            // Slowed to a crawl, the marker jumps rather than slides.
            Assert.Equal(x, panel.highLighter.Transform.LocalPosition.X);
        }
        // None of the choices may wake the game, since the pause underneath is still open.
        Assert.Equal(GamePausedDialog.PausedTimeScale, g.Time.Scale);

        // Escape closes the settings first, then the pause.
        g.PressKey(Key.Escape);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.True(g.Object("Paused").ActiveSelf);
        // Settings are opened a second time because Escape and Ok are separate ways out, and each
        // has to leave the pause open and the game slowed.
        g.Press("Settings");
        g.Press("Ok");
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.True(g.Object("Paused").ActiveSelf);
        Assert.Equal(GamePausedDialog.PausedTimeScale, g.Time.Scale);
        // The driving screen shows the wheel chosen.
        g.Press("Resume");
        g.StepSeconds(0.5f);
        Assert.True(g.Object("Steering wheel").ActiveSelf);
    }

    [Fact]
    public void The_objective_banner_fits_the_mission_kind_fades_in_and_out_and_a_pause_stretches_it()
    {
        // Mission 0 is a car transport and mission 1 a trailer mission, so each pass expects the
        // text that the other must not show.
        foreach (var (mission, shown, hidden) in new[] { (0, "Car transport objective", "Truck objective"), (1, "Truck objective", "Car transport objective") })
        {
            var g = DialogGame.Start(mission: mission);
            var banner = g.Dialog<ObjectiveDialog>("ObjectiveDialog");
            var group = banner.GetComponent<Hitch.Platform.UI.UIGroup>()!;
            Assert.True(g.Object(shown).ActiveSelf);
            Assert.Null(g.Host.Find(hidden));
            g.StepSeconds(1.2f);
            // The fade in is complete by 1.2 s, with the group fully opaque.
            Assert.Equal(1f, group.Alpha);
            if (mission == 1)
            {
                // Paused for 10 s at 0.0001 of the speed: the banner's clock barely moves.
                g.Ads.SuppressAds();
                g.Press("Pause");
                // These ten seconds add only 10 * 0.0001 = 0.001 s to the banner's clock. Had it
                // run in real time, the banner would be gone before the check below.
                g.StepSeconds(10f);
                g.Press("Resume");
                g.StepSeconds(0.5f);
            }
            // Without the pause, mission 0 has now run 1.2 + 3 = 4.2 s, and mission 1 about 1.2 +
            // 0.5 + 3 = 4.7 s. The banner must still be up at both and hide within the next 120
            // frames, two seconds.
            g.StepSeconds(3f);
            Assert.True(banner.GameObject.ActiveSelf);
            Assert.True(g.StepUntil(() => !banner.GameObject.ActiveSelf, 120));
            // Nearly transparent when it is switched off, so it faded out and was not cut.
            Assert.True(group.Alpha < 0.05f);
            Assert.Equal(0, GameManager.Instance.mission_no - mission);
        }
    }
}
