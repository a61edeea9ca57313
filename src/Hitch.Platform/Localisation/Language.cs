namespace Hitch.Platform.Localisation;

/// <summary>One display language: a code ("en-US"), the name the language controls pass
/// ("English (United States)"), whether it may be chosen, and its texts by key.</summary>
public sealed class Language
{
    private readonly Dictionary<string, string> texts;

    public Language(string code, string name, bool enabled = true, IEnumerable<KeyValuePair<string, string>>? texts = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(code);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Code = code.Trim();
        Name = name.Trim();
        Enabled = enabled;
        this.texts = new Dictionary<string, string>(StringComparer.Ordinal);
        if (texts != null)
            foreach (var (k, v) in texts) this.texts[k] = v;
    }

    public string Code { get; }
    public string Name { get; }
    /// <summary>A disabled language is never chosen or matched; its texts still exist.</summary>
    public bool Enabled { get; set; }
    public IReadOnlyDictionary<string, string> Texts => texts;

    public void Set(string key, string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        texts[key] = text ?? "";
    }

    public bool TryGet(string key, out string text) => texts.TryGetValue(key, out text!);

    private readonly Dictionary<string, string[]> plurals = new(StringComparer.Ordinal);

    /// <summary>How this language picks a plural form for a count.</summary>
    public PluralRule Plural { get; set; } = PluralRule.English;

    /// <summary>The forms of a message with a count, keyed by its singular English text.</summary>
    public IReadOnlyDictionary<string, string[]> Plurals => plurals;

    public void SetPlural(string key, IReadOnlyList<string> forms)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(forms);
        plurals[key] = forms.ToArray();
    }

    /// <summary>The form of <paramref name="key"/> for the count <paramref name="n"/>, by this language's rule.</summary>
    public bool TryGetPlural(string key, long n, out string text)
    {
        if (plurals.TryGetValue(key, out var forms) && forms.Length > 0)
        {
            text = forms[Math.Min(Plural.FormFor(n), forms.Length - 1)];
            return true;
        }
        text = null!;
        return false;
    }

    /// <summary>"fr" of "fr-FR" or "fr_FR".</summary>
    public static string BaseOfCode(string code)
    {
        int cut = code.IndexOfAny(['-', '_']);
        return (cut < 0 ? code : code[..cut]).Trim();
    }

    /// <summary>"English" of "English (United States)".</summary>
    public static string BaseOfName(string name)
    {
        int cut = name.IndexOf('(');
        return (cut < 0 ? name : name[..cut]).Trim();
    }

    public override string ToString() => $"{Name} [{Code}]";
}
