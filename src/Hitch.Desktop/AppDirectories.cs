namespace Hitch.Desktop;

/// <summary>Where the game keeps its files, after the XDG base-directory rules (APPDATA on Windows).</summary>
internal static class AppDirectories
{
    public const string AppFolder = "hitch-and-haul";

    public static string Config(Func<string, string?>? env = null) => Resolve("XDG_CONFIG_HOME", ".config", env);

    public static string Data(Func<string, string?>? env = null) => Resolve("XDG_DATA_HOME", Path.Combine(".local", "share"), env);

    private static string Resolve(string variable, string fallbackUnderHome, Func<string, string?>? env)
    {
        env ??= Environment.GetEnvironmentVariable;
        var root = env(variable);
        // The rules say a relative path is to be ignored.
        if (string.IsNullOrWhiteSpace(root) || !Path.IsPathRooted(root))
        {
            if (OperatingSystem.IsWindows()) root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            else
            {
                var home = env("HOME");
                if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                root = Path.Combine(home, fallbackUnderHome);
            }
        }
        return Path.Combine(root, AppFolder);
    }
}
