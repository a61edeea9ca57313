using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Hitch.Desktop.Audio;
using Hitch.Desktop.InputFeed;
using Hitch.Desktop.Rendering;
using Hitch.Desktop.Settings;
using Hitch.Desktop.UiDrawing;
using Hitch.Game.Menu;
using Hitch.Platform;
using Hitch.Platform.Application;
using Hitch.Platform.Audio;
using Hitch.Platform.Input;
using Hitch.Platform.UI;

namespace Hitch.Desktop;

/// <summary>What one run of the window is asked to do.</summary>
internal sealed record HostOptions
{
    public required string Scene { get; init; }
    public required string DataDirectory { get; init; }
    public required string ConfigDirectory { get; init; }
    /// <summary>Save a PNG here after <see cref="Frames"/> frames and exit.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Measure <see cref="Frames"/> frames and print the figures.</summary>
    public bool Bench { get; init; }
    public int Frames { get; init; }
    public int? Width { get; init; }
    public int? Height { get; init; }
    public string? Quality { get; init; }
    /// <summary>A replay to play: its frames set the time and window size of each frame while it plays.</summary>
    public Hitch.Game.Replay.ReplayRequest? Replay { get; init; }
    /// <summary>The edge-smoothing pass on or off for this run; null follows the quality.</summary>
    public bool? Antialias { get; init; }

    /// <summary>Runs for a script, not a player: a fixed frame time, no focus pause, nothing saved.</summary>
    public bool Automated => ScreenshotPath != null || Bench;
}

/// <summary>
/// The window and its frame loop: input, then the engine's frame on the real clock, then the scene and the UI
/// are drawn and presented. Owns no game state.
/// </summary>
internal sealed class DesktopHost
{
    private const string Title = "Hitch & Haul";
    /// <summary>Wall time a frame may spend running a replay's earlier missions before it draws again.</summary>
    private const double SkipMillisecondsPerFrame = 30;
    private readonly Engine engine;
    private readonly HostOptions options;
    private readonly SettingsFile settingsFile;
    private readonly Action<string> log;
    /// <summary>
    /// Changed in memory while the loop runs and written to disk once, after the loop ends
    /// normally.
    /// </summary>
    private GameSettings settings;
    // The F3 key shows frame figures in the corner.
    private bool showStats;

    public DesktopHost(Engine engine, HostOptions options, Action<string> log)
    {
        this.engine = engine;
        this.options = options;
        this.log = log;
        settingsFile = new SettingsFile(Path.Combine(options.ConfigDirectory, "settings.json"), log);
        settings = settingsFile.Load();
    }

    /// <summary>The remote advert switch's address from the settings file, when it holds one.</summary>
    public string? AdConfigUrl => settings.AdConfigUrl;

    /// <summary>The key steering's speed from the settings file.</summary>
    public float SteeringSensitivity => settings.SteeringSensitivity;

    /// <summary>
    /// Hands the settings file's values to the game once it is set up: the key and pad bindings (a bad entry keeps
    /// its default, with a log line), and keeps every later change of them in the file at once.
    /// </summary>
    public void ApplySettings()
    {
        ApplyChoices();
        var input = InputSystem.Of(engine);
        var bindings = KeyBindings.FromSettings(settings.Keys, settings.Pad, log);
        input.Bindings = bindings;
        bindings.Changed += () =>
        {
            settings.Keys = bindings.ToSettings();
            settings.Pad = bindings.PadToSettings();
            SaveSoon();
        };
    }

    private static readonly int[] FrameCaps = [0, 30, 60, 120, 144];
    private static readonly float[] Volumes = [0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f, 1f];
    private static readonly float[] Distances = [0.6f, 0.8f, 1f, 1.2f, 1.4f];
    private static readonly float[] ResolutionScales = [0.5f, 2f / 3f, 0.75f, 1f];
    // The window's changes wait for the frame loop, which owns the window, the renderer and the sound.
    private bool displayChanged;

