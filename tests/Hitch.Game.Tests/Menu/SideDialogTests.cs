/*
 * Opens the menu's side dialogs in the real menu scene, presses their buttons and checks what they
 * leave behind: active objects, steering flags, the current language, opened links, log lines and
 * saved markers. Each test starts a MenuWorld, and animated dialogs are stepped through game time
 * before their end state is read. Some tests call a dialog's Buttons method directly with a name,
 * to reach a choice that is not on screen or to look at the result before a frame passes. The
 * static GameManager is shared, so a test that needs it in a certain state prepares it before the
 * menu starts.
 */
using System.Numerics;
using Hitch.Game.Content.Menu;
using Hitch.Game.GameState;
using Hitch.Game.Menu;
using Hitch.Game.Tests.GameState;
using Hitch.Platform.Application;
using Hitch.Platform.Ads;
using Hitch.Platform.Localisation;
using Hitch.Platform.UI;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Tests.Menu;

/// <summary>The exit, settings, language and rate dialogs and the truck unlock offer, in the real menu scene.</summary>
[Collection(SharedStateCollection.Name)]
public class SideDialogTests
{
    [Fact]
    public void The_exit_dialog_grows_in_shrinks_away_on_no_rates_and_quits_on_yes()
    {
        using var w = MenuWorld.Start();
        var exit = w.Dialog<ExitDialog>();
        var panel = exit.backGroundRectTrans!.Transform;
        // Adverts are allowed first, so that the count of 0 at the end is not simply due to their
        // being switched off.
        AdService.Of(w.Host.Engine).AllowAds();
        int interstitials = 0;
        w.Press("Exit");
        Assert.True(exit.GameObject.ActiveSelf);
        // The house interstitial covers the menu and holds game time until it closes by itself.
        if (AdService.Of(w.Host.Engine).Covering != null) { interstitials++; w.Host.StepUntil(() => AdService.Of(w.Host.Engine).Covering == null, 1200); }
        w.Host.StepSeconds(0.3f);
        // The growth ends at exactly full size, not just near it.
        Assert.Equal(Vector3.One, panel.LocalScale);

        w.Press("RateUs");
        Assert.Equal(GameManager.Instance.rateUsLink, w.Links.Last);
        Assert.True(exit.GameObject.ActiveSelf);

        w.Press("No");
        w.Host.StepSeconds(0.2f);
        // The dialog stays active while its panel shrinks: still there after 0.2 seconds, gone by
        // 0.3.
        Assert.True(exit.GameObject.ActiveSelf);
        w.Host.StepSeconds(0.1f);
        Assert.False(exit.GameObject.ActiveSelf);
        // The panel is left at about 0.3 of its size, so the next opening has to grow it again
        // from there.
        Assert.InRange(panel.LocalScale.X, 0.29f, 0.31f);

        w.Press("Exit");
        if (AdService.Of(w.Host.Engine).Covering != null) { interstitials++; w.Host.StepUntil(() => AdService.Of(w.Host.Engine).Covering == null, 1200); }
        w.Host.StepSeconds(0.3f);
        Assert.Equal(Vector3.One, panel.LocalScale);
        // The dialog asks for its interstitial as before; the house adverts keep quiet over a question to quit.
        Assert.Equal(0, interstitials);
        Assert.Contains(w.Log, l => l.Contains("interstitial 0 not shown: not on this screen", StringComparison.Ordinal));
        var app = w.Host.Engine.GetService<IApplicationServices>()!;
        // Neither opening the dialog, nor the store link, nor No may have asked to quit before Yes
        // does.
        Assert.False(app.QuitRequested);
        w.Press("Yes");
        Assert.True(app.QuitRequested);
    }

    /// <summary>
    /// Neither flag means the buttons, at 0. The wheel sits at -170 and tilting at 180.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0f)]
    [InlineData(true, false, -170f)]
    [InlineData(false, true, 180f)]
    public void The_settings_highlighter_starts_under_the_current_scheme(bool wheel, bool tilt, float x)
    {
        using var w = MenuWorld.Start();
        var flags = VehicleControl.For(w.Host.Engine).Settings;
        flags.SteeringWheel = wheel;
        flags.Accelerometer = tilt;
        // The flags are set before the dialog opens, since this is about where the highlighter
        // starts and no scheme is pressed.
        w.Press("Settings");
        w.Host.StepSeconds(0.4f);
        Assert.Equal(x, w.Dialog<SettingsDialog>().highLighter!.Transform.LocalPosition.X, 2);
    }

