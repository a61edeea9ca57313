/*
 * Opens the game's dialogs in a headless gameplay scene and checks their texts, their way to the
 * menu and the game speed they leave behind. Each test starts its own DialogGame, which resets the
 * GameManager, loads a mission and presses buttons by touch at their place on the screen. Where
 * adverts matter, a test allows or suppresses them before it opens a dialog, because an
 * interstitial would cover the buttons. GameManager.Instance is static, so the class belongs to
 * the shared-state collection and must not run alongside other tests that use it.
 */
using System.Numerics;
using Hitch.Game.Content.Dialogs;
using Hitch.Game.Dialogs;
using Hitch.Game.GameState;
using Hitch.Game.Tests.GameState;
using Hitch.Platform.Ads;
using Hitch.Platform.Localisation;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;

namespace Hitch.Game.Tests.Dialogs;

/// <summary>The dialogs' texts, their way to the menu, and the not-available notice over a game at normal speed.</summary>
[Collection(SharedStateCollection.Name)]
public class DialogContentTests
{
    /// <summary>
    /// Returns the key in capitals, which no real language does, so a text drawn in capitals must
    /// have gone through the translator in service.
    /// </summary>
    private sealed class Shouting : ITextTranslator
    {
        public string? Translate(string key) => key.ToUpperInvariant();
    }

    /// <summary>
    /// Inactive objects are included because the dialogs are hidden until they are opened.
    /// </summary>
    private static IEnumerable<UIText> TextsUnder(GameObject root)
    {
        foreach (var t in root.GetComponentsInChildren<UIText>(includeInactive: true)) yield return t;
    }

    [Fact]
    public void Every_fixed_text_of_the_dialogs_is_a_known_key_and_goes_through_the_translator()
    {
        var g = DialogGame.Start(mission: 1, cash: 400);
        var canvas = g.Object("Dialogs");
        var used = new HashSet<string>();
        foreach (var text in TextsUnder(canvas))
        {
            if (text.LocalizationKey is { } key)
            {
                // The dialogs' own texts, and those of the settings screen that opens over the pause.
                Assert.True(Hitch.Game.Content.Localisation.GameTexts.Keys.Contains(key) || Hitch.Game.Content.Localisation.GameTexts.Untranslated.Contains(key), $"'{key}' is no key");
                // The key is itself the English text, so Text holds it unchanged and translation
                // shows only in DisplayText.
                Assert.Equal(key, text.Text);
                used.Add(key);
            }
            else
            {
                // Only figures and glyphs go without a key.
                Assert.DoesNotMatch("[A-Za-z]{2,}", text.Text);
            }
        }
        // Checks the other direction: each listed text must have been found on a control. Max is
        // left out because it is a pattern that gets its amount at run time.
        Assert.Empty(DialogTexts.All.Where(k => k != DialogTexts.Max).Except(used));

        // The game's own translator draws the keyed texts in the current language.
        var failed = g.Host.Scene.FindIncludingInactive("MissionFailed")!;
        var service = g.Engine.GetService<LocalisationService>()!;
        Assert.True(service.SetLanguage("de-DE"));
        Assert.Contains(TextsUnder(failed), t => t.DisplayText == "Mission gescheitert");
        // Replacing the service changes what the same text objects display at once, without a step
        // or a reload.
        g.Engine.SetService<ITextTranslator>(new Shouting());
        Assert.Contains(TextsUnder(failed), t => t.DisplayText == "MISSION FAILED");
        // The fuel dialog's "Max {0}" message carries its amount: drawn in the language with the amount kept.
        g.Engine.SetService<ITextTranslator>(Hitch.Game.Content.Localisation.TextLocaliser.Of(g.Engine));
        g.Press("Fuel");
        // Each press adds 100, so four use up the 400 in cash and the fifth brings up the Max
        // message.
        for (int i = 0; i < 5; i++) g.Press("Plus");
        var max = g.Dialog<FuelDialogScript>("FuelDialog").fuelFillingText!;
        // Text keeps the English wording with its amount, while DisplayText is the German drawn
        // from it.
        Assert.Equal(("Max 400", "Max. 400"), (max.Text, max.DisplayText));
        Assert.True(service.SetLanguage("en-US"));
        g.Press("Plus");
        Assert.Equal("Max 400", g.Dialog<FuelDialogScript>("FuelDialog").fuelFillingText!.Text);
    }

    public static TheoryData<string, string, int[], int?> MenuCases => new()
    {
        // dialog, how it is opened, interstitials asked for by leaving, banner
        { "MissionCompleted", "complete", [MissionCompletedDialog.InterstitialPlacement], MissionCompletedDialog.BannerPlacement },
        { "MissionFailed", "fail", [MissionFailedDialog.InterstitialPlacement], null },
        { "Paused", "pause", [GamePausedDialog.InterstitialPlacement], null },
    };

