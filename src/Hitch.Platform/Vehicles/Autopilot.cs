using System.Numerics;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;
using static Hitch.Platform.Vehicles.DrivePlanning;

namespace Hitch.Platform.Vehicles;

/// <summary>What the autopilot is doing.</summary>
public enum AutopilotState { Idle, Driving, Reversing, Holding }

/// <summary>
/// A driver for the vehicle bound to the player's controls. Its legs: follow a list of targets forward with
/// pure-pursuit steering and a speed that drops for the turns ahead and for the end; back along targets with a
/// chosen point of the vehicle (the coupling point) leading; back a coupled trailer along targets by steering on
/// the articulation angle; stop inside a zone and hold. Its manoeuvres (<see cref="Couple"/>, <see cref="Park"/>,
/// <see cref="Tow"/>) string legs together and check their own result. It drives only through the player's input
/// record (it is <see cref="VehicleControl.Source"/> while it drives), so whatever stops a player (control switched
/// off, engine off) stops it too; it reads poses but never moves a body. Speeds in km/h, distances in m.
/// </summary>
public sealed partial class Autopilot : Component, IVehicleInputSource
{
    /// <summary>Cruising speed on straights.</summary>
    public float CruiseKmh = 40f;
    /// <summary>Speed while backing.</summary>
    public float ReverseKmh = 5f;
    /// <summary>Sideways acceleration allowed in turns (m/s²).</summary>
    public float LateralAcceleration = 2.2f;
    /// <summary>Deceleration planned for stops and turns (m/s²).</summary>
    public float Deceleration = 2.5f;
    /// <summary>Look-ahead of the steering: at least this far, plus this many seconds of travel.</summary>
    public float LookAheadMin = 5f, LookAheadSeconds = 0.6f;
    /// <summary>How close the reference point must come to the last target to have arrived.</summary>
    public float ArriveRadius = 1.5f;
    /// <summary>
    /// Pedal hysteresis (m/s): the brake comes on only when the vehicle runs this much over the wanted speed, and
    /// goes off again once it is within <see cref="BrakeReleaseBand"/>; in between the engine's drag slows it.
    /// </summary>
    public float BrakeApplyBand = 1.0f, BrakeReleaseBand = 0.3f;

    /// <summary>
    /// What it stops short of when that stands in its way ahead (traffic, people on a crossing), as a careful driver
    /// would, and how many seconds it waits at a standstill for it before creeping on (null: it does not yield to
    /// that at all). Looked for with a few rays along the route ahead of the front bumper while driving forward.
    /// </summary>
    public Func<Collider, float?>? YieldTo;
    /// <summary>Gap kept to what it yields to (m, from the front bumper).</summary>
    public float YieldGap = 3.5f;
    /// <summary>Deceleration planned for stopping behind what it yields to (m/s²): gentler than for the route's stops,
    /// as the pedals' hysteresis lets the vehicle run on a little.</summary>
    public float YieldDeceleration = 1.5f;
    /// <summary>
    /// Seconds it waits at a standstill, at most, for something that does not move off; then it goes on at a creep
    /// for a while (someone waving it through), so that a standing obstacle never holds it for ever.
    /// </summary>
    public float YieldPatience = 30f;
    /// <summary>How far ahead of the vehicle's origin its front bumper is (m).</summary>
    public float FrontOverhang = 3.5f;
    /// <summary>Seconds spent yielding at a standstill, and until when yielding is suspended.</summary>
    private float yieldWait, yieldSuspendedUntil;
    /// <summary>Where the creep past what it waited for began: it creeps until it has gone <see cref="CreepDistance"/>.</summary>
    private Vector3 creepFrom;
    /// <summary>The distance to what it yields to when it last looked (m; infinity when clear).</summary>
    public float YieldDistance { get; private set; } = float.PositiveInfinity;
    /// <summary>What it yields to now (null when clear).</summary>
    public Collider? YieldingTo { get; private set; }

    /// <summary>
    /// People about (positions, and velocities in m/s), asked every step while it drives. It stops
    /// <see cref="PeopleGap"/> short of anyone on or within <see cref="PeopleMargin"/> of the way its leading end
    /// sweeps next (the front going forward, the rear or the trailer's tail backing), where they are now or will be in
    /// a moment, and does not pull away towards them. No patience runs out for a person.
    /// </summary>
    public Func<IReadOnlyList<(Vector3 Position, Vector3 Velocity)>>? People;
    /// <summary>Room kept beside the swept way (m) and distance stopped short of a person (m, from the leading end).</summary>
    public float PeopleMargin = 0.8f, PeopleGap = 2.5f;
    /// <summary>How far along its way the nearest person in it is (m; infinity when clear).</summary>
    public float PeopleDistance { get; private set; } = float.PositiveInfinity;

    private readonly List<Vector3> route = new();
    private int next;
    private Transform? reference;
    private (Vector3 Center, float Radius)? stopZone;
    // While towing into a zone, the trailer's middle is what must come to rest inside it.
    private TrailerGeometry? zoneTrailer;
    private VehicleInput output;
    private float integral;
    private VehicleControl? control;

    // The leg being driven.
    private bool exactStop;
    private float legCruiseKmh, legLookAheadMin;
    private TrailerGeometry? towed;
    private float smoothTarget, smoothCurvature;

    // The pedals' state: which one was last in use, so that a change from one to the other can be counted.
    private int lastPedal;
    private float throttleOut;

