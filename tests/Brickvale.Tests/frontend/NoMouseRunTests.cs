/*
 * Plays through menus and levels with keys or a gamepad alone, and checks the end card and the
 * rating question on the way. The tests wait with RunUntil on what the UiNavigator reports as
 * active scope and focused button, then send a press and release it again, because the next window
 * would otherwise still see the control held. Waits are given in frames, 60 to the second.
 * LastListedLevel also serves the level map tests.
 */
using Brickvale.Frontend;
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.UI;
using Brickvale.Vehicles;

namespace Brickvale.Tests.Frontend;

/// <summary>
/// A new player goes from the intro through level 1 with only a keyboard, or only a gamepad: consent, the tour,
/// the objective panel, pause and resume, the drive to the marker, the win window and Next. The mouse is never used.
/// </summary>
public class NoMouseRunTests
{
    enum Ctl { Submit, Cancel, Pause, Right, Left }

    sealed class Device(bool pad)
    {
        /// <summary>
        /// What is down at present; it stays down over frames until released, because Write is the
        /// host's input script and reads this set again for each one.
        /// </summary>
        readonly HashSet<Ctl> held = new();
        public void Hold(Ctl c) => held.Add(c);
        public void Release(Ctl c) => held.Remove(c);
        public void ReleaseAll() => held.Clear();

