using System.Globalization;
using System.Numerics;
using Hitch.Game.Content.Menu;
using Hitch.Game.GameState;
using Hitch.Game.Mission;
using Hitch.Platform;
using Hitch.Platform.Input;
using Hitch.Platform.Scenes;
using Hitch.Platform.Storage;
using Hitch.Platform.UI;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Content.GamePlay;

/// <summary>
/// Step-by-step hints the first time a player drives a trailer mission and a car-transport mission: how to drive,
/// brake and reverse, to follow the line, to couple by backing under the trailer and uncouple, and to park and
/// hold. Each step shows until the player has done it, naming the keys or the pad's controls, whichever were used
/// last. Once a kind's steps are through (or the player has completed a mission of that kind before), a saved flag
/// keeps them from showing again.
/// </summary>
public sealed class FirstMissionHints : Component
{
    /// <summary>Saved flags (1 = shown): the trailer mission's hints and the car-transport mission's.</summary>
    public const string TrailerShownKey = "HitchHintsTrailerShown", CarShownKey = "HitchHintsCarShown";
    /// <summary>Seconds the "coupled" step stays before the next one.</summary>
    public const float CoupledSeconds = 6f;

    public const string Drive = "{0} to drive, {1} to brake and then reverse, {2} to steer";
    public const string ToTrailer = "Follow the pink line and the beacon to the trailer";
    public const string Couple = "Stop past the trailer's front, then hold {0} to back slowly under it until it couples";
    public const string Coupled = "Coupled! {0} at a standstill uncouples it, to line up again";
    public const string Deliver = "Tow the trailer into the green parking point and hold still there for 3 seconds";
    public const string ToBay = "Follow the pink line to the green bay and drive in at its open end";
    public const string Hold = "Stop inside the bay and hold still for 3 seconds ({0}: handbrake)";
    public const string StepOf = "Step {0} of {1}";

    /// <summary>Every text the hints show, for the language tables.</summary>
    public static readonly string[] Texts = [Drive, ToTrailer, Couple, Coupled, Deliver, ToBay, Hold, StepOf];

    public GameHandler? Handler;
    public ReversingGuide? Reversing;
    public GameObject? Panel;
    public UIText? Step, Text;

    private enum Kind { None, Trailer, Car }
    private Kind kind;
    private int mission = -1, step;
    private float coupledFor;
    private bool pad;

    /// <summary>The step shown now, counted from 1; 0 while no hint shows.</summary>
    public int CurrentStep => kind == Kind.None ? 0 : step + 1;
    /// <summary>Whether the pad's controls are named (it was used last).</summary>
    public bool NamesPad => pad;

    protected override void Start()
    {
        var input = Engine.GetService<InputSystem>();
        pad = input?.Gamepad.Connected == true;
    }

    protected override void LateUpdate()
    {
        NoteDevice();
        var gm = GameManager.Instance;
        if (Handler == null) return;
        if (gm.mission_no != mission)
        {
            // Completed (the next mission is set up in the same frame): the player has been through it.
            if (kind != Kind.None && gm.mission_no > mission) Remember();
            mission = gm.mission_no;
            Begin(gm);
        }
        if (kind == Kind.None || Handler.missionHandler == null || Handler.allMissionsDone)
        {
            Show(false);
            return;
        }
        Advance(gm);
        if (kind == Kind.None) { Show(false); return; }
        Show(true);
        // Written only when the step, the device or a binding changes: the texts are translated when they change.
        var shown = (kind, step, pad, BindingsSignature());
        if (shown == lastShown) return;
        lastShown = shown;
        int steps = kind == Kind.Trailer ? 5 : 3;
        Step?.SetMessage(StepOf, (step + 1).ToString(CultureInfo.InvariantCulture), steps.ToString(CultureInfo.InvariantCulture));
        var (key, names) = Line();
        Text?.SetMessage(key, names);
    }

    private (Kind, int, bool, int) lastShown = (Kind.None, -1, false, 0);

    private static readonly DriveAction[] Named = [DriveAction.Throttle, DriveAction.Brake, DriveAction.SteerLeft, DriveAction.SteerRight, DriveAction.Handbrake, DriveAction.Uncouple];

    private KeyBindings Bindings => (Engine.GetService<InputSystem>()?.Bindings) ?? DefaultBindings;
    private static readonly KeyBindings DefaultBindings = new();

    private int BindingsSignature()
    {
        var b = Bindings;
        int signature = 17;
        foreach (var a in Named) signature = signature * 31 + (int)b.Get(a, 0) * 613 + (int)b.Get(a, 1) * 7 + (int)b.PadButton(a);
        return signature;
    }

    private void Begin(GameManager gm)
    {
        kind = Kind.None;
        step = 0;
        coupledFor = 0f;
        var store = Engine.GetService<IValueStore>();
        bool car = GameManager.IsCarTransport(gm.mission_no);
        string key = car ? CarShownKey : TrailerShownKey;
        // A player who has completed a mission of this kind (the level after it is open) knows the way.
        int firstOfKind = car ? 0 : 1;
        if (store == null || store.GetInt(key) != 0 || store.GetInt(SavedKeys.LevelLocked) > firstOfKind) return;
        kind = car ? Kind.Car : Kind.Trailer;
    }