    /// <summary>The game's choices get the file's values; the window's own choices join the settings screen; every
    /// change is kept in the file.</summary>
    private void ApplyChoices()
    {
        var options = PlayerOptions.For(engine);
        options.OnScreenControls = Enum.TryParse<OnScreenControlsMode>(settings.OnScreenControls, out var m) ? m : OnScreenControlsMode.Auto;
        options.Mph = settings.Units == "mph";
        options.ShowMinimap = settings.ShowMinimap;
        Hitch.Platform.Vehicles.CameraRigSettings.For(engine).DistanceScale = settings.CameraDistance;
        options.Difficulty = settings.Difficulty;
        options.HomePage = settings.HomePage;
        // A desktop opens the game's web page, never a phone's store; without one the link controls are hidden.
        var gm = Hitch.Game.GameState.GameManager.Instance;
        gm.rateUsLink = settings.HomePage;
        gm.moreAppsLink = settings.HomePage;
        Hitch.Platform.Ads.AdService.Of(engine).HouseAdvertsOn = settings.HouseAdverts;

        var c = SettingsCatalogue.For(engine);
        SettingChoice Choice(string name, string label, SettingsSection section, string[] optionTexts, Func<int> get, Action<int> set, int def) => new()
        {
            Name = name, Label = label, Section = section, Options = optionTexts, Get = get, DefaultIndex = def,
            Set = i => { set(i); displayChanged = true; },
        };
        c.Add(Choice("WindowMode", "Window mode", SettingsSection.Display, ["Windowed", "Borderless fullscreen"],
            () => settings.Fullscreen ? 1 : 0, i => settings.Fullscreen = i == 1, 0));
        c.Add(Choice("ResolutionScale", "Resolution scale", SettingsSection.Display, ResolutionScales.Select(Percent).ToArray(),
            () => SettingChoice.Nearest(ResolutionScales, settings.ResolutionScale), i => settings.ResolutionScale = ResolutionScales[i], 3));
        c.Add(Choice("VSync", "Vertical sync", SettingsSection.Display, SettingsCatalogue.OffOn, () => settings.VSync ? 1 : 0, i => settings.VSync = i == 1, 1));
        c.Add(Choice("FrameCap", "Frame cap", SettingsSection.Display, FrameCaps.Select(f => f == 0 ? "Unlimited" : f.ToString(CultureInfo.InvariantCulture)).ToArray(),
            () => Math.Max(0, Array.IndexOf(FrameCaps, settings.FrameCap)), i => settings.FrameCap = FrameCaps[i], 0));
        c.Add(Choice("Quality", "Quality", SettingsSection.Graphics, ["Low", "Medium", "High"],
            () => Math.Max(0, Array.IndexOf(GameSettings.Qualities, settings.Quality)), i => settings.Quality = GameSettings.Qualities[i], 2));
        c.Add(Choice("EdgeSmoothing", "Edge smoothing", SettingsSection.Graphics, SettingsCatalogue.OffOn, () => settings.EdgeSmoothing ? 1 : 0, i => settings.EdgeSmoothing = i == 1, 1));
        c.Add(Choice("Shadows", "Shadows", SettingsSection.Graphics, SettingsCatalogue.OffOn, () => settings.Shadows ? 1 : 0, i => settings.Shadows = i == 1, 1));
        c.Add(Choice("DrawDistance", "Draw distance", SettingsSection.Graphics, Distances.Select(Percent).ToArray(),
            () => SettingChoice.Nearest(Distances, settings.DrawDistance), i => settings.DrawDistance = Distances[i], 2));
        c.Add(Choice("Volume", "Master volume", SettingsSection.Audio, Volumes.Select(Percent).ToArray(),
            () => SettingChoice.Nearest(Volumes, settings.Volume), i => settings.Volume = Volumes[i], 8));
        c.Add(Choice("EngineVolume", "Engine volume", SettingsSection.Audio, Volumes.Select(Percent).ToArray(),
            () => SettingChoice.Nearest(Volumes, settings.EngineVolume), i => settings.EngineVolume = Volumes[i], 10));
        c.Add(Choice("EffectsVolume", "Effects volume", SettingsSection.Audio, Volumes.Select(Percent).ToArray(),
            () => SettingChoice.Nearest(Volumes, settings.EffectsVolume), i => settings.EffectsVolume = Volumes[i], 10));
        c.Add(Choice("InterfaceVolume", "Interface volume", SettingsSection.Audio, Volumes.Select(Percent).ToArray(),
            () => SettingChoice.Nearest(Volumes, settings.InterfaceVolume), i => settings.InterfaceVolume = Volumes[i], 10));
        c.Changed += _ =>
        {
            // The game's own choices live on its services: copy them back into the file.
            var o = PlayerOptions.For(engine);
            settings.OnScreenControls = o.OnScreenControls.ToString();
            settings.Units = o.Mph ? "mph" : "km/h";
            settings.ShowMinimap = o.ShowMinimap;
            settings.CameraDistance = Hitch.Platform.Vehicles.CameraRigSettings.For(engine).DistanceScale;
            settings.Difficulty = o.Difficulty;
            settings.HouseAdverts = Hitch.Platform.Ads.AdService.Of(engine).HouseAdvertsOn;
            settings.SteeringSensitivity = Hitch.Platform.Vehicles.VehicleControl.For(engine).Settings.Sensitivity;
            settings.Traffic = Hitch.Game.World.TrafficSettings.For(engine).Density.ToString();
            SaveSoon();
        };
    }

    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>The render quality the settings ask for: the preset, with edge smoothing, shadows and distance as chosen.</summary>
    private RenderQuality QualityFromSettings()
    {
        var q = RenderQuality.For(options.Quality ?? settings.Quality);
        return q with
        {
            Antialias = options.Antialias ?? (q.Antialias && settings.EdgeSmoothing),
            Shadows = q.Shadows && settings.Shadows,
            SunShadowMapSize = settings.Shadows ? q.SunShadowMapSize : 0,
            DrawDistance = q.DrawDistance * settings.DrawDistance,
            ResolutionScale = settings.ResolutionScale,
        };
    }

