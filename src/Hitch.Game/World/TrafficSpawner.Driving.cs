using System.Numerics;
using Hitch.Platform;
using static Hitch.Game.World.TrafficRules;

namespace Hitch.Game.World;

// Driving the cars along their lanes by the rules of TrafficRules, round the player's rig as RigAwareness sees it.
public sealed partial class TrafficSpawner
{
    private void Drive(TrafficCar car, float dt)
    {
        EnsurePlan(car);
        if (BackOff(car, dt)) return;
        float half = car.Length / 2f;
        float free = float.MaxValue;
        float limit = car.Cruise;
        bool byPlayer = false;
        string why = "";
        TrafficCar? behind = null;
        var seg = car.Segment!;
        float offset = -car.S;
        int k = -1;
        while (true)
        {
            foreach (var o in seg.Cars)
            {
                if (o == car || (k < 0 && (o.S < car.S || (o.S == car.S && o.GetHashCode() < car.GetHashCode())))) continue;
                float gap = Headway(offset + o.S, o.Length, half);
                if (gap < free) { free = gap; byPlayer = false; why = "car ahead"; behind = o; }
            }
            // A car that has just left this segment for another way than ours still has its tail here.
            foreach (var after in seg.Next)
                foreach (var o in after.Cars)
                {
                    if (o == car || o.Previous != seg || o.S >= o.Length / 2f) continue;
                    float gap = Headway(offset + seg.Length + o.S, o.Length, half);
                    if (gap < free) { free = gap; byPlayer = false; why = "car ahead"; behind = o; }
                }
            var next = k + 1 < car.PlanCount ? car.Plan[k + 1] : null;
            float entry = offset + seg.Length;
            if (next == null || entry - half > LookAhead) break;
            float front = entry - half;
            if (next.SpeedLimit < float.MaxValue && front > 0f) limit = ApproachLimit(limit, next.SpeedLimit, front);
            if (next.IsConnection && car.Held != next)
            {
                if (front >= free) break;
                // A rig turning here swings wide over the arms' ends: hold back behind the box, if that is a firm stop at most.
                if (rig.Claims(next.Junction) && HoldsBackForRig(true, rig.AheadOfRig(car), rig.WavedThrough && rig.InRigWay(car), front, car.Speed))
                {
                    free = MathF.Min(free, front - HoldBack);
                    why = "holding back for the rig";
                    break;
                }
                if (NearEntry(front, car.Speed) && MayEnter(car, seg, next, front))
                {
                    car.Held = next;
                    next.Holders++;
                }
                else
                {
                    free = MathF.Min(free, front - 0.2f);
                    why = NearEntry(front, car.Speed) ? enterRefusal : "approaching a junction";
                    break;
                }
            }
            if (car.Held == next && seg.Lights != null && StopsForRed(seg.Lights.SignalFor(seg.LightArm), front, seg.LineBeyond))
            {
                // The lamps turned red before the car reached the line: it stops short of it after all.
                Release(car);
                free = MathF.Min(free, front + seg.LineBeyond - 0.3f);
                why = "red";
                break;
            }
            offset = entry;
            seg = next;
            k++;
        }

        // People, the player's vehicle and knocked cars: sampled along the path ahead.
        float reach = MathF.Min(free, 28f);
        var obstacles = rig.Obstacles;
        var steered = rig.Steered;
        // A driver who has stopped lets a car caught in its swing drive out of it, and one let into the junction drive
        // on through it: held back by the swing of a rig that itself waits, it would hold the junction for ever.
        int count = obstacles.Count + (steered.Count == 0 || rig.AheadOfRig(car) || (rig.WavedThrough && (rig.InRigWay(car) || car.Held != null)) ? 0 : steered.Count);
        // Facing the player's truck in its lane (a rig swinging out of a turn), a car stops well short of it: the rig
        // needs that room to pull back into its own lane.
        float headOn = rig.FacesRig(car) ? HeadOnGap : 0f;
        for (float d = 0f; d <= reach && count > 0; d += 1.5f)
        {
            var p = PointAt(car, car.S + half + d, out var dir);
            bool hit = false;
            for (int i = 0; i < count; i++)
            {
                bool arc = i >= obstacles.Count;
                var (point, radius, player) = arc ? (steered[i - obstacles.Count].Point, steered[i - obstacles.Count].Radius, true) : obstacles[i];
                // The arc is the front's middle: its outer corner sweeps wider, and the truck's driver wants room to see.
                float r = radius + car.Width / 2f + (arc ? 0.9f : 0.35f);
                float dx = point.X - p.X, dz = point.Z - p.Z;
                if (dx * dx + dz * dz >= r * r || MathF.Abs(point.Y - p.Y) > 4f) continue;
                // Stop the gap short of the point itself, measured along the way.
                float gap = d + dx * dir.X + dz * dir.Z - MinGap - (arc ? ArcGap : 0f) - (player ? headOn : 0f);
                if (gap < free) { free = gap; byPlayer = player; why = arc ? "the rig's arc" : player ? "the rig" : "obstacle"; }
                hit = true;
            }
            if (hit) break;
        }

        float want = WantedSpeed(limit, free);
        // Held to its own limit (its cruise, a turn's speed), it waits for nothing.
        if (want >= limit) why = "";
        // Whatever the lane ahead says, a car never drives on into the player's vehicle right in front of it: a
        // kinematic car would shove a truck swinging round a corner across its way.
        if (rig.BodyAhead(car) || WreckAhead(car)) { want = 0f; byPlayer = true; why = "body ahead"; }
        car.WaitReason = why;
        car.WaitingFor = why == "car ahead" ? behind : null;
        // Let into a junction while a car still waits ahead of it on its lane (one come up from another way), it gives
        // its turn back: that car may want a way its own crosses, and would wait for it for ever.
        if (car.Held != null && car.Segment != car.Held && behind is { Held: null } && behind.Segment == car.Segment && behind.Speed < 0.1f)
            Release(car);
        bool braking = want < car.Speed - 0.05f || (want < 0.3f && free < 1f);
        car.Speed = NextSpeed(car.Speed, want, dt);
        if (car.BrakeLamps != null && car.BrakeLamps.ActiveSelf != braking) car.BrakeLamps.SetActive(braking);

        Advance(car, car.Speed * dt);
        Place(car);
        car.StandingFor = car.Speed < 0.1f ? car.StandingFor + dt : 0f;

        // Leant on by the player's vehicle (a touch too gentle to knock it at first): it gives way to the push.
        if (car.Speed < 0.5f && rig.Touching(car)) car.TouchedFor += dt;
        else car.TouchedFor = 0f;
        // Pressed on by the rig for a long while and unable to back off: it gives way to the push all the same.
        if (car.TouchedFor > 0.5f || (car.BlockedFor > PressedKnockAfter && rig.NearestBody(car.Transform.Position) < car.Length / 2f + 0.5f))
        {
            Knock(car, Vector3.Zero);
            return;
        }

        car.BlockedByPlayer = byPlayer && car.Speed < 0.2f;
        car.BlockedFor = car.BlockedByPlayer ? car.BlockedFor + dt : 0f;
        if (car.BlockedFor > HonkAfter && Time.Time - car.LastHorn > HonkInterval) Honk(car);
    }

