using Brickvale.Solutions;

namespace Brickvale.Tests.Levels;

/// <summary>Scripted runs that show how a level is lost.</summary>
static class LevelRuns
{
    /// <summary>Plays <paramref name="play"/> after the opening tour and panel; true when the level failed and was not won.</summary>
    public static bool Fails(int level, params SolutionPhase[] play)
    {
        bool failed = false;
        var run = SolveSession.RunHeadless(new LevelSolution
        {
            Level = level, ExpectHelmets = 1, ExpectMaxSeconds = 999,
            Phases = [.. SolveSession.Opening(), .. play],
        }, everyFrame: host => failed |= host.Game.Log.Entries.Any(e => e.Message == "LevelFailed!"));
        return !run.Won && failed;
    }
}
