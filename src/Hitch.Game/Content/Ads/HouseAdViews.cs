using System.Globalization;
using System.Numerics;
using Hitch.Game.Content.Vehicles;
using Hitch.Platform;
using Hitch.Platform.Ads;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;
using static Hitch.Game.Content.UiKit;

namespace Hitch.Game.Content.Ads;

/// <summary>
/// Draws the house adverts on the UI model, on the 1280x720 reference canvas:
/// <list type="bullet">
/// <item>interstitial: a full-window card with the promoted truck turning on a plinth (a display copy of its template
/// rendered by a camera of its own into <see cref="ShowcaseTexture"/>, far below the world), its name and lines, and
/// a close control that appears once the advert allows it;</item>
/// <item>rewarded video: a full-window clip of the same turntable with a moving road, lines that change as it plays,
/// a progress bar, the seconds to the reward and a skip control (skipping pays nothing);</item>
/// <item>banner: a strip in the truck's colours where its placement puts it;</item>
/// <item>native: a card that fills the game's placeholder.</item>
/// </list>
/// Everything animates on real time: the game's clock stands still under a covering advert.
/// </summary>
public sealed class HouseAdViews : IAdPresenter
{
    public const string ShowcaseTexture = "house-advert-showcase";
    public const string CloseControlName = "Close advert";

    // The adverts' own lines, in English: the localiser shows them in the player's language (Texts lists them).
    public const string Footer = "Earn it on the road: every delivery brings the cash a step closer. Only in Hitch & Haul.";
    public const string Sponsored = "Sponsored · Hitch & Haul showroom";
    public const string InShowroomNow = "In the showroom now";
    /// <summary>Patterns whose hole is the truck's name.</summary>
    public const string TheTruck = "The {0}", BannerLine = "{0} · in the showroom";
    /// <summary>The video's countdown: a message with a count.</summary>
    public const string RewardIn = "Reward in {0} second", RewardInMany = "Reward in {0} seconds";

    public static IEnumerable<string> Texts =>
        HouseAdverts.Copy.SelectMany(c => new[] { c.Headline, c.Line }).Concat([Footer, Sponsored, InShowroomNow, TheTruck, BannerLine]);
    /// <summary>Far below the town: no world camera reaches it, and its camera sees nothing else.</summary>
    public static readonly Vector3 ShowcaseSpot = new(0f, -4000f, 0f);

    private static readonly Color Backdrop = new(0.03f, 0.04f, 0.06f, 0.96f);
    private static readonly Color CardColor = new(0.1f, 0.12f, 0.16f, 1f);
    private static readonly Color Muted = new(0.78f, 0.82f, 0.88f);

    // Display parts per truck template, taken once from a clone that never wakes.
    private readonly Dictionary<string, List<(Mesh Mesh, Material Material, Matrix4x4 Pose)>> parts = new(StringComparer.Ordinal);

