using System.Numerics;
using Brickvale.Frontend;
using Brickvale.Platform;
using Brickvale.Platform.Stores;

namespace Brickvale.Vehicles;

// The input side of the HUD manager: set operations for controls that report a 2D vector, the reset used
// before a vehicle switch, and the zoom slider's handler. Each writes into the driven vehicle, if any.
public partial class InputManagerVardo
{
    public void GetDirecctionalParams(Vector2 Param) => ControlValues.SetDirectional(Param);

    public void LeftJoyStickGet(Vector2 Params) => ControlValues.SetLeftStick(Params);

    public void GetAdditionalParams(Vector2 Param) => ControlValues.SetAdditional(Param);

    public void RightJoyStickGet(Vector2 Params) => ControlValues.SetRightStick(Params);

    /// <summary>Zeroes all six control values, so the vehicle left behind by a switch keeps no input.</summary>
    public void ResetControls()
    {
        GetDirecctionalParams(Vector2.Zero);
        LeftJoyStickGet(Vector2.Zero);
        GetAdditionalParams(Vector2.Zero);
        RightJoyStickGet(Vector2.Zero);
    }

    /// <summary>Handler of the zoom slider: applies the width at once and stores the choice as "Zoom".</summary>
    public void SetZoom()
    {
        var music = MusicController.Instance;
        if (ZoomSlider is null || music is null) return;
        float v = ZoomSlider.Value;
        music.SetZoom(v);
        music.ClickSound();
        // The width the player now sees is what comes back after a cinematic and at the next start.
        Prefs.Of(Game).SetFloat("Zoom", music.CurrentZoom);
    }

    /// <summary>Puts the zoom slider where the stored width is, without zooming or storing again.</summary>
    void ShowStoredZoom()
    {
        if (ZoomSlider is null || MusicController.Instance is not { } music) return;
        ZoomSlider.SetValueWithoutNotify(Math.Clamp(music.totalZoom - music.CurrentZoom, ZoomSlider.minValue, ZoomSlider.maxValue));
    }
}

/// <summary>The writes every control source shares: the on-screen controls, the keyboard and the gamepad.</summary>
public static class ControlValues
{
    public static void SetDirectional(Vector2 p)
    {
        if (Controller.M_Controller is { } c) c.Directional = p.X;
    }

    public static void SetLeftStick(Vector2 p)
    {
        if (Controller.M_Controller is not { } c) return;
        c.YDirectional = p.Y;
        c.XDirectional = p.X;
    }

    public static void SetAdditional(Vector2 p)
    {
        if (Controller.M_Controller is { } c) c.AdditionalParam = p.Y;
    }

    public static void SetRightStick(Vector2 p)
    {
        if (Controller.M_Controller is not { } c) return;
        c.YParam = p.Y;
        c.XParam = p.X;
    }
}
