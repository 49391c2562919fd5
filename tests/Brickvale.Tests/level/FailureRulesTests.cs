/*
 * Checks that a level comes to an end when it should and that the HUD is left in the right state.
 * Level builds a fixture with a known ground, a hidden restart prompt and one objective, and Said
 * reads the cause of a failure from the information panel. Tests place a vehicle or set its input
 * directly, run simulated time and read the observer and the HUD. They cover tipping over, leaving
 * the world, being stuck, and wins, losses and pauses that meet an open panel. The last class
 * drives level 1 with key input instead.
 */
using System.Numerics;
using Brickvale.Frontend;
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Localisation;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Stores;
using Brickvale.Platform.UI;
using Brickvale.Vehicles;
using ObjectiveType = Brickvale.Level.Objectives.ObjectiveType;

namespace Brickvale.Tests.Level;

/// <summary>A level never sits neither won nor lost, and the HUD says what happened.</summary>
public class FailureRulesTests
{
    static Objectives MoveTo(LevelFixture f, float x, int executor = 0) => new()
    {
        Objective_Type = ObjectiveType.MoveTo,
        Executor = f.Vehicles[executor],
        Target = f.Marker("Target" + x, x).Transform,
    };

    // Ground from x = -20 to 60 whose lowest point is y = -3; a stuck prompt on the HUD.
    static LevelFixture Level(int vehicles = 1) => new(vehicles: vehicles, configure: f =>
    {
        var ground = f.Game.CreateEntity("Ground");
        // The box is 80 wide around x = 20, which gives -20 to 60, and 2 high around y = -2, which
        // gives -3 to -1. The failure cases below are chosen around these edges.
        ground.Transform.LocalPosition = new Vector3(20, -2, 0);
        ground.AddComponent<BoxCollider2D>().size = new Vector2(80, 2);
        f.Hud.StuckPrompt = f.Game.CreateEntity("Stuck", f.Hud.Transform);
        f.Game.CreateEntity("Restart", f.Hud.StuckPrompt.Transform).AddComponent<Button>();
        f.Hud.StuckPrompt.SetActive(false);
        f.Observer.Objectives.Add(MoveTo(f, 50));
    });

    /// <summary>
    /// Pieces without a Text, such as pictures, are skipped. Comparing the joined string therefore
    /// also shows that no other message is in the panel.
    /// </summary>
    static string Said(LevelFixture f) =>
        string.Join("|", f.Observer.InfoPanelPieces.Select(p => p.GetComponent<Text>()?.text).Where(t => t is not null));

    /// <summary>
    /// The last value is the translation term of the expected message, and null means that the
    /// level must still be running. Tilt counts by its distance from upright: 200 degrees is 160
    /// away and 260 is 100 away, both past 90. Tipping needs more than 2 s, so 1.8 and 2.3 s lie on
    /// either side of the limit, while leaving the world fails within 0.1 s.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 200f, 1.8, null)]        // nose down on a slope for a moment: still playing
    [InlineData(0f, 0f, 200f, 2.3, "crash")]     // nose down for over 2 s: tipped over
    [InlineData(0f, 0f, 260f, 2.3, "crash")]
    [InlineData(0f, 0f, 80f, 5.0, null)]         // steep but not past 90 degrees
    [InlineData(30f, -4.5f, 0f, 0.1, "fell")]    // below the ground's lowest point
    [InlineData(62f, 0.5f, 0f, 0.1, "fell")]     // past the ground's right end
    [InlineData(-22f, 0.5f, 0f, 0.1, "fell")]    // past its left end
    [InlineData(59f, 0.5f, 0f, 0.5, null)]       // at the very end, still on it
    public void A_vehicle_upside_down_for_two_seconds_or_out_of_the_world_fails_the_level(
        float x, float y, float degrees, double seconds, string? cause)
    {
        using var f = Level();
        // One frame runs first, so the level is going before the vehicle is moved.
        f.Host.Step();
        var v = f.Vehicles[0];
        v.Transform.LocalPosition = new Vector3(x, y, 0);
        v.Transform.LocalRotation = Euler.FromZ(degrees);
        f.Host.RunSeconds(seconds);

        Assert.Equal(cause is not null, f.Observer.IsLevelFinished);
        if (cause is not null)
            Assert.Equal(LocalisationTable.Of(f.Game).GetTranslation(cause), Said(f));
    }

    [Fact]
    public void A_second_vehicle_lying_on_its_back_fails_the_level_too()
    {
        using var f = Level(vehicles: 2);
        f.Host.Step();
        // Vehicle 0 is the driven one and stays upright, so the failure can only come from
        // watching the other vehicles too.
        f.Vehicles[1].Transform.LocalRotation = Euler.FromZ(190);
        f.Host.RunSeconds(2.2);
        Assert.True(f.Observer.IsLevelFinished);
    }