    public AutopilotState State { get; private set; }
    /// <summary>True once the route's end (or the stop zone) has been reached and the vehicle holds, and no
    /// manoeuvre is still under way.</summary>
    public bool Arrived => State == AutopilotState.Holding && manoeuvre == Manoeuvre.None;
    public VehicleController? Vehicle => control?.PlayerVehicle;
    public VehicleInput Output => output;
    public IReadOnlyList<Vector3> Route => route;
    public int NextTarget => next;
    /// <summary>The speed it is driving for now (km/h).</summary>
    public float TargetKmh => smoothTarget * 3.6f;
    /// <summary>Changes from the throttle to the brake or back since the autopilot was made.</summary>
    public int PedalSwitches { get; private set; }

    protected internal override void OnEnable()
    {
        control = VehicleControl.For(Engine);
        if (State != AutopilotState.Idle) control.Source = this;
    }

    protected internal override void OnDisable() => Release();

    /// <summary>Drives forward through <paramref name="targets"/> and holds at the last one (or inside <paramref name="zone"/>).</summary>
    public void Drive(IEnumerable<Vector3> targets, float? cruiseKmh = null, (Vector3 Center, float Radius)? zone = null)
    {
        EndManoeuvre(ManoeuvreResult.None);
        if (cruiseKmh is { } c) CruiseKmh = c;
        Begin(targets, AutopilotState.Driving, null, zone);
    }

    /// <summary>
    /// Backs so that <paramref name="leading"/> (for instance the coupling point) passes through
    /// <paramref name="targets"/>, and holds at the last one.
    /// </summary>
    public void Reverse(IEnumerable<Vector3> targets, Transform leading, (Vector3 Center, float Radius)? zone = null)
    {
        EndManoeuvre(ManoeuvreResult.None);
        Begin(targets, AutopilotState.Reversing, leading, zone);
    }

    /// <summary>
    /// Backs a coupled trailer so that the middle of its axles passes through <paramref name="targets"/>, steering
    /// the tractor on the angle between it and the trailer; holds at the last target (or inside <paramref name="zone"/>).
    /// </summary>
    public void ReverseTowing(IEnumerable<Vector3> targets, Transform trailer, (Vector3 Center, float Radius)? zone = null)
    {
        EndManoeuvre(ManoeuvreResult.None);
        Begin(targets, AutopilotState.Reversing, null, zone);
        towed = TrailerGeometry.Of(trailer);
    }

    /// <summary>
    /// Goes round something standing in its way: the rest of the route is shifted <paramref name="side"/> metres to
    /// the right (negative: left) from <paramref name="before"/> metres short of <paramref name="obstacle"/> until
    /// <paramref name="after"/> metres past it, with straight ramps of <paramref name="ramp"/> metres out and back in.
    /// The leg and its speed go on; only the line changes. Returns false when the obstacle is not along the route.
    /// </summary>
    public bool Detour(Vector3 obstacle, float side, float before = 6f, float after = 14f, float ramp = 10f)
    {
        if (route.Count == 0 || State != AutopilotState.Driving || Vehicle is not { } v) return false;
        var refPoint = Flat(reference != null ? reference.Position : RearAxle(v));
        var flatObstacle = Flat(obstacle);
        // Where along the rest of the route the obstacle stands.
        float along = 0f, obstacleAlong = float.NaN, best = float.MaxValue;
        var at = refPoint;
        for (int i = next; i < route.Count && along < 200f; i++)
        {
            var seg = Flat(route[i] - at);
            float len = seg.Length();
            for (float d = 0f; d <= len; d += 0.5f)
            {
                float dist = Flat(at + seg / MathF.Max(len, 1e-4f) * d - flatObstacle).Length();
                if (dist < best) { best = dist; obstacleAlong = along + d; }
            }
            along += len;
            at = route[i] with { Y = at.Y };
        }
        if (float.IsNaN(obstacleAlong) || best > 3f) return false;
        float start = obstacleAlong - before - ramp, end = obstacleAlong + after + ramp;
        // The route from here: its own points outside the stretch, a point a metre inside it, each shifted.
        var shifted = new List<Vector3> { refPoint };
        along = 0f;
        at = refPoint;
        for (int i = next; i < route.Count; i++)
        {
            var to = route[i];
            var seg = Flat(to - at);
            float len = seg.Length();
            if (len > 1e-4f)
            {
                var dir = seg / len;
                for (float d = 1f; d < len; d += 1f)
                    if (along + d > start && along + d < end) shifted.Add(Shift(at + dir * d, dir, along + d));
                shifted.Add(Shift(to, dir, along + len));
            }
            along += len;
            at = to;
        }

        Vector3 Shift(Vector3 point, Vector3 dir, float distance)
        {
            float amount = distance <= start || distance >= end ? 0f : MathF.Min(1f, MathF.Min((distance - start) / ramp, (end - distance) / ramp));
            return point + RightOf(dir) * (side * amount);
        }
        route.Clear();
        route.AddRange(shifted);
        next = Math.Min(1, route.Count - 1);
        yieldWait = 0f;
        return true;
    }

    /// <summary>Stops and holds where it is.</summary>
    public void Hold()
    {
        EndManoeuvre(ManoeuvreResult.None);
        Stop();
        Attach();
    }

    /// <summary>Gives the controls back to the player.</summary>
    public void Release()
    {
        EndManoeuvre(ManoeuvreResult.None);
        State = AutopilotState.Idle;
        route.Clear();
        if (control != null && control.Source == this) control.Source = PlayerDevices.Instance;
    }

    private void Begin(IEnumerable<Vector3> targets, AutopilotState state, Transform? leading, (Vector3, float)? zone, bool exact = false, float? cruiseKmh = null, float? lookAheadMin = null)
    {
        route.Clear();
        route.AddRange(targets);
        if (route.Count == 0) throw new ArgumentException("the autopilot needs at least one target", nameof(targets));
        next = 0;
        reference = leading;
        stopZone = zone;
        integral = 0;
        exactStop = exact;
        towed = null;
        zoneTrailer = null;
        legCruiseKmh = cruiseKmh ?? 0f;
        legLookAheadMin = lookAheadMin ?? 0f;
        smoothTarget = MathF.Abs(Vehicle?.SpeedKmh ?? 0f) / 3.6f;
        State = state;
        Attach();
    }

