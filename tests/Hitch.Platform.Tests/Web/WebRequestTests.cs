/*
 * Exercises web requests against a loopback HTTP server, both from routines inside a stepped
 * headless host and by awaiting Completion directly. RunFetch and RunSwitchFetch create a
 * component, give it a Url and step frames until its routine has resumed or 20 seconds of real
 * time have passed. Start hands that Url to the request, so it must be set before the first step.
 * Failures are not thrown: a request ends normally and reports them through IsSuccess, StatusCode
 * and Error.
 */
using System.Collections;
using Hitch.Platform.Hosting;
using Hitch.Platform.Scenes;
using Hitch.Platform.Web;

namespace Hitch.Platform.Tests.Web;

public class WebRequestTests
{
    /// <summary>Fetches in a stepped routine, the way the game's remote switch does.</summary>
    private sealed class Fetcher : Component
    {
        public string Url = "";
        public WebRequest? Request;
        public int FramesWhileWaiting;
        public bool Finished;

        /// <summary>
        /// The routine is started by method name; nameof keeps that name correct if Fetch is
        /// renamed.
        /// </summary>
        protected internal override void Start() => StartRoutine(nameof(Fetch));

        private IEnumerator Fetch()
        {
            Request = WebRequest.Get(Url);
            // Suspends the routine until the request is over. A failed request resumes it as well,
            // which the error tests rely on.
            yield return Request;
            Finished = true;
        }

        protected internal override void Update()
        {
            // Counts only the frames between sending the request and the routine resuming, which
            // shows that waiting does not block the frame loop.
            if (Request != null && !Finished) FramesWhileWaiting++;
        }
    }

    private static Fetcher RunFetch(string url)
    {
        var host = new HeadlessHost();
        var fetcher = host.Scene.CreateObject("Downloader", null).AddComponent<Fetcher>();
        // Start has not run yet at this point; it runs once the host steps, and would request an
        // empty address if this came later.
        fetcher.Url = url;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Frames go on while the answer is on its way; the wait is on the wall clock, not on frames.
        Assert.True(host.StepUntil(() => { Thread.Sleep(1); return fetcher.Finished || clock.Elapsed.TotalSeconds > 20; }), "routine never resumed");
        // The stepping above also stops when the 20 seconds are up, so this tells a finished
        // routine from one that was given up on.
        Assert.True(fetcher.Finished, "Request did not complete within 20 s");
        return fetcher;
    }

    [Fact]
    public void A_routine_waits_for_the_answer_while_frames_go_on()
    {
        // The check mark lies outside ASCII, so the body must also survive encoding and decoding.
        // The 150 ms delay leaves room for many frames of about 1 ms sleep each, so asking for
        // more than 3 is a loose bound.
        using var server = new LoopbackHttpServer().Answer("/ads.json", 200, "{\"MPlatform\":[]} ✓", delayMs: 150);
        var f = RunFetch(server.Url("/ads.json"));
        var r = f.Request!;
        Assert.True(r.IsSuccess, r.Error);
        Assert.Equal(200, r.StatusCode);
        Assert.Equal("{\"MPlatform\":[]} ✓", r.Text);
        Assert.Null(r.Error);
        Assert.True(f.FramesWhileWaiting > 3, $"only {f.FramesWhileWaiting} frames ran during a 150 ms wait");
    }

    [Fact]
    public void An_http_error_status_fails_with_the_status_in_the_error()
    {
        using var server = new LoopbackHttpServer().Answer("/broken", 500, "oops");
        // No answer is registered for this path, so the server replies 404.
        var missing = RunFetch(server.Url("/missing")).Request!;
        Assert.False(missing.IsSuccess);
        Assert.Equal(404, missing.StatusCode);
        Assert.Equal($"HTTP 404 Not Found from {server.Url("/missing")}", missing.Error);

        var broken = RunFetch(server.Url("/broken")).Request!;
        Assert.Equal(500, broken.StatusCode);
        // The body of an error answer stays readable, even though the request counts as failed.
        Assert.Equal("oops", broken.Text);
        Assert.StartsWith("HTTP 500", broken.Error);
    }

    [Fact]
    public void An_unreachable_port_fails_with_a_clear_error()
    {
        string url = $"http://127.0.0.1:{LoopbackHttpServer.ClosedPort()}/ads.json";
        var r = RunFetch(url).Request!;
        Assert.False(r.IsSuccess);
        // No HTTP answer came back at all, so there is no status or body, unlike the 500 case
        // where both are kept.
        Assert.Equal(0, r.StatusCode);
        Assert.Null(r.Text);
        Assert.StartsWith($"Cannot reach {url}: ", r.Error);
    }

    [Fact]
    public async Task A_slow_answer_times_out_and_an_abort_ends_the_wait()
    {
        using var server = new LoopbackHttpServer().Answer("/slow", 200, "late", delayMs: 5000);
        // The limit of 200 ms runs out long before the 5 s answer, and the message below gives it
        // in seconds as 0.2.
        var slow = WebRequest.Get(server.Url("/slow"), TimeSpan.FromMilliseconds(200));
        Assert.True(slow.KeepWaiting);
        Assert.Null(slow.Text);
        // Completion ends without an exception on a time-out. The 10 s only keeps the test from
        // hanging if it never ends.
        await slow.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal($"No answer from {server.Url("/slow")} within 0.2 s", slow.Error);

        var aborted = WebRequest.Get(server.Url("/slow"));
        // Called while the answer is still pending, so Completion has to end because of the abort,
        // with a message different from the time-out's.
        aborted.Abort();
        await aborted.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal($"Request to {server.Url("/slow")} was aborted", aborted.Error);
        Assert.False(aborted.KeepWaiting);
    }

