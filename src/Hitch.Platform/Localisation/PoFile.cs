/*
 * Turns gettext catalogue text into messages and back, and turns a Plural-Forms header into a
 * function from a count to a form number. Parse walks the text line by line, gathering one entry
 * in local variables until Finish checks it and files it as header fields or as a message. The
 * plural forms are checked last, once the header is known. The rule's expression is read by
 * recursive descent, where each level returns a delegate over n, so the text is read once and
 * FormFor just runs the result. Problems in the text surface from Parse as PoFormatException,
 * which LocalisationService.LoadPo catches and logs.
 */
using System.Globalization;
using System.Text;

namespace Hitch.Platform.Localisation;

/// <summary>A gettext catalogue that cannot be read: the message says where.</summary>
public sealed class PoFormatException(string source, int line, string message)
    : FormatException($"{source} line {line}: {message}")
{
    public string Catalogue { get; } = source;
    /// <summary>
    /// Counted from 1. A problem with a whole entry gives the line the entry starts on, and a bad
    /// plural rule gives 1, because the position of header fields is not kept.
    /// </summary>
    public int Line { get; } = line;
}

/// <summary>
/// One message of a gettext catalogue: its id (the English text), an optional plural id, and its translations
/// (one, or one per plural form). A fuzzy or empty translation counts as none.
/// </summary>
public sealed class PoEntry
{
    /// <summary>
    /// Null without a msgctxt. Together with Id it identifies a message: the same id may occur once
    /// per context.
    /// </summary>
    public string? Context { get; init; }
    public required string Id { get; init; }
    public string? IdPlural { get; init; }
    /// <summary>
    /// In order of msgstr index, so position i holds plural form i; a message without a plural id
    /// has exactly one after Parse.
    /// </summary>
    public required IReadOnlyList<string> Strings { get; init; }
    /// <summary>Comments for translators ("#." lines), written by the tool that makes the template.</summary>
    public IReadOnlyList<string> Notes { get; init; } = [];
    public bool Fuzzy { get; init; }
    /// <summary>The line the entry starts on.</summary>
    public int Line { get; init; }

    public bool IsPlural => IdPlural != null;
    /// <summary>
    /// One empty form is enough to make the whole message untranslated: "Datei" with an empty
    /// second form gives false. The count is tested because All is true for an empty list.
    /// </summary>
    public bool IsTranslated => !Fuzzy && Strings.Count > 0 && Strings.All(s => s.Length > 0);
}

/// <summary>
/// A gettext catalogue (.po, or a .pot template): a header and messages. Reads the common subset of the format:
/// "#" comments, msgctxt, msgid, msgid_plural, msgstr and msgstr[n], strings continued over several lines, the C
/// escapes, and the header's Plural-Forms rule. Writes the same subset.
/// </summary>
public sealed class PoFile
{
    /// <summary>
    /// Filled from the message with an empty id and no context, which is therefore absent from
    /// Entries. A field given again replaces the earlier value, whatever the case of its name.
    /// </summary>
    public Dictionary<string, string> Header { get; } = new(StringComparer.OrdinalIgnoreCase);
    public List<PoEntry> Entries { get; } = new();

    /// <summary>The header's "Language" ("de-DE" or "de_DE", written back with a hyphen), or null.</summary>
    public string? Language => Header.TryGetValue("Language", out var l) && l.Length > 0 ? l.Replace('_', '-') : null;

    /// <summary>The number of plural forms and the rule that picks one for a count (English's when the header has none).</summary>
    public PluralRule Plural => Header.TryGetValue("Plural-Forms", out var p) ? PluralRule.Parse(p) : PluralRule.English;

