using Hitch.Platform;
using Hitch.Platform.Localisation;
using Hitch.Platform.UI;

namespace Hitch.Game.Content.Localisation;

/// <summary>
/// The engine's translator: every text is drawn through it in the current language. A text is written in English,
/// which is its own message id; a text with holes ("Park car {0} of {1} …") carries its message and the values
/// (<see cref="UIText.SetMessage"/>), one with a count its plural forms (<see cref="UIText.SetCount"/>), so nothing is
/// parsed back out of a formatted text. Texts that are no message (numbers, names) are drawn as they stand.
/// Looked up on every draw: no allocation.
/// </summary>
public sealed class TextLocaliser(LocalisationService service) : ITextTranslator, IMoneyFormatter
{
    public static TextLocaliser Of(Engine engine) => engine.GetService<TextLocaliser>()
        ?? throw new InvalidOperationException("the game's text localiser is not set up");

    /// <summary>The message <paramref name="english"/> in <paramref name="target"/>, else in <paramref name="fallback"/>, else as it stands.</summary>
    public static string Translate(string english, Language target, Language fallback) =>
        string.IsNullOrEmpty(english) ? english : Lookup(english, target, fallback) ?? english;

    // A language's name shows as that language writes it ("Deutsch", "Русский"), whatever the language in force.
    private static readonly Dictionary<string, string> NativeNames = GameLanguages.All.ToDictionary(l => l.Name, l => l.NativeName, StringComparer.Ordinal);

    /// <summary>True when <paramref name="english"/> is one of the game's messages.</summary>
    public static bool IsKey(string english) => Array.IndexOf(GameTexts.Keys, english) >= 0;

    /// <summary>The current language's text for <paramref name="english"/>, or the text itself.</summary>
    public string Translate(string english) => Translate(english, service.CurrentLanguage, service.DefaultLanguage);

    /// <summary>The current language's text for a message, or null when no language has it.</summary>
    string? ITextTranslator.Translate(string key) => Lookup(key, service.CurrentLanguage, service.DefaultLanguage) ?? MoneyOnly(key, service.CurrentLanguage);

    // A text that is no message but carries an amount (a button's "+2000$") still shows the amount as the language writes it.
    private static string? MoneyOnly(string text, Language language)
    {
        var done = WithMoney(text, language);
        return ReferenceEquals(done, text) || done == text ? null : done;
    }

    string? ITextTranslator.TranslatePlural(string key, long n) => service.GetPlural(key, n);

    private Language? moneyLanguage;
    private int moneyStamp;

    int IMoneyFormatter.FormatStamp
    {
        get
        {
            if (!ReferenceEquals(moneyLanguage, service.CurrentLanguage)) { moneyLanguage = service.CurrentLanguage; moneyStamp++; }
            return moneyStamp;
        }
    }

    string IMoneyFormatter.FormatMoney(long amount) => Money.Format(amount, service.CurrentLanguage.Code);

    private static string? Lookup(string key, Language target, Language fallback)
    {
        if (NativeNames.TryGetValue(key, out var native)) return native;
        if (!target.TryGet(key, out var t) && !fallback.TryGet(key, out t)) return null;
        return WithMoney(t!, target);
    }

    // Amounts written into a text ("earn 2000$", "+2000$") as the language writes money; made once per text and language.
    private static readonly Dictionary<(Language, string), string> MoneyTexts = new();
    private static readonly System.Text.RegularExpressions.Regex MoneyInText = new(@"(?<![\d.,])(\d+)\$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    private static string WithMoney(string text, Language language)
    {
        if (text.IndexOf('$') < 0) return text;
        lock (MoneyTexts)
        {
            if (MoneyTexts.TryGetValue((language, text), out var done)) return done;
            done = MoneyInText.Replace(text, m => Money.Format(long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), language.Code));
            MoneyTexts[(language, text)] = done;
            return done;
        }
    }
}
