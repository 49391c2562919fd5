/*
 * Runs small levels on a headless host to check how MainObserver wins, loses, pauses, skips, hints
 * and saves results. Each run builds a LevelFixture, whose configure callback adds the objectives
 * during construction, before the first frame. The tests then step the host, set state or call the
 * observer directly, and read back the observer, the log, the HUD and the stored preferences.
 * Target distance steers the outcome: a marker at 0 is reached almost at once, while one at 40 or
 * more keeps the level open. The order matters, since objectives must exist before the first Step.
 */
using System.Numerics;
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Fade;
using Brickvale.Platform.Stores;
using Brickvale.Vehicles;
using ObjectiveType = Brickvale.Level.Objectives.ObjectiveType;

namespace Brickvale.Tests.Level;

public class ObserverLoopTests
{
    /// <summary>
    /// Names the marker after its x, so two objectives in one level get separate targets as long as
    /// their distances differ. The executor is an index into the fixture's vehicles, so at least
    /// one vehicle must exist.
    /// </summary>
    static Objectives MoveTo(LevelFixture f, float x, int executor = 0) => new()
    {
        Objective_Type = ObjectiveType.MoveTo,
        Executor = f.Vehicles[executor],
        Target = f.Marker("Target" + x, x).Transform,
    };

    /// <summary>
    /// With an ETA of 100 the rating is three helmets below 60 s, two from 60 up to just under 100,
    /// and one from 100 on. Both limits belong to the lower rating: 60 gives two and 100 gives one.
    /// The last row pins an ETA of 0, where even 5 s earns one.
    /// </summary>
    [Theory]
    [InlineData(59.9f, 100f, 3)]
    [InlineData(60f, 100f, 2)]
    [InlineData(99.9f, 100f, 2)]
    [InlineData(100f, 100f, 1)]
    [InlineData(5f, 0f, 1)]
    public void Helmets_follow_the_bands_around_the_reference_time(float timer, float eta, int helmets) =>
        Assert.Equal(helmets, MainObserver.RateHelmets(timer, eta));

    [Fact]
    public void Win_at_59_9_with_ETA_100_records_three_helmets()
    {
        using var f = new LevelFixture("7", configure: f => f.Observer.Objectives.Add(MoveTo(f, 0)));
        f.Host.Step();
        // The clock is set after the frame and no further Step follows, so the rating sees 59.9
        // and not a slightly later time.
        f.Observer.timer = 59.9f;
        f.Observer.NextObjective();

        Assert.True(f.Observer.IsLevelFinished);
        Assert.Null(f.Observer.ActiveObjective);
        Assert.Equal(3, f.Observer.stars);
        // The saved arrays are indexed by level number. A win writes 1 to LEVELS, whereas a skip
        // writes 2.
        Assert.Equal(1, SecurePrefs.Of(f.Game).GetIntArray("LEVELS")[7]);
        Assert.Equal(3, SecurePrefs.Of(f.Game).GetIntArray("HELMETS")[7]);
        Assert.NotNull(f.Hud.WinRoutine);
    }

    [Theory]
    [InlineData(100f, true)]
    [InlineData(179f, true)]
    [InlineData(200f, false)]
    [InlineData(45f, false)]
    public void Only_a_roll_between_90_and_180_degrees_fails_the_level(float degrees, bool fails)
    {
        // The target at 50 is too far to be reached in these few frames, so a finished level here
        // can only come from the roll.
        using var f = new LevelFixture(configure: f => f.Observer.Objectives.Add(MoveTo(f, 50)));
        f.Host.Step();
        // The roll is forced after the first frame, and the two steps that follow let the observer
        // notice it.
        f.Vehicles[0].Transform.LocalRotation = Euler.FromZ(degrees);
        f.Host.Step(2);

        Assert.Equal(fails, f.Observer.IsLevelFinished);
        Assert.Equal(fails, f.Game.Log.Contains("LevelFailed!"));
        if (fails)
        {
            Assert.True(f.Observer.IsGamePaused);
            // The expected text comes from the game's own table, so the check holds in whichever
            // language is active.
            var crash = Brickvale.Platform.Localisation.LocalisationTable.Of(f.Game).GetTranslation("crash");
            Assert.Contains(f.Observer.InfoPanelPieces, p => p.GetComponent<Brickvale.Platform.UI.Text>()?.text == crash);
        }
    }

