namespace Brickvale.Platform.Rendering;

/// <summary>
/// One texture page of rasterised art: straight-alpha RGBA bytes, rows from the top. A window uploads it once,
/// keyed by <see cref="Id"/>; <see cref="Version"/> tells it when the pixels were rewritten. A page made with a
/// painter paints on the first read of <see cref="Pixels"/>, so a host that never draws never pays for it.
/// </summary>
public sealed class TextureAtlas
{
    static int nextId;

    public TextureAtlas(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "an atlas needs a positive size");
        Width = width;
        Height = height;
        pixels ??= new byte[width * height * 4];
        if (pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
        this.pixels = new Lazy<byte[]>(pixels);
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>
    /// A page whose pixels <paramref name="paint"/> makes on first read, once, whichever thread asks.
    /// <paramref name="openCached"/>, when given, opens a file that already holds the whole page (null when there is none).
    /// </summary>
    public TextureAtlas(int width, int height, Func<byte[]> paint, Func<Stream?>? openCached = null)
    {
        this.openCached = openCached;
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "an atlas needs a positive size");
        Width = width;
        Height = height;
        this.paint = () =>
        {
            var made = paint();
            if (made.Length != width * height * 4) throw new InvalidOperationException($"atlas {Name} painted {made.Length} bytes for {width}x{height}");
            return made;
        };
        pixels = new Lazy<byte[]>(this.paint);
        Id = Interlocked.Increment(ref nextId);
    }

    Lazy<byte[]> pixels;
    readonly Func<byte[]>? paint;
    readonly Func<Stream?>? openCached;

    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels => pixels.Value;
    public bool IsPainted => pixels.IsValueCreated;
    public int Version { get; private set; }
    public string Name { get; init; } = "atlas";

    public void MarkChanged() => Version++;

    /// <summary>
    /// The page's bytes, rows from the top: its cache file while the pixels are not in memory, so that a window can
    /// upload a page a strip at a time without holding all of it; else the pixels, painted now if need be.
    /// </summary>
    public Stream OpenPixels()
    {
        if (!pixels.IsValueCreated && openCached?.Invoke() is { } file) return file;
        return new MemoryStream(Pixels, writable: false);
    }

    /// <summary>
    /// Readies the page for a quick <see cref="OpenPixels"/>: paints it now unless a file already holds it. A page
    /// painted and written to its file is not held: a scene that never draws it should not pay for it.
    /// </summary>
    public void Prepare()
    {
        if (pixels.IsValueCreated) return;
        if (openCached is null) { _ = Pixels; return; }
        using (var file = openCached())
            if (file is not null) return;
        _ = Pixels;
        using var written = openCached();
        if (written is not null) DropPixels();
    }

    /// <summary>
    /// Lets go of the pixels of a painted page once a window holds them as a texture; a later read paints (or reads
    /// from the cache) again. Pages given their pixels, which code may have rewritten, keep them.
    /// </summary>
    public void DropPixels()
    {
        if (paint is not null && pixels.IsValueCreated) pixels = new Lazy<byte[]>(paint);
    }
}
