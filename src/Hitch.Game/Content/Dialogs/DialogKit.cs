/*
 * Builds dialog pieces as scene objects under a parent the caller supplies, and keeps no state
 * beyond its shared colours. A dialog starts from Root, puts a Card on it, then fills the card
 * with labels, values, buttons and icons. The icon methods share one signature so that any of them
 * can be handed to Button, which picks their place and size. Offsets grow to the right and
 * downward, so a negative y moves a piece up. Pieces created later under the same parent cover
 * earlier ones, so the order of the calls matters.
 */
using System.Numerics;
using Hitch.Game.Content.Localisation;
using Hitch.Platform;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;
using static Hitch.Game.Content.UiKit;

namespace Hitch.Game.Content.Dialogs;

/// <summary>
/// Pieces of the in-mission dialogs on the 1280x720 reference canvas: a dimmed full-window root that catches every
/// finger, a card with a coloured header, translated labels, buttons named after their control, and small icons
/// drawn from rounded rectangles and the font's symbols.
/// </summary>
public static class DialogKit
{
    public static readonly Color Backdrop = new(0.01f, 0.02f, 0.04f, 0.62f);
    /// <summary>
    /// Also painted inside the SteeringWheel and Truck icons to look like see-through holes, so
    /// those icons follow a change made here.
    /// </summary>
    public static readonly Color CardColor = new(0.09f, 0.11f, 0.15f, 0.97f);
    public static readonly Color Muted = new(0.72f, 0.77f, 0.84f);
    public static readonly Color Gold = new(1f, 0.8f, 0.2f);
    public static readonly Color Primary = new(0.95f, 0.55f, 0.12f);
    /// <summary>
    /// Restart fills the hole and gap of its ring with this colour, so that icon looks cut out only
    /// on a background of the same colour.
    /// </summary>
    public static readonly Color Secondary = new(0.24f, 0.29f, 0.38f);
    public static readonly Color Video = new(0.16f, 0.62f, 0.32f);
    public static readonly Color Success = new(0.18f, 0.62f, 0.34f);
    public static readonly Color Danger = new(0.78f, 0.2f, 0.18f);
    public static readonly Color Calm = new(0.2f, 0.42f, 0.75f);

    /// <summary>A full-window root, inactive until shown; its dim backdrop keeps fingers off the game beneath.</summary>
    public static GameObject Root(Scene scene, Transform canvas, string name)
    {
        var root = scene.CreateObject(name, canvas);
        root.AddComponent<UIRect>().Stretch();
        root.AddComponent<UIImage>().Color = Backdrop;
        root.SetActive(false);
        return root;
    }

    /// <summary>The centred card with its header band and title; returns the card (the panel that scales).</summary>
    public static GameObject Card(Scene scene, Transform root, Vector2 size, string title, Color header, float startScale = 1f)
    {
        // The holder sits between root and card and carries the FitToCanvas component, which is
        // then told that the card is its content. The card's own scale stays free for startScale.
        var fit = FitToCanvas.Holder(scene, root);
        var card = Element(scene, "Panel", fit, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        fit.GameObject.GetComponent<FitToCanvas>()!.Content = card.GetComponent<UIRect>();
        var bg = Panel(card, 22);
        bg.Color = CardColor;
        // The card takes touches itself, so a press between its buttons lands on the card and not
        // on what lies behind it; the header pieces opt out.
        bg.RaycastTarget = true;
        var band = Element(scene, "Header", card.Transform, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(size.X, 80), new Vector2(0.5f, 0f));
        var bi = band.AddComponent<UIImage>();
        bi.Color = header;
        bi.CornerRadius = 22;
        bi.RaycastTarget = false;
        // Square off the band's lower corners where it meets the card.
        var foot = Element(scene, "Header foot", band.Transform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(size.X, 22), new Vector2(0.5f, 1f));
        // The foot has no corner radius and is 22 high, the same as the band's radius, so it
        // covers exactly the rounded part at the bottom. Change the two numbers together.
        var fi = foot.AddComponent<UIImage>();
        fi.Color = header;
        fi.RaycastTarget = false;
        var t = Text(Element(scene, "Title", band.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size.X - 160, 64)), title, 38, TextAlignment.Center, Color.White, bold: true);
        t.ShadowColor = new Color(0, 0, 0, 0.35f);
        // Only the card and its children are scaled. A caller that passes less than 1 has to bring
        // the scale up to 1 itself, using the returned card.
        card.Transform.LocalScale = new Vector3(startScale, startScale, 1f);
        return card;
    }

