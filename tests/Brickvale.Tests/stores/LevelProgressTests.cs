/*
 * Checks how LevelProgress sets up, repairs and updates the saved level and helmet arrays. Each
 * test points a Game at a scratch folder, fills the stores through Prefs (plain values) or
 * SecurePrefs (arrays kept with a digest), calls LevelProgress, and reads the raw text or the
 * parsed array back. Building a second Game on the same folder acts as a restart, so those checks
 * see what reached the disk. In both arrays the index is the level number and entry 0 belongs to
 * no level, so 60 levels need 61 entries.
 */
using Brickvale.Frontend;
using Brickvale.Platform;
using Brickvale.Platform.Stores;

namespace Brickvale.Tests.Stores;

public class LevelProgressTests
{
    /// <summary>
    /// Calling this twice with one folder gives two games that share just the files, which is how
    /// the tests imitate quitting and starting again.
    /// </summary>
    static Game NewGame(ScratchFolder dir)
    {
        var game = new Game();
        GameStores.UseFolder(game, dir.Path);
        return game;
    }

    /// <summary>
    /// The bar follows each value, the last one too: Bars(0, 3) gives "0|3|", the text form the
    /// secure store writes.
    /// </summary>
    static string Bars(params int[] values) => string.Concat(values.Select(v => v + "|"));

    [Fact]
    public void First_run_writes_exactly_the_set_up_keys_and_61_zeros()
    {
        using var dir = new ScratchFolder();
        var game = NewGame(dir);

        Assert.Equal(LevelProgress.Outcome.FirstRun, LevelProgress.CreateLevels(game));

        var restarted = NewGame(dir);
        var prefs = Prefs.Of(restarted);
        var zeros = string.Concat(Enumerable.Repeat("0|", 61));
        Assert.Equal(1, prefs.GetInt("first"));
        Assert.Equal(zeros, prefs.GetString("LEVELS"));
        Assert.Equal(zeros, prefs.GetString("HELMETS"));
        foreach (var key in new[] { "Sounds", "Vibration", "Music", "AutoSwitch" }) Assert.Equal(1, prefs.GetInt(key));
        Assert.Equal(22f, prefs.GetFloat("Zoom"));
        Assert.True(SecurePrefs.Of(restarted).VerifyIntArray("LEVELS"));
        Assert.True(SecurePrefs.Of(restarted).VerifyIntArray("HELMETS"));
        // Both sides are sorted because only the set of keys matters. Digest keys are filtered
        // out, since SecurePrefs adds them beside the arrays; a new set-up key must be added here
        // or the test fails.
        string[] expected = ["first", "LEVELS", "HELMETS", "Sounds", "Vibration", "Music", "AutoSwitch", "Zoom"];
        Assert.Equal(expected.Order(), prefs.Keys.Where(k => !k.EndsWith(SecureStore.DigestSuffix)).Order());

        Assert.Equal(LevelProgress.Outcome.Current, LevelProgress.CreateLevels(restarted));
        Assert.Equal(2, LevelProgress.WorldCount(restarted));
    }

    [Fact]
    public void Absent_keys_read_as_their_stated_values()
    {
        using var dir = new ScratchFolder();
        var prefs = Prefs.Of(NewGame(dir));
        Assert.Equal(0, prefs.GetInt(PrefKeys.Consent));
        Assert.Equal(0, prefs.GetInt(PrefKeys.CurrentWorld));
        Assert.Equal(0, prefs.GetInt(PrefKeys.Music));
        Assert.Equal(22f, prefs.GetFloat(PrefKeys.Zoom, PrefKeys.ZoomWhenAbsent));
        Assert.Equal(1, prefs.GetInt(PrefKeys.CurrentLvl, PrefKeys.CurrentLvlWhenAbsentForMap));
        Assert.Equal(0.6f, prefs.GetFloat(PrefKeys.FxVolume, PrefKeys.FxVolumeWhenAbsentForCollisions));
        Assert.False(prefs.HasKey(PrefKeys.First));
        Assert.False(prefs.HasKey(PrefKeys.Rated));
        Assert.Empty(SecurePrefs.Of(NewGame(dir)).GetIntArray(PrefKeys.Levels));
    }

