/*
 * Plays one careless run for each of levels 36 to 43 and expects it to be lost. Each test passes a
 * level number and an ordered list of phases to Fails. The shorter runs hold a single key, while
 * the others first bring the vehicle or load into position. The closing phase waits for a win that
 * the careless move should prevent, so the loss has until the timeout to happen.
 */
using Brickvale.Level;
using Brickvale.Solutions;

using static Brickvale.Tests.Levels.LevelRuns;

namespace Brickvale.Tests.Levels;

/// <summary>Forest levels 36 to 43 are lost the ways their design warns of (the listed-level tests play their solutions).</summary>
public sealed class Forest36LevelTests
{

    /// <summary>
    /// The seconds are a time limit and not a length of hold: the phase would end early only on a
    /// win. The keys listed are held together.
    /// </summary>
    static SolutionPhase Hold(string name, float seconds, params string[] keys) =>
        new() { Name = name, Hold = keys, Until = new SolutionCondition { Won = true }, Timeout = seconds };

    [Fact]
    public void Driving_the_fire_truck_on_down_the_bank_runs_it_into_the_lake_on_level_36() =>
        Assert.True(Fails(36, Hold("drive on", 15, "drive+")));

    [Fact]
    public void Backing_the_roller_off_the_causeway_sinks_it_in_the_lake_on_level_37() =>
        Assert.True(Fails(37, Hold("back off", 12, "drive-")));

    /// <summary>
    /// The timed reach and lowering start from wherever the crane stopped, so the 0.1 tolerance on
    /// the drive matters: stopping elsewhere would shift the claw off the barrel. The last phase
    /// then lifts and reverses at once.
    /// </summary>
    [Fact]
    public void Yanking_the_floating_barrel_up_and_away_breaks_it_on_level_38() =>
        Assert.True(Fails(38,
            new SolutionPhase { Name = "drive to the water's edge", DriveTo = 9.7f, Tolerance = 0.1f, Timeout = 20 },
            new SolutionPhase { Name = "reach out over the barrel", Hold = ["rightStickY-"], Until = new SolutionCondition { Seconds = 0.35f } },
            new SolutionPhase { Name = "let the claw down onto it", Hold = ["extra+"], Until = new SolutionCondition { Seconds = 1.8f } },
            new SolutionPhase { Name = "pick it", Press = ["utility"], Until = new SolutionCondition { Seconds = 0.3f } },
            Hold("yank it up while reversing hard", 12, "rightStickY+", "extra-", "drive-")));

    [Fact]
    public void Rolling_on_past_the_chute_puts_the_truck_in_the_river_on_level_39() =>
        Assert.True(Fails(39, Hold("drive on", 20, "drive+")));

    /// <summary>
    /// A second of climb comes first, so the helicopter is airborne before it moves sideways. It
    /// descends once x passes 8.5, where the water is below it.
    /// </summary>
    [Fact]
    public void A_helicopter_let_down_onto_the_lake_sinks_on_level_41() =>
        Assert.True(Fails(41,
            new SolutionPhase { Name = "lift off", Hold = ["leftStickY+"], Until = new SolutionCondition { Seconds = 1 } },
            new SolutionPhase { Name = "out over the water", Hold = ["leftStickX+"], Until = new SolutionCondition { XAbove = 8.5f }, Timeout = 10 },
            Hold("down into it", 10, "leftStickY-")));

    /// <summary>
    /// The forks must be under the platform before the lift, hence the tight stop at 3.85. Raising
    /// them for 1.5 s carries the load high for the crossing.
    /// </summary>
    [Fact]
    public void Rushing_the_platform_over_the_footbridge_held_high_spills_a_crate_on_level_42() =>
        Assert.True(Fails(42,
            new SolutionPhase { Name = "forks under the platform", DriveTo = 3.85f, Tolerance = 0.1f, Timeout = 20 },
            new SolutionPhase { Name = "lift it high", Hold = ["rightStickY+"], Until = new SolutionCondition { Seconds = 1.5f } },
            Hold("rush it over", 20, "drive+")));

    /// <summary>
    /// The single second of climb is what keeps the flight low enough to meet the log pile.
    /// </summary>
    [Fact]
    public void Flying_low_into_the_log_pile_is_a_crash_on_level_43() =>
        Assert.True(Fails(43,
            new SolutionPhase { Name = "lift off", Hold = ["leftStickY+"], Until = new SolutionCondition { Seconds = 1 } },
            Hold("fly on low", 12, "leftStickX+")));

    [Fact]
    public void Backing_the_demolisher_off_the_far_bank_sinks_it_in_the_pond_on_level_40() =>
        Assert.True(Fails(40, Hold("back off", 12, "drive-")));
}
