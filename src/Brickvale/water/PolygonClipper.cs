using System.Numerics;
using System.Runtime.CompilerServices;

namespace Brickvale.Water;

/// <summary>
/// Clips a polygon by a mask one mask edge at a time into two buffers it keeps, so a body that clips every physics
/// step allocates only when a piece outgrows them. A result is valid until the next clip by the same clipper.
/// </summary>
public sealed class PolygonClipper
{
    Vector2[] front = new Vector2[16], back = new Vector2[16];
    bool[] outside = new bool[16];

    /// <summary>
    /// The part of <paramref name="poly"/> inside the convex <paramref name="clipMask"/> (either winding), in the
    /// subject's direction. Points on a mask edge count as inside. An empty mask keeps the whole subject.
    /// </summary>
    // Runs for every floating body every step: optimised from the first call, as a level's run ends before tiering gets to it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ReadOnlySpan<Vector2> Clip(ReadOnlySpan<Vector2> clipMask, ReadOnlySpan<Vector2> poly, Action<string>? logError = null)
    {
        bool cw = Geometry.IsConvexCW(clipMask);
        Fit(ref front, poly.Length);
        poly.CopyTo(front);
        int count = poly.Length;
        int m = clipMask.Length;
        for (int i = 0; i < m; i++)
        {
            if (count == 0) return default;
            var ea = clipMask[i];
            var eb = clipMask[i + 1 == m ? 0 : i + 1];
            var (from, to) = cw ? (ea, eb) : (eb, ea);
            var edge = to - from;
            Fit(ref outside, count);
            int outsideCount = 0;
            for (int j = 0; j < count; j++)
                if (outside[j] = Geometry.Cross(edge, front[j] - from) > 0) outsideCount++;
            // All inside keeps every point in order: the pass would copy the piece unchanged.
            if (outsideCount == 0) continue;
            if (outsideCount == count) return default;
            // Each point adds at most itself and one crossing.
            Fit(ref back, 2 * count);
            int k = 0;
            for (int j = 0; j < count; j++)
            {
                var p = front[j];
                int next = j + 1 == count ? 0 : j + 1;
                bool pl = outside[j];
                if (pl != outside[next])
                {
                    if (!pl) back[k++] = p;
                    if (Geometry.LLInt(from, edge, p, front[next] - p, out var x)) back[k++] = x;
                    else logError?.Invoke("Something went wrong with polygon clipping :(");
                }
                else if (!pl) back[k++] = p;
            }
            (front, back) = (back, front);
            count = k;
        }
        return front.AsSpan(0, count);
    }

    static void Fit<T>(ref T[] buffer, int length)
    {
        if (buffer.Length < length) buffer = new T[Math.Max(length, 2 * buffer.Length)];
    }
}
