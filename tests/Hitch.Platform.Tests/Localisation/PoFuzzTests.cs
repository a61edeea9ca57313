/*
 * Feeds damaged text and extreme plural rules to the PO reader to show that it fails only in the
 * agreed ways. The fuzz test draws catalogue text from a seed and accepts either a clean parse or
 * a PoFormatException that starts with the source name and line. The limit tests call
 * PluralRule.Parse directly, where there is no catalogue line to name, and expect a plain
 * FormatException.
 */
using CsCheck;
using Hitch.Platform.Localisation;
using Hitch.Testing;

namespace Hitch.Platform.Tests.Localisation;

/// <summary>A damaged catalogue reads or is refused with a <see cref="PoFormatException"/> naming its line; nothing
/// else is ever thrown.</summary>
[Trait("Category", "Fuzz")]
public class PoFuzzTests
{
    /// <summary>
    /// The seed holds a header, a context, plural forms, a continued string and escapes, so that
    /// text derived from it can reach those branches of the parser.
    /// </summary>
    private const string Seed = """
        # A catalogue as the game ships them.
        msgid ""
        msgstr ""
        "Content-Type: text/plain; charset=UTF-8\n"
        "Language: ru-RU\n"
        "Plural-Forms: nplurals=3; plural=(n%10==1 && n%100!=11 ? 0 : n%10>=2 && n%10<=4 && (n%100<10 || n%100>=20) ? 1 : 2);\n"

        #: menu
        msgid "Play"
        msgstr "Играть"

        msgctxt "button"
        msgid "Park car {0} of {1} in the marked bay"
        msgstr "Поставьте машину {0} из {1} на место"

        msgid "{0} car left"
        msgid_plural "{0} cars left"
        msgstr[0] "Осталась {0} машина"
        msgstr[1] "Осталось {0} машины"
        msgstr[2] "Осталось {0} машин"

        msgid "Line one\n"
        "line two \"quoted\""
        msgstr "Строка\tодна"
        """;

    [Fact]
    public void Any_catalogue_text_reads_or_is_refused_with_its_line()
    {
        FuzzInputs.Around(Seed, "msgid \"\"\nmsgstr \"\"\n", "").Sample(text =>
        {
            try
            {
                // The result is dropped because reading without an exception is already a pass. An
                // exception of another type is not caught below, so it escapes the lambda and
                // fails the sample.
                PoFile.Parse(text, "fuzz.po");
            }
            catch (PoFormatException ex)
            {
                Assert.StartsWith("fuzz.po line ", ex.Message);
            }
        }, iter: FuzzInputs.Iterations, threads: 1);
    }
}

public class PluralRuleLimitTests
{
    /// <summary>
    /// The second number is one above the largest 64-bit signed integer and the first has 20
    /// digits. Assert.Throws wants exactly FormatException, so an OverflowException from the number
    /// parsing would fail the test.
    /// </summary>
    [Theory]
    [InlineData("nplurals=2; plural=(n != 99999999999999999999);")]
    [InlineData("nplurals=2; plural=n > 9223372036854775808;")]
    public void A_number_too_large_for_a_rule_is_refused_as_unreadable(string header) =>
        Assert.Throws<FormatException>(() => PluralRule.Parse(header));

    [Fact]
    public void Nesting_deeper_than_any_real_rule_is_refused_rather_than_running_out_of_stack()
    {
        // A stack overflow cannot be caught in .NET and would end the whole test process, so the
        // parser has to stop by depth. Brackets and "!" nest in different ways and are tried
        // separately.
        Assert.Throws<FormatException>(() => PluralRule.Parse($"nplurals=2; plural={new string('(', 100_000)}n{new string(')', 100_000)};"));
        Assert.Throws<FormatException>(() => PluralRule.Parse($"nplurals=2; plural={new string('!', 100_000)}n;"));
        // Forty levels must still be read, and with the right meaning: n != 1 gives form 0 for 1
        // and form 1 for 5.
        var nested = PluralRule.Parse($"nplurals=2; plural={new string('(', 40)}n != 1{new string(')', 40)};");
        Assert.Equal((0, 1), (nested.FormFor(1), nested.FormFor(5)));
    }
}
