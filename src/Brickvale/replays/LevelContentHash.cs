using System.Globalization;
using System.Security.Cryptography;
using Brickvale.Platform.Scenes;

namespace Brickvale.Replays;

/// <summary>
/// A fingerprint of everything a level's simulation is built from: its scene file, every prefab and the physics
/// settings. A replay recorded on other content would play a different level, so it is refused.
/// </summary>
public static class LevelContentHash
{
    public static string Of(int level, string? contentRoot = null)
    {
        var root = contentRoot ?? ContentPaths.Root;
        var files = new List<string> { Path.Combine(root, "scenes", level.ToString(CultureInfo.InvariantCulture) + ".json") };
        foreach (var dir in new[] { "prefabs", "physics" })
        {
            var folder = Path.Combine(root, dir);
            if (Directory.Exists(folder))
                files.AddRange(Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
        }
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var f in files)
        {
            if (!File.Exists(f)) continue;
            // The name inside the content folder, then the bytes: a file moved or renamed changes the hash too.
            sha.AppendData(System.Text.Encoding.UTF8.GetBytes(Path.GetRelativePath(root, f).Replace('\\', '/') + "\n"));
            sha.AppendData(File.ReadAllBytes(f));
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }
}
