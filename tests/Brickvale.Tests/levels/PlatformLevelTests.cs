/*
 * Runs levels 19 to 22 headless, first with their shipped solutions and then with no driving
 * input. The solution test plays each level twice from a fresh run and compares the two, so these
 * levels have to behave the same way every time.
 */
using Brickvale.Solutions;

namespace Brickvale.Tests.Levels;

/// <summary>The balance and platform levels: each is won by its solution the same way twice and none is won idle.</summary>
public class PlatformLevelTests
{
    public static TheoryData<int> Levels => new() { 19, 20, 21, 22 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Solution_wins_the_same_way_twice(int level)
    {
        // Loaded for its expected helmets and time limit; the runs below find the solution by
        // level number.
        var solution = LevelSolution.Load(LevelSolution.FileFor(Brickvale.Platform.Scenes.ContentPaths.Root, level));
        var first = SolveSession.RunHeadless(level);
        Assert.True(first.Won, first.Summary);
        Assert.Equal(solution.ExpectHelmets, first.Helmets);
        Assert.True(first.Seconds < solution.ExpectMaxSeconds, first.Summary);

        var second = SolveSession.RunHeadless(level);
        // Equal win frames and seconds, without tolerance, make any change in the simulation
        // between two runs visible.
        Assert.Equal(first.WinFrame, second.WinFrame);
        Assert.Equal(first.Seconds, second.Seconds);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Left_alone_for_a_minute_the_level_is_not_won(int level)
    {
        // The tour and the panel are passed first, so the idle minute is counted with the controls
        // live.
        var idle = new LevelSolution
        {
            Level = level, ExpectHelmets = 1, ExpectMaxSeconds = 100,
            Phases =
            [
                new SolutionPhase { Name = "skip the tour", Tap = "SkipCinematic", Timeout = 5 },
                new SolutionPhase { Name = "dismiss the panel", Tap = "InfoHolder", Until = new SolutionCondition { Active = "Controls" }, Timeout = 8 },
                new SolutionPhase { Name = "wait", Until = new SolutionCondition { Seconds = 60 }, Timeout = 61 },
            ],
        };
        var result = SolveSession.RunHeadless(idle);
        Assert.False(result.Won, result.Summary);
        // Shows that the script reached its end with the level undecided, which a lost or stuck
        // run would not report.
        Assert.Contains("phases ran out", result.Summary);
    }
}
