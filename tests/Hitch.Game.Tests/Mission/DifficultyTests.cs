/*
 * Runs the mission scene headless at a chosen difficulty and checks two things: the time limits
 * each mission is set up with, and where a finished mission's best time is stored. Both tests
 * reset the shared game state, set the difficulty on the engine and only then load the scene. The
 * first reads the limits straight after loading; the second lets autoplay finish mission 0 and
 * reads the value store.
 */
using Hitch.Game.Autoplay;
using Hitch.Game.Content.GamePlay;
using Hitch.Game.GameState;
using Hitch.Game.Menu;
using Hitch.Game.Mission;
using Hitch.Game.Tests.GameState;
using Hitch.Game.World;
using Hitch.Platform.Physics;
using Hitch.Platform.Storage;

namespace Hitch.Game.Tests.Mission;

/// <summary>The difficulty choice scales every mission's limit and keeps its own best times.</summary>
[Collection(SharedStateCollection.Name)]
public class DifficultyTests
{
    [Theory]
    [InlineData(Difficulty.Relaxed, 1.5f)]
    [InlineData(Difficulty.Normal, 1f)]
    [InlineData(Difficulty.Tight, 0.75f)]
    public void Every_mission_of_the_scene_gets_the_tables_limit_times_the_difficultys_factor(Difficulty level, float factor)
    {
        GameManager.ResetForTests();
        var host = HitchGame.Headless(new GameStartOptions { EchoLogToStderr = false });
        DifficultySettings.For(host.Engine).Level = level;
        host.Load(HitchGame.PrepareMission(3, 1));
        var handler = host.FindFirst<GameHandler>()!;
        for (int no = 0; no < handler.missions.Length; no++)
        {
            var setup = handler.missions[no].GetComponent<MissionHandler>()!;
            var table = MissionTable.For(no, GamePlayScene.Sites);
            // The limit is rounded up to whole seconds before it is split. A table limit of 130 s
            // at 0.75 would give 97.5, so 98, held as 1 minute and 38 seconds.
            Assert.Equal((int)MathF.Ceiling(table.LimitSeconds * factor), setup.minutes * 60 + setup.seconds);
            Assert.InRange(setup.seconds, 0, 59);
            Assert.Equal(table.Reward, setup.trailerRewards[0]);
        }
        // The countdown of the mission under way starts from the scaled limit.
        var limit = DifficultySettings.Apply(MissionTable.For(3, GamePlayScene.Sites), level);
        Assert.Equal($"{limit.Minutes:00}:{limit.Seconds:00}", handler.mission_time_text!.Text);
    }

    [Fact]
    public void A_mission_completed_at_one_difficulty_keeps_its_best_time_apart_and_normal_keeps_its_old_keys()
    {
        GameManager.ResetForTests();
        var host = HitchGame.Headless(new GameStartOptions { EchoLogToStderr = false, Autoplay = true, UnattendedAdverts = true });
        TrafficSettings.For(host.Engine).Density = TrafficDensity.None;
        DifficultySettings.For(host.Engine).Level = Difficulty.Tight;
        host.Load(HitchGame.PrepareMission(0, 1));
        PhysicsWorld.For(host.Engine).Deterministic = true;
        var store = host.Engine.GetService<IValueStore>()!;
        // Planted before the run, 700 tenths being 70 seconds, so that the checks at the end can
        // tell an untouched normal best from an overwritten one.
        store.SetInt("HitchBestTenths0", 700);
        var play = host.FindFirst<MissionAutoplay>()!;
        MissionOutcome? outcome = null;
        // Only the first outcome is kept; a later mission's end cannot replace it.
        play.MissionEnded += o => outcome ??= o;
        Assert.True(host.StepUntil(() => outcome != null, 120 * 60));
        Assert.True(outcome!.Completed, outcome.ToString());
        int limit = DifficultySettings.Apply(MissionTable.For(0, GamePlayScene.Sites), Difficulty.Tight).LimitSeconds;
        Assert.Equal((int)MathF.Ceiling(MissionTable.For(0, GamePlayScene.Sites).LimitSeconds * 0.75f), limit);
        Assert.Equal(limit, outcome.LimitSeconds);
        int tight = BestTimes.Get(store, 0, Difficulty.Tight);
        // Best times are in tenths of a second, hence limit * 10. The lower bound of one second
        // also rules out 0, which is what a mission without a best time gives.
        Assert.InRange(tight, 10, limit * 10);
        Assert.Equal(tight, store.GetInt("HitchBestTenths0Tight"));
        // The normal best, under the key kept before there was a choice, is untouched; relaxed has none yet.
        Assert.Equal(700, BestTimes.Get(store, 0));
        Assert.Equal(700, BestTimes.Get(store, 0, Difficulty.Normal));
        Assert.Equal(0, BestTimes.Get(store, 0, Difficulty.Relaxed));
    }
}
