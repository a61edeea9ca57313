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
