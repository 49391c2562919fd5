/*
 * Covers the way from art files to texture pages: ArtFile parses sprite definitions, AtlasPacker
 * places rectangles, and ArtLibrary draws the sprites onto pages and looks them up by name. The
 * tests check the packing geometry, the split of pages by folder, the pixels behind a sprite's
 * region, the shipped art, and the messages for broken input. Pixel rows count from the top while
 * region coordinates count from the bottom, so code that compares the two must flip Y.
 */
using Brickvale.Platform.Art;
using Brickvale.Platform.Rendering;

namespace Brickvale.Tests.Rendering;

public class AtlasTests
{
    [Fact]
    public void Packed_rectangles_stay_on_their_page_and_never_overlap_or_touch()
    {
        // The fixed seed repeats the same sizes on each run, so a failing item can be looked at
        // again.
        var random = new Random(5);
        var sizes = Enumerable.Range(0, 300).Select(_ => (random.Next(1, 200), random.Next(1, 120))).ToList();
        const int padding = 2;
        var result = AtlasPacker.Pack(sizes, maxPageSize: 1024, padding: padding);

        // Sizes average about 100 by 60, so 300 of them need some 1.8 million pixels, while a 1024
        // page holds about 1.05 million.
        Assert.True(result.Pages.Count > 1, "this many should spill onto a second page");
        for (int i = 0; i < sizes.Count; i++)
        {
            var a = result.Placements[i];
            var (pw, ph) = result.Pages[a.Page];
            Assert.Equal(sizes[i], (a.Width, a.Height));
            // The padding is also owed to the page's edges, not only between items.
            Assert.True(a.X >= padding && a.Y >= padding && a.X + a.Width + padding <= pw && a.Y + a.Height + padding <= ph, $"item {i} leaves its page");
            for (int j = i + 1; j < sizes.Count; j++)
            {
                var b = result.Placements[j];
                if (a.Page != b.Page) continue;
                // One clear gap on either axis is enough. An item at X 2 with width 10 needs its
                // right neighbour at X 14 or beyond.
                bool apart = a.X + a.Width + padding <= b.X || b.X + b.Width + padding <= a.X
                          || a.Y + a.Height + padding <= b.Y || b.Y + b.Height + padding <= a.Y;
                Assert.True(apart, $"items {i} and {j} overlap or touch");
            }
        }
    }

