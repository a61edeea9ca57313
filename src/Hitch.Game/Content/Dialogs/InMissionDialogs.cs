/*
 * Assembles every in-mission dialog in code on one canvas, then ties them to each other, to the
 * mission controller and to the HUD. Build first creates the dialogs through one private method
 * each, and only then sets the links, because a link needs both of its ends to exist. The builders
 * share small helpers for figure rows, button rows and the replay button, and leave behaviour to
 * the dialog components they attach. Controls are known by name strings: the same names reach a
 * dialog's Buttons method, the focus choice made here and the calls from PauseKeys, so they must
 * stay in step.
 */
using System.Numerics;
using Hitch.Game.Content.Hud;
using Hitch.Game.Content.Menu;
using Hitch.Game.Dialogs;
using Hitch.Game.Menu;
using Hitch.Game.Mission;
using Hitch.Platform;
using Hitch.Platform.Audio;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;
using static Hitch.Game.Content.Dialogs.DialogKit;
using static Hitch.Game.Content.UiKit;

namespace Hitch.Game.Content.Dialogs;

/// <summary>The dialogs of the gameplay scene, as built.</summary>
public sealed record DialogParts(
    GameObject Canvas,
    ObjectiveDialog Objective,
    MissionCompletedDialog Completed,
    MissionFailedDialog Failed,
    GamePausedDialog Paused,
    SettingsDialog Settings,
    FuelDialogScript Fuel,
    RewardedAdDialog FreeCash,
    VidoeAdNotAvailable NotAvailable);

/// <summary>
/// Builds the in-mission dialogs on their own canvas above the driving screen and wires them into the controller
/// (completed, failed, pause) and the HUD's fuel control. Later siblings draw on top: the objective banner lowest,
/// then the mission dialogs, the fuel dialog, the free-cash offer, the steering settings and the not-available notice.
/// Panels that scale in start at 0.3; the completed dialog fades in from transparent.
/// </summary>
public static class InMissionDialogs
{
    public const int SortOrder = 10;

