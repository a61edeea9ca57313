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

    private double nextTrace;

    protected override void LateUpdate()
    {
        if (System.Environment.GetEnvironmentVariable("HITCH_AUTOPLAY_TRACE") == null || Time.TimeAsDouble < nextTrace) return;
        nextTrace = Time.TimeAsDouble + 2;
        var v = VehicleControl.For(Engine).PlayerVehicle;
        var t = handler?.missionHandler?.Trailers.FirstOrDefault();
        var c = v?.Transform.Find("Connector");
        Log(string.Create(CultureInfo.InvariantCulture, $"trace t={Time.TimeAsDouble:F0} {Step} veh={v?.Transform.Position} fwd={v?.Transform.Forward} kmh={v?.SpeedKmh:F1} pin={t?.Transform.Position} pinfwd={t?.Transform.Forward} conn={c?.Position} out={pilot?.Output} state={pilot?.State} res={pilot?.Result}"));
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
            current = no;
            int limit = handler!.missionHandler is { } setup ? setup.minutes * 60 + setup.seconds : 0;
            var run = GameManager.IsCarTransport(no) ? CarTransport(no) : TrailerMission(no);
            // Runs until the mission completes (the number moves on, or every mission is done) or fails.
            while (gm.mission_no == no && !handler.allMissionsDone && !FailedNow() && run.MoveNext())
                yield return run.Current;
            while (gm.mission_no == no && !handler.allMissionsDone && !FailedNow()) yield return null;
            float seconds = (float)(Time.TimeAsDouble - started);
            if (FailedNow())
            {
                End(new MissionOutcome(no, false, seconds, limit, FailureReason(seconds, limit)));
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

    private int current = -1;

    /// <summary>The mission being played has completed or failed: every wait of a mission's steps ends on it too.</summary>
    private bool Over() => GameManager.Instance.mission_no != current || handler!.allMissionsDone || FailedNow();

    private WaitUntil Until(Func<bool> condition) => new(() => condition() || Over());

    private WaitUntil For(float seconds)
    {
        double until = Time.TimeAsDouble + seconds;
        return Until(() => Time.TimeAsDouble >= until);
    }

    private void End(MissionOutcome outcome)
    {
        outcomes.Add(outcome);
        if (!outcome.Completed) Finished = true;
        Log(outcome.ToString());
        MissionEnded?.Invoke(outcome);
    }

    private bool FailedNow() => handler!.missionFailedDialog is { ActiveSelf: true };

    private string FailureReason(float seconds, int limit)
    {
        if (handler!.truckHealth <= 0f) return "the truck was wrecked";
        if (seconds >= limit - 1.5f) return $"the time ran out ({Step})";
        return $"the truck went into the water ({Step})";
    }

    /// <summary>What the autoplay is doing now, for the failure line.</summary>
    public string Step { get; private set; } = "";

    private void Begin(string step)
    {
        Step = step;
        Log($"Autoplay: mission {current}: {step}");
    }

    private IEnumerator TrailerMission(int no)
    {
        // The truck appears with the mission; wait for it to be the player's vehicle.
        yield return Until(() => handler!.SelectedTruck != null && VehicleControl.For(Engine).PlayerVehicle != null);
        if (Over()) yield break;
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
        StraightIntoGate(toTrailer, site.Yard);
        toTrailer = RoundCorners(toTrailer, SoloCornerRadius);
        Begin("driving to the trailer");
        pilot!.Drive(toTrailer, CruiseKmh);
        yield return Until(() => pilot.Arrived);
        if (Over()) yield break;

        for (int attempt = 0; attempt < 3 && !gm.isTrailerAttach; attempt++)
        {
            Begin($"coupling, attempt {attempt + 1}");
            pilot.Couple(trailer.Transform, connector, () => gm.isTrailerAttach);
            yield return Until(() => pilot.Result != ManoeuvreResult.Running);
            if (Over()) yield break;
        }
        if (!gm.isTrailerAttach)
        {
            Log($"Autoplay: could not couple in mission {no}: {pilot.FailReason}");
            pilot.Hold();
            yield break;
        }
        // Let the pin settle on the fifth wheel before pulling away.
        pilot.Hold();
        yield return For(0.8f);

        // Tow along the second route into the parking point and hold there until the mission completes.
        var parking = site.Parking;
        var toParking = site.ToParking.Select(p => p.Position).ToList();
        // The truck stops where the trailer's deck lies over the spot: the deck's centre is this far behind the coupling point.
        var stop = parking.Position + parking.Forward * (GamePlayScene.DeckCentreBehindPin + VehicleFactory.CouplingBehind);
        toParking.Add(stop);
        StraightOutOfGate(toParking, site.Yard);
        StraightIntoGate(toParking, site.Destination);
        toParking = RoundCorners(toParking, TowCornerRadius);
        toParking.InsertRange(0, TurnAround(truck.Transform, toParking[0], site));
        Begin("towing to the parking point");
        pilot.Tow(toParking, trailer.Transform, TowKmh, zone: (stop, 1.2f));
        yield return Until(() => pilot.Arrived);
        Begin("holding in the parking point");
        pilot.Hold();
    }

    /// <summary>Turning radius of a truck with its trailer on the autoplay's U-turns (m).</summary>
    public float TowTurnRadius = 17f;

    /// <summary>
    /// When the route starts behind the truck (a trailer that stood facing into its yard), a U-turn first: on ahead,
    /// round a half circle on the side with the yard's open middle, and back past the start.
    /// </summary>
    private List<Vector3> TurnAround(Transform truck, Vector3 first, Content.Town.TrailerMissionSite site)
    {
        var loop = new List<Vector3>();
        var fwd = DrivePlanning.FlatDir(truck.Forward);
        var at = DrivePlanning.Flat(truck.Position);
        if (Vector3.Dot(DrivePlanning.Flat(first) - at, fwd) > 0f) return loop;
        var yard = GamePlayScene.Town.BlockNamed(site.Yard).Kerb.Center;
        var right = DrivePlanning.RightOf(fwd);
        var side = Vector3.Dot(new Vector3(yard.X, 0, yard.Y) - at, right) >= 0f ? right : -right;
        var start = at + fwd * 14f;
        var centre = start + side * TowTurnRadius;
        for (int i = 0; i <= 8; i++)
        {
            float a = MathF.PI * i / 8f;
            loop.Add(centre - side * (TowTurnRadius * MathF.Cos(a)) + fwd * (TowTurnRadius * MathF.Sin(a)));
        }
        loop.Add(start + side * (2f * TowTurnRadius) - fwd * 10f);
        return loop;
    }

    /// <summary>
    /// Leaving a yard, a trailer's wheels would cut the gate's corner: the route leaves the gate square into the near
    /// half of the road and only then turns into its lane.
    /// </summary>
    private static void StraightOutOfGate(List<Vector3> route, string yard)
    {
        if (route.Count < 2) return;
        var block = GamePlayScene.Town.BlockNamed(yard);
        var lane = DrivePlanning.Flat(route[1]);
        foreach (var gate in block.Gates)
        {
            var mouth = new Vector3(gate.Position.X, 0, gate.Position.Y);
            var outward = -new Vector3(gate.Inward.X, 0, gate.Inward.Y);
            if (Vector3.Distance(DrivePlanning.Flat(route[0]), mouth) > 40f) continue;
            float toLane = Math.Min(Vector3.Dot(lane - mouth, outward), 3.5f);
            if (toLane < 1.5f) continue;
            route.Insert(1, mouth + outward * 1.5f);
            route.Insert(2, mouth + outward * toLane);
            return;
        }
    }

    /// <summary>Radius the solo truck's route keeps through junction corners (m).</summary>
    public float SoloCornerRadius = 8f;

    /// <summary>Radius the towing route keeps through junction corners (m).</summary>
    public float TowCornerRadius = 11f;

    /// <summary>
    /// Replaces each sharp corner of a route by an arc of <paramref name="radius"/> tangent to both legs (shorter where
    /// the legs are short), so the truck starts its turn early and sweeps round instead of turning on the point.
    /// </summary>
    public static List<Vector3> RoundCorners(IReadOnlyList<Vector3> route, float radius)
    {
        var result = new List<Vector3>(route.Count * 3);
        if (route.Count < 3) { result.AddRange(route); return result; }
        result.Add(route[0]);
        for (int i = 1; i < route.Count - 1; i++)
        {
            var a = DrivePlanning.Flat(route[i - 1]);
            var c = DrivePlanning.Flat(route[i]);
            var b = DrivePlanning.Flat(route[i + 1]);
            var inDir = DrivePlanning.FlatDir(c - a);
            var outDir = DrivePlanning.FlatDir(b - c);
            float turn = MathF.Acos(Math.Clamp(Vector3.Dot(inDir, outDir), -1f, 1f));
            if (turn < 25f * MathX.Deg2Rad || turn > 150f * MathX.Deg2Rad) { result.Add(route[i]); continue; }
            float tangent = MathF.Tan(turn / 2f);
            float d = Math.Min(radius * tangent, 0.45f * Math.Min(Vector3.Distance(a, c), Vector3.Distance(c, b)));
            float r = d / tangent;
            var start = c - inDir * d;
            float side = MathF.Sign(Vector3.Dot(DrivePlanning.RightOf(inDir), outDir));
            var centre = start + DrivePlanning.RightOf(inDir) * (side * r);
            var from = start - centre;
            const int steps = 6;
            for (int k = 0; k <= steps; k++)
            {
                float angle = side * turn * k / steps;
                result.Add(centre + DrivePlanning.TurnRight(from, angle));
            }
        }
        result.Add(route[^1]);
        return result;
    }

    /// <summary>Radius of the swing in through a yard's gate (m): wide enough that the trailer follows through the opening.</summary>
    public float GateTurnRadius = 13f;

    /// <summary>
    /// Entering a yard off the road: instead of turning on the spot where the lane meets the gate, the route swings
    /// in on a quarter circle that starts a radius before the gate and ends on the gate's axis inside the yard.
    /// </summary>
    private void StraightIntoGate(List<Vector3> route, string yard)
    {
        var block = GamePlayScene.Town.BlockNamed(yard);
        int inside = route.FindIndex(p => block.Kerb.Contains(new Vector2(p.X, p.Z)));
        if (inside < 2) return;
        var corner = DrivePlanning.Flat(route[inside - 1]);
        var before = DrivePlanning.Flat(route[inside - 2]);
        var gate = block.Gates.OrderBy(g => Vector2.Distance(g.Position, new Vector2(corner.X, corner.Z))).FirstOrDefault();
        if (gate == null) return;
        var inward = new Vector3(gate.Inward.X, 0, gate.Inward.Y);
        var along = DrivePlanning.FlatDir(corner - before);
        // Only a real corner: the road runs across the gate's axis.
        if (MathF.Abs(Vector3.Dot(along, inward)) > 0.3f) return;
        float r = GateTurnRadius;
        var start = corner - along * r;
        var centre = start + inward * r;
        var arc = new List<Vector3>();
        for (int i = 0; i <= 6; i++)
        {
            float a = MathF.PI / 2f * i / 6f;
            arc.Add(centre - inward * (r * MathF.Cos(a)) + along * (r * MathF.Sin(a)));
        }
        route.RemoveAt(inside - 1);
        route.InsertRange(inside - 1, arc);
    }

    private IEnumerator CarTransport(int no)
    {
        var setup = handler!.missionHandler!;
        var marker = handler.carParkingPrefab!.GetComponent<CarParkingPoint>()!;
        int bays = setup.carParkingPoints.Length;
        while (marker.count < bays)
        {
            int index = marker.count;
            yield return Until(() => VehicleControl.For(Engine).PlayerVehicle is { } v && v.CanControl);
            if (Over()) yield break;
            var bay = setup.carParkingPoints[index];
            Begin($"parking car {index + 1} of {bays}");
            pilot!.Park(bay.Position, bay.Forward);
            // Parked and counted: the marker moves on (or the mission ends).
            yield return Until(() => marker.count > index || pilot.Result == ManoeuvreResult.Failed);
            if (Over()) yield break;
            if (marker.count <= index)
            {
                Log($"Autoplay: could not park car {index + 1} of mission {no}: {pilot.FailReason}");
                yield break;
            }
        }
    }
}
