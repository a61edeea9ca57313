using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Hitch.Desktop.Scenes;
using Hitch.Platform;
using Hitch.Platform.Application;
using Hitch.Platform.Hosting;
using Hitch.Platform.Storage;

namespace Hitch.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window (frames advance as fast as the CPU allows)" };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the autopilot play the missions" };
        var mission = new Option<int?>("--mission") { Description = "Start this mission directly (0-14)", HelpName = "N" };
        var truck = new Option<int?>("--truck") { Description = "Drive this truck (1-6) in --mission", HelpName = "K" };
        var screenshot = new Option<FileInfo?>("--screenshot") { Description = "Render --frames frames, save the last as a PNG and exit", HelpName = "FILE" };
        var frames = new Option<int?>("--frames") { Description = "Frames to run for --screenshot (default 60), --bench (600) or --headless (600)", HelpName = "N" };
        var bench = new Option<bool>("--bench") { Description = "Print render and simulation figures (the stress scene unless --scene)" };
        var dataDir = new Option<DirectoryInfo?>("--data-dir") { Description = "Where saved progress and screenshots go (default under XDG_DATA_HOME)", HelpName = "DIR" };
        var adUrl = new Option<string?>("--ad-config-url") { Description = "Address of the remote advert switch document", HelpName = "URL" };
        var scene = new Option<string?>("--scene") { Description = "Scene to start in (drive, drive-auto, test, stress)", HelpName = "NAME" };
        var width = new Option<int?>("--width") { Description = "Window width for this run (pixels)" };
        var height = new Option<int?>("--height") { Description = "Window height for this run (pixels)" };
        var quality = new Option<string?>("--quality") { Description = "Render quality for this run" };
        quality.AcceptOnlyFromAmong(Settings.GameSettings.Qualities);

        var root = new RootCommand("Hitch & Haul: drive, couple, tow and park.")
        {
            headless, autoplay, mission, truck, screenshot, frames, bench, dataDir, adUrl, scene, width, height, quality,
        };
        // A value that does not convert is reported by the parser itself; the checks here see only converted ones.
        static T? Value<T>(System.CommandLine.Parsing.CommandResult r, Option<T> o)
        {
            try { return r.GetValue(o); }
            catch (InvalidOperationException) { return default; }
        }
        root.Validators.Add(r =>
        {
            if (Value(r, frames) is int f && f < 1) r.AddError($"--frames must be 1 or more, not {f}");
            if (Value(r, mission) is int m && (m < 0 || m > 14)) r.AddError($"--mission must be 0 to 14, not {m}");
            if (Value(r, truck) is int k && (k < 1 || k > 6)) r.AddError($"--truck must be 1 to 6, not {k}");
            if (Value(r, width) is int w && (w < 320 || w > 16384)) r.AddError($"--width must be 320 to 16384, not {w}");
            if (Value(r, height) is int h && (h < 180 || h > 16384)) r.AddError($"--height must be 180 to 16384, not {h}");
            if (Value(r, headless) && Value(r, screenshot) != null) r.AddError("--screenshot needs the window; it cannot be combined with --headless");
            if (Value(r, adUrl) is { } u && !(Uri.TryCreate(u, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"))
                r.AddError($"--ad-config-url must be an http or https address, not {u}");
        });

        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Run with --help to see the options.");
            return 2;
        }
        // --help and --version print and finish through the parser's own actions.
        if (parsed.Action is not null && parsed.Action is not System.CommandLine.Invocation.SynchronousCommandLineAction { } || parsed.Tokens.Any(t => t.Value is "--help" or "-h" or "-?" or "--version"))
            return parsed.Invoke();

        foreach (var (set, name) in new[] { (parsed.GetValue(autoplay), "--autoplay"), (parsed.GetValue(mission) != null, "--mission"), (parsed.GetValue(truck) != null, "--truck"), (parsed.GetValue(adUrl) != null, "--ad-config-url") })
            if (set) Console.Error.WriteLine($"{name} is not available yet; it arrives with the game's missions and adverts.");

        var engine = new Engine();
        DemoScenes.Register(engine);
        Diagnostics.InputProbe.Register(engine);
        string sceneName = parsed.GetValue(scene) ?? (parsed.GetValue(bench) ? DemoScenes.Stress : DemoScenes.Drive);
        if (!engine.Scenes.Has(sceneName))
        {
            Console.Error.WriteLine($"No scene named '{sceneName}'. Scenes: {string.Join(", ", engine.Scenes.Names)}");
            return 2;
        }
        string data = DataDirectories.ResolveDataDirectory(parsed.GetValue(dataDir)?.FullName);

        if (parsed.GetValue(headless)) return RunHeadless(sceneName, parsed.GetValue(frames) ?? 600, parsed.GetValue(bench));

        var problem = DisplayCheck.Problem();
        if (problem != null)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }
        bool isBench = parsed.GetValue(bench);
        bool automated = isBench || parsed.GetValue(screenshot) != null;
        // Scripted runs keep their log on the console and their saved values in memory.
        using var services = PlatformServices.Create(engine, automated ? null : data, new SystemLinkOpener(engine.Log));
        engine.Scenes.Load(sceneName);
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
        return new DesktopHost(engine, options, engine.Log).Run();
    }

    private static int RunHeadless(string sceneName, int frames, bool bench)
    {
        var host = new HeadlessHost(DemoScenes.Register, rethrowExceptions: false);
        host.Load(sceneName);
        var sw = Stopwatch.StartNew();
        var times = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t = Stopwatch.GetTimestamp();
            host.Step(1);
            times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        sw.Stop();
        Array.Sort(times);
        double simulated = frames * host.FrameSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless scene={sceneName} frames={frames} simulated={simulated:F1}s wall={sw.Elapsed.TotalSeconds:F2}s speed={simulated / Math.Max(sw.Elapsed.TotalSeconds, 1e-9):F0}x"));
        if (bench)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  simulation ms   median {times[frames / 2]:F3}  p95 {times[Math.Min(frames - 1, (int)(frames * 0.95))]:F3}  cores={Environment.ProcessorCount}"));
        return 0;
    }
}
