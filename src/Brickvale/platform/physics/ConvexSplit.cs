using nkast.Aether.Physics2D.Common;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Brickvale.Platform.Physics;

/// <summary>
/// Splits a simple counter-clockwise outline into convex pieces of at most the world's corner count: ears are clipped
/// one at a time and neighbouring triangles merged while the piece stays convex. Every round removes a corner or
/// gives up, so no outline can keep it busy: the work is bounded by the cube of the corner count.
/// </summary>
internal static class ConvexSplit
{
    public static List<Vertices> Split(Vertices outline)
    {
        var ring = new List<AVec>(outline);
        RemoveCollinear(ring);
        var pieces = new List<Vertices>();
        Vertices? current = null;
        while (ring.Count > 3)
        {
            int ear = FindEar(ring);
            if (ear < 0)
            {
                // Nothing clips cleanly: the outline is degenerate where it turns (touching or repeated corners).
                if (!RemoveCollinear(ring)) throw new ArgumentException("the outline cannot be split into convex pieces");
                continue;
            }
            int n = ring.Count;
            var a = ring[(ear + n - 1) % n];
            var b = ring[ear];
            var c = ring[(ear + 1) % n];
            current = Add(pieces, current, a, b, c);
            ring.RemoveAt(ear);
        }
        if (ring.Count == 3) Add(pieces, current, ring[0], ring[1], ring[2]);
        MergeAll(pieces);
        foreach (var piece in pieces) DropStraightCorners(piece);
        return pieces;
    }

    /// <summary>
    /// Joins any two pieces that share an edge while the join stays convex (straight corners allowed, dropped
    /// afterwards) and within the corner count: the outline ends up in a few large pieces, as a designer would cut it.
    /// Each join removes a piece, so this ends after at most as many rounds as there are pieces.
    /// </summary>
    static void MergeAll(List<Vertices> pieces)
    {
        bool joined = true;
        while (joined)
        {
            joined = false;
            for (int i = 0; i < pieces.Count && !joined; i++)
                for (int k = i + 1; k < pieces.Count && !joined; k++)
                    if (Join(pieces[i], pieces[k]) is { } both)
                    {
                        pieces[i] = both;
                        pieces.RemoveAt(k);
                        joined = true;
                    }
        }
    }

    /// <summary>The union of two counter-clockwise pieces across one shared edge, when convex and small enough.</summary>
    static Vertices? Join(Vertices a, Vertices b)
    {
        for (int i = 0; i < a.Count; i++)
        {
            var p = a[i];
            var q = a[(i + 1) % a.Count];
            for (int k = 0; k < b.Count; k++)
            {
                if (b[k] != q || b[(k + 1) % b.Count] != p) continue;
                // a runs p -> q, b runs q -> p: walk a up to p, then b from p round to q, then the rest of a.
                var joined = new Vertices(a.Count + b.Count - 2);
                for (int m = 0; m <= i; m++) joined.Add(a[m]);
                for (int m = 2; m < b.Count; m++) joined.Add(b[(k + m) % b.Count]);
                for (int m = i + 1; m < a.Count; m++) joined.Add(a[m]);
                var clean = new Vertices(joined);
                DropStraightCorners(clean);
                if (clean.Count > nkast.Aether.Physics2D.Settings.MaxPolygonVertices || !IsConvexAllowingStraight(joined)) return null;
                return clean;
            }
        }
        return null;
    }

    static bool IsConvexAllowingStraight(Vertices v)
    {
        for (int i = 0; i < v.Count; i++)
        {
            var a = v[i];
            var b = v[(i + 1) % v.Count];
            var c = v[(i + 2) % v.Count];
            if (Cross(a, b, c) < -Epsilon(a, b, c)) return false;
        }
        return true;
    }

    static void DropStraightCorners(Vertices v)
    {
        for (int i = 0; i < v.Count && v.Count > 3;)
        {
            int n = v.Count;
            var a = v[(i + n - 1) % n];
            var b = v[i];
            var c = v[(i + 1) % n];
            if (MathF.Abs(Cross(a, b, c)) <= Epsilon(a, b, c)) v.RemoveAt(i);
            else i++;
        }
    }

