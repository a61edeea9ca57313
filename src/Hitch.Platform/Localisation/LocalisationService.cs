using Hitch.Platform.Storage;

namespace Hitch.Platform.Localisation;

/// <summary>
/// The display languages and the current one. Languages are found by code or by name, case-insensitively,
/// and a query may match ignoring its region ("fr" finds "fr-FR", "en-GB" finds "en-US",
/// "English (United Kingdom)" finds "English (United States)") when no exact match exists; disabled languages
/// never match. The choice is kept in the saved-values store under <see cref="StoreKey"/>.
/// Until a language is set in this run, the current language follows the stored choice: a query before the
/// tables are loaded answers with the default for now, and once the tables hold the stored language it is current
/// (raising <see cref="LanguageChanged"/>). Main thread only.
/// </summary>
public sealed class LocalisationService
{
    public const string StoreKey = "Localisation.Language";
    public const string DefaultCode = "en-US";
    public const string DefaultName = "English (United States)";

    private readonly List<Language> languages = new();
    private readonly IValueStore? store;
    private readonly Action<string> log;
    // Set in this run by SetLanguage; until then the stored choice is looked up again whenever the tables change.
    private Language? chosen;
    private Language? resolved;
    private string? reportedMissing;

    public LocalisationService(IValueStore? store = null, Action<string>? log = null)
    {
        this.store = store;
        this.log = log ?? (static _ => { });
        languages.Add(new Language(DefaultCode, DefaultName));
    }

    /// <summary>Every language in load order, the default first, disabled ones too.</summary>
    public IReadOnlyList<Language> Languages => languages;

    /// <summary>The fallback for missing texts: the language coded <see cref="DefaultCode"/>, enabled or not.</summary>
    public Language DefaultLanguage => languages.Find(static l => l.Code.Equals(DefaultCode, StringComparison.OrdinalIgnoreCase)) ?? languages[0];

    /// <summary>The current language: the one set last, else the stored choice, else the default.</summary>
    public Language CurrentLanguage => chosen ?? (resolved ??= ResolveStored(report: true));

    private Language Peek() => chosen ?? resolved ?? ResolveStored(report: false);

    private Language ResolveStored(bool report)
    {
        string? stored = store?.GetString(StoreKey);
        if (string.IsNullOrEmpty(stored)) return DefaultLanguage;
        var found = FindLanguage(stored);
        if (found != null) return found;
        // Said once per stored value, however often the tables change before it appears.
        if (report && reportedMissing != stored && languages.Count > 1)
        {
            reportedMissing = stored;
            log($"Stored language '{stored}' is not available; using {DefaultLanguage.Name}");
        }
        return DefaultLanguage;
    }

    public string CurrentLanguageName => CurrentLanguage.Name;
    public string CurrentLanguageCode => CurrentLanguage.Code;

    /// <summary>Raised after the current language changed, on the main thread.</summary>
    public event Action? LanguageChanged;

    /// <summary>Adds a language, replacing one with the same code.</summary>
    public void AddLanguage(Language language)
    {
        ArgumentNullException.ThrowIfNull(language);
        AddLanguages([language]);
    }

    private void AddLanguages(IReadOnlyList<Language> added)
    {
        var before = Peek();
        foreach (var language in added) Replace(language);
        resolved = null;
        var after = Peek();
        if (!ReferenceEquals(before, after) && !SameLanguage(before, after)) LanguageChanged?.Invoke();
    }

    private void Replace(Language language)
    {
        int i = languages.FindIndex(l => l.Code.Equals(language.Code, StringComparison.OrdinalIgnoreCase));
        if (i >= 0)
        {
            if (ReferenceEquals(chosen, languages[i])) chosen = language;
            languages[i] = language;
        }
        else languages.Add(language);
    }

    private static bool SameLanguage(Language a, Language b) => a.Code.Equals(b.Code, StringComparison.OrdinalIgnoreCase);

