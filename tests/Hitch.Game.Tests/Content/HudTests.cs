/*
 * Builds a small scene with flat ground, one car and the driving HUD, then works the controls with
 * queued finger events and keys. Start registers and loads that scene and hands back the host, the
 * HUD and the car; Centre turns a control into the screen point to press. A finger stays down
 * under its number until it is lifted, and queued events show in the input model only after the
 * host has stepped. The tests then compare the input model, the car and the HUD's visible parts.
 */
using System.Numerics;
using Hitch.Game.Content.Hud;
using Hitch.Game.Content.Vehicles;
using Hitch.Platform;
using Hitch.Platform.Hosting;
using Hitch.Platform.Input;
using Hitch.Platform.Physics;
using Hitch.Platform.UI;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Tests.Content;

/// <summary>The driving screen's on-screen controls, worked with the mouse as a player would.</summary>
public class HudTests
{
    private static (HeadlessHost Host, HudParts Hud, CarController Car) Start()
    {
        var host = HitchGame.Headless();
        // The scene callback fills this in while the scene loads, so it may be read only after
        // Load has returned.
        HudParts? hud = null;
        host.Engine.Scenes.Register("hud", scene =>
        {
            var ground = scene.CreateObject("Ground");
            var box = ground.AddComponent<BoxCollider>();
            box.Size = new Vector3(400, 1, 400);
            // The box is 1 m thick and centred half a metre down, which puts its top at exactly Y
            // = 0, just below the car's start height of 0.1.
            box.Center = new Vector3(0, -0.5f, 0);
            scene.Instantiate(scene.Engine.Templates.Load(VehicleTemplates.CarPath(2))!, new Vector3(0, 0.1f, 0), Quaternion.Identity);
            hud = GameHud.Build(scene, null);
        });
        host.Load("hud");
        host.Step(2);
        var car = VehicleControl.For(host.Engine).PlayerVehicle as CarController;
        Assert.NotNull(car);
        return (host, hud!, car!);
    }

    /// <summary>
    /// Reads the rectangle at the moment of the call, so a point taken before a change of layout or
    /// window size may miss the control.
    /// </summary>
    private static Vector2 Centre(UIButton b)
    {
        var r = b.GetComponent<UIRect>()!.GetScreenRect();
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    [Fact]
    public void Holding_the_pedal_with_the_mouse_drives_and_the_steer_buttons_turn()
    {
        var (host, hud, car) = Start();
        var input = InputSystem.Of(host.Engine);
        input.QueueFingerDown(0, Centre(hud.Controls.Accelerate!));
        host.StepSeconds(2f);
        Assert.True(car.SpeedKmh > 10f, $"drove off ({car.SpeedKmh:F1} km/h)");
        Assert.True(hud.Dash.Speed!.Text != "0");
        input.QueueFingerUp(0, Centre(hud.Controls.Accelerate!));
        host.Step(2);
        // Lifting the finger must drop the throttle to exactly zero, with nothing left over from
        // the two seconds of holding.
        Assert.Equal(0f, input.OnScreen.Throttle);

        // A second finger steers while the first holds the pedal.
        input.QueueFingerDown(0, Centre(hud.Controls.Accelerate!));
        // The different finger number keeps this touch apart from the one on the pedal, so both
        // controls are held at once.
        input.QueueFingerDown(1, Centre(hud.Controls.Left!));
        host.StepSeconds(1f);
        Assert.Equal(-1f, input.OnScreen.Steer);
        Assert.True(car.SteerPosition < -0.2f, $"steering left ({car.SteerPosition:F2})");
    }

    [Fact]
    public void The_speedometer_shows_how_fast_the_body_travels_and_reads_0_against_a_wall_with_the_pedal_down()
    {
        var (host, hud, car) = Start();
        var wall = host.Scene.CreateObject("Wall");
        // The wall is raised by 1 m and is 2 m high, so it reaches from the car's origin height to
        // 2 m above it. Being 1 m deep, it has its near face 29.5 m ahead.
        wall.Transform.Position = car.Transform.Position + car.Transform.Forward * 30f + Vector3.UnitY;
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 2, 1);
        var input = InputSystem.Of(host.Engine);
        input.SetKey(Key.W, true);
        host.StepSeconds(2f);
        int shown = int.Parse(hud.Dash.Speed!.Text, System.Globalization.CultureInfo.InvariantCulture);
        // The 2 km/h of slack covers the rounding to a whole number and a display that trails the
        // car slightly.
        Assert.InRange(shown, car.SpeedKmh - 2f, car.SpeedKmh + 2f);

        // W is still down, so after these six seconds the car is pushing at the wall and its
        // wheels may still be driven.
        host.StepSeconds(6f);
        var at = car.Transform.Position;
        host.StepSeconds(1f);
        // Less than 0.05 m in one second is under 0.18 km/h, which rounds to the 0 expected below.
        Assert.True(Vector3.Distance(at, car.Transform.Position) < 0.05f, "pressed against the wall");
        Assert.Equal("0", hud.Dash.Speed.Text);
    }