    public GameObject ShowInterstitial(Transform overlay, InterstitialSlot slot, CoveringAd ad)
    {
        var scene = overlay.GameObject.Scene;
        var style = HouseAdverts.StyleOf(slot.Creative);
        var copy = HouseAdverts.CopyOf(slot.Creative);
        var root = FullWindow(scene, overlay, "Interstitial advert");

        // The card and its close control shrink to fit any window.
        var card = Element(scene, "Card", Fitted(scene, root.Transform), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 560));
        card.Transform.Parent!.GameObject.GetComponent<FitToCanvas>()!.Content = card.GetComponent<UIRect>();
        Panel(card, 18).Color = CardColor;
        var header = Element(scene, "Header", card.Transform, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(900, 72), new Vector2(0.5f, 0f));
        var hb = header.AddComponent<UIImage>();
        // A near-black paint would vanish into the card: such trucks wear their stripe colour here.
        hb.Color = 0.2126f * style.Paint.R + 0.7152f * style.Paint.G + 0.0722f * style.Paint.B < 0.2f ? style.Stripe : style.Paint;
        hb.CornerRadius = 18;
        hb.RaycastTarget = false;
        Label(Element(scene, "Headline", header.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 60)), "NEW IN THE SHOWROOM", 32, TextAlignment.Center, Color.White, bold: true)
            .ShadowColor = new Color(0, 0, 0, 0.45f);
        AdTag(scene, card.Transform, new Vector2(16, 16));

        Picture(scene, card.Transform, new Vector2(28, 96), new Vector2(560, 315));
        var name = Label(Element(scene, "Truck name", card.Transform, Vector2.Zero, new Vector2(608, 100), new Vector2(270, 56)), style.Label, 40, TextAlignment.TopLeft, style.Stripe, bold: true);
        name.OutlineColor = new Color(0, 0, 0, 0.6f);
        name.OutlineWidth = 1.5f;
        Label(Element(scene, "Line 1", card.Transform, Vector2.Zero, new Vector2(608, 168), new Vector2(270, 70)), copy.Headline, 24, TextAlignment.TopLeft, Color.White, bold: true);
        Label(Element(scene, "Line 2", card.Transform, Vector2.Zero, new Vector2(608, 244), new Vector2(270, 120)), copy.Line, 20, TextAlignment.TopLeft, Muted);
        Label(Element(scene, "Footer", card.Transform, new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(840, 90), new Vector2(0.5f, 1f)),
            Footer, 22, TextAlignment.Center, Muted);

        var view = root.AddComponent<CoveringAdView>();
        view.Ad = ad;
        view.CloseButton = RoundControl(scene, card.Transform, CloseControlName, new Vector2(1f, 0f), new Vector2(-14, 12), "X", ad);
        view.Countdown = Label(Element(scene, "Close countdown", card.Transform, new Vector2(1f, 0f), new Vector2(-14, 12), new Vector2(48, 48), new Vector2(1f, 0f)), "", 22, TextAlignment.Center, Color.White, bold: true);
        view.Refresh();

        LinkShowcase(root, BuildShowcase(scene, slot.Creative, degreesPerSecond: 24f));
        return root;
    }

    public GameObject ShowRewardedVideo(Transform overlay, RewardedVideoSlot slot, CoveringAd ad)
    {
        var scene = overlay.GameObject.Scene;
        var style = HouseAdverts.StyleOf(slot.Creative);
        var copy = HouseAdverts.CopyOf(slot.Creative);
        var root = FullWindow(scene, overlay, "Rewarded video");
        root.GetComponent<UIImage>()!.Color = new Color(0, 0, 0, 1f);

        // Clip, bar and skip control in one frame that shrinks to fit any window.
        var stage = Element(scene, "Stage", Fitted(scene, root.Transform), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(960, 660));
        stage.Transform.Parent!.GameObject.GetComponent<FitToCanvas>()!.Content = stage.GetComponent<UIRect>();
        var clip = Element(scene, "Clip", stage.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(960, 540));
        var frame = clip.AddComponent<UIImage>();
        frame.Color = new Color(0.16f, 0.2f, 0.26f);
        frame.RaycastTarget = false;
        var picture = Picture(scene, clip.Transform, Vector2.Zero, new Vector2(960, 540));
        picture.PreserveAspect = false;

        // The road under the truck: a strip whose dashes run towards the viewer's left.
        var road = Element(scene, "Road", clip.Transform, new Vector2(0f, 1f), new Vector2(0, 0), new Vector2(VideoClipView.RoadWidth, 70), new Vector2(0f, 1f));
        var rb = road.AddComponent<UIImage>();
        rb.Color = new Color(0.14f, 0.14f, 0.15f, 0.92f);
        rb.RaycastTarget = false;
        var view = root.AddComponent<VideoClipView>();
        for (int i = 0; i < VideoClipView.DashCount; i++)
        {
            var dash = Element(scene, "Dash", road.Transform, new Vector2(0f, 0.5f), new Vector2(i * VideoClipView.DashSpacing, 0), new Vector2(VideoClipView.DashLength, 8), new Vector2(0f, 0.5f));
            var di = dash.AddComponent<UIImage>();
            di.Color = new Color(0.95f, 0.85f, 0.3f);
            di.RaycastTarget = false;
            view.Dashes.Add(dash.GetComponent<UIRect>()!);
        }

        var caption = Element(scene, "Caption", clip.Transform, new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(880, 64), new Vector2(0.5f, 0f));
        view.Caption = Label(caption, "", 40, TextAlignment.Center, Color.White, bold: true);
        view.Caption.OutlineColor = new Color(0, 0, 0, 0.7f);
        view.Caption.OutlineWidth = 2f;
        view.Lines = [TheTruck, copy.Headline, InShowroomNow];
        view.TruckName = style.Label;
        AdTag(scene, clip.Transform, new Vector2(16, 16));

        view.Progress = FillBar(scene, stage.Transform, "Progress track", "Progress", new Vector2(0.5f, 0.5f), new Vector2(0, 272), new Vector2(960, 12),
            new Color(1, 1, 1, 0.2f), style.Paint);
        view.Countdown = Label(Element(scene, "Reward countdown", stage.Transform, new Vector2(0.5f, 0.5f), new Vector2(-330, 302), new Vector2(300, 32)), "", 20, TextAlignment.Left, Muted);

        var skip = Element(scene, CloseControlName, stage.Transform, new Vector2(0.5f, 0.5f), new Vector2(400, 302), new Vector2(160, 40));
        var si = skip.AddComponent<UIImage>();
        si.Color = new Color(1, 1, 1, 0.16f);
        si.CornerRadius = 10;
        var sb = skip.AddComponent<UIButton>();
        sb.OnClick = () => ad.Close();
        Label(Element(scene, "Label", skip.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 40)), "Skip", 20, TextAlignment.Center, Color.White, bold: true);

        view.Ad = ad;
        view.Refresh();
        LinkShowcase(root, BuildShowcase(scene, slot.Creative, degreesPerSecond: 60f));
        return root;
    }

    public GameObject ShowBanner(Transform overlay, BannerSlot slot)
    {
        var scene = overlay.GameObject.Scene;
        var style = HouseAdverts.StyleOf(slot.Creative);
        float y = slot.Edge == BannerEdge.Top ? 0f : 1f;
        var anchor = slot.OffsetX < 0 ? new Vector2(0.5f, y) : new Vector2(0f, y);
        var root = Element(scene, "Banner advert", overlay, anchor, new Vector2(Math.Max(0, slot.OffsetX), 0), new Vector2(slot.Width, slot.Height));
        var bg = root.AddComponent<UIImage>();
        bg.Color = style.Paint;
        bg.CornerRadius = 6;
        var stripe = Element(scene, "Stripe", root.Transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(10, slot.Height)).AddComponent<UIImage>();
        stripe.Color = style.Stripe;
        stripe.RaycastTarget = false;
        AdTag(scene, root.Transform, new Vector2(16, 6), small: true);
        var text = Label(Element(scene, "Text", root.Transform, new Vector2(0f, 0.5f), new Vector2(56, 0), new Vector2(slot.Width - 64, slot.Height - 8), new Vector2(0f, 0.5f)),
            "", 16, TextAlignment.Left, Color.White, bold: true);
        text.SetMessage(BannerLine, style.Label);
        text.Wrap = false;
        text.ShadowColor = new Color(0, 0, 0, 0.5f);
        return root;
    }

    public GameObject ShowNative(Transform placeholder, NativeSlot slot)
    {
        var scene = placeholder.GameObject.Scene;
        var style = HouseAdverts.StyleOf(slot.Creative);
        var copy = HouseAdverts.CopyOf(slot.Creative);
        var root = scene.CreateObject("Native advert", placeholder);
        root.AddComponent<UIRect>().Stretch();
        var bg = root.AddComponent<UIImage>();
        bg.Color = new Color(0.95f, 0.95f, 0.93f, 0.97f);
        bg.CornerRadius = 10;
        bg.RaycastTarget = false;
        var swatch = Fraction(scene, root.Transform, "Swatch", new Vector2(0f, 0f), new Vector2(0.06f, 1f)).AddComponent<UIImage>();
        swatch.Color = style.Paint;
        swatch.CornerRadius = 6;
        swatch.RaycastTarget = false;
        Label(Fraction(scene, root.Transform, "Sponsored", new Vector2(0.1f, 0.06f), new Vector2(0.96f, 0.3f)), Sponsored, 14, TextAlignment.TopLeft, new Color(0.4f, 0.42f, 0.45f));
        Label(Fraction(scene, root.Transform, "Truck name", new Vector2(0.1f, 0.28f), new Vector2(0.96f, 0.6f)), "", 24, TextAlignment.Left, new Color(0.1f, 0.1f, 0.12f), bold: true)
            .SetMessage(TheTruck, style.Label);
        Label(Fraction(scene, root.Transform, "Line", new Vector2(0.1f, 0.6f), new Vector2(0.96f, 0.96f)), copy.Line, 16, TextAlignment.TopLeft, new Color(0.25f, 0.27f, 0.3f));
        return root;
    }

    // ---- Parts ----

    private static GameObject FullWindow(Scene scene, Transform overlay, string name)
    {
        var root = scene.CreateObject(name, overlay);
        root.AddComponent<UIRect>().Stretch();
        // Catches every finger, so the game's controls beneath get none.
        root.AddComponent<UIImage>().Color = Backdrop;
        return root;
    }

    private static Transform Fitted(Scene scene, Transform parent) => FitToCanvas.Holder(scene, parent);

    private static GameObject Fraction(Scene scene, Transform parent, string name, Vector2 min, Vector2 max)
    {
        var go = scene.CreateObject(name, parent);
        var r = go.AddComponent<UIRect>().Stretch();
        r.AnchorMin = min;
        r.AnchorMax = max;
        return go;
    }

    private static UIImage Picture(Scene scene, Transform parent, Vector2 at, Vector2 size)
    {
        var pic = Element(scene, "Picture", parent, Vector2.Zero, at, size).AddComponent<UIImage>();
        pic.Sprite = ShowcaseTexture;
        pic.PreserveAspect = true;
        pic.CornerRadius = 10;
        pic.RaycastTarget = false;
        return pic;
    }

    private static void AdTag(Scene scene, Transform parent, Vector2 at, bool small = false)
    {
        var size = small ? new Vector2(32, 20) : new Vector2(44, 26);
        var tag = Element(scene, "Ad tag", parent, Vector2.Zero, at, size);
        var ti = tag.AddComponent<UIImage>();
        ti.Color = new Color(0.98f, 0.8f, 0.2f);
        ti.CornerRadius = 4;
        ti.RaycastTarget = false;
        Label(Element(scene, "Label", tag.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size), "AD", small ? 13 : 16, TextAlignment.Center, new Color(0.1f, 0.1f, 0.1f), bold: true);
    }

    private static UIButton RoundControl(Scene scene, Transform parent, string name, Vector2 anchor, Vector2 at, string label, CoveringAd ad)
    {
        var go = Element(scene, name, parent, anchor, at, new Vector2(48, 48), anchor);
        var img = go.AddComponent<UIImage>();
        img.Color = new Color(0, 0, 0, 0.55f);
        img.CornerRadius = 24;
        var b = go.AddComponent<UIButton>();
        b.OnClick = () => ad.Close();
        Label(Element(scene, "Label", go.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48, 48)), label, 24, TextAlignment.Center, Color.White, bold: true);
        return b;
    }

    // ---- The truck on its turntable ----

    /// <summary>A display copy of the creative's truck (meshes only: no physics, no controls) on a plinth, with a
    /// camera that renders it into <see cref="ShowcaseTexture"/>; kept across scene changes like the advert itself.</summary>
    private GameObject BuildShowcase(Scene scene, string creative, float degreesPerSecond)
    {
        var root = scene.CreateObject("Advert showcase");
        root.KeepAcrossScenes();
        root.Transform.Position = ShowcaseSpot;

        var turntable = scene.CreateObject("Turntable", root.Transform);
        turntable.Transform.LocalRotation = MathX.Euler(0, -140f, 0);
        turntable.AddComponent<RealTimeTurntable>().DegreesPerSecond = degreesPerSecond;
        foreach (var (mesh, material, pose) in PartsOf(scene.Engine, creative))
        {
            var part = scene.CreateObject("Part", turntable.Transform);
            Matrix4x4.Decompose(pose, out var scale, out var rotation, out var position);
            part.Transform.LocalPosition = position;
            part.Transform.LocalRotation = rotation;
            part.Transform.LocalScale = scale;
            var r = part.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = material;
        }
        var plinth = scene.CreateObject("Plinth", turntable.Transform);
        plinth.Transform.LocalPosition = new Vector3(0, -0.06f, 0);
        var pr = plinth.AddComponent<MeshRenderer>();
        pr.Mesh = MeshKit.Cylinder(5f, 0.12f, 32, new Color(0.55f, 0.57f, 0.62f));
        pr.SharedMaterial = SceneKit.Mats.Plain;

        var cam = scene.CreateObject("Showcase camera", root.Transform);
        cam.Transform.LocalPosition = new Vector3(0f, 3.6f, -12f);
        cam.Transform.LocalRotation = MathX.LookRotation(new Vector3(0f, 1.5f, 0f) - cam.Transform.LocalPosition);
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 32f;
        c.FarClipPlane = 60f;
        c.ClearMode = CameraClearMode.SolidColor;
        c.BackgroundColor = new Color(0.32f, 0.38f, 0.46f);
        c.TargetTexture = new RenderTexture(ShowcaseTexture, 640, 360);
        c.DrawMapHidden = true;
        c.Depth = -10;
        return root;
    }

    private List<(Mesh, Material, Matrix4x4)> PartsOf(Engine engine, string templatePath)
    {
        if (parts.TryGetValue(templatePath, out var known)) return known;
        var list = new List<(Mesh, Material, Matrix4x4)>();
        var template = engine.Templates.Load(templatePath);
        if (template != null)
        {
            var scene = engine.ActiveScene;
            // Under an inactive holder the clone is built but never wakes: no body, no controls, no sounds.
            var holder = scene.CreateObject("Showcase template holder");
            holder.SetActive(false);
            var clone = scene.Instantiate(template, Vector3.Zero, Quaternion.Identity, holder.Transform);
            Collect(clone.Transform, Matrix4x4.Identity, list, root: true);
            holder.Destroy();
        }
        parts[templatePath] = list;
        return list;
    }

    private static void Collect(Transform t, Matrix4x4 parent, List<(Mesh, Material, Matrix4x4)> into, bool root)
    {
        if (!root && !t.GameObject.ActiveSelf) return;
        var pose = root ? Matrix4x4.Identity
            : Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition) * parent;
        if (t.GameObject.GetComponent<MeshRenderer>() is { Enabled: true, Mesh: { } mesh } r) into.Add((mesh, r.SharedMaterial, pose));
        foreach (var child in t.Children) Collect(child, pose, into, root: false);
    }

    private static void LinkShowcase(GameObject view, GameObject showcase) => view.AddComponent<ShowcaseLink>().Showcase = showcase;
}

