/*
 * Assembles modal dialogs out of MenuKit parts and wires them to the components that run them. A
 * builder takes a full-screen root and a centred panel from Dialog, puts the behaviour component
 * on the root and the texts and buttons on the panel, then registers a back action on the root. A
 * button built with a null callback sends its name to the nearest Buttons handler above it, which
 * is why the component belongs on the root and why such a name is part of the behaviour. Callers
 * keep the returned component and activate its object to show the dialog. LinkVisibility runs
 * beside the exit dialog and rechecks the rate link as long as it is updated.
 */
using System.Numerics;
using Hitch.Game.Content.Localisation;
using Hitch.Game.Menu;
using Hitch.Platform;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;
using static Hitch.Game.Content.Menu.MenuKit;
using static Hitch.Game.Content.UiKit;

namespace Hitch.Game.Content.Menu;

/// <summary>
/// The side dialogs: exit, settings, language (with its not-available message), rate, free cash, and the truck
/// unlock offer of the gameplay scene. Each is built inactive under the given canvas; its controls are named as the
/// dialog's <c>Buttons</c> expects.
/// </summary>
public static class MenuDialogs
{
    public static ExitDialog Exit(Scene scene, Transform canvas)
    {
        // This dimmer is a sibling of the dialog, not a child, so activating the dialog's root
        // does not show it. The dialog gets it through exitBackground below.
        var backdrop = scene.CreateObject("ExitBackground", canvas);
        backdrop.AddComponent<UIRect>().Stretch();
        backdrop.AddComponent<UIImage>().Color = new Color(0, 0, 0, 0.35f);
        backdrop.SetActive(false);

        var (root, panel) = Dialog(scene, canvas, "ExitDialog", new Vector2(560, 330), "Quit the game?");
        var dialog = root.AddComponent<ExitDialog>();
        // The component gets the panel and not the root, so scaling it leaves the full-screen
        // dimming at full size.
        dialog.backGroundRectTrans = panel;
        dialog.exitBackground = backdrop;
        // The panel grows from 0.3 on its first opening, as on every later one.
        panel.Transform.LocalScale = new Vector3(0.3f);
        Text(scene, panel.Transform, "Body", "Your progress is saved.", new Vector2(0.5f, 0f), new Vector2(0, 92), new Vector2(500, 40), 22, pivot: new Vector2(0.5f, 0f));
        // Yes, No and RateUs have no callback, so ExitDialog receives these exact names. Renaming
        // one here without changing the handler breaks the button.
        Button(scene, panel.Transform, "Yes", "Yes", new Vector2(0.5f, 1f), new Vector2(-130, -104), new Vector2(230, 62), Red, null, 26, new Vector2(0.5f, 1f));
        Button(scene, panel.Transform, "No", "No", new Vector2(0.5f, 1f), new Vector2(130, -104), new Vector2(230, 62), Orange, null, 26, new Vector2(0.5f, 1f)).PreferFocus = true;
        // The width matches the pair above it: two buttons of 230 centred at -130 and 130 span
        // -245 to 245, which is 490.
        var rate = Button(scene, panel.Transform, "RateUs", "Rate us", new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(490, 58), Slate, null, 22, new Vector2(0.5f, 1f));
        // No page to rate on (a desktop without a HomePage): no rate control.
        root.AddComponent<LinkVisibility>().Control = rate.GameObject;
        // The back key takes the same path as the No button, so both leave the dialog in the same
        // state.
        Closable(root, "exit", () => dialog.Buttons("No"));
        Quiet(root);
        return dialog;
    }

    /// <summary>The settings screen; also for the pause dialog of a mission, under that scene's canvas.</summary>
    public static SettingsDialog Settings(Scene scene, Transform canvas) => SettingsScreen.Build(scene, canvas);

