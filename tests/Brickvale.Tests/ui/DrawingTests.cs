/*
 * Builds small UI trees, lays them out with one host step, draws them through UiDrawer and
 * examines the calls the renderer received. QuadRenderer keeps geometry, texture coordinates and
 * texts, while RecordingRenderer serves for the order of calls. A step has to come before the
 * drawing, because the drawer uses the rectangles the layout has worked out. In the default
 * fixture one unit is one pixel and the screen's centre is (960, 540).
 */
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Rendering;
using Brickvale.Platform.UI;

namespace Brickvale.Tests.UI;

public class DrawingTests
{
    /// <summary>Keeps the corners and uv of every sprite drawn, which the recording renderer leaves out.</summary>
    sealed class QuadRenderer : IRenderer
    {
        public readonly List<(Vector2[] corners, RectangleF uv)> Sprites = new();
        public readonly List<Vector2[]> Triangles = new();
        public readonly List<string> Texts = new();
        public int Clips;
        public int Width => 1920;
        public int Height => 1080;
        public void BeginFrame(Color clear) { }
        public void EndFrame() { }
        /// <summary>
        /// A span is valid only during the call, so the corners are copied before they are kept.
        /// </summary>
        public void DrawSprite(Sprite sprite, ReadOnlySpan<Vector2> corners, Color tint, RectangleF uv) => Sprites.Add((corners.ToArray(), uv));
        public void DrawTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<Color> colors) => Triangles.Add(points.ToArray());
        public void DrawLine(Vector2 from, Vector2 to, float width, Color color) { }
        public void DrawText(Font font, float sizePixels, string text, Vector2 position, Color color, TextAlign align) => Texts.Add(text);
        /// <summary>
        /// Half the font size per character, whatever the letter, which lets the tests work out
        /// widths by hand.
        /// </summary>
        public Vector2 MeasureText(Font font, float sizePixels, string text) => new(text.Length * sizePixels * 0.5f, sizePixels);
        /// <summary>
        /// Counts pushes only; the matching pops leave no trace.
        /// </summary>
        public void PushClip(RectangleF screenRect) => Clips++;
        public void PopClip() { }
    }

    static readonly Sprite Bar = new("bar", 1, 1);

    /// <summary>
    /// The element spans 860 to 1060 by 440 to 640. Origin 0 fills from the left or bottom, origin
    /// 1 from the right or top. A quarter from the right covers x 1010 to 1060 and reads the
    /// texture from u = 0.75, so the picture is cut and not squeezed.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.25f, 860, 440, 910, 640, 0, 0, 0.25f, 1)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.25f, 1010, 440, 1060, 640, 0.75f, 0, 0.25f, 1)]
    [InlineData(Image.FillMethod.Vertical, 0, 0.5f, 860, 440, 1060, 540, 0, 0, 1, 0.5f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.5f, 860, 540, 1060, 640, 0, 0.5f, 1, 0.5f)]
    public void Linear_fill_draws_the_filled_part_with_matching_uv(Image.FillMethod method, int origin, float amount,
        float x0, float y0, float x1, float y1, float u, float v, float uw, float vh)
    {
        var ui = new UiFixture();
        var e = ui.Element("fill", Vector2.Zero, new Vector2(200, 200));
        e.AddComponent(new Image { sprite = Bar, type = Image.ImageType.Filled, fillMethod = method, fillOrigin = origin, fillAmount = amount });
        ui.Host.Step();
        var r = new QuadRenderer();
        UiDrawer.Draw(ui.Game, r);
        var (c, uv) = Assert.Single(r.Sprites);
        // Corners 0 and 2 lie opposite each other, the lowest and the highest, so these two fix
        // the whole rectangle.
        Assert.Equal(new Vector2(x0, y0), c[0]);
        Assert.Equal(new Vector2(x1, y1), c[2]);
        Assert.Equal(new RectangleF(u, v, uw, vh), uv);
    }

    [Fact]
    public void Empty_fill_draws_nothing_and_radial_fill_covers_its_share_of_the_rectangle()
    {
        var ui = new UiFixture();
        var e = ui.Element("ring", Vector2.Zero, new Vector2(200, 200));
        var img = (Image)e.AddComponent(new Image { type = Image.ImageType.Filled, fillMethod = Image.FillMethod.Radial360, fillAmount = 0 });
        ui.Host.Step();
        var r = new QuadRenderer();
        UiDrawer.Draw(ui.Game, r);
        Assert.Empty(r.Triangles);

        foreach (var amount in new[] { 0.125f, 0.25f, 0.6f, 0.9f })
        {
            img.fillAmount = amount;
            // A new renderer for each amount, so that Single sees just this draw.
            r = new QuadRenderer();
            UiDrawer.Draw(ui.Game, r);
            var points = Assert.Single(r.Triangles);
            float area = 0;
            // The points come as separate triangles, three at a time. Half the absolute cross
            // product of two sides is a triangle's area, whichever way it winds.
            for (int i = 0; i < points.Length; i += 3)
            {
                var a = points[i + 1] - points[i]; var b = points[i + 2] - points[i];
                area += MathF.Abs(a.X * b.Y - a.Y * b.X) / 2;
            }
            // Not the share of the angle (the rectangle's corners reach further) but at the quarters it is exact.
            if (amount == 0.125f || amount == 0.25f) Assert.Equal(200 * 200 * amount, area, 0);
            // An eighth of a turn runs from the middle of an edge to a corner: a triangle of 100 ×
            // 100 / 2 = 5000, exactly an eighth of 40000. Other amounts may differ from their
            // share by up to 30 %.
            Assert.InRange(area, 200 * 200 * amount * 0.7f, 200 * 200 * amount * 1.3f);
        }
    }

    [Fact]
    public void Radial_outline_starts_at_the_origin_edge_and_turns_clockwise()
    {
        // The outline is in the unit square, with y up. Its first point is the centre, the next
        // lies where the fill begins and the last where it ends.
        var fan = Image.RadialOutline(0.25f, 0, true);
        Assert.Equal(new Vector2(0.5f, 0.5f), fan[0]);
        Assert.Equal(0.5f, fan[1].X, 4); Assert.Equal(0f, fan[1].Y, 4);      // bottom middle
        Assert.Equal(0f, fan[^1].X, 4); Assert.Equal(0.5f, fan[^1].Y, 4);    // a quarter on: left middle
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rectangle()
    {
        var ui = new UiFixture();
        var e = ui.Element("icon", Vector2.Zero, new Vector2(130, 100));
        // A sprite twice as wide as high would need 200 units of width to use the full height of
        // 100, so the width of 130 sets the limit and the height becomes 65.
        e.AddComponent(new Image { sprite = new Sprite("truck", 2, 1), preserveAspect = true });
        ui.Host.Step();
        var r = new QuadRenderer();
        UiDrawer.Draw(ui.Game, r);
        var (c, _) = Assert.Single(r.Sprites);
        Assert.Equal(130, c[1].X - c[0].X, 3);
        Assert.Equal(65, c[3].Y - c[0].Y, 3);
    }

    [Fact]
    public void Drawer_walks_in_hierarchy_order_skips_hidden_and_disabled_and_runs_headless()
    {
        var ui = new UiFixture();
        var back = ui.Element("back", Vector2.Zero, new Vector2(400, 400));
        // An image without a sprite is drawn as triangles, which is why the first recorded call is
        // of that kind.
        back.AddComponent(new Image { color = Color.Red });
        var masked = back.AddComponent<Mask>();
        ui.Element("label", Vector2.Zero, new Vector2(400, 100), back.Transform).AddComponent(new Text { text = "front" });
        var hidden = ui.Element("hidden", Vector2.Zero, new Vector2(10, 10));
        hidden.AddComponent(new Text { text = "hidden" });
        // Two ways of not being drawn: this one switches off the entity, the next only its
        // component. Neither text may appear in the calls.
        hidden.SetActive(false);
        var off = ui.Element("off", Vector2.Zero, new Vector2(10, 10));
        off.AddComponent(new Text { text = "off" }).Enabled = false;
        ui.Host.Step();

        var rec = new RecordingRenderer();
        rec.BeginFrame(Color.Black);
        UiDrawer.Draw(ui.Game, rec);
        Assert.Equal(["triangles", "text"], rec.Calls.Select(c => c.Kind));
        Assert.Equal("front", rec.Calls[1].Detail);

        // The recorded list above shows no clip calls, so a second renderer counts the single clip
        // pushed for the mask.
        var q = new QuadRenderer();
        UiDrawer.Draw(ui.Game, q);
        Assert.Equal(1, q.Clips);
    }

    [Fact]
    public void Text_wraps_at_words_to_its_rectangle()
    {
        var ui = new UiFixture();
        // 20 units per character at size 40: "Put out the" is 220 wide, the rectangle 260.
        ui.Element("t", Vector2.Zero, new Vector2(260, 300)).AddComponent(new Text { text = "Put out the fire with", fontSize = 40 });
        ui.Host.Step();
        var q = new QuadRenderer();
        UiDrawer.Draw(ui.Game, q);
        Assert.Equal(["Put out the", "fire with"], q.Texts);
    }
}
