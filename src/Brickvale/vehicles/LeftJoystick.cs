using System.Numerics;

namespace Brickvale.Vehicles;

/// <summary>The left stick (the helicopter's): writes the driven vehicle's XDirectional and YDirectional every frame.</summary>
public class LeftJoystick : StickBase
{
    public float LeftDivider = 3.5f;
    public float HeightDivider = 2.1f;

    public override bool CheckBounds(Vector3 touch_pos)
    {
        float w = Game.Screen.Width, h = Game.Screen.Height;
        return touch_pos.X < w / LeftDivider && touch_pos.Y < h / HeightDivider;
    }

    protected override void Write(Controller c, Vector2 value)
    {
        c.YDirectional = value.Y;
        c.XDirectional = value.X;
    }

    protected internal override void Update() => PollStick(out _, out _);
}
