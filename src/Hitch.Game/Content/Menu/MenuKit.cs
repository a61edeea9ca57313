using System.Numerics;
using Hitch.Platform;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;
using static Hitch.Game.Content.UiKit;

namespace Hitch.Game.Content.Menu;

/// <summary>The menu's buttons, panels and dialog frames on the UI kit. Labels are written in English; the localiser shows them in the player's language.</summary>
public static class MenuKit
{
    public static readonly Color Orange = new(0.95f, 0.55f, 0.12f);
    public static readonly Color Slate = new(0.22f, 0.27f, 0.36f);
    public static readonly Color Green = new(0.2f, 0.62f, 0.3f);
    public static readonly Color Red = new(0.75f, 0.2f, 0.18f);
    // Opaque: a dialog over a busy screen (the pause over the town) reads best on a solid panel.
    public static readonly Color DialogColor = new(0.07f, 0.09f, 0.13f, 1f);

    /// <summary>A rounded button named <paramref name="name"/> with a bold label; a click runs <paramref name="onClick"/>, else
    /// goes to the nearest <c>Buttons(name)</c> handler above it.</summary>
    public static UIButton Button(Scene scene, Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Action? onClick = null, float fontSize = 24, Vector2? pivot = null)
    {
        var go = Element(scene, name, parent, anchor, position, size, pivot);
        var img = go.AddComponent<UIImage>();
        img.Color = color;
        img.CornerRadius = MathF.Min(14, size.Y / 3);
        var button = go.AddComponent<UIButton>();
        button.HighlightedTint = new Color(1.15f, 1.15f, 1.15f);
        button.PressedTint = new Color(0.75f, 0.75f, 0.75f);
        button.OnClick = onClick;
        var text = Label(Element(scene, "Label", go.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(16, 8)), label, fontSize, TextAlignment.Center, Color.White, bold: true);
        text.ShadowColor = new Color(0, 0, 0, 0.35f);
        return button;
    }

    /// <summary>A dialog: a dimmed full-screen backdrop that catches every click, and a centred panel on it. Inactive.</summary>
    public static (GameObject Root, GameObject Panel) Dialog(Scene scene, Transform canvas, string name, Vector2 size, string? title)
    {
        var root = scene.CreateObject(name, canvas);
        root.AddComponent<UIRect>().Stretch();
        var dim = root.AddComponent<UIImage>();
        dim.Color = new Color(0, 0, 0, 0.55f);
        var fit = FitToCanvas.Holder(scene, root.Transform);
        var panel = Element(scene, "Panel", fit, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        fit.GameObject.GetComponent<FitToCanvas>()!.Content = panel.GetComponent<UIRect>();
        var bg = panel.AddComponent<UIImage>();
        bg.Color = DialogColor;
        bg.CornerRadius = 22;
        if (title != null)
            Label(Element(scene, "Title", panel.Transform, new Vector2(0.5f, 0f), new Vector2(0, 22), new Vector2(size.X - 48, 52), new Vector2(0.5f, 0f)),
                title, 36, TextAlignment.Center, Hud.GameHud.Accent, bold: true);
        root.SetActive(false);
        return (root, panel);
    }

    /// <summary>Names the dialog for the log and lets the back key close it as <paramref name="back"/> does.</summary>
    public static void Closable(GameObject root, string screenName, Action back)
    {
        ScreenLog.Mark(root, screenName);
        root.AddComponent<UIBackAction>().OnBack = back;
    }

    /// <summary>No interstitial while the dialog is up (a question the player is answering, a setting being chosen).</summary>
    public static void Quiet(GameObject root, bool hidesBanner = false) => Hitch.Platform.Ads.AdQuiet.On(root, noInterstitials: true, hidesBanner);

    public static UIText Text(Scene scene, Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize,
        Color? color = null, TextAlignment align = TextAlignment.Center, bool bold = false, Vector2? pivot = null) =>
        Label(Element(scene, name, parent, anchor, position, size, pivot), text, fontSize, align, color ?? Color.White, bold);

    /// <summary>A flat shape (a wheel when round) for the menu's little drawings.</summary>
    public static UIImage Shape(Scene scene, Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float corner = 0, Vector2? pivot = null)
    {
        var img = Element(scene, name, parent, anchor, position, size, pivot).AddComponent<UIImage>();
        img.Color = color;
        img.CornerRadius = corner;
        img.RaycastTarget = false;
        return img;
    }
}
