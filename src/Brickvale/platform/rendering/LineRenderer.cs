/*
 * Turns a list of points into coloured triangles, rebuilt on every draw. Callers fill the points
 * first; Draw then projects them to screen pixels, sums the path's length and walks it a second
 * time, writing one quad per segment. The sum must be complete before the walk, since each
 * segment's width and colour come from its share of the whole.
 */
using System.Numerics;

namespace Brickvale.Platform.Rendering;

/// <summary>
/// A polyline with a width and colours that blend from start to end: ropes, cables, guide lines.
/// Points are in world space, or in the entity's local space when <see cref="useWorldSpace"/> is false.
/// </summary>
public sealed class LineRenderer : WorldRenderer
{
    public List<Vector3> positions = new();
    public bool useWorldSpace = true;
    public bool loop;
    public float startWidth = 0.1f, endWidth = 0.1f;
    public float widthMultiplier = 1;
    public Color startColor = Color.White, endColor = Color.White;

    /// <summary>
    /// Kept between draws to save allocations; both are replaced together, so checking one length
    /// covers both.
    /// </summary>
    [RuntimeOnly] Vector2[] scratchPoints = [];
    [RuntimeOnly] Color[] scratchColors = [];

    /// <summary>
    /// Growing repeats the last point, so added segments have no length and stay invisible until
    /// their points are moved.
    /// </summary>
    public int positionCount
    {
        get => positions.Count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            while (positions.Count > value) positions.RemoveAt(positions.Count - 1);
            while (positions.Count < value) positions.Add(positions.Count > 0 ? positions[^1] : Vector3.Zero);
        }
    }

    public void SetPosition(int index, Vector3 position) => positions[index] = position;
    public Vector3 GetPosition(int index) => positions[index];

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        positions.Clear();
        foreach (var p in points) positions.Add(p);
    }

    internal override void Draw(WorldView view, IRenderer renderer)
    {
        int n = positions.Count;
        if (n < 2) return;
        // A loop adds the segment from last point to first: 4 points give 4 segments, or 3 when
        // open.
        int segments = loop ? n : n - 1;
        var m = Transform.LocalToWorldMatrix;
        Span<Vector2> pts = n <= 256 ? stackalloc Vector2[n] : new Vector2[n];
        for (int i = 0; i < n; i++)
            pts[i] = view.ToScreen(useWorldSpace ? positions[i] : Vector3.Transform(positions[i], m));

        // Length along the line decides where width and colour sit between their start and end values.
        float total = 0;
        for (int s = 0; s < segments; s++) total += Vector2.Distance(pts[s], pts[(s + 1) % n]);
        // Points that all coincide on screen would make the divisions by total below fail.
        if (total <= 0) return;

        int needed = segments * 6;
        if (scratchPoints.Length < needed) { scratchPoints = new Vector2[needed]; scratchColors = new Color[needed]; }
        float ppu = view.PixelsPerUnit * widthMultiplier;
        float along = 0;
        int k = 0;
        for (int s = 0; s < segments; s++)
        {
            var a = pts[s];
            var b = pts[(s + 1) % n];
            float len = Vector2.Distance(a, b);
            // Too short to give a direction: dividing by its length could yield NaN corners.
            if (len <= 1e-4f) continue;
            // With lengths 30 and 10, the second segment runs from 0.75 to 1.
            float t0 = along / total, t1 = (along + len) / total;
            along += len;
            var normal = new Vector2(-(b.Y - a.Y), b.X - a.X) / len;
            // Segments overlap by half a width at the joints so that bends show no gaps.
            var dir = (b - a) / len;
            float w0 = Lerp(startWidth, endWidth, t0) * ppu * 0.5f, w1 = Lerp(startWidth, endWidth, t1) * ppu * 0.5f;
            // w0 is already half the width, so an 8 pixel line reaches back 2 pixels; an open
            // line's outer ends are not extended.
            var a0 = a - dir * (s > 0 || loop ? w0 * 0.5f : 0);
            var b1 = b + dir * (s < segments - 1 || loop ? w1 * 0.5f : 0);
            Color c0 = Color.Lerp(startColor, endColor, t0), c1 = Color.Lerp(startColor, endColor, t1);
            Vector2 p0 = a0 - normal * w0, p1 = b1 - normal * w1, p2 = b1 + normal * w1, p3 = a0 + normal * w0;
            scratchPoints[k] = p0; scratchColors[k++] = c0;
            scratchPoints[k] = p1; scratchColors[k++] = c1;
            scratchPoints[k] = p2; scratchColors[k++] = c1;
            scratchPoints[k] = p0; scratchColors[k++] = c0;
            scratchPoints[k] = p2; scratchColors[k++] = c1;
            scratchPoints[k] = p3; scratchColors[k++] = c0;
        }
        // Skipped segments and earlier, longer lines leave stale entries past k, so only the first
        // k are passed.
        if (k > 0) renderer.DrawTriangles(scratchPoints.AsSpan(0, k), scratchColors.AsSpan(0, k));
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
