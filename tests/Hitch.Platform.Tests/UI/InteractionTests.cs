/*
 * Checks how taps and finger presses become button clicks, and who is told about them. UIFixture
 * feeds presses, moves and releases through engine frames; hit testing picks the topmost target,
 * and a release over the button that was pressed makes the click. The click goes to the button's
 * own OnClick or Handler if one is set, otherwise to a handler further up the hierarchy. That
 * handler is usually the RecordingDialog made by Dialog, whose Pressed list holds the button names
 * in click order.
 */
using System.Numerics;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;

namespace Hitch.Platform.Tests.UI;

public class InteractionTests
{
    private static (UIFixture F, RecordingDialog Dialog) Dialog()
    {
        var f = new UIFixture();
        var dialog = f.Scene.CreateObject("Dialog", f.Canvas.Transform).AddComponent<RecordingDialog>();
        return (f, dialog);
    }

    private static readonly Vector2 Spot = new(300, 300);

    [Fact]
    public void A_click_reports_the_controls_own_name_to_the_dialog_above_it()
    {
        var (f, dialog) = Dialog();
        // A plain object between button and dialog, so the search for a handler has to climb
        // further than the direct parent.
        var panel = f.Scene.CreateObject("Panel", dialog.Transform);
        f.Button("Next", Spot, panel.Transform);
        f.Button("GoToMenu", new Vector2(600, 300), panel.Transform);
        f.Tap(Spot);
        f.Tap(new Vector2(600, 300));
        f.Tap(new Vector2(900, 600)); // empty space
        Assert.Equal(new[] { "Next", "GoToMenu" }, dialog.Pressed);
    }

    [Fact]
    public void A_click_fires_on_release_over_the_same_button_only()
    {
        var (f, dialog) = Dialog();
        f.Button("Plus", Spot, dialog.Transform);
        f.Button("Minus", new Vector2(600, 300), dialog.Transform);

        f.Press(Spot);
        Assert.Empty(dialog.Pressed); // nothing on the way down
        f.Release(new Vector2(900, 600)); // lifted off the button
        f.Press(Spot);
        f.Release(new Vector2(600, 300)); // lifted over another button
        f.Press(new Vector2(900, 600));
        f.Release(Spot); // went down elsewhere
        Assert.Empty(dialog.Pressed);

        // Sliding off and back on before the lift still clicks.
        f.Press(Spot);
        f.Input.QueueFingerMove(0, new Vector2(900, 600));
        // Gives the queued move a frame of its own, so the finger really is off the button before
        // it comes back.
        f.Host.Step(1);
        // Lifted at (320, 310), away from where it went down: the same button counts, not the same
        // point.
        f.Release(Spot + new Vector2(20, 10));
        Assert.Equal(new[] { "Plus" }, dialog.Pressed);
    }

    /// <summary>
    /// A row holds a description, a change made to the two overlapping buttons, and the names
    /// expected to be clicked. An empty array means the tap is swallowed: the top button stops it
    /// without clicking, and Bottom doesn't get it either. Inactive objects, graphics that are no
    /// raycast target and groups with BlocksInput off let the tap through, while a merely disabled
    /// or non-interactable button still blocks.
    /// </summary>
    public static TheoryData<string, Action<UIButton, UIButton, UIFixture>, string[]> OverlapCases => new()
    {
        { "the later sibling lies on top", (_, _, _) => { }, ["Top"] },
        { "an inactive top button is ignored", (_, top, _) => top.GameObject.SetActive(false), ["Bottom"] },
        { "a non-interactable top button blocks without clicking", (_, top, _) => top.Interactable = false, [] },
        { "a disabled top button component blocks without clicking", (_, top, _) => top.Enabled = false, [] },
        { "a decorative image that is no raycast target lets the click through", (_, top, _) => top.GetComponent<UIImage>()!.RaycastTarget = false, ["Bottom"] },
        { "a group that lets input through", (_, top, _) => top.GameObject.AddComponent<UIGroup>().BlocksInput = false, ["Bottom"] },
        { "a non-interactable group above", (_, top, _) => top.GameObject.AddComponent<UIGroup>().Interactable = false, [] },
        { "a sibling order change puts the bottom one on top", (bottom, _, _) => bottom.Transform.SetSiblingIndex(5), ["Bottom"] },
        { "a fully transparent top button still takes the click", (_, top, _) => top.GameObject.AddComponent<UIGroup>().Alpha = 0f, ["Top"] },
        { "a label on top of the button clicks the button", (_, top, f) =>
            {
                // The label becomes the topmost graphic, so its hit has to be passed up to the
                // button that contains it.
                var label = f.Scene.CreateObject("Label", top.Transform);
                label.AddComponent<UIRect>().Stretch();
                label.AddComponent<UIText>().Text = "Go";
            }, ["Top"] },
    };

