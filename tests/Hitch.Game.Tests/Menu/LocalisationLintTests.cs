using System.Text.RegularExpressions;
using Hitch.Game.Content.GamePlay;
using Hitch.Game.Content.Localisation;
using Hitch.Game.Content.Menu;
using Hitch.Game.Content.Vehicles;
using Hitch.Game.Tests.GameState;
using Hitch.Platform.Localisation;
using Hitch.Platform.UI;

namespace Hitch.Game.Tests.Menu;

/// <summary>The language tables against the texts the game shows: every key everywhere, holes kept, nothing unknown on screen.</summary>
[Collection(SharedStateCollection.Name)]
public partial class LocalisationLintTests
{
    [GeneratedRegex(@"\{\d\}")]
    private static partial Regex Hole();

    [Fact]
    public void Every_enabled_language_has_every_key_with_the_same_holes_and_no_stray_ones()
    {
        var keys = GameTexts.Keys.ToHashSet();
        Assert.Equal(GameTexts.Keys.Length, keys.Count);
        Assert.True(GameLanguages.All.Count(l => l.Enabled) >= 6);
        Assert.Contains(GameLanguages.All, l => !l.Enabled);
        foreach (var language in GameLanguages.All.Where(l => l.Enabled))
        {
            var missing = keys.Where(k => !language.Texts.ContainsKey(k)).ToList();
            Assert.True(missing.Count == 0, $"{language.Name} lacks: {string.Join(" | ", missing)}");
            var stray = language.Texts.Keys.Where(k => !keys.Contains(k)).ToList();
            Assert.True(stray.Count == 0, $"{language.Name} has texts for no key: {string.Join(" | ", stray)}");
            foreach (var key in keys)
            {
                string text = language.Texts[key];
                Assert.False(string.IsNullOrWhiteSpace(text), $"{language.Name}: '{key}' is empty");
                Assert.Equal(Hole().Matches(key).Select(m => m.Value).Order(), Hole().Matches(text).Select(m => m.Value).Order());
            }
        }
    }

    /// <summary>Names, numbers, prices, times and the languages' own names stay as they are.</summary>
    private static bool IsUntranslated(string text) =>
        text.Length == 0 || GameTexts.Untranslated.Contains(text) || Regex.IsMatch(text, @"^[\d\s$:.,%+\-/<>IIR★]*$")
        || VehicleTemplates.TruckStyles.Any(s => s.Label == text) || GameLanguages.All.Any(l => l.NativeName == text || l.Name == text);

    // A key's English shown with its amounts as money ("earn $2,000.") is that key.
    private static readonly Language English = new("en-US", "English (United States)", true, GameTexts.Keys.ToDictionary(k => k, k => k, StringComparer.Ordinal));
    private static readonly HashSet<string> Shown = GameTexts.Keys.Select(k => TextLocaliser.Translate(k, English, English)).ToHashSet(StringComparer.Ordinal);

    private static bool IsKnown(string text) => IsUntranslated(text) || TextLocaliser.IsKey(text) || Shown.Contains(text);

    [Fact]
    public void Every_text_on_the_menu_and_the_driving_screen_is_a_key_or_a_name()
    {
        using var w = MenuWorld.Start();
        var unknown = new List<string>();
        void Check(string where)
        {
            foreach (var t in w.Host.Scene.FindAll<UIText>(includeInactive: true))
                if (!IsKnown(t.Text)) unknown.Add($"{where}: '{t.Text}' ({t.Name} under {t.Transform.Parent?.Name})");
        }
        Check("menu");
        w.Host.Engine.Scenes.Load(Hitch.Game.HitchGame.PrepareMission(1, 1));
        w.Host.Step(2);
        Check("gameplay");
        // The house adverts over it, and the native one in the completed dialog.
        var ads = Hitch.Platform.Ads.AdService.Of(w.Host.Engine);
        ads.AllowAds();
        // Served as asked, whatever the player's rules.
        ads.Configure(Hitch.Game.Content.Ads.HouseAdverts.Placements, new Hitch.Game.Content.Ads.HouseAdViews(),
            Hitch.Game.Content.Ads.HouseAdverts.Rules with { SkipFirstInterstitial = false, InterstitialIntervalSeconds = 0, RespectQuietScreens = false });
        ads.ChooseCreative = null;
        ads.ShowBanner(1);
        ads.ShowInterstitial(0);
        w.Host.FindFirst<Hitch.Game.Mission.GameHandler>()!.SetNextMission();
        w.Host.Step(2);
        Assert.NotNull(w.Host.Find("Interstitial advert"));
        Assert.NotNull(w.Host.Find("Banner advert"));
        Assert.NotNull(w.Host.Find("Native advert"));
        Check("adverts");
        Assert.True(unknown.Count == 0, "texts without a key:\n" + string.Join("\n", unknown.Distinct()));
    }

    [Fact]
    public void Switching_the_language_shows_every_menu_text_in_it_at_once_and_filled_in_patterns_keep_their_numbers()
    {
        using var w = MenuWorld.Start();
        var service = w.Host.Engine.GetService<LocalisationService>()!;
        Assert.True(service.SetLanguage("ru-RU"));
        w.Host.Step(1);
        Assert.Equal("Играть", w.Object("Play").Transform.Find("Label")!.GameObject.GetComponent<UIText>()!.Text);
        Assert.Equal("Рекорда пока нет", w.Object("Level3").Transform.Find("Best time")!.GameObject.GetComponent<UIText>()!.Text);
        var localiser = TextLocaliser.Of(w.Host.Engine);
        Assert.Equal("Поставьте машину 2 из 4 на отмеченное место", localiser.Translate("Park car 2 of 4 in the marked bay"));
        Assert.Equal("Рекорд 01:05", localiser.Translate("Best 01:05"));
        Assert.Equal("1234", localiser.Translate("1234"));
        Assert.Equal("Макс. 300", localiser.Translate("Max 300"));
        // Holes hold numbers and times only: words after "Mission " are no mission number.
        Assert.Equal("Mission accomplished", localiser.Translate("Mission accomplished"));
        // or a truck's name, and nothing else.
        Assert.Equal("Грузовик Chrome King", localiser.Translate("The Chrome King"));
        Assert.Equal("Nightrider · в автосалоне", localiser.Translate("Nightrider · in the showroom"));
        Assert.Equal("The trailer", localiser.Translate("The trailer"));
        // A text written anew in English after the switch is shown translated from the next frame.
        var price = w.Menu.bus_prize_text!;
        price.Text = "Owned";
        w.Host.Step(1);
        Assert.Equal("Ваш", price.Text);
        service.SetLanguage("en-US");
        w.Host.Step(1);
        Assert.Equal("Owned", price.Text);
    }
}
