using System.Numerics;
using System.Runtime.CompilerServices;
using Brickvale.Platform.Physics;

namespace Brickvale.Water;

/// <summary>
/// 2D polygon helpers for buoyancy. A polygon is an array of points whose last point joins the first; y is up, and
/// a positive shoelace sum means counter-clockwise. Results are new arrays; inputs are never changed. Nothing here
/// keeps state between calls: secondary results (a crossing point, an area) come back with the call.
/// </summary>
public static class Geometry
{
    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public static Vector2 V2(Vector3 v) => new(v.X, v.Y);

    /// <summary>Whether a point lies in the box (z ignored); ends included.</summary>
    public static bool Contains2D(Bounds2D bounds, Vector2 pt) =>
        pt.X >= bounds.min.X && pt.X <= bounds.max.X && pt.Y >= bounds.min.Y && pt.Y <= bounds.max.Y;

    /// <summary>Whether two boxes overlap in x and y; touching counts.</summary>
    public static bool Intersects2D(Bounds2D b1, Bounds2D b2) =>
        b1.min.X <= b2.max.X && b1.max.X >= b2.min.X && b1.min.Y <= b2.max.Y && b1.max.Y >= b2.min.Y;

    /// <summary>The crossing of two infinite lines given by origin and direction; false when they are parallel.</summary>
    // Called for every edge crossing of every clip.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool LLInt(Vector2 o1, Vector2 d1, Vector2 o2, Vector2 d2, out Vector2 point)
    {
        float den = d1.Y * d2.X - d1.X * d2.Y;
        if (den == 0)
        {
            point = Vector2.Zero;
            return false;
        }
        float t = ((o2.X - o1.X) * -d2.Y + (o2.Y - o1.Y) * d2.X) / den;
        point = o1 + d1 * t;
        return float.IsFinite(point.X) && float.IsFinite(point.Y);
    }

    /// <summary>The crossing of segments o1→o1+d1 and o2→o2+d2, ends included.</summary>
    public static bool SSInt(Vector2 o1, Vector2 d1, Vector2 o2, Vector2 d2, out Vector2 point)
    {
        point = Vector2.Zero;
        float den = d1.Y * d2.X - d1.X * d2.Y;
        if (den == 0) return false;
        float u = (d1.X * (o1.Y - o2.Y) - (o1.X - o2.X) * d1.Y) / (d1.X * d2.Y - d1.Y * d2.X);
        if (!(u >= 0 && u <= 1)) return false;
        float t = ((o2.X - o1.X) * -d2.Y + (o2.Y - o1.Y) * d2.X) / den;
        if (!(t >= 0 && t <= 1)) return false;
        point = o1 + d1 * t;
        return true;
    }

