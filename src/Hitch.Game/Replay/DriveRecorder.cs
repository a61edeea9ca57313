using System.Numerics;
using Hitch.Game.GameState;
using Hitch.Game.Mission;
using Hitch.Platform.Ads;
using Hitch.Platform.Application;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Replay;

/// <summary>
/// Records the gameplay scene's missions as they are played, in a run that keeps its progress (see
/// <see cref="ReplayFolder"/>), so that each can be played again exactly: it seeds the
/// town's traffic and people afresh (or from <c>HITCH_AUTOPLAY_SEED</c>), puts physics in its repeatable mode, and
/// keeps every frame's time and every driving input from the scene's start. Each mission's drive is saved when it
/// completes or fails, beside the progress, as the mission's last replay, and as its best when it is the fastest
/// completion. After a completion the recording goes on into the next mission; after a failure it stops, since a
/// revive comes from an advert that a replay cannot show.
/// When the scene plays a replay instead (<see cref="ReplayRequest"/>), it seeds from the recording, drives from it,
/// and notes how the replayed mission ended in <see cref="Replayed"/>.
/// </summary>
public sealed class DriveRecorder : Component
{
    /// <summary>Game seconds between two of the ghost's poses.</summary>
    public const float PoseInterval = 0.1f;
    /// <summary>About 80 minutes at 60 frames a second: a drive that long still fits a replay file.</summary>
    public const int MaxSceneFrames = 300_000;

    private DriveRecording? recording, lastEnded;
    private int closedFrame = int.MinValue, closingsDone;
    private ReplayRequest? request;
    private GameHandler? handler;
    private int startFrame;
    private int frameOpen = int.MinValue;
    private readonly List<VehicleInput> reads = new(8);
    private float realSeconds, timeScale, gameSeconds;
    private Vector2 screen;
    private double nextPose;
    private double carryOnAt = double.PositiveInfinity;

    /// <summary>The seed this scene's traffic and people were drawn with.</summary>
    public int Seed { get; private set; }

    /// <summary>The drive being recorded (null while a replay plays).</summary>
    public DriveRecording? Recording => recording;

    /// <summary>The last mission's drive that ended, as it was saved.</summary>
    public DriveRecording? LastEnded => lastEnded;

    /// <summary>Completed and failed dialogs shown so far in this scene, and which of them ended the recording (0: none yet).</summary>
    public int Endings { get; private set; }
    public int RecordedEnding { get; private set; }
    private bool endingShown;

    /// <summary>The recorded drive, when the dialog on screen now is the one that ended it: it can be watched again.</summary>
    public DriveRecording? Watchable => lastEnded is { Ended: true } && endingShown && Endings == RecordedEnding ? lastEnded : null;

    /// <summary>The in-game session of the replay this scene plays, if it was started from a dialog.</summary>
    public ReplaySession? Session => request?.Session;

    /// <summary>True when this scene plays a replay rather than the player's drive.</summary>
    public bool Replaying => request != null;

    /// <summary>While a replay plays: how its mission ended, once it has.</summary>
    public DriveRecording? Replayed { get; private set; }

    /// <summary>Adds the recorder to a gameplay scene being built, as its first object: it wakes before the rest.</summary>
    public static DriveRecorder AddTo(Scene scene) => scene.CreateObject("Drive recorder").AddComponent<DriveRecorder>();