    /// <summary>Applies the window's choices changed on the settings screen; the frame loop calls it.</summary>
    private void ApplyDisplayChanges(SceneRenderer renderer)
    {
        if (!displayChanged) return;
        displayChanged = false;
        if (settings.Fullscreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        if (settings.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        if (!options.Bench) Raylib.SetTargetFPS(settings.FrameCap);
        renderer.Quality = QualityFromSettings();
        if (mixer != null) settings.ApplyVolumes(mixer);
        SaveSoon();
    }

    // Changes are written when the frame ends, so a burst of them (a reset of a section) is one write.
    private bool saveWanted;
    private void SaveSoon() => saveWanted = true;

    private void SaveIfWanted()
    {
        if (!saveWanted || options.Automated) return;
        saveWanted = false;
        settingsFile.Save(settings);
    }

    private AudioDevice? audioDevice;
    private AudioMixer? mixer;
    private DeviceAudioOutput? deviceOutput;
    private IDisposable? audioOutput;
    private IEngineSystem? audioSystem;

    /// <summary>
    /// The game's mixer with the settings' volumes, and its output for the game's set-up to add after it: the sound
    /// device (it needs no window; without one the game runs silent), or, with <paramref name="recordTo"/>, a WAV
    /// file written on the engine's real clock in place of a device.
    /// </summary>
    /// <exception cref="IOException">The recording cannot be created.</exception>
    /// <exception cref="UnauthorizedAccessException">The recording cannot be created.</exception>
    public (AudioMixer Mixer, IEngineSystem? Output) OpenAudio(string? recordTo = null)
    {
        if (mixer != null) return (mixer, audioSystem);
        var m = new AudioMixer(log);
        settings.ApplyVolumes(m);
        if (recordTo != null)
        {
            var recorder = new AudioRecorder(m, recordTo, () => engine.Time.UnscaledTimeAsDouble, log);
            audioOutput = recorder;
            audioSystem = recorder;
        }
        else
        {
            audioDevice = new AudioDevice(log);
            deviceOutput = new DeviceAudioOutput(m, audioDevice.Ready, log);
            audioOutput = deviceOutput;
            audioSystem = deviceOutput.Streaming ? deviceOutput : null;
        }
        mixer = m;
        return (m, audioSystem);
    }

    private void CloseAudio()
    {
        audioOutput?.Dispose();
        audioOutput = null;
        audioDevice?.Dispose();
        audioDevice = null;
    }

    public int Run()
    {
        int width = options.Width ?? settings.WindowWidth;
        int height = options.Height ?? settings.WindowHeight;
        bool vsync = settings.VSync && !options.Bench;
        var flags = ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        // High-DPI scaling is left to X11's own settings on Linux, where raylib's scaling misplaces the mouse.
        if (!OperatingSystem.IsLinux()) flags |= ConfigFlags.HighDpiWindow;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The game window could not be opened (no OpenGL 3.3?).");
            return 1;
        }
        Raylib.SetWindowMinSize(320, 180);
        // A saved size larger than this screen (a smaller monitor since) would open the window off its edges.
        if (options.Width == null && options.Height == null)
        {
            int monitor = Raylib.GetCurrentMonitor();
            if (settings.ClampWindowTo(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)) is { } change)
            {
                log($"Settings: {change}");
                Raylib.SetWindowSize(settings.WindowWidth, settings.WindowHeight);
            }
        }
        WindowIcon.Apply();
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        WindowHooks.Install(log);
        Raylib.SetTargetFPS(options.Bench ? 0 : settings.FrameCap);
        if (settings.Fullscreen && !options.Automated) Raylib.ToggleBorderlessWindowed();
        WindowInput.LoadGamepadMappings(options.ConfigDirectory, log);
        try
        {
            return RunLoop();
        }
        finally
        {
            // Everything on the GPU is freed inside the loop's scope, while the window's context still exists.
            Raylib.CloseWindow();
            CloseAudio();
        }
    }

