/*
 * Builds the settings screen's objects once and then keeps their texts in step with the settings
 * in force. Build lays out a tab and a page per section and hands the widgets that will change to
 * a SettingsView on the dialog's root. From then on nothing is pushed to the labels: buttons alter
 * the catalogue, the bindings or the language, and the view's per-frame Refresh reads the values
 * back and rewrites the texts that differ. Binding a key is a small state machine in the view:
 * Capture starts waiting, Update polls through TakeKey, and a press or CancelCapture ends it.
 */
using System.Numerics;
using Hitch.Game.Content.Localisation;
using Hitch.Game.Menu;
using Hitch.Platform;
using Hitch.Platform.Input;
using Hitch.Platform.Localisation;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;
using static Hitch.Game.Content.Menu.MenuKit;
using static Hitch.Game.Content.UiKit;

namespace Hitch.Game.Content.Menu;

/// <summary>
/// The settings screen: a tab per section down the left, the section's choices on the right, "Reset section" and
/// "OK" below. Every change applies at once (the host keeps it). The controls section carries the steering scheme
/// of <see cref="SettingsDialog"/> (tilting only where the device can tilt), the keys section a primary key, a
/// second key and a pad button per action. The same screen opens from the main menu and from the pause dialog.
/// </summary>
public static class SettingsScreen
{
    /// <summary>
    /// The layout is fixed numbers in this box: tabs span x 24 to 244, the content starts at 268
    /// and ends at 1096, which leaves the same 24 margin on the right. The content ends at y 562,
    /// above the bottom buttons (62 high, 24 from the edge), so a change to one of these sizes
    /// needs the others checked.
    /// </summary>
    public static readonly Vector2 Size = new(1120, 660);
    private const float ContentLeft = 268, ContentTop = 92, ContentWidth = 828, ContentHeight = 470;

    /// <summary>The English labels of the actions, in the keys section and on the controls page.</summary>
    public static string ActionLabel(DriveAction a) => a switch
    {
        DriveAction.Throttle => "Accelerate",
        DriveAction.Brake => "Brake and reverse",
        DriveAction.SteerLeft => "Steer left",
        DriveAction.SteerRight => "Steer right",
        DriveAction.Handbrake => "Handbrake",
        DriveAction.Camera => "Camera",
        DriveAction.Horn => "Horn",
        DriveAction.Reset => "Back on the wheels",
        DriveAction.Uncouple => "Uncouple",
        _ => "Pause",
    };

    /// <summary>
    /// The position is the section's number: Build casts the index to SettingsSection, and Show
    /// compares it with the tab and page indexes. Keep the order equal to the enum's, or a label
    /// will open another section's page.
    /// </summary>
    public static readonly string[] SectionLabels = ["Display", "Graphics", "Audio", "Controls", "Keys", "Gameplay", "Language"];

    /// <summary>Every text the screen shows besides the choices' own (for the language tables).</summary>
    public static IEnumerable<string> Texts =>
        SectionLabels.Concat(Enum.GetValues<DriveAction>().Select(ActionLabel)).Concat(
        [
            "Choose how you steer",
            "Display", "Graphics", "Audio", "Controls", "Keys", "Gameplay", "Brake and reverse", "Steer left", "Steer right",
            "Back on the wheels", "Uncouple", "Reset section", "Action", "Key", "Second key", "Pad", "Press a key for:",
            "Press a pad button for:", "Taken from:", "Nothing to set here", "Press Escape to cancel, Backspace for none",
            "Steering sensitivity", "On-screen controls", "Auto", "On", "Off", "Traffic", "None", "Light", "Normal", "Busy", "Difficulty",
            "Relaxed", "Tight", "Speed units", "mph", "Camera distance", "Minimap", "House adverts", "Window mode", "Windowed", "Borderless fullscreen",
            "Vertical sync", "Frame cap", "Unlimited", "Resolution scale", "Quality", "Low", "Medium", "High", "Edge smoothing", "Shadows",
            "Draw distance", "Near", "Far", "Master volume", "Engine volume", "Effects volume", "Interface volume", "{0}%", "{0}x",
        ]);

