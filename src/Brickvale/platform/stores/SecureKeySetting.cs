using System.Security.Cryptography;

namespace Brickvale.Platform.Stores;

/// <summary>
/// The keys that sign the secure arrays. They are a deployment setting, never part of the code or content:
/// BRICKVALE_SECURE_KEYS (keys separated by ';'), else the key file in the store's folder (one key a line,
/// '#' starts a comment). Without either, a random key is made for this installation and kept in the key
/// file, readable by the user only. The first key signs; every key is accepted when verifying, so a key can
/// be replaced without failing the arrays it signed.
/// <para>
/// When the key file is gone (deleted, or emptied) while the store holds signed arrays, the key that signed them
/// is lost: see <see cref="KeyState.Lost"/>. The game then signs with a stand-in key kept in its own file
/// (<see cref="StandInFileName"/>), never in the key file, so that restoring the key file from a backup brings
/// the old key back beside it and both the old results and those made in between verify.
/// </para>
/// </summary>
public static class SecureKeySetting
{
    public const string EnvironmentVariable = "BRICKVALE_SECURE_KEYS";
    public const string FileName = "secure-keys.txt";
    public const string StandInFileName = "secure-keys-standin.txt";

    /// <summary>What was found: the keys (the first signs), and whether the key of the stored arrays is missing or unreadable.</summary>
    public sealed record KeyState(IReadOnlyList<string> Keys, string KeyFile)
    {
        /// <summary>The key file is gone but the store holds arrays it signed that no remaining key verifies.</summary>
        public bool Lost { get; init; }
        /// <summary>The key file exists but could not be read: this run signs with a key of its own.</summary>
        public bool Unreadable { get; init; }
    }

    public static IReadOnlyList<string> Resolve(string folder, Log? log = null) => Resolve(folder, log, null).Keys;

    /// <param name="store">The store whose arrays the keys sign; with it, a lost key is told apart from a new installation.</param>
    public static KeyState Resolve(string folder, Log? log, SecureStore? store)
    {
        var path = Path.Combine(folder, FileName);
        var standInPath = Path.Combine(folder, StandInFileName);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(env))
        {
            var fromEnv = Split(env.Split(';'));
            if (fromEnv.Count > 0) return new KeyState([.. fromEnv, .. ReadOptional(standInPath, log)], path);
            log?.Warning($"{EnvironmentVariable} holds no key; using the key file in {folder}.");
        }

        try
        {
            var fromFile = ReadKeys(path);
            if (fromFile is { Count: > 0 }) return new KeyState([.. fromFile, .. ReadOptional(standInPath, log)], path);
            if (fromFile is not null)
            {
                // An emptied key file is kept for the player to inspect.
                var aside = AtomicFile.SetAside(path, "empty");
                log?.Warning($"{path}: the key file holds no key; it was kept as {aside}.");
            }

            if (store is { Prefs.SavesToDisk: false })
            {
                // The store itself could not be read: write nothing into a folder whose state is unknown.
                log?.Error($"{path}: no key file, and the preference store could not be read; level progress is signed with a key for this run only.");
                return new KeyState([Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))], path) { Unreadable = true };
            }
            if (store is not null && store.HoldsSignedArrays())
            {
                // Progress was signed with a key that is gone. Making a new key file would hide that, and a key
                // file restored later would replace it: sign with a stand-in of its own instead.
                var standIn = ReadKeys(standInPath) is { Count: > 0 } kept ? kept : MakeKeyFile(standInPath,
                    "# Stands in for secure-keys.txt, which was missing: signs level progress made since. Keep it with the saved progress.\n", store.Prefs.Durable);
                bool lost = !store.AllVerifyWith(standIn);
                if (lost)
                    log?.Error($"{path}: the key that signed the saved level progress is missing. Restore this file from a backup to keep the results saved before; until then results are saved and signed with a stand-in key kept in {standInPath}, which stays valid beside a restored key.");
                return new KeyState(standIn, path) { Lost = lost };
            }

            return new KeyState(MakeKeyFile(path, "# Signs the saved level progress of this installation. Keep it with the saved progress.\n", store?.Prefs.Durable ?? true), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The saved arrays then fail to verify with this run's key, so results of this run do not overwrite them.
            log?.Error($"{path}: the key file could not be read or written ({e.Message}); level progress is signed with a key for this run only, and results of this run are not saved.");
            return new KeyState([Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))], path) { Unreadable = true };
        }
    }

    /// <summary>The keys of a file; null when there is no such file. Other failures to read are thrown.</summary>
    static List<string>? ReadKeys(string path)
    {
        try { return Split(File.ReadAllLines(path)); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return null; }
    }

    static List<string> ReadOptional(string path, Log? log)
    {
        try { return ReadKeys(path) ?? []; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"{path}: could not be read ({e.Message}); results it signed do not verify in this run.");
            return [];
        }
    }

    static List<string> MakeKeyFile(string path, string header, bool durable)
    {
        var made = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        AtomicFile.Write(path, System.Text.Encoding.UTF8.GetBytes(header + made + "\n"), UnixFileMode.UserRead | UnixFileMode.UserWrite, durable);
        return [made];
    }

    static List<string> Split(IEnumerable<string> items) =>
        items.Select(k => k.Trim()).Where(k => k.Length > 0 && !k.StartsWith('#')).ToList();
}
