using System.Text;
using Hitch.Platform;
using Hitch.Platform.Localisation;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;

namespace Hitch.Game.Content.Localisation;

/// <summary>
/// Shows every text of the active scene in the current language. Screens write English (the key); at the end of
/// each frame, after every component and tween has had its say, a text whose English changed is replaced by its
/// translation, and all of them again when the language changes. Patterns with holes ("Park car {0} of {1} …")
/// carry their filled-in numbers and times over. Texts that are no key (numbers, names) stay as they are.
/// Runs as an engine system so that it sees the text as it will be drawn; no allocation on frames where no
/// text changes. It is also the engine's translator of texts that carry their key (the dialogs' fixed labels), so
/// those are drawn from the same tables.
/// </summary>
public sealed class TextLocaliser : IEngineSystem, ITextTranslator, IMoneyFormatter
{
    private readonly LocalisationService service;
    private readonly List<Pattern> patterns = new();
    private readonly Dictionary<UIText, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<UIText> texts = new();
    private Scene? scanned;
    private int scannedCount = -1;
    private double scannedAt = double.NegativeInfinity;
    /// <summary>Objects come and go all the time in a mission (traffic); texts rarely do, so a changed count
    /// is looked into at most this often (real seconds).</summary>
    private const double RescanSeconds = 0.5;
    private Language? language;

    private sealed class Entry
    {
        public string Source = "";
        public string Shown = "";
    }

    private readonly record struct Pattern(string Key, string[] Parts);

    public TextLocaliser(LocalisationService service)
    {
        this.service = service;
        foreach (var key in GameTexts.Keys)
            if (key.Contains("{0}", StringComparison.Ordinal)) patterns.Add(new Pattern(key, SplitPattern(key)));
    }

    public static TextLocaliser Of(Engine engine) => engine.GetService<TextLocaliser>()
        ?? throw new InvalidOperationException("the game's text localiser is not set up");

    /// <summary><paramref name="english"/> in <paramref name="target"/>: its own text, a filled-in pattern, else unchanged.</summary>
    public static string Translate(string english, Language target, Language fallback)
    {
        if (string.IsNullOrEmpty(english)) return english;
        if (Lookup(english, target, fallback) is { } exact) return exact;
        foreach (var key in GameTexts.Keys)
        {
            if (!key.Contains("{0}", StringComparison.Ordinal)) continue;
            if (Match(english, SplitPattern(key)) is { } holes)
                return Fill(Lookup(key, target, fallback) ?? key, holes);
        }
        return english;
    }

    /// <summary>True when <paramref name="english"/> is a key, or a pattern key filled in.</summary>
    public static bool IsKey(string english)
    {
        if (Array.IndexOf(GameTexts.Keys, english) >= 0) return true;
        foreach (var key in GameTexts.Keys)
            if (key.Contains("{0}", StringComparison.Ordinal) && Match(english, SplitPattern(key)) != null) return true;
        return false;
    }

    /// <summary>The current language's text for <paramref name="english"/>.</summary>
    public string Translate(string english)
    {
        var current = service.CurrentLanguage;
        if (string.IsNullOrEmpty(english)) return english;
        // A language's name shows as that language writes it ("Deutsch", "Русский"), whatever the language in force.
        if (GameLanguages.ByName(english) is { } named) return named.NativeName;
        if (Lookup(english, current, service.DefaultLanguage) is { } exact) return exact;
        foreach (var p in patterns)
            if (Match(english, p.Parts) is { } holes)
                return Fill(Lookup(p.Key, current, service.DefaultLanguage) ?? p.Key, holes);
        return english;
    }

    private Language? moneyLanguage;
    private int moneyStamp;

    int IMoneyFormatter.FormatStamp
    {
        get
        {
            if (!ReferenceEquals(moneyLanguage, service.CurrentLanguage)) { moneyLanguage = service.CurrentLanguage; moneyStamp++; }
            return moneyStamp;
        }
    }

    string IMoneyFormatter.FormatMoney(long amount) => Money.Format(amount, service.CurrentLanguage.Code);

    /// <summary>The current language's text for a key, or null when no table has it. Looked up on every draw: no allocation.</summary>
    string? ITextTranslator.Translate(string key) => Lookup(key, service.CurrentLanguage, service.DefaultLanguage);

    private static string? Lookup(string key, Language target, Language fallback)
    {
        string? t;
        if (!target.TryGet(key, out t) && !fallback.TryGet(key, out t)) return null;
        return WithMoney(t!, target);
    }

