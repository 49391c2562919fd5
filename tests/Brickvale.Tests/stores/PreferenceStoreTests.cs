/*
 * Checks PreferenceStore directly, and the services and folder choice around it. A store answers
 * from memory and writes its whole content to prefs.json on a save, by way of prefs.json.tmp; one
 * test blocks that temporary path to make saves fail. Opening a second store on the same folder is
 * how the tests see the disk. The last two tests cover how a Game finds its stores and how the
 * user data folder is picked from the environment.
 */
using Brickvale.Platform;
using Brickvale.Platform.Stores;

namespace Brickvale.Tests.Stores;

public class PreferenceStoreTests
{
    static Log NewLog() => new(() => 0);

    // A scratch store (not forced to disk) writes the same file as a player's.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Values_survive_reopening_and_absent_keys_give_the_default(bool durable)
    {
        using var dir = new ScratchFolder();
        var store = PreferenceStore.InFolder(dir.Path, durable: durable);
        store.SetInt("Sounds", 1);
        store.SetFloat("Zoom", 22.5f);
        store.SetFloat("FxVolume", 0.6f);
        // JSON has no number for NaN or the infinities, so these three need a form of their own in
        // the file that reads back as the same float.
        store.SetFloat("nan", float.NaN);
        store.SetFloat("up", float.PositiveInfinity);
        store.SetFloat("down", float.NegativeInfinity);
        store.SetString("name", "Kåre \"|\" ü");
        store.SetString("key \"<odd>\"\n", "line\nbreak\t\u0001 😀");

        var again = PreferenceStore.InFolder(dir.Path);
        Assert.Equal(1, again.GetInt("Sounds"));
        Assert.Equal(22.5f, again.GetFloat("Zoom"));
        Assert.Equal(0.6f, again.GetFloat("FxVolume"));
        Assert.True(float.IsNaN(again.GetFloat("nan")));
        Assert.Equal(float.PositiveInfinity, again.GetFloat("up"));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("down"));
        Assert.Equal("Kåre \"|\" ü", again.GetString("name"));
        Assert.Equal("line\nbreak\t\u0001 😀", again.GetString("key \"<odd>\"\n"));
        Assert.False(again.HasKey("first"));
        Assert.Equal(7, again.GetInt("first", 7));
        Assert.Equal(22f, again.GetFloat("missing", 22f));
        Assert.Equal("x", again.GetString("missing", "x"));
        Assert.False(File.Exists(dir.File("prefs.json.tmp")));
    }

    [Fact]
    public void Each_save_writes_the_whole_store_afresh_when_it_shrinks()
    {
        using var dir = new ScratchFolder();
        var store = PreferenceStore.InFolder(dir.Path);
        // The long text makes the first file far bigger than the last. If a save wrote over the
        // old bytes without cutting the file, a tail of x would remain.
        store.SetString("name", new string('x', 5000));
        store.SetInt("Sounds", 1);
        store.SetString("name", "short");

        var again = PreferenceStore.InFolder(dir.Path);
        Assert.Equal("short", again.GetString("name"));
        Assert.Equal(1, again.GetInt("Sounds"));
        Assert.DoesNotContain("xxx", File.ReadAllText(dir.File("prefs.json")));
    }

    [Fact]
    public void A_key_holds_one_type_and_reading_another_type_gives_the_default()
    {
        using var dir = new ScratchFolder();
        var store = PreferenceStore.InFolder(dir.Path);
        store.SetFloat("Zoom", 20f);
        // Setting an int removes the float under the same key, so GetFloat below returns the
        // caller's 22, neither the old 20 nor the 3 converted.
        store.SetInt("Zoom", 3);
        Assert.Equal(3, store.GetInt("Zoom"));
        Assert.Equal(22f, store.GetFloat("Zoom", 22f));

        // Reopening shows that the old float was not left in the file, where it could win over the
        // int.
        var again = PreferenceStore.InFolder(dir.Path);
        Assert.Equal(3, again.GetInt("Zoom"));
        Assert.Equal(22f, again.GetFloat("Zoom", 22f));
    }

    /// <summary>
    /// Two of these, the array and null, are valid JSON; they are refused because the top level has
    /// to be an object.
    /// </summary>
    [Theory]
    [InlineData("")]                                     // emptied
    [InlineData("{\"version\":1,\"ints\":{\"first\":1")] // cut short
    [InlineData("[{\"ints\":{\"first\":1}}]")]        // not an object of sections
    [InlineData("null")]
    [InlineData("\u0000\u0000\u0000")]
    public void A_damaged_file_is_set_aside_with_a_warning_and_the_game_starts_empty(string content)
    {
        using var dir = new ScratchFolder();
        var path = dir.File(PreferenceStore.FileName);
        File.WriteAllText(path, content);
        var log = NewLog();

        var store = PreferenceStore.InFolder(dir.Path, log);

        Assert.False(store.HasKey("first"));
        Assert.NotNull(store.SetAsidePath);
        // The copy must hold the damaged text unchanged, so that progress can still be rescued
        // from it.
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains(path, warning.Message);
        Assert.Contains(store.SetAsidePath!, warning.Message);

        // The empty store saves normally and a second damage does not overwrite the first kept copy.
        store.SetInt("first", 1);
        Assert.Equal(1, PreferenceStore.InFolder(dir.Path).GetInt("first"));
        File.WriteAllText(path, "{");
        var second = PreferenceStore.InFolder(dir.Path, log);
        Assert.NotEqual(store.SetAsidePath, second.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
    }

    [Fact]
    public void A_failed_write_is_logged_once_and_the_value_still_reads_in_this_run()
    {
        using var dir = new ScratchFolder();
        var log = NewLog();
        var store = PreferenceStore.InFolder(dir.Path, log);
        // Saved before the obstacle is in place, so it shows below that a failed write leaves the
        // last good file readable.
        store.SetInt("kept", 1);
        // A directory where the temporary file goes makes every write fail.
        Directory.CreateDirectory(dir.File("prefs.json.tmp"));

        store.SetInt("Sounds", 1);
        store.SetInt("Music", 1);

        Assert.True(store.LastSaveFailed);
        Assert.Equal(1, store.GetInt("Music"));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("could not save"));
        Assert.False(PreferenceStore.InFolder(dir.Path).HasKey("Sounds"));
        Assert.Equal(1, PreferenceStore.InFolder(dir.Path).GetInt("kept"));

        Directory.Delete(dir.File("prefs.json.tmp"));
        // A save writes the whole store, so this one also brings "Sounds" to disk, which was set
        // while saving failed.
        store.SetInt("Vibration", 1);
        Assert.False(store.LastSaveFailed);
        Assert.Equal(1, PreferenceStore.InFolder(dir.Path).GetInt("Sounds"));
    }

    [Fact]
    public void The_store_file_is_made_in_a_missing_folder()
    {
        using var dir = new ScratchFolder();
        var nested = Path.Combine(dir.Path, "a", "b");
        PreferenceStore.InFolder(nested).SetInt("first", 1);
        Assert.Equal(1, PreferenceStore.InFolder(nested).GetInt("first"));
    }

    [Fact]
    public void Each_game_reaches_its_stores_as_a_service_in_the_chosen_folder()
    {
        using var dir = new ScratchFolder();
        var game = new Game();
        GameStores.UseFolder(game, dir.Path);
        // One store per game: a second instance would hold its own values, and the two could
        // overwrite each other's saves.
        Assert.Same(Prefs.Of(game), Prefs.Of(game));
        Prefs.Of(game).SetInt("first", 1);

        var restarted = new Game();
        GameStores.UseFolder(restarted, dir.Path);
        Assert.Equal(1, Prefs.Of(restarted).GetInt("first"));
        Assert.Equal(dir.Path, GameStores.Of(restarted).Folder);

        // A game not pointed anywhere gets a folder of its own (in tests, a scratch one).
        Assert.False(Prefs.Of(new Game()).HasKey("first"));

        // A player's stores force every write to disk; only a solution run's scratch save skips it.
        Assert.True(Prefs.Of(restarted).Durable);
        var fresh = new Game();
        Brickvale.Solutions.SolveSession.PrepareFreshPlayer(fresh, dir.Path);
        Assert.False(Prefs.Of(fresh).Durable);
    }

    [Fact]
    public void The_user_data_folder_follows_xdg_data_home_and_the_override()
    {
        // XDG_DATA_HOME is a Linux desktop convention, so elsewhere the test ends here and passes.
        if (!OperatingSystem.IsLinux()) return;
        // Environment variables belong to the whole process, so the old values are kept for the
        // finally block. One that was unset comes back as null, and setting null removes it again.
        var saved = (Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetEnvironmentVariable(StorePaths.EnvironmentVariable));
        try
        {
            // The override wins over XDG_DATA_HOME, so it has to be cleared before the other cases
            // can be seen.
            Environment.SetEnvironmentVariable(StorePaths.EnvironmentVariable, null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/data");
            Assert.Equal("/srv/data/Brickvale", StorePaths.UserDataFolder());
            // A relative path is ignored, as the XDG rules ask, and the choice falls back to
            // .local/share under the home folder.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/data");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, ".local", "share", "Brickvale"), StorePaths.UserDataFolder());
            // Taken as it stands: no "Brickvale" is added, unlike in the XDG cases.
            Environment.SetEnvironmentVariable(StorePaths.EnvironmentVariable, "/tmp/elsewhere");
            Assert.Equal("/tmp/elsewhere", StorePaths.UserDataFolder());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved.Item1);
            Environment.SetEnvironmentVariable(StorePaths.EnvironmentVariable, saved.Item2);
        }
    }
}
