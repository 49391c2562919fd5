using Brickvale.Platform.Rendering;
using Brickvale.Platform.Scenes;

namespace Brickvale.Platform.Art;

/// <summary>
/// The game's sprites: every art file painted and packed into atlas pages, found by name. Scene files name
/// sprites through <see cref="Install"/>. The content's library is painted once per process.
/// </summary>
public sealed class ArtLibrary
{
    readonly Dictionary<string, Sprite> sprites;

    ArtLibrary(Dictionary<string, Sprite> sprites, List<TextureAtlas> atlases)
    {
        this.sprites = sprites;
        Atlases = atlases;
    }

    public IReadOnlyDictionary<string, Sprite> Sprites => sprites;
    public IReadOnlyList<TextureAtlas> Atlases { get; }

    public Sprite? Get(string name) => sprites.GetValueOrDefault(name);

    public Sprite this[string name] => Get(name) ?? throw new KeyNotFoundException($"no sprite named '{name}'");

    /// <summary>Paints the definitions and packs them; a name used twice is an error naming both files.</summary>
    public static ArtLibrary Build(IReadOnlyList<ArtSpriteDef> defs, int maxPageSize = 2048)
    {
        var seen = new Dictionary<string, ArtSpriteDef>();
        foreach (var d in defs)
        {
            if (seen.TryGetValue(d.Name, out var first))
                throw new ArtFormatException(d.File, "", $"sprite '{d.Name}' is already defined in {Path.GetFileName(first.File)}");
            seen[d.Name] = d;
        }
        var packed = AtlasPacker.Pack(defs.Select(d => (d.PixelWidth, d.PixelHeight)).ToList(), maxPageSize);
        var pages = packed.Pages.Select((p, i) => new TextureAtlas(p.Width, p.Height) { Name = $"art{i}" }).ToList();
        var canvases = new ArtCanvas[defs.Count];
        Parallel.For(0, defs.Count, i => canvases[i] = defs[i].Paint());
        var result = new Dictionary<string, Sprite>();
        for (int i = 0; i < defs.Count; i++)
        {
            var d = defs[i];
            var at = packed.Placements[i];
            var page = pages[at.Page];
            var src = canvases[i].ToRgba8();
            for (int row = 0; row < at.Height; row++)
                Buffer.BlockCopy(src, row * at.Width * 4, page.Pixels, ((at.Y + row) * page.Width + at.X) * 4, at.Width * 4);
            Extrude(page, at);
            // Regions run from the page's bottom left, as uv coordinates do; placements count rows from the top.
            var region = new RectangleF((float)at.X / page.Width, 1 - (float)(at.Y + at.Height) / page.Height,
                                        (float)at.Width / page.Width, (float)at.Height / page.Height);
            result[d.Name] = new Sprite(d.Name, d.Size.X, d.Size.Y) { Pivot = d.Pivot, Atlas = page, Region = region };
        }
        return new ArtLibrary(result, pages);
    }

    /// <summary>
    /// Repeats a sprite's border pixels into the gap around it, so that filtering at its edges reads its own
    /// colours: tiles laid side by side then meet without a seam.
    /// </summary>
    static void Extrude(TextureAtlas page, AtlasPacker.Placement at)
    {
        var px = page.Pixels;
        int w = page.Width;
        void Copy(int fx, int fy, int tx, int ty)
        {
            if ((uint)tx >= (uint)page.Width || (uint)ty >= (uint)page.Height) return;
            Buffer.BlockCopy(px, (fy * w + fx) * 4, px, (ty * w + tx) * 4, 4);
        }
        for (int x = 0; x < at.Width; x++)
        {
            Copy(at.X + x, at.Y, at.X + x, at.Y - 1);
            Copy(at.X + x, at.Y + at.Height - 1, at.X + x, at.Y + at.Height);
        }
        for (int y = -1; y <= at.Height; y++)
        {
            int fy = Math.Clamp(at.Y + y, at.Y, at.Y + at.Height - 1);
            if ((uint)(at.Y + y) >= (uint)page.Height) continue;
            Copy(at.X, fy, at.X - 1, at.Y + y);
            Copy(at.X + at.Width - 1, fy, at.X + at.Width, at.Y + y);
        }
    }

    /// <summary>Every *.json file of a folder and its subfolders, in path order; a missing folder gives an empty library.</summary>
    public static ArtLibrary LoadFolder(string folder)
    {
        var defs = new List<ArtSpriteDef>();
        if (Directory.Exists(folder))
            foreach (var f in Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal)) defs.AddRange(ArtFile.Load(f));
        return Build(defs);
    }

    static readonly Lock gate = new();
    static ArtLibrary? content;
    static string? contentFolder;

    /// <summary>The content's art (content/art), painted on first use.</summary>
    public static ArtLibrary Content
    {
        get
        {
            lock (gate)
            {
                var folder = Path.Combine(ContentPaths.Root, "art");
                if (content is null || contentFolder != folder)
                {
                    content = LoadFolder(folder);
                    contentFolder = folder;
                }
                return content;
            }
        }
    }

    /// <summary>Lets scene files name this library's sprites.</summary>
    public ArtLibrary Install()
    {
        SceneAssets.Register<Sprite>(Get);
        return this;
    }
}
