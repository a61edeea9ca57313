using System.Text;
using CsCheck;

namespace Hitch.Testing;

/// <summary>
/// Inputs for fuzzing a reader of text documents: valid documents broken by a few edits (characters swapped for
/// the ones parsers trip on, tokens put in, runs cut out or repeated, deep nesting), and text from nowhere. A run
/// takes <see cref="Iterations"/> inputs: a few thousand in the test suite, a million or more with
/// <c>HITCH_FUZZ_ITER</c> set (say 1000000).
/// </summary>
public static class FuzzInputs
{
    public static long Iterations =>
        long.TryParse(Environment.GetEnvironmentVariable("HITCH_FUZZ_ITER"), out long n) && n > 0 ? n : 3000;

    private static readonly string[] Tokens =
    [
        "{", "}", "[", "]", ",", ":", "\"", "\\", "\\u", "\\uD800", "\\u0000", "null", "true", "false", "-0", "1e999",
        "-1e999", "1e-999", "NaN", "Infinity", "9223372036854775808", "0.0000000000000000000001", "//", "/*", "*/",
        "\u0000", "\uFFFF", "\uFEFF", "\u2028", "\r\n", "\t", "msgid", "msgstr", "msgctxt", "msgid_plural", "msgstr[0]",
        "#", "#,", "\"\"", "\\n", "\\\"", "%s", "{0}", "\uD83D\uDE9A",
    ];

    /// <summary>Seeds broken by one to a dozen edits, or now and then a string of any characters.</summary>
    public static Gen<string> Around(params string[] seeds) =>
        Gen.Frequency(
            (9, Gen.Select(Gen.Int[0, seeds.Length - 1], Gen.UInt.Array[1, 36], (s, ops) => Mutate(seeds[s], ops))),
            (1, Gen.String));

    /// <summary>The text as a file's bytes: characters from U+0080 to U+00FF as single raw bytes, which is rarely valid
    /// UTF-8, and the rest as UTF-8 (a lone surrogate half as the replacement character).</summary>
    public static byte[] FileBytes(string text)
    {
        var bytes = new List<byte>(text.Length + 16);
        Span<byte> one = stackalloc byte[4];
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c is >= '\u0080' and <= '\u00FF') { bytes.Add((byte)c); continue; }
            int n = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
                ? Encoding.UTF8.GetBytes(text.AsSpan(i++, 2), one)
                : Encoding.UTF8.GetBytes(char.IsSurrogate(c) ? "\uFFFD" : c.ToString(), one);
            for (int k = 0; k < n; k++) bytes.Add(one[k]);
        }
        return bytes.ToArray();
    }

    /// <summary>Applies the edits that <paramref name="ops"/> encode, three numbers an edit.</summary>
    public static string Mutate(string seed, uint[] ops)
    {
        var text = new StringBuilder(seed);
        for (int i = 0; i + 2 < ops.Length; i += 3)
        {
            int at = text.Length == 0 ? 0 : (int)(ops[i + 1] % (uint)(text.Length + 1));
            uint arg = ops[i + 2];
            switch (ops[i] % 7)
            {
                case 0: // a character swapped for a token's
                    if (at < text.Length) text[at] = Tokens[arg % (uint)Tokens.Length][0];
                    break;
                case 1:
                    text.Insert(at, Tokens[arg % (uint)Tokens.Length]);
                    break;
                case 2: // a run cut out
                    text.Remove(at, (int)Math.Min(arg % 16, (uint)(text.Length - at)));
                    break;
                case 3: // a run repeated
                    int len = (int)Math.Min(arg % 24, (uint)(text.Length - at));
                    text.Insert(at, text.ToString(at, len));
                    break;
                case 4: // any character, surrogate halves included
                    text.Insert(at, (char)(arg & 0xFFFF));
                    break;
                case 5: // nesting deeper than any reader should follow
                    int depth = (int)(arg % 400);
                    text.Insert(at, new string(arg % 2 == 0 ? '[' : '{', depth));
                    break;
                default: // cut short
                    text.Length = at;
                    break;
            }
        }
        return text.ToString();
    }
}
