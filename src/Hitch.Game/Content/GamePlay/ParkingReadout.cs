using System.Globalization;
using System.Numerics;
using Hitch.Game.GameState;
using Hitch.Game.Mission;
using Hitch.Platform;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;
using Hitch.Platform.Timing;
using Hitch.Platform.UI;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Content.GamePlay;

/// <summary>
/// Tells the driver, once the car touches its bay, what still keeps it from counting (over a line, at an angle,
/// not far enough in) or, once it counts, how long to hold still; and, while the trailer waits in its parking
/// point, the seconds left. A driver who cannot see the bay's lines from the chase view is not left guessing.
/// </summary>
public sealed class ParkingReadout : Component
{
    public const string Across = "Drive in along the bay, not across it";
    public const string NotStraight = "Straighten up: the car is at an angle to the bay";
    public const string TooFarLeft = "Over the bay's line on your left";
    public const string TooFarRight = "Over the bay's line on your right";
    public const string TooFarIn = "Too far in: back up a little";
    public const string NotFarEnough = "Not in yet: drive on in a little";
    public const string HoldInBay = "In the bay: hold still, {0} s";
    public const string HoldInPoint = "In the parking point: hold still, {0} s";

    /// <summary>Every text the readout shows, for the language tables.</summary>
    public static readonly string[] Texts = [Across, NotStraight, TooFarLeft, TooFarRight, TooFarIn, NotFarEnough, HoldInBay, HoldInPoint];

    /// <summary>Faster than this (km/h) the car is passing by, not parking: nothing shows.</summary>
    public const float ShowBelowKmh = 20f;
    /// <summary>Farther than this (m) from its bay a car cannot touch it.</summary>
    private const float NearBayMetres = 8f;

    public GameHandler? Handler;
    public GameObject? Panel;
    public UIText? Text;
    /// <summary>The kingpin distance shares the place; it goes first.</summary>
    public GameObject? Above;

    /// <summary>The message shown now (its key), or null while nothing shows.</summary>
    public string? Shown { get; private set; }

    private (string?, int) lastShown = (null, -1);

    protected override void LateUpdate()
    {
        var (key, seconds) = Now();
        if (Above != null && Above.ActiveSelf) key = null;
        Shown = key;
        bool on = key != null;
        if (Panel != null && Panel.ActiveSelf != on) Panel.SetActive(on);
        if (!on || (key, seconds) == lastShown || Text == null) return;
        lastShown = (key, seconds);
        bool good = key is HoldInBay or HoldInPoint;
        Text.Color = good ? new Color(0.45f, 1f, 0.55f) : new Color(1f, 0.78f, 0.2f);
        if (good) Text.SetMessage(key!, seconds.ToString(CultureInfo.InvariantCulture));
        else Text.SetMessage(key!);
    }

    private (string? Key, int Seconds) Now()
    {
        var gm = GameManager.Instance;
        var v = VehicleControl.For(Engine).PlayerVehicle;
        if (Handler?.missionHandler == null || Handler.allMissionsDone || v == null || v.GameObject.IsDestroyed || gm.isMissionDone) return (null, 0);
        if (GameManager.IsCarTransport(gm.mission_no))
        {
            var marker = Handler.carParkingPrefab?.GetComponent<CarParkingPoint>();
            if (marker == null || !marker.IsActiveAndEnabled || MathF.Abs(v.SpeedKmh) > ShowBelowKmh) return (null, 0);
            // PERF: the footprint is only looked at near the bay.
            if (Vector3.DistanceSquared(v.Transform.Position, marker.Transform.Position) > NearBayMetres * NearBayMetres) return (null, 0);
            return marker.Fit(v.GameObject) switch
            {
                BayFit.Away => (null, 0),
                BayFit.Across => (Across, 0),
                BayFit.NotStraight => (NotStraight, 0),
                BayFit.TooFarLeft => (TooFarLeft, 0),
                BayFit.TooFarRight => (TooFarRight, 0),
                BayFit.TooFarIn => (TooFarIn, 0),
                BayFit.NotFarEnough => (NotFarEnough, 0),
                _ => (HoldInBay, Left(CarParkingPoint.ParkingSeconds - marker.HeldSeconds)),
            };
        }
        var point = Handler.endParkingPoint?.GetComponent<ParkingPoint>();
        if (point == null || !point.IsActiveAndEnabled || double.IsNaN(point.WaitStarted)) return (null, 0);
        return (HoldInPoint, Left((float)(point.ParkingSeconds - (Time.TimeAsDouble - point.WaitStarted))));
    }

    /// <summary>Whole seconds still to wait, counted down 3, 2, 1.</summary>
    private static int Left(float seconds) => Math.Max(1, (int)MathF.Ceiling(seconds - 1e-3f));

    /// <summary>The readout under the goal's distance, where the kingpin distance shows in trailer missions.</summary>
    public static ParkingReadout Build(Scene scene, Transform canvas, GameHandler handler, GameObject? kingpinPanel)
    {
        var panel = UiKit.Element(scene, "Parking readout", canvas, new Vector2(0.5f, 0f), new Vector2(0, 204), new Vector2(520, 44), new Vector2(0.5f, 0f));
        UiKit.Panel(panel, 12);
        var readout = canvas.GameObject.AddComponent<ParkingReadout>();
        readout.Handler = handler;
        readout.Panel = panel;
        readout.Above = kingpinPanel;
        readout.Text = UiKit.Label(UiKit.Element(scene, "Parking readout text", panel.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(510, 40)),
            "", 22, TextAlignment.Center, new Color(1f, 0.78f, 0.2f), bold: true);
        panel.SetActive(false);
        return readout;
    }
}