    [Fact]
    public void A_vehicle_driven_without_moving_for_five_seconds_offers_a_restart_until_it_moves()
    {
        using var f = Level();
        f.SkipTourAndDismissPanel();
        var v = f.Vehicles[0];
        var prompt = f.Hud.StuckPrompt!;

        v.Directional = 0;
        f.Host.RunSeconds(6); // standing still without driving is not stuck
        Assert.False(prompt.ActiveSelf);

        v.Directional = 1;
        // The 6 s of standing without input must not count: after 4.5 s of driving the prompt is
        // still hidden, and it shows by 5.5 s, past the 5 s limit.
        f.Host.RunSeconds(4.5);
        Assert.False(prompt.ActiveSelf);
        f.Host.RunSeconds(1);
        Assert.True(prompt.ActiveSelf);
        Assert.False(f.Observer.IsLevelFinished);

        // Moving the vehicle by one unit stands in for getting free and must hide the prompt
        // again. Being stuck never ended the level, so play simply goes on.
        v.Transform.LocalPosition += new Vector3(1, 0, 0);
        f.Host.Step(2);
        Assert.False(prompt.ActiveSelf);
    }

    [Fact]
    public void The_restart_prompt_takes_a_key_and_the_gamepad()
    {
        // Each device gets a level of its own, so the count of one restart belongs to that press
        // alone.
        foreach (var press in new Action<Input>[] { i => i.SetKeys([Key.Enter]), i => i.SetGamepad([GamepadButton.Select], new float[6]) })
        {
            using var f = Level();
            f.SkipTourAndDismissPanel();
            int restarts = 0;
            f.Hud.StuckPrompt!.GetComponentInChildren<Button>(true)!.onClick.AddListener(() => restarts++);
            f.Vehicles[0].Directional = 1;
            f.Host.RunSeconds(5.5);
            Assert.True(f.Hud.StuckPrompt.ActiveSelf);
            f.Host.InputScript = press;
            f.Host.Step();
            f.Host.InputScript = null;
            Assert.Equal(1, restarts);
        }
    }

    [Fact]
    public void The_hint_and_objective_keys_work_the_top_bar_buttons_during_play()
    {
        using var f = Level();
        f.SkipTourAndDismissPanel();
        f.Host.RunSeconds(1);
        var hint = f.Hud.HintAnim!.GetComponent<Button>()!;
        Assert.True(hint.IsInteractable());
        int asked = 0;
        hint.onClick.AddListener(() => asked++);
        f.Host.InputScript = i => i.SetKeys([Key.H]);
        f.Host.Step();
        // The key is released after one frame, so a count of exactly one shows that a press is
        // taken once.
        f.Host.InputScript = i => i.SetKeys([]);
        f.Host.Step(2);
        Assert.Equal(1, asked);

        // Lets the panel close first; the F1 check means something only if the panel was not
        // already open.
        f.Host.RunSeconds(6);
        Assert.False(f.Observer.InfoPanelIsShown);
        f.Host.InputScript = i => i.SetKeys([Key.F1]);
        f.Host.Step();
        f.Host.InputScript = i => i.SetKeys([]);
        f.Host.RunSeconds(0.5);
        Assert.True(f.Observer.InfoPanelIsShown);
    }

    [Fact]
    public void A_loss_reported_by_a_prop_takes_the_guide_arrow_away()
    {
        using var f = Level();
        f.SkipTourAndDismissPanel();
        f.Host.RunSeconds(2);
        // The target at x = 50 lies to the right of the vehicle, so this arrow has to be on before
        // the loss can be shown to remove it.
        Assert.True(f.Hud.RightArrow!.ActiveSelf);

        f.Observer.LevelFailed("Lost", null);
        f.Host.Step(3);
        Assert.False(f.Hud.RightArrow.ActiveSelf);
        Assert.False(f.Hud.LeftArrow!.ActiveSelf);
    }

    [Fact]
    public void A_win_under_the_pause_window_keeps_the_clock_stopped_and_the_controls_hidden()
    {
        using var f = Level();
        f.SkipTourAndDismissPanel();
        f.Hud.PausePopup!.Open();
        f.Host.Step(2);
        float clock = f.Observer.timer;

        // The level has one objective, so moving on wins it while the pause window is still open.
        f.Observer.NextObjective();
        f.Host.RunSeconds(3);
        // Three seconds have passed and the clock must read exactly the same: the pause window has
        // closed, but the win window keeps the game paused.
        Assert.Equal(clock, f.Observer.timer);
        Assert.True(f.Observer.IsGamePaused);
        Assert.False(f.Hud.PausePopup.IsOpen);
        Assert.True(f.Hud.WinPopup!.IsOpen);
        Assert.False(f.Hud.Controls!.ActiveSelf);
        Assert.False(f.Hud.TopUI!.ActiveSelf);
    }

