using System.Numerics;
using Hitch.Platform;
using Hitch.Platform.Scenes;
using Hitch.Platform.Storage;
using Hitch.Platform.UI;
using static Hitch.Game.Content.UiKit;

namespace Hitch.Game.Content;

/// <summary>
/// "Progress is not being saved: …", in a small strip at the top of every screen while saving fails, gone as soon
/// as a write reaches the disk again. It lives across scene changes, above every other canvas.
/// </summary>
public sealed class SaveNotice : Component
{
    private SaveStatus? status;
    private int shownChange = -1;
    private GameObject? strip;
    private UIText? text;

    /// <summary>Sets the notice up on an object that survives scene changes (once per engine).</summary>
    public static SaveNotice AddTo(Scene scene)
    {
        var root = scene.CreateObject("Save notice");
        root.KeepAcrossScenes();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 1000;
        var notice = root.AddComponent<SaveNotice>();
        var strip = Element(scene, "Strip", root.Transform, new Vector2(0.5f, 0f), new Vector2(0, 4), new Vector2(760, 34), new Vector2(0.5f, 0f));
        var bg = strip.AddComponent<UIImage>();
        bg.Color = new Color(0.55f, 0.1f, 0.08f, 0.92f);
        bg.CornerRadius = 8;
        bg.RaycastTarget = false;
        notice.text = Label(Element(scene, "Text", strip.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(740, 30)), "", 17, TextAlignment.Center, Color.White);
        notice.strip = strip;
        strip.SetActive(false);
        return notice;
    }

    /// <summary>The text on screen now, or null when nothing is shown.</summary>
    public string? Shown => strip is { ActiveSelf: true } ? text?.Text : null;

    protected override void LateUpdate()
    {
        status ??= Engine.GetService<SaveStatus>();
        if (status == null || status.Changes == shownChange || strip == null || text == null) return;
        shownChange = status.Changes;
        if (status.Notice != null) text.Text = status.Notice;
        strip.SetActive(status.Notice != null);
    }
}
