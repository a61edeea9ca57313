using Hitch.Platform.Localisation;
using Hitch.Platform.Storage;

namespace Hitch.Platform.Tests.Localisation;

public class LocalisationServiceTests
{
    private readonly MemoryValueStore store = new();
    private readonly List<string> log = new();

    private LocalisationService Create()
    {
        var s = new LocalisationService(store, log.Add);
        Assert.True(s.LoadJson("""
            {"languages": [
              {"code": "fr-FR", "name": "French (France)", "texts": {"Play": "Jouer"}},
              {"code": "de-DE", "name": "German (Germany)", "enabled": false, "texts": {"Play": "Spielen"}},
              {"code": "en-GB", "name": "English (United Kingdom)", "texts": {"Colour": "Colour"}},
              {"code": "pt-BR", "name": "Portuguese (Brazil)"}
            ]}
            """));
        s.DefaultLanguage.Set("Play", "Play");
        s.DefaultLanguage.Set("Colour", "Color");
        return s;
    }

    [Fact]
    public void A_fresh_service_speaks_the_built_in_default()
    {
        var s = new LocalisationService();
        Assert.Equal("English (United States)", s.CurrentLanguageName);
        Assert.Equal("en-US", s.CurrentLanguageCode);
        Assert.True(s.HasLanguage("English (United States)"));
        Assert.Equal("AnyKey", s.Get("AnyKey"));
    }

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
        Assert.True(s.SetLanguage("fr-FR"));
        Assert.Equal(1, changes);
        Assert.Equal("Jouer", s.Get("Play"));
        Assert.Equal("Color", s.Translate("Colour"));   // missing in French: the default's text
        Assert.Equal("Missing", s.Get("Missing"));      // missing everywhere: the key
        Assert.Equal("fr-FR", store.GetString(LocalisationService.StoreKey));

        var restarted = Create();
        Assert.Equal("French (France)", restarted.CurrentLanguageName);
    }

    [Fact]
    public void An_unknown_or_disabled_language_changes_nothing()
    {
        var s = Create();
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
        store.SetString(LocalisationService.StoreKey, "de-DE");
        var s = Create();
        Assert.Equal("English (United States)", s.CurrentLanguageName);
        Assert.Contains(log, l => l.Contains("'de-DE' is not available"));
    }

    [Fact]
    public void Reading_the_language_before_the_tables_load_does_not_fix_the_default()
    {
        store.SetString(LocalisationService.StoreKey, "fr-FR");
        var s = new LocalisationService(store, log.Add);
        int changes = 0;
        s.LanguageChanged += () => changes++;
        Assert.Equal("en-US", s.CurrentLanguageCode);      // a splash screen asks early
        Assert.Equal("Play", s.Get("Play"));

        s.LoadJson("""{"code": "fr-FR", "name": "French (France)", "texts": {"Play": "Jouer"}}""");
        Assert.Equal("fr-FR", s.CurrentLanguageCode);
        Assert.Equal("Jouer", s.Get("Play"));
        Assert.Equal(1, changes);
        Assert.DoesNotContain(log, l => l.Contains("not available"));

        // More tables later do not undo it, and a choice made in this run wins over them.
        s.LoadJson("""{"code": "it-IT", "name": "Italian (Italy)", "texts": {}}""");
        Assert.Equal("fr-FR", s.CurrentLanguageCode);
        Assert.True(s.SetLanguage("it-IT"));
        s.LoadJson("""{"code": "pt-BR", "name": "Portuguese (Brazil)", "texts": {}}""");
        Assert.Equal("it-IT", s.CurrentLanguageCode);
        Assert.Equal(2, changes);
    }

    [Theory]
    [InlineData("{\"code\": \"it-IT\", \"name\": \"Italian (Italy)\", \"texts\": {\"Play\": \"Gioca\"}}", true)]
    [InlineData("{\"languages\": [{\"code\": \"it-IT\", \"name\": \"Italian (Italy)\", \"texts\": {\"Play\": \"Gioca\"}}]}", true)]
    [InlineData("{\"languages\": [{\"code\": \"it-IT\"}]}", false)]
    [InlineData("{\"texts\": {}}", false)]
    [InlineData("{\"code\": \"it-IT\", \"name\": \"Italian\", \"texts\": [1]}", false)]
    [InlineData("{ not json", false)]
    public void Tables_load_from_json_or_not_at_all(string json, bool loads)
    {
        var s = Create();
        int before = s.Languages.Count;
        Assert.Equal(loads, s.LoadJson(json, "it.json"));
        if (loads)
        {
            Assert.True(s.SetLanguage("Italian"));
            Assert.Equal("Gioca", s.Get("Play"));
        }
        else
        {
            Assert.Equal(before, s.Languages.Count);
            Assert.StartsWith("Cannot load it.json: ", log[^1]);
        }
    }

    [Fact]
    public void Tables_load_from_files_and_a_missing_file_is_a_log_line()
    {
        using var dir = new TempDirectory();
        File.WriteAllText(dir.File("es.json"), "{\"code\": \"es-ES\", \"name\": \"Spanish (Spain)\", \"texts\": {\"Play\": \"Jugar\"}}");
        var s = Create();
        Assert.True(s.LoadFile(dir.File("es.json")));
        Assert.False(s.LoadFile(dir.File("none.json")));
        Assert.StartsWith("Cannot load language table", log[^1]);
        s.SetLanguage("es");
        Assert.Equal("Jugar", s.Get("Play"));
    }
}
