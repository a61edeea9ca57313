using System.Numerics;
using Hitch.Game.Content.Town;
using Hitch.Platform;
using Hitch.Platform.Scenes;

namespace Hitch.Game.World;

/// <summary>
/// Keeps people walking the pavements around its object: men and women in equal numbers, put down out of the main
/// camera's view on the pavement graph, each keeping to the right of the pavement's middle line as it walks. At a crossing a
/// walker waits at the kerb: at lit junctions until its road's traffic is held at red with time left to get over,
/// elsewhere until no car moves near. A walker knocked over by a vehicle (or moved out of the world by the truck) is
/// replaced a few seconds later by one out of sight; walkers left far behind are moved on the same way.
/// </summary>
public sealed class PedestrianCrowd : Component
{
    /// <summary>What a crossing link of the pavement graph crosses: its lamps and arm (none at zebras) and its middle.</summary>
    public sealed record CrossingInfo(TrafficLightSystem? Lights, int Arm, Vector3 Centre, float Length);

    public TownLayout? Town;
    public TrafficSpawner? Traffic;
    /// <summary>People kept alive; negative takes the number from <see cref="TrafficSettings"/> on the first frame.</summary>
    public int MaxPeople = -1;
    public float MinSpawnDistance = 25f, SpawnRadius = 105f, DespawnRadius = 140f;
    /// <summary>Seconds a knocked-over walker lies before it is replaced (once out of sight).</summary>
    public const float ReplaceAfter = 3f;
    /// <summary>Farthest from the pavement's middle line a walker keeps (m): well inside its 3.5 m.</summary>
    public const float MaxOffset = 0.85f;
    /// <summary>Nearest to the middle line a walker keeps, on its right (m).</summary>
    public const float MinOffset = 0.35f;

    private readonly List<Pedestrian> people = new();
    private readonly List<Vector3> onRoad = new();
    private readonly Dictionary<(int, int), CrossingInfo> crossings = new();
    private readonly Dictionary<TrafficLightSystem, (int State, float Since)> lamps = new();
    private PavementGraph? graph;
    private List<Rect> buildings = new();
    private List<Rect> roads = new();

    /// <summary>Every walker of the crowd, knocked ones included.</summary>
    public IReadOnlyList<Pedestrian> People => people;
    /// <summary>Where walkers are on the road now (on crossings): traffic stops for them.</summary>
    public IReadOnlyList<Vector3> OnRoad => onRoad;
    /// <summary>Walkers replaced so far (knocked or left behind).</summary>
    public int Replaced { get; private set; }
    /// <summary>Walkers hit by the player's vehicles (or anything else that is not traffic) so far.</summary>
    public int Hits { get; private set; }
    /// <summary>Walkers knocked over by a loose traffic car so far.</summary>
    public int HitsByTraffic { get; private set; }

    /// <summary>Adds the walkers up and about within <paramref name="radius"/> metres of <paramref name="at"/> to
    /// <paramref name="into"/>: where they are and how they move (m/s), for a driver's look.</summary>
    public void Near(Vector3 at, float radius, List<(Vector3 Position, Vector3 Velocity)> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        foreach (var w in people)
        {
            if (!w.GameObject.ActiveInHierarchy || w.IsKnocked) continue;
            var p = w.Transform.Position;
            if (Vector3.DistanceSquared(p, at) > radius * radius) continue;
            into.Add((p, w.Velocity));
        }
    }

    /// <summary>The crossing a link of the pavement graph makes over a road, or null for a pavement link.</summary>
    public CrossingInfo? CrossingOf(int a, int b) => crossings.TryGetValue(Key(a, b), out var c) ? c : null;

    protected override void Start()
    {
        if (Town == null) return;
        if (MaxPeople < 0) MaxPeople = TrafficSettings.PedestriansFor(TrafficSettings.For(Engine).Density);
        graph = Town.PavementGraph;
        buildings = Town.SolidRects().Select(static r => r.Inset(-0.45f)).ToList();
        roads = Town.Roads.Select(static r => r.Area).Concat(Town.Junctions.Select(static j => j.Area)).ToList();
        FindCrossings(Scene.FindAll<TrafficLightSystem>());
        var root = Scene.CreateObject("Pedestrians");
        for (int i = 0; i < MaxPeople; i++)
        {
            bool female = i % 2 == 1;
            var p = TownPeople.Build(Scene, female ? $"Woman {i / 2 + 1}" : $"Man {i / 2 + 1}", female, i / 2, root.Transform);
            p.Crowd = this;
            people.Add(p);
        }
    }

