/*
 * Brings the translation catalogues in the repository's localisation folder up to date and returns
 * 0, or 2 when the root or the command is missing. The top-level statements first gather imported
 * tables, by language code, into one map, then write the template, then rewrite a catalogue for
 * each language but the default one. Each catalogue passes through parse, Merge (only if something
 * was imported for it) and GameCatalogues.Update before it is written. CSharpTables supplies the
 * imported texts by matching patterns in the source text, so the C# files need not compile.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Hitch.Game.Content.Localisation;
using Hitch.Platform.Localisation;

// The game's translations as gettext catalogues.
//   update              writes messages.pot from the game's English texts and brings every catalogue up to it
//   import FILE.cs ...  also takes translations from C# language tables (["English"] = "translation" entries in a
//                       Dictionary named after its language) into the catalogues; with --replace they win over
//                       translations the catalogues already hold
string? root = FindRoot(Directory.GetCurrentDirectory()) ?? FindRoot(AppContext.BaseDirectory);
if (root == null)
{
    Console.Error.WriteLine("Run this inside the repository: no Hitch.slnx found above the current directory.");
    return 2;
}
string folder = Path.Combine(root, "src", "Hitch.Game", "Content", "Localisation", GameCatalogues.Folder);
if (args.Length == 0 || args[0] is not ("update" or "import"))
{
    Console.Error.WriteLine("usage: update | import [--replace] FILE.cs ...");
    return 2;
}

// Language code to its texts. Tables for one code add up across files, and a later text replaces
// an earlier one with the same key.
var imported = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
bool replace = args.Contains("--replace");
if (args[0] == "import")
{
    // The flag may stand anywhere after the command, so it is filtered out here or it would be
    // opened as a file.
    foreach (var file in args.Skip(1).Where(a => a != "--replace"))
        foreach (var (code, texts) in CSharpTables.Read(File.ReadAllText(file)))
        {
            if (!imported.TryGetValue(code, out var into)) imported[code] = into = new(StringComparer.Ordinal);
            foreach (var (k, v) in texts) into[k] = v;
            Console.WriteLine($"{Path.GetFileName(file)}: {texts.Count} texts for {code}");
        }
}

var template = GameCatalogues.Template();
Directory.CreateDirectory(folder);
Write(Path.Combine(folder, GameCatalogues.TemplateFile), template.Write());
foreach (var language in GameLanguages.All.Where(l => l.Code != LocalisationService.DefaultCode))
{
    string path = Path.Combine(folder, GameCatalogues.FileOf(language.Code));
    var old = File.Exists(path) ? PoFile.Parse(File.ReadAllText(path), path) : null;
    // Merging comes before Update so that imported texts count as part of the old catalogue. A
    // language without a file yet starts from null, which Merge accepts.
    if (imported.TryGetValue(language.Code, out var texts)) old = Merge(old, texts, replace);
    var po = GameCatalogues.Update(template, old, language.Code);
    int missing = po.Entries.Count(e => !e.IsTranslated);
    Write(path, po.Write());
    Console.WriteLine($"{GameCatalogues.FileOf(language.Code)}: {po.Entries.Count} messages, {missing} without a translation");
}
return 0;

// The false leaves out the byte order mark, which gettext tools can stumble over.
static void Write(string path, string text) => File.WriteAllText(path, text, new UTF8Encoding(false));

static string? FindRoot(string from)
{
    for (var d = new DirectoryInfo(from); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Hitch.slnx"))) return d.FullName;
    return null;
}

// The C# table's texts added to a catalogue (a plain message each).
static PoFile Merge(PoFile? po, Dictionary<string, string> texts, bool replace)
{
    var merged = new PoFile();
    if (po != null)
    {
        foreach (var (k, v) in po.Header) merged.Header[k] = v;
        merged.Entries.AddRange(po.Entries);
    }
    foreach (var (id, text) in texts)
    {
        // Only an entry without a context matches, since the tables carry none; the same Id under
        // a context stays as it is.
        int at = merged.Entries.FindIndex(e => e.Id == id && e.Context == null);
        // An untranslated entry is filled in either case; a translated one gives way only with the
        // flag.
        if (at >= 0 && merged.Entries[at].IsTranslated && !replace) continue;
        var entry = new PoEntry { Id = id, Strings = [text] };
        if (at >= 0)
        {
            var old = merged.Entries[at];
            // A message with a count takes the table's text for each of its forms.
            entry = old.IsPlural ? new PoEntry { Id = id, IdPlural = old.IdPlural, Strings = old.Strings.Select(_ => text).ToArray() } : entry;
            merged.Entries[at] = entry;
        }
        else merged.Entries.Add(entry);
    }
    return merged;
}

/// <summary>Reads the language tables of a C# source file: Dictionary fields named after a language, with ["key"] = "text" entries.</summary>
internal static partial class CSharpTables
{
    private static readonly Dictionary<string, string> Codes = new(StringComparer.Ordinal)
    {
        ["German"] = "de-DE", ["French"] = "fr-FR", ["Spanish"] = "es-ES", ["PortugueseBrazil"] = "pt-BR", ["Russian"] = "ru-RU", ["Japanese"] = "ja-JP",
    };

    [GeneratedRegex(@"Dictionary<string,\s*string>\s+(\w+)\s*=")]
    private static partial Regex Table();

    [GeneratedRegex(@"\[\s*(""(?:[^""\\]|\\.)*"")\s*\]\s*=\s*(""(?:[^""\\]|\\.)*"")")]
    private static partial Regex Entry();

    public static IEnumerable<(string Code, Dictionary<string, string> Texts)> Read(string source)
    {
        var tables = Table().Matches(source).ToList();
        for (int i = 0; i < tables.Count; i++)
        {
            string name = tables[i].Groups[1].Value;
            if (!Codes.TryGetValue(name, out var code)) continue;
            // A table's slice ends where the next declaration starts, even one whose name is not
            // in Codes, so entries of a skipped table don't land in the one before it.
            int from = tables[i].Index, to = i + 1 < tables.Count ? tables[i + 1].Index : source.Length;
            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (Match m in Entry().Matches(source[from..to])) texts[Literal(m.Groups[1].Value)] = Literal(m.Groups[2].Value);
            yield return (code, texts);
        }
    }

    /// <summary>
    /// Turns a quoted literal, as Entry captures it, into its value. The pattern pairs each
    /// backslash with a following character, so reading one ahead stays inside the quotes.
    /// </summary>
    private static string Literal(string quoted)
    {
        var sb = new StringBuilder();
        for (int i = 1; i < quoted.Length - 1; i++)
        {
            char c = quoted[i];
            if (c != '\\') { sb.Append(c); continue; }
            char e = quoted[++i];
            switch (e)
            {
                case 'n': sb.Append('\n'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    sb.Append((char)int.Parse(quoted.AsSpan(i + 1, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                    i += 4;
                    break;
                default: sb.Append(e); break;
            }
        }
        return sb.ToString();
    }
}
