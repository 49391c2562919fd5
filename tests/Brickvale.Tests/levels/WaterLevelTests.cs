/*
 * Drives vehicles into the water on levels 31 to 35 and asserts that the level fails.
 * LevelRuns.Fails plays the opening phases first and demands both a logged failure and no win.
 */
using Brickvale.Level;
using Brickvale.Solutions;

using static Brickvale.Tests.Levels.LevelRuns;

namespace Brickvale.Tests.Levels;

/// <summary>The first water levels are lost the ways their design warns of (the listed-level tests play their solutions).</summary>
public sealed class WaterLevelTests
{

    /// <summary>
    /// The win condition is there to keep drive+ held for up to 15 s; the truck has to be lost
    /// within that time.
    /// </summary>
    [Theory]
    [InlineData(31)]
    [InlineData(35)]
    public void A_truck_that_drives_on_past_its_marker_ends_in_the_water_and_fails(int level) =>
        Assert.True(Fails(level, new SolutionPhase { Name = "drive on", Hold = ["drive+"], Until = new SolutionCondition { Won = true }, Timeout = 15 }));

    [Theory]
    [InlineData(32)]
    [InlineData(34)]
    public void A_crane_that_rolls_on_into_the_water_sinks_and_fails(int level) =>
        Assert.True(Fails(level, new SolutionPhase { Name = "drive on", Hold = ["drive+"], Until = new SolutionCondition { Won = true }, Timeout = 15 }));

    /// <summary>
    /// The short lift is the mistake: 0.25 s leaves the timber low enough for the water to reach
    /// it. The last phase also waits for a win, so arriving near x 20.3 is not the end of the
    /// script.
    /// </summary>
    [Fact]
    public void Carrying_the_timber_low_through_the_ford_floats_it_off_and_fails_level_33() =>
        Assert.True(Fails(33,
            new SolutionPhase { Name = "forks under the pallet", DriveTo = 1.3f, Tolerance = 0.1f, Timeout = 20 },
            new SolutionPhase { Name = "barely lift it", Hold = ["rightStickY+"], Until = new SolutionCondition { Seconds = 0.25f } },
            new SolutionPhase { Name = "drive through the water", DriveTo = 20.3f, Tolerance = 0.1f, Until = new SolutionCondition { Won = true }, Timeout = 25 }));
}
