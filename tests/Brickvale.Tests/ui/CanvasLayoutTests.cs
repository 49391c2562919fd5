/*
 * Checks where the canvas and its elements land on screen after a frame of layout. Each test
 * builds a UiFixture, sets anchors, sizes or layout components, steps the host, and compares
 * screen pixels with values worked out by hand. Sizes are in canvas units, which the canvas scale
 * turns into pixels, and y grows upwards. The reference size is 1920 × 1080, where one unit is one
 * pixel.
 */
using System.Numerics;
using Brickvale.Platform.Rendering;
using Brickvale.Platform.UI;

namespace Brickvale.Tests.UI;

public class CanvasLayoutTests
{
    /// <summary>
    /// Dividing the window by the scale gives 1920 × 1080 units in each row, so the layout is the
    /// same at any window size of this aspect.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 2f / 3f)]
    [InlineData(3840, 2160, 2f)]
    public void Canvas_scale_follows_the_window_at_the_reference_aspect(int w, int h, float scale)
    {
        var ui = new UiFixture(w, h);
        ui.Host.Step();
        Assert.Equal(scale, ui.Canvas.Transform.LocalScale.X, 4);
        Assert.Equal(new Vector3(w / 2f, h / 2f, 0), ui.Canvas.Transform.Position);
        var size = ui.Canvas.Rect.Size;
        Assert.Equal(w / scale, size.X, 2);
        Assert.Equal(h / scale, size.Y, 2);
    }

    /// <summary>
    /// In a square window the width alone asks for 1000 / 1920 = 0.521 and the height for 1000 /
    /// 1080 = 0.926. The blend is geometric: √(0.521 × 0.926) = 0.694, where a plain average would
    /// give 0.723.
    /// </summary>
    [Theory]
    [InlineData(0f, 1000f / 1920f)]
    [InlineData(1f, 1000f / 1080f)]
    [InlineData(0.5f, 0.6944f)]
    public void Canvas_at_another_aspect_matches_width_height_or_blend(float match, float expected)
    {
        var ui = new UiFixture(1000, 1000);
        ui.Canvas.matchWidthOrHeight = match;
        ui.Host.Step();
        Assert.Equal(expected, ui.Canvas.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Element_position_is_its_pivot_in_screen_pixels_and_follows_a_resize()
    {
        var ui = new UiFixture();
        // Anchored to the bottom right corner, 200 units in and 100 up.
        var e = ui.Element("corner", new Vector2(-200, 100), new Vector2(100, 50));
        var rt = RectTransform.Of(e);
        // The position is 1920 - 200 = 1720 across and 100 up. The pivot is in the middle, so the
        // rectangle starts half its size before that, at 1670 and 75.
        rt.SetAnchors(new Vector2(1, 0), new Vector2(1, 0));
        ui.Host.Step();
        Assert.Equal(new Vector3(1720, 100, 0), e.Transform.Position);
        Assert.Equal(new RectangleF(1670, 75, 100, 50), rt.ScreenRect);

        ui.Game.Screen.Width = 1280;
        ui.Game.Screen.Height = 720;
        // The scale is now 2/3, so the offsets and the size shrink with it: 200 units become 133.3
        // pixels from the right edge.
        ui.Host.Step();
        Assert.Equal(1280 - 200 * 2f / 3f, e.Transform.Position.X, 3);
        Assert.Equal(100 * 2f / 3f, e.Transform.Position.Y, 3);
        Assert.Equal(100 * 2f / 3f, rt.ScreenRect.Width, 3);
    }

    [Fact]
    public void Stretched_anchors_fill_the_parent_less_the_size_delta()
    {
        var ui = new UiFixture(1280, 720);
        var e = ui.Element("panel", Vector2.Zero, new Vector2(-100, -100));
        // With the anchors apart, the size delta is added to the parent's size. At scale 2/3, -100
        // takes 66.7 pixels off, leaving 1213.3 × 653.3.
        RectTransform.Of(e).SetAnchors(Vector2.Zero, Vector2.One);
        ui.Host.Step();
        var r = RectTransform.Of(e).ScreenRect;
        Assert.Equal(1280 - 100 * 2f / 3f, r.Width, 2);
        Assert.Equal(720 - 100 * 2f / 3f, r.Height, 2);
    }

    [Fact]
    public void A_move_made_by_code_on_the_transform_is_kept_and_read_back()
    {
        var ui = new UiFixture();
        var e = ui.Element("holder", Vector2.Zero, new Vector2(100, 100));
        ui.Host.Step();
        // Written behind the layout's back. The next frame must take it over as the anchored
        // position instead of putting the element back.
        e.Transform.LocalPosition = new Vector3(0, 2000, 0);
        ui.Host.Step();
        Assert.Equal(new Vector3(0, 2000, 0), e.Transform.LocalPosition);
        Assert.Equal(new Vector2(0, 2000), RectTransform.Of(e).AnchoredPosition);
    }

    [Fact]
    public void Horizontal_layout_places_pieces_in_order_with_preferred_widths()
    {
        var ui = new UiFixture();
        var row = ui.Element("row", Vector2.Zero, new Vector2(1000, 200));
        var group = row.AddComponent<HorizontalLayoutGroup>();
        group.spacing = 10;
        group.childAlignment = TextAnchor.MiddleCenter;
        var text = ui.Element("Info", Vector2.Zero, new Vector2(10, 100), row.Transform);
        text.AddComponent(new Text { text = "abcd", fontSize = 40 });
        // Both pieces carry the same name, so the order has to come from the hierarchy. Their own
        // width of 10 gives way to the preferred width.
        var img = ui.Element("Info", Vector2.Zero, new Vector2(10, 100), row.Transform);
        img.AddComponent<Image>();
        img.AddComponent(new LayoutElement { preferredWidth = 130 });
        ui.Host.Step();

        // Headless text is half its size per character: 4 × 20 = 80 wide; the row is 80 + 10 + 130 = 220, centred.
        var t = RectTransform.Of(text).ScreenRect;
        var i = RectTransform.Of(img).ScreenRect;
        Assert.Equal(80, t.Width, 3);
        Assert.Equal(130, i.Width, 3);
        // The centred row starts at 960 - 110 = 850, and the image follows at 850 + 80 + 10 = 940.
        Assert.Equal(960 - 110, t.X, 3);
        Assert.Equal(t.XMax + 10, i.X, 3);
        Assert.Equal(540, t.Center.Y, 3);
    }
}
