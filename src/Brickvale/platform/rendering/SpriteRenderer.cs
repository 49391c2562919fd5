using Brickvale.Platform.Tweening;
using System.Numerics;

namespace Brickvale.Platform.Rendering;

/// <summary>
/// Draws a sprite at its entity's transform. A transform turned 180 degrees about y mirrors it, as does
/// <see cref="flipX"/>; both together cancel out.
/// </summary>
public sealed class SpriteRenderer : WorldRenderer, IColorTarget
{
    public Sprite? sprite;
    public Color color = Color.White;
    Color IColorTarget.color { get => color; set => color = value; }
    public bool flipX, flipY;

    /// <summary>The four corners in world space: bottom left, bottom right, top right, top left of the picture.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (sprite is null) { corners.Clear(); return; }
        var p = sprite.Pivot;
        float x0 = -p.X * sprite.Width, x1 = (1 - p.X) * sprite.Width;
        float y0 = -p.Y * sprite.Height, y1 = (1 - p.Y) * sprite.Height;
        // Flipping mirrors about the pivot, as the transform's own mirroring does.
        if (flipX) (x0, x1) = (-x0, -x1);
        if (flipY) (y0, y1) = (-y0, -y1);
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(x0, y0, 0), m);
        corners[1] = Vector3.Transform(new Vector3(x1, y0, 0), m);
        corners[2] = Vector3.Transform(new Vector3(x1, y1, 0), m);
        corners[3] = Vector3.Transform(new Vector3(x0, y1, 0), m);
    }

    internal override void Draw(WorldView view, IRenderer renderer)
    {
        if (sprite is null || color.a <= 0) return;
        Span<Vector3> world = stackalloc Vector3[4];
        GetWorldCorners(world);
        Span<Vector2> screen = stackalloc Vector2[4];
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var s = view.ToScreen(world[i]);
            screen[i] = s;
            minX = MathF.Min(minX, s.X); maxX = MathF.Max(maxX, s.X);
            minY = MathF.Min(minY, s.Y); maxY = MathF.Max(maxY, s.Y);
        }
        if (maxX < 0 || maxY < 0 || minX > view.ScreenWidth || minY > view.ScreenHeight) return;
        renderer.DrawSprite(sprite, screen, color, RectangleF.Unit);
    }
}