        /// <summary>
        /// Turns the held controls into the state of one device and leaves the other empty. Cancel
        /// and Pause are both Escape on the keyboard but two buttons on the pad.
        /// </summary>
        public void Write(Input i)
        {
            var keys = new List<Key>();
            var buttons = new List<GamepadButton>();
            foreach (var c in held)
            {
                if (pad) buttons.Add(c switch
                {
                    Ctl.Submit => GamepadButton.FaceDown, Ctl.Cancel => GamepadButton.FaceRight, Ctl.Pause => GamepadButton.Start,
                    Ctl.Right => GamepadButton.DpadRight, _ => GamepadButton.DpadLeft,
                });
                else keys.Add(c switch
                {
                    Ctl.Submit => Key.Enter, Ctl.Cancel or Ctl.Pause => Key.Escape, Ctl.Right => Key.Right, _ => Key.Left,
                });
            }
            i.SetKeys(keys);
            i.GamepadAvailable = pad;
            i.SetGamepad(buttons, new float[6]);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_player_plays_level_1_from_the_intro_without_a_mouse(bool gamepad)
    {
        // Nothing is stored beforehand, so the intro opens with the consent question.
        using var f = new FrontFixture();
        var device = new Device(gamepad);
        f.Host.InputScript = device.Write;
        var nav = UiNavigator.Of(f.Game);

        // One frame down and one frame up; without the second, two taps of the same control would
        // look like one long press.
        void Tap(Ctl c)
        {
            device.Hold(c);
            f.Host.Step();
            device.Release(c);
            f.Host.Step();
        }
        // The limit is counted in frames, 15 s being 900, and the failure message names the device
        // and the step that was missed.
        void Until(string what, Func<bool> condition, double seconds = 15) =>
            Assert.True(f.Host.RunUntil(condition, (int)(seconds * 60)), $"{(gamepad ? "gamepad" : "keyboard")}: {what}");

        f.Load("Intro");
        Until("the consent question", () => nav.ActiveScope?.Entity.Name == "Consent");
        Assert.Equal("Agree", nav.Focused?.Entity.Name);
        Tap(Ctl.Submit);
        f.RunUntilScene("1");

        // Looked up only now, because the HUD belongs to the level scene that has just become
        // active.
        var hud = f.Get<InputManagerVardo>();
        Until("the skip button", () => hud.skipCinematic!.ActiveInHierarchy);
        Tap(Ctl.Submit);
        Until("the objective panel", () => MainObserver.Observer is { InfoPanelIsShown: true });
        f.Host.RunSeconds(0.6);
        Tap(Ctl.Right); // a drive key dismisses it
        Until("the controls", () => hud.Controls!.ActiveInHierarchy);

        Tap(Ctl.Pause);
        Until("the pause window", () => nav.ActiveScope?.Entity.Name == "PauseWindow");
        Assert.True(MainObserver.Observer!.IsGamePaused);
        Assert.Equal("ResumeButton", nav.Focused?.Entity.Name);
        // Compared for exact equality after a second: the level's clock must stand still during
        // the pause.
        float clock = MainObserver.Observer.timer;
        f.Host.RunSeconds(1);
        Assert.Equal(clock, MainObserver.Observer.timer);
        Tap(gamepad ? Ctl.Submit : Ctl.Cancel); // A on Resume, or Escape again
        Until("play again", () => !MainObserver.Observer.IsGamePaused && hud.Controls!.ActiveInHierarchy, 3);
        Assert.False(hud.PausePopup!.IsOpen);

        // Drive to the marker and stop on it, braking early enough not to roll past.
        var target = MainObserver.Observer.Objectives[0].Target!;
        // The condition is also the driver: RunUntil evaluates it again and again, and each time
        // it sets the control for the coming frames before it reports whether stars were won.
        Until("the win", () =>
        {
            var truck = Controller.M_Controller!;
            float x = (truck.center ?? truck.Transform).Position.X, v = truck.rb?.velocity.X ?? 0;
            float d = target.Position.X - x;
            // v * v / 8 is the distance allowed for stopping. At speed 4 that is 2: with 3 left, 2
            // < 2.7 keeps Right held; with 2.2 left, 2 < 1.9 fails and it is let go.
            bool go = d > 0.5f && v * v / 8f < d - 0.3f;
            if (go) device.Hold(Ctl.Right); else device.Release(Ctl.Right);
            return MainObserver.Observer.stars > 0;
        }, 40);
        // Right may still be held when the win comes and would then act on the win window's focus.
        device.ReleaseAll();

        Until("the win window's buttons", () => nav.ActiveScope?.Entity.Name == "WinWindow" && nav.Focused?.Entity.Name == "NextButton", 8);
        Tap(Ctl.Submit);
        f.RunUntilScene("2");
    }
}

public class EndCardTests
{
    /// <summary>The highest level the scene list holds at its number.</summary>
    public static int LastListedLevel(FrontFixture f)
    {
        // Relies on index 0 of the list being another scene, so that level n sits at index n. For
        // Intro and 1 to 5 the name at index 6 is not "6" and the result is 5. Level 1 is assumed,
        // not checked, and counting stops at the first gap.
        int n = 1;
        while (f.Game.Scenes.NameAt(n + 1) == (n + 1).ToString()) n++;
        return n;
    }