    /// <summary>Twice the signed area: positive counter-clockwise, negative clockwise.</summary>
    public static float SignedArea2(ReadOnlySpan<Vector2> poly)
    {
        float s = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            s += a.X * b.Y - b.X * a.Y;
        }
        return s;
    }

    public static float PolyArea(ReadOnlySpan<Vector2> poly) => MathF.Abs(SignedArea2(poly) * 0.5f);

    /// <summary>
    /// The centroid and the unsigned area of a polygon of either winding. A degenerate polygon (no area) gives
    /// false, area 0 and the origin.
    /// </summary>
    // Runs for every floating body every step: optimised from the first call, as a level's run ends before tiering gets to it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool PolyCentroid(ReadOnlySpan<Vector2> poly, out Vector2 centroid, out float area)
    {
        float s = 0, cx = 0, cy = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            float c = a.X * b.Y - b.X * a.Y;
            s += c;
            cx += (a.X + b.X) * c;
            cy += (a.Y + b.Y) * c;
        }
        if (s == 0 || !float.IsFinite(s))
        {
            centroid = Vector2.Zero;
            area = 0;
            return false;
        }
        area = MathF.Abs(s * 0.5f);
        centroid = new Vector2(cx, cy) / (3 * s);
        return true;
    }

    /// <summary>Whether the first three points turn clockwise or lie on one line.</summary>
    public static bool IsConvexCW(ReadOnlySpan<Vector2> poly) => poly.Length >= 3 && Cross(poly[1] - poly[0], poly[2] - poly[0]) <= 0;

    public static bool IsLeftOfEdge(Vector2 from, Vector2 to, Vector2 pt) => Cross(to - from, pt - from) > 0;

    /// <summary>
    /// The part of <paramref name="poly"/> inside the convex <paramref name="clipMask"/> as a new array; callers that
    /// clip every step keep a <see cref="PolygonClipper"/> instead.
    /// </summary>
    public static Vector2[] ClipPoly(ReadOnlySpan<Vector2> clipMask, ReadOnlySpan<Vector2> poly, Action<string>? logError = null) =>
        new PolygonClipper().Clip(clipMask, poly, logError).ToArray();

    /// <summary>The index of the point with the smallest x; the first of equal minima.</summary>
    public static int GetLeftIndex(ReadOnlySpan<Vector2> poly)
    {
        int best = 0;
        for (int i = 1; i < poly.Length; i++) if (poly[i].X < poly[best].X) best = i;
        return best;
    }

    /// <summary>
    /// The convex hull, clockwise from the leftmost point. Repeated points and points along a hull edge are passed
    /// over (the farther point of a line is taken), and the walk stops after as many rounds as there are points, so
    /// no input can keep it going. An empty input gives an empty hull.
    /// </summary>
    public static Vector2[] ConvexHull(ReadOnlySpan<Vector2> poly)
    {
        int n = poly.Length;
        if (n == 0) return [];
        int start = GetLeftIndex(poly);
        var result = new List<Vector2> { poly[start] };
        int cur = start;
        for (int round = 0; round < n; round++)
        {
            int cand = -1;
            for (int j = 0; j < n; j++)
            {
                if (poly[j] == poly[cur]) continue;
                if (cand < 0) { cand = j; continue; }
                float c = Cross(poly[cand] - poly[cur], poly[j] - poly[cur]);
                // Strictly left displaces the candidate; on the same line the farther point does.
                if (c > 0 || c == 0 && Vector2.DistanceSquared(poly[j], poly[cur]) > Vector2.DistanceSquared(poly[cand], poly[cur])) cand = j;
            }
            if (cand < 0 || poly[cand] == poly[start]) break;
            result.Add(poly[cand]);
            cur = cand;
        }
        return result.ToArray();
    }

    /// <summary>A copy without points whose squared distance to their successor is below <paramref name="epsilon"/>.</summary>
    public static Vector2[] DissolveClose(ReadOnlySpan<Vector2> poly, float epsilon = 0.001f)
    {
        var list = new List<Vector2>(poly.ToArray());
        int i = 0;
        while (i < list.Count)
        {
            int j = (i + 1) % list.Count;
            if (Vector2.DistanceSquared(list[i], list[j]) < epsilon) list.RemoveAt(j);
            else i++;
        }
        return list.ToArray();
    }

    /// <summary>A copy without the middle points of nearly colinear triples (raw cross product below <paramref name="eps"/>).</summary>
    public static Vector2[] DissolveColinear(ReadOnlySpan<Vector2> poly, float eps = 0.001f)
    {
        var list = new List<Vector2>(poly.ToArray());
        int i = 0;
        while (i < list.Count)
        {
            int j = (i + 1) % list.Count, k = (i + 2) % list.Count;
            if (IsColinear(list[i], list[j], list[k], eps)) list.RemoveAt(j);
            else i++;
        }
        return list.ToArray();
    }

    public static bool IsColinear(Vector2 pt1, Vector2 pt2, Vector2 pt3, float eps = 0.001f) =>
        MathF.Abs(Cross(pt2 - pt1, pt3 - pt1)) < eps;
}
