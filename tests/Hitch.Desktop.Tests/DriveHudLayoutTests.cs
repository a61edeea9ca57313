/*
 * Loads the drive scene headless, resizes its interface and measures the panels as screen
 * rectangles. Each case checks that the dash and the hint stay apart, that the dash, hint and map
 * stay inside the window, and that the smallest text keeps a readable height. Panels are found by
 * object name, so renaming one in the scene breaks the test.
 */
using System.Numerics;
using Hitch.Game;
using Hitch.Game.Content.Demo;
using Hitch.Platform;
using Hitch.Platform.UI;

namespace Hitch.Desktop.Tests;

/// <summary>The drive demo's HUD at window shapes from the minimum size to wide and tall ones.</summary>
public class DriveHudLayoutTests
{
    /// <summary>
    /// Strict comparisons let panels touch: one ending at x 10 and one starting there do not
    /// overlap.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// The last value says whether the hint should be stacked. Height alone does not decide it:
    /// 640x360 stacks while the lower 2400x320 does not.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(1920, 1080, false)]
    [InlineData(480, 900, true)]
    [InlineData(640, 360, true)]
    [InlineData(320, 180, true)]
    [InlineData(2400, 320, false)]
    public void Panels_keep_apart_inside_the_window_and_their_text_stays_readable(int width, int height, bool stacked)
    {
        var host = HitchGame.Headless();
        host.Load(DemoScenes.Drive);
        var ui = UISystem.Of(host.Engine);
        // A resize after the first frames, as a player drags the window.
        ui.SetScreenSize(1280, 720);
        host.Step(3);
        ui.SetScreenSize(width, height);
        // The rectangles are read after these frames, so that the layout has had time to follow
        // the new size.
        host.Step(2);

        var layout = host.FindFirst<DriveHudLayout>()!;
        Assert.Equal(stacked, layout.HintStacked);
        var screen = new RectF(0, 0, width, height);
        RectF Rect(string name) => layout.Transform.Find(name)!.GameObject.GetComponent<UIRect>()!.GetScreenRect();
        var dash = Rect("Dash");
        var hint = Rect("Controls");
        var map = Rect("Map frame");
        Assert.False(Overlap(dash, hint), $"dash {dash} and hint {hint} overlap");
        // Half a pixel of tolerance absorbs rounding at the window's edges.
        foreach (var r in new[] { dash, hint, map })
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f, $"{r} leaves {screen}");
        // A hidden title is not compared, but its object must still exist.
        if (layout.Transform.Find("Title panel")!.GameObject is { ActiveInHierarchy: true } titleObject)
        {
            var title = titleObject.GetComponent<UIRect>()!.GetScreenRect();
            Assert.False(Overlap(title, dash) || Overlap(title, hint) || Overlap(title, map), $"title {title} overlaps a panel");
        }

        // The smallest text of the dash (its status line) and the hint, in pixels on the screen.
        var canvas = layout.GameObject.GetComponent<Canvas>()!;
        // Screen pixels per layout unit, from the canvas scale and the layout's own enlargement.
        // Text of size 15 needs at least about 0.593 to reach 8.9 pixels, which is slightly
        // stricter than the hint's limit.
        float pixels = canvas.ScaleFactor * layout.Boost;
        Assert.True(15 * pixels >= 8.9f, $"the status line is {15 * pixels:F1} pixels high");
        Assert.True(17 * pixels >= 9.9f, $"the hint is {17 * pixels:F1} pixels high");
    }
}
