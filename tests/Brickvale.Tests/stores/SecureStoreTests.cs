/*
 * Checks SecureStore, which keeps int arrays as bar-separated text in a PreferenceStore with a
 * digest beside them, and SecureKeySetting, which supplies the keys. Writing signs with the first
 * key; verifying accepts a match with any configured key; reading works whether or not the digest
 * fits. The tests reopen the folder, or edit the text through the plain store, to tell these three
 * steps apart.
 */
using Brickvale.Platform;
using Brickvale.Platform.Stores;

namespace Brickvale.Tests.Stores;

public class SecureStoreTests
{
    /// <summary>
    /// With no keys given, they come from SecureKeySetting.Resolve, so an environment setting or
    /// the folder's key file decides; Resolve makes the file if neither exists. The plain store is
    /// returned too, so a test can change text without renewing its digest.
    /// </summary>
    static (PreferenceStore prefs, SecureStore secure) Open(string folder, params string[] keys)
    {
        var prefs = PreferenceStore.InFolder(folder);
        var log = new Log(() => 0);
        return (prefs, new SecureStore(prefs, () => keys.Length > 0 ? keys : SecureKeySetting.Resolve(folder), log));
    }

    [Fact]
    public void Arrays_are_stored_as_bar_separated_text_that_verifies_after_a_restart()
    {
        using var dir = new ScratchFolder();
        var (prefs, secure) = Open(dir.Path, "k1");
        Assert.Empty(secure.GetIntArray("LEVELS"));
        // No array is stored yet, and that counts as unverified, not as a valid empty array.
        Assert.False(secure.VerifyIntArray("LEVELS"));

        secure.SetIntArray("LEVELS", [0, 0, 0]);
        Assert.Equal("0|0|0|", prefs.GetString("LEVELS"));
        secure.SetIntArray("HELMETS", [0, 3, -1, 12]);

        var (_, again) = Open(dir.Path, "k1");
        Assert.Equal([0, 0, 0], again.GetIntArray("LEVELS"));
        Assert.Equal([0, 3, -1, 12], again.GetIntArray("HELMETS"));
        Assert.True(again.VerifyIntArray("LEVELS"));
        Assert.True(again.VerifyIntArray("HELMETS"));
    }

    [Theory]
    [InlineData("text")]
    [InlineData("digest")]
    [InlineData("key")]
    public void An_array_changed_outside_the_game_fails_verification_but_still_reads(string change)
    {
        using var dir = new ScratchFolder();
        var (prefs, secure) = Open(dir.Path, "k1");
        secure.SetIntArray("LEVELS", [0, 1, 2]);
        switch (change)
        {
            case "text": prefs.SetString("LEVELS", "0|1|1|"); break;
            // A digest that is not hex must give false and not an exception.
            case "digest": prefs.SetString("LEVELS" + SecureStore.DigestSuffix, "not hex"); break;
            case "key": secure = Open(dir.Path, "another key").secure; break;
        }
        Assert.False(secure.VerifyIntArray("LEVELS"));
        Assert.Equal(3, secure.GetIntArray("LEVELS").Length);
    }

    [Fact]
    public void The_first_key_signs_and_every_configured_key_verifies()
    {
        using var dir = new ScratchFolder();
        var (prefs, secure) = Open(dir.Path, "old");
        secure.SetIntArray("LEVELS", [0, 1]);

        secure.SetKeys(["new", "old"]);
        Assert.True(secure.VerifyIntArray("LEVELS"));
        secure.SetIntArray("HELMETS", [0, 3]);
        var (_, onlyNew) = Open(dir.Path, "new");
        Assert.True(onlyNew.VerifyIntArray("HELMETS"));
        Assert.False(onlyNew.VerifyIntArray("LEVELS"));

        // An empty list does not replace the keys: "LEVELS", signed with "old", still verifies.
        secure.SetKeys([]);
        Assert.True(secure.VerifyIntArray("LEVELS"));
        Assert.Equal("0|3|", prefs.GetString("HELMETS"));
    }

    /// <summary>
    /// Splitting "|" gives two empty pieces; the last is dropped and the first reads as 0. In "1|2"
    /// the last piece is not empty, so it is kept. Inner pieces that are empty or not numbers
    /// become 0, which keeps later entries at their index.
    /// </summary>
    [Theory]
    [InlineData("", new int[0])]
    [InlineData("|", new[] { 0 })]
    [InlineData("1|2", new[] { 1, 2 })]
    [InlineData("1|x|3|", new[] { 1, 0, 3 })]
    [InlineData("1||3|", new[] { 1, 0, 3 })]
    public void Reading_drops_only_the_empty_piece_after_the_last_bar(string text, int[] expected)
    {
        using var dir = new ScratchFolder();
        var (prefs, secure) = Open(dir.Path, "k");
        prefs.SetString("A", text);
        Assert.Equal(expected, secure.GetIntArray("A"));
    }

    [Fact]
    public void Damaged_pieces_are_reported_once_per_stored_text()
    {
        using var dir = new ScratchFolder();
        var prefs = PreferenceStore.InFolder(dir.Path);
        var log = new Log(() => 0);
        var secure = new SecureStore(prefs, () => ["k"], log);
        prefs.SetString("LEVELS", "0|one|");
        secure.GetIntArray("LEVELS");
        secure.GetIntArray("LEVELS");
        // A different damaged text is a new report: three reads of two texts give two warnings.
        prefs.SetString("LEVELS", "0|two|");
        secure.GetIntArray("LEVELS");
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("\"LEVELS\"")));
    }

    [Fact]
    public void Without_a_setting_a_key_is_made_once_per_installation_and_kept_private()
    {
        using var dir = new ScratchFolder();
        var keyFile = dir.File(SecureKeySetting.FileName);
        var first = SecureKeySetting.Resolve(dir.Path);
        Assert.True(File.Exists(keyFile));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        Assert.Equal(first, SecureKeySetting.Resolve(dir.Path));

        var (_, secure) = Open(dir.Path);
        secure.SetIntArray("LEVELS", [0, 1]);
        Assert.True(Open(dir.Path).secure.VerifyIntArray("LEVELS"));

        // The comment and the blank line are skipped and the order is kept. The new key now signs,
        // while the old one listed after it still verifies the array saved before.
        File.WriteAllText(keyFile, "# rotated\nsecond\n\n" + first[0] + "\n");
        Assert.Equal(["second", first[0]], SecureKeySetting.Resolve(dir.Path));
        Assert.True(Open(dir.Path).secure.VerifyIntArray("LEVELS"));
    }

    [Fact]
    public void The_environment_setting_wins_over_the_key_file()
    {
        using var dir = new ScratchFolder();
        var saved = Environment.GetEnvironmentVariable(SecureKeySetting.EnvironmentVariable);
        try
        {
            // The semicolon separates the keys, and the space before "beta" is trimmed.
            Environment.SetEnvironmentVariable(SecureKeySetting.EnvironmentVariable, "alpha; beta");
            Assert.Equal(["alpha", "beta"], SecureKeySetting.Resolve(dir.Path));
            // With keys from the environment, no key file is made in the folder.
            Assert.False(File.Exists(dir.File(SecureKeySetting.FileName)));
        }
        finally
        {
            Environment.SetEnvironmentVariable(SecureKeySetting.EnvironmentVariable, saved);
        }
    }
}
