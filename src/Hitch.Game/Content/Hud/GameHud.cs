using System.Globalization;
using System.Numerics;
using Hitch.Platform;
using Hitch.Platform.Input;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;
using Hitch.Platform.Vehicles;
using static Hitch.Game.Content.UiKit;

namespace Hitch.Game.Content.Hud;

/// <summary>What the gameplay scene wires into its controller and dialogs.</summary>
public sealed record HudParts(GameObject Canvas, UIText MissionTime, UIImage HealthBar, UIButton Pause, UIText Objective, DashGauges Dash, TouchDriveControls Controls)
{
    /// <summary>The fuel control under the pause control; the dialogs bind it to the fuel dialog.</summary>
    public UIButton? Fuel { get; init; }
}

/// <summary>
/// The driving screen on the 1280x720 reference canvas: the countdown and the health bar at the top, the pause
/// control ("Pause", handled by whatever <see cref="IButtonHandler"/> the caller names), the objective line, the
/// minimap top right, the dash (speed, gear, revs) bottom left, and the on-screen driving controls of the chosen
/// steering scheme along the bottom, clear of the dash.
/// </summary>
public static class GameHud
{
    public static readonly Color Accent = new(1f, 0.72f, 0.15f);

    public static HudParts Build(Scene scene, IButtonHandler? pauseHandler)
    {
        var root = scene.CreateObject("HUD");
        // The driving screen's controls are for fingers and the mouse: the keys drive, they do not move a focus there.
        root.AddComponent<Canvas>().Navigable = false;

        // Countdown and health, top centre.
        var top = Element(scene, "Timer panel", root.Transform, new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(260, 84), new Vector2(0.5f, 0f));
        Panel(top, 14);
        var time = Label(Element(scene, "Mission time", top.Transform, new Vector2(0.5f, 0f), new Vector2(0, 4), new Vector2(240, 48), new Vector2(0.5f, 0f)),
            "00:00", 40, TextAlignment.Center, Color.White, bold: true);
        time.ShadowColor = new Color(0, 0, 0, 0.5f);
        var bar = FillBar(scene, top.Transform, "Health track", "Health bar", new Vector2(0.5f, 0f), new Vector2(0, 58), new Vector2(220, 14),
            new Color(1f, 1f, 1f, 0.18f), new Color(0.35f, 0.85f, 0.4f), new Vector2(0.5f, 0f));

        // Objective, under the timer.
        var objectivePanel = Element(scene, "Objective panel", root.Transform, new Vector2(0.5f, 0f), new Vector2(0, 106), new Vector2(560, 40), new Vector2(0.5f, 0f));
        Panel(objectivePanel, 12);
        var objective = Label(Element(scene, "Objective", objectivePanel.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540, 36)),
            "", 20, TextAlignment.Center, Accent);

        // Pause, top left.
        var pause = RoundButton(scene, root.Transform, "Pause", new Vector2(0f, 0f), new Vector2(24, 24), "II", pauseHandler);
        // Fuel, under the pause control: a pump drawn in the button.
        var fuel = RoundButton(scene, root.Transform, "Fuel", new Vector2(0f, 0f), new Vector2(24, 100), "", null);
        Dialogs.DialogKit.Fuel(scene, fuel.Transform, Vector2.Zero, 40);

        Minimap(scene, root.Transform);
        root.AddComponent<HudOptions>().MapFrame = root.Transform.Find("Map frame")?.GameObject;

