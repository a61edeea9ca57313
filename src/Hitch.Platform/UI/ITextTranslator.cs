namespace Hitch.Platform.UI;

/// <summary>
/// Resolves a text's localisation key to the text of the current language. The localisation service sets
/// itself as this engine service (<c>engine.SetService&lt;ITextTranslator&gt;(...)</c>); texts with a key ask it
/// every time they are drawn, so a language switch shows at once. Null means "no translation": the text's own
/// <see cref="UIText.Text"/> is shown.
/// </summary>
public interface ITextTranslator
{
    string? Translate(string key);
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
