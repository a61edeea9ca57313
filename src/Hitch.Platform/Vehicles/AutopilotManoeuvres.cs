using System.Numerics;
using Hitch.Platform.Scenes;
using static Hitch.Platform.Vehicles.DrivePlanning;

namespace Hitch.Platform.Vehicles;

/// <summary>How a manoeuvre of the autopilot ended.</summary>
public enum ManoeuvreResult { None, Running, Succeeded, Failed }

public sealed partial class Autopilot
{
    private enum Manoeuvre { None, Couple, Park }
    private enum Phase { Assess, Forward, Settle, Reverse, Wait }

    private Manoeuvre manoeuvre;
    private Phase phase;
    private float phaseTime, nextCheck;
    private int attempts;
    private Vector3 phaseStart;
    private float minTravel;

    // Couple: the kingpin, the coupling point and how the game says the two are joined.
    private Transform? pin, coupling;
    private Func<bool>? isCoupled;

    // Park: where the reference point must stop and which way the vehicle must face.
    private Vector3 parkCentre, parkFacing;
    private Transform? parkReference;
    private float parkTolerance, parkAngleTolerance;
    private List<Vector3>? parkVia;

    /// <summary>How the last manoeuvre went (<see cref="ManoeuvreResult.Running"/> while one is under way).</summary>
    public ManoeuvreResult Result { get; private set; }
    /// <summary>Why the last manoeuvre failed, in plain words (null otherwise).</summary>
    public string? FailReason { get; private set; }
    /// <summary>What the last manoeuvre needed beyond the plain way in: forward line-ups and retries of a coupling,
    /// back-and-forth corrections of a parking.</summary>
    public int Corrections => manoeuvreKind == Manoeuvre.Park ? Math.Max(0, attempts - 1) : attempts;
    private Manoeuvre manoeuvreKind;

    /// <summary>Tolerances of the straight back onto a kingpin: the prediction must bring the coupling point within
    /// this of the trailer's axis (m) and the truck within <see cref="CoupleAngleTolerance"/> (degrees) of it.</summary>
    public float CoupleLateralTolerance = 0.08f, CoupleAngleTolerance = 2.5f;
    /// <summary>Speed of the forward manoeuvres that line the truck up (km/h).</summary>
    public float ManoeuvreKmh = 8f;
    /// <summary>Most forward manoeuvres or retries before a manoeuvre gives up.</summary>
    public int MaxAttempts = 4;

    /// <summary>
    /// Couples onto a standing trailer: if backing straight away would not bring <paramref name="couplingPoint"/>
    /// onto <paramref name="kingpin"/> square along the trailer's axis, the truck first drives forward along that
    /// axis until it would; then it backs onto the pin and holds once <paramref name="coupled"/> says so. A miss
    /// (no coupling at the pin, or the line lost close to it) pulls forward and tries again.
    /// </summary>
    public void Couple(Transform kingpin, Transform couplingPoint, Func<bool> coupled)
    {
        EndManoeuvre(ManoeuvreResult.None);
        pin = kingpin;
        coupling = couplingPoint;
        isCoupled = coupled;
        StartManoeuvre(Manoeuvre.Couple);
    }

    /// <summary>
    /// Parks: stops with <paramref name="reference"/> (the vehicle's own origin if null) within
    /// <paramref name="tolerance"/> of <paramref name="centre"/>, facing <paramref name="facing"/> within
    /// <paramref name="angleToleranceDeg"/>. It drives there forward on turns it can make and a straight run-in,
    /// and if it stops outside the tolerances it backs out along the bay's axis and goes in again. With
    /// <paramref name="via"/> the way in first passes those points (round something that stands in the way).
    /// </summary>
    public void Park(Vector3 centre, Vector3 facing, Transform? reference = null, float tolerance = 0.25f, float angleToleranceDeg = 5f,
        IReadOnlyList<Vector3>? via = null)
    {
        EndManoeuvre(ManoeuvreResult.None);
        parkVia = via is { Count: > 0 } ? [.. via] : null;
        parkCentre = Flat(centre);
        parkFacing = FlatDir(facing);
        parkReference = reference;
        parkTolerance = tolerance;
        parkAngleTolerance = angleToleranceDeg;
        StartManoeuvre(Manoeuvre.Park);
    }

