using System.Numerics;
using Hitch.Platform;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.World;

/// <summary>
/// What the traffic knows of the player's vehicles (the truck, its trailer, the mission's cars), gathered once per
/// physics step: points along each body now and where its motion takes it in a moment, the arc the truck's front is
/// steered on, the junctions the rig is in or heading into, and how long it has stood still. The traffic's driving
/// asks it whether a car is in the rig's way, ahead of it, or about to enter where the rig stands.
/// </summary>
internal sealed class RigAwareness
{
    /// <summary>Points cars keep clear of: the player's vehicles now and ahead of their motion, knocked cars and people
    /// on the road (flagged when they are the player's).</summary>
    public readonly List<(Vector3 Point, float Radius, bool Player)> Obstacles = new();
    /// <summary>The player's vehicles' own points now (without the points ahead of their motion), for touching.</summary>
    public readonly List<(Vector3 Point, float Radius)> Bodies = new();
    /// <summary>Where the front of the player's vehicle is steered to go next (see <see cref="AddSteeredPath"/>).</summary>
    public readonly List<(Vector3 Point, float Radius)> Steered = new();
    private readonly List<Rigidbody> others = new();
    private readonly Dictionary<Rigidbody, (float ZMin, float ZMax, float HalfWidth)> extents = new();
    private float othersFoundAt = float.NegativeInfinity;
    // Per junction of the town: the player's vehicles are in its box or about to enter it.
    private bool[] rigAt = [];

    /// <summary>Seconds the player's vehicles have stood still (all of them below 0.3 m/s).</summary>
    public float StillFor { get; private set; }
    /// <summary>Whether there is a player's vehicle, and its front bumper and the way it faces.</summary>
    public bool HasRig { get; private set; }
    public Vector3 Front { get; private set; }
    public Vector3 Heading { get; private set; }

    /// <summary>Seconds the rig has stood still long enough that a car caught in its way may go on ways clear of it.</summary>
    public bool WavedThrough => StillFor >= TrafficRules.WavedThroughAfter;