    private void Stop()
    {
        State = AutopilotState.Holding;
        output = HoldInput(Vehicle);
        NotePedal(-1);
    }

    /// <summary>Brakes to a standstill and holds there on the handbrake, whichever way the vehicle is in gear.</summary>
    private VehicleInput HoldInput(VehicleController? v) =>
        v == null ? new VehicleInput(0, 0, 0, true) : PlayerPedals(v, 0f, 0f, 1f, true, v.Gear < 0);

    /// <summary>
    /// The pedals as a player presses them for travel forward or <paramref name="backwards"/>, from the wanted
    /// <paramref name="drive"/> and <paramref name="brake"/> in that direction of travel. There is no reverse switch: in
    /// forward gear W drives and S brakes, and S held a moment at a standstill engages reverse; in reverse S drives and W
    /// brakes, and W held at a standstill engages forward again. So travel the other way than the gear presses that
    /// way's pedal, which brakes the vehicle to a stop and then changes direction; and a stop lets the brake go just
    /// before the standstill, on the handbrake, so that it never turns into a change of direction.
    /// </summary>
    private VehicleInput PlayerPedals(VehicleController v, float steer, float drive, float brake, bool handbrake, bool backwards)
    {
        bool inReverse = v.Gear < 0;
        float speed = MathF.Abs(v.SpeedKmh) / 3.6f;
        float w, s;
        if (inReverse == backwards)
        {
            (w, s) = backwards ? (brake, drive) : (drive, brake);
            if (brake > 0f && drive <= 0.02f && speed < (KeysOnly ? KeysBrakeRelease : BrakeRelease))
            {
                (w, s) = (0f, 0f);
                handbrake = true;
            }
        }
        else if (drive > 0.02f)
            (w, s) = backwards ? (0f, 1f) : (1f, 0f);
        else if (speed >= (KeysOnly ? KeysBrakeRelease : BrakeRelease))
            // Rolling in gear the other way than wanted, and no drive wanted yet: the gear's own brake pedal.
            (w, s) = inReverse ? (1f, 0f) : (0f, 1f);
        else
        {
            (w, s) = (0f, 0f);
            handbrake = true;
        }
        return new VehicleInput(steer, w, s, handbrake);
    }

    /// <summary>Speed (m/s) below which a stop lets the brake pedal go and holds on the handbrake; on keys sooner, as
    /// the key is let go a reaction time later, when the vehicle may already stand (and S held there backs it up).</summary>
    private const float BrakeRelease = 0.45f, KeysBrakeRelease = 2f;

    private void Attach()
    {
        control ??= VehicleControl.For(Engine);
        if (State != AutopilotState.Holding) output = HoldInput(Vehicle) with { Handbrake = false };
        control.Source = this;
    }

    private int uncoupleFrame = -2;

    /// <summary>Presses the uncouple control once, as a player would: it reads as pressed in the next frame.</summary>
    public void PressUncouple() => uncoupleFrame = Time.FrameCount;

    VehicleInput IVehicleInputSource.Read(Engine engine) =>
        (KeysOnly ? keysHeld : output) with { UncouplePressed = Time.FrameCount == uncoupleFrame + 1 };

    protected internal override void FixedUpdate()
    {
        var v = Vehicle;
        if (State == AutopilotState.Idle || v?.Wheels == null) return;
        if (manoeuvre != Manoeuvre.None) StepManoeuvre(v);
        if (State == AutopilotState.Holding)
        {
            output = HoldInput(v);
            NotePedal(-1);
        }
        else FollowLeg(v);
        if (KeysOnly) StepKeys(v);
    }