    /// <summary>
    /// A car in a face-off with the player's rig (standing in its way, facing it, for <see cref="BackOffAfter"/>), or
    /// one the rig has come to touch in front, backs off along the way it came until <see cref="BackOffRoom"/> lies
    /// between them, as far as its lane and the cars behind allow: the rig is never left waiting for a car that waits
    /// for it, and a car touching it is moved out of it, never through it. Returns whether it backed this step.
    /// </summary>
    private bool BackOff(TrafficCar car, float dt)
    {
        // Deep inside the rig (a truck put down over it, or resting on it), backing would carry the rig along:
        // physics pushes it out instead.
        if (rig.Inside(car))
        {
            Knock(car, Vector3.Zero);
            return true;
        }
        float near = rig.NearestBody(car.Transform.Position) - car.Length / 2f;
        bool start = car.Speed < 0.2f && ((car.BlockedFor > BackOffAfter && rig.FacesRig(car)) || rig.TouchingAhead(car));
        if (!car.BackingOff && !start) return false;
        if (near > BackOffRoom || !MayBack(car, BackOffSpeed * dt))
        {
            if (car.BackingOff) car.BlockedFor = 0f;
            car.BackingOff = false;
            return false;
        }
        car.BackingOff = true;
        car.Speed = 0f;
        car.S -= BackOffSpeed * dt;
        car.WaitReason = "backing off for the rig";
        if (car.BrakeLamps is { ActiveSelf: false } lamps) lamps.SetActive(true);
        Place(car);
        return true;
    }