    [Fact]
    public void A_win_while_the_previous_objectives_panel_is_up_leaves_the_controls_hidden()
    {
        using var f = new LevelFixture(configure: f => f.Observer.Objectives.AddRange([MoveTo(f, 30), MoveTo(f, 60)]));
        f.SkipTourAndDismissPanel();
        f.Observer.NextObjective(); // the second objective's panel shows for 3.5 s
        f.Host.RunSeconds(1);
        f.Observer.NextObjective(); // won while it is up
        // The second panel had 2.5 s left when the win came. Seven seconds run well past its end,
        // the moment at which it could wrongly give the controls back.
        f.Host.RunSeconds(7);
        Assert.True(f.Hud.WinPopup!.IsOpen);
        Assert.False(f.Hud.Controls!.ActiveSelf);
        Assert.False(f.Hud.TopUI!.ActiveSelf);
        Assert.False(f.Hud.HintAnim!.GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void Pausing_during_the_tour_or_over_the_first_panel_brings_no_controls_back_on_resume()
    {
        using var f = Level();
        f.Host.Step(5);
        Assert.True(f.Observer.ControlsWaitForPlay); // the tour
        f.Hud.PausePopup!.Open();
        f.Host.Step(3);
        // Closing the pause window normally shows the controls again. While ControlsWaitForPlay is
        // set it must leave them hidden, during the tour as well as over the first panel.
        f.Hud.PausePopup.Close();
        f.Host.Step(3);
        Assert.False(f.Hud.Controls!.ActiveSelf);

        f.Observer.SkipCinematic();
        f.Host.RunSeconds(1);
        Assert.True(f.Observer.ControlsWaitForPlay); // the panel waits for its tap
        f.Hud.PausePopup.Open();
        f.Host.Step(3);
        f.Hud.PausePopup.Close();
        f.Host.Step(3);
        Assert.False(f.Hud.Controls.ActiveSelf);

        // Tapping the panel's holder is what begins play, and only then may the controls appear.
        f.Holder.GetComponent<Button>()!.Press();
        f.Host.RunSeconds(1);
        Assert.True(f.Hud.Controls.ActiveSelf);
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void Without_the_music_singleton_auto_switch_follows_the_stored_setting(int? stored, int driven)
    {
        using var f = new LevelFixture(vehicles: 2, configure: f =>
        {
            // A null case stores nothing, and the expected vehicle 1 shows that auto switch is on
            // by default; only a stored 0 leaves vehicle 0 driven.
            if (stored is { } s) Prefs.Of(f.Game).SetInt(PrefKeys.AutoSwitch, s);
            f.Observer.Objectives.AddRange([MoveTo(f, 60, 0), MoveTo(f, 80, 1)]);
        });
        f.SkipTourAndDismissPanel();
        f.Observer.NextObjective();
        Assert.Same(f.Vehicles[driven], Controller.M_Controller);
    }

    [Fact]
    public void The_side_switch_button_sets_up_the_controls_of_the_half_now_driven()
    {
        using var f = new LevelFixture(configure: f => f.Observer.Objectives.Add(MoveTo(f, 60)));
        var tractor = f.Vehicles[0];
        tractor.NotUseRighControls = true;
        var trailer = f.Vehicle("Trailer", new Vector3(-3, 0, 0));
        trailer.Parts.Add(new M_Parts { YAxis = true });
        // Both halves need the same list in the same order, since either may be the one driven
        // when the sides are switched.
        tractor.Sides.AddRange([tractor, trailer]);
        trailer.Sides.AddRange(tractor.Sides);
        f.SkipTourAndDismissPanel();
        // The vehicle was changed after set-up, so the controls are worked out again to get a true
        // starting state: the tractor hides the right stick.
        f.Observer.CheckDependence();
        Assert.False(f.Hud.RightJoyStick!.ActiveSelf);

        // The test does not ask for the controls again after this call, so the switch itself has
        // to bring the stick back for the trailer's YAxis part.
        Controller.SwitchDrivenSides();
        Assert.Same(trailer, Controller.M_Controller);
        Assert.True(f.Hud.RightJoyStick.ActiveSelf);
    }
}

public class FallOffTheRoadTests
{
    [Fact]
    public void Driving_past_the_end_of_level_1_says_the_truck_fell_off_the_road()
    {
        using var f = new Brickvale.Tests.Frontend.FrontFixture();
        f.Load("1");
        // Waits for states with a frame limit instead of fixed times, as the level's own opening
        // sets the pace.
        f.Host.RunUntil(() => f.Get<InputManagerVardo>().skipCinematic!.ActiveInHierarchy, 600);
        f.Get<InputManagerVardo>().SkipCinematic();
        f.Host.RunUntil(() => MainObserver.Observer is { InfoPanelIsShown: true }, 600);
        f.Host.RunSeconds(0.6);
        // Right is held until the level ends, within 30 s at most. No vehicle is placed by hand,
        // so the fall comes from driving alone.
        f.Host.InputScript = i => i.SetKeys([Key.Right]);
        Assert.True(f.Host.RunUntil(() => MainObserver.Observer!.IsLevelFinished, 60 * 30));
        f.Host.InputScript = i => i.SetKeys([]);
        var said = string.Join("|", MainObserver.Observer!.InfoPanelPieces.Select(p => p.GetComponent<Text>()?.text).Where(t => t is not null));
        Assert.Equal(LocalisationTable.Of(f.Game).GetTranslation("fell"), said);
        Assert.Equal(0, MainObserver.Observer.stars);
    }
}
