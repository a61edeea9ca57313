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