    /// <summary>
    /// Creates the whole screen and returns its dialog, with the controls section shown. Order
    /// matters: the SettingsView must be on the root before SchemeRow runs, because that looks it
    /// up there, and the pages must be in place before Show picks one.
    /// </summary>
    public static SettingsDialog Build(Scene scene, Transform canvas)
    {
        var (root, panel) = Dialog(scene, canvas, "SettingsDialog", Size, "Settings");
        var dialog = root.AddComponent<SettingsDialog>();
        var view = root.AddComponent<SettingsView>();
        var engine = scene.Engine;
        var catalogue = SettingsCatalogue.For(engine);

        for (int i = 0; i < SectionLabels.Length; i++)
        {
            // Declared inside the loop, so the click handler below captures this tab's own section
            // and not a variable shared by the tabs.
            var section = (SettingsSection)i;
            var tab = Button(scene, panel.Transform, "Tab " + section, SectionLabels[i], Vector2.Zero, new Vector2(24, ContentTop + i * 66), new Vector2(220, 58), Slate,
                () => view.Show(section), 19, Vector2.Zero);
            view.Tabs.Add(tab);
            var page = scene.CreateObject("Section " + section, panel.Transform);
            page.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(ContentLeft, ContentTop), new Vector2(ContentWidth, ContentHeight), Vector2.Zero);
            view.Pages.Add(page);
            // The height used so far on the page; rows are placed at it and return the next free
            // y.
            float y = 0;
            // Deliberately not chained to the next test: the controls page gets the scheme row and
            // then also falls into the last branch, where its catalogue rows start at y 156.
            if (section == SettingsSection.Controls) y = SchemeRow(scene, page.Transform, dialog, engine);
            if (section == SettingsSection.Keys) KeyRows(scene, page.Transform, view);
            else if (section == SettingsSection.Language) LanguageButtons(scene, page.Transform, engine);
            else
            {
                foreach (var choice in catalogue.In(section)) y = ChoiceRow(scene, page.Transform, view, choice, y);
                // Still 0 means that no row was placed. The controls page begins at 156, so it
                // does not show this text even with an empty catalogue section.
                if (y == 0) Text(scene, page.Transform, "Empty", "Nothing to set here", Vector2.Zero, new Vector2(0, 20), new Vector2(ContentWidth, 40), 22,
                    new Color(0.75f, 0.8f, 0.88f), TextAlignment.Left, pivot: Vector2.Zero);
            }
            // Pages start hidden; the Show call at the end of Build turns one on.
            page.SetActive(false);
        }

