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
    public float[] Axes { get; init; } = RestingAxes;

    const int AxisCount = 6;
    // Frames never change their arrays, so frames with the same controls can share them.
    static readonly float[] RestingAxes = new float[AxisCount];

    /// <summary>
    /// This frame as the game sees it now. Held keys, buttons and stick axes that are the same as in
    /// <paramref name="previous"/> share its arrays: a run holds the same controls for many frames in a row.
    /// </summary>
    public static ReplayFrame Capture(Game game, ReplayFrame? previous = null)
    {
        var input = game.Input;
        var keys = previous is not null && SameKeys(previous.Keys, input) ? previous.Keys : Sorted(input.HeldKeys);
        var pad = previous is not null && SameButtons(previous.Pad, input) ? previous.Pad : Sorted(input.HeldGamepadButtons);
        Span<float> now = stackalloc float[AxisCount];
        for (int i = 0; i < AxisCount; i++) now[i] = input.GetGamepadAxis((GamepadAxis)i);
        var axes = SameBits(now, RestingAxes) ? RestingAxes
            : previous is not null && SameBits(now, previous.Axes) ? previous.Axes
            : now.ToArray();
        return new ReplayFrame
        {
            Delta = game.Time.RawFrameDelta, ScreenWidth = game.Screen.Width, ScreenHeight = game.Screen.Height,
            Focused = game.HasFocus, Paused = game.IsPaused, Keys = keys, Mouse = input.MousePosition,
            MouseLeft = input.GetMouseButton(MouseButton.Left), MouseRight = input.GetMouseButton(MouseButton.Right),
            MouseMiddle = input.GetMouseButton(MouseButton.Middle), Wheel = input.MouseWheel,
            GamepadAvailable = input.GamepadAvailable, Pad = pad, Axes = axes,
        };
    }

    static T[] Sorted<T>(IReadOnlyCollection<T> held)
    {
        if (held.Count == 0) return [];
        var a = held.ToArray();
        Array.Sort(a);
        return a;
    }

    // Bit for bit, so that -0 and 0 (equal as numbers) are kept as they were read.
    static bool SameBits(ReadOnlySpan<float> a, ReadOnlySpan<float> b) =>
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(a).SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(b));

    // The same set held as before: as many, and each of those still down.
    static bool SameKeys(Key[] before, Input input)
    {
        if (before.Length != input.HeldKeys.Count) return false;
        foreach (var k in before) if (!input.GetKey(k)) return false;
        return true;
    }

    static bool SameButtons(GamepadButton[] before, Input input)
    {
        if (before.Length != input.HeldGamepadButtons.Count) return false;
        foreach (var b in before) if (!input.GetGamepadButton(b)) return false;
        return true;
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
