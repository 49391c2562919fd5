using Brickvale.Frontend;
using Brickvale.Platform;
using Brickvale.Platform.Localisation;

namespace Brickvale.Services;

/// <summary>
/// Picks the tip a card shows. With the player's consent a tip is chosen from their own progress on this computer
/// (a level that can still earn helmets, the next level, the next world); without it the general tips take turns.
/// </summary>
public sealed class TipChooser
{
    public const int GeneralTips = 8;
    int next;

    public string Choose(Game game, bool personalised)
    {
        var table = LocalisationTable.Of(game);
        if (personalised && FromProgress(game) is { } mine) return mine;
        var term = $"tip_{next % GeneralTips + 1}";
        next++;
        return table.GetTranslation(term, true);
    }

    string? FromProgress(Game game)
    {
        var table = LocalisationTable.Of(game);
        // Only levels the player can open: the scene list holds the intro, then level n at index n.
        int count = Math.Min(LevelProgress.WorldCount(game) * LevelProgress.LevelsPerWorld, game.Scenes.SceneCountInBuildSettings - 1);
        int firstNotDone = 0;
        for (int level = 1; level <= count; level++)
        {
            var state = LevelProgress.StateOf(game, level);
            if (state == LevelState.Done && LevelProgress.HelmetsOf(game, level) < 3)
                return Fill(table.GetTranslation("tip_helmets", true), level);
            if (state != LevelState.Done && firstNotDone == 0) firstNotDone = level;
        }
        if (firstNotDone == 0) return null;
        if (firstNotDone > LevelProgress.LevelsPerWorld && (firstNotDone - 1) % LevelProgress.LevelsPerWorld == 0)
            return table.GetTranslation("tip_next_world", true);
        return Fill(table.GetTranslation("tip_next_level", true), firstNotDone);
    }

    static string Fill(string text, int level) => text.Replace("{0}", level.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
}