    private void FollowLeg(VehicleController v)
    {
        bool reversing = State == AutopilotState.Reversing;
        var t = v.Transform;
        var heading = FlatDir(reversing ? -t.Forward : t.Forward);
        var refPoint = Flat(towed != null && reversing ? towed.Axle : reference != null ? reference.Position : RearAxle(v));
        float travel = (reversing ? -v.SpeedKmh : v.SpeedKmh) / 3.6f;
        float speed = MathF.Abs(travel);

        // Arrival: the last target or the stop zone.
        var zoneRef = zoneTrailer != null ? Flat(zoneTrailer.Middle) : refPoint;
        // Inside the zone it stops once slow or near the middle, so that it comes to rest well inside, not on the edge.
        float zoneDist = stopZone is { } z ? Flat(zoneRef - z.Center).Length() : float.MaxValue;
        bool inZone = stopZone is { } zz && zoneDist <= zz.Radius && (speed < 0.7f || zoneDist < zz.Radius * 0.35f);
        AdvanceTargets(refPoint);
        float toEnd = RemainingDistance(refPoint);
        bool arrived = exactStop
            ? toEnd <= 0.04f
            : (next >= route.Count - 1 && Flat(route[^1] - refPoint).Length() <= ArriveRadius) || PassedEnd(refPoint, heading);
        if (inZone || arrived)
        {
            Stop();
            return;
        }

        // Steering.
        var h = v.Handling;
        float lockDeg = MathX.Lerp(h.MaxSteerAngle, h.HighSpeedSteerAngle, Math.Clamp(speed * 3.6f / h.SteerFadeSpeedKmh, 0f, 1f));
        float lockRad = MathF.Max(lockDeg, 1f) * MathX.Deg2Rad;
        float wheelbase = Wheelbase(v);
        float steer, curvature;
        if (reversing && towed != null)
        {
            steer = ArticulationSteer(v, refPoint, speed, wheelbase, lockRad, out curvature);
        }
        else
        {
            float lookAhead = (legLookAheadMin > 0 ? legLookAheadMin : LookAheadMin) + LookAheadSeconds * speed;
            var goal = PointAhead(refPoint, lookAhead);
            var toGoal = Flat(goal - refPoint);
            float dist = MathF.Max(toGoal.Length(), 0.5f);
            float alpha = SignedAngle(heading, toGoal);
            float delta = MathF.Atan(2f * wheelbase * MathF.Sin(alpha) / dist);
            // Backing, the steered wheels trail: the same turn needs the opposite lock.
            steer = Math.Clamp((reversing ? -delta : delta) / lockRad, -1f, 1f);
            curvature = 2f * MathF.Abs(MathF.Sin(alpha)) / dist;
        }

        // Speed: cruise, slower for the turn being steered and the corners ahead, and stop at the end.
        float cruiseKmh = legCruiseKmh > 0 ? legCruiseKmh : reversing ? ReverseKmh : CruiseKmh;
        float target = cruiseKmh / 3.6f;
        float dt = Time.FixedDeltaTime;
        // The steered turn changes quickly as the pursuit point moves: follow it smoothly (0.3 s).
        smoothCurvature += (curvature - smoothCurvature) * MathF.Min(1f, dt / 0.3f);
        if (smoothCurvature > 1e-3f) target = MathF.Min(target, MathF.Sqrt(LateralAcceleration / smoothCurvature));
        target = MathF.Min(target, CornerLimit(refPoint));
        // An exact stop plans a gentler deceleration, so that it arrives creeping and stops on the spot.
        float stopAt = exactStop ? toEnd : toEnd - ArriveRadius * 0.5f;
        float decel = exactStop ? MathF.Min(Deceleration, 1.2f) : Deceleration;
        target = MathF.Min(target, MathF.Sqrt(2f * decel * MathF.Max(0f, stopAt)) + (exactStop ? 0.15f : 0.3f));
        if (stopZone is { } zone)
            target = MathF.Min(target, MathF.Sqrt(2f * Deceleration * MathF.Max(0f, zoneDist - zone.Radius * 0.2f)) + 0.3f);
        target = MathF.Max(target, exactStop ? 0.25f : 0.6f);
        if (!reversing && YieldTo != null) target = MathF.Min(target, YieldLimit(v, heading, speed));
        else YieldDistance = float.PositiveInfinity;
        target = MathF.Min(target, PeopleLimit(v, reversing, refPoint, heading, speed));
        // Speeding up is eased (the pursuit point's jumps must not floor the throttle); slowing down is not.
        smoothTarget = target < smoothTarget ? target : MathF.Min(target, smoothTarget + 1.2f * dt);

        var (throttle, brake) = Pedals(smoothTarget, travel, dt, precise: exactStop && toEnd < 4f);
        bool handbrake = false;
        // Close behind what it yields to it stands on the brake rather than coast up to it; once standing, it holds on
        // the handbrake with the pedals up, as the brake held at a standstill would back the vehicle up.
        if ((!reversing && YieldDistance < YieldGap + 1f) || PeopleDistance < PeopleGap + 1f)
        {
            handbrake = speed < 0.3f;
            (throttle, brake) = (0f, handbrake ? 0f : 1f);
            NotePedal(-1);
        }
        output = PlayerPedals(v, steer, throttle, brake, handbrake, reversing);
    }

    /// <summary>
    /// The speed that still stops <see cref="YieldGap"/> short of the nearest thing in its way that it yields to,
    /// looked for as far as it needs to stop on three rays (the middle and both sides of the vehicle) that follow
    /// the route ahead: in a turn a straight look would see the corner's pavement and miss the lane it turns into.
    /// </summary>
    private float YieldLimit(VehicleController v, Vector3 heading, float speed)
    {
        YieldDistance = float.PositiveInfinity;
        YieldingTo = null;
        if (v.Body == null) return float.MaxValue;
        // A rig standing still needs a while to get rolling: the creep lasts until it has gone a few metres.
        if (Time.TimeAsDouble < yieldSuspendedUntil && Flat(v.Transform.Position - creepFrom).Length() < CreepDistance) return CreepSpeed;
        var physics = PhysicsWorld.For(Engine);
        float reach = speed * speed / (2f * YieldDeceleration) + YieldGap + 6f + Lag(speed);
        var front = v.Transform.Position + heading * FrontOverhang + MathX.Up * 1f;
        var refPoint = Flat(RearAxle(v));
        // How far along the route the front bumper is, counted from the rear axle.
        float frontAlong = Vector3.Dot(Flat(front) - refPoint, heading);
        var from = front;
        float along = 0f, patience = YieldPatience;
        while (along < reach)
        {
            float step = MathF.Min(YieldRayStep, reach - along);
            var to = PointAhead(refPoint, frontAlong + along + step) with { Y = front.Y };
            var ray = to - from;
            float len = ray.Length();
            if (len < 0.05f) break;
            var dir = ray / len;
            var right = RightOf(dir);
            foreach (float side in YieldRays)
                if (physics.RaycastFrom(v.Body, from + right * side, dir, len, LayerMask.Everything, out var hit)
                    && along + hit.Distance < YieldDistance && YieldTo!(hit.Collider) is { } wait)
                    (YieldDistance, YieldingTo, patience) = (along + hit.Distance, hit.Collider, MathF.Min(wait, YieldPatience));
            if (!float.IsPositiveInfinity(YieldDistance)) break;
            along += len;
            from = to;
        }
        // The wait counts while it stands, though the look may lose what it waits for now and then (a ray grazing a
        // car's corner): only moving on again ends it.
        if (speed > 0.5f) yieldWait = 0f;
        if (float.IsPositiveInfinity(YieldDistance)) return float.MaxValue;
        if (speed < 0.3f && (yieldWait += Time.FixedDeltaTime) > patience)
        {
            yieldWait = 0f;
            yieldSuspendedUntil = (float)Time.TimeAsDouble + 10f;
            creepFrom = v.Transform.Position;
        }
        return MathF.Sqrt(2f * YieldDeceleration * MathF.Max(0f, YieldDistance - YieldGap - 1f - Lag(speed)));
    }

