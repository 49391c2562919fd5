using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.UI;

namespace Brickvale.Vehicles;

/// <summary>
/// The right stick and the four button areas: turns touches (or the mouse off mobile devices) into the driven
/// vehicle's XParam, YParam, AdditionalParam and Directional every frame.
/// </summary>
public class Joystick : StickBase
{
    public Image? AdditionalLeft;
    public Image? AdditionalRight;
    public Image? DirectionalLeft;
    public Image? DirectionalRight;
    public float LeftDivider = 1.8f;
    public float RightDivider = 1.05f;
    public float HeightDivider = 2.1f;

    public override bool CheckBounds(Vector3 touch_pos)
    {
        float w = Game.Screen.Width, h = Game.Screen.Height;
        return touch_pos.X > w / LeftDivider && touch_pos.X < w / RightDivider && touch_pos.Y < h / HeightDivider;
    }

    protected override void Write(Controller c, Vector2 value)
    {
        c.YParam = value.Y;
        c.XParam = value.X;
    }

    protected internal override void Update()
    {
        var c = PollStick(out bool touching, out bool mouse);
        if (c is null) return;
        // Lit by the values the vehicle drove with last frame, whatever wrote them: touch, mouse, keys or a replay.
        Light(DirectionalLeft, ref dirLeftBase, c.Directional < 0);
        Light(DirectionalRight, ref dirRightBase, c.Directional > 0);
        Light(AdditionalLeft, ref addLeftBase, c.AdditionalParam < 0);
        Light(AdditionalRight, ref addRightBase, c.AdditionalParam > 0);
        c.AdditionalParam = ButtonsValue(AdditionalLeft, AdditionalRight, touching, mouse);
        c.Directional = ButtonsValue(DirectionalLeft, DirectionalRight, touching, mouse);
    }

    const float PressedShade = 0.72f;
    Color? dirLeftBase, dirRightBase, addLeftBase, addRightBase;

    // A held button is drawn darker, as a pressed key looks; its own colour comes back on release.
    static void Light(Image? image, ref Color? own, bool pressed)
    {
        if (image is null) return;
        own ??= image.color;
        var c = own.Value;
        float k = pressed ? PressedShade : 1;
        // Alpha stays as whatever fades the controls in and out has set.
        image.color = new Color(c.r * k, c.g * k, c.b * k, image.color.a);
    }

    float ButtonsValue(Image? left, Image? right, bool touching, bool mouse)
    {
        var input = Game.Input;
        if (touching)
        {
            // Every touch overwrites the value: the last touch in the list decides.
            float v = 0;
            foreach (var t in input.Touches) v = StickMath.ButtonValue(t.Position, left, right);
            return v;
        }
        return mouse ? StickMath.ButtonValue(input.MousePosition, left, right) : 0;
    }
}
