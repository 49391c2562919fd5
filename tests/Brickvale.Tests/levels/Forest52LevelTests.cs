/*
 * Feeds scripted mistakes to headless runs and asserts that each one ends in a logged failure. The
 * tests pass their phases to LevelRuns.Fails, which puts the opening tour and panel phases in
 * front, so a script starts with the controls already live. Phases run in the order given, and
 * each script ends on a wait for a win that must not come, which gives the mistake time to turn
 * into a loss. Running out of time is not enough to pass, because Fails also needs the
 * LevelFailed! log entry.
 */
using Brickvale.Solutions;

using static Brickvale.Tests.Levels.LevelRuns;

namespace Brickvale.Tests.Levels;

/// <summary>Forest levels 52 to 60 are lost the ways their design warns of (the listed-level tests play their solutions).</summary>
public sealed class Forest52LevelTests
{
    /// <summary>
    /// The timeout lies one second past the wait, so the clock condition ends the phase first: a
    /// 0.4 s hold times out at 1.4 s. With no controls given it is a plain pause.
    /// </summary>
    static SolutionPhase Hold(string name, float seconds, params string[] controls) =>
        new() { Name = name, Hold = controls, Until = new SolutionCondition { Seconds = seconds }, Timeout = seconds + 1 };

    /// <summary>
    /// Holds the controls until the condition is met. If that takes longer than the timeout the run
    /// ends there, so the timeout must leave room for the slowest expected drive or flight.
    /// </summary>
    static SolutionPhase Until(string name, SolutionCondition until, float timeout, params string[] controls) =>
        new() { Name = name, Hold = controls, Until = until, Timeout = timeout };

    /// <summary>
    /// Needed again in the middle of a script after the switch to vehicle 1, since the opening
    /// phases only clear the first panel. Waiting for Controls keeps the next hold from starting
    /// before the controls are back.
    /// </summary>
    static readonly SolutionPhase Panel = new() { Name = "dismiss the panel", Tap = "InfoHolder", Until = new SolutionCondition { Active = "Controls" }, Timeout = 8 };



    [Fact]
    public void Level_52_roller_backed_into_the_lake_sinks() =>
        Assert.True(Fails(52, Until("back into the lake", new SolutionCondition { Won = true }, 20, "drive-")));

    /// <summary>
    /// The order matters: objective 1 brings the second vehicle, its panel must be tapped away, and
    /// the arm is raised before driving at the target. Only after objective 2 does the same drive+
    /// become the mistake.
    /// </summary>
    [Fact]
    public void Level_52_demolisher_driven_on_past_the_boathouse_ends_in_the_flooded_pit() =>
        Assert.True(Fails(52,
            Until("roll over the rocks", new SolutionCondition { Objective = 1 }, 30, "drive+"),
            new SolutionPhase { Name = "wait for the demolisher", Until = new SolutionCondition { Vehicle = 1 }, Timeout = 5 },
            Panel,
            Hold("raise the arm", 0.4f, "rightStickY+"),
            Until("knock it down", new SolutionCondition { Objective = 2 }, 25, "drive+"),
            Until("drive on into the pit", new SolutionCondition { Won = true }, 20, "drive+")));

    /// <summary>
    /// Both levels share one script, so the crate must stay within reach of the same pick-up point,
    /// just past x 5.95, and x 15 must be over water in both.
    /// </summary>
    [Theory]
    [InlineData(53)]
    [InlineData(59)]
    public void Crate_let_go_from_the_helicopter_over_the_water_is_lost(int level) =>
        Assert.True(Fails(level,
            Hold("lift off", 2f, "leftStickY+"),
            Until("over the crate", new SolutionCondition { XAbove = 5.95f }, 10, "leftStickX+"),
            Hold("settle", 1f),
            Hold("lower the claw", 0.55f, "leftStickY-"),
            new SolutionPhase { Name = "pick it", Press = ["utility"], Until = new SolutionCondition { Seconds = 0.3f } },
            Hold("climb", 1.15f, "leftStickY+", "rightStickY+"),
            Until("out over the water", new SolutionCondition { XAbove = 15f }, 10, "leftStickX+"),
            new SolutionPhase { Name = "let go", Press = ["utility"], Until = new SolutionCondition { Won = true }, Timeout = 10 }));

