using Brickvale.Level;
using Brickvale.Solutions;

namespace Brickvale.Tests.Levels;

/// <summary>The forest's water levels, played by name until the scene list reaches them.</summary>
public sealed class WaterLevelTests
{
    public static TheoryData<int> WaterLevels => new(31);

    [Theory]
    [MemberData(nameof(WaterLevels))]
    public void Water_level_is_won_by_its_solution_the_same_way_twice_and_not_by_waiting(int level)
    {
        var solution = LevelSolution.Load(LevelSolution.FileFor(Brickvale.Platform.Scenes.ContentPaths.Root, level));
        var first = SolveSession.RunHeadless(level);
        Assert.True(first.Won, first.Summary);
        Assert.Equal(solution.ExpectHelmets, first.Helmets);
        Assert.True(first.Seconds < solution.ExpectMaxSeconds, first.Summary);
        var second = SolveSession.RunHeadless(level);
        Assert.Equal(first.WinFrame, second.WinFrame);

        Assert.False(SolveSession.RunIdle(level, 60).Won);
    }

    [Fact]
    public void Driving_on_into_the_lake_sinks_the_truck_and_fails_level_31()
    {
        string? cause = null;
        var run = SolveSession.RunHeadless(new LevelSolution
        {
            Level = 31, ExpectHelmets = 1, ExpectMaxSeconds = 99,
            Phases =
            [
                new SolutionPhase { Name = "skip the tour", Tap = "SkipCinematic", Timeout = 5 },
                new SolutionPhase { Name = "dismiss the panel", Tap = "InfoHolder", Until = new SolutionCondition { Active = "Controls" }, Timeout = 8 },
                new SolutionPhase { Name = "drive on", Hold = ["drive+"], Until = new SolutionCondition { Won = true }, Timeout = 15 },
            ],
        }, everyFrame: host =>
        {
            if (cause is null && host.Game.Log.Entries.Any(e => e.Message == "LevelFailed!"))
                cause = MainObserver.Observer?.IsLevelFinished == true ? "failed" : null;
        });
        Assert.False(run.Won);
        Assert.Equal("failed", cause);
    }
}
