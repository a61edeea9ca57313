using Hitch.Platform.Localisation;

namespace Hitch.Game.Content.Localisation;

/// <summary>
/// One language of the game: its code, the name its control passes, the name it shows, and its texts, read from
/// its catalogue beside the game (English: every text is its own).
/// </summary>
public sealed class GameLanguage(string code, string name, string nativeName, bool enabled)
{
    private PoFile? catalogue;
    private IReadOnlyDictionary<string, string>? texts;

    public string Code { get; } = code;
    public string Name { get; } = name;
    public string NativeName { get; } = nativeName;
    public bool Enabled { get; } = enabled;
    public bool IsEnglish => Code == LocalisationService.DefaultCode;

    /// <summary>The language's catalogue, or null for English and for a language whose catalogue is missing.</summary>
    public PoFile? Catalogue
    {
        get
        {
            if (IsEnglish || catalogue != null) return catalogue;
            string? text = GameCatalogues.Read(Code);
            return catalogue = text == null ? null : PoFile.Parse(text, GameCatalogues.FileOf(Code));
        }
    }

    /// <summary>Each translated message's text by its English id; a message with a count by its first form.</summary>
    public IReadOnlyDictionary<string, string> Texts => texts ??= IsEnglish
        ? GameTexts.Keys.ToDictionary(k => k, k => k, StringComparer.Ordinal)
        : (Catalogue?.Entries ?? []).Where(e => e.IsTranslated).ToDictionary(e => e.Id, e => e.Strings[0], StringComparer.Ordinal);
}

/// <summary>The game's display languages, loaded into the localisation service at start.</summary>
public static class GameLanguages
{
    public static readonly IReadOnlyList<GameLanguage> All =
    [
        new("en-US", LocalisationService.DefaultName, "English", true),
        new("de-DE", "German (Germany)", "Deutsch", true),
        new("fr-FR", "French (France)", "Français", true),
        new("es-ES", "Spanish (Spain)", "Español", true),
        new("pt-BR", "Portuguese (Brazil)", "Português (Brasil)", true),
        new("ru-RU", "Russian (Russia)", "Русский", true),
        // The font draws no Japanese: listed so that players find it, but disabled until it does (choosing it
        // shows the not-available message).
        new("ja-JP", "Japanese (Japan)", "Japanese", false),
    ];

    /// <summary>
    /// English from the game's own texts, every other language from its catalogue. A catalogue that is missing or
    /// cannot be read leaves its language out, with a log line; the game goes on in the others.
    /// </summary>
    public static void Install(LocalisationService service, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(service);
        foreach (var l in All)
        {
            if (l.IsEnglish)
            {
                var english = new Language(l.Code, l.Name, l.Enabled, l.Texts);
                foreach (var (one, many) in GameTexts.Plurals) english.SetPlural(one, [one, many]);
                service.AddLanguage(english);
                continue;
            }
            string path = Path.Combine(GameCatalogues.ShippedFolder, GameCatalogues.FileOf(l.Code));
            if (!File.Exists(path))
            {
                log?.Invoke($"No catalogue for {l.Name} ({GameCatalogues.FileOf(l.Code)}): the language is left out");
                continue;
            }
            service.LoadPoFile(path, l.Name, l.Enabled);
        }
    }

    public static GameLanguage? ByName(string name) => All.FirstOrDefault(l => l.Name == name);
}
