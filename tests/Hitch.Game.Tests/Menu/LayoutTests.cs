/*
 * Walks one menu session through its screens at a given window size and measures the rectangles of
 * the controls on each. OnScreen gathers the reachable buttons and the named panels, and Check
 * tests them against the window and against each other. Problems go into one list that is asserted
 * only at the end, so a single run reports the faults of all the screens it visits. The order of
 * presses matters, since each screen is reached from the one before.
 */
using System.Numerics;
using Hitch.Game.Content.Menu;
using Hitch.Game.GameState;
using Hitch.Game.Menu;
using Hitch.Game.Tests.GameState;
using Hitch.Platform.Ads;
using Hitch.Platform.UI;

namespace Hitch.Game.Tests.Menu;

/// <summary>Every menu screen and dialog at window sizes from a small square to 4K, narrow and flat: each control
/// lies whole inside the window and no two overlap.</summary>
[Collection(SharedStateCollection.Name)]
public class LayoutTests
{
    public static TheoryData<int, int> Sizes => new()
    {
        { 480, 480 }, { 800, 600 }, { 480, 900 }, { 1600, 500 }, { 1024, 768 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1080 }, { 3840, 2160 }, { 720, 1280 },
    };

    /// <summary>
    /// Rectangles must share more than half a pixel on both axes, so rounding at a common edge does
    /// not count. With one control from 0 to 100, a neighbour starting at 99.6 is clear of it and
    /// one starting at 99 overlaps.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;

    /// <summary>The controls a finger could press now, and the panels of the screen that must not be covered.</summary>
    private static List<(string Name, RectF Rect, Hitch.Platform.Scenes.Transform At)> OnScreen(MenuWorld w, params string[] panels)
    {
        var ui = UISystem.Of(w.Host.Engine);
        // Buttons that the UI system does not report as reachable are left out, so those of a
        // screen behind an open dialog are not compared with the dialog's own.
        var list = w.Host.Scene.FindAll<UIButton>().Where(ui.IsReachable).Select(b => (b.Name, b.GetComponent<UIRect>()!.GetScreenRect(), b.Transform)).ToList();
        foreach (var p in panels)
            if (w.Host.Scene.Find(p) is { } go && go.ActiveInHierarchy) list.Add((p, go.GetComponent<UIRect>()!.GetScreenRect(), go.Transform));
        return list;
    }

