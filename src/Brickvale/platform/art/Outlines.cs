using System.Numerics;

namespace Brickvale.Platform.Art;

/// <summary>Closed contours for the shapes art files describe, all counter-clockwise with y up.</summary>
public static class Outlines
{
    public static Vector2[] Ellipse(Vector2 center, Vector2 radii, int segments = 0)
    {
        if (segments <= 0) segments = Math.Clamp((int)(MathF.Max(radii.X, radii.Y) * 1.5f), 24, 160);
        var pts = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            pts[i] = center + new Vector2(MathF.Cos(a) * radii.X, MathF.Sin(a) * radii.Y);
        }
        return pts;
    }

    public static Vector2[] Circle(Vector2 center, float radius, int segments = 0) => Ellipse(center, new Vector2(radius), segments);

    /// <summary>A rectangle from its bottom left and size, its corners rounded by <paramref name="corner"/>.</summary>
    public static Vector2[] RoundedRect(Vector2 min, Vector2 size, float corner)
    {
        corner = Math.Clamp(corner, 0, MathF.Min(size.X, size.Y) / 2);
        if (corner <= 0) return [min, min + new Vector2(size.X, 0), min + size, min + new Vector2(0, size.Y)];
        int per = Math.Clamp((int)(corner * 0.8f), 4, 24);
        var pts = new List<Vector2>(per * 4 + 4);
        Vector2 max = min + size;
        ReadOnlySpan<Vector2> centers = [new(max.X - corner, min.Y + corner), new(max.X - corner, max.Y - corner), new(min.X + corner, max.Y - corner), new(min.X + corner, min.Y + corner)];
        for (int q = 0; q < 4; q++)
        {
            float start = -MathF.PI / 2 + q * MathF.PI / 2;
            for (int i = 0; i <= per; i++)
            {
                float a = start + i * (MathF.PI / 2) / per;
                pts.Add(centers[q] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * corner);
            }
        }
        return pts.ToArray();
    }

    public static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var u = p[i];
            var v = p[(i + 1) % p.Length];
            a += u.X * v.Y - v.X * u.Y;
        }
        return a / 2;
    }

    public static Vector2[] CounterClockwise(Vector2[] p)
    {
        if (SignedArea(p) >= 0) return p;
        var r = (Vector2[])p.Clone();
        Array.Reverse(r);
        return r;
    }

    /// <summary>
    /// The area a pen of <paramref name="width"/> covers along a polyline: one quad per segment and a disc at each
    /// joint for round joins and caps, all counter-clockwise, so that their non-zero union is the stroke.
    /// </summary>
    public static List<Vector2[]> Stroke(IReadOnlyList<Vector2> points, float width, bool closed)
    {
        var parts = new List<Vector2[]>();
        float h = width / 2;
        if (points.Count == 0 || h <= 0) return parts;
        int segs = closed ? points.Count : points.Count - 1;
        for (int i = 0; i < segs; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Count];
            var d = b - a;
            float len = d.Length();
            if (len <= 1e-6f) continue;
            var n = new Vector2(-d.Y, d.X) / len * h;
            parts.Add(CounterClockwise([a - n, b - n, b + n, a + n]));
        }
        int joints = Math.Clamp((int)(h * 2), 8, 32);
        for (int i = 0; i < points.Count; i++) parts.Add(Circle(points[i], h, joints));
        return parts;
    }
}