    private void FindCrossings(IReadOnlyList<TrafficLightSystem> lights)
    {
        var town = Town!;
        var g = graph!;
        for (int a = 0; a < g.Nodes.Count; a++)
            foreach (int b in g.Neighbours(a))
            {
                if (b < a) continue;
                var pa = g.Nodes[a].Position;
                var pb = g.Nodes[b].Position;
                var mid = (pa + pb) / 2f;
                if (!town.IsOnRoad(new Vector2(mid.X, mid.Z)) || town.OnBridge(new Vector2(mid.X, mid.Z))) continue;
                TrafficLightSystem? lamp = null;
                int arm = -1;
                int j = NearestJunction(town, mid);
                if (j >= 0 && town.Junctions[j].HasLights)
                {
                    var centre = new Vector3(town.Junctions[j].Position.X, 0f, town.Junctions[j].Position.Y);
                    foreach (var l in lights)
                    {
                        var lp = l.Transform.Position;
                        if (l.Signals == null || new Vector2(lp.X - centre.X, lp.Z - centre.Z).Length() > 3f) continue;
                        lamp = l;
                        // The arm whose road the crossing spans: the one pointing from the centre towards it.
                        var toward = Vector3.Normalize(new Vector3(mid.X - centre.X, 0f, mid.Z - centre.Z));
                        float best = -2f;
                        for (int i = 0; i < l.Signals.Arms.Count; i++)
                        {
                            float d = Vector3.Dot(l.Signals.Arms[i], toward);
                            if (d > best) { best = d; arm = i; }
                        }
                        break;
                    }
                }
                crossings[Key(a, b)] = new CrossingInfo(lamp, arm, mid, Vector3.Distance(pa, pb));
            }
    }

