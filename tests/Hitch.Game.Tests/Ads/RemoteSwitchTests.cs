/*
 * Runs the advert switch in a headless game against a local HTTP server and checks its log lines
 * and whether adverts end up suppressed. Start builds the game and loads the scene that begins the
 * download; Finish then steps frames until the download routine ends, and the assertions read the
 * Run that both share. Adverts start out suppressed. An equal version or a document that cannot be
 * used leaves them so, while a different version, a failed request or a missing address turns them
 * on.
 */
using System.Diagnostics;
using Hitch.Game.Ads;
using Hitch.Platform.Ads;
using Hitch.Platform.Application;
using Hitch.Platform.Hosting;

namespace Hitch.Game.Tests.Ads;

/// <summary>The remote advert switch against a real HTTP server on the loopback address, in a game started headless.</summary>
[Collection(AdvertTests.Collection)]
public sealed class RemoteSwitchTests : IDisposable
{
    private const string StartScene = "advert start";
    /// <summary>
    /// The entries are told apart by position: the Android cases compare with entry 0 (1.3), the
    /// Linux ones with entry 1 (1.4).
    /// </summary>
    private const string Document = """{"MPlatform":[{"platformname":"Android","version":1.3},{"platformname":"Desktop","version":1.4}]}""";

    /// <summary>
    /// xUnit creates the class anew for each test case, so each has its own server and hit counts
    /// from zero. "/missing" is deliberately not registered and gets the 404.
    /// </summary>
    private readonly LoopbackHttpServer server = new LoopbackHttpServer()
        .Answer("/same", 200, Document)
        .Answer("/other", 200, Document.Replace("1.4", "1.5", StringComparison.Ordinal))
        .Answer("/broken", 500, "oops")
        .Answer("/garbage", 200, "{\"MPlatform\": [ {\"version\": 1.4 ")
        .Answer("/wrong-kind", 200, """{"MPlatform":[{"version":"1.3"},{"version":"1.4"}]}""")
        .Answer("/single", 200, """{"MPlatform":[{"platformname":"Android","version":1.4}]}""")
        .Answer("/nulls", 200, """{"MPlatform":[null,{"version":1.4}]}""")
        .Answer("/padded", 200, "{\"MPlatform\":[{\"version\":1.3},{\"version\":1.4}],\"padding\":\"" + new string('p', 30_000) + "\"}")
        .Answer("/slow", 200, Document, delayMs: 700)
        .Answer("/huge", 200, "{\"MPlatform\":[],\"padding\":\"" + new string('p', 70_000) + "\"}")
        .Endless("/endless")
        .Trickle("/trickle")
        .Hang("/hang");

    public void Dispose() => server.Dispose();

    private sealed class Run
    {
        public required HeadlessHost Host;
        public required MDownload Download;
        /// <summary>
        /// Locked on itself wherever the log writer adds or SwitchLines reads, as lines may come
        /// from another thread.
        /// </summary>
        public readonly List<string> Log = new();
        public AdService Ads => AdService.Of(Host.Engine);

        /// <summary>The switch's own lines, without the advert service's.</summary>
        public List<string> SwitchLines()
        {
            lock (Log) return Log.Where(l => !l.StartsWith("Adverts:", StringComparison.Ordinal)).ToList();
        }
    }

    private static Run Start(string? url, string version = "1.4", string platform = PlatformNames.Linux, float timeoutSeconds = 15f)
    {
        var host = HitchGame.Headless(new GameStartOptions { EchoLogToStderr = false });
        var engine = host.Engine;
        var log = new List<string>();
        // Set before the services and the scene, so that lines logged during start-up are caught;
        // they are copied into the Run further down.
        engine.LogWriter = line => { lock (log) log.Add(line); };
        engine.SetService<IApplicationServices>(new ApplicationServices(new RecordingLinkOpener(), version: version, platform: platform));
        AdStartup.Configure(engine, url);
        // Configure is given only the address, so the time-out reaches the switch through these
        // settings.
        engine.SetService(new AdSwitchSettings { ConfigUrl = url, TimeoutSeconds = timeoutSeconds });
        MDownload? download = null;
        // The callback runs while the scene loads, so download is set only after Load. Loading the
        // scene again does not change the Run, which keeps the first one.
        engine.Scenes.Register(StartScene, s => download = AdStartup.AddTo(s));
        host.Load(StartScene);
        var run = new Run { Host = host, Download = download! };
        run.Log.AddRange(log);
        engine.LogWriter = line => { lock (run.Log) run.Log.Add(line); };
        return run;
    }

