using System.Numerics;

namespace Brickvale.Platform.Art;

/// <summary>
/// A picture being painted: premultiplied RGBA floats, rows from the bottom. Shapes are composited over
/// what is there; <see cref="ToRgba8"/> gives straight-alpha bytes with rows from the top.
/// </summary>
public sealed class ArtCanvas
{
    readonly float[] rgba;
    readonly float[] coverage;

    public ArtCanvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a canvas needs a positive size");
        Width = width;
        Height = height;
        rgba = new float[width * height * 4];
        coverage = new float[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Fills the union of the contours (pixel coordinates, y up) with the paint, sampled at pixel centres.</summary>
    public void Fill(IReadOnlyList<Vector2[]> contours, Paint paint, float opacity = 1)
    {
        Array.Clear(coverage);
        Rasterizer.Fill(contours, Width, Height, coverage);
        var solid = paint as SolidPaint;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float cov = coverage[y * Width + x];
                if (cov <= 0) continue;
                var c = solid?.Color ?? paint.At(new Vector2(x + 0.5f, y + 0.5f));
                float a = c.a * cov * opacity;
                if (a <= 0) continue;
                int i = (y * Width + x) * 4;
                float keep = 1 - a;
                rgba[i] = c.r * a + rgba[i] * keep;
                rgba[i + 1] = c.g * a + rgba[i + 1] * keep;
                rgba[i + 2] = c.b * a + rgba[i + 2] * keep;
                rgba[i + 3] = a + rgba[i + 3] * keep;
            }
    }

    /// <summary>The straight-alpha colour of a pixel (row 0 at the bottom).</summary>
    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        float a = rgba[i + 3];
        return a <= 0 ? Color.Clear : new Color(rgba[i] / a, rgba[i + 1] / a, rgba[i + 2] / a, a);
    }

    /// <summary>
    /// Straight-alpha bytes, rows from the top. Fully transparent pixels take the colour of a painted neighbour,
    /// so filtering at the picture's edges does not pull in black.
    /// </summary>
    public byte[] ToRgba8()
    {
        var bytes = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var c = GetPixel(x, y);
                if (c.a <= 0) c = NeighbourColour(x, y);
                int o = ((Height - 1 - y) * Width + x) * 4;
                bytes[o] = B(c.r); bytes[o + 1] = B(c.g); bytes[o + 2] = B(c.b); bytes[o + 3] = B(c.a);
            }
        return bytes;
    }

    Color NeighbourColour(int x, int y)
    {
        float r = 0, g = 0, b = 0, n = 0;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx, ny = y + dy;
                if ((uint)nx >= (uint)Width || (uint)ny >= (uint)Height) continue;
                var c = GetPixel(nx, ny);
                if (c.a <= 0) continue;
                r += c.r; g += c.g; b += c.b; n++;
            }
        return n == 0 ? Color.Clear : new Color(r / n, g / n, b / n, 0);
    }

    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}