    /// <summary>The enabled language for <paramref name="nameOrCode"/>: an exact code or name first, then,
    /// when <paramref name="ignoreRegion"/>, the first whose language part matches. Null when none.</summary>
    public Language? FindLanguage(string? nameOrCode, bool ignoreRegion = true)
    {
        if (string.IsNullOrWhiteSpace(nameOrCode)) return null;
        string q = nameOrCode.Trim();
        foreach (var l in languages)
            if (l.Enabled && (l.Code.Equals(q, StringComparison.OrdinalIgnoreCase) || l.Name.Equals(q, StringComparison.OrdinalIgnoreCase)))
                return l;
        if (!ignoreRegion) return null;
        string qCode = Language.BaseOfCode(q), qName = Language.BaseOfName(q);
        foreach (var l in languages)
            if (l.Enabled && (Language.BaseOfCode(l.Code).Equals(qCode, StringComparison.OrdinalIgnoreCase)
                              || Language.BaseOfName(l.Name).Equals(qName, StringComparison.OrdinalIgnoreCase)))
                return l;
        return null;
    }

    public bool HasLanguage(string? nameOrCode, bool ignoreRegion = true) => FindLanguage(nameOrCode, ignoreRegion) != null;

    /// <summary>Makes the matching language current and stores the choice. An unknown language changes nothing:
    /// false, with a log line.</summary>
    public bool SetLanguage(string? nameOrCode)
    {
        var found = FindLanguage(nameOrCode);
        if (found == null)
        {
            log($"Language '{nameOrCode}' is not available; keeping {CurrentLanguage.Name}");
            return false;
        }
        bool changed = !ReferenceEquals(found, CurrentLanguage);
        chosen = found;
        store?.SetString(StoreKey, found.Code);
        if (changed) LanguageChanged?.Invoke();
        return true;
    }

    /// <summary>The text for <paramref name="key"/> in the current language, else in the default one, else the key itself.</summary>
    public string Get(string key)
    {
        if (key == null) return "";
        if (CurrentLanguage.TryGet(key, out var text)) return text;
        if (DefaultLanguage.TryGet(key, out text)) return text;
        return key;
    }

    public string Translate(string key) => Get(key);

    /// <summary>True when the current or the default language has a text for <paramref name="key"/>.</summary>
    public bool HasText(string key) => key != null && (CurrentLanguage.TryGet(key, out _) || DefaultLanguage.TryGet(key, out _));

    /// <summary>The form of <paramref name="key"/> (a message with a count) for <paramref name="n"/> in the current
    /// language, else in the default one; null when neither has it.</summary>
    public string? GetPlural(string key, long n)
    {
        if (key == null) return null;
        if (CurrentLanguage.TryGetPlural(key, n, out var text)) return text;
        if (DefaultLanguage.TryGetPlural(key, n, out text)) return text;
        return null;
    }

    // ---- Catalogues ----

    /// <summary>
    /// Loads one language from a gettext catalogue: its code from the header's "Language", its plural rule from
    /// "Plural-Forms", a text per translated message (the English text is the id). Fuzzy and empty translations are
    /// left out, so the default language shows instead. A catalogue that cannot be read loads nothing: false with a
    /// log line that says where.
    /// </summary>
    public bool LoadPo(string text, string name, bool enabled = true, string source = "language catalogue")
    {
        PoFile file;
        try { file = PoFile.Parse(text, source); }
        catch (PoFormatException ex)
        {
            log($"Cannot load {ex.Message}");
            return false;
        }
        if (file.Language is not { } code || string.IsNullOrWhiteSpace(name))
        {
            log($"Cannot load {source}: its header names no \"Language\"");
            return false;
        }
        var language = new Language(code, name, enabled) { Plural = file.Plural };
        foreach (var e in file.Entries)
        {
            if (!e.IsTranslated || e.Context != null) continue;
            if (e.IsPlural) language.SetPlural(e.Id, e.Strings);
            else language.Set(e.Id, e.Strings[0]);
        }
        AddLanguages([language]);
        return true;
    }

    public bool LoadPoFile(string path, string name, bool enabled = true)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log($"Cannot load language catalogue {path}: {ex.Message}");
            return false;
        }
        return LoadPo(text, name, enabled, path);
    }
}