    /// <summary>
    /// Expects the controller and the HUD to exist already, since it writes into both. The HUD may
    /// lack a fuel control, in which case only that one link is skipped.
    /// </summary>
    public static DialogParts Build(Scene scene, GameHandler handler, HudParts hud)
    {
        var canvas = scene.CreateObject("Dialogs");
        canvas.AddComponent<Canvas>().SortOrder = SortOrder;

        // Creation order is drawing order, so moving a line here changes what covers what. The
        // free-cash offer opens from the fuel dialog and must come after it; the not-available
        // notice is shared by the completed, failed and free-cash dialogs and must come after all
        // three.
        var objective = Objective(scene, canvas.Transform);
        var completed = Completed(scene, canvas.Transform, handler);
        var failed = Failed(scene, canvas.Transform);
        var paused = Paused(scene, canvas.Transform);
        var fuel = FuelDialog(scene, canvas.Transform);
        var freeCash = FreeCash(scene, canvas.Transform);
        var settings = Settings(scene, canvas.Transform);
        var notAvailable = NotAvailable(scene, canvas.Transform);

        // The log names them as --show does.
        ScreenLog.Mark(objective.GameObject, "objective");
        ScreenLog.Mark(completed.GameObject, "completed");
        // The menu asks for a rating only after a mission played to its end.
        var outcome = new Menu.MenuScene.LastMission();
        // The engine's service and the CompletionMark below hold the same object, so whoever asks
        // the engine for LastMission later sees the flag that the completed dialog sets. Each
        // build registers a new one in place of the last.
        scene.Engine.SetService(outcome);
        completed.GameObject.AddComponent<CompletionMark>().Outcome = outcome;
        ScreenLog.Mark(failed.GameObject, "failed");
        ScreenLog.Mark(paused.GameObject, "pause");
        // A pause is the player's own break: no interstitial in it, nor on the way out of it.
        Hitch.Platform.Ads.AdQuiet.On(paused.GameObject);
        ScreenLog.Mark(fuel.GameObject, "fuel");
        ScreenLog.Mark(freeCash.GameObject, "freecash");
        ScreenLog.Mark(notAvailable.GameObject, "novideo");
        // Where the keys and the pad start in each: on with the game.
        Prefer(completed.GameObject, "Next");
        // These names must match the ones the builders below give their buttons. A name that
        // matches nothing is passed over silently, and the dialog is then left without a preferred
        // control.
        Prefer(failed.GameObject, "Restart");
        Prefer(paused.GameObject, "Resume");
        Prefer(fuel.GameObject, "Fill");
        // The back key closes these two as their own controls do (the pause keys handle the pause and the fuel dialog).
        freeCash.GameObject.AddComponent<UIBackAction>().OnBack = freeCash.Close;
        notAvailable.GameObject.AddComponent<UIBackAction>().OnBack = notAvailable.OkButton;

        // One notice object serves all three dialogs that offer a video. They hold the object
        // rather than the component, which is the form DialogSupport.ShowRewardedVideoOrNotice
        // takes.
        completed.vidoeAdNotAvailableDialog = notAvailable.GameObject;
        failed.vidoeAdNotAvailableDialog = notAvailable.GameObject;
        freeCash.vidoeAdNotAvailableDialog = notAvailable.GameObject;
        paused.settingsDialog = settings.GameObject;
        // PauseKeys reads this link too: while the offer is active over the fuel dialog, it leaves
        // the key to the offer instead of cancelling the fuel dialog beneath it.
        fuel.rewardedAdDialog = freeCash.GameObject;

        // The refill sound sits on the canvas, which stays active: it plays on after the dialog hides.
        var source = canvas.AddComponent<AudioSource>();
        source.Bus = AudioBus.Interface;
        fuel.audioSource = source;
        fuel.fuelRefill = ToneGenerator.Sweep("Fuel refill", Waveform.Triangle, 220f, 660f, 0.9f, 0.35f, new Envelope(0.02f, 0.1f, 0.8f, 0.2f));
        fuel.warningClip = ToneGenerator.Notes("Fuel warning", Waveform.Square, [ToneGenerator.Note(3), ToneGenerator.Note(-2)], 0.14f, 0.04f, 0.25f);

        // Both stings and the fuel sounds share one source. DialogSting puts a single StingQueue
        // beside it and reuses it, and that queue holds one waiting clip: a second sting that
        // arrives during an advert replaces the first.
        Sting(completed.GameObject, source, ToneGenerator.Notes("Mission completed", Waveform.Triangle,
            [ToneGenerator.Note(3), ToneGenerator.Note(7), ToneGenerator.Note(10), ToneGenerator.Note(15)], 0.13f, 0.02f, 0.4f));
        Sting(failed.GameObject, source, ToneGenerator.Notes("Mission failed", Waveform.Sawtooth,
            [ToneGenerator.Note(0), ToneGenerator.Note(-4), ToneGenerator.Note(-9)], 0.22f, 0.03f, 0.22f));

        // The controller is given plain objects to show and hide. PauseKeys reads
        // missionFailedDialog back from it to refuse a pause while that dialog is up, and the
        // object behind backKeyDialog here is the fuel dialog.
        handler.missionCompleteDialog = completed.GameObject;
        handler.missionFailedDialog = failed.GameObject;
        handler.pauseDialog = paused.GameObject;
        handler.backKeyDialog = fuel.GameObject;
        // This assigns the click action rather than adding to it, so an earlier action on the
        // HUD's fuel control is replaced.
        if (hud.Fuel != null) hud.Fuel.OnClick = () => fuel.GameObject.SetActive(true);

        // The key reader sits on the canvas because that stays active while the dialogs are
        // hidden. Without a Handler or PauseDialog it does nothing; the other two are optional to
        // it. With the settings open over the pause, the first press sends "Ok" to the settings
        // and the next sends "Resume" to the pause dialog.
        var keys = canvas.AddComponent<PauseKeys>();
        keys.Handler = handler;
        keys.PauseDialog = paused;
        keys.SettingsPanel = settings;
        keys.FuelDialog = fuel;

        return new DialogParts(canvas, objective, completed, failed, paused, settings, fuel, freeCash, notAvailable);
    }

    /// <summary>
    /// Marks every button of that exact name under the dialog as the preferred focus. Inactive
    /// objects are searched too, so the result does not depend on whether the dialog is showing
    /// while it is built.
    /// </summary>
    private static void Prefer(GameObject dialog, string control)
    {
        foreach (var b in dialog.GetComponentsInChildren<UIButton>(includeInactive: true))
            if (b.Name == control) b.PreferFocus = true;
    }