    [Fact]
    public void A_loss_reported_after_the_win_leaves_the_win_standing()
    {
        // The vehicle reaches a target at 0 without driving, so the level is won within the half
        // second.
        using var f = new LevelFixture(configure: f => f.Observer.Objectives.Add(MoveTo(f, 0)));
        f.Host.RunSeconds(0.5);
        Assert.True(f.Observer.IsLevelFinished);
        f.Observer.LevelFailed(" Lost", null);
        // Two more seconds give a late lose popup or log entry time to show up before the test
        // says there is none.
        f.Host.RunSeconds(2);
        Assert.False(f.Game.Log.Contains("LevelFailed!"));
        Assert.False(f.Hud.LosePopup!.IsOpen);
        Assert.NotNull(f.Hud.WinRoutine);
    }

    [Fact]
    public void A_level_without_vehicles_says_so_and_runs_nothing()
    {
        using var f = new LevelFixture(vehicles: 0);
        f.Host.RunSeconds(0.1);
        Assert.True(f.Game.Log.Contains("No vehicles assigned!", LogLevel.Error));
        // The count is a lower bound, so further reports of the same message do not break the
        // test.
        Assert.True(f.Game.Log.Count("M_Controller not found!") >= 3);
        Assert.Equal(5, Prefs.Of(f.Game).GetInt("CurrentLvl"));
    }

    [Fact]
    public void Move_to_objectives_show_their_target_only_when_current()
    {
        // The callback fills these while the fixture is being constructed, so they are set by the
        // time the assertions read them.
        Objectives? first = null, second = null;
        using var f = new LevelFixture(configure: f =>
        {
            // 0.2 is near enough to complete within two steps, and 30 is far enough to stay open
            // as the current objective.
            first = MoveTo(f, 0.2f);
            second = MoveTo(f, 30);
            f.Observer.Objectives.AddRange([first, second]);
        });
        Assert.True(first!.Target!.Entity.ActiveSelf);
        Assert.False(second!.Target!.Entity.ActiveSelf);

        f.Host.Step(2);
        Assert.Equal(1, f.Observer.CurObjective);
        Assert.True(f.Game.Log.Contains("Objective Completed!"));
        Assert.True(second.Target.Entity.ActiveSelf);
        // The reached target pops and disappears 0.7 s later.
        f.Host.RunSeconds(0.8);
        Assert.False(first.Target.Entity.ActiveSelf);
    }

    [Fact]
    public void Back_key_pauses_the_clock_until_the_pause_window_closes_and_pauses_again()
    {
        using var f = new LevelFixture(configure: f => f.Observer.Objectives.Add(MoveTo(f, 50)));
        f.Host.Step(10);
        float before = f.Observer.timer;
        Assert.True(before > 0);

        // The script is swapped for an empty key set after one step, which makes this a single
        // press and not a held key.
        f.Host.InputScript = i => i.SetKeys([Key.Escape]);
        f.Host.Step();
        f.Host.InputScript = i => i.SetKeys([]);
        f.Host.Step(30);
        Assert.True(f.Observer.IsGamePaused);
        Assert.True(f.Hud.PausePopup!.IsOpen);
        float paused = f.Observer.timer;
        // The allowance of 0.05 s covers the frames before the pause takes hold. A running clock
        // would gain over 0.4 s in 30 steps, as the check after closing the window shows.
        Assert.InRange(paused - before, 0, 0.05f);

        f.Hud.PausePopup.Close();
        f.Host.Step(30);
        Assert.False(f.Observer.IsGamePaused);
        Assert.True(f.Observer.timer > paused + 0.4f);

        // A second press shows that closing the window leaves the key working for another pause.
        f.Host.RunSeconds(1);
        f.Host.InputScript = i => i.SetKeys([Key.Escape]);
        f.Host.Step();
        f.Host.InputScript = i => i.SetKeys([]);
        f.Host.Step(2);
        Assert.True(f.Observer.IsGamePaused);
        Assert.True(f.Hud.PausePopup.IsOpen);
    }

