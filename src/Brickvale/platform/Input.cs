using System.Numerics;

namespace Brickvale.Platform;

/// <summary>Keys the game listens to; the numbers are the desktop keyboard codes.</summary>
public enum Key
{
    None = 0, Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    Right = 262, Left = 263, Down = 264, Up = 265, PageUp = 266, PageDown = 267, Home = 268, End = 269,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, RightShift = 344, RightControl = 345, RightAlt = 346,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

public enum GamepadButton
{
    None = 0, DpadUp = 1, DpadRight = 2, DpadDown = 3, DpadLeft = 4,
    FaceUp = 5, FaceRight = 6, FaceDown = 7, FaceLeft = 8,
    LeftBumper = 9, LeftTrigger = 10, RightBumper = 11, RightTrigger = 12,
    Select = 13, Guide = 14, Start = 15, LeftThumb = 16, RightThumb = 17,
}

public enum GamepadAxis { LeftX = 0, LeftY = 1, RightX = 2, RightY = 3, LeftTrigger = 4, RightTrigger = 5 }

public readonly record struct Touch(int FingerId, Vector2 Position);

/// <summary>
/// What the player's devices say in this frame. Screen positions are pixels with the origin at the bottom left.
/// A host fills it at the start of every frame; tests write it directly.
/// </summary>
public sealed class Input
{
    readonly HashSet<Key> held = new(), down = new(), up = new();
    readonly bool[] mouseHeld = new bool[3], mouseDown = new bool[3], mouseUp = new bool[3];
    readonly HashSet<GamepadButton> padHeld = new(), padDown = new();
    readonly float[] axes = new float[6];
    readonly List<Touch> touches = new();
    // Reused every frame so that reading devices allocates nothing.
    readonly HashSet<Key> keyScratch = new();
    readonly HashSet<GamepadButton> padScratch = new();

    public Vector2 MousePosition { get; set; }
    public float MouseWheel { get; set; }
    public bool GamepadAvailable { get; set; }
    public ListView<Touch> Touches => new(touches);
    public int TouchCount => touches.Count;

    public IReadOnlyCollection<Key> HeldKeys => held;
    public IReadOnlyCollection<GamepadButton> HeldGamepadButtons => padHeld;

    // The bindings ask for keys and buttons many times a frame: flags by code stand beside the sets that list them.
    const int KeyCodes = 512, ButtonCodes = 32;
    readonly bool[] heldFlags = new bool[KeyCodes], downFlags = new bool[KeyCodes], upFlags = new bool[KeyCodes];
    readonly bool[] padHeldFlags = new bool[ButtonCodes], padDownFlags = new bool[ButtonCodes];

    public bool GetKey(Key k) => (uint)k < KeyCodes ? heldFlags[(int)k] : held.Contains(k);
    public bool GetKeyDown(Key k) => (uint)k < KeyCodes ? downFlags[(int)k] : down.Contains(k);
    public bool GetKeyUp(Key k) => (uint)k < KeyCodes ? upFlags[(int)k] : up.Contains(k);
    public bool GetMouseButton(MouseButton b) => mouseHeld[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => mouseDown[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => mouseUp[(int)b];
    public bool GetGamepadButton(GamepadButton b) => (uint)b < ButtonCodes ? padHeldFlags[(int)b] : padHeld.Contains(b);
    public bool GetGamepadButtonDown(GamepadButton b) => (uint)b < ButtonCodes ? padDownFlags[(int)b] : padDown.Contains(b);
    public float GetGamepadAxis(GamepadAxis a) => axes[(int)a];

    /// <summary>Sets the held keys for this frame; presses and releases follow from the last frame's.</summary>
    public void SetKeys(IEnumerable<Key> nowHeld)
    {
        var now = keyScratch;
        Fill(now, nowHeld);
        // Most frames hold what the last one held, with no press or release left over: nothing to change then.
        if (down.Count == 0 && up.Count == 0 && now.Count == held.Count && AllHeld(now)) return;
        Clear(down, downFlags); Clear(up, upFlags);
        foreach (var k in now) if (!held.Contains(k)) down.Add(k);
        foreach (var k in held) if (!now.Contains(k)) up.Add(k);
        Clear(held, heldFlags);
        Fill(held, now);
        Mark(held, heldFlags); Mark(down, downFlags); Mark(up, upFlags);
    }

    bool AllHeld(HashSet<Key> keys)
    {
        foreach (var k in keys)
            if (!GetKey(k)) return false;
        return true;
    }

    static void Clear(HashSet<Key> set, bool[] flags)
    {
        foreach (var k in set) if ((uint)k < flags.Length) flags[(int)k] = false;
        set.Clear();
    }

    static void Mark(HashSet<Key> set, bool[] flags)
    {
        foreach (var k in set) if ((uint)k < flags.Length) flags[(int)k] = true;
    }

    static void Clear(HashSet<GamepadButton> set, bool[] flags)
    {
        foreach (var b in set) if ((uint)b < flags.Length) flags[(int)b] = false;
        set.Clear();
    }

    static void Mark(HashSet<GamepadButton> set, bool[] flags)
    {
        foreach (var b in set) if ((uint)b < flags.Length) flags[(int)b] = true;
    }

    // Hosts and scripts pass their own set, list or array every frame: copy those without boxing an enumerator
    // (HashSet.UnionWith and a foreach over IEnumerable both would).
    static void Fill<T>(HashSet<T> into, IEnumerable<T> from)
    {
        into.Clear();
        switch (from)
        {
            case HashSet<T> set: foreach (var x in set) into.Add(x); break;
            case List<T> list: foreach (var x in list) into.Add(x); break;
            case T[] array: foreach (var x in array) into.Add(x); break;
            default: foreach (var x in from) into.Add(x); break;
        }
    }

    public void SetMouse(Vector2 position, bool left, bool right = false, bool middle = false, float wheel = 0)
    {
        MousePosition = position;
        MouseWheel = wheel;
        Span<bool> now = [left, right, middle];
        for (int i = 0; i < 3; i++)
        {
            mouseDown[i] = now[i] && !mouseHeld[i];
            mouseUp[i] = !now[i] && mouseHeld[i];
            mouseHeld[i] = now[i];
        }
    }

    public void SetTouches(IEnumerable<Touch> now)
    {
        touches.Clear();
        touches.AddRange(now);
    }

    public void SetGamepad(IEnumerable<GamepadButton> nowHeld, ReadOnlySpan<float> axisValues)
    {
        var now = padScratch;
        Fill(now, nowHeld);
        Clear(padDown, padDownFlags);
        foreach (var b in now) if (!padHeld.Contains(b)) padDown.Add(b);
        Clear(padHeld, padHeldFlags);
        Fill(padHeld, now);
        Mark(padHeld, padHeldFlags); Mark(padDown, padDownFlags);
        axisValues[..Math.Min(axes.Length, axisValues.Length)].CopyTo(axes);
    }

    /// <summary>Presses last one frame: a frame without a new snapshot keeps what is held and forgets what was pressed.</summary>
    internal void CarryOver()
    {
        Clear(down, downFlags); Clear(up, upFlags); Clear(padDown, padDownFlags);
        Array.Clear(mouseDown); Array.Clear(mouseUp);
        MouseWheel = 0;
    }
}

/// <summary>A source of device state: the window's devices, or a script in tests and level solutions.</summary>
public interface IInputSource
{
    /// <summary>Writes this frame's device state.</summary>
    void Poll(Input input);
}
