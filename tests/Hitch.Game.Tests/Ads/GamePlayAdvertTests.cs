/*
 * Runs a real mission with the advert start-up attached, against a loopback server that answers
 * late. The first half shows that the mission's clock moves while the download is pending; the
 * second shows that an interstitial holds the clock and that closing it lets go. The download runs
 * on wall time and the mission on stepped time, so the first half has to mix stepping with
 * sleeping.
 */
using Hitch.Game.Content.Ads;
using System.Diagnostics;
using Hitch.Game.Ads;
using Hitch.Game.Content.GamePlay;
using Hitch.Game.GameState;
using Hitch.Game.Mission;
using Hitch.Game.Tests.GameState;
using Hitch.Platform.Ads;
using Hitch.Platform.Physics;

namespace Hitch.Game.Tests.Ads;

/// <summary>The advert start-up in the game's own gameplay scene, started directly as --mission does.</summary>
[Collection(SharedStateCollection.Name)]
public class GamePlayAdvertTests
{
    private const string Document = """{"MPlatform":[{"platformname":"Android","version":1.3},{"platformname":"Desktop","version":99.9}]}""";

    [Fact]
    public void The_countdown_runs_while_the_switch_waits_and_stands_still_under_an_interstitial()
    {
        // The delay keeps the download pending long enough for the mission's clock to move
        // visibly.
        using var server = new LoopbackHttpServer().Answer("/ads.json", 200, Document, delayMs: 1500);
        GameManager.ResetForTests();
        var host = HitchGame.Headless(new GameStartOptions { EchoLogToStderr = false });
        var engine = host.Engine;
        AdStartup.Configure(engine, server.Url("/ads.json"));
        // Puts the advert start-up into the gameplay scene under a name of its own, so the
        // registered game scenes stay as they are.
        engine.Scenes.Register("GamePlay with adverts", scene =>
        {
            GamePlayScene.Build(scene);
            AdStartup.AddTo(scene);
        });
        HitchGame.PrepareMission(1, 2);
        host.Load("GamePlay with adverts");
        PhysicsWorld.For(engine).Deterministic = true;
        var handler = host.FindFirst<GameHandler>()!;
        var download = host.FindFirst<MDownload>()!;
        var ads = AdService.Of(engine);
        string limit = handler.mission_time_text!.Text;

        // The answer takes 1.5 s of wall time; the mission's clock goes on meanwhile.
        var wall = Stopwatch.StartNew();
        host.Step(2);
        // The deadline of 20 seconds stops a stuck download from hanging the test; the assertion
        // after the loop then reports it. Sleeping gives the server's answer time to arrive.
        while (download.IsRoutineRunning(nameof(MDownload.DownloadFile)) && wall.Elapsed.TotalSeconds < 20)
        {
            host.Step(1);
            Thread.Sleep(1);
        }
        Assert.False(download.IsRoutineRunning(nameof(MDownload.DownloadFile)));
        Assert.NotEqual(limit, handler.mission_time_text.Text);
        Assert.False(ads.IsSuppressed);

        // Served as asked: the rules for the player (first of a run, the cap, owned trucks) have their own tests.
        ads.Configure(HouseAdverts.Placements, new HouseAdViews(), HouseAdverts.Rules with { SkipFirstInterstitial = false });
        ads.ChooseCreative = null;
        ads.ShowInterstitial(0);
        host.Step(1);
        string held = handler.mission_time_text.Text;
        // Recorded under the advert to show that the clock is held without a later change of the
        // time scale.
        float timeScale = engine.Time.TimeScale;
        host.StepSeconds(3f);
        Assert.Equal(held, handler.mission_time_text.Text);
        Assert.Equal(timeScale, engine.Time.TimeScale);
        Assert.True(ads.Covering!.Close());
        // Longer than a second, so that the displayed time has to change if the clock is running
        // again.
        host.StepSeconds(2.5f);
        Assert.NotEqual(held, handler.mission_time_text.Text);
        Assert.False(handler.missionFailedDialog!.ActiveSelf);
    }
}
