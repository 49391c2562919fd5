using System.Numerics;
using Brickvale.Platform;
using Raylib_cs;
using GamepadButton = Brickvale.Platform.GamepadButton;

namespace Brickvale.Desktop;

/// <summary>
/// The window's devices into the game's input each frame: keyboard, mouse (origin bottom left), touches where the
/// system reports real ones, and the first gamepad. The game's key and gamepad codes are Raylib's.
/// </summary>
public sealed class DesktopInput : IInputSource
{
    static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    static readonly GamepadButton[] AllButtons = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.None).ToArray();
    readonly List<Key> held = new();
    readonly List<GamepadButton> padHeld = new();
    readonly List<Touch> touches = new();
    readonly float[] axes = new float[6];

    public void Poll(Input input)
    {
        held.Clear();
        foreach (var k in AllKeys)
            if (Raylib.IsKeyDown((KeyboardKey)(int)k)) held.Add(k);
        input.SetKeys(held);

        float h = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        var mouse = new Vector2(m.X, h - m.Y);
        bool left = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        input.SetMouse(mouse, left, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right), Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle),
                       Raylib.GetMouseWheelMove());

        touches.Clear();
        int count = Raylib.GetTouchPointCount();
        for (int i = 0; i < count; i++)
        {
            var t = Raylib.GetTouchPosition(i);
            touches.Add(new Touch(Raylib.GetTouchPointId(i), new Vector2(t.X, h - t.Y)));
        }
        // On a desktop the library reports the held left button as one touch at the mouse: that is the mouse, not a finger.
        if (touches.Count == 1 && left && Vector2.DistanceSquared(touches[0].Position, mouse) < 1) touches.Clear();
        input.SetTouches(touches);

        padHeld.Clear();
        Array.Clear(axes);
        input.GamepadAvailable = Raylib.IsGamepadAvailable(0);
        if (input.GamepadAvailable)
        {
            foreach (var b in AllButtons)
                if (Raylib.IsGamepadButtonDown(0, (Raylib_cs.GamepadButton)(int)b)) padHeld.Add(b);
            for (int a = 0; a < axes.Length; a++) axes[a] = Raylib.GetGamepadAxisMovement(0, (Raylib_cs.GamepadAxis)a);
        }
        input.SetGamepad(padHeld, axes);
    }

    public static bool AltEnterOrF11()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        return Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter));
    }
}
