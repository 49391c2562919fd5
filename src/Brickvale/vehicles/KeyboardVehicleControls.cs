using System.Numerics;
using Brickvale.Level;
using Brickvale.Platform;

namespace Brickvale.Vehicles;

/// <summary>
/// Keyboard and gamepad for the driven vehicle: writes the same control values as the on-screen controls,
/// through the HUD's set operations. Sits on the HUD's controls root, so it is quiet while the controls are hidden
/// (opening tour, information panel, popups).
/// A held key overrides the on-screen control of the same value; on release the value returns to 0 once, and the
/// on-screen controls take over again.
/// </summary>
public class KeyboardVehicleControls : Component
{
    public InputManagerVardo? inputManagerVardo;

    float lastDrive, lastExtra, lastZoom;
    Vector2 lastRight, lastLeft;

    protected internal override void Start() => inputManagerVardo ??= GetComponentInParent<InputManagerVardo>();

    // After the on-screen controls have written this frame's values (they run in Update).
    protected internal override void LateUpdate()
    {
        if (Controller.M_Controller is null) return;
        // Once the level is won or lost, held keys let go: nothing drives under the end window.
        var a = MainObserver.Observer is { IsLevelFinished: true } ? default : VehicleActions.Read(Game);

        // Through the HUD's set operations when there is a HUD, as the on-screen controls write them.
        var hud = inputManagerVardo;
        float drive = a.Drive;
        if (drive != 0 || lastDrive != 0)
        {
            var v = new Vector2(drive, 0);
            if (hud is not null) hud.GetDirecctionalParams(v); else ControlValues.SetDirectional(v);
        }
        lastDrive = drive;

        float extra = a.Extra;
        if (extra != 0 || lastExtra != 0)
        {
            var v = new Vector2(0, extra);
            if (hud is not null) hud.GetAdditionalParams(v); else ControlValues.SetAdditional(v);
        }
        lastExtra = extra;

        var right = a.RightStick;
        if (right != Vector2.Zero || lastRight != Vector2.Zero)
        {
            if (hud is not null) hud.RightJoyStickGet(right); else ControlValues.SetRightStick(right);
        }
        lastRight = right;

        var left = a.LeftStick;
        if (left != Vector2.Zero || lastLeft != Vector2.Zero)
        {
            if (hud is not null) hud.LeftJoyStickGet(left); else ControlValues.SetLeftStick(left);
        }
        lastLeft = left;

        if (a.SwitchSidesPressed) Controller.SwitchDrivenSides();
        if (a.SwitchVehiclePressed && MainObserver.Observer is { IsLevelFinished: false } observer) observer.SwitchVehicle();
        if (a.UtilityPressed) UtilButton._Util?.Invoke();

        // A zoom key steps the HUD's zoom slider, which zooms and stores the choice as a drag of it would.
        float zoom = MathF.Sign(a.Zoom);
        if (zoom != 0 && zoom != lastZoom && inputManagerVardo?.ZoomSlider is { } slider)
            slider.Value = Math.Clamp(slider.Value - zoom, slider.minValue, slider.maxValue);
        lastZoom = zoom;
    }

}
