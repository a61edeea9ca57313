using System.Numerics;
using Hitch.Game.Content.Town;
using Hitch.Platform;
using Hitch.Platform.Audio;
using Hitch.Platform.Physics;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.World;

/// <summary>
/// Keeps the town's traffic alive around its own object (which rides on the player's truck): it puts cars down on
/// lanes between <see cref="MinSpawnDistance"/> and <see cref="SpawnRadius"/> metres away where the main camera does
/// not look, drives them, and takes them away beyond <see cref="DespawnRadius"/> once out of sight.
/// <para>
/// Driving rules, applied every physics step to every car: cruise at the car's own steady speed; keep
/// <see cref="MinGap"/> behind the car ahead on the lane and clear of the player's vehicle, trailers, knocked cars
/// and people on the road; at a junction stop at the lane's end unless let in. A car is let into a junction
/// connection when its lamps show green (amber only if it could not stop comfortably and is through before red), no crossing or merging connection
/// is held by another car, and its exit has room for it; it then holds the connection until its tail is out. A car
/// never crosses its stop line on red. Junctions without lamps work by the same holds: whoever is in has the way.
/// A car kept waiting by the player honks.
/// </para>
/// <para>
/// The player's rig shares junctions with the traffic: while it is in a junction's box or heading into it, no car
/// enters that junction, cars that can still stop wait <see cref="HoldBack"/> metres short of the box, and every car
/// keeps out of the arc the truck's front is steered on; a car the truck comes at head-on in its lane (swinging out
/// of a turn) stops well short of it. Once the rig has stood still a moment, cars go again on ways clear of it (a
/// car caught in its swing drives out of it); no car enters a box whose exit the rig stands on. Cars in front of the
/// truck going its way are never held for it: it follows them.
/// </para>
/// </summary>
public sealed class TrafficSpawner : Component
{
    public const string HornName = "Traffic horn";

    public TrafficNetwork? Network;
    public PedestrianCrowd? Crowd;
    /// <summary>Cars kept alive; negative takes the number from <see cref="TrafficSettings"/> on the first frame.</summary>
    public int MaxCars = -1;
    public float MinSpawnDistance = 40f, SpawnRadius = 150f, DespawnRadius = 190f;
    /// <summary>Cruising speeds are drawn between these (m/s).</summary>
    public float MinCruise = 8f, MaxCruise = 11f;
    /// <summary>Bumper to bumper distance kept to whatever is ahead (m).</summary>
    public const float MinGap = 2.2f;
    /// <summary>Comfortable braking and pulling away (m/s²).</summary>
    public const float Decel = 3.5f, Accel = 2f;
    /// <summary>Speed through a turn (m/s).</summary>
    public const float TurnSpeed = 5.5f;
    /// <summary>How far ahead a car looks (m).</summary>
    private const float LookAhead = 45f;
    /// <summary>Seconds of waiting on the player's vehicle before a honk; and at least this long between two honks of a car.</summary>
    public const float HonkAfter = 2.5f, HonkInterval = 6f;

    private readonly List<TrafficCar> pool = new();
    private readonly List<TrafficCar> active = new();
    private readonly Dictionary<TrafficLightSystem, (int State, float Since)> lamps = new();
    private readonly List<(Vector3 Point, float Radius, bool Player)> obstacles = new();
    // The player's vehicles' own points now (without the points ahead of their motion), for touching.
    private readonly List<(Vector3 Point, float Radius)> bodies = new();
    // Where the front of the player's vehicle is steered to go next (see AddSteeredPath).
    private readonly List<(Vector3 Point, float Radius)> steered = new();
    private readonly List<Rigidbody> others = new();
    private readonly Dictionary<Rigidbody, (float ZMin, float ZMax, float HalfWidth)> extents = new();
    private float othersFoundAt = float.NegativeInfinity;
    // Per junction of the town: the player's vehicles are in its box or about to enter it.
    private bool[] rigAt = [];
    private float rigStillFor;
    private AudioSource? horn;
    private GameObject? carsRoot;

    /// <summary>Cars on the roads now, knocked ones included.</summary>
    public IReadOnlyList<TrafficCar> Cars => active;
    /// <summary>Honks so far.</summary>
    public int Honks { get; private set; }
    /// <summary>Cars put down and taken away so far.</summary>
    public int Spawned { get; private set; }
    public int Despawned { get; private set; }