    /// <summary>
    /// Each row holds the stored levels, the stored helmets, then the levels and helmets expected
    /// after the rebuild. Expected arrays have 61 entries: in the first row 3 + 27 + 1 = 31 stored
    /// entries, then 30 zeros.
    /// </summary>
    public static TheoryData<int[], int[], int[], int[]> Rebuilds => new()
    {
        // 31 entries from the first world: copied, the rest zero.
        { [0, 1, 2, .. new int[27], 1], [0, 3, 0, .. new int[27], 2], [0, 1, 2, .. new int[27], 1, .. new int[30]], [0, 3, 0, .. new int[27], 2, .. new int[30]] },
        // Entries below 1 become 0.
        { [0, -1, 1, -5], [0, -1, 2, 0], [0, 0, 1, .. new int[58]], [0, 0, 2, .. new int[58]] },
        // One short of current (no entry for the last level) is rebuilt too.
        { [0, .. Enumerable.Repeat(1, 59)], [0, .. Enumerable.Repeat(3, 59)], [0, .. Enumerable.Repeat(1, 59), 0], [0, .. Enumerable.Repeat(3, 59), 0] },
        // "HELMETS" cut shorter than "LEVELS" outside the game: the missing helmets are 0.
        { [0, 1, 1, 1], [0, 2], [0, 1, 1, 1, .. new int[57]], [0, 2, .. new int[59]] },
        // Lost arrays: all zeros, the player starts again at level 1.
        { [], [], new int[61], new int[61] },
        // A full "LEVELS" beside a short "HELMETS" is rebuilt too, keeping the helmets there are.
        { [0, 1, .. new int[59]], [0, 3, 2], [0, 1, .. new int[59]], [0, 3, 2, .. new int[58]] },
        // Values no result can leave are clamped into range: a state of 7 or -3, 5 helmets.
        { [0, 7, -3, 1, .. new int[57]], [0, 5, -1, 2, .. new int[57]], [0, 2, 0, 1, .. new int[57]], [0, 3, 0, 2, .. new int[57]] },
    };

    [Theory]
    [MemberData(nameof(Rebuilds))]
    public void A_short_level_array_is_rebuilt_to_one_entry_per_level_keeping_every_result(int[] levels, int[] helmets, int[] newLevels, int[] newHelmets)
    {
        using var dir = new ScratchFolder();
        var game = NewGame(dir);
        var prefs = Prefs.Of(game);
        // Marks the game as started before, so that the short arrays, not a missing "first",
        // decide the outcome.
        prefs.SetInt("first", 1);
        // An empty row leaves the key absent instead of storing an empty array, so the lost-arrays
        // case has neither text nor digest.
        if (levels.Length > 0) SecurePrefs.Of(game).SetIntArray("LEVELS", levels);
        if (helmets.Length > 0) SecurePrefs.Of(game).SetIntArray("HELMETS", helmets);

        Assert.Equal(LevelProgress.Outcome.Rebuilt, LevelProgress.CreateLevels(game, 60));

        Assert.Equal(Bars(newLevels), prefs.GetString("LEVELS"));
        Assert.Equal(Bars(newHelmets), prefs.GetString("HELMETS"));
        Assert.True(SecurePrefs.Of(game).VerifyIntArray("LEVELS"));
        var line = Assert.Single(game.Log.Entries, e => e.Message.StartsWith(LevelProgress.NewVersionLog));
        Assert.Contains("60", line.Message);
        Assert.Contains(levels.Length.ToString(), line.Message);
        Assert.False(prefs.HasKey("Sounds"));
    }

    [Fact]
    public void A_longer_array_is_current_and_stays_unchanged()
    {
        using var dir = new ScratchFolder();
        var game = NewGame(dir);
        Prefs.Of(game).SetInt("first", 1);
        // 91 entries cover 90 levels, more than the 60 asked for. The pattern 0, 1, 2, 0 and so on
        // would show a shifted or cleared entry, and 91 / 30 gives the 3 worlds checked below.
        var long90 = Enumerable.Range(0, 91).Select(i => i % 3).ToArray();
        SecurePrefs.Of(game).SetIntArray("LEVELS", long90);
        SecurePrefs.Of(game).SetIntArray("HELMETS", new int[91]);

        Assert.Equal(LevelProgress.Outcome.Current, LevelProgress.CreateLevels(game, 60));
        Assert.Equal(long90, SecurePrefs.Of(game).GetIntArray("LEVELS"));
        Assert.Equal(3, LevelProgress.WorldCount(game));
        Assert.DoesNotContain(game.Log.Entries, e => e.Message.StartsWith(LevelProgress.NewVersionLog));
    }