    public static PoFile Parse(string text, string source = "catalogue")
    {
        var file = new PoFile();
        // Line numbers in errors come from this split, so both kinds of line ending must count as
        // one break.
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        // The entry being read: its keyword parts in order, each with the text read so far.
        string? context = null, id = null, plural = null;
        // Keyed by msgstr index, with -1 for a plain msgstr. Sorting puts the forms in order even
        // when the text lists msgstr[1] before msgstr[0].
        var strings = new SortedDictionary<int, string>();
        // Notes and the fuzzy flag are collected before the msgid they belong to, so they have to
        // outlive the comment lines and are cleared by Finish.
        var notes = new List<string>();
        bool fuzzy = false;
        int start = 0;
        // The keyword a continuation string adds to, with lastIndex saying which msgstr. Null
        // means that no entry is open, and a bare string is then an error.
        string? last = null;
        int lastIndex = -1;

        // Closes the entry being read, if there is one, and resets the state for the next. It runs
        // at a blank line, at a comment after translations, at a msgctxt or msgid that follows an
        // open entry, and at the end of the text.
        void Finish(int line)
        {
            if (id == null)
            {
                // Without an id there is nothing to file. Comments followed by a blank line are
                // dropped here, so they don't attach to the message after it.
                if (context != null || strings.Count > 0) throw new PoFormatException(source, line, "an entry needs a msgid");
                notes.Clear();
                fuzzy = false;
                return;
            }
            if (strings.Count == 0) throw new PoFormatException(source, start, $"msgid \"{Short(id)}\" has no msgstr");
            if (plural == null && (strings.Count != 1 || !strings.ContainsKey(-1)))
                throw new PoFormatException(source, start, $"msgid \"{Short(id)}\" has plural translations but no msgid_plural");
            // The sorted keys must equal their positions. Indexes 0 and 2 fail because 2 stands at
            // position 1; a plain msgstr fails because a message with a plural id needs numbered
            // ones.
            if (plural != null && (strings.ContainsKey(-1) || strings.Keys.Select((k, i) => k != i).Any(b => b)))
                throw new PoFormatException(source, start, $"msgid \"{Short(id)}\" needs msgstr[0], msgstr[1], ... in order");
            if (id.Length == 0 && context == null)
            {
                foreach (var h in strings.Values.First().Split('\n', StringSplitOptions.RemoveEmptyEntries))
                {
                    // Split at the first colon, so later ones stay in the value: a plural rule
                    // such as "n==1 ? 0 : 1" keeps its own. Lines with no name before a colon are
                    // skipped.
                    int colon = h.IndexOf(':');
                    if (colon > 0) file.Header[h[..colon].Trim()] = h[(colon + 1)..].Trim();
                }
            }
            else
            {
                if (file.Entries.Any(e => e.Id == id && e.Context == context))
                    throw new PoFormatException(source, start, $"msgid \"{Short(id)}\" appears twice");
                file.Entries.Add(new PoEntry
                {
                    Context = context, Id = id, IdPlural = plural, Strings = strings.Values.ToArray(), Notes = notes.ToArray(), Fuzzy = fuzzy, Line = start,
                });
            }
            context = id = plural = null;
            strings.Clear();
            notes.Clear();
            fuzzy = false;
            last = null;
        }

        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            string line = lines[i].Trim();
            if (line.Length == 0) { Finish(lineNo); continue; }
            if (line[0] == '#')
            {
                // A comment after an entry's strings begins the next entry.
                if (id != null && strings.Count > 0) Finish(lineNo);
                // The flag may stand among others, as in "#, c-format, fuzzy". It applies to the
                // entry that is open or comes next.
                if (line.StartsWith("#,", StringComparison.Ordinal) && line[2..].Split(',').Any(f => f.Trim() == "fuzzy")) fuzzy = true;
                else if (line.StartsWith("#.", StringComparison.Ordinal)) notes.Add(line[2..].Trim());
                continue;
            }
            if (line[0] == '"')
            {
                // Finish clears the keyword, so a string after a blank line is reported instead of
                // being joined to the message before.
                if (last == null) throw new PoFormatException(source, lineNo, "a string continues no msgid or msgstr");
                string more = Unquote(line, source, lineNo);
                switch (last)
                {
                    case "msgctxt": context += more; break;
                    case "msgid": id += more; break;
                    case "msgid_plural": plural += more; break;
                    // Both forms of msgstr land here; the index was added to the dictionary when
                    // the keyword was read, so the lookup finds it.
                    default: strings[lastIndex] += more; break;
                }
                continue;
            }
            int space = line.IndexOf(' ');
            if (space < 0) throw new PoFormatException(source, lineNo, $"expected a keyword and a string, not \"{Short(line)}\"");
            string keyword = line[..space];
            string value = Unquote(line[(space + 1)..].Trim(), source, lineNo);
            int index = -1;
            if (keyword.StartsWith("msgstr[", StringComparison.Ordinal) && keyword.EndsWith(']'))
            {
                // The 7 skips "msgstr[" and the 8 also leaves out the "]": "msgstr[12]" has 10
                // characters, which leaves the 2 of "12". Signs are refused, so no text can yield
                // the -1 kept for a plain msgstr, and empty brackets fail too.
                if (!int.TryParse(keyword.AsSpan(7, keyword.Length - 8), NumberStyles.None, CultureInfo.InvariantCulture, out index))
                    throw new PoFormatException(source, lineNo, $"bad plural index in {keyword}");
                // One name for all indexes lets the switch below match it; the number lives on in
                // index.
                keyword = "msgstr[]";
            }
            switch (keyword)
            {
                case "msgctxt":
                    // A new msgctxt or msgid ends an open entry even with no blank line between.
                    // If that entry has no msgstr yet, Finish throws.
                    if (id != null) Finish(lineNo);
                    start = lineNo;
                    context = value;
                    break;
                case "msgid":
                    if (id != null) Finish(lineNo);
                    // With a context the entry already began at its msgctxt line.
                    if (context == null) start = lineNo;
                    id = value;
                    break;
                case "msgid_plural":
                    if (id == null || plural != null || strings.Count > 0) throw new PoFormatException(source, lineNo, "msgid_plural belongs right after a msgid");
                    plural = value;
                    break;
                case "msgstr":
                case "msgstr[]":
                    if (id == null) throw new PoFormatException(source, lineNo, "msgstr without a msgid");
                    if (!strings.TryAdd(index, value)) throw new PoFormatException(source, lineNo, $"{(index < 0 ? "msgstr" : $"msgstr[{index}]")} given twice");
                    lastIndex = index;
                    break;
                default:
                    throw new PoFormatException(source, lineNo, $"unknown keyword \"{keyword}\"");
            }
            last = keyword;
        }
        // The last message may end without a blank line after it.
        Finish(lines.Length);
        if (file.Header.ContainsKey("Plural-Forms"))
        {
            // Parsing the rule now turns its plain FormatException into the type callers of this
            // method catch, and means a bad rule fails at load and not at the first use of Plural.
            try { _ = file.Plural; }
            catch (FormatException ex) { throw new PoFormatException(source, 1, ex.Message); }
        }
        // Compared after the whole text is read, since the rule comes from the header; without
        // one, English's 2 forms apply. Two empty strings pass for any language, as an
        // untranslated template entry has them: with nplurals=3, two empty forms are accepted and
        // two filled ones are not.
        int forms = file.Plural.Count;
        foreach (var e in file.Entries)
            if (e.IsPlural && e.Strings.Count != forms && !(e.Strings.Count == 2 && e.Strings.All(s => s.Length == 0)))
                throw new PoFormatException(source, e.Line, $"msgid \"{Short(e.Id)}\" has {e.Strings.Count} plural forms; the language has {forms}");
        return file;
    }

    /// <summary>The catalogue as text, header first, entries in their order.</summary>
    public string Write()
    {
        var sb = new StringBuilder();
        sb.Append("msgid \"\"\nmsgstr \"\"\n");
        // Every field ends in an escaped line break, which is what Parse splits the header on.
        foreach (var (k, v) in Header) sb.Append('"').Append(Escape($"{k}: {v}\n")).Append("\"\n");
        foreach (var e in Entries)
        {
            sb.Append('\n');
            // Notes and the fuzzy flag must come before the keywords and after the blank line, or
            // Parse would tie them to another entry. Notes are written unescaped, so each has to
            // be a single line.
            foreach (var n in e.Notes) sb.Append("#. ").Append(n).Append('\n');
            if (e.Fuzzy) sb.Append("#, fuzzy\n");
            if (e.Context != null) sb.Append("msgctxt \"").Append(Escape(e.Context)).Append("\"\n");
            sb.Append("msgid \"").Append(Escape(e.Id)).Append("\"\n");
            if (e.IdPlural != null)
            {
                sb.Append("msgid_plural \"").Append(Escape(e.IdPlural)).Append("\"\n");
                for (int i = 0; i < e.Strings.Count; i++)
                    sb.Append("msgstr[").Append(i.ToString(CultureInfo.InvariantCulture)).Append("] \"").Append(Escape(e.Strings[i])).Append("\"\n");
            }
            else sb.Append("msgstr \"").Append(Escape(e.Strings.Count > 0 ? e.Strings[0] : "")).Append("\"\n");
        }
        return sb.ToString();
    }

    private static string Short(string s) => s.Length <= 40 ? s : s[..40] + "…";

    private static string Unquote(string quoted, string source, int line)
    {
        // The length test rejects a lone quote, which would otherwise count as both the opening
        // and the closing one.
        if (quoted.Length < 2 || quoted[0] != '"' || quoted[^1] != '"') throw new PoFormatException(source, line, "expected a string in double quotes");
        var sb = new StringBuilder(quoted.Length);
        for (int i = 1; i < quoted.Length - 1; i++)
        {
            char c = quoted[i];
            if (c == '"') throw new PoFormatException(source, line, "a double quote inside a string must be written \\\"");
            if (c != '\\') { sb.Append(c); continue; }
            // The escaped character must lie before the closing quote. In "a\" the backslash is
            // followed by that quote, so the string has nothing left to escape.
            if (++i >= quoted.Length - 1) throw new PoFormatException(source, line, "a string ends in a lone backslash");
            sb.Append(quoted[i] switch
            {
                'n' => '\n',
                't' => '\t',
                'r' => '\r',
                '"' => '"',
                '\\' => '\\',
                _ => throw new PoFormatException(source, line, $"unknown escape \\{quoted[i]}"),
            });
        }
        return sb.ToString();
    }

    /// <summary>
    /// Backslashes go first. Done later, they would double the ones added for the other escapes,
    /// and a line break would read back as a backslash and an n.
    /// </summary>
    private static string Escape(string s) => s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal)
        .Replace("\n", "\\n", StringComparison.Ordinal).Replace("\t", "\\t", StringComparison.Ordinal).Replace("\r", "\\r", StringComparison.Ordinal);
}

