using System.Numerics;

namespace Brickvale.Platform.Rendering;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// The drawing primitives the game's drawers use. Every position is in screen pixels with the origin at the
/// bottom left and y up; the window's implementation turns that into its own device space.
/// Calls made between <see cref="BeginFrame"/> and <see cref="EndFrame"/> are drawn in order.
/// </summary>
public interface IRenderer
{
    int Width { get; }
    int Height { get; }

    void BeginFrame(Color clear);
    void EndFrame();

    /// <summary>
    /// Draws a sprite (or the part of it inside <paramref name="uv"/>, 0..1 from its bottom left) onto a quad
    /// whose corners run bottom left, bottom right, top right, top left.
    /// A uv rectangle with a negative width draws the sprite mirrored.
    /// </summary>
    void DrawSprite(Sprite sprite, ReadOnlySpan<Vector2> corners, Color tint, RectangleF uv);

    /// <summary>Solid triangles: every three points make one, coloured per vertex (one colour repeats for all).</summary>
    void DrawTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<Color> colors);

    void DrawLine(Vector2 from, Vector2 to, float width, Color color);

    /// <summary>Text whose baseline box starts at <paramref name="position"/> (its bottom left, centre or right, by alignment).</summary>
    void DrawText(Font font, float sizePixels, string text, Vector2 position, Color color, TextAlign align);

    Vector2 MeasureText(Font font, float sizePixels, string text);

    /// <summary>
    /// Starts drawing the world into an off-screen picture that water can see through. A renderer without
    /// off-screen pictures keeps drawing to the screen.
    /// </summary>
    void BeginWorldCapture() { }

    /// <summary>Puts the captured world on screen; triangles until <see cref="EndWater"/> are water that refracts and tints it.</summary>
    void BeginWater(float seconds) { }

    void EndWater() { }

    /// <summary>Limits drawing to a screen rectangle until the matching <see cref="PopClip"/>.</summary>
    void PushClip(RectangleF screenRect);
    void PopClip();
}

/// <summary>An axis-aligned rectangle: x, y is its bottom left.</summary>
public readonly record struct RectangleF(float X, float Y, float Width, float Height)
{
    public static readonly RectangleF Unit = new(0, 0, 1, 1);
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
    public bool Overlaps(RectangleF o) => X < o.XMax && o.X < XMax && Y < o.YMax && o.Y < YMax;
}