    /// <summary>Moves on once the player has done what the step asks; the last step done, the kind is remembered.</summary>
    private void Advance(GameManager gm)
    {
        var v = VehicleControl.For(Engine).PlayerVehicle;
        float speed = v != null && !v.GameObject.IsDestroyed ? MathF.Abs(v.SpeedKmh) : 0f;
        bool done;
        if (kind == Kind.Trailer)
        {
            done = step switch
            {
                0 => speed > 8f,
                1 => Reversing != null && Reversing.PinDistance < 25f || gm.isTrailerAttach,
                2 => gm.isTrailerAttach,
                3 => (coupledFor += Time.DeltaTime) >= CoupledSeconds,
                // The parking done, the next mission is set up at once: that is seen as the mission number moving on.
                _ => gm.isMissionDone,
            };
        }
        else
        {
            var marker = Handler!.carParkingPrefab?.GetComponent<CarParkingPoint>();
            bool parked = marker != null && marker.count > 0;
            done = step switch
            {
                0 => speed > 8f || parked,
                1 => marker != null && marker.IsRoutineRunning("ParkingTime") || parked,
                _ => parked,
            };
        }
        if (!done) return;
        step++;
        if (step < (kind == Kind.Trailer ? 5 : 3)) return;
        Remember();
    }

    private void Remember()
    {
        Engine.GetService<IValueStore>()?.SetInt(kind == Kind.Car ? CarShownKey : TrailerShownKey, 1);
        kind = Kind.None;
    }

    /// <summary>The step's message and the names of the controls that fill its holes: the keys or pad buttons bound now.</summary>
    private (string Key, string[] Names) Line()
    {
        if (step == 0) return (Drive, [ControlName(DriveAction.Throttle), ControlName(DriveAction.Brake), Steering()]);
        if (kind == Kind.Car) return step == 1 ? (ToBay, []) : (Hold, [ControlName(DriveAction.Handbrake)]);
        return step switch
        {
            1 => (ToTrailer, []),
            2 => (Couple, [ControlName(DriveAction.Brake)]),
            3 => (Coupled, [ControlName(DriveAction.Uncouple)]),
            _ => (Deliver, []),
        };
    }

    /// <summary>The key (its first bound one) or pad control of an action; the pad's pedals and wheel are its triggers and stick unless a button is bound.</summary>
    private string ControlName(DriveAction action)
    {
        var b = Bindings;
        if (pad) return SettingsView.PadName(b.PadButton(action), action);
        var k = b.Get(action, 0) != Key.None ? b.Get(action, 0) : b.Get(action, 1);
        return k == Key.None ? "-" : KeyBindings.NameOf(k);
    }

    private string Steering()
    {
        var b = Bindings;
        if (pad && b.PadButton(DriveAction.SteerLeft) == GamepadButtons.None && b.PadButton(DriveAction.SteerRight) == GamepadButtons.None)
            return SettingsView.PadName(GamepadButtons.None, DriveAction.SteerLeft);
        return ControlName(DriveAction.SteerLeft) + " / " + ControlName(DriveAction.SteerRight);
    }

    /// <summary>The keyboard's driving keys (as bound) or the pad's sticks, triggers and buttons: whichever moved last.</summary>
    private void NoteDevice()
    {
        var input = Engine.GetService<InputSystem>();
        if (input == null) return;
        foreach (var a in Named)
            if (input.ActionKeyHeld(a)) { pad = false; return; }
        var g = input.Gamepad;
        if (g.Connected && (g.Buttons != 0 || g.LeftStick.LengthSquared() > 0.09f || g.LeftTrigger > 0.3f || g.RightTrigger > 0.3f)) pad = true;
    }

    private void Show(bool on)
    {
        if (Panel != null && Panel.ActiveSelf != on) Panel.SetActive(on);
    }

    /// <summary>The hint panel above the driving controls, bottom centre.</summary>
    public static FirstMissionHints Build(Scene scene, Transform canvas, GameHandler handler, ReversingGuide reversing)
    {
        var panel = UiKit.Element(scene, "Hint panel", canvas, new Vector2(0.5f, 1f), new Vector2(0, -136), new Vector2(660, 76), new Vector2(0.5f, 1f));
        UiKit.Panel(panel, 14);
        var hints = canvas.GameObject.AddComponent<FirstMissionHints>();
        hints.Handler = handler;
        hints.Reversing = reversing;
        hints.Panel = panel;
        hints.Step = UiKit.Label(UiKit.Element(scene, "Hint step", panel.Transform, new Vector2(0.5f, 0f), new Vector2(0, 6), new Vector2(640, 20), new Vector2(0.5f, 0f)),
            "", 15, TextAlignment.Center, Hud.GameHud.Accent, bold: true);
        hints.Text = UiKit.Label(UiKit.Element(scene, "Hint text", panel.Transform, new Vector2(0.5f, 0f), new Vector2(0, 26), new Vector2(640, 46), new Vector2(0.5f, 0f)),
            "", 19, TextAlignment.Center, Color.White);
        panel.SetActive(false);
        return hints;
    }
}
