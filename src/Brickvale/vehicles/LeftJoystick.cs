using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.UI;

namespace Brickvale.Vehicles;

/// <summary>The left stick (the helicopter's): writes the driven vehicle's XDirectional and YDirectional every frame.</summary>
public class LeftJoystick : Component
{
    public Entity? joystick;
    public bool IsReady = true;
    public Canvas? canvas;
    public float ScreenScale;
    public float LeftDivider = 3.5f;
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
        return touch_pos.X < w / LeftDivider && touch_pos.Y < h / HeightDivider;
    }

    public void StickHandler(Vector3 touch_pos)
    {
        var c = Controller.M_Controller;
        if (c is null || joystick is null) return;
        var v = StickMath.Handle(joystick.Transform, Transform.Position, touch_pos, ScreenScale, CheckBounds(touch_pos));
        if (v is not { } value) return;
        c.YDirectional = value.Y;
        c.XDirectional = value.X;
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
        if (mobile && input.TouchCount > 0 && IsReady)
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
            return;
        }
        var mousePos = new Vector3(input.MousePosition, 0);
        if (!mobile && input.GetMouseButton(MouseButton.Left) && IsReady && CheckBounds(mousePos)) StickHandler(mousePos);
        else
        {
            KnobHome();
            c.YDirectional = 0;
            c.XDirectional = 0;
        }
    }

    void KnobHome()
    {
        if (joystick is not null) joystick.Transform.Position = Transform.Position;
    }
}
