namespace Hitch.Platform.Storage;

/// <summary>
/// Where the game keeps its saved values and log (data) and its desktop settings (config).
/// Linux and other Unix: the XDG base directories; Windows and macOS: the platform's application-data folders.
/// </summary>
public static class DataDirectories
{
    public const string FolderName = "hitch-and-haul";

    /// <summary>
    /// The data directory: <paramref name="dataDirArgument"/> when given, else <c>$XDG_DATA_HOME/hitch-and-haul</c>,
    /// else <c>~/.local/share/hitch-and-haul</c>; on Windows and macOS the local application-data folder.
    /// The directory is not created here.
    /// </summary>
    public static string ResolveDataDirectory(string? dataDirArgument = null, Func<string, string?>? getEnvironment = null)
    {
        if (!string.IsNullOrWhiteSpace(dataDirArgument)) return Path.GetFullPath(dataDirArgument);
        if (UsesPlatformFolders) return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), FolderName);
        return Path.Combine(XdgBase(getEnvironment ?? Environment.GetEnvironmentVariable, "XDG_DATA_HOME", ".local/share"), FolderName);
    }

    /// <summary>
    /// The config directory: <c>$XDG_CONFIG_HOME/hitch-and-haul</c>, else <c>~/.config/hitch-and-haul</c>;
    /// on Windows the roaming application-data folder, on macOS the local one.
    /// </summary>
    public static string ResolveConfigDirectory(Func<string, string?>? getEnvironment = null)
    {
        if (OperatingSystem.IsWindows()) return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), FolderName);
        if (OperatingSystem.IsMacOS()) return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), FolderName);
        return Path.Combine(XdgBase(getEnvironment ?? Environment.GetEnvironmentVariable, "XDG_CONFIG_HOME", ".config"), FolderName);
    }

    private static bool UsesPlatformFolders => OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();

    private static string XdgBase(Func<string, string?> env, string variable, string homeRelative)
    {
        // The XDG rules say a relative value is invalid and must be ignored.
        var value = env(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value)) return value;
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Directory.GetCurrentDirectory();
        return Path.Combine(home, homeRelative);
    }
}
