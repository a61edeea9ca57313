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
public sealed class TextLocaliser(LocalisationService service) : ITextTranslator
{
    public static TextLocaliser Of(Engine engine) => engine.GetService<TextLocaliser>()
        ?? throw new InvalidOperationException("the game's text localiser is not set up");

    /// <summary>The message <paramref name="english"/> in <paramref name="target"/>, else in <paramref name="fallback"/>, else as it stands.</summary>
    public static string Translate(string english, Language target, Language fallback) =>
        string.IsNullOrEmpty(english) ? english : Lookup(english, target, fallback) ?? english;

    /// <summary>True when <paramref name="english"/> is one of the game's messages.</summary>
    public static bool IsKey(string english) => Array.IndexOf(GameTexts.Keys, english) >= 0;

    /// <summary>The current language's text for <paramref name="english"/>, or the text itself.</summary>
    public string Translate(string english) => Translate(english, service.CurrentLanguage, service.DefaultLanguage);

    /// <summary>The current language's text for a message, or null when no language has it.</summary>
    string? ITextTranslator.Translate(string key) => Lookup(key, service.CurrentLanguage, service.DefaultLanguage);

    string? ITextTranslator.TranslatePlural(string key, long n) => service.GetPlural(key, n);

    private static string? Lookup(string key, Language target, Language fallback)
    {
        if (target.TryGet(key, out var t)) return t;
        if (fallback.TryGet(key, out t)) return t;
        return null;
    }
}