    /// <summary>
    /// Tows a trailer along <paramref name="targets"/> (a lane's centre line): the route is widened through its bends
    /// so that the trailer's wheels run where the lane is instead of cutting inside it. With a
    /// <paramref name="zone"/> it stops and holds once the middle of the trailer is inside it (a trailer parking point).
    /// </summary>
    public void Tow(IEnumerable<Vector3> targets, Transform trailer, float? cruiseKmh = null, (Vector3 Center, float Radius)? zone = null, float maxShift = 3f)
    {
        var g = TrailerGeometry.Of(trailer);
        Drive(WideTurns([.. targets], g.Length, maxShift), cruiseKmh, zone);
        if (zone != null) zoneTrailer = g;
    }

    private void StartManoeuvre(Manoeuvre m)
    {
        manoeuvre = m;
        manoeuvreKind = m;
        Result = ManoeuvreResult.Running;
        FailReason = null;
        attempts = 0;
        control ??= VehicleControl.For(Engine);
        SetPhase(Phase.Assess);
        Stop();
        Attach();
    }

    private void EndManoeuvre(ManoeuvreResult result, string? reason = null)
    {
        if (manoeuvre == Manoeuvre.None) return;
        manoeuvre = Manoeuvre.None;
        Result = result;
        FailReason = reason;
        if (result == ManoeuvreResult.Failed && reason != null) Log($"Autopilot: {reason}");
    }

    private void SetPhase(Phase p)
    {
        phase = p;
        phaseTime = 0f;
        nextCheck = 0f;
        if (Vehicle is { } v) phaseStart = v.Transform.Position;
    }

    private void Finish(ManoeuvreResult result, string? reason = null)
    {
        Stop();
        EndManoeuvre(result, reason);
    }

    private void StepManoeuvre(VehicleController v)
    {
        phaseTime += Time.FixedDeltaTime;
        if (manoeuvre == Manoeuvre.Couple) StepCouple(v);
        else if (manoeuvre == Manoeuvre.Park) StepPark(v);
    }

    private static bool AtRest(VehicleController v) => MathF.Abs(v.SpeedKmh) < 0.4f;

    // ---- Couple ----

    private void StepCouple(VehicleController v)
    {
        if (pin == null || coupling == null || isCoupled == null || pin.GameObject.IsDestroyed) { Finish(ManoeuvreResult.Failed, "the trailer to couple is gone"); return; }
        if (isCoupled()) { Finish(ManoeuvreResult.Succeeded); return; }
        var axis = FlatDir(pin.Forward);
        var p = Flat(pin.Position);
        var c = Flat(coupling.Position);
        float along = Vector3.Dot(c - p, axis);
        float lateral = Vector3.Dot(c - p, RightOf(axis));
        float angle = SignedAngle(axis, v.Transform.Forward) * MathX.Rad2Deg;
        switch (phase)
        {
            case Phase.Assess:
                if (!AtRest(v)) { Stop(); return; }
                if (phaseTime < 0.3f) return;
                if (ReverseWouldCouple(v, 1f)) { BackOntoPin(v); return; }
                if (++attempts > MaxAttempts) { Finish(ManoeuvreResult.Failed, "could not line up behind the kingpin"); return; }
                LineUpForward(v, p, axis, along);
                return;
            case Phase.Forward:
                // Checked a few times a second: would backing from here (once stopped) couple?
                if (phaseTime >= nextCheck)
                {
                    nextCheck = phaseTime + 0.2f;
                    float moved = Flat(v.Transform.Position - phaseStart).Length();
                    if ((moved > minTravel && ReverseWouldCouple(v, 0.6f)) || moved > 45f) { SetPhase(Phase.Settle); Stop(); }
                }
                if (State == AutopilotState.Holding && phase == Phase.Forward) { SetPhase(Phase.Settle); Stop(); }
                return;
            case Phase.Settle:
                Stop();
                if (AtRest(v) && phaseTime > 0.3f) SetPhase(Phase.Assess);
                return;
            case Phase.Reverse:
                // Lost the line close to the pin: pull forward and try again rather than hit the trailer askew.
                if (along < 2.5f && along > -0.5f && (MathF.Abs(lateral) > 0.35f || MathF.Abs(angle) > 8f))
                {
                    SetPhase(Phase.Settle);
                    Stop();
                    return;
                }
                if (State == AutopilotState.Holding) SetPhase(Phase.Wait);
                return;
            case Phase.Wait:
                Stop();
                // At the pin but not coupled (a guard of the coupling said no): pull forward and try again.
                if (phaseTime > 1f)
                {
                    if (++attempts > MaxAttempts) { Finish(ManoeuvreResult.Failed, "reached the kingpin but it did not couple"); return; }
                    LineUpForward(v, p, axis, along, minimum: 6f);
                }
                return;
        }
    }

