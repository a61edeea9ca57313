using System.Globalization;

namespace Hitch.Game.Content.Localisation;

/// <summary>Amounts of the game's cash (dollars) as each language writes money: its grouping and where the sign goes.</summary>
public static class Money
{
    private static readonly Dictionary<string, NumberFormatInfo> Formats = new(StringComparer.OrdinalIgnoreCase);

    /// <summary><paramref name="amount"/> dollars in the language <paramref name="code"/> ("en-US": "$2,500", "de-DE": "2.500 $").</summary>
    public static string Format(long amount, string code)
    {
        if (!Formats.TryGetValue(code, out var nf))
        {
            CultureInfo culture;
            try { culture = CultureInfo.GetCultureInfo(code); }
            catch (CultureNotFoundException) { culture = CultureInfo.GetCultureInfo("en-US"); }
            nf = (NumberFormatInfo)culture.NumberFormat.Clone();
            nf.CurrencySymbol = "$";
            nf.CurrencyDecimalDigits = 0;
            // The game's font has no narrow spaces: a plain no-break space keeps the figure and its sign together.
            nf.CurrencyGroupSeparator = nf.CurrencyGroupSeparator.Replace('\u202F', '\u00A0');
            Formats[code] = nf;
        }
        // Some systems' cultures put a plain space between the figure and the sign, where a sentence may break.
        return amount.ToString("C0", nf).Replace('\u202F', '\u00A0').Replace(' ', '\u00A0');
    }
}
