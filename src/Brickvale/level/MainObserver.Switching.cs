/*
 * Moves control from one vehicle of the level to another and fits the HUD to the one now driven.
 * Both ways of switching stop the old vehicle while Controller.M_Controller still points to it,
 * then set CurVehicle and M_Controller and end in AfterSwitch. CheckDependence needs both values
 * set, and it can also run without a switch, as it does at level start.
 */
using Brickvale.Frontend;
using Brickvale.Platform;
using Brickvale.Platform.UI;
using Brickvale.Vehicles;

namespace Brickvale.Level;

// Changing the driven vehicle and setting up the HUD's controls for it.
public partial class MainObserver
{
    public void SwitchVehicle()
    {
        // With an empty list the index below would be out of range.
        if (IsHintActive || Vehicles.Count == 0) return;
        // Lets FixedUpdate play the hint animation again as soon as timer is past hintTimer.
        hintNotShown = false;
        inputManagerVardo?.ShowSwitchAnim(false);
        inputManagerVardo?.ResetControls();
        Controller.M_Controller?.StopVehicle();

        // Wraps round: with three vehicles the index goes 0, 1, 2, 0. A single vehicle selects
        // itself again.
        CurVehicle = CurVehicle + 1 < Vehicles.Count ? CurVehicle + 1 : 0;
        Controller.M_Controller = Vehicles[CurVehicle];
        AfterSwitch();
    }

    public void SwitchNextOBJVehicle(Controller controller)
    {
        inputManagerVardo?.ResetControls();
        Controller.M_Controller?.StopVehicle();
        // A controller missing from the list leaves CurVehicle as it was. CheckDependence still
        // finds its controls if it is one of that vehicle's Sides.
        for (int i = 0; i < Vehicles.Count; i++)
            if (Vehicles[i] == controller) CurVehicle = i;
        Controller.M_Controller = controller;
        AfterSwitch();
    }

    void AfterSwitch()
    {
        MusicController.Instance?.SwitchVehicle();
        Controller.M_Controller?.PlaySirens(true);
        CheckDependence();
        LevelLinks.ClearUtilAction();
        SetCameraTargetOnCurrentVehicle();
    }

    public void CheckDependence()
    {
        if (CurVehicle < 0 || CurVehicle >= Vehicles.Count) return;
        var v = Vehicles[CurVehicle];
        // The driven half of a two-part machine decides the controls: the trailer has the bed, the tractor none.
        if (Controller.M_Controller is { } driven && driven != v && v.Sides.Contains(driven)) v = driven;
        var hud = inputManagerVardo;
        v.PlaySirens(true);
        if (hud is null) return;

        hud.SwitchVehicleHolder?.SetActive(Vehicles.Count != 1);
        hud.AdditionalParamHolder?.SetActive(v.HasAdditionalDependance());
        hud.SwitchSidesHolder?.SetActive(v.Sides.Count > 0);
        hud.RightJoyStick?.SetActive(v.Parts.Count > 0);
        hud.DirectionalBase?.SetActive(v.Wheels.Count > 0);
        // Has to follow the general rules above, because it overrides two of them for a flying
        // vehicle.
        if (IsHelicopter(v))
        {
            hud.DirectionalBase?.SetActive(false);
            hud.DirectionalHeli?.SetActive(true);
            hud.AdditionalParamHolder?.SetActive(false);
        }
        else hud.DirectionalHeli?.SetActive(false);

        if (v.RequireUtilButton)
        {
            hud.UtilButtonHolder?.SetActive(true);
            if (v.UtilButtonIcon is { } icon && hud.UtilButtonHolder is { } holder
                && holder.Transform.ChildCount > 0 && holder.Transform.GetChild(0).ChildCount > 0
                && holder.Transform.GetChild(0).GetChild(0).Entity.GetComponent<Image>() is { } image)
                image.sprite = icon;
        }
        else hud.UtilButtonHolder?.SetActive(false);

        hud.RightJoyStick?.SetActive(v.UseRightDirectional());
    }

    // The flying vehicle is recognised by its class name, so that switching does not depend on its type.
    static bool IsHelicopter(Controller v)
    {
        // Climbs the base types, so a class derived from HeliController counts too.
        for (var t = v.GetType(); t is not null && t != typeof(Controller); t = t.BaseType)
            if (t.Name == "HeliController") return true;
        return false;
    }

    public void SpawnMachine(Entity Machine)
    {
        if (M_Cur is not null) Game.Destroy(M_Cur);
        M_Cur = Game.Instantiate(Machine, SpawnPoint);
    }

    public void DespawnMachine()
    {
        if (M_Cur is not null) Game.Destroy(M_Cur);
    }
}