    private static readonly Lazy<AudioClip> HornClip = new(() =>
        ToneGenerator.Notes("car horn", Waveform.Square, [ToneGenerator.Note(-2), ToneGenerator.Note(-2)], 0.22f, 0.08f, 0.3f, Envelope.Flat));

    protected override void Start()
    {
        if (MaxCars < 0) MaxCars = TrafficSettings.CarsFor(TrafficSettings.For(Engine).Density);
        carsRoot = Scene.CreateObject("Traffic cars");
        for (int i = 0; i < MaxCars; i++)
        {
            // Looks in a fixed shuffle, so that neighbours differ.
            var car = TownTraffic.Build(Scene, $"Traffic car {i + 1}", i * 7 % TownTraffic.VariantCount, carsRoot.Transform);
            car.Spawner = this;
            pool.Add(car);
        }
        var h = Scene.CreateObject(HornName, carsRoot.Transform);
        horn = h.AddComponent<AudioSource>();
        horn.Clip = HornClip.Value;
        horn.Spatial = true;
        horn.MinDistance = 8f;
        horn.MaxDistance = 120f;
        horn.Volume = 0.6f;
    }

    protected override void FixedUpdate()
    {
        if (Network == null) return;
        float dt = Time.FixedDeltaTime;
        WatchLamps();
        GatherObstacles();
        for (int i = 0; i < active.Count; i++)
            if (!active[i].IsKnocked) Drive(active[i], dt);
        Tidy(dt);
        for (int i = 0; i < 2 && active.Count < MaxCars; i++) TrySpawn();
    }

    // ---- driving

