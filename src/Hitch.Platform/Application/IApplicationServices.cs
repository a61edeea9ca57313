namespace Hitch.Platform.Application;

/// <summary>
/// What the game asks of the application around it: quit, open a link, who and what it is, and whether the
/// screen may sleep. Main thread only.
/// </summary>
public interface IApplicationServices
{
    /// <summary>The application's identifier in the stores, e.g. "com.hitchandhaul.game".</summary>
    string Identifier { get; }
    /// <summary>Major and minor version, e.g. "1.4": a plain decimal number the advert switch compares.</summary>
    string Version { get; }
    /// <summary>One of <see cref="PlatformNames"/>.</summary>
    string Platform { get; }

    /// <summary>Seconds of inactivity before the screen may sleep, or <see cref="Application.SleepTimeout.NeverSleep"/>
    /// or <see cref="Application.SleepTimeout.SystemSetting"/>. The host applies it where the platform allows.</summary>
    int SleepTimeout { get; set; }
    event Action<int>? SleepTimeoutChanged;

    /// <summary>True once <see cref="Quit"/> was called; the host ends its loop after the current frame.</summary>
    bool QuitRequested { get; }
    event Action? Quitting;
    void Quit();

    /// <summary>Opens an absolute http, https or market link with the platform's opener. Anything else is refused
    /// with a log line. True when the link was handed on.</summary>
    bool OpenUrl(string url);
}

/// <summary>Values of <see cref="IApplicationServices.SleepTimeout"/> besides a number of seconds.</summary>
public static class SleepTimeout
{
    /// <summary>Keep the screen on while the game runs.</summary>
    public const int NeverSleep = -1;
    /// <summary>Whatever the user set for the system.</summary>
    public const int SystemSetting = -2;
}

/// <summary>
/// Names of the platforms. "Android" is what the advert switch tests for; desktops report "Linux", "Windows"
/// or "OSX" (the name older configuration documents use for macOS).
/// </summary>
public static class PlatformNames
{
    public const string Android = "Android";
    public const string Linux = "Linux";
    public const string Windows = "Windows";
    public const string OSX = "OSX";
    public const string FreeBSD = "FreeBSD";
    public const string Unknown = "Unknown";

    public static string Current =>
        OperatingSystem.IsAndroid() ? Android
        : OperatingSystem.IsWindows() ? Windows
        : OperatingSystem.IsMacOS() ? OSX
        : OperatingSystem.IsLinux() ? Linux
        : OperatingSystem.IsFreeBSD() ? FreeBSD
        : Unknown;
}