    /// <summary>
    /// Returns both roots' handles because the message is a separate dialog under the canvas, not a
    /// child of the language dialog; each is shown and closed on its own.
    /// </summary>
    public static (ChangeLanguage Dialog, GameObject NotSupported) Language(Scene scene, Transform canvas)
    {
        // Only the languages the game can show are offered.
        var languages = GameLanguages.All.Where(l => l.Enabled).ToList();
        // Rounds up so that an odd last language still gets a row: 5 languages give (5 + 1) / 2 =
        // 3 rows.
        int rows = (languages.Count + 1) / 2;
        // The height follows the rows. With 3 rows it is 190 + 216 + 80 = 486: the last button
        // ends at 136 + 144 + 60 = 340 and Close starts at 486 - 24 - 62 = 400, so they stay clear
        // of each other. Change the 72 here together with the row step in the loop.
        var size = new Vector2(640, 190 + rows * 72 + 80);
        var (root, panel) = Dialog(scene, canvas, "LanguageDialog", size, "Choose a language");
        var dialog = root.AddComponent<ChangeLanguage>();
        dialog.languageName = Text(scene, panel.Transform, "LanguageName", "", new Vector2(0.5f, 0f), new Vector2(0, 84), new Vector2(560, 34), 22,
            new Color(0.8f, 0.88f, 0.95f), pivot: new Vector2(0.5f, 0f));
        for (int i = 0; i < languages.Count; i++)
        {
            var l = languages[i];
            // Even indices go left and odd ones right, and the integer division moves down a row
            // after each pair: index 3 lands at x 148, y 136 + 72 = 208.
            var at = new Vector2(i % 2 == 0 ? -148 : 148, 136 + (i / 2) * 72);
            // The control is named after the language it passes; its label is the language's own name.
            Button(scene, panel.Transform, l.Name, l.NativeName, new Vector2(0.5f, 0f), at, new Vector2(280, 60), Slate, null, 22, new Vector2(0.5f, 0f));
        }
        // Close carries its own callback, so its name never reaches ChangeLanguage as if it were a
        // language.
        Button(scene, panel.Transform, "Close", "Close", new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(240, 62), Orange, () => root.SetActive(false), 26, new Vector2(0.5f, 1f));

        // A null title leaves out the heading, so the body text can start near the top of the
        // panel.
        var (message, messagePanel) = Dialog(scene, canvas, "LanguageNotSupported", new Vector2(520, 260), null);
        Text(scene, messagePanel.Transform, "Body", "This language is not available yet.", new Vector2(0.5f, 0f), new Vector2(0, 36), new Vector2(460, 110), 26, pivot: new Vector2(0.5f, 0f));
        Button(scene, messagePanel.Transform, "Ok", "OK", new Vector2(0.5f, 1f), new Vector2(0, -28), new Vector2(220, 62), Orange, () => message.SetActive(false), 26, new Vector2(0.5f, 1f));
        dialog.languageNotSupportDialog = message;
        Closable(root, "language", () => root.SetActive(false));
        Quiet(root);
        Closable(message, "not-supported", () => message.SetActive(false));
        return (dialog, message);
    }

    public static RateUsDialog Rate(Scene scene, Transform canvas)
    {
        var (root, panel) = Dialog(scene, canvas, "RateUsDialog", new Vector2(560, 320), "Enjoying the game?");
        var dialog = root.AddComponent<RateUsDialog>();
        Text(scene, panel.Transform, "Body", "Tell us what you think on our page.", new Vector2(0.5f, 0f), new Vector2(0, 92), new Vector2(500, 70), 22, pivot: new Vector2(0.5f, 0f));
        Stars(scene, panel.Transform, dialog);
        Button(scene, panel.Transform, "RateUs", "Rate now", new Vector2(0.5f, 1f), new Vector2(-130, -26), new Vector2(230, 62), Orange, null, 24, new Vector2(0.5f, 1f));
        Button(scene, panel.Transform, "Later", "Later", new Vector2(0.5f, 1f), new Vector2(130, -26), new Vector2(230, 62), Slate, null, 24, new Vector2(0.5f, 1f));
        // Back counts as Later, so the dialog's own handler decides what follows instead of the
        // root simply being hidden.
        Closable(root, "rate", () => dialog.Buttons("Later"));
        return dialog;
    }

    // Each star is a control: any of them rates, as the rate control does.
    private static void Stars(Scene scene, Transform panel, RateUsDialog dialog)
    {
        // The offsets run -120, -60, 0, 60, 120, which centres the five; at 56 wide they leave 4
        // units between neighbours.
        for (int i = 0; i < 5; i++)
        {
            // All five share one name, so they call RateUs directly instead of being told apart by
            // name. The background is fully transparent, leaving just the glyph visible.
            var star = Button(scene, panel, "Star", "\u2605", new Vector2(0.5f, 0f), new Vector2(-120 + i * 60, 160), new Vector2(56, 56), new Color(0, 0, 0, 0), dialog.RateUs, 46, new Vector2(0.5f, 0f));
            // Button makes its label white and returns only the button, so the text is reached
            // through the child named "Label". If MenuKit renames that child, this line fails on
            // null.
            star.Transform.Find("Label")!.GameObject.GetComponent<UIText>()!.Color = Hud.GameHud.Accent;
        }
    }