    [Theory]
    [MemberData(nameof(OverlapCases))]
    public void Hit_testing_takes_the_topmost_active_target(string _, Action<UIButton, UIButton, UIFixture> change, string[] expected)
    {
        var (f, dialog) = Dialog();
        var bottom = f.Button("Bottom", Spot, dialog.Transform);
        // Created second and therefore the later sibling, which puts it on top unless the case
        // changes that.
        var top = f.Button("Top", Spot + new Vector2(50, 0), dialog.Transform);
        change(bottom, top, f);
        // (325, 300) lies half way between the two centres, a point that both buttons cover.
        f.Tap(Spot + new Vector2(25, 0));
        Assert.Equal(expected, dialog.Pressed);
    }

    [Fact]
    public void A_canvas_with_a_higher_sort_order_takes_the_click_even_if_created_first()
    {
        var (f, dialog) = Dialog();
        f.Canvas.SortOrder = 10;
        f.Button("Front", Spot, dialog.Transform);
        // Created later and left at its default sort order, so it would win if creation order
        // decided.
        var back = f.Scene.CreateObject("Back canvas").AddComponent<Canvas>();
        var backDialog = f.Scene.CreateObject("BackDialog", back.Transform).AddComponent<RecordingDialog>();
        f.Button("Behind", Spot, backDialog.Transform);
        f.Tap(Spot);
        Assert.Equal(new[] { "Front" }, dialog.Pressed);
        Assert.Empty(backDialog.Pressed);
        // The canvas list runs from back to front by sort order, so the newer canvas comes first.
        Assert.Same(back, f.UI.Canvases[0]);
    }

    private sealed class Menu : Component
    {
        public readonly List<int> Levels = new();
        public void LevelSelection(int level_number) => Levels.Add(level_number);
    }

    [Fact]
    public void A_bound_operation_or_an_explicit_handler_takes_precedence_over_the_parent()
    {
        var (f, dialog) = Dialog();
        var menu = f.Scene.CreateObject("Menu").AddComponent<Menu>();
        var other = f.Scene.CreateObject("Other").AddComponent<RecordingDialog>();
        var level = f.Button("Level3", Spot, dialog.Transform);
        level.OnClick = () => menu.LevelSelection(3);
        f.Button("Ok", new Vector2(600, 300), dialog.Transform).Handler = other;
        // Has neither a handler of its own nor one above it. Its click must end in a log line with
        // its name instead of an exception.
        var orphan = f.Button("Orphan", new Vector2(900, 300));
        var logged = new List<string>();
        f.Host.Engine.LogWriter = logged.Add;

        f.Tap(Spot);
        f.Tap(new Vector2(600, 300));
        f.Tap(new Vector2(900, 300));
        Assert.Equal(new[] { 3 }, menu.Levels);
        Assert.Equal(new[] { "Ok" }, other.Pressed);
        // Level3 and Ok both sit under this dialog, so an OnClick or Handler replaces the call to
        // the parent rather than adding to it.
        Assert.Empty(dialog.Pressed);
        Assert.Contains(logged, l => l.Contains("'Orphan'"));
        Assert.True(orphan.IsInteractable);
    }

    [Fact]
    public void A_locked_level_button_clicks_once_its_button_component_is_enabled()
    {
        var (f, dialog) = Dialog();
        var level = f.Button("Level1", Spot, dialog.Transform);
        // Covers the middle of the button, where the tap lands. As a child graphic it hands the
        // hit to the button, which is disabled and swallows it.
        var locked = f.Rect("Locked", level.Transform, new(0.5f, 0.5f), Vector2.Zero, new(40, 40));
        locked.GameObject.AddComponent<UIImage>();
        level.Enabled = false;
        f.Tap(Spot);
        // A click from code obeys the same rule as a tap and reports the refusal by returning
        // false.
        Assert.False(level.Click());
        Assert.Empty(dialog.Pressed);

        level.Transform.Find("Locked")!.GameObject.SetActive(false);
        level.Enabled = true;
        f.Tap(Spot);
        Assert.Equal(new[] { "Level1" }, dialog.Pressed);
    }

