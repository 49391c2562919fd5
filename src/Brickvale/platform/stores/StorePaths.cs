namespace Brickvale.Platform.Stores;

/// <summary>
/// Where saved progress lives: BRICKVALE_DATA if set, else the user's data folder of the platform
/// (XDG data home on Linux, Application Support on macOS, roaming AppData on Windows) with a "Brickvale" folder.
/// </summary>
public static class StorePaths
{
    public const string EnvironmentVariable = "BRICKVALE_DATA";
    public const string AppFolder = "Brickvale";

    /// <summary>
    /// Gives the folder for a game that was not pointed at one. Test runs replace it so that no test
    /// touches the player's real progress.
    /// </summary>
    public static Func<string> DefaultFolder { get; set; } = UserDataFolder;

    public static string UserDataFolder()
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);

        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), AppFolder);

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", AppFolder);

        // A relative XDG_DATA_HOME is invalid and must be ignored.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var dataHome = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(dataHome, AppFolder);
    }
}
