using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Rendering;
using Brickvale.Platform.Scenes;

namespace Brickvale.Level;

/// <summary>
/// A level's ground from one profile: <see cref="points"/> (left to right, in the entity's space) make both the
/// edge collider and the drawing (a top layer by segment style, soil, a rock band and bedrock under it). Both ends
/// drop as dressed cliffs to <see cref="depth"/> below the lowest point, far under the view; below that is the void.
/// A vertical step (two points with one x) is a cliff face.
/// </summary>
public sealed class Terrain : WorldRenderer, ISceneChecked
{
    public enum Style { Grass, Road, Rock, Ramp }

    public Vector2[] points = [];
    /// <summary>One style per segment (points minus one), or none: every segment is <see cref="style"/>.</summary>
    public Style[] styles = [];
    public Style style = Style.Grass;
    /// <summary>How far the ground reaches below its lowest point.</summary>
    public float depth = 30;
    public float friction = 0.9f;

    [RuntimeOnly] Vector2[] localTris = [];
    [RuntimeOnly] Color[] localColors = [];
    [RuntimeOnly] Vector2[] screen = [];

    /// <summary>The world y of the profile's lowest point: anything well below it has left the level.</summary>
    public float LowestPoint => Extent().Min.Y;
    /// <summary>The world x of the profile's left and right ends.</summary>
    public float XMin => Extent().Min.X;
    public float XMax => Extent().Max.X;
    /// <summary>The world y where the drawn ground stops.</summary>
    public float Bottom => LowestPoint - depth;

    public Style StyleOf(int segment) => styles.Length == 0 ? style : styles[segment];

    public string? ConfigProblem()
    {
        if (points.Length < 2) return $"Terrain needs at least 2 points, it has {points.Length}";
        for (int i = 1; i < points.Length; i++)
        {
            if (points[i].X < points[i - 1].X)
                return $"Terrain points run left to right: points[{i}] x {points[i].X:0.###} is left of points[{i - 1}] x {points[i - 1].X:0.###}";
            if (points[i] == points[i - 1]) return $"Terrain points[{i}] repeats points[{i - 1}]";
        }
        if (points[1].X == points[0].X || points[^1].X == points[^2].X) return "Terrain cannot start or end with a vertical step: its ends drop as cliffs by themselves";
        if (styles.Length != 0 && styles.Length != points.Length - 1)
            return $"Terrain 'styles' has {styles.Length} entries for {points.Length - 1} segments (give one per segment, or none)";
        if (!(depth > 0)) return "Terrain 'depth' must be above 0";
        return null;
    }

