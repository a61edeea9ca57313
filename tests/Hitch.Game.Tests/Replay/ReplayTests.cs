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
    [InlineData(1, 1, TrafficDensity.Normal, 1280, 720)]
    [InlineData(2, 3, TrafficDensity.Light, 900, 1000)]
    public void A_replayed_mission_ends_as_the_live_one_did_to_the_millimetre(int mission, int truck, TrafficDensity traffic, int width, int height)
    {
        var live = Host(autoplay: true, traffic);
        // What the camera sees (where traffic may appear) follows the window's shape, which the replay takes from the file.
        live.Engine.ScreenSize = new Vector2(width, height);
        var folder = new ReplayFolder(dir.FullName);
        live.Engine.SetService(folder);
        live.Load(HitchGame.PrepareMission(mission, truck));
        var recorder = live.FindFirst<DriveRecorder>()!;
        Assert.True(live.StepUntil(() => recorder.Recording!.Ended, maxFrames: 60 * 400), "the live mission did not end");
        var played = recorder.Recording!;
        Assert.True(played.Completed);
        Assert.True(folder.Flush(TimeSpan.FromSeconds(10)));
        Assert.True(File.Exists(folder.LastPath(mission)) && File.Exists(folder.BestPath(mission)));

        if (mission == 1) TheBestRunComesBackAsAGhost(folder, played);

        var saved = DriveRecording.Load(folder.LastPath(mission));
        Assert.Null(ReplayRequest.WhyNot(saved, live.Engine.GetService<IApplicationServices>()!.Version));
        var again = Host(autoplay: false, Enum.Parse<TrafficDensity>(saved.Traffic));
        var request = new ReplayRequest(saved);
        again.Engine.SetService(request);
        again.Load(HitchGame.PrepareMission(saved.Mission, saved.Truck));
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
        // Read off the frame loop: a few frames at most on any machine, but bounded by frames, not by the clock.
        Assert.True(host.StepUntil(() => ghost.Poses != null, maxFrames: 60 * 30), "the best run was never read");
        host.StepUntil(() => host.Engine.Time.TimeAsDouble - handler.MissionStartedAt >= 10, maxFrames: 60 * 30);
        Assert.True(ghost.Showing);
        float t = (float)(host.Engine.Time.TimeAsDouble - handler.MissionStartedAt);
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
