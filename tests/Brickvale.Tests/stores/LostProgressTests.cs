/*
 * Follows saved progress through a lost key file, an unreadable or partly damaged store, and a
 * store that cannot be written. The tests break something in the scratch folder, start or go on
 * with a Game there, and play through LevelProgress. They then look at the notices in
 * PlayerNotices, the log, and the results in memory or on disk. Start makes the games, and calling
 * it again on one folder acts as a restart.
 */
using Brickvale.Frontend;
using Brickvale.Platform;
using Brickvale.Platform.Stores;
using Brickvale.Platform.UI;

namespace Brickvale.Tests.Stores;

/// <summary>Saved progress whose key, file or folder went wrong: the player is told, and nothing they had is dropped.</summary>
public class LostProgressTests
{
    static Game Start(ScratchFolder dir)
    {
        var game = new Game();
        GameStores.UseFolder(game, dir.Path);
        return game;
    }

    [Theory]
    [InlineData(false)] // deleted
    [InlineData(true)]  // emptied
    public void A_lost_key_is_told_results_are_kept_and_a_restored_key_verifies_them_all(bool emptied)
    {
        using var dir = new ScratchFolder();
        var first = Start(dir);
        LevelProgress.CreateLevels(first);
        LevelProgress.RecordResult(first, 1, helmets: 3, isSkipped: false);
        var keyFile = dir.File(SecureKeySetting.FileName);
        var backup = File.ReadAllText(keyFile);
        if (emptied) File.WriteAllText(keyFile, "\n");
        else File.Delete(keyFile);

        var second = Start(dir);
        LevelProgress.CreateLevels(second);
        LevelProgress.RecordResult(second, 2, helmets: 2, isSkipped: false);

        var notice = Assert.Single(PlayerNotices.Of(second).All);
        Assert.Equal(GameStores.NoticeKeyLost, notice.Term);
        Assert.Equal(keyFile, notice.File);
        Assert.Contains(second.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith(keyFile) && e.Message.Contains("Restore"));
        // Holds for the emptied case too, so the blank file must have left this path by now.
        Assert.False(File.Exists(keyFile), "a new key file would be overwritten by the one the player restores");
        // Level 1 comes from the first run and level 2 from the run without the key; index 0 is
        // unused.
        Assert.Equal([0, 1, 1], SecurePrefs.Of(second).GetIntArray(PrefKeys.Levels)[..3]);

        // The player restores the key from a backup: what was won before and since verifies, and winning goes on.
        File.WriteAllText(keyFile, backup);
        var third = Start(dir);
        // The second run wrote both arrays while the key was missing, yet they must verify under
        // the restored key; otherwise RecordResult would leave level 3 unsaved.
        Assert.True(SecurePrefs.Of(third).VerifyIntArray(PrefKeys.Levels));
        Assert.True(SecurePrefs.Of(third).VerifyIntArray(PrefKeys.Helmets));
        LevelProgress.RecordResult(third, 3, helmets: 1, isSkipped: false);
        Assert.Equal([0, 1, 1, 1], SecurePrefs.Of(third).GetIntArray(PrefKeys.Levels)[..4]);
        Assert.Equal([0, 3, 2, 1], SecurePrefs.Of(third).GetIntArray(PrefKeys.Helmets)[..4]);
        Assert.Empty(PlayerNotices.Of(third).All);
    }

    [Fact]
    public void Without_a_restore_the_stand_in_key_keeps_signing_and_the_notice_stops_once_it_has()
    {
        using var dir = new ScratchFolder();
        var first = Start(dir);
        LevelProgress.CreateLevels(first);
        File.Delete(dir.File(SecureKeySetting.FileName));
        var second = Start(dir);
        // Saves while the key file is gone, so the array is signed with the key the game falls
        // back on. The next start must accept that signature.
        LevelProgress.RecordResult(second, 4, helmets: 3, isSkipped: false);

        var third = Start(dir);
        // The key file was not put back, so this verifies with the key used in the second run.
        // Having signed with it is what ends the notice.
        Assert.True(SecurePrefs.Of(third).VerifyIntArray(PrefKeys.Levels));
        Assert.Equal(3, LevelProgress.HelmetsOf(third, 4));
        Assert.Empty(PlayerNotices.Of(third).All);
        // A genuine change outside the game still fails verification and keeps its stored values.
        Prefs.Of(third).SetString(PrefKeys.Levels, "0|1|1|1|1|" + string.Concat(Enumerable.Repeat("0|", 56)));
        LevelProgress.RecordResult(third, 5, helmets: 3, isSkipped: false);
        // Level 5 is the first of the 56 zeros: the edit broke the match with the digest, so
        // RecordResult left the entry at 0.
        Assert.Equal(LevelState.NotDone, LevelProgress.StateOf(third, 5));
    }