    /// <summary>Seconds a car held up right against the rig, with no room to back off, stands before physics takes it.</summary>
    public const float PressedKnockAfter = 8f;
    /// <summary>Seconds a car stands facing the rig in its way before it backs off; speed (m/s) and room (m) it backs off by.</summary>
    public const float BackOffAfter = 2f, BackOffSpeed = 1.5f, BackOffRoom = 12f;

    /// <summary>Whether the car can go <paramref name="distance"/> back along its way: onto the piece it came from, and
    /// clear of the cars behind it.</summary>
    private static bool MayBack(TrafficCar car, float distance)
    {
        float s = car.S - distance;
        float start = car.Previous != null ? -car.Previous.Length : 0f;
        if (s - car.Length / 2f < start + 0.5f) return false;
        foreach (var o in car.Segment!.Cars)
            if (o != car && o.S < car.S && s - o.S - (o.Length + car.Length) / 2f < MinGap) return false;
        if (car.Previous != null)
            foreach (var o in car.Previous.Cars)
                if (s + car.Previous.Length - o.S - (o.Length + car.Length) / 2f < MinGap) return false;
        return true;
    }

    /// <summary>Whether a knocked car lies in the car's way within its gap: shoved on, it would shove the rig beyond it.</summary>
    private bool WreckAhead(TrafficCar car)
    {
        var t = car.Transform;
        for (int i = 0; i < active.Count; i++)
        {
            var o = active[i];
            if (!o.IsKnocked || o == car) continue;
            var local = t.InverseTransformPoint(o.Transform.Position);
            float ahead = -local.Z - car.Length / 2f - o.Length / 2f;
            if (ahead > -car.Length / 2f && ahead < MinGap + 1f && MathF.Abs(local.X) < car.Width / 2f + o.Width / 2f + 0.3f) return true;
        }
        return false;
    }

    /// <summary>Metres kept short of the steered arc beyond <see cref="MinGap"/>: more than a driver waiting for a car
    /// in its way stands back, so that the truck does not wait for a car that waits for it.</summary>
    private const float ArcGap = 3f;

    // Why the last car refused entry, for the trace.
    private string enterRefusal = "";

    private bool MayEnter(TrafficCar car, TrafficSegment lane, TrafficSegment join, float front)
    {
        enterRefusal = "near";
        if (lane.Lights != null && !SignalLetsIn(lane.Lights.SignalFor(lane.LightArm), car.Speed, front, lane.LineBeyond, AmberLeft(lane.Lights)))
            return Refuse("lamps");
        foreach (var c in join.Conflicts)
            if (c.Holders > 0) return Refuse("crossing way held");
        // While the player's rig is in the junction or heading into it, only a car it stands and waits for goes, and
        // only on a way clear of it; never into a box whose exit the rig stands on.
        if (KeptOutByRig(rig.Claims(join.Junction), rig.StillFor, rig.AheadOfRig(car))) return Refuse("rig claims the junction");
        if (join.Next.Count == 0) return !rig.RigOn(car, join, join.Length) || Refuse("rig on the way");
        var exit = join.Next[0];
        if (rig.RigOn(car, join, join.Length) || rig.RigOn(car, exit, MathF.Min(exit.Length, car.Length + MinGap + 1f))) return Refuse("rig on the way");
        float room = exit.Length;
        foreach (var o in exit.Cars) room = MathF.Min(room, o.S - o.Length / 2f);
        // A short exit leads on: count the lane after it while it is clear too.
        if (room >= exit.Length && exit.Next.Count > 0 && !exit.Next[0].IsConnection)
        {
            var after = exit.Next[0];
            float more = after.Length;
            foreach (var o in after.Cars) more = MathF.Min(more, o.S - o.Length / 2f);
            room += more;
        }
        return ExitHasRoom(join.Holders, car.Length, room, exit.Length, exit.Cars.Count) || Refuse("exit full");
    }