    /// <summary>Backs straight along the trailer's axis, the coupling point leading, to the pin.</summary>
    private void BackOntoPin(VehicleController v)
    {
        var p = Flat(pin!.Position);
        var axis = FlatDir(pin.Forward);
        float along = Vector3.Dot(Flat(coupling!.Position) - p, axis);
        Begin([p + axis * MathF.Max(along + 3f, 3f), p], AutopilotState.Reversing, coupling, null, exact: true, cruiseKmh: ReverseKmh, lookAheadMin: 3.5f);
        SetPhase(Phase.Reverse);
    }

    /// <summary>Drives forward along the trailer's axis, which brings the truck onto it and square to it.</summary>
    private void LineUpForward(VehicleController v, Vector3 p, Vector3 axis, float along, float minimum = 0f)
    {
        float from = MathF.Max(along, 0f);
        var pts = new List<Vector3>();
        for (float s = from + 2f; s <= from + 60f; s += 2f) pts.Add(p + axis * s);
        Begin(pts, AutopilotState.Driving, null, null, exact: true, cruiseKmh: ManoeuvreKmh, lookAheadMin: 6f);
        SetPhase(Phase.Forward);
        minTravel = MathF.Max(2f, minimum);
    }

    /// <summary>
    /// Runs the straight back on a kinematic model of the truck (bicycle model, the real steering law and rate)
    /// and says whether it ends on the pin within the tolerances (scaled by <paramref name="strictness"/>).
    /// </summary>
    private bool ReverseWouldCouple(VehicleController v, float strictness)
    {
        var axis = FlatDir(pin!.Forward);
        var p = Flat(pin.Position);
        var rear = Flat(RearAxle(v));
        var fwd = FlatDir(v.Transform.Forward);
        float ahead = Vector3.Dot(Flat(coupling!.Position) - rear, fwd);
        var h = v.Handling;
        float lockRad = MathF.Max(h.MaxSteerAngle, 1f) * MathX.Deg2Rad;
        float wheelbase = Wheelbase(v);
        float speed = ReverseKmh / 3.6f;
        float steer = 0f;
        const float dt = 0.05f;
        float startAlong = Vector3.Dot(rear + fwd * ahead - p, axis);
        if (startAlong < 0.5f) return false;
        for (int i = 0; i < 2400; i++)
        {
            var c = rear + fwd * ahead;
            float along = Vector3.Dot(c - p, axis);
            if (along <= 0f)
            {
                float lat = Vector3.Dot(c - p, RightOf(axis));
                float ang = MathF.Abs(SignedAngle(axis, fwd)) * MathX.Rad2Deg;
                return MathF.Abs(lat) <= CoupleLateralTolerance * strictness && ang <= CoupleAngleTolerance * strictness;
            }
            if (along > startAlong + 20f) return false;
            var travel = -fwd;
            float look = 3.5f + LookAheadSeconds * speed;
            var goal = p + axis * (along - look);
            var toGoal = goal - c;
            float alpha = SignedAngle(travel, toGoal);
            float delta = MathF.Atan(2f * wheelbase * MathF.Sin(alpha) / MathF.Max(toGoal.Length(), 0.5f));
            float want = Math.Clamp(-delta / lockRad, -1f, 1f);
            steer = MathX.MoveTowards(steer, want, h.SteerSpeed * dt);
            float yawRight = -speed * MathF.Tan(steer * lockRad) / wheelbase * dt;
            rear += travel * speed * dt;
            fwd = FlatDir(TurnRight(fwd, yawRight));
        }
        return false;
    }

    // ---- Park ----

    private Vector3 ParkReference(VehicleController v) => Flat(parkReference != null ? parkReference.Position : v.Transform.Position);

