using Brickvale.Solutions;

namespace Brickvale.Tests.Levels;

/// <summary>
/// Levels 15 to 18 (concrete and fire) are lost by the careless move their design warns about (the listed-level
/// tests play their solutions and wait in them).
/// </summary>
public class FireAndFillLevelTests
{
    static readonly SolutionPhase[] Opening =
    [
        new SolutionPhase { Name = "skip the tour", Tap = "SkipCinematic", Timeout = 5 },
        new SolutionPhase { Name = "dismiss the panel", Tap = "InfoHolder", Until = new SolutionCondition { Active = "Controls" }, Timeout = 8 },
    ];

    static SolutionResult Play(int level, params SolutionPhase[] then) => Play(level, out _, then);

    static SolutionResult Play(int level, out Brickvale.Platform.Game game, params SolutionPhase[] then)
    {
        Brickvale.Platform.Game? seen = null;
        var result = SolveSession.RunHeadless(new LevelSolution { Level = level, ExpectHelmets = 1, ExpectMaxSeconds = 999, Phases = [.. Opening, .. then] },
            everyFrame: host => seen ??= host.Game);
        game = seen!;
        return result;
    }

    public static TheoryData<int, string, SolutionPhase[]> CarelessRuns => new()
    {
        // Backing past the ledge drops the mixer into the foundation pit.
        { 15, "crash", [new SolutionPhase { Name = "reverse too far", DriveTo = -6, Timeout = 15 }] },
        // Driving on past the quarry's edge rolls the fire truck into it.
        { 16, "crash", [new SolutionPhase { Name = "drive into the quarry", DriveTo = 14, Timeout = 25 }] },
        // Driving into the barrels pushes them over the step, and they break below.
        { 17, "barrel", [new SolutionPhase { Name = "drive into the barrels", DriveTo = 8, Timeout = 20 }] },
        // A barrel let go high above the road breaks where it lands.
        { 18, "barrel", [
            new SolutionPhase { Name = "settle", Until = new SolutionCondition { Seconds = 1 } },
            new SolutionPhase { Name = "claw down", Hold = ["extra+"], Until = new SolutionCondition { Seconds = 1 } },
            new SolutionPhase { Name = "pick", Press = ["utility"], Until = new SolutionCondition { Seconds = 0.3f } },
            new SolutionPhase { Name = "lift high", Hold = ["rightStickY+", "extra-"], Until = new SolutionCondition { Seconds = 2.5f } },
            new SolutionPhase { Name = "let go", Press = ["utility"], Until = new SolutionCondition { Seconds = 4 }, Timeout = 5 },
        ] },
    };

    [Theory]
    [MemberData(nameof(CarelessRuns))]
    public void Careless_driving_loses(int level, string cause, SolutionPhase[] careless)
    {
        var run = Play(level, out var game, careless);
        Assert.False(run.Won, run.Summary);
        Assert.Contains("was lost", run.Failure);
        // The loss comes from what the level warns about: a tipped vehicle, or a barrel that broke.
        bool barrelBroke = game.Log.Entries.Any(e => e.Message == "Barrel is destroyed!");
        Assert.Equal(cause == "barrel", barrelBroke);
    }
}