    private int RunLoop()
    {
        OpenAudio();
        using var gpu = new GpuCache(log);
        gpu.PreloadKit();
        using var fonts = new FontCache(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts"), log);
        var ui = new UiRenderer(fonts, gpu);
        using var renderer = new SceneRenderer(gpu, log) { Quality = QualityFromSettings() };
        // The edge pass gives way on a machine too slow for it, unless asked for outright or for a screenshot, which
        // shows the quality as set.
        var edgeGuard = renderer.Quality.Antialias && options.Antialias == null && options.ScreenshotPath == null
            ? new EdgePassGuard(1000.0 / (settings.FrameCap > 0 ? settings.FrameCap : 60))
            : null;
        var uiSystem = UISystem.Of(engine);
        var windowInput = new WindowInput(InputSystem.Of(engine)) { IgnoreMouse = options.Automated };
        var app = engine.GetService<IApplicationServices>();
        var drawList = new List<UIDrawItem>(256);
        var bench = options.Bench ? new BenchRecorder(options.Frames) : null;
        if (bench != null)
        {
            // The log lines of a frame say what it was doing when it turns out to be a slow one.
            var write = engine.LogWriter;
            engine.LogWriter = line => { bench.Note(line); write(line); };
        }

        int frame = 0;
        int exitCode = 0;
        object? guardScene = null;
        // While a replay runs through earlier missions unseen: how far it is (the loading bar), and the sound is held.
        float? replaySkip = null;
        bool soundHeld = false;
        string? pendingShot = null;
        string stats = "";
        var clock = Stopwatch.StartNew();
        double lastFrameEnd = 0;
        while (!Raylib.WindowShouldClose() && app?.QuitRequested != true)
        {
            float dt = options.Automated ? 1f / 60f : MathF.Min(Raylib.GetFrameTime(), 0.1f);

            windowInput.Poll();
            if (windowInput.WentDown(KeyboardKey.F11)) ToggleFullscreen();
            if (windowInput.WentDown(KeyboardKey.F12) | WindowHooks.TakeScreenshotPresses() > 0) pendingShot = NewScreenshotPath();
            if (windowInput.WentDown(KeyboardKey.F3)) showStats = !showStats;
            bool paused = settings.PauseOnFocusLoss && !options.Automated && !Raylib.IsWindowFocused();
            if ((paused || replaySkip != null) != soundHeld) deviceOutput?.Hold(soundHeld = paused || replaySkip != null);

            int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
            uiSystem.SetScreenSize(sw, sh);
            // While a replay plays, its frames' times and window shapes (what the game's camera saw) are the recorded ones.
            dt = Hitch.Game.Replay.ReplayPlayback.FrameSeconds(engine, dt, options.Replay);

            double t0 = clock.Elapsed.TotalMilliseconds;
            if (!paused)
            {
                windowInput.Feed();
                engine.RunFrame(dt);
                // A replay of a later mission first runs through the scene's earlier ones, undrawn, as fast as it can.
                for (double until = clock.Elapsed.TotalMilliseconds + SkipMillisecondsPerFrame;
                     Hitch.Game.Replay.ReplayPlayback.SkipProgress(engine, options.Replay) != null && clock.Elapsed.TotalMilliseconds < until;)
                    engine.RunFrame(Hitch.Game.Replay.ReplayPlayback.FrameSeconds(engine, 1f / 60f, options.Replay));
                ApplyDisplayChanges(renderer);
            }
            replaySkip = Hitch.Game.Replay.ReplayPlayback.SkipProgress(engine, options.Replay);
            double t1 = clock.Elapsed.TotalMilliseconds;

            Raylib.BeginDrawing();
            renderer.Render(engine, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            uiSystem.CollectDrawList(drawList);
            ui.Draw(drawList, Raylib.GetWindowScaleDPI().X);
            if (paused)
            {
                float ps = 48 * Canvas.ComputeScaleFactor(new Vector2(sw, sh), Canvas.DefaultReferenceResolution, 0.5f);
                string word = HostText(engine, "Paused");
                var size = ui.MeasureHost(word, ps);
                ui.HostText(word, new Vector2((sw - size.X) / 2, (sh - size.Y) / 2), ps, Hitch.Platform.Color.White);
            }
            if (engine.Scenes.Loading is { } loading) LoadingScreen.Draw(ui, loading.Progress, HostText(engine, "Loading"), sw, sh);
            else if (replaySkip is { } skipped) LoadingScreen.Draw(ui, skipped, HostText(engine, "Loading"), sw, sh);
            if (showStats)
            {
                // The figures scale like the canvas, so they keep their place and size relative to the layout.
                float s = Canvas.ComputeScaleFactor(new Vector2(sw, sh), Canvas.DefaultReferenceResolution, 0.5f);
                ui.HostText(stats, new Vector2(12 * s, sh - 24 * s), 14 * s, new Hitch.Platform.Color(1, 1, 1, 0.85f));
            }
            frame++;
            bool lastFrame = options.Automated && frame >= options.Frames + (options.Bench ? BenchRecorder.Warmup : 0);
            if (lastFrame && options.ScreenshotPath != null) pendingShot = options.ScreenshotPath;
            if (pendingShot != null)
            {
                if (!SaveScreenshot(pendingShot) && lastFrame) exitCode = 1;
                pendingShot = null;
            }
            double t2 = clock.Elapsed.TotalMilliseconds;
            Raylib.EndDrawing();
            double t3 = clock.Elapsed.TotalMilliseconds;

            var rs = renderer.Stats;
            if (frame % 30 == 0)
                stats = string.Create(CultureInfo.InvariantCulture, $"{Raylib.GetFPS()} fps   {rs.DrawCalls} draw calls   {rs.Instances} meshes drawn   {rs.Culled} culled   {rs.StaticBatches} static batches   {ui.ItemsDrawn} UI items   edge smoothing {(rs.EdgePass ? "on" : renderer.EdgePassPaused ? "paused" : "off")}");
            if (edgeGuard != null && (engine.Scenes.Loading != null || !ReferenceEquals(engine.ActiveScene, guardScene)))
            {
                guardScene = engine.ActiveScene;
                edgeGuard.Settle();
            }
            if (edgeGuard != null && frame > BenchRecorder.Warmup && edgeGuard.Add(t3 - lastFrameEnd))
            {
                renderer.EdgePassPaused = !edgeGuard.Active;
                log(edgeGuard.Active
                    ? string.Create(CultureInfo.InvariantCulture, $"Edge smoothing back on: frames have room for its {edgeGuard.CostMs:F1} ms")
                    : string.Create(CultureInfo.InvariantCulture, $"Edge smoothing paused: frames take longer than {edgeGuard.BudgetMs:F1} ms"));
            }
            bench?.Add(frame, t3 - lastFrameEnd, t1 - t0, t2 - t1, t3 - t2, rs, ui.ItemsDrawn);
            lastFrameEnd = t3;
            SaveIfWanted();
            if (lastFrame) break;
        }

        if (bench != null) bench.Print(Console.Out, sceneName: engine.ActiveScene.Name, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), gpu.MeshCount);
        if (!options.Automated)
        {
            if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
            {
                settings.WindowWidth = Raylib.GetScreenWidth();
                settings.WindowHeight = Raylib.GetScreenHeight();
            }
            settingsFile.Save(settings);
        }
        return exitCode;
    }

    private void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
        // Reads the state back from raylib, so the saved setting matches what the window did.
        settings.Fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
    }

