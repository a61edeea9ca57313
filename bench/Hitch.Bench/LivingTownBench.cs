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
// A fixed number of frames per iteration: the whole measurement stays inside mission 1 (118 s of game time), so
// every frame is play at full speed, never a dialog's slowed time.
[SimpleJob(warmupCount: 3, iterationCount: 20, invocationCount: 240)]
public class LivingTownBench
{
    private HeadlessHost host = null!;

    /// <summary>Busy is the figure that counts; none is the same scene with an empty town, for comparison.</summary>
    [Params(TrafficDensity.None, TrafficDensity.Busy)]
    public TrafficDensity Density = TrafficDensity.Busy;

    [GlobalSetup]
    public void Setup()
    {
        GameManager.ResetForTests();
        host = HitchGame.Headless(new GameStartOptions { Audio = new NullAudioBackend(), EchoLogToStderr = false, Autoplay = true, UnattendedAdverts = true });
        host.Engine.LogWriter = static _ => { };
        TrafficSettings.For(host.Engine).Density = Density;
        host.Load(HitchGame.PrepareMission(1, 1));
        // The town fills up: every car and walker out.
        host.Step(20 * 60);
    }

    [Benchmark]
    public void Frame() => host.Step();

    /// <summary>
    /// The long watch, run by hand (<c>-- living-town SECONDS [SEED]</c>): the busy town around the autopilot's truck for
    /// that much game time, every frame checked for a car over its line on red, two cars in each other, anything
    /// under the ground and walkers in buildings; prints the figures and the first faults. Exit 1 on any fault.
    /// </summary>
    public static int Watch(float seconds, int seed = 7)
    {
        var sw = Stopwatch.StartNew();
        float done = 0f;
        int faults = 0, redChecks = 0, spawned = 0, despawned = 0, honks = 0, replaced = 0, stints = 0;
        long pairs = 0;
        // The autopilot plays on from each start until a mission fails (the game then all but stops) or the time is up.
        foreach (int mission in new[] { 1, 4, 6, 8, 10, 12 })
        {
            if (done >= seconds) break;
            var w = new LivingTownWorld(mission: mission, autoplay: true, seed: seed + mission);
            stints++;
            float start = w.Host.Engine.Time.Time;
            while (done + (w.Host.Engine.Time.Time - start) < seconds && !(w.Handler.missionFailedDialog?.ActiveSelf ?? false)) w.Run(1f);
            done += w.Host.Engine.Time.Time - start;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  from mission {mission}: {w.Host.Engine.Time.Time - start:0} s of game time; {w.Traffic.Cars.Count} cars, {w.Crowd.People.Count} walkers; faults {w.Faults.Count}"));
            foreach (var f in w.Faults.Take(10)) Console.WriteLine("    " + f);
            faults += w.Faults.Count;
            redChecks += w.RedChecks;
            pairs += w.OverlapChecks;
            spawned += w.Traffic.Spawned;
            despawned += w.Traffic.Despawned;
            honks += w.Traffic.Honks;
            replaced += w.Crowd.Replaced;
        }
        sw.Stop();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"living town: {done:0} s of game time in {stints} runs, {sw.Elapsed.TotalSeconds:0.0} s wall; cars put down {spawned}, taken away {despawned}, honks {honks}; walkers replaced {replaced}; stop lines passed {redChecks}; car pairs checked {pairs}; faults {faults}"));
        return faults == 0 ? 0 : 1;
    }
}