    [Fact]
    public void The_gamepad_start_button_pauses_like_the_back_key()
    {
        using var f = new LevelFixture(configure: f => f.Observer.Objectives.Add(MoveTo(f, 50)));
        f.Host.Step(10);
        // Start stays down for all three steps, so the test also shows that holding it does not
        // undo the pause. The six zeros keep the axes at rest.
        f.Host.InputScript = i => i.SetGamepad([GamepadButton.Start], new float[6]);
        f.Host.Step(3);
        Assert.True(f.Observer.IsGamePaused);
        Assert.True(f.Hud.PausePopup!.IsOpen);
    }

    [Fact]
    public void Skipping_with_objectives_left_records_a_skip_and_loads_the_next_level()
    {
        using var f = new LevelFixture("4", configure: f =>
            f.Observer.Objectives.AddRange([MoveTo(f, 40), MoveTo(f, 60), MoveTo(f, 80)]));
        f.Host.Step();
        // None of the three targets has been reached, so finishing here depends on the skip alone.
        // It stores 2 with no helmets and moves from scene 4 to 5.
        f.Observer.SkipLevel();

        Assert.True(f.Observer.IsLevelFinished);
        Assert.Equal(2, SecurePrefs.Of(f.Game).GetIntArray("LEVELS")[4]);
        Assert.Equal(0, SecurePrefs.Of(f.Game).GetIntArray("HELMETS")[4]);
        Assert.Equal(1, f.Game.Log.Count("LevelSkipped!"));
        Assert.Equal("5", SceneFade.Of(f.Game).TargetScene);
        Assert.Equal(1.7f, SceneFade.Of(f.Game).Rate);
    }

    [Fact]
    public void The_last_level_of_the_list_goes_back_to_the_menu()
    {
        // Level 10 ends the list, so the fade must lead to the Start scene and not to a scene
        // named 11.
        using var f = new LevelFixture("10", configure: f => f.Observer.Objectives.Add(MoveTo(f, 40)));
        f.Host.Step();
        f.Observer.SetCurrentLevelDone(true, 0, true);
        Assert.Equal("Start", SceneFade.Of(f.Game).TargetScene);
    }

    [Fact]
    public void A_result_is_kept_off_an_array_that_fails_verification()
    {
        using var f = new LevelFixture("3", configure: f => f.Observer.Objectives.Add(MoveTo(f, 40)));
        var prefs = Prefs.Of(f.Game);
        // Writing through the plain Prefs goes round SecurePrefs, so the LEVELS array no longer
        // passes verification. It must then stay exactly as written, while HELMETS is judged
        // separately and still receives its three.
        prefs.SetString("LEVELS", "1|1|1|1|1|1|1|1|1|1|1|");
        f.Host.Step();
        f.Observer.NextObjective();

        Assert.Equal("1|1|1|1|1|1|1|1|1|1|1|", prefs.GetString("LEVELS"));
        Assert.Equal(3, SecurePrefs.Of(f.Game).GetIntArray("HELMETS")[3]);
    }

    [Fact]
    public void The_hint_reminder_fires_once_and_is_re_armed_for_25_seconds()
    {
        using var f = new LevelFixture(configure: f => f.Observer.Objectives.Add(MoveTo(f, 50)));
        f.Host.Step(2);
        Assert.True(f.Observer.hintNotShown);
        Assert.True(f.Hud.HintAnim!.GetBool("play"));

        // Resetting clears the flag and the animation together and moves the next reminder to 25 s
        // after the current timer. At a timer of 2, for instance, it would be due at 27.
        f.Observer.ResetHintCounter();
        Assert.False(f.Observer.hintNotShown);
        Assert.False(f.Hud.HintAnim.GetBool("play"));
        Assert.Equal(f.Observer.timer + 25, f.Observer.hintTimer, 3);
    }

    [Fact]
    public void A_hint_asked_for_while_one_runs_is_ignored()
    {
        using var f = new LevelFixture(configure: f => f.Observer.Objectives.Add(MoveTo(f, 50)));
        f.SkipTourAndDismissPanel();
        f.Observer.GetHint(0);
        Assert.True(f.Observer.IsHintActive);
        // The number of running routines stands in for the number of hints: a second hint that was
        // accepted would raise it.
        int routines = f.Game.Routines.RunningCount;
        f.Observer.GetHint(0);
        Assert.Equal(routines, f.Game.Routines.RunningCount);

        f.Host.RunSeconds(5.2);
        Assert.False(f.Observer.IsHintActive);
    }
}
