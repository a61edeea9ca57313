using System.Numerics;
using Hitch.Game.GameState;
using Hitch.Game.Replay;
using Hitch.Game.Tests.GameState;
using Hitch.Game.World;
using Hitch.Platform.Application;
using Hitch.Platform.Hosting;

namespace Hitch.Game.Tests.Replay;

/// <summary>A mission played live is kept as a replay beside the progress, and playing that replay, headless, in the
/// real scene and physics, ends the same way at the same place.</summary>
[Collection(SharedStateCollection.Name)]
public class ReplayTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("replays");

    public void Dispose() => dir.Delete(recursive: true);

    private static HeadlessHost Host(bool autoplay, TrafficDensity traffic)
    {
        GameManager.ResetForTests();
        var host = HitchGame.Headless(new GameStartOptions { EchoLogToStderr = false, Autoplay = autoplay, UnattendedAdverts = true });
        host.Engine.LogWriter = _ => { };
        TrafficSettings.For(host.Engine).Density = traffic;
        return host;
    }

    [Theory]
    [InlineData(1, 1, 1, TrafficDensity.Normal, 1280, 720)]
    [InlineData(2, 1, 3, TrafficDensity.Light, 900, 1000)]
    // A later mission of the scene: its replay runs through the earlier one first, with the dialog closed where it was.
    [InlineData(0, 2, 2, TrafficDensity.Light, 1280, 720)]
    public void A_replayed_mission_ends_as_the_live_one_did_to_the_millimetre(int start, int endings, int truck, TrafficDensity traffic, int width, int height)
    {
        int mission = start + endings - 1;
        var live = Host(autoplay: true, traffic);
        // What the camera sees (where traffic may appear) follows the window's shape, which the replay takes from the file.
        live.Engine.ScreenSize = new Vector2(width, height);
        var folder = new ReplayFolder(dir.FullName);
        live.Engine.SetService(folder);
        // The drive's own seed is drawn from the engine's: a fixed one makes the live run the same every time.
        live.Engine.Random = new Random(mission * 1000 + truck);
        live.Load(HitchGame.PrepareMission(start, truck));
        var recorder = live.FindFirst<DriveRecorder>()!;
        Assert.True(live.StepUntil(() => recorder.Endings >= endings && recorder.LastEnded?.Mission == mission, maxFrames: 60 * 400 * endings), "the live mission did not end");
        var played = recorder.LastEnded!;
        Assert.True(played.Completed);
        Assert.Equal((start, endings), (played.StartMission, played.EndingNumber));
        Assert.Equal(endings > 1, played.WatchFrom > 0);
        Assert.Equal(endings - 1, played.DialogClosings.Count);
        // The poses run on from the mission's start to its end, never back to the next mission's start.
        Assert.True(played.Poses.Zip(played.Poses.Skip(1)).All(p => p.Second.Time >= p.First.Time) && played.Poses[^1].Time > played.PlayedSeconds - 1);
        Assert.True(folder.Flush(TimeSpan.FromSeconds(10)));
        Assert.True(File.Exists(folder.LastPath(mission)) && File.Exists(folder.BestPath(mission)));

        if (mission == 1) TheBestRunComesBackAsAGhost(folder, played);

        var saved = DriveRecording.Load(folder.LastPath(mission));
        Assert.Null(ReplayRequest.WhyNot(saved, live.Engine.GetService<IApplicationServices>()!.Version));
        var again = Host(autoplay: false, Enum.Parse<TrafficDensity>(saved.Traffic));
        var request = new ReplayRequest(saved);
        again.Engine.SetService(request);
        again.Load(HitchGame.PrepareMission(saved.StartMission, saved.Truck));
        var replayed = request.RunHeadless(again);
        Assert.NotNull(replayed);
        Assert.Equal(played.Completed, replayed.Completed);
        Assert.Equal(played.PlayedSeconds, replayed.PlayedSeconds, 0.01f);
        Assert.True(Vector3.Distance(played.FinalPosition, replayed.FinalPosition) < 0.001f,
            $"the replay ended {Vector3.Distance(played.FinalPosition, replayed.FinalPosition):F4} m from the live run");
        Assert.True(MathF.Abs(Quaternion.Dot(played.FinalRotation, replayed.FinalRotation)) > 0.99999f, "the replay ended facing another way");
    }

    /// <summary>The same mission started again shows the best run as a ghost that keeps to that run's poses.</summary>
    private static void TheBestRunComesBackAsAGhost(ReplayFolder folder, DriveRecording best)
    {
        var host = Host(autoplay: false, TrafficDensity.None);
        host.Engine.SetService(folder);
        host.Load(HitchGame.PrepareMission(best.Mission, best.Truck));
        var ghost = host.FindFirst<BestRunGhost>()!;
        var handler = host.FindFirst<Hitch.Game.Mission.GameHandler>()!;
        // Read off the frame loop, by a thread that a busy machine may start late: the test waits for it, not for frames.
        host.Step(1);
        Assert.True(ghost.Reading!.Wait(TimeSpan.FromSeconds(60)), "the best run was never read");
        host.Step(1);
        Assert.NotNull(ghost.Poses);
        float T() => (float)(host.Engine.Time.TimeAsDouble - handler.MissionStartedAt);
        bool shown = host.StepUntil(() => ghost.Showing && T() >= 10, maxFrames: 60 * 40);
        Assert.True(shown, $"no ghost 10 s into the mission: at {T():F1} s of the mission (started at {handler.MissionStartedAt:F2}), the best run's {best.Poses.Count} poses at " +
            $"{string.Join(", ", new[] { 0, 1, best.Poses.Count / 2, best.Poses.Count - 1 }.Select(i => best.Poses[i].Time.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)))} s, " +
            $"read {ghost.Poses?.Count} poses at {(ghost.Poses is { Count: > 0 } gp ? $"{gp[0].Time:F2}..{gp[^1].Time:F2}" : "-")}, the player's vehicle {Platform.Vehicles.VehicleControl.For(host.Engine).PlayerVehicle?.GameObject.Name ?? "none"}");
        float t = T();
        var near = best.Poses.MinBy(p => MathF.Abs(p.Time - t));
        Assert.True(Vector3.Distance(near.Position, ghost.Transform.Position) < 1.5f, "the ghost is not where the best run was");
        Assert.Equal(best.Poses.Count, ghost.Poses!.Count);
    }

    [Fact]
    public void A_replay_from_another_build_or_a_damaged_file_says_so()
    {
        var rec = new DriveRecording { BuildVersion = "1.3.0", Mission = 1, Truck = 1, Seed = 5, Ended = true };
        rec.Frames.Add(new RecordedFrame(1 / 60f, 1f, 1 / 60f, [new Platform.Vehicles.VehicleInput(0.5f, 1f, 0f, false)]));
        Assert.Contains("version 1.3.0", ReplayRequest.WhyNot(rec, "1.4.0"));
        Assert.Null(ReplayRequest.WhyNot(rec, "1.3.0"));

        var bytes = new MemoryStream();
        rec.Write(bytes);
        var whole = bytes.ToArray();
        var back = DriveRecording.Read(new MemoryStream(whole));
        Assert.Equal(rec.Frames[0].Reads[0], back.Frames[0].Reads[0]);

        foreach (var broken in new[] { whole[..(whole.Length / 2)], "not a replay"u8.ToArray(), [] })
            Assert.Throws<ReplayFormatException>(() => DriveRecording.Read(new MemoryStream(broken)));
    }
}