    /// <summary>
    /// The speed that still stops <see cref="PeopleGap"/> short of the nearest person on or beside the way ahead of the
    /// leading end, looked for as far as it needs to stop and a little more, along the route the reference point
    /// follows (the leading end runs the same way, that far ahead of it).
    /// </summary>
    private float PeopleLimit(VehicleController v, bool reversing, Vector3 refPoint, Vector3 heading, float speed)
    {
        PeopleDistance = float.PositiveInfinity;
        if (People == null || v.Body == null) return float.MaxValue;
        var people = People();
        if (people.Count == 0) return float.MaxValue;
        var (lead, halfWidth) = LeadingEnd(v, reversing);
        var toLead = Flat(lead) - refPoint;
        float leadAlong = MathF.Max(0f, Vector3.Dot(toLead, heading));
        // The way the leading end itself goes now: a trailer backed askew leads off the tractor's line.
        var leadDir = leadAlong > 0.5f && toLead.Length() > 0.5f ? Vector3.Normalize(toLead) : heading;
        float reach = speed * speed / (2f * YieldDeceleration) + PeopleGap + 4f + Lag(speed);
        // Kept standing a while by people passing (a busy pavement at a gate), it noses on at a crawl, stopping only
        // for anyone in the swept way itself: seeing it move, the next ones wait for it.
        bool nosing = peopleWait > PeopleNoseAfter;
        float r = halfWidth + (nosing ? StandingMargin : PeopleMargin) + PeopleStep / 2f;
        // Only those who could be in the way at all.
        float near = leadAlong + reach + r + 4f;
        for (float s = 0f; s <= reach && float.IsPositiveInfinity(PeopleDistance); s += PeopleStep)
        {
            // The first metres straight from the leading end itself, then the route's way.
            var q = s < 2f ? Flat(lead) + leadDir * s : PointAhead(refPoint, leadAlong + s);
            for (int i = 0; i < people.Count; i++)
            {
                var (p, vel) = people[i];
                var rel = Flat(p) - refPoint;
                if (rel.LengthSquared() > near * near || MathF.Abs(p.Y - lead.Y) > 3f) continue;
                // Where they are and where their walk takes them while the vehicle covers the distance.
                // Someone standing (waiting at the kerb, or for the vehicle), or walking away from the way, is given
                // room only in the swept way itself.
                var off = Flat(p) - q;
                bool standing = nosing || vel.X * vel.X + vel.Z * vel.Z < 0.04f || vel.X * off.X + vel.Z * off.Z > 0f;
                float rr = standing ? halfWidth + StandingMargin + PeopleStep / 2f : r;
                for (float t = 0f; t <= (standing ? 0f : PeopleLookSeconds); t += PeopleLookSeconds / 2f)
                {
                    var at = Flat(p + vel * t);
                    if ((at - q).LengthSquared() < rr * rr) { PeopleDistance = s; break; }
                }
                if (!float.IsPositiveInfinity(PeopleDistance)) break;
            }
        }
        if (!reversing)
        {
            SteeredSweep(v, people, reach);
            TrailerSweep(v, people, refPoint, heading, reach);
        }
        // The wait counts while it stands for someone; nosing on lasts until it has gone a few metres.
        // Someone pacing in and out of the way (turning back at the vehicle, and back again) does not start the
        // wait afresh each time: only moving on, or a while with nobody in the way, ends it.
        if (!float.IsPositiveInfinity(PeopleDistance) && speed < 0.3f)
        {
            if (peopleWait == 0f) peopleWaitFrom = Flat(v.Transform.Position);
            peopleWait += Time.FixedDeltaTime;
            peopleClear = 0f;
        }
        else if (float.IsPositiveInfinity(PeopleDistance))
        {
            peopleClear += Time.FixedDeltaTime;
            float moved = Flat(v.Transform.Position - peopleWaitFrom).Length();
            if ((nosing ? moved > PeopleNoseDistance : moved > 2f) || peopleClear > PeopleClearAfter) peopleWait = 0f;
        }
        if (float.IsPositiveInfinity(PeopleDistance)) return nosing ? PeopleNoseSpeed : float.MaxValue;
        return MathF.Sqrt(2f * YieldDeceleration * MathF.Max(0f, PeopleDistance - PeopleGap - 0.5f - Lag(speed)));
    }