    private void Drive(TrafficCar car, float dt)
    {
        EnsurePlan(car);
        float half = car.Length / 2f;
        float free = float.MaxValue;
        float limit = car.Cruise;
        bool byPlayer = false;
        var seg = car.Segment!;
        float offset = -car.S;
        int k = -1;
        while (true)
        {
            foreach (var o in seg.Cars)
            {
                if (o == car || (k < 0 && (o.S < car.S || (o.S == car.S && o.GetHashCode() < car.GetHashCode())))) continue;
                float gap = offset + o.S - o.Length / 2f - half - MinGap;
                if (gap < free) { free = gap; byPlayer = false; }
            }
            // A car that has just left this segment for another way than ours still has its tail here.
            foreach (var after in seg.Next)
                foreach (var o in after.Cars)
                {
                    if (o == car || o.Previous != seg || o.S >= o.Length / 2f) continue;
                    float gap = offset + seg.Length + o.S - o.Length / 2f - half - MinGap;
                    if (gap < free) { free = gap; byPlayer = false; }
                }
            var next = k + 1 < car.PlanCount ? car.Plan[k + 1] : null;
            float entry = offset + seg.Length;
            if (next == null || entry - half > LookAhead) break;
            float front = entry - half;
            if (next.SpeedLimit < float.MaxValue && front > 0f)
                limit = MathF.Min(limit, MathF.Sqrt(next.SpeedLimit * next.SpeedLimit + 2f * Decel * front));
            if (next.IsConnection && car.Held != next)
            {
                if (front >= free) break;
                // A rig turning here swings wide over the arms' ends: hold back behind the box, if that is a firm stop at most.
                if (RigClaims(next.Junction) && !AheadOfRig(car) && !(rigStillFor >= WavedThroughAfter && InRigWay(car)) && front - HoldBack >= 0f && Braking(car.Speed) / 2f <= front - HoldBack + 0.5f)
                {
                    free = MathF.Min(free, front - HoldBack);
                    break;
                }
                bool near = front <= Braking(car.Speed) + 4f;
                if (near && MayEnter(car, seg, next, front))
                {
                    car.Held = next;
                    next.Holders++;
                }
                else
                {
                    free = MathF.Min(free, front - 0.2f);
                    break;
                }
            }
            if (car.Held == next && front + seg.LineBeyond > 0f && seg.Lights != null && seg.Lights.SignalFor(seg.LightArm) == TrafficSignal.Red)
            {
                // The lamps turned red before the car reached the line: it stops short of it after all.
                Release(car);
                free = MathF.Min(free, front + seg.LineBeyond - 0.3f);
                break;
            }
            offset = entry;
            seg = next;
            k++;
        }

        // People, the player's vehicle and knocked cars: sampled along the path ahead.
        float reach = MathF.Min(free, 28f);
        // A driver who has stopped lets a car caught in its swing drive out of it.
        int count = obstacles.Count + (steered.Count == 0 || AheadOfRig(car) || (rigStillFor >= WavedThroughAfter && InRigWay(car)) ? 0 : steered.Count);
        // Facing the player's truck in its lane (a rig swinging out of a turn), a car stops well short of it: the rig
        // needs that room to pull back into its own lane.
        float headOn = 0f;
        if (hasRig)
        {
            var cf = car.Transform.Forward;
            if (cf.X * rigHeading.X + cf.Z * rigHeading.Z < -0.5f) headOn = HeadOnGap;
        }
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
                if (gap < free) { free = gap; byPlayer = player; }
                hit = true;
            }
            if (hit) break;
        }

        float want = MathF.Min(limit, MathF.Sqrt(2f * Decel * MathF.Max(0f, free)));
        // Whatever the lane ahead says, a car never drives on into the player's vehicle right in front of it: a
        // kinematic car would shove a truck swinging round a corner across its way.
        if (BodyAhead(car)) { want = 0f; byPlayer = true; }
        bool braking = want < car.Speed - 0.05f || (want < 0.3f && free < 1f);
        car.Speed = want < car.Speed ? want : MathF.Min(want, car.Speed + Accel * dt);
        if (car.BrakeLamps != null && car.BrakeLamps.ActiveSelf != braking) car.BrakeLamps.SetActive(braking);

        Advance(car, car.Speed * dt);
        Place(car);

        // Leant on by the player's vehicle (a touch too gentle to knock it at first): it gives way to the push.
        if (car.Speed < 0.5f && Touching(car)) car.TouchedFor += dt;
        else car.TouchedFor = 0f;
        if (car.TouchedFor > 0.5f)
        {
            Knock(car, Vector3.Zero);
            return;
        }

        car.BlockedByPlayer = byPlayer && car.Speed < 0.2f;
        car.BlockedFor = car.BlockedByPlayer ? car.BlockedFor + dt : 0f;
        if (car.BlockedFor > HonkAfter && Time.Time - car.LastHorn > HonkInterval) Honk(car);
    }

    /// <summary>Whether a point of the player's vehicles is in the car's way within its gap, seen from its own frame.</summary>
    private bool BodyAhead(TrafficCar car)
    {
        var t = car.Transform;
        for (int i = 0; i < bodies.Count; i++)
        {
            var local = t.InverseTransformPoint(bodies[i].Point);
            // Forward is local -z. A point already over the car's front half counts too: a truck's corner swung in
            // past the bumper is not seen by the look ahead, and a kinematic car driving on would shove the rig back.
            float ahead = -local.Z - car.Length / 2f;
            if (ahead > -car.Length / 2f && ahead < MinGap + 1f && MathF.Abs(local.X) < car.Width / 2f + bodies[i].Radius + 0.3f) return true;
        }
        // Nor into a wreck: shoved on, it would shove the rig beyond it.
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

    private bool Touching(TrafficCar car)
    {
        var t = car.Transform;
        for (int i = 0; i < bodies.Count; i++)
        {
            var local = t.InverseTransformPoint(bodies[i].Point);
            if (MathF.Abs(local.X) < car.Width / 2f + bodies[i].Radius + 0.1f && MathF.Abs(local.Z) < car.Length / 2f + 0.4f) return true;
        }
        return false;
    }

    private static float Braking(float v) => v * v / (2f * Decel);

    private bool MayEnter(TrafficCar car, TrafficSegment lane, TrafficSegment join, float front)
    {
        if (lane.Lights != null)
        {
            switch (lane.Lights.SignalFor(lane.LightArm))
            {
                case TrafficSignal.Red:
                    return false;
                case TrafficSignal.Amber:
                    // Amber means stop for a car that comfortably can; one that cannot goes on if it is through well before red.
                    if (car.Speed < 1f || Braking(car.Speed) < front - 0.5f || (front + lane.LineBeyond) / car.Speed > AmberLeft(lane.Lights) - 0.4f) return false;
                    break;
            }
        }
        foreach (var c in join.Conflicts)
            if (c.Holders > 0) return false;
        // While the player's rig is in the junction or heading into it, only a car it stands and waits for goes, and
        // only on a way clear of it; never into a box whose exit the rig stands on.
        if (RigClaims(join.Junction) && rigStillFor < WavedThroughAfter && !AheadOfRig(car)) return false;
        if (join.Next.Count == 0) return !RigOn(car, join, join.Length);
        var exit = join.Next[0];
        if (RigOn(car, join, join.Length) || RigOn(car, exit, MathF.Min(exit.Length, car.Length + MinGap + 1f))) return false;
        float needed = (join.Holders + 1) * (car.Length + MinGap + 0.5f);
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
        return room >= needed || (exit.Cars.Count == 0 && exit.Length < needed && room >= car.Length + MinGap);
    }

    /// <summary>Whether the player's rig is in junction <paramref name="junction"/>'s box or on its way into it.</summary>
    private bool RigClaims(int junction) => junction >= 0 && junction < rigAt.Length && rigAt[junction];

    /// <summary>Whether a point of the player's vehicles lies on the first <paramref name="length"/> metres of
    /// <paramref name="seg"/>, within a car's half width of its line.</summary>
    private bool RigOn(TrafficCar car, TrafficSegment seg, float length)
    {
        int count = bodies.Count + (AheadOfRig(car) || rigStillFor >= WavedThroughAfter ? 0 : steered.Count);
        if (count == 0) return false;
        for (float s = 0f; s <= length; s += 1.5f)
        {
            var p = seg.Sample(s).Position;
            for (int i = 0; i < count; i++)
            {
                var (q, w) = i < bodies.Count ? bodies[i] : steered[i - bodies.Count];
                float r = w + car.Width / 2f + 0.4f;
                float dx = q.X - p.X, dz = q.Z - p.Z;
                if (dx * dx + dz * dz < r * r && MathF.Abs(q.Y - p.Y) < 4f) return true;
            }
        }
        return false;
    }

    /// <summary>Whether the car stands where the player's vehicles are, or where the front is steered to go: held back
    /// there it would wait for a truck that waits for it.</summary>
    private bool InRigWay(TrafficCar car)
    {
        var c = car.Transform.Position;
        for (int i = 0; i < bodies.Count + steered.Count; i++)
        {
            var (q, w) = i < bodies.Count ? bodies[i] : steered[i - bodies.Count];
            float r = car.Length / 2f + w + 1f;
            float dx = q.X - c.X, dz = q.Z - c.Z;
            if (dx * dx + dz * dz < r * r) return true;
        }
        return false;
    }

    /// <summary>Metres short of a junction's arm end that cars wait while the player's rig turns there: its cab swings
    /// that far over the arm it turns past.</summary>
    public const float HoldBack = 8f;
    /// <summary>Seconds the player's vehicles stand still in or at a junction before the cars there go on ways clear of
    /// them: a driver who stops is letting them through.</summary>
    public const float WavedThroughAfter = 1.5f;

    /// <summary>Marks the junctions the player's vehicles are in, or are driving into within a few seconds (at least
    /// <see cref="ClaimAheadMin"/> metres ahead while they move).</summary>
    private void ClaimJunctions(Vector3 point, float halfWidth, Vector3 flatVelocity)
    {
        var junctions = Network!.Town.Junctions;
        float speed = flatVelocity.Length();
        float ahead = speed > 0.5f ? Math.Clamp(speed * ClaimAheadSeconds, ClaimAheadMin, ClaimAheadMax) : 0f;
        var dir = speed > 0.5f ? flatVelocity / speed : Vector3.Zero;
        for (int j = 0; j < junctions.Count; j++)
        {
            if (rigAt[j]) continue;
            var box = junctions[j].Area;
            var c = box.Center;
            float reach = ahead + halfWidth + MathF.Max(box.Width, box.Depth);
            if (MathF.Abs(point.X - c.X) > reach || MathF.Abs(point.Z - c.Y) > reach) continue;
            if (box.Contains(new Vector2(point.X, point.Z), halfWidth * 0.5f)) { rigAt[j] = true; continue; }
            for (int k = 1; k <= 3 && ahead > 0f; k++)
            {
                var q = point + dir * (ahead * k / 3f);
                if (box.Contains(new Vector2(q.X, q.Z), halfWidth + 1f)) { rigAt[j] = true; break; }
            }
        }
    }

    /// <summary>How far ahead of the player's moving vehicles a junction counts as being entered: seconds of travel,
    /// within metres.</summary>
    private const float ClaimAheadSeconds = 5f, ClaimAheadMin = 6f, ClaimAheadMax = 30f;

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
        var dir = front - rear;
        dir.Y = 0f;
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

    private void Honk(TrafficCar car)
    {
        car.LastHorn = Time.Time;
        Honks++;
        if (horn == null) return;
        horn.Transform.Position = car.Transform.Position;
        horn.Play();
    }

    // ---- what cars keep clear of

    private void GatherObstacles()
    {
        obstacles.Clear();
        bodies.Clear();
        if (Time.Time - othersFoundAt > 2f || othersFoundAt > Time.Time)
        {
            othersFoundAt = Time.Time;
            others.Clear();
            foreach (var tag in OtherVehicleTags)
                foreach (var go in Scene.FindAllWithTag(tag))
                    if (go.GetComponent<Rigidbody>() is { } rb && !others.Contains(rb)) others.Add(rb);
        }
        var player = VehicleControl.For(Engine).PlayerVehicle?.GetComponent<Rigidbody>();
        if (player != null && !others.Contains(player)) others.Add(player);
        var playerTrailer = VehicleControl.For(Engine).PlayerVehicle?.Trailer?.GetComponent<Rigidbody>();
        int junctionCount = Network!.Town.Junctions.Count;
        if (rigAt.Length != junctionCount) rigAt = new bool[junctionCount];
        else Array.Clear(rigAt);
        float fastest = 0f;
        foreach (var rb in others)
        {
            if (rb.GameObject.IsDestroyed || !rb.GameObject.ActiveInHierarchy) continue;
            var (z0, z1, w) = ExtentOf(rb);
            var t = rb.Transform;
            // Both ends exactly, and points at most 2 m apart between them.
            int n = Math.Max(1, (int)MathF.Ceiling((z1 - z0) / 2f));
            // Where it will be in a moment too: a truck pulling out is given room before it is in the lane.
            var v = rb.Velocity;
            var flat = new Vector3(v.X, 0f, v.Z);
            if (rb == player || rb == playerTrailer) fastest = MathF.Max(fastest, flat.Length());
            var ahead = flat * LeadSeconds;
            bool moving = ahead.LengthSquared() > 1f;
            for (int i = 0; i <= n; i++)
            {
                var q = t.TransformPoint(new Vector3(0, 0, z0 + (z1 - z0) * i / n));
                obstacles.Add((q, w, true));
                bodies.Add((q, w));
                if (moving) obstacles.Add((q + ahead, w, true));
                ClaimJunctions(q, w, flat);
            }
        }
        rigStillFor = fastest < 0.3f ? rigStillFor + Time.FixedDeltaTime : 0f;
        steered.Clear();
        hasRig = false;
        if (VehicleControl.For(Engine).PlayerVehicle is { Body: { } pb } pv && !pv.GameObject.IsDestroyed && pv.GameObject.ActiveInHierarchy)
        {
            (float ZMin, float ZMax, float HalfWidth) extent = ExtentOf(pb);
            var t = pv.Transform;
            rigHeading = Vector3.Normalize(new Vector3(t.Forward.X, 0f, t.Forward.Z));
            rigFront = t.TransformPoint(new Vector3(0, 0, extent.ZMin));
            hasRig = true;
            AddSteeredPath(pv, extent);
        }
        foreach (var (q, w) in steered) ClaimJunctions(q, w, Vector3.Zero);
        foreach (var c in active)
            if (c.IsKnocked) obstacles.Add((c.Transform.Position, MathF.Max(c.Length, c.Width) / 2f, false));
        if (Crowd != null)
        {
            var walkers = Crowd.OnRoad;
            for (int i = 0; i < walkers.Count; i++) obstacles.Add((walkers[i], 0.4f, false));
        }
    }

    /// <summary>
    /// Where the front of the player's vehicle goes next on the arc its wheels are steered to: a truck turning at
    /// full lock swings its cab across lanes it is not yet in, and traffic waits short of that arc rather than queue
    /// into it. Not while it backs.
    /// </summary>
    private void AddSteeredPath(VehicleController v, (float ZMin, float ZMax, float HalfWidth) extent)
    {
        if (v.Wheels is not { } physics || v.Gear < 0 || v.SpeedKmh < -1f) return;
        float angle = 0f;
        int n = 0;
        foreach (var w in physics.Wheels)
            if (w.Steered) { angle += w.SteerAngle; n++; }
        // Only a turn swings the cab out of its lane; straight on, the lead of its motion is room enough.
        if (n == 0 || MathF.Abs(angle / n) < SteeredPathAngle) return;
        var t = v.Transform;
        var h = Vector3.Normalize(new Vector3(t.Forward.X, 0f, t.Forward.Z));
        var r = new Vector3(-h.Z, 0f, h.X);
        var rear = Autopilot.RearAxle(v);
        // Positive angles steer right.
        float k = MathF.Tan(angle / n * MathX.Deg2Rad) / Autopilot.Wheelbase(v);
        var front = t.TransformPoint(new Vector3(0, 0, extent.ZMin));
        float frontAhead = Vector3.Dot(front - rear, h);
        float length = Math.Clamp(v.SpeedKmh / 3.6f * 2f, SteeredPathMin, 20f);
        for (float s = 2f; s <= length; s += 2f)
        {
            float th = k * s;
            Vector3 p, hs;
            if (MathF.Abs(k) < 1e-4f) (p, hs) = (rear + h * s, h);
            else (p, hs) = (rear + h * (MathF.Sin(th) / k) + r * ((1f - MathF.Cos(th)) / k), h * MathF.Cos(th) + r * MathF.Sin(th));
            steered.Add((p + hs * frontAhead, extent.HalfWidth));
        }
    }

    /// <summary>Metres of the steered arc, at least, that traffic keeps out of ahead of the player's vehicle; and the
    /// wheels' angle (degrees) from which it counts.</summary>
    private const float SteeredPathMin = 10f, SteeredPathAngle = 6f;
    /// <summary>Metres kept short of the steered arc beyond <see cref="MinGap"/>: more than a driver waiting for a car
    /// in its way stands back, so that the truck does not wait for a car that waits for it.</summary>
    private const float ArcGap = 3f;
    /// <summary>Metres kept beyond <see cref="MinGap"/> to the player's truck when it comes head-on in the car's lane.</summary>
    public const float HeadOnGap = 8f;
    // The front bumper of the player's vehicle and the way it faces, while there is one.
    private Vector3 rigFront, rigHeading;
    private bool hasRig;

    /// <summary>Whether the car is in front of the player's vehicle and faces its way: a car it follows, which the arc
    /// it is steered on must not hold up, as the vehicle cannot get there through it.</summary>
    private bool AheadOfRig(TrafficCar car)
    {
        if (!hasRig) return false;
        var f = car.Transform.Forward;
        if (f.X * rigHeading.X + f.Z * rigHeading.Z < 0.7f) return false;
        var d = car.Transform.Position - rigFront;
        float along = d.X * rigHeading.X + d.Z * rigHeading.Z;
        float across = MathF.Abs(d.X * rigHeading.Z - d.Z * rigHeading.X);
        return along > 0f && across < car.Width / 2f + 2f;
    }

    /// <summary>
    /// Whether the player's vehicle (or another truck, trailer or car of the mission) is within
    /// <paramref name="radius"/> metres of <paramref name="point"/>, or will be within <paramref name="leadSeconds"/>
    /// at its present speed: people keep off a crossing the truck is on or about to reach.
    /// </summary>
    internal bool VehicleNear(Vector3 point, float radius, float leadSeconds)
    {
        foreach (var rb in others)
        {
            if (rb.GameObject.IsDestroyed || !rb.GameObject.ActiveInHierarchy) continue;
            var (z0, z1, w) = ExtentOf(rb);
            var t = rb.Transform;
            var v = rb.Velocity;
            var flat = new Vector3(v.X, 0f, v.Z);
            int steps = flat.LengthSquared() > 0.25f ? (int)MathF.Ceiling(leadSeconds * flat.Length() / 2f) : 0;
            int n = Math.Max(1, (int)MathF.Ceiling((z1 - z0) / 2f));
            float reach2 = (radius + w) * (radius + w);
            for (int i = 0; i <= n; i++)
            {
                var q = t.TransformPoint(new Vector3(0, 0, z0 + (z1 - z0) * i / n));
                // Where this point is now and every 2 m of its way over the next seconds.
                for (int k = 0; k <= steps; k++)
                {
                    var at = steps == 0 ? q : q + flat * (leadSeconds * k / steps);
                    float dx = at.X - point.X, dz = at.Z - point.Z;
                    if (dx * dx + dz * dz < reach2) return true;
                }
            }
        }
        return false;
    }

    private static readonly string[] OtherVehicleTags = ["Truck", "Trailer", "Car"];
    /// <summary>Seconds of a vehicle's own motion that traffic keeps clear of ahead of it.</summary>
    private const float LeadSeconds = 1.2f;
    /// <summary>A knocked car lying still this long (s) is cleared away even in sight: a wreck must not block the road for good.</summary>
    public const float WreckClearedAfter = 10f;

    /// <summary>A vehicle's length along its own z and half width (m), from its box colliders.</summary>
    private (float, float, float) ExtentOf(Rigidbody rb)
    {
        if (extents.TryGetValue(rb, out var e)) return e;
        float z0 = float.MaxValue, z1 = float.MinValue, w = 0.9f;
        foreach (var box in rb.GameObject.GetComponentsInChildren<BoxCollider>())
        {
            // Boxes of a body inside this one (a wheel, a ramp) are its own; a box not yet attached is this one's.
            if (box.IsTrigger || (box.AttachedRigidbody != null && box.AttachedRigidbody != rb)) continue;
            var c = rb.Transform.InverseTransformPoint(box.Transform.TransformPoint(box.Center));
            var s = box.Size * box.Transform.LocalScale;
            z0 = MathF.Min(z0, c.Z - s.Z / 2f);
            z1 = MathF.Max(z1, c.Z + s.Z / 2f);
            w = MathF.Max(w, MathF.Abs(c.X) + s.X / 2f);
        }
        // Without boxes yet: a car's size for now, and a look again next time.
        if (z0 > z1) return (-2.5f, 2.5f, w);
        return extents[rb] = (z0, z1, w);
    }

    // ---- putting cars down and taking them away

    private void Tidy(float dt)
    {
        var centre = Transform.Position;
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var car = active[i];
            var p = car.Transform.Position;
            float d = Flat(p - centre).Length();
            // Only a car that may go needs the look (a ray against the town).
            bool seen = !car.IsKnocked && d <= DespawnRadius || IsSeen(p);
            car.HiddenFor = seen ? 0f : car.HiddenFor + dt;
            if (car.IsKnocked) car.StillFor = car.Body!.Speed < 0.3f ? car.StillFor + dt : 0f;
            bool gone = car.IsKnocked
                ? p.Y < -20f || (car.HiddenFor > 3f && d > 30f) || car.HiddenFor > 30f || car.StillFor > WreckClearedAfter
                : car.HiddenFor > 0.5f && d > DespawnRadius;
            if (gone) Recycle(car, i);
        }
    }

    private void Recycle(TrafficCar car, int index)
    {
        active.RemoveAt(index);
        car.Segment?.Cars.Remove(car);
        Release(car);
        car.Segment = car.Previous = null;
        car.PlanCount = 0;
        Array.Clear(car.Plan);
        car.GameObject.SetActive(false);
        if (car.IsKnocked)
        {
            car.IsKnocked = false;
            car.Body!.IsKinematic = true;
        }
        pool.Add(car);
        Despawned++;
    }

    private void TrySpawn()
    {
        if (Network == null || pool.Count == 0 || Network.Lanes.Count == 0) return;
        var centre = Transform.Position;
        var rng = Engine.Random;
        for (int attempt = 0; attempt < 6; attempt++)
        {
            var lane = Network.Lanes[rng.Next(Network.Lanes.Count)];
            if (lane.Length < 8f) continue;
            float s = 4f + (float)rng.NextDouble() * (lane.Length - 8f);
            var (p, dir) = lane.Sample(s);
            float d = Flat(p - centre).Length();
            if (d < MinSpawnDistance || d > SpawnRadius || IsSeen(p) || !Clear(p)) continue;
            PlaceCar(lane, s, MinCruise + (float)rng.NextDouble() * (MaxCruise - MinCruise)).Speed *= 0.6f;
            return;
        }
    }

    /// <summary>
    /// Puts a car down at <paramref name="s"/> metres along <paramref name="lane"/> at once, wherever the camera looks
    /// (a scripted scene, a test); a car from the pool, or a new one when the pool is empty. It then drives like any.
    /// </summary>
    public TrafficCar PlaceCar(TrafficSegment lane, float s, float cruise = 9f)
    {
        ArgumentNullException.ThrowIfNull(lane);
        TrafficCar car;
        if (pool.Count > 0)
        {
            car = pool[^1];
            pool.RemoveAt(pool.Count - 1);
        }
        else
        {
            car = TownTraffic.Build(Scene, $"Traffic car {active.Count + pool.Count + 1}", active.Count, carsRoot?.Transform);
            car.Spawner = this;
        }
        var (p, dir) = lane.Sample(s);
        car.Segment = lane;
        car.S = s;
        car.Previous = null;
        car.PlanCount = 0;
        car.Held = null;
        car.Cruise = cruise;
        car.Speed = cruise;
        car.BlockedFor = car.HiddenFor = car.StillFor = car.TouchedFor = 0f;
        car.Transform.SetPositionAndRotation(p, MathX.LookRotation(dir));
        car.GameObject.SetActive(true);
        lane.Cars.Add(car);
        active.Add(car);
        Spawned++;
        return car;
    }

    private bool Clear(Vector3 p)
    {
        foreach (var c in active)
            if (Vector3.DistanceSquared(c.Transform.Position, p) < 12f * 12f) return false;
        foreach (var (point, _, _) in obstacles)
            if (Vector3.DistanceSquared(point, p) < 25f * 25f) return false;
        return true;
    }

    /// <summary>Whether the main camera could see <paramref name="p"/>: near it, or in front within its view, no farther
    /// than <paramref name="popIn"/> metres (beyond, the fog and the distance hide a newcomer), and not behind a building.</summary>
    public bool IsSeen(Vector3 p, float popIn = CarPopIn)
    {
        if (Camera.MainOf(Engine) is not { } cam) return false;
        var t = cam.Transform;
        var from = t.Position;
        var rel = p - from;
        float d = rel.Length();
        if (d < 15f) return true;
        if (d > MathF.Min(cam.FarClipPlane, popIn)) return false;
        // Wider than the picture: a car should not pop up at its edge while the camera swings.
        if (Vector3.Dot(rel / d, t.Forward) <= 0.45f) return false;
        // Aimed a little above the ground: a wall or a roof in between hides it.
        var to = p + new Vector3(0, 1.2f, 0) - from;
        float dist = to.Length();
        return !PhysicsWorld.For(Engine).Raycast(from, to / dist, dist - 3f, SightMask, out _);
    }

    /// <summary>Metres within which a car could be seen appearing in view.</summary>
    public const float CarPopIn = 140f;
    /// <summary>What hides a place from the camera: anything but vehicles, people and water.</summary>
    private static readonly LayerMask SightMask = LayerMask.Everything.Without(Content.Vehicles.VehicleTemplates.VehicleLayer).Without(WaterSurface.WaterLayer);

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Takes a rammed car out of the traffic: physics throws it where the blow sends it.</summary>
    internal void Knock(TrafficCar car, Vector3 hitterVelocity)
    {
        if (car.IsKnocked) return;
        car.IsKnocked = true;
        car.StillFor = 0f;
        car.Segment?.Cars.Remove(car);
        Release(car);
        car.BrakeLamps?.SetActive(false);
        var body = car.Body!;
        var forward = car.Transform.Forward * car.Speed;
        car.Speed = 0f;
        body.IsKinematic = false;
        body.UseGravity = true;
        body.Velocity = forward + hitterVelocity * 0.5f + new Vector3(0, 1.2f, 0);
        body.AngularVelocity = new Vector3(0, ((float)Engine.Random.NextDouble() - 0.5f) * 3f, 0);
    }
}