/// <summary>Turns its object about the vertical on real time: it keeps turning while the game's clock is held.</summary>
public sealed class RealTimeTurntable : Component
{
    public float DegreesPerSecond = 24f;

    protected override void Update() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.UnscaledDeltaTime, 0));
}

/// <summary>Takes the showcase down with the advert that shows it.</summary>
public sealed class ShowcaseLink : Component
{
    public GameObject? Showcase;

    protected override void OnDestroy() => Showcase?.Destroy();
}

/// <summary>An interstitial's close control: a countdown until the advert may be closed, then the control.</summary>
public sealed class CoveringAdView : Component
{
    public CoveringAd? Ad;
    public UIButton? CloseButton;
    public UIText? Countdown;

    protected override void Update() => Refresh();

    public void Refresh()
    {
        if (Ad == null) return;
        bool can = Ad.CanClose;
        CloseButton?.GameObject.SetActive(can);
        if (Countdown == null) return;
        Countdown.GameObject.SetActive(!can);
        if (!can) Countdown.Text = Math.Ceiling(Ad.CloseAfterSeconds - Ad.Elapsed).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>A rewarded video's clip: the road runs, the caption changes in thirds, the bar fills towards the reward.</summary>
public sealed class VideoClipView : Component
{
    public const int DashCount = 8;
    public const float DashSpacing = 140f;
    /// <summary>Canvas units per real second.</summary>
    public const float RoadSpeed = 420f;
    public const float RoadWidth = 960f, DashLength = 70f;

    public CoveringAd? Ad;
    public readonly List<UIRect> Dashes = new();
    public UIText? Caption;
    public string[] Lines = [];
    public UIImage? Progress;
    public UIText? Countdown;
    private int shownLeft = -1;
    private int shownLine = -1;
    /// <summary>The name the lines' holes take.</summary>
    public string TruckName = "";

    protected override void Update() => Refresh();

    public void Refresh()
    {
        if (Ad == null) return;
        float shift = Ad.Elapsed * RoadSpeed % DashSpacing;
        for (int i = 0; i < Dashes.Count; i++)
        {
            var dash = Dashes[i];
            float x = i * DashSpacing - shift;
            // Nothing clips to the clip's frame, so a dash that would cross its edge waits out of sight.
            dash.GameObject.SetActive(x >= 0f && x <= RoadWidth - DashLength);
            dash.AnchoredPosition = new Vector2(x, dash.AnchoredPosition.Y);
        }
        if (Caption != null && Lines.Length > 0)
        {
            // A line with a hole takes the truck's name.
            int line = Math.Min(Lines.Length - 1, (int)(Ad.Progress * Lines.Length));
            if (line != shownLine)
            {
                shownLine = line;
                if (Lines[line].Contains("{0}", StringComparison.Ordinal)) Caption.SetMessage(Lines[line], TruckName);
                else Caption.Text = Lines[line];
            }
        }
        if (Progress != null) Progress.FillAmount = Ad.Progress;
        if (Countdown != null)
        {
            int left = (int)Math.Ceiling(Math.Max(0f, Ad.DurationSeconds - Ad.Elapsed));
            // Written when the count changes: the words follow the count in each language's plural forms.
            if (left != shownLeft)
            {
                shownLeft = left;
                if (left > 0) Countdown.SetCount(HouseAdViews.RewardIn, HouseAdViews.RewardInMany, left);
                else Countdown.Text = "Reward earned";
            }
        }
    }
}