    /// <summary>
    /// A towed trailer cuts inside the truck's way through a turn, over the corner's kerb: its body is followed along
    /// the route on the kinematic model (the axle trails the kingpin) and anyone it would sweep counts as in the way,
    /// that far along. Someone it sweeps is reached later than the front would, so this stops only as close as needed.
    /// </summary>
    private void TrailerSweep(VehicleController v, IReadOnlyList<(Vector3 Position, Vector3 Velocity)> people, Vector3 refPoint, Vector3 heading, float reach)
    {
        if (v.Trailer is not { } trailer || trailer.GetComponent<Rigidbody>() is not { } tb) return;
        var t = trailer.Transform;
        var (_, back, halfWidth) = ExtentOf(tb);
        if (sweepGeometry?.Trailer != t) sweepGeometry = TrailerGeometry.Of(t);
        float l = sweepGeometry.Length;
        var pin = Flat(t.Position);
        var axle = Flat(sweepGeometry.Axle);
        float pinAlong = Vector3.Dot(pin - refPoint, heading);
        for (float s = PeopleStep; s <= reach && s < PeopleDistance - PeopleGap; s += PeopleStep)
        {
            var k = PointAhead(refPoint, pinAlong + s);
            var toAxle = axle - k;
            if (toAxle.LengthSquared() < 1e-4f) return;
            var backward = Vector3.Normalize(toAxle);
            axle = k + backward * l;
            var tail = k + backward * back;
            for (int i = 0; i < people.Count; i++)
            {
                var (p, vel) = people[i];
                bool standing = vel.X * vel.X + vel.Z * vel.Z < 0.04f;
                float r = halfWidth + (standing ? StandingMargin : PeopleMargin * 0.6f) + PeopleStep / 2f;
                if (SegmentDistanceSquared(Flat(p), k, tail) < r * r && SegmentDistanceSquared(Flat(p), k, tail) < SegmentDistanceSquared(Flat(p), pin, Flat(t.TransformPoint(new Vector3(0, 0, back)))) + 0.01f)
                {
                    // Reached by the trailer's side at s; the front's gap is not needed there.
                    PeopleDistance = MathF.Min(PeopleDistance, s + PeopleGap - 1.5f);
                    return;
                }
            }
        }
    }

    private TrailerGeometry? sweepGeometry;

    /// <summary>
    /// The front bumper's sweep along the arc the wheel is on now, whatever the route: a driver running wide of the
    /// line (the key held a moment too long, the steering still winding) sweeps the outside of the turn with the
    /// front's corners, over the kerb where people walk.
    /// </summary>
    private void SteeredSweep(VehicleController v, IReadOnlyList<(Vector3 Position, Vector3 Velocity)> people, float reach)
    {
        var body = v.Body!;
        var t = v.Transform;
        var h = v.Handling;
        float speed = MathF.Abs(v.SpeedKmh) / 3.6f;
        float lockDeg = MathX.Lerp(h.MaxSteerAngle, h.HighSpeedSteerAngle, Math.Clamp(speed * 3.6f / h.SteerFadeSpeedKmh, 0f, 1f));
        float curvature = MathF.Tan(v.SteerPosition * lockDeg * MathX.Deg2Rad) / Wheelbase(v);
        var (front, _, half) = ExtentOf(body);
        var rear = Flat(RearAxle(v));
        var dir = FlatDir(t.Forward);
        float toFront = Vector3.Dot(Flat(t.TransformPoint(new Vector3(0, 0, front))) - rear, dir);
        for (float s = 0f; s <= reach && s < PeopleDistance; s += PeopleStep)
        {
            var nose = rear + dir * toFront;
            var side = RightOf(dir) * half;
            for (int i = 0; i < people.Count; i++)
            {
                var (p, vel) = people[i];
                bool standing = vel.X * vel.X + vel.Z * vel.Z < 0.04f;
                float r = (standing ? StandingMargin : PeopleMargin * 0.6f) + PeopleStep / 2f;
                // Where a walker will be when the front gets there, as far as a short look goes.
                float when = MathF.Min(PeopleLookSeconds, s / MathF.Max(speed, 0.5f));
                var at = Flat(p + vel * when);
                if (SegmentDistanceSquared(Flat(p), nose - side, nose + side) < r * r || SegmentDistanceSquared(at, nose - side, nose + side) < r * r)
                {
                    PeopleDistance = MathF.Min(PeopleDistance, s);
                    return;
                }
            }
            rear += dir * PeopleStep;
            dir = TurnRight(dir, curvature * PeopleStep);
        }
    }

    private static float SegmentDistanceSquared(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        float u = l2 < 1e-6f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
        return (a + ab * u - p).LengthSquared();
    }

    /// <summary>Metres between the points of the people look, and seconds of a person's walk it looks ahead.</summary>
    private const float PeopleStep = 1f, PeopleLookSeconds = 1.2f;
    /// <summary>Seconds stood for people before nosing on, and the speed it noses on at (m/s).</summary>
    private const float PeopleNoseAfter = 4f, PeopleNoseSpeed = 0.8f, PeopleNoseDistance = 6f;
    private float peopleWait, peopleClear;
    /// <summary>Seconds with nobody in the way that end a wait for people.</summary>
    private const float PeopleClearAfter = 3f;
    private Vector3 peopleWaitFrom;
    /// <summary>Room kept beside the swept way to someone standing still (m).</summary>
    private const float StandingMargin = 0.3f;

    /// <summary>The middle of the end that leads (the front bumper, or the rear: the trailer's when one is coupled) and
    /// the half width of what sweeps there (m).</summary>
    private (Vector3 Point, float HalfWidth) LeadingEnd(VehicleController v, bool reversing)
    {
        var body = v.Body!;
        if (reversing && v.Trailer is { } trailer && trailer.GetComponent<Rigidbody>() is { } tb)
        {
            var (_, back, w) = ExtentOf(tb);
            return (tb.Transform.TransformPoint(new Vector3(0, 0, back)), w);
        }
        var (front, rear, half) = ExtentOf(body);
        return (body.Transform.TransformPoint(new Vector3(0, 0, reversing ? rear : front)), half);
    }

    private readonly Dictionary<Rigidbody, (float ZMin, float ZMax, float HalfWidth)> extents = new();

    /// <summary>A body's length along its own z and half width (m), from its solid box colliders.</summary>
    private (float ZMin, float ZMax, float HalfWidth) ExtentOf(Rigidbody rb)
    {
        if (extents.TryGetValue(rb, out var e)) return e;
        float z0 = float.MaxValue, z1 = float.MinValue, w = 0.9f;
        foreach (var box in rb.GameObject.GetComponentsInChildren<BoxCollider>())
        {
            if (box.IsTrigger || (box.AttachedRigidbody != null && box.AttachedRigidbody != rb)) continue;
            var c = rb.Transform.InverseTransformPoint(box.Transform.TransformPoint(box.Center));
            var sz = box.Size * box.Transform.LocalScale;
            z0 = MathF.Min(z0, c.Z - sz.Z / 2f);
            z1 = MathF.Max(z1, c.Z + sz.Z / 2f);
            w = MathF.Max(w, MathF.Abs(c.X) + sz.X / 2f);
        }
        if (z0 > z1) return (-FrontOverhang, FrontOverhang, w);
        return extents[rb] = (z0, z1, w);
    }

