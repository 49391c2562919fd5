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
        var a = VehicleActions.Read(Game);

        float drive = a.Drive;
        if (drive != 0 || lastDrive != 0) Write(ControlValues.SetDirectional, new Vector2(drive, 0), inputManagerVardo is { } m1 ? m1.GetDirecctionalParams : null);
        lastDrive = drive;

        float extra = a.Extra;
        if (extra != 0 || lastExtra != 0) Write(ControlValues.SetAdditional, new Vector2(0, extra), inputManagerVardo is { } m2 ? m2.GetAdditionalParams : null);
        lastExtra = extra;

        var right = a.RightStick;
        if (right != Vector2.Zero || lastRight != Vector2.Zero) Write(ControlValues.SetRightStick, right, inputManagerVardo is { } m3 ? m3.RightJoyStickGet : null);
        lastRight = right;

        var left = a.LeftStick;
        if (left != Vector2.Zero || lastLeft != Vector2.Zero) Write(ControlValues.SetLeftStick, left, inputManagerVardo is { } m4 ? m4.LeftJoyStickGet : null);
        lastLeft = left;

        if (a.SwitchSidesPressed) Controller.SwitchSides?.Invoke();
        if (a.SwitchVehiclePressed && MainObserver.Observer is { IsLevelFinished: false } observer) observer.SwitchVehicle();
        if (a.UtilityPressed) UtilButton._Util?.Invoke();

        // A zoom key steps the HUD's zoom slider, which zooms and stores the choice as a drag of it would.
        float zoom = MathF.Sign(a.Zoom);
        if (zoom != 0 && zoom != lastZoom && inputManagerVardo?.ZoomSlider is { } slider)
            slider.Value = Math.Clamp(slider.Value - zoom, slider.minValue, slider.maxValue);
        lastZoom = zoom;
    }

    static void Write(Action<Vector2> direct, Vector2 value, Action<Vector2>? viaHud)
    {
        if (viaHud is not null) viaHud(value);
        else direct(value);
    }
}
