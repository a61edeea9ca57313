/*
 * Checks how UI elements turn anchors, offsets, pivots, scale and rotation into places on the
 * window. Each test builds its own UIFixture, which holds a scene with one canvas, places UIRect
 * elements through it and compares the result with numbers worked out by hand. Offsets and sizes
 * go in as canvas units on a 1280 x 720 layout with y pointing down, while GetScreenRect answers
 * in window pixels, so the two differ by the canvas's ScaleFactor. At the fixture's default window
 * size that factor is 1 and both kinds of number agree.
 */
using System.Numerics;
using Hitch.Platform.UI;

namespace Hitch.Platform.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The expected factor is (w / 1280)^(1 - match) x (h / 720)^match. For 300 x 40 at 0.5 that is
    /// sqrt(0.234375 x 0.055556) = 0.114109.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(2560, 720, 0.5f, 1.41421f)]      // twice as wide: the geometric mean of 2 and 1
    [InlineData(800, 1280, 0.5f, 1.05409f)]      // portrait: sqrt(0.625 x 1.7778)
    [InlineData(800, 1280, 0f, 0.625f)]          // match width
    [InlineData(800, 1280, 1f, 1.77778f)]        // match height
    [InlineData(300, 40, 0.5f, 0.114109f)]       // a sliver of a window
    public void The_canvas_scales_the_reference_layout_to_the_window(int w, int h, float match, float expected)
    {
        var f = new UIFixture(w, h);
        // Set after the canvas exists, so the factor read next has to reflect the new value
        // without a frame being run.
        f.Canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, f.Canvas.ScaleFactor, 4);
        // The canvas always covers the window.
        Assert.Equal(w, f.Canvas.Size.X * f.Canvas.ScaleFactor, 1);
        Assert.Equal(h, f.Canvas.Size.Y * f.Canvas.ScaleFactor, 1);
    }

    [Fact]
    public void Sizes_below_one_pixel_and_bad_reference_resolutions_do_not_break_the_maths()
    {
        // A window of 0 x -5 must be raised to 1 x 1, since a zero or negative side would make the
        // scale factor zero or undefined.
        var f = new UIFixture(0, -5);
        Assert.Equal(new Vector2(1, 1), f.UI.ScreenSize);
        Assert.True(float.IsFinite(f.Canvas.ScaleFactor) && f.Canvas.ScaleFactor > 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Canvas.ReferenceResolution = new Vector2(0, 720));
    }

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Each row holds a label, the window size, a builder and the expected pixel rectangle.
    /// Builders that pass no pivot get the anchor as pivot: anchored at (1, 1) with offset (-10,
    /// -10), a 100 x 50 element has its bottom-right corner at (1270, 710) and so starts at (1170,
    /// 660). Stretch takes its insets as left, top, right, bottom: 1280 - 10 - 30 = 1240 wide and
    /// 720 - 20 - 40 = 660 high.
    /// </summary>
    public static TheoryData<string, int, int, Func<UIFixture, UIRect>, RectF> RectCases => new()
    {
        { "centred 200x100", 1280, 720, f => f.Rect("a", null, Centre, Vector2.Zero, new(200, 100)), new(540, 310, 200, 100) },
        { "centred at 1080p", 1920, 1080, f => f.Rect("a", null, Centre, Vector2.Zero, new(200, 100)), new(810, 465, 300, 150) },
        { "top-left corner, 10/20 in", 1280, 720, f => f.Rect("a", null, Vector2.Zero, new(10, 20), new(100, 50)), new(10, 20, 100, 50) },
        { "top-left at 1080p scales the margin", 1920, 1080, f => f.Rect("a", null, Vector2.Zero, new(10, 20), new(100, 50)), new(15, 30, 150, 75) },
        { "bottom-right corner", 1280, 720, f => f.Rect("a", null, Vector2.One, new(-10, -10), new(100, 50)), new(1170, 660, 100, 50) },
        { "top-right corner of a portrait window", 800, 1280, f => f.Rect("a", null, new(1, 0), new(-10, 10), new(100, 50)),
            new(800 - 110 * 1.05409f, 10 * 1.05409f, 100 * 1.05409f, 50 * 1.05409f) },
        { "stretched with insets", 1280, 720, f => f.Scene.CreateObject("a", f.Canvas.Transform).AddComponent<UIRect>().Stretch(10, 20, 30, 40), new(10, 20, 1240, 660) },
        { "pivot off centre", 1280, 720, f => f.Rect("a", null, Centre, Vector2.Zero, new(200, 100), new(0, 1)), new(640, 260, 200, 100) },
        { "child at its parent's top-right", 1280, 720, f =>
            {
                // The parent covers x 440 to 840 and y 260 to 460, so a 50-wide child hung by its
                // top-right corner starts at 840 - 50 = 790.
                var parent = f.Rect("p", null, Centre, Vector2.Zero, new(400, 200));
                return f.Rect("c", parent.Transform, new(1, 0), Vector2.Zero, new(50, 50), new(1, 0));
            }, new(790, 260, 50, 50) },
        { "child stretched in a parent without a rectangle", 1280, 720, f =>
            {
                // The group has no UIRect, so the child's insets are measured from the canvas
                // instead: 1280 - 200 = 1080 by 720 - 200 = 520.
                var group = f.Scene.CreateObject("group", f.Canvas.Transform);
                return f.Scene.CreateObject("c", group.Transform).AddComponent<UIRect>().Stretch(100, 100, 100, 100);
            }, new(100, 100, 1080, 520) },
        { "parent scaled twice about its centre", 1280, 720, f =>
            {
                var parent = f.Rect("p", null, Centre, Vector2.Zero, new(400, 200));
                // Scaling about the central pivot grows the parent to 800 x 400 from (240, 160),
                // and the child inherits the factor, so its 50 units become 100 pixels.
                parent.Transform.LocalScale = new Vector3(2, 2, 1);
                return f.Rect("c", parent.Transform, Vector2.Zero, Vector2.Zero, new(50, 50), Vector2.Zero);
            }, new(240, 160, 100, 100) },
        { "turned a quarter: bounds swap sides", 1280, 720, f =>
            {
                var r = f.Rect("a", null, Centre, Vector2.Zero, new(200, 100));
                // GetScreenRect returns the upright box around the turned element: 100 x 200 about
                // (640, 360), hence the corner at (590, 260).
                r.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
                return r;
            }, new(590, 260, 100, 200) },
    };

    [Theory]
    [MemberData(nameof(RectCases))]
    public void Rectangles_follow_anchors_pivots_scale_and_rotation(string _, int w, int h, Func<UIFixture, UIRect> build, RectF expected)
    {
        var f = new UIFixture(w, h);
        // The builder runs only here, against this case's own fixture, so rows share no scene.
        var r = build(f).GetScreenRect();
        Assert.Equal(expected.X, r.X, 2);
        Assert.Equal(expected.Y, r.Y, 2);
        Assert.Equal(expected.Width, r.Width, 2);
        Assert.Equal(expected.Height, r.Height, 2);
    }

    [Fact]
    public void A_corner_anchored_element_stays_in_its_corner_when_the_window_is_resized()
    {
        var f = new UIFixture();
        // Anchor and pivot are both the top-right corner, so x is 1280 - 20 - 80 = 1180 and the
        // offset is the margin to the window's edge.
        var pause = f.Rect("Pause", null, new(1, 0), new(-20, 20), new(80, 80), new(1, 0));
        Assert.Equal(new RectF(1180, 20, 80, 80), pause.GetCanvasRect());
        f.UI.SetScreenSize(800, 1280);
        var r = pause.GetScreenRect();
        Assert.Equal(800 - 20 * f.Canvas.ScaleFactor, r.Max.X, 2);
        Assert.Equal(20 * f.Canvas.ScaleFactor, r.Y, 2);
        // Resizing changes the resolved rectangle only; the authored offset must stay as it was,
        // or repeated resizes would make the element drift.
        Assert.Equal(new Vector2(-20, 20), pause.AnchoredPosition);
    }

    [Fact]
    public void Local_position_and_anchored_position_describe_the_same_place()
    {
        var f = new UIFixture();
        var bar = f.Rect("bar", null, Centre, Vector2.Zero, new(400, 40));
        var highLighter = f.Rect("highLighter", bar.Transform, Centre, new(-100, 0), new(100, 40));
        // The local position is measured from the parent's pivot. Here that is also the anchor
        // point, which is why both positions hold the same numbers.
        Assert.Equal(new Vector3(-100, 0, 0), highLighter.Transform.LocalPosition);

        // Setting the local position moves the element and is taken into the anchored position.
        highLighter.Transform.LocalPosition = new Vector3(150, 0, 0);
        Assert.Equal(new Vector2(150, 0), highLighter.AnchoredPosition);
        Assert.Equal(640 + 150 - 50, highLighter.GetScreenRect().X, 3);
    }

    [Fact]
    public void Re_parenting_with_the_world_position_kept_keeps_the_place_on_screen()
    {
        var f = new UIFixture();
        var panel = f.Rect("panel", null, Centre, Vector2.Zero, new(800, 400));
        // The panel starts at (240, 160) on screen, which puts the truck at (340, 460) and the
        // trailer at (540, 460).
        var truck = f.Rect("truck", panel.Transform, Vector2.Zero, new(100, 300), new(120, 60));
        var trailer = f.Rect("trailer", panel.Transform, Vector2.Zero, new(300, 300), new(160, 60));
        var before = trailer.GetScreenRect();
        trailer.Transform.SetParent(truck.Transform, worldPositionStays: true);
        // The anchor now refers to the truck's rectangle, so the anchored position has to be
        // recomputed for the screen rectangle to stay the same.
        Assert.Equal(before, trailer.GetScreenRect());

        // From now on it moves with the truck.
        truck.AnchoredPosition += new Vector2(50, 0);
        Assert.Equal(before.X + 50, trailer.GetScreenRect().X, 3);
    }

    [Fact]
    public void Corners_and_point_tests_follow_a_turned_element()
    {
        var f = new UIFixture();
        var wheel = f.Rect("wheel", null, Centre, Vector2.Zero, new(200, 20));
        wheel.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        Span<Vector2> c = stackalloc Vector2[4];
        wheel.GetScreenCorners(c);
        // Positive z turns clockwise on screen (y down): the top-left corner swings to the top-right.
        Assert.Equal(650f, c[0].X, 3);
        Assert.Equal(260f, c[0].Y, 3);
        // Turned about (640, 360), the bar covers x 630 to 650 and y 260 to 460. The first point
        // lies only in the turned shape; the second, (700, 360), would be a hit only if the
        // rotation were ignored.
        Assert.True(wheel.ContainsScreenPoint(new Vector2(640, 270)));
        Assert.False(wheel.ContainsScreenPoint(new Vector2(700, 360)));
    }
}
