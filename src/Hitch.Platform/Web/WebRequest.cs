using System.Net;
using System.Net.Http.Headers;
using Hitch.Platform.Timing;

namespace Hitch.Platform.Web;

/// <summary>
/// An HTTP GET that runs off the main thread and that a stepped routine waits on (<c>yield return request</c>).
/// The result fields read as empty until <see cref="IsDone"/> turns true; after that they never change.
/// Runs on the real clock: its time-out does not stretch with the time scale.
/// </summary>
public sealed class WebRequest : IRoutineWait
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    /// <summary>Answers above this size are refused: the game only fetches small documents.</summary>
    public const int MaxResponseBytes = 4 << 20;

    // One client for the process: it pools connections and DNS results; the time-out is per request.
    private static readonly HttpClient Client = CreateClient();

    private readonly CancellationTokenSource cancel;
    private string? text, error;
    private int statusCode;
    private volatile bool aborted;
    private volatile bool done;   // written last: its release publishes the fields above to the main thread

    private WebRequest(string url, TimeSpan timeout)
    {
        Url = url;
        Timeout = timeout;
        cancel = new CancellationTokenSource();
    }

    public string Url { get; }
    public TimeSpan Timeout { get; }

    public bool IsDone => done;
    public bool KeepWaiting => !done;
    /// <summary>Done with a 2xx answer.</summary>
    public bool IsSuccess => done && error == null;
    /// <summary>The HTTP status, or 0 when no answer came (or not done yet).</summary>
    public int StatusCode => done ? statusCode : 0;
    /// <summary>The answer's body (also for an HTTP error status); null when no answer came.</summary>
    public string? Text => done ? text : null;
    /// <summary>Why the request failed, as a line for the debug log; null on success.</summary>
    public string? Error => done ? error : null;

    /// <summary>Completes when the request is done; for hosts and tests, never to be waited on in a frame.</summary>
    public Task Completion { get; private set; } = Task.CompletedTask;

    /// <summary>Starts a GET of <paramref name="url"/>; only absolute http and https addresses are accepted,
    /// anything else is done at once with an error.</summary>
    public static WebRequest Get(string url, TimeSpan? timeout = null)
    {
        var t = timeout ?? DefaultTimeout;
        if (t <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeout), t, "a time-out must be above zero");
        var request = new WebRequest(url ?? "", t);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || string.IsNullOrEmpty(uri.Host))
        {
            request.Finish(0, null, $"Bad web address '{url}': only absolute http and https addresses can be requested");
            return request;
        }
        // Off the main thread from the first instruction: even name resolution may take a while.
        request.Completion = Task.Run(() => request.RunAsync(uri));
        return request;
    }

    /// <summary>Gives up on the request; it ends with an error soon after. Harmless once done.</summary>
    public void Abort()
    {
        if (done) return;
        aborted = true;
        try { cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    private async Task RunAsync(Uri uri)
    {
        cancel.CancelAfter(Timeout);
        try
        {
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseContentRead, cancel.Token).ConfigureAwait(false);
            string body = await response.Content.ReadAsStringAsync(cancel.Token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            string? failure = response.IsSuccessStatusCode ? null : $"HTTP {code} {Reason(response)} from {Url}";
            Finish(code, body, failure);
        }
        catch (OperationCanceledException)
        {
            Finish(0, null, aborted ? $"Request to {Url} was aborted" : $"No answer from {Url} within {Timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException ex)
        {
            Finish(0, null, $"Cannot reach {Url}: {Describe(ex)}");
        }
        catch (Exception ex)
        {
            // Whatever else goes wrong here must still complete the wait, or the routine would hang.
            Finish(0, null, $"Request to {Url} failed: {ex.GetType().Name}: {ex.Message}");
        }
        finally
        {
            cancel.Dispose();
        }
    }

    private static string Reason(HttpResponseMessage r) =>
        string.IsNullOrEmpty(r.ReasonPhrase) ? r.StatusCode.ToString() : r.ReasonPhrase;

    private static string Describe(HttpRequestException ex)
    {
        var inner = ex.InnerException;
        return inner is System.Net.Sockets.SocketException or IOException && !ex.Message.Contains(inner.Message, StringComparison.Ordinal)
            ? $"{ex.Message} ({inner.Message})"
            : ex.Message;
    }

    private void Finish(int code, string? body, string? failure)
    {
        statusCode = code;
        text = body;
        error = failure;
        done = true;
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = DefaultTimeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AutomaticDecompression = DecompressionMethods.All,
            UseProxy = true,
        };
        var client = new HttpClient(handler)
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxResponseBytes,
        };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("HitchAndHaul", typeof(WebRequest).Assembly.GetName().Version?.ToString(2) ?? "1"));
        return client;
    }
}