    [Fact]
    public void The_wheel_scheme_shows_a_wheel_that_steers_by_dragging_and_the_camera_control_reaches_the_record()
    {
        var (host, hud, car) = Start();
        var control = VehicleControl.For(host.Engine);
        control.Settings.SteeringWheel = true;
        // The scheme is read while the HUD updates, so a step is needed before the buttons give
        // way to the wheel.
        host.Step(1);
        Assert.False(hud.Controls.Left!.GameObject.ActiveSelf);
        Assert.True(hud.Controls.Wheel!.GameObject.ActiveInHierarchy);

        var input = InputSystem.Of(host.Engine);
        var c = Centre(hud.Controls.Wheel);
        // Screen Y grows downwards, so an offset of -80 is the top of the wheel, and the move to
        // +80 in X is a clockwise quarter turn.
        input.QueueFingerDown(0, c + new Vector2(0, -80));
        host.Step(1);
        // A quarter turn clockwise: from the top of the wheel to its right side.
        input.QueueFingerMove(0, c + new Vector2(80, 0));
        host.Step(2);
        Assert.True(input.OnScreen.Steer > 0.6f, $"steer {input.OnScreen.Steer:F2}");
        input.QueueFingerUp(0, c + new Vector2(80, 0));
        // The wheel is given a second to return to the middle after release, and the check accepts
        // three decimals instead of an exact zero.
        host.StepSeconds(1f);
        Assert.Equal(0f, input.OnScreen.Steer, 3);

        input.QueueFingerDown(0, Centre(hud.Controls.CameraButton!));
        host.Step(1);
        input.QueueFingerUp(0, Centre(hud.Controls.CameraButton!));
        host.Engine.RunFrame(1f / 60f);
        Assert.True(control.CurrentInput().CameraPressed, "the camera control pressed the record's camera button");
    }

    /// <summary>
    /// Checks both steering schemes between them over wide, tall and very small windows, first that
    /// each part fits and then that no two parts meet.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(480, 900, false)]
    [InlineData(480, 900, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(320, 180, false)]
    public void Nothing_on_the_driving_screen_overlaps_and_everything_stays_inside_the_window(int width, int height, bool wheel)
    {
        var (host, hud, _) = Start();
        VehicleControl.For(host.Engine).Settings.SteeringWheel = wheel;
        // The size changes after the HUD has been built, so the steps that follow must lay it out
        // again before any rectangle is read.
        host.Engine.ScreenSize = new Vector2(width, height);
        host.Step(2);
        var c = hud.Controls;
        var parts = new List<(string Name, Hitch.Platform.UI.RectF Rect)>
        {
            ("dash", hud.Dash.GetComponent<UIRect>()!.GetScreenRect()),
            ("timer", hud.MissionTime.Transform.Parent!.GameObject.GetComponent<UIRect>()!.GetScreenRect()),
            ("pause", hud.Pause.GetComponent<UIRect>()!.GetScreenRect()),
        };
        // Hidden controls are left out, because the steer buttons and the wheel replace each other
        // and may share the same space.
        foreach (var b in new[] { c.Accelerate, c.Brake, c.Handbrake, c.Horn, c.CameraButton, c.Left, c.Right, c.Wheel })
            if (b!.GameObject.ActiveInHierarchy) parts.Add((b.Name, b.GetComponent<UIRect>()!.GetScreenRect()));
        // The left and top edges must hold exactly, while the right and bottom get half a pixel
        // for rounding.
        foreach (var (name, r) in parts)
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f, $"{name} leaves the {width}x{height} window: {r}");
        // Starting j after i compares each pair once and no part with itself.
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
                Assert.False(Overlap(parts[i].Rect, parts[j].Rect), $"{parts[i].Name} overlaps {parts[j].Name} at {width}x{height}");

        // The comparisons are strict, so parts that only touch pass: with a from 0 to 10 and b
        // starting at 10, 10 < 10 is false.
        static bool Overlap(Hitch.Platform.UI.RectF a, Hitch.Platform.UI.RectF b) =>
            a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
    }