    protected override void Awake()
    {
        request = Engine.GetService<ReplayRequest>();
        // Nowhere to keep a drive (a run that saves nothing, the tests): the scene is left exactly as it would be.
        if (request == null && Engine.GetService<ReplayFolder>() == null) return;
        Seed = request?.Recording.Seed
            ?? (int.TryParse(Environment.GetEnvironmentVariable("HITCH_AUTOPLAY_SEED"), out int env) ? env : Engine.Random.Next());
        Engine.Random = new Random(Seed);
        var physics = PhysicsWorld.For(Engine);
        if (!physics.Renew()) Log("Replay: the physics world was not empty as the scene woke; a replay of this drive may drift");
        physics.Deterministic = true;
        startFrame = Time.FrameCount + 1;
        var control = VehicleControl.For(Engine);
        if (request != null)
        {
            // The scene wakes at the game time and in the shared state the drive started in: the traffic lights'
            // cycle follows the clock, and the mission's set-up reads the shared state.
            Time.Restore(request.Recording.Clock);
            SharedStateText.Read(request.Recording.SharedState, GameManager.Instance);
            // Taken once: a restart from the pause dialog plays the mission, not the replay again.
            Engine.SetService<ReplayRequest>(null!);
            request.Begin();
            if (Engine.GetService<ReplayPlayback>() is { } playback) playback.Request = request;
            control.Source = new ReplaySource(request);
            if (request.FreeCamera) ReplayCamera.AddTo(Scene);
            // Nobody watches an advert during a replay, and one would hold the clock the drive was recorded on.
            AdService.Of(Engine).SuppressAds();
            return;
        }
        var gm = GameManager.Instance;
        recording = new DriveRecording
        {
            BuildVersion = Engine.GetService<IApplicationServices>()?.Version ?? "",
            Mission = gm.mission_no,
            StartMission = gm.mission_no,
            Truck = gm.vehicle_number + 1,
            Seed = Seed,
            Traffic = World.TrafficSettings.For(Engine).Density.ToString(),
            Clock = Time.Capture(),
        };
        SharedStateText.Write(gm, recording.SharedState);
        control.InputRead += OnRead;
    }

    protected override void Start() => handler = Scene.FindFirst<GameHandler>();

    protected override void OnDestroy()
    {
        request?.End(Time);
        request?.Session?.Restore();
        if (Engine.GetService<ReplayPlayback>() is { } playback && playback.Request == request) playback.Request = null;
    }

    private void OnRead(VehicleInput input)
    {
        if (recording == null || recording.Ended) return;
        OpenFrame();
        reads.Add(input);
    }

    private void OpenFrame()
    {
        int frame = Time.FrameCount;
        if (frame == frameOpen || frame < startFrame || frame <= closedFrame) return;
        CloseFrame();
        frameOpen = frame;
        realSeconds = Time.UnscaledDeltaTime;
        timeScale = Time.TimeScale;
        gameSeconds = Time.DeltaTime;
        screen = Engine.ScreenSize;
    }

    private void CloseFrame()
    {
        if (recording == null || frameOpen == int.MinValue) return;
        // Frames nobody read input in still count: the replay runs the same frames with the same times.
        for (int missing = frameOpen - startFrame - recording.Frames.Count; missing > 0; missing--)
            recording.Frames.Add(new RecordedFrame(0f, timeScale, 0f, [], (int)screen.X, (int)screen.Y));
        recording.Frames.Add(new RecordedFrame(realSeconds, timeScale, gameSeconds, reads.ToArray(), (int)screen.X, (int)screen.Y));
        reads.Clear();
    }

    protected override void Update()
    {
        if (recording is { Ended: false }) OpenFrame();
        // Where the player closed an earlier mission's completed dialog, the replay closes it too.
        if (request is { Playing: true, Current: >= 0 } r)
            while (closingsDone < r.Recording.DialogClosings.Count && r.Recording.DialogClosings[closingsDone] <= r.Current)
            {
                closingsDone++;
                handler?.missionCompleteDialog?.GetComponent<Platform.UI.IButtonHandler>()?.Buttons("Next");
            }
    }

    /// <summary>The player closed the completed dialog ("Next"): a replay of a later mission does it in the same frame.</summary>
    public void CompletedDialogClosed()
    {
        if (recording is { Ended: false } && Time.FrameCount >= startFrame) recording.DialogClosings.Add(Time.FrameCount - startFrame);
    }