/// <summary>
/// A language's plural rule from a Plural-Forms header ("nplurals=3; plural=(n%10==1 &amp;&amp; n%100!=11 ? 0 : ...);"):
/// the C expression of the gettext format over the count n (integers, arithmetic, comparisons, !, &amp;&amp;, ||, ?:).
/// </summary>
public sealed class PluralRule
{
    /// <summary>
    /// Built once by the parser as nested delegates; it can return any long, so callers go through
    /// FormFor for a valid index.
    /// </summary>
    private readonly Func<long, long> rule;

    private PluralRule(int count, Func<long, long> rule, string text)
    {
        Count = count;
        this.rule = rule;
        Text = text;
    }

    /// <summary>
    /// Gives form 0 for 1 and form 1 for every other count, 0 included.
    /// </summary>
    public static readonly PluralRule English = Parse("nplurals=2; plural=(n != 1);");

    public int Count { get; }
    public string Text { get; }

    /// <summary>The form for <paramref name="n"/>: 0 to <see cref="Count"/> - 1 (a rule that says otherwise gets the last).</summary>
    public int FormFor(long n)
    {
        // The range is tested on the long before the cast. With 2 forms, a result of 5 or of -1
        // becomes form 1.
        long f = rule(n);
        return f < 0 || f >= Count ? Count - 1 : (int)f;
    }

