/*
 * Watches IsPainted and IsReady to see when pages and clips are really made. The cache test takes
 * one folder through a fixed series of states: first paint, cached read, streamed read, damaged
 * page, edited source. The pixels of the first paint and the name of the first cache folder are
 * the references for the later steps, so those steps can't be reordered freely. ReadAll checks the
 * streaming path, while Pixels checks the path that holds a page in memory.
 */
using Brickvale.Platform.Art;
using Brickvale.Platform.Audio;

namespace Brickvale.Tests.Rendering;

/// <summary>Art and music are made only when a device needs them; painted pages survive between runs in a cache folder.</summary>
public class LazyArtTests
{
    /// <summary>
    /// The edit step replaces the text #ff0000, so the red sprite must keep that exact spelling or
    /// the edit would change nothing.
    /// </summary>
    const string Art = """
        { "sprites": [
          { "name": "red", "size": [1, 1], "ppu": 8, "shapes": [ { "rect": [0, 0, 1, 1], "fill": "#ff0000" } ] },
          { "name": "blue", "size": [2, 1], "ppu": 8, "shapes": [ { "rect": [0, 0, 2, 1], "fill": "#0000ff" } ] } ] }
        """;

    [Fact]
    public void Sprites_know_their_size_and_region_before_any_page_is_painted()
    {
        var lib = ArtLibrary.Build(ArtFile.Parse(Art, "t.json"));
        Assert.All(lib.Atlases, a => Assert.False(a.IsPainted));
        Assert.Equal(2, lib["blue"].Width);
        Assert.True(lib["blue"].Region.Width > 0);
        // Read for its side effect: asking for Pixels paints the page. The checks above must
        // therefore come first.
        _ = lib["red"].Atlas!.Pixels;
        Assert.True(lib["red"].Atlas!.IsPainted);
    }

    [Fact]
    public void A_cached_page_is_read_back_as_painted_and_an_edited_file_paints_afresh()
    {
        var root = Path.Combine(Path.GetTempPath(), $"brickvale-artcache-{Guid.NewGuid():N}");
        var art = Path.Combine(root, "art");
        var cache = Path.Combine(root, "cache");
        Directory.CreateDirectory(art);
        try
        {
            File.WriteAllText(Path.Combine(art, "a.json"), Art);
            var painted = ArtLibrary.LoadFolder(art, cache).Atlases[0].Pixels;
            // Kept for the end of the test, where the folder's name must have changed.
            var cacheDirs = Directory.GetDirectories(cache);
            Assert.Single(cacheDirs);

            var again = ArtLibrary.LoadFolder(art, cache).Atlases[0].Pixels;
            Assert.Equal(painted, again);

            // A window streams a cached page from its file: same bytes, and nothing painted or held.
            var streamed = ArtLibrary.LoadFolder(art, cache).Atlases[0];
            streamed.Prepare();
            Assert.Equal(painted, ReadAll(streamed));
            // Still unpainted after a full read, which shows that the bytes came from the file.
            Assert.False(streamed.IsPainted);

            // A torn or foreign file in the cache is not trusted: the page is painted again.
            var page = Directory.GetFiles(cacheDirs[0]).Single();
            File.WriteAllBytes(page, [1, 2, 3]);
            Assert.Equal(painted, ArtLibrary.LoadFolder(art, cache).Atlases[0].Pixels);
            // The page is damaged again so that the streaming path meets a broken file too,
            // whatever the load above left on disk.
            File.WriteAllBytes(page, [1, 2, 3]);
            var torn = ArtLibrary.LoadFolder(art, cache).Atlases[0];
            Assert.Equal(painted, ReadAll(torn));
            // Without Prepare, OpenPixels has to paint the page itself and the page then stays in
            // memory, unlike the prepared one below.
            Assert.True(torn.IsPainted);
            // Readying a page whose file is torn paints it and writes the file again, and then holds nothing.
            File.WriteAllBytes(page, [1, 2, 3]);
            var prepared = ArtLibrary.LoadFolder(art, cache).Atlases[0];
            prepared.Prepare();
            Assert.False(prepared.IsPainted);
            // A cached page is the plain pixel bytes with no header, so file and Pixels compare
            // directly.
            Assert.Equal(painted, File.ReadAllBytes(page));
            Assert.Equal(painted, ReadAll(prepared));

            File.WriteAllText(Path.Combine(art, "a.json"), Art.Replace("#ff0000", "#00ff00"));
            var edited = ArtLibrary.LoadFolder(art, cache).Atlases[0].Pixels;
            Assert.NotEqual(painted, edited);
            var now = Directory.GetDirectories(cache);
            // The folder's name depends on the art's content: an edit leads to a new folder, and
            // the outdated one is removed.
            Assert.Single(now);
            Assert.NotEqual(cacheDirs[0], now[0]);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Reads a page of four bytes per pixel and checks its exact length: ReadExactly throws if the
    /// stream is short, and the extra ReadByte must find the end.
    /// </summary>
    static byte[] ReadAll(Brickvale.Platform.Rendering.TextureAtlas page)
    {
        using var s = page.OpenPixels();
        var bytes = new byte[page.Width * page.Height * 4];
        s.ReadExactly(bytes);
        Assert.Equal(-1, s.ReadByte());
        return bytes;
    }

    [Fact]
    public async Task Music_knows_its_length_before_it_is_made_and_is_made_once_on_a_worker()
    {
        // Four samples at 4 per second give one second, worked out from the declared count without
        // running the function.
        var clip = new AudioClip("tune", 4, () => [0.1f, 0.2f, 0.3f, 0.4f], sampleRate: 4);
        Assert.False(clip.IsReady);
        Assert.Equal(1f, clip.Length);
        var first = clip.Prepare();
        // The same task comes back, so a second caller joins the work under way and does not start
        // it again.
        Assert.Same(first, clip.Prepare());
        await first;
        Assert.True(clip.IsReady);
        Assert.Equal(0.4f, clip.Samples[3]);

        // Declares 10 samples but makes 3. The mismatch shows when Samples is read, since nothing
        // is made before that.
        var liar = new AudioClip("liar", 10, () => new float[3]);
        Assert.Throws<InvalidOperationException>(() => liar.Samples);
    }
}