        var dash = BuildDash(scene, root.Transform);
        var controls = BuildControls(scene, root.Transform);
        return new HudParts(root, time, bar, pause, objective, dash, controls) { Fuel = fuel };
    }

    private static UIButton RoundButton(Scene scene, Transform parent, string name, Vector2 anchor, Vector2 position, string label, IButtonHandler? handler, float size = 64)
    {
        var go = Element(scene, name, parent, anchor, position, new Vector2(size, size), anchor);
        var img = go.AddComponent<UIImage>();
        img.Color = PanelColor;
        img.CornerRadius = size / 2f;
        var b = go.AddComponent<UIButton>();
        b.Handler = handler;
        b.HighlightedTint = new Color(1.2f, 1.2f, 1.2f);
        b.PressedTint = new Color(0.7f, 0.7f, 0.7f);
        if (label.Length > 0)
            Label(Element(scene, "Label", go.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size)), label, size * 0.4f, TextAlignment.Center, Color.White, bold: true);
        return b;
    }

    private static DashGauges BuildDash(Scene scene, Transform canvas)
    {
        var dash = Element(scene, "Dash", canvas, new Vector2(0, 1), new Vector2(24, -24), new Vector2(250, 112), new Vector2(0, 1));
        Panel(dash);
        var gauges = dash.AddComponent<DashGauges>();
        gauges.Speed = Label(Element(scene, "Speed", dash.Transform, Vector2.Zero, new Vector2(12, 4), new Vector2(130, 64)), "0", 54, TextAlignment.Right, Color.White, bold: true);
        gauges.Unit = Label(Element(scene, "Unit", dash.Transform, Vector2.Zero, new Vector2(148, 12), new Vector2(60, 26)), "km/h", 18, TextAlignment.Left, new Color(0.8f, 0.85f, 0.9f));
        Label(Element(scene, "Gear label", dash.Transform, Vector2.Zero, new Vector2(148, 40), new Vector2(60, 22)), "GEAR", 13, TextAlignment.Left, new Color(0.7f, 0.75f, 0.8f));
        var gearBox = Element(scene, "Gear box", dash.Transform, Vector2.Zero, new Vector2(196, 12), new Vector2(42, 50));
        var gb = gearBox.AddComponent<UIImage>();
        gb.Color = new Color(1f, 1f, 1f, 0.1f);
        gb.CornerRadius = 8;
        gb.RaycastTarget = false;
        gauges.Gear = Label(Element(scene, "Gear", gearBox.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(42, 50)), "1", 30, TextAlignment.Center, Accent, bold: true);
        gauges.RevBar = FillBar(scene, dash.Transform, "Rev track", "Revs", Vector2.Zero, new Vector2(16, 80), new Vector2(218, 8), new Color(1f, 1f, 1f, 0.15f), Accent);
        return gauges;
    }

    private static TouchDriveControls BuildControls(Scene scene, Transform canvas)
    {
        var holder = scene.CreateObject("Driving controls", canvas);
        holder.AddComponent<UIRect>().Stretch();
        var c = holder.AddComponent<TouchDriveControls>();
        // Pedals bottom right, the handbrake and camera above them.
        c.Accelerate = HoldButton(scene, holder.Transform, "Accelerate", new Vector2(1, 1), new Vector2(-24, -24), new Vector2(96, 150), "GO", new Color(0.2f, 0.6f, 0.25f, 0.85f));
        c.Brake = HoldButton(scene, holder.Transform, "Brake", new Vector2(1, 1), new Vector2(-134, -24), new Vector2(96, 110), "BRAKE", new Color(0.7f, 0.2f, 0.18f, 0.85f));
        c.Handbrake = HoldButton(scene, holder.Transform, "Handbrake", new Vector2(1, 1), new Vector2(-134, -148), new Vector2(96, 56), "P", new Color(0.2f, 0.22f, 0.28f, 0.85f));
        c.Horn = HoldButton(scene, holder.Transform, "Horn", new Vector2(1, 1), new Vector2(-244, -24), new Vector2(72, 56), "HORN", new Color(0.2f, 0.22f, 0.28f, 0.85f));
        var cam = RoundButton(scene, holder.Transform, "Camera", new Vector2(1, 0), new Vector2(-24, 248), "CAM", null, 56);
        cam.OnClick = c.PressCamera;
        c.CameraButton = cam;
        // Steering: two buttons right of the dash, or a wheel in the same place.
        c.Left = HoldButton(scene, holder.Transform, "Steer left", new Vector2(0, 1), new Vector2(290, -24), new Vector2(100, 100), "<", new Color(0.2f, 0.22f, 0.28f, 0.85f));
        c.Right = HoldButton(scene, holder.Transform, "Steer right", new Vector2(0, 1), new Vector2(400, -24), new Vector2(100, 100), ">", new Color(0.2f, 0.22f, 0.28f, 0.85f));
        var wheel = HoldButton(scene, holder.Transform, "Steering wheel", new Vector2(0, 1), new Vector2(290, -14), new Vector2(200, 200), "", new Color(0.15f, 0.16f, 0.2f, 0.8f));
        wheel.GetComponent<UIImage>()!.CornerRadius = 100;
        var rim = Element(scene, "Spoke", wheel.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 22));
        var spoke = rim.AddComponent<UIImage>();
        spoke.Color = new Color(0.85f, 0.87f, 0.9f, 0.9f);
        spoke.CornerRadius = 10;
        spoke.RaycastTarget = false;
        c.Wheel = wheel;
        c.WheelSpoke = rim.Transform;
        return c;
    }

    private static UIButton HoldButton(Scene scene, Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string label, Color color)
    {
        var go = Element(scene, name, parent, anchor, position, size, anchor);
        var img = go.AddComponent<UIImage>();
        img.Color = color;
        img.CornerRadius = 16;
        var b = go.AddComponent<UIButton>();
        b.PressedTint = new Color(0.7f, 0.7f, 0.7f);
        if (label.Length > 0)
            Label(Element(scene, "Label", go.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size), label, label.Length > 2 ? 18 : 34, TextAlignment.Center, Color.White, bold: true);
        return b;
    }
}

