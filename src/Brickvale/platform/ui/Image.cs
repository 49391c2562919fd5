using System.Numerics;
using Brickvale.Platform.Rendering;

namespace Brickvale.Platform.UI;

/// <summary>
/// A sprite (or a plain colour when it has none) stretched over its element, optionally keeping the sprite's
/// aspect, or partly filled: horizontally, vertically or radially by <see cref="fillAmount"/>.
/// </summary>
public sealed class Image : Graphic
{
    public enum ImageType { Simple, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial360 }

    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    public float fillAmount = 1;
    public bool preserveAspect;
    /// <summary>Fills the whole rectangle at the picture's own proportions, cutting off what does not fit: a
    /// backdrop on a screen of another shape is cropped, never squashed (its sun stays round).</summary>
    public bool coverAspect;

    /// <summary>The part of the element's rectangle the picture covers, relative to the pivot.</summary>
    public RectangleF DrawnRect
    {
        get
        {
            var r = Rect.LocalRect;
            if (!preserveAspect || sprite is null || sprite.Width <= 0 || sprite.Height <= 0 || r.Width <= 0 || r.Height <= 0) return r;
            float aspect = sprite.Width / sprite.Height;
            float w = r.Width, h = r.Height;
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            return new RectangleF(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
        }
    }

    internal override void Draw(IRenderer renderer, UiSystem ui, float alpha)
    {
        var tint = color * stateTint;
        tint = tint.WithAlpha(tint.a * alpha);
        if (tint.a <= 0) return;
        var r = DrawnRect;
        var m = Transform.LocalToWorldMatrix;
        float f = Math.Clamp(fillAmount, 0, 1);
        if (type == ImageType.Filled && f <= 0) return;

        if (type == ImageType.Filled && fillMethod == FillMethod.Radial360 && f < 1)
        {
            DrawRadial(renderer, r, m, f, tint);
            return;
        }

        float u0 = 0, u1 = 1, v0 = 0, v1 = 1;
        if (type == ImageType.Filled && f < 1)
        {
            if (fillMethod == FillMethod.Horizontal) { if (fillOrigin == 1) u0 = 1 - f; else u1 = f; }
            else { if (fillOrigin == 1) v0 = 1 - f; else v1 = f; }
        }
        Span<Vector2> q = stackalloc Vector2[4];
        q[0] = At(m, r, u0, v0); q[1] = At(m, r, u1, v0); q[2] = At(m, r, u1, v1); q[3] = At(m, r, u0, v1);
        if (sprite is not null && coverAspect && type == ImageType.Simple && sprite.Width > 0 && sprite.Height > 0 && r.Width > 0 && r.Height > 0)
        {
            float rectAspect = r.Width / r.Height, spriteAspect = sprite.Width / sprite.Height;
            // Narrower than the picture: keep its middle. Wider: keep its bottom (the ground), lose some sky.
            var uv = rectAspect < spriteAspect
                ? new RectangleF((1 - rectAspect / spriteAspect) / 2, 0, rectAspect / spriteAspect, 1)
                : new RectangleF(0, 0, 1, spriteAspect / rectAspect);
            renderer.DrawSprite(sprite, q, tint, uv);
        }
        else if (sprite is not null) renderer.DrawSprite(sprite, q, tint, new RectangleF(u0, v0, u1 - u0, v1 - v0));
        else DrawQuad(renderer, q, tint);
    }

    static Vector2 At(in Matrix4x4 m, RectangleF r, float u, float v)
    {
        var p = Vector3.Transform(new Vector3(r.X + r.Width * u, r.Y + r.Height * v, 0), m);
        return new Vector2(p.X, p.Y);
    }

    internal static void DrawQuad(IRenderer renderer, ReadOnlySpan<Vector2> q, Color c)
    {
        Span<Vector2> t = [q[0], q[1], q[2], q[0], q[2], q[3]];
        renderer.DrawTriangles(t, [c]);
    }

    /// <summary>The filled part of a radial fill, as a fan of points in 0..1 of the rectangle around its centre.</summary>
    public static List<Vector2> RadialOutline(float amount, int origin, bool clockwise)
    {
        // Angles in degrees counter-clockwise from +x; the origin edge is where the sweep starts.
        float start = (origin & 3) switch { 0 => 270, 1 => 0, 2 => 90, _ => 180 };
        float sweep = 360 * Math.Clamp(amount, 0, 1) * (clockwise ? -1 : 1);
        var pts = new List<Vector2> { new(0.5f, 0.5f), Edge(start) };
        // Add each rectangle corner the sweep passes, then the end point.
        float[] corners = [45, 135, 225, 315];
        var passed = new List<float>();
        foreach (var c in corners)
        {
            float d = clockwise ? Mod(start - c) : Mod(c - start);
            if (d > 0 && d < MathF.Abs(sweep)) passed.Add(d);
        }
        passed.Sort();
        foreach (var d in passed) pts.Add(Edge(start + (clockwise ? -d : d)));
        pts.Add(Edge(start + sweep));
        return pts;
    }

    static float Mod(float a) => ((a % 360) + 360) % 360;

    static Vector2 Edge(float degrees)
    {
        float a = degrees * MathF.PI / 180;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float k = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector2(0.5f + d.X * k, 0.5f + d.Y * k);
    }

    void DrawRadial(IRenderer renderer, RectangleF r, in Matrix4x4 m, float f, Color tint)
    {
        var fan = RadialOutline(f, fillOrigin, fillClockwise);
        if (sprite is null)
        {
            var tris = new Vector2[(fan.Count - 2) * 3];
            for (int i = 1; i < fan.Count - 1; i++)
            {
                tris[(i - 1) * 3] = At(m, r, fan[0].X, fan[0].Y);
                tris[(i - 1) * 3 + 1] = At(m, r, fan[i].X, fan[i].Y);
                tris[(i - 1) * 3 + 2] = At(m, r, fan[i + 1].X, fan[i + 1].Y);
            }
            renderer.DrawTriangles(tris, [tint]);
            return;
        }
        // A textured fan: each slice is drawn as a quad from the centre with the slice's box of the sprite.
        Span<Vector2> q = stackalloc Vector2[4];
        for (int i = 1; i < fan.Count - 1; i++)
        {
            var a = fan[i]; var b = fan[i + 1]; var c = fan[0];
            float u0 = MathF.Min(c.X, MathF.Min(a.X, b.X)), u1 = MathF.Max(c.X, MathF.Max(a.X, b.X));
            float v0 = MathF.Min(c.Y, MathF.Min(a.Y, b.Y)), v1 = MathF.Max(c.Y, MathF.Max(a.Y, b.Y));
            q[0] = At(m, r, c.X, c.Y); q[1] = At(m, r, a.X, a.Y); q[2] = At(m, r, b.X, b.Y); q[3] = q[2];
            renderer.DrawSprite(sprite, q, tint, new RectangleF(u0, v0, u1 - u0, v1 - v0));
        }
    }
}