    /// <summary>A label whose key is its English text, so the language tables translate it. Figures and signs
    /// ("+2000$") read the same everywhere and get no key.</summary>
    public static UIText Text(GameObject go, string english, float size, TextAlignment align, Color color, bool bold = false)
    {
        var t = Label(go, english, size, align, color, bold);
        // Without a key the label keeps the literal text it was given.
        if (HasWords(english)) t.LocalizationKey = english;
        return t;
    }

    /// <summary>
    /// Gives every worded text under <paramref name="root"/> its English as key: for panels built by the menu's kit
    /// and shown in a mission, whose labels are all fixed. A text that code rewrites later must not get a key, or the
    /// key's translation would be drawn instead of the new text.
    /// </summary>
    public static void KeyFixedTexts(GameObject root)
    {
        // Inactive children are included because a dialog's root stays inactive until it is shown.
        // A key that is already set is kept, so a second run changes nothing.
        foreach (var t in root.GetComponentsInChildren<UIText>(includeInactive: true))
            if (t.LocalizationKey == null && HasWords(t.Text)) t.LocalizationKey = t.Text;
    }

    /// <summary>
    /// One letter of any alphabet is enough: "x2" counts as words, while "+2000$" and an empty
    /// string do not.
    /// </summary>
    private static bool HasWords(string text)
    {
        foreach (char c in text)
            if (char.IsLetter(c)) return true;
        return false;
    }

    /// <summary>A text set by the game at run time (numbers, times): no key.</summary>
    public static UIText Value(GameObject go, string initial, float size, TextAlignment align, Color color) =>
        Label(go, initial, size, align, color, bold: true);

