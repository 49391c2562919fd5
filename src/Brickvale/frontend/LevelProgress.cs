using Brickvale.Platform;
using Brickvale.Platform.Stores;

namespace Brickvale.Frontend;

/// <summary>
/// The operations on the saved level arrays: the first-run set-up and the rebuild for more levels that the
/// intro runs, the recording of a won or skipped level that the level observer runs, and the world count.
/// Both arrays have one entry per level plus entry 0, which belongs to no level.
/// </summary>
public static class LevelProgress
{
    public const int DefaultMaxLevels = 60;
    public const int LevelsPerWorld = 30;
    public const string NewVersionLog = "NEW VERSION UPDATED!!!!! MAX LEVELS WAS ";

    /// <summary>What <see cref="CreateLevels"/> found and did.</summary>
    public enum Outcome
    {
        /// <summary>"first" was absent: the first-run set-up ran.</summary>
        FirstRun,
        /// <summary>The arrays already have an entry for every level: nothing changed.</summary>
        Current,
        /// <summary>The arrays were rebuilt to one entry per level, keeping every result.</summary>
        Rebuilt,
    }

    public static Outcome CreateLevels(Game game, int maxLevels = DefaultMaxLevels)
    {
        var prefs = Prefs.Of(game);
        if (!prefs.HasKey(PrefKeys.First))
        {
            if (!prefs.HasKey(PrefKeys.Levels))
            {
                FirstRunSetUp(game, maxLevels);
                return Outcome.FirstRun;
            }
            // "first" was lost from a store that still holds results: the set-up would write zeros over them.
            game.Log.Warning($"LevelProgress: \"{PrefKeys.First}\" is missing but \"{PrefKeys.Levels}\" holds results; they are kept and the set-up is not run again.");
            prefs.SetInt(PrefKeys.First, 1);
        }
        if (IsCurrent(game, maxLevels)) return Outcome.Current;
        Rebuild(game, maxLevels);
        return Outcome.Rebuilt;
    }

    public static void FirstRunSetUp(Game game, int maxLevels = DefaultMaxLevels)
    {
        var prefs = Prefs.Of(game);
        var secure = SecurePrefs.Of(game);
        prefs.SetInt(PrefKeys.First, 1);
        var levels = new int[maxLevels + 1];
        secure.SetIntArray(PrefKeys.Levels, levels);
        secure.SetIntArray(PrefKeys.Helmets, levels);
        prefs.SetInt(PrefKeys.Sounds, 1);
        prefs.SetInt(PrefKeys.Vibration, 1);
        prefs.SetInt(PrefKeys.Music, 1);
        prefs.SetInt(PrefKeys.AutoSwitch, 1);
        prefs.SetFloat(PrefKeys.Zoom, PrefKeys.ZoomWhenAbsent);
    }

    public const int MaxHelmets = 3;

    /// <summary>
    /// True when both arrays have an entry for every level and hold only values they can hold; a longer array counts
    /// as current too. A short "HELMETS" or a stored state of 7 would otherwise stay for good.
    /// </summary>
    public static bool IsCurrent(Game game, int maxLevels = DefaultMaxLevels)
    {
        var secure = SecurePrefs.Of(game);
        var levels = secure.GetIntArray(PrefKeys.Levels);
        var helmets = secure.GetIntArray(PrefKeys.Helmets);
        return levels.Length >= maxLevels + 1 && helmets.Length >= maxLevels + 1
            && levels.All(v => v is >= 0 and <= (int)LevelState.Skipped) && helmets.All(v => v is >= 0 and <= MaxHelmets);
    }

    /// <summary>
    /// Copies every stored result into arrays of one entry per level (or as many as stored, when more); entries
    /// below 1 and entries past the stored length become 0, entries above the highest value (a state of 2, 3
    /// helmets) become that value. A lost "LEVELS" thus starts the player again at level 1.
    /// </summary>
    public static void Rebuild(Game game, int maxLevels = DefaultMaxLevels)
    {
        var secure = SecurePrefs.Of(game);
        var oldLevels = secure.GetIntArray(PrefKeys.Levels);
        var oldHelmets = secure.GetIntArray(PrefKeys.Helmets);
        game.Log.Info($"{NewVersionLog}{maxLevels}, STORED LENGTH {oldLevels.Length}");

        // A longer stored array keeps its length: its extra entries belong to levels of a later version.
        int length = Math.Max(maxLevels + 1, oldLevels.Length);
        var levels = new int[length];
        var helmets = new int[length];
        for (int i = 0; i < length && i < oldLevels.Length; i++)
        {
            levels[i] = Math.Clamp(oldLevels[i], 0, (int)LevelState.Skipped);
            // "HELMETS" can be shorter than "LEVELS" when it was changed outside the game.
            int h = i < oldHelmets.Length ? oldHelmets[i] : 0;
            helmets[i] = Math.Clamp(h, 0, MaxHelmets);
        }
        secure.SetIntArray(PrefKeys.Levels, levels);
        secure.SetIntArray(PrefKeys.Helmets, helmets);
    }

    /// <summary>
    /// Records a win (with its helmets) or a skip (0 helmets) of <paramref name="level"/>, replacing the earlier
    /// result. Each array is written back only while it still verifies, so an array changed outside the game
    /// keeps its stored values.
    /// </summary>
    public static void RecordResult(Game game, int level, int helmets, bool isSkipped)
    {
        var secure = SecurePrefs.Of(game);
        var levels = secure.GetIntArray(PrefKeys.Levels);
        var stars = secure.GetIntArray(PrefKeys.Helmets);

        bool saveLevels = false, saveStars = false;
        if (level >= 1 && level < levels.Length)
        {
            levels[level] = (int)(isSkipped ? LevelState.Skipped : LevelState.Done);
            saveLevels = secure.VerifyIntArray(PrefKeys.Levels) || secure.SigningKeyLost;
        }
        else game.Log.Warning($"LevelProgress: level {level} has no entry in \"{PrefKeys.Levels}\" ({levels.Length} entries); its result is not saved.");

        if (level >= 1 && level < stars.Length)
        {
            stars[level] = isSkipped ? 0 : helmets;
            saveStars = secure.VerifyIntArray(PrefKeys.Helmets) || secure.SigningKeyLost;
        }
        else game.Log.Warning($"LevelProgress: level {level} has no entry in \"{PrefKeys.Helmets}\" ({stars.Length} entries); its helmets are not saved.");

        // One write on the win frame, not one per array: each is a whole-file save forced to disk.
        if (saveLevels && saveStars) secure.SetIntArrays(PrefKeys.Levels, levels, PrefKeys.Helmets, stars);
        else if (saveLevels) secure.SetIntArray(PrefKeys.Levels, levels);
        else if (saveStars) secure.SetIntArray(PrefKeys.Helmets, stars);
    }

    /// <summary>The worlds that can be played: the length of "LEVELS" divided by 30, rounded down.</summary>
    public static int WorldCount(Game game) => SecurePrefs.Of(game).GetIntArray(PrefKeys.Levels).Length / LevelsPerWorld;

    public static LevelState StateOf(Game game, int level)
    {
        var levels = SecurePrefs.Of(game).GetIntArray(PrefKeys.Levels);
        return level >= 0 && level < levels.Length && levels[level] is >= 0 and <= 2 ? (LevelState)levels[level] : LevelState.NotDone;
    }

    public static int HelmetsOf(Game game, int level)
    {
        var stars = SecurePrefs.Of(game).GetIntArray(PrefKeys.Helmets);
        return level >= 0 && level < stars.Length ? stars[level] : 0;
    }
}
