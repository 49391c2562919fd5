/*
 * Plays crane levels headlessly with deliberately bad solutions and checks that they are lost at
 * the intended moment. Two tests load the shipped solution and alter its phases, so they depend on
 * the phase names and objective conditions in that file. The third builds a short solution from
 * scratch. SolveSession runs the phases in order, and its summary names the phase in which the
 * level was lost, which the tests match by name.
 */
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Localisation;
using Brickvale.Solutions;

namespace Brickvale.Tests.Levels;

/// <summary>The crane levels 6 to 10 are lost the ways their design warns of (the listed-level tests play their solutions).</summary>
public class CraneLevelTests
{
    /// <summary>
    /// The keys stay down together until the condition is met. The timeout is the limit for a
    /// condition that does not come true.
    /// </summary>
    static SolutionPhase Hold(string name, string[] keys, SolutionCondition until, float timeout = 30) =>
        new() { Name = name, Hold = keys, Until = until, Timeout = timeout };

    [Fact]
    public void Lifting_a_watched_crate_off_its_plinth_again_loses_level_9()
    {
        var shipped = LevelSolution.Load(LevelSolution.FileFor(Brickvale.Platform.Scenes.ContentPaths.Root, 9));
        // Finds the first phase that waits for objective 1, the moment the first delivery counts.
        // Taking delivered + 1 phases keeps that phase itself, and the retake starts right after
        // it.
        int delivered = shipped.Phases.ToList().FindIndex(p => p.Until?.Objective == 1);
        // The with expression makes a changed copy, so the loaded solution keeps its own phases.
        // The last phase waits for a win, which leaves the run going for up to 10 s while the loss
        // happens.
        var retake = shipped with
        {
            Phases =
            [
                .. shipped.Phases.Take(delivered + 1),
                Hold("reach out again", ["rightStickY-"], new SolutionCondition { Seconds = 2.2f }),
                new SolutionPhase { Name = "let the swing settle", Until = new SolutionCondition { Seconds = 2.5f } },
                Hold("let the claw down onto it", ["extra+"], new SolutionCondition { Seconds = 1.5f }),
                new SolutionPhase { Name = "pick it again", Press = ["utility"], Until = new SolutionCondition { Seconds = 0.3f } },
                Hold("lift it away", ["extra-", "rightStickY+"], new SolutionCondition { Won = true }, 10),
            ],
        };
        var result = SolveSession.RunHeadless(retake);
        Assert.False(result.Won, result.Summary);
        // Matching the phase name keeps an earlier accident from passing as the intended loss. The
        // phase number is left open because it depends on the shipped solution's length.
        Assert.Matches(@"lost during phase \d+ \(lift it away\)", result.Summary);
    }

    /// <summary>
    /// The second value is the x the vehicle is told to drive to, far enough back to take it off
    /// the road's end.
    /// </summary>
    [Theory]
    [InlineData(6, -30f)]
    [InlineData(10, -30f)]

    public void Driving_off_the_end_of_the_road_loses_the_level(int level, float towards)
    {
        var fall = new LevelSolution
        {
            Level = level, ExpectHelmets = 1, ExpectMaxSeconds = 999,
            Phases =
            [
                new SolutionPhase { Name = "skip the tour", Tap = "SkipCinematic", Timeout = 5 },
                new SolutionPhase { Name = "dismiss the panel", Tap = "InfoHolder", Until = new SolutionCondition { Active = "Controls" }, Timeout = 8 },
                new SolutionPhase { Name = "over the edge", DriveTo = towards, Until = new SolutionCondition { Won = true }, Timeout = 30 },
            ],
        };
        var result = SolveSession.RunHeadless(fall);
        Assert.False(result.Won, result.Summary);
        Assert.Matches(@"lost during phase \d+ \(over the edge\)", result.Summary);
    }

    /// <summary>Level 7's solution, but with the crane driven against the column before it reaches out and lets go.</summary>
    [Fact]
    public void Pallet_released_past_the_column_falls_into_the_gorge_and_loses_level_7()
    {
        var shipped = LevelSolution.Load(LevelSolution.FileFor(Brickvale.Platform.Scenes.ContentPaths.Root, 7));
        // Two phases are replaced by name. The crane heads for x 30 for 6 s, and the last pull
        // waits for a win so the falling pallet has time to count. If the names changed in the
        // solution file, the shipped run would play unaltered and the test would fail.
        var phases = shipped.Phases.Select(p => p.Name == "drive on"
            ? p with { DriveTo = 30, Until = new SolutionCondition { Seconds = 6 } }
            : p.Name == "pull the claw clear" ? p with { Until = new SolutionCondition { Won = true } } : p).ToList();
        var result = SolveSession.RunHeadless(shipped with { Phases = phases });
        Assert.False(result.Won, result.Summary);
        // The loss may be registered while the claw lets go or just after, so either phase is
        // accepted.
        Assert.Matches(@"lost during phase \d+ \((release|pull the claw clear)\)", result.Summary);
    }
}
