using System.Collections;
using System.Globalization;
using System.Text;
using Hitch.Platform.Ads;
using Hitch.Platform.Application;
using Hitch.Platform.Scenes;
using Hitch.Platform.Web;

namespace Hitch.Game.Ads;

/// <summary>
/// The remote advert switch. On its first frame it fetches a small JSON document from <see cref="url"/> and, from the
/// application's version, decides whether the advert service may show interstitial, banner and native adverts in
/// this run: the entry for this platform (0 on Android, 1 elsewhere) naming this very version switches them off,
/// any other version switches them on, and so does a network or HTTP error. A document that does not read, has too
/// few entries, or an application version that is not a plain decimal number leaves the flag as it was (set, at
/// start). The request runs on real time with its own time-out and body limit, so a broken server can neither
/// hold the routine nor flood the log.
/// </summary>
public sealed class MDownload : Component
{
    /// <summary>The document: one entry per platform, chosen by position.</summary>
    public sealed class RootObject
    {
        public List<MPlatform> MPlatform = new();
    }

    public sealed class MPlatform
    {
        /// <summary>Informative only; the entry is chosen by its position.</summary>
        public string platformname = "";
        /// <summary>The application version that runs without interstitial, banner and native adverts.</summary>
        public double version;
    }

    /// <summary>Most characters of the body that go into the debug log (its lines hold 2000).</summary>
    public const int MaxLoggedBodyChars = 1800;

    public string url = "";
    public RootObject rootObject = new();
    /// <summary>Real seconds before an unanswered request counts as a network error.</summary>
    public float timeoutSeconds = 15f;
    /// <summary>The largest body taken, in bytes; a longer one counts as a network error.</summary>
    public int maxBodyBytes = 64 * 1024;

    private WebRequest<RootObject>? request;

    protected override void Start() => StartRoutine(nameof(DownloadFile));

    // A scene change ends the routine; the request is dropped with it and the flag keeps its value.
    protected override void OnDestroy() => request?.Abort();

    public IEnumerator DownloadFile()
    {
        var ads = AdService.Of(Engine);
        if (string.IsNullOrWhiteSpace(url))
        {
            ads.AllowAds();
            Log("Advert switch: the address is not set, so nothing is fetched and adverts are shown");
            yield break;
        }

        request = WebRequest.GetJson<RootObject>(url, TimeSpan.FromSeconds(timeoutSeconds), maxBodyBytes);
        yield return request;
        var answer = request.Request;

        // No body means no answer: unreachable, timed out, too long, or a bad address.
        if (answer.Text == null || answer.StatusCode >= 400)
        {
            ads.AllowAds();
            Log(answer.Error ?? $"No answer from {url}");
            yield break;
        }

        Log(ForLog(answer.Text));

        if (request.Value is not { } document || document.MPlatform.Contains(null!))
        {
            Log($"Advert switch document not used: {answer.Error ?? "an entry is null"}");
            yield break;
        }
        rootObject = document;

        var entries = rootObject.MPlatform;
        // Each line says what its number is: a bare "2" in the log tells nobody anything.
        Log("Advert switch entries: " + entries.Count.ToString(CultureInfo.InvariantCulture));
        foreach (var entry in entries) Log("Advert switch entry version: " + entry.version.ToString(CultureInfo.InvariantCulture));

        string versionText = Engine.GetService<IApplicationServices>()?.Version ?? "";
        if (!TryParseVersion(versionText, out double appVersion))
        {
            Log($"Advert switch stopped: the application version '{versionText}' is not a plain decimal number");
            yield break;
        }
        Log("Application Version is   =" + appVersion.ToString(CultureInfo.InvariantCulture));

        bool android = Engine.GetService<IApplicationServices>()?.Platform == PlatformNames.Android;
        int index = android ? 0 : 1;
        if (entries.Count <= index)
        {
            Log($"Advert switch stopped: the document has no entry {index} for this platform");
            yield break;
        }

        if (appVersion == entries[index].version)
        {
            ads.SuppressAds();
            Log("Don't Show Ad");
        }
        else
        {
            ads.AllowAds();
            Log("Show Ads");
        }
    }

    /// <summary>Digits with at most one decimal point, read in the invariant culture ("1.4" is 1.4; "1.4.2", "1,4" and
    /// "" are not versions).</summary>
    public static bool TryParseVersion(string text, out double value) =>
        double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    /// <summary>The body as one log line: its first <see cref="MaxLoggedBodyChars"/> characters as the log writes them
    /// (a control character takes up to six), with the full length noted when it is cut.</summary>
    public static string ForLog(string body)
    {
        int width = 0, i = 0;
        for (; i < body.Length; i++)
        {
            char c = body[i];
            width += c is '\n' or '\r' ? 2 : char.IsControl(c) || c is '\u2028' or '\u2029' ? 6 : 1;
            if (width > MaxLoggedBodyChars) break;
        }
        if (i == body.Length) return body;
        if (i > 0 && char.IsHighSurrogate(body[i - 1])) i--;
        return new StringBuilder(i + 48).Append(body, 0, i)
            .Append(CultureInfo.InvariantCulture, $" … (cut; the body has {body.Length} characters)").ToString();
    }
}
