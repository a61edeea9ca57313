using Hitch.Platform.Localisation;

namespace Hitch.Game.Content.Localisation;

/// <summary>One language of the game: its code, the name its control passes, the name it shows, and its texts.</summary>
public sealed record GameLanguage(string Code, string Name, string NativeName, bool Enabled, IReadOnlyDictionary<string, string> Texts);

/// <summary>The game's display languages, loaded into the localisation service at start.</summary>
public static class GameLanguages
{
    public static readonly IReadOnlyList<GameLanguage> All =
    [
        new("en-US", LocalisationService.DefaultName, "English", true, GameTexts.Keys.ToDictionary(k => k, k => k, StringComparer.Ordinal)),
        new("de-DE", "German (Germany)", "Deutsch", true, LanguageTables.German),
        new("fr-FR", "French (France)", "Français", true, LanguageTables.French),
        new("es-ES", "Spanish (Spain)", "Español", true, LanguageTables.Spanish),
        new("pt-BR", "Portuguese (Brazil)", "Português (Brasil)", true, LanguageTables.PortugueseBrazil),
        new("ru-RU", "Russian (Russia)", "Русский", true, LanguageTables.Russian),
        // The font draws no Japanese: listed, but disabled until it does.
        new("ja-JP", "Japanese (Japan)", "Japanese", false, LanguageTables.Japanese),
    ];

    public static void Install(LocalisationService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        foreach (var l in All) service.AddLanguage(new Language(l.Code, l.Name, l.Enabled, l.Texts));
    }

    public static GameLanguage? ByName(string name) => All.FirstOrDefault(l => l.Name == name);
}
