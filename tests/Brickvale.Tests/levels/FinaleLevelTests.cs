using Brickvale.Platform;
using Brickvale.Platform.Scenes;
using Brickvale.Solutions;

namespace Brickvale.Tests.Levels;

/// <summary>Levels 25 to 30, the mountains' finale: waiting neither wins nor loses them, reckless driving loses them (the listed-level tests play their solutions).</summary>
public class FinaleLevelTests
{
    public static TheoryData<int> Levels => new() { 25, 26, 27, 28, 29, 30 };

    static readonly SolutionPhase[] Opening =
    [
        new() { Name = "skip the tour", Tap = "SkipCinematic", Timeout = 5 },
        new() { Name = "dismiss the panel", Tap = "InfoHolder", Until = new SolutionCondition { Active = "Controls" }, Timeout = 8 },
    ];

    [Theory]
    [MemberData(nameof(Levels))]
    public void Sixty_idle_seconds_neither_win_nor_lose(int level)
    {
        var result = SolveSession.RunIdle(level, 60);
        Assert.False(result.Won, result.Summary);
        Assert.Contains("did not end", result.Summary); // neither won nor lost
    }

    /// <summary>A short reckless drive of the first vehicle that loses each level.</summary>
    [Theory]
    [InlineData(25, "drive-", 12)] // backs the trailer into the pit before it is loaded
    [InlineData(26, "drive-", 15)] // backs the crane off the start of the road
    [InlineData(27, "drive+", 30)] // rams the building down, then drives on past the bay off the road's end
    [InlineData(28, "drive+", 15)] // shoves the fuel barrels over the ledge into the pit
    [InlineData(29, "drive-", 20)] // backs the crane off the start of the ledge
    [InlineData(30, "drive-", 20)] // backs the crane off the start of the long road
    public void Reckless_driving_loses(int level, string action, float seconds)
    {
        var reckless = new LevelSolution
        {
            Level = level, ExpectHelmets = 1, ExpectMaxSeconds = 100,
            Phases = [.. Opening, new SolutionPhase { Name = "reckless", Hold = [action], Until = new SolutionCondition { Seconds = seconds }, Timeout = seconds + 1 }],
        };
        var result = SolveSession.RunHeadless(reckless);
        Assert.False(result.Won);
        Assert.Contains("lost during phase 2 (reckless)", result.Summary);
    }
}