    /// <summary>Metres travelled before a decision on keys takes effect (nothing for the full style): a person's
    /// reaction time and the wait for the next decision.</summary>
    private float Lag(float speed) => KeysOnly ? speed * (ReactionSeconds + DecisionSeconds) : 0f;

    /// <summary>Length of each leg of the yield look along the route (m).</summary>
    private const float YieldRayStep = 4f;
    private static readonly float[] YieldRays = [-1.1f, 0f, 1.1f];
    private const float CreepSpeed = 1.2f, CreepDistance = 3f;

    /// <summary>
    /// Throttle and brake for a wanted speed, with hysteresis: the brake comes on when the vehicle runs clearly too
    /// fast and lets go into coasting, and the throttle comes back only once the vehicle is clearly too slow, so that
    /// between the two neither pedal is pressed, the engine's drag slows the vehicle and the pedals do not chatter.
    /// </summary>
    private (float Throttle, float Brake) Pedals(float target, float speed, float dt, bool precise)
    {
        float err = target - speed;
        // Close to an exact stop the engine's drag is too slow to rely on.
        float apply = precise ? MathF.Min(BrakeApplyBand, 0.25f) : BrakeApplyBand;
        float release = MathF.Min(BrakeReleaseBand, apply * 0.5f);
        pedalState = pedalState switch
        {
            _ when err < -apply => PedalState.Brake,
            PedalState.Brake when err > -release => PedalState.Coast,
            PedalState.Coast when err > CoastBand => PedalState.Drive,
            var s => s,
        };
        if (pedalState == PedalState.Brake)
        {
            integral = MathF.Max(0f, integral - 2f * dt);
            throttleOut = 0f;
            float brake = Math.Clamp(0.12f + 0.3f * (-err - release), 0.08f, 1f);
            NotePedal(-1);
            return (0f, brake);
        }
        if (pedalState == PedalState.Coast)
        {
            integral = MathF.Max(0f, integral - dt);
            throttleOut = MathX.MoveTowards(throttleOut, 0f, 2.5f * dt);
            return (throttleOut, 0f);
        }
        integral = Math.Clamp(integral + err * dt, -1f, 4f);
        float want = Math.Clamp(0.35f * err + 0.08f * integral, 0f, 1f);
        // The foot moves at a finite pace: at most 2.5 pedal-widths a second either way.
        throttleOut = MathX.MoveTowards(throttleOut, want, 2.5f * dt);
        if (throttleOut > 0.02f) NotePedal(1);
        return (throttleOut, 0f);
    }

    private enum PedalState { Drive, Coast, Brake }
    private PedalState pedalState;
    /// <summary>After braking, how much slower than wanted the vehicle must be before the throttle comes back (m/s).</summary>
    public float CoastBand = 0.35f;

    private void NotePedal(int pedal)
    {
        if (lastPedal != 0 && pedal != lastPedal) PedalSwitches++;
        lastPedal = pedal;
        if (pedal < 0) throttleOut = 0f;
    }

    /// <summary>
    /// Backing a trailer: pure pursuit picks the curve the trailer's axle should run on; that curve needs a hitch
    /// angle (the trailer turns at tan φ / l per metre, away from the tractor's heading when backing), and the
    /// tractor steers to bring the hitch angle there, holding it against its own tendency to fold.
    /// </summary>
    private float ArticulationSteer(VehicleController v, Vector3 axle, float speed, float wheelbase, float lockRad, out float curvature)
    {
        var g = towed!;
        float l = g.Length;
        var trailerTravel = FlatDir(-g.Trailer.Forward);
        var tractorTravel = FlatDir(-v.Transform.Forward);
        float look = MathF.Max(4f, 0.55f * l) + 0.4f * speed;
        var goal = PointAhead(axle, look);
        var toGoal = Flat(goal - axle);
        float dist = MathF.Max(toGoal.Length(), 0.5f);
        float alpha = SignedAngle(trailerTravel, toGoal);
        float kappa = 2f * MathF.Sin(alpha) / dist;
        curvature = MathF.Abs(kappa);
        float phiWanted = Math.Clamp(-MathF.Atan(kappa * l), -MaxHitchAngle, MaxHitchAngle);
        float phi = SignedAngle(trailerTravel, tractorTravel);
        float tanDelta = wheelbase * (MathF.Sin(phi) / l + HitchGain * (phi - phiWanted));
        return Math.Clamp(MathF.Atan(tanDelta) / lockRad, -1f, 1f);
    }

    /// <summary>Largest hitch angle asked for while backing a trailer (rad): well short of folding.</summary>
    public float MaxHitchAngle = 0.5f;
    /// <summary>How briskly the hitch angle is brought to the wanted one (1/m).</summary>
    public float HitchGain = 1.2f;

    private bool PassedEnd(Vector3 refPoint, Vector3 heading)
    {
        if (next < route.Count - 1) return false;
        var toEnd = Flat(route[^1] - refPoint);
        return toEnd.Length() < ArriveRadius * 3f && Vector3.Dot(toEnd, heading) < 0;
    }