    // Triangle (a, b, c) is clipped at b; it shares the edge (a, c) with what remains. The last piece grew on the
    // edge that is now (a, b) or (b, c) of this triangle, so try to merge it there first.
    static Vertices Add(List<Vertices> pieces, Vertices? current, AVec a, AVec b, AVec c)
    {
        if (current is not null && current.Count < nkast.Aether.Physics2D.Settings.MaxPolygonVertices)
        {
            var merged = TryMerge(current, a, b, c);
            if (merged is not null)
            {
                pieces[^1] = merged;
                return merged;
            }
        }
        var tri = new Vertices(3) { a, b, c };
        pieces.Add(tri);
        return tri;
    }

    /// <summary>The piece with the triangle added across a shared edge, when the result is still convex.</summary>
    static Vertices? TryMerge(Vertices piece, AVec a, AVec b, AVec c)
    {
        int n = piece.Count;
        for (int i = 0; i < n; i++)
        {
            var p = piece[i];
            var q = piece[(i + 1) % n];
            // A counter-clockwise neighbour runs a shared edge the other way round.
            AVec? extra = null;
            if (p == b && q == a) extra = c;
            else if (p == c && q == b) extra = a;
            else if (p == a && q == c) extra = b;
            if (extra is not { } e) continue;
            var merged = new Vertices(n + 1);
            for (int k = 0; k < n; k++)
            {
                merged.Add(piece[k]);
                if (k == i) merged.Add(e);
            }
            return IsStrictlyConvex(merged) ? merged : null;
        }
        return null;
    }

    static bool IsStrictlyConvex(Vertices v)
    {
        for (int i = 0; i < v.Count; i++)
            if (Cross(v[i], v[(i + 1) % v.Count], v[(i + 2) % v.Count]) <= Epsilon(v[i], v[(i + 1) % v.Count], v[(i + 2) % v.Count])) return false;
        return true;
    }

    static int FindEar(List<AVec> ring)
    {
        int n = ring.Count;
        for (int i = 0; i < n; i++)
        {
            var a = ring[(i + n - 1) % n];
            var b = ring[i];
            var c = ring[(i + 1) % n];
            if (Cross(a, b, c) <= Epsilon(a, b, c)) continue;
            bool empty = true;
            for (int k = 0; k < n && empty; k++)
            {
                if (k == i || k == (i + 1) % n || k == (i + n - 1) % n) continue;
                var p = ring[k];
                if (p == a || p == b || p == c) continue;
                if (Inside(a, b, c, p)) empty = false;
            }
            if (empty) return i;
        }
        return -1;
    }

    /// <summary>Drops corners where the outline goes straight on or doubles back; true when one was dropped.</summary>
    static bool RemoveCollinear(List<AVec> ring)
    {
        bool removed = false;
        for (int i = 0; i < ring.Count && ring.Count > 3;)
        {
            int n = ring.Count;
            var a = ring[(i + n - 1) % n];
            var b = ring[i];
            var c = ring[(i + 1) % n];
            if (MathF.Abs(Cross(a, b, c)) <= Epsilon(a, b, c))
            {
                ring.RemoveAt(i);
                removed = true;
            }
            else i++;
        }
        return removed;
    }

    static bool Inside(AVec a, AVec b, AVec c, AVec p) =>
        Cross(a, b, p) >= 0 && Cross(b, c, p) >= 0 && Cross(c, a, p) >= 0;

    static float Cross(AVec a, AVec b, AVec c) => (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);

    // Relative to the corner's edge lengths, so that a sliver counts as straight at any size.
    static float Epsilon(AVec a, AVec b, AVec c)
    {
        float l1 = MathF.Abs(b.X - a.X) + MathF.Abs(b.Y - a.Y);
        float l2 = MathF.Abs(c.X - b.X) + MathF.Abs(c.Y - b.Y);
        return 1e-6f * l1 * l2;
    }
}
