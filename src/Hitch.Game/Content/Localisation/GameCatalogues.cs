using System.Text.RegularExpressions;
using Hitch.Platform.Localisation;

namespace Hitch.Game.Content.Localisation;

/// <summary>
/// The translations as gettext catalogues, one per language ("Languages/de-DE.po" beside the game), and their
/// template "messages.pot", made from the English texts of <see cref="GameTexts"/>: the English text is each
/// message's id. The text tool writes the template and brings each catalogue up to it; a test checks both.
/// </summary>
public static partial class GameCatalogues
{
    public const string Folder = "Languages";
    public const string TemplateFile = "messages.pot";
    public const string ProjectId = "Hitch & Haul";

    public static string FileOf(string code) => code + ".po";

    /// <summary>The catalogues beside the game.</summary>
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, Folder);

    /// <summary>Each language's plural rule, as its catalogue's header states it.</summary>
    public static readonly IReadOnlyDictionary<string, string> PluralForms = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["de-DE"] = "nplurals=2; plural=(n != 1);",
        ["fr-FR"] = "nplurals=2; plural=(n > 1);",
        ["es-ES"] = "nplurals=2; plural=(n != 1);",
        ["pt-BR"] = "nplurals=2; plural=(n > 1);",
        ["ru-RU"] = "nplurals=3; plural=(n%10==1 && n%100!=11 ? 0 : n%10>=2 && n%10<=4 && (n%100<10 || n%100>=20) ? 1 : 2);",
        ["ja-JP"] = "nplurals=1; plural=0;",
    };

    [GeneratedRegex(@"\{\d\}")]
    private static partial Regex Hole();

    /// <summary>The template: every English text once, in the order of <see cref="GameTexts"/>, those with a count in both English forms.</summary>
    public static PoFile Template()
    {
        var pot = new PoFile();
        pot.Header["Project-Id-Version"] = ProjectId;
        pot.Header["Language"] = "";
        pot.Header["MIME-Version"] = "1.0";
        pot.Header["Content-Type"] = "text/plain; charset=UTF-8";
        pot.Header["Content-Transfer-Encoding"] = "8bit";
        pot.Header["Plural-Forms"] = "nplurals=2; plural=(n != 1);";
        var plural = GameTexts.Plurals.ToDictionary(p => p.One, p => p.Many, StringComparer.Ordinal);
        foreach (var key in GameTexts.Keys)
        {
            bool counted = plural.TryGetValue(key, out var many);
            pot.Entries.Add(new PoEntry
            {
                Id = key,
                IdPlural = counted ? many : null,
                Strings = counted ? ["", ""] : [""],
                Notes = Notes(key, counted),
            });
        }
        return pot;
    }

    private static string[] Notes(string key, bool counted)
    {
        var holes = Hole().Matches(key).Select(m => m.Value).Distinct().ToList();
        if (holes.Count == 0) return [];
        if (counted) return ["{0} is the count; keep it."];
        return [$"Keep {string.Join(" and ", holes)}: filled in with a number, a time or a truck's name."];
    }

    /// <summary>
    /// <paramref name="catalogue"/> brought up to <paramref name="template"/>: its translations kept for the messages
    /// the template holds, in the template's order, new ones left empty, ones the template no longer holds dropped.
    /// </summary>
    public static PoFile Update(PoFile template, PoFile? catalogue, string code)
    {
        var po = new PoFile();
        po.Header["Project-Id-Version"] = ProjectId;
        po.Header["Language"] = code.Replace('-', '_');
        po.Header["MIME-Version"] = "1.0";
        po.Header["Content-Type"] = "text/plain; charset=UTF-8";
        po.Header["Content-Transfer-Encoding"] = "8bit";
        po.Header["Plural-Forms"] = PluralForms.TryGetValue(code, out var rule) ? rule
            : catalogue?.Header.GetValueOrDefault("Plural-Forms") ?? "nplurals=2; plural=(n != 1);";
        int forms = PluralRule.Parse(po.Header["Plural-Forms"]).Count;
        foreach (var t in template.Entries)
        {
            var old = catalogue?.Entries.FirstOrDefault(e => e.Id == t.Id && e.Context == t.Context);
            IReadOnlyList<string> strings = t.IsPlural
                ? old is { IsPlural: true } && old.Strings.Count == forms ? old.Strings : Enumerable.Repeat(old is { IsPlural: false } ? old.Strings[0] : "", forms).ToArray()
                : old is { IsPlural: false } ? old.Strings : [""];
            po.Entries.Add(new PoEntry { Context = t.Context, Id = t.Id, IdPlural = t.IdPlural, Strings = strings, Notes = t.Notes, Fuzzy = old?.Fuzzy ?? false });
        }
        return po;
    }

    /// <summary>Language <paramref name="code"/>'s catalogue beside the game, or null when it has none.</summary>
    public static string? Read(string code)
    {
        string path = Path.Combine(ShippedFolder, FileOf(code));
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }
}
