namespace Brickvale.Platform.Rendering;

/// <summary>
/// One texture page of rasterised art: straight-alpha RGBA bytes, rows from the top. A window uploads it once,
/// keyed by <see cref="Id"/>; <see cref="Version"/> tells it when the pixels were rewritten.
/// </summary>
public sealed class TextureAtlas
{
    static int nextId;

    public TextureAtlas(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "an atlas needs a positive size");
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }
    public string Name { get; init; } = "atlas";

    public void MarkChanged() => Version++;
}
