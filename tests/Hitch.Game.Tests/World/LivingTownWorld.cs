/*
 * Runs the game headless on one mission scene and gathers broken rules as text in Faults instead
 * of throwing, so a run goes on after the first one. The constructor resets the game manager,
 * seeds the engine's random source, loads the mission and steps one frame before it looks up the
 * handler, traffic and crowd. Run then steps frame by frame and calls Check after each step. Check
 * compares cars with their state of the frame before (last) and walkers with those already on a
 * crossing (crossing). RedChecks, OverlapChecks and LitCrossings count how often a rule was put to
 * the test, which tells an empty Faults from an uneventful run.
 */
using System.Numerics;
using Hitch.Game.Content.GamePlay;
using Hitch.Game.Content.Town;
using Hitch.Game.GameState;
using Hitch.Game.Mission;
using Hitch.Game.World;
using Hitch.Platform.Audio;
using Hitch.Platform.Hosting;
using Hitch.Platform.Physics;

namespace Hitch.Game.Tests.World;

/// <summary>
/// The game's own gameplay scene at a trailer mission, with real physics, its traffic and its pedestrians, and a
/// watch that checks every physics step for what must never happen: a car over its stop line on red, two cars in
/// each other, anything under the ground, a walker inside a building.
/// </summary>
internal sealed class LivingTownWorld
{
    public HeadlessHost Host { get; }
    public GameHandler Handler { get; }
    public TrafficSpawner Traffic { get; }
    public PedestrianCrowd Crowd { get; }
    public TownLayout Town => GamePlayScene.Town;
    public List<string> Log { get; } = new();
    public List<string> Faults { get; } = new();
    public int RedChecks, OverlapChecks;

    /// <summary>
    /// S is the signed distance from the car's front to its stop line at the last check. It is NaN
    /// on a lane without signals, and since NaN &gt; 0 is false, such an entry can't start a line
    /// crossing.
    /// </summary>
    private readonly Dictionary<TrafficCar, (TrafficSegment? Segment, float S)> last = new();
    private readonly List<Rect> solids;
    /// <summary>
    /// Walkers whose current crossing has already been judged; one leaves the set when IsCrossing
    /// turns false, so that the next crossing is judged anew.
    /// </summary>
    private readonly HashSet<Pedestrian> crossing = new();
    public int LitCrossings;

    public LivingTownWorld(int mission = 1, TrafficDensity density = TrafficDensity.Busy, int seed = 7, bool autoplay = false)
    {
        GameManager.ResetForTests();
        Host = HitchGame.Headless(new GameStartOptions { Audio = new NullAudioBackend(), EchoLogToStderr = false, Autoplay = autoplay, UnattendedAdverts = true });
        // Set before the mission is loaded, so that messages written during loading reach Log too.
        Host.Engine.LogWriter = Log.Add;
        Host.Engine.Random = new Random(seed);
        TrafficSettings.For(Host.Engine).Density = density;
        Host.Load(HitchGame.PrepareMission(mission, 1));
        PhysicsWorld.For(Host.Engine).Deterministic = true;
        Host.Step();
        // The lookups don't check for null: an object that isn't found shows up as a null
        // reference at its first use, not here.
        Handler = Host.FindFirst<GameHandler>()!;
        Traffic = Host.FindFirst<TrafficSpawner>()!;
        Crowd = Host.FindFirst<PedestrianCrowd>()!;
        // Drawn in by 0.15 m, so a walker brushing along a wall does not count as inside.
        solids = Town.Lots.Select(static l => l.Footprint.Inset(0.15f)).ToList();
    }

    /// <summary>Runs <paramref name="seconds"/> of game time, checking after every frame.</summary>
    public void Run(float seconds, Action? eachFrame = null)
    {
        // Sixty frames to the second, rounded up: 0.5 s gives 30 frames, 0.01 s gives one, and
        // zero gives none.
        int frames = (int)MathF.Ceiling(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            Check();
            // Called after Check, so the callback already sees the faults of its own frame.
            eachFrame?.Invoke();
        }
    }