    [Fact]
    public void A_store_that_cannot_be_read_is_told_and_never_written_over()
    {
        using var dir = new ScratchFolder();
        // A folder where the file should be cannot be read as a file, as a file without permission cannot.
        Directory.CreateDirectory(dir.File(PreferenceStore.FileName));
        var game = Start(dir);

        LevelProgress.CreateLevels(game);
        LevelProgress.RecordResult(game, 1, helmets: 3, isSkipped: false);

        Assert.False(Prefs.Of(game).SavesToDisk);
        var notice = Assert.Single(PlayerNotices.Of(game).All);
        Assert.Equal(GameStores.NoticeUnreadable, notice.Term);
        Assert.Contains(game.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("could not be read"));
        // The folder put in the file's place is the sole entry, so no key file, temporary file or
        // copy was made either.
        Assert.Equal([PreferenceStore.FileName], Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName));
    }

    /// <summary>
    /// Each row is JSON to lay over a good store, and the key that must be dropped. The values do
    /// not fit their section: a text one character over the limit, a word or a fraction for an int,
    /// 1e39 above the float maximum of about 3.4e38, or null.
    /// </summary>
    public static TheoryData<string, string> PartlyDamaged => new()
    {
        { $$"""{ "strings": { "junk": "{{new string('x', PreferenceStore.MaxStringLength + 1)}}" } }""", "junk" },
        { """{ "ints": { "first": "one" } }""", "first" },
        { """{ "ints": { "Music": 1e-45, "Sounds": null } }""", "Music" },
        { """{ "floats": { "Zoom": 1e39 } }""", "Zoom" },
        { """{ "version": "two", "strings": { "HELMETS": null } }""", "HELMETS" },
    };

    [Theory]
    [MemberData(nameof(PartlyDamaged))]
    public void One_bad_value_is_left_out_with_a_copy_kept_and_the_rest_of_the_progress_stays(string damaged, string leftOut)
    {
        using var dir = new ScratchFolder();
        var played = Start(dir);
        LevelProgress.CreateLevels(played);
        LevelProgress.RecordResult(played, 1, helmets: 3, isSkipped: false);
        Prefs.Of(played).SetInt(PrefKeys.CurrentLvl, 4);
        // The damage is laid over the saved file: its sections gain the bad entry.
        var file = dir.File(PreferenceStore.FileName);
        var saved = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        foreach (var (section, value) in System.Text.Json.Nodes.JsonNode.Parse(damaged)!.AsObject())
        {
            // Sections merge key by key, so a bad "first" in "ints" replaces that entry and leaves
            // CurrentLvl at 4; other values, such as "version", are replaced whole. A JsonNode can
            // have one parent, so a node is removed from entries before it joins the saved
            // section, and ToList allows that removal during the loop.
            if (value is System.Text.Json.Nodes.JsonObject entries && saved[section] is System.Text.Json.Nodes.JsonObject into)
                foreach (var (k, v) in entries.ToList()) { entries.Remove(k); into.Remove(k); into[k] = v; }
            else saved[section] = value?.DeepClone();
        }
        var before = saved.ToJsonString();
        File.WriteAllText(file, before);

        var game = Start(dir);
        var prefs = Prefs.Of(game);

        Assert.False(prefs.HasKey(leftOut));
        Assert.Equal(4, prefs.GetInt(PrefKeys.CurrentLvl));
        Assert.Equal(before, File.ReadAllText(prefs.PartlyReadCopyPath!));
        Assert.Equal(GameStores.NoticeDamaged, Assert.Single(PlayerNotices.Of(game).All).Term);
        Assert.Contains(game.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains($".{leftOut}\""));
        // Must fill in what was dropped without clearing the rest: level 1 stays done even when
        // "first" is the missing key. Losing "HELMETS" costs the helmets, 3 to 0, but not the
        // level.
        LevelProgress.CreateLevels(game);
        Assert.Equal(LevelState.Done, LevelProgress.StateOf(game, 1));
        Assert.Equal(leftOut == "HELMETS" ? 0 : 3, LevelProgress.HelmetsOf(game, 1));
    }

    [Fact]
    public void A_store_that_cannot_be_written_is_told_once_and_play_goes_on()
    {
        using var dir = new ScratchFolder();
        var game = Start(dir);
        LevelProgress.CreateLevels(game);
        // A folder where the temporary file goes makes every write fail.
        Directory.CreateDirectory(dir.File(PreferenceStore.FileName + ".tmp"));

        for (int level = 1; level <= 3; level++) LevelProgress.RecordResult(game, level, helmets: 2, isSkipped: false);
        Prefs.Of(game).SetInt(PrefKeys.CurrentLvl, 3);

        Assert.Equal(GameStores.NoticeNotSaved, Assert.Single(PlayerNotices.Of(game).All).Term);
        Assert.Single(game.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("could not save"));
        Assert.Equal(LevelState.Done, LevelProgress.StateOf(game, 3));
    }

    [Fact]
    public void A_huge_text_is_refused_on_write_and_the_store_saves_on()
    {
        using var dir = new ScratchFolder();
        var game = Start(dir);
        var prefs = Prefs.Of(game);
        prefs.SetString("again", new string('x', PreferenceStore.MaxStringLength + 1));
        prefs.SetInt(PrefKeys.CurrentLvl, 5);

        Assert.False(prefs.LastSaveFailed);
        Assert.False(prefs.HasKey("again"));
        Assert.Contains(game.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("\"again\" was not stored"));
        // Opening the folder without the Game proves that the later value reached the disk; the
        // refused text did not block the save.
        Assert.Equal(5, PreferenceStore.InFolder(dir.Path).GetInt(PrefKeys.CurrentLvl));
    }
}
