using Hitch.Platform.Scenes;
using Hitch.Platform.Tweening;

namespace Hitch.Platform.UI;

/// <summary>Something drawn on a canvas: an image or a text. Fills its object's rectangle.</summary>
public abstract class UIGraphic : Component, IColorTarget
{
    /// <summary>Straight-alpha colour; multiplied by a button's tint and the opacity groups above.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Catches fingers (and so blocks what lies beneath). Turn off for decoration.</summary>
    public bool RaycastTarget { get; set; } = true;

    // The button whose tint applies to this graphic.
    internal UIButton? tintSource;
}

public enum FillMethod
{
    /// <summary>The whole image.</summary>
    None,
    /// <summary>A horizontal bar growing from the fill origin (left by default).</summary>
    Horizontal,
    /// <summary>A vertical bar growing from the fill origin (bottom by default).</summary>
    Vertical,
    /// <summary>A pie sweeping round the centre from the fill origin (top by default), clockwise unless set otherwise.</summary>
    Radial360,
}

public enum FillOrigin
{
    /// <summary>Left for horizontal fills, bottom for vertical ones, top for radial ones.</summary>
    Default,
    Left,
    Right,
    Top,
    Bottom,
}

/// <summary>
/// An image: a sprite by name, or a plain rectangle of its colour when it has none, optionally with rounded
/// corners (panels) and a partial fill (bars, dials).
/// </summary>
public sealed class UIImage : UIGraphic
{
    /// <summary>
    /// The sprite's name: a texture the renderer loads or generates under that name; none draws a flat rectangle.
    /// </summary>
    public string? Sprite { get; set; }

    public FillMethod FillMethod { get; set; }
    public FillOrigin FillOrigin { get; set; }
    /// <summary>How much is shown, 0..1; values outside draw as empty or full.</summary>
    public float FillAmount { get; set; } = 1f;
    /// <summary>Direction of a radial fill.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Draw the sprite at its own aspect ratio, fitted and centred inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius in canvas units for flat panels (0 = square corners).</summary>
    public float CornerRadius { get; set; }
}

/// <summary>Where a text sits in its rectangle.</summary>
public enum TextAlignment
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>A text in its object's rectangle.</summary>
public sealed class UIText : UIGraphic
{
    private string text = "";

    /// <summary>
    /// The text as written, in English: it is drawn in the current language (its translation when the translator
    /// knows it as a message, else as it stands). Writing a different text forgets a key set with it. Null becomes empty.
    /// </summary>
    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (string.Equals(value, text, StringComparison.Ordinal)) return;
            text = value;
            LocalizationKey = null;
            holes = null;
            count = null;
        }
    }

    private string[]? holes;
    private long? count;
    // The last translation drawn and what it became with the holes filled in: no allocation while neither changes.
    private string? lastPattern, lastShown;

    /// <summary>
    /// Shows the message <paramref name="key"/> (an English text with holes {0}, {1}, ...) with the holes filled in
    /// at draw time, in the current language. <see cref="Text"/> becomes the English.
    /// </summary>
    public void SetMessage(string key, params string[] values)
    {
        ArgumentNullException.ThrowIfNull(key);
        text = Fill(key, values);
        LocalizationKey = key;
        holes = values;
        count = null;
        lastPattern = null;
    }

    /// <summary>
    /// Shows a message with a count: the form of <paramref name="one"/> that the current language uses for
    /// <paramref name="n"/> (English: <paramref name="one"/> for 1, <paramref name="many"/> otherwise), its hole {0}
    /// the count itself.
    /// </summary>
    public void SetCount(string one, string many, long n)
    {
        ArgumentNullException.ThrowIfNull(one);
        ArgumentNullException.ThrowIfNull(many);
        var value = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        text = Fill(n == 1 ? one : many, [value]);
        LocalizationKey = one;
        holes = [value];
        count = n;
        englishMany = many;
        lastPattern = null;
    }

    private string? englishMany;

    /// <summary>Line height in canvas units.</summary>
    public float FontSize { get; set; } = 32f;

    /// <summary>The font's name; none means the renderer's default font.</summary>
    public string? Font { get; set; }

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Break lines at the rectangle's width (at spaces); otherwise one line per line of the text.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>A drop shadow: transparent (the default) for none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
    /// <summary>Shadow offset in canvas units, y down.</summary>
    public System.Numerics.Vector2 ShadowOffset { get; set; } = new(2f, 2f);

    /// <summary>An outline: transparent (the default) or a width of 0 for none.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;
    /// <summary>Outline thickness in canvas units.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>When set, the text shown is this key's translation (see <see cref="ITextTranslator"/>), falling back to <see cref="Text"/>.</summary>
    public string? LocalizationKey
    {
        get => key;
        set
        {
            key = value;
            holes = null;
            count = null;
            lastPattern = null;
        }
    }
    private string? key;

    /// <summary>The text as drawn: the translation of the key if there is one, otherwise <see cref="Text"/>.</summary>
    public string DisplayText => Resolve(Engine.GetService<ITextTranslator>());

    /// <summary>The text is an amount of money ("2500", "2500$" or "$2500", as the game writes it): it is drawn in
    /// the language's own format. Other texts on it (a word) are drawn as they are.</summary>
    public bool IsMoney { get; set; }

    private string? moneySource, moneyShown;
    private int moneyStamp;

    internal string Resolve(ITextTranslator? translator)
    {
        if (IsMoney && translator is IMoneyFormatter money && LocalizationKey == null)
        {
            if (ReferenceEquals(moneySource, text) && moneyStamp == money.FormatStamp && moneyShown != null) return moneyShown;
            var digits = text.AsSpan().Trim().Trim('$');
            if (long.TryParse(digits, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out long amount))
            {
                moneySource = text;
                moneyStamp = money.FormatStamp;
                moneyShown = money.FormatMoney(amount);
                return moneyShown;
            }
        }
        if (translator == null) return text;
        if (LocalizationKey == null) return translator.Translate(text) ?? text;
        string? pattern = count is { } n ? translator.TranslatePlural(LocalizationKey, n) ?? (n == 1 ? LocalizationKey : englishMany)
            : translator.Translate(LocalizationKey);
        if (pattern == null) return text;
        if (holes == null) return pattern;
        if (!ReferenceEquals(pattern, lastPattern))
        {
            lastPattern = pattern;
            lastShown = Fill(pattern, holes);
        }
        return lastShown!;
    }

    private static string Fill(string pattern, string[] values)
    {
        if (values.Length == 0 || pattern.IndexOf('{') < 0) return pattern;
        var sb = new System.Text.StringBuilder(pattern);
        for (int i = 0; i < values.Length; i++) sb.Replace("{" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}", values[i]);
        return sb.ToString();
    }
}