    [Fact]
    public void Level_53_helicopter_flown_down_into_the_lake_sinks() =>
        Assert.True(Fails(53,
            Hold("lift off", 1.5f, "leftStickY+"),
            Until("out over the water", new SolutionCondition { XAbove = 15f }, 10, "leftStickX+"),
            Until("down into it", new SolutionCondition { Won = true }, 15, "leftStickY-")));

    /// <summary>
    /// The forks stop within 0.1 of x -2.15 and lift for only 0.3 s before driving on, so the
    /// script never waits for the ferry.
    /// </summary>
    [Fact]
    public void Level_54_forklift_driven_on_before_the_ferry_docks_sinks_in_the_creek() =>
        Assert.True(Fails(54,
            new SolutionPhase { Name = "forks under the platform", DriveTo = -2.15f, Tolerance = 0.1f, Timeout = 20 },
            Hold("lift a little", 0.3f, "rightStickY+"),
            Until("straight on", new SolutionCondition { Won = true }, 20, "drive+")));

    [Fact]
    public void Level_55_fire_truck_driven_on_past_the_shore_sinks() =>
        Assert.True(Fails(55, Until("drive on", new SolutionCondition { Won = true }, 20, "drive+")));

    /// <summary>
    /// The fire has to be out before the barrel can be handled: the spray phase ends when Fire 2 is
    /// gone, and the next wait is for vehicle 1. The claw then lifts for 2.5 s so that the barrel
    /// is let go from a height.
    /// </summary>
    [Fact]
    public void Level_55_barrel_let_go_over_the_barge_falls_and_breaks_or_is_lost() =>
        Assert.True(Fails(55,
            new SolutionPhase { Name = "drive to the shore", DriveTo = 5.5f, Timeout = 15 },
            Hold("raise the cannon", 0.5f, "rightStickY+"),
            new SolutionPhase { Name = "spray", Press = ["utility"], Until = new SolutionCondition { Gone = "Fire 2" }, Timeout = 12 },
            Hold("lower the cannon", 0.4f, "rightStickY-"),
            Until("near fire", new SolutionCondition { Vehicle = 1 }, 15),
            Panel,
            Hold("settle", 1f),
            Hold("claw down", 1f, "extra+"),
            new SolutionPhase { Name = "pick it", Press = ["utility"], Until = new SolutionCondition { Seconds = 0.3f } },
            Hold("lift it high", 2.5f, "rightStickY+", "extra-"),
            new SolutionPhase { Name = "let go", Press = ["utility"], Until = new SolutionCondition { Won = true }, Timeout = 10 }));

    [Theory]
    [InlineData(56)]
    [InlineData(60)]
    public void Roller_backed_off_the_road_end_falls(int level) =>
        Assert.True(Fails(level, Until("back off the end", new SolutionCondition { Won = true }, 25, "drive-")));

    [Theory]
    [InlineData(57)]
    [InlineData(58)]
    public void Crane_that_rolls_on_into_the_water_sinks(int level) =>
        Assert.True(Fails(level, Until("drive on", new SolutionCondition { Won = true }, 20, "drive+")));

    [Fact]
    public void Level_58_tipper_backed_past_the_breach_edge_falls_in_and_fails()
    {
        // The shipped solution as far as the tipper's turn, then backing on over the edge.
        var shipped = LevelSolution.Load(LevelSolution.FileFor(Brickvale.Platform.Scenes.ContentPaths.Root, 58)).Phases;
        // The phase is found by its name in the shipped solution, so renaming it there makes
        // FindIndex return -1 and the next assertion fails.
        int turn = shipped.ToList().FindIndex(p => p.Name == "back the tipper to the breach");
        Assert.True(turn > 2);
        // Skip(2) drops the solution's own tour and panel phases, which Fails already supplies.
        // With turn at 7, say, Take(5) keeps phases 2 to 6 and the reckless phase replaces number
        // 7.
        Assert.True(Fails(58, [.. shipped.Skip(2).Take(turn - 2), Until("back on over the edge", new SolutionCondition { Won = true }, 15, "drive+")]));
    }
}
