using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Hitch.Game;
using Hitch.Game.GameState;
using Hitch.Game.Tests.World;
using Hitch.Game.World;
using Hitch.Platform.Audio;
using Hitch.Platform.Hosting;
using Hitch.Platform.Physics;

namespace Hitch.Bench;

/// <summary>
/// One frame (1/60 s of game time: logic, about 1.7 physics steps and their callbacks) of the gameplay scene in the
/// full town with busy traffic, 30 cars and 40 pedestrians around the autopilot's truck.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 5, iterationCount: 20)]
public class LivingTownBench
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameManager.ResetForTests();
        host = HitchGame.Headless(new GameStartOptions { Audio = new NullAudioBackend(), EchoLogToStderr = false, Autoplay = true, UnattendedAdverts = true });
        host.Engine.LogWriter = static _ => { };
        TrafficSettings.For(host.Engine).Density = TrafficDensity.Busy;
        host.Load(HitchGame.PrepareMission(1, 1));
        // The town fills up: every car and walker out.
        host.Step(20 * 60);
    }

    [Benchmark]
    public void Frame() => host.Step();

    /// <summary>
    /// The long watch, run by hand (<c>-- living-town SECONDS</c>): the busy town around the autopilot's truck for
    /// that much game time, every frame checked for a car over its line on red, two cars in each other, anything
    /// under the ground and walkers in buildings; prints the figures and the first faults. Exit 1 on any fault.
    /// </summary>
    public static int Watch(float seconds)
    {
        var sw = Stopwatch.StartNew();
        var w = new LivingTownWorld(autoplay: true);
        w.Run(seconds);
        sw.Stop();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"living town: {seconds:0} s of game time in {sw.Elapsed.TotalSeconds:0.0} s; cars {w.Traffic.Cars.Count} (put down {w.Traffic.Spawned}, taken away {w.Traffic.Despawned}, honks {w.Traffic.Honks}); walkers {w.Crowd.People.Count} (replaced {w.Crowd.Replaced}); stop lines passed {w.RedChecks}; car pairs checked {w.OverlapChecks}; faults {w.Faults.Count}"));
        foreach (var f in w.Faults.Take(20)) Console.WriteLine("  " + f);
        return w.Faults.Count == 0 ? 0 : 1;
    }
}
