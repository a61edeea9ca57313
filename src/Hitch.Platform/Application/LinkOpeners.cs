using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Hitch.Platform.Application;

/// <summary>Hands a link that passed <see cref="LinkPolicy"/> to whatever shows it.</summary>
public interface ILinkOpener
{
    /// <summary>True when the link was handed on.</summary>
    bool Open(string link);
}

/// <summary>Keeps the links instead of opening them: headless runs and tests, never a browser.</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    private readonly List<string> opened = new();
    public IReadOnlyList<string> Opened => opened;
    public string? Last => opened.Count > 0 ? opened[^1] : null;

    public bool Open(string link)
    {
        opened.Add(link);
        return true;
    }
}

/// <summary>Which links the game may open, and what a desktop opens for a store link.</summary>
public static class LinkPolicy
{
    public const int MaxLength = 2048;
    /// <summary>The web page of the store that <c>market://details?id=</c> links name.</summary>
    public const string StoreWebPage = "https://play.google.com/store/apps/details?id=";

    /// <summary>
    /// Accepts an absolute http or https link with a host, or a market link; refuses anything with spaces or
    /// control characters, anything starting with "-" (it would read as an option to the opener), and
    /// every other scheme (file, javascript, mailto, relative paths).
    /// </summary>
    public static bool TryValidate(string? url, out string link, out string reason)
    {
        link = "";
        if (string.IsNullOrEmpty(url)) { reason = "empty link"; return false; }
        string shown = url.Length > 120 ? url[..120] + "…" : url;
        if (url.Length > MaxLength) { reason = $"link longer than {MaxLength} characters: {shown}"; return false; }
        if (url.StartsWith('-')) { reason = $"link starts with '-': {shown}"; return false; }
        foreach (char c in url)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) { reason = $"link contains spaces or control characters: {shown}"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = $"not an absolute link: {shown}"; return false; }
        switch (uri.Scheme)
        {
            case "http" or "https":
                if (string.IsNullOrEmpty(uri.Host)) { reason = $"link without a host: {shown}"; return false; }
                link = uri.AbsoluteUri;
                break;
            case "market":
                link = url;
                break;
            default:
                reason = $"only http, https and market links may be opened, not '{uri.Scheme}': {shown}";
                return false;
        }
        reason = "";
        return true;
    }

    /// <summary>
    /// What a desktop opens for a validated link: http and https as they are; <c>market://details?id=X</c>
    /// (a phone's store app) as the store's web page for X. Other market links have no web page: null.
    /// </summary>
    public static string? ForDesktop(string link)
    {
        if (!link.StartsWith("market:", StringComparison.OrdinalIgnoreCase)) return link;
        const string prefix = "market://details?id=";
        if (!link.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return null;
        string id = link[prefix.Length..];
        int amp = id.IndexOf('&');
        if (amp >= 0) id = id[..amp];
        if (id.Length == 0 || !id.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_')) return null;
        return StoreWebPage + id;
    }
}

/// <summary>
/// Opens links with the platform's opener (<c>xdg-open</c>, <c>open</c>, or <c>rundll32 url.dll,FileProtocolHandler</c>),
/// started directly without a shell, the link as one argument.
/// </summary>
public sealed class SystemLinkOpener(Action<string>? log = null) : ILinkOpener
{
    public bool Open(string link)
    {
        var target = LinkPolicy.ForDesktop(link);
        if (target == null)
        {
            log?.Invoke($"Link refused: no web page to open for {link} on this desktop");
            return false;
        }
        var psi = StartInfoFor(target, CurrentOs());
        try
        {
            using var process = Process.Start(psi);
            log?.Invoke($"Opening {target}");
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log?.Invoke($"Could not open {target}: {psi.FileName} failed ({ex.Message})");
            return false;
        }
    }

    internal static OSPlatform CurrentOs() =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.OSX : OSPlatform.Linux;

    /// <summary>The opener's command line for <paramref name="link"/>, which must already be validated.</summary>
    internal static ProcessStartInfo StartInfoFor(string link, OSPlatform os)
    {
        if (link.StartsWith('-')) throw new ArgumentException("a link must not start with '-'", nameof(link));
        ProcessStartInfo psi;
        if (os == OSPlatform.Windows)
        {
            psi = new ProcessStartInfo("rundll32");
            psi.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else psi = new ProcessStartInfo(os == OSPlatform.OSX ? "open" : "xdg-open");
        psi.ArgumentList.Add(link);
        psi.UseShellExecute = false;
        psi.CreateNoWindow = true;
        return psi;
    }
}
