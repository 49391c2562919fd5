/*
 * Checks the rasterizer at two levels: raw coverage from Rasterizer.Fill, and painted pixels from
 * ArtCanvas. Expected values come from geometry, such as areas and shares of a pixel, so they hold
 * without reference pictures. Pixel (x, y) covers x to x + 1 and y to y + 1, which puts its centre
 * at a half, and coverage is stored row by row.
 */
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Art;

namespace Brickvale.Tests.Rendering;

public class RasterizerTests
{
    /// <summary>
    /// Fills all contours in one call, so that their windings act on each other. Pixel (x, y) is at
    /// y * w + x in the result.
    /// </summary>
    static float[] Cover(int w, int h, params Vector2[][] contours)
    {
        var cov = new float[w * h];
        Rasterizer.Fill(contours, w, h, cov);
        return cov;
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(20.5f)]
    [InlineData(47f)]
    public void Circle_coverage_sums_to_its_area(float r)
    {
        // The centre lies off the pixel grid so that the edge cuts pixels unevenly. The 0.5 %
        // tolerance takes in the 256-sided polygon, which is slightly smaller than its circle.
        var cov = Cover(100, 100, Outlines.Circle(new Vector2(50.3f, 49.7f), r, 256));
        Assert.Equal(MathF.PI * r * r, cov.Sum(), MathF.PI * r * r * 0.005);
    }

    [Fact]
    public void Edges_are_anti_aliased_by_the_share_of_the_pixel_covered()
    {
        // A rectangle from x = 2 to 10.5 and y = 1 to 7.25: whole pixels inside, fractions on the cut ones.
        var cov = Cover(16, 10, Outlines.RoundedRect(new Vector2(2, 1), new Vector2(8.5f, 6.25f), 0));
        Assert.Equal(1f, cov[3 * 16 + 5], 3);
        Assert.Equal(0.5f, cov[3 * 16 + 10], 3);   // right edge through the pixel's middle
        Assert.Equal(0f, cov[3 * 16 + 1], 3);      // left edge on a pixel boundary: nothing leaks
        Assert.Equal(0.25f, cov[7 * 16 + 5], 2);   // top edge a quarter into the row
        Assert.Equal(0.125f, cov[7 * 16 + 10], 2); // the corner pixel: half of a quarter
    }

    [Fact]
    public void Opposite_winding_cuts_a_hole_and_same_winding_unites()
    {
        var outer = Outlines.Circle(new Vector2(20, 20), 15, 128);
        // Reversing the points turns the winding round, and that alone makes the inner circle a
        // hole.
        var inner = Outlines.Circle(new Vector2(20, 20), 5, 128).Reverse().ToArray();
        var ring = Cover(40, 40, outer, inner);
        Assert.Equal(0f, ring[20 * 40 + 20]);
        Assert.Equal(MathF.PI * (225 - 25), ring.Sum(), tolerance: 1.0); // polygons a hair inside their circles

        var overlap = Cover(40, 40, Outlines.Circle(new Vector2(20, 20), 10, 128), Outlines.Circle(new Vector2(22, 20), 10, 128));
        // Where the two circles overlap, coverage must stay at 1 and not add up to 2; pixel (21,
        // 20) is inside both.
        Assert.True(overlap.All(c => c <= 1));
        Assert.Equal(1f, overlap[20 * 40 + 21]);
    }

    [Fact]
    public void Gradients_reach_their_stops_at_the_ends_and_blend_between()
    {
        var canvas = new ArtCanvas(101, 4);
        var red = new Color(1, 0, 0);
        var blue = new Color(0, 0, 1);
        canvas.Fill([Outlines.RoundedRect(Vector2.Zero, new Vector2(101, 4), 0)],
            new LinearGradient(new Vector2(0.5f, 0), new Vector2(100.5f, 0), [new(0, red), new(1, blue)]));
        Assert.Equal(red, canvas.GetPixel(0, 1));
        Assert.Equal(blue, canvas.GetPixel(100, 1));
        var mid = canvas.GetPixel(50, 1);
        Assert.Equal(0.5f, mid.r, 3);
        Assert.Equal(0.5f, mid.b, 3);

        var radial = new RadialGradient(new Vector2(10, 10), 10, [new(0, Color.White), new(0.5f, red), new(1, Color.Black)]);
        Assert.Equal(Color.White, radial.At(new Vector2(10, 10)));
        Assert.Equal(red, radial.At(new Vector2(15, 10)));
        // 20 units out with a radius of 10: beyond the end the last stop's colour carries on.
        Assert.Equal(Color.Black, radial.At(new Vector2(30, 10)));
    }

    [Fact]
    public void Painting_composites_over_and_keeps_straight_alpha()
    {
        var canvas = new ArtCanvas(4, 4);
        var square = new[] { Outlines.RoundedRect(Vector2.Zero, new Vector2(4, 4), 0) };
        canvas.Fill(square, Paint.Solid(new Color(1, 0, 0)));
        canvas.Fill(square, Paint.Solid(new Color(0, 0, 1, 0.5f)));
        var c = canvas.GetPixel(1, 1);
        // Half blue over opaque red: each colour keeps 0.5, and alpha is 0.5 + 1 * 0.5 = 1. As a
        // byte, 0.5 * 255 = 127.5 rounds to 128.
        Assert.Equal(new Color(0.5f, 0, 0.5f, 1), c);

        var bytes = canvas.ToRgba8();
        Assert.Equal(new byte[] { 128, 0, 128, 255 }, bytes[..4]);
    }
}
