/*
 * Keeps the driving screen's objective text in step with the mission. Each LateUpdate has Current
 * work the line out afresh from the mission state, and the label is written only when the result
 * differs from the last one written. Text and Handler are assigned from outside, and nothing
 * happens until both are.
 */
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

/// <summary>What to do now, in one line under the countdown: reach the trailer, back onto it, tow it, park car 2 of 4.</summary>
public sealed class ObjectiveLine : Component
{
    public UIText? Text;
    public GameHandler? Handler;
    private string shown = "";
    private int shownCar, shownCars;

    public const string ParkCar = "Park car {0} of {1} in the marked bay";

    protected override void LateUpdate()
    {
        if (Text == null || Handler == null) return;
        var (line, car, cars) = Current();
        // The numbers are compared too, because ParkCar stays the same string from one car to the
        // next.
        if (line == shown && car == shownCar && cars == shownCars) return;
        (shown, shownCar, shownCars) = (line, car, cars);
        if (cars > 0) Text.SetMessage(line, car.ToString(CultureInfo.InvariantCulture), cars.ToString(CultureInfo.InvariantCulture));
        else Text.Text = line;
    }

    /// <summary>The line to show, and for car transport which car of how many.</summary>
    private (string Line, int Car, int Cars) Current()
    {
        var gm = GameManager.Instance;
        if (Handler!.allMissionsDone) return ("Every mission is done!", 0, 0);
        var setup = Handler.missionHandler;
        if (setup == null) return ("", 0, 0);
        // Tested before the trailer flags, so a car-transport mission never reaches the lines
        // below.
        if (GameManager.IsCarTransport(gm.mission_no))
        {
            int total = setup.carParkingPoints.Length;
            int parked = Handler.carParkingPrefab?.GetComponent<CarParkingPoint>()?.count ?? 0;
            // The car being parked is one past those parked: 1 of 4 parked gives car 2, and with
            // all 4 parked the cap holds it at 4.
            return (ParkCar, Math.Min(parked + 1, total), total);
        }
        if (gm.isMissionDone) return ("Delivered!", 0, 0);
        if (gm.isTrailerAttach) return ("Tow the trailer to the marked bay and stop inside it", 0, 0);
        var truck = Handler.SelectedTruck;
        var trailer = setup.Trailers.Count > 0 ? setup.Trailers[0] : null;
        // Straight-line distance, height included; at exactly 30 the beacon line still shows.
        if (truck != null && trailer != null && Vector3.Distance(truck.Transform.Position, trailer.Transform.Position) < 30f)
            return ("Back onto the trailer's kingpin to couple", 0, 0);
        return ("Drive to the trailer: follow the beacon", 0, 0);
    }
}
