using System.Numerics;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Vehicles;

/// <summary>What the autopilot is doing.</summary>
public enum AutopilotState { Idle, Driving, Reversing, Holding }

/// <summary>
/// A driver for the vehicle bound to the player's controls: it follows a list of targets with pure-pursuit
/// steering and a speed that drops for the turns ahead and for the end of the route, backs along targets with a
/// chosen point of the vehicle (the coupling point) leading, and stops inside a zone and holds there. It drives
/// only through the player's input record (it is <see cref="VehicleControl.Source"/> while it drives), so whatever stops a player
/// (control switched off, engine off) stops it too. Speeds in km/h, distances in m.
/// </summary>
public sealed class Autopilot : Component, IVehicleInputSource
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

    private readonly List<Vector3> route = new();
    private int next;
    private Transform? reference;
    private (Vector3 Center, float Radius)? stopZone;
    private VehicleInput output;
    private float integral;
    private VehicleControl? control;

    public AutopilotState State { get; private set; }
    /// <summary>True once the route's end (or the stop zone) has been reached and the vehicle holds.</summary>
    public bool Arrived => State == AutopilotState.Holding;
    public VehicleController? Vehicle => control?.PlayerVehicle;
    public VehicleInput Output => output;
    public IReadOnlyList<Vector3> Route => route;
    public int NextTarget => next;

    protected internal override void OnEnable()
    {
        control = VehicleControl.For(Engine);
        if (State != AutopilotState.Idle) control.Source = this;
    }

    protected internal override void OnDisable() => Release();

    /// <summary>Drives forward through <paramref name="targets"/> and holds at the last one (or inside <paramref name="zone"/>).</summary>
    public void Drive(IEnumerable<Vector3> targets, float? cruiseKmh = null, (Vector3 Center, float Radius)? zone = null)
    {
        Begin(targets, AutopilotState.Driving, null, zone);
        if (cruiseKmh is { } c) CruiseKmh = c;
    }

    /// <summary>
    /// Backs so that <paramref name="leading"/> (for instance the coupling point) passes through
    /// <paramref name="targets"/>, and holds at the last one.
    /// </summary>
    public void Reverse(IEnumerable<Vector3> targets, Transform leading, (Vector3 Center, float Radius)? zone = null) =>
        Begin(targets, AutopilotState.Reversing, leading, zone);

    /// <summary>Stops and holds where it is.</summary>
    public void Hold()
    {
        State = AutopilotState.Holding;
        Attach();
    }

    /// <summary>Gives the controls back to the player.</summary>
    public void Release()
    {
        State = AutopilotState.Idle;
        route.Clear();
        if (control != null && control.Source == this) control.Source = PlayerDevices.Instance;
    }

    private void Begin(IEnumerable<Vector3> targets, AutopilotState state, Transform? leading, (Vector3, float)? zone)
    {
        route.Clear();
        route.AddRange(targets);
        if (route.Count == 0) throw new ArgumentException("the autopilot needs at least one target", nameof(targets));
        next = 0;
        reference = leading;
        stopZone = zone;
        integral = 0;
        State = state;
        Attach();
    }

    private void Attach()
    {
        control ??= VehicleControl.For(Engine);
        output = new VehicleInput(0, 0, 1, false);
        control.Source = this;
    }

    private int uncoupleFrame = -2;

    /// <summary>Presses the uncouple control once, as a player would: it reads as pressed in the next frame.</summary>
    public void PressUncouple() => uncoupleFrame = Time.FrameCount;

    VehicleInput IVehicleInputSource.Read(Engine engine) => output with { UncouplePressed = Time.FrameCount == uncoupleFrame + 1 };

    protected internal override void FixedUpdate()
    {
        var v = Vehicle;
        if (State == AutopilotState.Idle || v?.Wheels == null) return;
        if (State == AutopilotState.Holding)
        {
            output = new VehicleInput(0, 0, 1, true);
            return;
        }
        bool reversing = State == AutopilotState.Reversing;
        var t = v.Transform;
        var heading = Flat(reversing ? -t.Forward : t.Forward);
        if (heading.LengthSquared() < 1e-6f) return;
        heading = Vector3.Normalize(heading);
        var refPoint = reference != null ? reference.Position : RearAxle(v);
        float speed = MathF.Abs(v.SpeedKmh) / 3.6f;

        // Arrival: the last target or the stop zone.
        bool inZone = stopZone is { } z && Flat(refPoint - z.Center).Length() <= z.Radius;
        float toEnd = RemainingDistance(refPoint);
        if (inZone || (next >= route.Count - 1 && Flat(route[^1] - refPoint).Length() <= ArriveRadius) || PassedEnd(refPoint, heading))
        {
            State = AutopilotState.Holding;
            output = new VehicleInput(0, 0, 1, true);
            return;
        }

        // Advance past targets the reference point has reached or passed.
        while (next < route.Count - 1)
        {
            var a = route[next];
            var seg = Flat(route[next + 1] - a);
            if (Flat(a - refPoint).Length() < ArriveRadius * 2f || (seg.LengthSquared() > 1e-4f && Vector3.Dot(Flat(refPoint - a), seg) > 0)) next++;
            else break;
        }

        // Pure pursuit towards the point one look-ahead along the route.
        float lookAhead = LookAheadMin + LookAheadSeconds * speed;
        var goal = PointAhead(refPoint, lookAhead);
        var toGoal = Flat(goal - refPoint);
        float dist = MathF.Max(toGoal.Length(), 0.5f);
        float alpha = SignedAngle(heading, toGoal);
        float wheelbase = Wheelbase(v);
        float delta = MathF.Atan(2f * wheelbase * MathF.Sin(alpha) / dist);
        var h = v.Handling;
        float lockDeg = MathX.Lerp(h.MaxSteerAngle, h.HighSpeedSteerAngle, Math.Clamp(speed * 3.6f / h.SteerFadeSpeedKmh, 0f, 1f));
        // Backing, the steered wheels trail: the same turn needs the opposite lock.
        float steer = Math.Clamp((reversing ? -delta : delta) * MathX.Rad2Deg / MathF.Max(lockDeg, 1f), -1f, 1f);

        // Speed: cruise, slower for the turn being steered and the corners ahead, and stop at the end.
        float cruise = (reversing ? ReverseKmh : CruiseKmh) / 3.6f;
        float target = cruise;
        float curvature = 2f * MathF.Abs(MathF.Sin(alpha)) / dist;
        if (curvature > 1e-3f) target = MathF.Min(target, MathF.Sqrt(LateralAcceleration / curvature));
        target = MathF.Min(target, CornerLimit(refPoint));
        target = MathF.Min(target, MathF.Sqrt(2f * Deceleration * MathF.Max(0f, toEnd - ArriveRadius * 0.5f)) + 0.3f);
        if (stopZone is { } zone)
            target = MathF.Min(target, MathF.Sqrt(2f * Deceleration * MathF.Max(0f, Flat(zone.Center - refPoint).Length() - zone.Radius * 0.5f)) + 0.3f);
        target = MathF.Max(target, 0.6f);

        float err = target - speed;
        integral = Math.Clamp(integral + err * Time.FixedDeltaTime, -4f, 4f);
        float throttle = Math.Clamp(0.35f * err + 0.08f * integral, 0f, 1f);
        float brake = err < -0.6f ? Math.Clamp(-0.25f * err, 0f, 1f) : 0f;
        if (brake > 0) throttle = 0;
        output = new VehicleInput(steer, throttle, brake, false, reversing);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Angle from <paramref name="from"/> to <paramref name="to"/> about the up axis, right positive (rad).</summary>
    private static float SignedAngle(Vector3 from, Vector3 to)
    {
        if (to.LengthSquared() < 1e-8f) return 0f;
        to = Vector3.Normalize(to);
        float cross = from.X * to.Z - from.Z * to.X; // >0: to lies to the right of from (y up, forward −z)
        float dot = Vector3.Dot(from, to);
        return MathF.Atan2(cross, dot);
    }

    private bool PassedEnd(Vector3 refPoint, Vector3 heading)
    {
        if (next < route.Count - 1) return false;
        var toEnd = Flat(route[^1] - refPoint);
        return toEnd.Length() < ArriveRadius * 3f && Vector3.Dot(toEnd, heading) < 0;
    }

    private float RemainingDistance(Vector3 refPoint)
    {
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

    /// <summary>The speed now that still allows each corner ahead (within braking range) to be taken.</summary>
    private float CornerLimit(Vector3 refPoint)
    {
        float limit = float.MaxValue;
        float d = Flat(route[next] - refPoint).Length();
        for (int i = next; i < route.Count - 1 && d < 80f; i++)
        {
            var inDir = i > 0 ? Flat(route[i] - route[i - 1]) : Flat(route[i] - refPoint);
            var outDir = Flat(route[i + 1] - route[i]);
            if (inDir.LengthSquared() > 1e-4f && outDir.LengthSquared() > 1e-4f)
            {
                float turn = MathF.Abs(SignedAngle(Vector3.Normalize(inDir), outDir));
                if (turn > 0.15f)
                {
                    // A corner turned through about a quarter circle of ~14 m radius.
                    float radius = 14f * (MathF.PI / 2f) / turn;
                    float vc = MathF.Sqrt(LateralAcceleration * radius);
                    limit = MathF.Min(limit, MathF.Sqrt(vc * vc + 2f * Deceleration * d));
                }
            }
            d += outDir.Length();
        }
        return limit;
    }

    private static Vector3 RearAxle(VehicleController v)
    {
        var t = v.Transform;
        float z = 0;
        int n = 0;
        foreach (var w in v.Wheels!.Wheels)
            if (!w.Steered) { z += w.mountLocal.Z; n++; }
        return t.TransformPoint(new Vector3(0, 0, n > 0 ? z / n : 0));
    }

    private static float Wheelbase(VehicleController v)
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
