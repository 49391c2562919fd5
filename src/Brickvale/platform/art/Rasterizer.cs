using System.Numerics;

namespace Brickvale.Platform.Art;

/// <summary>
/// Anti-aliased filling of closed contours on the CPU. Each pixel row is cut into sub-scanlines; on each,
/// the spans inside the outline (non-zero winding) add their exact horizontal overlap with every pixel.
/// Coordinates are pixels with y up; row 0 is the bottom row.
/// </summary>
public static class Rasterizer
{
    public const int SubScanlines = 8;

    /// <summary>
    /// Adds the coverage (0..1) of the union of <paramref name="contours"/> to <paramref name="coverage"/>,
    /// a width × height buffer of rows from the bottom. Contours of one orientation unite; an opposite one cuts a hole.
    /// </summary>
    public static void Fill(IReadOnlyList<Vector2[]> contours, int width, int height, float[] coverage)
    {
        if (coverage.Length < width * height) throw new ArgumentException("coverage buffer is smaller than the image", nameof(coverage));
        var edges = new List<Edge>();
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var c in contours)
        {
            for (int i = 0; i < c.Length; i++)
            {
                var a = c[i];
                var b = c[(i + 1) % c.Length];
                if (a.Y == b.Y || !float.IsFinite(a.X + a.Y + b.X + b.Y)) continue;
                edges.Add(a.Y < b.Y ? new Edge(a, b, 1) : new Edge(b, a, -1));
                minY = MathF.Min(minY, MathF.Min(a.Y, b.Y));
                maxY = MathF.Max(maxY, MathF.Max(a.Y, b.Y));
            }
        }
        if (edges.Count == 0) return;
        edges.Sort((x, y) => x.Low.Y.CompareTo(y.Low.Y));

        int rowFrom = Math.Max(0, (int)MathF.Floor(minY)), rowTo = Math.Min(height - 1, (int)MathF.Ceiling(maxY));
        var crossings = new List<(float X, int Dir)>();
        var row = new float[width + 2];
        const float weight = 1f / SubScanlines;
        for (int y = rowFrom; y <= rowTo; y++)
        {
            Array.Clear(row);
            bool any = false;
            for (int s = 0; s < SubScanlines; s++)
            {
                float sy = y + (s + 0.5f) / SubScanlines;
                crossings.Clear();
                foreach (var e in edges)
                {
                    if (e.Low.Y > sy) break;
                    if (sy >= e.High.Y) continue;
                    float t = (sy - e.Low.Y) / (e.High.Y - e.Low.Y);
                    crossings.Add((e.Low.X + (e.High.X - e.Low.X) * t, e.Dir));
                }
                if (crossings.Count < 2) continue;
                crossings.Sort((p, q) => p.X.CompareTo(q.X));
                int winding = 0;
                for (int i = 0; i < crossings.Count - 1; i++)
                {
                    winding += crossings[i].Dir;
                    if (winding != 0) { AddSpan(row, width, crossings[i].X, crossings[i + 1].X, weight); any = true; }
                }
            }
            if (!any) continue;
            int o = y * width;
            for (int x = 0; x < width; x++)
                if (row[x] > 0) coverage[o + x] = MathF.Min(1, coverage[o + x] + row[x]);
        }
    }

    /// <summary>Adds <paramref name="w"/> times the overlap of [x0, x1) with each pixel.</summary>
    static void AddSpan(float[] row, int width, float x0, float x1, float w)
    {
        x0 = Math.Clamp(x0, 0, width);
        x1 = Math.Clamp(x1, 0, width);
        if (x1 <= x0) return;
        int i0 = (int)x0, i1 = (int)x1;
        if (i0 == i1) { row[i0] += (x1 - x0) * w; return; }
        row[i0] += (i0 + 1 - x0) * w;
        for (int i = i0 + 1; i < i1; i++) row[i] += w;
        if (i1 < width) row[i1] += (x1 - i1) * w;
    }

    readonly record struct Edge(Vector2 Low, Vector2 High, int Dir);
}
