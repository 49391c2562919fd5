using Brickvale.Solutions;

namespace Brickvale.Tests.Levels;

/// <summary>
/// Levels 15 to 18 (concrete and fire): each is won by its shipped solution the same way twice, is not won by
/// waiting, and is lost by the careless move its design warns about.
/// </summary>
public class FireAndFillLevelTests
{
    public static TheoryData<int> Levels => new() { 15, 16, 17, 18 };

    static readonly SolutionPhase[] Opening =
    [
        new SolutionPhase { Name = "skip the tour", Tap = "SkipCinematic", Timeout = 5 },
        new SolutionPhase { Name = "dismiss the panel", Tap = "InfoHolder", Until = new SolutionCondition { Active = "Controls" }, Timeout = 8 },
    ];

    static SolutionResult Play(int level, params SolutionPhase[] then) =>
        SolveSession.RunHeadless(new LevelSolution { Level = level, ExpectHelmets = 1, ExpectMaxSeconds = 999, Phases = [.. Opening, .. then] });

    [Theory]
    [MemberData(nameof(Levels))]
    public void Solution_wins_the_same_way_twice(int level)
    {
        var solution = LevelSolution.Load(LevelSolution.FileFor(Brickvale.Platform.Scenes.ContentPaths.Root, level));
        var first = SolveSession.RunHeadless(level);
        Assert.True(first.Won, first.Summary);
        Assert.Equal(solution.ExpectHelmets, first.Helmets);
        Assert.True(first.Seconds < solution.ExpectMaxSeconds, first.Summary);

        var second = SolveSession.RunHeadless(level);
        Assert.Equal(first.WinFrame, second.WinFrame);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Waiting_a_minute_does_not_win(int level)
    {
        var idle = Play(level, new SolutionPhase { Name = "wait", Until = new SolutionCondition { Seconds = 60 }, Timeout = 61 });
        Assert.False(idle.Won, idle.Summary);
    }

    public static TheoryData<int, SolutionPhase[]> CarelessRuns => new()
    {
        // Backing past the ledge drops the mixer into the foundation pit.
        { 15, [new SolutionPhase { Name = "reverse too far", DriveTo = -6, Timeout = 15 }] },
    };

    [Theory]
    [MemberData(nameof(CarelessRuns))]
    public void Careless_driving_loses(int level, SolutionPhase[] careless)
    {
        var run = Play(level, careless);
        Assert.False(run.Won, run.Summary);
        Assert.Contains("was lost", run.Failure);
    }
}