    (Vector2 Min, Vector2 Max) Extent()
    {
        var m = Transform.LocalToWorldMatrix;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in points)
        {
            var w = Vector3.Transform(new Vector3(p, 0), m);
            min = Vector2.Min(min, new Vector2(w.X, w.Y));
            max = Vector2.Max(max, new Vector2(w.X, w.Y));
        }
        return (min, max);
    }

    protected internal override void Awake()
    {
        if (ConfigProblem() is { } problem)
        {
            Log.Error($"{Entity.Name}: {problem}");
            return;
        }
        // The collider runs down each end to the bottom, so a vehicle that goes over the edge falls clear of it.
        float bottom = LocalLowest() - depth;
        var edge = new Vector2[points.Length + 2];
        edge[0] = new Vector2(points[0].X, bottom);
        points.CopyTo(edge, 1);
        edge[^1] = new Vector2(points[^1].X, bottom);
        var collider = GetComponent<EdgeCollider2D>() ?? Entity.AddComponent<EdgeCollider2D>();
        collider.points = edge;
        collider.friction = friction;
        TerrainMesh.Build(this, bottom, out localTris, out localColors);
    }

    float LocalLowest()
    {
        float y = float.MaxValue;
        foreach (var p in points) y = MathF.Min(y, p.Y);
        return y;
    }

    internal override void Draw(WorldView view, IRenderer renderer)
    {
        if (localTris.Length == 0) return;
        if (screen.Length < localTris.Length) screen = new Vector2[localTris.Length];
        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < localTris.Length; i++) screen[i] = view.ToScreen(Vector3.Transform(new Vector3(localTris[i], 0), m));
        renderer.DrawTriangles(screen.AsSpan(0, localTris.Length), localColors);
    }

    /// <summary>The terrain's triangles in its own space, built once: the profile does not change in play.</summary>
    static class TerrainMesh
    {
        static readonly Color Soil0 = Hex("#a8774b"), Soil1 = Hex("#8a5c37"), Soil2 = Hex("#6a4427");
        static readonly Color Rock0 = Hex("#7d7f86"), Rock1 = Hex("#5f6168"), RockLine = Hex("#4f5157");
        static readonly Color Bed0 = Hex("#55575d"), Bed1 = Hex("#2e3034");
        static readonly Color Grass0 = Hex("#8fd35a"), Grass1 = Hex("#5fa83b"), GrassTop = Hex("#b6ec7e");
        static readonly Color Road0 = Hex("#5a5d63"), Road1 = Hex("#45474c"), RoadTop = Hex("#7c8087"), Gravel0 = Hex("#a39682"), Gravel1 = Hex("#85796a");
        static readonly Color Stone0 = Hex("#948e86"), Stone1 = Hex("#6f6a64"), StoneTop = Hex("#b1aca4");
        static readonly Color Plank0 = Hex("#c9924f"), Plank1 = Hex("#a2703a"), PlankSeam = Hex("#6e4a25");
        static readonly Color Pebble = Hex("#8d8f96"), PebbleEdge = Hex("#5b5d63"), Dot = Hex("#7a5232");
        static readonly Color Face0 = Hex("#6d6f76"), Face1 = Hex("#4c4e54");

        const float Step = 0.25f, SoilDepth = 2.8f, RockDepth = 3.8f;

        static Color Hex(string s) => Color.TryParseHex(s, out var c) ? c : Color.White;

        // A repeatable wobble in [-1, 1] from x: edges look hand drawn and every load looks the same.
        static float Noise(float x, int salt)
        {
            uint h = (uint)(int)MathF.Round(x * 4) * 374761393u + (uint)salt * 668265263u;
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xffff) / 32767.5f - 1;
        }

        // The wobble eased between whole multiples of 1 / frequency: soft waves rather than spikes.
        static float Smooth(float x, int salt, float frequency)
        {
            float f = x * frequency, i = MathF.Floor(f), t = f - i;
            t = t * t * (3 - 2 * t);
            return Noise(i / 4, salt) * (1 - t) + Noise((i + 1) / 4, salt) * t;
        }

        sealed class Builder(int capacity)
        {
            public readonly List<Vector2> Tris = new(capacity);
            public readonly List<Color> Colors = new(capacity);

            // Counter-clockwise with y up, as the window's triangle drawing wants them.
            public void Tri(Vector2 a, Vector2 b, Vector2 c, Color ca, Color cb, Color cc)
            {
                float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                if (cross == 0) return;
                if (cross < 0) { (b, c) = (c, b); (cb, cc) = (cc, cb); }
                Tris.Add(a); Tris.Add(b); Tris.Add(c);
                Colors.Add(ca); Colors.Add(cb); Colors.Add(cc);
            }

            public void Quad(Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Color top, Color bottom)
            {
                Tri(bl, br, tr, bottom, bottom, top);
                Tri(bl, tr, tl, bottom, top, top);
            }

            public void Blob(Vector2 c, float r, int sides, Color fill, int salt)
            {
                Span<Vector2> ring = stackalloc Vector2[8];
                for (int i = 0; i < sides; i++)
                {
                    float a = MathF.Tau * i / sides + salt;
                    float k = 1 + 0.2f * Noise(c.X + i, salt + i);
                    ring[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a) * 0.75f) * r * k;
                }
                for (int i = 0; i < sides; i++) Tri(c, ring[i], ring[(i + 1) % sides], fill, fill, fill);
            }
        }

        public static void Build(Terrain t, float bottom, out Vector2[] tris, out Color[] colors)
        {
            var pts = t.points;
            // About 16 triangles a column plus the dressing: sized once, so the lists do not regrow.
            float span = pts[^1].X - pts[0].X;
            var b = new Builder((int)(span / Step * 16 * 3 * 1.25f) + 1024);
            for (int s = 0; s < pts.Length - 1; s++)
            {
                var (p0, p1) = (pts[s], pts[s + 1]);
                if (p1.X == p0.X) continue;
                int n = Math.Max(1, (int)MathF.Ceiling((p1.X - p0.X) / Step));
                var st = t.StyleOf(s);
                for (int i = 0; i < n; i++)
                {
                    float xa = p0.X + (p1.X - p0.X) * i / n, xb = p0.X + (p1.X - p0.X) * (i + 1) / n;
                    float ya = p0.Y + (p1.Y - p0.Y) * i / n, yb = p0.Y + (p1.Y - p0.Y) * (i + 1) / n;
                    Column(b, st, xa, ya, xb, yb, bottom);
                }
                Dress(b, st, p0, p1, s);
            }
            // Cliff faces: vertical steps inside the profile and both ends.
            for (int s = 0; s < pts.Length - 1; s++)
                if (pts[s + 1].X == pts[s].X)
                {
                    bool downRight = pts[s + 1].Y < pts[s].Y;
                    Face(b, pts[s].X, MathF.Max(pts[s].Y, pts[s + 1].Y), MathF.Min(pts[s].Y, pts[s + 1].Y), downRight ? -1 : 1);
                }
            Face(b, pts[0].X, pts[0].Y, bottom, 1);
            Face(b, pts[^1].X, pts[^1].Y, bottom, -1);
            tris = b.Tris.ToArray();
            colors = b.Colors.ToArray();
        }

        // One slice of ground between two x: bedrock, rock band, soil, then the style's top layer.
        static void Column(Builder b, Style st, float xa, float ya, float xb, float yb, float bottom)
        {
            Vector2 A(float x, float y) => new(x, y);
            float ja = 0.25f * Smooth(xa, 1, 1.4f), jb = 0.25f * Smooth(xb, 1, 1.4f);
            float ka = 0.2f * Smooth(xa, 2, 1f), kb = 0.2f * Smooth(xb, 2, 1f);
            float soilA = ya - SoilDepth + ja, soilB = yb - SoilDepth + jb;
            float rockA = ya - RockDepth + ka, rockB = yb - RockDepth + kb;
            b.Quad(A(xa, rockA), A(xb, rockB), A(xb, bottom), A(xa, bottom), Bed0, Bed1);
            b.Quad(A(xa, soilA), A(xb, soilB), A(xb, rockB), A(xa, rockA), Rock0, Rock1);
            b.Quad(A(xa, soilA + 0.05f), A(xb, soilB + 0.05f), A(xb, soilB - 0.05f), A(xa, soilA - 0.05f), RockLine, RockLine);
            bool stone = st == Style.Rock;
            // Soil in two halves, so its gradient darkens towards the rock.
            float midA = ya - SoilDepth * 0.5f, midB = yb - SoilDepth * 0.5f;
            b.Quad(A(xa, ya), A(xb, yb), A(xb, midB), A(xa, midA), stone ? Stone0 : Soil0, stone ? Stone1 : Soil1);
            b.Quad(A(xa, midA), A(xb, midB), A(xb, soilB + 0.04f), A(xa, soilA + 0.04f), stone ? Stone1 : Soil1, stone ? Rock1 : Soil2);
            switch (st)
            {
                case Style.Grass:
                {
                    float ga = 0.6f + 0.07f * Smooth(xa, 3, 2f), gb = 0.6f + 0.07f * Smooth(xb, 3, 2f);
                    b.Quad(A(xa, ya), A(xb, yb), A(xb, yb - gb), A(xa, ya - ga), Grass0, Grass1);
                    b.Quad(A(xa, ya + 0.03f), A(xb, yb + 0.03f), A(xb, yb - 0.06f), A(xa, ya - 0.06f), GrassTop, GrassTop);
                    break;
                }
                case Style.Road:
                    b.Quad(A(xa, ya - 0.32f), A(xb, yb - 0.32f), A(xb, yb - 0.62f), A(xa, ya - 0.62f), Gravel0, Gravel1);
                    b.Quad(A(xa, ya), A(xb, yb), A(xb, yb - 0.34f), A(xa, ya - 0.34f), Road0, Road1);
                    b.Quad(A(xa, ya + 0.02f), A(xb, yb + 0.02f), A(xb, yb - 0.05f), A(xa, ya - 0.05f), RoadTop, RoadTop);
                    break;
                case Style.Rock:
                    b.Quad(A(xa, ya + 0.03f), A(xb, yb + 0.03f), A(xb, yb - 0.08f), A(xa, ya - 0.08f), StoneTop, StoneTop);
                    break;
                case Style.Ramp:
                    b.Quad(A(xa, ya), A(xb, yb), A(xb, yb - 0.3f), A(xa, ya - 0.3f), Plank0, Plank1);
                    b.Quad(A(xa, ya - 0.28f), A(xb, yb - 0.28f), A(xb, yb - 0.36f), A(xa, ya - 0.36f), PlankSeam, PlankSeam);
                    break;
            }
        }

        // Pebbles and dots in the soil, plank seams on a ramp, dashes on a road.
        static void Dress(Builder b, Style st, Vector2 p0, Vector2 p1, int segment)
        {
            float len = p1.X - p0.X;
            float Y(float x) => p0.Y + (p1.Y - p0.Y) * (x - p0.X) / len;
            for (float x = MathF.Ceiling(p0.X / 1.7f) * 1.7f; x < p1.X - 0.4f; x += 1.7f)
            {
                if (x < p0.X + 0.4f) continue;
                float n = Noise(x, 7 + segment);
                // Stony ground shows more of its stones.
                if (st == Style.Rock) n = MathF.Abs(n) + 0.15f;
                float dx = x + 0.5f * Noise(x, 8);
                // A stone stays inside its own segment: none pokes out of a cliff or a narrow wall.
                if (dx - 0.4f < p0.X || dx + 0.4f > p1.X) continue;
                float y = Y(dx);
                if (n > 0.1f)
                {
                    var c = new Vector2(dx, y - 1.3f - 0.7f * Noise(x, 9));
                    float r = 0.2f + 0.08f * Noise(x, 10);
                    b.Blob(c, r * 1.25f, 6, PebbleEdge, segment);
                    b.Blob(c, r, 6, Pebble, segment);
                }
                else if (st != Style.Rock) b.Blob(new Vector2(dx, y - 1.0f + 0.4f * n), 0.06f, 5, Dot, segment);
            }
            if (st == Style.Ramp)
                for (float x = p0.X + 0.6f; x < p1.X - 0.1f; x += 0.6f)
                {
                    float y = Y(x);
                    b.Quad(new(x - 0.03f, y), new(x + 0.03f, y), new(x + 0.03f, y - 0.3f), new(x - 0.03f, y - 0.3f), PlankSeam, PlankSeam);
                }
            if (st == Style.Road)
                for (float x = p0.X + 0.5f; x < p1.X - 0.9f; x += 2f)
                {
                    float y0 = Y(x) - 0.15f, y1 = Y(x + 0.8f) - 0.15f;
                    b.Quad(new(x, y0 + 0.03f), new(x + 0.8f, y1 + 0.03f), new(x + 0.8f, y1 - 0.03f), new(x, y0 - 0.03f), Gravel0, Gravel0);
                }
        }

        // A rock face down a cliff, on the ground's side of x (side +1: the ground lies right of x).
        static void Face(Builder b, float x, float top, float bottom, int side)
        {
            const float Width = 0.35f;
            for (float y = top; y > bottom; y -= 0.5f)
            {
                float y1 = MathF.Max(bottom, y - 0.5f);
                float wa = Width * (0.7f + 0.3f * Noise(y + x, 11)), wb = Width * (0.7f + 0.3f * Noise(y1 + x, 11));
                float depthShade = Math.Clamp((top - y) / 6f, 0, 1);
                var c0 = Color.Lerp(Face0, Face1, depthShade);
                var c1 = Color.Lerp(Face0, Face1, Math.Clamp((top - y1) / 6f, 0, 1));
                b.Quad(new(x, y), new(x + side * wa, y), new(x + side * wb, y1), new(x, y1), c0, c1);
                b.Quad(new(x + side * wa, y), new(x + side * (wa + 0.06f), y), new(x + side * (wb + 0.06f), y1), new(x + side * wb, y1), RockLine, RockLine);
            }
        }
    }
}
