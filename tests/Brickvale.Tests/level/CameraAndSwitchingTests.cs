/*
 * Checks which vehicle the camera follows and which one is driven, from the opening tour through
 * manual and automatic switching, along with the controls shown for a vehicle and the spare
 * machine. A LevelFixture builds the level, and its configure callback adds objectives and vehicle
 * settings during set-up. Tests about switching first skip the tour and dismiss the panel, so that
 * play has begun. Results are read from the observer, the camera rig, the HUD and the static
 * Controller.M_Controller, which must agree on the driven vehicle.
 */
using System.Numerics;
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Cameras;
using Brickvale.Vehicles;
using ObjectiveType = Brickvale.Level.Objectives.ObjectiveType;

namespace Brickvale.Tests.Level;

public class CameraAndSwitchingTests
{
    /// <summary>
    /// The executor is an index into the fixture's vehicles, so these must exist already; that
    /// holds inside the configure callback. Each call also makes a marker at x as the target.
    /// </summary>
    static Objectives MoveTo(LevelFixture f, float x, int executor) =>
        new() { Objective_Type = ObjectiveType.MoveTo, Executor = f.Vehicles[executor], Target = f.Marker("T" + x, x).Transform };

    [Fact]
    public void The_tour_shows_each_vehicle_for_two_and_a_half_seconds_then_the_panel_at_ten_seconds()
    {
        using var f = new LevelFixture(vehicles: 3, configure: f => f.Observer.Objectives.Add(MoveTo(f, 80, 0)));
        // Only the middle vehicle gets a center, so the test covers both cases: the camera aims at
        // the center where there is one and at the vehicle itself otherwise.
        var center = f.Game.CreateEntity("Center", f.Vehicles[1].Transform);
        f.Vehicles[1].center = center.Transform;
        Assert.False(f.Hud.Controls!.ActiveSelf);
        Assert.True(f.Hud.skipCinematic!.ActiveSelf);

        // The checks fall at 2.1, 4.6 and 7.1 s, one for each vehicle. At 9.8 s the camera is back
        // on the first vehicle with the panel still closed, and at 10.1 s the panel is open.
        f.Host.RunSeconds(2.1);
        Assert.Same(f.Vehicles[0].Transform, f.Rig.FirstTarget.TargetTransform);
        f.Host.RunSeconds(2.5);
        Assert.Same(center.Transform, f.Rig.FirstTarget.TargetTransform);
        f.Host.RunSeconds(2.5);
        Assert.Same(f.Vehicles[2].Transform, f.Rig.FirstTarget.TargetTransform);

        f.Host.RunSeconds(2.7);
        Assert.False(f.Observer.InfoPanelIsShown);
        Assert.Same(f.Vehicles[0].Transform, f.Rig.FirstTarget.TargetTransform);
        f.Host.RunSeconds(0.3);
        Assert.True(f.Observer.InfoPanelIsShown);
        Assert.False(f.Hud.skipCinematic.ActiveSelf);
        Assert.Equal(0.3f, f.Rig.HorizontalFollowSmoothness);
    }

    [Fact]
    public void Skipping_the_tour_returns_to_the_driven_vehicle_and_opens_the_letterbox_once()
    {
        using var f = new LevelFixture(vehicles: 2, configure: f => f.Observer.Objectives.Add(MoveTo(f, 80, 0)));
        f.Host.RunSeconds(3);
        Assert.Same(f.Vehicles[0].Transform, f.Rig.FirstTarget.TargetTransform);
        f.Host.RunSeconds(2.5);
        Assert.Same(f.Vehicles[1].Transform, f.Rig.FirstTarget.TargetTransform);

        f.Observer.SkipCinematic();
        // A second skip, as from a double tap, must change nothing: the camera stays on the driven
        // vehicle and the letterbox still ends at 0.
        f.Observer.SkipCinematic();
        Assert.Same(f.Vehicles[0].Transform, f.Rig.FirstTarget.TargetTransform);
        Assert.Equal(1, f.Rig.FirstTarget.TargetOffset.Y);
        Assert.False(f.Hud.skipCinematic!.ActiveSelf);
        f.Host.RunSeconds(0.6);
        Assert.True(f.Observer.InfoPanelIsShown);
        Assert.Equal(0, f.Rig.GetComponent<CameraLetterbox>()!.Amount, 3);
    }

