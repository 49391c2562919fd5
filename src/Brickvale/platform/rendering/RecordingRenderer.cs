using System.Numerics;

namespace Brickvale.Platform.Rendering;

/// <summary>A renderer with no device: it keeps what was drawn in the last frame, for tests and headless runs.</summary>
public sealed class RecordingRenderer(int width = 1920, int height = 1080) : IRenderer
{
    public readonly record struct Call(string Kind, string Detail, Vector2 At, Color Color)
    {
        /// <summary>A sprite's four corners, or a triangle list's points.</summary>
        public Vector2[] Points { get; init; } = [];
    }

    readonly List<Call> calls = new();
    public IReadOnlyList<Call> Calls => calls;
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
    /// <summary>Turns recording off, for benchmarks that only want the drawers' own cost.</summary>
    public bool Record { get; set; } = true;

    public void BeginFrame(Color clear) => calls.Clear();

    public void BeginWorldCapture() { if (Record) calls.Add(new("capture", "", default, Color.White)); }
    public void BeginWater(float seconds) { if (Record) calls.Add(new("water", "", default, Color.White)); }
    public void EndWater() { if (Record) calls.Add(new("end water", "", default, Color.White)); }
    public void EndFrame() { }

    public void DrawSprite(Sprite sprite, ReadOnlySpan<Vector2> corners, Color tint, RectangleF uv)
    {
        if (Record) calls.Add(new("sprite", sprite.Name, (corners[0] + corners[2]) / 2, tint) { Points = corners.ToArray() });
    }

    public void DrawTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<Color> colors)
    {
        if (Record && points.Length > 0) calls.Add(new("triangles", (points.Length / 3).ToString(), points[0], colors.Length > 0 ? colors[0] : Color.White) { Points = points.ToArray() });
    }

    public void DrawLine(Vector2 from, Vector2 to, float width, Color color)
    {
        if (Record) calls.Add(new("line", width.ToString(), from, color));
    }

    public void DrawText(Font font, float sizePixels, string text, Vector2 position, Color color, TextAlign align)
    {
        if (Record) calls.Add(new("text", text, position, color));
    }

    /// <summary>Headless metrics: half the size per character, one size high.</summary>
    public Vector2 MeasureText(Font font, float sizePixels, string text) => new(text.Length * sizePixels * 0.5f, sizePixels);

    public void PushClip(RectangleF screenRect) { }
    public void PopClip() { }
}