    private void AdvanceTargets(Vector3 refPoint)
    {
        // Past targets the reference point has reached or passed.
        while (next < route.Count - 1)
        {
            var a = route[next];
            var seg = Flat(route[next + 1] - a);
            float reach = exactStop ? 0.3f : ArriveRadius * 2f;
            if (Flat(a - refPoint).Length() < reach || (seg.LengthSquared() > 1e-4f && Vector3.Dot(Flat(refPoint - a), seg) > 0)) next++;
            else break;
        }
    }

    /// <summary>Distance left along the route; negative once the reference point is past the end.</summary>
    private float RemainingDistance(Vector3 refPoint)
    {
        if (next >= route.Count - 1 && route.Count > 1)
        {
            var dir = Flat(route[^1] - route[^2]);
            if (dir.LengthSquared() > 1e-6f) return Vector3.Dot(Flat(route[^1] - refPoint), Vector3.Normalize(dir));
        }
        float d = Flat(route[next] - refPoint).Length();
        for (int i = next; i < route.Count - 1; i++) d += Flat(route[i + 1] - route[i]).Length();
        return d;
    }

    private Vector3 PointAhead(Vector3 refPoint, float lookAhead)
    {
        // Walk from the projection on the current segment along the route.
        var prev = next > 0 ? route[next - 1] : refPoint;
        var p = ClosestOnSegment(prev, route[next], refPoint);
        float left = lookAhead;
        var at = p;
        for (int i = next; i < route.Count; i++)
        {
            var seg = Flat(route[i] - at);
            float len = seg.Length();
            if (len >= left) return at + seg / len * left;
            left -= len;
            at = route[i] with { Y = at.Y };
        }
        // Past the end: aim along the last segment so the vehicle arrives straight.
        var last = route[^1];
        var dir = route.Count > 1 ? Flat(last - route[^2]) : Flat(last - refPoint);
        return dir.LengthSquared() > 1e-6f ? last + Vector3.Normalize(dir) * left : last;
    }

    private static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = Flat(b - a);
        float l2 = ab.LengthSquared();
        if (l2 < 1e-6f) return b with { Y = p.Y };
        float t = Math.Clamp(Vector3.Dot(Flat(p - a), ab) / l2, 0f, 1f);
        var q = a + ab * t;
        return q with { Y = p.Y };
    }

    /// <summary>The speed now that still allows each bend ahead (within braking range) to be taken.</summary>
    private float CornerLimit(Vector3 refPoint)
    {
        float limit = float.MaxValue;
        float d = Flat(route[next] - refPoint).Length();
        for (int i = next; i < route.Count - 1 && d < 80f; i++)
        {
            var inDir = i > 0 ? Flat(route[i] - route[i - 1]) : Flat(route[i] - refPoint);
            var outDir = Flat(route[i + 1] - route[i]);
            float li = inDir.Length(), lo = outDir.Length();
            if (li > 1e-2f && lo > 1e-2f)
            {
                float turn = MathF.Abs(SignedAngle(inDir, outDir));
                if (turn > 0.04f)
                {
                    // A bend drawn by many points has the radius its points trace; a lone corner point is taken as
                    // a quarter circle of about 14 m, as the pursuit rounds it.
                    float radius = MathF.Min(0.5f * (MathF.Min(li, 30f) + MathF.Min(lo, 30f)) / turn, 14f * (MathF.PI / 2f) / turn);
                    float vc = MathF.Sqrt(LateralAcceleration * MathF.Max(radius, 3f));
                    limit = MathF.Min(limit, MathF.Sqrt(vc * vc + 2f * Deceleration * d));
                }
            }
            d += lo;
        }
        return limit;
    }

    public static Vector3 RearAxle(VehicleController v)
    {
        var t = v.Transform;
        float z = 0;
        int n = 0;
        foreach (var w in v.Wheels!.Wheels)
            if (!w.Steered) { z += w.mountLocal.Z; n++; }
        return t.TransformPoint(new Vector3(0, 0, n > 0 ? z / n : 0));
    }

    public static float Wheelbase(VehicleController v)
    {
        float front = 0, rear = 0;
        int nf = 0, nr = 0;
        foreach (var w in v.Wheels!.Wheels)
        {
            if (w.Steered) { front += w.mountLocal.Z; nf++; }
            else { rear += w.mountLocal.Z; nr++; }
        }
        return nf > 0 && nr > 0 ? MathF.Max(1f, rear / nr - front / nf) : 3f;
    }
}

/// <summary>A trailer's axle line as the autopilot sees it: where the middle of its axles is, and how far behind the kingpin.</summary>
public sealed class TrailerGeometry
{
    private readonly Vector3 axleLocal;

    private TrailerGeometry(Transform trailer, Vector3 axleLocal)
    {
        Trailer = trailer;
        this.axleLocal = axleLocal;
        Length = MathF.Max(1f, axleLocal.Z);
    }

    public Transform Trailer { get; }
    /// <summary>Kingpin to the middle of the axles (m).</summary>
    public float Length { get; }
    public Vector3 Axle => Trailer.TransformPoint(axleLocal);
    /// <summary>Halfway between the kingpin and the axles: the middle of the load.</summary>
    public Vector3 Middle => Trailer.TransformPoint(axleLocal * 0.5f);

    /// <summary>The geometry of the trailer whose root (its kingpin) is <paramref name="trailer"/>, from its wheels.</summary>
    public static TrailerGeometry Of(Transform trailer)
    {
        var inv = Quaternion.Inverse(trailer.Rotation);
        var sum = Vector3.Zero;
        int n = 0;
        foreach (var w in trailer.GameObject.GetComponentsInChildren<VehicleWheel>(includeInactive: true))
        {
            sum += Vector3.Transform(w.Transform.Position - trailer.Position, inv);
            n++;
        }
        var local = n > 0 ? sum / n : new Vector3(0, 0, 8f);
        return new TrailerGeometry(trailer, local with { X = 0, Y = 0 });
    }
}