    private void Check()
    {
        var cars = Traffic.Cars.Where(static c => !c.IsKnocked).ToList();
        foreach (var car in cars)
        {
            var p = car.Transform.Position;
            if (p.Y < -0.5f) Faults.Add($"{car.GameObject.Name} under the road at {p}");
            // Over the line on red: the front of a car on a lane into lit lamps passes that arm's stop line.
            float toLine = float.NaN;
            if (car.CurrentSegment is { Lights: { Signals: { } signals } lamps } lane)
            {
                var front = p + car.Transform.Forward * (car.Length / 2f);
                var rel = front - lamps.Transform.Position;
                // The front's offset from the junction, measured along the arm, less the stop
                // distance: positive before the line, negative past it. With arm (0, 0, -1) and a
                // stop distance of 8, a front at Z -28 from the junction gives 20, and one at -7.5
                // gives -0.5.
                toLine = rel.X * signals.Arms[lane.LightArm].X + rel.Z * signals.Arms[lane.LightArm].Z - signals.StopDistances[lane.LightArm];
                // A crossing needs the same lane in both frames and a change from positive to zero
                // or less. Going from 0.3 to -0.1 counts once; the next frame starts at -0.1 and
                // doesn't. A car that has just changed lanes is not judged.
                if (last.TryGetValue(car, out var before) && before.Segment == lane && before.S > 0f && toLine <= 0f)
                {
                    RedChecks++;
                    if (lamps.SignalFor(lane.LightArm) == TrafficSignal.Red) Faults.Add($"{car.GameObject.Name} over its stop line on red at {p}, t={Host.Engine.Time.Time:0.00}");
                }
            }
            last[car] = (car.CurrentSegment, toLine);
        }
        // Starting j after i tests each pair once: 20 cars make 190 checks a frame.
        for (int i = 0; i < cars.Count; i++)
            for (int j = i + 1; j < cars.Count; j++)
            {
                OverlapChecks++;
                if (Overlap(cars[i], cars[j])) Faults.Add($"{cars[i].GameObject.Name} overlaps {cars[j].GameObject.Name} at {cars[i].Transform.Position}, t={Host.Engine.Time.Time:0.00} ({Describe(cars[i])}; {Describe(cars[j])})");
            }
        foreach (var walker in Crowd.People)
        {
            if (!walker.GameObject.ActiveSelf || walker.IsKnocked) continue;
            var p = walker.Transform.Position;
            // More than 10 km from the origin (1e8 is the square of 10,000): such a walker isn't
            // in the town, so the remaining rules are skipped for it.
            if (p.LengthSquared() > 1e8f) continue;
            if (p.Y < -0.5f) Faults.Add($"{walker.GameObject.Name} under the ground at {p}");
            // Off the kerb at lamps only while the road's own traffic is held at red.
            if (walker.IsCrossing && crossing.Add(walker) && walker.Crossing is { Lights: { } lamps, Arm: >= 0 } c)
            {
                LitCrossings++;
                if (!lamps.MayCross(c.Arm)) Faults.Add($"{walker.GameObject.Name} stepped onto a crossing against the lamps at {p}");
            }
            if (!walker.IsCrossing) crossing.Remove(walker);
            var flat = new Vector2(p.X, p.Z);
            // The loop stops at the first hit, so a walker adds at most one building fault a
            // frame.
            foreach (var r in solids)
                if (r.Contains(flat)) { Faults.Add($"{walker.GameObject.Name} inside a building at {p} walk {walker.Walk} crossing={walker.IsCrossing} waiting={walker.IsWaiting}"); break; }
        }
        var truck = Handler.SelectedTruck;
        if (truck != null && truck.Transform.Position.Y < -3f) Faults.Add($"the truck fell through at {truck.Transform.Position}");
    }

    private static string Describe(TrafficCar c) =>
        $"{c.GameObject.Name} on {c.CurrentSegment?.Id}{(c.CurrentSegment?.IsConnection == true ? " (junction)" : "")} at {c.Along:0.0} of {c.CurrentSegment?.Length:0.0}, {c.Transform.Position}, {c.CurrentSpeed:0.0} m/s";

    /// <summary>Two car bodies' footprints (oriented rectangles) intersect.</summary>
    private static bool Overlap(TrafficCar a, TrafficCar b)
    {
        var pa = a.Transform.Position;
        var pb = b.Transform.Position;
        // Centres more than 6 m apart end the test before the rectangles are built. The distance
        // includes height while the rectangles are flat, so the cut-off also separates cars far
        // above one another.
        if (Vector3.DistanceSquared(pa, pb) > 36f) return false;
        var ra = new OrientedRect(new Vector2(pa.X, pa.Z), new Vector2(a.Width / 2f, a.Length / 2f), Yaw(a));
        var rb = new OrientedRect(new Vector2(pb.X, pb.Z), new Vector2(b.Width / 2f, b.Length / 2f), Yaw(b));
        return ra.Overlaps(rb);
    }

    private static float Yaw(TrafficCar c)
    {
        var f = c.Transform.Forward;
        // Degrees, with 0 for a car facing -Z, 90 for -X and -90 for +X.
        return MathF.Atan2(-f.X, -f.Z) * 180f / MathF.PI;
    }
}
