namespace Brickvale.Desktop;

/// <summary>Where the player's files go on this desktop.</summary>
public static class UserFolders
{
    /// <summary>The pictures folder: XDG_PICTURES_DIR (from the environment or user-dirs.dirs) on Linux, else ~/Pictures.</summary>
    public static string Pictures()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows()) return Environment.GetFolderPath(Environment.SpecialFolder.MyPictures) is { Length: > 0 } p ? p : Path.Combine(home, "Pictures");
        var env = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(env) && Path.IsPathRooted(env)) return env;
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var dirs = Path.Combine(!string.IsNullOrEmpty(config) && Path.IsPathRooted(config) ? config : Path.Combine(home, ".config"), "user-dirs.dirs");
        if (File.Exists(dirs))
        {
            foreach (var line in File.ReadLines(dirs))
            {
                var l = line.Trim();
                if (!l.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                // The file holds a quoted path that may start with $HOME; nothing else in it is expanded.
                var v = l["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
                if (v.StartsWith("$HOME", StringComparison.Ordinal)) v = home + v[5..];
                if (Path.IsPathRooted(v) && !v.Contains('$')) return v;
            }
        }
        return Path.Combine(home, "Pictures");
    }

    /// <summary>The game's cache folder: XDG_CACHE_HOME/brickvale (else ~/.cache/brickvale) on Linux, the platform's own elsewhere.</summary>
    public static string Cache()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows()) return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Brickvale", "Cache");
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Caches", "Brickvale");
        var env = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        return Path.Combine(!string.IsNullOrEmpty(env) && Path.IsPathRooted(env) ? env : Path.Combine(home, ".cache"), "brickvale");
    }
}