/// <summary>Speed, gear and revs of the vehicle bound to the player's controls.</summary>
public sealed class DashGauges : Component
{
    public UIText? Speed, Gear, Unit;
    public UIImage? RevBar;
    private int shownSpeed = int.MinValue, shownGear = int.MinValue;
    private bool? shownMph;

    protected override void LateUpdate()
    {
        var v = VehicleControl.For(Engine).PlayerVehicle;
        if (v == null) return;
        bool mph = Hitch.Game.Menu.PlayerOptions.For(Engine).Mph;
        if (mph != shownMph)
        {
            shownMph = mph;
            shownSpeed = int.MinValue;
            if (Unit != null) Unit.Text = mph ? "mph" : "km/h";
        }
        int kmh = (int)MathF.Round(MathF.Abs(v.GroundSpeedKmh) * (mph ? 0.621371f : 1f));
        if (kmh != shownSpeed && Speed != null)
        {
            shownSpeed = kmh;
            Speed.Text = kmh.ToString(CultureInfo.InvariantCulture);
        }
        if (v.Gear != shownGear && Gear != null)
        {
            shownGear = v.Gear;
            Gear.Text = shownGear < 0 ? "R" : shownGear.ToString(CultureInfo.InvariantCulture);
        }
        if (RevBar != null) RevBar.FillAmount = Math.Clamp(v.EngineRpm / v.Handling.MaxRpm, 0f, 1f);
    }
}

/// <summary>
/// The on-screen driving controls: pedals, handbrake, horn and camera, and the steering of the scheme chosen in
/// the settings (left and right buttons, a wheel turned by dragging, or tilt: the pointer's or the pad stick's
/// sideways position). They write the input's on-screen values, which reach the vehicle through the player's
/// input record like keys do; released, they write nothing back to zero but their own values.
/// </summary>
public sealed class TouchDriveControls : Component
{
    public UIButton? Accelerate, Brake, Handbrake, Horn, Left, Right, Wheel, CameraButton;
    public Transform? WheelSpoke;
    /// <summary>Degrees of wheel rotation for full lock.</summary>
    public float WheelLockDegrees = 120f;

    /// <summary>Below this canvas width (portrait windows) the steering moves up above the dash.</summary>
    public const float NarrowWidth = 1000f;

    private SteeringScheme shownScheme = (SteeringScheme)(-1);
    private bool? narrowLayout;
    private float wheelAngle;
    private Vector2 grabStart;
    private float grabAngle;
    private Finger? grabbing;

    public void PressCamera()
    {
        var input = Engine.GetService<InputSystem>();
        if (input != null) input.OnScreen.CameraPressedFrame = Time.FrameCount;
    }

    private UIGroup? group;
    private bool? shown;

    /// <summary>The controls show now (the setting, and on a desktop whether they were touched last).</summary>
    public bool Shown => shown != false;

    protected override void Update()
    {
        var input = Engine.GetService<InputSystem>();
        if (input == null) return;
        var options = Hitch.Game.Menu.PlayerOptions.For(Engine);
        ShowOrHide(input, options);
        var scheme = VehicleControl.For(Engine).Settings.Scheme;
        // A tilt chosen on a device that cannot tilt steers with the buttons, rather than with nothing on screen.
        if (scheme == SteeringScheme.Accelerometer && !options.HasTiltSensor) scheme = SteeringScheme.Buttons;
        if (scheme != shownScheme) ShowScheme(scheme);
        Arrange();
        var o = input.OnScreen;
        o.Throttle = Accelerate?.IsPressed == true ? 1f : 0f;
        o.Brake = Brake?.IsPressed == true ? 1f : 0f;
        o.Handbrake = Handbrake?.IsPressed == true;
        o.Horn = Horn?.IsPressed == true;
        o.Steer = scheme switch
        {
            SteeringScheme.Buttons => (Right?.IsPressed == true ? 1f : 0f) - (Left?.IsPressed == true ? 1f : 0f),
            SteeringScheme.SteeringWheel => WheelSteer(),
            _ => TiltSteer(input),
        };
    }

    /// <summary>
    /// On a device with keys (a pointer), "Auto" shows the controls once a finger or the mouse touches the driving
    /// screen and hides them again as soon as keys or a pad drive; a touch-only device always shows them. "On" and
    /// "Off" fix them. Hidden, they let fingers through and press nothing.
    /// </summary>
    private void ShowOrHide(InputSystem input, Hitch.Game.Menu.PlayerOptions options)
    {
        bool want = options.OnScreenControls switch
        {
            Hitch.Game.Menu.OnScreenControlsMode.On => true,
            Hitch.Game.Menu.OnScreenControlsMode.Off => false,
            _ => !input.HasPointer || AutoShown(input),
        };
        if (want == shown) return;
        shown = want;
        group ??= GetComponent<UIGroup>() ?? GameObject.AddComponent<UIGroup>();
        group.Alpha = want ? 1f : 0f;
        group.BlocksInput = want;
        group.Interactable = want;
        if (!want) input.OnScreen.Clear();
    }

