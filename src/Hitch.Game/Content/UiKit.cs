using System.Numerics;
using Hitch.Platform;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;

namespace Hitch.Game.Content;

/// <summary>Building blocks of the game's screens on the UI model: placed elements, labels, panels, the title and the minimap frame.</summary>
public static class UiKit
{
    /// <summary>The render texture the minimap camera draws into.</summary>
    public const string MinimapTexture = "minimap";

    public static GameObject Element(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = scene.CreateObject(name, parent);
        go.AddComponent<UIRect>().Place(anchor, position, size, pivot);
        return go;
    }

    public static UIText Label(GameObject go, string text, float size, TextAlignment align, Color color, bool bold = false)
    {
        var t = go.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Alignment = align;
        t.Color = color;
        t.Font = bold ? "DejaVuSans-Bold" : null;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>The dark rounded panel every demo overlay sits on.</summary>
    public static readonly Color PanelColor = new(0.08f, 0.1f, 0.14f, 0.78f);

    public static UIImage Panel(GameObject go, float cornerRadius = 14)
    {
        var bg = go.AddComponent<UIImage>();
        bg.Color = PanelColor;
        bg.CornerRadius = cornerRadius;
        bg.RaycastTarget = false;
        return bg;
    }

    /// <summary>
    /// A rounded track named <paramref name="trackName"/> with a bar over its whole length that fills from the left
    /// (<see cref="UIImage.FillAmount"/>), both with half their height as corner radius; returns the bar.
    /// </summary>
    public static UIImage FillBar(Scene scene, Transform parent, string trackName, string barName, Vector2 anchor, Vector2 position, Vector2 size,
        Color trackColor, Color barColor, Vector2? pivot = null)
    {
        var track = Element(scene, trackName, parent, anchor, position, size, pivot);
        var back = track.AddComponent<UIImage>();
        back.Color = trackColor;
        back.CornerRadius = size.Y / 2f;
        back.RaycastTarget = false;
        var bar = Element(scene, barName, track.Transform, Vector2.Zero, Vector2.Zero, size).AddComponent<UIImage>();
        bar.Color = barColor;
        bar.CornerRadius = size.Y / 2f;
        bar.FillMethod = FillMethod.Horizontal;
        bar.RaycastTarget = false;
        return bar;
    }

    /// <summary>The game's name and a line about the scene, top left.</summary>
    public static void TitlePanel(Scene scene, Transform canvas, string subtitle)
    {
        var panel = Element(scene, "Title panel", canvas, Vector2.Zero, new Vector2(24, 24), new Vector2(440, 104));
        Panel(panel);
        var title = Element(scene, "Title", panel.Transform, Vector2.Zero, new Vector2(20, 8), new Vector2(400, 48));
        var tt = Label(title, "Hitch & Haul", 34, TextAlignment.Left, Color.White, bold: true);
        tt.ShadowColor = new Color(0, 0, 0, 0.6f);
        var sub = Element(scene, "Subtitle", panel.Transform, Vector2.Zero, new Vector2(20, 56), new Vector2(400, 44));
        Label(sub, subtitle, 16, TextAlignment.TopLeft, new Color(0.85f, 0.9f, 0.95f));
    }

    /// <summary>The minimap texture in a frame, top right.</summary>
    public static void Minimap(Scene scene, Transform canvas)
    {
        var frame = Element(scene, "Map frame", canvas, new Vector2(1f, 0f), new Vector2(-18, 18), new Vector2(212, 212));
        Panel(frame, 12);
        var map = Element(scene, "Minimap", frame.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        var mi = map.AddComponent<UIImage>();
        mi.Sprite = MinimapTexture;
        mi.RaycastTarget = false;
        var mapLabel = Element(scene, "Map label", frame.Transform, new Vector2(1f, 1f), new Vector2(-12, -8), new Vector2(120, 22));
        var ml = Label(mapLabel, "MAP", 14, TextAlignment.BottomRight, Color.White);
        ml.OutlineColor = new Color(0, 0, 0, 0.7f);
        ml.OutlineWidth = 1f;
    }
}

/// <summary>
/// Scales its object (a holder that fills the screen) so that <see cref="Content"/>, laid out for the 1280x720
/// reference, fits inside the window with a margin: dialogs shrink in small or narrow windows instead of being cut.
/// Never grows them past their own size.
/// </summary>
public sealed class FitToCanvas : Component
{
    public UIRect? Content;
    /// <summary>Canvas units kept free on each side.</summary>
    public float Margin = 12f;

    protected override void OnEnable() => Apply();

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        if (Content == null || GetComponentInParent<Canvas>() is not { } canvas) return;
        var size = Content.Size;
        var room = canvas.Size - new Vector2(2 * Margin);
        if (size.X <= 0 || size.Y <= 0) return;
        float s = Math.Clamp(MathF.Min(room.X / size.X, room.Y / size.Y), 0.2f, 1f);
        if (Transform.LocalScale.X != s) Transform.LocalScale = new Vector3(s, s, 1f);
    }

    /// <summary>A holder under <paramref name="parent"/> that keeps what is built in it inside the window.</summary>
    public static Transform Holder(Scene scene, Transform parent)
    {
        var go = scene.CreateObject("Fit", parent);
        go.AddComponent<FitToCanvas>();
        return go.Transform;
    }
}