    [Fact]
    public void Settings_choose_the_steering_flags_slide_the_highlighter_and_jump_it_while_the_game_is_stopped()
    {
        using var w = MenuWorld.Start();
        // A device that tilts: all three schemes are offered.
        PlayerOptions.For(w.Host.Engine).HasTiltSensor = true;
        var flags = VehicleControl.For(w.Host.Engine).Settings;
        var dialog = w.Dialog<SettingsDialog>();
        var hl = dialog.highLighter!.Transform;
        w.Press("Settings");
        w.Press("Accelerometer");
        Assert.True(flags.Accelerometer);
        Assert.False(flags.SteeringWheel);
        w.Host.Step(3);
        // Three frames after the press it is strictly between 0 and 180, which shows that it
        // slides and does not jump.
        Assert.InRange(hl.LocalPosition.X, 1f, 179f);
        w.Host.StepSeconds(0.3f);
        Assert.Equal(180f, hl.LocalPosition.X, 2);

        // With game time stopped a slide would never advance, so the highlighter has to be in
        // place as soon as the call returns. No frame is stepped before the check.
        w.Host.Engine.Time.TimeScale = 0f;
        dialog.Buttons("Steering");
        Assert.Equal(-170f, hl.LocalPosition.X, 2);
        Assert.True(flags.SteeringWheel);
        Assert.False(flags.Accelerometer);
        // A name that is no scheme leaves the flags as they were.
        dialog.Buttons("Nothing");
        Assert.True(flags.SteeringWheel);
        w.Host.Engine.Time.TimeScale = 1f;
        w.Press("Ok");
        Assert.False(dialog.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_language_the_game_has_becomes_current_and_one_it_cannot_show_says_so_and_changes_nothing()
    {
        using var w = MenuWorld.Start();
        var service = w.Host.Engine.GetService<LocalisationService>()!;
        w.Press("Language");
        var dialog = w.Dialog<ChangeLanguage>();
        // The name is the service's; it is shown as the language writes itself.
        Assert.Equal("English", dialog.languageName!.DisplayText);
        // Only languages the game can show are offered.
        Assert.DoesNotContain(w.Host.Scene.FindAll<UIButton>(), b => b.Name == "Japanese (Japan)");

        // Emptied so that the exact list below holds only what this one press wrote. Advert and
        // screen lines are filtered out, as they do not come from the language choice.
        w.Log.Clear();
        w.Press("German (Germany)");
        Assert.Equal("German (Germany)", service.CurrentLanguageName);
        Assert.Equal(["Language Name\tGerman (Germany)", "Has Language=\tTrue", "German (Germany)"], w.Log.Where(l => !l.StartsWith("Adverts", StringComparison.Ordinal) && !l.StartsWith("Screen: ", StringComparison.Ordinal)));
        Assert.Equal("Spielen", w.Object("Play").Transform.Find("Label")!.GameObject.GetComponent<UIText>()!.DisplayText);

        w.Log.Clear();
        // There is no button for this language, so the dialog is called directly.
        dialog.Buttons("Japanese (Japan)");
        w.Host.Step(1);
        // The third line of a successful change, the bare language name, must be missing here.
        Assert.Equal(["Language Name\tJapanese (Japan)", "Has Language=\tFalse"], w.Log.Where(l => !l.StartsWith("Adverts", StringComparison.Ordinal) && !l.StartsWith("Screen: ", StringComparison.Ordinal)));
        Assert.True(w.Active("LanguageNotSupported"));
        Assert.Equal("German (Germany)", service.CurrentLanguageName);
        // The service's name stays as it is; it is drawn as the language writes itself.
        Assert.Equal("German (Germany)", dialog.languageName.Text);
        Assert.Equal("Deutsch", dialog.languageName.DisplayText);
        Assert.Equal("Diese Sprache gibt es noch nicht.", w.Object("LanguageNotSupported").Transform.Find("Fit")!.Find("Panel")!.Find("Body")!.GameObject.GetComponent<UIText>()!.DisplayText);

        // Back to English, matched without its region.
        dialog.Buttons("English");
        // "English" alone is enough to find the default language under its full name.
        Assert.Equal(LocalisationService.DefaultName, service.CurrentLanguageName);
        w.Host.Step(1);
        Assert.Equal("Play", w.Object("Play").Transform.Find("Label")!.GameObject.GetComponent<UIText>()!.Text);
    }

    [Fact]
    public void The_rate_dialog_writes_its_marker_opens_the_store_page_and_closes_on_every_press()
    {
        using var w = MenuWorld.Start();
        var rate = w.Dialog<RateUsDialog>();
        // The second round starts with the marker already saved, and the button must still open
        // the page and close the dialog.
        for (int i = 0; i < 2; i++)
        {
            rate.GameObject.SetActive(true);
            w.Host.Step(1);
            w.Press("RateUs");
            Assert.Equal(SavedKeys.FlagSet, w.Store.GetInt(SavedKeys.RateUs));
            Assert.Equal("market://details?id=" + ApplicationServices.DefaultIdentifier, w.Links.Last);
            Assert.False(rate.GameObject.ActiveSelf);
        }
        Assert.Equal(2, w.Links.Opened.Count);
    }

    [Fact]
    public void Coming_back_from_a_mission_with_three_levels_open_asks_for_a_rating_once_per_run()
    {
        // Left half-way (the menu from the pause): no prompt.
        GameManager.ResetForTests();
        // Set after the reset, which would undo it, and before the menu starts, which reads it.
        // Starting without a new process keeps the value.
        GameManager.Instance.isFromMainMenu = false;
        // Three open levels in both halves of the test, so only the completed flag decides whether
        // the prompt comes. The last mission is handed over before the scene loads, because the
        // menu decides while it starts.
        using (var left = MenuWorld.Start(new Dictionary<string, int> { [SavedKeys.LevelLocked] = 3 }, newProcess: false,
                   beforeLoad: h => h.Engine.SetService(new MenuScene.LastMission { Completed = false })))
            Assert.False(left.Dialog<RateUsDialog>().GameObject.ActiveSelf);

        GameManager.ResetForTests();
        GameManager.Instance.isFromMainMenu = false;
        using var w = MenuWorld.Start(new Dictionary<string, int> { [SavedKeys.LevelLocked] = 3 }, newProcess: false,
            beforeLoad: h => h.Engine.SetService(new MenuScene.LastMission { Completed = true }));
        var rate = w.Dialog<RateUsDialog>();
        Assert.True(rate.GameObject.ActiveSelf);
        w.Press("Later");
        Assert.False(rate.GameObject.ActiveSelf);
        // Later writes no marker, so it is not the saved value that keeps the prompt away after
        // the reload.
        Assert.Equal(0, w.Store.GetInt(SavedKeys.RateUs));
        w.Host.Engine.Scenes.Load(MenuScene.Name);
        w.Host.Step(2);
        // Looked up again, since loading the scene has built new dialogs.
        Assert.False(w.Dialog<RateUsDialog>().GameObject.ActiveSelf);
    }

    [Fact]
    public void The_unlock_offer_goes_to_the_showroom_and_close_only_hides_it()
    {
        using var w = MenuWorld.Start();
        var scene = w.Host.Scene;
        var canvas = w.Object("Menu dialogs").Transform;
        // The test builds the offer itself under the menu's dialog canvas and switches it on by
        // hand.
        var offer = MenuDialogs.UnlockOffer(scene, canvas);
        offer.GameObject.SetActive(true);
        w.Host.Step(1);
        w.Press("Close");
        Assert.False(offer.GameObject.ActiveSelf);
        // Close must not leave the request for the showroom set, or the next menu would open
        // there.
        Assert.False(GameManager.Instance.isToBusUnLock);
        offer.GameObject.SetActive(true);
        w.Host.Step(1);
        w.Press("UnLockBus");
        Assert.True(GameManager.Instance.isToBusUnLock);
        // The button loads the menu anew. Waiting for both the end of the load and a MainMenu
        // avoids reading a half-built scene, and 600 frames are the limit.
        Assert.True(w.Host.StepUntil(() => w.Host.Engine.Scenes.Loading == null && w.Host.FindFirst<MainMenu>() != null, 600));
        w.Host.StepSeconds(1.5f);
        // The showroom is open although Play was not pressed after the load: the flag alone led
        // there.
        Assert.True(w.Active("BusSelection"));
        Assert.Equal(0, w.Menu.BusIndex);
    }
}