    [Theory]
    [MemberData(nameof(MenuCases))]
    public void GoToMenu_restores_normal_speed_and_loads_the_menu_through_the_loader(string dialog, string open, int[] interstitials, int? banner)
    {
        // A small scene is registered under the menu's name, so finding its marker proves that the
        // loader reached that scene.
        var g = DialogGame.Start(mission: 1, configure: e => e.Scenes.Register(DialogSupport.MenuScene, s => s.CreateObject("Menu marker")));
        g.Ads.AllowAds();
        switch (open)
        {
            case "complete": g.Handler.SetNextMission(); break;
            case "fail": g.Handler.missionFailedDialog!.SetActive(true); break;
            default: g.Press("Pause"); break;
        }
        g.Step();
        g.CloseInterstitial();
        // The completed dialog leaves the speed alone; the others slow the game.
        Assert.True(dialog == "MissionCompleted" || g.StepUntil(() => g.Time.Scale < 1f, 60));
        Assert.True(g.Object(dialog).ActiveSelf);
        // Opening a dialog may already have shown an interstitial. It was closed above and is
        // forgotten here, so the list below holds only what leaving asks for.
        g.Interstitials.Clear();
        g.Press("GoToMenu");
        // Read before the interstitial is closed, so the press itself must restore the speed and
        // start the load.
        Assert.Equal(1f, g.Time.Scale);
        Assert.Equal(interstitials, g.Interstitials);
        Assert.Equal(banner, g.Ads.BannerPlacement);
        Assert.Equal(DialogSupport.MenuScene, g.Engine.Scenes.Loading?.SceneName);
        g.CloseInterstitial();
        Assert.True(g.StepUntil(() => g.Host.Find("Menu marker") != null, 600), "the menu scene came");
    }

    [Fact]
    public void GoToMenu_from_a_dialog_opens_the_games_menu_scene()
    {
        var g = DialogGame.Start(mission: 1);
        g.Ads.SuppressAds();
        g.Handler.missionFailedDialog!.SetActive(true);
        g.Press("GoToMenu");
        // Loading is also null before a load begins, so the scene's name is checked as well.
        Assert.True(g.StepUntil(() => g.Engine.Scenes.Loading == null && g.Host.Scene.Name == DialogSupport.MenuScene, 600), "the menu came");
        Assert.NotNull(g.Host.FindFirst<Hitch.Game.Menu.MainMenu>());
        Assert.False(GameManager.Instance.isGamePlay);
    }

    [Fact]
    public void Over_a_game_at_normal_speed_the_notice_changes_no_time_scale()
    {
        var g = DialogGame.Start(mission: 1);
        g.Ads.SuppressAds();
        g.Handler.SetNextMission();
        // The completed dialog's watch control before the first video has loaded.
        Assert.False(g.Ads.IsRewardedVideoReady(MissionCompletedDialog.VideoPlacement));
        g.Press("WatchVideoAd");
        var notice = g.Dialog<VidoeAdNotAvailable>("VideoNotAvailable");
        Assert.True(notice.GameObject.ActiveSelf);
        // Half a second gives the notice time to reach its full size and would also reveal a
        // slowdown that sets in gradually.
        g.StepSeconds(0.5f);
        Assert.Equal(1f, g.Time.Scale);
        Assert.Equal(Vector3.One, notice.backGroundRectTrans!.Transform.LocalScale);
        g.Press("Ok");
        g.StepSeconds(0.5f);
        Assert.False(notice.GameObject.ActiveSelf);
        Assert.Equal(1f, g.Time.Scale);
        Assert.True(g.Object("MissionCompleted").ActiveSelf);
    }

    [Fact]
    public void Completing_the_last_mission_says_every_mission_is_done_and_Next_closes_the_dialog()
    {
        // Missions are numbered from 0, so the last is one less than the count. Completing it must
        // leave mission_no where it is, whereas completing mission 1 moves on to 2.
        int last = Hitch.Game.Content.Town.MissionSites.Count - 1;
        var g = DialogGame.Start(mission: last);
        g.Ads.SuppressAds();
        g.Handler.SetNextMission();
        g.Step();
        Assert.True(g.Object("All missions done").ActiveSelf);
        Assert.Equal(last, GameManager.Instance.mission_no);
        g.Press("Next");
        // The lookup includes inactive objects because g.Object finds active ones only and would
        // throw for a closed dialog.
        Assert.False(g.Host.Scene.FindIncludingInactive("MissionCompleted")!.ActiveSelf);
        g.StepSeconds(1f);
        Assert.False(g.Handler.missionFailedDialog!.ActiveSelf);
    }
}
