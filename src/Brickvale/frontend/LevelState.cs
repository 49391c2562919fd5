namespace Brickvale.Frontend;

/// <summary>The value of a level's entry in the "LEVELS" array: the latest result replaces the earlier one.</summary>
public enum LevelState
{
    NotDone = 0,
    Done = 1,
    Skipped = 2,
}