    private static int NearestJunction(TownLayout town, Vector3 p)
    {
        int best = -1;
        float bestD = 40f * 40f;
        for (int i = 0; i < town.Junctions.Count; i++)
        {
            var q = town.Junctions[i].Position;
            float d = Vector2.DistanceSquared(q, new Vector2(p.X, p.Z));
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    private static (int, int) Key(int a, int b) => a < b ? (a, b) : (b, a);

    protected override void FixedUpdate()
    {
        if (graph == null) return;
        float dt = Time.FixedDeltaTime;
        WatchLamps();
        onRoad.Clear();
        var centre = Transform.Position;
        int placed = 0;
        foreach (var p in people)
        {
            if (!p.GameObject.ActiveSelf)
            {
                if (placed++ < 2) Place(p, centre);
                continue;
            }
            var pos = p.Transform.Position;
            bool near = new Vector2(pos.X - centre.X, pos.Z - centre.Z).Length() <= DespawnRadius;
            // Only a walker that may go needs the look (a ray against the town).
            bool seen = !p.IsKnocked && near || IsSeen(pos);
            p.HiddenFor = seen ? 0f : p.HiddenFor + dt;
            if (p.IsKnocked)
            {
                p.KnockedFor += dt;
                // Out of sight, or in any case after a while: a figure lying in the road must not stay there.
                if (p.KnockedFor > ReplaceAfter && (p.HiddenFor > 0.5f || pos.LengthSquared() > 1e8f || p.KnockedFor > TrafficSpawner.WreckClearedAfter)) Retire(p);
                continue;
            }
            // The truck puts a pedestrian it hits far out of the world.
            if (pos.LengthSquared() > 1e8f)
            {
                Hits++;
                p.IsKnocked = true;
                p.KnockedFor = 0f;
                continue;
            }
            if (p.HiddenFor > 0.5f && !near)
            {
                Retire(p);
                continue;
            }
            Step(p, dt);
            if (p.OnCrossing) onRoad.Add(p.Transform.Position);
        }
    }

    private void Step(Pedestrian p, float dt)
    {
        var pos = p.Transform.Position;
        var facing = p.Transform.Rotation;
        // A kinematic body keeps the velocity of its last move: every step moves it, standing still too.
        if (p.Waiting && !MayCross(p, p.Crossing!))
        {
            // A vehicle that has come right up to the kerb where one waits (a truck turning close by, or waiting for
            // them): they give up crossing here and walk on elsewhere.
            if (Traffic != null && Traffic.VehicleGap(pos, 0f, GiveWayGap) < GiveWayGap)
            {
                p.BlockedFor += dt;
                if (p.BlockedFor > TurnBackAfter)
                {
                    p.Waiting = false;
                    p.Crossing = null;
                    p.BlockedFor = 0f;
                    TurnBack(p);
                }
            }
            else p.BlockedFor = 0f;
            Move(p, pos, facing);
            return;
        }
        if (p.Waiting)
        {
            p.Waiting = false;
            p.OnCrossing = true;
        }
        var to = p.Target - pos;
        to.Y = 0f;
        float left = to.Length();
        float step = p.Pace * dt;
        // Nobody walks up to a vehicle, nor into the way a moving one takes in the next moments: on the pavement too,
        // which a truck crosses at a yard's gate or backs over. A step away from it is always free. Kept waiting, a
        // walker turns back.
        // Once turned back by a vehicle, a walker keeps well off it for a while, rather than walk up to it again by
        // another link and pace in and out of the way it waits to take.
        float keepOff = Time.Time < p.ShyUntil ? ShyKeepOff : KeepOff;
        if (Traffic != null && left > 0.01f && Traffic.VehicleGap(pos + to / left * KeepOff, VehicleLeadSeconds, keepOff) is var there
            && there < keepOff && there < Traffic.VehicleGap(pos, VehicleLeadSeconds, keepOff + 1f))
        {
            p.BlockedFor += dt;
            // Hemmed in, both ways of the walk lead past the vehicle (a rig standing across a crossing, a trailer's
            // corner over the pavement): they step away from it, well out of the way it will sweep when it moves on,
            // as it waits for them.
            if (p.BlockedFor > 2f * TurnBackAfter && Traffic.AwayFromVehicle(pos, HemmedClear) is { } away && away != Vector3.Zero
                && FreeStep(pos, away) is { } free)
            {
                var stepped = pos + free * (p.Pace * dt);
                Move(p, stepped, Facing(free, facing));
                return;
            }
            if (p.BlockedFor > TurnBackAfter && p.BlockedFor - dt <= TurnBackAfter)
            {
                TurnBack(p);
                p.ShyUntil = Time.Time + ShySeconds;
            }
            Move(p, pos, facing);
            return;
        }
        p.BlockedFor = 0f;
        if (left <= step)
        {
            pos = p.Target;
            NextLink(p);
            if (p.Crossing != null && !p.OnCrossing)
            {
                p.Waiting = true;
                Move(p, pos, Facing(p.Target - pos, facing));
                return;
            }
            to = p.Target - pos;
        }
        else pos += to / left * step;
        // Down off the kerb onto the road and up again on a crossing; on the pavement's level elsewhere.
        var plan = new Vector2(pos.X, pos.Z);
        pos.Y = (p.OnCrossing && IsOnRoadSurface(plan) ? 0f : TownLayout.KerbHeight) + Town!.Rise(plan);
        p.Phase = (p.Phase + step / Pedestrian.Stride) % 1f;
        Move(p, pos, Facing(to, facing));
    }

    private static void Move(Pedestrian p, Vector3 pos, Quaternion facing)
    {
        p.Body!.MovePosition(pos);
        p.Body.MoveRotation(facing);
    }

    private static Quaternion Facing(Vector3 dir, Quaternion otherwise)
    {
        dir.Y = 0f;
        return dir.LengthSquared() < 1e-4f ? otherwise : MathX.LookRotation(Vector3.Normalize(dir));
    }

    /// <summary>On reaching <see cref="Pedestrian.To"/>: picks the next link, never straight back unless it must.</summary>
    private void NextLink(Pedestrian p)
    {
        var g = graph!;
        int at = p.To;
        var options = g.Neighbours(at);
        int next = options[0];
        if (options.Count > 1)
        {
            int pick = Engine.Random.Next(options.Count - 1);
            for (int i = 0; i < options.Count; i++)
            {
                if (options[i] == p.From) continue;
                if (pick-- == 0) { next = options[i]; break; }
            }
        }
        p.From = at;
        p.To = next;
        p.OnCrossing = false;
        p.Crossing = CrossingOf(at, next);
        p.Target = WalkPoint(p, at, next);
    }

    /// <summary>Metres a walker keeps off a vehicle's side, seconds of a moving vehicle's way it keeps out of, and
    /// seconds it waits for a vehicle in its way before it turns back.</summary>
    public const float KeepOff = 1f, VehicleLeadSeconds = 2f, TurnBackAfter = 2f;
    /// <summary>Metres from a standing vehicle's side within which a walker waiting at the kerb gives up crossing there.</summary>
    public const float GiveWayGap = 4.5f;

    /// <summary>Metres a walker turned back by a vehicle keeps off vehicles, and for how many seconds.</summary>
    public const float ShyKeepOff = 3f, ShySeconds = 12f;

    /// <summary>Metres from a vehicle's side a walker hemmed in by it steps away to.</summary>
    public const float HemmedClear = 4f;

    /// <summary>The way away from a vehicle that does not run into a building: straight away, or half or a quarter
    /// turn either side of it; null when all are blocked.</summary>
    private Vector3? FreeStep(Vector3 pos, Vector3 away)
    {
        foreach (float angle in AwayAngles)
        {
            float c = MathF.Cos(angle), s = MathF.Sin(angle);
            var dir = new Vector3(away.X * c - away.Z * s, 0f, away.X * s + away.Z * c);
            if (!NearBuilding(pos + dir * 0.5f)) return dir;
        }
        return null;
    }

    private static readonly float[] AwayAngles = [0f, MathF.PI / 4f, -MathF.PI / 4f, MathF.PI / 2f, -MathF.PI / 2f];

    /// <summary>Back the way it came, on the same link: a vehicle stands in its way.</summary>
    private void TurnBack(Pedestrian p)
    {
        if (p.From < 0) return;
        (p.From, p.To) = (p.To, p.From);
        p.Target = WalkPoint(p, p.From, p.To);
    }

    /// <summary>Where a walker heads on link (a, b): b's point shifted to the walker's side of the link.</summary>
    private Vector3 WalkPoint(Pedestrian p, int a, int b)
    {
        var g = graph!;
        var pa = g.Nodes[a].Position;
        var pb = g.Nodes[b].Position;
        var d = pb - pa;
        d.Y = 0f;
        var right = d.LengthSquared() > 1e-6f ? Vector3.Normalize(new Vector3(-d.Z, 0f, d.X)) : Vector3.Zero;
        // Round a block's corner the pavement runs close by the buildings: keep off them there.
        foreach (float f in Sides)
        {
            var target = pb + right * (p.Offset * f);
            if (!NearBuilding(target)) return target;
        }
        return pb + right * MathF.Abs(p.Offset) * (NearBuilding(pb + right) ? -1f : 1f);
    }

    private static readonly float[] Sides = [1f, 0.5f, 0f];

    /// <summary>On a road's or a junction's surface (the town's own test, without its enumerators).</summary>
    private bool IsOnRoadSurface(Vector2 q)
    {
        for (int i = 0; i < roads.Count; i++)
            if (roads[i].Contains(q)) return true;
        return false;
    }

    /// <summary>Within a body's width of a building's footprint.</summary>
    private bool NearBuilding(Vector3 p)
    {
        var q = new Vector2(p.X, p.Z);
        foreach (var r in buildings)
            if (r.Contains(q)) return true;
        return false;
    }

    private bool MayCross(Pedestrian p, CrossingInfo c)
    {
        float needed = c.Length / MathF.Max(p.Pace, 0.5f) + 1.5f;
        // Nobody steps out in front of the truck, green or not: it is on the crossing or will be before they are over.
        if (Traffic != null && Traffic.VehicleNear(c.Centre, c.Length / 2f + 1.5f, MathF.Min(needed, VehicleLookSeconds))) return false;
        if (c.Lights != null && c.Lights.Signals != null && c.Arm >= 0)
            return c.Lights.MayCross(c.Arm) && RedLeft(c.Lights, c.Arm) > needed;
        if (Traffic == null) return true;
        var cars = Traffic.Cars;
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            if (car.IsKnocked) continue;
            var d = car.Transform.Position - c.Centre;
            float r = car.CurrentSpeed > 0.5f ? 22f : 7f;
            if (d.X * d.X + d.Z * d.Z < r * r) return false;
        }
        return true;
    }

    /// <summary>Seconds before arm <paramref name="arm"/>'s traffic gets green; 0 when the last change was not seen.</summary>
    private float RedLeft(TrafficLightSystem lights, int arm)
    {
        if (!lamps.TryGetValue(lights, out var w) || w.Since == float.NegativeInfinity || w.State < 0) return 0f;
        float since = Time.Time - w.Since;
        // The other group's green (10 s) then its amber (2 s): this arm's red.
        return w.State % 2 == 0 ? 12f - since : 2f - since;
    }

    private void WatchLamps()
    {
        foreach (var c in crossings.Values)
        {
            if (c.Lights is not { } l) continue;
            int state = l.ShownState;
            if (!lamps.TryGetValue(l, out var w)) lamps[l] = (state, float.NegativeInfinity);
            else if (w.State != state) lamps[l] = (state, Time.Time);
        }
    }

    /// <summary>Takes a walker away; it comes back elsewhere, out of sight.</summary>
    private void Retire(Pedestrian p)
    {
        p.GameObject.SetActive(false);
        if (p.IsKnocked)
        {
            p.IsKnocked = false;
            p.Body!.IsKinematic = true;
        }
        Replaced++;
    }

    /// <summary>Puts an inactive walker down on a pavement link out of sight; tries a few places and else waits a step.</summary>
    private void Place(Pedestrian p, Vector3 centre)
    {
        var g = graph!;
        var rng = Engine.Random;
        for (int attempt = 0; attempt < 6; attempt++)
        {
            int a = rng.Next(g.Nodes.Count);
            var links = g.Neighbours(a);
            if (links.Count == 0) continue;
            int b = links[rng.Next(links.Count)];
            if (CrossingOf(a, b) != null) continue;
            var pos = Vector3.Lerp(g.Nodes[a].Position, g.Nodes[b].Position, (float)rng.NextDouble());
            // On the pavement's level, which a bridge's ramp lifts: not on the line between the nodes.
            pos.Y = TownLayout.KerbHeight + Town!.Rise(new Vector2(pos.X, pos.Z));
            float d = new Vector2(pos.X - centre.X, pos.Z - centre.Z).Length();
            if (d < MinSpawnDistance || d > SpawnRadius || IsSeen(pos)) continue;
            p.From = a;
            p.To = b;
            // Everyone keeps to the right of the way they walk, so that people meeting pass each other.
            p.Offset = MinOffset + (float)rng.NextDouble() * (MaxOffset - MinOffset);
            p.Pace = (p.IsFemale ? 1.25f : 1.35f) + (float)rng.NextDouble() * 0.25f;
            p.Waiting = p.OnCrossing = false;
            p.Crossing = null;
            p.HiddenFor = p.KnockedFor = p.BlockedFor = 0f;
            p.ShyUntil = float.NegativeInfinity;
            p.Target = WalkPoint(p, a, b);
            var dir = g.Nodes[b].Position - g.Nodes[a].Position;
            var ab = dir;
            ab.Y = 0f;
            var right = ab.LengthSquared() > 1e-6f ? Vector3.Normalize(new Vector3(-ab.Z, 0f, ab.X)) : Vector3.Zero;
            if (NearBuilding(pos + right * p.Offset)) continue;
            p.Transform.SetPositionAndRotation(pos + right * p.Offset,
                ab.LengthSquared() > 1e-6f ? MathX.LookRotation(Vector3.Normalize(ab)) : Quaternion.Identity);
            p.GameObject.SetActive(true);
            return;
        }
    }

    /// <summary>Seconds of a vehicle's way ahead that a walker keeps off a crossing for.</summary>
    public const float VehicleLookSeconds = 6f;

    /// <summary>Metres within which a walker could be seen appearing in view.</summary>
    public const float PopIn = 90f;

    private bool IsSeen(Vector3 p) => Traffic?.IsSeen(p, PopIn) ?? ViewCheck(p);

    private bool ViewCheck(Vector3 p)
    {
        if (Hitch.Platform.Rendering.Camera.MainOf(Engine) is not { } cam) return false;
        var rel = p - cam.Transform.Position;
        float d = rel.Length();
        return d < 15f || (d <= cam.FarClipPlane && Vector3.Dot(rel / d, cam.Transform.Forward) > 0.45f);
    }

    /// <summary>A vehicle hit the walker: it falls over where the blow sends it.</summary>
    internal void Knock(Pedestrian p, Vector3 hitterVelocity, bool byTraffic = false)
    {
        if (p.IsKnocked) return;
        if (byTraffic) HitsByTraffic++;
        else Hits++;
        p.IsKnocked = true;
        p.KnockedFor = 0f;
        p.Waiting = p.OnCrossing = false;
        var body = p.Body!;
        body.IsKinematic = false;
        body.UseGravity = true;
        body.Velocity = hitterVelocity * 0.8f + new Vector3(0, 2f, 0);
        body.AngularVelocity = new Vector3(4f, 0, 0);
    }
}
