/*
 * Checks how amounts of money are written in several languages, first through Money.Format alone
 * and then on the labels of a running menu. A label keeps its plain Text and derives DisplayText
 * from it, so the tests change the language, step a frame and compare the two. The last test
 * changes the links held by GameManager while the menu runs and checks which controls remain and
 * what they open.
 */
using Hitch.Game.Content.Localisation;
using Hitch.Game.GameState;
using Hitch.Game.Tests.GameState;
using Hitch.Platform.Localisation;
using Hitch.Platform.UI;

namespace Hitch.Game.Tests.Menu;

/// <summary>Money as each language writes it, and the desktop's web links.</summary>
[Collection(SharedStateCollection.Name)]
public class MoneyAndLinksTests
{
    [Theory]
    [InlineData("en-US", 2500, "$2,500")]
    [InlineData("en-US", 20000, "$20,000")]
    [InlineData("de-DE", 2500, "2.500\u00A0$")]
    [InlineData("fr-FR", 14000, "14\u00A0000\u00A0$")]
    [InlineData("ru-RU", 9000, "9\u00A0000\u00A0$")]
    [InlineData("pt-BR", 5000, "$\u00A05.000")]
    public void Amounts_are_grouped_and_signed_as_the_language_writes_money(string code, int amount, string expected)
    {
        string shown = Money.Format(amount, code);
        // Grouping and the sign's side are what matter; a culture's spacing details differ between systems.
        Assert.Equal(Normalise(expected), Normalise(shown));
        // U+202F is the narrow no-break space that some systems' culture data puts between French
        // digit groups; the formatter must not let it through.
        Assert.DoesNotContain('\u202F', shown);
        // A line may not break inside an amount ("verdiene 2.000" and "$." on the next line).
        Assert.DoesNotContain(' ', shown);
    }

    /// <summary>
    /// Removes spaces, commas and points, then adds a mark for the side of the sign. "$2,500"
    /// becomes "$2500&lt;" and "2.500 $" becomes "2500$&gt;", so a sign on the wrong side fails
    /// even where the digits agree.
    /// </summary>
    private static string Normalise(string s) => s.Replace('\u00A0', ' ').Replace(",", "", StringComparison.Ordinal).Replace(".", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal)
        + (s.TrimStart().StartsWith('$') ? "<" : ">");

    [Fact]
    public void The_menu_draws_cash_and_prices_in_the_language_and_keeps_its_figures_plain()
    {
        using var w = MenuWorld.Start(new Dictionary<string, int> { [SavedKeys.PlayerEarning] = 12345 });
        var earning = w.Menu.earning_text!;
        Assert.Equal("12345", earning.Text);
        Assert.Equal("$12,345", earning.DisplayText);
        w.Host.Engine.GetService<LocalisationService>()!.SetLanguage("German (Germany)");
        // The step gives the label a frame to take up the new language. The no-break space is
        // replaced so that the expected text can be written with a plain one.
        w.Host.Step(1);
        Assert.Equal("12.345 $", earning.DisplayText.Replace('\u00A0', ' '));
        // Amounts inside a sentence too.
        var body = w.Object("FreeCashDialog").GetComponentsInChildren<UIText>(includeInactive: true).First(t => t.Name == "Body");
        Assert.Contains("2.000 $", body.DisplayText.Replace('\u00A0', ' '), StringComparison.Ordinal);
        w.Host.Engine.GetService<LocalisationService>()!.SetLanguage("English (United States)");
        w.Host.Step(1);
        Assert.Equal("Watch a short video and earn $2,000.", body.DisplayText);
        // And on a label that is no message, as the completed dialog's video button.
        var label = new Hitch.Platform.Scenes.GameObject(w.Host.Scene, "Video label", body.Transform).AddComponent<UIText>();
        // The source text has its sign at the end; the shown one must move it to the language's
        // side and keep the plus in front.
        label.Text = "+2000$";
        w.Host.Step(1);
        Assert.Equal("+$2,000", label.DisplayText);
        w.Host.Engine.GetService<LocalisationService>()!.SetLanguage("German (Germany)");
        w.Host.Step(1);
        Assert.Equal("+2.000 $", label.DisplayText.Replace('\u00A0', ' '));
    }

    [Fact]
    public void Without_a_page_the_link_controls_go_and_the_rest_of_the_grid_closes_up()
    {
        using var w = MenuWorld.Start();
        var exit = w.Object("Exit").GetComponent<UIRect>()!;
        var before = exit.AnchoredPosition;
        GameManager.Instance.rateUsLink = "";
        GameManager.Instance.moreAppsLink = "";
        // The links are changed while the menu is running, so the controls must follow within a
        // frame and not just at the scene's start.
        w.Host.Step(1);
        Assert.False(w.Active("RateUs"));
        Assert.False(w.Active("MoreGames"));
        Assert.True(exit.AnchoredPosition.Y < before.Y, "the grid did not close up");
        w.Press("Exit");
        // Found by its path because the main screen has a control called RateUs too, and a search
        // by name could return that one.
        Assert.False(w.Object("ExitDialog").Transform.Find("Fit")!.Find("Panel")!.Find("RateUs")!.GameObject.ActiveSelf);

        // A desktop's page: the controls open it, never a store.
        GameManager.Instance.rateUsLink = GameManager.Instance.moreAppsLink = "https://example.org/hitch";
        // The exit dialog has to close first, or it would cover the main screen's controls and the
        // tap would miss.
        w.Press("No");
        w.Host.StepSeconds(0.5f);
        w.Press("RateUs");
        Assert.Equal("https://example.org/hitch", w.Links.Last);
        w.Dialog<Hitch.Game.Menu.RateUsDialog>().RateUs();
        Assert.Equal("https://example.org/hitch", w.Links.Last);
    }
}
