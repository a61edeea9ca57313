using System.Globalization;
using Hitch.Game;
using Hitch.Game.Autoplay;
using Hitch.Game.Content.GamePlay;
using Hitch.Game.Content.Town;
using Hitch.Game.GameState;
using Hitch.Game.Mission;
using Hitch.Game.World;
using Hitch.Platform.Hosting;
using Hitch.Platform.Physics;
using Hitch.Platform.Storage;
using Hitch.Platform.Vehicles;
using Xunit.Abstractions;

namespace Hitch.Playthrough.Tests;

/// <summary>Every test here plays the one shared game state of the process: one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlaythroughCollection
{
    public const string Name = "Playthrough";
}

/// <summary>
/// The autopilot plays the real gameplay scene, headless, in real physics and only through the player's input
/// record: missions complete within their limits, pay their rewards, unlock the next level and have the next one
/// set up behind the completed dialog.
/// </summary>
[Collection(PlaythroughCollection.Name)]
public class PlaythroughTests(ITestOutputHelper output)
{
    private sealed record Seen(MissionOutcome Outcome, int Earning, int Level, int MissionNo, bool DialogShown, bool NextSetUp, bool OldHidden, bool DrivenByAutopilot);

    private sealed class Run
    {
        public required HeadlessHost Host;
        public required MissionAutoplay Play;
        public required GameHandler Handler;
        public required IValueStore Store;
        public readonly List<Seen> Seen = new();
        public bool AutopilotOnly = true;
    }

    private static Run Start(int mission, TrafficDensity traffic, int seed)
    {
        GameManager.ResetForTests();
        var host = HitchGame.Headless(new GameStartOptions { EchoLogToStderr = false, Autoplay = true, UnattendedAdverts = true });
        TrafficSettings.For(host.Engine).Density = traffic;
        // The town's traffic and people draw from this: a seed plays the same run again.
        host.Engine.Random = new Random(seed);
        // As a player who has reached this level: completing it opens the next.
        host.Engine.GetService<IValueStore>()!.SetInt(SavedKeys.LevelLocked, mission);
        host.Load(HitchGame.PrepareMission(mission, 1));
        PhysicsWorld.For(host.Engine).Deterministic = true;
        host.Engine.LogWriter = _ => { };
        var run = new Run
        {
            Host = host, Play = host.FindFirst<MissionAutoplay>()!, Handler = host.FindFirst<GameHandler>()!,
            Store = host.Engine.GetService<IValueStore>()!,
        };
        var gm = GameManager.Instance;
        run.Play.MissionEnded += o =>
        {
            int next = o.Mission + 1;
            var handler = run.Handler;
            bool last = next >= handler.missions.Length;
            run.Seen.Add(new Seen(o, run.Store.GetInt(SavedKeys.PlayerEarning), run.Store.GetInt(SavedKeys.LevelLocked), gm.mission_no,
                handler.missionCompleteDialog!.ActiveSelf,
                last || (handler.missions[next].ActiveSelf && handler.missionHandler == handler.missions[next].GetComponent<MissionHandler>()),
                !handler.missions[o.Mission].ActiveSelf, run.AutopilotOnly));
        };
        return run;
    }

    /// <summary>Steps until <paramref name="missions"/> have ended or the game clock passes <paramref name="budget"/> seconds.</summary>
    private static void Play(Run run, int missions, double budget)
    {
        var pilot = run.Host.FindFirst<Autopilot>()!;
        var control = VehicleControl.For(run.Host.Engine);
        // Between missions the controls may rest with the player's devices; while a vehicle drives, the autopilot feeds it.
        while (run.Seen.Count < missions && run.Host.Engine.Time.TimeAsDouble < budget)
        {
            run.Host.Step(1);
            if (pilot.State is AutopilotState.Driving or AutopilotState.Reversing && control.Source != pilot) run.AutopilotOnly = false;
        }
    }

    private void Report(Run run)
    {
        // A limit of m minutes and s seconds runs out after s + 59 m seconds.
        foreach (var s in run.Seen)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{s.Outcome}  ({100f * s.Outcome.Seconds / s.Outcome.LimitSeconds:F0} % of the limit, {s.Outcome.LimitSeconds - s.Outcome.LimitSeconds / 60 - s.Outcome.Seconds:F0} s left)"));
    }

    /// <summary>What every completed mission must show; <paramref name="earningBefore"/> is the cash before it.</summary>
    private static void AssertCompleted(Seen s, int no, int earningBefore, float mostOfLimit)
    {
        var terms = MissionTable.For(no, GamePlayScene.Sites);
        int last = MissionSites.Count - 1;
        Assert.True(s.Outcome.Completed, s.Outcome.ToString());
        Assert.Equal(no, s.Outcome.Mission);
        Assert.InRange(s.Outcome.Seconds, 1f, terms.Minutes * 59 + terms.Seconds);
        // Limits are set for a careful driver on a keyboard: the full autopilot finishes with time to spare (they are
        // measured to take it 35 to 65 % in normal traffic), but not in a trice.
        Assert.InRange(s.Outcome.Seconds / terms.LimitSeconds, 0.35f, mostOfLimit);
        Assert.Equal(earningBefore + terms.Reward, s.Earning);
        Assert.True(s.DialogShown, $"mission {no}: the completed dialog is shown");
        Assert.True(s.OldHidden, $"mission {no}: its object is switched off");
        Assert.True(s.NextSetUp, $"mission {no}: the next mission is set up behind the dialog");
        Assert.True(s.DrivenByAutopilot, $"mission {no}: driven through the player's input record by the autopilot alone");
        // The last mission unlocks nothing and stays the current one.
        Assert.Equal(Math.Min(no + 1, last), s.Level);
        Assert.Equal(Math.Min(no + 1, last), s.MissionNo);
    }

    /// <summary>
    /// Without traffic the run is the same every time, and its times are pinned close: every mission with time to
    /// spare but not in a trice.
    /// </summary>
    [Fact]
    public void The_autopilot_completes_every_mission_in_a_row_each_paid_unlocked_and_followed_by_the_next()
    {
        var run = Start(0, TrafficDensity.None, 1);
        Play(run, MissionSites.Count, 2400);
        Report(run);
        Assert.True(run.Play.Finished);
        Assert.Equal(MissionSites.Count, run.Seen.Count);
        int earning = 0;
        for (int no = 0; no < MissionSites.Count; no++)
        {
            AssertCompleted(run.Seen[no], no, earning, 0.8f);
            earning = run.Seen[no].Earning;
        }
    }

    public static TheoryData<int, int> TrafficCases()
    {
        var cases = new TheoryData<int, int>();
        foreach (int seed in new[] { 3, 9 })
            for (int mission = 0; mission < MissionSites.Count; mission++) cases.Add(mission, seed);
        return cases;
    }

    /// <summary>
    /// With the town's traffic and people (a few fixed seeds) the autopilot waits for them, noses past cars that wait
    /// for it and may lose some health, and still completes each mission in time.
    /// </summary>
    [Theory]
    [MemberData(nameof(TrafficCases))]
    public void Each_mission_completes_in_time_through_the_towns_traffic(int mission, int seed)
    {
        var run = Start(mission, TrafficDensity.Normal, seed);
        Play(run, 1, MissionTable.For(mission, GamePlayScene.Sites).LimitSeconds + 10);
        Report(run);
        var seen = Assert.Single(run.Seen);
        AssertCompleted(seen, mission, 0, 1f);
    }
}
