using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.UI;

namespace Brickvale.Vehicles;

/// <summary>
/// What the two on-screen sticks share: a knob that follows the finger (or the mouse off mobile devices)
/// within its reach, and the driven vehicle's pair of values it writes. Each stick says where its area is
/// and which values it drives.
/// </summary>
public abstract class StickBase : Component
{
    public Entity? joystick;
    public bool IsReady = true;
    public Canvas? canvas;
    public float ScreenScale;

    public abstract bool CheckBounds(Vector3 touch_pos);

    /// <summary>Writes the stick's pair of values (x, y) into the vehicle.</summary>
    protected abstract void Write(Controller c, Vector2 value);

    protected internal override void Start()
    {
        KnobHome();
        canvas = GetComponentInParent<Canvas>();
        // Without a canvas the controls are laid out in raw pixels: scale 1.
        ScreenScale = (canvas?.Transform.LocalScale.X ?? 1) * 100;
    }

    public void StickHandler(Vector3 touch_pos)
    {
        var c = Controller.M_Controller;
        if (c is null || joystick is null) return;
        var v = StickMath.Handle(joystick.Transform, Transform.Position, touch_pos, ScreenScale, CheckBounds(touch_pos));
        if (v is { } value) Write(c, value);
    }

    /// <summary>
    /// This frame's stick: the first touch in the area moves the knob (earlier touches send it home, and with no
    /// touch in the area the values keep their last state); off mobile the held mouse does, and anything else
    /// sends the knob home with the values at 0. Returns the driven vehicle, or null when there is none.
    /// </summary>
    protected Controller? PollStick(out bool touching, out bool mouse)
    {
        touching = mouse = false;
        var c = Controller.M_Controller;
        if (c is null)
        {
            Log.Error("M_Controller not found!");
            return null;
        }
        // The window may be resized during a level; the knob's reach follows the canvas scale.
        if (canvas is not null) ScreenScale = canvas.Transform.LocalScale.X * 100;
        var input = Game.Input;
        bool mobile = Game.Screen.IsMobilePlatform;
        touching = mobile && input.TouchCount > 0 && IsReady;
        mouse = !mobile && input.GetMouseButton(MouseButton.Left) && IsReady;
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
            return c;
        }
        var mousePos = new Vector3(input.MousePosition, 0);
        if (mouse && CheckBounds(mousePos)) StickHandler(mousePos);
        else
        {
            KnobHome();
            Write(c, Vector2.Zero);
        }
        return c;
    }

    protected void KnobHome()
    {
        if (joystick is not null) joystick.Transform.Position = Transform.Position;
    }
}
