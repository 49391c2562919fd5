using System.Security.Cryptography;

namespace Brickvale.Platform.Stores;

/// <summary>
/// The keys that sign the secure arrays. They are a deployment setting, never part of the code or content:
/// BRICKVALE_SECURE_KEYS (keys separated by ';'), else the key file in the store's folder (one key a line,
/// '#' starts a comment). Without either, a random key is made for this installation and kept in the key
/// file, readable by the user only. The first key signs; every key is accepted when verifying, so a key can
/// be replaced without failing the arrays it signed.
/// </summary>
public static class SecureKeySetting
{
    public const string EnvironmentVariable = "BRICKVALE_SECURE_KEYS";
    public const string FileName = "secure-keys.txt";

    public static IReadOnlyList<string> Resolve(string folder, Log? log = null)
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(env))
        {
            var fromEnv = Split(env.Split(';'));
            if (fromEnv.Count > 0) return fromEnv;
            log?.Warning($"{EnvironmentVariable} holds no key; using the key file in {folder}.");
        }

        var path = Path.Combine(folder, FileName);
        try
        {
            if (File.Exists(path))
            {
                var fromFile = Split(File.ReadAllLines(path));
                if (fromFile.Count > 0) return fromFile;
                // An emptied key file is kept for the player to inspect; a fresh one replaces it.
                var aside = AtomicFile.SetAside(path, "empty");
                log?.Warning($"{path}: the key file holds no key; it was kept as {aside} and a new key was made.");
            }
            var made = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
            AtomicFile.Write(path, System.Text.Encoding.UTF8.GetBytes(
                "# Signs the saved level progress of this installation. Keep it with the saved progress.\n" + made + "\n"),
                UnixFileMode.UserRead | UnixFileMode.UserWrite);
            return [made];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The saved arrays then fail to verify with this run's key, so results of this run do not overwrite them.
            log?.Error($"{path}: the key file could not be read or written ({e.Message}); level progress is signed with a key for this run only.");
            return [Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))];
        }
    }

    static List<string> Split(IEnumerable<string> items) =>
        items.Select(k => k.Trim()).Where(k => k.Length > 0 && !k.StartsWith('#')).ToList();
}
