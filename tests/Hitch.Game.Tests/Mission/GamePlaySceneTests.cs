/*
 * Loads each of the 15 missions into a fresh headless game, runs it for two and a half seconds and
 * checks that its handler is the active one, its countdown has moved and its log holds no
 * complaint.
 */
using Hitch.Game.GameState;
using Hitch.Game.Mission;
using Hitch.Game.Tests.GameState;
using Hitch.Platform.Physics;
using Xunit.Abstractions;

namespace Hitch.Game.Tests.Mission;

/// <summary>The game's own gameplay scene sets up each of its missions with these components.</summary>
[Collection(SharedStateCollection.Name)]
public class GamePlaySceneTests(ITestOutputHelper output)
{
    [Fact]
    public void Every_mission_of_the_gameplay_scene_sets_up_and_counts_down()
    {
        for (int no = 0; no < 15; no++)
        {
            GameManager.ResetForTests();
            var host = HitchGame.Headless(new GameStartOptions { EchoLogToStderr = false });
            var log = new List<string>();
            // The log is captured before the scene loads, so messages from setting up the mission
            // are checked too.
            host.Engine.LogWriter = log.Add;
            // The second argument cycles through 1 to 6, so mission 7 gets 2.
            host.Load(HitchGame.PrepareMission(no, 1 + no % 6));
            PhysicsWorld.For(host.Engine).Deterministic = true;
            var handler = host.FindFirst<GameHandler>()!;
            // Read before any step, while the text still shows the full limit.
            string limit = handler.mission_time_text!.Text;
            host.StepSeconds(2.5f);
            output.WriteLine($"mission {no}: {limit} -> {handler.mission_time_text.Text}; {string.Join(" | ", log)}");
            Assert.Same(handler.missions[no].GetComponent<MissionHandler>(), handler.missionHandler);
            Assert.NotEqual(limit, handler.mission_time_text.Text);
            // Even missions are car transport: no truck.
            Assert.Equal(no % 2 == 0, handler.SelectedTruck == null);
            Assert.False(handler.missionFailedDialog!.ActiveSelf);
            Assert.DoesNotContain(log, l => l.Contains("cannot") || l.Contains("no ") || l.Contains("No "));
        }
    }
}
