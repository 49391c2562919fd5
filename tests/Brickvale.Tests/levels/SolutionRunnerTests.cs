/*
 * Steps a SolutionRunner frame by frame over a bare host without content, to pin down when its
 * phases see entities change. The runner's Poll is the host's input script, so each Step gives the
 * runner one look at the scene. The test changes an entity between steps and expects the phase to
 * move on after exactly one more.
 */
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Solutions;
using Brickvale.Vehicles;

namespace Brickvale.Tests.Levels;

public class SolutionRunnerTests
{
    [Fact]
    public void Phases_see_an_entity_switch_on_appear_and_go_in_the_next_frame()
    {
        // Both are static, so whatever an earlier test left there would otherwise be seen by this
        // run.
        MainObserver.Observer = null;
        Controller.M_Controller = null;
        var host = new HeadlessHost();
        var game = host.Game;
        // Door sits under Wall so that it can later disappear through its parent.
        var door = game.CreateEntity("Door", game.CreateEntity("Wall").Transform);
        door.SetActive(false);
        var solution = new LevelSolution
        {
            Level = 1, ExpectHelmets = 1, ExpectMaxSeconds = 100,
            Phases =
            [
                new SolutionPhase { Name = "open", Until = new SolutionCondition { Active = "Door" }, Timeout = 5 },
                new SolutionPhase { Name = "ring", Until = new SolutionCondition { Active = "Bell" }, Timeout = 5 },
                new SolutionPhase { Name = "close", Until = new SolutionCondition { Gone = "Door" }, Timeout = 5 },
            ],
        };
        var runner = new SolutionRunner(game, solution);
        host.InputScript = runner.Poll;
        // Three steps with the door switched off must leave the runner in its first phase.
        host.Step(3);
        Assert.Equal("0 (open)", runner.CurrentPhase);

        door.SetActive(true);
        host.Step();
        Assert.Equal("1 (ring)", runner.CurrentPhase);
        host.Step(3);
        // A bare entity with no component, made at the root, counts as soon as it exists.
        game.CreateEntity("Bell");
        host.Step();
        Assert.Equal("2 (close)", runner.CurrentPhase);

        // Only the wall is switched off, yet Door must count as gone, since an entity under an
        // inactive parent is not active in the scene.
        door.Transform.Parent!.Entity.SetActive(false);
        host.Step();
        Assert.True(runner.Finished);
        // No level was loaded, so finishing the phases is reported as a failure even though each
        // condition was met.
        Assert.Equal("the phases ran out before the level was won", runner.Result!.Failure);
    }
}