    // Amounts written into a text ("earn 2000$", "+2000$") as the language writes money; made once per text and language.
    private static readonly Dictionary<(Language, string), string> MoneyTexts = new();
    private static readonly System.Text.RegularExpressions.Regex MoneyInText = new(@"(?<![\d.,])(\d+)\$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    private static string WithMoney(string text, Language language)
    {
        if (text.IndexOf('$') < 0) return text;
        lock (MoneyTexts)
        {
            if (MoneyTexts.TryGetValue((language, text), out var done)) return done;
            done = MoneyInText.Replace(text, m => Money.Format(long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), language.Code));
            MoneyTexts[(language, text)] = done;
            return done;
        }
    }

    void IEngineSystem.EndFrame(Engine engine)
    {
        var scene = engine.ActiveScene;
        double now0 = engine.Time.UnscaledTimeAsDouble;
        if (!ReferenceEquals(scene, scanned) || (scene.ObjectCount != scannedCount && now0 - scannedAt >= RescanSeconds))
        {
            Rescan(scene);
            scannedAt = now0;
        }
        var current = service.CurrentLanguage;
        bool relabel = !ReferenceEquals(current, language);
        language = current;
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (t.GameObject.IsDestroyed) continue;
            var e = entries[t];
            string now = t.Text;
            if (!relabel && ReferenceEquals(now, e.Shown)) continue;
            // Someone wrote new English since the text was last translated.
            if (!string.Equals(now, e.Shown, StringComparison.Ordinal)) e.Source = now;
            else if (!relabel) { e.Shown = now; continue; }
            e.Shown = Translate(e.Source);
            t.Text = e.Shown;
            e.Shown = t.Text;
        }
    }

    void IEngineSystem.SceneUnloading(Engine engine, Scene scene)
    {
        texts.Clear();
        entries.Clear();
        scanned = null;
    }

    private void Rescan(Scene scene)
    {
        scanned = scene;
        scannedCount = scene.ObjectCount;
        texts.Clear();
        foreach (var t in scene.FindAll<UIText>(includeInactive: true))
        {
            // A text with its key is drawn through the translator already: its own text stays the key.
            if (t.LocalizationKey != null) continue;
            texts.Add(t);
            if (!entries.ContainsKey(t)) entries[t] = new Entry { Source = t.Text, Shown = "\u0000" };
        }
    }

    private static string[] SplitPattern(string key)
    {
        var parts = new List<string>();
        int at = 0;
        while (true)
        {
            int open = key.IndexOf('{', at);
            if (open < 0) { parts.Add(key[at..]); break; }
            parts.Add(key[at..open]);
            at = key.IndexOf('}', open) + 1;
        }
        return parts.ToArray();
    }

    /// <summary>The holes of <paramref name="text"/> against a pattern's literal parts, or null when it does not fit.</summary>
    private static string[]? Match(string text, string[] parts)
    {
        if (!text.StartsWith(parts[0], StringComparison.Ordinal) || !text.EndsWith(parts[^1], StringComparison.Ordinal)) return null;
        if (text.Length < parts[0].Length + parts[^1].Length + parts.Length - 1) return null;
        var holes = new string[parts.Length - 1];
        int at = parts[0].Length;
        int end = text.Length - parts[^1].Length;
        for (int i = 1; i < parts.Length; i++)
        {
            int next = i == parts.Length - 1 ? end : text.IndexOf(parts[i], at + 1, StringComparison.Ordinal);
            if (next <= at || next > end || !(IsNumberLike(text, at, next) || IsName(text, at, next))) return null;
            holes[i - 1] = text[at..next];
            at = next + parts[i].Length;
        }
        return holes;
    }

    // Holes carry counts, amounts and times: "Mission accomplished" is no filled-in "Mission {0}".
    private static bool IsNumberLike(string text, int from, int to)
    {
        for (int i = from; i < to; i++)
            if (!(char.IsAsciiDigit(text[i]) || text[i] is ':' or '.' or ',' or '-')) return false;
        return true;
    }

    // Or a truck's name ("The Nightrider"), compared in place.
    private static bool IsName(string text, int from, int to)
    {
        foreach (var name in GameTexts.HoleNames)
            if (name.Length == to - from && string.CompareOrdinal(text, from, name, 0, name.Length) == 0) return true;
        return false;
    }

    private static string Fill(string pattern, string[] holes)
    {
        var sb = new StringBuilder(pattern);
        for (int i = 0; i < holes.Length; i++) sb.Replace("{" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}", holes[i]);
        return sb.ToString();
    }
}
