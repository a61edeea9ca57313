using System.Net;
using System.Net.Http.Headers;
using Hitch.Platform.Timing;

namespace Hitch.Platform.Web;

/// <summary>
/// An HTTP GET that runs off the main thread and that a stepped routine waits on (<c>yield return request</c>).
/// The result fields read as empty until <see cref="IsDone"/> turns true; after that they never change.
/// Runs on the real clock: its time-out does not stretch with the time scale. Whatever happens (a bad address, a
/// time-out out of range, a failure of any kind) it completes, so a routine waiting on it always resumes.
/// <see cref="GetJson{T}"/> also maps the answer off the main thread and hands over only the finished object.
/// </summary>
public sealed class WebRequest : IRoutineWait
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    /// <summary>Time-outs are clamped to this range: shorter cannot be met, longer would leave a routine waiting for good.</summary>
    public static readonly TimeSpan MinTimeout = TimeSpan.FromMilliseconds(100), MaxTimeout = TimeSpan.FromMinutes(2);
    /// <summary>Answers above this size are refused: the game only fetches small documents.</summary>
    public const int MaxResponseBytes = 4 << 20;

    // One client for the process: it pools connections and DNS results; the time-out is per request.
    private static readonly HttpClient Client = CreateClient();

    private readonly CancellationTokenSource cancel;
    private readonly Func<string, object>? map;
    private object? mapped;
    private string? text, error;
    private int statusCode;
    private volatile bool aborted;
    private volatile bool done;   // written last: its release publishes the fields above to the main thread

    private WebRequest(string url, TimeSpan? timeout, int? maxBytes, Func<string, object>? map)
    {
        Url = url;
        Timeout = Clamp(timeout ?? DefaultTimeout);
        MaxBytes = Math.Clamp(maxBytes ?? MaxResponseBytes, 1, MaxResponseBytes);
        this.map = map;
        cancel = new CancellationTokenSource();
    }

    private static TimeSpan Clamp(TimeSpan t) => t < MinTimeout ? MinTimeout : t > MaxTimeout ? MaxTimeout : t;

    public string Url { get; }
    /// <summary>The time-out in force, clamped to <see cref="MinTimeout"/>..<see cref="MaxTimeout"/>.</summary>
    public TimeSpan Timeout { get; }
    /// <summary>The largest body taken, in bytes (1..<see cref="MaxResponseBytes"/>); a longer one fails the request.</summary>
    public int MaxBytes { get; }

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

    /// <summary>The mapped document of a <see cref="GetJson{T}"/> request that succeeded.</summary>
    internal object? Mapped => done ? mapped : null;

    /// <summary>Starts a GET of <paramref name="url"/>; only absolute http and https addresses are accepted,
    /// anything else is done at once with an error. The time-out is clamped to a sane range; a body above
    /// <paramref name="maxBytes"/> (at most <see cref="MaxResponseBytes"/>) fails the request as soon as it is exceeded.</summary>
    public static WebRequest Get(string url, TimeSpan? timeout = null, int? maxBytes = null) => Start(url, timeout, maxBytes, null);

    /// <summary>Starts a GET whose answer is mapped onto <typeparamref name="T"/> by the <see cref="JsonMapper"/> on the
    /// thread pool: the routine gets the finished object, and a document that does not map fails the request.</summary>
    public static WebRequest<T> GetJson<T>(string url, TimeSpan? timeout = null, int? maxBytes = null) where T : class =>
        new(Start(url, timeout, maxBytes, static body => JsonMapper.FromJson<T>(body)));

    private static WebRequest Start(string url, TimeSpan? timeout, int? maxBytes, Func<string, object>? map)
    {
        var request = new WebRequest(url ?? "", timeout, maxBytes, map);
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
        try
        {
            cancel.CancelAfter(Timeout);
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            string? body = await ReadBodyAsync(response.Content).ConfigureAwait(false);
            if (body == null)
            {
                Finish((int)response.StatusCode, null, $"Answer from {Url} is larger than {MaxBytes} bytes");
                return;
            }
            int code = (int)response.StatusCode;
            string? failure = response.IsSuccessStatusCode ? null : $"HTTP {code} {Reason(response)} from {Url}";
            if (failure == null && map != null)
            {
                // Still on the pool thread: a large document costs no frame.
                try { mapped = map(body); }
                catch (JsonMapException ex) { failure = $"Bad document from {Url}: {ex.Message}"; }
            }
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

    /// <summary>The body as text, read no further than <see cref="MaxBytes"/>; null when it is longer.</summary>
    private async Task<string?> ReadBodyAsync(HttpContent content)
    {
        if (content.Headers.ContentLength > MaxBytes) return null;
        using var stream = await content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, cancel.Token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > MaxBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        buffer.Position = 0;
        using var reader = new StreamReader(buffer, EncodingOf(content), detectEncodingFromByteOrderMarks: true);
        return await reader.ReadToEndAsync(cancel.Token).ConfigureAwait(false);
    }

    private static System.Text.Encoding EncodingOf(HttpContent content)
    {
        string? charset = content.Headers.ContentType?.CharSet?.Trim('"');
        if (string.IsNullOrEmpty(charset)) return System.Text.Encoding.UTF8;
        try { return System.Text.Encoding.GetEncoding(charset); }
        catch (ArgumentException) { return System.Text.Encoding.UTF8; }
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

/// <summary>
/// A GET whose answer is mapped onto <typeparamref name="T"/> off the main thread (<see cref="WebRequest.GetJson{T}"/>);
/// a routine waits on it like on the plain request and then reads <see cref="Value"/>.
/// </summary>
public sealed class WebRequest<T> : IRoutineWait where T : class
{
    internal WebRequest(WebRequest request) => Request = request;

    /// <summary>The underlying request: status, body text, error, abort.</summary>
    public WebRequest Request { get; }

    public bool IsDone => Request.IsDone;
    public bool KeepWaiting => Request.KeepWaiting;
    /// <summary>Done with a 2xx answer that mapped.</summary>
    public bool IsSuccess => Request.IsSuccess;
    /// <summary>The mapped document once done with success; null otherwise.</summary>
    public T? Value => Request.IsSuccess ? (T?)Request.Mapped : null;
    public string? Error => Request.Error;
    public int StatusCode => Request.StatusCode;
    public Task Completion => Request.Completion;
    public void Abort() => Request.Abort();
}