    protected override void LateUpdate()
    {
        if (handler == null) return;
        if (recording is { Ended: false }) OpenFrame();
        var vehicle = VehicleControl.For(Engine).PlayerVehicle;
        bool completed = handler.missionCompleteDialog is { ActiveSelf: true };
        bool failed = handler.missionFailedDialog is { ActiveSelf: true };
        // Not in the frame the mission ends: the next one is set up in it, and its clock starts again from 0.
        float sinceStart = (float)(Time.TimeAsDouble - handler.MissionStartedAt);
        if (recording is { Ended: false } && !completed && !failed && vehicle != null && Time.TimeAsDouble >= nextPose && sinceStart >= 0
            && (recording.Poses.Count == 0 || sinceStart >= recording.Poses[^1].Time))
        {
            nextPose = Time.TimeAsDouble + PoseInterval;
            var f = vehicle.Transform.Forward;
            recording.Poses.Add(new PoseSample(sinceStart, vehicle.Transform.Position, MathF.Atan2(-f.X, -f.Z)));
        }
        if ((completed || failed) && !endingShown) Endings++;
        endingShown = completed || failed;
        if (!completed && !failed) return;
        if (recording is { Ended: false } && Endings != RecordedEnding)
        {
            CloseFrame();
            RecordedEnding = Endings;
            Finish(recording, completed, vehicle);
            Keep(recording);
            lastEnded = recording;
            if (completed && !handler.allMissionsDone)
            {
                // Each later drive holds the earlier ones: past a long session the files would outgrow their cap.
                if (recording.Frames.Count < MaxSceneFrames) recording = GoOn(recording);
                else Log("Replay: this scene has run too long to keep its later missions' drives");
            }
        }
        else if (request is { Playing: true } && Replayed != null && request.Session != null && Time.UnscaledTimeAsDouble >= carryOnAt)
        {
            carryOnAt = double.PositiveInfinity;
            request.Session.CarryOn();
        }
        else if (request is { Playing: true } && Replayed == null && Endings >= request.Recording.EndingNumber)
        {
            carryOnAt = Time.UnscaledTimeAsDouble + ReplaySession.EndingSeconds;
            Replayed = new DriveRecording { BuildVersion = request.Recording.BuildVersion, Mission = request.Recording.Mission, Truck = request.Recording.Truck, Seed = Seed };
            Finish(Replayed, completed, vehicle);
            request.Finished = Replayed;
            Log($"Replay of mission {Replayed.Mission} ended: {(completed ? "completed" : "failed")} after {Replayed.PlayedSeconds:F1} s");
        }
    }

    /// <summary>The next mission's drive, set up in the frame <paramref name="ended"/> ended in: it holds every frame
    /// so far, and a replay shows it from the next frame on.</summary>
    private DriveRecording GoOn(DriveRecording ended)
    {
        var gm = GameManager.Instance;
        var next = new DriveRecording
        {
            BuildVersion = ended.BuildVersion,
            Mission = gm.mission_no,
            StartMission = ended.StartMission,
            Truck = ended.Truck,
            Seed = ended.Seed,
            Traffic = ended.Traffic,
            Clock = ended.Clock,
            WatchFrom = ended.Frames.Count,
            EndingNumber = Endings + 1,
        };
        foreach (var (name, value) in ended.SharedState) next.SharedState[name] = value;
        next.Frames.AddRange(ended.Frames);
        next.DialogClosings.AddRange(ended.DialogClosings);
        // This frame is kept whole in the drive that ended; the next drive's own frames start with the next one.
        closedFrame = frameOpen;
        frameOpen = int.MinValue;
        reads.Clear();
        return next;
    }

    private void Finish(DriveRecording into, bool completed, VehicleController? vehicle)
    {
        into.Ended = true;
        into.Completed = completed;
        into.PlayedSeconds = completed ? (float)handler!.LastPlayedSeconds : (float)(Time.TimeAsDouble - handler!.MissionStartedAt);
        if (vehicle != null)
        {
            into.FinalPosition = vehicle.Transform.Position;
            into.FinalRotation = vehicle.Transform.Rotation;
        }
    }

    private void Keep(DriveRecording drive)
    {
        // PERF: the completing frame already sets up the next mission; the file is written beside it, off the loop.
        if (Engine.GetService<ReplayFolder>() is { } folder) folder.KeepInBackground(drive, Engine.Log);
    }
}

