using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Controls;

namespace Brickvale.Vehicles;

/// <summary>
/// One frame of the keyboard and gamepad in control-value terms, read through the player's action bindings.
/// Stick values follow the on-screen knob: pushing right or up gives negative values, left or down positive ones.
/// </summary>
public readonly record struct VehicleActions(
    float Drive, float Extra, Vector2 RightStick, Vector2 LeftStick,
    bool UtilityPressed, bool SwitchVehiclePressed, bool SwitchSidesPressed, float Zoom)
{
    public static VehicleActions Read(Game game)
    {
        var a = ActionInput.Of(game);
        return new VehicleActions(
            Button(a.Value("drive")),
            Button(a.Value("extra")),
            new Vector2(-a.Value("rightStickX"), -a.Value("rightStickY")),
            new Vector2(-a.Value("leftStickX"), -a.Value("leftStickY")),
            a.Pressed("utility"), a.Pressed("switchVehicle"), a.Pressed("switchSides"),
            a.Value("zoom"));
    }

    // The drive and extra buttons give exactly -1, 0 or +1; a trigger pushed halfway counts as a press.
    static float Button(float v) => MathF.Abs(v) < 0.5f ? 0 : MathF.Sign(v);
}