    /// <summary>Runs frames until the routine is over; the wait is on the wall clock, frames go on meanwhile.</summary>
    private static int Finish(Run run, double maxSeconds = 20)
    {
        var clock = Stopwatch.StartNew();
        int frames = 0;
        // If the routine had not begun yet, the loop below would end at once, so two frames run
        // first; they are not in the returned count.
        run.Host.Step(2);
        while (run.Download.IsRoutineRunning(nameof(MDownload.DownloadFile)) && clock.Elapsed.TotalSeconds < maxSeconds)
        {
            run.Host.Step(1);
            frames++;
            Thread.Sleep(1);
        }
        // Tells a finished routine from a loop that ran out of time.
        Assert.False(run.Download.IsRoutineRunning(nameof(MDownload.DownloadFile)), $"the switch still waits after {maxSeconds} s");
        return frames;
    }

    /// <summary>
    /// In the last column {url} stands for the address, whose port is known only at run time, and a
    /// final * means that just the text before it must match. The true rows after the HTTP errors
    /// are documents that were fetched but not usable, which leave the flag as it was.
    /// </summary>
    [Theory]
    [InlineData("equal version", "/same", "1.4", PlatformNames.Linux, true, "Don't Show Ad")]
    [InlineData("different version", "/other", "1.4", PlatformNames.Linux, false, "Show Ads")]
    [InlineData("Android takes entry 0", "/same", "1.3", PlatformNames.Android, true, "Don't Show Ad")]
    [InlineData("Android, other version", "/same", "1.4", PlatformNames.Android, false, "Show Ads")]
    [InlineData("404", "/missing", "1.4", PlatformNames.Linux, false, "HTTP 404 Not Found from {url}")]
    [InlineData("500", "/broken", "1.4", PlatformNames.Linux, false, "HTTP 500 Internal Server Error from {url}")]
    [InlineData("invalid JSON", "/garbage", "1.4", PlatformNames.Linux, true, "Advert switch document not used: *")]
    [InlineData("a version as a string", "/wrong-kind", "1.4", PlatformNames.Linux, true, "Advert switch document not used: *")]
    [InlineData("null entries", "/nulls", "1.4", PlatformNames.Linux, true, "Advert switch document not used: an entry is null")]
    [InlineData("a single entry", "/single", "1.4", PlatformNames.Linux, true, "Advert switch stopped: the document has no entry 1 for this platform")]
    [InlineData("an application version with two dots", "/same", "1.4.2", PlatformNames.Linux, true, "Advert switch stopped: the application version '1.4.2' is not a plain decimal number")]
    [InlineData("a decimal comma", "/same", "1,4", PlatformNames.Linux, true, "Advert switch stopped: the application version '1,4' is not a plain decimal number")]
    [InlineData("a body that never ends", "/endless", "1.4", PlatformNames.Linux, false, "Answer from {url} is larger than 65536 bytes")]
    [InlineData("a body over the limit", "/huge", "1.4", PlatformNames.Linux, false, "Answer from {url} is larger than 65536 bytes")]
    public void The_document_decides_whether_adverts_are_shown(string name, string path, string version, string platform, bool suppressed, string lastLine)
    {
        string url = server.Url(path);
        var run = Start(url, version, platform);
        // Suppressed before any answer, so a true at the end may only mean unchanged; the last log
        // line tells which outcome it was.
        Assert.True(run.Ads.IsSuppressed);
        Finish(run);
        var lines = run.SwitchLines();
        Assert.True(lines.Count > 0, name);
        string expected = lastLine.Replace("{url}", url, StringComparison.Ordinal);
        if (expected.EndsWith('*')) Assert.StartsWith(expected[..^1], lines[^1]);
        else Assert.Equal(expected, lines[^1]);
        Assert.Equal(suppressed, run.Ads.IsSuppressed);
    }

    [Fact]
    public void The_log_shows_the_body_the_entries_and_the_version_compared_in_the_invariant_culture()
    {
        var before = Thread.CurrentThread.CurrentCulture;
        // German writes 1.4 as "1,4", so a version parsed or printed in the current culture would
        // change the lines expected below.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            var run = Start(server.Url("/same"));
            Finish(run);
            Assert.Equal([Document, "Advert switch entries: 2", "Advert switch entry version: 1.3", "Advert switch entry version: 1.4", "Application Version is   =1.4", "Don't Show Ad"], run.SwitchLines());
            Assert.Equal(2, run.Download.rootObject.MPlatform.Count);
            Assert.Equal("Desktop", run.Download.rootObject.MPlatform[1].platformname);
        }
        finally
        {
            // The test thread may be reused, so the culture must be put back even when an
            // assertion fails.
            Thread.CurrentThread.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData("connection refused")]
    [InlineData("a server that never answers")]
    [InlineData("a body that trickles for ever")]
    public void A_network_error_or_a_time_out_shows_adverts(string name)
    {
        // "/hang" sends not even headers, while "/trickle" sends a byte every 50 ms. The latter
        // passes only if the limit covers the whole answer and not the gap between two bytes.
        string url = name switch
        {
            "connection refused" => $"http://127.0.0.1:{LoopbackHttpServer.ClosedPort()}/ads.json",
            "a server that never answers" => server.Url("/hang"),
            _ => server.Url("/trickle"),
        };
        var run = Start(url, timeoutSeconds: 1f);
        var clock = Stopwatch.StartNew();
        Finish(run);
        // A loose bound above the 1 s limit, yet well under the 20 s at which Finish gives up.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 10);
        Assert.False(run.Ads.IsSuppressed);
        var line = Assert.Single(run.SwitchLines());
        Assert.Contains(url, line);
        // For a refused connection only the address in the line is checked, not the wording.
        if (name != "connection refused") Assert.Equal($"No answer from {url} within 1 s", line);
    }