/// <summary>"Replay" on the completed dialog plays the drive again in the game and then carries on with the next
/// mission, and the replayed mission pays, unlocks and saves nothing.</summary>
[Collection(SharedStateCollection.Name)]
public class WatchReplayTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("watch");

    public void Dispose() => dir.Delete(recursive: true);

    [Theory]
    [InlineData(1, 1)]
    // The scene's second mission: the replay runs through the first one unseen before it shows the drive.
    [InlineData(0, 2)]
    public void Watching_the_drive_again_leaves_the_progress_as_it_was_and_carries_on_with_the_next_mission(int start, int endings)
    {
        GameManager.ResetForTests();
        var host = HitchGame.Headless(new GameStartOptions { EchoLogToStderr = false, Autoplay = true, UnattendedAdverts = true });
        host.Engine.LogWriter = _ => { };
        TrafficSettings.For(host.Engine).Density = TrafficDensity.Light;
        host.Engine.SetService(new ReplayFolder(dir.FullName));
        host.Engine.Random = new Random(4242);
        host.Load(HitchGame.PrepareMission(start, 1));
        var recorder = host.FindFirst<DriveRecorder>()!;
        Assert.True(host.StepUntil(() => recorder.Watchable != null && recorder.Endings == endings, maxFrames: 60 * 400 * endings), "the mission did not end");
        var drive = recorder.Watchable!;
        // From here on the player decides: the autoplay would press Next.
        host.Find("Autoplay")!.SetActive(false);
        var offer = host.Scene.FindAll<WatchReplayOffer>().Single(o => o.GameObject.ActiveInHierarchy);
        // The completed dialog's advert covers the window first; the button is under it until it closes.
        Assert.True(host.StepUntil(() => Platform.Ads.AdService.Of(host.Engine).Covering == null, maxFrames: 60 * 30));
        host.Step(1);
        Assert.True(offer.Button!.ActiveSelf, "the completed dialog offers no replay");

        var store = host.Engine.GetService<Platform.Storage.IValueStore>()!;
        var keys = new[] { Hitch.Game.GameState.SavedKeys.PlayerEarning, Hitch.Game.GameState.SavedKeys.LevelLocked, Hitch.Game.Menu.BestTimes.Key(start + endings - 1) };
        var before = keys.Select(store.GetInt).ToArray();
        int next = GameManager.Instance.mission_no;
        offer.Watch();

        // As the window does: while the replay plays, each frame takes the recorded frame's time.
        bool Frame(Func<bool> until)
        {
            for (int i = 0; i < 60 * 400 && !until(); i++) host.Step(1, ReplayPlayback.FrameSeconds(host.Engine, host.FrameSeconds));
            return until();
        }
        DriveRecorder? replay = null;
        Assert.True(Frame(() => (replay = host.Scene.FindFirst<DriveRecorder>()) is { Replaying: true, Replayed: not null }), "the replay did not play to its end");
        Assert.True(replay!.Replayed!.Completed, $"the replay ended after {replay.Replayed.PlayedSeconds:F1} s at {replay.Replayed.FinalPosition}, the drive after {drive.PlayedSeconds:F1} s at {drive.FinalPosition}");
        Assert.True(Vector3.Distance(replay.Replayed.FinalPosition, drive.FinalPosition) < 0.001f);
        Assert.NotSame(store, host.Engine.GetService<Platform.Storage.IValueStore>());
        // The ending stays a moment, then the game carries on where the player was: with a drive of its own.
        Assert.True(Frame(() => host.Scene.FindFirst<DriveRecorder>() is { Replaying: false }));
        Assert.Same(store, host.Engine.GetService<Platform.Storage.IValueStore>());
        Assert.Equal(before, keys.Select(store.GetInt).ToArray());
        Assert.Equal(next, GameManager.Instance.mission_no);
        Assert.Equal(TrafficDensity.Light, TrafficSettings.For(host.Engine).Density);
    }
}
