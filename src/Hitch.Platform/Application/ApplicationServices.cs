using System.Reflection;

namespace Hitch.Platform.Application;

/// <summary>The application services of a desktop or headless run; links go to the given <see cref="ILinkOpener"/>.</summary>
public sealed class ApplicationServices : IApplicationServices
{
    public const string DefaultIdentifier = "com.hitchandhaul.game";

    private readonly Action<string> log;
    private int sleepTimeout = Application.SleepTimeout.SystemSetting;

    /// <param name="linkOpener">Where allowed links go: <see cref="SystemLinkOpener"/> in the window, a <see cref="RecordingLinkOpener"/> headless and in tests.</param>
    /// <param name="log">The debug log.</param>
    /// <param name="version">Defaults to the entry assembly's major.minor.</param>
    /// <param name="platform">Defaults to <see cref="PlatformNames.Current"/>.</param>
    public ApplicationServices(ILinkOpener linkOpener, Action<string>? log = null, string identifier = DefaultIdentifier,
        string? version = null, string? platform = null)
    {
        ArgumentNullException.ThrowIfNull(linkOpener);
        ArgumentException.ThrowIfNullOrWhiteSpace(identifier);
        LinkOpener = linkOpener;
        this.log = log ?? (static _ => { });
        Identifier = identifier;
        Version = version ?? VersionOf(Assembly.GetEntryAssembly() ?? typeof(ApplicationServices).Assembly);
        Platform = platform ?? PlatformNames.Current;
    }

    public ILinkOpener LinkOpener { get; }
    public string Identifier { get; }
    public string Version { get; }
    public string Platform { get; }

    /// <summary>"major.minor" of an assembly's version ("1.4" for 1.4.0).</summary>
    public static string VersionOf(Assembly assembly)
    {
        var v = assembly.GetName().Version ?? new Version(0, 0);
        return FormattableString.Invariant($"{v.Major}.{v.Minor}");
    }

    public int SleepTimeout
    {
        get => sleepTimeout;
        set
        {
            if (value is not (Application.SleepTimeout.NeverSleep or Application.SleepTimeout.SystemSetting) && value <= 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "a sleep timeout is seconds above 0, NeverSleep (-1) or SystemSetting (-2)");
            if (sleepTimeout == value) return;
            sleepTimeout = value;
            SleepTimeoutChanged?.Invoke(value);
        }
    }

    public event Action<int>? SleepTimeoutChanged;

    public bool QuitRequested { get; private set; }
    public event Action? Quitting;

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        log("Quit requested");
        Quitting?.Invoke();
    }

    public bool OpenUrl(string url)
    {
        if (!LinkPolicy.TryValidate(url, out var link, out var reason))
        {
            log($"Link refused: {reason}");
            return false;
        }
        return LinkOpener.Open(link);
    }
}
