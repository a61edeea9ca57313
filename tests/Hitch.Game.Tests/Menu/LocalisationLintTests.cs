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

    /// <summary>
    /// The template holds every English text of the game, and each language's catalogue every message of the
    /// template, translated with the same holes and as many plural forms as its rule has, and nothing stale.
    /// </summary>
    [Fact]
    public void The_template_is_current_and_every_enabled_language_translates_every_message_and_no_stale_one()
    {
        const string fix = "bring them up to date with: dotnet run --project tools/Hitch.TextsTool -- update";
        var keys = GameTexts.Keys.ToHashSet();
        Assert.Equal(GameTexts.Keys.Length, keys.Count);
        var template = GameCatalogues.Template();
        string shipped = File.ReadAllText(Path.Combine(GameCatalogues.ShippedFolder, GameCatalogues.TemplateFile));
        Assert.True(template.Write() == shipped, $"{GameCatalogues.TemplateFile} is not the game's English texts: {fix}");
        Assert.True(GameLanguages.All.Count(l => l.Enabled) >= 6);
        Assert.Contains(GameLanguages.All, l => !l.Enabled);
        foreach (var language in GameLanguages.All.Where(l => l.Enabled && !l.IsEnglish))
        {
            var po = language.Catalogue;
            Assert.True(po != null, $"{language.Name} has no catalogue");
            Assert.Equal(language.Code, po!.Language);
            var byId = po.Entries.ToDictionary(e => e.Id);
            var missing = template.Entries.Where(t => !byId.TryGetValue(t.Id, out var e) || !e.IsTranslated).Select(t => t.Id).ToList();
            Assert.True(missing.Count == 0, $"{language.Name} lacks: {string.Join(" | ", missing)}; {fix} and translate");
            var stale = po.Entries.Where(e => !keys.Contains(e.Id)).Select(e => e.Id).ToList();
            Assert.True(stale.Count == 0, $"{language.Name} has messages the game no longer shows: {string.Join(" | ", stale)}; {fix}");
            foreach (var t in template.Entries)
            {
                var e = byId[t.Id];
                Assert.True(t.IsPlural == e.IsPlural, $"{language.Name}: '{t.Id}' {(t.IsPlural ? "needs" : "has no")} plural forms");
                if (e.IsPlural) Assert.Equal(po.Plural.Count, e.Strings.Count);
                foreach (var text in e.Strings)
                    Assert.True(Hole().Matches(t.Id).Select(m => m.Value).Order().SequenceEqual(Hole().Matches(text).Select(m => m.Value).Order()),
                        $"{language.Name}: '{text}' does not keep the holes of '{t.Id}'");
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
                if (!IsKnown(t.LocalizationKey ?? t.Text)) unknown.Add($"{where}: '{t.Text}' ({t.Name} under {t.Transform.Parent?.Name})");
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
    public void Switching_the_language_draws_every_menu_text_in_it_at_once_with_the_values_and_counts_of_messages_kept()
    {
        using var w = MenuWorld.Start();
        var service = w.Host.Engine.GetService<LocalisationService>()!;
        Assert.True(service.SetLanguage("ru-RU"));
        // No frame needs to pass: texts are translated as they are drawn, and their English stays as written.
        var play = w.Object("Play").Transform.Find("Label")!.GameObject.GetComponent<UIText>()!;
        Assert.Equal(("Play", "Играть"), (play.Text, play.DisplayText));
        Assert.Equal("Рекорда пока нет", w.Object("Level3").Transform.Find("Best time")!.GameObject.GetComponent<UIText>()!.DisplayText);

        // Messages with holes keep their values; texts that are no message stay as they are.
        var probe = w.Host.Scene.CreateObject("Probe").AddComponent<UIText>();
        string Shown(Action<UIText> set) { set(probe); return probe.DisplayText; }
        Assert.Equal("Поставьте машину 2 из 4 на отмеченное место", Shown(t => t.SetMessage(ObjectiveLine.ParkCar, "2", "4")));
        Assert.Equal("Рекорд 01:05", Shown(t => t.SetMessage("Best {0}", "01:05")));
        Assert.Equal("Макс. 300", Shown(t => t.SetMessage("Max {0}", "300")));
        Assert.Equal("Грузовик Chrome King", Shown(t => t.SetMessage("The {0}", "Chrome King")));
        Assert.Equal("1234", Shown(t => t.Text = "1234"));
        Assert.Equal("Mission accomplished", Shown(t => t.Text = "Mission accomplished"));
        // A count picks the language's plural form: Russian has three.
        Assert.Equal(["Награда через 1 секунду", "Награда через 3 секунды", "Награда через 5 секунд", "Награда через 21 секунду"],
            new long[] { 1, 3, 5, 21 }.Select(n => Shown(t => t.SetCount(Hitch.Game.Content.Ads.HouseAdViews.RewardIn, Hitch.Game.Content.Ads.HouseAdViews.RewardInMany, n))));

        // A text written anew in English is drawn translated at once; back in English it reads as written.
        var price = w.Menu.bus_prize_text!;
        price.Text = "Owned";
        Assert.Equal("Ваш", price.DisplayText);
        service.SetLanguage("en-US");
        Assert.Equal("Owned", price.DisplayText);
        Assert.Equal("Reward in 1 second", Shown(t => t.SetCount(Hitch.Game.Content.Ads.HouseAdViews.RewardIn, Hitch.Game.Content.Ads.HouseAdViews.RewardInMany, 1)));
        Assert.Equal("Reward in 2 seconds", Shown(t => t.SetCount(Hitch.Game.Content.Ads.HouseAdViews.RewardIn, Hitch.Game.Content.Ads.HouseAdViews.RewardInMany, 2)));
    }
}