    [Fact]
    public void Without_an_address_nothing_is_sent_and_adverts_are_shown()
    {
        var run = Start(null);
        Finish(run);
        Assert.False(run.Ads.IsSuppressed);
        Assert.Equal(["Advert switch: the address is not set, so nothing is fetched and adverts are shown"], run.SwitchLines());
    }

    [Fact]
    public void A_long_body_goes_into_the_log_cut_to_one_line_with_its_length()
    {
        var run = Start(server.Url("/padded"));
        Finish(run);
        var body = run.SwitchLines()[0];
        Assert.StartsWith("{\"MPlatform\":[{\"version\":1.3}", body);
        // The 60 are the characters around the padding: 58 before it and the closing quote and
        // brace after it.
        Assert.EndsWith($" … (cut; the body has {30_000 + 60} characters)", body);
        Assert.True(body.Length < DebugLog.MaxLineLength, $"{body.Length} characters");
        // The verdict is still reached, so the cut affects only the log and not the body that is
        // parsed.
        Assert.Equal("Don't Show Ad", run.SwitchLines()[^1]);

        // Control characters count at the width the log writes them.
        string cut = MDownload.ForLog(new string('\u0001', 1000));
        // The first space follows the kept characters, so its index is their number. Each control
        // character takes six when written as an escape, hence the division by 6.
        Assert.Equal(MDownload.MaxLoggedBodyChars / 6, cut.IndexOf(' ', StringComparison.Ordinal));
        Assert.True(DebugLog.Clean(cut).Length < DebugLog.MaxLineLength);
    }

    [Fact]
    public void The_game_keeps_producing_frames_while_the_answer_is_on_its_way_and_adverts_stay_off_meanwhile()
    {
        // The server holds this answer back for 700 ms, so the advert calls below are made while
        // the switch is still waiting.
        var run = Start(server.Url("/slow"));
        run.Host.Step(2);
        var ads = run.Ads;
        float gameTimeBefore = run.Host.Engine.Time.Time;
        ads.ShowInterstitial(0);
        ads.ShowBanner(0);
        Assert.Null(ads.Covering);
        Assert.Null(ads.BannerPlacement);
        int frames = Finish(run);
        // A download that blocked the game loop would let only a few frames through.
        Assert.True(frames > 20, $"only {frames} frames ran during a 700 ms wait");
        Assert.True(run.Host.Engine.Time.Time - gameTimeBefore > 0.3f);
        Assert.Equal("Don't Show Ad", run.SwitchLines()[^1]);
    }

    [Fact]
    public void Leaving_the_scene_before_the_answer_stops_the_switch_and_keeps_the_flag()
    {
        var run = Start(server.Url("/slow"));
        run.Host.Engine.Scenes.Register("elsewhere", _ => { });
        run.Host.Step(3);
        run.Host.Load("elsewhere");
        // Longer than the server's 700 ms delay, so the answer would be due by now; the frames
        // after it give a surviving routine the chance to act on it.
        Thread.Sleep(1200);
        run.Host.Step(5);
        Assert.True(run.Ads.IsSuppressed);
        Assert.Empty(run.SwitchLines());
        // The start-up component lives on; the switch ended with its scene.
        Assert.NotNull(run.Host.Find(AdStartup.AdManagerName));
        Assert.Null(run.Host.Find(AdStartup.DownloadName));
    }

    [Fact]
    public void The_start_up_runs_once_per_start_of_the_game_whichever_scene_adds_it_and_however_often()
    {
        var run = Start(server.Url("/other"));
        Finish(run);
        var manager = AdManager.Instance;
        Assert.NotNull(manager);
        Assert.True(run.Ads.IsInitialized);
        Assert.True(run.Ads.UserConsent);
        // The rewarded video is checked only after two seconds of game time.
        run.Host.StepSeconds(2f);
        Assert.True(run.Ads.IsRewardedVideoReady(0));

        // Loading the scene again calls AddTo a second time; the hit count staying at 1 shows that
        // no second request went out.
        run.Host.Load(StartScene);
        run.Host.Step(5);
        Assert.Equal(1, server.Hits("/other"));
        Assert.Same(manager, AdManager.Instance);
        Assert.Single(run.Host.Engine.ActiveScene.FindAll<AdManager>());
    }
}