    [Fact]
    public void Switching_cycles_the_vehicles_and_leaves_the_old_one_without_input()
    {
        using var f = new LevelFixture(vehicles: 2, configure: f => f.Observer.Objectives.Add(MoveTo(f, 80, 0)));
        f.SkipTourAndDismissPanel();
        Assert.True(f.Hud.SwitchVehicleHolder!.ActiveSelf);
        // Input and a utility action are planted on the old vehicle to show that the switch clears
        // them. Otherwise it would drive on unattended, and the button would still run its action.
        f.Vehicles[0].Directional = 1;
        f.Vehicles[0].XParam = 0.5f;
        UtilButton._Util = () => { };

        f.Observer.SwitchVehicle();
        Assert.Equal(1, f.Observer.CurVehicle);
        Assert.Same(f.Vehicles[1], Controller.M_Controller);
        Assert.Equal(0, f.Vehicles[0].Directional);
        Assert.Equal(0, f.Vehicles[0].XParam);
        Assert.Null(UtilButton._Util);
        Assert.Same(f.Vehicles[1].Transform, f.Rig.FirstTarget.TargetTransform);

        // With two vehicles the index goes from 0 to 1 and wraps back to 0.
        f.Observer.SwitchVehicle();
        Assert.Equal(0, f.Observer.CurVehicle);
        Assert.Same(f.Vehicles[0], Controller.M_Controller);
    }

    [Fact]
    public void A_running_hint_blocks_the_switch()
    {
        using var f = new LevelFixture(vehicles: 2, configure: f => f.Observer.Objectives.Add(MoveTo(f, 80, 0)));
        f.SkipTourAndDismissPanel();
        f.Observer.GetHint(0);
        // The call is ignored, not postponed: both the index and the controller still name the
        // first vehicle.
        f.Observer.SwitchVehicle();
        Assert.Equal(0, f.Observer.CurVehicle);
        Assert.Same(f.Vehicles[0], Controller.M_Controller);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_next_objectives_vehicle_is_taken_over_only_with_auto_switch(bool autoSwitch)
    {
        // The first objective belongs to vehicle 0 and the second to vehicle 1, so moving on calls
        // for a change of vehicle.
        using var f = new LevelFixture(vehicles: 2, withMusic: true, configure: f =>
            f.Observer.Objectives.AddRange([MoveTo(f, 60, 0), MoveTo(f, 80, 1)]));
        f.Music!.AutoVehicle = autoSwitch;
        f.SkipTourAndDismissPanel();

        f.Observer.NextObjective();
        Assert.Equal(autoSwitch ? 1 : 0, f.Observer.CurVehicle);
        Assert.Same(f.Vehicles[autoSwitch ? 1 : 0], Controller.M_Controller);
        // Without auto switch the player keeps vehicle 0, and the switch button is animated to
        // point out the change; with it there is nothing left to point out.
        Assert.Equal(!autoSwitch, f.Hud.SwitchAnim!.GetBool("play"));
    }

    [Fact]
    public void Controls_follow_what_the_driven_vehicle_needs()
    {
        using var f = new LevelFixture(vehicles: 1, configure: f =>
        {
            var v = f.Vehicles[0];
            v.Parts.Add(new M_Parts { AdditionalParam = true });
            v.NotUseRighControls = true;
            v.RequireUtilButton = true;
            v.UtilButtonIcon = new Brickvale.Platform.Rendering.Sprite("Spear", 1, 1);
            f.Observer.Objectives.Add(MoveTo(f, 80, 0));
        });
        var hud = f.Hud;
        // A single vehicle leaves nothing to switch to, so the holder is hidden. The remaining
        // checks follow from the flags set above.
        Assert.False(hud.SwitchVehicleHolder!.ActiveSelf);
        Assert.True(hud.AdditionalParamHolder!.ActiveSelf);
        Assert.False(hud.RightJoyStick!.ActiveSelf);
        Assert.False(hud.DirectionalBase!.ActiveSelf);
        Assert.False(hud.DirectionalHeli!.ActiveSelf);
        Assert.False(hud.SwitchSidesHolder!.ActiveSelf);
        Assert.True(hud.UtilButtonHolder!.ActiveSelf);
        var icon = hud.UtilButtonHolder.Transform.GetChild(0).GetChild(0).Entity.GetComponent<Brickvale.Platform.UI.Image>()!;
        Assert.Same(f.Vehicles[0].UtilButtonIcon, icon.sprite);
    }

    [Fact]
    public void A_spare_machine_is_made_at_the_spawn_point_and_replaced()
    {
        using var f = new LevelFixture(configure: f =>
        {
            f.Observer.SpawnPoint = f.Marker("Spawn", 40).Transform;
            f.Observer.Objectives.Add(MoveTo(f, 80, 0));
        });
        var spare = f.Marker("Spare", 0);
        var button = f.Marker("SpareButton", 0).AddComponent<SpareMachine>();
        button.Machine = spare;
        button.Spawn();
        var first = f.Observer.M_Cur!;
        Assert.Same(f.Observer.SpawnPoint, first.Transform.Parent);
        // Spawning again while a machine exists must destroy the earlier one, so that only one
        // spare is about at a time.
        f.Observer.SpawnMachine(spare);
        Assert.False(first.IsAlive);
        button.Despawn();
        // After the despawn the observer still refers to the entity, so IsAlive tells that it is
        // gone, not a null check.
        Assert.False(f.Observer.M_Cur!.IsAlive);
    }
}