    private string NewScreenshotPath() =>
        Path.Combine(options.DataDirectory, "screenshots", $"hitch-{DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}.png");

    /// <summary>Reads the frame before it is presented (raylib's own screenshot call drops the folder from the path).</summary>
    private bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // raylib batches its draw calls; without this flush the latest ones would be missing
            // from the pixels read next.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            log(ok ? $"Screenshot saved to {full}" : $"Screenshot could not be written to {full}");
            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log($"Screenshot could not be written to {path}: {ex.Message}");
            return false;
        }
    }

    /// <summary>A text the window draws itself, in the player's language (the game's translator, keyed by the English).</summary>
    private static string HostText(Engine engine, string english) => engine.GetService<ITextTranslator>()?.Translate(english) ?? english;
}

/// <summary>Frame timings of a benchmark run; the first frames (uploads, font loading) are left out.</summary>
internal sealed class BenchRecorder(int frames)
{
    public const int Warmup = 30;
    /// <summary>Slowest frames listed with what they were doing.</summary>
    public const int SlowestListed = 5;
    private readonly List<BenchFrame> samples = new(frames + Warmup);
    private readonly List<string> notes = new();
    private int seen;
    // CPU time over the measured frames: the whole process (the GL driver's threads included) and the main thread.
    // On a shared machine the work per frame holds still where the wall clock does not.
    private TimeSpan processCpu0, processCpu1;
    private double mainCpu0 = double.NaN, mainCpu1 = double.NaN;