        Button(scene, panel.Transform, "Reset section", "Reset section", new Vector2(0.5f, 1f), new Vector2(-140, -24), new Vector2(260, 62), Slate, view.ResetSection, 22, new Vector2(0.5f, 1f));
        Button(scene, panel.Transform, "Ok", "OK", new Vector2(0.5f, 1f), new Vector2(140, -24), new Vector2(240, 62), Orange, null, 26, new Vector2(0.5f, 1f));
        // Set before Show, so that the Refresh inside it can already fill in the values of the
        // visible page.
        view.Catalogue = catalogue;
        // Narrow windows get the tabs in two rows over the section.
        root.AddComponent<SettingsLayout>().Panel = panel.GetComponent<UIRect>();
        view.Show(SettingsSection.Controls);
        // A close request during a key capture just ends the capture and leaves the screen open.
        // With nothing to cancel, it goes to the dialog under the same name as the OK button.
        Closable(root, "settings", () =>
        {
            if (!view.CancelCapture()) dialog.Buttons("Ok");
        });
        Quiet(root, hidesBanner: true);
        return dialog;
    }

    /// <summary>The steering scheme of the on-screen controls, with its highlighter; returns the height used.</summary>
    private static float SchemeRow(Scene scene, Transform page, SettingsDialog dialog, Engine engine)
    {
        Text(scene, page, "Body", "Choose how you steer", new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(ContentWidth, 34), 22, pivot: new Vector2(0.5f, 0f));
        // The row's pivot is its centre: the highlighter's local x is the scheme's, and y 0 is the row's middle.
        var row = Element(scene, "Schemes", page, new Vector2(0.5f, 0f), new Vector2(0, 40 + 50), new Vector2(560, 100), new Vector2(0.5f, 0.5f));
        // Larger than the 156 by 84 buttons by 16 both ways, so 8 shows as a border round the
        // chosen scheme.
        var highlighter = Element(scene, "Highlighter", row.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(172, 100));
        var hl = highlighter.AddComponent<UIImage>();
        hl.Color = Hud.GameHud.Accent;
        hl.CornerRadius = 16;
        // It overlaps the scheme buttons, so it must not take the pointer hits meant for them.
        hl.RaycastTarget = false;
        dialog.highLighter = highlighter;
        bool tilt = PlayerOptions.For(engine).HasTiltSensor;
        foreach (var (name, label, x) in new[] { ("Steering", "Wheel", SettingsDialog.SteeringX), ("Buttons", "Buttons", SettingsDialog.ButtonsX), ("Accelerometer", "Tilt", SettingsDialog.AccelerometerX) })
        {
            var b = Button(scene, row.Transform, name, label, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(156, 84), Slate, null, 22);
            // No tilt sensor, no tilting: the mouse and the keys steer better on a desktop.
            if (name == "Accelerometer")
            {
                b.GameObject.SetActive(tilt);
                // Kept so that Refresh can show or hide the button if the sensor's state changes
                // after the build.
                dialog.GetComponent<SettingsView>()!.TiltButton = b.GameObject;
            }
        }
        // The row is 100 high and centred on y 90, so it ends at 140; 16 more is the gap before
        // the first choice.
        return 156;
    }

    /// <summary>
    /// Adds one choice as label, "&lt;", value and "&gt;", and returns the y for the next: 52 of
    /// row and 6 of gap. Eight rows fit the 470 high content (7 * 58 + 52 = 458), but five under
    /// the scheme row (156 + 4 * 58 + 52 = 440).
    /// </summary>
    private static float ChoiceRow(Scene scene, Transform page, SettingsView view, SettingChoice choice, float y)
    {
        var row = Element(scene, "Row " + choice.Name, page, Vector2.Zero, new Vector2(0, y), new Vector2(ContentWidth, 52), Vector2.Zero);
        Text(scene, row.Transform, "Label", choice.Label, new Vector2(0f, 0.5f), new Vector2(8, 0), new Vector2(380, 44), 21, new Color(0.88f, 0.92f, 0.96f), TextAlignment.Left, pivot: new Vector2(0f, 0.5f));
        Button(scene, row.Transform, "Less " + choice.Name, "<", new Vector2(0f, 0.5f), new Vector2(400, 0), new Vector2(56, 46), Slate, () => choice.Step(-1), 26, new Vector2(0f, 0.5f));
        var value = Text(scene, row.Transform, "Value", "", new Vector2(0f, 0.5f), new Vector2(462, 0), new Vector2(290, 44), 21, Color.White, bold: true, pivot: new Vector2(0f, 0.5f));
        Button(scene, row.Transform, "More " + choice.Name, ">", new Vector2(0f, 0.5f), new Vector2(758, 0), new Vector2(56, 46), Slate, () => choice.Step(1), 26, new Vector2(0f, 0.5f));
        // The value text is created empty and the step buttons do not touch it. Refresh finds the
        // choice again by this name and writes its current option.
        view.Values.Add((choice.Name, value));
        return y + 58;
    }

    /// <summary>
    /// Lays out a grid with a row per action and three cells: slot 0 is the key, 1 the second key,
    /// 2 the pad button. The cells sit at 290 + slot * 184, that is 290, 474 and 658, which must
    /// match the headers' x.
    /// </summary>
    private static void KeyRows(Scene scene, Transform page, SettingsView view)
    {
        var muted = new Color(0.7f, 0.76f, 0.84f);
        Text(scene, page, "Action header", "Action", Vector2.Zero, new Vector2(8, 0), new Vector2(260, 28), 17, muted, TextAlignment.Left, pivot: Vector2.Zero);
        Text(scene, page, "Key header", "Key", Vector2.Zero, new Vector2(290, 0), new Vector2(170, 28), 17, muted, pivot: Vector2.Zero);
        Text(scene, page, "Second header", "Second key", Vector2.Zero, new Vector2(474, 0), new Vector2(170, 28), 17, muted, pivot: Vector2.Zero);
        Text(scene, page, "Pad header", "Pad", Vector2.Zero, new Vector2(658, 0), new Vector2(160, 28), 17, muted, pivot: Vector2.Zero);
        var actions = KeyBindings.Actions;
        for (int i = 0; i < actions.Length; i++)
        {
            var a = actions[i];
            // Rows are 39 apart below the 30 of header. With ten actions the status line starts at
            // 30 + 390 + 4 = 424 and ends at 454, inside the content; an eleventh would push it
            // past 470.
            float y = 30 + i * 39;
            Text(scene, page, "Action " + a, ActionLabel(a), Vector2.Zero, new Vector2(8, y), new Vector2(276, 36), 18, Color.White, TextAlignment.Left, pivot: Vector2.Zero);
            for (int slot = 0; slot < 3; slot++)
            {
                // A for loop has one variable for all its turns, so a handler capturing slot
                // itself would see 3 after the loop. The copy keeps the cell's own number.
                int s = slot;
                var b = Button(scene, page, $"Bind {a} {slot}", "", Vector2.Zero, new Vector2(290 + slot * 184, y), new Vector2(slot == 2 ? 160 : 170, 35), new Color(0.16f, 0.19f, 0.26f),
                    () => view.Capture(a, s), 18, Vector2.Zero);
                // Relies on the button's text being a child called "Label"; the lookup fails on a
                // null if that name changes.
                view.KeyCells.Add((a, slot, b.Transform.Find("Label")!.GameObject.GetComponent<UIText>()!));
            }
        }
        float sy = 30 + actions.Length * 39 + 4;
        view.StatusLabel = Text(scene, page, "Status label", "", Vector2.Zero, new Vector2(8, sy), new Vector2(300, 30), 18, Hud.GameHud.Accent, TextAlignment.Left, pivot: Vector2.Zero);
        view.StatusValue = Text(scene, page, "Status value", "", Vector2.Zero, new Vector2(310, sy), new Vector2(510, 30), 18, Color.White, TextAlignment.Left, bold: true, pivot: Vector2.Zero);
    }

    private static void LanguageButtons(Scene scene, Transform page, Engine engine)
    {
        // Filtered before numbering, so a disabled language leaves no hole in the grid.
        var languages = GameLanguages.All.Where(l => l.Enabled).ToList();
        for (int i = 0; i < languages.Count; i++)
        {
            var l = languages[i];
            // Two columns filled left to right: index 3 gives x 430 and y 10 + 1 * 72 = 82. Six
            // rows, twelve languages, fit the content's height.
            var at = new Vector2(i % 2 == 0 ? 40 : 430, 10 + (i / 2) * 72);
            Button(scene, page, "Use " + l.Name, l.NativeName, Vector2.Zero, at, new Vector2(360, 60), Slate,
                () => engine.GetService<LocalisationService>()?.SetLanguage(l.Name), 22, Vector2.Zero);
        }
    }
}

