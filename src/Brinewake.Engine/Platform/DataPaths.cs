namespace Brinewake.Engine;

/// <summary>
/// Where the game keeps the player's files: the saved progress (<see cref="StoreFileName"/>) and the
/// log (<see cref="LogFileName"/>), side by side in one data folder per user.
/// </summary>
public static class DataPaths
{
    public const string FolderName = "brinewake";
    public const string StoreFileName = "store.json";
    public const string LogFileName = "brinewake.log";
    public const string SettingsFileName = "settings.json";

    /// <summary>
    /// The user's data folder: <c>$XDG_DATA_HOME/brinewake</c>, else <c>~/.local/share/brinewake</c> on
    /// Linux; the usual per-user application folder on Windows and macOS.
    /// </summary>
    public static string DefaultDataDirectory() =>
        DefaultDataDirectory(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string DefaultDataDirectory(Func<string, string?> env, string home)
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Brinewake");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Brinewake");
        // A relative XDG_DATA_HOME is invalid by the XDG rules and must be ignored.
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, FolderName);
        return Path.Combine(home, ".local", "share", FolderName);
    }

    public static string StorePath(string dataDirectory) => Path.Combine(dataDirectory, StoreFileName);
    public static string LogPath(string dataDirectory) => Path.Combine(dataDirectory, LogFileName);
    public static string SettingsPath(string dataDirectory) => Path.Combine(dataDirectory, SettingsFileName);
}