    /// <summary>
    /// Walks through the rules for showing the controls in one session, so each block starts from
    /// the state the last one left, including which keys and fingers are up.
    /// </summary>
    [Fact]
    public void On_a_desktop_the_controls_show_once_touched_and_hide_while_keys_drive_and_on_and_off_fix_them()
    {
        var (host, hud, car) = Start();
        var input = InputSystem.Of(host.Engine);
        var controls = hud.Controls;
        // A mouse: a device with keys.
        input.SetPointerPosition(new Vector2(640, 360));
        host.Step(2);
        Assert.False(controls.Shown);
        // Hidden, they press nothing: a click where the pedal is only brings them up.
        input.QueueFingerDown(0, Centre(controls.Accelerate!));
        // The finger is still down on the pedal here, yet the throttle stays at 0: the touch that
        // reveals the controls is not also a press. Only the second touch below drives.
        host.Step(2);
        Assert.True(controls.Shown);
        Assert.Equal(0f, input.OnScreen.Throttle);
        input.QueueFingerUp(0, Centre(controls.Accelerate!));
        host.Step(1);
        input.QueueFingerDown(0, Centre(controls.Accelerate!));
        host.StepSeconds(1f);
        Assert.Equal(1f, input.OnScreen.Throttle);
        input.QueueFingerUp(0, Centre(controls.Accelerate!));
        host.Step(2);
        // Keys drive: the controls go.
        input.SetKey(Key.W, true);
        host.Step(2);
        Assert.False(controls.Shown);
        input.SetKey(Key.W, false);
        host.Step(2);
        // Letting go of the key does not bring the controls back; as above, that takes a touch.
        Assert.False(controls.Shown);

        var options = Hitch.Game.Menu.PlayerOptions.For(host.Engine);
        options.OnScreenControls = Hitch.Game.Menu.OnScreenControlsMode.On;
        host.Step(1);
        Assert.True(controls.Shown);
        // The same key that hid the controls before must leave them alone in the On mode.
        input.SetKey(Key.W, true);
        host.Step(2);
        Assert.True(controls.Shown);
        input.SetKey(Key.W, false);
        options.OnScreenControls = Hitch.Game.Menu.OnScreenControlsMode.Off;
        // With the mode at Off, even a touch, which revealed them earlier, must not bring the
        // controls up.
        input.QueueFingerDown(0, new Vector2(640, 360));
        host.Step(2);
        Assert.False(controls.Shown);
        input.QueueFingerUp(0, new Vector2(640, 360));
        host.Step(1);

        // Tilting chosen where nothing tilts steers with the buttons, not with nothing at all.
        options.OnScreenControls = Hitch.Game.Menu.OnScreenControlsMode.On;
        var flags = VehicleControl.For(host.Engine).Settings;
        flags.Accelerometer = true;
        host.Step(2);
        Assert.True(controls.Left!.GameObject.ActiveSelf);
        // The tilt setting is already on, so the sensor alone now makes the difference: with one
        // present, the steer buttons go.
        options.HasTiltSensor = true;
        host.Step(2);
        Assert.False(controls.Left.GameObject.ActiveSelf);
        flags.Accelerometer = false;
    }
}
