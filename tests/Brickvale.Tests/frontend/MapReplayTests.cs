/*
 * Checks that the map offers a replay only where a best run is stored, and that pressing it opens
 * that run's file without leaving the map. Progress and the run are stored first and the map
 * loaded afterwards, then the host runs past the greeting before the buttons are read.
 */
using Brickvale.Frontend;
using Brickvale.Platform;
using Brickvale.Platform.UI;

namespace Brickvale.Tests.Frontend;

public class MapReplayTests
{
    [Fact]
    public void A_won_level_with_a_best_run_gets_a_replay_button_that_opens_it()
    {
        var f = new FrontFixture("1", "2", "3", "4", "5");
        using var _ = f;
        f.Game.Scenes.SetSceneList(["Intro", "1", "2", "3", "4", "5"]);
        var levels = new int[61];
        levels[1] = levels[2] = (int)LevelState.Done;
        f.ReturningPlayer(levels);
        // Level 1 has a best run; level 2 was won before runs were kept.
        var best = Brickvale.Replays.BestRuns.Of(f.Game);
        // One frame is enough, since the recording is only stored and handed on here, not played.
        best.Offer(new Brickvale.Replays.Replay
        {
            Level = 1, ContentHash = new string('a', 64), Helmets = 2, Seconds = 20,
            Frames = [new Brickvale.Replays.ReplayFrame { Delta = 1.0 / 60, ScreenWidth = 800, ScreenHeight = 600 }],
        });
        f.Load("mountains");
        // The buttons are dressed once the builder's greeting has gone.
        f.Host.RunSeconds(LevelsManager.IntroSeconds + LevelsManager.RevealPauseSeconds + 0.5);

        // Gives null when the button has no replay child; the checks below accept a missing child
        // and an inactive one alike.
        Entity? ReplayOn(int level) => f.Get<LevelsManager>().ButtonOf(level)!.Entity.Transform.Children.FirstOrDefault(c => c.Entity.Name == LevelsManager.ReplayButtonName)?.Entity;
        Assert.True(ReplayOn(1) is { ActiveInHierarchy: true });
        Assert.True(ReplayOn(2) is null or { ActiveInHierarchy: false });
        Assert.True(ReplayOn(3) is null or { ActiveInHierarchy: false });

        f.Press(ReplayOn(1)!.GetComponent<Button>()!);
        // In the headless game the replay service is a recorder that lists the requested files, so
        // the request can be compared.
        var watched = ((Brickvale.Platform.Services.RecordingReplayWindow)Brickvale.Platform.Services.DesktopServices.Of(f.Game).Replays).Watched;
        Assert.Equal([best.FileFor(1)], watched);
        Assert.Equal("mountains", f.Scene);
    }
}
