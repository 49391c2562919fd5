/*
 * Plays a real level from start to win using nothing but simulated keyboard and mouse input. Each
 * test gets a fresh host and scratch folder from the constructor, goes through StartPlaying to
 * skip the tour and tap the panel away, and then lets DriveToTarget steer until the level ends.
 * Input reaches the game through the host's InputScript, which is replaced for each phase and set
 * back to null afterwards. The observer is found through its static property, so the constructor
 * and Dispose both clear it.
 */
using System.Numerics;
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Stores;
using Brickvale.Platform.UI;
using Brickvale.Tests.Stores;
using Brickvale.Vehicles;

namespace Brickvale.Tests.Level;

/// <summary>The move-to test level, played the way a player plays it: skip the tour, tap the panel away, drive, stop.</summary>
public sealed class MoveToLevelTests : IDisposable
{
    readonly ScratchFolder folder = new();
    readonly HeadlessHost host = HeadlessHost.WithContent();
    Game Game => host.Game;

    public MoveToLevelTests()
    {
        MainObserver.Observer = null;
        Controller.M_Controller = null;
        GameStores.UseFolder(Game, folder.Path);
        // Loaded only after the statics are cleared and the stores redirected, since the level
        // starts using both as it loads.
        Game.Scenes.LoadScene("MoveToTest");
    }

    public void Dispose()
    {
        Game.Scenes.CreateEmpty("");
        MainObserver.Observer = null;
        Controller.M_Controller = null;
        folder.Dispose();
    }

    MainObserver Observer => MainObserver.Observer!;
    /// <summary>
    /// Measured at the truck's center transform, which need not coincide with the position of its
    /// root.
    /// </summary>
    float TruckX => Observer.Vehicles[0].center!.Position.X;
    float TargetX => Observer.Objectives[0].Target!.Position.X;

    /// <summary>
    /// Press and release are given a step each, so the game sees the button go down in one frame
    /// and up in the next. The entity needs an Image, whose screen rectangle supplies the point to
    /// click.
    /// </summary>
    void Click(string entity)
    {
        var rect = Game.Scenes.Find(entity)!.GetComponent<Image>()!.ScreenRect;
        host.InputScript = i => i.SetMouse(rect.Center, true);
        host.Step();
        host.InputScript = i => i.SetMouse(rect.Center, false);
        host.Step();
        host.InputScript = null;
    }

    void StartPlaying()
    {
        // A few steps let the tour begin. The asserts between the clicks make a failure point at
        // the stage that went wrong.
        host.Step(5);
        Assert.True(Observer.Cinematic!.IsRunning);
        Click("SkipCinematic");
        Assert.False(Observer.Cinematic.IsRunning);
        host.RunSeconds(1);
        Assert.True(Observer.InfoPanelIsShown);
        Click("InfoHolder");
        host.RunSeconds(1);
        Assert.False(Observer.InfoPanelIsShown);
        Assert.True(Game.Scenes.Find("Controls") is { ActiveSelf: true });
    }

    /// <summary>Holds the drive towards the target until close, then lets go: the player's own loop.</summary>
    void DriveToTarget(Action<Input, int> drive)
    {
        // The script reads the distance afresh whenever input is taken: d = 3 gives 1, d = -0.4
        // gives -1, and d = 0.1 gives 0. The 0.25 lies inside the half unit that counts as
        // arrived, and letting go matters because the objective also wants the drive released.
        host.InputScript = i =>
        {
            float d = TargetX - TruckX;
            drive(i, Math.Abs(d) < 0.25f ? 0 : Math.Sign(d));
        };
        // The limit of 60 * 40 = 2400 keeps a truck that never arrives from hanging the run, and
        // the message then tells where it stood.
        Assert.True(host.RunUntil(() => Observer.IsLevelFinished, 60 * 40), $"truck at {TruckX}, target at {TargetX}");
        host.InputScript = null;
    }

    [Fact]
    public void The_keyboard_drives_the_tipper_truck_to_the_target_and_wins()
    {
        StartPlaying();
        // An empty key list releases both keys, which is how the truck is allowed to stop.
        DriveToTarget((i, dir) => i.SetKeys(dir > 0 ? [Key.Right] : dir < 0 ? [Key.Left] : []));

        // Reaching the end is not enough: the log, the stars and the win routine together show
        // that it ended as a win.
        Assert.True(Game.Log.Contains("Objective Completed!"));
        Assert.False(Game.Log.Contains("LevelFailed!"));
        Assert.InRange(Observer.stars, 1, 3);
        Assert.NotNull(Observer.inputManagerVardo!.WinRoutine);
        Assert.InRange(TruckX, TargetX - 0.5f, TargetX + 0.5f);
    }

    [Fact]
    public void The_on_screen_drive_buttons_drive_the_truck_with_the_mouse_and_win()
    {
        StartPlaying();
        var right = Game.Scenes.Find("DriveRight")!.GetComponent<Image>()!.ScreenRect.Center;
        var left = Game.Scenes.Find("DriveLeft")!.GetComponent<Image>()!.ScreenRect.Center;
        // For direction 0 the pointer is moved away and the button is let go in the same call.
        DriveToTarget((i, dir) => i.SetMouse(dir > 0 ? right : dir < 0 ? left : new Vector2(960, 900), dir != 0));

        Assert.True(Observer.IsLevelFinished);
        Assert.False(Game.Log.Contains("LevelFailed!"));
        // Releasing the mouse must also bring the truck's drive input back to zero.
        Assert.Equal(0, Observer.Vehicles[0].Directional);
    }
}