/// <summary>Asks the next gameplay scene to play <see cref="Recording"/> instead of the player's controls, and hands
/// the host the recorded frames one at a time.</summary>
public sealed class ReplayRequest(DriveRecording recording)
{
    /// <summary>Why this build cannot play <paramref name="recording"/>, or null when it can: another build's physics
    /// and missions would take the same inputs somewhere else.</summary>
    public static string? WhyNot(DriveRecording recording, string buildVersion) =>
        recording.BuildVersion != buildVersion
            ? $"This replay was recorded by version {recording.BuildVersion} of the game, and version {buildVersion} would play it wrong"
            : !recording.Ended ? "This replay stops before its mission ended"
            : null;

    public DriveRecording Recording { get; } = recording;
    /// <summary>Watched in the window: the view is a free camera the mouse swings round the vehicle.</summary>
    public bool FreeCamera { get; init; }
    /// <summary>Watched from inside the game: the session that gives the player's values back afterwards.</summary>
    public ReplaySession? Session { get; init; }
    /// <summary>How the replayed mission ended, once it has.</summary>
    public DriveRecording? Finished { get; set; }
    /// <summary>True from the moment a gameplay scene takes the replay until that scene ends.</summary>
    public bool Playing { get; private set; }
    /// <summary>The recorded frame being played, or -1 in a frame of the viewer's own (paused, or past the end).</summary>
    public int Current { get; private set; } = -1;
    private int next;

    internal void Begin()
    {
        Playing = true;
        next = 0;
        Current = -1;
    }

    internal void End(Platform.Timing.GameTime time)
    {
        Playing = false;
        Current = -1;
        StopHolding(time);
    }

    public bool Done => next >= Recording.Frames.Count;

    /// <summary>True while the replay runs through the scene's earlier missions, before the drive it shows.</summary>
    public bool Skipping => Playing && next < Recording.WatchFrom;

    /// <summary>Recorded frames played so far.</summary>
    public int Played => next;

    /// <summary>The replay's next frame: its real seconds (the recorded frame's own, or, where the game now runs at
    /// another time scale than it did then, what gives the same game time) and the window size it had, which the
    /// host puts on the engine before the frame. A frame in which the drive's game time stood still (an advert covered
    /// it) holds game time again. While the viewer has paused the game (time scale 0 where the drive ran on), or
    /// something else holds game time now, the frame is one of the viewer's own and the recording waits.
    /// False once every frame has run.</summary>
    public bool TryNext(Platform.Timing.GameTime time, out float seconds, out Vector2 screen)
    {
        seconds = 0;
        screen = default;
        Current = -1;
        if (next >= Recording.Frames.Count)
        {
            StopHolding(time);
            return false;
        }
        var f = Recording.Frames[next];
        screen = new Vector2(f.Width, f.Height);
        bool heldThen = f.GameSeconds == 0f && f.RealSeconds > 0f && f.TimeScale > 0f;
        bool heldByOthers = time.IsHeld && !holding;
        if ((time.TimeScale <= 0f && f.TimeScale > 0f) || (heldByOthers && !heldThen))
        {
            StopHolding(time);
            seconds = f.RealSeconds > 0f ? f.RealSeconds : 1f / 60f;
            return true;
        }
        if (heldThen && !holding) { time.Hold(this); holding = true; }
        else if (!heldThen) StopHolding(time);
        Current = next++;
        float scale = time.TimeScale;
        seconds = MathF.Abs(scale - f.TimeScale) < 1e-6f || scale <= 0f || heldThen ? f.RealSeconds : f.GameSeconds / scale;
        return true;
    }

    private bool holding;

    private void StopHolding(Platform.Timing.GameTime time)
    {
        if (!holding) return;
        time.Release(this);
        holding = false;
    }

    /// <summary>Runs the replay to its end on a headless host whose scene is loaded; the ending, or null if it never got there.</summary>
    public DriveRecording? RunHeadless(Platform.Hosting.HeadlessHost host)
    {
        while (TryNext(host.Engine.Time, out float dt, out var size))
        {
            host.Engine.ScreenSize = size;
            host.Step(1, dt);
        }
        return Finished;
    }
}

/// <summary>The replay a gameplay scene is playing now, if any: the window takes each frame's time from it.</summary>
public sealed class ReplayPlayback
{
    public ReplayRequest? Request { get; set; }