    public static FreeCashPanel FreeCash(Scene scene, Transform canvas)
    {
        var (root, panel) = Dialog(scene, canvas, "FreeCashDialog", new Vector2(560, 320), "Free cash");
        var dialog = root.AddComponent<FreeCashPanel>();
        Text(scene, panel.Transform, "Body", "Watch a short video and earn 2000$.", new Vector2(0.5f, 0f), new Vector2(0, 92), new Vector2(500, 90), 24, pivot: new Vector2(0.5f, 0f));
        // WatchVideo and Close go by name to FreeCashPanel, whereas the back key below hides the
        // root without calling it.
        Button(scene, panel.Transform, "WatchVideo", "Watch video", new Vector2(0.5f, 1f), new Vector2(-130, -26), new Vector2(230, 62), Green, null, 24, new Vector2(0.5f, 1f));
        Button(scene, panel.Transform, "Close", "Close", new Vector2(0.5f, 1f), new Vector2(130, -26), new Vector2(230, 62), Slate, null, 24, new Vector2(0.5f, 1f));
        var (message, messagePanel) = Dialog(scene, canvas, "VideoNotAvailable", new Vector2(520, 260), null);
        Text(scene, messagePanel.Transform, "Body", "No video is available right now. Try again later.", new Vector2(0.5f, 0f), new Vector2(0, 36), new Vector2(460, 110), 24, pivot: new Vector2(0.5f, 0f));
        Button(scene, messagePanel.Transform, "Ok", "OK", new Vector2(0.5f, 1f), new Vector2(0, -28), new Vector2(220, 62), Orange, () => message.SetActive(false), 26, new Vector2(0.5f, 1f));
        // The panel needs this reference to show the message, which is a dialog of its own and
        // closes without closing this one.
        dialog.vidoeAdNotAvailableDialog = message;
        Closable(root, "free-cash", () => root.SetActive(false));
        Closable(message, "novideo", () => message.SetActive(false));
        return dialog;
    }

    /// <summary>"Buy this truck?" with its name and price: yes buys it (the showroom then shows it owned), no keeps the cash.</summary>
    public static BuyConfirmation BuyConfirm(Scene scene, Transform canvas, MainMenu menu)
    {
        var (root, panel) = Dialog(scene, canvas, "BuyConfirmDialog", new Vector2(560, 330), "Buy this truck?");
        var dialog = root.AddComponent<BuyConfirmation>();
        // Set while the dialog is still inactive, so the menu is in place before a player can
        // press Buy or Cancel.
        dialog.Menu = menu;
        dialog.TruckName = Text(scene, panel.Transform, "Truck name", "", new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(500, 44), 30, Color.White, bold: true, pivot: new Vector2(0.5f, 0f));
        dialog.Price = Text(scene, panel.Transform, "Price", "0", new Vector2(0.5f, 0f), new Vector2(0, 138), new Vector2(500, 50), 38, Hud.GameHud.Accent, bold: true, pivot: new Vector2(0.5f, 0f));
        dialog.Price.IsMoney = true;
        // Buy and Cancel are bound straight to the component's methods, so their names do not
        // route the click; the back key shares Cancel with the button.
        Button(scene, panel.Transform, "ConfirmBuy", "Buy", new Vector2(0.5f, 1f), new Vector2(-130, -28), new Vector2(230, 62), Green, dialog.Confirm, 26, new Vector2(0.5f, 1f));
        Button(scene, panel.Transform, "CancelBuy", "Cancel", new Vector2(0.5f, 1f), new Vector2(130, -28), new Vector2(230, 62), Slate, dialog.Cancel, 26, new Vector2(0.5f, 1f)).PreferFocus = true;
        Closable(root, "showroom-buy", dialog.Cancel);
        Quiet(root);
        return dialog;
    }

    /// <summary>The truck unlock offer of the gameplay scene, inactive under its dialogs' canvas.</summary>
    public static UnLockBusDialog UnlockOffer(Scene scene, Transform canvas)
    {
        var (root, panel) = Dialog(scene, canvas, "UnLockBusDialog", new Vector2(600, 320), "New truck available!");
        var dialog = root.AddComponent<UnLockBusDialog>();
        Text(scene, panel.Transform, "Body", "You have earned enough for a new truck.", new Vector2(0.5f, 0f), new Vector2(0, 92), new Vector2(540, 80), 24, pivot: new Vector2(0.5f, 0f));
        Button(scene, panel.Transform, "UnLockBus", "Go to showroom", new Vector2(0.5f, 1f), new Vector2(-140, -26), new Vector2(260, 62), Green, null, 24, new Vector2(0.5f, 1f));
        Button(scene, panel.Transform, "Close", "Close", new Vector2(0.5f, 1f), new Vector2(150, -26), new Vector2(220, 62), Slate, null, 24, new Vector2(0.5f, 1f));
        // Back passes the same name as the Close button, so the handler's Close case serves both
        // and must keep that spelling.
        Closable(root, "unlock", () => dialog.Buttons("Close"));
        return dialog;
    }
}

/// <summary>Shows a rate control only while there is a page to open.</summary>
public sealed class LinkVisibility : Component
{
    /// <summary>
    /// The control is a child of the object this component sits on. Hiding it therefore leaves the
    /// component active and able to show it again.
    /// </summary>
    public GameObject? Control;

    /// <summary>
    /// Runs the check at once on opening, so the control's state does not wait for the next update.
    /// </summary>
    protected override void OnEnable() => Update();

    protected override void Update()
    {
        // Read afresh on each update, so a link that is set or emptied while the dialog is open
        // takes effect. An empty link hides the control; the link itself must not be null.
        bool show = Hitch.Game.GameState.GameManager.Instance.rateUsLink.Length > 0;
        // Calls SetActive only when the state differs, and does nothing while no control is
        // assigned.
        if (Control != null && Control.ActiveSelf != show) Control.SetActive(show);
    }
}