    /// <summary>
    /// An empty screen is recorded as a fault, because the loops below would otherwise pass it
    /// without measuring anything. Each pair is compared once, and a pair is let off when either
    /// one is a child of the other.
    /// </summary>
    private static void Check(MenuWorld w, string screen, Vector2 window, List<string> faults, params string[] panels)
    {
        var items = OnScreen(w, panels);
        if (items.Count == 0) faults.Add($"{screen}: no controls at all");
        foreach (var (name, r, _) in items)
            if (r.X < -0.5f || r.Y < -0.5f || r.X + r.Width > window.X + 0.5f || r.Y + r.Height > window.Y + 0.5f)
                faults.Add($"{screen}: {name} {r} is not inside the {window.X}x{window.Y} window");
        for (int i = 0; i < items.Count; i++)
            for (int j = i + 1; j < items.Count; j++)
                // A control on its own panel lies on it by design.
                if (Overlap(items[i].Rect, items[j].Rect) && !items[i].At.IsChildOf(items[j].At) && !items[j].At.IsChildOf(items[i].At))
                    faults.Add($"{screen}: {items[i].Name} {items[i].Rect} overlaps {items[j].Name} {items[j].Rect}");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_control_of_every_screen_lies_inside_the_window_and_none_overlaps(int width, int height)
    {
        var saved = new Dictionary<string, int> { [SavedKeys.PlayerEarning] = 1000, [SavedKeys.LevelLocked] = 14 };
        for (int n = 2; n <= 6; n++) saved[SavedKeys.VehicleKey(n)] = 1;
        using var w = MenuWorld.Start(saved);
        var window = new Vector2(width, height);
        // The size is set after the menu has started, and the steps let the layout follow it
        // before anything is measured.
        w.Host.Engine.ScreenSize = window;
        w.Host.Step(2);
        var faults = new List<string>();
        // A page for the rate controls, so that every main-screen control shows.
        GameManager.Instance.rateUsLink = GameManager.Instance.moreAppsLink = "https://example.org/";
        w.Host.Step(1);

        Check(w, "main", window, faults, "Earnings panel");
        // Both waits are needed: the first lets the dialog settle before it is measured, the
        // second lets it go before the next screen is opened or checked.
        void Dialog(string screen, Action open, Action close, params string[] panels)
        {
            open();
            w.Host.StepSeconds(0.4f);
            Check(w, screen, window, faults, panels);
            close();
            w.Host.StepSeconds(0.4f);
        }
        Dialog("exit", () => w.Press("Exit"), () => w.Press("No"));
        Dialog("language", () => w.Press("Language"), () => w.Press("Close"));
        // Its pedal and wheel pictures must not sit under its buttons.
        Dialog("how-to-play", () => w.Press("HowToPlay"), () => w.Press("GotIt"), "Accelerator", "Brake", "Steering", "Steer label");
        Dialog("controls", () => w.Press("Controls"), () => w.Press("Ok"));
        Dialog("free-cash", () => w.Press("FreeCash"), () => w.Press("Close"));
        Dialog("rate", () => w.Dialog<RateUsDialog>().GameObject.SetActive(true), () => w.Press("Later"));
        w.Press("Settings");
        // Goes through the enum itself, so a section added later is checked without a change here.
        foreach (var section in Enum.GetValues<SettingsSection>())
        {
            w.Dialog<SettingsView>().Show(section);
            w.Host.StepSeconds(0.3f);
            Check(w, "settings " + section, window, faults);
        }
        // Readable, not shrunk to a corner: a settings row (52 units, 52 px at 1280x720) stays at least 24 px high.
        w.Dialog<SettingsView>().Show(SettingsSection.Gameplay);
        w.Host.Step(2);
        float row = w.Object("Row Traffic").GetComponent<UIRect>()!.GetScreenRect().Height;
        if (row < 24f) faults.Add($"settings: a row is {row:F0} px high");
        w.Press("Ok");
        w.Host.StepSeconds(0.3f);

        w.Press("Play");
        w.Host.StepSeconds(1.5f);
        Check(w, "showroom", window, faults, "Earnings panel", "Deal panel", "Figures panel");
        w.Press("NextBus");
        w.Host.Step(1);
        Check(w, "showroom, locked truck", window, faults, "Earnings panel", "Deal panel", "Figures panel");
        Dialog("buy", () => w.Dialog<BuyConfirmation>().Open(), () => w.Press("CancelBuy"));
        // Goes back from the truck that was shown for the buy dialog, so that the selection is
        // made on the one before it.
        w.Press("LastBus");
        w.Press("SelectBus");
        w.Host.StepSeconds(1.5f);
        Check(w, "levels", window, faults, "Earnings panel");
        // Check measures only what is reachable, so a missing level button would go unnoticed
        // there; the count makes sure that all fifteen took part.
        Assert.Equal(15, OnScreen(w).Count(c => c.Name.StartsWith("Level", StringComparison.Ordinal)));

        // The house interstitial's card and its close control fit too.
        var ads = AdService.Of(w.Host.Engine);
        // The first interstitial would be skipped, or held back on a quiet screen, under rules
        // with these switches on; both are off so that the one call below shows the advert.
        ads.Configure(Hitch.Game.Content.Ads.HouseAdverts.Placements, new Hitch.Game.Content.Ads.HouseAdViews(),
            Hitch.Game.Content.Ads.HouseAdverts.Rules with { SkipFirstInterstitial = false, RespectQuietScreens = false });
        ads.AllowAds();
        ads.ShowInterstitial(0);
        w.Host.StepSeconds(2.5f);
        // The advert is looked up by object name, so if it did not open the test stops here with
        // an exception and not with a listed fault.
        var close = w.Host.Find(Hitch.Game.Content.Ads.HouseAdViews.CloseControlName)!.GetComponent<UIRect>()!.GetScreenRect();
        var card = w.Host.Find("Card")!.GetComponent<UIRect>()!.GetScreenRect();
        foreach (var (name, r) in new[] { ("advert close control", close), ("advert card", card) })
            if (r.X < 0 || r.Y < 0 || r.X + r.Width > width + 0.5f || r.Y + r.Height > height + 0.5f)
                faults.Add($"{name} {r} is not inside the {width}x{height} window");

        // The message carries each distinct fault on its own line, with the screen, the control
        // and its rectangle.
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }
}