    /// <summary>A log line written during the frame being measured.</summary>
    public void Note(string line)
    {
        lock (notes) notes.Add(line);
    }

    public void Add(int frame, double frameMs, double simMs, double drawMs, double presentMs, RenderStats stats, int uiItems)
    {
        string? said;
        lock (notes)
        {
            said = notes.Count == 0 ? null : string.Join(" | ", notes);
            notes.Clear();
        }
        if (seen++ < Warmup) return;
        if (samples.Count == 0)
        {
            processCpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            mainCpu0 = MainThreadCpuMs();
        }
        samples.Add(new BenchFrame(frame, frameMs, simMs, drawMs, presentMs, stats, uiItems, said));
    }

    /// <summary>The calling thread's CPU time in milliseconds where the system tells it (Linux), else NaN.</summary>
    private static double MainThreadCpuMs()
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return double.NaN;
            var stat = File.ReadAllText("/proc/thread-self/stat");
            // Fields after the command's closing parenthesis; utime and stime are the 12th and 13th there, in ticks of 10 ms.
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) * 10.0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return double.NaN;
        }
    }

    /// <summary>The value below which a share <paramref name="p"/> of the sorted values lie (nearest rank).</summary>
    internal static double Percentile(double[] sorted, double p) =>
        sorted[Math.Clamp((int)Math.Ceiling(sorted.Length * p) - 1, 0, sorted.Length - 1)];

    public void Print(TextWriter o, string sceneName, int width, int height, int meshes)
    {
        if (samples.Count == 0) { o.WriteLine("bench: no frames measured"); return; }
        // Read once at the end, on the main thread, right after the last frame: per frame it would cost frame time.
        processCpu1 = Process.GetCurrentProcess().TotalProcessorTime;
        mainCpu1 = MainThreadCpuMs();
        static double[] Sorted(IEnumerable<double> xs) { var a = xs.ToArray(); Array.Sort(a); return a; }
        static double Median(IEnumerable<double> xs) => Percentile(Sorted(xs), 0.5);
        static double P95(IEnumerable<double> xs) => Percentile(Sorted(xs), 0.95);
        var frameMs = Sorted(samples.Select(s => s.Frame));
        double med = Percentile(frameMs, 0.5);
        var inv = CultureInfo.InvariantCulture;
        o.WriteLine(string.Create(inv, $"bench scene={sceneName} size={width}x{height} frames={samples.Count} cores={Environment.ProcessorCount}"));
        o.WriteLine(string.Create(inv, $"  median fps      {1000.0 / med:F1}"));
        o.WriteLine(string.Create(inv, $"  frame ms        p50 {med:F2}  p10 {Percentile(frameMs, 0.10):F2}  p95 {Percentile(frameMs, 0.95):F2}  p99 {Percentile(frameMs, 0.99):F2}  p99.9 {Percentile(frameMs, 0.999):F2}  worst {frameMs[^1]:F2}  mean {frameMs.Average():F2}"));
        o.WriteLine(string.Create(inv, $"  frames over     16.7 ms {frameMs.Count(f => f > 1000.0 / 60):N0}  33.3 ms {frameMs.Count(f => f > 1000.0 / 30):N0}"));
        o.WriteLine(string.Create(inv, $"  simulation ms   median {Median(samples.Select(s => s.Sim)):F3}  p95 {P95(samples.Select(s => s.Sim)):F3}"));
        o.WriteLine(string.Create(inv, $"  draw submit ms  median {Median(samples.Select(s => s.Draw)):F2}"));
        o.WriteLine(string.Create(inv, $"  present ms      median {Median(samples.Select(s => s.Present)):F2}"));
        int n = samples.Count;
        o.WriteLine(string.Create(inv, $"  cpu ms/frame    all threads {(processCpu1 - processCpu0).TotalMilliseconds / n:F2}  main thread {(mainCpu1 - mainCpu0) / n:F2}"));
        o.WriteLine(string.Create(inv, $"  draw calls      median {Median(samples.Select(s => (double)s.Stats.DrawCalls)):F0}  meshes drawn {Median(samples.Select(s => (double)s.Stats.Instances)):F0}  vertices {Median(samples.Select(s => (double)s.Stats.Vertices)):F0}  culled {Median(samples.Select(s => (double)s.Stats.Culled)):F0}  static batches {samples[^1].Stats.StaticBatches}  gpu meshes {meshes}  UI items {samples[^1].UiItems}"));
        o.WriteLine(string.Create(inv, $"  per frame mean  shadow map draw calls {samples.Average(s => s.Stats.ShadowDrawCalls):F0}  vertices {samples.Average(s => s.Stats.ShadowVertices):F0};  texture cameras vertices {samples.Average(s => s.Stats.TextureCameraVertices):F0};  edge pass on {100.0 * samples.Count(s => s.Stats.EdgePass) / samples.Count:F0}% of frames"));
        foreach (var s in Slowest(samples, SlowestListed))
            o.WriteLine(Describe("slow frame     ", s));
        // Every frame over the budget in the order they came, so that a run shows when its hitches happen, not only the worst.
        var over = samples.Where(s => s.Frame > OverBudgetMs).ToList();
        foreach (var s in over.Take(OverBudgetListed))
            o.WriteLine(Describe("over 33.3 ms   ", s));
        if (over.Count > OverBudgetListed) o.WriteLine(string.Create(inv, $"  over 33.3 ms    and {over.Count - OverBudgetListed} more"));
    }

    /// <summary>Frames over this many milliseconds are listed one by one, up to <see cref="OverBudgetListed"/> of them.</summary>
    public const double OverBudgetMs = 1000.0 / 30;
    public const int OverBudgetListed = 40;

    private static string Describe(string label, BenchFrame s)
    {
        var r = s.Stats;
        return string.Create(CultureInfo.InvariantCulture,
            $"  {label} #{s.Number} {s.Frame:F2} ms: simulation {s.Sim:F2}, draw submit {s.Draw:F2} (statics {r.StaticsMs:F1}{(r.CellsRebuilt > 0 ? $" for {r.CellsRebuilt} cells" : "")}, shadow {r.ShadowMs:F1}, map {r.MapMs:F1}{(r.MapTile > 0 ? $" tile {r.MapTile}" : "")}, view {r.ViewMs:F1}, copy {r.CopyMs:F1}), present {s.Present:F2}, {r.DrawCalls} draw calls, edge pass {(r.EdgePass ? "on" : "off")}{(s.Said is { } said ? "; log: " + said : "")}");
    }

    /// <summary>The <paramref name="count"/> slowest frames, slowest first; a tie keeps the earlier frame first.</summary>
    internal static IEnumerable<BenchFrame> Slowest(IReadOnlyList<BenchFrame> frames, int count) =>
        frames.OrderByDescending(f => f.Frame).ThenBy(f => f.Number).Take(count);
}

/// <summary>One measured frame: its number since the window opened, its times in milliseconds, and the log lines
/// written during it.</summary>
internal readonly record struct BenchFrame(int Number, double Frame, double Sim, double Draw, double Present, RenderStats Stats, int UiItems, string? Said);