    public static PluralRule Parse(string header)
    {
        int count = -1;
        string? expression = null;
        foreach (var part in header.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // The first "=" ends the name, so comparisons stay in the expression: "plural=(n !=
            // 1)" gives "(n != 1)". Unknown names are ignored, and an unreadable nplurals leaves
            // the count at -1, which is refused below.
            int eq = part.IndexOf('=');
            if (eq < 0) continue;
            string key = part[..eq].Trim(), value = part[(eq + 1)..].Trim();
            if (key == "nplurals" && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int c)) count = c;
            else if (key == "plural") expression = value;
        }
        if (count < 1 || expression == null) throw new FormatException($"Plural-Forms needs nplurals and plural, not \"{header}\"");
        var parser = new Parser(expression);
        var rule = parser.Ternary();
        // Ternary stops at the first character it can't use, so without this call "n 1" would pass
        // as "n".
        parser.End();
        return new PluralRule(count, rule, header);
    }

    /// <summary>Recursive descent over the C operators gettext allows, lowest precedence first.</summary>
    private sealed class Parser(string text)
    {
        /// <summary>
        /// Index of the next unread character, shared by all the methods below; it moves forward as
        /// tokens are taken and there is no backing up.
        /// </summary>
        private int at;

        public void End()
        {
            Skip();
            if (at < text.Length) throw Error();
        }

        public Func<long, long> Ternary()
        {
            if (++depth > MaxDepth) throw Error();
            try { return Choice(); }
            finally { depth--; }
        }

        /// <summary>
        /// Both branches are read by Ternary, so chains group to the right: "n==1 ? 0 : n&lt;5 ? 1
        /// : 2" gives 1 for n = 3. When the rule runs, just the chosen branch is evaluated.
        /// </summary>
        private Func<long, long> Choice()
        {
            var cond = Or();
            if (!Take("?")) return cond;
            var yes = Ternary();
            if (!Take(":")) throw Error();
            var no = Ternary();
            return n => cond(n) != 0 ? yes(n) : no(n);
        }

        private Func<long, long> Or()
        {
            var left = And();
            // The copy in l is needed here and in the loops below: a lambda captures the variable,
            // not its value, so one that used left would end up calling itself once left is
            // reassigned.
            while (Take("||")) { var l = left; var r = And(); left = n => l(n) != 0 || r(n) != 0 ? 1 : 0; }
            return left;
        }

        private Func<long, long> And()
        {
            var left = Equality();
            while (Take("&&")) { var l = left; var r = Equality(); left = n => l(n) != 0 && r(n) != 0 ? 1 : 0; }
            return left;
        }

        private Func<long, long> Equality()
        {
            var left = Relation();
            while (true)
            {
                var l = left;
                if (Take("==")) { var r = Relation(); left = n => l(n) == r(n) ? 1 : 0; }
                else if (Take("!=")) { var r = Relation(); left = n => l(n) != r(n) ? 1 : 0; }
                else return left;
            }
        }

        /// <summary>
        /// Comparisons yield 1 or 0 and group to the left as in C, so "1&lt;n&lt;5" is not a range
        /// test: for n = 9 it compares 1 with 5 and gives 1.
        /// </summary>
        private Func<long, long> Relation()
        {
            var left = Sum();
            while (true)
            {
                var l = left;
                if (Take("<=")) { var r = Sum(); left = n => l(n) <= r(n) ? 1 : 0; }
                else if (Take(">=")) { var r = Sum(); left = n => l(n) >= r(n) ? 1 : 0; }
                else if (Take("<")) { var r = Sum(); left = n => l(n) < r(n) ? 1 : 0; }
                else if (Take(">")) { var r = Sum(); left = n => l(n) > r(n) ? 1 : 0; }
                else return left;
            }
        }

        private Func<long, long> Sum()
        {
            // Grouping to the left matters for minus: "10-n-1" for n = 2 is 7, not 9.
            var left = Product();
            while (true)
            {
                var l = left;
                if (Take("+")) { var r = Product(); left = n => l(n) + r(n); }
                else if (Take("-")) { var r = Product(); left = n => l(n) - r(n); }
                else return left;
            }
        }

        private Func<long, long> Product()
        {
            var left = Unary();
            while (true)
            {
                // A remainder by -1 is 0 for every number, so it is answered without dividing,
                // which would throw for the least long just as the quotient does.
                var l = left;
                // A division by zero in a rule picks form 0 rather than stopping the game.
                if (Take("*")) { var r = Unary(); left = n => l(n) * r(n); }
                // By -1 is spelt out: the one quotient of two longs that does not fit (the least long by -1) throws.
                else if (Take("/")) { var r = Unary(); left = n => r(n) switch { 0 => 0, -1 => unchecked(-l(n)), var d => l(n) / d }; }
                else if (Take("%")) { var r = Unary(); left = n => r(n) is 0 or -1 ? 0 : l(n) % r(n); }
                else return left;
            }
        }

        /// <summary>Deepest nesting of brackets, ! and ?: read: a real rule needs a handful, and a deeper one would
        /// run the reader out of stack, which no catch can stop.</summary>
        private const int MaxDepth = 256;
        /// <summary>
        /// Levels open at the moment, raised by Ternary and Unary and lowered as they return, so a
        /// long flat rule doesn't add up. A bracket costs two levels, one in each: 127 nested
        /// brackets are read and 128 are refused.
        /// </summary>
        private int depth;

        private Func<long, long> Unary()
        {
            // Counted here as well because a run of "!" recurses through this method without
            // passing Ternary.
            if (++depth > MaxDepth) throw Error();
            try { return Operand(); }
            finally { depth--; }
        }

        private Func<long, long> Operand()
        {
            // Applies to the next operand alone, so "!n%10" means (!n)%10.
            if (Take("!")) { var v = Unary(); return n => v(n) == 0 ? 1 : 0; }
            if (Take("("))
            {
                var inner = Ternary();
                if (!Take(")")) throw Error();
                return inner;
            }
            Skip();
            if (at < text.Length && text[at] == 'n') { at++; return static n => n; }
            int from = at;
            while (at < text.Length && char.IsAsciiDigit(text[at])) at++;
            // No digit means no operand. A minus sign ends up here too, as negative numbers are
            // not read.
            if (from == at) throw Error();
            if (!long.TryParse(text.AsSpan(from, at - from), NumberStyles.None, CultureInfo.InvariantCulture, out long value)) throw Error();
            return _ => value;
        }

        private bool Take(string token)
        {
            Skip();
            // Nothing but leading white space is consumed on a mismatch, so callers can try one
            // operator after another. At the end of the text the comparison fails, so no length
            // check is needed.
            if (string.CompareOrdinal(text, at, token, 0, token.Length) != 0) return false;
            // "<" must not take the first half of "<=", nor "!" that of "!=", nor "|" or "&" alone.
            if (token.Length == 1 && at + 1 < text.Length && text[at + 1] == '=' && token is "<" or ">" or "!" or "=") return false;
            at += token.Length;
            return true;
        }

        private void Skip()
        {
            while (at < text.Length && char.IsWhiteSpace(text[at])) at++;
        }

        private FormatException Error() => new($"cannot read the plural rule \"{text}\" at character {at + 1}");
    }
}