    /// <summary>
    /// Each row gives the seconds asked for and the limit in force: 0 and -5 are raised to 0.1, and
    /// the huge one is cut to 120.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.1)]
    [InlineData(-5.0, 0.1)]
    [InlineData(1e9, 120.0)]
    public async Task A_time_out_out_of_range_is_clamped_and_the_request_still_completes(double seconds, double inForce)
    {
        using var server = new LoopbackHttpServer().Answer("/ok", 200, "fine").Answer("/slow", 200, "late", delayMs: 3000);
        // The 1e9 row passes TimeSpan.MaxValue instead of that many seconds, so the clamp is tried
        // on the largest value there is.
        var timeout = seconds >= 1e9 ? TimeSpan.MaxValue : TimeSpan.FromSeconds(seconds);
        // With the 120 s limit the prompt path is asked, so the test need not wait it out; with
        // 0.1 s the 3 s path is asked, so the limit is sure to strike first.
        var request = WebRequest.Get(server.Url(inForce > 1 ? "/ok" : "/slow"), timeout);
        Assert.Equal(TimeSpan.FromSeconds(inForce), request.Timeout);
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(request.IsDone);
        if (inForce > 1) Assert.True(request.IsSuccess, request.Error);
        else Assert.Equal($"No answer from {server.Url("/slow")} within 0.1 s", request.Error);
    }

#pragma warning disable IDE1006 // fields named as the document's keys
    public sealed class Switch
    {
        /// <summary>
        /// Static because the mapper creates the object through its parameterless constructor,
        /// which leaves no other way to hand in the thread id.
        /// </summary>
        public static int MainThread;
        /// <summary>
        /// Starts as true, so the false in the served document proves that the field was mapped.
        /// </summary>
        public bool ads = true;
        public string? version;
        /// <summary>
        /// The constructor runs on whichever thread maps the document, so comparing ids here
        /// records where the mapping took place.
        /// </summary>
        public Switch() => MappedOffMainThread = Environment.CurrentManagedThreadId != MainThread;
        [System.Text.Json.Serialization.JsonIgnore] public bool MappedOffMainThread { get; }
    }
#pragma warning restore IDE1006

    /// <summary>Waits for a mapped document in a routine and keeps the frame count of its arrival.</summary>
    private sealed class SwitchFetcher : Component
    {
        public string Url = "";
        public WebRequest<Switch>? Request;
        public bool Finished;

        protected internal override void Start() => StartRoutine(nameof(Fetch));

        private IEnumerator Fetch()
        {
            Request = WebRequest.GetJson<Switch>(Url);
            yield return Request;
            Finished = true;
        }
    }

    private static WebRequest<Switch> RunSwitchFetch(string url)
    {
        // Must be set before the request goes out, since the constructor compares against it while
        // mapping.
        Switch.MainThread = Environment.CurrentManagedThreadId;
        var host = new HeadlessHost();
        var fetcher = host.Scene.CreateObject("Switch").AddComponent<SwitchFetcher>();
        fetcher.Url = url;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // This thread stays busy running frames, so the mapping must happen elsewhere.
        Assert.True(host.StepUntil(() => { Thread.Sleep(1); return fetcher.Finished || clock.Elapsed.TotalSeconds > 20; }));
        Assert.True(fetcher.Finished, "request did not complete within 20 s");
        return fetcher.Request!;
    }

    [Fact]
    public void A_json_request_maps_the_answer_off_the_main_thread_and_hands_over_the_object()
    {
        using var server = new LoopbackHttpServer()
            .Answer("/switch.json", 200, """{"ads": false, "version": null}""")
            .Answer("/broken.json", 200, """{"ads": "no"}""");

        var good = RunSwitchFetch(server.Url("/switch.json"));
        Assert.True(good.IsSuccess, good.Error);
        Assert.False(good.Value!.ads);
        // The document's null leaves the field at its initial value, which is null here too.
        Assert.Null(good.Value.version);
        Assert.True(good.Value.MappedOffMainThread);

        var broken = RunSwitchFetch(server.Url("/broken.json"));
        Assert.False(broken.IsSuccess);
        // The transfer itself succeeded, so the status stays 200 although the document could not
        // be mapped and the request counts as failed.
        Assert.Equal(200, broken.StatusCode);
        Assert.Null(broken.Value);
        // The error joins the address to the mapper's own message, so it shows both which document
        // was bad and where in it.
        Assert.StartsWith($"Bad document from {server.Url("/broken.json")}: Cannot read Switch: ", broken.Error);
        Assert.Contains("$.ads", broken.Error);
    }

    /// <summary>
    /// Covers two other schemes, an address with no scheme and an empty one.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/hosts")]
    [InlineData("127.0.0.1/ads.json")]
    [InlineData("")]
    public void Only_http_and_https_addresses_are_requested(string url)
    {
        var r = WebRequest.Get(url);
        // There is no waiting here: a refused address gives a request that is already done when
        // Get returns, with the reason in Error instead of an exception.
        Assert.True(r.IsDone);
        Assert.False(r.IsSuccess);
        Assert.StartsWith("Bad web address", r.Error);
    }
}