    /// <summary>Gathers the player's vehicles anew (the tagged vehicles are looked up every 2 s).</summary>
    public void Gather(Scene scene, Engine engine, TrafficNetwork network, float time, float dt)
    {
        Obstacles.Clear();
        Bodies.Clear();
        if (time - othersFoundAt > 2f || othersFoundAt > time)
        {
            othersFoundAt = time;
            others.Clear();
            foreach (var tag in OtherVehicleTags)
                foreach (var go in scene.FindAllWithTag(tag))
                    if (go.GetComponent<Rigidbody>() is { } rb && !others.Contains(rb)) others.Add(rb);
        }
        var player = VehicleControl.For(engine).PlayerVehicle?.GetComponent<Rigidbody>();
        if (player != null && !others.Contains(player)) others.Add(player);
        var playerTrailer = VehicleControl.For(engine).PlayerVehicle?.Trailer?.GetComponent<Rigidbody>();
        int junctionCount = network.Town.Junctions.Count;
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
                Obstacles.Add((q, w, true));
                Bodies.Add((q, w));
                if (moving) Obstacles.Add((q + ahead, w, true));
                ClaimJunctions(network, q, w, flat);
            }
        }
        StillFor = fastest < 0.3f ? StillFor + dt : 0f;
        Steered.Clear();
        HasRig = false;
        if (VehicleControl.For(engine).PlayerVehicle is { Body: { } pb } pv && !pv.GameObject.IsDestroyed && pv.GameObject.ActiveInHierarchy)
        {
            (float ZMin, float ZMax, float HalfWidth) extent = ExtentOf(pb);
            var t = pv.Transform;
            Heading = Vector3.Normalize(new Vector3(t.Forward.X, 0f, t.Forward.Z));
            Front = t.TransformPoint(new Vector3(0, 0, extent.ZMin));
            HasRig = true;
            AddSteeredPath(pv, extent);
        }
        foreach (var (q, w) in Steered) ClaimJunctions(network, q, w, Vector3.Zero);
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
            Steered.Add((p + hs * frontAhead, extent.HalfWidth));
        }
    }

    /// <summary>Metres of the steered arc, at least, that traffic keeps out of ahead of the player's vehicle; and the
    /// wheels' angle (degrees) from which it counts.</summary>
    private const float SteeredPathMin = 10f, SteeredPathAngle = 6f;

    /// <summary>Whether the car is in front of the player's vehicle and faces its way: a car it follows, which the arc
    /// it is steered on must not hold up, as the vehicle cannot get there through it.</summary>
    public bool AheadOfRig(TrafficCar car)
    {
        if (!HasRig) return false;
        var f = car.Transform.Forward;
        var heading = Heading;
        if (f.X * heading.X + f.Z * heading.Z < 0.7f) return false;
        var d = car.Transform.Position - Front;
        float along = d.X * heading.X + d.Z * heading.Z;
        float across = MathF.Abs(d.X * heading.Z - d.Z * heading.X);
        return along > 0f && across < car.Width / 2f + 2f;
    }

    /// <summary>Whether the car faces the player's truck (a rig swinging out of a turn into its lane).</summary>
    public bool FacesRig(TrafficCar car)
    {
        if (!HasRig) return false;
        var cf = car.Transform.Forward;
        return cf.X * Heading.X + cf.Z * Heading.Z < -0.5f;
    }

    /// <summary>Whether the player's rig is in junction <paramref name="junction"/>'s box or on its way into it.</summary>
    public bool Claims(int junction) => junction >= 0 && junction < rigAt.Length && rigAt[junction];

    /// <summary>Whether a point of the player's vehicles lies on the first <paramref name="length"/> metres of
    /// <paramref name="seg"/>, within a car's half width of its line.</summary>
    public bool RigOn(TrafficCar car, TrafficSegment seg, float length)
    {
        int count = Bodies.Count + (AheadOfRig(car) || WavedThrough ? 0 : Steered.Count);
        if (count == 0) return false;
        for (float s = 0f; s <= length; s += 1.5f)
        {
            var p = seg.Sample(s).Position;
            for (int i = 0; i < count; i++)
            {
                var (q, w) = i < Bodies.Count ? Bodies[i] : Steered[i - Bodies.Count];
                float r = w + car.Width / 2f + 0.4f;
                float dx = q.X - p.X, dz = q.Z - p.Z;
                if (dx * dx + dz * dz < r * r && MathF.Abs(q.Y - p.Y) < 4f) return true;
            }
        }
        return false;
    }

    /// <summary>Whether the car stands where the player's vehicles are, or where the front is steered to go: held back
    /// there it would wait for a truck that waits for it.</summary>
    public bool InRigWay(TrafficCar car)
    {
        var c = car.Transform.Position;
        for (int i = 0; i < Bodies.Count + Steered.Count; i++)
        {
            var (q, w) = i < Bodies.Count ? Bodies[i] : Steered[i - Bodies.Count];
            float r = car.Length / 2f + w + 1f;
            float dx = q.X - c.X, dz = q.Z - c.Z;
            if (dx * dx + dz * dz < r * r) return true;
        }
        return false;
    }

    /// <summary>Whether a point of the player's vehicles is in the car's way within its gap, seen from its own frame.</summary>
    public bool BodyAhead(TrafficCar car)
    {
        var t = car.Transform;
        for (int i = 0; i < Bodies.Count; i++)
        {
            var local = t.InverseTransformPoint(Bodies[i].Point);
            // Forward is local -z. A point already over the car's front half counts too: a truck's corner swung in
            // past the bumper is not seen by the look ahead, and a kinematic car driving on would shove the rig back.
            float ahead = -local.Z - car.Length / 2f;
            if (ahead > -car.Length / 2f && ahead < TrafficRules.MinGap + 1f && MathF.Abs(local.X) < car.Width / 2f + Bodies[i].Radius + 0.3f) return true;
        }
        return false;
    }

    public bool Touching(TrafficCar car)
    {
        var t = car.Transform;
        for (int i = 0; i < Bodies.Count; i++)
        {
            var local = t.InverseTransformPoint(Bodies[i].Point);
            if (MathF.Abs(local.X) < car.Width / 2f + Bodies[i].Radius + 0.1f && MathF.Abs(local.Z) < car.Length / 2f + 0.4f) return true;
        }
        return false;
    }

    /// <summary>Whether a point of the player's vehicles touches the car's front half (the rig has come up against it there).</summary>
    public bool TouchingAhead(TrafficCar car)
    {
        var t = car.Transform;
        for (int i = 0; i < Bodies.Count; i++)
        {
            var local = t.InverseTransformPoint(Bodies[i].Point);
            // Forward is local -z.
            if (MathF.Abs(local.X) < car.Width / 2f + Bodies[i].Radius + 0.1f && local.Z < 0f && local.Z > -car.Length / 2f - Bodies[i].Radius - 0.4f) return true;
        }
        return false;
    }

    /// <summary>Whether a point of the player's vehicles' middle lines lies over the car's own footprint, or rests above
    /// it: the car is inside the rig or under it, not just touching it.</summary>
    public bool Inside(TrafficCar car)
    {
        var t = car.Transform;
        for (int i = 0; i < Bodies.Count; i++)
        {
            var local = t.InverseTransformPoint(Bodies[i].Point);
            if (MathF.Abs(local.Z) > car.Length / 2f + 0.2f) continue;
            if (MathF.Abs(local.X) < car.Width / 2f || (MathF.Abs(local.X) < car.Width / 2f + Bodies[i].Radius && local.Y > 0.6f)) return true;
        }
        return false;
    }

    /// <summary>The distance (m) from <paramref name="point"/> to the side of the nearest of the player's vehicles.</summary>
    public float NearestBody(Vector3 point)
    {
        float best = float.MaxValue;
        for (int i = 0; i < Bodies.Count; i++)
        {
            float dx = Bodies[i].Point.X - point.X, dz = Bodies[i].Point.Z - point.Z;
            best = MathF.Min(best, MathF.Sqrt(dx * dx + dz * dz) - Bodies[i].Radius);
        }
        return best;
    }

    /// <summary>Marks the junctions the player's vehicles are in, or are driving into within a few seconds (at least
    /// <see cref="ClaimAheadMin"/> metres ahead while they move).</summary>
    private void ClaimJunctions(TrafficNetwork network, Vector3 point, float halfWidth, Vector3 flatVelocity)
    {
        var junctions = network.Town.Junctions;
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

    /// <summary>
    /// Whether the player's vehicle (or another truck, trailer or car of the mission) is within
    /// <paramref name="radius"/> metres of <paramref name="point"/>, or will be within <paramref name="leadSeconds"/>
    /// at its present speed.
    /// </summary>
    public bool VehicleNear(Vector3 point, float radius, float leadSeconds) => VehicleGap(point, leadSeconds, radius) < radius;

    /// <summary>
    /// The least distance (m) from <paramref name="point"/> to the side of the player's vehicles (or another truck,
    /// trailer or car of the mission), where they are now or will be within <paramref name="leadSeconds"/> at their
    /// present speed; looked for only within <paramref name="within"/> metres (beyond, that is the answer).
    /// </summary>
    public float VehicleGap(Vector3 point, float leadSeconds, float within)
    {
        float best = within;
        foreach (var rb in others)
        {
            if (rb.GameObject.IsDestroyed || !rb.GameObject.ActiveInHierarchy) continue;
            var (z0, z1, w) = ExtentOf(rb);
            var t = rb.Transform;
            var v = rb.Velocity;
            var flat = new Vector3(v.X, 0f, v.Z);
            float span = MathF.Max(-z0, z1) + best + w + leadSeconds * flat.Length();
            var o = t.Position;
            if ((o.X - point.X) * (o.X - point.X) + (o.Z - point.Z) * (o.Z - point.Z) > span * span) continue;
            int steps = flat.LengthSquared() > 0.25f ? (int)MathF.Ceiling(leadSeconds * flat.Length() / 2f) : 0;
            int n = Math.Max(1, (int)MathF.Ceiling((z1 - z0) / 2f));
            for (int i = 0; i <= n; i++)
            {
                var q = t.TransformPoint(new Vector3(0, 0, z0 + (z1 - z0) * i / n));
                for (int k = 0; k <= steps; k++)
                {
                    var at = steps == 0 ? q : q + flat * (leadSeconds * k / steps);
                    float dx = at.X - point.X, dz = at.Z - point.Z;
                    best = MathF.Min(best, MathF.Sqrt(dx * dx + dz * dz) - w);
                }
            }
        }
        return best;
    }

    /// <summary>The way straight away from the nearest vehicle of the mission at <paramref name="point"/> (flat, unit;
    /// zero when none is within <paramref name="within"/> metres of its side).</summary>
    public Vector3 AwayFromVehicle(Vector3 point, float within)
    {
        float best = within;
        var away = Vector3.Zero;
        foreach (var rb in others)
        {
            if (rb.GameObject.IsDestroyed || !rb.GameObject.ActiveInHierarchy) continue;
            var (z0, z1, w) = ExtentOf(rb);
            var t = rb.Transform;
            int n = Math.Max(1, (int)MathF.Ceiling((z1 - z0) / 2f));
            for (int i = 0; i <= n; i++)
            {
                var q = t.TransformPoint(new Vector3(0, 0, z0 + (z1 - z0) * i / n));
                var d = new Vector3(point.X - q.X, 0f, point.Z - q.Z);
                float gap = d.Length() - w;
                if (gap < best && d.LengthSquared() > 1e-6f) (best, away) = (gap, Vector3.Normalize(d));
            }
        }
        return away;
    }

    private static readonly string[] OtherVehicleTags = ["Truck", "Trailer", "Car"];
    /// <summary>Seconds of a vehicle's own motion that traffic keeps clear of ahead of it.</summary>
    private const float LeadSeconds = 1.2f;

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
}
