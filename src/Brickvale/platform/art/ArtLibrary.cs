using Brickvale.Platform.Rendering;
using Brickvale.Platform.Scenes;

namespace Brickvale.Platform.Art;

/// <summary>
/// The game's sprites: every art file packed into atlas pages, found by name. Scene files name sprites through
/// <see cref="Install"/>. Pages are painted only when a window first reads them, so headless runs never paint.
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

    /// <summary>
    /// Packs the definitions; a name used twice is an error naming both files. Sizes and regions are known at once;
    /// a page is painted when its pixels are first read (a window's upload), or read from <paramref name="cacheFolder"/>
    /// when an earlier run left it there, and written there once painted. Sprites for which <paramref name="ownPages"/>
    /// holds are packed onto pages of their own, so that a scene that draws none of them never needs those pages.
    /// </summary>
    public static ArtLibrary Build(IReadOnlyList<ArtSpriteDef> defs, int maxPageSize = 2048, string? cacheFolder = null, Func<ArtSpriteDef, bool>? ownPages = null)
    {
        var seen = new Dictionary<string, ArtSpriteDef>();
        foreach (var d in defs)
        {
            if (seen.TryGetValue(d.Name, out var first))
                throw new ArtFormatException(d.File, "", $"sprite '{d.Name}' is already defined in {Path.GetFileName(first.File)}");
            seen[d.Name] = d;
        }
        var all = Enumerable.Range(0, defs.Count);
        int[][] groups = ownPages is null
            ? [all.ToArray()]
            : [all.Where(i => !ownPages(defs[i])).ToArray(), all.Where(i => ownPages(defs[i])).ToArray()];
        var placements = new AtlasPacker.Placement[defs.Count];
        var pageSizes = new List<(int Width, int Height)>();
        foreach (var group in groups.Where(g => g.Length > 0))
        {
            var packed = AtlasPacker.Pack(group.Select(i => (defs[i].PixelWidth, defs[i].PixelHeight)).ToList(), maxPageSize);
            for (int k = 0; k < group.Length; k++) placements[group[k]] = packed.Placements[k] with { Page = pageSizes.Count + packed.Placements[k].Page };
            pageSizes.AddRange(packed.Pages);
        }
        var pages = new List<TextureAtlas>();
        for (int i = 0; i < pageSizes.Count; i++)
        {
            int page = i;
            var (w, h) = pageSizes[i];
            var onPage = Enumerable.Range(0, defs.Count).Where(k => placements[k].Page == page).ToArray();
            string? file = cacheFolder is null ? null : Path.Combine(cacheFolder, $"art{page}.rgba");
            pages.Add(new TextureAtlas(w, h, () => PaintPage(defs, placements, onPage, w, h, file), () => OpenCached(file, w * h * 4)) { Name = $"art{page}" });
        }
        var result = new Dictionary<string, Sprite>();
        for (int i = 0; i < defs.Count; i++)
        {
            var d = defs[i];
            var at = placements[i];
            var (pw, ph) = pageSizes[at.Page];
            // Regions run from the page's bottom left, as uv coordinates do; placements count rows from the top.
            var region = new RectangleF((float)at.X / pw, 1 - (float)(at.Y + at.Height) / ph, (float)at.Width / pw, (float)at.Height / ph);
            result[d.Name] = new Sprite(d.Name, d.Size.X, d.Size.Y) { Pivot = d.Pivot, Atlas = pages[at.Page], Region = region };
        }
        return new ArtLibrary(result, pages);
    }

    static byte[] PaintPage(IReadOnlyList<ArtSpriteDef> defs, AtlasPacker.Placement[] placements, int[] onPage, int w, int h, string? file)
    {
        if (file is not null && TryRead(file, w * h * 4) is { } cached) return cached;
        var px = new byte[w * h * 4];
        Parallel.ForEach(onPage, i =>
        {
            // Each sprite writes only its own rectangle and the gap around it, which no neighbour touches.
            var at = placements[i];
            var src = defs[i].Paint().ToRgba8();
            for (int row = 0; row < at.Height; row++)
                Buffer.BlockCopy(src, row * at.Width * 4, px, ((at.Y + row) * w + at.X) * 4, at.Width * 4);
            Extrude(px, w, h, at);
        });
        if (file is not null) TryWrite(file, px);
        return px;
    }

    /// <summary>The cache file of a page when it holds a whole page; a torn or foreign one is not trusted.</summary>
    static FileStream? OpenCached(string? file, int length)
    {
        if (file is null) return null;
        try
        {
            var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, FileOptions.SequentialScan);
            if (stream.Length == length) return stream;
            stream.Dispose();
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    static byte[]? TryRead(string file, int length)
    {
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists || info.Length != length) return null;
            return File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Writes a cache page through a temporary file, so that a reader never sees half of one; a failure only costs a repaint next time.</summary>
    static void TryWrite(string file, byte[] px)
    {
        var temp = $"{file}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(temp, px);
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Repeats a sprite's border pixels into the gap around it, so that filtering at its edges reads its own
    /// colours: tiles laid side by side then meet without a seam.
    /// </summary>
    static void Extrude(byte[] px, int w, int h, AtlasPacker.Placement at)
    {
        void Copy(int fx, int fy, int tx, int ty)
        {
            if ((uint)tx >= (uint)w || (uint)ty >= (uint)h) return;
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
            if ((uint)(at.Y + y) >= (uint)h) continue;
            Copy(at.X, fy, at.X - 1, at.Y + y);
            Copy(at.X + at.Width - 1, fy, at.X + at.Width, at.Y + y);
        }
    }

    /// <summary>
    /// Every *.json file of a folder and its subfolders, in path order; a missing folder gives an empty library.
    /// With <paramref name="cacheRoot"/>, painted pages are kept under it in a folder named by a hash of the art
    /// files and of this build of the painter, so an edited file or a new build paints afresh.
    /// </summary>
    public static ArtLibrary LoadFolder(string folder, string? cacheRoot = null)
    {
        var defs = new List<ArtSpriteDef>();
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList() : [];
        foreach (var f in files) defs.AddRange(ArtFile.Load(f));
        string? cache = null;
        if (cacheRoot is not null && files.Count > 0)
        {
            cache = Path.Combine(cacheRoot, "art-" + CacheKey(folder, files));
            RemoveStaleCaches(cacheRoot, cache);
        }
        var own = Path.Combine(Path.GetFullPath(folder), OwnPagesFolder) + Path.DirectorySeparatorChar;
        return Build(defs, cacheFolder: cache, ownPages: d => Path.GetFullPath(d.File).StartsWith(own, StringComparison.Ordinal));
    }

    /// <summary>The menus' and maps' art: on pages of its own, which a level never draws, so a level uploads only its own art.</summary>
    const string OwnPagesFolder = "frontend";

    static string CacheKey(string folder, List<string> files)
    {
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        hash.AppendData(typeof(ArtLibrary).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        foreach (var f in files)
        {
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes(Path.GetRelativePath(folder, f).Replace('\\', '/') + "\n"));
            var bytes = File.ReadAllBytes(f);
            hash.AppendData(BitConverter.GetBytes(bytes.Length));
            hash.AppendData(bytes);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset())[..24];
    }

    /// <summary>Pages of art that is no longer current would only fill the disk.</summary>
    static void RemoveStaleCaches(string cacheRoot, string current)
    {
        try
        {
            if (!Directory.Exists(cacheRoot)) return;
            foreach (var d in Directory.GetDirectories(cacheRoot, "art-*"))
                if (!string.Equals(Path.GetFullPath(d), Path.GetFullPath(current), StringComparison.Ordinal)) Directory.Delete(d, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    static readonly Lock gate = new();
    static ArtLibrary? content;
    static string? contentFolder;

    /// <summary>Where the window keeps painted pages between runs (the user's cache folder); null paints every run. Set before the first use of <see cref="Content"/>.</summary>
    public static string? CacheRoot { get; set; }

    /// <summary>The content's art (content/art), read on first use; each page is painted when it is first drawn.</summary>
    public static ArtLibrary Content
    {
        get
        {
            lock (gate)
            {
                var folder = Path.Combine(ContentPaths.Root, "art");
                if (content is null || contentFolder != folder)
                {
                    content = LoadFolder(folder, CacheRoot);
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