    /// <summary>True while the replay playing runs through earlier missions unseen: the window runs those frames
    /// without drawing them.</summary>
    /// <returns>How far through those frames it is (0..1), or null when it is not skipping.</returns>
    public static float? SkipProgress(Platform.Engine engine, ReplayRequest? request = null) =>
        (request ?? engine.GetService<ReplayPlayback>()?.Request) is { Skipping: true } r ? r.Played / (float)r.Recording.WatchFrom : null;

    /// <summary>The real seconds a host gives the next frame: <paramref name="own"/>, or while a replay plays its
    /// recorded frame's, with the window size of then put on the engine.</summary>
    public static float FrameSeconds(Platform.Engine engine, float own, ReplayRequest? request = null)
    {
        request ??= engine.GetService<ReplayPlayback>()?.Request;
        if (request is not { Playing: true } || !request.TryNext(engine.Time, out float recorded, out var screen)) return own;
        engine.ScreenSize = screen;
        return recorded;
    }
}

/// <summary>The player's input as it was recorded: the same inputs, frame by frame, in the same order.</summary>
internal sealed class ReplaySource(ReplayRequest request) : IVehicleInputSource
{
    private int frame = -1, cursor;

    public VehicleInput Read(Platform.Engine e)
    {
        int f = request.Current;
        if (f < 0) return VehicleInput.None;
        if (f != frame) { frame = f; cursor = 0; }
        var reads = request.Recording.Frames[f].Reads;
        return cursor < reads.Length ? reads[cursor++] : VehicleInput.None;
    }
}

/// <summary>Where replays are kept: a folder beside the saved progress, holding each mission's last drive and its
/// fastest completion. Files are written off the frame loop, one at a time.</summary>
public sealed class ReplayFolder(string directory)
{
    private readonly object gate = new();
    private Task pending = Task.CompletedTask;

    public string Directory { get; } = directory;

    public string LastPath(int mission) => Path.Combine(Directory, $"mission-{mission:00}-last.hhr");
    public string BestPath(int mission) => Path.Combine(Directory, $"mission-{mission:00}-best.hhr");

    /// <summary>Keeps <paramref name="drive"/> in the background, after any earlier one; the task ends when it is written.</summary>
    public Task KeepInBackground(DriveRecording drive, Action<string> log)
    {
        lock (gate) return pending = pending.ContinueWith(_ => Keep(drive, log), TaskScheduler.Default);
    }

    /// <summary>Waits up to <paramref name="timeout"/> for the replays still being written (at exit).</summary>
    public bool Flush(TimeSpan timeout)
    {
        Task t;
        lock (gate) t = pending;
        // Only at exit, when no frame is left to hold up.
#pragma warning disable RS0030
        return t.Wait(timeout);
#pragma warning restore RS0030
    }

    public void Keep(DriveRecording drive, Action<string> log)
    {
        if (!drive.Save(LastPath(drive.Mission), log) || !drive.Completed) return;
        string best = BestPath(drive.Mission);
        if (TryLoadBest(drive.Mission, drive.BuildVersion, log) is { } earlier && earlier.PlayedSeconds <= drive.PlayedSeconds) return;
        // The same bytes as the last drive's file: copied, not packed again.
        try
        {
            File.Copy(LastPath(drive.Mission), best + ".tmp", overwrite: true);
            File.Move(best + ".tmp", best, overwrite: true);
            log($"Best replay of mission {drive.Mission} kept: {drive.PlayedSeconds:F1} s");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log($"Best replay could not be saved to {best}: {ex.Message}");
        }
    }

    /// <summary>The mission's fastest completed drive by this build, or null (none, another build's, or unreadable).</summary>
    public DriveRecording? TryLoadBest(int mission, string buildVersion, Action<string> log)
    {
        string path = BestPath(mission);
        try
        {
            if (!File.Exists(path)) return null;
            var best = DriveRecording.Load(path);
            return best.BuildVersion == buildVersion && best.Completed ? best : null;
        }
        catch (Exception ex) when (ex is ReplayFormatException or IOException or UnauthorizedAccessException)
        {
            log($"Best replay of mission {mission} not used: {ex.Message}");
            return null;
        }
    }
}
