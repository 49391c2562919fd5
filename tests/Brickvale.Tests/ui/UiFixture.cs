/*
 * Holds one mouse state, a position and a held flag, which the host's input script reads on every
 * frame. The pointer helpers change that state and then step the host once, so a Click takes two
 * frames. Elements hang under the canvas unless a parent is given.
 */
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.UI;

namespace Brickvale.Tests.UI;

/// <summary>A headless game with one canvas and helpers to place elements and press the mouse.</summary>
sealed class UiFixture
{
    public readonly HeadlessHost Host = new();
    public Game Game => Host.Game;
    public readonly Canvas Canvas;
    Vector2 mouse;
    bool held;

    public UiFixture(int width = 1920, int height = 1080)
    {
        Game.Screen.Width = width;
        Game.Screen.Height = height;
        // Lets an exception thrown in a component callback reach the test and fail it.
        Game.RethrowCallbackExceptions = true;
        Host.InputScript = i => i.SetMouse(mouse, held);
        var root = Game.CreateEntity("Canvas");
        Canvas = root.AddComponent<Canvas>();
    }

    /// <summary>An element anchored at the canvas centre, <paramref name="at"/> canvas units from it.</summary>
    public Entity Element(string name, Vector2 at, Vector2 size, Transform? parent = null)
    {
        var e = Game.CreateEntity(name, parent ?? Canvas.Transform);
        var rt = RectTransform.Of(e);
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        return e;
    }

    /// <summary>
    /// Each click adds the button's name to the returned list, so its length is the number of
    /// clicks. The Image gives the pointer something to hit.
    /// </summary>
    public (Button button, List<string> clicks) Button(string name, Vector2 at, Vector2 size, Transform? parent = null)
    {
        var e = Element(name, at, size, parent);
        e.AddComponent<Image>();
        var b = e.AddComponent<Button>();
        var clicks = new List<string>();
        b.onClick.AddListener(() => clicks.Add(name));
        return (b, clicks);
    }

    public void Press(Vector2 screen) { mouse = screen; held = true; Host.Step(); }
    /// <summary>
    /// The held flag stays as it was, so this drags after a Press and only hovers otherwise.
    /// </summary>
    public void MoveTo(Vector2 screen) { mouse = screen; Host.Step(); }
    public void Release() { held = false; Host.Step(); }
    public void Click(Vector2 screen) { Press(screen); Release(); }
}
