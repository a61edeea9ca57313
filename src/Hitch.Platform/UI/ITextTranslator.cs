namespace Hitch.Platform.UI;

/// <summary>
/// Resolves a text's localisation key to the text of the current language. The localisation service sets
/// itself as this engine service (<c>engine.SetService&lt;ITextTranslator&gt;(...)</c>); every text asks it each
/// time it is drawn, by its key or by its English text, so a language switch shows at once. Null means "no
/// translation": the text's own <see cref="UIText.Text"/> is shown.
/// </summary>
public interface ITextTranslator
{
    string? Translate(string key);

    /// <summary>The form of the message <paramref name="key"/> (its English singular) for the count <paramref name="n"/>, or null.</summary>
    string? TranslatePlural(string key, long n) => null;
}

/// <summary>
/// Shows amounts of money the way the current language writes them (grouping, where the sign goes). A translator
/// that does so implements it; <see cref="UIText.IsMoney"/> texts are drawn through it.
/// </summary>
public interface IMoneyFormatter
{
    /// <summary>Changes whenever the format changes (the language), so that drawn texts know to format again.</summary>
    int FormatStamp { get; }

    string FormatMoney(long amount);
}
