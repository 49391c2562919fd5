using System.Numerics;
using Brickvale.Platform;

namespace Brickvale.Replays;

/// <summary>
/// What the devices and the window said in one frame of a run: the frame's length, the screen, focus and the controls.
/// The simulation is exact, so feeding these back frame by frame plays the run again.
/// </summary>
public sealed record ReplayFrame
{
    public double Delta { get; init; }
    public int ScreenWidth { get; init; }
    public int ScreenHeight { get; init; }
    public bool Focused { get; init; } = true;
    public bool Paused { get; init; }
    public Key[] Keys { get; init; } = [];
    public Vector2 Mouse { get; init; }
    public bool MouseLeft { get; init; }
    public bool MouseRight { get; init; }
    public bool MouseMiddle { get; init; }
    public float Wheel { get; init; }
    public bool GamepadAvailable { get; init; }
    public GamepadButton[] Pad { get; init; } = [];
    public float[] Axes { get; init; } = new float[6];

    /// <summary>This frame as the game sees it now.</summary>
    public static ReplayFrame Capture(Game game)
    {
        var input = game.Input;
        var keys = input.HeldKeys.ToArray();
        Array.Sort(keys);
        var pad = input.HeldGamepadButtons.ToArray();
        Array.Sort(pad);
        var axes = new float[6];
        for (int i = 0; i < axes.Length; i++) axes[i] = input.GetGamepadAxis((GamepadAxis)i);
        return new ReplayFrame
        {
            Delta = game.Time.RawFrameDelta, ScreenWidth = game.Screen.Width, ScreenHeight = game.Screen.Height,
            Focused = game.HasFocus, Paused = game.IsPaused, Keys = keys, Mouse = input.MousePosition,
            MouseLeft = input.GetMouseButton(MouseButton.Left), MouseRight = input.GetMouseButton(MouseButton.Right),
            MouseMiddle = input.GetMouseButton(MouseButton.Middle), Wheel = input.MouseWheel,
            GamepadAvailable = input.GamepadAvailable, Pad = pad, Axes = axes,
        };
    }

    /// <summary>Writes this frame's controls into the game's input, as a device would.</summary>
    public void Apply(Game game, Input input)
    {
        game.Screen.Width = ScreenWidth;
        game.Screen.Height = ScreenHeight;
        input.SetKeys(Keys);
        input.SetMouse(Mouse, MouseLeft, MouseRight, MouseMiddle, Wheel);
        input.GamepadAvailable = GamepadAvailable;
        input.SetGamepad(Pad, Axes);
        input.SetTouches([]);
    }

    /// <summary>The same controls and screen, whatever the frame's length.</summary>
    public bool SameControls(ReplayFrame o) =>
        ScreenWidth == o.ScreenWidth && ScreenHeight == o.ScreenHeight && Focused == o.Focused && Paused == o.Paused
        && Mouse == o.Mouse && MouseLeft == o.MouseLeft && MouseRight == o.MouseRight && MouseMiddle == o.MouseMiddle
        && Wheel == o.Wheel && GamepadAvailable == o.GamepadAvailable
        && Keys.AsSpan().SequenceEqual(o.Keys) && Pad.AsSpan().SequenceEqual(o.Pad) && Axes.AsSpan().SequenceEqual(o.Axes);
}
