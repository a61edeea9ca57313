/*
 * Checks how a LocalisationService takes in PO catalogues, matches a requested language, falls
 * back when a text is missing and remembers the choice. Most tests call Create, which loads the
 * same four languages over the test's own in-memory store and log, and then ask for texts or
 * switch languages. The store is the one thing that outlives a service here: building a second
 * service over it stands for a restart, and writing StoreKey beforehand stands for an earlier run.
 * Refused languages and catalogues show up as a false result plus a line in the log, not as an
 * exception.
 */
using Hitch.Platform.Localisation;
using Hitch.Platform.Storage;

namespace Hitch.Platform.Tests.Localisation;

public class LocalisationServiceTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the store starts empty every
    /// time, yet two services made within one test share it.
    /// </summary>
    private readonly MemoryValueStore store = new();
    private readonly List<string> log = new();

    /// <summary>A catalogue of <paramref name="code"/> with the given messages.</summary>
    private static string Po(string code, params (string Id, string Text)[] messages) =>
        $"msgid \"\"\nmsgstr \"\"\n\"Language: {code}\\n\"\n\n" + string.Concat(messages.Select(m => $"msgid \"{m.Id}\"\nmsgstr \"{m.Text}\"\n\n"));

    /// <summary>
    /// Builds the usual set: French, British English and Brazilian Portuguese enabled, German
    /// loaded but disabled, beside the built-in American English. The codes mix underscores and
    /// hyphens on purpose of matching, since queries and results use the hyphen form. French has
    /// "Play" but not "Colour", which leaves a gap for the fallback tests. A language stored under
    /// StoreKey before this call can become current once its table is in.
    /// </summary>
    private LocalisationService Create()
    {
        var s = new LocalisationService(store, log.Add);
        Assert.True(s.LoadPo(Po("fr_FR", ("Play", "Jouer")), "French (France)"));
        Assert.True(s.LoadPo(Po("de-DE", ("Play", "Spielen")), "German (Germany)", enabled: false));
        Assert.True(s.LoadPo(Po("en_GB", ("Colour", "Colour")), "English (United Kingdom)"));
        Assert.True(s.LoadPo(Po("pt_BR"), "Portuguese (Brazil)"));
        s.DefaultLanguage.Set("Play", "Play");
        s.DefaultLanguage.Set("Colour", "Color");
        return s;
    }

    /// <summary>
    /// With no store, log or catalogue the service still has one language, and a key without a text
    /// comes back as itself.
    /// </summary>
    [Fact]
    public void A_fresh_service_speaks_the_built_in_default()
    {
        var s = new LocalisationService();
        Assert.Equal("English (United States)", s.CurrentLanguageName);
        Assert.Equal("en-US", s.CurrentLanguageCode);
        Assert.True(s.HasLanguage("English (United States)"));
        Assert.Equal("AnyKey", s.Get("AnyKey"));
    }

    /// <summary>
    /// The expected code is null where no enabled language matches. A query whose region is absent
    /// falls to another region of the same language: "fr-CA" and "French (Canada)" both reach
    /// fr-FR. "en-AU" could go to en-GB or en-US, and the built-in en-US must win. "de" finds
    /// nothing because the German table is disabled.
    /// </summary>
    [Theory]
    [InlineData("French (France)", "fr-FR")]
    [InlineData("french (france)", "fr-FR")]
    [InlineData("fr-FR", "fr-FR")]
    [InlineData("fr", "fr-FR")]
    [InlineData("fr-CA", "fr-FR")]
    [InlineData("French", "fr-FR")]
    [InlineData("French (Canada)", "fr-FR")]
    [InlineData("en-GB", "en-GB")]
    [InlineData("en-AU", "en-US")]
    [InlineData("English (Ireland)", "en-US")]
    [InlineData("pt_PT", "pt-BR")]
    [InlineData("German (Germany)", null)]
    [InlineData("de", null)]
    [InlineData("Klingon", null)]
    [InlineData("", null)]
    public void Languages_match_by_code_or_name_ignoring_the_region_and_skipping_disabled_ones(string query, string? code)
    {
        var s = Create();
        Assert.Equal(code, s.FindLanguage(query)?.Code);
        Assert.Equal(code != null, s.HasLanguage(query));
    }

    /// <summary>
    /// With ignoreRegion false the bare "fr" no longer reaches fr-FR; the full code is needed.
    /// </summary>
    [Fact]
    public void An_exact_match_only_when_asked()
    {
        var s = Create();
        Assert.False(s.HasLanguage("fr", ignoreRegion: false));
        Assert.True(s.HasLanguage("fr-FR", ignoreRegion: false));
    }

    [Fact]
    public void Setting_a_language_changes_texts_raises_the_event_and_survives_a_restart()
    {
        var s = Create();
        int changes = 0;
        s.LanguageChanged += () => changes++;

        Assert.True(s.SetLanguage("French (France)"));
        // The same language asked for by code instead of name succeeds but is no change, so the
        // event count stays at 1.
        Assert.True(s.SetLanguage("fr-FR"));
        Assert.Equal(1, changes);
        Assert.Equal("Jouer", s.Get("Play"));
        Assert.Equal("Color", s.Translate("Colour"));   // missing in French: the default's text
        Assert.Equal("Missing", s.Get("Missing"));      // missing everywhere: the key
        Assert.Equal("fr-FR", store.GetString(LocalisationService.StoreKey));

        // The second service reads "fr-FR" from the shared store and speaks French without a
        // SetLanguage call.
        var restarted = Create();
        Assert.Equal("French (France)", restarted.CurrentLanguageName);
    }

    [Fact]
    public void An_unknown_or_disabled_language_changes_nothing()
    {
        var s = Create();
        // French is chosen before the handler is attached, so the count below covers just the two
        // refused requests. A refusal must leave the current language, the event and the stored
        // code alone.
        s.SetLanguage("fr");
        int changes = 0;
        s.LanguageChanged += () => changes++;

        Assert.False(s.SetLanguage("German (Germany)"));
        Assert.False(s.SetLanguage("Klingon"));

        Assert.Equal("French (France)", s.CurrentLanguageName);
        Assert.Equal(0, changes);
        Assert.Equal("fr-FR", store.GetString(LocalisationService.StoreKey));
        Assert.Contains("Language 'Klingon' is not available; keeping French (France)", log);
    }

    [Fact]
    public void A_stored_language_that_is_gone_falls_back_to_the_default()
    {
        // Create loads de-DE as disabled, so the stored code names a language that is present but
        // may not be used; it is treated like an absent one and logged.
        store.SetString(LocalisationService.StoreKey, "de-DE");
        var s = Create();
        Assert.Equal("English (United States)", s.CurrentLanguageName);
        Assert.Contains(log, l => l.Contains("'de-DE' is not available"));
    }

    /// <summary>
    /// The stored language may belong to a table that has not been loaded yet. Until it arrives the
    /// default answers, without a complaint in the log, and the stored wish must stay open;
    /// settling on en-US at the first read would lose the player's choice.
    /// </summary>
    [Fact]
    public void Reading_the_language_before_the_tables_load_does_not_fix_the_default()
    {
        store.SetString(LocalisationService.StoreKey, "fr-FR");
        var s = new LocalisationService(store, log.Add);
        int changes = 0;
        s.LanguageChanged += () => changes++;
        Assert.Equal("en-US", s.CurrentLanguageCode);      // a splash screen asks early
        Assert.Equal("Play", s.Get("Play"));

        s.LoadPo(Po("fr_FR", ("Play", "Jouer")), "French (France)");
        Assert.Equal("fr-FR", s.CurrentLanguageCode);
        Assert.Equal("Jouer", s.Get("Play"));
        // The arrival of the stored language counts as a change, so whoever drew texts early
        // learns to redraw them.
        Assert.Equal(1, changes);
        Assert.DoesNotContain(log, l => l.Contains("not available"));

        // More tables later do not undo it, and a choice made in this run wins over them.
        s.LoadPo(Po("it_IT"), "Italian (Italy)");
        Assert.Equal("fr-FR", s.CurrentLanguageCode);
        Assert.True(s.SetLanguage("it-IT"));
        s.LoadPo(Po("pt_BR"), "Portuguese (Brazil)");
        Assert.Equal("it-IT", s.CurrentLanguageCode);
        // One change came from the stored French taking effect and one from choosing Italian;
        // loading Portuguese adds none.
        Assert.Equal(2, changes);
    }

    [Theory]
    [InlineData("msgid \"\"\nmsgstr \"Language: it_IT\\n\"\n\nmsgid \"Play\"\nmsgstr \"Gioca\"\n", true, "")]
    // A fuzzy translation is no translation: the default shows.
    [InlineData("msgid \"\"\nmsgstr \"Language: it_IT\\n\"\n\n#, fuzzy\nmsgid \"Play\"\nmsgstr \"Gioca\"\n", true, "")]
    [InlineData("msgid \"\"\nmsgstr \"\"\n\nmsgid \"Play\"\nmsgstr \"Gioca\"\n", false, "names no \"Language\"")]
    [InlineData("msgid \"\"\nmsgstr \"Language: it_IT\\n\"\n\nmsgid \"Play\"\nmsgstr \"Gioca\n", false, "it.po line 5")]
    [InlineData("msgid \"\"\nmsgstr \"Language: it_IT\\n\"\n\nmsgid \"Play\"\n", false, "it.po line 4")]
    public void Catalogues_load_whole_or_not_at_all(string po, bool loads, string said)
    {
        var s = Create();
        int before = s.Languages.Count;
        Assert.Equal(loads, s.LoadPo(po, "Italian (Italy)", source: "it.po"));
        if (loads)
        {
            Assert.True(s.SetLanguage("Italian"));
            Assert.Equal(po.Contains("fuzzy") ? "Play" : "Gioca", s.Get("Play"));
        }
        else
        {
            // A refused catalogue must not leave a half-filled language in the list.
            Assert.Equal(before, s.Languages.Count);
            Assert.StartsWith("Cannot load it.po", log[^1]);
            Assert.Contains(said, log[^1]);
        }
    }

    [Fact]
    public void Catalogues_load_from_files_with_their_plural_rule_and_a_missing_file_is_a_log_line()
    {
        using var dir = new TempDirectory();
        File.WriteAllText(dir.File("ru.po"), """
            msgid ""
            msgstr ""
            "Language: ru_RU\n"
            "Plural-Forms: nplurals=3; plural=(n%10==1 && n%100!=11 ? 0 : n%10>=2 && n%10<=4 && (n%100<10 || n%100>=20) ? 1 : 2);\n"

            msgid "{0} car"
            msgid_plural "{0} cars"
            msgstr[0] "{0} машина"
            msgstr[1] "{0} машины"
            msgstr[2] "{0} машин"
            """);
        var s = Create();
        // The default gets its own plural forms because the lookup for 2 below runs while English
        // is still current. The result keeps "{0}": GetPlural picks the form and does not fill in
        // the number.
        s.DefaultLanguage.SetPlural("{0} car", ["{0} car", "{0} cars"]);
        Assert.True(s.LoadPoFile(dir.File("ru.po"), "Russian (Russia)"));
        Assert.False(s.LoadPoFile(dir.File("none.po"), "None"));
        Assert.StartsWith("Cannot load language catalogue", log[^1]);
        Assert.Equal("{0} cars", s.GetPlural("{0} car", 2));
        s.SetLanguage("ru");
        // 21 takes the first form since 21 % 10 is 1 and 21 % 100 is not 11. 11 fails that second
        // test and, with a last digit below 2, takes the third form.
        Assert.Equal(["{0} машина", "{0} машины", "{0} машин", "{0} машина", "{0} машин"], new long[] { 1, 3, 5, 21, 11 }.Select(n => s.GetPlural("{0} car", n)));
        // An unknown plural gives null, unlike Get, which returns the key.
        Assert.Null(s.GetPlural("{0} truck", 2));
    }
}