    private bool Refuse(string why)
    {
        enterRefusal = why;
        return false;
    }

    /// <summary>Seconds of amber left at a junction; 0 when its change was not seen (a car then does not gamble).</summary>
    private float AmberLeft(TrafficLightSystem lights) =>
        lamps.TryGetValue(lights, out var w) && w.Since > float.NegativeInfinity ? 2f - (Time.Time - w.Since) : 0f;

    private void WatchLamps()
    {
        if (Network == null) return;
        var lanes = Network.Lanes;
        for (int i = 0; i < lanes.Count; i++)
        {
            if (lanes[i].Lights is not { } l) continue;
            int state = l.ShownState;
            if (!lamps.TryGetValue(l, out var w)) lamps[l] = (state, float.NegativeInfinity);
            else if (w.State != state) lamps[l] = (state, Time.Time);
        }
    }

    private void EnsurePlan(TrafficCar car)
    {
        while (car.PlanCount < car.Plan.Length - 1)
        {
            var last = car.PlanCount == 0 ? car.Segment! : car.Plan[car.PlanCount - 1]!;
            if (last.Next.Count == 0) break;
            car.Plan[car.PlanCount++] = last.Next[Engine.Random.Next(last.Next.Count)];
        }
    }

    private void Advance(TrafficCar car, float distance)
    {
        car.S += distance;
        while (car.S > car.Segment!.Length)
        {
            if (car.PlanCount == 0)
            {
                car.S = car.Segment.Length;
                car.Speed = 0f;
                break;
            }
            car.S -= car.Segment.Length;
            car.Segment.Cars.Remove(car);
            car.Previous = car.Segment;
            car.Segment = car.Plan[0]!;
            for (int i = 1; i < car.PlanCount; i++) car.Plan[i - 1] = car.Plan[i];
            car.Plan[--car.PlanCount] = null;
            car.Segment.Cars.Add(car);
            if (car.Segment.IsConnection && car.Held != car.Segment)
            {
                // Never in a junction without holding its way.
                Release(car);
                car.Held = car.Segment;
                car.Segment.Holders++;
            }
        }
        if (car.Held != null && car.Previous == car.Held && car.Segment != car.Held && car.S >= car.Length / 2f) Release(car);
    }

    private static void Release(TrafficCar car)
    {
        if (car.Held == null) return;
        car.Held.Holders--;
        car.Held = null;
    }

    private static void Place(TrafficCar car)
    {
        var p = PointAt(car, car.S, out _);
        var front = PointAt(car, car.S + 1.3f, out _);
        var rear = PointAt(car, car.S - 1.3f, out _);
        // Pitched along the road: up and down a bridge's ramps the car leans with them.
        var dir = front - rear;
        var rot = dir.LengthSquared() > 1e-6f ? MathX.LookRotation(Vector3.Normalize(dir)) : car.Transform.Rotation;
        car.Body!.MovePosition(p);
        car.Body.MoveRotation(rot);
    }

    /// <summary>The point <paramref name="s"/> metres along the car's way (its previous segment behind, its plan ahead).</summary>
    private static Vector3 PointAt(TrafficCar car, float s, out Vector3 direction)
    {
        var seg = car.Segment!;
        if (s < 0f && car.Previous != null)
        {
            (var p, direction) = car.Previous.Sample(car.Previous.Length + s);
            return p;
        }
        int i = 0;
        while (s > seg.Length && i < car.PlanCount)
        {
            s -= seg.Length;
            seg = car.Plan[i++]!;
        }
        (var q, direction) = seg.Sample(s);
        return q;
    }
}
