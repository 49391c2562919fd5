using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.UI;

namespace Brickvale.Vehicles;

/// <summary>
/// The right stick and the four button areas: turns touches (or the mouse off mobile devices) into the driven
/// vehicle's XParam, YParam, AdditionalParam and Directional every frame.
/// </summary>
public class Joystick : Component
{
    public Entity? joystick;
    public Image? AdditionalLeft;
    public Image? AdditionalRight;
    public Image? DirectionalLeft;
    public Image? DirectionalRight;
    public bool IsReady = true;
    public Canvas? canvas;
    public float ScreenScale;
    public float LeftDivider = 1.8f;
    public float RightDivider = 1.05f;
    public float HeightDivider = 2.1f;

    protected internal override void Start()
    {
        if (joystick is not null) joystick.Transform.Position = Transform.Position;
        canvas = GetComponentInParent<Canvas>();
        // Without a canvas the controls are laid out in raw pixels: scale 1.
        ScreenScale = (canvas?.Transform.LocalScale.X ?? 1) * 100;
    }

    public bool CheckBounds(Vector3 touch_pos)
    {
        float w = Game.Screen.Width, h = Game.Screen.Height;
        return touch_pos.X > w / LeftDivider && touch_pos.X < w / RightDivider && touch_pos.Y < h / HeightDivider;
    }

    public void StickHandler(Vector3 touch_pos)
    {
        var c = Controller.M_Controller;
        if (c is null || joystick is null) return;
        var v = StickMath.Handle(joystick.Transform, Transform.Position, touch_pos, ScreenScale, CheckBounds(touch_pos));
        if (v is not { } value) return;
        c.YParam = value.Y;
        c.XParam = value.X;
    }

    protected internal override void Update()
    {
        var c = Controller.M_Controller;
        if (c is null)
        {
            Log.Error("M_Controller not found!");
            return;
        }
        var input = Game.Input;
        bool mobile = Game.Screen.IsMobilePlatform;
        bool touching = mobile && input.TouchCount > 0 && IsReady;
        bool mouse = !mobile && input.GetMouseButton(MouseButton.Left) && IsReady;
        var mousePos = new Vector3(input.MousePosition, 0);

        if (touching)
        {
            foreach (var t in input.Touches)
            {
                var p = new Vector3(t.Position, 0);
                if (CheckBounds(p))
                {
                    StickHandler(p);
                    break;
                }
                KnobHome();
            }
        }
        else if (mouse && CheckBounds(mousePos)) StickHandler(mousePos);
        else
        {
            KnobHome();
            c.YParam = 0;
            c.XParam = 0;
        }

        c.AdditionalParam = ButtonsValue(AdditionalLeft, AdditionalRight, touching, mouse);
        c.Directional = ButtonsValue(DirectionalLeft, DirectionalRight, touching, mouse);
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

    void KnobHome()
    {
        if (joystick is not null) joystick.Transform.Position = Transform.Position;
    }
}
