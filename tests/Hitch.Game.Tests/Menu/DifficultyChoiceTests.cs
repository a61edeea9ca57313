/*
 * Changes the difficulty by one press on the settings screen, starts a mission through the menus
 * and compares its time limit with the one worked out from the mission table. The expected limit
 * comes from the same DifficultySettings.Apply for both cases, so the test holds the choice to the
 * rule and not to fixed seconds.
 */
using Hitch.Game.Content.GamePlay;
using Hitch.Game.Content.Menu;
using Hitch.Game.GameState;
using Hitch.Game.Mission;
using Hitch.Game.Tests.GameState;

namespace Hitch.Game.Tests.Menu;

/// <summary>The difficulty chosen on the settings screen sets the limit of the next mission played.</summary>
[Collection(SharedStateCollection.Name)]
public class DifficultyChoiceTests
{
    [Theory]
    [InlineData("Less Difficulty", Difficulty.Relaxed)]
    [InlineData("More Difficulty", Difficulty.Tight)]
    public void The_screens_difficulty_is_the_next_missions_limit(string press, Difficulty expected)
    {
        var saved = new Dictionary<string, int> { [SavedKeys.LevelLocked] = 1, [MenuScene.TutorialSeenKey] = 1 };
        using var w = MenuWorld.Start(saved);
        var host = w.Host;
        w.Press("Settings");
        w.Press("Tab Gameplay");
        w.Press(press);
        // Any later change elsewhere on the screen keeps it.
        w.Press("Less Traffic");
        w.Press("Ok");
        w.Press("Play");
        host.StepSeconds(1.5f);
        w.Press("SelectBus");
        host.StepSeconds(1.5f);
        w.Press("Level1");
        Assert.True(host.StepUntil(() => host.Scene.Name == GamePlayScene.Name && host.Engine.Scenes.Loading == null, 600), "the gameplay scene never loaded");
        host.Step(2);
        var handler = host.FindFirst<GameHandler>()!;
        var setup = handler.missions[1].GetComponent<MissionHandler>()!;
        var limit = DifficultySettings.Apply(MissionTable.For(1, GamePlayScene.Sites), expected);
        // Without this check the test would also pass if the difficulty changed nothing.
        Assert.NotEqual(MissionTable.For(1, GamePlayScene.Sites).LimitSeconds, limit.LimitSeconds);
        Assert.Equal(limit.LimitSeconds, setup.minutes * 60 + setup.seconds);
        // Only two steps have passed since the load, so the clock still shows the full limit; 90
        // seconds would read 01:30.
        Assert.Equal($"{limit.Minutes:00}:{limit.Seconds:00}", handler.mission_time_text!.Text);
    }
}
