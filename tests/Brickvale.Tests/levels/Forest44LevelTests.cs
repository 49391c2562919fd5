/*
 * Plays one careless run for each of levels 44 to 51 and expects it to be lost. Simple cases just
 * hold the drive key, while the longer ones first complete part of the level so that the mistake
 * comes at the right moment. The phases run in order and the last one waits for a win, which
 * leaves time for the loss. The level 45 test borrows its opening moves from the shipped solution,
 * so it relies on a phase name in that file.
 */
using Brickvale.Level;
using Brickvale.Solutions;

using static Brickvale.Tests.Levels.LevelRuns;

namespace Brickvale.Tests.Levels;

/// <summary>Forest levels 44 to 51 are lost the ways their design warns of (the listed-level tests play their solutions).</summary>
public sealed class Forest44LevelTests
{
    /// <summary>
    /// Used in the middle of levels 46 and 47, after the first objective is met. The phase is over
    /// once Controls is active again, so the next key press comes after the panel has gone.
    /// </summary>
    static readonly SolutionPhase DismissPanel =
        new() { Name = "dismiss the panel", Tap = "InfoHolder", Until = new SolutionCondition { Active = "Controls" }, Timeout = 8 };


    /// <summary>
    /// The seconds are the timeout. Longer roads need more of it: level 44 passes 25 and level 50
    /// passes 30.
    /// </summary>
    static SolutionPhase DriveOn(float seconds = 15) =>
        new() { Name = "drive on", Hold = ["drive+"], Until = new SolutionCondition { Won = true }, Timeout = seconds };

    [Fact]
    public void Pushing_on_as_the_boathouse_falls_rolls_the_spear_machine_off_the_bank_and_fails_level_47() =>
        Assert.True(Fails(47,
            new SolutionPhase { Name = "switch the spear on", Press = ["utility"] },
            new SolutionPhase { Name = "push into the boathouse", Hold = ["drive+"], Until = new SolutionCondition { Objective = 1 }, Timeout = 40 },
            DismissPanel,
            DriveOn()));

    /// <summary>
    /// The truck has to ride the car up past y 3.9 and wait 0.6 s for it to stop. Driving on then
    /// takes it off the jetty, since the deck has not been raised.
    /// </summary>
    [Fact]
    public void Driving_off_the_jetty_before_the_deck_is_raised_drops_the_truck_into_the_lake_in_level_49() =>
        Assert.True(Fails(49,
            new SolutionPhase { Name = "onto the car", DriveTo = 7.3f, Tolerance = 0.15f, Timeout = 20 },
            new SolutionPhase { Name = "ride up", Until = new SolutionCondition { YAbove = 3.9f }, Timeout = 20 },
            new SolutionPhase { Name = "let the car stop", Until = new SolutionCondition { Seconds = 0.6f } },
            DriveOn()));

    [Fact]
    public void Racing_over_the_floating_bridge_throws_the_crates_off_in_level_44() =>
        Assert.True(Fails(44, DriveOn(25)));

    [Fact]
    public void Driving_on_past_the_chute_takes_the_machine_into_the_river_in_level_50() =>
        Assert.True(Fails(50, DriveOn(30)));

    /// <summary>
    /// The near form is poured for a fixed 7 s, but the far one waits for the objective itself. The
    /// reversing therefore starts with the first objective done and the panel dismissed.
    /// </summary>
    [Fact]
    public void Reversing_on_past_the_spit_marker_slides_the_mixer_into_the_lake_in_level_46() =>
        Assert.True(Fails(46,
            new SolutionPhase { Name = "back up for the near form", DriveTo = 7.45f, Timeout = 20 },
            new SolutionPhase { Name = "pour", Press = ["utility"], Until = new SolutionCondition { Seconds = 7 } },
            new SolutionPhase { Name = "back up for the far form", DriveTo = 5.4f, Timeout = 10 },
            new SolutionPhase { Name = "fill it", Until = new SolutionCondition { Objective = 1 }, Timeout = 15 },
            DismissPanel,
            new SolutionPhase { Name = "reverse on", Hold = ["drive-"], Until = new SolutionCondition { Won = true }, Timeout = 20 }));

    [Fact]
    public void Driving_the_fire_truck_into_the_barrels_knocks_one_into_the_lock_and_fails_level_48() =>
        Assert.True(Fails(48, DriveOn()));

    [Fact]
    public void A_claw_crane_that_rolls_on_into_the_pond_sinks_and_fails_level_51() =>
        Assert.True(Fails(51, DriveOn()));

    [Fact]
    public void Letting_the_helicopter_down_short_of_the_cliff_sinks_it_in_the_pool_in_level_45()
    {
        var solution = LevelSolution.Load(LevelSolution.FileFor(Brickvale.Platform.Scenes.ContentPaths.Root, 45));
        // Drops the first two phases and keeps the rest up to, but not including, the climb. Were
        // that name missing from the solution, TakeWhile would keep everything to the end and the
        // run would no longer stop short.
        var toLiftOff = solution.Phases.Skip(2).TakeWhile(p => p.Name != "climb clear of the ledge").ToArray();
        // The descent begins once x passes 58, over the pool and before the cliff.
        Assert.True(Fails(45, [.. toLiftOff,
            new SolutionPhase { Name = "out over the pool", Hold = ["leftStickX+"], Until = new SolutionCondition { XAbove = 58 }, Timeout = 8 },
            new SolutionPhase { Name = "down into it", Hold = ["leftStickY-"], Until = new SolutionCondition { Won = true }, Timeout = 10 }]));
    }
}