    [Fact]
    public void The_latest_result_replaces_the_earlier_one()
    {
        using var dir = new ScratchFolder();
        var game = NewGame(dir);
        LevelProgress.CreateLevels(game);

        LevelProgress.RecordResult(game, 5, helmets: 3, isSkipped: false);
        Assert.Equal(LevelState.Done, LevelProgress.StateOf(game, 5));
        Assert.Equal(3, LevelProgress.HelmetsOf(game, 5));

        // A skip after a win lowers the record: state 1 with 3 helmets becomes state 2 with 0,
        // because the latest result counts, not the best.
        LevelProgress.RecordResult(game, 5, helmets: 0, isSkipped: true);
        var restarted = NewGame(dir);
        Assert.Equal(2, SecurePrefs.Of(restarted).GetIntArray("LEVELS")[5]);
        Assert.Equal(0, SecurePrefs.Of(restarted).GetIntArray("HELMETS")[5]);

        LevelProgress.RecordResult(restarted, 5, helmets: 1, isSkipped: false);
        Assert.Equal(LevelState.Done, LevelProgress.StateOf(restarted, 5));
        Assert.Equal(1, LevelProgress.HelmetsOf(restarted, 5));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void An_array_changed_outside_the_game_keeps_its_stored_values(bool tamperLevels, bool tamperHelmets)
    {
        using var dir = new ScratchFolder();
        var game = NewGame(dir);
        LevelProgress.CreateLevels(game);
        var prefs = Prefs.Of(game);
        // Written through Prefs below, so the text changes while the digest stays that of the 61
        // zeros. The length is still 61, so a missing entry cannot be the reason that nothing is
        // saved.
        var hacked = Bars([0, 1, 1, 1, .. new int[57]]);
        if (tamperLevels) prefs.SetString("LEVELS", hacked);
        if (tamperHelmets) prefs.SetString("HELMETS", hacked);
        var levelsBefore = prefs.GetString("LEVELS");
        var helmetsBefore = prefs.GetString("HELMETS");

        LevelProgress.RecordResult(game, 4, helmets: 2, isSkipped: false);

        // The two arrays are judged separately: a changed one keeps its text, while an unchanged
        // one still takes the result at index 4 (1 for done, 2 helmets).
        Assert.Equal(tamperLevels ? levelsBefore : Bars([0, 0, 0, 0, 1, .. new int[56]]), prefs.GetString("LEVELS"));
        Assert.Equal(tamperHelmets ? helmetsBefore : Bars([0, 0, 0, 0, 2, .. new int[56]]), prefs.GetString("HELMETS"));
        // Reading does not depend on the digest, so the 1 at level 1 in the changed text counts as
        // Done.
        Assert.Equal(tamperLevels ? LevelState.Done : LevelState.NotDone, LevelProgress.StateOf(game, 1));
    }

    /// <summary>
    /// With 61 entries the levels run from 1 to 60: 0 is the unused entry, 61 is one past the end
    /// and -3 is below the range.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(61)]
    [InlineData(-3)]
    public void A_level_without_an_entry_is_not_saved_and_does_not_fail(int level)
    {
        using var dir = new ScratchFolder();
        var game = NewGame(dir);
        LevelProgress.CreateLevels(game);
        var before = Prefs.Of(game).GetString("LEVELS");

        LevelProgress.RecordResult(game, level, 3, false);

        Assert.Equal(before, Prefs.Of(game).GetString("LEVELS"));
        Assert.Contains(game.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains($"level {level}"));
    }

    /// <summary>
    /// Whole-number division drops the remainder: 59 / 30 is 1 and 60 / 30 is 2. Length 0 stores
    /// nothing, so an absent array counts as no worlds.
    /// </summary>
    [Theory]
    [InlineData(61, 2)]
    [InlineData(60, 2)]
    [InlineData(59, 1)]
    [InlineData(0, 0)]
    public void World_count_is_the_level_array_length_over_30(int length, int worlds)
    {
        using var dir = new ScratchFolder();
        var game = NewGame(dir);
        if (length > 0) SecurePrefs.Of(game).SetIntArray("LEVELS", new int[length]);
        Assert.Equal(worlds, LevelProgress.WorldCount(game));
    }
}