/// <summary>The settings screen's working: the shown section, the values in force, and binding a key or pad button.</summary>
public sealed class SettingsView : Component
{
    /// <summary>
    /// Tabs and Pages run in parallel, indexed by the section's number.
    /// </summary>
    public readonly List<UIButton> Tabs = new();
    public readonly List<GameObject> Pages = new();
    public readonly List<(string Name, UIText Text)> Values = new();
    public readonly List<(DriveAction Action, int Slot, UIText Text)> KeyCells = new();
    /// <summary>
    /// Null until the keys page is built, hence the checks wherever they are written.
    /// </summary>
    public UIText? StatusLabel, StatusValue;
    /// <summary>Shown only where the device has a tilt sensor.</summary>
    public GameObject? TiltButton;
    public SettingsCatalogue? Catalogue;

    public SettingsSection Section { get; private set; } = SettingsSection.Controls;
    /// <summary>
    /// The cell waiting for a press, or null. It changes together with the UI system's CaptureKeys
    /// flag; clear both or neither.
    /// </summary>
    private (DriveAction Action, int Slot)? capturing;
    // The press that asked for a key (Enter on the cell) is not the key.
    private int captureFrame = -1;
    /// <summary>
    /// Leaves out Key.Back and the values below it, and Distinct drops second names for the same
    /// value. Enum.GetValues sorts by value, so of two keys pressed in one frame the lower value
    /// wins in TakeKey.
    /// </summary>
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k > Key.Back).Distinct().ToArray();
    private static readonly GamepadButtons[] PadButtons = Enum.GetValues<GamepadButtons>().Where(b => b != GamepadButtons.None).ToArray();

    /// <summary>Waiting for a key (or pad button) for an action now.</summary>
    public bool IsCapturing => capturing != null;

    /// <summary>
    /// Switches section: ends a pending capture, turns on one page, marks its tab, then refreshes.
    /// The page must be active before Refresh, which skips texts that are not visible.
    /// </summary>
    public void Show(SettingsSection section)
    {
        CancelCapture();
        Section = section;
        for (int i = 0; i < Pages.Count; i++) Pages[i].SetActive(i == (int)section);
        for (int i = 0; i < Tabs.Count; i++)
        {
            if (Tabs[i].GetComponent<UIImage>() is { } img) img.Color = i == (int)section ? MenuKit.Orange : MenuKit.Slate;
            // The keys start on the tab shown, not on the first one.
            Tabs[i].PreferFocus = i == (int)section;
        }
        Refresh();
    }

    public void ResetSection()
    {
        // First, so that a capture still waiting cannot bind over the defaults just restored.
        CancelCapture();
        if (Section == SettingsSection.Keys) InputSystem.Of(Engine).Bindings.ResetAll();
        else if (Section == SettingsSection.Language) Engine.GetService<LocalisationService>()?.SetLanguage(LocalisationService.DefaultName);
        else if (Section == SettingsSection.Controls)
        {
            // The steering scheme is this section's too: on-screen buttons by default.
            GetComponent<SettingsDialog>()?.Buttons("Buttons");
            Catalogue?.Reset(Section);
        }
        else Catalogue?.Reset(Section);
        // CancelCapture clears the status just when it was waiting; a "Taken from:" left by a
        // finished binding has to be wiped here.
        if (StatusLabel != null) StatusLabel.Text = "";
        if (StatusValue != null) StatusValue.Text = "";
        Refresh();
    }

    /// <summary>The next key pressed (or pad button, for slot 2) goes to the action.</summary>
    public void Capture(DriveAction action, int slot)
    {
        // Clicking another cell while waiting simply replaces the target.
        capturing = (action, slot);
        captureFrame = Time.FrameCount;
        UISystem.Of(Engine).CaptureKeys = true;
        if (StatusLabel != null) StatusLabel.Text = slot == 2 ? "Press a pad button for:" : "Press a key for:";
        if (StatusValue != null) StatusValue.Text = SettingsScreen.ActionLabel(action);
    }

    /// <summary>Stops waiting for a key; false when it was not waiting.</summary>
    public bool CancelCapture()
    {
        // The close handler in Build depends on this false to tell a plain close from a cancelled
        // capture.
        if (capturing == null) return false;
        capturing = null;
        UISystem.Of(Engine).CaptureKeys = false;
        if (StatusLabel != null) StatusLabel.Text = "";
        if (StatusValue != null) StatusValue.Text = "";
        return true;
    }

    protected override void OnEnable() => Refresh();

    /// <summary>
    /// Closing the screen in the middle of a capture must release the UI system's key flag, or it
    /// would stay set with nobody waiting.
    /// </summary>
    protected override void OnDisable() => CancelCapture();

    protected override void Update()
    {
        // Polling starts the frame after Capture, for the reason given at captureFrame.
        if (capturing is { } c && Time.FrameCount != captureFrame) TakeKey(c.Action, c.Slot);
        Refresh();
    }

    /// <summary>
    /// Looks for one press in this frame and binds it; without one it changes nothing and the wait
    /// goes on.
    /// </summary>
    private void TakeKey(DriveAction action, int slot)
    {
        var input = InputSystem.Of(Engine);
        var bindings = input.Bindings;
        // The action that lost the key or button to this one, as the bindings report it; null when
        // there was none.
        DriveAction? taken = null;
        bool done = false;
        if (slot == 2)
        {
            foreach (var b in PadButtons)
                if (input.GetButtonDown(b)) { taken = bindings.BindPad(action, b); done = true; break; }
            // The pad button is cleared from the keyboard, and just when no pad button went down
            // in the same frame.
            if (!done && input.GetKeyDown(Key.Backspace)) { bindings.BindPad(action, GamepadButtons.None); done = true; }
        }
        else
        {
            // The first acceptable key ends the search. Escape, F3, F11 and F12 are passed over
            // without ending the wait. Backspace ends it in both key slots, but in slot 0 the
            // existing key stays.
            foreach (var k in AllKeys)
            {
                if (!input.GetKeyDown(k) || k is Key.Escape or Key.F11 or Key.F12 or Key.F3) continue;
                // Backspace clears a second key; the first one always has a key.
                if (k == Key.Backspace) { if (slot == 1) bindings.Bind(action, 1, Key.None); done = true; break; }
                taken = bindings.Bind(action, slot, k);
                done = true;
                break;
            }
        }
        if (!done) return;
        // Ends the wait without CancelCapture, since the status lines get a result instead of
        // being blanked: taking the Horn's key shows "Taken from:" and "Horn".
        capturing = null;
        UISystem.Of(Engine).CaptureKeys = false;
        if (StatusLabel != null) StatusLabel.Text = taken is { } t ? "Taken from:" : "";
        if (StatusValue != null) StatusValue.Text = taken is { } t2 ? SettingsScreen.ActionLabel(t2) : "";
    }

    /// <summary>
    /// Runs every frame, so it writes a text just when it differs from what is shown.
    /// </summary>
    private void Refresh()
    {
        // The two differ, so flipping the active state makes it equal to the sensor's.
        if (TiltButton != null && TiltButton.ActiveSelf != PlayerOptions.For(Engine).HasTiltSensor) TiltButton.SetActive(!TiltButton.ActiveSelf);
        if (Catalogue != null)
            foreach (var (name, text) in Values)
                if (text.GameObject.ActiveInHierarchy && Catalogue.Find(name) is { } choice)
                {
                    // An index outside the list shows the nearest option: 7 with four options
                    // shows the last, index 3. A choice needs at least one option, as Clamp throws
                    // when the maximum is below the minimum.
                    int i = Math.Clamp(choice.Get(), 0, choice.Options.Count - 1);
                    if (text.Text != choice.Options[i]) text.Text = choice.Options[i];
                }
        var bindings = InputSystem.Of(Engine).Bindings;
        foreach (var (action, slot, text) in KeyCells)
        {
            if (!text.GameObject.ActiveInHierarchy) continue;
            // The waiting cell shows dots in place of its binding; once the capture ends, the next
            // Refresh brings the name back.
            string shown = capturing is { } c && c.Action == action && c.Slot == slot ? "..."
                : slot == 2 ? PadName(bindings.PadButton(action), action)
                : KeyName(bindings.Get(action, slot));
            if (text.Text != shown) text.Text = shown;
        }
    }

    /// <summary>A key as the screens show it: its settings name, a dash for none.</summary>
    public static string KeyName(Key key) => key == Key.None ? "-" : KeyBindings.NameOf(key);

    /// <summary>A pad button as the screens show it; the triggers and the stick drive whatever buttons are bound.</summary>
    public static string PadName(GamepadButtons b, DriveAction action) => b != GamepadButtons.None ? ShortPadName(b) : action switch
    {
        DriveAction.Throttle => "RT",
        DriveAction.Brake => "LT",
        DriveAction.SteerLeft or DriveAction.SteerRight => "L-Stick",
        _ => "-",
    };

    /// <summary>The names printed on the pads, as short as the triggers' RT and LT beside them.</summary>
    private static string ShortPadName(GamepadButtons b) => b switch
    {
        GamepadButtons.LeftBumper => "LB",
        GamepadButtons.RightBumper => "RB",
        GamepadButtons.LeftStick => "L3",
        GamepadButtons.RightStick => "R3",
        _ => b.ToString(),
    };
}
