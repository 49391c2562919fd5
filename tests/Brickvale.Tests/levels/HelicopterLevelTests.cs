/*
 * Flies levels 23 and 24 badly and checks that the runs are lost. Play puts the tour and panel
 * taps in front of each script and runs it headless, so the scripts hold only the flying. The
 * level 24 test borrows the start of the shipped solution and therefore depends on its phase order
 * and names.
 */
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Scenes;
using Brickvale.Solutions;

namespace Brickvale.Tests.Levels;

/// <summary>The helicopter levels are lost by flying badly (the listed-level tests play their solutions and wait in them).</summary>
public class HelicopterLevelTests
{
    /// <summary>
    /// Without an until name the phase carries no condition beyond the tap itself; with one it also
    /// waits for that entity to be active.
    /// </summary>
    static SolutionPhase Tap(string name, string? until = null) =>
        new() { Name = "tap " + name, Tap = name, Until = until is null ? null : new SolutionCondition { Active = until }, Timeout = 8 };

    static SolutionPhase Hold(string name, float seconds, params string[] keys) =>
        new() { Name = name, Hold = keys, Until = new SolutionCondition { Seconds = seconds }, Timeout = seconds + 1 };

    static SolutionResult Play(int level, params SolutionPhase[] phases) => SolveSession.RunHeadless(new LevelSolution
    {
        Level = level, ExpectHelmets = 1, ExpectMaxSeconds = 999,
        Phases = [Tap("SkipCinematic"), Tap("InfoHolder", until: "Controls"), .. phases],
    });

    [Fact]
    public void Level_23_climbing_under_the_ledge_is_a_crash()
    {
        var result = Play(23,
            Hold("fly low to the cliff", 3.5f, "leftStickX+"),
            Hold("climb under the ledge", 4, "leftStickY+"));
        Assert.False(result.Won);
        // A script that simply ran out would also be not won, so the summary has to say that the
        // level was lost.
        Assert.Contains("lost", result.Summary);
    }

    [Fact]
    public void Level_24_letting_the_crate_go_over_the_gorge_loses_it()
    {
        // The shipped route as far as the plinth, then on over the gorge.
        var shipped = LevelSolution.Load(LevelSolution.FileFor(ContentPaths.Root, 24)).Phases;
        // The name must match a phase in the shipped level 24 solution, as the index decides where
        // the borrowed route stops.
        int toPlinth = shipped.ToList().FindIndex(p => p.Name == "through the window");
        // The first two shipped phases are dropped because Play adds its own. With toPlinth at 6,
        // phases 2 to 5 are flown and the window phase itself is left out.
        var result = Play(24, [.. shipped.Skip(2).Take(toPlinth - 2),
            new SolutionPhase { Name = "on over the gorge", Hold = ["leftStickX+"], Until = new SolutionCondition { XAbove = 36 }, Timeout = 15 },
            Hold("let the swing settle", 2.5f),
            new SolutionPhase { Name = "let go", Press = ["utility"], Until = new SolutionCondition { Seconds = 4 } }]);
        Assert.False(result.Won);
        Assert.Contains("lost", result.Summary);
    }
}