    [Fact]
    public void Frontend_art_gets_pages_of_its_own_and_each_page_is_only_as_tall_as_its_rows()
    {
        // A fresh name for each run keeps leftovers and parallel runs from adding sprites to the
        // folder.
        var root = Path.Combine(Path.GetTempPath(), $"brickvale-artpages-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path.Combine(root, "frontend"));
        try
        {
            // 4 by 1 units at 16 pixels a unit is 64 by 16 pixels. With a gap of 2 on each side
            // that is 68 by 20, too wide for a 64 page.
            static string Sprite(string name) =>
                "{ \"sprites\": [ { \"name\": \"" + name + "\", \"size\": [4, 1], \"ppu\": 16, \"shapes\": [ { \"rect\": [0, 0, 4, 1], \"fill\": \"#00ff00\" } ] } ] }";
            File.WriteAllText(Path.Combine(root, "level.json"), Sprite("ground"));
            File.WriteAllText(Path.Combine(root, "frontend", "map.json"), Sprite("map"));
            var lib = ArtLibrary.LoadFolder(root);

            Assert.Equal(2, lib.Atlases.Count);
            // The sprites differ only in name and folder, so it is the frontend folder that puts
            // them on separate pages.
            Assert.NotSame(lib["ground"].Atlas, lib["map"].Atlas);
            // A 64x16 sprite with its gap needs a 128-wide page, and only 20 rows of it.
            Assert.All(lib.Atlases, page => Assert.Equal((128, 20), (page.Width, page.Height)));
        }
        finally
        {
            // Runs even when a check fails, so no folder is left behind.
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void An_item_larger_than_a_page_is_refused()
    {
        // The first item fits, so the message has to name index 1, which is too wide though only 5
        // high.
        var ex = Assert.Throws<ArgumentException>(() => AtlasPacker.Pack([(10, 10), (3000, 5)], 2048));
        Assert.Contains("item 1", ex.Message);
    }

    [Fact]
    public void Sprites_point_at_their_own_pixels_in_the_atlas()
    {
        var defs = ArtFile.Parse("""
            { "sprites": [
              { "name": "red", "size": [1, 1], "ppu": 8, "shapes": [ { "rect": [0, 0, 1, 1], "fill": "#ff0000" } ] },
              { "name": "blue", "size": [2, 1], "ppu": 8, "shapes": [ { "rect": [0, 0, 2, 1], "fill": "#0000ff" } ] } ] }
            """, "t.json");
        var lib = ArtLibrary.Build(defs);
        // The number is the colour's byte within a pixel: 0 for red and 2 for blue, with alpha at
        // 3.
        foreach (var (name, channel) in new[] { ("red", 0), ("blue", 2) })
        {
            var s = lib[name];
            var page = s.Atlas!;
            // The centre of the region, in pixel rows from the top.
            int x = (int)((s.Region.X + s.Region.Width / 2) * page.Width);
            // The region's Y runs upward from the bottom, so it is subtracted from 1 to get a row
            // counted from the top. The centre is sampled to stay clear of blended edges.
            int y = (int)((1 - (s.Region.Y + s.Region.Height / 2)) * page.Height);
            int o = (y * page.Width + x) * 4;
            Assert.Equal(255, page.Pixels[o + channel]);
            Assert.Equal(255, page.Pixels[o + 3]);
            // At 8 pixels a unit, red is 8 pixels wide and blue 16; divided by the page width that
            // must equal the region's width.
            Assert.Equal(s.Width * 8 / page.Width, s.Region.Width, 4);
        }
    }

    [Fact]
    public void The_game_art_has_the_sprites_scenes_and_the_hud_name()
    {
        var lib = ArtLibrary.Content;
        // These names are looked up as strings, so renaming a sprite in the art shows up here.
        foreach (var name in new[] { "sky", "mountains_far", "mountains_near", "terrain", "truck_body", "wheel", "crate", "rock", "pallet",
                                     "target_marker", "shadow", "hud_stick_base", "hud_stick_knob", "hud_arrow_left", "hud_arrow_right",
                                     "hud_helmet", "hud_button_round", "particle" })
            Assert.NotNull(lib.Get(name));
        // Every page is a texture switch when drawing: the game's art stays on a few pages.
        Assert.InRange(lib.Atlases.Count, 1, 4);
    }

    /// <summary>
    /// Each case pairs one mistake with the part of the message that points to it. The size case is
    /// 100 units at 64 pixels a unit, or 6400 pixels, over the 2048 limit.
    /// </summary>
    [Theory]
    [InlineData("""{ "sprites": [ { "name": "a", "size": [1, 1], "shapes": [ { "circle": [0, 0], "fill": "#fff" } ] } ] }""", "sprites[0] (a).shapes[0].circle: expected [cx, cy, r]")]
    [InlineData("""{ "sprites": [ { "name": "a", "size": [1, 1], "shapes": [ { "circle": [0, 0, 1], "fill": "red" } ] } ] }""", "sprites[0] (a).shapes[0].fill: expected a colour")]
    [InlineData("""{ "sprites": [ { "name": "a", "size": [1, 1], "shapes": [ { "circle": [0, 0, 1], "rect": [0, 0, 1, 1], "fill": "#fff" } ] } ] }""", "needs exactly one of")]
    [InlineData("""{ "sprites": [ { "name": "a", "size": [1, 1], "colour": "#fff" } ] }""", "sprites[0].colour: unknown field")]
    [InlineData("""{ "sprites": [ { "size": [1, 1] } ] }""", "sprites[0].name: a sprite needs a name")]
    [InlineData("""{ "sprites": [ { "name": "a", "size": [100, 1], "ppu": 64 } ] }""", "larger than 2048")]
    [InlineData("""{ "sprites": [ { "name": "a", "size": [1, 1], "shapes": [ { "rect": [0, 0, 1, 1], "fill": { "linear": [0, 0, 1, 0], "stops": [[0.6, "#ffffff"], [0.2, "#000000"]] } } ] } ] }""", "must not decrease")]
    [InlineData("""{ "sprites": [ { "name": "a", "size": [1, 1] }, ] """, "bad JSON")]
    public void Broken_art_files_name_the_file_and_the_place(string json, string expected)
    {
        var ex = Assert.Throws<ArtFormatException>(() => ArtFile.Parse(json, "/some/where/props.json"));
        // The message keeps only the file's name and drops the folders given to Parse.
        Assert.StartsWith("props.json: ", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void A_sprite_name_defined_twice_names_both_files()
    {
        const string one = """{ "sprites": [ { "name": "crate", "size": [1, 1] } ] }""";
        // Each file is valid by itself, so parsing succeeds and the clash is found only when Build
        // sees both. The later file is the one reported, with the earlier one named as the first
        // definition.
        var defs = ArtFile.Parse(one, "a.json").Concat(ArtFile.Parse(one, "b.json")).ToList();
        var ex = Assert.Throws<ArtFormatException>(() => ArtLibrary.Build(defs));
        Assert.Contains("b.json", ex.Message);
        Assert.Contains("already defined in a.json", ex.Message);
    }
}
