/*
 * Pins down how PO text becomes a PoFile and how a plural rule turns a count into a form index.
 * One sample catalogue is parsed, inspected entry by entry, written out and parsed again to show
 * that nothing is lost. Broken catalogues must raise a PoFormatException carrying the line to look
 * at, and the plural rules are also tested directly through PluralRule.Parse and FormFor, without
 * a catalogue around them.
 */
using Hitch.Platform.Localisation;

namespace Hitch.Platform.Tests.Localisation;

public class PoFileTests
{
    private const string Catalogue = """
        # A translator's comment
        msgid ""
        msgstr ""
        "Language: fr_FR\n"
        "Plural-Forms: nplurals=2; plural=(n > 1);\n"

        #. Keep {0}: filled in with a number.
        #: somewhere.cs:12
        msgid "Max {0}"
        msgstr "Max. {0}"

        msgid ""
        "Couple the trailer, "
        "then \"tow\" it.\n"
        msgstr "Attelez la remorque,\tpuis \\ remorquez-la.\n"

        #, fuzzy
        msgid "Later"
        msgstr "Plus tard"

        msgctxt "button"
        msgid "Back"
        msgstr "Retour"

        msgid "Reward in {0} second"
        msgid_plural "Reward in {0} seconds"
        msgstr[0] "Récompense dans {0} seconde"
        msgstr[1] "Récompense dans {0} secondes"
        """;

    [Fact]
    public void A_catalogue_reads_with_its_header_continued_strings_escapes_flags_contexts_and_plurals_and_writes_back_the_same()
    {
        var po = PoFile.Parse(Catalogue, "fr.po");
        Assert.Equal("fr-FR", po.Language);
        Assert.Equal(2, po.Plural.Count);
        // The entry with the empty msgid is the header and is not counted among the five.
        Assert.Equal(5, po.Entries.Count);
        var max = po.Entries[0];
        Assert.Equal(("Max {0}", "Max. {0}"), (max.Id, max.Strings[0]));
        // The "#." line becomes a note; the "#:" reference beside it does not.
        Assert.Equal(["Keep {0}: filled in with a number."], max.Notes);
        Assert.Equal(9, max.Line);
        Assert.Equal("Couple the trailer, then \"tow\" it.\n", po.Entries[1].Id);
        Assert.Equal("Attelez la remorque,\tpuis \\ remorquez-la.\n", po.Entries[1].Strings[0]);
        // "Later" does have a text, but its fuzzy flag makes it count as untranslated.
        Assert.False(po.Entries[2].IsTranslated);
        Assert.Equal("button", po.Entries[3].Context);
        Assert.True(po.Entries[4].IsPlural);
        Assert.Equal(2, po.Entries[4].Strings.Count);

        var again = PoFile.Parse(po.Write(), "written");
        Assert.Equal(po.Header, again.Header);
        // The lists are joined into strings because lists inside a tuple would be compared by
        // reference and never match. Line is left out, as writing may move an entry.
        Assert.Equal(po.Entries.Select(e => (e.Context, e.Id, e.IdPlural, string.Join("|", e.Strings), e.Fuzzy, string.Join("|", e.Notes))),
            again.Entries.Select(e => (e.Context, e.Id, e.IdPlural, string.Join("|", e.Strings), e.Fuzzy, string.Join("|", e.Notes))));
    }

    [Theory]
    [InlineData("msgid \"a\"\nmsgstr \"b\nmsgid \"c\"\nmsgstr \"d\"", 2, "double quotes")]
    [InlineData("msgid \"a\"\n\nmsgid \"c\"\nmsgstr \"d\"", 1, "no msgstr")]
    [InlineData("msgid \"a\"\nmsgstr \"b\"\n\nmsgid \"a\"\nmsgstr \"c\"", 4, "twice")]
    [InlineData("msgid \"a\"\nmsgstr \"b\"\nmsgstring \"c\"", 3, "unknown keyword")]
    [InlineData("msgid \"a\"\nmsgstr \"b\\q\"", 2, "unknown escape")]
    [InlineData("msgid \"a\"\nmsgid_plural \"as\"\nmsgstr[0] \"b\"\nmsgstr[2] \"c\"", 1, "in order")]
    [InlineData("msgid \"\"\nmsgstr \"Plural-Forms: nplurals=3; plural=n%10==1 ? 0 : 1;\\n\"\n\nmsgid \"a\"\nmsgid_plural \"as\"\nmsgstr[0] \"b\"\nmsgstr[1] \"c\"", 4, "has 2 plural forms; the language has 3")]
    [InlineData("msgid \"\"\nmsgstr \"Plural-Forms: nplurals=2; plural=(n != ;\\n\"", 1, "plural rule")]
    [InlineData("\"loose\"", 1, "continues no msgid")]
    public void A_broken_catalogue_is_refused_with_its_line(string text, int line, string what)
    {
        var error = Assert.Throws<PoFormatException>(() => PoFile.Parse(text, "x.po"));
        Assert.Equal(line, error.Line);
        Assert.StartsWith($"x.po line {line}: ", error.Message);
        Assert.Contains(what, error.Message);
    }

    /// <summary>
    /// The cases read "count:form". In the four-form rule, 5 gives 5 * 2 / 4 = 2 by integer
    /// division and so form 1, while 6 gives 3 and goes on to n % 0, which must count as 0 and not
    /// throw, leading to form 3.
    /// </summary>
    [Theory]
    // English, French (0 and 1 alike), Russian's three forms, Japanese's one, and a rule with every operator.
    [InlineData("nplurals=2; plural=(n != 1);", "0:1 1:0 2:1 11:1")]
    [InlineData("nplurals=2; plural=(n > 1);", "0:0 1:0 2:1 100:1")]
    [InlineData("nplurals=3; plural=(n%10==1 && n%100!=11 ? 0 : n%10>=2 && n%10<=4 && (n%100<10 || n%100>=20) ? 1 : 2);", "1:0 2:1 4:1 5:2 11:2 12:2 14:2 21:0 22:1 25:2 101:0 111:2 112:2")]
    [InlineData("nplurals=1; plural=0;", "0:0 1:0 7:0")]
    [InlineData("nplurals=4; plural=!(n - 1) ? 0 : n * 2 / 4 <= 2 ? 1 : n % 0 == 0 ? 3 : 2;", "1:0 2:1 5:1 6:3 0:1")]
    // A rule that answers out of range takes the last form.
    [InlineData("nplurals=2; plural=n;", "0:0 1:1 5:1")]
    public void Plural_rules_pick_the_form_for_each_count(string header, string cases)
    {
        var rule = PluralRule.Parse(header);
        foreach (var c in cases.Split(' '))
        {
            var (n, form) = (long.Parse(c.Split(':')[0]), int.Parse(c.Split(':')[1]));
            // The message names the rule and the count, since one theory row runs through many
            // counts.
            Assert.True(form == rule.FormFor(n), $"{header}: n = {n} takes form {rule.FormFor(n)}, not {form}");
        }
    }
}
