using System.Collections;
using System.Globalization;
using System.Numerics;
using Hitch.Game.Content.GamePlay;
using Hitch.Game.GameState;
using Hitch.Game.Mission;
using Hitch.Platform;
using Hitch.Platform.Scenes;
using Hitch.Platform.Timing;
using Hitch.Platform.UI;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Autoplay;

/// <summary>How one mission went for the autoplay.</summary>
public sealed record MissionOutcome(int Mission, bool Completed, float Seconds, int LimitSeconds, string? Reason)
{
    public override string ToString() => Completed
        ? string.Create(CultureInfo.InvariantCulture, $"mission {Mission} complete: {Seconds:F1} s of {LimitSeconds} s limit")
        : $"mission {Mission} failed: {Reason}";
}

/// <summary>
/// Plays the gameplay scene's missions from the current one on, as a player would, through the autopilot and so
/// only through the player's input record: in a trailer mission it drives the checkpoint route to the trailer,
/// lines up and backs onto the kingpin, tows the trailer along the second route and stops it in the parking
/// point; in a car-transport mission it parks each car in its bay. After a completion it closes the completed
/// dialog and goes on with the next mission; a failure ends the run.
/// </summary>
public sealed class MissionAutoplay : Component
{
    /// <summary>Speeds on the road, solo and towing (km/h).</summary>
    public float CruiseKmh = 32f, TowKmh = 24f;

    private readonly List<MissionOutcome> outcomes = new();
    private Autopilot? pilot;
    private GameHandler? handler;

    /// <summary>Raised once per mission, as it completes or fails.</summary>
    public event Action<MissionOutcome>? MissionEnded;

    public IReadOnlyList<MissionOutcome> Outcomes => outcomes;
    /// <summary>True once every mission is done or one has failed.</summary>
    public bool Finished { get; private set; }
    public bool Failed => outcomes.Any(o => !o.Completed);

    /// <summary>Adds the autoplay to a gameplay scene being built.</summary>
    public static MissionAutoplay AddTo(Scene scene)
    {
        var go = scene.CreateObject("Autoplay");
        go.AddComponent<Autopilot>();
        return go.AddComponent<MissionAutoplay>();
    }

    protected override void Start()
    {
        pilot = GetComponent<Autopilot>();
        handler = Scene.Find("GameHandler")?.GetComponent<GameHandler>();
        if (pilot == null || handler == null)
        {
            Log("Autoplay needs the gameplay scene's GameHandler and an autopilot");
            Finished = true;
            return;
        }
        StartRoutine(Play());
    }

    private IEnumerator Play()
    {
        var gm = GameManager.Instance;
        while (true)
        {
            int no = gm.mission_no;
            double started = Time.TimeAsDouble;
            int limit = handler!.missionHandler is { } setup ? setup.minutes * 60 + setup.seconds : 0;
            var run = GameManager.IsCarTransport(no) ? CarTransport(no) : TrailerMission(no);
            // Runs until the mission completes (the number moves on, or every mission is done) or fails.
            while (gm.mission_no == no && !handler.allMissionsDone && !FailedNow() && run.MoveNext())
                yield return run.Current;
            while (gm.mission_no == no && !handler.allMissionsDone && !FailedNow()) yield return null;
            float seconds = (float)(Time.TimeAsDouble - started);
            if (FailedNow())
            {
                End(new MissionOutcome(no, false, seconds, limit, FailureReason()));
                yield break;
            }
            End(new MissionOutcome(no, true, seconds, limit, null));
            pilot!.Release();
            if (handler.allMissionsDone)
            {
                Finished = true;
                yield break;
            }
            // Close the completed dialog as a player would and play on.
            yield return null;
            if (handler.missionCompleteDialog is { ActiveSelf: true } dialog) dialog.GetComponent<IButtonHandler>()?.Buttons("Next");
        }
    }

    private void End(MissionOutcome outcome)
    {
        outcomes.Add(outcome);
        if (!outcome.Completed) Finished = true;
        Log(outcome.ToString());
        MissionEnded?.Invoke(outcome);
    }

    private bool FailedNow() => handler!.missionFailedDialog is { ActiveSelf: true };

    private string FailureReason()
    {
        if (handler!.truckHealth <= 0f) return "the truck was wrecked";
        if (handler.minutes <= 0 && handler.seconds <= 0) return "the time ran out";
        return "the truck went into the water";
    }

    private IEnumerator TrailerMission(int no)
    {
        // The truck appears with the mission; wait for it to be the player's vehicle.
        yield return new WaitUntil(() => handler!.SelectedTruck != null && VehicleControl.For(Engine).PlayerVehicle != null);
        var truck = handler!.SelectedTruck!;
        var setup = handler.missionHandler!;
        var trailer = setup.Trailers[0];
        var connector = truck.Transform.Find("Connector")!;
        var site = GamePlayScene.Sites.Trailer(no);
        var gm = GameManager.Instance;

        // To the trailer along the first route, ending ahead of the kingpin on the trailer's axis.
        var approach = site.TruckApproaches[0];
        var toTrailer = site.ToTrailer.Select(p => p.Position).ToList();
        toTrailer.Add(approach.Position);
        pilot!.Drive(toTrailer, CruiseKmh);
        yield return new WaitUntil(() => pilot.Arrived);

        for (int attempt = 0; attempt < 3 && !gm.isTrailerAttach; attempt++)
        {
            pilot.Couple(trailer.Transform, connector, () => gm.isTrailerAttach);
            yield return new WaitUntil(() => pilot.Result != ManoeuvreResult.Running);
        }
        if (!gm.isTrailerAttach)
        {
            Log($"Autoplay: could not couple in mission {no}: {pilot.FailReason}");
            pilot.Hold();
            yield break;
        }
        // Let the pin settle on the fifth wheel before pulling away.
        pilot.Hold();
        yield return new WaitForSeconds(0.8f);

        // Tow along the second route into the parking point and hold there until the mission completes.
        var parking = site.Parking;
        var toParking = site.ToParking.Select(p => p.Position).ToList();
        // The truck stops where the trailer's deck lies over the spot: the deck's centre is this far behind the coupling point.
        var stop = parking.Position + parking.Forward * (GamePlayScene.DeckCentreBehindPin + VehicleFactory.CouplingBehind);
        toParking.Add(stop);
        pilot.Tow(toParking, trailer.Transform, TowKmh, zone: (stop, 1.2f));
        yield return new WaitUntil(() => pilot.Arrived);
        pilot.Hold();
    }

    private IEnumerator CarTransport(int no)
    {
        var setup = handler!.missionHandler!;
        var marker = handler.carParkingPrefab!.GetComponent<CarParkingPoint>()!;
        int bays = setup.carParkingPoints.Length;
        while (marker.count < bays)
        {
            int index = marker.count;
            yield return new WaitUntil(() => VehicleControl.For(Engine).PlayerVehicle is { } v && v.CanControl);
            var bay = setup.carParkingPoints[index];
            pilot!.Park(bay.Position, bay.Forward);
            // Parked and counted: the marker moves on (or the mission ends).
            yield return new WaitUntil(() => marker.count > index || pilot.Result == ManoeuvreResult.Failed);
            if (marker.count <= index)
            {
                Log($"Autoplay: could not park car {index + 1} of mission {no}: {pilot.FailReason}");
                yield break;
            }
        }
    }
}