    private static void Sting(GameObject dialog, AudioSource source, AudioClip clip)
    {
        // Source and Clip are filled in after the component is added. Should adding it enable it
        // at once, DialogSting finds them null and stays silent, so building a dialog plays
        // nothing.
        var sting = dialog.AddComponent<DialogSting>();
        sting.Source = source;
        sting.Clip = clip;
    }

    /// <summary>
    /// Builds the banner with a title, an accent stripe and two alternative panels over the same
    /// area. The banner starts transparent and both panels start inactive, so nothing shows until
    /// the alpha is raised and one panel is activated.
    /// </summary>
    private static ObjectiveDialog Objective(Scene scene, Transform canvas)
    {
        // Under the countdown and the objective line; it lets fingers through to the game.
        var banner = Element(scene, "ObjectiveDialog", canvas, new Vector2(0.5f, 0f), new Vector2(0, 162), new Vector2(660, 128), new Vector2(0.5f, 0f));
        var group = banner.AddComponent<UIGroup>();
        group.Alpha = 0f;
        group.BlocksInput = false;
        Panel(banner, 18).Color = new Color(0.06f, 0.08f, 0.12f, 0.9f);
        // The stripe's height repeats the banner's 128, so the two must be changed together.
        var stripe = Element(scene, "Stripe", banner.Transform, new Vector2(0f, 0.5f), new Vector2(0, 0), new Vector2(10, 128), new Vector2(0f, 0.5f));
        var si = stripe.AddComponent<UIImage>();
        si.Color = GameHud.Accent;
        si.CornerRadius = 5;
        si.RaycastTarget = false;
        Text(Element(scene, "Title", banner.Transform, Vector2.Zero, new Vector2(128, 12), new Vector2(500, 34)), DialogTexts.Objective, 26, TextAlignment.Left, GameHud.Accent, bold: true);
        var dialog = banner.AddComponent<ObjectiveDialog>();
        // The dialog gets the banner's own rect, so moving it carries the title, the stripe and
        // both panels along.
        dialog.rectTrans = banner.GetComponent<UIRect>();
        dialog.truckObjectDialog = ObjectivePanel(scene, banner.Transform, "Truck objective", DialogTexts.TrailerObjective, Truck);
        dialog.carTransporterObjectiveDialog = ObjectivePanel(scene, banner.Transform, "Car transport objective", DialogTexts.CarObjective, Car);
        return dialog;
    }

