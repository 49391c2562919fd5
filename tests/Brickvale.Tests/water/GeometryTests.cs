/*
 * Checks the polygon and line helpers on shapes small enough to work out by hand. Winding runs
 * through all of it: counter-clockwise polygons have a positive signed area, hulls come out
 * clockwise, and a clipped piece keeps the winding of its subject. The static Geometry functions
 * are called directly, while PolygonClipper, which keeps buffers between calls, is compared with
 * Geometry.ClipPoly to show that reuse leaves nothing behind.
 */
using System.Numerics;
using Brickvale.Water;

namespace Brickvale.Tests.Water;

public sealed class GeometryTests
{
    /// <summary>
    /// The same unit square listed in both directions, so a result that depends on winding shows up
    /// as a difference between the two.
    /// </summary>
    static readonly Vector2[] Ccw = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
    static readonly Vector2[] Cw = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];

    [Fact]
    public void Area_and_centroid_come_out_right_in_either_winding()
    {
        Assert.Equal(0, Geometry.PolyArea([]));
        Assert.Equal(1, Geometry.PolyArea(Ccw));
        Assert.Equal(1, Geometry.PolyArea(Cw));
        foreach (var square in new[] { Ccw, Cw })
        {
            Assert.True(Geometry.PolyCentroid(square, out var c, out float area));
            Assert.Equal(new Vector2(0.5f, 0.5f), c);
            Assert.Equal(1, area);
        }
        // Three points on a line enclose no area, and a centroid is found by dividing by the area,
        // so the call must report failure.
        Assert.False(Geometry.PolyCentroid([new(0, 0), new(1, 1), new(2, 2)], out _, out float flat));
        Assert.Equal(0, flat);
    }

    [Fact]
    public void Hull_is_clockwise_from_the_leftmost_point_and_survives_repeats_and_lines()
    {
        // The fifth point lies inside the square and must drop out of the hull.
        var hull = Geometry.ConvexHull([new(0, 0), new(1, 0), new(1, 1), new(0, 1), new(0.5f, 0.5f)]);
        Assert.Equal([new(0, 0), new(0, 1), new(1, 1), new(1, 0)], hull);
        Assert.True(Geometry.IsConvexCW(hull));

        // A corner listed twice in a row, points along the edges, and a line of points: all end.
        var repeated = Geometry.ConvexHull([new(0, 0), new(0, 0), new(2, 0), new(1, 0), new(2, 2), new(2, 2), new(0, 2), new(0, 1)]);
        Assert.Equal([new(0, 0), new(0, 2), new(2, 2), new(2, 0)], repeated);
        // A line of points has no inside, so its hull shrinks to two points, and a single repeated
        // point shrinks to one.
        Assert.Equal(2, Geometry.ConvexHull([new(0, 0), new(1, 1), new(2, 2), new(3, 3)]).Length);
        Assert.Single(Geometry.ConvexHull([new(1, 1), new(1, 1), new(1, 1)]));
        Assert.Empty(Geometry.ConvexHull([]));
    }

    [Fact]
    public void Clipping_keeps_the_subjects_winding_and_its_edge_points()
    {
        Vector2[] mask = [new(0, 0), new(0, 2), new(2, 2), new(2, 0)];
        // The mask comes first and the subject second. An empty subject yields nothing, but an
        // empty mask cuts nothing away and returns the subject as it was.
        Assert.Empty(Geometry.ClipPoly(mask, []));
        Assert.Equal(Ccw, Geometry.ClipPoly([], Ccw));

        // This square covers x 1 to 3 and y -1 to 1. It shares x 1 to 2 and y 0 to 1 with the
        // mask, so the piece has area 1 and its centroid at (1.5, 0.5).
        Vector2[] subject = [new(1, -1), new(3, -1), new(3, 1), new(1, 1)];
        var piece = Geometry.ClipPoly(mask, subject);
        Assert.Equal(1, Geometry.PolyArea(piece), 5);
        Assert.True(Geometry.SignedArea2(piece) > 0);
        // The mask listed counter-clockwise clips the same region.
        Assert.Equal(1, Geometry.PolyArea(Geometry.ClipPoly(mask.Reverse().ToArray(), subject)), 5);
        // A clockwise subject gives a clockwise piece, whose centroid is still found.
        var cwPiece = Geometry.ClipPoly(mask, subject.Reverse().ToArray());
        Assert.True(Geometry.SignedArea2(cwPiece) < 0);
        Assert.True(Geometry.PolyCentroid(cwPiece, out var c, out _));
        Assert.Equal(1.5f, c.X, 4);
        Assert.Equal(0.5f, c.Y, 4);
        // A subject vertex on a mask edge stays.
        Assert.Contains(new Vector2(2, 1), Geometry.ClipPoly(mask, [new(2, 1), new(3, 1), new(3, 0)]));
    }

    [Fact]
    public void A_clipper_reused_after_a_piece_outgrew_its_buffers_clips_as_a_fresh_one()
    {
        // A 40-sided disc cut to its quarter in a square: more points than a clipper starts with room for.
        var disc = Enumerable.Range(0, 40).Select(i => new Vector2(MathF.Cos(i * MathF.Tau / 40), MathF.Sin(i * MathF.Tau / 40))).ToArray();
        Vector2[] mask = [new(0, 0), new(0, 2), new(2, 2), new(2, 0)];
        Vector2[] square = [new(1, -1), new(3, -1), new(3, 1), new(1, 1)];
        var clipper = new PolygonClipper();
        // ToArray takes a copy, so the later calls on this clipper cannot alter the points kept
        // for comparison.
        var quarter = clipper.Clip(mask, disc).ToArray();
        // A regular 40-sided polygon of radius 1 has area 20 * sin(9 degrees), about 3.129. A
        // quarter of that is 0.782, slightly under the true circle's 0.785.
        Assert.Equal(0.782f, Geometry.PolyArea(quarter), 3);
        Assert.Equal(Geometry.ClipPoly(mask, square), clipper.Clip(mask, square).ToArray());
        Assert.True(clipper.Clip(mask, [new(5, 5), new(6, 5), new(6, 6)]).IsEmpty);
        // After a small and an empty result, the large shape must come out as before, with no
        // points left over or lost.
        Assert.Equal(quarter, clipper.Clip(mask, disc).ToArray());
        Assert.Equal(Geometry.ClipPoly(mask, disc), quarter);
    }

    [Fact]
    public void Dissolving_and_crossings()
    {
        // The second point lies only 0.01 from the first and is merged into it, with the first one
        // kept.
        Assert.Equal([new(0, 0), new(1, 0), new(1, 1)], Geometry.DissolveClose([new(0, 0), new(0.01f, 0), new(1, 0), new(1, 1)]));
        Assert.Empty(Geometry.DissolveColinear([new(0, 0), new(1, 1)]));
        // The last point is off the line by only 0.0001, which is within tolerance, so all the
        // points dissolve and no polygon remains.
        Assert.Empty(Geometry.DissolveColinear([new(0, 0), new(1, 1), new(2, 2), new(3, 3.0001f)]));
        Assert.Empty(Geometry.DissolveClose([new(5, 5)]));

        // The second and fourth arguments are directions, not end points: (1, 0) and (2, 0) are
        // parallel, so the lines never meet and the output is zero.
        Assert.False(Geometry.LLInt(new(0, 0), new(1, 0), new(0, 1), new(2, 0), out var none));
        Assert.Equal(Vector2.Zero, none);
        // The lines have no ends: the crossing at (5, 0) lies five direction lengths from the
        // first point and still counts.
        Assert.True(Geometry.LLInt(new(0, 0), new(1, 0), new(5, -3), new(0, 1), out var p));
        Assert.Equal(new Vector2(5, 0), p);
        // The second segment starts exactly where the first one ends, and touching at an end
        // counts as a crossing.
        Assert.True(Geometry.SSInt(new(0, 0), new(1, 0), new(1, 0), new(0, 1), out var end));
        Assert.Equal(new Vector2(1, 0), end);
        Assert.False(Geometry.IsConvexCW([new(0, 0), new(1, 0)]));
    }
}