    /// <summary>
    /// A button named <paramref name="name"/> (the control name its dialog's <c>Buttons</c> receives), with a translated
    /// label and an optional icon to its left.
    /// </summary>
    public static UIButton Button(Scene scene, Transform parent, string name, string label, Color color, Vector2 anchor, Vector2 position, Vector2 size,
        Action<Scene, Transform, Vector2, float>? icon = null, IButtonHandler? handler = null, Action? onClick = null, Vector2? pivot = null)
    {
        // With no pivot given, the anchor serves as pivot too, so a button anchored to a corner is
        // placed by that same corner and the position reads as an inset from it.
        var go = Element(scene, name, parent, anchor, position, size, pivot ?? anchor);
        var img = go.AddComponent<UIImage>();
        img.Color = color;
        // Capped at half the height, so a low button becomes a pill: 24 high gives a radius of 12,
        // not 16.
        img.CornerRadius = Math.Min(16f, size.Y / 2f);
        var b = go.AddComponent<UIButton>();
        b.Handler = handler;
        b.OnClick = onClick;
        b.HighlightedTint = new Color(1.15f, 1.15f, 1.15f);
        b.PressedTint = new Color(0.75f, 0.75f, 0.75f);
        // A lighter top edge gives the button some body.
        var shine = Element(scene, "Shine", go.Transform, new Vector2(0.5f, 0f), new Vector2(0, 3), new Vector2(size.X - 16, size.Y * 0.28f), new Vector2(0.5f, 0f));
        var si = shine.AddComponent<UIImage>();
        si.Color = new Color(1f, 1f, 1f, 0.12f);
        si.CornerRadius = size.Y * 0.14f;
        // The shine lies over the button's image, so it must let touches through to the button.
        si.RaycastTarget = false;
        // Leaves 11 units above and below the icon on lower buttons: 50 high gives 28, while 56 or
        // more gives the full 34. A button with an icon has to be higher than 22 for any size to
        // remain.
        float iconSize = Math.Min(34f, size.Y - 22f);
        // Keeps 10 units free at each side, and with an icon also its width and a 10 unit gap: a
        // 220 by 60 button leaves 220 - 20 - 44 = 156.
        float textWidth = size.X - 20f - (icon != null ? iconSize + 10f : 0f);
        if (icon != null && label.Length == 0)
        {
            // An empty label means an icon-only button: the icon is centred and no text object is
            // made.
            icon(scene, go.Transform, Vector2.Zero, iconSize);
        }
        else if (icon != null)
        {
            // Icon and label centred together for the longest translation; the label starts beside the icon and may
            // run on to the button's edge.
            float labelWidth = Math.Min(textWidth, WidestTranslation(label, 24f));
            // For a 220 by 60 button labelled "Restart" with no longer translation, the label is 7
            // * 24 * 0.6 = 100.8 and the total 144.8. That puts the icon's centre at -72.4 + 17 =
            // -55.4 and the label from -28.4 to 102. Since the label width is capped at textWidth,
            // the icon stays at least 10 units inside the left edge.
            float total = iconSize + 10f + labelWidth;
            float iconX = -total / 2f + iconSize / 2f;
            icon(scene, go.Transform, new Vector2(iconX, 0f), iconSize);
            float left = iconX + iconSize / 2f + 10f, right = size.X / 2f - 8f;
            Text(Element(scene, "Label", go.Transform, new Vector2(0.5f, 0.5f), new Vector2((left + right) / 2f, 0f), new Vector2(right - left, size.Y)),
                label, 24, TextAlignment.Left, Color.White, bold: true);
        }
        else
        {
            // Without an icon the label is centred on the button; an empty one still gets its text
            // object here.
            Text(Element(scene, "Label", go.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(textWidth, size.Y)), label, 24, TextAlignment.Center, Color.White, bold: true);
        }
        return b;
    }

    // Bold 24-unit type runs at about 0.6 of its size per character.
    private static float EstimateWidth(string text, float size) => text.Length * size * 0.6f;

    /// <summary>
    /// Starts from the English width and lets each enabled language that has the entry widen it, so
    /// a missing translation does no harm. The result does not depend on the current language, so
    /// the icon need not move when the player switches. "Menu" is estimated at 57.6, and an
    /// eight-letter translation would raise that to 115.2.
    /// </summary>
    private static float WidestTranslation(string english, float size)
    {
        float widest = EstimateWidth(english, size);
        foreach (var language in GameLanguages.All)
            if (language.Enabled && language.Texts.TryGetValue(english, out var text)) widest = Math.Max(widest, EstimateWidth(text, size));
        return widest;
    }

    /// <summary>A placeholder the advert service draws its native advert into.</summary>
    public static GameObject NativeSlot(Scene scene, Transform card, Vector2 position, Vector2 size) =>
        Element(scene, "Native advert slot", card, new Vector2(0.5f, 0f), position, size, new Vector2(0.5f, 0f));

    // ---- Icons: each centred on its position, size canvas units across ----

