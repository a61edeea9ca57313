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
/// enters that junction, cars that can still stop wait <see cref="TrafficRules.HoldBack"/> metres short of the box, and every car
/// keeps out of the arc the truck's front is steered on; a car the truck comes at head-on in its lane (swinging out
/// of a turn) stops well short of it. Once the rig has stood still a moment, cars go again on ways clear of it (a
/// car caught in its swing drives out of it); no car enters a box whose exit the rig stands on. Cars in front of the
/// truck going its way are never held for it: it follows them.
/// </para>
/// <para>
/// The rules themselves are <see cref="TrafficRules"/>; what the traffic knows of the rig is <see cref="RigAwareness"/>;
/// this file puts cars down and takes them away, the driving is in TrafficSpawner.Driving.cs.
/// </para>
/// </summary>
public sealed partial class TrafficSpawner : Component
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
    public const float MinGap = TrafficRules.MinGap;
    /// <summary>Speed through a turn (m/s).</summary>
    public const float TurnSpeed = TrafficRules.TurnSpeed;
    /// <summary>How far ahead a car looks (m).</summary>
    private const float LookAhead = 45f;
    /// <summary>Seconds of waiting on the player's vehicle before a honk; and at least this long between two honks of a car.</summary>
    public const float HonkAfter = 2.5f, HonkInterval = 6f;

    private readonly List<TrafficCar> pool = new();
    private readonly List<TrafficCar> active = new();
    private readonly Dictionary<TrafficLightSystem, (int State, float Since)> lamps = new();
    private readonly RigAwareness rig = new();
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

    /// <summary>Metres kept beyond <see cref="MinGap"/> to the player's truck when it comes head-on in the car's lane.</summary>
    public const float HeadOnGap = 8f;

    // ---- what cars keep clear of

    private void GatherObstacles()
    {
        rig.Gather(Scene, Engine, Network!, Time.Time, Time.FixedDeltaTime);
        var obstacles = rig.Obstacles;
        foreach (var c in active)
            if (c.IsKnocked) obstacles.Add((c.Transform.Position, MathF.Max(c.Length, c.Width) / 2f, false));
        if (Crowd != null)
        {
            var walkers = Crowd.OnRoad;
            for (int i = 0; i < walkers.Count; i++) obstacles.Add((walkers[i], 0.4f, false));
        }
    }

    /// <summary>
    /// Whether the player's vehicle (or another truck, trailer or car of the mission) is within
    /// <paramref name="radius"/> metres of <paramref name="point"/>, or will be within <paramref name="leadSeconds"/>
    /// at its present speed: people keep off a crossing the truck is on or about to reach.
    /// </summary>
    internal bool VehicleNear(Vector3 point, float radius, float leadSeconds) => rig.VehicleNear(point, radius, leadSeconds);

    /// <summary>The least distance from <paramref name="point"/> to the side of a vehicle of the mission, now or within
    /// <paramref name="leadSeconds"/> of its motion, up to <paramref name="within"/> metres.</summary>
    internal float VehicleGap(Vector3 point, float leadSeconds, float within) => rig.VehicleGap(point, leadSeconds, within);

    /// <summary>The way straight away from the nearest vehicle of the mission within <paramref name="within"/> metres (zero if none).</summary>
    internal Vector3 AwayFromVehicle(Vector3 point, float within) => rig.AwayFromVehicle(point, within);

    /// <summary>A knocked car lying still this long (s) is cleared away even in sight: a wreck must not block the road for good.</summary>
    public const float WreckClearedAfter = 10f;

    private void Honk(TrafficCar car)
    {
        car.LastHorn = Time.Time;
        Honks++;
        if (horn == null) return;
        horn.Transform.Position = car.Transform.Position;
        horn.Play();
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

    /// <summary>Takes away the cars within <paramref name="radius"/> metres of <paramref name="at"/>: a mission puts
    /// its vehicle down there, and it must not land on one.</summary>
    public void ClearAround(Vector3 at, float radius)
    {
        for (int i = active.Count - 1; i >= 0; i--)
            if (Flat(active[i].Transform.Position - at).LengthSquared() < radius * radius) Recycle(active[i], i);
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
        car.BlockedFor = car.HiddenFor = car.StillFor = car.TouchedFor = car.StandingFor = 0f;
        car.BackingOff = false;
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
        foreach (var (point, _, _) in rig.Obstacles)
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
