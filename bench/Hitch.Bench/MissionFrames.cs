using System.Diagnostics;
using System.Globalization;
using Hitch.Game;
using Hitch.Game.Autoplay;
using Hitch.Game.GameState;
using Hitch.Game.Mission;
using Hitch.Platform.Physics;

namespace Hitch.Bench;

/// <summary>
/// Wall time of the simulation of single frames (game logic and physics, no drawing) of a trailer mission in the
/// full town, as the autopilot drives it: to the trailer, then towing it. Each frame is timed on its own, so the
/// figures are per-frame medians and tails rather than averages of batches.
/// Run: <c>dotnet run -c Release --project bench/Hitch.Bench -- --mission-frames [mission] [truck]</c>.
/// </summary>
public static class MissionFrames
{
    public static int Run(string[] args)
    {
        int mission = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        int truck = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        var host = HitchGame.Headless(new GameStartOptions { EchoLogToStderr = false, Autoplay = true, UnattendedAdverts = true });
        host.Engine.LogWriter = _ => { };
        host.Load(HitchGame.PrepareMission(mission, truck));
        var play = host.FindFirst<MissionAutoplay>()!;
        var gm = GameManager.Instance;
        // Settle the scene's first frames out of the figures.
        host.Step(120);
        var solo = new List<double>();
        var towing = new List<double>();
        while (play.Outcomes.Count == 0 && gm.mission_no == mission && host.Engine.Time.TimeAsDouble < 900)
        {
            bool attached = gm.isTrailerAttach;
            long t0 = Stopwatch.GetTimestamp();
            host.Step(1);
            (attached ? towing : solo).Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        // The autoplay reports the completion a frame or two after the mission moved on.
        for (int i = 0; i < 10 && play.Outcomes.Count == 0; i++) host.Step(1);
        var scene = host.Engine.ActiveScene!;
        int traffic = scene.FindAllWithTag(TruckController.TrafficTag).Count;
        int walkers = scene.FindAllWithTag(TruckController.MaleTag).Count + scene.FindAllWithTag(TruckController.FemaleTag).Count;
        Console.WriteLine($"mission {mission}, truck {truck}: {play.Outcomes.FirstOrDefault()?.ToString() ?? "not finished"}; {traffic} traffic cars, {walkers} pedestrians, " +
            $"{PhysicsWorld.For(host.Engine).BodyCount} bodies, {Environment.ProcessorCount} cores");
        Report("driving to the trailer", solo);
        Report("towing", towing);
        Report("whole mission", [.. solo, .. towing]);
        return 0;
    }

    private static void Report(string phase, List<double> ms)
    {
        if (ms.Count == 0) return;
        ms.Sort();
        double P(double q) => ms[Math.Min(ms.Count - 1, (int)(ms.Count * q))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {phase,-24} frames {ms.Count,6}  median {P(0.5):F3} ms  p95 {P(0.95):F3} ms  p99 {P(0.99):F3} ms  max {ms[^1]:F1} ms  mean {ms.Average():F3} ms"));
    }
}