    private static UIImage Shape(Scene scene, Transform parent, string name, Vector2 centre, Vector2 size, Color color, float radius = 0f, float degrees = 0f)
    {
        // The centre is measured from the middle of the parent. A radius of half the side turns a
        // square into a disc, which is how the round icon parts are made.
        var go = Element(scene, name, parent, new Vector2(0.5f, 0.5f), centre, size);
        if (degrees != 0f) go.Transform.LocalRotation = MathX.Euler(0, 0, degrees);
        var img = go.AddComponent<UIImage>();
        img.Color = color;
        img.CornerRadius = radius;
        // Icons often sit on buttons, so their shapes must not take the touch meant for the
        // button.
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>
    /// The parts of an icon hang from this square and are given as fractions of its size, so the
    /// whole icon moves and scales with the two arguments.
    /// </summary>
    private static Transform IconRoot(Scene scene, Transform parent, string name, Vector2 at, float size) =>
        Element(scene, name, parent, new Vector2(0.5f, 0.5f), at, new Vector2(size, size)).Transform;

    /// <summary>
    /// Uses Label directly, so a symbol never gets a translation key. The box is 1.4 times the type
    /// size to leave room around the character.
    /// </summary>
    private static void Glyph(Scene scene, Transform parent, string glyph, float size, Color color, Vector2 offset = default) =>
        Label(Element(scene, "Glyph", parent, new Vector2(0.5f, 0.5f), offset, new Vector2(size * 1.4f, size * 1.4f)), glyph, size, TextAlignment.Center, color, bold: true);

    /// <summary>
    /// The smaller face covers the middle of the rim and leaves a ring a tenth of the size wide:
    /// 3.4 units at size 34.
    /// </summary>
    public static void Coin(Scene scene, Transform parent, Vector2 at, float size)
    {
        var r = IconRoot(scene, parent, "Coin icon", at, size);
        Shape(scene, r, "Rim", Vector2.Zero, new Vector2(size, size), new Color(0.85f, 0.6f, 0.1f), size / 2f);
        Shape(scene, r, "Face", Vector2.Zero, new Vector2(size * 0.8f, size * 0.8f), Gold, size * 0.4f);
        Glyph(scene, r, "$", size * 0.6f, new Color(0.45f, 0.3f, 0.02f));
    }

    public static void Clock(Scene scene, Transform parent, Vector2 at, float size)
    {
        var r = IconRoot(scene, parent, "Clock icon", at, size);
        Shape(scene, r, "Ring", Vector2.Zero, new Vector2(size, size), Color.White, size / 2f);
        Shape(scene, r, "Face", Vector2.Zero, new Vector2(size * 0.78f, size * 0.78f), new Color(0.16f, 0.2f, 0.28f), size * 0.39f);
        // The hand is centred half its length above the middle, less a little, so its lower end
        // just overlaps the centre (from -0.33 to 0.01 of the size). With the hour hand pointing
        // right, the clock reads three.
        Shape(scene, r, "Minute hand", new Vector2(0, -size * 0.16f), new Vector2(size * 0.08f, size * 0.34f), Color.White, size * 0.04f);
        Shape(scene, r, "Hour hand", new Vector2(size * 0.1f, 0), new Vector2(size * 0.26f, size * 0.08f), Gold, size * 0.04f);
    }

    public static void Play(Scene scene, Transform parent, Vector2 at, float size)
    {
        var r = IconRoot(scene, parent, "Video icon", at, size);
        Shape(scene, r, "Disc", Vector2.Zero, new Vector2(size, size), Color.White, size / 2f);
        // The triangle is shifted right by a twentieth of the size, 2 units at size 40, as its
        // visual weight lies to the left.
        Glyph(scene, r, "\u25B6", size * 0.55f, Video, new Vector2(size * 0.05f, 0));
    }

    public static void Fuel(Scene scene, Transform parent, Vector2 at, float size)
    {
        var r = IconRoot(scene, parent, "Fuel icon", at, size);
        var c = Color.White;
        // The pump stands left of centre, from -0.36 to 0.16 of the size, which leaves room for
        // the hose at 0.24 to 0.32.
        Shape(scene, r, "Body", new Vector2(-size * 0.1f, size * 0.05f), new Vector2(size * 0.52f, size * 0.8f), c, size * 0.08f);
        Shape(scene, r, "Window", new Vector2(-size * 0.1f, -size * 0.12f), new Vector2(size * 0.32f, size * 0.2f), new Color(0.2f, 0.25f, 0.32f), size * 0.04f);
        Shape(scene, r, "Base", new Vector2(-size * 0.1f, size * 0.44f), new Vector2(size * 0.68f, size * 0.1f), c, size * 0.03f);
        Shape(scene, r, "Hose", new Vector2(size * 0.28f, size * 0.02f), new Vector2(size * 0.08f, size * 0.56f), c, size * 0.04f);
        Shape(scene, r, "Nozzle", new Vector2(size * 0.24f, -size * 0.28f), new Vector2(size * 0.2f, size * 0.09f), c, size * 0.04f, degrees: 35f);
    }

    public static void Star(Scene scene, Transform parent, Vector2 at, float size)
    {
        var r = IconRoot(scene, parent, "Star icon", at, size);
        Glyph(scene, r, "\u2605", size, Gold);
    }

    public static void Warning(Scene scene, Transform parent, Vector2 at, float size)
    {
        var r = IconRoot(scene, parent, "Warning icon", at, size);
        Shape(scene, r, "Disc", Vector2.Zero, new Vector2(size, size), Gold, size / 2f);
        Glyph(scene, r, "!", size * 0.7f, new Color(0.3f, 0.15f, 0.02f));
    }

    /// <summary>
    /// The bars' inner edges lie at 0.18 - 0.11 = 0.07 of the size on either side, leaving a gap of
    /// 0.14.
    /// </summary>
    public static void PauseBars(Scene scene, Transform parent, Vector2 at, float size)
    {
        var r = IconRoot(scene, parent, "Pause icon", at, size);
        Shape(scene, r, "Left bar", new Vector2(-size * 0.18f, 0), new Vector2(size * 0.22f, size * 0.8f), Color.White, size * 0.06f);
        Shape(scene, r, "Right bar", new Vector2(size * 0.18f, 0), new Vector2(size * 0.22f, size * 0.8f), Color.White, size * 0.06f);
    }

    /// <summary>
    /// The step of 0.28 is twice the bar height of 0.14, so the gaps are as high as the bars.
    /// </summary>
    public static void Menu(Scene scene, Transform parent, Vector2 at, float size)
    {
        var r = IconRoot(scene, parent, "Menu icon", at, size);
        for (int i = -1; i <= 1; i++)
            Shape(scene, r, "Bar", new Vector2(0, i * size * 0.28f), new Vector2(size * 0.8f, size * 0.14f), Color.White, size * 0.07f);
    }

    public static void Restart(Scene scene, Transform parent, Vector2 at, float size)
    {
        var r = IconRoot(scene, parent, "Restart icon", at, size);
        // The ring is a white disc with a smaller one painted over it, leaving a band 0.15 of the
        // size wide. The hole, the gap and the arrowhead must follow in this order, each covering
        // part of what came before.
        Shape(scene, r, "Ring", Vector2.Zero, new Vector2(size * 0.86f, size * 0.86f), Color.White, size * 0.43f);
        Shape(scene, r, "Hole", Vector2.Zero, new Vector2(size * 0.56f, size * 0.56f), Secondary, size * 0.28f);
        // A gap in the ring with the arrow's head in it.
        Shape(scene, r, "Gap", new Vector2(size * 0.22f, -size * 0.28f), new Vector2(size * 0.3f, size * 0.26f), Secondary);
        Glyph(scene, r, "\u25B6", size * 0.42f, Color.White, new Vector2(size * 0.12f, -size * 0.33f));
    }

    public static void MinusSign(Scene scene, Transform parent, Vector2 at, float size)
    {
        var r = IconRoot(scene, parent, "Minus icon", at, size);
        Shape(scene, r, "Bar", Vector2.Zero, new Vector2(size * 0.8f, size * 0.18f), Color.White, size * 0.09f);
    }

    public static void PlusSign(Scene scene, Transform parent, Vector2 at, float size)
    {
        var r = IconRoot(scene, parent, "Plus icon", at, size);
        Shape(scene, r, "Bar", Vector2.Zero, new Vector2(size * 0.8f, size * 0.18f), Color.White, size * 0.09f);
        // The post is the bar turned upright, and the bar matches the one in MinusSign, so the two
        // signs look alike side by side.
        Shape(scene, r, "Post", Vector2.Zero, new Vector2(size * 0.18f, size * 0.8f), Color.White, size * 0.09f);
    }

    public static void Arrow(Scene scene, Transform parent, Vector2 at, float size)
    {
        var r = IconRoot(scene, parent, "Next icon", at, size);
        Glyph(scene, r, "\u2192", size, Color.White);
    }

    public static void SteeringWheel(Scene scene, Transform parent, Vector2 at, float size)
    {
        var r = IconRoot(scene, parent, "Wheel icon", at, size);
        Shape(scene, r, "Rim", Vector2.Zero, new Vector2(size, size), Color.White, size / 2f);
        Shape(scene, r, "Inner", Vector2.Zero, new Vector2(size * 0.74f, size * 0.74f), CardColor, size * 0.37f);
        // At 0.8 of the size the spoke is longer than the 0.74 inner disc, so its ends run into
        // the rim without a seam.
        Shape(scene, r, "Spoke", Vector2.Zero, new Vector2(size * 0.8f, size * 0.12f), Color.White, size * 0.06f);
        Shape(scene, r, "Column", new Vector2(0, size * 0.18f), new Vector2(size * 0.12f, size * 0.36f), Color.White, size * 0.06f);
        Shape(scene, r, "Hub", Vector2.Zero, new Vector2(size * 0.26f, size * 0.26f), Color.White, size * 0.13f);
    }

    public static void Truck(Scene scene, Transform parent, Vector2 at, float size)
    {
        var r = IconRoot(scene, parent, "Truck icon", at, size);
        // The trailer ends at 0.18 of the size and the cab begins at 0.20; that narrow gap keeps
        // them apart as two vehicles.
        Shape(scene, r, "Trailer", new Vector2(-size * 0.14f, -size * 0.06f), new Vector2(size * 0.64f, size * 0.36f), Color.White, size * 0.04f);
        Shape(scene, r, "Cab", new Vector2(size * 0.33f, 0), new Vector2(size * 0.26f, size * 0.26f), Gold, size * 0.05f);
        Shape(scene, r, "Cab window", new Vector2(size * 0.36f, -size * 0.04f), new Vector2(size * 0.12f, size * 0.1f), CardColor, size * 0.02f);
        // Two wheels fall under the trailer and one under the cab. They come last so that they
        // cover the lower edges of both.
        foreach (float x in new[] { -0.34f, -0.18f, 0.3f })
            Shape(scene, r, "Wheel", new Vector2(x * size, size * 0.17f), new Vector2(size * 0.15f, size * 0.15f), new Color(0.15f, 0.15f, 0.17f), size * 0.075f);
    }

    public static void Car(Scene scene, Transform parent, Vector2 at, float size)
    {
        var r = IconRoot(scene, parent, "Car icon", at, size);
        Shape(scene, r, "Roof", new Vector2(-size * 0.02f, -size * 0.12f), new Vector2(size * 0.46f, size * 0.2f), Color.White, size * 0.08f);
        // The body reaches 0.05 of the size up over the roof and is drawn after it, hiding the
        // roof's rounded lower corners.
        Shape(scene, r, "Body", new Vector2(0, size * 0.04f), new Vector2(size * 0.86f, size * 0.22f), Gold, size * 0.08f);
        foreach (float x in new[] { -0.24f, 0.24f })
            Shape(scene, r, "Wheel", new Vector2(x * size, size * 0.16f), new Vector2(size * 0.17f, size * 0.17f), new Color(0.15f, 0.15f, 0.17f), size * 0.085f);
    }
}
