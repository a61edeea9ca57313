/*
 * Parses the command line and starts the game in one of several ways: a window, a headless scene,
 * a headless autopilot run or a headless replay. Main builds the options, checks them together,
 * and settles scene, mission, traffic and difficulty before anything is opened; it then hands over
 * to RunReplay, RunAutoplay or RunHeadless, or goes on to open the window itself. The headless
 * methods take part of their input from the static fields trafficChoice, difficultyChoice and
 * recordTo, so Main has to set these before it calls them. A run on a data folder holds a lock on
 * it until the run ends. What Main returns is the process's exit code.
 */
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
        // An int? option can be null without an error, so the parser both adds the error and
        // returns null. A minus sign passes here: "-5" becomes -5 and is turned down later by the
        // range checks, while "1.5", "1,000" and a number too large for an int get this message.
        option.CustomParser = r =>
        {
            string given = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (int.TryParse(given, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return v;
            r.AddError($"{option.Name} must be a whole number, not '{given}'");
            return null;
        };
    }

    /// <summary>
    /// Exit codes: 0 for success; 1 when the data files or the display cannot be used, the icon
    /// export fails, or a headless replay or autopilot run does not succeed; 2 for a command line,
    /// replay file or sound file that cannot be used; AlreadyRunningExitCode for a locked data
    /// folder. A windowed run returns what the host returns.
    /// </summary>
    public static int Main(string[] args)
    {
        // The trucks and missions come from the data files beside the game: without them nothing can be set up.
        Hitch.Game.Content.Data.GameContent content;
        // Loaded ahead of the options because their help texts and range checks quote the number
        // of missions and trucks. Even --help therefore needs readable data files.
        try { content = Hitch.Game.Content.Data.GameContent.Current; }
        catch (Hitch.Game.Content.Data.ContentException ex)
        {
            Console.Error.WriteLine($"The game's data files cannot be used: {ex.Message}");
            return 1;
        }
        // Missions count from 0 and trucks from 1: with 12 missions and 3 trucks, --mission takes
        // 0 to 11 and --truck takes 1 to 3.
        int lastMission = content.Missions.Count - 1, trucks = content.Trucks.Count;
        var headless = new Option<bool>("--headless") { Description = "Run without a window (frames advance as fast as the CPU allows)" };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the autopilot play the missions" };
        var keysOnly = new Option<bool>("--keys-only") { Description = "With --autoplay: drive only with on/off keys (W, S, A, D, Space, T) and a person's reaction time" };
        var loop = new Option<int?>("--loop")
        {
            Description = "With --headless --autoplay: play all the missions again and again (ROUNDS times, or until stopped), with a line per round on memory and saved cash",
            HelpName = "ROUNDS",
            Arity = ArgumentArity.ZeroOrOne,
            DefaultValueFactory = _ => null,
        };
        // Three cases must stay apart: without --loop the default is null, which Main turns into
        // one round; a bare --loop has no token and gives int.MaxValue, in effect until stopped;
        // --loop 5 gives 5. Zero, negative numbers and text are errors.
        loop.CustomParser = r =>
        {
            if (r.Tokens.Count == 0) return int.MaxValue;
            if (int.TryParse(r.Tokens[0].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 1) return n;
            r.AddError($"--loop takes a number of rounds (1 or more), not '{r.Tokens[0].Value}'");
            return null;
        };
        var screenshot = new Option<FileInfo?>("--screenshot") { Description = "Render --frames frames, save the last as a PNG and exit", HelpName = "FILE" };
        var frames = new Option<int?>("--frames") { Description = "Frames to run for --screenshot (default 60), --bench (600) or --headless (600); with --headless --autoplay, stop after them", HelpName = "N" };
        var mission = new Option<int?>("--mission") { Description = $"Start this mission directly (0-{lastMission})", HelpName = "N" };
        var truck = new Option<int?>("--truck") { Description = $"Drive this truck (1-{trucks}) in --mission", HelpName = "K" };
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
        var replay = new Option<FileInfo?>("--replay") { Description = "Play a saved replay (a .hhr file from the data directory's replays folder): in the window with a free camera (drag to look round); headless it prints how it ended", HelpName = "FILE" };
        var writeIcons = new Option<DirectoryInfo?>("--write-icons") { Description = "Write the game's icon at the desktop's sizes (NxN.png) into DIR and exit; for packaging", HelpName = "DIR" };
        var language = new Option<string?>("--language") { Description = "Display language for this run (name or code, e.g. de-DE)", HelpName = "LANG" };
        var width = new Option<int?>("--width") { Description = "Window width for this run (pixels)" };
        var height = new Option<int?>("--height") { Description = "Window height for this run (pixels)" };
        var quality = new Option<string?>("--quality") { Description = "Render quality for this run: Low, Medium or High (any case)", HelpName = "Q" };
        // Returns the entry of Qualities rather than the text typed, so the rest of the program
        // sees one spelling whatever case the player used.
        quality.CustomParser = r =>
        {
            string given = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            var q = Settings.GameSettings.Qualities.FirstOrDefault(x => string.Equals(x, given, StringComparison.OrdinalIgnoreCase));
            if (q == null) r.AddError($"--quality must be one of {string.Join(", ", Settings.GameSettings.Qualities)}, not '{given}'");
            return q;
        };
        var traffic = new Option<string?>("--traffic") { Description = "How busy the town is for this run: none, light, normal or busy", HelpName = "DENSITY" };
        // Used as a check and to normalise the text: the option stays a string, and Main parses it
        // again when it settles the density. TryParse must therefore go on accepting what ToString
        // gives; --difficulty works the same way.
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
        var difficulty = new Option<string?>("--difficulty") { Description = "How much time the missions give for this run: relaxed (1.5 times the limit), normal or tight (0.75 times)", HelpName = "LEVEL" };
        difficulty.CustomParser = r =>
        {
            string given = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (!DifficultySettings.TryParse(given, out var d))
            {
                r.AddError($"--difficulty must be one of relaxed, normal, tight, not '{given}'");
                return null;
            }
            return d.ToString();
        };
        foreach (var o in new[] { frames, mission, truck, width, height }) WholeNumber(o);

        var root = new RootCommand("Hitch & Haul: drive, couple, tow and park.")
        {
            headless, autoplay, keysOnly, mission, truck, screenshot, frames, bench, dataDir, adUrl, scene, width, height, quality, show, traffic, language, writeIcons, replay, loop, difficulty, audioOut,
        };
        // A value that does not convert is reported by the parser itself; the checks here see only converted ones.
        static T? Value<T>(System.CommandLine.Parsing.CommandResult r, Option<T> o)
        {
            // Null or false from here means either "not given" or "did not convert". The checks
            // below can treat both as absent, since the second already carries an error of its
            // own.
            try { return r.GetValue(o); }
            catch (InvalidOperationException) { return default; }
        }
        // Each check stands alone and only adds an error, so one run reports several mistakes at
        // once. A pattern such as "is int f" does not match null, which lets options that were not
        // given pass. Code after the parse relies on these ranges, for example on at least one
        // frame for the median in RunHeadless.
        root.Validators.Add(r =>
        {
            if (Value(r, frames) is int f && (f < 1 || f > MaxFrames)) r.AddError($"--frames must be 1 to {MaxFrames:N0}, not {f}");
            if (Value(r, mission) is int m && (m < 0 || m > lastMission)) r.AddError($"--mission must be 0 to {lastMission}, not {m}");
            if (Value(r, truck) is int k && (k < 1 || k > trucks)) r.AddError($"--truck must be 1 to {trucks}, not {k}");
            // The truck is chosen for a mission started directly; elsewhere the showroom chooses it.
            if (Value(r, truck) != null && Value(r, mission) == null) r.AddError("--truck needs --mission: it picks the truck for the mission started with --mission N");
            if (Value(r, width) is int w && (w < 320 || w > 16384)) r.AddError($"--width must be 320 to 16384, not {w}");
            if (Value(r, height) is int h && (h < 180 || h > 16384)) r.AddError($"--height must be 180 to 16384, not {h}");
            if (Value(r, keysOnly) && !Value(r, autoplay)) r.AddError("--keys-only is a way for the autopilot to drive; it needs --autoplay");
            if (Value(r, headless) && Value(r, screenshot) != null) r.AddError("--screenshot needs the window; it cannot be combined with --headless");
            if (Value(r, show) is { } sh)
            {
                // In a mission it names a dialog or advert, otherwise a menu screen.
                var names = Value(r, mission) != null ? Hitch.Game.Content.Dialogs.DialogPreview.Names : Hitch.Game.Content.Menu.MenuPreview.Screens;
                if (!names.Contains(sh)) r.AddError($"--show must be one of {string.Join(", ", names)}, not '{sh}'");
                if (Value(r, headless)) r.AddError("--show is for a look in the window; it cannot be combined with --headless");
            }
            // True when no enabled language matches by code or by name, in any case. A language
            // that exists but is not enabled is refused like an unknown one, and the message lists
            // the codes of the enabled ones.
            if (Value(r, language) is { } lang && Hitch.Game.Content.Localisation.GameLanguages.All.All(l => !l.Enabled || (!string.Equals(l.Code, lang, StringComparison.OrdinalIgnoreCase) && !string.Equals(l.Name, lang, StringComparison.OrdinalIgnoreCase))))
                r.AddError($"--language must be one of {string.Join(", ", Hitch.Game.Content.Localisation.GameLanguages.All.Where(l => l.Enabled).Select(l => l.Code))}, not '{lang}'");
            if (Value(r, loop) != null && !(Value(r, headless) && Value(r, autoplay)))
                r.AddError("--loop is for a soak: it needs --headless and --autoplay");
            if (Value(r, replay) != null && (Value(r, mission) != null || Value(r, autoplay) || Value(r, scene) != null || Value(r, show) != null))
                r.AddError("--replay plays a mission of its own; it cannot be combined with --mission, --autoplay, --scene or --show");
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

        // Exits before a data folder is resolved or a display is looked for, so icons can be
        // written on a machine without either.
        if (parsed.GetValue(writeIcons) is { } iconDir)
            return WindowIcon.Export(iconDir.FullName, Console.Error.WriteLine) ? 0 : 1;

        Hitch.Game.Replay.ReplayRequest? replayRequest = null;
        if (parsed.GetValue(replay) is { } replayFile)
        {
            try
            {
                // The free camera is for the window only. Loading happens this early so that a
                // damaged or unreadable file ends the run before a host is made or a folder is
                // locked.
                replayRequest = new Hitch.Game.Replay.ReplayRequest(Hitch.Game.Replay.DriveRecording.Load(replayFile.FullName)) { FreeCamera = !parsed.GetValue(headless) };
            }
            catch (Exception ex) when (ex is Hitch.Game.Replay.ReplayFormatException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The replay {replayFile.FullName} cannot be played: {ex.Message}");
                return 2;
            }
            // The recorded density becomes this run's choice, because the replay has to meet the
            // traffic the drive met. A headless replay leaves on the next line, before --traffic
            // is read; in the window an explicit --traffic takes precedence further down.
            if (Hitch.Game.World.TrafficSettings.TryParse(replayRequest.Recording.Traffic, out var recordedTraffic)) trafficChoice = recordedTraffic;
            if (parsed.GetValue(headless)) return RunReplay(replayRequest);
        }

        // This resolved path, with its default, serves the windowed run only. The headless calls
        // below pass the bare --data-dir value, where null means values in memory, so a headless
        // run touches saved progress only when a folder is named.
        string data = DataDirectories.ResolveDataDirectory(parsed.GetValue(dataDir)?.FullName);
        bool isBench = parsed.GetValue(bench);
        bool isAutoplay = parsed.GetValue(autoplay);
        // --mission wins; --autoplay alone means mission 0; --autoplay with --scene leaves it
        // null. Null also decides further down whether --show names a menu screen or a dialog.
        int? missionNo = parsed.GetValue(mission) ?? (isAutoplay && parsed.GetValue(scene) == null ? 0 : null);
        // In order of precedence: the replay's mission, --scene, the mission number, the stress
        // scene for --bench, then the first scene. The operators stop at the first value found, so
        // PrepareMission is called only for the case that is chosen. The truck defaults to 1.
        string sceneName = replayRequest != null ? HitchGame.PrepareMission(replayRequest.Recording.StartMission, replayRequest.Recording.Truck) : parsed.GetValue(scene)
            ?? (missionNo is int m ? HitchGame.PrepareMission(m, parsed.GetValue(truck) ?? 1) : isBench ? DemoScenes.Stress : HitchGame.FirstScene);

        // The probe's scene is not in the game's own list; InputProbe.Register adds it once an
        // engine exists. It is appended here so that the name passes the check, and each path that
        // can load it must call Register before the load.
        var scenes = HitchGame.SceneNames.Append(Diagnostics.InputProbe.Scene).ToList();
        if (!scenes.Contains(sceneName))
        {
            Console.Error.WriteLine($"No scene named '{sceneName}'. Scenes: {string.Join(", ", scenes)}");
            return 2;
        }

        // Precedence: --traffic, then the replay's density, then null. Null is kept on purpose:
        // the window then reads the settings file, and headless runs leave the engine's default
        // alone. The result goes back into the static field because the headless methods read it
        // there.
        var density = parsed.GetValue(traffic) is { } t && Hitch.Game.World.TrafficSettings.TryParse(t, out var chosen) ? chosen : trafficChoice;
        trafficChoice = density;
        difficultyChoice = parsed.GetValue(difficulty) is { } dl && DifficultySettings.TryParse(dl, out var level) ? level : null;
        recordTo = parsed.GetValue(audioOut)?.FullName;
        // The autopilot in the gameplay scene runs until its missions are over, so a missing
        // --frames stays null there. Other headless runs have no natural end and get 600 frames.
        // An autopilot run in another scene also takes the second path.
        if (parsed.GetValue(headless))
            return isAutoplay && sceneName == GamePlayScene.Name
                ? RunAutoplay(parsed.GetValue(dataDir)?.FullName, parsed.GetValue(adUrl), parsed.GetValue(keysOnly), parsed.GetValue(loop) ?? 1, parsed.GetValue(frames))
                : RunHeadless(sceneName, parsed.GetValue(dataDir)?.FullName, parsed.GetValue(frames) ?? 600, isBench, isAutoplay, parsed.GetValue(adUrl), parsed.GetValue(language));

        var problem = DisplayCheck.Problem();
        if (problem != null)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }
        // A replay keeps its values in memory too: watching a drive again pays nothing and saves nothing.
        bool automated = isBench || parsed.GetValue(screenshot) != null;
        // Runs that must not change the player's progress: they take no lock and give the game no
        // data folder, so they can run beside an open game.
        bool memoryOnly = automated || replayRequest != null;
        // A replay opens at the size its first frame was recorded at, unless --width or --height
        // says otherwise.
        var firstFrame = replayRequest?.Recording.Frames.FirstOrDefault();
        var options = new HostOptions
        {
            Scene = sceneName,
            DataDirectory = data,
            ConfigDirectory = DataDirectories.ResolveConfigDirectory(),
            ScreenshotPath = parsed.GetValue(screenshot)?.FullName,
            Bench = isBench,
            Frames = parsed.GetValue(frames) ?? (isBench ? 600 : 60),
            Width = parsed.GetValue(width) ?? firstFrame?.Width,
            Height = parsed.GetValue(height) ?? firstFrame?.Height,
            Quality = parsed.GetValue(quality),
            Replay = replayRequest,
        };
        int lockExit = 0;
        // A null lock is normal for a memory-only run, so the exit code, not the null, tells a
        // refusal. Using locals are disposed in reverse order: the game declared further down
        // closes first, while the folder is still locked.
        using var dataLock = memoryOnly ? null : LockDataDirectory(data, out lockExit);
        if (lockExit != 0) return lockExit;
        var engine = new Engine();
        var host = new DesktopHost(engine, options, engine.Log);
        (Platform.Audio.AudioMixer Mixer, IEngineSystem? Output) sound;
        // Opened before the game starts, since the mixer and its output are part of the start
        // options. An output path that cannot be written ends the run here, and the lock is
        // released on the way out.
        try { sound = host.OpenAudio(recordTo); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"--audio-out: cannot write {recordTo}: {ex.Message}");
            return 2;
        }
        // Scripted runs keep their log on the console and their saved values in memory.
        using var game = HitchGame.Start(engine, new GameStartOptions
        {
            DataDirectory = memoryOnly ? null : data,
            LinkOpener = new SystemLinkOpener(engine.Log),
            Audio = sound.Mixer,
            AudioOutput = sound.Output,
            Autoplay = isAutoplay,
            KeysOnly = parsed.GetValue(keysOnly),
            AdConfigUrl = parsed.GetValue(adUrl) ?? host.AdConfigUrl,
            UnattendedAdverts = isAutoplay || automated,
            ShowDialog = missionNo != null ? parsed.GetValue(show) : null,
            MenuScreen = missionNo == null ? parsed.GetValue(show) : null,
            Language = parsed.GetValue(language),
        });
        Diagnostics.InputProbe.Register(engine);
        Diagnostics.PoseTrace.AttachIfAsked(engine);
        // From here to Scenes.Load the order matters: density, difficulty and the replay service
        // are in place before the scene is loaded. The command line or replay value comes first
        // and the settings file is read only when that is null.
        Hitch.Game.World.TrafficSettings.For(engine).Density = density
            ?? Settings.GameSettings.TrafficIn(Path.Combine(options.ConfigDirectory, "settings.json"));
        DifficultySettings.For(engine).Level = difficultyChoice
            ?? Settings.GameSettings.DifficultyIn(Path.Combine(options.ConfigDirectory, "settings.json"));
        Hitch.Platform.Vehicles.VehicleControl.For(engine).Settings.Sensitivity = host.SteeringSensitivity;
        if (replayRequest != null)
        {
            // WhyNot returns the reason a recording cannot be played, or null when it can. It
            // needs the version from the engine's services, which is why it is asked after the
            // game has started rather than when the file is loaded.
            if (Hitch.Game.Replay.ReplayRequest.WhyNot(replayRequest.Recording, engine.GetService<IApplicationServices>()?.Version ?? "") is { } why)
            {
                Console.Error.WriteLine(why);
                return 2;
            }
            engine.SetService(replayRequest);
        }
        host.ApplySettings();
        engine.Scenes.Load(sceneName);
        return host.Run();
    }

    /// <summary>Exit code of a start refused because another game holds the data folder.</summary>
    public const int AlreadyRunningExitCode = 3;

    /// <summary>One game per data folder: a second one on the same folder says so and does not start.</summary>
    private static DataDirectoryLock? LockDataDirectory(string dataDirectory, out int exitCode)
    {
        exitCode = 0;
        // A message can come with success too: it is then printed and the run goes on. Only a
        // failed acquire sets the exit code. The caller owns the returned lock and has to keep it
        // for the whole run.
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
        // Declared after the lock and before the game, so on the way out the game closes first,
        // then the recording, then the lock.
        using var recordingScope = recording;
        // The callback sets up the engine and fills in game. Traffic and difficulty are set only
        // when chosen; null leaves the engine's defaults, as headless runs do not take these two
        // from the settings file.
        var host = new HeadlessHost(e =>
        {
            game = HitchGame.Start(e, new GameStartOptions { DataDirectory = dataDirectory, Autoplay = autoplay, AdConfigUrl = adConfigUrl, UnattendedAdverts = true, Language = language,
                Audio = recording?.Mixer, AudioOutput = recording?.Start(e) });
            Diagnostics.InputProbe.Register(e);
            Diagnostics.PoseTrace.AttachIfAsked(e);
            if (trafficChoice is { } d) Hitch.Game.World.TrafficSettings.For(e).Density = d;
            if (difficultyChoice is { } l) DifficultySettings.For(e).Level = l;
        }, rethrowExceptions: false);
        // The using takes the value of game at this point, so the host must have run its callback
        // by now; a callback run later would leave the game undisposed.
        using var _ = game;
        host.Load(sceneName);
        var sw = Stopwatch.StartNew();
        // A bounded sample of frame times, so a long run allocates nothing in proportion to its length.
        var times = new List<double>(Math.Min(frames, FrameSamples));
        // Spreads the sample over a long run: 600 frames give a stride of 1 and time every frame,
        // 1,000,000 give 10 and time every tenth. The count test in the loop keeps the list within
        // its capacity when the division leaves a remainder.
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
        // Reads the sorted list by position: 600 samples give index 300 for the median and 570 for
        // p95. Frame 0 is always sampled and --frames is at least 1, so the list is not empty;
        // with one sample both figures are that one.
        if (bench)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  simulation ms   median {times[times.Count / 2]:F3}  p95 {times[Math.Min(times.Count - 1, (int)(times.Count * 0.95))]:F3}  cores={Environment.ProcessorCount}"));
        return 0;
    }

    /// <summary>
    /// Caps the timing list at 100,000 doubles, about 800 kB, however many frames are asked for.
    /// </summary>
    private const int FrameSamples = 100_000;

    /// <summary>--audio-out of this run.</summary>
    private static string? recordTo;

    /// <summary>A headless run's recording of the mix: the settings' volumes, the engine's virtual clock.</summary>
    private sealed class HeadlessRecording(string path) : IDisposable
    {
        public Platform.Audio.AudioMixer Mixer { get; } = new(Console.Error.WriteLine);
        private Platform.Audio.AudioRecorder? recorder;

        /// <summary>
        /// Called while the start options are being built, when the mixer already exists but the
        /// recorder does not. The recorder gets a function reading the engine's clock instead of
        /// wall time: a headless run may simulate a minute in a second, and the sound has to last
        /// the minute.
        /// </summary>
        public IEngineSystem Start(Engine engine)
        {
            new Settings.SettingsFile(Path.Combine(DataDirectories.ResolveConfigDirectory(), "settings.json"), _ => { }).Load().ApplyVolumes(Mixer);
            return recorder = new Platform.Audio.AudioRecorder(Mixer, path, () => engine.Time.UnscaledTimeAsDouble, Console.Error.WriteLine);
        }

        /// <summary>
        /// Does nothing when the start failed before Start made a recorder.
        /// </summary>
        public void Dispose() => recorder?.Dispose();
    }

    /// <summary>
    /// True with a null recording means that no --audio-out was given; false means only that the
    /// path cannot be written, and the caller exits with 2. The trial write empties a file that
    /// already exists at that path.
    /// </summary>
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

    /// <summary>Plays a replay headless and says how it ended beside how the drive did; exits 1 when they differ.</summary>
    private static int RunReplay(Hitch.Game.Replay.ReplayRequest request)
    {
        var rec = request.Recording;
        HitchGame? game = null;
        var host = new HeadlessHost(e =>
        {
            game = HitchGame.Start(e, new GameStartOptions { UnattendedAdverts = true });
            if (trafficChoice is { } d) Hitch.Game.World.TrafficSettings.For(e).Density = d;
        }, rethrowExceptions: false);
        using var _ = game;
        if (Hitch.Game.Replay.ReplayRequest.WhyNot(rec, host.Engine.GetService<IApplicationServices>()?.Version ?? "") is { } why)
        {
            Console.Error.WriteLine(why);
            return 2;
        }
        host.Engine.SetService(request);
        host.Load(HitchGame.PrepareMission(rec.StartMission, rec.Truck));
        var sw = Stopwatch.StartNew();
        // Null when the replay ran out without the mission ending, which counts as a difference
        // and exits with 1.
        var end = request.RunHeadless(host);
        static string Ending(Hitch.Game.Replay.DriveRecording r) =>
            string.Create(CultureInfo.InvariantCulture, $"{(r.Completed ? "completed" : "failed")} after {r.PlayedSeconds:F1} s");
        if (end == null)
        {
            Console.WriteLine($"replay: mission {rec.Mission} did not end as the drive did ({Ending(rec)})");
            return 1;
        }
        // Positions are in metres, so a distance of 0.004 prints as 4.0 mm.
        float apart = System.Numerics.Vector3.Distance(end.FinalPosition, rec.FinalPosition);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replay: mission {rec.Mission} {Ending(end)}, as recorded {Ending(rec)}; it ended {apart * 1000:F1} mm from where the drive did ({sw.Elapsed.TotalSeconds:F1} s wall)"));
        // Same outcome and less than 1 cm apart counts as the same drive: 4 mm exits with 0, 20 mm
        // with 1. The two times are printed for comparison but do not decide.
        return end.Completed == rec.Completed && apart < 0.01f ? 0 : 1;
    }

    /// <summary>--traffic of this run; headless runs use it, else the default.</summary>
    private static Hitch.Game.World.TrafficDensity? trafficChoice;

    /// <summary>--difficulty of this run; headless runs use it, else Normal.</summary>
    private static Difficulty? difficultyChoice;

    /// <summary>
    /// The autopilot plays the gameplay scene's missions from the chosen one to the last, headless: one line per
    /// mission, then the simulated and wall time. Exits 1 when a mission fails.
    /// </summary>
    private static int RunAutoplay(string? dataDirectory, string? adConfigUrl, bool keysOnly, int rounds = 1, int? frames = null)
    {
        // It saves cash, levels and best times as a player's run does: one game per data folder.
        int lockExit = 0;
        using var dataLock = dataDirectory == null ? null : LockDataDirectory(dataDirectory, out lockExit);
        if (lockExit != 0) return lockExit;
        HitchGame? game = null;
        if (!OpenRecording(out var recording)) return 2;
        using var recordingScope = recording;
        var host = new HeadlessHost(e =>
        {
            game = HitchGame.Start(e, new GameStartOptions { DataDirectory = dataDirectory, Autoplay = true, KeysOnly = keysOnly, AdConfigUrl = adConfigUrl, UnattendedAdverts = true,
                Audio = recording?.Mixer, AudioOutput = recording?.Start(e) });
            if (trafficChoice is { } d) Hitch.Game.World.TrafficSettings.For(e).Density = d;
            if (difficultyChoice is { } l) DifficultySettings.For(e).Level = l;
        }, rethrowExceptions: false);
        using var _ = game;
        // A fault the engine caught and went on from still fails a soak.
        int faults = 0;
        var write = host.Engine.LogWriter;
        // Wraps the engine's writer and still passes each line on. The count depends on the engine
        // starting such lines with exactly "Error in "; a change of that text would silence it.
        // Interlocked keeps the count right if lines arrive from several threads. The count runs
        // on over the rounds and is not reset.
        host.Engine.LogWriter = line =>
        {
            if (line.StartsWith("Error in ", StringComparison.Ordinal)) Interlocked.Increment(ref faults);
            write(line);
        };
        var store = host.Engine.GetService<IValueStore>()!;
        // Book-keeping starts at two rounds, so --loop 1 behaves like a run without --loop.
        var soak = rounds > 1 ? new Soak(store) : null;
        // The mission Main prepared for this run. Only the first round starts there; later rounds
        // start at 0.
        int first = Hitch.Game.GameState.GameManager.Instance.mission_no;
        for (int round = 1; ; round++)
        {
            var sw = Stopwatch.StartNew();
            // The engine's clock runs on across rounds, so the budget and the simulated time are
            // measured from this value.
            double startedAt = host.Engine.Time.TimeAsDouble;
            soak?.BeginRound();
            host.Load(GamePlayScene.Name);
            // Looked up again each round, after the load, because the autopilot belongs to the
            // loaded scene. The handler is attached before the first step so that no outcome goes
            // unreported.
            var play = host.FindFirst<Hitch.Game.Autoplay.MissionAutoplay>()!;
            // The run's result on standard output, a line per mission; the log has them too.
            play.MissionEnded += outcome => Console.WriteLine(outcome.ToString());
            // Every limit of the run with room to spare: a stuck autopilot fails by the countdown long before this.
            double budget = startedAt;
            var level = DifficultySettings.For(host.Engine).Level;
            // Adds each remaining mission's limit, after difficulty, plus 30 s. Two missions with
            // limits of 100 s and 200 s give 130 + 230 = 360 s of game time from the start of the
            // round.
            for (int m = first; m < Hitch.Game.Content.Town.MissionSites.Count; m++) budget += DifficultySettings.Apply(MissionTable.For(m, GamePlayScene.Sites), level).LimitSeconds + 30;
            // --frames cuts the run short (a recording of the first minutes, say); what was played by then is reported.
            int frame = 0;
            while (!play.Finished && host.Engine.Time.TimeAsDouble < budget && (frames == null || frame++ < frames)) host.Step(1);
            sw.Stop();
            // A run cut by --frames succeeds if nothing has failed so far, and that includes
            // having no outcome yet. It ends the whole run, further rounds included. With a failed
            // mission it falls through to the normal report and exits with 1.
            if (frames != null && !play.Finished && play.Outcomes.All(o => o.Completed))
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"autoplay: stopped after {frames} frames ({host.Engine.Time.TimeAsDouble:F0} s of game time), {play.Outcomes.Count} missions complete"));
                return faults == 0 ? 0 : 1;
            }
            double simulated = host.Engine.Time.TimeAsDouble - startedAt;
            // Counted from the first mission played: starting at 3 of 10 makes the total 7.
            int done = play.Outcomes.Count(o => o.Completed), total = Hitch.Game.Content.Town.MissionSites.Count - first;
            if (!play.Finished) Console.WriteLine($"autoplay: stopped after {simulated:F0} s of game time without finishing");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"autoplay: {done}/{total} complete, simulated {simulated:F0} s in {sw.Elapsed.TotalSeconds:F1} s wall, {simulated / Math.Max(sw.Elapsed.TotalSeconds, 1e-9):F1}x real time, {play.PeopleHit} people hit, {play.HealthLost * 100f:F0} % health lost"));
            bool ok = done == total && faults == 0;
            // "&=" evaluates its right side even when ok is already false, so a failed round still
            // prints its book-keeping line. With "&&" that line would be lost.
            if (soak != null) ok &= soak.EndRound(round, play.Outcomes, faults, host.Engine.Time.TimeAsDouble);
            if (!ok || round >= rounds) return ok ? 0 : 1;
            // The next round plays every mission again from the first, in the truck of this one.
            first = 0;
            // vehicle_number counts from 0 and PrepareMission takes trucks from 1, hence the + 1:
            // a 2 here is truck 3. It has to come before the next round's load.
            HitchGame.PrepareMission(0, Hitch.Game.GameState.GameManager.Instance.vehicle_number + 1);
        }
    }

    /// <summary>A soak's book-keeping: per round, the cash saved against the rewards earned, and the memory in use
    /// once collected, against the first round's.</summary>
    private sealed class Soak(IValueStore store)
    {
        private long cashAtStart;
        /// <summary>
        /// NaN marks that no round has been measured; the first EndRound replaces it, so round 1
        /// reports +0 %.
        /// </summary>
        private double firstMiB = double.NaN;

        /// <summary>
        /// Call before the round's scene is loaded; cash earned before this reading would be
        /// missing from the round's difference.
        /// </summary>
        public void BeginRound() => cashAtStart = store.GetInt(Hitch.Game.GameState.SavedKeys.PlayerEarning);

        public bool EndRound(int round, IReadOnlyList<Hitch.Game.Autoplay.MissionOutcome> outcomes, int faults, double gameSeconds)
        {
            long cash = store.GetInt(Hitch.Game.GameState.SavedKeys.PlayerEarning);
            // The store writes from a thread of its own: give the round's last writes a moment to reach the disk.
            var waited = Stopwatch.StartNew();
            while (store.UnsavedWrites > 0 && waited.Elapsed.TotalSeconds < 5) Thread.Sleep(20);
            // Only completed missions pay. The sum is made in long, so many large rewards cannot
            // overflow an int.
            long rewards = outcomes.Where(o => o.Completed).Sum(o => (long)MissionTable.For(o.Mission, GamePlayScene.Sites).Reward);
            // A whole collection, once a round, so that the figure is what stays alive rather than what awaits collection.
            GC.Collect();
            // Objects with finalizers survive the first collection; once the finalizers have run,
            // the second one can free them.
            GC.WaitForPendingFinalizers();
            GC.Collect();
            double heapMiB = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
            double processMiB = Environment.WorkingSet / 1048576.0;
            // The baseline is the process's memory, not the managed heap: 200 MiB after round 1
            // and 220 now prints as +10 %. The heap figure is printed without a comparison.
            if (double.IsNaN(firstMiB)) firstMiB = processMiB;
            // From 1,000 to 1,900 with rewards of 900 is right. Cash that stands at int.MaxValue
            // is accepted whatever the difference, because an int cannot show any further gain.
            bool cashRight = cash - cashAtStart == rewards || cash == int.MaxValue;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"loop: round {round} after {gameSeconds / 3600:F2} h of game time: cash {cash} (+{cash - cashAtStart}, rewards {rewards}{(cashRight ? "" : ", MISSING")}), {store.UnsavedWrites} values not yet on disk, {faults} faults, {processMiB:F0} MiB in use ({(processMiB / firstMiB - 1) * 100:+0;-0} % on round 1), managed heap {heapMiB:F1} MiB"));
            // The round fails on wrong cash or on writes still waiting after the five seconds.
            // Memory growth is only reported, and faults are judged by the caller.
            return cashRight && store.UnsavedWrites == 0;
        }
    }}