    private bool autoShown;

    private bool AutoShown(InputSystem input)
    {
        if (input.FingersDownThisFrame.Count > 0) autoShown = true;
        else if (autoShown && input.Fingers.Count == 0 && DrivenByKeysOrPad(input)) autoShown = false;
        return autoShown;
    }

    private static bool DrivenByKeysOrPad(InputSystem input)
    {
        foreach (var a in KeyBindings.Actions)
            if (a != DriveAction.Pause && input.ActionHeld(a)) return true;
        var pad = input.Gamepad;
        return pad.Connected && (pad.LeftTrigger > 0.2f || pad.RightTrigger > 0.2f || MathF.Abs(pad.LeftStick.X) > 0.3f);
    }

    /// <summary>Wide windows keep the steering beside the dash; narrow ones stack it above, clear of the pedals.</summary>
    private void Arrange()
    {
        var canvas = GetComponentInParent<Canvas>();
        if (canvas == null) return;
        bool narrow = canvas.Size.X < NarrowWidth;
        if (narrow == narrowLayout) return;
        narrowLayout = narrow;
        float x = narrow ? 24f : 290f, y = narrow ? -160f : -24f;
        Place(Left, new Vector2(x, y));
        Place(Right, new Vector2(x + 110f, y));
        Place(Wheel, new Vector2(x, narrow ? -150f : -14f));

        static void Place(UIButton? b, Vector2 at)
        {
            var r = b?.GetComponent<UIRect>();
            if (r != null) r.AnchoredPosition = at;
        }
    }

    private void ShowScheme(SteeringScheme scheme)
    {
        shownScheme = scheme;
        Left?.GameObject.SetActive(scheme == SteeringScheme.Buttons);
        Right?.GameObject.SetActive(scheme == SteeringScheme.Buttons);
        Wheel?.GameObject.SetActive(scheme == SteeringScheme.SteeringWheel);
    }

    /// <summary>The wheel turns with the finger that holds it, by the angle swept about its centre; let go, it springs back.</summary>
    private float WheelSteer()
    {
        if (Wheel == null) return 0f;
        var rect = Wheel.GetComponent<UIRect>()!.GetScreenRect();
        var centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        var finger = Wheel.HeldBy;
        if (finger != null)
        {
            if (grabbing != finger)
            {
                grabbing = finger;
                grabStart = finger.ScreenPosition - centre;
                grabAngle = wheelAngle;
            }
            var now = finger.ScreenPosition - centre;
            // Screen y grows downwards, so a clockwise drag gives a positive angle: steering right.
            float swept = MathF.Atan2(grabStart.X * now.Y - grabStart.Y * now.X, Vector2.Dot(grabStart, now)) * MathX.Rad2Deg;
            wheelAngle = Math.Clamp(grabAngle + swept, -WheelLockDegrees, WheelLockDegrees);
        }
        else
        {
            grabbing = null;
            wheelAngle = MathX.MoveTowards(wheelAngle, 0f, 360f * Time.UnscaledDeltaTime);
        }
        if (WheelSpoke != null) WheelSpoke.LocalRotation = MathX.Euler(0, 0, -wheelAngle);
        return wheelAngle / WheelLockDegrees;
    }

    /// <summary>Tilt: the pad's stick, or the pointer's place across the window (the middle third is straight ahead).</summary>
    private float TiltSteer(InputSystem input)
    {
        if (input.Gamepad.Connected && MathF.Abs(input.Gamepad.LeftStick.X) > 0.15f) return 0f; // the stick already steers
        float width = Engine.ScreenSize.X;
        if (width <= 1f || !input.HasPointer) return 0f;
        float x = input.PointerPosition.X / width * 2f - 1f;
        return Math.Clamp(MathF.Sign(x) * MathF.Max(0f, MathF.Abs(x) - 0.15f) / 0.85f, -1f, 1f);
    }
}

/// <summary>The driving screen's parts the player may switch off: the minimap.</summary>
public sealed class HudOptions : Component
{
    public GameObject? MapFrame;

    protected override void Update()
    {
        bool show = Hitch.Game.Menu.PlayerOptions.For(Engine).ShowMinimap;
        if (MapFrame != null && MapFrame.ActiveSelf != show) MapFrame.SetActive(show);
    }
}
