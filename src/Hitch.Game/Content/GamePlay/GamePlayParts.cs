using System.Globalization;
using System.Numerics;
using Hitch.Game.GameState;
using Hitch.Game.Mission;
using Hitch.Platform;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;
using Hitch.Platform.Vehicles;
using static Hitch.Game.Content.UiKit;

namespace Hitch.Game.Content.GamePlay;

/// <summary>
/// A plain in-mission panel with working buttons: "Next" and "Resume" close it and play on at normal speed,
/// "Restart" loads the scene again. While shown it slows the game to <see cref="TimeScale"/>.
/// </summary>
public sealed class PlainDialog : Component, IButtonHandler
{
    public float TimeScale = 1f;
    public UIText? Body;

    protected override void OnEnable()
    {
        if (TimeScale != 1f) Time.TimeScale = TimeScale;
    }

    public void Buttons(string name)
    {
        switch (name)
        {
            case "Next":
            case "Resume":
                Time.TimeScale = 1f;
                GameObject.SetActive(false);
                break;
            case "Restart":
                Time.TimeScale = 1f;
                Engine.Scenes.Load(Scene.Name);
                break;
        }
    }

    /// <summary>A centred panel with a title, a body line and buttons, inactive until the controller shows it.</summary>
    public static PlainDialog Build(Scene scene, Transform canvas, string name, string title, float timeScale, params string[] buttons)
    {
        var root = Element(scene, name, canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 300));
        Panel(root, 22).Color = new Color(0.06f, 0.08f, 0.12f, 0.92f);
        var dialog = root.AddComponent<PlainDialog>();
        dialog.TimeScale = timeScale;
        Label(Element(scene, "Title", root.Transform, new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(480, 56), new Vector2(0.5f, 0f)),
            title, 38, TextAlignment.Center, Hud.GameHud.Accent, bold: true);
        dialog.Body = Label(Element(scene, "Body", root.Transform, new Vector2(0.5f, 0f), new Vector2(0, 96), new Vector2(460, 80), new Vector2(0.5f, 0f)),
            "", 22, TextAlignment.Center, Color.White);
        float width = 180f, gap = 24f, total = buttons.Length * width + (buttons.Length - 1) * gap;
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = Element(scene, buttons[i], root.Transform, new Vector2(0.5f, 1f), new Vector2(-total / 2f + width / 2f + i * (width + gap), -28), new Vector2(width, 64), new Vector2(0.5f, 1f));
            var img = b.AddComponent<UIImage>();
            img.Color = i == 0 ? new Color(0.95f, 0.55f, 0.12f) : new Color(0.25f, 0.3f, 0.4f);
            img.CornerRadius = 14;
            var button = b.AddComponent<UIButton>();
            button.HighlightedTint = new Color(1.15f, 1.15f, 1.15f);
            button.PressedTint = new Color(0.75f, 0.75f, 0.75f);
            Label(Element(scene, "Label", b.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, 64)), buttons[i], 26, TextAlignment.Center, Color.White, bold: true);
        }
        root.SetActive(false);
        return dialog;
    }
}

/// <summary>What to do now, in one line under the countdown: reach the trailer, back onto it, tow it, park car 2 of 4.</summary>
public sealed class ObjectiveLine : Component
{
    public UIText? Text;
    public GameHandler? Handler;
    private string shown = "";

    protected override void LateUpdate()
    {
        if (Text == null || Handler == null) return;
        var line = Current();
        if (line == shown) return;
        shown = line;
        Text.Text = line;
    }

    private string Current()
    {
        var gm = GameManager.Instance;
        if (Handler!.allMissionsDone) return "Every mission is done!";
        var setup = Handler.missionHandler;
        if (setup == null) return "";
        if (GameManager.IsCarTransport(gm.mission_no))
        {
            int total = setup.carParkingPoints.Length;
            int parked = Handler.carParkingPrefab?.GetComponent<CarParkingPoint>()?.count ?? 0;
            return string.Create(CultureInfo.InvariantCulture, $"Park car {Math.Min(parked + 1, total)} of {total} in the marked bay");
        }
        if (gm.isMissionDone) return "Delivered!";
        if (gm.isTrailerAttach) return "Tow the trailer to the marked bay and stop inside it";
        var truck = Handler.SelectedTruck;
        var trailer = setup.Trailers.Count > 0 ? setup.Trailers[0] : null;
        if (truck != null && trailer != null && Vector3.Distance(truck.Transform.Position, trailer.Transform.Position) < 30f)
            return "Back onto the trailer's kingpin to couple";
        return "Drive to the trailer: follow the beacon";
    }
}

/// <summary>Keeps a top-down camera over whichever vehicle the player drives (the truck, or the car being parked).</summary>
public sealed class FollowPlayerVehicle : Component
{
    public float Height = 120f;

    protected override void LateUpdate()
    {
        var v = VehicleControl.For(Engine).PlayerVehicle;
        if (v == null) return;
        var p = v.Transform.Position;
        // Looking down with north (−Z) at the top of the picture.
        Transform.SetPositionAndRotation(new Vector3(p.X, p.Y + Height, p.Z), Quaternion.CreateFromYawPitchRoll(0, -MathF.PI / 2, 0));
    }
}
