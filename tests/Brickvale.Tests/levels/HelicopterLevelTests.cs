using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Scenes;
using Brickvale.Solutions;

namespace Brickvale.Tests.Levels;

/// <summary>The helicopter levels: won by their solutions, exactly the same way twice; not won idle; lost by flying badly.</summary>
public class HelicopterLevelTests
{
    public static TheoryData<int> Levels => new() { 23, 24 };

    static SolutionPhase Tap(string name, string? until = null) =>
        new() { Name = "tap " + name, Tap = name, Until = until is null ? null : new SolutionCondition { Active = until }, Timeout = 8 };

    static SolutionPhase Hold(string name, float seconds, params string[] keys) =>
        new() { Name = name, Hold = keys, Until = new SolutionCondition { Seconds = seconds }, Timeout = seconds + 1 };

    static SolutionResult Play(int level, params SolutionPhase[] phases) => SolveSession.RunHeadless(new LevelSolution
    {
        Level = level, ExpectHelmets = 1, ExpectMaxSeconds = 999,
        Phases = [Tap("SkipCinematic"), Tap("InfoHolder", until: "Controls"), .. phases],
    });

    [Theory]
    [MemberData(nameof(Levels))]
    public void Solution_wins_the_same_way_twice_without_warnings(int level)
    {
        var solution = LevelSolution.Load(LevelSolution.FileFor(ContentPaths.Root, level));
        Game? game = null;
        MainObserver? observer = null;
        var first = SolveSession.RunHeadless(level, everyFrame: host =>
        {
            game ??= host.Game;
            observer ??= MainObserver.Observer;
        });
        Assert.True(first.Won, first.Summary);
        Assert.Equal(solution.ExpectHelmets, first.Helmets);
        Assert.True(first.Seconds < solution.ExpectMaxSeconds, first.Summary);
        Assert.DoesNotContain(game!.Log.Entries, e => e.Level != LogLevel.Info);
        Assert.True(observer!.ETA > first.Seconds + 40, "a good run earns three helmets");

        var second = SolveSession.RunHeadless(level);
        Assert.Equal(first.WinFrame, second.WinFrame);
        Assert.Equal(first.Seconds, second.Seconds);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_minute_without_input_wins_nothing(int level)
    {
        var idle = SolveSession.RunIdle(level, 60);
        Assert.False(idle.Won, idle.Summary);
        Assert.Contains("did not end within 60 s", idle.Summary);
    }

    [Fact]
    public void Level_23_climbing_under_the_ledge_is_a_crash()
    {
        var result = Play(23,
            Hold("fly low to the cliff", 3.5f, "leftStickX+"),
            Hold("climb under the ledge", 4, "leftStickY+"));
        Assert.False(result.Won);
        Assert.Contains("lost", result.Summary);
    }

    [Fact]
    public void Level_24_letting_the_crate_go_over_the_gorge_loses_it()
    {
        // The shipped route as far as the plinth, then on over the gorge.
        var shipped = LevelSolution.Load(LevelSolution.FileFor(ContentPaths.Root, 24)).Phases;
        int toPlinth = shipped.ToList().FindIndex(p => p.Name == "through the window");
        var result = Play(24, [.. shipped.Skip(2).Take(toPlinth - 2),
            new SolutionPhase { Name = "on over the gorge", Hold = ["leftStickX+"], Until = new SolutionCondition { XAbove = 36 }, Timeout = 15 },
            Hold("let the swing settle", 2.5f),
            new SolutionPhase { Name = "let go", Press = ["utility"], Until = new SolutionCondition { Seconds = 4 } }]);
        Assert.False(result.Won);
        Assert.Contains("lost", result.Summary);
    }
}
