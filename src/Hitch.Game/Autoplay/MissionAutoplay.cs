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
/// only through the player's input record: in a trailer mission it drives the lanes of the first route to the
/// trailer's yard and in through its gate (<see cref="YardLines"/>), lines up and backs onto the kingpin, tows the
/// trailer out of the yard, along the lanes of the second route and in to the parking point, and stops it there;
/// in a car-transport mission it parks each car in its bay, round whatever stands in the way. It stops for people
/// and queued traffic ahead. After a completion it closes the completed dialog and goes on with the next mission;
/// a failure ends the run.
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

    /// <summary>Adds the autoplay to a gameplay scene being built; <paramref name="keysOnly"/> drives on on/off keys
    /// with a person's reaction time (<see cref="Autopilot.KeysOnly"/>).</summary>
    public static MissionAutoplay AddTo(Scene scene, bool keysOnly = false)
    {
        var go = scene.CreateObject("Autoplay");
        go.AddComponent<Autopilot>().KeysOnly = keysOnly;
        return go.AddComponent<MissionAutoplay>();
    }

    private double nextTrace;
    private static readonly bool Tracing = System.Environment.GetEnvironmentVariable("HITCH_AUTOPLAY_TRACE") != null;
    /// <summary>Seconds between two trace lines: the variable's value when it is a number, else 2.</summary>
    private static readonly double TraceEvery = double.TryParse(System.Environment.GetEnvironmentVariable("HITCH_AUTOPLAY_TRACE"),
        NumberStyles.Float, CultureInfo.InvariantCulture, out double every) && every > 0 ? every : 2;

    private Hitch.Game.World.PedestrianCrowd? crowd;
    private int hitsBefore;
    private float healthSeen, healthLost;
    private readonly List<(Vector3 Position, Vector3 Velocity)> people = new();

    /// <summary>People hit by the player's vehicles since the autoplay began.</summary>
    public int PeopleHit => (crowd?.Hits ?? 0) - hitsBefore;
    /// <summary>Health lost in all, as a share of a full bar (1 = one whole truck's health), revives not counted back.</summary>
    public float HealthLost => healthLost;

    /// <summary>The walkers within 50 m of the player's vehicle, for the autopilot's look.</summary>
    private IReadOnlyList<(Vector3 Position, Vector3 Velocity)> PeopleNear()
    {
        people.Clear();
        if (crowd == null || VehicleControl.For(Engine).PlayerVehicle is not { } v) return people;
        crowd.Near(v.Transform.Position, 50f, people);
        return people;
    }

    protected override void FixedUpdate()
    {
        NoteHealth();
        WatchStanding();
        NoteStandstill();
    }

    private float standing;

    /// <summary>Longest standstill while driving or backing (s), planned holds not counted.</summary>
    public float LongestStandstill { get; private set; }

    /// <summary>
    /// A standstill on the way (not a planned hold) that lasts: logged once it passes <see cref="LongStandstill"/>
    /// with what the autopilot waits for, and again as it ends, so that a slow run says where its time went.
    /// </summary>
    private void NoteStandstill()
    {
        var v = VehicleControl.For(Engine).PlayerVehicle;
        bool still = pilot is { State: AutopilotState.Driving or AutopilotState.Reversing } && v != null && MathF.Abs(v.SpeedKmh) < 1f;
        if (still)
        {
            standing += Time.FixedDeltaTime;
            LongestStandstill = MathF.Max(LongestStandstill, standing);
            if (standing >= LongStandstill && standing - Time.FixedDeltaTime < LongStandstill)
                Log(string.Create(CultureInfo.InvariantCulture,
                    $"Autoplay: mission {current}: standing {LongStandstill:F0} s at {v!.Transform.Position} ({Step}): yielding to {pilot!.YieldingTo?.GameObject.Name ?? "nothing"} at {pilot.YieldDistance:F1} m, people at {pilot.PeopleDistance:F1} m, wanted {pilot.TargetKmh:F1} km/h"));
            if (standing >= LongStandstill && standing - Time.FixedDeltaTime < LongStandstill && Tracing)
                foreach (var c in Scene.FindAll<Hitch.Game.World.TrafficCar>())
                    if (c.GameObject.ActiveInHierarchy && Vector3.Distance(c.Transform.Position, v!.Transform.Position) < 80f)
                        Log(string.Create(CultureInfo.InvariantCulture, $"trace   standing by {c.GameObject.Name} at {c.Transform.Position - v.Transform.Position} fwd={c.Transform.Forward} speed={c.CurrentSpeed:F1} why={c.WaitReason} behind={c.WaitingFor?.GameObject.Name} standing={c.StandingFor:F0} held={c.Held?.Junction} seg={c.CurrentSegment?.Junction}"));
            return;
        }
        if (standing >= LongStandstill) Log(string.Create(CultureInfo.InvariantCulture, $"Autoplay: mission {current}: moved on after standing {standing:F1} s"));
        standing = 0f;
    }

    /// <summary>Seconds a standstill on the way may last before it counts as stuck.</summary>
    public const float LongStandstill = 20f;

    private Hitch.Game.World.TrafficCar? detoured;

    /// <summary>
    /// A car that stands in the truck's lane for nothing it waits for (broken down, or a wreck) does not move off by
    /// waiting: once it has stood <see cref="DetourAfter"/>, the autopilot coming up behind it goes round it through
    /// the lane beside, when that is clear of oncoming cars and there is still room to swing out.
    /// </summary>
    private void WatchStanding()
    {
        var me = VehicleControl.For(Engine).PlayerVehicle;
        if (pilot is not { State: AutopilotState.Driving } p || me == null
            || p.YieldingTo?.GameObject.GetComponentInParent<Hitch.Game.World.TrafficCar>() is not { } car || car == detoured
            || !(car.IsKnocked || (car.StandingFor >= DetourAfter && car.WaitReason.Length == 0))
            || p.YieldDistance < MinSwingOut || !OncomingClear(me, car))
            return;
        // Out over the distance left, and back in once past it.
        float ramp = MathF.Min(p.YieldDistance + 1f, 14f);
        if (p.Detour(car.Transform.Position, -LaneWidth, before: car.Length / 2f + 2f, after: car.Length / 2f + 10f, ramp: ramp))
        {
            detoured = car;
            Log($"Autoplay: mission {current}: going round {car.GameObject.Name}, standing in the lane");
        }
    }

    /// <summary>Metres from the front bumper to a standing car, at least, to swing out round it.</summary>
    private const float MinSwingOut = 8f;

    /// <summary>Seconds a car stands with nothing in its way before it counts as broken down; and the lane's width (m).</summary>
    private const float DetourAfter = 3f, LaneWidth = 3.5f;

    /// <summary>No car comes the other way within reach of the stretch beside the standing car.</summary>
    private bool OncomingClear(VehicleController me, Hitch.Game.World.TrafficCar standing)
    {
        if (handler?.trafficSpwaner?.GetComponent<Hitch.Game.World.TrafficSpawner>() is not { } traffic) return true;
        var fwd = DrivePlanning.FlatDir(me.Transform.Forward);
        var beside = standing.Transform.Position - DrivePlanning.RightOf(fwd) * LaneWidth;
        foreach (var c in traffic.Cars)
        {
            if (c == standing || c.IsKnocked) continue;
            var d = c.Transform.Position - beside;
            if (d.X * d.X + d.Z * d.Z < 45f * 45f && Vector3.Dot(c.Transform.Forward, fwd) < 0.5f && MathF.Abs(Vector3.Dot(d, DrivePlanning.RightOf(fwd))) < 2.5f) return false;
        }
        return true;
    }

    private void NoteHealth()
    {
        if (handler == null) return;
        if (handler.truckHealth < healthSeen) healthLost += healthSeen - handler.truckHealth;
        healthSeen = handler.truckHealth;
    }

    protected override void LateUpdate()
    {
        NoteHealth();
        if (!Tracing) return;
        if (PeopleHit != lastHits)
        {
            lastHits = PeopleHit;
            Log("trace person hit");
            TraceHit();
        }
        if (handler != null && handler.truckHealth != lastHealth)
        {
            lastHealth = handler.truckHealth;
            TraceHit();
        }
        if (pilot?.State == AutopilotState.Driving && VehicleControl.For(Engine).PlayerVehicle is { SpeedKmh: < -3f } && Time.TimeAsDouble > nextPushTrace)
        {
            nextPushTrace = Time.TimeAsDouble + 0.5;
            Log("trace pushed back");
            TraceHit();
        }
        if (Time.TimeAsDouble < nextTrace) return;
        nextTrace = Time.TimeAsDouble + TraceEvery;
        var v = VehicleControl.For(Engine).PlayerVehicle;
        var t = handler?.missionHandler?.Trailers.FirstOrDefault();
        var c = v?.Transform.Find("Connector");
        Log(string.Create(CultureInfo.InvariantCulture, $"trace t={Time.TimeAsDouble:F0} {Step} veh={v?.Transform.Position} fwd={v?.Transform.Forward} kmh={v?.SpeedKmh:F1} pin={t?.Transform.Position} pinfwd={t?.Transform.Forward} conn={c?.Position} out={pilot?.Output} state={pilot?.State} res={pilot?.Result} yield={pilot?.YieldingTo?.Transform.Name}@{pilot?.YieldDistance:F1} people@{pilot?.PeopleDistance:F1} health={handler?.truckHealth:F2} target={pilot?.TargetKmh:F1} ahead={Ahead(v)}"));
        if (pilot is { PeopleDistance: < float.PositiveInfinity } && v != null)
            foreach (var w in Scene.FindAll<Hitch.Game.World.Pedestrian>())
                if (Vector3.Distance(w.Transform.Position, v.Transform.Position) < 20f)
                    Log(string.Create(CultureInfo.InvariantCulture, $"trace   walker {w.GameObject.Name} at {w.Transform.Position - v.Transform.Position} v={w.Velocity} waiting={w.IsWaiting} crossing={w.IsCrossing} blocked={w.BlockedFor:F1} target={w.Target - v.Transform.Position}"));
        if (pilot?.YieldingTo?.GameObject.GetComponentInParent<Hitch.Game.World.TrafficCar>() is { } car)
            Log(string.Create(CultureInfo.InvariantCulture, $"trace   car {car.GameObject.Name} at {car.Transform.Position - v!.Transform.Position} fwd={car.Transform.Forward} speed={car.CurrentSpeed:F1} why={car.WaitReason} blocked={car.BlockedFor:F1} byPlayer={car.BlockedByPlayer} seg={car.CurrentSegment?.IsConnection} held={car.Held != null} listed={handler?.trafficSpwaner?.GetComponent<Hitch.Game.World.TrafficSpawner>()?.Cars.Contains(car)} active={car.GameObject.ActiveInHierarchy} segnull={car.CurrentSegment == null} free={car.Spawner != null} kin={car.Body?.IsKinematic}"));
    }

    protected override void Awake()
    {
        // A repeatable run for chasing a fault: the traffic's and the people's draws, and the physics' solving order.
        if (int.TryParse(System.Environment.GetEnvironmentVariable("HITCH_AUTOPLAY_SEED"), out int seed))
        {
            Engine.Random = new Random(seed);
            Hitch.Platform.Physics.PhysicsWorld.For(Engine).Deterministic = true;
        }
    }

    private float lastHealth = 1f;
    private int lastHits;

    private string Ahead(VehicleController? v)
    {
        if (v?.Body == null) return "";
        var f = DrivePlanning.FlatDir(v.Transform.Forward);
        var from = v.Transform.Position + f * 3.5f + Vector3.UnitY;
        var parts = new List<string>();
        foreach (float side in new[] { -1.2f, 0f, 1.2f })
            parts.Add(Hitch.Platform.Physics.PhysicsWorld.For(Engine).RaycastFrom(v.Body, from + DrivePlanning.RightOf(f) * side, f, 8f, Hitch.Platform.Physics.LayerMask.Everything, out var hit)
                ? string.Create(CultureInfo.InvariantCulture, $"{hit.Collider.Transform.Name}@{hit.Distance:F1}") : "-");
        return string.Join("|", parts);
    }
    private double nextPushTrace;

    private void TraceHit()
    {
        var v = VehicleControl.For(Engine).PlayerVehicle;
        if (v == null) return;
        var p = v.Transform.Position;
        Log(string.Create(CultureInfo.InvariantCulture, $"trace hit t={Time.TimeAsDouble:F2} {Step} health={handler!.truckHealth:F2} veh={p} fwd={v.Transform.Forward} kmh={v.SpeedKmh:F1} steer={pilot?.Output.Steer:F2} yield={pilot?.YieldingTo?.Transform.Name}@{pilot?.YieldDistance:F1}"));
        foreach (var w in Scene.FindAll<Hitch.Game.World.Pedestrian>())
            if (Vector3.Distance(w.Transform.Position, p) < 25f)
                Log(string.Create(CultureInfo.InvariantCulture, $"trace   walker {w.GameObject.Name} at {w.Transform.Position - p} knocked={w.IsKnocked} waiting={w.IsWaiting} crossing={w.IsCrossing}"));
        foreach (var c in Scene.FindAll<Hitch.Game.World.TrafficCar>())
            if (Vector3.Distance(c.Transform.Position, p) < 25f)
                Log(string.Create(CultureInfo.InvariantCulture, $"trace   car {c.GameObject.Name} at {c.Transform.Position - p} fwd={c.Transform.Forward} speed={c.CurrentSpeed:F1} knocked={c.IsKnocked} v={c.Body?.Velocity} still={c.StillFor:F1}"));
    }

    protected override void Start()
    {
        pilot = GetComponent<Autopilot>();
        handler = Scene.Find("GameHandler")?.GetComponent<GameHandler>();
        // A replay drives itself from its recording.
        if (Scene.FindFirst<Replay.DriveRecorder>() is { Replaying: true })
        {
            Finished = true;
            return;
        }
        if (pilot == null || handler == null)
        {
            Log("Autoplay needs the gameplay scene's GameHandler and an autopilot");
            Finished = true;
            return;
        }
        pilot.YieldTo = Yields;
        crowd = Scene.FindFirst<Hitch.Game.World.PedestrianCrowd>();
        hitsBefore = crowd?.Hits ?? 0;
        healthSeen = handler.truckHealth;
        pilot.People = PeopleNear;
        StartRoutine(Play());
    }

    /// <summary>
    /// A careful driver's stops, and how long it waits before creeping on: for people on the road in its way (not for
    /// those waiting at the kerb, who wait for the truck), and for traffic in its way, oncoming too (a car that has
    /// stopped in the truck's path does not get out of it). A car that the truck itself holds up waits for the truck,
    /// so the truck waits for it only a moment and then noses on: a gentle push moves it aside, where waiting would
    /// wait for ever. A wreck is cleared away after a while.
    /// </summary>
    private float? Yields(Hitch.Platform.Physics.Collider c) => YieldsFor(c, VehicleControl.For(Engine).PlayerVehicle);

    /// <summary>The waits of <see cref="Yields"/> for the driver of <paramref name="me"/>.</summary>
    internal static float? YieldsFor(Hitch.Platform.Physics.Collider c, VehicleController? me)
    {
        if (c.GameObject.GetComponentInParent<Hitch.Game.World.Pedestrian>() is { } walker)
            return walker.IsKnocked || !walker.IsWaiting ? PeoplePatience : null;
        if (c.GameObject.GetComponentInParent<Hitch.Game.World.TrafficCar>() is not { } car)
            return c.GameObject.Tag is TruckController.MaleTag or TruckController.FemaleTag ? PeoplePatience
                : c.GameObject.Tag == TruckController.TrafficTag ? TrafficPatience : null;
        if (car.IsKnocked) return Hitch.Game.World.TrafficSpawner.WreckClearedAfter + 3f;
        if (car.BlockedFor >= HeldUpSeconds) return HeldUpPatience;
        // A car standing across the truck's way or facing it waits for something else (its lamps, its turn) and
        // will not clear the truck's way by waiting longer.
        bool sameWay = me == null || Vector3.Dot(car.Transform.Forward, me.Transform.Forward) > 0.5f;
        return sameWay || car.CurrentSpeed > 0.3f ? TrafficPatience : CrossingPatience;
    }

    /// <summary>Seconds a traffic car stands held up by the player before the autopilot takes it as waiting for it.</summary>
    private const float HeldUpSeconds = 1.5f;
    /// <summary>Seconds waited at a standstill: for people, for traffic, for a car standing across the way or facing
    /// the truck, and for a car that waits for the truck.</summary>
    private const float PeoplePatience = 30f, TrafficPatience = 30f, CrossingPatience = 4f, HeldUpPatience = 2f;

    private IEnumerator Play()
    {
        var gm = GameManager.Instance;
        while (true)
        {
            int no = gm.mission_no;
            // The controller's own start, as the best time counts.
            double started = handler!.MissionStartedAt;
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
            // The time as the best time keeps it, to the tenth, so that the line and the saved best agree.
            End(new MissionOutcome(no, true, (float)(Menu.BestTimes.ToTenths(handler.LastPlayedSeconds) / 10.0), limit, null));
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
        // A limit of m minutes and s seconds runs out after s + 59 m seconds of play.
        if (seconds >= limit - limit / 60 - 1.5f) return $"the time ran out ({Step})";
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
        var truckControl = VehicleControl.For(Engine).PlayerVehicle!;
        var setup = handler.missionHandler!;
        var trailer = setup.Trailers[0];
        var connector = truck.Transform.Find("Connector")!;
        var site = GamePlayScene.Sites.Trailer(no);
        var town = GamePlayScene.Town;
        var gm = GameManager.Instance;
        var solo = SoloShape(truckControl);

        // To the trailer along the first route, in through the yard's gate to the pose ahead of the kingpin.
        var approach = site.TruckApproaches[0];
        var yard = town.BlockNamed(site.Yard);
        var yardGate = NearestGate(yard, approach.Plan);
        var around = Obstacles(town, yard, yardGate, setup.Trailers, null);
        var sites = GamePlayScene.Sites;
        var road = OnRoad(town, sites.DrivingLine(site.ToTrailer, truck.Transform.Position));
        // Where the trailer stands close in front of a gate, there is no room to swing onto its axis just ahead of the
        // kingpin: the truck stops further along the axis and backs the longer way.
        // The planning runs a slice a frame, the truck standing meanwhile; the slices are worked out on a worker.
        pilot!.Hold();
        IEnumerable<YardLines.Plan?> Planning()
        {
            YardLines.Plan best = default;
            foreach (float further in new[] { 0f, 6f, 12f, 18f })
            {
                YardLines.Plan plan = default;
                foreach (var step in YardLines.InSteps(around, solo, road, yardGate, approach.Position + approach.Forward * further, approach.Forward, runIns: [2f, 5f, 8f]))
                {
                    if (step is { } done) plan = done;
                    else yield return null;
                }
                if (best.Line == null || plan.Clear) best = plan;
                if (plan.Clear) break;
            }
            yield return best;
        }
        YardLines.Plan toTrailer = default;
        foreach (var step in PlanAhead.Run(Planning(), pending: null))
        {
            if (step is { } done) toTrailer = done;
            else yield return null;
        }
        if (Over()) yield break;
        if (!toTrailer.Clear) Log($"Autoplay: mission {no}: no clear line in to the trailer, taking the shortest ({around.LastBlock})");
        // The way in to the parking point does not depend on where the truck couples: it is planned on the way.
        var tow = TowShape(truckControl, trailer.Transform);
        var parking = site.Parking;
        delivery = null;
        StartRoutine(PlanDelivery(site, tow, setup, trailer));
        Begin("driving to the trailer");
        pilot.Drive(toTrailer.Line, CruiseKmh);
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

        // Out of the yard, along the second route, in through the delivery yard's gate to the parking point, and
        // hold there until the mission completes.
        yield return Until(() => delivery != null);
        if (Over()) yield break;
        var inLine = delivery!.Value;
        YardLines.Plan outLine = default;
        foreach (var step in PlanAhead.Run(YardLines.OutSteps(Obstacles(town, yard, yardGate, setup.Trailers, trailer), tow, truck.Transform.Position,
            truck.Transform.Forward, trailer.Transform.Forward, yardGate, inLine.Line), pending: null))
        {
            if (step is { } done) outLine = done;
            else yield return null;
        }
        if (Over()) yield break;
        if (!inLine.Clear) Log($"Autoplay: mission {no}: no clear line in to the parking point, taking the shortest");
        if (!outLine.Clear) Log($"Autoplay: mission {no}: no clear line out of the yard, taking the shortest");
        if (Tracing) Log(string.Create(CultureInfo.InvariantCulture, $"trace out of the yard: {outLine.Candidates} candidates, {YardLines.Length(outLine.Line.Take(60).ToList()):F0} m and {TotalTurn(outLine.Line.Take(60).ToList()) * 57.3f:F0} degrees of turning over the first 60 points, from {truck.Transform.Position} facing {truck.Transform.Forward}"));
        Begin("towing to the parking point");
        pilot.Tow(outLine.Line, trailer.Transform, TowKmh, zone: (parking.Position, 1.2f), maxShift: 0f);
        yield return Until(() => pilot.Arrived);
        Begin("holding in the parking point");
        pilot.Hold();
    }

    /// <summary>All the turning along a line, either way (rad).</summary>
    private static float TotalTurn(IReadOnlyList<Vector3> line)
    {
        float sum = 0f;
        for (int i = 2; i < line.Count; i++) sum += MathF.Abs(DrivePlanning.SignedAngle(line[i - 1] - line[i - 2], line[i] - line[i - 1]));
        return sum;
    }

    /// <summary>The line from the yard's lane in to the parking point, once planned.</summary>
    private YardLines.Plan? delivery;

    private IEnumerator PlanDelivery(Content.Town.TrailerMissionSite site, RigShape tow, MissionHandler setup, GameObject trailer)
    {
        var town = GamePlayScene.Town;
        var parking = site.Parking;
        var destination = town.BlockNamed(site.Destination);
        var gate = NearestGate(destination, parking.Plan);
        var facing = DrivePlanning.FlatDir(parking.Forward);
        // The rear axle's stop that puts the trailer's deck over the spot's centre.
        var stop = parking.Position + facing * (GamePlayScene.DeckCentreBehindPin + tow.CouplingBehind - tow.RearAxleBehind);
        // The standing trailers and the route are read here, on the frame; the rest is the worker's.
        var around = Obstacles(town, destination, gate, setup.Trailers, trailer);
        var route = OnRoad(town, GamePlayScene.Sites.DrivingLine(site.ToParking));
        IEnumerable<YardLines.Plan?> Planning()
        {
            // Wide through the bends, but never over the kerb: a left bend's outside is the kerb.
            var road = DrivePlanning.WideTurns(route, tow.TrailerAxle, maxShift: 3f, maxKerbShift: 0.5f);
            foreach (var step in YardLines.InSteps(around, tow, road, gate, stop, facing)) yield return step;
        }
        foreach (var step in PlanAhead.Run(Planning(), pending: null))
        {
            if (step is { } done) delivery = done;
            else yield return null;
        }
    }

    /// <summary>The road points of a route, in order: the yards' points are left to the gate lines.</summary>
    internal static List<Vector3> OnRoad(Content.Town.TownLayout town, IEnumerable<Vector3> points) =>
        points.Where(p => town.IsOnRoad(new Vector2(p.X, p.Z), -1f)).ToList();

    internal static Content.Town.Gate NearestGate(Content.Town.Block block, Vector2 to) =>
        block.Gates.OrderBy(g => Vector2.Distance(g.Position, to)).First();

    /// <summary>What stands round a yard, with the mission's standing trailers (all but <paramref name="towed"/>).</summary>
    private static SweptClearance Obstacles(Content.Town.TownLayout town, Content.Town.Block yard, Content.Town.Gate gate, IReadOnlyList<GameObject> trailers, GameObject? towed)
    {
        var c = new SweptClearance(town, yard.Kerb.Inset(-1f), gate.Position, 26f);
        foreach (var t in trailers)
        {
            if (t == towed || t.IsDestroyed) continue;
            var fwd = DrivePlanning.FlatDir(t.Transform.Forward);
            var centre = t.Transform.Position - fwd * GamePlayScene.DeckCentreBehindPin;
            c.Add(new Vector2(centre.X, centre.Z), new Vector2(fwd.X, fwd.Z), 1.3f, 6.1f);
        }
        return c;
    }

    /// <summary>The truck's measures as the planning needs them: wheelbase, lock, axle and coupling, body.</summary>
    private static RigShape SoloShape(VehicleController truck)
    {
        var t = truck.Transform;
        float rearBehind = Vector3.Dot(t.Position - Autopilot.RearAxle(truck), DrivePlanning.FlatDir(t.Forward));
        // A lock a little short of full, as the steering eases off it with speed.
        return new RigShape(Autopilot.Wheelbase(truck), truck.Handling.MaxSteerAngle * 0.85f, rearBehind, VehicleFactory.CouplingBehind, 3.45f, 3.65f, 1.25f);
    }

    private static RigShape TowShape(VehicleController truck, Transform trailer)
    {
        var g = TrailerGeometry.Of(trailer);
        return SoloShape(truck) with { TrailerAxle = g.Length, TrailerFront = 1.1f, TrailerBack = 11.1f, TrailerHalfWidth = 1.28f };
    }

    /// <summary>
    /// The way into a bay round whatever stands in the car park (lamp posts, the transporter, the cars parked
    /// already): straight in if that is clear, else through a point of the aisle in front of the bay.
    /// </summary>
    private static IReadOnlyList<Vector3>? BayVia(VehicleController car, Transform bay, MissionHandler setup)
    {
        var town = GamePlayScene.Town;
        var plan = new Vector2(bay.Position.X, bay.Position.Z);
        var lot = town.Blocks.FirstOrDefault(b => b.Kerb.Contains(plan));
        if (lot == null) return null;
        var clearance = new SweptClearance(town, lot.Kerb.Inset(-1f), plan, 0f);
        foreach (var other in setup.ParkedCars)
        {
            if (other == car.GameObject || other.IsDestroyed) continue;
            var f = DrivePlanning.FlatDir(other.Transform.Forward);
            clearance.Add(new Vector2(other.Transform.Position.X, other.Transform.Position.Z), new Vector2(f.X, f.Z), 1f, 2.3f);
        }
        foreach (var t in setup.Trailers)
        {
            var f = DrivePlanning.FlatDir(t.Transform.Forward);
            var c = t.Transform.Position - f * GamePlayScene.DeckCentreBehindPin;
            clearance.Add(new Vector2(c.X, c.Z), new Vector2(f.X, f.Z), 1.3f, 6.1f);
        }
        var tr = car.Transform;
        var fwd = DrivePlanning.FlatDir(tr.Forward);
        var rear = Autopilot.RearAxle(car);
        float rearBehind = Vector3.Dot(tr.Position - rear, fwd);
        var shape = new RigShape(Autopilot.Wheelbase(car), car.Handling.MaxSteerAngle * 0.85f, rearBehind, 0f, 2.15f, 2.15f, 0.9f);
        var facing = DrivePlanning.FlatDir(bay.Forward);
        var rearGoal = DrivePlanning.Flat(bay.Position) - facing * rearBehind;
        var across = DrivePlanning.RightOf(facing);
        // The middle of the aisle in front of the bay: half a bay and half the 14 m aisle out from the bay's centre.
        var aisle = DrivePlanning.Flat(bay.Position) - facing * 9.5f;
        var candidates = new List<Vector3[]?> { null };
        foreach (float k in new[] { 4f, 8f, 12f, 16f })
        {
            candidates.Add([aisle + across * k]);
            candidates.Add([aisle - across * k]);
        }
        const float lookAhead = Autopilot.BayLookAhead + 1.3f;
        var ordered = candidates.Select(v => (Via: v, Path: Autopilot.BayApproach(car, rear, fwd, rearGoal, facing, v)))
            .OrderBy(c => YardLines.Length(c.Path)).ToList();
        // The straight way in when it is clear, else the shortest clear one through the aisle.
        foreach (float margin in new[] { 0.35f, 0.15f })
        {
            if (clearance.Clear(shape, ordered.First(c => c.Via == null).Path, tr.Position, fwd, null, margin, lookAhead)) return null;
            foreach (var c in ordered)
                if (c.Via != null && clearance.Clear(shape, c.Path, tr.Position, fwd, null, margin, lookAhead)) return c.Via;
        }
        return null;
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
            var car = VehicleControl.For(Engine).PlayerVehicle!;
            // Square enough for the bay's footprint (3.2 m wide, a car's doors' room): no backing out to centre it closer.
            pilot!.Park(bay.Position, bay.Forward, tolerance: 0.5f, angleToleranceDeg: 6f, via: BayVia(car, bay, setup));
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
