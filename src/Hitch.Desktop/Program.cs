using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Hitch.Game;
using Hitch.Game.Content.Demo;
using Hitch.Game.Content.GamePlay;
using Hitch.Platform;
using Hitch.Platform.Application;
using Hitch.Platform.Hosting;
using Hitch.Platform.Storage;

namespace Hitch.Desktop;

public static class Program
{
    /// <summary>Upper bound of --frames: about 46 hours at 60 frames a second.</summary>
    public const int MaxFrames = 10_000_000;

    /// <summary>Integer options say "must be a whole number" for a token that is not one, rather than a type name.</summary>
    private static void WholeNumber(Option<int?> option)
    {
        option.CustomParser = r =>
        {
            string given = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (int.TryParse(given, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return v;
            r.AddError($"{option.Name} must be a whole number, not '{given}'");
            return null;
        };
    }

    public static int Main(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window (frames advance as fast as the CPU allows)" };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the autopilot play the missions" };
        var screenshot = new Option<FileInfo?>("--screenshot") { Description = "Render --frames frames, save the last as a PNG and exit", HelpName = "FILE" };
        var frames = new Option<int?>("--frames") { Description = "Frames to run for --screenshot (default 60), --bench (600) or --headless (600); with --headless --autoplay, stop after them", HelpName = "N" };
        var mission = new Option<int?>("--mission") { Description = "Start this mission directly (0-14)", HelpName = "N" };
        var truck = new Option<int?>("--truck") { Description = "Drive this truck (1-6) in --mission", HelpName = "K" };
        var bench = new Option<bool>("--bench") { Description = "Print render and simulation figures (the stress scene unless --scene)" };
        var dataDir = new Option<DirectoryInfo?>("--data-dir") { Description = "Where saved progress and screenshots go (default under XDG_DATA_HOME)", HelpName = "DIR" };
        var adUrl = new Option<string?>("--ad-config-url") { Description = "Address of the remote advert switch document", HelpName = "URL" };
        var scene = new Option<string?>("--scene") { Description = "Scene to start in (default: the menu, garage_scene; also drive, drive-auto, test, stress)", HelpName = "NAME" };
        var show = new Option<string?>("--show")
        {
            Description = $"Open a screen or dialog at start, for a look: in the menu {string.Join(", ", Hitch.Game.Content.Menu.MenuPreview.Screens)}; "
                          + $"with --mission {string.Join(", ", Hitch.Game.Content.Dialogs.DialogPreview.Names)}",
            HelpName = "NAME",
        };
        var audioOut = new Option<FileInfo?>("--audio-out") { Description = "Write the game's sound to this WAV file instead of the sound device (headless: in game time)", HelpName = "FILE.wav" };
        var writeIcons = new Option<DirectoryInfo?>("--write-icons") { Description = "Write the game's icon at the desktop's sizes (NxN.png) into DIR and exit; for packaging", HelpName = "DIR" };
        var language = new Option<string?>("--language") { Description = "Display language for this run (name or code, e.g. de-DE)", HelpName = "LANG" };
        var width = new Option<int?>("--width") { Description = "Window width for this run (pixels)" };
        var height = new Option<int?>("--height") { Description = "Window height for this run (pixels)" };
        var quality = new Option<string?>("--quality") { Description = "Render quality for this run: Low, Medium or High (any case)", HelpName = "Q" };
        quality.CustomParser = r =>
        {
            string given = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            var q = Settings.GameSettings.Qualities.FirstOrDefault(x => string.Equals(x, given, StringComparison.OrdinalIgnoreCase));
            if (q == null) r.AddError($"--quality must be one of {string.Join(", ", Settings.GameSettings.Qualities)}, not '{given}'");
            return q;
        };
        var traffic = new Option<string?>("--traffic") { Description = "How busy the town is for this run: none, light, normal or busy", HelpName = "DENSITY" };
        traffic.CustomParser = r =>
        {
            string given = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (!Hitch.Game.World.TrafficSettings.TryParse(given, out var d))
            {
                r.AddError($"--traffic must be one of none, light, normal, busy, not '{given}'");
                return null;
            }
            return d.ToString();
        };
        foreach (var o in new[] { frames, mission, truck, width, height }) WholeNumber(o);

        var root = new RootCommand("Hitch & Haul: drive, couple, tow and park.")
        {
            headless, autoplay, mission, truck, screenshot, frames, bench, dataDir, adUrl, scene, width, height, quality, show, traffic, language, writeIcons, audioOut,
        };
        // A value that does not convert is reported by the parser itself; the checks here see only converted ones.
        static T? Value<T>(System.CommandLine.Parsing.CommandResult r, Option<T> o)
        {
            try { return r.GetValue(o); }
            catch (InvalidOperationException) { return default; }
        }
        root.Validators.Add(r =>
        {
            if (Value(r, frames) is int f && (f < 1 || f > MaxFrames)) r.AddError($"--frames must be 1 to {MaxFrames:N0}, not {f}");
            if (Value(r, mission) is int m && (m < 0 || m > 14)) r.AddError($"--mission must be 0 to 14, not {m}");
            if (Value(r, truck) is int k && (k < 1 || k > 6)) r.AddError($"--truck must be 1 to 6, not {k}");
            if (Value(r, width) is int w && (w < 320 || w > 16384)) r.AddError($"--width must be 320 to 16384, not {w}");
            if (Value(r, height) is int h && (h < 180 || h > 16384)) r.AddError($"--height must be 180 to 16384, not {h}");
            if (Value(r, headless) && Value(r, screenshot) != null) r.AddError("--screenshot needs the window; it cannot be combined with --headless");
            if (Value(r, show) is { } sh)
            {
                // In a mission it names a dialog or advert, otherwise a menu screen.
                var names = Value(r, mission) != null ? Hitch.Game.Content.Dialogs.DialogPreview.Names : Hitch.Game.Content.Menu.MenuPreview.Screens;
                if (!names.Contains(sh)) r.AddError($"--show must be one of {string.Join(", ", names)}, not '{sh}'");
                if (Value(r, headless)) r.AddError("--show is for a look in the window; it cannot be combined with --headless");
            }
            if (Value(r, language) is { } lang && Hitch.Game.Content.Localisation.GameLanguages.All.All(l => !l.Enabled || (!string.Equals(l.Code, lang, StringComparison.OrdinalIgnoreCase) && !string.Equals(l.Name, lang, StringComparison.OrdinalIgnoreCase))))
                r.AddError($"--language must be one of {string.Join(", ", Hitch.Game.Content.Localisation.GameLanguages.All.Where(l => l.Enabled).Select(l => l.Code))}, not '{lang}'");
            if (Value(r, adUrl) is { } u && !(Uri.TryCreate(u, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"))
                r.AddError($"--ad-config-url must be an http or https address, not {u}");
        });

        // No @file expansion: arguments mean what they say.
        var parsed = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Run with --help to see the options.");
            return 2;
        }
        // --help and --version print and finish through the parser's own actions.
        if (parsed.Action is not null && parsed.Action is not System.CommandLine.Invocation.SynchronousCommandLineAction { } || parsed.Tokens.Any(t => t.Value is "--help" or "-h" or "-?" or "--version"))
            return parsed.Invoke();

        if (parsed.GetValue(writeIcons) is { } iconDir)
            return WindowIcon.Export(iconDir.FullName, Console.Error.WriteLine) ? 0 : 1;

        string data = DataDirectories.ResolveDataDirectory(parsed.GetValue(dataDir)?.FullName);
        bool isBench = parsed.GetValue(bench);
        bool isAutoplay = parsed.GetValue(autoplay);
        int? missionNo = parsed.GetValue(mission) ?? (isAutoplay && parsed.GetValue(scene) == null ? 0 : null);
        string sceneName = parsed.GetValue(scene)
            ?? (missionNo is int m ? HitchGame.PrepareMission(m, parsed.GetValue(truck) ?? 1) : isBench ? DemoScenes.Stress : HitchGame.FirstScene);

        var scenes = HitchGame.SceneNames.Append(Diagnostics.InputProbe.Scene).ToList();
        if (!scenes.Contains(sceneName))
        {
            Console.Error.WriteLine($"No scene named '{sceneName}'. Scenes: {string.Join(", ", scenes)}");
            return 2;
        }

        var density = parsed.GetValue(traffic) is { } t && Hitch.Game.World.TrafficSettings.TryParse(t, out var chosen) ? chosen : (Hitch.Game.World.TrafficDensity?)null;
        trafficChoice = density;
        recordTo = parsed.GetValue(audioOut)?.FullName;
        if (parsed.GetValue(headless))
            return isAutoplay && sceneName == GamePlayScene.Name
                ? RunAutoplay(parsed.GetValue(dataDir)?.FullName, parsed.GetValue(adUrl), parsed.GetValue(frames))
                : RunHeadless(sceneName, parsed.GetValue(dataDir)?.FullName, parsed.GetValue(frames) ?? 600, isBench, isAutoplay, parsed.GetValue(adUrl), parsed.GetValue(language));

        var problem = DisplayCheck.Problem();
        if (problem != null)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }
        bool automated = isBench || parsed.GetValue(screenshot) != null;
        var options = new HostOptions
        {
            Scene = sceneName,
            DataDirectory = data,
            ConfigDirectory = DataDirectories.ResolveConfigDirectory(),
            ScreenshotPath = parsed.GetValue(screenshot)?.FullName,
            Bench = isBench,
            Frames = parsed.GetValue(frames) ?? (isBench ? 600 : 60),
            Width = parsed.GetValue(width),
            Height = parsed.GetValue(height),
            Quality = parsed.GetValue(quality),
        };
        int lockExit = 0;
        using var dataLock = automated ? null : LockDataDirectory(data, out lockExit);
        if (lockExit != 0) return lockExit;
        var engine = new Engine();
        var host = new DesktopHost(engine, options, engine.Log);
        (Platform.Audio.AudioMixer Mixer, IEngineSystem? Output) sound;
        try { sound = host.OpenAudio(recordTo); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"--audio-out: cannot write {recordTo}: {ex.Message}");
            return 2;
        }
        // Scripted runs keep their log on the console and their saved values in memory.
        using var game = HitchGame.Start(engine, new GameStartOptions
        {
            DataDirectory = automated ? null : data,
            LinkOpener = new SystemLinkOpener(engine.Log),
            Audio = sound.Mixer,
            AudioOutput = sound.Output,
            Autoplay = isAutoplay,
            AdConfigUrl = parsed.GetValue(adUrl) ?? host.AdConfigUrl,
            UnattendedAdverts = isAutoplay || automated,
            ShowDialog = missionNo != null ? parsed.GetValue(show) : null,
            MenuScreen = missionNo == null ? parsed.GetValue(show) : null,
            Language = parsed.GetValue(language),
        });
        Diagnostics.InputProbe.Register(engine);
        Diagnostics.PoseTrace.AttachIfAsked(engine);
        Hitch.Game.World.TrafficSettings.For(engine).Density = density
            ?? Settings.GameSettings.TrafficIn(Path.Combine(options.ConfigDirectory, "settings.json"));
        Hitch.Platform.Vehicles.VehicleControl.For(engine).Settings.Sensitivity = host.SteeringSensitivity;
        engine.Scenes.Load(sceneName);
        return host.Run();
    }

    /// <summary>Exit code of a start refused because another game holds the data folder.</summary>
    public const int AlreadyRunningExitCode = 3;

    /// <summary>One game per data folder: a second one on the same folder says so and does not start.</summary>
    private static DataDirectoryLock? LockDataDirectory(string dataDirectory, out int exitCode)
    {
        exitCode = 0;
        if (!DataDirectoryLock.TryAcquire(dataDirectory, out var held, out var message))
        {
            Console.Error.WriteLine(message);
            exitCode = AlreadyRunningExitCode;
            return null;
        }
        if (message != null) Console.Error.WriteLine(message);
        return held;
    }

    /// <summary>Runs a scene without a window; values in memory, or in <paramref name="dataDirectory"/> when given.</summary>
    private static int RunHeadless(string sceneName, string? dataDirectory, int frames, bool bench, bool autoplay, string? adConfigUrl, string? language)
    {
        int lockExit = 0;
        using var dataLock = dataDirectory == null ? null : LockDataDirectory(dataDirectory, out lockExit);
        if (lockExit != 0) return lockExit;
        HitchGame? game = null;
        if (!OpenRecording(out var recording)) return 2;
        using var recordingScope = recording;
        var host = new HeadlessHost(e =>
        {
            game = HitchGame.Start(e, new GameStartOptions { DataDirectory = dataDirectory, Autoplay = autoplay, AdConfigUrl = adConfigUrl, UnattendedAdverts = true, Language = language,
                Audio = recording?.Mixer, AudioOutput = recording?.Start(e) });
            Diagnostics.InputProbe.Register(e);
            Diagnostics.PoseTrace.AttachIfAsked(e);
            if (trafficChoice is { } d) Hitch.Game.World.TrafficSettings.For(e).Density = d;
        }, rethrowExceptions: false);
        using var _ = game;
        host.Load(sceneName);
        var sw = Stopwatch.StartNew();
        // A bounded sample of frame times, so a long run allocates nothing in proportion to its length.
        var times = new List<double>(Math.Min(frames, FrameSamples));
        int stride = Math.Max(1, frames / FrameSamples);
        for (int i = 0; i < frames; i++)
        {
            long t = Stopwatch.GetTimestamp();
            host.Step(1);
            if (i % stride == 0 && times.Count < FrameSamples) times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        sw.Stop();
        times.Sort();
        double simulated = frames * host.FrameSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless scene={sceneName} frames={frames} simulated={simulated:F1}s wall={sw.Elapsed.TotalSeconds:F2}s speed={simulated / Math.Max(sw.Elapsed.TotalSeconds, 1e-9):F0}x"));
        if (bench)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  simulation ms   median {times[times.Count / 2]:F3}  p95 {times[Math.Min(times.Count - 1, (int)(times.Count * 0.95))]:F3}  cores={Environment.ProcessorCount}"));
        return 0;
    }

    private const int FrameSamples = 100_000;

    /// <summary>--audio-out of this run.</summary>
    private static string? recordTo;

    /// <summary>A headless run's recording of the mix: the settings' volumes, the engine's virtual clock.</summary>
    private sealed class HeadlessRecording(string path) : IDisposable
    {
        public Platform.Audio.AudioMixer Mixer { get; } = new(Console.Error.WriteLine);
        private Platform.Audio.AudioRecorder? recorder;

        public IEngineSystem Start(Engine engine)
        {
            new Settings.SettingsFile(Path.Combine(DataDirectories.ResolveConfigDirectory(), "settings.json"), _ => { }).Load().ApplyVolumes(Mixer);
            return recorder = new Platform.Audio.AudioRecorder(Mixer, path, () => engine.Time.UnscaledTimeAsDouble, Console.Error.WriteLine);
        }

        public void Dispose() => recorder?.Dispose();
    }

    private static bool OpenRecording(out HeadlessRecording? recording)
    {
        recording = null;
        if (recordTo == null) return true;
        try
        {
            // Made here, before the game starts, so that a path that cannot be written is said at once.
            File.WriteAllBytes(recordTo, []);
            recording = new HeadlessRecording(recordTo);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"--audio-out: cannot write {recordTo}: {ex.Message}");
            return false;
        }
    }

    /// <summary>--traffic of this run; headless runs use it, else the default.</summary>
    private static Hitch.Game.World.TrafficDensity? trafficChoice;

    /// <summary>
    /// The autopilot plays the gameplay scene's missions from the chosen one to the last, headless: one line per
    /// mission, then the simulated and wall time. Exits 1 when a mission fails.
    /// </summary>
    private static int RunAutoplay(string? dataDirectory, string? adConfigUrl, int? frames)
    {
        HitchGame? game = null;
        if (!OpenRecording(out var recording)) return 2;
        using var recordingScope = recording;
        var host = new HeadlessHost(e =>
        {
            game = HitchGame.Start(e, new GameStartOptions { DataDirectory = dataDirectory, Autoplay = true, AdConfigUrl = adConfigUrl, UnattendedAdverts = true,
                Audio = recording?.Mixer, AudioOutput = recording?.Start(e) });
            if (trafficChoice is { } d) Hitch.Game.World.TrafficSettings.For(e).Density = d;
        }, rethrowExceptions: false);
        using var _ = game;
        int first = Hitch.Game.GameState.GameManager.Instance.mission_no;
        var sw = Stopwatch.StartNew();
        host.Load(GamePlayScene.Name);
        // Its line per mission reaches the console through the engine's log.
        var play = host.FindFirst<Hitch.Game.Autoplay.MissionAutoplay>()!;
        // Every limit of the run with room to spare: a stuck autopilot fails by the countdown long before this.
        double budget = 0;
        for (int m = first; m < Hitch.Game.Content.Town.MissionSites.Count; m++) budget += MissionTable.For(m, GamePlayScene.Sites).LimitSeconds + 30;
        // --frames cuts the run short (a recording of the first minutes, say); what was played by then is reported.
        int frame = 0;
        while (!play.Finished && host.Engine.Time.TimeAsDouble < budget && (frames == null || frame++ < frames)) host.Step(1);
        sw.Stop();
        if (frames != null && !play.Finished && play.Outcomes.All(o => o.Completed))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"autoplay: stopped after {frames} frames ({host.Engine.Time.TimeAsDouble:F0} s of game time), {play.Outcomes.Count} missions complete"));
            return 0;
        }
        double simulated = host.Engine.Time.TimeAsDouble;
        int done = play.Outcomes.Count(o => o.Completed), total = Hitch.Game.Content.Town.MissionSites.Count - first;
        if (!play.Finished) Console.WriteLine($"autoplay: stopped after {simulated:F0} s of game time without finishing");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"autoplay: {done}/{total} complete, simulated {simulated:F0} s in {sw.Elapsed.TotalSeconds:F1} s wall, {simulated / Math.Max(sw.Elapsed.TotalSeconds, 1e-9):F1}x real time"));
        return done == total ? 0 : 1;
    }
}
