/*
 * Settles the content folder on the first read of Root and keeps it; setting Root beforehand
 * avoids the search. The other paths are joined from Root on each read, so they follow a later
 * change.
 */
namespace Brickvale.Platform.Scenes;

/// <summary>Where the game's data lives: BRICKVALE_CONTENT if set, else the nearest "content" folder above the program.</summary>
public static class ContentPaths
{
    static string? root;

    public static string Root
    {
        get => root ??= Find();
        set => root = value;
    }

    public static string Scenes => Path.Combine(Root, "scenes");
    public static string Prefabs => Path.Combine(Root, "prefabs");
    public static string Locales => Path.Combine(Root, "locales");

    static string Find()
    {
        var env = Environment.GetEnvironmentVariable("BRICKVALE_CONTENT");
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            // A "content" folder without "scenes" inside is passed over, and the search goes on up
            // to the file system's root.
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
        }
        throw new DirectoryNotFoundException($"no content folder with scenes/ above {AppContext.BaseDirectory}; set BRICKVALE_CONTENT");
    }
}
