/*
 * Checks what the UI system hands to the renderer: the order, bounds, colour, fill, text and
 * rotation of draw items, and that collecting them creates no garbage. Each test arranges elements
 * on the canvas of its own UIFixture and mostly reads the result through UIFixture.Draw, which
 * collects into a new list; the allocation test calls CollectDrawList and Raycast directly with
 * reused lists. At the default 1280x720 window one canvas unit is one pixel, at 1920x1080 it is
 * 1.5, and the expected numbers depend on that.
 */
using System.Numerics;
using Hitch.Platform.Tweening;
using Hitch.Platform.UI;

namespace Hitch.Platform.Tests.UI;

public class DrawListTests
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    [Fact]
    public void Items_come_back_to_front_in_hierarchy_order_with_group_opacity_multiplied()
    {
        var f = new UIFixture();
        var background = f.Rect("Background", null, Centre, Vector2.Zero, new(1280, 720));
        background.GameObject.AddComponent<UIImage>().Color = Color.Black;
        var dialog = f.Rect("Dialog", null, Centre, Vector2.Zero, new(600, 400));
        // Group opacity multiplies down the hierarchy and with the graphic's own alpha: Dialog
        // gives 0.8 × 0.5 = 0.4, Title 1 × 0.5 = 0.5 and Inner 1 × 0.5 × 0.5 = 0.25. Background
        // and Loading lie outside the group and stay at 1.
        dialog.GameObject.AddComponent<UIGroup>().Alpha = 0.5f;
        dialog.GameObject.AddComponent<UIImage>().Color = new Color(1, 1, 1, 0.8f);
        var title = f.Rect("Title", dialog.Transform, new(0.5f, 0), new(0, 20), new(400, 60), new(0.5f, 0));
        title.GameObject.AddComponent<UIText>().Text = "Mission completed";
        var inner = f.Rect("Inner", dialog.Transform, Centre, Vector2.Zero, new(100, 100));
        inner.GameObject.AddComponent<UIGroup>().Alpha = 0.5f;
        inner.GameObject.AddComponent<UIImage>();
        var hidden = f.Rect("Hidden", dialog.Transform, Centre, Vector2.Zero, new(100, 100));
        hidden.GameObject.AddComponent<UIImage>();
        hidden.GameObject.SetActive(false);
        // Neither the inactive image above nor this text without content may produce an item, so
        // both names are missing from the expected list.
        f.Rect("Empty text", dialog.Transform, Centre, Vector2.Zero, new(100, 100)).GameObject.AddComponent<UIText>();
        var overlay = f.Scene.CreateObject("Overlay canvas", f.Canvas.Transform).AddComponent<Canvas>();
        overlay.SortOrder = 5;
        f.Scene.CreateObject("Loading", overlay.Transform).AddComponent<UIImage>();

        var items = f.Draw();
        Assert.Equal(new[] { "Background", "Dialog", "Title", "Inner", "Loading" }, items.Select(i => i.Source.Name));
        Assert.Equal(new[] { 1f, 0.4f, 0.5f, 0.25f, 1f }, items.Select(i => MathF.Round(i.Color.A, 4)));
        Assert.Equal(UIDrawKind.Text, items[2].Kind);
        Assert.Equal(new RectF(340, 160, 600, 400), items[1].Bounds);

        // A fading dialog: the draw list follows the tween.
        Tweener.Of(f.Host.Engine).Alpha(dialog.GameObject, 0f, 1f);
        f.Host.StepSeconds(0.5f);
        // Halfway through the one-second tween the group is at 0.25, and 0.25 × 0.8 = 0.2.
        Assert.Equal(0.2f, f.Draw()[1].Color.A, 2);
        // At 1.1 s the fade is over; a group at 0 drops the dialog and its children from the list
        // instead of leaving transparent items.
        f.Host.StepSeconds(0.6f);
        Assert.Equal(new[] { "Background", "Loading" }, f.Draw().Select(i => i.Source.Name));
    }

    [Fact]
    public void Button_tints_show_normal_hover_pressed_and_disabled()
    {
        var f = new UIFixture();
        var button = f.Button("Play", new Vector2(300, 300));
        var image = button.GetComponent<UIImage>()!;
        image.Color = new Color(1, 0.5f, 0.5f);
        // Collects again on each call, so it sees the button's current state; Single also fails if
        // the image is missing or drawn twice.
        Color Tinted() => f.Draw().Single(i => i.Source == image).Color;

        Assert.Equal(image.Color, Tinted());
        f.Input.SetPointerPosition(new Vector2(300, 300));
        // A new pointer position needs a frame before the tint follows it, whereas turning
        // Interactable off below shows without one.
        f.Host.Step(1);
        Assert.Equal(image.Color * button.HighlightedTint, Tinted());
        f.Press(new Vector2(300, 300));
        Assert.Equal(image.Color * button.PressedTint, Tinted());
        f.Release(new Vector2(300, 300));
        button.Interactable = false;
        Assert.Equal(image.Color * button.DisabledTint, Tinted());
        Assert.Equal(new Color(1, 0.5f, 0.5f), image.Color); // the tint never writes into the graphic's own colour
    }

    /// <summary>
    /// Expected bounds and UVs for a bar whose full rectangle is (540, 310, 200, 100). Horizontal
    /// 0.25 keeps 50 pixels: from the left at x 540 with U 0 to 0.25, or from the right at x 540 +
    /// 150 = 690 with U 0.75 to 1. Vertical fills from the bottom by default, so 0.5 starts at y
    /// 360. An amount above 1 acts as full, and null bounds mean that no item is expected.
    /// </summary>
    public static TheoryData<FillMethod, FillOrigin, float, RectF?, Vector2, Vector2> FillCases => new()
    {
        { FillMethod.None, FillOrigin.Default, 0.25f, new(540, 310, 200, 100), Vector2.Zero, Vector2.One },
        { FillMethod.Horizontal, FillOrigin.Default, 0.25f, new(540, 310, 50, 100), Vector2.Zero, new(0.25f, 1) },
        { FillMethod.Horizontal, FillOrigin.Right, 0.25f, new(690, 310, 50, 100), new(0.75f, 0), Vector2.One },
        { FillMethod.Vertical, FillOrigin.Default, 0.5f, new(540, 360, 200, 50), new(0, 0.5f), Vector2.One },
        { FillMethod.Vertical, FillOrigin.Top, 0.5f, new(540, 310, 200, 50), Vector2.Zero, new(1, 0.5f) },
        { FillMethod.Horizontal, FillOrigin.Default, 1.4f, new(540, 310, 200, 100), Vector2.Zero, Vector2.One },
        { FillMethod.Horizontal, FillOrigin.Default, -0.2f, null, default, default },
        { FillMethod.Radial360, FillOrigin.Default, 0.3f, new(540, 310, 200, 100), Vector2.Zero, Vector2.One },
    };

    [Theory]
    [MemberData(nameof(FillCases))]
    public void Fills_crop_bars_and_leave_pies_to_the_renderer(FillMethod method, FillOrigin origin, float amount, RectF? bounds, Vector2 uvMin, Vector2 uvMax)
    {
        var f = new UIFixture();
        var bar = f.Rect("healthBar", null, Centre, Vector2.Zero, new(200, 100));
        var img = bar.GameObject.AddComponent<UIImage>();
        (img.FillMethod, img.FillOrigin, img.FillAmount, img.Sprite) = (method, origin, amount, "bar");
        var items = f.Draw();
        if (bounds == null)
        {
            Assert.Empty(items);
            return;
        }
        var item = Assert.Single(items);
        Assert.Equal(bounds.Value, item.Bounds);
        Assert.Equal((uvMin, uvMax), (item.UvMin, item.UvMax));
        // The bar is not turned, so position minus origin must give the top-left corner of the
        // cropped bounds, not of the full bar.
        Assert.Equal(item.Bounds.Min, item.Position - item.Origin);
        // Without a fill method the item reports 1 although FillAmount is 0.25; the radial case
        // reports 0.3 with the whole rectangle, so the renderer can cut the pie.
        Assert.Equal(method == FillMethod.None ? 1f : Math.Clamp(amount, 0f, 1f), item.FillAmount);
        Assert.Equal("bar", item.Sprite);
    }

    private sealed class Translator : ITextTranslator
    {
        public string Language = "en";
        /// <summary>
        /// Null for an unknown key makes UIText fall back to its own Text. Language is read on each
        /// call, so a test can switch it midway.
        /// </summary>
        public string? Translate(string key) => (Language, key) switch
        {
            ("de", "next") => "Weiter",
            ("en", "next") => "Next",
            _ => null,
        };
    }

    [Fact]
    public void Texts_are_translated_through_the_hook_and_scaled_to_the_window()
    {
        var f = new UIFixture(1920, 1080);
        var translator = new Translator();
        f.Host.Engine.SetService<ITextTranslator>(translator);
        var label = f.Rect("NextLabel", null, Centre, Vector2.Zero, new(300, 60));
        var text = label.GameObject.AddComponent<UIText>();
        (text.Text, text.LocalizationKey, text.FontSize, text.ShadowColor) = ("fallback", "next", 30f, new Color(0, 0, 0, 0.5f));
        var plain = f.Rect("Plain", null, Centre, new(0, 100), new(300, 60)).GameObject.AddComponent<UIText>();
        plain.Text = "Pick the trailer";
        plain.LocalizationKey = "no such key";

        var items = f.Draw();
        Assert.Equal(new[] { "Next", "Pick the trailer" }, items.Select(i => i.Text));
        Assert.Equal(45f, items[0].FontSize, 3);
        Assert.Equal(new Vector2(3, 3), items[0].ShadowOffset);
        Assert.Equal(0.5f, items[0].ShadowColor.A);
        // Nothing on the text component changes here, so a translation kept from the first draw
        // would fail the next check.
        translator.Language = "de";
        Assert.Equal("Weiter", f.Draw()[0].Text);
        Assert.Equal("Weiter", text.DisplayText);
    }

    [Fact]
    public void Turned_items_are_described_the_way_the_renderer_draws_them()
    {
        var f = new UIFixture();
        var steering = f.Rect("steering", null, Vector2.Zero, new(200, 600), new(160, 160), new(0.5f, 0.5f));
        steering.GameObject.AddComponent<UIImage>().Sprite = "wheel";
        steering.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var item = Assert.Single(f.Draw());
        Assert.Equal(new Vector2(200, 600), item.Position);
        Assert.Equal(new Vector2(80, 80), item.Origin);
        Assert.Equal(new Vector2(160, 160), item.Size);
        Assert.Equal(30f, item.Rotation, 3);
        Assert.False(item.Mirrored);

        steering.Transform.LocalEulerAngles = Vector3.Zero;
        // A negative X scale must come out as Mirrored with rotation 0, not as a half turn.
        // Flipping about the centred pivot keeps the bounds at 200 − 80 = 120 and 600 − 80 = 520.
        steering.Transform.LocalScale = new Vector3(-1, 1, 1);
        item = Assert.Single(f.Draw());
        Assert.True(item.Mirrored);
        Assert.Equal(0f, item.Rotation, 3);
        Assert.Equal(new RectF(120, 520, 160, 160), item.Bounds);
    }

    [Fact]
    public void Collecting_the_draw_list_and_hit_testing_allocate_nothing_in_steady_state()
    {
        var f = new UIFixture();
        f.Host.Engine.SetService<ITextTranslator>(new Translator());
        var dialog = f.Scene.CreateObject("Dialog", f.Canvas.Transform).AddComponent<RecordingDialog>();
        dialog.GameObject.AddComponent<UIGroup>().Alpha = 0.9f;
        for (int i = 0; i < 60; i++)
        {
            // Buttons are 200 wide but 110 apart, so neighbours overlap. The point (100, 100) lies
            // only in Level0, which spans x 0 to 200, as Level1 starts at 110.
            var b = f.Button("Level" + i, new Vector2(100 + i % 10 * 110, 100 + i / 10 * 90), dialog.Transform);
            var label = f.Scene.CreateObject("Label", b.Transform);
            label.AddComponent<UIRect>().Stretch(4, 4, 4, 4);
            var t = label.AddComponent<UIText>();
            t.Text = i.ToString();
            t.LocalizationKey = "next";
            var fill = f.Rect("Fill", b.Transform, Vector2.Zero, Vector2.Zero, new(50, 10), Vector2.Zero).GameObject.AddComponent<UIImage>();
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillAmount = 0.5f;
        }
        var list = new List<UIDrawItem>();
        var hits = new List<UIGraphic>();
        f.UI.CollectDrawList(list);
        f.UI.Raycast(new Vector2(100, 100), hits);
        Tweener.Of(f.Host.Engine).Alpha(dialog.GameObject, 0.2f, 100f);
        f.Host.Step(2);

        // Steady state is the second pass: the first may still run code for the first time (the runtime allocates
        // while it prepares a method), which under a loaded machine showed as a few hundred bytes now and then.
        long allocated = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            // The counter covers the current thread only, so work on other threads does not
            // disturb the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int frame = 0; frame < 50; frame++)
            {
                f.UI.CollectDrawList(list);
                f.UI.Raycast(new Vector2(100 + frame, 100), hits);
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
        // Sixty buttons with an image, a label and a fill each make 180. The count also shows that
        // CollectDrawList replaces the list's content instead of adding to it.
        Assert.Equal(180, list.Count);
        f.UI.Raycast(new Vector2(100, 100), hits);
        // Hits come front to back, the reverse of draw order, so the label precedes its button.
        // Level0's fill covers only the button's top-left 50x10 corner and is not under the point.
        Assert.Equal(new[] { "Label", "Level0" }, hits.Select(h => h.Name));
    }
}