    [Fact]
    public void Next_on_the_last_level_there_is_shows_the_end_card_whose_button_goes_to_the_map()
    {
        using var f = new FrontFixture();
        string last = LastListedLevel(f).ToString();
        f.Load(last);
        f.Host.RunSeconds(0.5);
        var hud = f.Get<InputManagerVardo>();
        // Called directly, so the level does not have to be won first.
        hud.NextLevel();
        f.Host.RunSeconds(0.5);

        Assert.Equal(last, f.Scene);
        Assert.True(hud.EndPopup!.IsOpen);
        Assert.Equal(Brickvale.Platform.Localisation.LocalisationTable.Of(f.Game).GetTranslation("game_done"), hud.EndTitle!.text);
        var nav = UiNavigator.Of(f.Game);
        Assert.Equal("MapButton", nav.Focused?.Entity.Name);

        f.Host.InputScript = i => i.SetKeys([Key.Enter]);
        f.Host.Step();
        f.Host.InputScript = i => i.SetKeys([]);
        // The map follows the level's world: up to 30 it is mountains, from 31 on forest.
        f.RunUntilScene(int.Parse(last) > 30 ? "forest" : "mountains");
    }
}

public class RatingByKeysTests
{
    [Fact]
    public void The_rating_question_over_an_even_level_takes_the_keys_and_escape_puts_it_away()
    {
        using var f = new FrontFixture();
        f.Load("12");
        var hud = f.Get<InputManagerVardo>();
        var nav = UiNavigator.Of(f.Game);
        // 600 frames are 10 s; the 180 further down are 3 s.
        Assert.True(f.Host.RunUntil(() => hud.skipCinematic!.ActiveInHierarchy, 600));
        hud.SkipCinematic();
        Assert.True(f.Host.RunUntil(() => MainObserver.Observer is { InfoPanelIsShown: true }, 600));
        f.Host.RunSeconds(0.6);
        // This Enter closes the objective panel, after which the rating question appears.
        f.Host.InputScript = i => i.SetKeys([Key.Enter]);
        f.Host.Step();
        f.Host.InputScript = i => i.SetKeys([]);
        Assert.True(f.Host.RunUntil(() => nav.ActiveScope?.Entity.Name == "Rating", 180), "the rating question");
        Assert.Equal("Later", nav.Focused?.Entity.Name);

        f.Host.InputScript = i => i.SetKeys([Key.Escape]);
        f.Host.Step();
        f.Host.InputScript = i => i.SetKeys([]);
        f.Host.RunSeconds(0.5);
        Assert.Null(nav.ActiveScope);
        Assert.False(hud.PausePopup!.IsOpen); // the Escape that closed it did not pause the level
    }
}

public class ReturningPlayerByKeysTests
{
    [Fact]
    public void A_returning_player_goes_from_the_play_button_through_the_map_into_the_suggested_level_with_keys()
    {
        using var f = new FrontFixture();
        var levels = new int[61];
        levels[1] = 1;
        levels[2] = 1;
        f.ReturningPlayer(levels, levels);
        var nav = UiNavigator.Of(f.Game);
        void Tap(Key k)
        {
            f.Host.InputScript = i => i.SetKeys([k]);
            f.Host.Step();
            f.Host.InputScript = i => i.SetKeys([]);
            f.Host.Step();
        }

        f.Load("Intro");
        // Waits for the fade as well as the focus, so that the key is not sent while the scene is
        // still changing.
        Assert.True(f.Host.RunUntil(() => nav.Focused?.Entity.Name == "PlayButton" && !Brickvale.Platform.Fade.SceneFade.IsRunning(f.Game), 180));
        Tap(Key.Enter);
        f.RunUntilScene("Start", 3);
        Assert.True(f.Host.RunUntil(() => nav.Focused?.Entity.Name == "Play" && !Brickvale.Platform.Fade.SceneFade.IsRunning(f.Game), 180),
            "the world menu's play button, once the fade has ended");
        Tap(Key.Enter);
        f.RunUntilScene("mountains", 3);
        var map = f.Get<LevelsManager>();
        // Levels 1 and 2 are won, so level 3 is suggested; 8 s cover the greeting and the camera's
        // move.
        Assert.True(f.Host.RunUntil(() => nav.Focused == map.ButtonOf(3)!.Entity.GetComponent<Button>(), 60 * 8), "the suggested level is focused");

        // Left walks back along the row to a won level, and the camera keeps it in view.
        Assert.True(nav.FocusVisible); // the keys have been used, so the ring is up and a press moves at once
        Tap(Key.Left);
        Assert.Same(map.ButtonOf(2)!.Entity.GetComponent<Button>(), nav.Focused);
        // Read right after the two frames of the tap, so the camera has to follow the focus at
        // once.
        Assert.Equal(map.ButtonX(map.ButtonOf(2)!), Brickvale.Platform.Rendering.Camera.Main(f.Game)!.Transform.Position.X, 1);
        Tap(Key.Enter);
        f.RunUntilScene("2");
    }
}