    /// <summary>
    /// Builds one objective panel, hidden, with the icon drawn by the method passed in. The icon
    /// box spans 26 to 110 from the left and the text starts at 128, in line with the banner's
    /// title; at 510 wide it ends at 638 of the banner's 660.
    /// </summary>
    private static GameObject ObjectivePanel(Scene scene, Transform banner, string name, string text, Action<Scene, Transform, Vector2, float> icon)
    {
        var panel = scene.CreateObject(name, banner);
        // Stretching the panel over the banner lets its children use the same offsets as the
        // banner's own.
        panel.AddComponent<UIRect>().Stretch();
        var iconBox = Element(scene, "Icon box", panel.Transform, new Vector2(0f, 0.5f), new Vector2(26, 0), new Vector2(84, 84), new Vector2(0f, 0.5f));
        var ib = iconBox.AddComponent<UIImage>();
        ib.Color = new Color(1f, 1f, 1f, 0.08f);
        // Half of the box's 84, which rounds the square into a circle.
        ib.CornerRadius = 42;
        ib.RaycastTarget = false;
        icon(scene, iconBox.Transform, Vector2.Zero, 64);
        Text(Element(scene, "Text", panel.Transform, Vector2.Zero, new Vector2(128, 48), new Vector2(510, 72)), text, 20, TextAlignment.TopLeft, Color.White);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Lays the card out downwards from its top edge: the rows take 104 to 164 and 178 to 238, the
    /// note 244 to 274, the advert slot 278 to 374. The buttons hang from the bottom edge and take
    /// 408 to 474 of 500. A taller row has to push down everything beneath it.
    /// </summary>
    private static MissionCompletedDialog Completed(Scene scene, Transform canvas, GameHandler handler)
    {
        var root = Root(scene, canvas, "MissionCompleted");
        // Fades in on each showing (from transparent the first time).
        root.AddComponent<UIGroup>().Alpha = 0f;
        var card = Card(scene, root.Transform, new Vector2(700, 500), DialogTexts.MissionCompleted, Success);
        // Card has to provide a child called "Header"; the exclamation mark only quiets the
        // compiler and does not guard against a missing one.
        Star(scene, card.Transform.Find("Header")!, new Vector2(-290, 0), 40);
        Star(scene, card.Transform.Find("Header")!, new Vector2(290, 0), 40);
        var dialog = root.AddComponent<MissionCompletedDialog>();

        dialog.youEarnedText = FigureRow(scene, card.Transform, 104, Coin, DialogTexts.YouEarned, "0$", Gold);
        dialog.youEarnedText.IsMoney = true;
        dialog.timeText = FigureRow(scene, card.Transform, 178, Clock, DialogTexts.TimeLeft, "00:00", Color.White);

        var note = Element(scene, "All missions done", card.Transform, new Vector2(0.5f, 0f), new Vector2(0, 244), new Vector2(600, 30), new Vector2(0.5f, 0f));
        Text(note, DialogTexts.EveryMissionDone, 22, TextAlignment.Center, GameHud.Accent, bold: true);
        note.SetActive(false);
        // The watcher sits on the card, not on the note it switches. The note starts inactive, and
        // a component on it would get no update in which to turn it back on.
        var watcher = card.AddComponent<AllMissionsDoneNote>();
        watcher.Handler = handler;
        watcher.Note = note;

        dialog.nativeAdObject = NativeSlot(scene, card.Transform, new Vector2(0, 278), new Vector2(620, 96));
        // The first string is the name the dialog's Buttons method is called with, the second is
        // only the label on show. Labels can change freely; a changed name must also change in the
        // dialog and in the Prefer calls.
        ButtonRow(scene, card.Transform, dialog,
            ("GoToMenu", DialogTexts.Menu, Secondary, DialogKit.Menu, 180f),
            ("WatchVideoAd", DialogTexts.WatchFor2000, Video, Play, 220f),
            ("Next", DialogTexts.Next, Primary, Arrow, 200f));
        ReplayButton(scene, card);
        return dialog;
    }

    /// <summary>"Replay" over the card's top right corner, shown while the drive that just ended can be watched again.</summary>
    private static void ReplayButton(Scene scene, GameObject card)
    {
        // The offer lives on the card and holds the button as an object, so it can still bring the
        // button back while that is hidden. The click goes straight to its Watch method, not
        // through the dialog's Buttons.
        var offer = card.AddComponent<Replay.WatchReplayOffer>();
        offer.Button = Button(scene, card.Transform, "WatchReplay", DialogTexts.Replay, Calm, new Vector2(1f, 0f), new Vector2(-16, -62), new Vector2(190, 54),
            Restart, onClick: offer.Watch, pivot: new Vector2(1f, 0f)).GameObject;
        // Hidden from the start, so the button does not appear before the offer has decided that
        // there is something to watch.
        offer.Button.SetActive(false);
    }

    /// <summary>An icon, a caption and a figure on one row of a card; returns the figure's text.</summary>
    private static UIText FigureRow(Scene scene, Transform card, float y, Action<Scene, Transform, Vector2, float> icon, string caption, string initial, Color figureColor, float width = 600f)
    {
        // The caption doubles as the row object's name, so two rows with the same caption on one
        // card could not be told apart by name.
        var row = Element(scene, caption, card, new Vector2(0.5f, 0f), new Vector2(0, y), new Vector2(width, 60), new Vector2(0.5f, 0f));
        var bg = row.AddComponent<UIImage>();
        bg.Color = new Color(1f, 1f, 1f, 0.05f);
        bg.CornerRadius = 14;
        bg.RaycastTarget = false;
        var iconAt = Element(scene, "Icon", row.Transform, new Vector2(0f, 0.5f), new Vector2(14, 0), new Vector2(44, 44), new Vector2(0f, 0.5f));
        icon(scene, iconAt.Transform, Vector2.Zero, 40);
        Text(Element(scene, "Caption", row.Transform, new Vector2(0f, 0.5f), new Vector2(72, 0), new Vector2(300, 50), new Vector2(0f, 0.5f)), caption, 26, TextAlignment.Left, Muted);
        return Value(Element(scene, "Figure", row.Transform, new Vector2(1f, 0.5f), new Vector2(-20, 0), new Vector2(260, 56), new Vector2(1f, 0.5f)), initial, 40, TextAlignment.Right, figureColor);
    }

    /// <summary>Buttons side by side along the bottom of a card, handled by the dialog's <c>Buttons</c>.</summary>
    private static void ButtonRow(Scene scene, Transform card, IButtonHandler handler, params (string Name, string Label, Color Color, Action<Scene, Transform, Vector2, float>? Icon, float Width)[] buttons)
    {
        const float gap = 18f;
        // Gaps lie only between buttons, one fewer than there are buttons. The completed dialog's
        // 180, 220 and 200 make 600, plus two gaps of 18, so 636, and x starts at -318. The
        // centres fall at -228, -10 and 218 and the row ends at 318, inside the half width of 350.
        // There is no wrapping or shrinking: a row wider than its card sticks out on both sides.
        float total = buttons.Sum(b => b.Width) + gap * (buttons.Length - 1);
        float x = -total / 2f;
        foreach (var b in buttons)
        {
            Button(scene, card, b.Name, b.Label, b.Color, new Vector2(0.5f, 1f), new Vector2(x + b.Width / 2f, -26), new Vector2(b.Width, 66), b.Icon, handler, pivot: new Vector2(0.5f, 1f));
            x += b.Width + gap;
        }
    }

    private static MissionFailedDialog Failed(Scene scene, Transform canvas)
    {
        var root = Root(scene, canvas, "MissionFailed");
        // The card starts at 0.3, the same figure as DialogSupport.ClosedScale, so the opening
        // animation begins without a jump.
        var card = Card(scene, root.Transform, new Vector2(700, 480), DialogTexts.MissionFailed, Danger, startScale: 0.3f);
        var dialog = root.AddComponent<MissionFailedDialog>();
        // The dialog scales the card's rect, not the root's, so whatever the root itself draws
        // keeps its full size.
        dialog.backGroundRectTrans = card.GetComponent<UIRect>();
        var message = Element(scene, "Message", card.Transform, new Vector2(0.5f, 0f), new Vector2(0, 104), new Vector2(620, 110), new Vector2(0.5f, 0f));
        var mb = message.AddComponent<UIImage>();
        mb.Color = new Color(1f, 1f, 1f, 0.05f);
        mb.CornerRadius = 14;
        mb.RaycastTarget = false;
        Warning(scene, message.Transform, new Vector2(-262, 0), 60);
        Text(Element(scene, "Line", message.Transform, new Vector2(0.5f, 0.5f), new Vector2(46, 0), new Vector2(500, 96)), DialogTexts.FailedLine, 24, TextAlignment.Left, Color.White);
        dialog.nativeAdObject = NativeSlot(scene, card.Transform, new Vector2(0, 236), new Vector2(620, 96));
        ButtonRow(scene, card.Transform, dialog,
            ("Restart", DialogTexts.Restart, Secondary, Restart, 230f),
            ("GoToMenu", DialogTexts.Menu, Secondary, DialogKit.Menu, 180f),
            ("WatchVideoAd", DialogTexts.Revive, Video, Play, 220f));
        ReplayButton(scene, card);
        return dialog;
    }

    private static GamePausedDialog Paused(Scene scene, Transform canvas)
    {
        var root = Root(scene, canvas, "Paused");
        var card = Card(scene, root.Transform, new Vector2(560, 516), DialogTexts.Paused, Calm, startScale: 0.3f);
        PauseBars(scene, card.Transform.Find("Header")!, new Vector2(-220, 0), 36);
        var dialog = root.AddComponent<GamePausedDialog>();
        dialog.backGroundRectTrans = card.GetComponent<UIRect>();
        var list = new (string Name, string Label, Color Color, Action<Scene, Transform, Vector2, float> Icon)[]
        {
            ("Resume", DialogTexts.Resume, Primary, Play),
            ("Settings", DialogTexts.Settings, Secondary, SteeringWheel),
            ("Restart", DialogTexts.Restart, Secondary, Restart),
            ("GoToMenu", DialogTexts.Menu, Secondary, DialogKit.Menu),
        };
        // Rows are 60 high and 72 apart, so the four tops are at 102, 174, 246 and 318, in the
        // order of the list.
        for (int i = 0; i < list.Length; i++)
        {
            var (name, label, color, icon) = list[i];
            Button(scene, card.Transform, name, label, color, new Vector2(0.5f, 0f), new Vector2(0, 102 + i * 72), new Vector2(400, 60), icon, dialog, pivot: new Vector2(0.5f, 0f));
        }
        // The 4 stands for the number of buttons above and does not follow the list. The slot
        // starts at 396, which is 18 below the last button, and ends at 488 of the card's 516, so
        // a fifth button needs a new factor and a taller card.
        dialog.nativeAdObject = NativeSlot(scene, card.Transform, new Vector2(0, 102 + 4 * 72 + 6), new Vector2(500, 92));
        return dialog;
    }

    /// <summary>The menu's steering settings, so both scenes offer the same choice; its labels are all fixed.</summary>
    private static SettingsDialog Settings(Scene scene, Transform canvas)
    {
        var dialog = MenuDialogs.Settings(scene, canvas);
        KeyFixedTexts(dialog.GameObject);
        return dialog;
    }

    /// <summary>
    /// Builds the fuel dialog around FuelDialogScript, which receives the presses of all five
    /// buttons by name. PauseKeys also sends it "Cancel", so that name is used beyond this card.
    /// </summary>
    private static FuelDialogScript FuelDialog(Scene scene, Transform canvas)
    {
        var root = Root(scene, canvas, "FuelDialog");
        var card = Card(scene, root.Transform, new Vector2(660, 520), DialogTexts.FuelStation, new Color(0.85f, 0.45f, 0.1f));
        Fuel(scene, card.Transform.Find("Header")!, new Vector2(-250, 0), 44);
        var dialog = root.AddComponent<FuelDialogScript>();
        dialog.userEarningText = FigureRow(scene, card.Transform, 98, Coin, DialogTexts.YourCash, "$0", Gold);
        dialog.userEarningText.IsMoney = true;

        Text(Element(scene, "Amount caption", card.Transform, new Vector2(0.5f, 0f), new Vector2(0, 172), new Vector2(400, 28), new Vector2(0.5f, 0f)), DialogTexts.FuelToBuy, 20, TextAlignment.Center, Muted);
        var amount = Element(scene, "Amount", card.Transform, new Vector2(0.5f, 0f), new Vector2(0, 204), new Vector2(260, 76), new Vector2(0.5f, 0f));
        var ab = amount.AddComponent<UIImage>();
        ab.Color = new Color(0f, 0f, 0f, 0.35f);
        ab.CornerRadius = 16;
        ab.RaycastTarget = false;
        dialog.fuelFillingText = Value(Element(scene, "Fuel amount", amount.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(250, 70)), "0", 40, TextAlignment.Center, Color.White);
        // The signs are icons, so the labels stay empty. Both buttons are centred at height 242,
        // level with the amount box between them, and leave 24 to its sides.
        Button(scene, card.Transform, "Minus", "", Secondary, new Vector2(0.5f, 0f), new Vector2(-190, 208), new Vector2(72, 68), MinusSign, dialog, pivot: new Vector2(0.5f, 0f));
        Button(scene, card.Transform, "Plus", "", Secondary, new Vector2(0.5f, 0f), new Vector2(190, 208), new Vector2(72, 68), PlusSign, dialog, pivot: new Vector2(0.5f, 0f));
        Text(Element(scene, "Step", card.Transform, new Vector2(0.5f, 0f), new Vector2(0, 284), new Vector2(500, 26), new Vector2(0.5f, 0f)), DialogTexts.FuelStep, 18, TextAlignment.Center, Muted);

        // The tank: the counter's units as a bar.
        var tank = Element(scene, "Tank", card.Transform, new Vector2(0.5f, 0f), new Vector2(0, 326), new Vector2(600, 40), new Vector2(0.5f, 0f));
        Text(Element(scene, "Tank caption", tank.Transform, new Vector2(0f, 0.5f), new Vector2(14, 0), new Vector2(90, 30), new Vector2(0f, 0.5f)), DialogTexts.Tank, 20, TextAlignment.Left, Muted);
        var bar = FillBar(scene, tank.Transform, "Tank track", "Tank level", new Vector2(0f, 0.5f), new Vector2(110, 0), new Vector2(360, 20),
            new Color(1f, 1f, 1f, 0.14f), new Color(0.95f, 0.6f, 0.15f), new Vector2(0f, 0.5f));
        bar.FillAmount = 0f;
        // The gauge polls the dialog's tempFuel in LateUpdate, so the dialog need not know about
        // it. Its remembered value starts as NaN, which equals nothing, so the first update always
        // writes and the starting "0 / 100" and empty bar are only placeholders.
        var gauge = card.AddComponent<FuelGauge>();
        gauge.Fuel = dialog;
        gauge.Bar = bar;
        gauge.Units = Value(Element(scene, "Tank units", tank.Transform, new Vector2(1f, 0.5f), new Vector2(-10, 0), new Vector2(110, 30), new Vector2(1f, 0.5f)), "0 / 100", 20, TextAlignment.Right, Color.White);

        ButtonRow(scene, card.Transform, dialog,
            ("Cancel", DialogTexts.Cancel, Secondary, null, 170f),
            ("FreeCash", DialogTexts.FreeCash, new Color(0.75f, 0.58f, 0.1f), Play, 230f),
            ("Fill", DialogTexts.Fill, Success, Fuel, 170f));
        return dialog;
    }

    private static RewardedAdDialog FreeCash(Scene scene, Transform canvas)
    {
        var root = Root(scene, canvas, "FreeCashDialog");
        var card = Card(scene, root.Transform, new Vector2(580, 400), DialogTexts.FreeCash, new Color(0.75f, 0.58f, 0.1f));
        var dialog = root.AddComponent<RewardedAdDialog>();
        Coin(scene, card.Transform, new Vector2(-200, -50), 84);
        Text(Element(scene, "Line", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(60, -50), new Vector2(360, 80)), DialogTexts.FreeCashLine, 26, TextAlignment.Left, Color.White, bold: true);
        // Narrower than the default 600 because this card is only 580 wide; 520 leaves 30 on each
        // side.
        var cash = FigureRow(scene, card.Transform, 212, Coin, DialogTexts.YourCash, "0", Gold, width: 520f);
        // The text object, first called "Figure", takes the name held in RewardedAdDialog's
        // constant, so a search by that constant finds it.
        cash.GameObject.Name = RewardedAdDialog.EarningTextName;
        cash.IsMoney = true;
        // It must sit on the same object as the UIText, since it looks for the text there. It
        // rereads the saved cash whenever the object is enabled, so a reward paid while the dialog
        // is hidden shows at the next opening; without a store it shows 0.
        cash.GameObject.AddComponent<SavedCashText>();
        const float w = 200f, gap = 18f;
        // Two equal buttons are centred at -109 and 109, half of width plus gap, which leaves 18
        // between them. They call the dialog's methods directly, so their names carry no meaning
        // for a Buttons method.
        Button(scene, card.Transform, "Close", DialogTexts.Close, Secondary, new Vector2(0.5f, 1f), new Vector2(-(w + gap) / 2f, -26), new Vector2(w, 66), onClick: dialog.Close, pivot: new Vector2(0.5f, 1f));
        Button(scene, card.Transform, "Watch", DialogTexts.Watch, Video, new Vector2(0.5f, 1f), new Vector2((w + gap) / 2f, -26), new Vector2(w, 66), Play, onClick: dialog.ShowRewardedAd, pivot: new Vector2(0.5f, 1f));
        return dialog;
    }

    private static VidoeAdNotAvailable NotAvailable(Scene scene, Transform canvas)
    {
        var root = Root(scene, canvas, "VideoNotAvailable");
        var card = Card(scene, root.Transform, new Vector2(520, 320), DialogTexts.NoVideo, Secondary, startScale: 0.3f);
        var dialog = root.AddComponent<VidoeAdNotAvailable>();
        dialog.backGroundRectTrans = card.GetComponent<UIRect>();
        Warning(scene, card.Transform, new Vector2(-190, -4), 56);
        Text(Element(scene, "Line", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(40, -4), new Vector2(360, 90)), DialogTexts.NoVideoLine, 22, TextAlignment.Left, Color.White);
        // The button and the back key, wired in Build, both end in OkButton, so the notice closes
        // the same way by either route.
        Button(scene, card.Transform, "Ok", DialogTexts.Ok, Primary, new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(200, 62), onClick: dialog.OkButton, pivot: new Vector2(0.5f, 1f));
        return dialog;
    }
}

/// <summary>Marks the mission as played to its end when the completed dialog shows.</summary>
public sealed class CompletionMark : Component
{
    /// <summary>
    /// Shared with the engine's service. It is set just after the component is added, so an
    /// enabling during the build may still find it null.
    /// </summary>
    public Menu.MenuScene.LastMission? Outcome;

    /// <summary>
    /// Runs at each showing of the completed dialog and only ever sets the flag to true, so
    /// repeated showings do no harm. Nothing here clears it; a new build starts with a new
    /// LastMission.
    /// </summary>
    protected override void OnEnable()
    {
        if (Outcome != null) Outcome.Completed = true;
    }
}
