/*
 * Runs short scripts on levels 11 to 14 to show that waiting neither wins nor loses and that
 * driving off an edge loses. The level scripts start with the two Opening phases, so the phase
 * under test has index 2 in the result's summary. One further test reads the locale files directly
 * and runs no level.
 */
using Brickvale.Platform;
using Brickvale.Platform.Localisation;
using Brickvale.Platform.Scenes;
using Brickvale.Solutions;

namespace Brickvale.Tests.Levels;

/// <summary>Levels 11 to 14 (road roller, demolition machine, spear machine, dragged crate), played headless.</summary>
public class HeavyMachineLevelTests
{
    public static TheoryData<int> Levels => new() { 11, 12, 13, 14 };

    static readonly SolutionPhase[] Opening =
    [
        new() { Name = "skip the tour", Tap = "SkipCinematic", Timeout = 5 },
        new() { Name = "dismiss the panel", Tap = "InfoHolder", Until = new SolutionCondition { Active = "Controls" }, Timeout = 8 },
    ];

    [Theory]
    [MemberData(nameof(Levels))]
    public void Sixty_idle_seconds_after_the_first_panel_neither_win_nor_lose(int level)
    {
        // The 60 s wait ends by its own condition one second before its timeout, so a quiet run
        // uses up its phases instead of timing out.
        var idle = new LevelSolution
        {
            Level = level, ExpectHelmets = 1, ExpectMaxSeconds = 100,
            Phases = [.. Opening, new SolutionPhase { Name = "wait", Until = new SolutionCondition { Seconds = 60 }, Timeout = 61 }],
        };
        var result = SolveSession.RunHeadless(idle);
        Assert.False(result.Won, result.Summary);
        // Not winning would also be true of a lost run; this text shows that the level was still
        // undecided when the script ended.
        Assert.Contains("phases ran out", result.Summary);
    }

    [Theory]
    [InlineData(11, "drive-")] // backs off the start of the road
    [InlineData(13, "drive-")] // backs off the start of the ledge
    [InlineData(14, "drive-")] // backs into the gap before the crate is in place
    public void Driving_off_the_edge_loses(int level, string action)
    {
        var reckless = new LevelSolution
        {
            Level = level, ExpectHelmets = 1, ExpectMaxSeconds = 100,
            Phases = [.. Opening, new SolutionPhase { Name = "reckless", Hold = [action], Until = new SolutionCondition { Seconds = 15 }, Timeout = 16 }],
        };
        var result = SolveSession.RunHeadless(reckless);
        Assert.False(result.Won);
        // Phases count from zero, with the opening pair as 0 and 1. Naming phase 2 proves that the
        // loss came from the held control and not from the opening.
        Assert.Contains("lost during phase 2 (reckless)", result.Summary);
    }

    [Fact]
    public void The_fall_message_is_in_every_locale()
    {
        // The file name is the assertion's message, so a failure tells which locale lacks the
        // term.
        foreach (var file in Directory.GetFiles(ContentPaths.Locales, "*.json"))
            Assert.True(LocalisationTable.LoadFile(file).Terms.ContainsKey("fell"), Path.GetFileName(file));
    }
}