    private void StepPark(VehicleController v)
    {
        var fwd = FlatDir(v.Transform.Forward);
        var rear = Flat(RearAxle(v));
        // Where the rear axle stands when the reference point is on the centre, facing the right way.
        var refToRear = rear - ParkReference(v);
        float back = -Vector3.Dot(refToRear, fwd);
        float side = Vector3.Dot(refToRear, RightOf(fwd));
        var rearGoal = parkCentre - parkFacing * back + RightOf(parkFacing) * side;
        switch (phase)
        {
            case Phase.Assess:
            {
                if (!AtRest(v)) { Stop(); return; }
                if (phaseTime < 0.3f) return;
                float err = Flat(ParkReference(v) - parkCentre).Length();
                float ang = MathF.Abs(SignedAngle(parkFacing, fwd)) * MathX.Rad2Deg;
                if (err <= parkTolerance * 0.8f && ang <= parkAngleTolerance * 0.8f) { Finish(ManoeuvreResult.Succeeded); return; }
                if (attempts == 0)
                {
                    attempts++;
                    ApproachBay(v, rear, fwd, rearGoal);
                    return;
                }
                if (attempts > MaxAttempts) { Finish(ManoeuvreResult.Failed, $"could not park square (off by {err:F2} m, {ang:F0}°)"); return; }
                attempts++;
                // Back out along the bay's axis, further the worse it stands, then in again.
                float lat = MathF.Abs(Vector3.Dot(rear - rearGoal, RightOf(parkFacing)));
                float outBy = Math.Clamp(2.5f + 4f * lat + ang / 4f, 2.5f, 6f);
                var outPoint = rearGoal - parkFacing * outBy;
                Begin([rear, outPoint], AutopilotState.Reversing, null, null, exact: true, cruiseKmh: 4f, lookAheadMin: 2.5f);
                SetPhase(Phase.Reverse);
                return;
            }
            case Phase.Reverse:
                if (State != AutopilotState.Holding) return;
                if (!AtRest(v)) return;
                Begin([rear, rearGoal - parkFacing * 0.5f, rearGoal], AutopilotState.Driving, null, null, exact: true, cruiseKmh: 4f, lookAheadMin: 2.5f);
                SetPhase(Phase.Forward);
                return;
            case Phase.Forward:
                if (State == AutopilotState.Holding) SetPhase(Phase.Assess);
                return;
            default:
                SetPhase(Phase.Assess);
                return;
        }
    }

    /// <summary>The first way in: turns the vehicle can make comfortably, then a straight run-in along the bay.</summary>
    private void ApproachBay(VehicleController v, Vector3 rear, Vector3 fwd, Vector3 rearGoal)
    {
        Begin(BayApproach(v, rear, fwd, rearGoal, parkFacing, parkVia), AutopilotState.Driving, null, null, exact: true, cruiseKmh: 8f, lookAheadMin: BayLookAhead);
        SetPhase(Phase.Forward);
    }

    /// <summary>Least look-ahead of the steering on the way into a bay (m).</summary>
    public const float BayLookAhead = 2.5f;

    /// <summary>
    /// The rear axle's way into a bay from where it stands: through <paramref name="via"/> if given, then turns the
    /// vehicle can make comfortably and a straight run-in along <paramref name="facing"/> to <paramref name="rearGoal"/>.
    /// </summary>
    public static List<Vector3> BayApproach(VehicleController v, Vector3 rear, Vector3 fwd, Vector3 rearGoal, Vector3 facing, IReadOnlyList<Vector3>? via = null)
    {
        var h = v.Handling;
        float radius = 1.35f * Wheelbase(v) / MathF.Tan(MathF.Max(h.MaxSteerAngle, 5f) * MathX.Deg2Rad);
        const float runIn = 3f;
        var entry = rearGoal - facing * runIn;
        var path = new List<Vector3>();
        var from = Flat(rear);
        var dir = FlatDir(fwd);
        if (via != null)
            for (int i = 0; i < via.Count; i++)
            {
                // Through each via point heading for the next one (the last heads for the bay's entry).
                var to = Flat(via[i]);
                var onward = FlatDir((i + 1 < via.Count ? Flat(via[i + 1]) : Flat(entry)) - to);
                var leg = TurnStraightTurn(from, dir, to, onward, radius);
                path.AddRange(path.Count == 0 ? leg : leg.Skip(1));
                from = to;
                dir = onward;
            }
        var last = TurnStraightTurn(from, dir, entry, facing, radius);
        path.AddRange(path.Count == 0 ? last : last.Skip(1));
        for (float s = 0.5f; s <= runIn; s += 0.5f) path.Add(entry + facing * s);
        return path;
    }
}