    [Fact]
    public void Fingers_that_land_on_the_interface_are_marked_for_gameplay_to_ignore()
    {
        var (f, dialog) = Dialog();
        f.Button("Pause", Spot, dialog.Transform);
        // Anchored and pivoted at the bottom right, it covers (1180, 620) to (1280, 720), so the
        // second finger lands on it.
        var backdrop = f.Rect("Backdrop", null, new(1, 1), Vector2.Zero, new(100, 100), new(1, 1));
        backdrop.GameObject.AddComponent<UIImage>();
        var flags = new List<bool>();
        // The flag is read inside the event, so the interface has to claim the finger before
        // gameplay's FingerDown handlers run.
        f.Input.FingerDown += finger => flags.Add(finger.ConsumedByUI);
        f.Press(Spot, 1);
        f.Press(new Vector2(1250, 700), 2);  // a panel without a button also takes the finger
        f.Press(new Vector2(700, 500), 3);   // the world
        Assert.Equal(new[] { true, true, false }, flags);
    }

    [Fact]
    public void Two_fingers_press_two_buttons_independently()
    {
        var (f, dialog) = Dialog();
        var race = f.Button("race", Spot, dialog.Transform);
        var brake = f.Button("brake", new Vector2(600, 300), dialog.Transform);
        f.Press(Spot, 1);
        f.Press(new Vector2(600, 300), 2);
        Assert.True(race.IsPressed && brake.IsPressed);
        Assert.Equal((1, 2), (race.HeldBy?.Index, brake.HeldBy?.Index));
        // Finger 2 lifts first. Its release must click brake and leave race held by finger 1, so
        // the names arrive in order of release, not of pressing.
        f.Release(new Vector2(600, 300), 2);
        Assert.Null(brake.HeldBy);
        Assert.True(race.IsPressed);
        Assert.False(brake.IsPressed);
        f.Release(Spot, 1);
        Assert.Equal(new[] { "brake", "race" }, dialog.Pressed);
    }

    [Fact]
    public void A_click_handler_that_throws_is_reported_and_the_frame_goes_on()
    {
        var f = new UIFixture();
        // With rethrowing off, an exception from a handler goes to the log and the tap's remaining
        // frames still run.
        f.Host.Engine.RethrowExceptions = false;
        var logged = new List<string>();
        f.Host.Engine.LogWriter = logged.Add;
        int clicks = 0;
        f.UI.ButtonClicked += _ => clicks++;
        f.Button("Bad", Spot).OnClick = () => throw new InvalidOperationException("boom");
        f.Tap(Spot);
        f.Tap(Spot);
        // The event is raised although OnClick throws, and the second tap shows that the button
        // still works after the first failure.
        Assert.Equal(2, clicks);
        Assert.Equal(2, logged.Count(l => l.Contains("boom")));
    }

    [Fact]
    public void A_click_may_be_the_first_use_of_the_tweening_service()
    {
        // The service joins the engine's systems while the input is being dispatched.
        var f = new UIFixture();
        // Covers the whole screen but is created before Play, so it lies beneath it. On top it
        // would take the tap even at alpha 0.
        var overlay = f.Rect("black_image", null, new(0.5f, 0.5f), Vector2.Zero, new(1280, 720));
        overlay.GameObject.AddComponent<UIImage>().Color = Color.Black;
        overlay.GameObject.AddComponent<UIGroup>().Alpha = 0f;
        var play = f.Button("Play", Spot);
        // Nothing touches Tween before this callback, so the service is first asked for in the
        // middle of a click.
        play.OnClick = () => play.Tween.Alpha(overlay, 1f, 0.25f);
        f.Tap(Spot);
        f.Host.StepSeconds(0.3f);
        Assert.Equal(1f, overlay.GetComponent<UIGroup>()!.Alpha);
    }
}
